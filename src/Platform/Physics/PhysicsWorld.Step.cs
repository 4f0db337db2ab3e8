/*
 * Advances the simulation by a fixed step and carries poses between transforms and native bodies.
 * PhysicsStep times Simulate, which syncs transforms in, turns pending forces and kinematic moves
 * into velocities, runs agents and wheels, steps the engine, then writes poses back before
 * contacts are dispatched. Each body's state keeps its previous and current pose; EarlyFrame
 * blends them for interpolated bodies between steps, and EndFrame syncs transforms again. Native
 * positions are centres of mass while transforms hold the body origin, so ComBody, rotated, is
 * added or subtracted at each crossing.
 */
using System.Numerics;
using Jitter2.LinearMath;

namespace Platform.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>Steps simulated so far.</summary>
    public long StepCount { get; private set; }

    /// <summary>Length of the last step (the fixed step).</summary>
    public float LastStepLength { get; private set; } = 0.02f;

    /// <summary>Wall-clock cost of the last step, callbacks included (diagnostics, benchmarks).</summary>
    public double LastStepMilliseconds { get; private set; }

    /// <summary>
    /// Wall-clock cost of the physics engine's own work within the last step: its solver step and the rays cast into
    /// its tree (the wheels'); benchmarks compare the frame against it.
    /// </summary>
    public double LastEngineStepMilliseconds => _engineTicks * 1000.0 / System.Diagnostics.Stopwatch.Frequency;

    /// <summary>
    /// Raw Stopwatch ticks, zeroed when a step starts and raised by CastRay and by the native step.
    /// </summary>
    long _engineTicks;

    protected internal override void PhysicsStep(float dt)
    {
        // A step without length does nothing at all: no count, no callbacks, and no division by
        // zero further on.
        if (dt <= 0f) return;
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        // The finally block records the cost even when the step throws.
        try { Simulate(dt); }
        finally { LastStepMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds; }
    }

    /// <summary>
    /// The order matters: velocities must be final before the native step, and poses must be
    /// written back before contacts are dispatched.
    /// </summary>
    void Simulate(float dt)
    {
        LastStepLength = dt;
        _engineTicks = 0;
        SyncTransforms();
        PrepareBodies(dt);
        // The loop runs over a copy, so agents may be added or removed while it runs.
        foreach (var agent in _agents.ToArray()) World.Guard(() => agent.Simulate(dt));
        SimulateWheels(dt);
        foreach (var rb in _bodies)
        {
            var n = rb._state.Native;
            if (n == null) continue;
            // The solver overwrites velocities, so the ones going in are kept here, after forces
            // and wheels have acted.
            rb._state.PreStepVelocity = n.Velocity;
            rb._state.PreStepAngularVelocity = n.AngularVelocity;
        }
        _triggersThisStep.Clear();
        long engineStarted = System.Diagnostics.Stopwatch.GetTimestamp();
        // The false keeps the engine's step on the calling thread.
        Native.Step(dt, false);
        _engineTicks += System.Diagnostics.Stopwatch.GetTimestamp() - engineStarted;
        StepCount++;
        foreach (var j in _joints.ToArray()) World.Guard(() => j.CheckBreak(this, dt));
        WriteBackBodies(dt);
        FindKinematicTriggers();
        DispatchContacts();
        // Moved is cleared last, so a move flagged in PrepareKinematic stays visible through
        // trigger detection and contact dispatch.
        foreach (var rb in _bodies) rb._state.Moved = false;
        _movedColliders.Clear();
    }

    /// <summary>
    /// Wheels grouped by the body they act on, rebuilt in each wheel pass. The lists go back to the
    /// pool for reuse instead of being allocated again.
    /// </summary>
    readonly Dictionary<Rigidbody, List<WheelCollider>> _wheelGroups = new(ReferenceEqualityComparer.Instance);
    readonly Stack<List<WheelCollider>> _wheelListPool = new();

    void SimulateWheels(float dt)
    {
        if (_wheels.Count == 0) return;
        // The groups are dropped right after their lists are pooled; otherwise one list could
        // serve two bodies.
        foreach (var list in _wheelGroups.Values) { list.Clear(); _wheelListPool.Push(list); }
        _wheelGroups.Clear();
        foreach (var w in _wheels)
        {
            var body = w.ResolveBody();
            if (body == null) continue;
            if (!_wheelGroups.TryGetValue(body, out var list))
            {
                list = _wheelListPool.Count > 0 ? _wheelListPool.Pop() : new List<WheelCollider>(6);
                _wheelGroups[body] = list;
            }
            list.Add(w);
        }
        foreach (var (body, list) in _wheelGroups)
        {
            // The wheels of one body are solved together, and an exception is reported for that
            // body while the others go on.
            try { WheelCollider.SolveBody(this, body, list, dt); }
            catch (Exception ex) { World.ReportException(ex); }
        }
    }

    /// <summary>
    /// Turns what was asked of each body since the last step into native velocities. Parked bodies
    /// and those without a native body are passed over.
    /// </summary>
    void PrepareBodies(float dt)
    {
        int iterations = DefaultSolverIterations, velocityIterations = DefaultSolverVelocityIterations;
        foreach (var rb in _bodies)
        {
            var s = rb._state;
            var n = s.Native;
            if (n == null || s.Parked) continue;
            // The engine has one iteration count for the whole world, so the most demanding body
            // sets it: a default of 6 and bodies asking 4 and 12 give 12.
            iterations = Math.Max(iterations, rb.SolverIterations);
            velocityIterations = Math.Max(velocityIterations, rb.SolverVelocityIterations);
            if (rb.IsKinematic)
            {
                PrepareKinematic(rb, dt);
                continue;
            }
            // Forces become velocity now, so they act in this step (native forces would act a step late).
            if (s.PendingForce != Vector3.Zero || s.PendingAcceleration != Vector3.Zero)
            {
                // Force is divided by mass, acceleration is not: 100 on a mass of 50 over 0.02 s
                // adds 0.04 to the velocity. The sums are then zeroed so they act once.
                n.Velocity += (JVector)((s.PendingForce / rb.Mass + s.PendingAcceleration) * dt);
                s.PendingForce = s.PendingAcceleration = Vector3.Zero;
            }
            if (s.PendingTorque != Vector3.Zero || s.PendingAngularAcceleration != Vector3.Zero)
            {
                n.AngularVelocity += (JVector)((rb.ApplyInverseInertia(s.PendingTorque) + s.PendingAngularAcceleration) * dt);
                s.PendingTorque = s.PendingAngularAcceleration = Vector3.Zero;
            }
            if (!World.Bounds.Contains(n.Velocity) || !World.Bounds.Contains(n.AngularVelocity))
            {
                // A force of NaN or of 1e38 newtons: this body stops rather than poisoning the solver for all.
                VelocityUsable(rb, World.Bounds.Contains(n.Velocity) ? n.AngularVelocity : n.Velocity);
                n.Velocity = JVector.Zero;
                n.AngularVelocity = JVector.Zero;
            }
            var w = (Vector3)n.AngularVelocity;
            float max = rb.MaxAngularVelocity;
            // Only the length is capped, the axis stays: a spin of (0, 10, 0) with a maximum of 7
            // becomes (0, 7, 0).
            if (w.LengthSquared() > max * max) n.AngularVelocity = Vector3.Normalize(w) * max;
        }
        Native.SolverIterations = (Math.Clamp(iterations, 1, 64), Math.Clamp(velocityIterations, 0, 64));
    }

    /// <summary>
    /// Gives a kinematic body the velocity that brings it to its target in exactly one step, so the
    /// solver sees it moving rather than jumping. A move of 0.1 in 0.02 s becomes a speed of 5.
    /// Needs a dt above zero.
    /// </summary>
    static void PrepareKinematic(Rigidbody rb, float dt)
    {
        var s = rb._state;
        var n = s.Native!;
        var v = Vector3.Zero;
        var w = Vector3.Zero;
        var rot = Quaternion.Normalize(n.Orientation);
        if (s.MoveTarget is { } target)
        {
            var targetRot = s.MoveRotationTarget ?? rot;
            // The target names the body origin, so the centre of mass is placed from it using the
            // rotation the body will end with.
            var targetCom = target + Vector3.Transform(s.ComBody, targetRot);
            v = (targetCom - (Vector3)n.Position) / dt;
        }
        if (s.MoveRotationTarget is { } tr)
        {
            var delta = Quaternion.Normalize(tr * Quaternion.Inverse(rot));
            // A quaternion and its negative are the same rotation; a positive W picks the short
            // way, so a turn of 330 degrees becomes 30 the other way.
            if (delta.W < 0f) delta = Quaternion.Negate(delta);
            float angle = 2f * MathF.Acos(Math.Clamp(delta.W, -1f, 1f));
            float sin = MathF.Sqrt(MathF.Max(0f, 1f - delta.W * delta.W));
            // Near zero rotation the axis cannot be recovered by dividing by the sine, so the spin
            // stays zero.
            if (angle > 1e-6f && sin > 1e-6f)
                w = new Vector3(delta.X, delta.Y, delta.Z) / sin * (angle / dt);
        }
        // Kinematic bodies move only by their moves: velocity that would carry them on is dropped.
        n.Velocity = v;
        n.AngularVelocity = w;
        if (v != Vector3.Zero || w != Vector3.Zero) s.Moved = true;
    }

    /// <summary>
    /// Copies the native poses into the body state and the transforms after the step, shifting the
    /// previous pose along for interpolation.
    /// </summary>
    void WriteBackBodies(float dt)
    {
        foreach (var rb in _bodies)
        {
            var s = rb._state;
            var n = s.Native;
            if (n == null || s.Parked) continue;
            s.SleepRequested = false;
            if (rb.IsKinematic)
            {
                if (s.MoveTarget == null && s.MoveRotationTarget == null) continue;
                var rot = s.MoveRotationTarget ?? Quaternion.Normalize(n.Orientation);
                // With only a rotation target, the centre of mass stays where the step left it and
                // the origin is worked out around it.
                var pos = s.MoveTarget ?? (Vector3)n.Position - Vector3.Transform(s.ComBody, rot);
                // The body is set exactly on its target, which removes integration error, and its
                // velocity is zeroed so it does not coast.
                n.Position = pos + Vector3.Transform(s.ComBody, rot);
                n.Orientation = rot;
                n.Velocity = JVector.Zero;
                n.AngularVelocity = JVector.Zero;
                s.MoveTarget = null;
                s.MoveRotationTarget = null;
                s.PrevPosition = s.CurrPosition;
                s.PrevRotation = s.CurrRotation;
                s.CurrPosition = pos;
                s.CurrRotation = rot;
                WriteTransform(rb, pos, rot);
                continue;
            }
            if (!n.IsActive)
            {
                // A sleeping body has both poses made equal, so interpolation holds it still
                // instead of replaying its last move.
                s.PrevPosition = s.CurrPosition;
                s.PrevRotation = s.CurrRotation;
                continue;
            }
            // Must run before the pose is read and before CurrPosition is overwritten, since that
            // is the pose a stray body returns to.
            KeepInBounds(rb);
            var r = Quaternion.Normalize(n.Orientation);
            var p = (Vector3)n.Position - Vector3.Transform(s.ComBody, r);
            s.PrevPosition = s.CurrPosition;
            s.PrevRotation = s.CurrRotation;
            s.CurrPosition = p;
            s.CurrRotation = r;
            if (rb.Interpolation == RigidbodyInterpolation.None) WriteTransform(rb, p, r);
            else WriteInterpolated(rb);
        }
    }

    /// <summary>Frames without a physics step still move interpolated bodies between their last two poses.</summary>
    protected internal override void EarlyFrame()
    {
        foreach (var rb in _bodies)
            if (rb.Interpolation != RigidbodyInterpolation.None && !rb.IsKinematic && rb._state.Native != null && !rb._state.Parked)
            {
                var t = rb.Transform;
                // A transform moved by hand since the last write is a teleport, not something to draw over.
                if (!Same(t.Position, rb._state.LastPosition) || !Same(t.Rotation, rb._state.LastRotation)) continue;
                WriteInterpolated(rb);
            }
    }

    void WriteInterpolated(Rigidbody rb)
    {
        var s = rb._state;
        var time = World.Time;
        // Share of a fixed step passed since the last one: fixed time 1.00, step 0.02 and time
        // 1.015 give 0.75. Without a step length it is 1, the current pose.
        float alpha = time.FixedDeltaTime > 0f ? (float)((time.TimeAsDouble - time.FixedTimeAsDouble) / time.FixedDeltaTime) : 1f;
        alpha = Math.Clamp(alpha, 0f, 1f);
        Vector3 p;
        Quaternion r;
        if (rb.Interpolation == RigidbodyInterpolation.Extrapolate && s.Native != null)
        {
            // Extrapolation runs ahead of the current pose along the velocity, and rotation is not
            // predicted. The other branch shows a pose between the last two, so it trails the
            // simulation by up to one step.
            p = s.CurrPosition + (Vector3)s.Native.Velocity * (alpha * time.FixedDeltaTime);
            r = s.CurrRotation;
        }
        else
        {
            p = Vector3.Lerp(s.PrevPosition, s.CurrPosition, alpha);
            r = Quaternion.Slerp(s.PrevRotation, s.CurrRotation, alpha);
        }
        WriteTransform(rb, p, r);
    }

    /// <summary>Teleports and moved statics reach the simulation every frame, also while paused.</summary>
    protected internal override void EndFrame() => SyncTransforms();
}
