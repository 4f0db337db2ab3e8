/*
 * Drives the walkers with faked keys over a small arena and checks the resulting positions and
 * speeds. Arena registers and loads a scene whose obstacles stand in separate lanes along x, so a
 * test picks its course by the x it starts from. Walker spawns the networked pedestrian template
 * there, while the simple walker is assembled by hand. Most tests let the walker settle before
 * they press a key, then step frames and read its state inside the world. The last test looks only
 * at the shared input manager, not at a walker.
 */
using System.Numerics;
using Game.Avatars.Walking;
using Game.Content;
using Game.Content.OnFoot;
using Platform;
using Platform.Input;
using Platform.Physics;
using Platform.Rendering;
using Platform.Testing;
using Tessaro.Strideon;

namespace Game.Tests.OnFoot;

/// <summary>The walkers offline on a ground with a step, a slope and a ledge along +z.</summary>
public class WalkerTests
{
    const string Scene = "WalkArena";

    static World Arena(TestHost host)
    {
        var w = host.CreateWorld();
        w.Run(() =>
        {
            GameContent.Install(w);
            w.Scenes.Register(211, Scene, _ =>
            {
                // A box is placed by its centre, so the ground's top lies at -0.5 + 0.5 = 0. By
                // the same sum the step's top is at 0.25 and spans z 4 to 8, and the ledge's top
                // is at 2 and ends at z = 2.
                Box("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(200f, 1f, 200f), 0f);
                Box("Step", new Vector3(-10f, 0.125f, 6f), new Vector3(4f, 0.25f, 4f), 0f);
                // 20 degrees up along +z from z = 2, on the lane at x = 10.
                Box("Slope", new Vector3(10f, 2.05f, 8f), new Vector3(4f, 0.2f, 12f), -20f);
                Box("Ledge", new Vector3(30f, 1f, 0f), new Vector3(4f, 2f, 4f), 0f);
                new GameObject("Light").AddComponent<Camera>();
            });
            w.Scenes.LoadNow(Scene);
        });
        return w;
    }

    /// <summary>
    /// The size goes to the collider and not to the transform, so the boxes exist for physics only
    /// and keep a scale of 1.
    /// </summary>
    static void Box(string name, Vector3 at, Vector3 size, float pitch)
    {
        var go = new GameObject(name) { Layer = GameLayers.Ground };
        go.Transform.Position = at;
        go.Transform.Rotation = Rotation.Euler(pitch, 0f, 0f);
        go.AddComponent<BoxCollider>().Size = size;
    }

    static MobileThirdPersonController Walker(World w, Vector3 at) => w.Run(() =>
        EngineObject.Instantiate(Resources.Load(PedestrianTemplates.NetCharacter)!, at, Quaternion.Identity).GetComponent<MobileThirdPersonController>()!);

    static Vector3 Pos(World w, Component c) => w.Run(() => c.Transform.Position);

    /// <summary>
    /// The slope gets a wide margin because the height there depends on the distance walked: at 20
    /// degrees, 0.5 m of height is about 1.4 m of path. On the step and the flat the height does
    /// not change with distance.
    /// </summary>
    public static TheoryData<string, float, float, float> Courses => new()
    {
        // where it starts, how high it ends after walking 4 s forward, within
        { "step", -10f, 0.25f, 0.05f },
        { "slope", 10f, 1.7f, 0.5f },
        { "flat", 0f, 0f, 0.05f },
    };

    [Theory, MemberData(nameof(Courses))]
    public void The_walker_climbs_a_step_walks_up_a_slope_and_stays_on_flat_ground(string course, float x, float height, float within)
    {
        using var host = new TestHost();
        var w = Arena(host);
        var walker = Walker(w, new Vector3(x, 0.05f, 0f));
        // The walker starts 5 cm above the ground, so it gets time to land before the walk begins.
        host.Step(30);
        var keys = InputSystem.UseFake(w);
        keys.Press(KeyCode.W);
        host.StepSeconds(2f);
        var end = Pos(w, walker);
        // Without this check the flat course would also pass for a walker that never moved.
        Assert.True(end.Z > 3f, $"{course}: walked forward to {end}");
        Assert.InRange(end.Y, height - within, height + within);
        Assert.True(w.Run(() => walker.grounded), $"{course}: on the ground at {end}");
    }

    [Fact]
    public void Off_a_ledge_the_walker_falls_to_the_ground_and_a_jump_leaves_it_with_the_jump_speed()
    {
        using var host = new TestHost();
        var w = Arena(host);
        var walker = Walker(w, new Vector3(30f, 2.05f, 0f));
        host.Step(30);
        // Shows that it really stands on the 2 m ledge, so that the later loss of ground can only
        // come from walking off.
        Assert.InRange(Pos(w, walker).Y, 1.95f, 2.1f);
        var keys = InputSystem.UseFake(w);
        keys.Press(KeyCode.W);
        bool fell = host.StepUntil(() => w.Run(() => !walker.grounded), maxFrames: 300);
        Assert.True(fell, "walks off the edge");
        keys.Release(KeyCode.W);
        // The height is tested along with the grounded flag, so that touching ground at ledge
        // height does not count as landing below.
        Assert.True(host.StepUntil(() => w.Run(() => walker.grounded) && Pos(w, walker).Y < 0.1f, maxFrames: 300), $"lands below at {Pos(w, walker)}");
        host.Step(10);
        w.Run(() => walker.Jump());
        // The speed is read before another frame is stepped, while gravity has not yet lowered it.
        Assert.Equal(walker.jumpForce, w.Run(() => walker.verticalVelocity));
        host.Step(10);
        Assert.True(Pos(w, walker).Y > 0.3f, "up in the air");
        Assert.True(w.Run(() => walker.jumpCalled));
    }

    [Fact]
    public void The_simple_walker_moves_at_its_speed_diagonally_and_falls_faster_each_second_off_a_ledge()
    {
        using var host = new TestHost();
        var w = Arena(host);
        var walker = w.Run(() =>
        {
            var go = new GameObject("Simple");
            go.Transform.Position = new Vector3(-30f, 0.05f, 0f);
            // The capsule's centre is at half its height, 0.9 of 1.8, which puts its foot at the
            // object's own position.
            var cc = go.AddComponent<CharacterController>();
            cc.Center = new Vector3(0f, 0.9f, 0f);
            cc.Height = 1.8f;
            cc.Radius = 0.3f;
            return go.AddComponent<NetOnFootController>();
        });
        host.Step(20);
        var keys = InputSystem.UseFake(w);
        keys.Press(KeyCode.W).Press(KeyCode.D);
        var before = Pos(w, walker);
        host.StepSeconds(1f);
        var moved = Pos(w, walker) - before;
        // Two keys must not add up: unscaled, W and D together would give 3.5 * 1.41, about 4.9 m
        // in the second. Height is left out of the measured length.
        Assert.Equal(3.5f, new Vector2(moved.X, moved.Z).Length(), 0.2f);
        keys.ReleaseAll();

        // First set down on the ledge just inside its edge at z = 2, then put in free air at 6 m
        // beyond it.
        w.Run(() => walker.Transform.Position = new Vector3(30f, 2.05f, 1.9f));
        host.Step(5);
        w.Run(() => walker.Transform.Position = new Vector3(30f, 6f, 5f));
        host.Step(1);
        // The fall has already begun by one frame, so the speed is measured from here and not from
        // zero.
        float v0 = w.Run(() => walker._vel.Y);
        host.StepSeconds(0.5f);
        // Half a second of gravity adds 9.81 * 0.5, about 4.9 m/s. A fall of 6 m takes about 1.1
        // s, so the walker is still in the air now and has landed after the next 2 s.
        Assert.Equal(v0 - 9.81f * 0.5f, w.Run(() => walker._vel.Y), 0.3f);
        host.StepSeconds(2f);
        // On the ground the vertical speed rests at exactly -1, neither at zero nor growing with
        // time.
        Assert.Equal(-1f, w.Run(() => walker._vel.Y));
    }

    [Fact]
    public void Walking_input_follows_the_stick_tagged_joy_and_else_the_axes_even_with_time_stopped()
    {
        using var host = new TestHost();
        var w = Arena(host);
        var input = w.Run(() => MobileInputManager.Instance);
        var keys = InputSystem.UseFake(w);
        keys.Press(KeyCode.W).Press(KeyCode.LeftShift);
        host.Step(30);
        // The axis is read only after 30 frames, when it must have reached full deflection to two
        // decimals.
        Assert.Equal(1f, w.Run(() => input.Move.Y), 2);
        Assert.True(w.Run(() => input.Sprint));
        keys.ReleaseAll();

        // A stick with an out-of-range value appears later; it is found within a quarter second, time stopped or not.
        w.Run(() => Time.TimeScale = 0f);
        w.Run(() =>
        {
            var go = new GameObject("Stick") { Tag = PedestrianTemplates.JoyTag };
            var stick = go.AddComponent<FakeStick>();
            stick.Horizontal = 1.7f;
            stick.Vertical = -0.25f;
        });
        // 0.3 s is just over the quarter second allowed for finding the stick, and it has to pass
        // although the time scale is 0.
        host.StepSeconds(0.3f);
        // A property and a field both serve, and the value is clamped to -1..1.
        Assert.Equal(new Vector2(1f, -0.25f), w.Run(() => input.Move));
        Assert.Same(input, w.Run(() => MobileInputManager.Instance));
    }

    /// <summary>
    /// Shares nothing with the game's own sticks but the tag and the member names. One axis is a
    /// property and the other a field, so that both ways of reading are exercised.
    /// </summary>
    sealed class FakeStick : Behaviour
    {
        public float Horizontal { get; set; }
        public float Vertical;
    }
}
