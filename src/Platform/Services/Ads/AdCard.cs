/*
 * Builds and runs two on-screen cards in code: the house ad and the consent form. For each, a
 * static Open creates the canvas, adds the component and then hands it the service and callback.
 * AdsService keeps the result in OpenCard or OpenConsent, which blocks a second card of the same
 * kind. Update drives the ad's countdown and payment, while the form just waits for a button.
 * Closing or answering frees that slot, destroys the card and posts the final callback through the
 * service.
 */
using System.Numerics;
using Platform.UI;

namespace Platform.Services.Ads;

/// <summary>
/// The house ad on screen: a full-screen card over everything with a countdown in real time and a close button.
/// A rewarded ad pays when the countdown ends; closing before that ends it unpaid. The card outlives scene loads.
/// </summary>
public sealed class AdCard : Behaviour
{
    public const string CanvasName = "AdCard";
    public const string CountdownName = "Countdown";
    public const string CloseName = "CloseButton";

    AdsService _service = null!;
    FullScreenAd _ad = null!;
    /// <summary>
    /// Null for an ad without a reward; IsRewarded and the countdown texts follow from it.
    /// </summary>
    Action<Reward>? _onReward;
    float _seconds, _elapsed;
    /// <summary>
    /// _finished means the countdown ran out, _closed that Close has run; an ad closed before the
    /// end never becomes finished.
    /// </summary>
    bool _closesEarly, _finished, _closed;
    Label _countdown = null!;
    Label _closeText = null!;

    public Button CloseButton { get; private set; } = null!;
    public bool Finished => _finished;
    public bool IsRewarded => _onReward != null;

    internal static AdCard Open(AdsService service, FullScreenAd ad, Action<Reward>? onReward, float seconds, bool closesEarly)
    {
        var canvas = DefaultControls.CreateCanvas(CanvasName, 1000, new Vector2(1280, 720));
        // Keeps the card out of the loaded scenes, whose roots a Single load destroys.
        EngineObject.DontDestroyOnLoad(canvas.GameObject);
        var ui = canvas.Transform;
        // The cover takes every touch, so nothing under the ad is pressed.
        DefaultControls.CreateImage(ui, "Cover", new Color(0.05f, 0.06f, 0.1f, 1f)).RectTransform.Stretch();
        var band = DefaultControls.CreatePanel(ui, "Poster", new Color(0.95f, 0.55f, 0.12f, 1f));
        band.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 30), new Vector2(760, 340));
        band.RaycastTarget = false;
        var title = DefaultControls.CreateLabel(band.Transform, "Title", "Turbo Shine Car Wax", 48, Color.white, TextAnchor.MiddleCenter);
        title.FontStyle = FontStyle.Bold;
        title.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -70), new Vector2(720, 70));
        DefaultControls.CreateLabel(band.Transform, "Slogan", "Every car deserves to shine.", 28, Color.white, TextAnchor.MiddleCenter)
            .RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -10), new Vector2(720, 50));
        DefaultControls.CreateLabel(band.Transform, "Tag", "Advertisement", 18, new Color(1f, 1f, 1f, 0.8f), TextAnchor.MiddleCenter)
            .RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(720, 30));

        var countdown = DefaultControls.CreateLabel(ui, CountdownName, "", 24, Color.white, TextAnchor.MiddleCenter);
        countdown.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 90), new Vector2(700, 40));
        var close = DefaultControls.CreateButton(ui, CloseName, "Skip");
        close.RectTransform.Place(new Vector2(1, 1), new Vector2(-30, -30), new Vector2(150, 48), new Vector2(1, 1));

        var card = canvas.GameObject.AddComponent<AdCard>();
        card._service = service;
        card._ad = ad;
        card._onReward = onReward;
        // A negative length counts as zero, and the countdown is then over at the first Update.
        card._seconds = MathF.Max(0f, seconds);
        card._closesEarly = closesEarly;
        card._countdown = countdown;
        card._closeText = close.GetComponentInChildren<Label>()!;
        card.CloseButton = close;
        close.OnClick.AddListener(card.Close);
        // Fills the still empty countdown label before the first Update.
        card.Refresh();
        return card;
    }

    protected internal override void Update()
    {
        if (_closed) return;
        // Unscaled time keeps the countdown going while the game is paused through the time scale.
        _elapsed += Time.UnscaledDeltaTime;
        // Tested before the finish, so even one long frame past the end closes the ad unpaid. With
        // 5 seconds it closes at 2.5.
        if (_closesEarly && !_finished && _elapsed >= _seconds * 0.5f) { Close(); return; }
        if (!_finished && _elapsed >= _seconds)
        {
            // Set before the call, so the reward is paid at most once even if the handler throws.
            // Payment happens here, with the card still open, and does not wait for Close.
            _finished = true;
            _onReward?.Invoke(new Reward("reward", 1));
        }
        Refresh();
    }

    void Refresh()
    {
        if (_finished)
        {
            _countdown.Text = IsRewarded ? "Reward earned - close the ad to go on" : "Close the ad to go on";
            _closeText.Text = "Close";
        }
        else
        {
            // Rounds up, so 4.2 seconds left reads 5 and the last part of a second reads 1.
            int left = (int)MathF.Ceiling(MathF.Max(0f, _seconds - _elapsed));
            _countdown.Text = (IsRewarded ? "Reward in " : "Ad ends in ") + left.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s";
            _closeText.Text = "Skip";
        }
    }

    protected internal override void OnDestroy()
    {
        // Covers a card destroyed without Close. The identity check protects a newer card, since
        // Close frees the slot at once and another ad may hold it by the time this runs. _service
        // is still null if Open had not assigned it.
        if (ReferenceEquals(_service?.OpenCard, this)) _service.OpenCard = null;
    }

    /// <summary>The close button: ends the ad, paid or not.</summary>
    public void Close()
    {
        // A second press must not raise the closed event again.
        if (_closed) return;
        _closed = true;
        // Freed now, so a handler of the closed event can show the next ad.
        _service.OpenCard = null;
        Destroy(GameObject);
        var ad = _ad;
        _service.Post(ad.RaiseClosed);
    }
}

