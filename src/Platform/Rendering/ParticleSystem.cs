/*
 * Runs the particle simulation: LateUpdate or Simulate calls Step, which ages and moves the live
 * particles, emits new ones and finishes the system once emission has ended and none are left.
 * Live particles fill the first _count slots of one array that grows as needed, and every change
 * to the set keeps them packed there. Playing, emitting and paused are separate flags, since a
 * stopped system goes on playing without emitting until its last particle dies. Start values draw
 * from one random sequence, so the number and order of draws decide what a fixed seed produces.
 * The control methods pass through ForEach, which applies them to this system alone or to its
 * children as well.
 */
using System.Numerics;

namespace Platform.Rendering;

/// <summary>
/// Emits and moves particles on the platform side after the frame's updates (so tests see the same particles the
/// window draws). Emission: a rate over time and over distance, and bursts; each particle gets a start lifetime,
/// speed, size, rotation and colour, flies from the shape and ages; size and colour can follow curves over its life.
/// Randomness comes from <see cref="RandomSeed"/>, so a fixed seed gives the same particles every run.
/// The <see cref="ParticleSystemRenderer"/> on the same object draws them.
/// </summary>
[ExecutionOrder(10000)]
public sealed partial class ParticleSystem : Behaviour
{
    const float Gravity = 9.81f;

    /// <summary>
    /// Only the first _count entries are alive; the rest are stale and get overwritten.
    /// </summary>
    Particle[] _particles = new Particle[16];
    int _count;
    /// <summary>
    /// _playing stays true from play until Finish, _emitting only until the stop or the end of a
    /// non-looping run. _delayPending marks that the start delay has yet to be read.
    /// </summary>
    bool _playing, _emitting, _paused, _delayPending;
    /// <summary>
    /// The accumulators hold the fraction of a particle still owed from rate and distance, carried
    /// from step to step.
    /// </summary>
    float _time, _delayLeft, _emitAccumulator, _distanceAccumulator;
    int _loops;
    /// <summary>
    /// Cycles already used up in this loop, one entry per burst index.
    /// </summary>
    int[] _burstFired = Array.Empty<int>();
    Vector3 _lastPosition;
    bool _hasLastPosition;
    /// <summary>
    /// Created on first use by Rand; setting it to null makes the next draw start the sequence
    /// again.
    /// </summary>
    Random? _random;
    /// <summary>
    /// Counted up with each spawn, so that neighbouring particles hash to different picks in
    /// Random01.
    /// </summary>
    uint _nextParticleSeed = 1;

    public MainModule Main { get; private set; } = new();
    public EmissionModule Emission { get; private set; } = new();
    public ShapeModule Shape { get; private set; } = new();
    public SizeOverLifetimeModule SizeOverLifetime { get; private set; } = new();
    public ColorOverLifetimeModule ColorOverLifetime { get; private set; } = new();
    public VelocityOverLifetimeModule VelocityOverLifetime { get; private set; } = new();
    public RotationOverLifetimeModule RotationOverLifetime { get; private set; } = new();
    public LightsModule Lights { get; private set; } = new();
    public CollisionModule Collision { get; private set; } = new();

    public bool UseAutoRandomSeed { get; set; } = true;

    /// <summary>Seeds the random picks when <see cref="UseAutoRandomSeed"/> is off.</summary>
    public uint RandomSeed { get; set; }

    /// <summary>Raised once when a stopped system's last particle died (stop action "Callback" in other engines).</summary>
    public event Action<ParticleSystem>? Stopped;

    // ---- state ----------------------------------------------------------------------------------

    public int ParticleCount => _count;
    public bool IsPlaying => _playing && !_paused;
    public bool IsEmitting => _playing && _emitting && !_paused;
    public bool IsPaused => _paused;
    public bool IsStopped => !_playing && !_paused;

    /// <summary>Seconds into the current loop.</summary>
    public float Time => _time;

