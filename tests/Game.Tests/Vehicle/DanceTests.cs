using Game.Vehicle.Suspension;
using Platform;
using Platform.Net;
using Platform.Testing;
using Platform.Vehicle;

namespace Game.Tests.Vehicle;

public class DanceTests
{
    const float Dt = 1f / 60f;

    /// <summary>The four wheels' target positions, front-left, front-right, rear-left, rear-right.</summary>
    static float[] Wheels(World w, int car) => w.Run(() =>
    {
        var c = DrivingArena.Copy(w, car)!.GetComponent<VehicleController>()!;
        return new[] { c.FrontLeftWheel, c.FrontRightWheel, c.RearLeftWheel, c.RearRightWheel }
            .Select(x => x!.WheelCollider!.SuspensionSpring.TargetPosition).ToArray();
    });

    /// <summary>In the step form front-right follows front-left from corner to corner only in the front-to-back stage.</summary>
    static bool SideToSide(float[] q) => Math.Abs(q[1] - q[0]) > 0.01f;

    static (TestHost host, World w, int car, CarSuspensionDance dance) Offline()
    {
        var host = new TestHost { FrameTime = Dt };
        var w = host.CreateWorld();
        DrivingArena.Install(w);
        int car = DrivingArena.Spawn(w);
        host.Step(2);
        return (host, w, car, DrivingArena.Part<CarSuspensionDance>(w, car));
    }

    /// <summary>Runs <paramref name="frames"/> frames and returns the wheels after each.</summary>
    static List<float[]> Record(TestHost host, World w, int car, int frames)
    {
        var seen = new List<float[]>();
        for (int i = 0; i < frames; i++)
        {
            host.Step();
            seen.Add(Wheels(w, car));
        }
        return seen;
    }

    /// <summary>Frames (1-based) at which the stage differs from the frame before.</summary>
    static List<int> StageFlips(List<float[]> seen) =>
        Enumerable.Range(1, seen.Count - 1).Where(i => SideToSide(seen[i]) != SideToSide(seen[i - 1])).Select(i => i + 1).ToList();

    [Theory]
    [InlineData(0.12f)] // the default: a whole number of edge pairs per stage
    [InlineData(0.175f)] // 11 frames an edge, 13 edges a stage: only the stage's restart brings the sign back to +1
    public void The_step_form_holds_each_edge_starts_side_to_side_and_flips_stage_every_2_4_s_at_sign_plus_one(float hold)
    {
        var (host, w, car, dance) = Offline();
        using var _ = host;
        w.Run(() =>
        {
            dance.edgeHold = hold;
            dance.sinusWave = false;
            dance.ToggleDance(3);
        });
        var seen = Record(host, w, car, 330); // 5.5 s
        Assert.True(SideToSide(seen[0]));
        Assert.All(seen, q =>
        {
            // front-left and rear-right always opposite corners, at the two ends of the swing
            Assert.Equal(1f, q[0] + q[3], 3);
            Assert.Contains(q[0], new[] { 0.15f, 0.85f });
        });

        var flips = StageFlips(seen);
        Assert.Equal(2, flips.Count);
        int stageFrames = (int)MathF.Round(dance.stageDuration / Dt);
        Assert.InRange(flips[0], stageFrames - 1, stageFrames + 1);
        Assert.InRange(flips[1] - flips[0], stageFrames - 1, stageFrames + 1);
        foreach (int f in flips) Assert.Equal(0.85f, seen[f - 1][0], 3); // each stage starts at sign +1

        // Within a stage front-left changes every edge hold (within a frame).
        var edges = Enumerable.Range(1, flips[0] - 2).Where(i => seen[i][0] != seen[i - 1][0]).ToList();
        var holds = edges.Zip(edges.Skip(1), (x, y) => (y - x) * Dt).ToList();
        Assert.NotEmpty(holds);
        Assert.All(holds, h => Assert.InRange(h, dance.edgeHold - Dt, dance.edgeHold + Dt));
    }

    [Fact]
    public void The_sine_form_reaches_the_other_phone_side_to_side_first_then_front_to_back()
    {
        using var p = new RoomHarness(DrivingArena.Install);
        var (a, b, car) = DrivingArena.OwnerAndWatcher(p, "quartet");
        var dance = DrivingArena.Part<CarSuspensionDance>(a, car);
        a.Run(() => dance.ToggleDance(3));
        // How front-left and front-right move together in each stage, on b's copy: against each other, then along.
        float Together(int frames)
        {
            float sum = 0f;
            for (int i = 0; i < frames; i++)
            {
                p.Step();
                var q = Wheels(b, car);
                sum += (q[0] - 0.5f) * (q[1] - 0.5f);
            }
            return sum / frames;
        }
        p.Step(5);
        float sideToSide = Together(130);
        p.Step(20); // past the flip at 2.4 s
        float frontToBack = Together(120);
        Assert.True(sideToSide < -0.02f, $"side to side: {sideToSide}");
        Assert.True(frontToBack > 0.02f, $"front to back: {frontToBack}");
        Assert.All(Wheels(b, car), v => Assert.InRange(v, 0.15f - 0.001f, 0.85f + 0.001f));
    }

    [Theory]
    // mode pressed, the mode that runs
    [InlineData(0, 1)]
    [InlineData(-4, 1)]
    [InlineData(2, 2)]
    [InlineData(7, 3)]
    public void A_mode_is_limited_to_1_to_3_and_another_mode_switches_without_a_stop(int pressed, int runs)
    {
        var (host, w, car, dance) = Offline();
        using var _ = host;
        w.Run(() => dance.ToggleDance(pressed == 2 ? 1 : 2)); // already dancing another mode
        host.Step(3);
        w.Run(() => dance.ToggleDance(pressed));
        Assert.True(dance.IsDancing);
        Assert.Equal(runs, dance.CurrentMode);
    }

    [Fact]
    public void A_mode_above_3_pressed_again_restarts_mode_3_instead_of_stopping()
    {
        var (host, w, car, dance) = Offline();
        using var _ = host;
        w.Run(() =>
        {
            dance.sinusWave = false;
            dance.ToggleDance(5);
        });
        host.Step(90); // 1.5 s into the first stage
        w.Run(() => dance.ToggleDance(5));
        Assert.True(dance.IsDancing);
        Assert.Equal(3, dance.CurrentMode);
        // The stages start over: the first flip comes a whole stage after the second press.
        var flips = StageFlips(Record(host, w, car, 180));
        int stageFrames = (int)MathF.Round(dance.stageDuration / Dt);
        Assert.InRange(Assert.Single(flips), stageFrames - 1, stageFrames + 1);

        w.Run(() => dance.ToggleDance(3));
        Assert.False(dance.IsDancing);
        var last = Wheels(w, car);
        host.Step(10);
        Assert.Equal(last, Wheels(w, car)); // the car stays at the last heights
    }
}
