/*
 * Checks quaternion building, Euler conversion, look and from-to rotations, and interpolation on
 * Rotation. Many tests take a round trip or rotate a known vector, then hand the outcome to Near,
 * SameAngles or SameRotation, which compare by distance, wrapped angle or turn between
 * orientations. Raw components are seldom compared, because q and -q are the same orientation and
 * different Euler triples can describe one rotation. Angles are in degrees, with +Z forward, +Y up
 * and +X right.
 */
using System.Numerics;

namespace Platform.Tests.Maths;

public class RotationTests
{
    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// Components are compared through DeltaAngle, so 359.9999 and 0 count as nearly equal instead
    /// of a full turn apart.
    /// </summary>
    static void SameAngles(Vector3 expected, Vector3 actual, float tolDeg = 1e-3f)
    {
        for (int i = 0; i < 3; i++)
            Assert.True(MathF.Abs(Mathf.DeltaAngle(expected[i], actual[i])) <= tolDeg, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// Measures the turn between the two orientations, so a quaternion with all signs flipped still
    /// matches.
    /// </summary>
    static void SameRotation(Quaternion expected, Quaternion actual, float tolDeg = 0.01f)
        => Assert.True(Rotation.Angle(expected, actual) <= tolDeg, $"expected {expected}, got {actual} ({Rotation.Angle(expected, actual)}°)");

    [Theory]
    [InlineData(0, 90, 0, 0, 0, 1, 1, 0, 0)]    // yaw right: forward turns to +X
    [InlineData(0, -90, 0, 0, 0, 1, -1, 0, 0)]
    [InlineData(90, 0, 0, 0, 0, 1, 0, -1, 0)]   // positive pitch looks down
    [InlineData(0, 0, 90, 1, 0, 0, 0, 1, 0)]    // positive roll lifts +X
    [InlineData(0, 180, 0, 0, 0, 1, 0, 0, -1)]
    public void EulerAxesFollowTheEngineConvention(float x, float y, float z, float vx, float vy, float vz, float ex, float ey, float ez)
        => Near(new Vector3(ex, ey, ez), Rotation.Rotate(Rotation.Euler(x, y, z), new Vector3(vx, vy, vz)));

    /// <summary>
    /// Three separate turns about the fixed axes, roll then pitch then yaw, act as the reference.
    /// Rotations do not commute, so changing the order inside Euler would move v somewhere else.
    /// </summary>
    [Fact]
    public void EulerRotatesAboutZThenXThenY()
    {
        var v = new Vector3(0.3f, -0.7f, 0.5f);
        var stepwise = Vector3.Transform(v, Rotation.AngleAxis(60, Vector3.UnitZ));
        stepwise = Vector3.Transform(stepwise, Rotation.AngleAxis(30, Vector3.UnitX));
        stepwise = Vector3.Transform(stepwise, Rotation.AngleAxis(45, Vector3.UnitY));

        Near(stepwise, Rotation.Rotate(Rotation.Euler(30, 45, 60), v));
        // The same composition written as a product: qY * qX * qZ applies qZ first.
        var product = Rotation.AngleAxis(45, Vector3.UnitY) * Rotation.AngleAxis(30, Vector3.UnitX) * Rotation.AngleAxis(60, Vector3.UnitZ);
        SameRotation(product, Rotation.Euler(30, 45, 60));
    }

    /// <summary>
    /// Negative input comes back wrapped, as -30 does at 330. A pitch of 180 is rewritten as yaw
    /// 180 and roll 180 with pitch 0, so code must not expect to read back the triple it put in.
    /// </summary>
    [Theory]
    [InlineData(30, 45, 60, 30, 45, 60)]
    [InlineData(-30, -45, -60, 330, 315, 300)]
    [InlineData(0, 0, 0, 0, 0, 0)]
    [InlineData(89, 10, 20, 89, 10, 20)]
    [InlineData(10, 359.5f, 180, 10, 359.5f, 180)]
    [InlineData(0, 720 + 15, -360, 0, 15, 0)]
    [InlineData(180, 0, 0, 0, 180, 180)] // pitching over the top is the same as turning round and rolling
    public void ToEulerGivesCanonicalAnglesInRange(float x, float y, float z, float ex, float ey, float ez)
    {
        var e = Rotation.ToEuler(Rotation.Euler(x, y, z));
        SameAngles(new Vector3(ex, ey, ez), e);
        for (int i = 0; i < 3; i++) Assert.InRange(e[i], 0f, 359.99999f);
    }

    /// <summary>
    /// With pitch at 90 or -90, yaw and roll turn about the same line, so only their combination
    /// can be recovered. Roll is reported as exactly 0 and yaw takes it over: (90, 30, 40) equals
    /// (90, 350, 0), while (-90, 30, 40) equals (270, 70, 0).
    /// </summary>
    [Theory]
    [InlineData(90, 30, 40)]
    [InlineData(-90, 30, 40)]
    [InlineData(90, 0, 0)]
    [InlineData(89.9999f, 200, -70)]
    public void GimbalLockFoldsRollIntoYaw(float x, float y, float z)
    {
        var q = Rotation.Euler(x, y, z);
        var e = Rotation.ToEuler(q);
        // The margin is wider than usual because a pitch of 89.9999 may be treated as a full 90.
        SameRotation(q, Rotation.Euler(e), 0.05f);
        Assert.True(MathF.Abs(Mathf.DeltaAngle(x < 0 ? 270 : 90, e.X)) < 0.01f, $"pitch {e.X}");
        Assert.Equal(0f, e.Z);
    }

    [Theory]
    [InlineData(89.99f, 200, -70)]  // just outside the folded zone
    [InlineData(-89.995f, 10, 120)]
    [InlineData(269.99f, 33, 33)]
    [InlineData(45, 45, 45)]
    public void EulerOfToEulerIsTheSameRotationNearGimbalLock(float x, float y, float z)
    {
        var q = Rotation.Euler(x, y, z);
        // The margin of 0.005 degrees is tighter than the 0.01 that separates 89.99 from the pole,
        // so snapping that pitch to 90 would fail. Rotations are compared because 269.99 lies past
        // the pole and may return as another triple.
        SameRotation(q, Rotation.Euler(Rotation.ToEuler(q)), 0.005f);
    }

    [Fact]
    public void EulerOfToEulerIsTheSameRotationForArbitraryRotations()
    {
        // The fixed seed repeats the same 500 rotations on each run, so a failure can be
        // reproduced.
        var rng = new System.Random(1234);
        for (int i = 0; i < 500; i++)
        {
            var q = Quaternion.Normalize(new Quaternion(
                rng.NextSingle() * 2 - 1, rng.NextSingle() * 2 - 1, rng.NextSingle() * 2 - 1, rng.NextSingle() * 2 - 1));
            var e = Rotation.ToEuler(q);
            for (int k = 0; k < 3; k++) Assert.InRange(e[k], 0f, 359.99999f);
            SameRotation(q, Rotation.Euler(e));
        }
    }

    [Fact]
    public void LookRotationPointsForwardAndKeepsUpUpright()
    {
        // A zero direction has nothing to face and yields the identity.
        Assert.Equal(Quaternion.Identity, Rotation.LookRotation(Vector3.Zero));
        SameRotation(Quaternion.Identity, Rotation.LookRotation(Vector3.UnitZ));
        SameRotation(Rotation.Euler(0, 90, 0), Rotation.LookRotation(Vector3.UnitX));
        SameRotation(Rotation.Euler(0, 180, 0), Rotation.LookRotation(-Vector3.UnitZ));

        // Forward is not unit length and up is not perpendicular to it, so LookRotation has to
        // normalise the one and straighten the other.
        var forward = new Vector3(1, -2, 3);
        var up = new Vector3(0.2f, 1, 0);
        var q = Rotation.LookRotation(forward, up);
        Near(Vector3.Normalize(forward), Rotation.Rotate(q, Vector3.UnitZ));
        var newUp = Rotation.Rotate(q, Vector3.UnitY);
        Assert.True(MathF.Abs(Vector3.Dot(newUp, forward)) < 1e-4f);
        Assert.True(Vector3.Dot(newUp, up) > 0, "up must stay on the side of the requested up");
        // Right-hand side of a left-handed frame: right = up × forward.
        Near(Vector3.Normalize(Vector3.Cross(newUp, forward)), Rotation.Rotate(q, Vector3.UnitX));
    }

    [Fact]
    public void LookRotationAlongUpStillFacesForward()
    {
        // Forward parallel to up makes their cross product zero, so the right axis must come from
        // elsewhere. Only the facing direction is fixed here; the roll is left open.
        var q = Rotation.LookRotation(Vector3.UnitY, Vector3.UnitY);
        Near(Vector3.UnitY, Rotation.Rotate(q, Vector3.UnitZ));
        Assert.False(float.IsNaN(q.W));
    }

    /// <summary>
    /// Opposite vectors also have a zero cross product, and any perpendicular axis will do for the
    /// half turn. The test therefore checks where from lands, not which axis was used.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0, 0, 1, 0)]
    [InlineData(0, 0, 1, 0, 0, -1)]   // opposite
    [InlineData(1, 0, 0, -1, 0, 0)]   // opposite on the axis the fallback tries first
    [InlineData(0, 0, 2, 0, 0, 5)]    // same direction, other lengths
    [InlineData(1, 2, 3, -3, 0.5f, 1)]
    public void FromToRotationTurnsFromOntoTo(float fx, float fy, float fz, float tx, float ty, float tz)
    {
        var from = new Vector3(fx, fy, fz);
        var to = new Vector3(tx, ty, tz);
        var q = Rotation.FromToRotation(from, to);
        Near(Vector3.Normalize(to), Vector3.Normalize(Rotation.Rotate(q, from)));
        // Landing on the target is not enough: the total turn must equal the angle between the
        // vectors, which rules out extra twist about the target.
        Assert.Equal(Vec.Angle(from, to), Rotation.Angle(Quaternion.Identity, q), 0.01f);
    }

    [Fact]
    public void AngleSlerpAndRotateTowards()
    {
        var a = Rotation.Euler(0, 10, 0);
        var b = Rotation.Euler(0, 100, 0);
        Assert.Equal(90f, Rotation.Angle(a, b), 1e-3f);
        Assert.Equal(0f, Rotation.Angle(a, -a), 1e-3f); // q and -q are one orientation
        Assert.Equal(0f, Rotation.Angle(b, b), 1e-3f);

        SameRotation(Rotation.Euler(0, 55, 0), Rotation.Slerp(a, b, 0.5f));
        SameRotation(b, Rotation.Slerp(a, b, 3f));                         // clamped
        // Yaw 10 plus 1.5 times the 90 degree gap gives 145, beyond b.
        SameRotation(Rotation.Euler(0, 145, 0), Rotation.SlerpUnclamped(a, b, 1.5f));
        SameRotation(Rotation.Euler(0, 55, 0), Rotation.Lerp(a, b, 0.5f)); // symmetric case: same halfway point
        SameRotation(Rotation.Euler(0, 55, 0), Rotation.Slerp(a, -b, 0.5f)); // shorter arc whatever the sign

        SameRotation(Rotation.Euler(0, 40, 0), Rotation.RotateTowards(a, b, 30));
        // A step of 200 exceeds the 90 degree gap, so b itself is returned and exact equality
        // holds.
        Assert.Equal(b, Rotation.RotateTowards(a, b, 200));
        SameRotation(Quaternion.Identity, Rotation.Inverse(a) * a);
    }
}
