/*
 * Serves rewarded ads to the online scenes from one persistent instance. Awake claims the instance
 * slot, then initializes the ad service and loads an ad; a close or a failed show loads the next.
 * ShowRewardedAd records the request and shows the ad at once for fuel and respawn, while a load
 * unlock opens the confirm panel and waits for ConfirmAd or CancelAd. A request number ties each
 * reward callback to the request that started it, so a late one does not wipe a newer request.
 */
using Platform;
using Platform.Net;
using Platform.Services.Ads;

namespace Game.Missions.Ads;

/// <summary>
/// The online scene's rewarded-ad service: one persistent instance that keeps a rewarded ad loaded and shows it
/// for a refuel, a respawn or (behind the confirm panel) a load unlock. Each online scene hands it its panels
/// through <see cref="OnlineAdUIBinder"/>; the panels of a scene that unloads are dropped with it.
/// </summary>
public sealed class OnlineAdManager : NetBehaviour
{
    const string LogTag = "[AdManager] ";
    static readonly PerWorld<OnlineAdManager?> InstanceSlot = new(() => null);

    public GameObject? fuelWarningPanel, transitionPanel, adConfirmPanel, fallAdPanel;
    public RewardedAd? rewardedAd;
    public OnlineAdPurpose currentPurpose = OnlineAdPurpose.None;
    public Action? onAdSuccessCallback;

    /// <summary>
    /// Raised by each accepted request and by Clear. From 0, a request takes 1 and its Clear moves
    /// on to 2, so a callback still holding 1 no longer matches.
    /// </summary>
    int _requestId;

    public static OnlineAdManager? Instance => InstanceSlot.Value is { IsAlive: true } m ? m : null;

    protected override void Awake()
    {
        // An instance that loses the claim stops here, without subscribing or loading an ad.
        if (!SingleInstance.Claim(this, InstanceSlot, persistent: true)) return;
        SceneManager.SceneUnloaded += DropUnloadedPanels;
        AdsService.Current.Initialize(() =>
        {
            Log.Info(LogTag + "Ad network initialized.");
            LoadAd();
        });
    }

    protected override void OnDestroy()
    {
        if (Instance == this) SceneManager.SceneUnloaded -= DropUnloadedPanels;
        SingleInstance.Release(this, InstanceSlot);
    }

    /// <summary>
    /// The scene argument is not needed: each reference is tested for a living object, so panels
    /// that are still alive stay bound.
    /// </summary>
    void DropUnloadedPanels(Scene _)
    {
        fuelWarningPanel = AdPanel.Alive(fuelWarningPanel);
        transitionPanel = AdPanel.Alive(transitionPanel);
        adConfirmPanel = AdPanel.Alive(adConfirmPanel);
        fallAdPanel = AdPanel.Alive(fallAdPanel);
    }

    /// <summary>
    /// Replaces all four references at once, nulls included, so nothing from an earlier binding is
    /// mixed in.
    /// </summary>
    public void SetUIPanels(GameObject? fuel, GameObject? transition, GameObject? confirm, GameObject? fall)
    {
        (fuelWarningPanel, transitionPanel, adConfirmPanel, fallAdPanel) = (fuel, transition, confirm, fall);
        Log.Info(LogTag + "UI panels bound. fuel:" + AdPanel.NameOf(fuel) + " transition:" + AdPanel.NameOf(transition)
            + " confirm:" + AdPanel.NameOf(confirm) + " fall:" + AdPanel.NameOf(fall));
    }

    /// <summary>
    /// OnlineMissionManager asks this before it opens its load panel, so that two panels do not
    /// overlap.
    /// </summary>
    public bool IsAnyPanelOpen() => AdPanel.IsOpen(fuelWarningPanel) || AdPanel.IsOpen(transitionPanel)
        || AdPanel.IsOpen(adConfirmPanel) || AdPanel.IsOpen(fallAdPanel);

