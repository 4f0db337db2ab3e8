using Platform;

namespace Game.Content.Leaving;

/// <summary>The settings choice of the frame-rate readout, kept in the preferences store (3 = shown, as every option flag).</summary>
public sealed class FpsReadoutSetting : Behaviour
{
    public const string PrefKey = "ShowFPS";

    public GameObject? readout;

    protected override void Start() => readout?.SetActive(PlayerPrefs.GetInt(PrefKey, 0) == 3);

    /// <summary>Bound after the toggle: stores what the readout now shows.</summary>
    public void Store()
    {
        if (readout == null) return;
        PlayerPrefs.SetInt(PrefKey, readout.ActiveSelf ? 3 : 0);
        PlayerPrefs.Save();
    }
}
