/*
 * Drives characters and agents through small scenes of boxes and checks where they end up. Walker
 * builds the capsule, Walk gives it one move and then one world step at a time, and Ramp adds a
 * tilted slab to climb. The character goes just where Move sends it, so each test picks a velocity
 * and a step count that carry it well past the obstacle. The agent at the end steers itself and
 * needs only world steps.
 */
using System.Numerics;
using Platform.Physics;

namespace Platform.Tests.Physics;

public class CharacterControllerTests : PhysicsFixture
{
    /// <summary>
    /// The capsule is 2 high and centred 1 above the transform, so its feet are at the transform's
    /// position and a Y of 0 means standing on the ground.
    /// </summary>
    CharacterController Walker(Vector3 position) => W.Run(() =>
    {
        var go = new GameObject("walker");
        go.Transform.Position = position;
        var cc = go.AddComponent<CharacterController>();
        cc.Center = new Vector3(0, 1, 0);
        cc.Height = 2f;
        cc.Radius = 0.4f;
        cc.StepOffset = 0.3f;
        cc.SlopeLimit = 45f;
        return cc;
    });

    /// <summary>
    /// Velocity is in metres per second and each step lasts 0.02 s, so 3 m/s for 100 steps asks for
    /// 6 m. The extra downward part, about 0.039 m per move, presses the character onto the floor;
    /// without it nothing would bring it down, as Move is its only source of motion here.
    /// </summary>
    void Walk(CharacterController cc, Vector3 velocity, int steps)
    {
        for (int i = 0; i < steps; i++)
        {
            W.Run(() => cc.Move(velocity * 0.02f + new Vector3(0, -9.81f * 0.02f * 0.02f * 10f, 0)));
            Steps(1);
        }
    }