    public void LoadAd()
    {
        RewardedAd.Load(AdSettings.RewardedUnitId, new AdRequest(), (ad, error) =>
        {
            if (ad == null || error != null)
            {
                Log.Warn(LogTag + "Rewarded load failed: " + error);
                // The field is left as it was; AdReady decides through CanShowAd whether an ad
                // held there is still usable.
                return;
            }
            rewardedAd = ad;
            ad.OnAdFullScreenContentClosed += () =>
            {
                Log.Info(LogTag + "Ad closed. Loading next...");
                LoadAd();
            };
            ad.OnAdFullScreenContentFailed += e =>
            {
                Log.Warn(LogTag + "Fullscreen failed: " + e);
                LoadAd();
            };
            Log.Info("✅ " + LogTag + "Rewarded loaded and ready.");
        });
    }

    bool AdReady => rewardedAd != null && rewardedAd.CanShowAd();

    public void ShowRewardedAd(OnlineAdPurpose purpose, Action? onSuccess)
    {
        Log.Info(LogTag + "ShowRewardedAd çağrıldı. Purpose=" + purpose);
        // Leaves before any state changes, so a request already waiting in the confirm panel keeps
        // its callback; onSuccess of this call is not stored.
        if (!AdReady)
        {
            Log.Warn(LogTag + "Reklam hazır değil.");
            return;
        }
        onAdSuccessCallback = onSuccess;
        currentPurpose = purpose;
        int request = ++_requestId;
        switch (purpose)
        {
            case OnlineAdPurpose.FuelRefill:
            case OnlineAdPurpose.Respawn:
                Log.Info(LogTag + "Reklam gösteriliyor...");
                // The lambda uses its own onSuccess and request rather than the fields, which a
                // later request may overwrite before the reward arrives.
                rewardedAd!.Show(_ =>
                {
                    Log.Info(LogTag + "Reklam izleme tamamlandı. Callback çalıştırılıyor.");
                    onSuccess?.Invoke();
                    ClearIf(request);
                });
                break;
            // No ad is shown yet: the stored callback waits for the panel's answer.
            case OnlineAdPurpose.LoadUnlock:
                if (AdPanel.Alive(adConfirmPanel) is { } panel)
                {
                    panel.SetActive(true);
                    Log.Info(LogTag + "LoadUnlock için onay paneli açıldı.");
                }
                break;
        }
    }

    public void ShowRewardedAdForLoad(Action? onSuccess) => ShowRewardedAd(OnlineAdPurpose.LoadUnlock, onSuccess);

    public void ShowRewardedAdForFuel(Action? onSuccess) => ShowRewardedAd(OnlineAdPurpose.FuelRefill, onSuccess);

    /// <summary>Shows the ad at once; the online scene's fall panel has no buttons of the service.</summary>
    public void ShowRewardedAdForRespawn(Action? onSuccess) => ShowRewardedAd(OnlineAdPurpose.Respawn, onSuccess);

    public void ConfirmAd()
    {
        AdPanel.Set(adConfirmPanel, false);
        if (!AdReady)
        {
            Log.Warn("⛔ " + LogTag + "Rewarded not ready on confirm.");
            return;
        }
        // Both values are captured before Show, so the reward runs the step that was confirmed
        // even if the fields change meanwhile.
        int request = _requestId;
        var step = onAdSuccessCallback;
        rewardedAd!.Show(_ =>
        {
            Log.Info(LogTag + "Rewarded earned via confirm.");
            step?.Invoke();
            ClearIf(request);
        });
    }

    /// <summary>
    /// Forgets the waiting request without running its success step.
    /// </summary>
    public void CancelAd()
    {
        AdPanel.Set(adConfirmPanel, false);
        Clear();
    }

    void ClearIf(int request)
    {
        // The success step runs before this and may itself start a request. If it does, the number
        // has moved from 1 to 2, ClearIf(1) does nothing and the new request survives.
        if (request == _requestId) Clear();
    }

    void Clear()
    {
        onAdSuccessCallback = null;
        currentPurpose = OnlineAdPurpose.None;
        _requestId++;
    }
}
