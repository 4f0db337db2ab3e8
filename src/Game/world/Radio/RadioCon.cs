using Game.Ambience.Media;
using Platform;
using Platform.Services.Radio;

namespace Game.Ambience.Radio;

/// <summary>
/// Six preset buttons that only change the address of the player's current station; the next play uses it.
/// The two variants differ in the streams of the fourth and sixth buttons.
/// </summary>
public sealed class RadioCon : Behaviour
{
    public enum Variant { A, B }

    public InternetRadioPlayer? rd;
    public Variant variant = Variant.A;

    static readonly int[] StreamsA = [1, 2, 3, 4, 5, 6];
    static readonly int[] StreamsB = [1, 2, 3, 7, 5, 8];

    public void Station1() => Set(0);
    public void Station2() => Set(1);
    public void Station3() => Set(2);
    public void Station4() => Set(3);
    public void Station5() => Set(4);
    public void Station6() => Set(5);

    void Set(int button)
    {
        if (rd?.Station == null)
        {
            Log.Warn("[RadioCon] Radyo oynatıcısı ya da istasyonu yok.");
            return;
        }
        rd.Station.Url = MediaAddresses.Stream((variant == Variant.A ? StreamsA : StreamsB)[button]);
    }
}
