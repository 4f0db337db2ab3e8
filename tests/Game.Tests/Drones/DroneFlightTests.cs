using System.Numerics;
using Bramvik.Skyvane;
using Game.Drones.Content;
using Game.Tests.Vehicle;
using Platform;
using Platform.Input;
using Platform.Physics;
using Platform.Testing;

namespace Game.Tests.Drones;

public class DroneFlightTests
{
    const float Step = 0.02f;

    /// <summary>Steering the test sets by hand; the controller reads it as it would a device's.</summary>
    sealed class Held : IInputHandler
    {
        public float Pitch { get; set; }
        public float Roll { get; set; }
        public float Yaw { get; set; }
        public float Lift { get; set; }
        public bool checkInputs { get; set; }
        public void HandleInputs() { }
    }

    /// <summary>One offline phone on the arena, one physics step a frame.</summary>
    sealed class Sky : IDisposable
    {
        public readonly TestHost Host = new() { FrameTime = Step };
        public readonly World W;
        public readonly FakeInputDevice Keys;

        public Sky(bool gravity = true)
        {
            W = Host.CreateWorld("pilot");
            Keys = InputSystem.UseFake(W);
            DrivingArena.Install(W);
            if (!gravity) W.Run(() => Physics.Gravity = Vector3.Zero);
        }

        /// <summary>
        /// A flier of <paramref name="template"/> at <paramref name="at"/>, started, steered by the returned input,
        /// set up by <paramref name="setup"/>, undamped and at rest.
        /// </summary>
        public (T fly, Held input, Rigidbody rb) Launch<T>(string template, Vector3 at, Action<T>? setup = null) where T : BaseFlyController
        {
            var fly = W.Run(() => EngineObject.Instantiate(Resources.Load(template)!, at, Quaternion.Identity).GetComponent<T>()!);
            setup?.Invoke(fly);
            Host.Step(1);
            var input = new Held { checkInputs = true };
            var rb = W.Run(() =>
            {
                fly.InputHandler = input;
                var rb = fly.Rb!;
                rb.LinearDamping = 0f;
                rb.Velocity = Vector3.Zero;
                return rb;
            });
            return (fly, input, rb);
        }

        public long Steps => W.Run(() => PhysicsWorld.Of(W).StepCount);

        /// <summary>One frame with exactly one physics step; the velocity it leaves.</summary>
        public Vector3 StepOnce(Rigidbody rb)
        {
            long before = Steps;
            Host.Step(1);
            Assert.Equal(before + 1, Steps);
            return W.Run(() => rb.Velocity);
        }

        public void Dispose() => Host.Dispose();
    }

