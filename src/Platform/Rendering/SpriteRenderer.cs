using System.Numerics;
using Platform.UI;

namespace Platform.Rendering;

public enum SpriteDrawMode { Simple, Sliced, Tiled }

/// <summary>How a world sprite turns: as placed, always facing the camera, or facing it while staying upright.</summary>
public enum BillboardMode { None, FaceCamera, Upright }

/// <summary>
/// Draws a sprite in the world, in the object's XY plane (facing -Z) unless it is a billboard. Sliced sprites keep
/// their borders at their pixel size while the middle stretches to <see cref="Size"/>.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.white;
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }
    public SpriteDrawMode DrawMode { get; set; } = SpriteDrawMode.Simple;
    /// <summary>World size for sliced and tiled drawing.</summary>
    public Vector2 Size { get; set; } = Vector2.One;
    public BillboardMode Billboard { get; set; } = BillboardMode.None;

    /// <summary>World size of a sprite at scale 1: its pixels over its pixels per unit.</summary>
    public static Vector2 NativeSize(Sprite sprite) => new(sprite.Rect.width / sprite.PixelsPerUnit, sprite.Rect.height / sprite.PixelsPerUnit);

    public Vector2 DrawnSize => DrawMode == SpriteDrawMode.Simple ? (Sprite != null ? NativeSize(Sprite) : Vector2.Zero) : Size;

    public override Bounds LocalBounds
    {
        get
        {
            if (Sprite == null) return default;
            var s = DrawnSize;
            var c = new Vector2((0.5f - Sprite.Pivot.X) * s.X, (0.5f - Sprite.Pivot.Y) * s.Y);
            // Billboards turn freely, so take the sphere around the quad.
            if (Billboard != BillboardMode.None)
            {
                float r = s.Length() * 0.5f + c.Length();
                return new Bounds(Vector3.Zero, new Vector3(r * 2));
            }
            return new Bounds(new Vector3(c, 0), new Vector3(s, 0.01f));
        }
    }
}
