/*
 * Evaluates numbers and colours that vary over time, either directly through LinearCurve and
 * Gradient or through the MinMaxCurve and MinMaxGradient structs, which also allow fixed values
 * and blends between two bounds. Keys are sorted by time on the way in, and both key-based
 * Evaluate methods rely on that order to find the segment around t. The structs switch on their
 * mode and hand t to the curves or gradients they hold. No random number is drawn here: the caller
 * supplies r, so keeping the same r for a particle keeps its pick steady as t advances.
 */
using System.Numerics;

namespace Platform.Rendering;

/// <summary>A value over 0..1 (or any time range) through keys joined by straight lines; clamped at the ends.</summary>
public sealed class LinearCurve : IEngineCloneable
{
    /// <summary>
    /// Kept in ascending time order and possibly empty; all writes go through Sorted.
    /// </summary>
    Vector2[] _keys;

    public LinearCurve(params Vector2[] keys) => _keys = Sorted(keys);

    public LinearCurve(params (float time, float value)[] keys) : this(keys.Select(k => new Vector2(k.time, k.value)).ToArray()) { }

    public static LinearCurve Constant(float value) => new(new Vector2(0, value), new Vector2(1, value));
    public static LinearCurve Linear(float from, float to) => new(new Vector2(0, from), new Vector2(1, to));

    /// <summary>Keys as (time, value).</summary>
    public Vector2[] Keys
    {
        // A copy, so editing an element of the returned array leaves the curve unchanged; assign a
        // whole array to change it.
        get => (Vector2[])_keys.Clone();
        set => _keys = Sorted(value);
    }

    /// <summary>
    /// Builds a new array, detached from the caller's, and turns null into no keys. The sort is
    /// stable, so keys with equal times keep their given order, which decides the direction of a
    /// step.
    /// </summary>
    static Vector2[] Sorted(Vector2[]? keys) => (keys ?? Array.Empty<Vector2>()).OrderBy(k => k.X).ToArray();

    public float Evaluate(float t)
    {
        var k = _keys;
        if (k.Length == 0) return 0f;
        if (t <= k[0].X) return k[0].Y;
        if (t >= k[^1].X) return k[^1].Y;
        // Finds the first key at or after t. Keys (0, 0), (0.5, 1), (0.5, 3), (1, 3) make a step:
        // t = 0.5 stops at the first of the pair and gives 1, while anything just above starts
        // from 3.
        for (int i = 1; i < k.Length; i++)
            if (t <= k[i].X)
            {
                float span = k[i].X - k[i - 1].X;
                // For keys (0, 0) and (2, 10), t = 0.5 gives f = 0.25 and a value of 2.5. Keys
                // that nearly coincide take the later value instead of dividing by a tiny span.
                float f = span > 1e-9f ? (t - k[i - 1].X) / span : 1f;
                return k[i - 1].Y + (k[i].Y - k[i - 1].Y) * f;
            }
        // Reached when t is NaN, which fails each comparison above.
        return k[^1].Y;
    }

    /// <summary>
    /// The constructor copies the keys, so the clone can change independently; map goes unused
    /// because a curve refers to no engine objects.
    /// </summary>
    object IEngineCloneable.CloneFor(Func<EngineObject?, EngineObject?> map) => new LinearCurve(_keys);
}

public readonly record struct GradientColorKey(Color Color, float Time);
public readonly record struct GradientAlphaKey(float Alpha, float Time);

/// <summary>A colour over 0..1 from colour keys and alpha keys, blended linearly.</summary>
public sealed class Gradient : IEngineCloneable
{
    /// <summary>
    /// Neither key array is ever empty, so Evaluate can read the first and last key unchecked.
    /// </summary>
    GradientColorKey[] _colors = { new(Color.white, 0), new(Color.white, 1) };
    GradientAlphaKey[] _alphas = { new(1, 0), new(1, 1) };

    public Gradient() { }

    public Gradient(GradientColorKey[] colors, GradientAlphaKey[] alphas) => SetKeys(colors, alphas);

    /// <summary>From one colour to another, alpha included.</summary>
    public static Gradient Between(Color a, Color b) => new(
        new[] { new GradientColorKey(a, 0), new GradientColorKey(b, 1) },
        new[] { new GradientAlphaKey(a.a, 0), new GradientAlphaKey(b.a, 1) });

    public GradientColorKey[] ColorKeys => (GradientColorKey[])_colors.Clone();
    public GradientAlphaKey[] AlphaKeys => (GradientAlphaKey[])_alphas.Clone();

    public void SetKeys(GradientColorKey[] colors, GradientAlphaKey[] alphas)
    {
        // Null or empty input becomes a single white key, and the alpha keys likewise a single
        // opaque one.
        _colors = colors is { Length: > 0 } ? colors.OrderBy(k => k.Time).ToArray() : new[] { new GradientColorKey(Color.white, 0) };
        _alphas = alphas is { Length: > 0 } ? alphas.OrderBy(k => k.Time).ToArray() : new[] { new GradientAlphaKey(1, 0) };
    }

