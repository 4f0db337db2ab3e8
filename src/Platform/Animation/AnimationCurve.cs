namespace Platform.Animation;

/// <summary>A key of a curve: a value at a time, with the slopes going in and out of it.</summary>
public readonly record struct Keyframe(float Time, float Value, float InTangent = 0f, float OutTangent = 0f)
{
    /// <summary>Marks a tangent as a step: the value holds until the next key.</summary>
    public const float Stepped = float.PositiveInfinity;
}

/// <summary>A value over time through keys, with cubic (Hermite) segments; before the first and after the last key it holds.</summary>
public sealed class AnimationCurve
{
    readonly List<Keyframe> _keys = new();

    public AnimationCurve(params Keyframe[] keys)
    {
        _keys.AddRange(keys);
        _keys.Sort((a, b) => a.Time.CompareTo(b.Time));
    }

    public IReadOnlyList<Keyframe> Keys => _keys;
    public int Length => _keys.Count;

    public void AddKey(Keyframe key)
    {
        int i = _keys.FindIndex(k => k.Time > key.Time);
        if (i < 0) _keys.Add(key); else _keys.Insert(i, key);
    }

    public void AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    /// <summary>Time of the last key (0 without keys).</summary>
    public float Duration => _keys.Count == 0 ? 0f : _keys[^1].Time;

    public float Evaluate(float time)
    {
        int n = _keys.Count;
        if (n == 0) return 0f;
        if (n == 1 || time <= _keys[0].Time) return _keys[0].Value;
        if (time >= _keys[n - 1].Time) return _keys[n - 1].Value;
        int hi = 1;
        while (hi < n - 1 && _keys[hi].Time < time) hi++;
        var a = _keys[hi - 1];
        var b = _keys[hi];
        float dt = b.Time - a.Time;
        if (dt <= 0f) return b.Value;
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent)) return a.Value;
        float t = (time - a.Time) / dt;
        float t2 = t * t, t3 = t2 * t;
        float h00 = 2 * t3 - 3 * t2 + 1, h10 = t3 - 2 * t2 + t, h01 = -2 * t3 + 3 * t2, h11 = t3 - t2;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static AnimationCurve Linear(float t0, float v0, float t1, float v1)
    {
        float slope = t1 != t0 ? (v1 - v0) / (t1 - t0) : 0f;
        return new AnimationCurve(new Keyframe(t0, v0, slope, slope), new Keyframe(t1, v1, slope, slope));
    }

    /// <summary>Eases out of (t0, v0) and into (t1, v1) with flat tangents.</summary>
    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1)
        => new(new Keyframe(t0, v0), new Keyframe(t1, v1));

    public static AnimationCurve Constant(float t0, float t1, float value)
        => new(new Keyframe(t0, value), new Keyframe(t1, value));

    /// <summary>Keys joined by straight lines (each key's tangents point at its neighbours).</summary>
    public static AnimationCurve Polyline(params (float time, float value)[] points)
    {
        var keys = new Keyframe[points.Length];
        for (int i = 0; i < points.Length; i++)
        {
            float inT = i > 0 ? Slope(points[i - 1], points[i]) : 0f;
            float outT = i < points.Length - 1 ? Slope(points[i], points[i + 1]) : 0f;
            if (i == 0) inT = outT;
            if (i == points.Length - 1) outT = inT;
            keys[i] = new Keyframe(points[i].time, points[i].value, inT, outT);
        }
        return new AnimationCurve(keys);
    }

    static float Slope((float t, float v) a, (float t, float v) b) => b.t != a.t ? (b.v - a.v) / (b.t - a.t) : 0f;
}
