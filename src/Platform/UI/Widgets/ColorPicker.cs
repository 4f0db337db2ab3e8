using System.Numerics;
using System.Runtime.CompilerServices;

namespace Platform.UI;

/// <summary>
/// A colour picker: a saturation-value square, a hue bar, a preview and a hex field. Whenever it refreshes its hex
/// field (after every change of its colour by code, by pointer, by a hue or colour shift, and while being enabled)
/// and that field's object is active, it writes "#RRGGBB" into the field without change notification and stores
/// the field's text under <see cref="PrefsKey"/>. Typing into the hex field changes the colour without that refresh.
/// At the end of being enabled it puts the stored text back into the hex field, with change notification.
/// </summary>
public class ColorPicker : Behaviour
{
    public sealed class ColorEvent : UiEvent<Color> { }

    float _h, _s, _v = 1f;
    Color _color = Color.white;
    InputField? _hexField;

    static readonly object DefaultKeySlot = new();
    string? _prefsKey;

    /// <summary>The preferences key the hex text is stored under: its own, else its world's default.</summary>
    public string PrefsKey
    {
        get => _prefsKey ?? DefaultPrefsKey(World);
        set => _prefsKey = value;
    }

    /// <summary>The key a world's pickers store under unless given their own; the game names it.</summary>
    public static string DefaultPrefsKey(World world) => world.GetSlot(DefaultKeySlot, () => new StrongBox<string>("ColorPickerHex")).Value!;

    public static void SetDefaultPrefsKey(World world, string key) => world.GetSlot(DefaultKeySlot, () => new StrongBox<string>(key)).Value = key;

    public ColorEvent OnColorChanged { get; set; } = new();
    public ColorPickerArea? SaturationValueArea { get; set; }
    public ColorPickerArea? HueArea { get; set; }
    public Image? Preview { get; set; }

    public InputField? HexField
    {
        get => _hexField;
        set
        {
            _hexField?.OnValueChanged.RemoveListener(OnHexTyped);
            _hexField = value;
            _hexField?.OnValueChanged.AddListener(OnHexTyped);
        }
    }

    /// <summary>The chosen colour (opaque). Setting it refreshes the hex field.</summary>
    public Color Color
    {
        get => _color;
        set => Apply(value, refreshHex: true, keepHue: false);
    }

    public float Hue => _h;
    public float Saturation => _s;
    public float Value => _v;

    protected internal override void Awake()
    {
        // Clones come without run-time listeners: hook the field again.
        if (_hexField != null) { _hexField.OnValueChanged.RemoveListener(OnHexTyped); _hexField.OnValueChanged.AddListener(OnHexTyped); }
    }

    protected internal override void OnEnable()
    {
        UpdateVisuals();
        RefreshHexField();
        if (_hexField != null) _hexField.Text = World.Prefs.GetString(PrefsKey, "");
    }

    /// <summary>Turns the hue by a share of the circle (wrapping), keeping saturation and value.</summary>
    public void ShiftHue(float delta) => SetHsv(Mathf.Repeat(_h + delta, 1f), _s, _v);

    /// <summary>Moves saturation and value by the given amounts (clamped), keeping the hue.</summary>
    public void ShiftColor(float saturationDelta, float valueDelta) => SetHsv(_h, Mathf.Clamp01(_s + saturationDelta), Mathf.Clamp01(_v + valueDelta));

    /// <summary>Sets the colour from hue, saturation and value (each 0..1) and refreshes the hex field.</summary>
    public void SetHsv(float h, float s, float v)
    {
        _h = Mathf.Clamp01(h);
        _s = Mathf.Clamp01(s);
        _v = Mathf.Clamp01(v);
        var c = Color.HSVToRGB(_h, _s, _v, false);
        c.a = 1f;
        Apply(c, refreshHex: true, keepHue: true);
    }

    void Apply(Color c, bool refreshHex, bool keepHue)
    {
        c.a = 1f;
        if (!keepHue)
        {
            Color.RGBToHSV(c, out var h, out var s, out var v);
            // Greys and black have no hue of their own: keep the bar where it was.
            if (s > 0f && v > 0f) _h = h;
            if (v > 0f) _s = s;
            _v = v;
        }
        bool changed = c != _color;
        _color = c;
        UpdateVisuals();
        if (refreshHex) RefreshHexField();
        if (changed) OnColorChanged.Invoke(c);
    }

    void RefreshHexField()
    {
        if (_hexField == null || !_hexField.IsAlive || !_hexField.GameObject.ActiveInHierarchy) return;
        _hexField.SetTextWithoutNotify("#" + ColorUtility.ToHtmlStringRGB(_color));
        World.Prefs.SetString(PrefsKey, _hexField.Text);
    }

    void OnHexTyped(string text)
    {
        var trimmed = (text ?? "").Trim().Trim('#');
        if (ColorUtility.TryParseHtmlString("#" + trimmed, out var c)) Apply(c, refreshHex: false, keepHue: false);
    }

    /// <summary>A pointer on one of the areas, at a share (0..1) of its width and height.</summary>
    internal void PickAt(ColorPickerArea area, Vector2 share)
    {
        if (area == HueArea) SetHsv(area.Vertical ? share.Y : share.X, _s, _v);
        else SetHsv(_h, share.X, share.Y);
    }

    void UpdateVisuals()
    {
        if (Preview != null) Preview.Color = _color;
    }
}