    /// <summary>The renderer that draws this system (added when missing).</summary>
    public ParticleSystemRenderer Renderer
        => GetComponent<ParticleSystemRenderer>() ?? GameObject.AddComponent<ParticleSystemRenderer>();

    /// <summary>Playing, or stopped with particles still alive (children included unless told otherwise).</summary>
    public bool HasLiveParticles(bool withChildren = true)
    {
        // True even when nothing has been emitted yet, for instance during the start delay.
        if (_playing || _count > 0) return true;
        if (!withChildren) return false;
        foreach (var c in GetComponentsInChildren<ParticleSystem>(true))
            if (c != this && (c._playing || c._count > 0)) return true;
        return false;
    }

    // ---- control --------------------------------------------------------------------------------

    public void Play(bool withChildren = true)
    {
        ForEach(withChildren, ps => ps.PlaySelf());
    }

    void PlaySelf()
    {
        // Resuming only lifts the pause; time, loop, bursts and accumulators go on from where they
        // stood.
        if (_paused) { _paused = false; return; }
        // An emitting system ignores a second play. One that was stopped but still has live
        // particles passes this check and begins a new run alongside them.
        if (_playing && _emitting) return;
        _playing = true;
        _emitting = true;
        _time = 0f;
        _loops = 0;
        _emitAccumulator = 0f;
        _distanceAccumulator = 0f;
        // Forgets the old position, so a move made between two runs does not count as distance
        // travelled.
        _hasLastPosition = false;
        _burstFired = new int[Emission.BurstCount];
        if (_count == 0) _random = null; // a fresh start replays the seed's sequence
        _delayPending = true;
    }

    Random NewRandom()
    {
        // With auto seeding the seed comes from the instance id, so systems with different ids get
        // different sequences. The cast from uint wraps instead of throwing.
        int seed = UseAutoRandomSeed ? GetInstanceID() * 7919 : unchecked((int)RandomSeed);
        return new Random(seed);
    }

    public void Stop(bool withChildren = true, ParticleSystemStopBehavior behavior = ParticleSystemStopBehavior.StopEmitting)
    {
        ForEach(withChildren, ps =>
        {
            ps._emitting = false;
            // Lifts the pause as well, because Step returns early while paused and the remaining
            // particles would never age out.
            ps._paused = false;
            if (behavior == ParticleSystemStopBehavior.StopEmittingAndClear) ps.ClearSelf();
            // With nothing left alive the system finishes here; otherwise Step does it when the
            // last particle dies.
            if (ps._count == 0) ps.Finish();
        });
    }

    /// <summary>
    /// A system that is not playing is skipped, so it cannot end up paused and have its next play
    /// mistaken for a resume.
    /// </summary>
    public void Pause(bool withChildren = true) => ForEach(withChildren, ps => { if (ps._playing) ps._paused = true; });

    public void Clear(bool withChildren = true) => ForEach(withChildren, ps => ps.ClearSelf());

    void ClearSelf() => _count = 0;

    /// <summary>Stops and clears, and restarts the random sequence from the seed.</summary>
    public void Restart()
    {
        // The stop comes first because PlaySelf returns at once for a system that is still
        // emitting.
        Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        ForEach(true, ps => ps._random = null);
        Play(true);
    }

    /// <summary>Emits particles now, playing or not.</summary>
    public void Emit(int count)
    {
        // Goes straight to Spawn, so emission settings, start delay and accumulators play no part,
        // but MaxParticles still applies. The particles age even if the system is stopped.
        for (int i = 0; i < count; i++) Spawn();
    }

    /// <summary>Runs the simulation for a time at once (warm-up, tests).</summary>
    public void Simulate(float seconds, bool withChildren = true, bool restart = true, float step = 1f / 60f)
    {
        ForEach(withChildren, ps =>
        {
            // Clears _playing directly and not through Finish, so rewinding raises no Stopped
            // event and runs no stop action.
            if (restart) { ps.ClearSelf(); ps._random = null; ps._playing = false; ps.PlaySelf(); }
            float left = seconds;
            // Cuts the time into steps, the last one shorter: 0.04 s at 1/60 gives two full steps
            // and one of about 0.0067 s. The threshold ignores float residue. Needs a step above
            // zero, as that is what shrinks the remainder.
            while (left > 1e-6f)
            {
                float dt = MathF.Min(step, left);
                ps.Step(dt);
                left -= dt;
            }
        });
    }

