using System.Numerics;
using Jitter2.LinearMath;

namespace Platform.Physics;

/// <summary>The suspension spring: force per metre, damping per metre per second, and rest point along the travel.</summary>
public struct JointSpring
{
    public float Spring;
    public float Damper;
    /// <summary>0 = rest at full extension, 1 = rest at full compression.</summary>
    public float TargetPosition;

    public JointSpring(float spring, float damper, float targetPosition)
    {
        Spring = spring;
        Damper = damper;
        TargetPosition = targetPosition;
    }
}

/// <summary>
/// Tyre grip against slip: full grip up to the extremum slip, falling to the asymptote value at the asymptote slip.
/// Stiffness scales the whole curve.
/// </summary>
public struct WheelFrictionCurve
{
    public float ExtremumSlip;
    public float ExtremumValue;
    public float AsymptoteSlip;
    public float AsymptoteValue;
    public float Stiffness;

    public WheelFrictionCurve(float extremumSlip, float extremumValue, float asymptoteSlip, float asymptoteValue, float stiffness)
    {
        ExtremumSlip = extremumSlip;
        ExtremumValue = extremumValue;
        AsymptoteSlip = asymptoteSlip;
        AsymptoteValue = asymptoteValue;
        Stiffness = stiffness;
    }

    /// <summary>Friction coefficient at a slip (of either sign).</summary>
    public readonly float Evaluate(float slip)
    {
        slip = MathF.Abs(slip);
        float value;
        if (slip <= ExtremumSlip || AsymptoteSlip <= ExtremumSlip) value = slip <= ExtremumSlip ? ExtremumValue : AsymptoteValue;
        else if (slip >= AsymptoteSlip) value = AsymptoteValue;
        else
        {
            float t = (slip - ExtremumSlip) / (AsymptoteSlip - ExtremumSlip);
            t = t * t * (3f - 2f * t);
            value = ExtremumValue + (AsymptoteValue - ExtremumValue) * t;
        }
        return MathF.Max(0f, value * Stiffness);
    }
}

/// <summary>Where and how hard a wheel touches the ground.</summary>
public struct WheelHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public Vector3 ForwardDir;
    public Vector3 SidewaysDir;
    /// <summary>Suspension force along the wheel's up axis, in newtons.</summary>
    public float Force;
    public float ForwardSlip;
    public float SidewaysSlip;
    public Collider? Collider;
}

/// <summary>
/// A wheel of the rigid body in its parents: a ray-cast suspension with tyre friction, motor, brake and steering.
/// It hangs from its object's position (plus <see cref="Center"/>) along the object's down axis.
/// </summary>
public sealed class WheelCollider : Behaviour
{
    public float Radius = 0.35f;
    /// <summary>Mass of the wheel (spin inertia).</summary>
    public float Mass = 20f;
    /// <summary>Suspension travel in metres.</summary>
    public float SuspensionDistance = 0.2f;
    /// <summary>Height of the point where tyre forces act, above the contact.</summary>
    public float ForceAppPointDistance;
    public Vector3 Center;
    public JointSpring SuspensionSpring = new(35000f, 4500f, 0.5f);
    public WheelFrictionCurve ForwardFriction = new(0.4f, 1f, 0.8f, 0.5f, 1f);
    public WheelFrictionCurve SidewaysFriction = new(0.2f, 1f, 0.5f, 0.75f, 1f);
    /// <summary>Spin damping of a free wheel.</summary>
    public float WheelDampingRate = 0.25f;
    /// <summary>Layers the wheel stands on.</summary>
    public int GroundMask = Layers.DefaultRaycastLayers;

    /// <summary>Drive torque in newton metres, positive forwards.</summary>
    public float MotorTorque;
    /// <summary>Brake torque in newton metres (not negative).</summary>
    public float BrakeTorque;
    /// <summary>Steering angle in degrees about the wheel's up axis, positive to the right.</summary>
    public float SteerAngle;

    float _speedThreshold = 5f;
    int _stepsBelow = 5, _stepsAbove = 5;

    // Run-time state (a clone starts fresh: see OnCloned).
    float _compression, _lastCompression;
    float _angularVelocity;
    float _spinDegrees;
    bool _grounded;
    WheelHit _hit;
    float _forwardSlip, _sidewaysSlip;
    float _lastBrake;
    Rigidbody? _body;

    public bool IsGrounded => _grounded;

    /// <summary>Wheel spin in revolutions per minute.</summary>
    public float Rpm => _angularVelocity * 60f / (2f * MathF.PI);

    /// <summary>The share of the body's mass resting on this wheel.</summary>
    public float SprungMass { get; private set; }

    /// <summary>Current suspension compression in metres (0 = fully extended).</summary>
    public float Compression => _compression;

