/*
 * Shows interstitial ads on button presses, limited by a cooldown and a session cap. Awake starts
 * the ad service, which calls Preload to keep one ad in interstitial. OnAnyButtonClicked shows
 * that ad or, when none can be shown, sets pendingClick and loads another, which the load callback
 * may show itself. The handlers added by Subscribe do the counting, and after a close or failure
 * they drop the ad and preload again.
 */
using System.Globalization;
using Platform;
using Platform.Services.Ads;

namespace Game.Missions.Ads;

/// <summary>
/// Shows an interstitial when a bound button is pressed, no sooner than a cooldown after the last one opened and
/// up to an optional cap per session; a press with no ad ready loads one and shows it once it arrives.
/// </summary>
public sealed class InterstitialOnClick : Behaviour
{
    public string androidAdUnitId = "";
    public bool showAsSoonAsLoadedIfClicked = true;
    public float cooldownSeconds = 45f;
    public int maxImpressionsPerSession;

    public InterstitialAd? interstitial;
    public string adUnitId = "";
    public bool pendingClick;
    public bool isShowing;
    public float nextShowTime;
    public int impressions;

    protected override void Awake()
    {
        if (string.IsNullOrEmpty(androidAdUnitId)) androidAdUnitId = AdSettings.InterstitialUnitId;
        adUnitId = androidAdUnitId;
        AdsService.Current.Initialize(Preload);
    }

    protected override void OnDestroy() => interstitial?.Destroy();

    /// <summary>
    /// Zero or a negative maximum means no cap; with a maximum of 3, the third opened ad reaches
    /// it.
    /// </summary>
    bool CapReached => maxImpressionsPerSession > 0 && impressions >= maxImpressionsPerSession;

    void Preload()
    {
        if (string.IsNullOrEmpty(adUnitId) || !IsAlive) return;
        interstitial?.Destroy();
        interstitial = null;
        InterstitialAd.Load(adUnitId, new AdRequest(), (ad, error) =>
        {
            // OnDestroy has already run by then, so an ad that arrives late must be destroyed
            // here.
            if (!IsAlive) { ad?.Destroy(); return; }
            if (ad == null || error != null)
            {
                Log.Warn("[Ads] Interstitial yüklenemedi: " + error);
                return;
            }
            interstitial = ad;
            Subscribe(ad);
            // Cooldown and cap are checked again, as another ad may have opened while this one was
            // loading.
            if (showAsSoonAsLoadedIfClicked && pendingClick && ad.CanShowAd() && Time.UnscaledTime >= nextShowTime && !CapReached)
            {
                pendingClick = false;
                ad.Show();
            }
        });
    }

    public void OnAnyButtonClicked()
    {
        if (isShowing || CapReached) return;
        float now = Time.UnscaledTime;
        // With nextShowTime 145 and now 120 the press logs 25s and is dropped, without setting
        // pendingClick; at exactly 145 it passes.
        if (now < nextShowTime)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "[Ads] Cooldown: {0:0}s sonra gösterilebilir.", MathF.Max(0f, nextShowTime - now)));
            return;
        }
        if (interstitial != null && interstitial.CanShowAd())
        {
            interstitial.Show();
            return;
        }
        Log.Info("[Ads] Reklam hazır değil -> yükleniyor… (hazır olur olmaz 1 kez gösterecek)");
        pendingClick = true;
        Preload();
    }

    void Subscribe(InterstitialAd ad)
    {
        ad.OnAdFullScreenContentOpened += () =>
        {
            isShowing = true;
            impressions++;
            // Counted from the opening, so a show that fails before it costs neither cooldown nor
            // cap. Opened at 100 with the default 45, the next may show at 145.
            nextShowTime = Time.UnscaledTime + cooldownSeconds;
        };
        ad.OnAdFullScreenContentClosed += () =>
        {
            isShowing = false;
            DropAndPreload(ad);
        };
        ad.OnAdFullScreenContentFailed += e =>
        {
            isShowing = false;
            Log.Warn("[Ads] Gösterim hatası: " + e);
            DropAndPreload(ad);
        };
    }

    void DropAndPreload(InterstitialAd ad)
    {
        ad.Destroy();
        // A newer ad may already be in the field, and that one must stay.
        if (interstitial == ad) interstitial = null;
        // Without this, a leftover click would make the ad preloaded next show itself as soon as
        // it arrives.
        pendingClick = false;
        Preload();
    }
}
