/*
 * Turns joint settings into native Jitter constraints and watches the load they carry. A subclass
 * only reports which linear and angular axes are locked; Rebuild counts the locked ones, picks a
 * constraint type for each count and creates it between this object's body and the connected one.
 * Setters do no native work, they only raise _dirty, and PhysicsWorld learns of the joint through
 * OnEnable and OnDisable. CheckBreak turns the constraints' impulses into force and torque, and on
 * overload removes them, tells the object's behaviours and destroys the component.
 */
using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JConstraint = Jitter2.Dynamics.Constraints.Constraint;

namespace Platform.Physics;

/// <summary>
/// Ties the rigid body of this object to <see cref="ConnectedBody"/> (or to the world when none) by locking axes.
/// When the force or torque it carries passes its break limit it breaks: the joint is removed and OnJointBreak sent.
/// </summary>
public abstract class Joint : Behaviour
{
    Rigidbody? _connected;
    /// <summary>
    /// True while the native constraints do not match the settings. DestroyNative raises it too, so
    /// a caller that wants no rebuild has to clear it afterwards.
    /// </summary>
    internal bool _dirty = true;
    /// <summary>
    /// Holds what Rebuild created, for removal. The typed fields below point at the same objects so
    /// that CheckBreak can read their impulses; at most one of ball, line and plane is set, and at
    /// most one of the two angular ones.
    /// </summary>
    readonly List<JConstraint> _constraints = new();
    BallSocket? _ball;
    PointOnLine? _line;
    PointOnPlane? _plane;
    FixedAngle? _fixedAngle;
    HingeAngle? _hinge;

    public Rigidbody? ConnectedBody
    {
        get => _connected;
        set { _connected = value; _dirty = true; }
    }

    /// <summary>Anchor in this object's local space.</summary>
    public Vector3 Anchor { get; set; }

    /// <summary>
    /// Infinity means unbreakable, because no finite load compares greater than it.
    /// </summary>
    public float BreakForce { get; set; } = float.PositiveInfinity;
    public float BreakTorque { get; set; } = float.PositiveInfinity;

    /// <summary>Force and torque the joint carried in the last step.</summary>
    public Vector3 CurrentForce { get; private set; }
    /// <summary>
    /// Keeps its last value while no constraints exist, since CheckBreak returns before updating
    /// it.
    /// </summary>
    public Vector3 CurrentTorque { get; private set; }

    /// <summary>
    /// The order x, y, z matters: Rebuild uses the position in the tuple as an index into the
    /// joint's axes.
    /// </summary>
    internal abstract (ConfigurableJointMotion x, ConfigurableJointMotion y, ConfigurableJointMotion z) LinearMotions { get; }
    internal abstract (ConfigurableJointMotion x, ConfigurableJointMotion y, ConfigurableJointMotion z) AngularMotions { get; }

    protected void Changed() => _dirty = true;

    protected internal override void OnEnable() => PhysicsWorld.Of(World).AddJoint(this);
    protected internal override void OnDisable() => PhysicsWorld.Of(World).RemoveJoint(this);

    /// <summary>
    /// Forgets the constraints without removing them from the simulation, unlike DestroyNative, and
    /// leaves the clone dirty so that it gets its own.
    /// </summary>
    protected internal override void OnCloned(Func<EngineObject?, EngineObject?> map)
    {
        _constraints.Clear();
        _ball = null; _line = null; _plane = null; _fixedAngle = null; _hinge = null;
        _dirty = true;
    }

    internal void DestroyNative(PhysicsWorld pw)
    {
        // A constraint that is no longer valid is skipped, not removed a second time.
        foreach (var c in _constraints)
            if (c.IsValid) pw.Native.Remove(c);
        _constraints.Clear();
        _ball = null; _line = null; _plane = null; _fixedAngle = null; _hinge = null;
        _dirty = true;
    }

    internal void Rebuild(PhysicsWorld pw)
    {
        DestroyNative(pw);
        // Must follow DestroyNative, which raises the flag. It is cleared before the early
        // returns, so a joint with no usable body waits for the next change.
        _dirty = false;
        var own = GameObject.GetComponent<Rigidbody>();
        if (own == null || own._state.Native == null || !IsActiveAndEnabled) return;
        var a = own._state.Native;
        // With no connected body, or one without a native body yet, the joint holds to the world
        // through NullBody.
        var b = _connected != null && _connected._state.Native != null ? _connected._state.Native : pw.Native.NullBody;
        // A body cannot be constrained to itself.
        if (a == b) return;
        JVector anchor = Transform.TransformPoint(Anchor);
        var (lx, ly, lz) = LinearMotions;
        var rot = Transform.Rotation;
        // The local axes in world space; with a rotation of 90 degrees about Y, local X becomes
        // world -Z.
        var axes = new[] { Vector3.Transform(Vector3.UnitX, rot), Vector3.Transform(Vector3.UnitY, rot), Vector3.Transform(Vector3.UnitZ, rot) };
        var lin = new[] { lx, ly, lz };
        // Three locked axes pin a point, two leave a line to slide along, one leaves a plane, and
        // none needs no linear constraint.
        int lockedLinear = lin.Count(m => m == ConfigurableJointMotion.Locked);
        if (lockedLinear == 3)
        {
            _ball = pw.Native.CreateConstraint<BallSocket>(a, b);
            _ball.Initialize(anchor);
            _constraints.Add(_ball);
        }
        else if (lockedLinear == 2)
        {
            // The only axis not locked gives the line's direction: (Locked, Free, Locked) yields
            // index 1, so the anchor slides along local Y.
            int free = Array.FindIndex(lin, m => m != ConfigurableJointMotion.Locked);
            _line = pw.Native.CreateConstraint<PointOnLine>(a, b);
            _line.Initialize(axes[free], anchor, anchor);
            _constraints.Add(_line);
        }
        else if (lockedLinear == 1)
        {
            // The only locked axis is the plane's normal, so the anchor moves freely across the
            // other two.
            int held = Array.FindIndex(lin, m => m == ConfigurableJointMotion.Locked);
            _plane = pw.Native.CreateConstraint<PointOnPlane>(a, b);
            _plane.Initialize(axes[held], anchor, anchor);
            _constraints.Add(_plane);
        }
        var (ax, ay, az) = AngularMotions;
        var ang = new[] { ax, ay, az };
        int lockedAngular = ang.Count(m => m == ConfigurableJointMotion.Locked);
        if (lockedAngular == 3)
        {
            _fixedAngle = pw.Native.CreateConstraint<FixedAngle>(a, b);
            // Takes the bodies' present relative orientation as the one to hold.
            _fixedAngle.Initialize();
            _constraints.Add(_fixedAngle);
        }
        else if (lockedAngular == 2)
        {
            int free = Array.FindIndex(ang, m => m != ConfigurableJointMotion.Locked);
            _hinge = pw.Native.CreateConstraint<HingeAngle>(a, b);
            // Rotation is left only about the free axis, and the full limit lets it turn all the
            // way round.
            _hinge.Initialize(axes[free], AngularLimit.Full);
            _constraints.Add(_hinge);
        }
    }

