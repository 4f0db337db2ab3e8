/*
 * Animates chat lines between two labels that keep their roles: currentText holds the newest line,
 * previousText the one leaving. Awake builds the missing parts and styles them; while enabled, the
 * strip listens to ChatManager.OnMessageLine. OnLine filters by message kind and starts Swap,
 * which moves the old text across and runs both fades. One swap runs at a time, tracked in
 * _animCo.
 */
using System.Collections;
using System.Numerics;
using Platform;
using Platform.UI;

namespace Game.Social.Chat;

/// <summary>
/// A one-line strip across the top of its parent with the newest chat line: the new line fades in while the one
/// before slides up and fades out. Real time, so it goes on while the game is paused.
/// </summary>
public sealed class ChatTickerUI : Behaviour
{
    public Image? background;
    public Label? currentText;
    public Label? previousText;
    public bool onlyPublic;
    public bool includePrivate = true;
    public bool includeSystem = true;
    public bool singleLineEllipsis = true;
    public float slideDistance = 24f;
    public float fadeDuration = 0.35f;
    public float fadeInDuration = 0.2f;
    public float horizontalPadding = 16f;
    public float height = 36f;
    public Color backgroundColor = new(0f, 0f, 0f, 0.35f);

    RectTransform? _rt;
    Coroutine? _animCo;

    protected override void Awake()
    {
        _rt = Transform as RectTransform ?? GameObject.AddComponent<RectTransform>();
        _rt.AnchorMin = new Vector2(0, 1);
        _rt.AnchorMax = new Vector2(1, 1);
        _rt.Pivot = new Vector2(0.5f, 1);
        _rt.AnchoredPosition = Vector2.Zero;
        _rt.SizeDelta = new Vector2(0, height);
        if (background == null)
        {
            background = DefaultControls.CreateImage(_rt, "BG", backgroundColor);
            background.RectTransform.Stretch();
            background.RaycastTarget = false;
        }
        // Applied to a background from the scene as well, so backgroundColor overrides the colour
        // set there.
        background.Color = backgroundColor;
        previousText ??= MakeLabel("Prev");
        currentText ??= MakeLabel("Current");
        Style(previousText);
        Style(currentText);
        SetAlpha(previousText, 0f);
    }

    Label MakeLabel(string name)
    {
        var label = DefaultControls.CreateLabel(_rt!, name, "");
        var rt = label.RectTransform;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.Pivot = new Vector2(0, 1);
        rt.Stretch(horizontalPadding, 0, horizontalPadding, 0);
        rt.Pivot = new Vector2(0, 1);
        label.RaycastTarget = false;
        return label;
    }

    void Style(Label label)
    {
        label.RichText = true;
        label.Alignment = TextAnchor.MiddleLeft;
        label.WordWrap = !singleLineEllipsis;
        label.Overflow = singleLineEllipsis ? TextOverflow.Ellipsis : TextOverflow.Overflow;
        label.AutoSize = true;
        label.MinFontSize = 16;
        label.MaxFontSize = 28;
        label.Margins = Vector4.Zero;
    }

    /// <summary>
    /// Paired with OnDisable: a subscription left behind would make OnLine run twice per line after
    /// the next enable.
    /// </summary>
    protected override void OnEnable() => ChatManager.OnMessageLine += OnLine;

    protected override void OnDisable() => ChatManager.OnMessageLine -= OnLine;

    void OnLine(string line, ChatManager.ChatMessageType type)
    {
        // Public lines pass whatever the flags say; onlyPublic outranks includePrivate and
        // includeSystem.
        if (type != ChatManager.ChatMessageType.Public)
        {
            if (onlyPublic) return;
            if (type == ChatManager.ChatMessageType.Private && !includePrivate) return;
            if (type == ChatManager.ChatMessageType.System && !includeSystem) return;
        }
        // An interrupted swap is not finished: its line, however faint, becomes the previous text
        // at full alpha, and the line that was leaving is dropped.
        if (_animCo != null) StopCoroutine(_animCo);
        _animCo = StartCoroutine(Swap(line));
    }

    IEnumerator Swap(string line)
    {
        var prev = previousText!;
        var cur = currentText!;
        // Has to come before the new line overwrites the current label, or the old text would be
        // lost.
        prev.Text = cur.Text;
        prev.RectTransform.AnchoredPosition = Vector2.Zero;
        // Before the first line there is no old text, so the previous label stays invisible.
        SetAlpha(prev, prev.Text.Length > 0 ? 1f : 0f);
        cur.Text = line;
        SetAlpha(cur, 0f);
        var end = new Vector2(0, slideDistance);
        float t = 0f;
        while (t < 1f)
        {
            float dt = Time.UnscaledDeltaTime;
            // Progress is a fraction of fadeDuration, and the floor avoids division by zero. With
            // the default values, a 0.07 s frame adds 0.2: the old line rises 4.8 units and drops
            // to alpha 0.8.
            t += dt / MathF.Max(fadeDuration, 0.0001f);
            prev.RectTransform.AnchoredPosition = Vector2.Lerp(Vector2.Zero, end, Mathf.Clamp01(t));
            SetAlpha(prev, prev.Text.Length > 0 ? Mathf.Clamp01(1f - t) : 0f);
            // Adds to the label's present alpha, at its own pace: the same 0.07 s frame gives 0.35
            // of a 0.2 s fade, so the line is full after three frames.
            SetAlpha(cur, Mathf.Clamp01(cur.Color.a + Mathf.Clamp01(dt / MathF.Max(fadeInDuration, 0.0001f))));
            yield return null;
        }
        // Sets the exact end state, which also completes a fade-in longer than fadeDuration, since
        // the loop ends with the slide.
        prev.RectTransform.AnchoredPosition = end;
        SetAlpha(prev, 0f);
        SetAlpha(cur, 1f);
        _animCo = null;
    }

    static void SetAlpha(Label label, float a)
    {
        var c = label.Color;
        c.a = a;
        label.Color = c;
    }
}
