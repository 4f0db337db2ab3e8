using System.Numerics;
using Platform.Rendering;

namespace Platform.UI;

/// <summary>Conversions between screen points and UI rectangles. A null camera means an overlay canvas.</summary>
public static class RectTransformUtility
{
    /// <summary>The ray a screen point stands for: from the camera, or straight into the screen for overlays.</summary>
    public static Ray ScreenPointToRay(Camera? cam, Vector2 screenPoint)
    {
        if (cam != null && cam.IsAlive) return cam.ScreenPointToRay(screenPoint);
        return new Ray(new Vector3(screenPoint, -100000f), Vector3.UnitZ);
    }

    public static Vector2 WorldToScreenPoint(Camera? cam, Vector3 worldPoint)
    {
        if (cam == null || !cam.IsAlive) return new Vector2(worldPoint.X, worldPoint.Y);
        var s = cam.WorldToScreenPoint(worldPoint);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Where the screen point's ray meets the rectangle's plane, in world space.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector3 worldPoint)
        => RayToWorldPointInRectangle(rect, ScreenPointToRay(cam, screenPoint), out worldPoint);

    static bool RayToWorldPointInRectangle(RectTransform rect, in Ray ray, out Vector3 worldPoint)
    {
        worldPoint = default;
        var plane = new Plane(rect.Rotation.Rotate(-Vector3.UnitZ), rect.Position);
        if (!plane.Raycast(ray, out float enter)) return false;
        worldPoint = ray.GetPoint(enter);
        return true;
    }

    /// <summary>The screen point in the rectangle's own space (pivot at the origin).</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector2 localPoint)
        => RayToLocalPointInRectangle(rect, ScreenPointToRay(cam, screenPoint), out localPoint);

    /// <summary>Where a ray meets the rectangle's plane, in the rectangle's own space.</summary>
    internal static bool RayToLocalPointInRectangle(RectTransform rect, in Ray ray, out Vector2 localPoint)
    {
        localPoint = default;
        if (!RayToWorldPointInRectangle(rect, ray, out var world)) return false;
        var l = rect.InverseTransformPoint(world);
        localPoint = new Vector2(l.X, l.Y);
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? cam = null)
        => ScreenPointToLocalPointInRectangle(rect, screenPoint, cam, out var local) && rect.Rect.ContainsInclusive(local);

    static bool ContainsInclusive(this Rect r, Vector2 p) => p.X >= r.xMin && p.X <= r.xMax && p.Y >= r.yMin && p.Y <= r.yMax;

    /// <summary>The screen-space bounding box of a rectangle.</summary>
    public static Rect ScreenRect(RectTransform rect, Camera? cam)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rect.GetWorldCorners(c);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            var s = WorldToScreenPoint(cam, c[i]);
            x0 = MathF.Min(x0, s.X); y0 = MathF.Min(y0, s.Y); x1 = MathF.Max(x1, s.X); y1 = MathF.Max(y1, s.Y);
        }
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }
}

internal static class QuaternionExt
{
    public static Vector3 Rotate(this Quaternion q, Vector3 v) => Vector3.Transform(v, q);
}
