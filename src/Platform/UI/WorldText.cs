using System.Numerics;
using Platform.Rendering;

namespace Platform.UI;

/// <summary>
/// Text standing in the 3D world (name plates, signs): laid out in the object's XY plane, readable when seen
/// along the object's forward, sized in world units per font em.
/// </summary>
public sealed class WorldText : Behaviour
{
    string _text = "";
    TextLayoutResult? _layout;
    TextSettings? _settings;
    string? _layoutText;
    float _fontSize = 0.5f;
    Font? _font;
    FontStyle _style;
    TextAnchor _anchor = TextAnchor.MiddleCenter;
    bool _rich = true;
    float _wrapWidth;
    float _lineSpacing = 1f;

    public string Text { get => _text; set => _text = value ?? ""; }
    public Font Font { get => _font ?? Font.Default; set => _font = value; }
    /// <summary>Height of one em in world units.</summary>
    public float FontSize { get => _fontSize; set => _fontSize = MathF.Max(0.001f, value); }
    public FontStyle FontStyle { get => _style; set => _style = value; }
    public Color Color { get; set; } = Color.white;
    /// <summary>Which point of the text block sits at the object's position; lines align the same way.</summary>
    public TextAnchor Anchor { get => _anchor; set => _anchor = value; }
    public bool RichText { get => _rich; set => _rich = value; }
    /// <summary>Lines break at this width in world units; 0 lets them run.</summary>
    public float WrapWidth { get => _wrapWidth; set => _wrapWidth = MathF.Max(0f, value); }
    public float LineSpacing { get => _lineSpacing; set => _lineSpacing = value; }

    protected internal override void OnEnable() => UISystem.Of(World).Register(this);
    protected internal override void OnDisable() => UISystem.Of(World).Unregister(this);

    /// <summary>The text laid out, in world units of the object's plane (y down from the block's top).</summary>
    public TextLayoutResult Layout
    {
        get
        {
            var s = new TextSettings
            {
                Font = Font, FontSize = _fontSize, Style = _style, Color = Color, RichText = _rich, Alignment = _anchor,
                Wrap = _wrapWidth > 0f, LineSpacing = _lineSpacing,
            };
            if (_layout == null || _settings != s || _layoutText != _text)
            {
                float width = _wrapWidth;
                // An unwrapped block is as wide as its widest line; its lines align within that width.
                if (width <= 0f) width = TextLayout.Layout(_text, s, new Vector2(float.PositiveInfinity, float.PositiveInfinity)).Width + 1e-3f;
                _layout = TextLayout.Layout(_text, s with { Alignment = AlignTop(_anchor) }, new Vector2(width, float.PositiveInfinity));
                _settings = s;
                _layoutText = _text;
            }
            return _layout;
        }
    }

    /// <summary>Size of the text block in world units (before the object's scale).</summary>
    public Vector2 Size => new(_wrapWidth > 0f ? _wrapWidth : Layout.Width, Layout.Height);

    static TextAnchor AlignTop(TextAnchor a) => (TextAnchor)((int)a % 3);

    internal void Populate(UiMesher m, Camera cam)
    {
        var layout = Layout;
        if (layout.Glyphs.Count == 0) return;
        var size = Size;
        float ax = ((int)_anchor % 3) * 0.5f, ay = 1f - ((int)_anchor / 3) * 0.5f;
        var origin = new Vector2(-size.X * ax, size.Y * (1f - ay));
        var mat = Transform.LocalToWorldMatrix;
        m.LocalToWorld = mat;
        m.Project = w => cam.WorldToScreenPoint(w);
        m.Clip = null;
        m.Alpha = 1f;
        var a = cam.WorldToScreenPoint(mat.Translation);
        var b = cam.WorldToScreenPoint(Vector3.Transform(Vector3.UnitY, mat));
        if (a.Z <= 0f) return;
        float ppu = new Vector2(b.X - a.X, b.Y - a.Y).Length();
        m.PixelsPerUnit = float.IsFinite(ppu) ? Math.Clamp(ppu, 1e-3f, 4096f) : 1f;
        Label.EmitGlyphs(m, layout, origin, Color, Color.white);
    }
}
