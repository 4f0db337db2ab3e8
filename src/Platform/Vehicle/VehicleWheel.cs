using System.Numerics;
using Platform.Physics;

namespace Platform.Vehicle;

/// <summary>
/// One wheel of a vehicle: what it does (steers, is driven, brakes, takes the handbrake, with multipliers) around the
/// physics wheel collider on the same object, and the wheel model that shows it.
/// </summary>
public sealed class VehicleWheel : Behaviour
{
    /// <summary>The physics wheel; the one on this object, added when missing.</summary>
    public WheelCollider? WheelCollider;
    /// <summary>The visible wheel, placed on the suspension each frame.</summary>
    public Transform? WheelModel;

    public bool CanSteer;
    public bool CanPower;
    public bool CanBrake = true;
    public bool CanHandbrake;
    public float PowerMultiplier = 1f;
    public float SteeringMultiplier = 1f;
    public float BrakingMultiplier = 1f;
    public float HandbrakeMultiplier = 2f;
    /// <summary>Tilt of the wheel model in degrees (positive = top outwards), set by the customization API.</summary>
    public float Camber;

    /// <summary>Torque sent this step (after traction control), for gauges and sounds.</summary>
    public float AppliedMotorTorque { get; private set; }
    public float AppliedBrakeTorque { get; private set; }

    public bool IsGrounded => WheelCollider != null && WheelCollider.IsGrounded;
    public float Rpm => WheelCollider?.Rpm ?? 0f;

    /// <summary>Slip of the tyre along and across (0 while gripping).</summary>
    public float ForwardSlip => WheelCollider != null && WheelCollider.GetGroundHit(out var h) ? h.ForwardSlip : 0f;
    public float SidewaysSlip => WheelCollider != null && WheelCollider.GetGroundHit(out var h) ? h.SidewaysSlip : 0f;

    VehicleController? _car;

    /// <summary>The car this wheel belongs to (in its parents), found once.</summary>
    public VehicleController? CarController => _car != null ? _car : _car = GetComponentInParent<VehicleController>(true);

    protected internal override void OnCloned(Func<EngineObject?, EngineObject?> map) => _car = null;

    /// <summary>Whether the wheel sits on the car's left side (negative local x).</summary>
    public bool IsLeftSide
    {
        get
        {
            var car = CarController;
            return car != null ? car.Transform.InverseTransformPoint(Transform.Position).X < 0f : Transform.LocalPosition.X < 0f;
        }
    }

    protected internal override void Awake()
    {
        WheelCollider ??= GetComponent<WheelCollider>() ?? GameObject.AddComponent<WheelCollider>();
    }

    public void ApplyMotorTorque(float torque)
    {
        AppliedMotorTorque = torque;
        if (WheelCollider != null) WheelCollider.MotorTorque = torque;
    }

    public void ApplyBrakeTorque(float torque)
    {
        AppliedBrakeTorque = MathF.Max(0f, torque);
        if (WheelCollider != null) WheelCollider.BrakeTorque = AppliedBrakeTorque;
    }

    public void ApplySteering(float angle)
    {
        if (WheelCollider != null) WheelCollider.SteerAngle = angle;
    }

    protected internal override void LateUpdate() => PlaceModel();

    /// <summary>Puts the wheel model where the physics wheel is, turned by steering, spin and camber.</summary>
    public void PlaceModel()
    {
        if (WheelModel == null || WheelCollider == null) return;
        WheelCollider.GetWorldPose(out var pos, out var rot);
        if (MathF.Abs(Camber) > 1e-4f)
        {
            float side = IsLeftSide ? 1f : -1f;
            var forward = Vector3.Transform(Vector3.UnitZ, Transform.Rotation);
            rot = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(forward, side * Camber * Mathf.Deg2Rad) * rot);
        }
        WheelModel.SetPositionAndRotation(pos, rot);
    }
}
