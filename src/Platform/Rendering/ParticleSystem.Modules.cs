/*
 * Defines the settings and the particle record that the particle simulation works from. The
 * modules hold plain values which the system reads as it steps and spawns, so a changed start
 * value or rate reaches the particles spawned afterwards. Start values are evaluated once, at a
 * particle's birth, whereas the over-lifetime modules are evaluated against its age again and
 * again. A particle therefore carries a seed and recomputes the same random picks from it instead
 * of storing them. Every module can copy itself through CloneFor, so that the copy can be tuned
 * apart from its source.
 */
using System.Numerics;

namespace Platform.Rendering;

public enum ParticleSystemSimulationSpace { Local, World }

public enum ParticleSystemShapeType { Sphere, Hemisphere, Cone, Box, Circle, ConeShell, ConeVolume, ConeVolumeShell }

/// <summary>
/// StopEmittingAndClear drops the live particles and finishes the system within the Stop call;
/// StopEmitting lets them age out, and the step that removes the last one finishes it.
/// </summary>
public enum ParticleSystemStopBehavior { StopEmittingAndClear, StopEmitting }

/// <summary>
/// Carried out by Finish after the Stopped event, on the whole GameObject and not just the
/// component.
/// </summary>
public enum ParticleSystemStopAction { None, Disable, Destroy }

/// <summary>One burst: Count particles at Time seconds into each loop, repeated CycleCount times (0: for ever).</summary>
public readonly record struct ParticleBurst(float Time, MinMaxCurve Count, int CycleCount = 1, float RepeatInterval = 0.01f, float Probability = 1f)
{
    /// <summary>
    /// Leaves the other values at their defaults: one cycle with probability 1, so the burst fires
    /// once per loop.
    /// </summary>
    public ParticleBurst(float time, int count) : this(time, new MinMaxCurve(count)) { }
}

/// <summary>One particle's state.</summary>
public struct Particle
{
    /// <summary>
    /// In the simulation space that was set when the particle spawned: relative to the emitter for
    /// Local, absolute for World. Switching the space later does not convert living particles.
    /// </summary>
    public Vector3 Position { get; set; }
    /// <summary>
    /// Units per second in the same space as Position. Gravity accumulates here, while velocity
    /// over lifetime is added only to the movement of each step.
    /// </summary>
    public Vector3 Velocity { get; set; }
    public float StartLifetime { get; set; }
    /// <summary>
    /// Falls by the step's time; the particle is removed once this is at or below 1e-6.
    /// </summary>
    public float RemainingLifetime { get; set; }
    public float StartSize { get; set; }
    public Color StartColor { get; set; }
    /// <summary>Degrees about the view axis.</summary>
    public float Rotation { get; set; }
    /// <summary>
    /// Degrees per second, added to the spin of the rotation module. Spawn leaves it at 0, so it
    /// matters for particles written through SetParticles.
    /// </summary>
    public float AngularVelocity { get; set; }
    public uint RandomSeed { get; set; }

    /// <summary>0 when born .. 1 when it dies.</summary>
    public readonly float NormalizedAge => StartLifetime > 0 ? Mathf.Clamp01(1f - RemainingLifetime / StartLifetime) : 1f;

    /// <summary>
    /// Returns a number from 0 up to but not including 1 that depends only on the seed and the
    /// salt, so a particle keeps its place between a curve's two limits for life. Each use has its
    /// own salt (1 size, 2 colour, 3 to 5 velocity, 6 spin); sharing one would tie those picks
    /// together.
    /// </summary>
    internal readonly float Random01(uint salt)
    {
        uint h = RandomSeed * 0x9E3779B1u ^ salt * 0x85EBCA77u;
        h ^= h >> 15; h *= 0x2C1B3C6Du; h ^= h >> 12;
        // Keeps 24 bits, which a float holds exactly, so the largest result stays just below 1.
        return (h & 0xFFFFFF) / 16777216f;
    }

    /// <summary>
    /// Worked out on demand from the age and never written back, so StartSize stays the unscaled
    /// base value.
    /// </summary>
    public readonly float GetCurrentSize(ParticleSystem system)
    {
        var s = system.SizeOverLifetime;
        return s.Enabled ? StartSize * s.Size.Evaluate(NormalizedAge, Random01(1)) : StartSize;
    }