    public Rigidbody? AttachedRigidbody => _body != null && _body.IsActiveAndEnabled ? _body : FindBody();

    /// <summary>Sub-step settings of the tyre solver below and above a speed threshold (m/s).</summary>
    public void ConfigureVehicleSubsteps(float speedThreshold, int stepsBelowThreshold, int stepsAboveThreshold)
    {
        _speedThreshold = speedThreshold;
        _stepsBelow = Math.Max(1, stepsBelowThreshold);
        _stepsAbove = Math.Max(1, stepsAboveThreshold);
    }

    public (float speedThreshold, int stepsBelow, int stepsAbove) VehicleSubsteps => (_speedThreshold, _stepsBelow, _stepsAbove);

    public bool GetGroundHit(out WheelHit hit)
    {
        hit = _hit;
        return _grounded;
    }

    /// <summary>Where the wheel model goes: on the suspension, turned by steering and spin.</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        var t = Transform;
        var up = t.Up;
        float length = _grounded ? MathF.Max(0f, SuspensionDistance - _compression) : SuspensionDistance;
        position = t.TransformPoint(Center) - up * MathF.Min(length, SuspensionDistance);
        var steer = Quaternion.CreateFromAxisAngle(Vector3.UnitY, SteerAngle * Mathf.Deg2Rad);
        var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitX, _spinDegrees * Mathf.Deg2Rad);
        rotation = Quaternion.Normalize(t.Rotation * steer * spin);
    }

    protected internal override void OnEnable()
    {
        _body = null;
        PhysicsWorld.Of(World).AddWheel(this);
    }

    protected internal override void OnDisable()
    {
        PhysicsWorld.Of(World).RemoveWheel(this);
        _grounded = false;
    }

    protected internal override void OnCloned(Func<EngineObject?, EngineObject?> map)
    {
        _body = null;
        _grounded = false;
        _compression = _lastCompression = 0f;
        _angularVelocity = _spinDegrees = 0f;
        _hit = default;
    }

    Rigidbody? FindBody()
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var rb = t.GameObject.GetComponent<Rigidbody>();
            if (rb != null && rb.IsActiveAndEnabled) return rb;
        }
        return null;
    }

    // ---- simulation ---------------------------------------------------------------------------

    /// <summary>Per-step contact data shared with the body's other wheels.</summary>
    struct Contact
    {
        public Vector3 Point, Up, Normal, Forward, Side;
        public float Fz;
        public float Drive;
        public float BrakeLimit;
        public float BrakeForce;
        public float RollLimit;
        public float LongLimit, LatLimit;
        public float Forward0, Side0;
        public float ImpulseLong, ImpulseLat;
        public Vector3 Arm;
        public float KLong, KLat;
        public Vector3 GroundVelocity;
        public bool Spinning;
        public bool Locked;
    }

    Contact _c;


    /// <summary>The body this wheel pushes, or null (then the wheel is in the air and does nothing).</summary>
    internal Rigidbody? ResolveBody()
    {
        var body = _body != null && _body.IsActiveAndEnabled && _body._state.Registered ? _body : (_body = FindBody());
        if (body == null || body._state.Native == null) { _grounded = false; return null; }
        return body;
    }

    /// <summary>Suspension, drive and tyre friction of all wheels of one body for this step, solved together.</summary>
    internal static void SolveBody(PhysicsWorld pw, Rigidbody body, List<WheelCollider> wheels, float dt)
    {
        var n = body._state.Native!;
        bool kinematic = body.IsKinematic;
        bool asleep = !n.IsActive;

        // A resting car stays asleep until a wheel is driven or a brake lets go.
        if (asleep && !kinematic)
        {
            bool wake = false;
            foreach (var w in wheels)
                if (MathF.Abs(w.MotorTorque) > 1e-3f || w.BrakeTorque < w._lastBrake - 1e-3f) wake = true;
            foreach (var w in wheels) w._lastBrake = w.BrakeTorque;
            if (!wake) return;
            body.WakeUp();
        }

        Vector3 v = n.Velocity, omega = n.AngularVelocity, com = n.Position;
        float invMass = kinematic ? 0f : 1f / body.Mass;
        int count = wheels.Count;
        var sumForce = Vector3.Zero;
        var sumTorque = Vector3.Zero;

        foreach (var w in wheels) w.Sense(pw, body, dt, count);
        if (kinematic)
        {
            foreach (var w in wheels) w.Roll(dt, body);
            return;
        }

        // Known forces of this step: gravity, springs, drive and whatever was already added.
        foreach (var w in wheels)
        {
            if (!w._grounded) continue;
            ref var c = ref w._c;
            var f = c.Up * c.Fz + c.Forward * c.Drive;
            sumForce += f;
            sumTorque += Vector3.Cross(c.Point - com, f);
        }
        var g = body.UseGravity ? pw.Gravity : Vector3.Zero;
        var vPred = v + dt * (g + sumForce * invMass);
        var wPred = omega + dt * body.ApplyInverseInertia(sumTorque);

        // Tyre friction as clamped impulses: exact static grip (holds on slopes), capped by the friction curves.
        foreach (var w in wheels)
        {
            if (!w._grounded) continue;
            ref var c = ref w._c;
            c.Arm = c.Point - com;
            c.KLong = EffectiveMass(body, invMass, c.Arm, c.Forward);
            c.KLat = EffectiveMass(body, invMass, c.Arm, c.Side);
            c.ImpulseLong = c.ImpulseLat = 0f;
        }
        for (int iter = 0; iter < 8; iter++)
        {
            foreach (var w in wheels)
            {
                if (!w._grounded) continue;
                ref var c = ref w._c;
                var u = vPred + Vector3.Cross(wPred, c.Arm) - c.GroundVelocity;
                // Along the tyre: brakes (or rolling resistance) act against the motion, within what the drive leaves.
                float limitLong = c.BrakeLimit > 0f
                    ? MathF.Min(c.BrakeLimit, MathF.Max(0f, c.LongLimit - MathF.Abs(c.Drive))) * dt
                    : c.RollLimit * dt;
                float dl = -Vector3.Dot(u, c.Forward) / c.KLong;
                float newLong = Math.Clamp(c.ImpulseLong + dl, -limitLong, limitLong);
                dl = newLong - c.ImpulseLong;
                c.ImpulseLong = newLong;
                // Across the tyre.
                float ds = -Vector3.Dot(u, c.Side) / c.KLat;
                float limitLat = c.LatLimit * dt;
                float newLat = Math.Clamp(c.ImpulseLat + ds, -limitLat, limitLat);
                // Both directions share one grip budget (friction ellipse).
                float el = limitLong > 1e-9f ? (newLong + c.Drive * dt) / MathF.Max(c.LongLimit * dt, 1e-9f) : 0f;
                float es = limitLat > 1e-9f ? newLat / limitLat : 0f;
                float e = el * el + es * es;
                if (e > 1f)
                {
                    float k = 1f / MathF.Sqrt(e);
                    newLat *= k;
                }
                ds = newLat - c.ImpulseLat;
                c.ImpulseLat = newLat;
                var impulse = c.Forward * dl + c.Side * ds;
                vPred += impulse * invMass;
                wPred += body.ApplyInverseInertia(Vector3.Cross(c.Arm, impulse));
            }
        }

        // Apply as velocity now: the native step integrates gravity and contacts on top.
        var dv = Vector3.Zero;
        var dw = Vector3.Zero;
        foreach (var w in wheels)
        {
            if (!w._grounded) { w.Roll(dt, body); continue; }
            ref var c = ref w._c;
            var force = c.Up * c.Fz + c.Forward * (c.Drive + c.ImpulseLong / dt) + c.Side * (c.ImpulseLat / dt);
            var at = c.Point + c.Up * w.ForceAppPointDistance;
            dv += force * (invMass * dt);
            dw += body.ApplyInverseInertia(Vector3.Cross(at - com, force)) * dt;
            var ground = w._hit.Collider?.AttachedRigidbody;
            if (ground != null && ground != body && !ground.IsKinematic) ground.AddForceAtPosition(-force, c.Point);
            // A brake stronger than the grip locks the wheel while the car still slides.
            c.Locked = c.BrakeForce >= c.LongLimit && c.BrakeForce > 0f && MathF.Abs(c.Forward0) > 0.5f;
            w._hit.Force = c.Fz;
            w.Roll(dt, body);
        }
        if (dv != Vector3.Zero || dw != Vector3.Zero)
        {
            n.Velocity = v + dv;
            n.AngularVelocity = omega + dw;
        }
    }

    static float EffectiveMass(Rigidbody body, float invMass, Vector3 arm, Vector3 dir)
    {
        var rn = Vector3.Cross(arm, dir);
        var k = invMass + Vector3.Dot(dir, Vector3.Cross(body.ApplyInverseInertia(rn), arm));
        return MathF.Max(k, 1e-9f);
    }

    /// <summary>Casts the suspension ray and works out spring, damper and the drive force for this step.</summary>
    void Sense(PhysicsWorld pw, Rigidbody body, float dt, int wheelCount)
    {
        var t = Transform;
        var up = t.Up;
        var mount = t.TransformPoint(Center);
        float reach = SuspensionDistance + Radius;
        SprungMass = body.Mass / Math.Max(1, wheelCount);
        _lastCompression = _compression;
        var native = body._state.Native!;
        if (!pw.RaycastExcluding(mount, -up, reach, GroundMask, native, out var ray))
        {
            _grounded = false;
            _compression = 0f;
            _hit = default;
            _forwardSlip = _sidewaysSlip = 0f;
            return;
        }
        _grounded = true;
        _compression = MathF.Max(0f, reach - ray.Distance);
        var spring = SuspensionSpring;
        float rest = Math.Clamp(spring.TargetPosition, 0f, 1f) * SuspensionDistance;
        float fz = spring.Spring * (_compression - rest) + spring.Damper * (_compression - _lastCompression) / dt;
        // Beyond the travel the bump stop takes over.
        if (_compression > SuspensionDistance)
            fz += spring.Spring * 10f * (_compression - SuspensionDistance) + spring.Damper * (_compression - _lastCompression) / dt;
        fz = MathF.Max(0f, fz);

        var normal = ray.Normal;
        var steer = Quaternion.CreateFromAxisAngle(up, SteerAngle * Mathf.Deg2Rad);
        var fwd = Vector3.Transform(t.Forward, steer);
        fwd -= normal * Vector3.Dot(fwd, normal);
        if (fwd.LengthSquared() < 1e-8f) fwd = t.Forward;
        fwd = Vector3.Normalize(fwd);
        var side = Vector3.Normalize(Vector3.Cross(normal, fwd));

        var ground = ray.Collider?.AttachedRigidbody;
        var groundVelocity = ground != null ? ground.GetPointVelocity(ray.Point) : Vector3.Zero;
        var u = body.GetPointVelocity(ray.Point) - groundVelocity;
        float uf = Vector3.Dot(u, fwd), us = Vector3.Dot(u, side);
        float speed = MathF.Sqrt(uf * uf + us * us);
        _sidewaysSlip = us / MathF.Max(speed, 1f);
        _forwardSlip = (_angularVelocity * Radius - uf) / MathF.Max(MathF.Abs(uf), 1f);

        float latLimit = SidewaysFriction.Evaluate(_sidewaysSlip) * fz;
        float longLimit = ForwardFriction.Evaluate(_forwardSlip) * fz;
        float drive = Radius > 1e-4f ? MotorTorque / Radius : 0f;
        bool spinning = MathF.Abs(drive) > longLimit;
        if (spinning) drive = MathF.Sign(drive) * ForwardFriction.Evaluate(ForwardFriction.AsymptoteSlip) * fz;
        float brake = Radius > 1e-4f ? MathF.Max(0f, BrakeTorque) / Radius : 0f;

        _c = new Contact
        {
            Point = ray.Point,
            Up = up,
            Normal = normal,
            Forward = fwd,
            Side = side,
            Fz = fz,
            Drive = drive,
            BrakeLimit = MathF.Min(brake, longLimit),
            BrakeForce = brake,
            RollLimit = 0.015f * fz,
            LongLimit = longLimit,
            LatLimit = latLimit,
            Forward0 = uf,
            Side0 = us,
            GroundVelocity = groundVelocity,
            Spinning = spinning,
        };
        _hit = new WheelHit
        {
            Point = ray.Point,
            Normal = normal,
            ForwardDir = fwd,
            SidewaysDir = side,
            Force = fz,
            ForwardSlip = _forwardSlip,
            SidewaysSlip = _sidewaysSlip,
            Collider = ray.Collider,
        };
    }

    /// <summary>Wheel spin: rolls with the ground, spins up under too much torque, locks under hard braking.</summary>
    void Roll(float dt, Rigidbody body)
    {
        float inertia = MathF.Max(0.5f * Mass * Radius * Radius, 1e-3f);
        if (_grounded)
        {
            float rolling = Radius > 1e-4f ? _c.Forward0 / Radius : 0f;
            if (_c.Locked && BrakeTorque > 0f) _angularVelocity = 0f;
            else if (_c.Spinning)
            {
                float excess = MotorTorque - _c.Drive * Radius;
                _angularVelocity += excess / inertia * dt;
                float cap = MathF.Abs(rolling) + 120f;
                _angularVelocity = Math.Clamp(_angularVelocity, -cap, cap);
            }
            else _angularVelocity = rolling;
        }
        else
        {
            float torque = MotorTorque - MathF.Sign(_angularVelocity) * MathF.Max(0f, BrakeTorque);
            float before = _angularVelocity;
            _angularVelocity += torque / inertia * dt;
            if (BrakeTorque > 0f && MathF.Sign(before) != MathF.Sign(_angularVelocity) && MathF.Abs(MotorTorque) < 1e-3f) _angularVelocity = 0f;
            _angularVelocity *= MathF.Max(0f, 1f - WheelDampingRate * dt);
        }
        _spinDegrees = Mathf.Repeat(_spinDegrees + _angularVelocity * Mathf.Rad2Deg * dt, 360f);
        _lastBrake = BrakeTorque;
    }
}