    void ForEach(bool withChildren, Action<ParticleSystem> a)
    {
        // With children, the action reaches this system only through the GetComponentsInChildren
        // result; it is not called separately.
        if (!withChildren) { a(this); return; }
        foreach (var ps in GetComponentsInChildren<ParticleSystem>(true)) a(ps);
    }

    // ---- particles ------------------------------------------------------------------------------

    /// <summary>Copies the live particles into <paramref name="particles"/>; returns how many were copied.</summary>
    public int GetParticles(Particle[] particles, int size = -1, int offset = 0)
    {
        // The offset skips live particles in the source, not slots in the target: with 10 alive,
        // offset 8 and size 5, two are copied to the target's start.
        int n = Math.Max(0, Math.Min(_count - offset, size < 0 ? particles.Length : Math.Min(size, particles.Length)));
        Array.Copy(_particles, offset, particles, 0, n);
        return n;
    }

    /// <summary>Replaces the live particles with the first <paramref name="size"/> of the array (at most the maximum).</summary>
    public void SetParticles(Particle[] particles, int size = -1)
    {
        int n = Math.Min(size < 0 ? particles.Length : size, particles.Length);
        // Cut to the maximum before the copy; entries beyond it are dropped. Play state is not
        // touched, and the new particles age from the next step on.
        n = Math.Min(n, Main.MaxParticles);
        EnsureCapacity(n);
        Array.Copy(particles, _particles, n);
        _count = n;
    }

    /// <summary>
    /// A view of the live array, not a copy: stepping compacts the array in place and growth
    /// replaces it, so take a new span after either.
    /// </summary>
    internal ReadOnlySpan<Particle> LiveParticles => new(_particles, 0, _count);

    void EnsureCapacity(int n)
    {
        if (_particles.Length >= n) return;
        // At least doubles, so that adding particles one by one rarely copies: the 17th grows 16
        // slots to 32, while a request for 100 gives 100.
        Array.Resize(ref _particles, Math.Max(n, _particles.Length * 2));
    }

    // ---- simulation -----------------------------------------------------------------------------

    protected internal override void OnEnable()
    {
        // Plays this system alone, since child systems have their own OnEnable and PlayOnAwake
        // setting.
        if (Main.PlayOnAwake && !_playing) Play(false);
    }

    protected internal override void LateUpdate()
    {
        float dt = (Main.UseUnscaledTime ? Platform.Time.UnscaledDeltaTime : Platform.Time.DeltaTime) * Main.SimulationSpeed;
        if (dt > 0f) Step(dt);
    }

    internal void Step(float dt)
    {
        if (_paused) return;
        // Ageing runs before emission so that new particles do not lose a step of life at birth,
        // and also when not playing, for particles from Emit or SetParticles. The finish check
        // comes last, so a run whose emission ends with nothing alive finishes in the same step.
        AgeAndMove(dt);
        if (_playing && _emitting) EmitOver(dt);
        if (_playing && !_emitting && _count == 0) Finish();
    }