    static void Near(Vector3 expected, Vector3 actual, float tolerance, string what) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"{what}: expected {expected}, got {actual}");

    [Theory]
    // settings, input and attitude of a drone at rest in the air; the net force (gravity included) of one step
    [InlineData("no input holds its weight")]
    [InlineData("gravity on no input sinks")]
    [InlineData("full lift")]
    [InlineData("pitched, altitude kept")]
    [InlineData("pitched, altitude free")]
    [InlineData("banked, altitude kept")]
    public void A_drone_carries_its_weight_and_pushes_along_its_own_axes_level_while_altitude_is_kept(string kind)
    {
        using var s = new Sky();
        var (drone, input, rb) = s.Launch<DroneController>(DroneTemplates.Drone, new Vector3(0f, 40f, 0f), d =>
        {
            d.useGravityOnNoInput = kind == "gravity on no input sinks";
            d.maintainAltitude = kind != "pitched, altitude free";
        });
        float m = s.W.Run(() => rb.Mass), g = s.W.Run(() => Physics.Gravity.Length()), max = drone.maxSpeed;
        if (kind.StartsWith("pitched")) { input.Pitch = 1f; drone.currentPitch = drone.pitchAmount; }
        if (kind.StartsWith("banked")) { input.Roll = 1f; drone.currentRoll = -drone.rollAmount; }
        if (kind == "full lift") input.Lift = 1f;
        // Hold the attitude the input settles at, so each step pushes along the same axes.
        var attitude = Rotation.Euler(drone.currentPitch, 0f, drone.currentRoll);
        s.W.Run(() => rb.Rotation = attitude);
        var forward = Rotation.Rotate(attitude, Vector3.UnitZ);
        var right = Rotation.Rotate(attitude, Vector3.UnitX);

        Vector3 force = kind switch
        {
            "gravity on no input sinks" => new Vector3(0f, -m * g, 0f),
            "full lift" => new Vector3(0f, max, 0f),
            "pitched, altitude kept" => max * forward with { Y = 0f },
            "pitched, altitude free" => max * forward,
            "banked, altitude kept" => max * right with { Y = 0f },
            _ => Vector3.Zero,
        };
        // A pitched drone's nose dips; a right bank lowers its right side.
        if (kind.StartsWith("pitched")) Assert.True(forward.Y < -0.4f, $"forward {forward}");
        if (kind.StartsWith("banked")) Assert.True(right.Y < -0.4f && right.X > 0f, $"right {right}");
        Near(force / m * Step, s.StepOnce(rb), 1e-4f, kind);

        // Left alone for two more seconds, with its damping back: it holds its height, or sinks.
        s.W.Run(() => rb.LinearDamping = 0.6f);
        float y0 = s.W.Run(() => rb.Position.Y);
        s.Host.Step(100);
        float dy = s.W.Run(() => rb.Position.Y) - y0;
        switch (kind)
        {
            case "no input holds its weight":
            case "pitched, altitude kept":
            case "banked, altitude kept":
                Assert.InRange(dy, -1e-3f, 1e-3f);
                break;
            case "gravity on no input sinks":
                Assert.True(dy < -10f, $"sank only {dy} m");
                break;
        }
    }

    [Fact]
    public void Hover_bobs_the_lift_by_a_quarter_over_one_each_way_every_pi_seconds_and_any_input_stops_its_clock()
    {
        using var s = new Sky();
        var (drone, input, rb) = s.Launch<DroneController>(DroneTemplates.Drone, new Vector3(0f, 40f, 0f), d => d.enableHover = true);
        float m = s.W.Run(() => rb.Mass);
        var v = Vector3.Zero;
        float high = float.MinValue, low = float.MaxValue;
        // π seconds at 0.02 s a step, and a little more.
        for (int k = 1; k <= 160; k++)
        {
            var next = s.StepOnce(rb);
            float lift = m * (next.Y - v.Y) / Step;
            v = next;
            Assert.Equal(1.25f * MathF.Sin(2f * k * Step), lift, 2);
            (high, low) = (MathF.Max(high, lift), MathF.Min(low, lift));
        }
        Assert.Equal(1.25f, high, 2);
        Assert.Equal(-1.25f, low, 2);
        Assert.Equal(160 * Step, drone.timer, 3);

        // Any input (the handler's flag off) holds the clock and the bob with it.
        input.checkInputs = false;
        input.Yaw = 0.06f;
        float timer = drone.timer;
        var before = s.W.Run(() => rb.Velocity);
        var after = s.StepOnce(rb);
        Assert.Equal(timer, drone.timer);
        Assert.Equal(before.Y, after.Y, 4);
    }

    [Theory]
    [InlineData(0.02f, 50)]
    [InlineData(0.01f, 100)]
    public void Full_yaw_adds_four_degrees_of_heading_a_physics_step_whatever_the_step(float fixedStep, int stepsPerSecond)
    {
        using var s = new Sky();
        s.W.Run(() => Time.FixedDeltaTime = fixedStep);
        s.Host.FrameTime = fixedStep;
        var (drone, input, _) = s.Launch<DroneController>(DroneTemplates.Drone, new Vector3(0f, 40f, 0f));
        input.Yaw = 1f;
        long from = s.Steps;
        s.Host.Step(stepsPerSecond);
        Assert.Equal(stepsPerSecond, s.Steps - from);
        Assert.Equal(4f * stepsPerSecond, drone.yaw, 3);
        // The heading eases after the target, turning right (clockwise seen from above).
        Assert.InRange(drone.currentYaw, 1f, drone.yaw);
        var nose = s.W.Run(() => drone.Transform.Forward);
        Assert.True(nose.X > 0f || drone.currentYaw > 180f, $"nose {nose} at {drone.currentYaw}°");
    }

    [Theory]
    // axis, input, amount, switches; where the smoothed angle settles
    [InlineData("roll", 1f, 30f, "", -30f)]
    [InlineData("roll", -1f, 30f, "", 30f)]
    [InlineData("roll", 1f, 50f, "", -30f)]
    [InlineData("roll", 1f, 50f, "ignore limits", -50f)]
    [InlineData("roll", 1f, 30f, "disable", 0f)]
    [InlineData("pitch", 1f, 30f, "", 30f)]
    [InlineData("pitch", -1f, 50f, "", -30f)]
    [InlineData("pitch", 1f, 30f, "disable", 0f)]
    public void Roll_and_pitch_settle_at_the_input_times_their_amount_within_their_limits(string axis, float value, float amount, string switches, float settled)
    {
        using var s = new Sky();
        var (drone, input, rb) = s.Launch<DroneController>(DroneTemplates.Drone, new Vector3(0f, 40f, 0f), d =>
        {
            d.ignoreRotationLimits = switches == "ignore limits";
            if (axis == "roll") { d.rollAmount = amount; d.disableRoll = switches == "disable"; }
            else { d.pitchAmount = amount; d.disablePitch = switches == "disable"; }
        });
        if (axis == "roll") input.Roll = value; else input.Pitch = value;
        // Half a second in, it is still on its way there: the angle is smoothed, not set.
        s.Host.Step(25);
        float early = axis == "roll" ? drone.currentRoll : drone.currentPitch;
        if (settled != 0f) Assert.InRange(MathF.Abs(early), 1f, 0.7f * amount);
        s.Host.Step(500);
        Assert.Equal(settled, axis == "roll" ? drone.currentRoll : drone.currentPitch, 2);
        Assert.Equal(0f, axis == "roll" ? drone.currentPitch : drone.currentRoll, 3);
        var expected = Rotation.Euler(drone.currentPitch, drone.currentYaw, drone.currentRoll);
        Assert.InRange(s.W.Run(() => Rotation.Angle(rb.Rotation, expected)), 0f, 0.05f);
    }

    [Theory]
    // height above the ground, brake on, frames per second; the share of its speed kept each frame
    [InlineData(0.15f, true, 60, 1f - 4f / 60f)]
    [InlineData(0.15f, true, 50, 1f - 4f / 50f)]
    [InlineData(3f, true, 60, 1f)]
    [InlineData(0.15f, false, 60, 1f)]
    public void A_grounded_drone_with_the_ground_brake_loses_four_times_the_frame_time_of_its_speed_each_frame(float height, bool brake, int fps, float kept)
    {
        // No gravity: only the brake changes its speed as it slides clear over the floor.
        using var s = new Sky(gravity: false);
        var (drone, _, rb) = s.Launch<DroneController>(DroneTemplates.Drone, new Vector3(0f, height, 0f), d => d.decelerateOnGround = brake);
        s.Host.FrameTime = 1f / fps;
        s.W.Run(() => rb.Velocity = new Vector3(6f, 0f, 0f));
        float v = 6f;
        for (int i = 0; i < 10; i++)
        {
            s.Host.Step(1);
            v *= kept;
            Assert.Equal(v, s.W.Run(() => rb.Velocity.X), 3);
            Assert.Equal(height < 0.2f, drone.IsGrounded);
        }
    }

    [Theory]
    // lift, tilt from upright (degrees); whether it thrusts
    [InlineData(0.1f, 0f, false)]
    [InlineData(0.11f, 0f, true)]
    [InlineData(0f, 29f, false)]
    [InlineData(0f, 31f, false)]
    [InlineData(0.5f, 45f, true)]
    public void A_rocket_thrusts_above_a_tenth_of_lift_and_coasts_along_its_axis_only_while_within_thirty_degrees_of_upright(float lift, float tilt, bool thrusts)
    {
        using var s = new Sky(gravity: false);
        var (rocket, input, rb) = s.Launch<RocketController>(DroneTemplates.Rocket, new Vector3(0f, 40f, 0f));
        input.Lift = lift;
        // Held at the tilt: the attitude it eases towards is the one it has.
        rocket.currentPitch = tilt / rocket.pitchAmount;
        var attitude = Rotation.Euler(tilt, 0f, 0f);
        var v0 = new Vector3(3f, 2f, 1f);
        s.W.Run(() => { rb.Rotation = attitude; rb.Velocity = v0; });
        var up = Rotation.Rotate(attitude, Vector3.UnitY);

        var v = s.StepOnce(rb);
        float max = rocket.maxSpeed;
        var along = Vector3.Dot(v0, up) * up;
        var expected = thrusts ? along + up * lift * max * Step
            : tilt < 30f ? along + up * lift * max * 0.25f * Step
            : v0;
        Near(expected, v, 1e-4f, $"lift {lift} at {tilt}°");
        Assert.Equal(thrusts, rocket.isRocketEffectActive);
        Assert.Equal(thrusts, s.W.Run(() => rocket.rocketEffectsController!.flameParticleSystem!.IsEmitting));

        // Letting go stops the flames again (the last ones burn out).
        input.Lift = 0f;
        s.StepOnce(rb);
        Assert.False(rocket.isRocketEffectActive);
        Assert.False(s.W.Run(() => rocket.rocketEffectsController!.flameParticleSystem!.IsEmitting));
    }

    [Theory]
    [InlineData(SpaceshipController.FlightMethod.Velocity)]
    [InlineData(SpaceshipController.FlightMethod.Force)]
    [InlineData(SpaceshipController.FlightMethod.SideWaysForce)]
    public void A_spaceship_boosts_tenfold_with_space_and_never_passes_its_top_speed_unless_it_flies_on_by_itself(SpaceshipController.FlightMethod method)
    {
        using var s = new Sky();
        var (ship, input, rb) = s.Launch<SpaceshipController>(DroneTemplates.Spaceship, new Vector3(0f, 40f, 0f), sh => sh.flightMethod = method);
        input.Lift = 1f;
        input.Roll = 1f;
        s.Keys.Press(KeyCode.Space);
        float m = s.W.Run(() => rb.Mass), max = ship.maxSpeed;
        // One step from rest: ten times lift × top speed along the nose (as a force or as the step's speed).
        var v = s.StepOnce(rb);
        float boost = method == SpaceshipController.FlightMethod.Velocity ? 10f * max * Step : 10f * max / m * Step;
        Assert.Equal(boost, v.Z, 2);
        if (method == SpaceshipController.FlightMethod.SideWaysForce) Assert.True(v.X > 0f, $"no sideways push: {v}");
        float top = 0f;
        for (int i = 0; i < 150; i++)
        {
            float speed = s.StepOnce(rb).Length();
            Assert.True(speed <= max + 1e-3f, $"{speed} m/s after step {i}");
            top = MathF.Max(top, speed);
        }
        Assert.Equal(max, top, 2);

        // Flying on by itself it is not held to the top speed.
        ship.autoForwardMovement = true;
        s.Host.Step(400);
        Assert.True(s.W.Run(() => rb.Velocity.Length()) > max + 0.5f);
    }
}
