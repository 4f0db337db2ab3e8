using System.Numerics;
using Platform;

namespace Desktop.Rendering;

/// <summary>A profiling count of how much shading the drawn meshes ask for (see <see cref="ShadingCount"/>).</summary>
public sealed partial class WorldRenderer
{
    void CountShading(View view, Bounds b, int lights, bool shadowed)
    {
        double area = ScreenArea(view, b);
        var c = LastPasses.Shading;
        LastPasses.Shading = new ShadingCount(c.Pixels + area, c.LightPixels + area * lights, c.ShadowedPixels + (shadowed ? area : 0));
    }

    /// <summary>The pixels of the rectangle round the bounds on screen; all of the view when they reach behind the eye.</summary>
    static double ScreenArea(View view, Bounds b)
    {
        var (lo, hi) = (b.min, b.max);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var p = Corner(lo, hi, i);
            var q = Vector4.Transform(new Vector4(p, 1f), view.ViewProj);
            if (q.W <= 1e-3f) return (double)view.PixelW * view.PixelH;
            var s = new Vector2(q.X, q.Y) / q.W;
            min = Vector2.Min(min, s);
            max = Vector2.Max(max, s);
        }
        min = Vector2.Clamp(min, -Vector2.One, Vector2.One);
        max = Vector2.Clamp(max, -Vector2.One, Vector2.One);
        return (double)(max.X - min.X) * (max.Y - min.Y) / 4 * view.PixelW * view.PixelH;
    }

    /// <summary>One of the eight corners of a box, by the bits of its number.</summary>
    static Vector3 Corner(Vector3 lo, Vector3 hi, int i)
        => new((i & 1) != 0 ? hi.X : lo.X, (i & 2) != 0 ? hi.Y : lo.Y, (i & 4) != 0 ? hi.Z : lo.Z);
}