/// <summary>The consent form on screen: agree or decline; either answer is stored and dismisses the form.</summary>
public sealed class ConsentCard : Behaviour
{
    public const string CanvasName = "ConsentForm";
    public const string AgreeName = "AgreeButton";
    public const string DeclineName = "DeclineButton";

    AdsService _service = null!;
    Action<FormError?> _onDismissed = null!;
    bool _done;

    internal static ConsentCard Open(AdsService service, Action<FormError?> onDismissed)
    {
        var canvas = DefaultControls.CreateCanvas(CanvasName, 990, new Vector2(1280, 720));
        var ui = canvas.Transform;
        DefaultControls.CreateImage(ui, "Cover", new Color(0f, 0f, 0f, 0.6f)).RectTransform.Stretch();
        var panel = DefaultControls.CreatePanel(ui, "Panel", new Color(0.97f, 0.97f, 0.98f, 1f));
        panel.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(640, 300));
        var dark = new Color(0.1f, 0.11f, 0.13f, 1f);
        var title = DefaultControls.CreateLabel(panel.Transform, "Title", "Your data and ads", 30, dark, TextAnchor.MiddleCenter);
        title.FontStyle = FontStyle.Bold;
        title.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(600, 44));
        var text = DefaultControls.CreateLabel(panel.Transform, "Text",
            "The game shows ads. May our ad partner use data from this device to choose them?", 20, dark, TextAnchor.MiddleCenter);
        text.WordWrap = true;
        text.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 10), new Vector2(580, 90));
        var card = canvas.GameObject.AddComponent<ConsentCard>();
        card._service = service;
        card._onDismissed = onDismissed;
        var agree = DefaultControls.CreateButton(panel.Transform, AgreeName, "Agree");
        agree.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(120, 36), new Vector2(200, 48));
        agree.OnClick.AddListener(() => card.Answer(true));
        var decline = DefaultControls.CreateButton(panel.Transform, DeclineName, "Decline");
        decline.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(-120, 36), new Vector2(200, 48));
        decline.OnClick.AddListener(() => card.Answer(false));
        return card;
    }

    public void Answer(bool agreed)
    {
        // Only the first answer counts; a later press of either button changes nothing.
        if (_done) return;
        _done = true;
        // A refusal is stored as 0 and not left missing, because the presence of the key, whatever
        // its value, ends the default offer of the form and makes CanRequestAds true.
        PlayerPrefs.SetInt(AdsService.ConsentKey, agreed ? 1 : 0);
        PlayerPrefs.Save();
        _service.OpenConsent = null;
        Destroy(GameObject);
        var step = _onDismissed;
        // Null says that there was no error, not which answer was given; that is in the stored
        // key.
        _service.Post(() => step(null));
    }

    protected internal override void OnDestroy()
    {
        // Frees the slot when the form goes without an answer, as in a Single scene load;
        // otherwise ConsentForm.Show would keep reporting a form on screen.
        if (ReferenceEquals(_service?.OpenConsent, this)) _service.OpenConsent = null;
    }
}
