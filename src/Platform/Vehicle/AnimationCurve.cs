using System.Numerics;

namespace Platform;

/// <summary>A key of a curve: value at a time, with the slopes coming in and going out.</summary>
public struct Keyframe
{
    public float Time;
    public float Value;
    public float InTangent;
    public float OutTangent;

    public Keyframe(float time, float value, float inTangent = 0f, float outTangent = 0f)
    {
        Time = time;
        Value = value;
        InTangent = inTangent;
        OutTangent = outTangent;
    }
}

/// <summary>
/// A value over time through keys joined by cubic Hermite segments (each key's out slope and the next key's in
/// slope); clamped to the first and last values outside the keys. Shared by reference like any asset.
/// </summary>
public sealed class AnimationCurve
{
    Keyframe[] _keys;

    public AnimationCurve(params Keyframe[] keys) => _keys = Sorted(keys);

    /// <summary>Keys (time, value) with slopes that follow the straight lines between neighbours.</summary>
    public static AnimationCurve Smooth(params (float time, float value)[] points)
    {
        var keys = points.Select(p => new Keyframe(p.time, p.value)).OrderBy(k => k.Time).ToArray();
        for (int i = 0; i < keys.Length; i++)
        {
            float slope;
            if (keys.Length < 2) slope = 0f;
            else if (i == 0) slope = Slope(keys[0], keys[1]);
            else if (i == keys.Length - 1) slope = Slope(keys[i - 1], keys[i]);
            else slope = Slope(keys[i - 1], keys[i + 1]);
            keys[i].InTangent = keys[i].OutTangent = slope;
        }
        return new AnimationCurve(keys);
    }

    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        float s = timeEnd != timeStart ? (valueEnd - valueStart) / (timeEnd - timeStart) : 0f;
        return new AnimationCurve(new Keyframe(timeStart, valueStart, 0f, s), new Keyframe(timeEnd, valueEnd, s, 0f));
    }

    public static AnimationCurve Constant(float timeStart, float timeEnd, float value)
        => new(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));

    static float Slope(Keyframe a, Keyframe b) => b.Time != a.Time ? (b.Value - a.Value) / (b.Time - a.Time) : 0f;

    static Keyframe[] Sorted(Keyframe[]? keys) => (keys ?? []).OrderBy(k => k.Time).ToArray();

    public Keyframe[] Keys
    {
        get => (Keyframe[])_keys.Clone();
        set => _keys = Sorted(value);
    }

    public int Length => _keys.Length;

    public Keyframe this[int index] => _keys[index];

    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    public int AddKey(Keyframe key)
    {
        _keys = Sorted([.. _keys, key]);
        return Array.FindIndex(_keys, k => k.Time == key.Time);
    }

    public float Evaluate(float time)
    {
        var k = _keys;
        if (k.Length == 0) return 0f;
        if (time <= k[0].Time) return k[0].Value;
        if (time >= k[^1].Time) return k[^1].Value;
        int i = 1;
        while (i < k.Length - 1 && time > k[i].Time) i++;
        var a = k[i - 1];
        var b = k[i];
        float span = b.Time - a.Time;
        if (span <= 1e-9f) return b.Value;
        float t = (time - a.Time) / span;
        float t2 = t * t, t3 = t2 * t;
        float h00 = 2f * t3 - 3f * t2 + 1f;
        float h10 = t3 - 2f * t2 + t;
        float h01 = -2f * t3 + 3f * t2;
        float h11 = t3 - t2;
        return h00 * a.Value + h10 * span * a.OutTangent + h01 * b.Value + h11 * span * b.InTangent;
    }
}
