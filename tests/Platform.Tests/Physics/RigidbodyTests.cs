/*
 * Checks that a Rigidbody and its transform agree while bodies fall, rest, are teleported, pushed,
 * frozen, cloned or joined. Each test places boxes with the fixture's helpers, changes them inside
 * W.Run, and steps the world so that the change takes effect before it is read back. The time and
 * distance limits come from plain falling motion at 0.02 s per step. BreakProbe listens for the
 * one callback that the shared contact probe does not record.
 */
using System.Numerics;
using Platform.Physics;

namespace Platform.Tests.Physics;

public class RigidbodyTests : PhysicsFixture
{
    /// <summary>
    /// After 0.4 s of free fall the box is about 0.8 m lower, well below 2.9. The next 4 s leave
    /// time to land and to lie still long enough to fall asleep.
    /// </summary>
    [Fact]
    public void A_box_falls_onto_the_ground_rests_there_and_falls_asleep()
    {
        Ground();
        var rb = DynamicBox("box", new Vector3(0, 3, 0), Vector3.One);
        Steps(20);
        Assert.True(rb.Transform.Position.Y < 2.9f, "gravity moves the transform");
        Steps(200);
        Assert.InRange(rb.Transform.Position.Y, 0.45f, 0.52f);
        Assert.True(rb.IsSleeping);
    }

    /// <summary>
    /// With a time scale of 0 the frames still run but no fixed step does. The body's position and
    /// the ray must both see the new place, which shows that the teleport does not wait for a
    /// simulation step.
    /// </summary>
    [Fact]
    public void Teleporting_the_transform_reaches_the_body_at_once_also_while_paused()
    {
        Ground();
        var rb = DynamicBox("box", new Vector3(0, 0.5f, 0), Vector3.One);
        Steps(5);
        W.Time.TimeScale = 0f;
        W.Run(() => rb.Transform.Position = new Vector3(10, 5, 0));
        Steps(1);
        Assert.Equal(new Vector3(10, 5, 0), W.Run(() => rb.Position));
        Assert.True(W.Run(() => Platform.Physics.Physics.Raycast(new Vector3(10, 10, 0), -Vector3.UnitY, out var hit, 20f) && hit.Collider!.Name == "box"));
        Steps(10);
        Assert.Equal(new Vector3(10, 5, 0), rb.Transform.Position); // no steps while paused
        W.Time.TimeScale = 1f;
        Steps(10);
        Assert.True(rb.Transform.Position.Y < 5f);
    }

    /// <summary>
    /// The body is added before its child has a collider, so it must take in parts that arrive
    /// later. The only collider is 2 m along x, which puts the centre of mass there and not at the
    /// root.
    /// </summary>
    [Fact]
    public void Children_colliders_are_parts_of_the_body_and_set_its_centre_of_mass()
    {
        var rb = W.Run(() =>
        {
            var root = new GameObject("car");
            var body = root.AddComponent<Rigidbody>();
            body.UseGravity = false;
            var part = new GameObject("part");
            part.Transform.SetParent(root.Transform, false);
            part.Transform.LocalPosition = new Vector3(2, 0, 0);
            part.AddComponent<BoxCollider>();
            return body;
        });
        Steps(1);
        var part = W.Run(() => GameObject.Find("part")!.GetComponent<BoxCollider>()!);
        Assert.Same(rb, W.Run(() => part.AttachedRigidbody));
        Assert.Equal(2f, W.Run(() => rb.CenterOfMass.X), 3);
        // 10 m/s for 10 steps is 2 m, so the part's bounds must have followed the body past 1.5.
        W.Run(() => rb.AddForce(new Vector3(0, 0, 10), ForceMode.VelocityChange));
        Steps(10);
        // The part moves with the body.
        Assert.True(W.Run(() => part.Bounds.center.Z) > 1.5f);
    }

    /// <summary>
    /// The same vector of 2 gives 2 as a velocity change, 2 / 4 = 0.5 as an impulse, 2 * 0.02 =
    /// 0.04 as an acceleration and 2 / 2 * 0.02 = 0.02 as a force. Gravity is off.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.VelocityChange, 1f, 2f)]
    [InlineData(ForceMode.Impulse, 4f, 0.5f)]
    [InlineData(ForceMode.Acceleration, 1f, 0.04f)]
    [InlineData(ForceMode.Force, 2f, 0.02f)]
    public void Force_modes_change_velocity_as_their_units_say(ForceMode mode, float mass, float expectedSpeed)
    {
        var rb = DynamicBox("box", new Vector3(0, 10, 0), Vector3.One, mass);
        W.Run(() => rb.UseGravity = false);
        Steps(1);
        W.Run(() => rb.AddForce(new Vector3(2, 0, 0), mode));
        Steps(1);
        Assert.Equal(expectedSpeed, W.Run(() => rb.Velocity.X), 3);
    }

