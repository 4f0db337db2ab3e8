/*
 * Checks when trigger and collision callbacks come, and how often. A ContactProbe on the zone or
 * on the moving box records them while the world steps, and each test ends the contact in its own
 * way: by falling through, teleporting, moving the zone or switching the object off. Sleeping
 * bodies get special care, because an overlap has to go on and end correctly even when the
 * simulation no longer moves the body.
 */
using System.Numerics;
using Platform.Physics;

namespace Platform.Tests.Physics;

public class TriggerTests : PhysicsFixture
{
    /// <summary>
    /// StaticBox calls W.Run itself, so the calls are nested here.
    /// </summary>
    ContactProbe Zone(Vector3 position, Vector3 size) => W.Run(() =>
        StaticBox("zone", position, size, trigger: true).AddComponent<ContactProbe>());

    /// <summary>
    /// There is no ground, so the box falls on through. It spends about 0.3 s between the zone's
    /// top at 6 and its bottom at 4, some 16 steps, which leaves a wide margin over the 3 stays
    /// required.
    /// </summary>
    [Fact]
    public void A_falling_body_enters_stays_and_exits_a_trigger()
    {
        var zone = Zone(new Vector3(0, 5, 0), new Vector3(4, 2, 4));
        var rb = DynamicBox("box", new Vector3(0, 8, 0), new Vector3(0.5f, 0.5f, 0.5f));
        var boxProbe = W.Run(() => rb.GameObject.AddComponent<ContactProbe>());
        Steps(150);
        Assert.Equal(new[] { "enter box", "exit box" }, zone.Events);
        Assert.True(zone.Stays > 3);
        Assert.Equal(1, boxProbe.Enters); // both sides hear of it
        Assert.Equal(1, boxProbe.Exits);
        Assert.True(rb.Transform.Position.Y < 3f, "a trigger never holds a body up");
    }

    /// <summary>
    /// The zone reaches from the ground to y = 2 and 3 m to each side, so the resting box lies
    /// fully inside.
    /// </summary>
    [Fact]
    public void A_body_asleep_inside_a_trigger_stays_inside_until_teleported_out()
    {
        Ground();
        var zone = Zone(new Vector3(0, 1, 0), new Vector3(6, 2, 6));
        var rb = DynamicBox("box", new Vector3(0, 0.6f, 0), Vector3.One);
        Steps(150);
        Assert.True(rb.IsSleeping);
        int staysAsleep = zone.Stays;
        Steps(20);
        Assert.Equal(1, zone.Enters);
        Assert.Equal(0, zone.Exits);
        // Exactly one stay per step, also while the body sleeps.
        Assert.Equal(staysAsleep + 20, zone.Stays);

        // x = 20 is far outside the zone; one exit must follow and no second enter.
        W.Run(() => rb.Transform.Position = new Vector3(20, 0.5f, 0));
        Steps(2);
        Assert.Equal(1, zone.Exits);
        Assert.Equal(new[] { "enter box", "exit box" }, zone.Events);
    }

    /// <summary>
    /// Here the zone moves and the body does not, so the exit has to be noticed although the
    /// sleeping body itself gives no sign of change.
    /// </summary>
    [Fact]
    public void Moving_a_trigger_away_from_a_sleeping_body_ends_the_overlap()
    {
        Ground();
        var zone = Zone(new Vector3(0, 1, 0), new Vector3(6, 2, 6));
        var rb = DynamicBox("box", new Vector3(0, 0.6f, 0), Vector3.One);
        Steps(150);
        Assert.True(rb.IsSleeping);
        W.Run(() => zone.Transform.Position = new Vector3(0, 1, 30));
        Steps(2);
        Assert.Equal(1, zone.Exits);
    }

    /// <summary>
    /// The mover travels from x = -5 to 4.9 in steps of 0.1. With half widths of 1 and 0.25 it
    /// overlaps the zone between -1.25 and 1.25, which gives one enter and one exit.
    /// </summary>
    [Fact]
    public void A_kinematic_body_moved_through_a_trigger_is_reported()
    {
        var zone = Zone(new Vector3(0, 1, 0), new Vector3(2, 2, 2));
        var rb = DynamicBox("mover", new Vector3(-5, 1, 0), new Vector3(0.5f, 0.5f, 0.5f));
        W.Run(() => rb.IsKinematic = true);
        for (int i = 0; i < 100; i++)
        {
            float x = -5 + i * 0.1f;
            W.Run(() => rb.MovePosition(new Vector3(x, 1, 0)));
            Steps(1);
        }
        Assert.Equal(new[] { "enter mover", "exit mover" }, zone.Events);
    }

    /// <summary>
    /// Gravity is off so that the box cannot leave by falling; switching off its object is the only
    /// cause of the exit.
    /// </summary>
    [Fact]
    public void Disabling_a_collider_inside_a_trigger_sends_exit()
    {
        var zone = Zone(new Vector3(0, 1, 0), new Vector3(4, 4, 4));
        var rb = DynamicBox("box", new Vector3(0, 1, 0), Vector3.One);
        W.Run(() => rb.UseGravity = false);
        Steps(3);
        Assert.Equal(1, zone.Enters);
        W.Run(() => rb.GameObject.SetActive(false));
        Steps(2);
        Assert.Equal(1, zone.Exits);
    }

    /// <summary>
    /// 1.2 s of fall is about 7 m, enough to pass a slab 1 m thick if the layers ignore each other;
    /// otherwise the box would stop at 0.5.
    /// </summary>
    [Fact]
    public void Layers_set_to_ignore_each_other_never_touch()
    {
        Ground();
        var rb = DynamicBox("box", new Vector3(0, 3, 0), Vector3.One);
        W.Run(() =>
        {
            const int prop = 15;
            rb.GameObject.Layer = prop;
            Platform.Physics.Physics.IgnoreLayerCollision(prop, Layers.Default);
        });
        Steps(60);
        Assert.True(rb.Transform.Position.Y < -1f, "fell through the ground");
    }

    /// <summary>
    /// The fall takes just under 1 s of the 2 s stepped, so the box has landed and lies in contact.
    /// The single enter also means that it did not bounce off and land again.
    /// </summary>
    [Fact]
    public void A_collision_reports_the_speed_of_impact_and_its_end()
    {
        Ground();
        var rb = DynamicBox("box", new Vector3(0, 5, 0), Vector3.One);
        var probe = W.Run(() => rb.GameObject.AddComponent<ContactProbe>());
        Steps(100);
        Assert.Equal(1, probe.CollisionEnters);
        var c = probe.LastCollision!;
        Assert.Equal("Ground", c.GameObject.Name);
        // Fell about 4.5 m: about 9.4 m/s at impact.
        Assert.InRange(c.RelativeVelocity.Length(), 8.5f, 10.5f);
        Assert.True(c.ContactCount > 0);
        Assert.True(c.GetContact(0).Normal.Y > 0.9f, "normal points from the ground to the box");
        // Lifting the box by its transform ends the contact, and the exit must come within two
        // steps.
        W.Run(() => rb.Transform.Position = new Vector3(0, 10, 0));
        Steps(2);
        Assert.Equal(1, probe.CollisionExits);
    }
}
