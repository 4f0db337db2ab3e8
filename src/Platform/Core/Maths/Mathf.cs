namespace Platform;

/// <summary>Float maths in the engine's terms: angles in degrees, clamped interpolation, springs.</summary>
public static class Mathf
{
    public const float PI = MathF.PI;
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;
    /// <summary>The smallest positive float.</summary>
    public const float Epsilon = float.Epsilon;
    public const float Infinity = float.PositiveInfinity;
    public const float NegativeInfinity = float.NegativeInfinity;

    public static float Clamp(float value, float min, float max) => value < min ? min : value > max ? max : value;
    public static int Clamp(int value, int min, int max) => value < min ? min : value > max ? max : value;
    public static float Clamp01(float value) => value < 0f ? 0f : value > 1f ? 1f : value;

    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;

    /// <summary>Where <paramref name="value"/> lies between a and b, clamped to 0..1; 0 when a equals b.</summary>
    public static float InverseLerp(float a, float b, float value) => a != b ? Clamp01((value - a) / (b - a)) : 0f;

    /// <summary>Lerp between angles along the shorter way round.</summary>
    public static float LerpAngle(float a, float b, float t) => a + DeltaAngle(a, b) * Clamp01(t);

    public static float MoveTowards(float current, float target, float maxDelta)
    {
        if (MathF.Abs(target - current) <= maxDelta) return target;
        return current + MathF.Sign(target - current) * maxDelta;
    }

    public static float MoveTowardsAngle(float current, float target, float maxDelta)
    {
        float delta = DeltaAngle(current, target);
        if (-maxDelta < delta && delta < maxDelta) return target;
        return MoveTowards(current, current + delta, maxDelta);
    }

    /// <summary>The shortest signed difference from current to target, in (-180, 180].</summary>
    public static float DeltaAngle(float current, float target)
    {
        float d = Repeat(target - current, 360f);
        return d > 180f ? d - 360f : d;
    }

    /// <summary>Wraps t into [0, length).</summary>
    public static float Repeat(float t, float length)
    {
        float r = t - MathF.Floor(t / length) * length;
        // Rounding can land exactly on length for tiny negative t.
        return r >= length ? 0f : Clamp(r, 0f, length);
    }

    /// <summary>A linear-light value in the display's gamma (sRGB) curve; values above 1 follow the same curve.</summary>
    public static float LinearToGammaSpace(float value) =>
        value <= 0.0031308f ? value * 12.92f : 1.055f * MathF.Pow(value, 1f / 2.4f) - 0.055f;

    /// <summary>Goes 0 → length → 0 as t grows.</summary>
    public static float PingPong(float t, float length)
    {
        t = Repeat(t, length * 2f);
        return length - MathF.Abs(t - length);
    }

    /// <summary>Hermite ease between from and to.</summary>
    public static float SmoothStep(float from, float to, float t)
    {
        t = Clamp01(t);
        t = t * t * (3f - 2f * t);
        return from + (to - from) * t;
    }

    /// <summary>
    /// Critically damped spring towards target that never overshoots; reaches it in about smoothTime.
    /// The velocity is carried between calls by the caller.
    /// </summary>
    public static float SmoothDamp(float current, float target, ref float currentVelocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        // A zero step must not move.
        if (!(deltaTime > 0f)) return current;
        float decay = SpringDecay(ref smoothTime, deltaTime, out float omega);

        float goal = target;
        float maxChange = maxSpeed * smoothTime;
        float change = Clamp(current - target, -maxChange, maxChange);
        target = current - change;

        float temp = (currentVelocity + omega * change) * deltaTime;
        currentVelocity = (currentVelocity - omega * temp) * decay;
        float output = target + (change + temp) * decay;

        if ((goal - current > 0f) == (output > goal))
        {
            output = goal;
            currentVelocity = 0f;
        }
        return output;
    }

    /// <summary>Shared by the scalar and vector springs: the stiffness and the per-step decay, from a cheap fit of exp(-ω·dt).</summary>
    internal static float SpringDecay(ref float smoothTime, float deltaTime, out float omega)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        omega = 2f / smoothTime;
        float x = omega * deltaTime;
        return 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
    }

    public static float SmoothDampAngle(float current, float target, ref float currentVelocity, float smoothTime, float maxSpeed, float deltaTime)
        => SmoothDamp(current, current + DeltaAngle(current, target), ref currentVelocity, smoothTime, maxSpeed, deltaTime);

    /// <summary>True when a and b are equal up to float rounding (relative, with a tiny absolute floor).</summary>
    public static bool Approximately(float a, float b)
        => MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), 1e-6f);

    /// <summary>Rounds half to even (1.5 → 2, 2.5 → 2).</summary>
    public static float Round(float f) => MathF.Round(f);
    public static int RoundToInt(float f) => (int)MathF.Round(f);
    public static float Floor(float f) => MathF.Floor(f);
    public static int FloorToInt(float f) => (int)MathF.Floor(f);
    public static float Ceil(float f) => MathF.Ceiling(f);
    public static int CeilToInt(float f) => (int)MathF.Ceiling(f);

    /// <summary>1 for zero and positives, -1 for negatives.</summary>
    public static float Sign(float f) => f >= 0f ? 1f : -1f;
    public static float Abs(float f) => MathF.Abs(f);
    public static int Abs(int i) => Math.Abs(i);

    public static float Min(float a, float b) => a < b ? a : b;
    public static int Min(int a, int b) => a < b ? a : b;
    public static float Max(float a, float b) => a > b ? a : b;
    public static int Max(int a, int b) => a > b ? a : b;
    /// <summary>The least value, or 0 when none are given.</summary>
    public static float Min(params float[] values) => values.Length == 0 ? 0f : values.Min();
    public static int Min(params int[] values) => values.Length == 0 ? 0 : values.Min();
    /// <summary>The greatest value, or 0 when none are given.</summary>
    public static float Max(params float[] values) => values.Length == 0 ? 0f : values.Max();
    public static int Max(params int[] values) => values.Length == 0 ? 0 : values.Max();

    public static float Sqrt(float f) => MathF.Sqrt(f);
    public static float Pow(float f, float p) => MathF.Pow(f, p);
    public static float Exp(float p) => MathF.Exp(p);
    public static float Log(float f) => MathF.Log(f);
    public static float Log(float f, float p) => MathF.Log(f, p);
    public static float Log10(float f) => MathF.Log10(f);

    public static float Sin(float f) => MathF.Sin(f);
    public static float Cos(float f) => MathF.Cos(f);
    public static float Tan(float f) => MathF.Tan(f);
    public static float Asin(float f) => MathF.Asin(f);
    public static float Acos(float f) => MathF.Acos(f);
    public static float Atan(float f) => MathF.Atan(f);
    public static float Atan2(float y, float x) => MathF.Atan2(y, x);

    /// <summary>Smooth 2D gradient noise in 0..1, the same for the same input on every machine.</summary>
    public static float PerlinNoise(float x, float y) => Noise.Perlin2(x, y);
}
