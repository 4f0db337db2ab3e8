using System.Collections;
using System.Numerics;

namespace Platform.Net;

/// <summary>
/// What a received position, rotation or vector may hold: finite numbers within the world's extent. A number
/// such as 3e38 is finite yet overflows as soon as it is rotated or added to, so the extent is checked as well.
/// </summary>
public static class ValueBounds
{
    /// <summary>Far beyond every scene, with room for cities kilometres apart and a floating origin that shifts them.</summary>
    public const float DefaultExtent = 1e6f;

    public static bool IsPosition(Vector3 v, float extent) => Within(v.X, extent) && Within(v.Y, extent) && Within(v.Z, extent);

    public static bool IsPosition(Vector2 v, float extent) => Within(v.X, extent) && Within(v.Y, extent);

    /// <summary>Finite and of a length that normalises (a zero quaternion turns into NaN on the way).</summary>
    public static bool IsRotation(Quaternion q)
    {
        if (!float.IsFinite(q.X) || !float.IsFinite(q.Y) || !float.IsFinite(q.Z) || !float.IsFinite(q.W)) return false;
        float l = q.LengthSquared();
        return l > 1e-6f && l < 1e6f;
    }

    /// <summary>
    /// Null when every number in <paramref name="value"/> (arrays, object arrays and tables walked) is finite and
    /// every vector lies within <paramref name="extent"/>; else what is wrong, for a log line.
    /// </summary>
    public static string? Problem(object? value, float extent) => Problem(value, extent, 0);

    static string? Problem(object? value, float extent, int depth)
    {
        if (depth > 32) return "nested too deep";
        switch (value)
        {
            case float f: return float.IsFinite(f) ? null : $"number {f}";
            case double d: return double.IsFinite(d) ? null : $"number {d}";
            case Vector2 v: return IsPosition(v, extent) ? null : $"vector {v}";
            case Vector3 v: return IsPosition(v, extent) ? null : $"vector {v}";
            case Quaternion q: return IsRotation(q) ? null : $"rotation {q}";
            case float[] a: foreach (var f in a) if (!float.IsFinite(f)) return $"number {f}"; return null;
            case double[] a: foreach (var d in a) if (!double.IsFinite(d)) return $"number {d}"; return null;
            case Vector2[] a: foreach (var v in a) if (!IsPosition(v, extent)) return $"vector {v}"; return null;
            case Vector3[] a: foreach (var v in a) if (!IsPosition(v, extent)) return $"vector {v}"; return null;
            case Quaternion[] a: foreach (var q in a) if (!IsRotation(q)) return $"rotation {q}"; return null;
            case object?[] a:
                foreach (var x in a)
                    if (Problem(x, extent, depth + 1) is { } p) return p;
                return null;
            case IDictionary t:
                foreach (DictionaryEntry e in t)
                    if (Problem(e.Value, extent, depth + 1) is { } p) return p;
                return null;
            default: return null;
        }
    }

    static bool Within(float f, float extent) => MathF.Abs(f) <= extent; // false for NaN
}
