/*
 * Checks particle systems by counting and reading back their particles: rates, bursts, seeding,
 * shapes, simulation space, limits, curves over life and the stop action. Make builds each system
 * with a fixed seed, so random choices repeat from run to run. Tests of emission over time then
 * advance the host by steps or seconds, while those that need an exact number set the rate to zero
 * and call Emit. Results are read with GetParticles, which fills an array owned by the caller.
 */
using System.Numerics;
using Platform.Rendering;
using Platform.Testing;

namespace Platform.Tests.Rendering;

public class ParticleTests : IDisposable
{
    readonly TestHost _host = new();
    readonly World _w;

    public ParticleTests() => _w = _host.CreateWorld();

    public void Dispose() => _host.Dispose();

    ParticleSystem Make(Action<ParticleSystem> setup, uint seed = 7) => _w.Run(() =>
    {
        var go = new GameObject("smoke");
        var ps = go.AddComponent<ParticleSystem>();
        ps.UseAutoRandomSeed = false;
        ps.RandomSeed = seed;
        // Ten seconds outlasts the tests, so particles do not expire in the middle of a count. It
        // is set before the setup callback, which can therefore choose a shorter life.
        ps.Main.StartLifetime = 10f;
        setup(ps);
        return ps;
    });

    [Fact]
    public void A_rate_emits_that_many_per_second_and_particles_die_after_their_lifetime()
    {
        var ps = Make(p =>
        {
            p.Emission.RateOverTime = 10f;
            p.Main.StartLifetime = 0.5f;
        });
        _host.StepSeconds(0.5f);
        // Ten per second for half a second gives 5.
        Assert.Equal(5, ps.ParticleCount);
        _host.StepSeconds(2f);
        // Steady state: emitted over the last half second only.
        Assert.InRange(ps.ParticleCount, 4, 5);
        var buf = new Particle[32];
        // The buffer is larger than the count, so only the first n entries hold particles; the
        // rest are default values and would fail the lifetime check.
        int n = ps.GetParticles(buf);
        Assert.All(buf.Take(n), p => Assert.InRange(p.RemainingLifetime, 0.0001f, 0.5f));
    }