    void AgeAndMove(float dt)
    {
        var world = Main.SimulationSpace == ParticleSystemSimulationSpace.World;
        // Already multiplied by dt, so it is a change of velocity: with dt 0.1 and a modifier of 1
        // each particle gains 0.981 downwards.
        var gravityWorld = new Vector3(0, -Gravity * dt, 0);
        // Velocities are stored in simulation space, so under a rotated emitter world down must be
        // turned into local axes first.
        var gravity = world ? gravityWorld : Transform.InverseTransformDirection(gravityWorld);
        float normTime = Main.Duration > 0 ? _time / Main.Duration : 0f;
        // Evaluated once per step with a fixed pick of 0.5, so all particles share one gravity
        // even when the curve has a random range.
        float g = Main.GravityModifier.Evaluate(normTime, 0.5f);
        var vol = VelocityOverLifetime;
        var rol = RotationOverLifetime;
        // Write index for compacting in place. It never passes i, so no unread particle is
        // overwritten, and survivors keep their order.
        int w = 0;
        for (int i = 0; i < _count; i++)
        {
            var p = _particles[i];
            p.RemainingLifetime -= dt;
            // Not copying the particle to the write index is what removes it; the small threshold
            // counts rounding residue as dead.
            if (p.RemainingLifetime <= 1e-6f) continue;
            p.Velocity += gravity * g;
            var extra = Vector3.Zero;
            if (vol.Enabled)
            {
                float a = p.NormalizedAge;
                extra = new Vector3(vol.X.Evaluate(a, p.Random01(3)), vol.Y.Evaluate(a, p.Random01(4)), vol.Z.Evaluate(a, p.Random01(5)));
                bool volWorld = vol.Space == ParticleSystemSimulationSpace.World;
                // Converts only when the module's space and the simulation space differ; the
                // direction of conversion follows the simulation space.
                if (volWorld != world) extra = world ? Transform.TransformDirection(extra) : Transform.InverseTransformDirection(extra);
            }
            p.Position += (p.Velocity + extra) * dt;
            float spin = p.AngularVelocity + (rol.Enabled ? rol.AngularVelocity.Evaluate(p.NormalizedAge, p.Random01(6)) : 0f);
            p.Rotation += spin * dt;
            // p is a copy of the struct, so its changes take effect only through this write.
            _particles[w++] = p;
        }
        _count = w;
    }

    void EmitOver(float dt)
    {
        if (_delayPending)
        {
            // Read when the first step runs, so settings made right after a play-on-enable count.
            _delayPending = false;
            _delayLeft = Main.StartDelay.Evaluate(0, Rand());
        }
        if (_delayLeft > 0f)
        {
            _delayLeft -= dt;
            if (_delayLeft > 0f) return;
            // Uses what is left of the step once the delay runs out: 0.01 s of delay in a 0.03 s
            // step leaves 0.02 s to emit.
            dt = -_delayLeft;
            _delayLeft = 0f;
        }

        var em = Emission;
        float duration = MathF.Max(Main.Duration, 0.0001f);
        float from = _time;
        float to = _time + dt;
        if (em.Enabled)
        {
            float rate = em.RateOverTime.Evaluate(from / duration, Rand());
            _emitAccumulator += rate * dt;
            var pos = Transform.Position;
            // The first step only records the position, having nothing to measure from. A constant
            // rate of 0 is skipped, which also saves a random draw.
            if (_hasLastPosition && !(em.RateOverDistance.Mode == MinMaxMode.Constant && em.RateOverDistance.Max == 0f))
                _distanceAccumulator += Vector3.Distance(pos, _lastPosition) * em.RateOverDistance.Evaluate(from / duration, Rand());
            _lastPosition = pos;
            _hasLastPosition = true;
        }

        // Bursts in [from, to), across the loop's end when the loop wraps.
        if (to >= duration)
        {
            if (em.Enabled) FireBursts(from, duration);
            if (Main.Loop)
            {
                _loops++;
                Array.Clear(_burstFired);
                to -= duration;
                if (em.Enabled) FireBursts(0f, to);
            }
            else
            {
                // Ends emission only; Step finishes the system when the remaining particles are
                // gone.
                _emitting = false;
                to = duration;
            }
        }
        else if (em.Enabled) FireBursts(from, to);
        // Set before the spawns below, because Spawn reads _time to evaluate start values; the
        // bursts above were fired with the earlier time.
        _time = to;

        // Spawns whole particles and carries the fraction on: a rate of 10 at 1/60 s owes about
        // 0.167 per step, so one appears every sixth step. The small addition keeps a sum such as
        // 0.99999 from slipping to the next step.
        int n = (int)MathF.Floor(_emitAccumulator + 1e-4f);
        _emitAccumulator -= n;
        int d = (int)MathF.Floor(_distanceAccumulator + 1e-4f);
        _distanceAccumulator -= d;
        for (int i = 0; i < n + d; i++) Spawn();
    }

