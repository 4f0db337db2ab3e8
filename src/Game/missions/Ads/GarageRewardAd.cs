/*
 * Offers a rewarded ad in the garage and swaps scene objects when the reward arrives. Start
 * initializes the ad service, whose callback loads an ad into rewardedAd, and wires the three
 * buttons. OnYes shows that ad and Grant applies the reward; closing the ad loads the next one.
 * isShowingAd spans the time from Show to the closed or failed event.
 */
using Platform;
using Platform.Services.Ads;
using Platform.UI;

namespace Game.Missions.Ads;

/// <summary>
/// The garage's reward ad: a watch button opens a yes/no panel; yes shows a rewarded ad whose reward switches a set
/// of garage objects off and one on, for this visit of the scene.
/// </summary>
public sealed class GarageRewardAd : Behaviour
{
    const string LogTag = "[GarageRewardAd] ";

    public GameObject? rewardConfirmPanel;
    public Button? rewardWatchButton, yesButton, noButton;
    public GameObject?[] objectsToDisable = [];
    public GameObject? objectToEnable;
    public string adUnitId = "";

    public RewardedAd? rewardedAd;
    public bool isShowingAd;

    protected override void Start()
    {
        if (string.IsNullOrEmpty(adUnitId)) adUnitId = AdSettings.RewardedUnitId;
        AdsService.Current.Initialize(LoadAd);
        rewardWatchButton?.OnClick.AddListener(() => rewardConfirmPanel?.SetActive(true));
        yesButton?.OnClick.AddListener(OnYes);
        noButton?.OnClick.AddListener(() => rewardConfirmPanel?.SetActive(false));
    }

    void LoadAd()
    {
        RewardedAd.Load(adUnitId, new AdRequest(), (ad, error) =>
        {
            if (ad == null || error != null)
            {
                Log.Warn(LogTag + "Reklam yüklenemedi: " + error);
                // OnYes takes null as not loaded, so clearing the field lets the next yes start a
                // new load.
                rewardedAd = null;
                return;
            }
            rewardedAd = ad;
            ad.OnAdFullScreenContentClosed += () =>
            {
                isShowingAd = false;
                // The ad can outlast the scene; a destroyed component must not start another load.
                if (IsAlive) LoadAd();
            };
            ad.OnAdFullScreenContentFailed += e =>
            {
                isShowingAd = false;
                Log.Warn(LogTag + "Gösterim hatası: " + e);
            };
        });
    }

    void OnYes()
    {
        rewardConfirmPanel?.SetActive(false);
        if (isShowingAd) return;
        // This press only starts a load. The ad is not shown when it arrives, so the player has to
        // open the panel and confirm again.
        if (rewardedAd == null)
        {
            Log.Info(LogTag + "Reklam hazır değil, yeniden yükleniyor...");
            LoadAd();
            return;
        }
        // Set before Show, because the closed and failed handlers reset it and must have the last
        // word.
        isShowingAd = true;
        rewardedAd.Show(_ => Grant());
    }

    void Grant()
    {
        // Keeps an exception out of the ad callback; objects switched before it stay switched.
        try
        {
            foreach (var go in objectsToDisable)
                if (go != null) go.SetActive(false);
            objectToEnable?.SetActive(true);
            Log.Info(LogTag + "Ödül uygulandı: Objeler kapatıldı/açıldı.");
        }
        catch (Exception ex)
        {
            Log.Error(LogTag + "Ödül uygula hatası: " + ex);
        }
    }
}
