using Platform;

namespace Game.Missions.Ads;

/// <summary>
/// The ad unit ids and the push application id: settings in the profile's store, so a build for a real network
/// sets its own. Unset, they name the stand-in network's house units.
/// </summary>
public static class AdSettings
{
    public const string RewardedUnitKey = "Settings.RewardedAdUnit";
    public const string InterstitialUnitKey = "Settings.InterstitialAdUnit";
    public const string WheelUnitKey = "Settings.WheelAdUnit";
    public const string PushAppIdKey = "Settings.PushAppId";

    /// <summary>One rewarded unit shared by every rewarded-ad client but the wheel.</summary>
    public static string RewardedUnitId => Get(RewardedUnitKey, "house-rewarded");
    public static string InterstitialUnitId => Get(InterstitialUnitKey, "house-interstitial");
    public static string WheelUnitId => Get(WheelUnitKey, "house-rewarded-wheel");
    public static string PushAppId => Get(PushAppIdKey, "house-push-app");

    static string Get(string key, string houseUnit)
    {
        var v = PlayerPrefs.GetString(key, "");
        return string.IsNullOrWhiteSpace(v) ? houseUnit : v;
    }
}

/// <summary>A panel of the ad services: open when it is set, still alive and its own active flag is on.</summary>
public static class AdPanel
{
    public static bool IsOpen(GameObject? panel) => panel != null && panel.IsAlive && panel.ActiveSelf;

    public static void Set(GameObject? panel, bool open)
    {
        if (panel != null && panel.IsAlive) panel.SetActive(open);
    }

    /// <summary>The panel's name for a log line, or "null".</summary>
    public static string NameOf(GameObject? panel) => panel != null && panel.IsAlive ? panel.Name : "null";

    /// <summary>Null for a panel whose object is gone (its scene was unloaded).</summary>
    public static GameObject? Alive(GameObject? panel) => panel != null && panel.IsAlive ? panel : null;
}
