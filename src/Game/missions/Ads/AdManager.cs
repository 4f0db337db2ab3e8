using Game.Missions.Rescues;
using Platform;
using Platform.Services.Ads;

namespace Game.Missions.Ads;

/// <summary>What the load missions hand the single-player ad service as the step of a load unlock.</summary>
public interface ILoadUnlockTarget
{
    void OnAdSuccessForLoad();
}

/// <summary>
/// The single-player rewarded-ad service: one persistent instance that keeps a rewarded ad loaded, shows it for
/// a refuel, a respawn (behind its fall panel) or a load unlock (behind its confirm panel), and runs the caller's
/// step once the reward is earned. Its four panels travel with it on its own object.
/// </summary>
public sealed class AdManager : Behaviour
{
    static readonly PerWorld<AdManager?> InstanceSlot = new(() => null);

    public FuelAdManager? fuelManager;
    public ILoadUnlockTarget? missionManager;
    public GameObject? fuelWarningPanel, transitionPanel, adConfirmPanel, fallAdPanel;
    public RewardedAd? rewardedAd;
    public AdPurpose currentPurpose = AdPurpose.None;
    public Action? onAdSuccessCallback;
    public Action? respawnCallback;

    // Which request the pending one is; a reward pays only the request its ad was shown for.
    int _requestId;

    public static AdManager? Instance => InstanceSlot.Value is { IsAlive: true } m ? m : null;

    protected override void Awake()
    {
        if (!SingleInstance.Claim(this, InstanceSlot, persistent: true)) return;
        AdsService.Current.Initialize(LoadAd);
    }

    protected override void OnDestroy() => SingleInstance.Release(this, InstanceSlot);

    public bool IsAnyPanelOpen() => AdPanel.IsOpen(fuelWarningPanel) || AdPanel.IsOpen(transitionPanel) || AdPanel.IsOpen(adConfirmPanel);

    public void LoadAd()
    {
        RewardedAd.Load(AdSettings.RewardedUnitId, new AdRequest(), (ad, error) =>
        {
            if (ad == null || error != null)
            {
                Log.Error("Ad yüklenemedi: " + error);
                return;
            }
            rewardedAd = ad;
            ad.OnAdFullScreenContentClosed += LoadAd;
            Log.Info("Reklam başarıyla yüklendi.");
        });
    }

    bool AdReady => rewardedAd != null && rewardedAd.CanShowAd();

    public void ShowRewardedAd(AdPurpose purpose, Action? onSuccess)
    {
        if (!AdReady)
        {
            Log.Info("⛔ Reklam hazır değil.");
            return;
        }
        onAdSuccessCallback = onSuccess;
        currentPurpose = purpose;
        int request = ++_requestId;
        switch (purpose)
        {
            case AdPurpose.FuelRefill:
            case AdPurpose.Respawn:
                rewardedAd!.Show(_ =>
                {
                    Log.Info(" Reklam başarıyla tamamlandı: " + purpose);
                    onSuccess?.Invoke();
                    ClearIf(request);
                });
                break;
            case AdPurpose.LoadUnlock:
                AdPanel.Set(adConfirmPanel, true);
                break;
        }
    }

    public void ShowRewardedAdForLoad()
    {
        var target = missionManager;
        ShowRewardedAd(AdPurpose.LoadUnlock, target != null ? target.OnAdSuccessForLoad : null);
        Log.Info("Yük reklamı başlatıldı.");
    }

    public void ShowRewardedAdForFuel()
    {
        var fuel = fuelManager;
        ShowRewardedAd(AdPurpose.FuelRefill, fuel != null ? fuel.OnAdSuccessForFuel : null);
        Log.Info("Yakıt reklamı başlatıldı.");
    }

    /// <summary>Opens the fall panel; its confirm button shows the ad.</summary>
    public void ShowRewardedAdForRespawn(Action? onSuccess)
    {
        respawnCallback = onSuccess;
        AdPanel.Set(fallAdPanel, true);
    }

    public void ConfirmAd()
    {
        AdPanel.Set(adConfirmPanel, false);
        if (!AdReady) return;
        int request = _requestId;
        var step = onAdSuccessCallback;
        var purpose = currentPurpose;
        rewardedAd!.Show(_ =>
        {
            Log.Info("🎥 Reklam tamamlandı: " + purpose);
            try { step?.Invoke(); }
            catch (Exception ex) { Log.Error("🔥 Ad Success Callback Hatası: " + ex.Message); }
            ClearIf(request);
        });
    }

    public void CancelAd()
    {
        AdPanel.Set(adConfirmPanel, false);
        Clear();
    }

    public void ConfirmFallAd()
    {
        if (!AdReady)
        {
            Log.Warn("❌ Reklam gösterilemedi: Reklam hazır değil.");
            return;
        }
        AdPanel.Set(fallAdPanel, false);
        var step = respawnCallback;
        rewardedAd!.Show(_ =>
        {
            Log.Info("🆘 Respawn reklamı tamamlandı.");
            step?.Invoke();
            if (respawnCallback == step) respawnCallback = null;
        });
    }

    public void CancelFallAd()
    {
        AdPanel.Set(fallAdPanel, false);
        respawnCallback = null;
    }

    void ClearIf(int request)
    {
        if (request == _requestId) Clear();
    }

    void Clear()
    {
        onAdSuccessCallback = null;
        currentPurpose = AdPurpose.None;
        _requestId++;
    }
}
