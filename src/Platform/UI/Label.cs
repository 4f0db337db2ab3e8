using System.Numerics;

namespace Platform.UI;

/// <summary>
/// A text label, plain or rich (&lt;b&gt;, &lt;i&gt;, &lt;color&gt;, &lt;size&gt;): wrapping, overflow with
/// truncation or "…", auto-sizing between a minimum and maximum font size, alignment, margins, preferred and rendered
/// size. Every script the fonts have is shown, right-to-left ones in their order and with their letters joined.
/// </summary>
public class Label : Graphic, ILayoutElement
{
    string _text = "";
    Font? _font;
    float _fontSize = 14f;
    FontStyle _style;
    TextAnchor _alignment = TextAnchor.UpperLeft;
    bool _rich = true;
    bool _wrap = true;
    TextOverflow _overflow = TextOverflow.Overflow;
    float _lineSpacing = 1f;
    Vector4 _margins;
    bool _autoSize;
    float _minSize = 10f, _maxSize = 72f;

    TextLayoutResult? _layout;
    TextSettings? _layoutSettings;
    Vector2 _layoutBox;
    string? _layoutText;
    float _prefWidth = -1f;
    (float width, float height) _prefHeightFor = (float.NaN, 0f);

    public string Text
    {
        get => _text;
        set { value ??= ""; if (_text != value) { _text = value; Changed(); } }
    }

    /// <summary>The family; the game's font (DejaVu Sans) when not set.</summary>
    public Font Font { get => _font ?? Font.Default; set { _font = value; Changed(); } }
    public float FontSize { get => _fontSize; set { _fontSize = MathF.Max(0.5f, value); Changed(); } }
    public FontStyle FontStyle { get => _style; set { _style = value; Changed(); } }
    public TextAnchor Alignment { get => _alignment; set { _alignment = value; Changed(); } }
    /// <summary>Whether markup tags are read (on) or shown as typed (off).</summary>
    public bool RichText { get => _rich; set { _rich = value; Changed(); } }
    /// <summary>Break lines at the rectangle's width (on) or let them run (off).</summary>
    public bool WordWrap { get => _wrap; set { _wrap = value; Changed(); } }
    public TextOverflow Overflow { get => _overflow; set { _overflow = value; Changed(); } }
    public float LineSpacing { get => _lineSpacing; set { _lineSpacing = value; Changed(); } }
    /// <summary>Insets of the text from the rectangle: left, top, right, bottom.</summary>
    public Vector4 Margins { get => _margins; set { _margins = value; Changed(); } }
    /// <summary>Choose the largest font size between the minimum and maximum at which the text fits.</summary>
    public bool AutoSize { get => _autoSize; set { _autoSize = value; Changed(); } }
    public float MinFontSize { get => _minSize; set { _minSize = value; Changed(); } }
    public float MaxFontSize { get => _maxSize; set { _maxSize = value; Changed(); } }

    /// <summary>Only the part inside the rectangle is drawn.</summary>
    public bool ClipToRect { get; set; }

    /// <summary>Moves the drawn text (input fields scroll long lines with it).</summary>
    internal Vector2 DrawOffset { get; set; }

    void Changed()
    {
        _layout = null;
        _prefWidth = -1f;
        _prefHeightFor = (float.NaN, 0f);
        // A speedometer's digits change every frame: a text whose size no layout reads moves no rectangle.
        if (LayoutRebuilder.SizeIsRead(this)) SetLayoutDirty();
    }

    TextSettings Settings() => new()
    {
        Font = Font, FontSize = _fontSize, Style = _style, Color = Color, RichText = _rich, Alignment = _alignment,
        Wrap = _wrap, Overflow = _overflow, LineSpacing = _lineSpacing, Margins = _margins,
        AutoSize = _autoSize, MinSize = _minSize, MaxSize = _maxSize,
    };

    /// <summary>The text laid out in the current rectangle.</summary>
    public TextLayoutResult Layout
    {
        get
        {
            var box = RectTransform.Rect.size;
            var settings = Settings();
            if (_layout == null || _layoutBox != box || _layoutText != _text || _layoutSettings != settings)
            {
                _layout = TextLayout.Layout(_text, settings, box);
                _layoutBox = box;
                _layoutText = _text;
                _layoutSettings = settings;
            }
            return _layout;
        }
    }

    /// <summary>Lays the text out again now (after changes, before reading sizes).</summary>
    public void ForceMeshUpdate() => _layout = null;

    /// <summary>The font size in use (the auto-sized one when auto-sizing).</summary>
    public float FontSizeUsed => Layout.FontSize;

    /// <summary>Width and height of the text as shown (lines that fit), without margins.</summary>
    public float RenderedWidth => Layout.Width;
    public float RenderedHeight => Layout.Height;
    public Vector2 RenderedSize => new(RenderedWidth, RenderedHeight);

    /// <summary>The text did not fit and some of it is not shown.</summary>
    public bool IsTruncated => Layout.Truncated;

