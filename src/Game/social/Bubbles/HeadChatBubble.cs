/*
 * Holds the text and opacity of one bubble and runs its life as a coroutine. Start settles the
 * owner's number and registers with ChatHeadBubbleRouter, which later calls Show for that actor.
 * Show replaces a running display with a new one, and ShowRoutine sets the text, waits, fades and
 * clears.
 */
using System.Collections;
using Game.Core.Shared;
using Platform;
using Platform.Net;
using Platform.UI;

namespace Game.Social.Bubbles;

/// <summary>
/// One speech bubble over a player's head or car: registered under its owner's actor number, it shows a line for a
/// while (game time) and fades out over 0.2 s.
/// </summary>
public sealed class HeadChatBubble : Behaviour
{
    public const float FadeSeconds = 0.2f;

    public Label? bubbleText;
    public CanvasGroup? canvasGroup;
    public float defaultDuration = 2.5f;
    public int maxChars = 80;
    public bool autoEnableOnShow = true;
    /// <summary>
    /// Key under which Start registers and OnDestroy unregisters; changed in between, it leaves the
    /// old entry in the router until a rebuild clears the map.
    /// </summary>
    public int ownerActorNumber = -1;
    public bool autoFindNetViewOwner = true;

    Coroutine? _co;
    TextBubbleAutoSizer? _sizer;

    protected override void Awake() => FillReferences();

    void FillReferences()
    {
        bubbleText ??= GetComponentInChildren<Label>(true);
        canvasGroup ??= GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();
        _sizer = GetComponentInParent<TextBubbleAutoSizer>(true) ?? GetComponent<TextBubbleAutoSizer>();
    }

    protected override void Start()
    {
        if (autoFindNetViewOwner && ownerActorNumber <= 0 && GetComponentInParent<NetworkView>(true) is { } view)
            ownerActorNumber = view.OwnerActorNr;
        // The router files bubbles without a known owner under 0.
        if (ownerActorNumber < 0) ownerActorNumber = 0;
        ChatHeadBubbleRouter.Register(ownerActorNumber, this);
        HideImmediate();
    }

    protected override void OnDestroy() => ChatHeadBubbleRouter.Unregister(ownerActorNumber, this);

    public void HideImmediate()
    {
        if (canvasGroup != null) canvasGroup.Alpha = 0f;
        if (bubbleText != null) bubbleText.Text = "";
    }

    /// <summary>Shows <paramref name="text"/> (at most <see cref="maxChars"/>, whole letters) for <paramref name="duration"/> seconds.</summary>
    public void Show(string? text, float duration)
    {
        if (bubbleText == null) return;
        text = SafeText.Cut(text ?? "", maxChars);
        // Two routines at once would both write the alpha, and the older would blank the newer
        // line when it ended.
        if (_co != null) StopCoroutine(_co);
        if (duration <= 0f) duration = defaultDuration;
        if (autoEnableOnShow && !GameObject.ActiveSelf) GameObject.SetActive(true);
        _co = StartCoroutine(ShowRoutine(text, duration));
    }

    IEnumerator ShowRoutine(string text, float duration)
    {
        bubbleText!.Text = text;
        // Must follow the text change, since the sizer measures the label in its next LateUpdate.
        _sizer?.MarkDirty();
        if (canvasGroup != null) canvasGroup.Alpha = 1f;
        float shown = 0f;
        while (shown < duration)
        {
            shown += Time.DeltaTime;
            yield return null;
        }
        float f = 0f;
        // Runs at least one fade step. At 0.05 s a frame the alpha goes 0.75, 0.5, 0.25, 0; the
        // clamp covers a long frame that overshoots FadeSeconds.
        do
        {
            f += Time.DeltaTime;
            if (canvasGroup != null) canvasGroup.Alpha = 1f - Mathf.Clamp01(f / FadeSeconds);
            yield return null;
        } while (f < FadeSeconds);
        HideImmediate();
        _co = null;
    }
}
