/*
 * Guards the menu's scene starts with a stored count of tickets. StartMode takes one ticket and
 * loads the scene, or opens the ad panel when none is left. OnWatch adds the ticket itself before
 * showing the loaded ad, so the ad's reward callback only logs. The ad runs in a cycle: LoadAd
 * keeps and subscribes it, closing or failing to show sends it through DropAndReload to the next
 * load, and load errors wait in RetryAfter.
 */
using System.Collections;
using System.Globalization;
using Game.Missions.Ads;
using Platform;
using Platform.Services.Ads;
using Platform.UI;

namespace Game.Missions.Tickets;

/// <summary>
/// The play-ticket gate of the menu: single player and multiplayer cost a ticket each; without one the ad panel
/// offers a rewarded ad whose watch button gives a ticket at once, whether or not an ad then shows. Keeps its
/// own rewarded ad and reloads it with a bounded retry.
/// </summary>
public sealed class TickedAdManager : Behaviour
{
    public const string TicketsKey = "Ticked";
    public const string SinglePlayerScene = "test";

    public Button? singlePlayerButton, multiPlayerButton, adWatchButton, adCancelButton;
    public GameObject? adPanel;
    public Label? tickedText;
    public GameObject? loading;

    public int ticked;
    public RewardedAd? rewardedAd;
    /// <summary>
    /// True from a load request until its callback; LoadAd returns at once while it is set, so one
    /// request is in flight at a time.
    /// </summary>
    public bool isLoadingAd;
    /// <summary>
    /// Counts load failures since the last success. Past maxLoadRetry the chain of retries ends,
    /// and the next attempt comes from another caller of LoadAd.
    /// </summary>
    public int loadRetryCount;
    public int maxLoadRetry = 3;
    public float retryBaseDelay = 1.5f;

    protected override void Start()
    {
        AdsService.Current.Initialize(LoadAd);
        // A player with nothing stored begins with one ticket.
        ticked = PlayerPrefs.GetInt(TicketsKey, 1);
        UpdateLabel();
        singlePlayerButton?.OnClick.AddListener(() => StartMode(SinglePlayerScene));
        multiPlayerButton?.OnClick.AddListener(() => StartMode(Flow.Menu.sahnege.LobbySceneName.Value));
        adWatchButton?.OnClick.AddListener(OnWatch);
        adCancelButton?.OnClick.AddListener(() => adPanel?.SetActive(false));
        SetWatchInteractable(true);
    }

    void UpdateLabel()
    {
        if (tickedText != null) tickedText.Text = "TİCKED : " + ticked.ToString(CultureInfo.InvariantCulture);
    }

    void SetWatchInteractable(bool on)
    {
        if (adWatchButton != null) adWatchButton.Interactable = on;
    }

    /// <summary>
    /// Call it after each change of ticked, so that the stored count and the label stay equal to
    /// the field.
    /// </summary>
    void Store()
    {
        PlayerPrefs.SetInt(TicketsKey, ticked);
        UpdateLabel();
    }

    void StartMode(string scene)
    {
        if (ticked <= 0)
        {
            adPanel?.SetActive(true);
            SetWatchInteractable(true);
            return;
        }
        ticked--;
        loading?.SetActive(true);
        // The spent ticket is stored before the scene changes, so leaving the menu cannot bring it
        // back.
        Store();
        SceneManager.LoadScene(scene);
    }

    void OnWatch()
    {
        // Off while the panel closes and the ad shows; LoadAd and StartMode turn it on again.
        SetWatchInteractable(false);
        ticked++;
        Store();
        adPanel?.SetActive(false);
        if (rewardedAd != null && rewardedAd.CanShowAd())
        {
            rewardedAd.Show(_ => Log.Info("[Ads] Reklam izlendi. Tick daha önce verildi."));
            return;
        }
        Log.Info("[Ads] Reklam hazır değil ama tick verildi.");
        if (!isLoadingAd) LoadAd();
    }

    void LoadAd()
    {
        if (isLoadingAd) return;
        // Raised before the request, so a callback that runs at once still leaves it cleared.
        isLoadingAd = true;
        SetWatchInteractable(true);
        RewardedAd.Load(AdSettings.RewardedUnitId, new AdRequest(), (ad, error) =>
        {
            isLoadingAd = false;
            if (ad == null || error != null)
            {
                Log.Warn(string.Format(CultureInfo.InvariantCulture, "[Ads] Reklam yüklenemedi: {0}", error));
                loadRetryCount++;
                if (loadRetryCount > maxLoadRetry)
                {
                    SetWatchInteractable(true);
                    return;
                }
                // The wait doubles with each failure: counts 1, 2 and 3 give 1.5, 3 and 6 seconds
                // with the default values, and the fourth failure passes the limit. A coroutine
                // needs a living, active object, hence the check.
                if (IsAlive && GameObject.ActiveInHierarchy) StartCoroutine(RetryAfter(MathF.Pow(2, loadRetryCount - 1) * retryBaseDelay));
                return;
            }
            loadRetryCount = 0;
            rewardedAd = ad;
            Subscribe(ad);
            SetWatchInteractable(true);
        });
    }

    IEnumerator RetryAfter(float seconds)
    {
        // Real time, so a paused or slowed time scale does not hold up the retry.
        yield return new WaitForSecondsRealtime(seconds);
        LoadAd();
    }

    void Subscribe(RewardedAd ad)
    {
        ad.OnAdFullScreenContentClosed += () =>
        {
            Log.Info("[Ads] Reklam kapandı. Yeniden yükleniyor...");
            DropAndReload();
        };
        ad.OnAdFullScreenContentFailed += e =>
        {
            Log.Warn(string.Format(CultureInfo.InvariantCulture, "[Ads] Reklam açılırken hata: {0}. Yeniden yükleniyor...", e));
            DropAndReload();
        };
        ad.OnAdFullScreenContentOpened += () =>
        {
            Log.Info("[Ads] Reklam gösterimi başladı.");
            SetWatchInteractable(false);
        };
        ad.OnAdImpressionRecorded += () => Log.Info("[Ads] Impression.");
        ad.OnAdClicked += () => Log.Info("[Ads] Click.");
        ad.OnAdPaid += v => Log.Info(string.Format(CultureInfo.InvariantCulture, "[Ads] Paid: {0} {1}", v.Value, v.CurrencyCode));
    }

    void DropAndReload()
    {
        // An error while destroying the old ad is swallowed so that the reload below still
        // happens.
        try { rewardedAd?.Destroy(); } catch (Exception) { }
        rewardedAd = null;
        // The ad's events can arrive after this object has gone.
        if (IsAlive) LoadAd();
    }
}