    /// <summary>
    /// The clone starts 5 m aside and 3 m up. If the two shared one body, the original would be
    /// dragged along or the clone would not land by itself. The ground counts as a native body too,
    /// although it has no Rigidbody.
    /// </summary>
    [Fact]
    public void A_clone_gets_its_own_native_body()
    {
        Ground();
        var rb = DynamicBox("box", new Vector3(0, 0.5f, 0), Vector3.One);
        Steps(2);
        var copy = W.Run(() => EngineObject.Instantiate(rb.GameObject, new Vector3(5, 3, 0), Quaternion.Identity).GetComponent<Rigidbody>()!);
        Steps(60);
        Assert.InRange(copy.Transform.Position.Y, 0.45f, 0.55f);
        Assert.InRange(rb.Transform.Position.X, -0.05f, 0.05f);
        Assert.InRange(copy.Transform.Position.X, 4.9f, 5.1f);
        Assert.Equal(3, Pw.NativeBodyCount); // ground, original, copy
    }

    /// <summary>
    /// The pusher goes from x = -3 to 0 in 60 moves of 0.05, each followed by a step that carries
    /// it out. The boxes touch when it reaches -1, and at the end its face at 0.5 must have driven
    /// the other centre to about 1.
    /// </summary>
    [Fact]
    public void Kinematic_move_pushes_a_resting_body_and_ends_exactly_on_target()
    {
        Ground();
        var pusher = DynamicBox("pusher", new Vector3(-3, 0.5f, 0), Vector3.One);
        W.Run(() => pusher.IsKinematic = true);
        var box = DynamicBox("box", new Vector3(0, 0.5f, 0), Vector3.One);
        Steps(5);
        for (int i = 1; i <= 60; i++)
        {
            W.Run(() => pusher.MovePosition(new Vector3(-3 + i * 0.05f, 0.5f, 0)));
            Steps(1);
        }
        Assert.Equal(0f, pusher.Transform.Position.X, 3);
        Assert.True(box.Transform.Position.X > 0.9f, $"box at {box.Transform.Position}");
    }

    /// <summary>
    /// There is no ground, so an unfrozen box would have dropped about 0.8 m in these 20 steps.
    /// </summary>
    [Fact]
    public void Frozen_axes_do_not_move()
    {
        var rb = DynamicBox("box", new Vector3(0, 5, 0), Vector3.One);
        W.Run(() => rb.Constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation);
        Steps(20);
        Assert.Equal(5f, rb.Transform.Position.Y, 3);
    }

    /// <summary>
    /// The hanging box weighs 10 * 9.81 = 98 N, far below the limit of 500. A single push of 2000 N
    /// exceeds it: the joint is destroyed, the callback comes once, and the box falls freely.
    /// </summary>
    [Fact]
    public void A_fixed_joint_breaks_past_its_limit_and_tells_the_object()
    {
        var anchor = DynamicBox("anchor", new Vector3(0, 5, 0), Vector3.One);
        W.Run(() => anchor.IsKinematic = true);
        var hanging = DynamicBox("hanging", new Vector3(0, 3.9f, 0), Vector3.One, 10f);
        var joint = W.Run(() =>
        {
            var j = hanging.GameObject.AddComponent<FixedJoint>();
            j.ConnectedBody = anchor;
            j.BreakForce = 500f;
            return j;
        });
        // The probe sits on the object that holds the joint, since that is the one told of the
        // break.
        var probe = W.Run(() => hanging.GameObject.AddComponent<BreakProbe>());
        Steps(30);
        Assert.InRange(hanging.Transform.Position.Y, 3.8f, 4.0f); // 98 N holds
        Assert.Equal(0, probe.Breaks);
        W.Run(() => hanging.AddForce(new Vector3(0, -2000f, 0)));
        Steps(2);
        Assert.Equal(1, probe.Breaks);
        Assert.False(joint.IsAlive);
        Steps(30);
        Assert.True(hanging.Transform.Position.Y < 3f);
    }

    sealed class BreakProbe : Behaviour
    {
        public int Breaks;
        protected internal override void OnJointBreak(float breakForce) => Breaks++;
    }
}