    void FireBursts(float from, float to)
    {
        var em = Emission;
        // Follows bursts added or removed during play; the counts of the remaining indexes are
        // kept.
        if (_burstFired.Length != em.BurstCount) Array.Resize(ref _burstFired, em.BurstCount);
        for (int b = 0; b < em.BurstCount; b++)
        {
            var burst = em.GetBurst(b);
            // The lower bound makes the cycle time advance, so a burst without a cycle limit still
            // reaches the end of the window.
            float interval = MathF.Max(burst.RepeatInterval, 0.0001f);
            while (burst.CycleCount <= 0 || _burstFired[b] < burst.CycleCount)
            {
                // Cycle times follow from the count: time 1 and interval 0.5 give 1, 1.5, 2. The
                // start of the window is included and its end is not, so a burst on the border of
                // two steps fires once.
                float at = burst.Time + _burstFired[b] * interval;
                if (at >= to) break;
                // Counted before the checks below, so a cycle that lies before the window or fails
                // its probability is used up and not retried.
                _burstFired[b]++;
                if (at < from) continue;
                if (burst.Probability < 1f && Rand() > burst.Probability) continue;
                // MathF.Round takes halves to the even number, so 2.5 gives 2 and 3.5 gives 4.
                int count = (int)MathF.Round(burst.Count.Evaluate(_time / MathF.Max(Main.Duration, 0.0001f), Rand()));
                for (int i = 0; i < count; i++) Spawn();
            }
        }
    }

    void Finish()
    {
        // Makes a second call harmless, so Stopped is raised once per run.
        if (!_playing) return;
        // The flags drop before the event, so a handler sees the system as stopped and can play it
        // again.
        _playing = false;
        _emitting = false;
        Stopped?.Invoke(this);
        switch (Main.StopAction)
        {
            case ParticleSystemStopAction.Disable: GameObject.SetActive(false); break;
            case ParticleSystemStopAction.Destroy: Destroy(GameObject); break;
        }
    }

    float Rand() => (float)(_random ??= NewRandom()).NextDouble();

    void Spawn()
    {
        // At the limit the particle is dropped, not postponed: the accumulators have already been
        // charged for it.
        if (_count >= Main.MaxParticles) return;
        float t = Main.Duration > 0 ? _time / Main.Duration : 0f;
        // The draws run in a fixed order: shape, speed, lifetime, size, rotation, colour.
        // Reordering them changes the particles a given seed produces.
        var (pos, dir) = SampleShape();
        float speed = Main.StartSpeed.Evaluate(t, Rand());
        var p = new Particle
        {
            StartLifetime = MathF.Max(Main.StartLifetime.Evaluate(t, Rand()), 1e-4f),
            StartSize = Main.StartSize.Evaluate(t, Rand()),
            Rotation = Main.StartRotation.Evaluate(t, Rand()),
            StartColor = Main.StartColor.Evaluate(t, Rand()),
            RandomSeed = _nextParticleSeed++,
        };
        p.RemainingLifetime = p.StartLifetime;
        // World particles are placed once and then ignore the emitter's movement; local ones keep
        // emitter coordinates and so move along with it.
        if (Main.SimulationSpace == ParticleSystemSimulationSpace.World)
        {
            p.Position = Transform.TransformPoint(pos);
            p.Velocity = Transform.TransformDirection(dir) * speed;
        }
        else
        {
            p.Position = pos;
            p.Velocity = dir * speed;
        }
        EnsureCapacity(_count + 1);
        _particles[_count++] = p;
    }