    public readonly Color GetCurrentColor(ParticleSystem system)
    {
        var c = system.ColorOverLifetime;
        return c.Enabled ? StartColor * c.Color.Evaluate(NormalizedAge, Random01(2)) : StartColor;
    }
}

public sealed partial class ParticleSystem
{
    /// <summary>Start values, timing and space.</summary>
    public sealed class MainModule : IEngineCloneable
    {
        int _max = 1000;

        public float Duration { get; set; } = 5f;
        public bool Loop { get; set; } = true;
        /// <summary>
        /// Evaluated once, on the first emitting step after a play; later loops do not wait again.
        /// </summary>
        public MinMaxCurve StartDelay { get; set; } = 0f;
        public MinMaxCurve StartLifetime { get; set; } = 5f;
        public MinMaxCurve StartSpeed { get; set; } = 5f;
        public MinMaxCurve StartSize { get; set; } = 1f;
        /// <summary>Degrees.</summary>
        public MinMaxCurve StartRotation { get; set; } = 0f;
        public MinMaxGradient StartColor { get; set; } = Color.white;
        /// <summary>Share of the world's gravity (9.81 m/s² down).</summary>
        public MinMaxCurve GravityModifier { get; set; } = 0f;
        public ParticleSystemSimulationSpace SimulationSpace { get; set; } = ParticleSystemSimulationSpace.Local;
        /// <summary>
        /// Scales the frame time in LateUpdate only; Simulate steps by the seconds it is given. At
        /// zero or below, LateUpdate takes no step.
        /// </summary>
        public float SimulationSpeed { get; set; } = 1f;
        public bool UseUnscaledTime { get; set; }
        /// <summary>
        /// Checked at every OnEnable, so a system that has finished plays again when it is
        /// re-enabled.
        /// </summary>
        public bool PlayOnAwake { get; set; } = true;
        public ParticleSystemStopAction StopAction { get; set; }

        public int MaxParticles
        {
            get => _max;
            // A negative limit becomes 0, at which Spawn adds nothing. Lowering the limit does not
            // remove particles already alive.
            set => _max = Math.Max(0, value);
        }

        object IEngineCloneable.CloneFor(Func<EngineObject?, EngineObject?> map) => MemberwiseClone();
    }

    public sealed class EmissionModule : IEngineCloneable
    {
        List<ParticleBurst> _bursts = new();

        public bool Enabled { get; set; } = true;
        /// <summary>Particles per second, over the loop's normalised time.</summary>
        public MinMaxCurve RateOverTime { get; set; } = 10f;
        /// <summary>Particles per metre the emitter moves.</summary>
        public MinMaxCurve RateOverDistance { get; set; } = 0f;

        public int BurstCount => _bursts.Count;
        public ParticleBurst GetBurst(int index) => _bursts[index];
        /// <summary>
        /// Replaces the burst in place. A playing system tracks fired cycles by index, so the new
        /// burst inherits the count of the old one until the loop wraps or play restarts.
        /// </summary>
        public void SetBurst(int index, ParticleBurst burst) => _bursts[index] = burst;
        public void AddBurst(ParticleBurst burst) => _bursts.Add(burst);
        public void SetBursts(params ParticleBurst[] bursts) => _bursts = bursts.ToList();
        public ParticleBurst[] GetBursts() => _bursts.ToArray();

        object IEngineCloneable.CloneFor(Func<EngineObject?, EngineObject?> map)
        {
            var m = (EmissionModule)MemberwiseClone();
            // MemberwiseClone copies only the reference to the list; without a new list, adding a
            // burst to the clone would add it to the source too.
            m._bursts = new List<ParticleBurst>(_bursts);
            return m;
        }
    }