    [Fact]
    public void Bursts_fire_at_their_time_for_their_cycles_and_again_each_loop()
    {
        var ps = Make(p =>
        {
            p.Emission.RateOverTime = 0f;
            p.Main.Duration = 1f;
            // The second burst fires 4 particles at 0.5, 0.6 and 0.7 seconds, 12 in all.
            p.Emission.SetBursts(new ParticleBurst(0f, 30), new ParticleBurst(0.5f, new MinMaxCurve(4), CycleCount: 3, RepeatInterval: 0.1f));
        });
        _host.Step(1);
        Assert.Equal(30, ps.ParticleCount);
        _host.StepSeconds(0.45f);
        // The clock is still short of 0.5, so only the opening burst has fired.
        Assert.Equal(30, ps.ParticleCount);
        _host.StepSeconds(0.3f);
        // About 0.77 seconds in, all three cycles are done: 30 + 12 = 42.
        Assert.Equal(42, ps.ParticleCount);
        _host.StepSeconds(0.4f); // into the second loop
        // At about 1.17 seconds the opening burst has fired again, 42 + 30 = 72, and the later
        // burst is not due until 1.5.
        Assert.Equal(72, ps.ParticleCount);
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles()
    {
        Particle[] Run(uint seed)
        {
            var ps = Make(p =>
            {
                p.Emission.RateOverTime = 40f;
                p.Main.StartSpeed = new MinMaxCurve(1f, 5f);
                p.Shape.ShapeType = ParticleSystemShapeType.Cone;
            }, seed);
            _host.StepSeconds(0.5f);
            var buf = new Particle[ps.ParticleCount];
            ps.GetParticles(buf);
            // Each run removes its system, so the next one starts alone in the same world.
            _w.Run(() => EngineObject.DestroyImmediate(ps.GameObject));
            return buf;
        }
        var a = Run(3);
        var b = Run(3);
        var c = Run(4);
        // Forty per second for half a second. The check also shows that the comparisons below are
        // not between empty arrays.
        Assert.Equal(20, a.Length);
        Assert.Equal(a.Select(p => p.Position), b.Select(p => p.Position));
        Assert.NotEqual(a.Select(p => p.Position), c.Select(p => p.Position));
    }

    [Fact]
    public void A_cone_emits_forward_within_its_angle_and_a_box_within_its_size()
    {
        var cone = Make(p =>
        {
            p.Emission.RateOverTime = 0f;
            p.Shape.ShapeType = ParticleSystemShapeType.Cone;
            p.Shape.Angle = 20f;
            // With no radius all particles start at the tip, and the angle alone shapes their
            // directions.
            p.Shape.Radius = 0f;
        });
        var box = Make(p =>
        {
            p.Emission.RateOverTime = 0f;
            p.Shape.ShapeType = ParticleSystemShapeType.Box;
            p.Shape.Scale = new Vector3(2, 4, 6);
        });
        _w.Run(() => { cone.Emit(200); box.Emit(200); });
        var buf = new Particle[200];
        cone.GetParticles(buf);
        // A larger dot product means a smaller angle to the forward axis. The extra half degree
        // leaves room for rounding.
        Assert.All(buf, p => Assert.True(Vector3.Dot(Vector3.Normalize(p.Velocity), Vector3.UnitZ) >= MathF.Cos(20.5f * MathF.PI / 180)));
        box.GetParticles(buf);
        // The scale is the full size, so each coordinate stays within half of 2, 4 and 6.
        Assert.All(buf, p => Assert.True(MathF.Abs(p.Position.X) <= 1 && MathF.Abs(p.Position.Y) <= 2 && MathF.Abs(p.Position.Z) <= 3));
    }

    [Fact]
    public void World_space_particles_stay_behind_a_moving_emitter_and_local_ones_move_with_it()
    {
        var world = Make(p => { p.Emission.RateOverTime = 0; p.Main.StartSpeed = 0f; p.Main.SimulationSpace = ParticleSystemSimulationSpace.World; });
        var local = Make(p => { p.Emission.RateOverTime = 0; p.Main.StartSpeed = 0f; });
        _w.Run(() =>
        {
            // Without a shape and with zero speed, both particles start exactly at their emitter
            // and stay there until the emitters move.
            world.Shape.Enabled = local.Shape.Enabled = false;
            world.Emit(1);
            local.Emit(1);
            world.Transform.Position = new Vector3(5, 0, 0);
            local.Transform.Position = new Vector3(5, 0, 0);
        });
        var one = new Particle[1];
        world.GetParticles(one);
        // Both systems report zero but in different spaces: this one is a world position left
        // behind at the origin, the local one is relative to the emitter that moved.
        Assert.Equal(Vector3.Zero, one[0].Position);
        Assert.Equal(new Vector3(-5, 0, 0), world.Transform.InverseTransformPoint(one[0].Position));
        local.GetParticles(one);
        Assert.Equal(Vector3.Zero, one[0].Position);
    }

    [Fact]
    public void Max_particles_stop_clear_and_set_particles()
    {
        var ps = Make(p => { p.Emission.RateOverTime = 1000f; p.Main.MaxParticles = 25; });
        _host.StepSeconds(0.5f);
        // The rate asks for 500 in this time, and the limit holds the count at 25.
        Assert.Equal(25, ps.ParticleCount);

        _w.Run(() => ps.Stop());
        Assert.False(ps.IsEmitting);
        // Stopping ends emission only; particles already alive stay until they expire or are
        // cleared.
        Assert.True(ps.HasLiveParticles());
        _w.Run(() => ps.Clear());
        _host.Step();
        Assert.Equal(0, ps.ParticleCount);
        Assert.True(ps.IsStopped);

        var set = new[] { new Particle { Position = Vector3.One, StartLifetime = 2, RemainingLifetime = 2, StartSize = 3 } };
        _w.Run(() => ps.SetParticles(set));
        // Particles placed by hand age even though the system was stopped: 2 seconds of life less
        // 1 leaves 1.
        _host.StepSeconds(1f);
        var back = new Particle[4];
        Assert.Equal(1, ps.GetParticles(back));
        Assert.Equal(1f, back[0].RemainingLifetime, 2);
        Assert.Equal(3f, back[0].GetCurrentSize(ps));
    }

    [Fact]
    public void Size_and_colour_follow_their_curves_over_life()
    {
        var ps = Make(p =>
        {
            p.Emission.RateOverTime = 0f;
            p.Main.StartLifetime = 2f;
            p.Main.StartSize = 2f;
            p.SizeOverLifetime.Enabled = true;
            p.SizeOverLifetime.Size = new MinMaxCurve(1f, LinearCurve.Linear(1f, 0f));
            p.ColorOverLifetime.Enabled = true;
            p.ColorOverLifetime.Color = new MinMaxGradient(Gradient.Between(new Color(1, 1, 1, 1), new Color(1, 1, 1, 0)));
        });
        _w.Run(() => ps.Emit(1));
        _host.StepSeconds(1f);
        var one = new Particle[1];
        ps.GetParticles(one);
        // Halfway through a 2 second life the curve gives 0.5, so the size is 2 × 0.5 = 1, and
        // alpha is halfway from 1 to 0.
        Assert.Equal(1f, one[0].GetCurrentSize(ps), 2);
        Assert.Equal(0.5f, one[0].GetCurrentColor(ps).a, 2);
    }

    [Fact]
    public void A_one_shot_with_a_destroy_stop_action_removes_its_object_when_done()
    {
        var ps = Make(p =>
        {
            p.Main.Loop = false;
            p.Main.Duration = 0.2f;
            p.Main.StartLifetime = 0.3f;
            p.Main.StopAction = ParticleSystemStopAction.Destroy;
            p.Emission.RateOverTime = 50f;
        });
        // The object is kept from the start, so its state can still be asked after it has been
        // destroyed.
        var go = ps.GameObject;
        _host.StepSeconds(0.25f);
        // Emission ended at 0.2, but particles born late live until about 0.5, and the stop action
        // has to wait for them.
        Assert.True(go.IsAlive);
        Assert.False(ps.IsEmitting);
        _host.StepSeconds(0.5f);
        Assert.False(go.IsAlive);
    }
}