    /// <summary>A start point and direction in the emitter's own space.</summary>
    (Vector3 pos, Vector3 dir) SampleShape()
    {
        var sh = Shape;
        if (!sh.Enabled) return (Vector3.Zero, Vector3.UnitZ);
        Vector3 pos, dir;
        float radius = MathF.Max(sh.Radius, 0f);
        // The square root spreads points evenly over the disc's area instead of crowding the
        // centre: radius 2, thickness 1 and a draw of 0.25 give 1, while thickness 0 gives 2.
        // Drawn for every enabled shape, even those that do not use it.
        float rr = radius * (1f - Mathf.Clamp01(sh.RadiusThickness) * (1f - MathF.Sqrt(Rand())));
        switch (sh.ShapeType)
        {
            case ParticleSystemShapeType.Box:
                // A unit cube around the origin; Scale gives it its size, and Radius has no
                // effect.
                pos = new Vector3(Rand() - 0.5f, Rand() - 0.5f, Rand() - 0.5f);
                dir = Vector3.UnitZ;
                break;
            case ParticleSystemShapeType.Sphere:
            case ParticleSystemShapeType.Hemisphere:
            {
                dir = RandomUnit();
                // Folds the lower half onto the upper one, which keeps the spread even without
                // drawing again.
                if (sh.ShapeType == ParticleSystemShapeType.Hemisphere && dir.Z < 0) dir.Z = -dir.Z;
                // The cube root does for volume what the square root does for area: a draw of
                // 0.125 lands at half the radius.
                float r = radius * (1f - Mathf.Clamp01(sh.RadiusThickness) * (1f - MathF.Cbrt(Rand())));
                pos = dir * r;
                break;
            }
            case ParticleSystemShapeType.Circle:
            {
                float a = Rand() * MathF.Tau;
                var d = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
                pos = d * rr;
                dir = d;
                break;
            }
            default:
            {
                float a = Rand() * MathF.Tau;
                var d = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
                // Capped below 90 degrees, where the tangent grows without bound.
                float tanA = MathF.Tan(Math.Clamp(sh.Angle, 0f, 89.9f) * Mathf.Deg2Rad);
                pos = d * rr;
                // Tilt grows with distance from the axis: the centre flies straight and the rim at
                // the full angle. At 45 degrees, halfway out gives about 26.6. With no radius to
                // measure against, a random spread takes its place.
                float spread = radius > 1e-6f ? rr / radius : MathF.Sqrt(Rand());
                dir = Vector3.Normalize(new Vector3(d.X * tanA * spread, d.Y * tanA * spread, 1f));
                break;
            }
        }
        // The small share of dir added after the blend keeps the vector from being zero when the
        // random direction is exactly opposite at amount 0.5; normalising zero would give NaN.
        if (sh.RandomDirectionAmount > 0f)
            dir = Vector3.Normalize(Vector3.Lerp(dir, RandomUnit(), Mathf.Clamp01(sh.RandomDirectionAmount)) + dir * 1e-4f);
        var rot = Platform.Rotation.Euler(sh.Rotation);
        // Scales, then rotates, then offsets, so Scale acts along the shape's own axes and
        // Position is not rotated. The direction below is only rotated and keeps its length.
        pos = Vector3.Transform(pos * sh.Scale, rot) + sh.Position;
        dir = Vector3.Transform(dir, rot);
        return (pos, dir);
    }

    Vector3 RandomUnit()
    {
        // Even height plus even angle gives even cover of a sphere; z of 0.6 leaves a ring of
        // radius 0.8. The Max below guards the root against rounding below zero.
        float z = Rand() * 2f - 1f;
        float a = Rand() * MathF.Tau;
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    protected internal override void OnCloned(Func<EngineObject?, EngineObject?> map)
    {
        // Gives the clone its own array, so that two systems never write into one buffer. It
        // starts empty and stopped, and PlaySelf resets time, bursts and accumulators.
        _particles = (Particle[])_particles.Clone();
        _random = null;
        _playing = _emitting = _paused = false;
        _count = 0;
    }
}
