/*
 * Pins down the scalar helpers on Mathf: rounding, wrapping, angles, interpolation, damping and
 * noise. The tables feed boundary inputs to a single call, while the damping tests call a helper
 * frame after frame, handing back its last result and the velocity it updates through ref. No
 * state is shared between tests, so their order does not matter. Wrapped angles are compared with
 * a tolerance, whereas rounding is expected exactly.
 */
namespace Platform.Tests.Maths;

public class MathfTests
{
    [Theory]
    [InlineData(0.5f, 0)]
    [InlineData(1.5f, 2)]
    [InlineData(2.5f, 2)]
    [InlineData(-0.5f, 0)]
    [InlineData(-1.5f, -2)]
    [InlineData(0.49f, 0)]
    [InlineData(-2.51f, -3)]
    public void RoundToIntRoundsHalfToEven(float value, int expected)
    {
        // Halves go to the even neighbour, so 1.5 and 2.5 both give 2. Rounding away from zero
        // would turn 2.5 into 3 and fail.
        Assert.Equal(expected, Mathf.RoundToInt(value));
        Assert.Equal(expected, Mathf.Round(value));
    }

    [Theory]
    [InlineData(-0.5f, -1, 0)]
    [InlineData(2.0f, 2, 2)]
    [InlineData(-2.1f, -3, -2)]
    public void FloorAndCeil(float value, int floor, int ceil)
    {
        Assert.Equal(floor, Mathf.FloorToInt(value));
        Assert.Equal(ceil, Mathf.CeilToInt(value));
    }

    /// <summary>
    /// The result lies in (-180, 180]: a half turn comes back as +180 even for a target of -180,
    /// and 181 becomes -179.
    /// </summary>
    [Theory]
    [InlineData(0, 180, 180)]
    [InlineData(0, -180, 180)]
    [InlineData(10, 350, -20)]
    [InlineData(350, 10, 20)]
    [InlineData(0, 540, 180)]
    [InlineData(0, 181, -179)]
    [InlineData(-720, 45, 45)]
    public void DeltaAngleIsTheShortestSignedTurn(float current, float target, float expected)
        => Assert.Equal(expected, Mathf.DeltaAngle(current, target), 1e-3f);

    [Theory]
    [InlineData(370, 360, 10)]
    [InlineData(-10, 360, 350)]
    [InlineData(360, 360, 0)]
    [InlineData(-1e-6f, 360, 0)] // would round to exactly 360
    [InlineData(2.5f, 1, 0.5f)]
    public void RepeatWrapsIntoHalfOpenRange(float t, float length, float expected)
    {
        float r = Mathf.Repeat(t, length);
        Assert.Equal(expected, r, 1e-3f);
        // The tolerance above would accept a tiny negative such as -1e-6 for an expected 0, so the
        // range is checked separately. The upper end is exclusive because length itself stands for
        // 0.
        Assert.True(r >= 0 && r < length);
    }

    /// <summary>
    /// The wave has a period of twice the length: with length 2, 5.5 wraps to 1.5 on the rising
    /// half, while 3 is on the falling half and gives 4 - 3 = 1.
    /// </summary>
    [Theory]
    [InlineData(0, 2, 0)]
    [InlineData(1, 2, 1)]
    [InlineData(2, 2, 2)]
    [InlineData(3, 2, 1)]
    [InlineData(4, 2, 0)]
    [InlineData(-1, 2, 1)]
    [InlineData(5.5f, 2, 1.5f)]
    public void PingPongBouncesBetweenZeroAndLength(float t, float length, float expected)
        => Assert.Equal(expected, Mathf.PingPong(t, length), 1e-4f);

    [Fact]
    public void AngleHelpersCrossTheWrap()
    {
        // The turn from 350 to 10 is +20, so halfway is 360. The result is not wrapped to 0, but a
        // move that reaches the target returns the target's own value, 10 rather than 370.
        Assert.Equal(360f, Mathf.LerpAngle(350, 10, 0.5f), 1e-3f);
        Assert.Equal(355f, Mathf.MoveTowardsAngle(350, 10, 5), 1e-3f);
        Assert.Equal(10f, Mathf.MoveTowardsAngle(350, 10, 30), 1e-3f);
        Assert.Equal(4f, Mathf.MoveTowards(3, 10, 1));
        Assert.Equal(10f, Mathf.MoveTowards(9.5f, 10, 1));
    }