    /// <summary>Where particles start and which way they fly; cones and boxes emit along local +Z.</summary>
    public sealed class ShapeModule : IEngineCloneable
    {
        public bool Enabled { get; set; } = true;
        public ParticleSystemShapeType ShapeType { get; set; } = ParticleSystemShapeType.Cone;
        /// <summary>Half-angle of the cone, degrees.</summary>
        public float Angle { get; set; } = 25f;
        public float Radius { get; set; } = 1f;
        /// <summary>The length of a cone volume, metres.</summary>
        public float Length { get; set; } = 5f;
        /// <summary>0 emits from the rim only, 1 from the whole volume.</summary>
        public float RadiusThickness { get; set; } = 1f;
        /// <summary>
        /// Stretches start positions only; directions are left alone, so an uneven scale does not
        /// bend the flight.
        /// </summary>
        public Vector3 Scale { get; set; } = Vector3.One;
        public Vector3 Position { get; set; }
        /// <summary>Degrees.</summary>
        public Vector3 Rotation { get; set; }
        /// <summary>0 keeps the shape's direction, 1 flies in random directions.</summary>
        public float RandomDirectionAmount { get; set; }

        object IEngineCloneable.CloneFor(Func<EngineObject?, EngineObject?> map) => MemberwiseClone();
    }

    public sealed class SizeOverLifetimeModule : IEngineCloneable
    {
        public bool Enabled { get; set; }
        /// <summary>Multiplies the start size over the particle's life.</summary>
        public MinMaxCurve Size { get; set; } = new(1f, LinearCurve.Linear(1, 1));
        object IEngineCloneable.CloneFor(Func<EngineObject?, EngineObject?> map) => MemberwiseClone();
    }

    public sealed class ColorOverLifetimeModule : IEngineCloneable
    {
        public bool Enabled { get; set; }
        /// <summary>Multiplies the start colour over the particle's life.</summary>
        public MinMaxGradient Color { get; set; } = new(new Gradient());
        object IEngineCloneable.CloneFor(Func<EngineObject?, EngineObject?> map) => MemberwiseClone();
    }

    public sealed class VelocityOverLifetimeModule : IEngineCloneable
    {
        public bool Enabled { get; set; }
        /// <summary>
        /// Together with Y and Z, a velocity added to each step's movement but not stored, so a
        /// constant 2 means 2 units per second of extra drift, not an acceleration.
        /// </summary>
        public MinMaxCurve X { get; set; } = 0f;
        public MinMaxCurve Y { get; set; } = 0f;
        public MinMaxCurve Z { get; set; } = 0f;
        /// <summary>
        /// When this differs from the main simulation space, AgeAndMove turns the vector into the
        /// simulation space before using it.
        /// </summary>
        public ParticleSystemSimulationSpace Space { get; set; } = ParticleSystemSimulationSpace.Local;
        object IEngineCloneable.CloneFor(Func<EngineObject?, EngineObject?> map) => MemberwiseClone();
    }

    public sealed class RotationOverLifetimeModule : IEngineCloneable
    {
        public bool Enabled { get; set; }
        /// <summary>Degrees per second.</summary>
        public MinMaxCurve AngularVelocity { get; set; } = 45f;
        object IEngineCloneable.CloneFor(Func<EngineObject?, EngineObject?> map) => MemberwiseClone();
    }

    /// <summary>Settings kept for quality switches; the desktop draws no particle lights yet.</summary>
    public sealed class LightsModule : IEngineCloneable
    {
        public bool Enabled { get; set; }
        public float Ratio { get; set; }
        public Light? Light { get; set; }
        public int MaxLights { get; set; } = 20;
        object IEngineCloneable.CloneFor(Func<EngineObject?, EngineObject?> map)
        {
            var m = (LightsModule)MemberwiseClone();
            // Takes whatever object the map gives for the light, so that the clone can point at
            // its own copy; a result that is not a Light becomes null.
            m.Light = map(Light) as Light;
            return m;
        }
    }

    /// <summary>Settings kept for quality switches; particles do not collide yet.</summary>
    public sealed class CollisionModule : IEngineCloneable
    {
        public bool Enabled { get; set; }
        public int CollidesWith { get; set; } = ~0;
        public float Bounce { get; set; } = 1f;
        public float Dampen { get; set; }
        object IEngineCloneable.CloneFor(Func<EngineObject?, EngineObject?> map) => MemberwiseClone();
    }
}
