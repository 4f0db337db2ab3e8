/*
 * Checks the vector helpers on Vec: angles, projection, clamping, stepping, damping and spherical
 * blending. Simple cases make one call and compare with a hand-worked value, while the damping
 * test feeds position and velocity back in over many frames. Zero vectors and opposite directions
 * are included because they have no usable direction or no unique plane of rotation.
 */
using System.Numerics;

namespace Platform.Tests.Maths;

public class VecTests
{
    [Fact]
    public void AnglesAndSignedAnglesUseTheYawSense()
    {
        // The axis decides the sign: turning from +Z to +X about +Y is positive, and swapping the
        // two vectors negates it.
        Assert.Equal(90f, Vec.SignedAngle(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), 1e-4f);
        Assert.Equal(-90f, Vec.SignedAngle(Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY), 1e-4f);
        // Same sense as a positive Euler yaw.
        var turned = Vector3.Transform(Vector3.UnitZ, Rotation.Euler(0, 30, 0));
        Assert.Equal(30f, Vec.SignedAngle(Vector3.UnitZ, turned, Vector3.UnitY), 1e-3f);
        Assert.Equal(180f, Vec.Angle(Vector3.UnitX, -Vector3.UnitX), 1e-4f);
        // The cosine of 0.01 degrees rounds to 1 in single precision, so an arccosine of a float
        // dot product would return 0 here.
        Assert.Equal(0.01f, Vec.Angle(Vector3.UnitZ, Vector3.Transform(Vector3.UnitZ, Rotation.Euler(0.01f, 0, 0))), 1e-4f);
        Assert.Equal(0f, Vec.Angle(Vector3.Zero, Vector3.UnitX));
    }

    [Fact]
    public void ProjectionsAndClamps()
    {
        var v = new Vector3(3, 4, 5);
        // The axis need not be unit length: 4 * 2 / (2 * 2) = 2, and 2 times the axis gives y = 4.
        Assert.Equal(new Vector3(0, 4, 0), Vec.Project(v, new Vector3(0, 2, 0)));
        Assert.Equal(new Vector3(3, 0, 5), Vec.ProjectOnPlane(v, Vector3.UnitY * 7));
        Assert.Equal(Vector3.Zero, Vec.Project(v, Vector3.Zero));
        Assert.Equal(5f, Vec.ClampMagnitude(v, 5).Length(), 1e-5f);
        Assert.Equal(new Vector3(1, 0, 0), Vec.ClampMagnitude(new Vector3(1, 0, 0), 5));
        Assert.Equal(new Vector2(3, 4) / 5f * 2f, new Vector2(3, 4).ClampMagnitude(2));
        Assert.Equal(new Vector3(0, 1, 0), Vec.Reflect(new Vector3(0, -1, 0), Vector3.UnitY));
    }

    [Fact]
    public void MoveTowardsStopsAtTheTarget()
    {
        Assert.Equal(new Vector3(1, 0, 0), Vec.MoveTowards(Vector3.Zero, new Vector3(10, 0, 0), 1));
        Assert.Equal(new Vector3(10, 0, 0), Vec.MoveTowards(new Vector3(9.5f, 0, 0), new Vector3(10, 0, 0), 1));
        Assert.Equal(new Vector2(0, 2), Vec.MoveTowards(Vector2.Zero, new Vector2(0, 5), 2));
    }

    [Fact]
    public void SmoothDampInThreeDimensionsStopsOnTheGoal()
    {
        var goal = new Vector3(5, -2, 8);
        var x = Vector3.Zero;
        var v = new Vector3(0, 10, 0); // moving sideways to start with
        float lastDistance = float.MaxValue;
        for (int i = 0; i < 240; i++)
        {
            x = Vec.SmoothDamp(x, goal, ref v, 0.3f, float.PositiveInfinity, 1f / 30f);
            Assert.False(float.IsNaN(x.X));
            // The sideways starting speed can carry the point away from the goal at first, so the
            // distance must shrink only after about one second of frames.
            if (i > 30) Assert.True(Vector3.Distance(x, goal) <= lastDistance + 1e-4f);
            lastDistance = Vector3.Distance(x, goal);
        }
        Assert.True(x.Approximately(goal, 1e-3f), $"{x}");

        var p = Vector2.Zero;
        var pv = Vector2.Zero;
        for (int i = 0; i < 120; i++) p = Vec.SmoothDamp(p, new Vector2(1, 1), ref pv, 0.2f, 100f, 1f / 60f);
        Assert.True(p.Approximately(new Vector2(1, 1), 1e-3f), $"{p}");
    }

    [Fact]
    public void SlerpTurnsAlongTheArcAndBlendsLength()
    {
        // Direction and length are blended separately: halfway between lengths 1 and 3 is 2,
        // pointing midway between +X and +Z.
        var mid = Vec.Slerp(Vector3.UnitX, Vector3.UnitZ * 3, 0.5f);
        Assert.True(mid.Approximately(Vector3.Normalize(new Vector3(1, 0, 1)) * 2, 1e-4f), $"{mid}");
        // Opposite vectors define no single plane to turn in, so the test accepts any
        // perpendicular result of length 1.
        var half = Vec.Slerp(Vector3.UnitX, -Vector3.UnitX, 0.5f);
        Assert.Equal(1f, half.Length(), 1e-4f);
        Assert.Equal(90f, Vec.Angle(half, Vector3.UnitX), 1e-3f);
        Assert.True(Vec.Slerp(Vector3.UnitX, Vector3.UnitZ * 3, 7f).Approximately(Vector3.UnitZ * 3)); // t clamped
    }
}
