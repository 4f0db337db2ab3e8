/*
 * Turns a sprite, a plain colour or a raw texture into quads and triangles for the mesher.
 * Populate reads the active sprite, its texture region and the tinted colour, fits the rectangle
 * to the sprite's aspect if asked, then picks Sliced, Filled or one plain quad. Filled cuts the
 * quad for straight fills and builds a triangle fan for radial ones, where Boundary finds the
 * point at which a ray leaves the rectangle. Image also reports a preferred size to layout, using
 * the same scale as its nine-slice borders. RawImage has no such modes and draws its texture part
 * as one quad.
 */
using System.Numerics;
using Platform.Rendering;

namespace Platform.UI;

/// <summary>
/// A sprite (or plain colour) in a rectangle: stretched, nine-sliced, or filled part-way (horizontally, vertically
/// or radially, as for cooldown rings), optionally keeping the sprite's aspect.
/// </summary>
public class Image : Graphic, ILayoutElement
{
    public enum ImageType { Simple, Sliced, Tiled, Filled }
    public enum FillMethodKind { Horizontal, Vertical, Radial90, Radial180, Radial360 }
    /// <summary>
    /// FillOrigin holds these as a bare int, so the order of the values matters: 1 is Right here,
    /// Top in OriginVertical and TopLeft in Origin90. Reordering an enum would turn fills already
    /// set up.
    /// </summary>
    public enum OriginHorizontal { Left, Right }
    public enum OriginVertical { Bottom, Top }
    public enum Origin90 { BottomLeft, TopLeft, TopRight, BottomRight }
    public enum Origin180 { Bottom, Left, Top, Right }
    public enum Origin360 { Bottom, Right, Top, Left }

    /// <summary>
    /// Kept within 0..1 by the setter, so Populate and Filled can use it as a share without
    /// checking it again.
    /// </summary>
    float _fillAmount = 1f;

    public Sprite? Sprite { get; set; }
    /// <summary>Shown instead of <see cref="Sprite"/> while set (the sprite-swap state of a button).</summary>
    public Sprite? OverrideSprite { get; set; }
    public Sprite? ActiveSprite => OverrideSprite ?? Sprite;
    public ImageType Type { get; set; }
    public bool PreserveAspect { get; set; }
    public bool FillCenter { get; set; } = true;
    public FillMethodKind FillMethod { get; set; } = FillMethodKind.Radial360;
    public float FillAmount { get => _fillAmount; set => _fillAmount = Mathf.Clamp01(value); }
    public bool FillClockwise { get; set; } = true;
    /// <summary>Which edge or corner the fill starts from; the meaning follows <see cref="FillMethod"/>'s Origin enum.</summary>
    public int FillOrigin { get; set; }
    public float PixelsPerUnitMultiplier { get; set; } = 1f;

    public override Texture? MainTexture => ActiveSprite?.Texture;

    /// <summary>
    /// The canvas's reference pixels per unit (100 without a canvas) over the sprite's own and the
    /// multiplier: 100 / 200 / 1 gives 0.5, so a 40 pixel border is 20 units wide. The floor of
    /// 0.0001 keeps a zero or negative multiplier from dividing by zero or turning sizes negative.
    /// </summary>
    float SpriteUnitsPerPixel()
    {
        var s = ActiveSprite;
        float reference = Canvas?.ReferencePixelsPerUnit ?? 100f;
        return s == null ? 1f : reference / s.PixelsPerUnit / MathF.Max(0.0001f, PixelsPerUnitMultiplier);
    }

