/*
 * Keeps one on/off flag for ads and applies it to tagged scene objects. The flag sits in a
 * per-world State that is filled from PlayerPrefs on first read and written back by
 * SetAdsDisabled, so the static members work without a component. The first live component claims
 * State.Live, survives scene loads and applies the flag at start, after a scene load and on
 * Toggle; a second copy destroys its own object.
 */
using Platform;
using Platform.UI;

namespace Game.Missions.Ads;

/// <summary>
/// The developers' ad switch, stored across runs: with ads off every active object tagged "DevAdTarget" is
/// switched off in each scene that loads; with ads on the tagged objects it finds are switched back on.
/// </summary>
public sealed class DevAdToggleRuntime : Behaviour
{
    public const string KEY = "Dev_AdsDisabled";
    public const string DefaultTag = "DevAdTarget";
    const string LogTag = "[DevAdToggleRuntime] ";

    sealed class State
    {
        public bool Disabled;
        public bool Read;
        public DevAdToggleRuntime? Live;
    }

    static readonly PerWorld<State> Shared = new(() => new State());

    public Button? toggleAdsButton;
    public Label? statusLabel;
    public string adTag = DefaultTag;

    public static bool AdsDisabled
    {
        get
        {
            var s = Shared.Value;
            if (!s.Read)
            {
                // A missing key reads as 0, so ads start enabled; only a stored 1 disables them.
                s.Disabled = PlayerPrefs.GetInt(KEY, 0) == 1;
                s.Read = true;
            }
            return s.Disabled;
        }
    }

    public static void SetAdsDisabled(bool disabled)
    {
        var s = Shared.Value;
        s.Disabled = disabled;
        s.Read = true;
        PlayerPrefs.SetInt(KEY, disabled ? 1 : 0);
        PlayerPrefs.Save();
        Log.Info(LogTag + "AdsDisabled = " + (disabled ? "True" : "False"));
    }

    protected override void Awake()
    {
        var s = Shared.Value;
        // A holder that is no longer alive does not count, so a new component can take its place.
        // A duplicate beside a living holder returns before it subscribes to scene loads.
        if (s.Live is { IsAlive: true } && s.Live != this)
        {
            Destroy(GameObject);
            return;
        }
        s.Live = this;
        DontDestroyOnLoad(GameObject);
        SceneManager.SceneLoaded += OnSceneLoaded;
    }

    protected override void OnDestroy()
    {
        var s = Shared.Value;
        // A rejected duplicate leaves here: it never subscribed, and Live must go on pointing at
        // the holder.
        if (s.Live != this) return;
        SceneManager.SceneLoaded -= OnSceneLoaded;
        s.Live = null;
    }

    protected override void Start()
    {
        if (toggleAdsButton != null)
        {
            // Drops listeners already bound to the button, so one press flips the flag once.
            toggleAdsButton.OnClick.RemoveAllListeners();
            toggleAdsButton.OnClick.AddListener(Toggle);
        }
        Apply();
        RefreshLabel();
    }

    void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        Apply();
        RefreshLabel();
    }

    public void Toggle()
    {
        SetAdsDisabled(!AdsDisabled);
        Apply();
        RefreshLabel();
    }

    void Apply()
    {
        if (!World.Tags.IsDefined(adTag))
        {
            Log.Warn(LogTag + "Tag '" + adTag + "' bulunamadı. (Editörün etiket ayarlarından oluşturmalısın.)");
            return;
        }
        bool off = AdsDisabled;
        foreach (var go in GameObject.FindGameObjectsWithTag(adTag))
        {
            // The switch's own object may carry the tag; skipping it keeps the switch from turning
            // itself off.
            if (go == GameObject) continue;
            if (off && go.ActiveSelf) go.SetActive(false);
            else if (!off && !go.ActiveSelf) go.SetActive(true);
        }
    }

    void RefreshLabel()
    {
        if (statusLabel != null && statusLabel.IsAlive) statusLabel.Text = AdsDisabled ? "ADS: OFF" : "ADS: ON";
    }
}
