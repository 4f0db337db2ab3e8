/*
 * Fits the background rectangle to the measured label. OnEnable and MarkDirty only raise a flag;
 * LateUpdate then does the measuring in Apply, so several text changes in one frame cost one
 * layout. Whoever changes the text has to call MarkDirty, as the label itself is not watched.
 */
using System.Numerics;
using Platform;
using Platform.UI;

namespace Game.Social.Bubbles;

/// <summary>Sizes a bubble's background to its text, with padding and a minimum, once per change, after the frame's updates.</summary>
public sealed class TextBubbleAutoSizer : Behaviour
{
    public Label? text;
    public RectTransform? background;
    public Vector2 padding = new(12, 8);
    public float wrapAtWidth;
    public float minWidth;
    public float minHeight;
    public bool snapToPixel = true;

    bool _dirty;
    int _lastAppliedFrame = -1;

    protected override void Awake() => FillReferences();

    void FillReferences()
    {
        text ??= GetComponentInChildren<Label>(true);
        background ??= Transform as RectTransform;
    }

    protected override void OnEnable() => _dirty = true;

    public void MarkDirty() => _dirty = true;

    protected override void LateUpdate()
    {
        // A flag raised again after this frame's sizing stays up and is served in the next frame.
        if (!_dirty || Time.FrameCount == _lastAppliedFrame) return;
        Apply();
        _dirty = false;
        _lastAppliedFrame = Time.FrameCount;
    }

    void Apply()
    {
        if (text == null || background == null) return;
        Vector2 size;
        if (wrapAtWidth > 0f)
        {
            text.WordWrap = true;
            // The width has to be set before the mesh update, so that the lines break at
            // wrapAtWidth.
            text.RectTransform.SizeDelta = new Vector2(wrapAtWidth, text.RectTransform.SizeDelta.Y);
            text.ForceMeshUpdate();
            size = text.GetPreferredValues(wrapAtWidth, 0f);
            size.X = MathF.Min(size.X, wrapAtWidth);
        }
        else
        {
            text.WordWrap = false;
            text.ForceMeshUpdate();
            size = Vector2.Max(text.RenderedSize, Vector2.Zero);
        }
        // Padding counts on both sides: text 100 by 20 with padding (12, 8) gives 124 by 36,
        // unless a minimum is larger.
        float w = MathF.Max(size.X + 2f * padding.X, minWidth);
        float h = MathF.Max(size.Y + 2f * padding.Y, minHeight);
        // Banker's rounding: a half goes to the even neighbour.
        if (snapToPixel) { w = MathF.Round(w, MidpointRounding.ToEven); h = MathF.Round(h, MidpointRounding.ToEven); }
        background.SizeDelta = new Vector2(w, h);
    }
}
