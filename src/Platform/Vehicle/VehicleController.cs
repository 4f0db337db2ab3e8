using System.Numerics;
using Platform.Physics;

namespace Platform.Vehicle;

/// <summary>
/// The vehicle controller: engine, gearbox, fuel, steering, brakes and driving aids over the car's wheels, its lamp
/// switches, and its inputs. Only the car registered as this phone's player vehicle reads local input, and only
/// while <see cref="CanControl"/> is on; otherwise the inputs keep whatever was written into them.
/// Split by concern: inputs, engine, wheels, lamps.
/// </summary>
public sealed partial class VehicleController : Behaviour
{
    /// <summary>The car's rigid body (on the same object), taken when the car wakes.</summary>
    public Rigidbody? Rigid;
    /// <summary>Object whose local position is the centre of mass; none keeps the computed one.</summary>
    public Transform? CenterOfMassObject;

    /// <summary>Speed in km/h (never negative).</summary>
    public float Speed { get; private set; }
    /// <summary>Speed along the car's forward axis in m/s (negative while rolling backwards).</summary>
    public float ForwardSpeed { get; private set; }

    /// <summary>Any wheel touches the ground.</summary>
    public bool IsGrounded
    {
        get
        {
            foreach (var w in AllWheels)
                if (w != null && w.IsGrounded) return true;
            return false;
        }
    }

    /// <summary>Camera anchors for the hood and wheel views (none: placed from the body size).</summary>
    public Transform? HoodCameraAnchor;
    public Transform? WheelCameraAnchor;

    /// <summary>A trailer hitched to this car, if any.</summary>
    public Rigidbody? AttachedTrailer { get; private set; }
    Joint? _trailerJoint;

    protected internal override void Awake()
    {
        Rigid ??= GetComponent<Rigidbody>();
        CollectWheelsIfEmpty();
        ApplyCenterOfMass();
        Settings = VehicleSettings.Of(World);
        if (RunEngineAtAwake && HasFuel) StartEngineInstantly();
    }

    protected internal override void Start()
    {
        ApplyCenterOfMass();
        ResetLamps();
    }

    protected internal override void OnCloned(Func<EngineObject?, EngineObject?> map)
    {
        _trailerJoint = null;
        AttachedTrailer = null;
    }

    /// <summary>The package settings this car reads (vertex-light switches, indicator clip, mixer group).</summary>
    public VehicleSettings Settings { get; private set; } = null!;

    /// <summary>Moves the rigid body's centre of mass to <see cref="CenterOfMassObject"/>.</summary>
    public void ApplyCenterOfMass()
    {
        if (Rigid == null || CenterOfMassObject == null) return;
        Rigid.CenterOfMass = Rigid.Transform.InverseTransformPoint(CenterOfMassObject.Position);
    }

    protected internal override void Update()
    {
        ReadPlayerInput(World.Time.DeltaTime);
        if (IndicatorsOn != IndicatorState.Off) IndicatorTimer += World.Time.DeltaTime;
        UpdateEngineStart(World.Time.DeltaTime);
    }

    protected internal override void FixedUpdate()
    {
        float dt = World.Time.FixedDeltaTime;
        if (Rigid == null) return;
        var v = Rigid.Velocity;
        Speed = v.Length() * 3.6f;
        ForwardSpeed = Vector3.Dot(v, Transform.Forward);
        Engine(dt);
        Fuel(dt);
        Wheels(dt);
        Aids(dt);
    }

    /// <summary>Hitches a trailer at a point of this car (local space): a ball joint that breaks under nothing.</summary>
    public void AttachTrailer(Rigidbody trailer, Vector3 hitchLocal)
    {
        DetachTrailer();
        if (Rigid == null) return;
        var joint = trailer.GameObject.AddComponent<ConfigurableJoint>();
        joint.XMotion = joint.YMotion = joint.ZMotion = ConfigurableJointMotion.Locked;
        joint.Anchor = trailer.Transform.InverseTransformPoint(Transform.TransformPoint(hitchLocal));
        joint.ConnectedBody = Rigid;
        _trailerJoint = joint;
        AttachedTrailer = trailer;
    }

    public void DetachTrailer()
    {
        if (_trailerJoint != null)
        {
            _trailerJoint.Enabled = false;
            Destroy(_trailerJoint);
        }
        _trailerJoint = null;
        AttachedTrailer = null;
    }
}
