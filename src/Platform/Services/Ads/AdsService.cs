namespace Platform.Services.Ads;

/// <summary>
/// The ad network of a phone. Our stand-in fills every request with a house ad: a full-screen card with a countdown
/// and a close button (<see cref="AdCard"/>). What a load and a show come to is set here (tests set it; the game
/// plays with filled, watched ads). Every callback runs on the main thread in a later frame, as a real network's.
/// </summary>
public sealed class AdsService
{
    static readonly object Key = new();
    const string LogTag = "Ads";
    readonly World _world;

    AdsService(World world) => _world = world;

    public static AdsService Of(World world) => world.GetSlot(Key, static w => new AdsService(w));

    public static AdsService Current => Of(World.Require());

    public bool IsInitialized { get; private set; }
    public int InitializeCalls { get; private set; }
    public int LoadCalls { get; private set; }
    public int ShowCalls { get; private set; }

    public AdLoadResult LoadResult { get; set; } = AdLoadResult.Filled;
    public AdShowResult ShowResult { get; set; } = AdShowResult.Watched;

    /// <summary>How long the card runs before the reward, in real seconds.</summary>
    public float CardSeconds { get; set; } = 5f;

    /// <summary>The card on screen, or null.</summary>
    public AdCard? OpenCard { get; internal set; }

    /// <summary>Starts the network; a repeated call is harmless and completes again.</summary>
    public void Initialize(Action? onComplete)
    {
        InitializeCalls++;
        IsInitialized = true;
        if (onComplete != null) Post(onComplete);
    }

    /// <summary>Runs a step in the world's next frame, as the network's callbacks come.</summary>
    internal void Post(Action step) => _world.SyncContext.Post(_ => step(), null);

    internal void Load<T>(string adUnitId, Action<T?, LoadAdError?> callback, Func<T> make) where T : FullScreenAd
    {
        LoadCalls++;
        var result = LoadResult;
        Post(() =>
        {
            if (string.IsNullOrWhiteSpace(adUnitId)) callback(null, new LoadAdError("Invalid ad unit id."));
            else if (result == AdLoadResult.NoFill) callback(null, new LoadAdError("No fill."));
            else if (result == AdLoadResult.Error) callback(null, new LoadAdError("Network error."));
            else callback(make(), null);
        });
    }

    internal void Show(FullScreenAd ad, Action<Reward>? onReward)
    {
        ShowCalls++;
        if (ShowResult == AdShowResult.Failed || OpenCard != null)
        {
            var error = new AdError(OpenCard != null ? "Another ad is on screen." : "The ad could not be shown.");
            Post(() => ad.RaiseFailed(error));
            return;
        }
        Log.Info(LogTag, "showing a " + (onReward != null ? "rewarded" : "interstitial") + " ad of unit " + ad.AdUnitId);
        OpenCard = AdCard.Open(this, ad, onReward, CardSeconds, ShowResult == AdShowResult.ClosedEarly);
        Post(ad.RaiseOpened);
    }

    // ---- consent --------------------------------------------------------------------------------

    /// <summary>The stored answer of the consent form: 1 agreed, 0 declined, missing when never asked.</summary>
    public const string ConsentKey = "Ads.Consent";

    /// <summary>When set, the next consent-information update fails with this text.</summary>
    public string? ConsentUpdateError { get; set; }
    public string? ConsentFormLoadError { get; set; }
    public string? ConsentFormShowError { get; set; }

    /// <summary>Whether a form is offered; by default while the profile holds no answer.</summary>
    public bool? ConsentFormAvailable { get; set; }

    public ConsentCard? OpenConsent { get; internal set; }

    internal bool FormAvailable => ConsentFormAvailable ?? !_world.Prefs.HasKey(ConsentKey);
}

/// <summary>The consent information of the ad network.</summary>
public static class ConsentInformation
{
    public static void Update(ConsentRequestParameters request, Action<FormError?> onUpdated)
    {
        var s = AdsService.Current;
        var error = s.ConsentUpdateError;
        s.Post(() => onUpdated(error != null ? new FormError(error) : null));
    }

    public static bool IsConsentFormAvailable() => AdsService.Current.FormAvailable;

    /// <summary>True once the player has answered the form on this profile.</summary>
    public static bool CanRequestAds() => PlayerPrefs.HasKey(AdsService.ConsentKey);
}

/// <summary>The consent form: a card asking whether ads may use the player's data.</summary>
public sealed class ConsentForm
{
    ConsentForm() { }

    public static void Load(Action<ConsentForm?, FormError?> onLoaded)
    {
        var s = AdsService.Current;
        var error = s.ConsentFormLoadError;
        s.Post(() => { if (error != null) onLoaded(null, new FormError(error)); else onLoaded(new ConsentForm(), null); });
    }

    /// <summary>Shows the form; the step runs when the player dismisses it (with the error when it could not show).</summary>
    public void Show(Action<FormError?> onDismissed)
    {
        var s = AdsService.Current;
        if (s.ConsentFormShowError is { } error || s.OpenConsent != null)
        {
            var e = new FormError(s.ConsentFormShowError ?? "A form is already on screen.");
            s.Post(() => onDismissed(e));
            return;
        }
        s.OpenConsent = ConsentCard.Open(s, onDismissed);
    }
}
