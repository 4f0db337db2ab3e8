using System.Numerics;
using Platform;
using Platform.Rendering;

namespace Desktop.Rendering;

/// <summary>
/// The nearby lights of each drawn renderer, gathered while collecting so that its program can be compiled for
/// exactly that many (a fixed count unrolls the light loop; none drops it). Spot lights whose cone misses the
/// renderer add nothing there and are left out.
/// </summary>
public sealed partial class WorldRenderer
{
    // This view's lights, each renderer's run of them named by its items.
    readonly List<Light> _viewLights = new();
    readonly List<Light> _gathered = new();

    (int start, int count) GatherFor(RenderWorld rw, Renderer r, Bounds b)
    {
        int start = _viewLights.Count;
        int n = rw.GatherLights(b, r.GameObject.Layer, Math.Min(MaxLightsPerObject, ShaderSources.MaxLights), _gathered);
        for (int i = 0; i < n; i++)
            if (!SpotMisses(_gathered[i], b)) _viewLights.Add(_gathered[i]);
        return (start, _viewLights.Count - start);
    }

    /// <summary>Whether the bounds lie wholly outside a spot light's outer cone (the sphere around them does).</summary>
    internal static bool SpotMisses(Light l, Bounds b)
    {
        if (l.Type != LightType.Spot) return false;
        // Under a right angle: spot angles stop at 179 degrees.
        float half = l.SpotAngle * 0.5f * Mathf.Deg2Rad;
        float radius = b.extents.Length();
        var v = b.center - l.Transform.Position;
        var axis = Vector3.Normalize(l.Transform.Forward);
        float along = Vector3.Dot(v, axis);
        float across = MathF.Sqrt(MathF.Max(v.LengthSquared() - along * along, 0f));
        // The sphere's distance from the cone's side, and whether it lies wholly behind the apex.
        return MathF.Cos(half) * across - MathF.Sin(half) * along > radius || along < -radius;
    }
}
