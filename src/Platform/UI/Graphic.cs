using System.Collections.Concurrent;
using System.Numerics;
using Platform.Rendering;

namespace Platform.UI;

/// <summary>
/// Something the UI draws in its rectangle: an image, a label. It can be hit by pointers (raycast target) and
/// tinted by a colour fade (buttons use this for their states).
/// </summary>
public abstract class Graphic : Behaviour
{
    Color _color = Color.white;
    Color _tintFrom = Color.white, _tintTo = Color.white;
    double _tintStart;
    float _tintDuration;
    bool _tintUnscaled = true;

    public Color Color
    {
        get => _color;
        set { if (_color != value) { _color = value; SetVerticesDirty(); } }
    }

    /// <summary>Pointers stop at this graphic (and reach the handlers on it and above it).</summary>
    public bool RaycastTarget
    {
        get => _raycastTarget;
        set { _raycastTarget = value; Transform.MarkHitStale(); }
    }
    bool _raycastTarget = true;

    /// <summary>Shrinks (positive) or grows (negative) the hit area: left, bottom, right, top.</summary>
    public Vector4 RaycastPadding
    {
        get => _raycastPadding;
        set { _raycastPadding = value; Transform.MarkHitStale(); }
    }
    Vector4 _raycastPadding;

    public RectTransform RectTransform => Transform as RectTransform ?? GameObject.AddComponent<RectTransform>();

    public Canvas? Canvas => GameObject.GetComponentInParent<Canvas>(true);

    /// <summary>The texture drawn, if any.</summary>
    public virtual Texture? MainTexture => null;

    /// <summary>What the graphic finally looks like: its colour times the running fade.</summary>
    public Color DrawColor => _color * CurrentTint();

    protected internal override void Awake()
    {
        _ = RectTransform;
    }

    protected internal override void OnEnable() => SetLayoutDirty();
    protected internal override void OnDisable() => SetLayoutDirty();

    /// <summary>Fades the tint towards a colour (or only its alpha, or only its RGB) over a duration.</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha, bool useRGB = true)
    {
        var now = CurrentTint();
        var to = new Color(useRGB ? target.r : now.r, useRGB ? target.g : now.g, useRGB ? target.b : now.b, useAlpha ? target.a : now.a);
        _tintFrom = now;
        _tintTo = to;
        _tintUnscaled = ignoreTimeScale;
        _tintStart = Clock();
        _tintDuration = MathF.Max(0f, duration);
    }

    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale)
        => CrossFadeColor(new Color(1, 1, 1, alpha), duration, ignoreTimeScale, useAlpha: true, useRGB: false);

    double Clock() => _tintUnscaled ? World.Time.UnscaledTimeAsDouble : World.Time.TimeAsDouble;

    internal Color CurrentTint()
    {
        if (_tintDuration <= 0f) return _tintTo;
        float t = (float)((Clock() - _tintStart) / _tintDuration);
        return t >= 1f ? _tintTo : Color.Lerp(_tintFrom, _tintTo, t);
    }

    public virtual void SetVerticesDirty() { }
    public virtual void SetLayoutDirty() => UISystem.MarkLayoutDirty(this);
    public void SetAllDirty() { SetLayoutDirty(); SetVerticesDirty(); }

    /// <summary>Writes the graphic's triangles in its rectangle's space.</summary>
    protected internal abstract void Populate(UiMesher mesher);

    /// <summary>Whether a screen point falls on this graphic (its rectangle less its padding).</summary>
    public virtual bool Raycast(Vector2 screenPoint, Camera? eventCamera)
        => HitByRay(RectTransformUtility.ScreenPointToRay(eventCamera, screenPoint));

    static readonly ConcurrentDictionary<Type, bool> OwnRaycast = new();

    /// <summary><see cref="Raycast"/> with the point's ray already worked out (one ray serves a whole canvas).</summary>
    internal bool Hit(Vector2 screenPoint, Camera? eventCamera, in Ray ray)
        => OwnsRaycast ? Raycast(screenPoint, eventCamera) : HitByRay(ray);

    /// <summary>Whether this type tests hits its own way.</summary>
    internal bool OwnsRaycast => OwnRaycast.GetOrAdd(GetType(), static t =>
        t.GetMethod(nameof(Raycast), [typeof(Vector2), typeof(Camera)])!.DeclaringType != typeof(Graphic));

    bool HitByRay(in Ray ray)
    {
        var rect = RectTransform;
        if (!RectTransformUtility.RayToLocalPointInRectangle(rect, ray, out var local)) return false;
        var r = rect.Rect;
        var p = RaycastPadding;
        return local.X >= r.xMin + p.X && local.X <= r.xMax - p.Z && local.Y >= r.yMin + p.Y && local.Y <= r.yMax - p.W;
    }
}

/// <summary>A region of a texture drawn by images, with a border for nine-slice stretching.</summary>
public sealed class Sprite : EngineObject
{
    Sprite(Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit, Vector4 border) : base(World.Current)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit > 0 ? pixelsPerUnit : 100f;
        Border = border;
    }

    public Texture Texture { get; }
    /// <summary>The region in texture pixels from the bottom-left corner.</summary>
    public Rect Rect { get; }
    /// <summary>The pivot as a share of the region.</summary>
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }
    /// <summary>Border widths in pixels: left, bottom, right, top.</summary>
    public Vector4 Border { get; }

    /// <summary>The region in texture coordinates (0..1, v up).</summary>
    public Rect UvRect
    {
        get
        {
            float w = Math.Max(1, Texture.Width), h = Math.Max(1, Texture.Height);
            return new Rect(Rect.x / w, Rect.y / h, Rect.width / w, Rect.height / h);
        }
    }

    public static Sprite Create(Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return new Sprite(texture, rect, pivot, pixelsPerUnit, border);
    }

    /// <summary>The whole texture as a sprite with a centred pivot.</summary>
    public static Sprite Create(Texture texture, Vector4 border = default)
        => Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), 100f, border);
}
