using Game.Core.Ownership;
using Platform;

namespace Game.Customization.WheelSets;

/// <summary>
/// The player's wheel set per car model, kept in the preferences: the own car (and the garage's preview) puts it
/// on when it starts. Other players' cars keep the set they were built with; nothing goes over the network.
/// </summary>
public sealed class WheelSetChoice : Behaviour
{
    public const string KeyPrefix = "WheelSet_";

    public CarWheelSetRouter? router;
    public int carId;

    public string Key => KeyPrefix + carId.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public int Stored => PlayerPrefs.GetInt(Key, 0);

    protected override void Start()
    {
        if (router != null && LocalAuthority.IsOwner(this, ViewLookup.SelfParent)) router.ApplyWheelSet(Stored);
    }

    /// <summary>Puts set <paramref name="index"/> on and stores the index it ended at.</summary>
    public void Choose(int index)
    {
        if (router == null) return;
        router.ApplyWheelSet(index);
        PlayerPrefs.SetInt(Key, router.activeWheelSetIndex);
        PlayerPrefs.Save();
    }
}