    internal void CheckBreak(PhysicsWorld pw, float dt)
    {
        if (_constraints.Count == 0) return;
        var force = Vector3.Zero;
        if (_ball != null) force += _ball.Impulse;
        if (_line != null) force += _line.Impulse;
        var torque = Vector3.Zero;
        if (_fixedAngle != null) torque += _fixedAngle.Impulse;
        if (_hinge != null) torque += _hinge.Impulse;
        // Impulse divided by step time gives force: 2 Ns over 0.02 s is 100 N. dt must be the
        // length of the step that produced the impulses.
        CurrentForce = force / dt;
        CurrentTorque = torque / dt;
        float f = CurrentForce.Length(), tq = CurrentTorque.Length();
        if (f <= BreakForce && tq <= BreakTorque) return;
        // Reports the force when it is over its limit, even if the torque is too; otherwise the
        // torque.
        float broke = f > BreakForce ? f : tq;
        DestroyNative(pw);
        // Undoes the flag DestroyNative just raised, so that the broken joint does not ask to be
        // rebuilt.
        _dirty = false;
        // Walks a copy, because a callback may add or remove components.
        foreach (var c in GameObject.Components.ToArray())
            if (c is Behaviour b && b.IsActiveAndEnabled) World.Guard(() => b.OnJointBreak(broke));
        Destroy(this);
    }
}

/// <summary>Locks every axis: the two bodies move as one until it breaks.</summary>
public sealed class FixedJoint : Joint
{
    /// <summary>
    /// Three locked axes here and three below make Rebuild create a BallSocket and a FixedAngle.
    /// </summary>
    internal override (ConfigurableJointMotion x, ConfigurableJointMotion y, ConfigurableJointMotion z) LinearMotions
        => (ConfigurableJointMotion.Locked, ConfigurableJointMotion.Locked, ConfigurableJointMotion.Locked);
    internal override (ConfigurableJointMotion x, ConfigurableJointMotion y, ConfigurableJointMotion z) AngularMotions
        => (ConfigurableJointMotion.Locked, ConfigurableJointMotion.Locked, ConfigurableJointMotion.Locked);
}

/// <summary>
/// Locks or frees each linear and angular axis (in this object's axes). Limited axes are treated as free.
/// </summary>
public sealed class ConfigurableJoint : Joint
{
    /// <summary>
    /// With all axes free Rebuild creates no constraint, so a new joint holds nothing until an axis
    /// is locked.
    /// </summary>
    ConfigurableJointMotion _x = ConfigurableJointMotion.Free, _y = ConfigurableJointMotion.Free, _z = ConfigurableJointMotion.Free;
    ConfigurableJointMotion _ax = ConfigurableJointMotion.Free, _ay = ConfigurableJointMotion.Free, _az = ConfigurableJointMotion.Free;

    /// <summary>
    /// Each setter only marks the joint dirty, so several changes in a row can share one rebuild.
    /// </summary>
    public ConfigurableJointMotion XMotion { get => _x; set { _x = value; Changed(); } }
    public ConfigurableJointMotion YMotion { get => _y; set { _y = value; Changed(); } }
    public ConfigurableJointMotion ZMotion { get => _z; set { _z = value; Changed(); } }
    public ConfigurableJointMotion AngularXMotion { get => _ax; set { _ax = value; Changed(); } }
    public ConfigurableJointMotion AngularYMotion { get => _ay; set { _ay = value; Changed(); } }
    public ConfigurableJointMotion AngularZMotion { get => _az; set { _az = value; Changed(); } }

    /// <summary>Locks all six axes.</summary>
    public void LockAll()
    {
        // Writes the fields directly, so the joint is marked once and not six times.
        _x = _y = _z = _ax = _ay = _az = ConfigurableJointMotion.Locked;
        Changed();
    }

    internal override (ConfigurableJointMotion x, ConfigurableJointMotion y, ConfigurableJointMotion z) LinearMotions => (_x, _y, _z);
    internal override (ConfigurableJointMotion x, ConfigurableJointMotion y, ConfigurableJointMotion z) AngularMotions => (_ax, _ay, _az);
}
