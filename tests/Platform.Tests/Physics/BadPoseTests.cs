using System.Numerics;
using Platform.Physics;

namespace Platform.Tests.Physics;

/// <summary>
/// A body whose pose or velocity is not finite or lies beyond the world's bounds never reaches the simulation, and
/// the other bodies step on as if it were not there. The world rethrows any callback's exception, so a step that
/// threw fails these tests.
/// </summary>
public class BadPoseTests : PhysicsFixture
{
    public static TheoryData<string, Vector3, Quaternion> Poses => new()
    {
        { "not a number", new Vector3(float.NaN, 3, 0), Quaternion.Identity },
        { "infinite", new Vector3(0, float.PositiveInfinity, 0), Quaternion.Identity },
        { "finite but huge", new Vector3(3e38f, 3, 0), Quaternion.Identity },
        { "beyond the bounds", new Vector3(2e6f, 3, 0), Quaternion.Identity },
        { "huge and turned", new Vector3(3e38f, 3e38f, 0), Quaternion.CreateFromYawPitchRoll(0.7f, 0.3f, 0f) },
        { "a rotation of zero", new Vector3(10, 3, 0), default },
        { "a rotation not a number", new Vector3(10, 3, 0), new Quaternion(float.NaN, 0, 0, 1) },
    };

    /// <summary>A car-like body: a box on the root and a box on a turned child, so parts are placed relative to it.</summary>
    Rigidbody Car(Vector3 position, Quaternion rotation) => W.Run(() =>
    {
        var root = new GameObject("bad");
        root.Transform.Position = position;
        root.Transform.Rotation = rotation;
        root.AddComponent<BoxCollider>();
        var part = new GameObject("bad part");
        part.Transform.SetParent(root.Transform, false);
        part.Transform.LocalPosition = new Vector3(0, 1, 2);
        part.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0, 0);
        part.AddComponent<BoxCollider>();
        return root.AddComponent<Rigidbody>();
    });

    void GoodBoxRests(Rigidbody good)
    {
        Steps(200);
        Assert.InRange(good.Transform.Position.Y, 0.45f, 0.52f);
        Assert.Equal(0f, good.Transform.Position.X, 3);
    }

    [Theory]
    [MemberData(nameof(Poses))]
    public void A_body_made_at_a_bad_pose_waits_without_shapes_and_the_others_step_on(string why, Vector3 position, Quaternion rotation)
    {
        Ground();
        var good = DynamicBox("good", new Vector3(0, 3, 0), Vector3.One);
        var bad = Car(position, rotation);
        GoodBoxRests(good);
        Assert.Equal(1, W.Log.Count("[Physics] pose refused from bad")); // once, however many steps
        Assert.False(W.Run(() => Platform.Physics.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit, 20f) && hit.Collider!.Name.StartsWith("bad")), why);

        // Given a pose, it joins the simulation.
        W.Run(() => bad.Transform.SetPositionAndRotation(new Vector3(10, 3, 0), Quaternion.Identity));
        Steps(100);
        Assert.InRange(bad.Transform.Position.Y, 0.3f, 1f); // resting on the ground
    }

    [Theory]
    [MemberData(nameof(Poses))]
    public void A_body_moved_to_a_bad_pose_keeps_its_last_good_one(string why, Vector3 position, Quaternion rotation)
    {
        Ground();
        var good = DynamicBox("good", new Vector3(0, 3, 0), Vector3.One);
        var bad = Car(new Vector3(10, 3, 0), Quaternion.Identity);
        Steps(100);
        var rested = bad.Transform.Position;
        for (int i = 0; i < 20; i++)
        {
            W.Run(() => bad.Transform.SetPositionAndRotation(position, rotation));
            Steps(1);
            Assert.True(W.Bounds.IsPose(bad.Transform.Position, bad.Transform.Rotation), why);
        }
        Assert.Equal(rested.X, bad.Transform.Position.X, 2);
        Assert.Equal(rested.Y, bad.Transform.Position.Y, 2);
        W.Run(() => bad.Position = position); // a teleport of the body itself
        Assert.True(W.Bounds.IsPose(bad.Transform.Position, bad.Transform.Rotation), why);
        GoodBoxRests(good);
        Assert.Equal(1, W.Log.Count("[Physics] pose refused from bad"));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(3e38f)]
    [InlineData(1e30f)]
    public void Velocities_and_forces_beyond_the_bounds_stop_that_body_only(float x)
    {
        Ground();
        var good = DynamicBox("good", new Vector3(0, 3, 0), Vector3.One);
        var bad = DynamicBox("bad", new Vector3(10, 3, 0), Vector3.One);
        Steps(1);
        W.Run(() =>
        {
            bad.Velocity = new Vector3(x, 0, 0);
            bad.AngularVelocity = new Vector3(0, x, 0);
            bad.AddForce(new Vector3(x, x, 0));
            bad.AddTorque(new Vector3(0, 0, x));
        });
        GoodBoxRests(good);
        Assert.True(W.Bounds.IsPose(bad.Transform.Position, bad.Transform.Rotation));
        Assert.InRange(bad.Transform.Position.Y, 0.4f, 0.6f);
        Assert.InRange(bad.Transform.Position.X, 9f, 11f);
    }
}