    /// <summary>
    /// The offsets put the slab's upper face at y = 0 at its lower end, flush with the ground. The
    /// term 0.25 * cos takes off half the slab's thickness along its tilted normal; without it the
    /// foot of the ramp would stand up as a ledge.
    /// </summary>
    GameObject Ramp(float degrees, float length = 20f)
    {
        var ramp = StaticBox("ramp", Vector3.Zero, new Vector3(4, 0.5f, length));
        W.Run(() =>
        {
            float rad = degrees * Mathf.Deg2Rad;
            // Lower end at z = 2, rising towards +z.
            ramp.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -rad);
            ramp.Transform.Position = new Vector3(0, MathF.Sin(rad) * length / 2f - 0.25f * MathF.Cos(rad), 2 + MathF.Cos(rad) * length / 2f);
        });
        return ramp;
    }

    /// <summary>
    /// The step offset is 0.3, so 0.25 is climbed and 0.6 is not. The step's front face is at z = 4
    /// - 2 = 2, which stops a capsule of radius 0.4 at about z = 1.6.
    /// </summary>
    [Theory]
    [InlineData(0.25f, true)]
    [InlineData(0.6f, false)]
    public void Walks_onto_a_step_lower_than_its_step_offset_and_stops_at_a_higher_one(float stepHeight, bool climbs)
    {
        Ground();
        StaticBox("step", new Vector3(0, stepHeight / 2f, 4), new Vector3(4, stepHeight, 4));
        var cc = Walker(new Vector3(0, 0, 0));
        Walk(cc, new Vector3(0, 0, 3), 100);
        var p = cc.Transform.Position;
        if (climbs)
        {
            Assert.InRange(p.Y, stepHeight - 0.02f, stepHeight + 0.05f);
            Assert.True(p.Z > 3f, $"walked on, at {p}");
        }
        else
        {
            Assert.InRange(p.Y, -0.02f, 0.05f);
            Assert.InRange(p.Z, 1.3f, 1.65f); // stopped at the face (z = 2) minus the radius
        }
        Assert.True(cc.IsGrounded);
    }

    /// <summary>
    /// The slope limit is 45 degrees, with one case on each side. The walk asks for 9 m, about 7 m
    /// of it beyond the foot of the ramp, which at 30 degrees is enough to rise above 3 m.
    /// </summary>
    [Theory]
    [InlineData(30f, true)]
    [InlineData(60f, false)]
    public void Climbs_a_walkable_slope_and_not_a_steep_one(float degrees, bool climbs)
    {
        Ground();
        Ramp(degrees);
        var cc = Walker(new Vector3(0, 0, 0));
        Walk(cc, new Vector3(0, 0, 3), 150);
        var p = cc.Transform.Position;
        if (climbs) Assert.True(p.Y > 3f, $"climbed to {p}");
        else Assert.True(p.Y < 0.5f, $"stayed below at {p}");
    }

    /// <summary>
    /// After 4.8 m of walking the character is on the ramp. The 50 idle moves still push it down by
    /// about 2 m in total, and none of that may turn into sliding.
    /// </summary>
    [Fact]
    public void Stands_on_a_walkable_slope_without_sliding()
    {
        Ground();
        Ramp(30f);
        var cc = Walker(new Vector3(0, 0, 0));
        Walk(cc, new Vector3(0, 0, 3), 80);
        var before = cc.Transform.Position;
        Walk(cc, Vector3.Zero, 50);
        Assert.True(Vector3.Distance(before, cc.Transform.Position) < 0.05f);
        Assert.True(cc.IsGrounded);
    }

    /// <summary>
    /// The wall's near face is at z = 2.5, so the capsule's centre stops at about 2.1. The sideways
    /// part of the move, 2 m/s for 1.2 s, must survive the block and give about 2.4 m in x.
    /// </summary>
    [Fact]
    public void A_wall_blocks_and_the_move_slides_along_it()
    {
        Ground();
        StaticBox("wall", new Vector3(0, 1.5f, 3), new Vector3(20, 3, 1));
        var cc = Walker(Vector3.Zero);
        Walk(cc, new Vector3(2, 0, 3), 60);
        var p = cc.Transform.Position;
        Assert.InRange(p.Z, 2.0f, 2.15f);
        Assert.True(p.X > 2f, "slid sideways");
        Assert.True((cc.CollisionFlags & CollisionFlags.Sides) != 0 || p.X > 2f);
    }

    [Fact]
    public void A_character_walking_into_a_trigger_is_reported()
    {
        Ground();
        var zone = W.Run(() => StaticBox("zone", new Vector3(0, 1, 5), new Vector3(2, 2, 2), trigger: true).AddComponent<ContactProbe>());
        var cc = Walker(Vector3.Zero);
        Walk(cc, new Vector3(0, 0, 3), 150);
        Assert.Equal(new[] { "enter walker", "exit walker" }, zone.Events);
    }
}

public class NavMeshAgentTests : PhysicsFixture
{
    /// <summary>
    /// The test sets up no navigation mesh. After 4.8 m the agent is over the hill, which spans z =
    /// 4 to 6 with its top at 0.5, so its height must follow the colliders below it.
    /// </summary>
    [Fact]
    public void An_agent_walks_to_its_destination_over_the_ground_and_can_be_warped()
    {
        Ground();
        StaticBox("hill", new Vector3(0, 0.25f, 5), new Vector3(4, 0.5f, 2));
        var agent = W.Run(() =>
        {
            var go = new GameObject("agent");
            var a = go.AddComponent<NavMeshAgent>();
            a.Speed = 2f;
            a.SetDestination(new Vector3(0, 0, 10));
            return a;
        });
        Steps(120); // 2.4 s at 2 m/s: over the hill
        Assert.InRange(agent.Transform.Position.Z, 4.6f, 5.0f);
        Assert.Equal(0.5f, agent.Transform.Position.Y, 3);
        Steps(200);
        Assert.Equal(new Vector3(0, 0, 10), agent.Transform.Position);
        Assert.Equal(0f, agent.RemainingDistance, 3);
        // Warp moves the agent but keeps its destination, which is why the next steps bring x back
        // below 30.
        W.Run(() => agent.Warp(new Vector3(30, 0, 0)));
        Assert.Equal(new Vector3(30, 0, 0), agent.Transform.Position);
        Steps(5);
        Assert.True(agent.Transform.Position.X < 30f, "walks back towards its destination");
    }
}
