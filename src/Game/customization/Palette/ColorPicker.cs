using Platform;
using Platform.Rendering;

namespace Game.Customization.Palette;

/// <summary>The garage's palette buttons: the chosen index is kept per car model and tints the "TS" loader's material.</summary>
public sealed class ColorPicker : Behaviour
{
    public const string KeyPrefix = "CarColor";

    public Color[] Colors = [];

    public static string Key(int carId) => KeyPrefix + carId.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public void SetColor(int id)
    {
        // An index outside the palette would store a choice no loader can show.
        if (id < 0 || id >= Colors.Length || id > ColorLoader.MaxIndex) return;
        int carId = PlayerPrefs.GetInt("CarID", 0);
        PlayerPrefs.SetInt(Key(carId), id);
        var ts = GameObject.FindWithTag(LooksTags.TS);
        var loader = ts?.GetComponentInChildren<ColorLoader>();
        if (loader?.mat != null) loader.mat.Color = Colors[id];
    }
}