    [Fact]
    public void ScalarBasics()
    {
        Assert.Equal(1f, Mathf.Sign(0f));
        Assert.Equal(-1f, Mathf.Sign(-0.001f));
        // Equal ends leave no span to divide by, and the answer is then 0.
        Assert.Equal(0f, Mathf.InverseLerp(3, 3, 5));
        Assert.Equal(0.25f, Mathf.InverseLerp(2, 6, 3));
        Assert.Equal(1f, Mathf.InverseLerp(2, 6, 9));
        Assert.Equal(6f, Mathf.Lerp(2, 6, 7));
        Assert.Equal(10f, Mathf.LerpUnclamped(2, 6, 2));
        Assert.Equal(5f, Mathf.SmoothStep(0, 10, 0.5f), 1e-5f);
        Assert.Equal(10f, Mathf.SmoothStep(0, 10, 2f));
        Assert.Equal(-3f, Mathf.Min(4f, -3f, 7f));
        Assert.Equal(7, Mathf.Max(4, -3, 7));
        // An empty list gives 0 instead of throwing.
        Assert.Equal(0f, Mathf.Max(Array.Empty<float>()));
        Assert.Equal(3, Mathf.Clamp(5, 0, 3));
        Assert.True(Mathf.Approximately(1f, 1f + 1e-7f));
        // The float PI is not exact, so its sine is a tiny non-zero number. Comparing with 0 needs
        // an absolute margin, as a purely relative one would shrink to nothing.
        Assert.True(Mathf.Approximately(0f, Mathf.Sin(Mathf.PI)));
        Assert.False(Mathf.Approximately(1f, 1.001f));
    }

    [Theory]
    [InlineData(0.3f, float.PositiveInfinity, 1f / 60f)]
    [InlineData(0.3f, float.PositiveInfinity, 0.5f)]   // big frame hitches
    [InlineData(0.05f, float.PositiveInfinity, 1f)]
    [InlineData(0.3f, 4f, 1f / 60f)]
    public void SmoothDampConvergesWithoutOvershoot(float smoothTime, float maxSpeed, float dt)
    {
        float x = 0f, v = 0f, previous = 0f;
        for (float t = 0; t < 10f; t += dt)
        {
            x = Mathf.SmoothDamp(x, 10f, ref v, smoothTime, maxSpeed, dt);
            Assert.True(x <= 10f, $"overshot to {x}");
            Assert.True(x >= previous, "moved backwards");
            // Only the row with a speed limit of 4 puts this to work, allowing about 0.067 per
            // frame at 60 frames a second. An infinite limit makes it pass trivially.
            Assert.True(x - previous <= maxSpeed * dt + 1e-3f, "exceeded max speed");
            previous = x;
        }
        Assert.Equal(10f, x, 1e-3f);
    }

    [Fact]
    public void SmoothDampReachesTargetInAboutSmoothTime()
    {
        float x = 0f, v = 0f;
        for (int i = 0; i < 60; i++) x = Mathf.SmoothDamp(x, 10f, ref v, 0.25f, float.PositiveInfinity, 1f / 60f);
        Assert.InRange(x, 9.9f, 10f); // one second = four smooth times
        // Velocity must be reset with the position, or the second run would start with leftover
        // speed. Its 15 frames last 0.25 s, exactly one smooth time.
        x = 0f; v = 0f;
        for (int i = 0; i < 15; i++) x = Mathf.SmoothDamp(x, 10f, ref v, 0.25f, float.PositiveInfinity, 1f / 60f);
        Assert.InRange(x, 3f, 8f);    // but not instantly
    }

    [Fact]
    public void SmoothDampIgnoresZeroDeltaTime()
    {
        // A velocity worked out by dividing by the time step would break at zero, so the incoming
        // 2 has to survive unchanged.
        float v = 2f;
        Assert.Equal(5f, Mathf.SmoothDamp(5f, 5f, ref v, 0.3f, 10f, 0f));
        Assert.Equal(2f, v);
    }

    [Fact]
    public void SmoothDampAngleTakesTheShortWayRound()
    {
        float a = 350f, v = 0f;
        for (int i = 0; i < 300; i++)
        {
            float next = Mathf.SmoothDampAngle(a, 10f, ref v, 0.2f, float.PositiveInfinity, 1f / 60f);
            // The angle climbs from 350 through 360 towards 370. Wrapping it to 0 on the way would
            // fail here just as turning backwards would.
            Assert.True(next >= a - 1e-4f, $"{a} -> {next} went the long way");
            a = next;
        }
        Assert.Equal(0f, Mathf.DeltaAngle(a, 10f), 1e-2f);
    }

    [Fact]
    public void PerlinNoiseIsDeterministicSmoothAndInRange()
    {
        // The extremes start at the opposite ends of the range, so the first samples replace them.
        float min = 1, max = 0;
        for (int i = 0; i < 2000; i++)
        {
            float x = i * 0.173f - 50f, y = i * 0.0917f + 3f;
            float n = Mathf.PerlinNoise(x, y);
            Assert.Equal(n, Mathf.PerlinNoise(x, y));
            Assert.InRange(n, 0f, 1f);
            Assert.True(MathF.Abs(Mathf.PerlinNoise(x + 1e-3f, y) - n) < 0.01f, "noise must be continuous");
            min = MathF.Min(min, n);
            max = MathF.Max(max, n);
        }
        Assert.True(max - min > 0.4f, $"noise too flat: {min}..{max}");
        Assert.Equal(0.5f, Mathf.PerlinNoise(3f, 7f), 1e-6f); // lattice points sit at the mid value
    }
}