    /// <summary>Sizes the rectangle to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        var s = ActiveSprite;
        if (s == null) return;
        var rt = RectTransform;
        // With both anchors at one point SizeDelta is the whole size, not a difference from a
        // stretched span, so the anchors must be joined for the next line to mean what it says. A
        // 64 pixel sprite at 200 pixels per unit with a reference of 100 becomes 32 units.
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = s.Rect.size * (reference() / s.PixelsPerUnit);
        float reference() => Canvas?.ReferencePixelsPerUnit ?? 100f;
    }

    protected internal override void Populate(UiMesher m)
    {
        var rect = RectTransform.Rect;
        var sprite = ActiveSprite;
        var tex = sprite?.Texture;
        var uv = sprite?.UvRect ?? new Rect(0, 0, 1, 1);
        var color = DrawColor;
        // The pattern covers both Simple and Filled, so a partial fill sweeps over the fitted
        // rectangle, not the full one. The height is raised to at least 1 to keep an empty sprite
        // region from dividing by zero.
        if (PreserveAspect && sprite != null && Type is ImageType.Simple or ImageType.Filled) rect = FitAspect(rect, sprite.Rect.width / MathF.Max(1f, sprite.Rect.height));

        switch (Type)
        {
            // A missing sprite or an all-zero border leaves nothing to slice, so such an image
            // falls through to the single quad. So does a Filled image at exactly 1, which needs
            // no fan.
            case ImageType.Sliced or ImageType.Tiled when sprite != null && sprite.Border != Vector4.Zero:
                Sliced(m, tex, rect, sprite, color);
                break;
            case ImageType.Filled when FillAmount < 1f:
                Filled(m, tex, rect, uv, color);
                break;
            default:
                m.Rect(tex, rect, uv, color);
                break;
        }
    }

    /// <summary>
    /// Cuts the longer side and shares the freed space by the pivot, so the pivot's point stays
    /// put. A 200 by 100 rectangle with aspect 1 and pivot X 0.5 becomes 100 wide and moves 50 to
    /// the right; with pivot X 0 it stays at the left edge.
    /// </summary>
    Rect FitAspect(Rect r, float aspect)
    {
        if (aspect <= 0f || r.height <= 0f) return r;
        var pivot = RectTransform.Pivot;
        if (r.width / r.height > aspect)
        {
            float w = r.height * aspect;
            r.x += (r.width - w) * pivot.X;
            r.width = w;
        }
        else
        {
            float h = r.width / aspect;
            r.y += (r.height - h) * pivot.Y;
            r.height = h;
        }
        return r;
    }

    void Sliced(UiMesher m, Texture? tex, Rect r, Sprite s, Color color)
    {
        var b = s.Border * SpriteUnitsPerPixel();
        // Borders larger than the rectangle shrink together.
        float sx = b.X + b.Z > r.width && b.X + b.Z > 0 ? r.width / (b.X + b.Z) : 1f;
        // With borders of 20 and 20 in a height of 30 the factor is 0.75, so each takes 15 and the
        // middle row has no height left. The second test keeps zero borders from being divided by.
        float sy = b.Y + b.W > r.height && b.Y + b.W > 0 ? r.height / (b.Y + b.W) : 1f;
        // Four cut lines per axis bound the three columns and rows; the two lists below hold the
        // matching cuts in the texture, index for index.
        float[] xs = { r.xMin, r.xMin + b.X * sx, r.xMax - b.Z * sx, r.xMax };
        float[] ys = { r.yMin, r.yMin + b.Y * sy, r.yMax - b.W * sy, r.yMax };
        var uvr = s.UvRect;
        float tw = Math.Max(1, s.Texture.Width), th = Math.Max(1, s.Texture.Height);
        // Texture cuts use the sprite's unscaled border in pixels, so a border shrunk on screen
        // still shows its whole texture part, only smaller.
        float[] us = { uvr.xMin, uvr.xMin + s.Border.X / tw, uvr.xMax - s.Border.Z / tw, uvr.xMax };
        float[] vs = { uvr.yMin, uvr.yMin + s.Border.Y / th, uvr.yMax - s.Border.W / th, uvr.yMax };
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 3; x++)
            {
                if (x == 1 && y == 1 && !FillCenter) continue;
                // Shrunk or zero borders leave cells without area, and these are skipped.
                if (xs[x + 1] - xs[x] <= 0f || ys[y + 1] - ys[y] <= 0f) continue;
                m.Rect(tex, Rect.MinMaxRect(xs[x], ys[y], xs[x + 1], ys[y + 1]), Rect.MinMaxRect(us[x], vs[y], us[x + 1], vs[y + 1]), color);
            }
    }

    void Filled(UiMesher m, Texture? tex, Rect r, Rect uv, Color color)
    {
        float f = FillAmount;
        if (f <= 0f) return;
        switch (FillMethod)
        {
            case FillMethodKind.Horizontal:
            {
                bool fromRight = FillOrigin == (int)OriginHorizontal.Right;
                // Rectangle and texture region are cut by the same share, so the picture is
                // uncovered, not squeezed: at 0.25 a 200 wide image shows 50 units with a quarter
                // of its texture.
                float w = r.width * f, uw = uv.width * f;
                var part = fromRight ? new Rect(r.xMax - w, r.y, w, r.height) : new Rect(r.x, r.y, w, r.height);
                var upart = fromRight ? new Rect(uv.xMax - uw, uv.y, uw, uv.height) : new Rect(uv.x, uv.y, uw, uv.height);
                m.Rect(tex, part, upart, color);
                return;
            }
            case FillMethodKind.Vertical:
            {
                bool fromTop = FillOrigin == (int)OriginVertical.Top;
                float h = r.height * f, uh = uv.height * f;
                var part = fromTop ? new Rect(r.x, r.yMax - h, r.width, h) : new Rect(r.x, r.y, r.width, h);
                var upart = fromTop ? new Rect(uv.x, uv.yMax - uh, uv.width, uh) : new Rect(uv.x, uv.y, uv.width, uh);
                m.Rect(tex, part, upart, color);
                return;
            }
        }

        // Radial fills: a fan around a centre (the middle, an edge's middle or a corner), swept from the origin.
        Vector2 center;
        // Degrees run counter-clockwise from the right, with up at 90. cwStart is where a
        // clockwise sweep begins: from the bottom-left corner it starts at 90 (up) and ends at 0
        // (right).
        float cwStart, sweep;
        switch (FillMethod)
        {
            case FillMethodKind.Radial90:
                (center, cwStart) = (Origin90)(FillOrigin & 3) switch
                {
                    Origin90.BottomLeft => (new Vector2(r.xMin, r.yMin), 90f),
                    Origin90.TopLeft => (new Vector2(r.xMin, r.yMax), 0f),
                    Origin90.TopRight => (new Vector2(r.xMax, r.yMax), -90f),
                    _ => (new Vector2(r.xMax, r.yMin), 180f),
                };
                sweep = 90f;
                break;
            case FillMethodKind.Radial180:
                (center, cwStart) = (Origin180)(FillOrigin & 3) switch
                {
                    Origin180.Bottom => (new Vector2(r.center.X, r.yMin), 180f),
                    Origin180.Left => (new Vector2(r.xMin, r.center.Y), 90f),
                    Origin180.Top => (new Vector2(r.center.X, r.yMax), 0f),
                    _ => (new Vector2(r.xMax, r.center.Y), -90f),
                };
                sweep = 180f;
                break;
            default:
                center = r.center;
                cwStart = (Origin360)(FillOrigin & 3) switch
                {
                    Origin360.Bottom => -90f,
                    Origin360.Right => 0f,
                    Origin360.Top => 90f,
                    _ => 180f,
                };
                sweep = 360f;
                break;
        }
        float dir = FillClockwise ? -1f : 1f;
        // A counter-clockwise sweep covers the same sector from its other end, so it starts one
        // sweep earlier: 90 - 90 = 0 for the bottom-left corner. A full circle has no other end
        // and keeps its origin.
        float start = FillClockwise || sweep >= 360f ? cwStart : cwStart - sweep;
        float total = sweep * f;

        // Angles are kept relative to the start, in the direction of the fill. Zero and the total
        // are both in the list, so the fan has at least one triangle.
        var angles = new List<float> { 0f };
        Span<Vector2> corners = stackalloc Vector2[] { new(r.xMin, r.yMin), new(r.xMin, r.yMax), new(r.xMax, r.yMax), new(r.xMax, r.yMin) };
        foreach (var c in corners)
        {
            var d = c - center;
            // A corner that is itself the centre has no direction, as with the origin corner of
            // Radial90.
            if (d.LengthSquared() < 1e-8f) continue;
            float a = MathF.Atan2(d.Y, d.X) * Mathf.Rad2Deg;
            // Corners inside the sweep become fan points, since a triangle spanning one would cut
            // it off. Half a clockwise circle from the bottom of a square (start -90, total 180)
            // finds the bottom-left corner at 45 and the top-left at 135, giving three triangles.
            // The small margins drop corners that fall on either end of the sweep.
            float rel = Mathf.Repeat((a - start) * dir, 360f);
            if (rel > 0.001f && rel < total - 0.001f) angles.Add(rel);
        }
        angles.Add(total);
        angles.Sort();

        Vector2 UvOf(Vector2 p) => new(uv.x + (p.X - r.x) / MathF.Max(1e-6f, r.width) * uv.width, uv.y + (p.Y - r.y) / MathF.Max(1e-6f, r.height) * uv.height);
        var cuv = UvOf(center);
        var prev = Boundary(r, center, start + dir * angles[0]);
        for (int i = 1; i < angles.Count; i++)
        {
            var next = Boundary(r, center, start + dir * angles[i]);
            m.Triangle(tex, center, prev, next, cuv, UvOf(prev), UvOf(next), color, color, color);
            prev = next;
        }
    }

    /// <summary>
    /// Follows the ray from the centre to the nearer of the vertical and horizontal edges it heads
    /// for. In a 200 by 100 rectangle at 45 degrees, the middle is about 141 from the right edge
    /// and 71 from the top, so the ray ends on the top, 50 right of the middle.
    /// </summary>
    static Vector2 Boundary(Rect r, Vector2 c, float degrees)
    {
        float rad = degrees * Mathf.Deg2Rad;
        var d = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
        float t = float.MaxValue;
        // The tolerance matters where the centre lies on an edge: the cosine of 90 degrees comes
        // out as a tiny nonzero number, and testing against plain zero could then stop the ray at
        // once on its own edge.
        if (d.X > 1e-6f) t = MathF.Min(t, (r.xMax - c.X) / d.X);
        else if (d.X < -1e-6f) t = MathF.Min(t, (r.xMin - c.X) / d.X);
        if (d.Y > 1e-6f) t = MathF.Min(t, (r.yMax - c.Y) / d.Y);
        else if (d.Y < -1e-6f) t = MathF.Min(t, (r.yMin - c.Y) / d.Y);
        if (t == float.MaxValue || t < 0f) t = 0f;
        return c + d * t;
    }

    // ---- layout -----------------------------------------------------------------------------------

    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
    public float MinWidth => 0f;
    public float PreferredWidth => ActiveSprite is { } s ? s.Rect.width * SpriteUnitsPerPixel() : 0f;
    public float FlexibleWidth => -1f;
    public float MinHeight => 0f;
    public float PreferredHeight => ActiveSprite is { } s ? s.Rect.height * SpriteUnitsPerPixel() : 0f;
    public float FlexibleHeight => -1f;
    public int LayoutPriority => 0;
}

/// <summary>A whole texture (or a part of it by UV rectangle) in a rectangle, without sprite settings.</summary>
public sealed class RawImage : Graphic
{
    public Texture? Texture { get; set; }
    /// <summary>The part of the texture shown, in texture coordinates (v up).</summary>
    public Rect UvRect { get; set; } = new(0, 0, 1, 1);

    public override Texture? MainTexture => Texture;

    public void SetNativeSize()
    {
        if (Texture == null) return;
        var rt = RectTransform;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new Vector2(Texture.Width * UvRect.width, Texture.Height * UvRect.height);
    }

    protected internal override void Populate(UiMesher m) => m.Rect(Texture, RectTransform.Rect, UvRect, DrawColor);
}
