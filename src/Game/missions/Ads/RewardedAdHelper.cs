/*
 * Holds a rewarded ad ready for callers that bring their own reward step. Start, or a caller when
 * autoLoadOnStart is off, runs InitIfNeededAndLoad, which initializes the ad service once and then
 * loads. Show plays the loaded ad, or reports that none is ready and starts a load. Closing an ad
 * loads the next.
 */
using Platform;
using Platform.Services.Ads;

namespace Game.Missions.Ads;

/// <summary>A reusable rewarded-ad component: one persistent instance, the network started once, a show with a reward step and a not-ready step.</summary>
public sealed class RewardedAdHelper : Behaviour
{
    const string LogTag = "[RewardedAdHelper] ";
    static readonly PerWorld<RewardedAdHelper?> InstanceSlot = new(() => null);

    public string adUnitId = "";
    public bool autoLoadOnStart = true;
    public RewardedAd? rewardedAd;
    public bool isInitializing, isInitialized;

    /// <summary>
    /// Yields null once the stored helper is destroyed, so callers need a null check and no test
    /// for life.
    /// </summary>
    public static RewardedAdHelper? Instance => InstanceSlot.Value is { IsAlive: true } h ? h : null;

    protected override void Awake()
    {
        if (string.IsNullOrEmpty(adUnitId)) adUnitId = AdSettings.RewardedUnitId;
        SingleInstance.Claim(this, InstanceSlot, persistent: true);
    }

    protected override void OnDestroy() => SingleInstance.Release(this, InstanceSlot);

    protected override void Start()
    {
        if (autoLoadOnStart) InitIfNeededAndLoad();
    }

    public void InitIfNeededAndLoad()
    {
        if (isInitialized) { Load(); return; }
        // The initialization under way will call Load itself, so a second call has nothing to add.
        if (isInitializing) return;
        isInitializing = true;
        AdsService.Current.Initialize(() =>
        {
            isInitializing = false;
            isInitialized = true;
            Load();
        });
    }

    void Load()
    {
        RewardedAd.Load(adUnitId, new AdRequest(), (ad, error) =>
        {
            if (ad == null || error != null)
            {
                Log.Warn(LogTag + "Reklam yüklenemedi: " + error);
                return;
            }
            rewardedAd = ad;
            ad.OnAdFullScreenContentClosed += Load;
        });
    }

    /// <summary>
    /// Exactly one path is taken: with an ad present onNotReady is not called, and without one
    /// onReward is dropped, not queued, so the caller must ask again.
    /// </summary>
    public void Show(Action? onReward, Action? onNotReady)
    {
        if (rewardedAd != null)
        {
            rewardedAd.Show(_ =>
            {
                // An exception from the caller's step is logged here instead of escaping into the
                // ad callback.
                try { onReward?.Invoke(); }
                catch (Exception ex) { Log.Error(LogTag + "Ödül adımı hatası: " + ex.Message); }
            });
            return;
        }
        Log.Info(LogTag + "Reklam hazır değil, yükleniyor...");
        onNotReady?.Invoke();
        Load();
    }
}
