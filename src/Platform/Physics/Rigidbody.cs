using System.Numerics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Platform.Physics;

/// <summary>Native state of one rigid body; never shared between a body and its clone.</summary>
internal sealed class BodyState
{
    public JBody? Native;
    public bool Registered;
    public bool ShapesDirty = true;
    public readonly List<Collider> Colliders = new();
    /// <summary>Centre of mass in the pivot's rotation frame (unscaled), where the native body's origin sits.</summary>
    public Vector3 ComBody;
    /// <summary>The pose last written to or taken from the transform; a different transform pose is a teleport.</summary>
    public Vector3 LastPosition;
    public Quaternion LastRotation = Quaternion.Identity;
    public Vector3 PrevPosition, CurrPosition;
    public Quaternion PrevRotation = Quaternion.Identity, CurrRotation = Quaternion.Identity;
    public Vector3? MoveTarget;
    public Quaternion? MoveRotationTarget;
    public Vector3 PendingAcceleration, PendingAngularAcceleration;
    /// <summary>Forces of this step, turned into velocity before the native step (native forces lag a step).</summary>
    public Vector3 PendingForce, PendingTorque;
    public bool SleepRequested;
    public Vector3 PreStepVelocity, PreStepAngularVelocity;
    public bool Moved;
    /// <summary>The transform never held a usable pose: the body has no shapes and stays still until it does.</summary>
    public bool Parked;
}