    /// <summary>The text without markup.</summary>
    public string ParsedText => Layout.Text;

    /// <summary>The size the text wants: unwrapped width, and the height when wrapped at <paramref name="width"/>.</summary>
    public Vector2 GetPreferredValues(string text, float width, float height)
    {
        var s = Settings() with { Overflow = TextOverflow.Overflow, AutoSize = false, Margins = Vector4.Zero };
        var free = TextLayout.Layout(text, s with { Wrap = false }, new Vector2(float.PositiveInfinity, float.PositiveInfinity));
        float w = free.Width + _margins.X + _margins.Z;
        float innerW = float.IsFinite(width) && width > 0 ? width - _margins.X - _margins.Z : float.PositiveInfinity;
        var wrapped = _wrap && float.IsFinite(innerW) ? TextLayout.Layout(text, s, new Vector2(innerW, float.PositiveInfinity)) : free;
        return new Vector2(float.IsFinite(width) && width > 0 ? MathF.Min(w, width) : w, wrapped.Height + _margins.Y + _margins.W);
    }

    public Vector2 GetPreferredValues(float width, float height) => GetPreferredValues(_text, width, height);

    // ---- layout element ---------------------------------------------------------------------------

    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
    public float MinWidth => 0f;
    public float MinHeight => 0f;
    public float FlexibleWidth => -1f;
    public float FlexibleHeight => -1f;
    public int LayoutPriority => 0;

    public float PreferredWidth
    {
        get
        {
            if (_prefWidth < 0f)
            {
                var s = Settings() with { Wrap = false, Overflow = TextOverflow.Overflow, AutoSize = false, Margins = Vector4.Zero };
                _prefWidth = TextLayout.Layout(_text, s, new Vector2(float.PositiveInfinity, float.PositiveInfinity)).Width + _margins.X + _margins.Z;
            }
            return _prefWidth;
        }
    }

    public float PreferredHeight
    {
        get
        {
            float w = RectTransform.Rect.width;
            if (_prefHeightFor.width != w)
            {
                var s = Settings() with { Overflow = TextOverflow.Overflow, AutoSize = false, Margins = Vector4.Zero };
                float inner = w - _margins.X - _margins.Z;
                var box = new Vector2(_wrap ? MathF.Max(0f, inner) : float.PositiveInfinity, float.PositiveInfinity);
                _prefHeightFor = (w, TextLayout.Layout(_text, s, box).Height + _margins.Y + _margins.W);
            }
            return _prefHeightFor.height;
        }
    }

    // ---- drawing ------------------------------------------------------------------------------------

    protected internal override void Populate(UiMesher m)
    {
        var layout = Layout;
        if (layout.Glyphs.Count == 0) return;
        var rect = RectTransform.Rect;
        var clip = m.Clip;
        if (ClipToRect) m.Clip = Intersect(m.Clip, RectTransformUtility.ScreenRect(RectTransform, Canvas?.EventCamera));
        EmitGlyphs(m, layout, new Vector2(rect.xMin, rect.yMax) + DrawOffset, Color, CurrentTint());
        m.Clip = clip;
    }

    /// <summary>Writes laid-out glyphs as textured quads; <paramref name="origin"/> is the text box's top-left corner.</summary>
    internal static void EmitGlyphs(UiMesher m, TextLayoutResult layout, Vector2 origin, Color baseColor, Color tint)
    {
        float pixelScale = m.PixelScale;
        foreach (var g in layout.Glyphs)
        {
            var c = g.Color;
            if (c != baseColor) c.a *= baseColor.a;
            c *= tint;
            var pen = origin + new Vector2(g.X, -g.Baseline);
            if (g.Face.IsBuiltin)
            {
                m.BuiltinText(char.ConvertFromUtf32(g.Codepoint is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF) ? g.Codepoint : '?'), pen, g.Size, c);
                continue;
            }
            var ag = GlyphAtlas.Get(g.Face, g.Glyph, g.Size * pixelScale, g.Italic, g.Bold);
            if (ag.Page == null) continue;
            float ppu = ag.PixelSize / g.Size;
            var local = Rect.MinMaxRect(pen.X + ag.Left / ppu, pen.Y + (ag.Top - ag.Height) / ppu, pen.X + (ag.Left + ag.Width) / ppu, pen.Y + ag.Top / ppu);
            const float s = GlyphAtlasPage.Size;
            var uv = Rect.MinMaxRect(ag.X / s, 1f - (ag.Y + ag.Height) / s, (ag.X + ag.Width) / s, 1f - ag.Y / s);
            m.GlyphRect(ag.Page, local, uv, c);
        }
    }

    internal static Rect? Intersect(Rect? a, Rect b)
    {
        if (a is not { } r) return b;
        return Rect.MinMaxRect(MathF.Max(r.xMin, b.xMin), MathF.Max(r.yMin, b.yMin), MathF.Min(r.xMax, b.xMax), MathF.Min(r.yMax, b.yMax));
    }
}