/// <summary>One pickable area of a colour picker: the saturation-value square or the hue bar (with its marker).</summary>
public sealed class ColorPickerArea : Graphic, IPointerDownHandler, IDragHandler, IInitializePotentialDragHandler
{
    public enum AreaKind { SaturationValue, Hue }

    public ColorPicker? Picker { get; set; }
    public AreaKind Kind { get; set; }
    /// <summary>The hue runs up the bar (on) or across it (off).</summary>
    public bool Vertical { get; set; } = true;

    public void OnPointerDown(PointerEventData eventData) => Pick(eventData);
    public void OnDrag(PointerEventData eventData) => Pick(eventData);
    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    void Pick(PointerEventData data)
    {
        if (Picker == null || !Picker.IsActiveAndEnabled) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(RectTransform, data.Position, data.PressEventCamera, out var local)) return;
        var r = RectTransform.Rect;
        var share = new Vector2(Mathf.Clamp01((local.X - r.xMin) / MathF.Max(1e-4f, r.width)), Mathf.Clamp01((local.Y - r.yMin) / MathF.Max(1e-4f, r.height)));
        Picker.PickAt(this, share);
    }

    protected internal override void Populate(UiMesher m)
    {
        var r = RectTransform.Rect;
        float h = Picker?.Hue ?? 0f, s = Picker?.Saturation ?? 1f, v = Picker?.Value ?? 1f;
        var uv = Vector2.Zero;
        if (Kind == AreaKind.SaturationValue)
        {
            // A grid of small quads follows the colour square closely enough with per-corner colours.
            const int n = 12;
            for (int i = 0; i < n; i++)
                for (int j = 0; j < n; j++)
                {
                    float s0 = i / (float)n, s1 = (i + 1) / (float)n, v0 = j / (float)n, v1 = (j + 1) / (float)n;
                    var p00 = new Vector2(r.x + s0 * r.width, r.y + v0 * r.height);
                    var p10 = new Vector2(r.x + s1 * r.width, r.y + v0 * r.height);
                    var p01 = new Vector2(r.x + s0 * r.width, r.y + v1 * r.height);
                    var p11 = new Vector2(r.x + s1 * r.width, r.y + v1 * r.height);
                    Color C(float ss, float vv) => Color.HSVToRGB(h, ss, vv, false);
                    m.Triangle(null, p00, p01, p11, uv, uv, uv, C(s0, v0), C(s0, v1), C(s1, v1));
                    m.Triangle(null, p00, p11, p10, uv, uv, uv, C(s0, v0), C(s1, v1), C(s1, v0));
                }
            Marker(m, new Vector2(r.x + s * r.width, r.y + v * r.height), 6f);
        }
        else
        {
            const int n = 6;
            for (int i = 0; i < n; i++)
            {
                float h0 = i / (float)n, h1 = (i + 1) / (float)n;
                var c0 = Color.HSVToRGB(h0, 1, 1, false);
                var c1 = Color.HSVToRGB(h1 >= 1f ? 0f : h1, 1, 1, false);
                Vector2 a, b, c, d;
                if (Vertical)
                {
                    a = new(r.xMin, r.y + h0 * r.height); b = new(r.xMin, r.y + h1 * r.height);
                    c = new(r.xMax, r.y + h1 * r.height); d = new(r.xMax, r.y + h0 * r.height);
                    m.Triangle(null, a, b, c, uv, uv, uv, c0, c1, c1);
                    m.Triangle(null, a, c, d, uv, uv, uv, c0, c1, c0);
                }
                else
                {
                    a = new(r.x + h0 * r.width, r.yMin); b = new(r.x + h0 * r.width, r.yMax);
                    c = new(r.x + h1 * r.width, r.yMax); d = new(r.x + h1 * r.width, r.yMin);
                    m.Triangle(null, a, b, c, uv, uv, uv, c0, c0, c1);
                    m.Triangle(null, a, c, d, uv, uv, uv, c0, c1, c1);
                }
            }
            var at = Vertical ? new Vector2(r.center.X, r.y + h * r.height) : new Vector2(r.x + h * r.width, r.center.Y);
            var half = Vertical ? new Vector2(r.width * 0.5f + 3f, 3f) : new Vector2(3f, r.height * 0.5f + 3f);
            Frame(m, Rect.MinMaxRect(at.X - half.X, at.Y - half.Y, at.X + half.X, at.Y + half.Y));
        }
    }

    static void Marker(UiMesher m, Vector2 at, float radius) => Frame(m, Rect.MinMaxRect(at.X - radius, at.Y - radius, at.X + radius, at.Y + radius));

    static void Frame(UiMesher m, Rect box)
    {
        var full = new Rect(0, 0, 1, 1);
        float t = 2f;
        foreach (var (inset, color) in new[] { (0f, new Color(0, 0, 0, 0.85f)), (1f, Color.white) })
        {
            var b = Rect.MinMaxRect(box.xMin + inset, box.yMin + inset, box.xMax - inset, box.yMax - inset);
            m.Rect(null, Rect.MinMaxRect(b.xMin, b.yMin, b.xMax, b.yMin + t), full, color);
            m.Rect(null, Rect.MinMaxRect(b.xMin, b.yMax - t, b.xMax, b.yMax), full, color);
            m.Rect(null, Rect.MinMaxRect(b.xMin, b.yMin, b.xMin + t, b.yMax), full, color);
            m.Rect(null, Rect.MinMaxRect(b.xMax - t, b.yMin, b.xMax, b.yMax), full, color);
        }
    }
}
