namespace Platform.Services.Ads;

/// <summary>A loaded full-screen ad. It can be shown once; its events come on the main thread, in a later frame.</summary>
public abstract class FullScreenAd
{
    bool _shown;

    private protected FullScreenAd(AdsService service, string adUnitId)
    {
        Service = service;
        AdUnitId = adUnitId;
    }

    internal AdsService Service { get; }
    public string AdUnitId { get; }
    public bool IsDestroyed { get; private set; }

    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdFullScreenContentClosed;
    public event Action<AdError>? OnAdFullScreenContentFailed;
    public event Action? OnAdImpressionRecorded;
    public event Action? OnAdClicked;
    public event Action<AdValue>? OnAdPaid;

    /// <summary>False once shown or destroyed.</summary>
    public bool CanShowAd() => !_shown && !IsDestroyed;

    public void Destroy() => IsDestroyed = true;

    private protected void ShowCard(Action<Reward>? onReward)
    {
        if (!CanShowAd())
        {
            Service.Post(() => OnAdFullScreenContentFailed?.Invoke(new AdError(IsDestroyed ? "The ad was destroyed." : "The ad was already shown.")));
            return;
        }
        _shown = true;
        Service.Show(this, onReward);
    }

    internal void RaiseOpened()
    {
        OnAdFullScreenContentOpened?.Invoke();
        OnAdImpressionRecorded?.Invoke();
        OnAdPaid?.Invoke(new AdValue(0, "USD"));
    }

    internal void RaiseClosed() => OnAdFullScreenContentClosed?.Invoke();
    internal void RaiseFailed(AdError error) => OnAdFullScreenContentFailed?.Invoke(error);
    internal void RaiseClicked() => OnAdClicked?.Invoke();
}

public sealed class RewardedAd : FullScreenAd
{
    RewardedAd(AdsService service, string adUnitId) : base(service, adUnitId) { }

    /// <summary>Loads an ad for a unit; the callback gets the ad, or null and the error.</summary>
    public static void Load(string adUnitId, AdRequest request, Action<RewardedAd?, LoadAdError?> callback)
    {
        var service = AdsService.Current;
        service.Load(adUnitId, callback, () => new RewardedAd(service, adUnitId));
    }

    /// <summary>Shows the ad; the reward step runs when the viewer has watched it to the end.</summary>
    public void Show(Action<Reward> onReward) => ShowCard(onReward);
}

public sealed class InterstitialAd : FullScreenAd
{
    InterstitialAd(AdsService service, string adUnitId) : base(service, adUnitId) { }

    public static void Load(string adUnitId, AdRequest request, Action<InterstitialAd?, LoadAdError?> callback)
    {
        var service = AdsService.Current;
        service.Load(adUnitId, callback, () => new InterstitialAd(service, adUnitId));
    }

    public void Show() => ShowCard(null);
}