    public Color Evaluate(float t)
    {
        var c = _colors;
        Color rgb;
        if (t <= c[0].Time) rgb = c[0].Color;
        else if (t >= c[^1].Time) rgb = c[^1].Color;
        else
        {
            // Needs no bounds check for an ordinary t: it lies strictly between the first and last
            // times here, so there are at least two keys and the last one stops the search.
            int i = 1;
            while (t > c[i].Time) i++;
            float span = c[i].Time - c[i - 1].Time;
            rgb = Color.LerpUnclamped(c[i - 1].Color, c[i].Color, span > 1e-9f ? (t - c[i - 1].Time) / span : 1f);
        }
        var a = _alphas;
        float alpha;
        if (t <= a[0].Time) alpha = a[0].Alpha;
        else if (t >= a[^1].Time) alpha = a[^1].Alpha;
        else
        {
            int i = 1;
            while (t > a[i].Time) i++;
            float span = a[i].Time - a[i - 1].Time;
            alpha = a[i - 1].Alpha + (a[i].Alpha - a[i - 1].Alpha) * (span > 1e-9f ? (t - a[i - 1].Time) / span : 1f);
        }
        // Replaces whatever alpha the colour keys carried; only the alpha keys count.
        rgb.a = alpha;
        return rgb;
    }

    object IEngineCloneable.CloneFor(Func<EngineObject?, EngineObject?> map) => new Gradient(_colors, _alphas);
}

/// <summary>
/// TwoConstants blends by r rather than choosing one end: Min 2, Max 6 and r = 0.25 give 3.
/// TwoCurves evaluates both curves at t, blends them by r, then scales by Multiplier.
/// </summary>
public enum MinMaxMode { Constant, TwoConstants, Curve, TwoCurves }

/// <summary>A particle value: a constant, a random pick between two, or curves over the particle's or system's life.</summary>
public readonly struct MinMaxCurve
{
    public MinMaxMode Mode { get; }
    public float Min { get; }
    public float Max { get; }
    /// <summary>
    /// Held by reference, so copies of this struct share the curve and see later changes to its
    /// Keys.
    /// </summary>
    public LinearCurve? CurveMin { get; }
    public LinearCurve? CurveMax { get; }
    /// <summary>
    /// Scales the curve modes only; constants ignore it.
    /// </summary>
    public float Multiplier { get; }

    public MinMaxCurve(float constant) : this(MinMaxMode.Constant, constant, constant, null, null, 1f) { }
    public MinMaxCurve(float min, float max) : this(MinMaxMode.TwoConstants, min, max, null, null, 1f) { }
    public MinMaxCurve(float multiplier, LinearCurve curve) : this(MinMaxMode.Curve, 0, 0, curve, curve, multiplier) { }
    public MinMaxCurve(float multiplier, LinearCurve min, LinearCurve max) : this(MinMaxMode.TwoCurves, 0, 0, min, max, multiplier) { }

    MinMaxCurve(MinMaxMode mode, float min, float max, LinearCurve? cmin, LinearCurve? cmax, float mul)
    {
        Mode = mode; Min = min; Max = max; CurveMin = cmin; CurveMax = cmax; Multiplier = mul;
    }

    public static implicit operator MinMaxCurve(float v) => new(v);

    /// <summary>
    /// Meaningful for the constant modes; the curve modes store 0 here.
    /// </summary>
    public float Constant => Max;

    /// <summary>The value at time t (0..1) for a random pick r (0..1).</summary>
    public float Evaluate(float t, float r = 0.5f) => Mode switch
    {
        MinMaxMode.Constant => Max,
        MinMaxMode.TwoConstants => Min + (Max - Min) * r,
        MinMaxMode.Curve => (CurveMax?.Evaluate(t) ?? 1f) * Multiplier,
        _ => Mathf.LerpUnclamped(CurveMin?.Evaluate(t) ?? 0f, CurveMax?.Evaluate(t) ?? 0f, r) * Multiplier,
    };
}

/// <summary>
/// The two-value modes blend all four channels with the same r, so the result lies on the line
/// between both colours.
/// </summary>
public enum GradientMode { Color, TwoColors, Gradient, TwoGradients }

/// <summary>A particle colour: fixed, a random pick between two, or gradients over life.</summary>
public readonly struct MinMaxGradient
{
    public GradientMode Mode { get; }
    public Color ColorMin { get; }
    public Color ColorMax { get; }
    public Gradient? GradientMin { get; }
    public Gradient? GradientMax { get; }

    public MinMaxGradient(Color color) : this(GradientMode.Color, color, color, null, null) { }
    public MinMaxGradient(Color min, Color max) : this(GradientMode.TwoColors, min, max, null, null) { }
    /// <summary>
    /// White fills the unused colour fields, so Color reads white in the gradient modes.
    /// </summary>
    public MinMaxGradient(Gradient gradient) : this(GradientMode.Gradient, Color.white, Color.white, gradient, gradient) { }
    public MinMaxGradient(Gradient min, Gradient max) : this(GradientMode.TwoGradients, Color.white, Color.white, min, max) { }

    MinMaxGradient(GradientMode mode, Color cmin, Color cmax, Gradient? gmin, Gradient? gmax)
    {
        Mode = mode; ColorMin = cmin; ColorMax = cmax; GradientMin = gmin; GradientMax = gmax;
    }

    public static implicit operator MinMaxGradient(Color c) => new(c);

    public Color Color => ColorMax;

    public Color Evaluate(float t, float r = 0.5f) => Mode switch
    {
        GradientMode.Color => ColorMax,
        GradientMode.TwoColors => Color.LerpUnclamped(ColorMin, ColorMax, r),
        GradientMode.Gradient => GradientMax?.Evaluate(t) ?? Color.white,
        _ => Color.LerpUnclamped(GradientMin?.Evaluate(t) ?? Color.white, GradientMax?.Evaluate(t) ?? Color.white, r),
    };
}