/// <summary>
/// A simulated body. Colliders on its object and children (down to the next rigid body) are the parts of its shape.
/// Dynamic bodies move the transform after each physics step; kinematic ones follow the transform and their moves.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    float _mass = 1f;
    float _linearDamping;
    float _angularDamping = 0.05f;
    bool _useGravity = true;
    bool _isKinematic;
    bool _detectCollisions = true;
    RigidbodyConstraints _constraints;
    CollisionDetectionMode _collisionDetection;
    Vector3? _centerOfMass;
    float _sleepThreshold = 0.005f;
    internal BodyState _state = new();

    public Rigidbody()
    {
        var pw = World.Current?.GetSystem<PhysicsWorld>();
        SolverIterations = pw?.DefaultSolverIterations ?? 6;
        SolverVelocityIterations = pw?.DefaultSolverVelocityIterations ?? 1;
    }

    PhysicsWorld Pw => PhysicsWorld.Of(World);
    JBody? Native => _state.Native;

    public float Mass
    {
        get => _mass;
        set { _mass = MathF.Max(value, 1e-4f); MassChanged(); }
    }

    /// <summary>Linear drag per second.</summary>
    public float LinearDamping
    {
        get => _linearDamping;
        set { _linearDamping = MathF.Max(0f, value); ApplyDamping(); }
    }

    public float AngularDamping
    {
        get => _angularDamping;
        set { _angularDamping = MathF.Max(0f, value); ApplyDamping(); }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set { _useGravity = value; if (Native != null) Native.AffectedByGravity = value; }
    }

    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            _state.MoveTarget = null;
            _state.MoveRotationTarget = null;
            Pw.RefreshMotion(this);
        }
    }

    /// <summary>False makes the body pass through everything (queries still see it).</summary>
    public bool DetectCollisions
    {
        get => _detectCollisions;
        set { _detectCollisions = value; Native?.SetActivationState(true); }
    }

    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set { _constraints = value; Pw.RefreshMotion(this); }
    }

    /// <summary>Stops physics from rotating the body (keeps the position constraints).</summary>
    public bool FreezeRotation
    {
        get => (_constraints & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation;
        set => Constraints = value ? _constraints | RigidbodyConstraints.FreezeRotation : _constraints & ~RigidbodyConstraints.FreezeRotation;
    }

    /// <summary>Whether the transform is drawn between physics steps (smooths motion at frame rates above 50).</summary>
    public RigidbodyInterpolation Interpolation { get; set; }

    public CollisionDetectionMode CollisionDetectionMode
    {
        get => _collisionDetection;
        set { _collisionDetection = value; if (Native != null) Native.EnableCcd = value != CollisionDetectionMode.Discrete; }
    }

    /// <summary>Mass-normalised kinetic energy below which the body may fall asleep.</summary>
    public float SleepThreshold
    {
        get => _sleepThreshold;
        set { _sleepThreshold = MathF.Max(0f, value); ApplySleepThreshold(); }
    }

    /// <summary>Highest speed at which the body is pushed out of an overlap.</summary>
    public float MaxDepenetrationVelocity { get; set; } = 10f;

    /// <summary>Angular speed limit in radians per second.</summary>
    public float MaxAngularVelocity { get; set; } = 50f;

    /// <summary>Solver passes for contacts and joints of this body (the highest of all bodies is used).</summary>
    public int SolverIterations { get; set; }
    public int SolverVelocityIterations { get; set; }

    /// <summary>Centre of mass in local space; computed from the colliders unless set.</summary>
    public Vector3 CenterOfMass
    {
        get
        {
            Pw.Flush();
            return _centerOfMass ?? Vector3.Transform(_state.ComBody, Matrix4x4.CreateScale(Inverse(Transform.LossyScale)));
        }
        set { _centerOfMass = value; MassChanged(); }
    }

    public void ResetCenterOfMass() { _centerOfMass = null; MassChanged(); }

    internal Vector3? CenterOfMassOverride => _centerOfMass;

    public Vector3 WorldCenterOfMass
    {
        get
        {
            Pw.SyncBody(this);
            return Native != null ? (Vector3)Native.Position : Transform.TransformPoint(CenterOfMass);
        }
    }

    public Vector3 Velocity
    {
        get => Native != null ? (Vector3)Native.Velocity : Vector3.Zero;
        set
        {
            if (Native == null || !Pw.VelocityUsable(this, value)) return;
            Native.Velocity = value;
            if (value.LengthSquared() > 0f) Native.SetActivationState(true);
        }
    }

    /// <summary>Alias of <see cref="Velocity"/>.</summary>
    public Vector3 LinearVelocity { get => Velocity; set => Velocity = value; }

    public Vector3 AngularVelocity
    {
        get => Native != null ? (Vector3)Native.AngularVelocity : Vector3.Zero;
        set
        {
            if (Native == null || !Pw.VelocityUsable(this, value)) return;
            Native.AngularVelocity = value;
            if (value.LengthSquared() > 0f) Native.SetActivationState(true);
        }
    }

    /// <summary>The body's pivot (its transform's origin) in world space; setting it teleports the body.</summary>
    public Vector3 Position
    {
        get
        {
            Pw.SyncBody(this);
            if (Native == null) return Transform.Position;
            return (Vector3)Native.Position - Vector3.Transform(_state.ComBody, (Quaternion)Native.Orientation);
        }
        set => Pw.Teleport(this, value, null);
    }

    public Quaternion Rotation
    {
        get
        {
            Pw.SyncBody(this);
            return Native != null ? Quaternion.Normalize(Native.Orientation) : Transform.Rotation;
        }
        set => Pw.Teleport(this, null, value);
    }

    /// <summary>
    /// Moves the body to position over the next physics step. A kinematic body sweeps there and pushes what it meets;
    /// a dynamic one is placed there.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        if (_isKinematic && _state.Registered) { _state.MoveTarget = position; Native?.SetActivationState(true); }
        else Pw.Teleport(this, position, null);
    }

    public void MoveRotation(Quaternion rotation)
    {
        if (_isKinematic && _state.Registered) { _state.MoveRotationTarget = Quaternion.Normalize(rotation); Native?.SetActivationState(true); }
        else Pw.Teleport(this, null, rotation);
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (Native == null || _isKinematic) return;
        Pw.Flush();
        switch (mode)
        {
            case ForceMode.Force:
                _state.PendingForce += force;
                Native.SetActivationState(true);
                break;
            case ForceMode.Acceleration:
                _state.PendingAcceleration += force;
                Native.SetActivationState(true);
                break;
            case ForceMode.Impulse:
                Velocity += force / _mass;
                break;
            case ForceMode.VelocityChange:
                Velocity += force;
                break;
        }
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Transform.TransformDirection(force), mode);

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (Native == null || _isKinematic) return;
        Pw.Flush();
        switch (mode)
        {
            case ForceMode.Force:
                _state.PendingTorque += torque;
                Native.SetActivationState(true);
                break;
            case ForceMode.Acceleration:
                _state.PendingAngularAcceleration += torque;
                Native.SetActivationState(true);
                break;
            case ForceMode.Impulse:
                AngularVelocity += ApplyInverseInertia(torque);
                break;
            case ForceMode.VelocityChange:
                AngularVelocity += torque;
                break;
        }
    }

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(Transform.TransformDirection(torque), mode);

    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (Native == null || _isKinematic) return;
        Pw.Flush();
        var arm = position - (Vector3)Native.Position;
        switch (mode)
        {
            case ForceMode.Force:
                _state.PendingForce += force;
                _state.PendingTorque += Vector3.Cross(arm, force);
                Native.SetActivationState(true);
                break;
            case ForceMode.Acceleration:
                AddForce(force, ForceMode.Acceleration);
                AddTorque(Vector3.Cross(arm, force), ForceMode.Acceleration);
                break;
            default:
                AddForce(force, mode);
                AddTorque(Vector3.Cross(arm, force), mode);
                break;
        }
    }

    /// <summary>Velocity of a world point carried by this body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        if (Native == null) return Vector3.Zero;
        return (Vector3)Native.Velocity + Vector3.Cross(Native.AngularVelocity, worldPoint - (Vector3)Native.Position);
    }

    public Vector3 GetRelativePointVelocity(Vector3 localPoint) => GetPointVelocity(Transform.TransformPoint(localPoint));

    /// <summary>True while the body rests and is not simulated.</summary>
    public bool IsSleeping => Native == null || _state.SleepRequested || !Native.IsActive;

    public void Sleep()
    {
        if (Native == null) return;
        Native.Velocity = JVector.Zero;
        Native.AngularVelocity = JVector.Zero;
        Native.SetActivationState(false);
        _state.SleepRequested = true;
    }

    public void WakeUp()
    {
        if (Native == null) return;
        _state.SleepRequested = false;
        Native.SetActivationState(true);
    }

    protected internal override void OnEnable() => Pw.AddBody(this);
    protected internal override void OnDisable() => Pw.RemoveBody(this);

    protected internal override void OnCloned(Func<EngineObject?, EngineObject?> map) => _state = new BodyState();

    internal Vector3 ApplyInverseInertia(Vector3 v)
    {
        if (Native == null) return Vector3.Zero;
        JVector jv = v;
        JVector.Transform(jv, Native.Data.InverseInertiaWorld, out var r);
        return r;
    }

    void MassChanged()
    {
        if (_state.Registered) { _state.ShapesDirty = true; Pw.MarkDirty(this); }
    }

    internal void ApplyDamping()
    {
        if (Native == null) return;
        float dt = World.Time.FixedDeltaTime > 0f ? World.Time.FixedDeltaTime : 0.02f;
        // Native damping is a fraction taken per step; drag is per second.
        float lin = 1f - 1f / (1f + dt * _linearDamping);
        float ang = 1f - 1f / (1f + dt * _angularDamping);
        Native.Damping = (lin, ang);
    }

    internal void ApplySleepThreshold()
    {
        if (Native == null) return;
        float v = MathF.Sqrt(2f * _sleepThreshold);
        Native.DeactivationThreshold = (v, v);
        Native.DeactivationTime = TimeSpan.FromSeconds(0.5);
    }

    static Vector3 Inverse(Vector3 s) => new(Div(s.X), Div(s.Y), Div(s.Z));
    static float Div(float v) => MathF.Abs(v) < 1e-9f ? 1f : 1f / v;
}
