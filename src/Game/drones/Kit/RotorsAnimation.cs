using System.Numerics;
using Platform;

namespace Bramvik.Skyvane;

/// <summary>One spinning rotor of a drone.</summary>
public sealed class Rotor
{
    public Transform? rotorTransform;
    public Vector3 rotationAxis = Vector3.UnitY;
    /// <summary>Current spin, degrees per second.</summary>
    public float speed;
    public float rotationSpeed = 1500f;
    public bool inverseRotation;
}

public sealed class RotorsInfo
{
    public Rotor rotor = new();
}

/// <summary>Spins the drone's rotors at full speed while it is steered or airborne; on the ground at rest they wind down.</summary>
public sealed class RotorsAnimation : Behaviour
{
    public const string MissingControllerWarning = "Fly controller missing on this object.";
    /// <summary>Degrees per second lost each second while winding down.</summary>
    public const float WindDownRate = 720f;

    public DroneController? droneController;
    public RotorsInfo[] rotors = [];

    protected override void Awake()
    {
        if (droneController != null) return;
        droneController = GetComponent<DroneController>();
        if (droneController == null) Log.Warn(MissingControllerWarning);
    }

    protected override void Update()
    {
        if (droneController == null) return;
        var input = droneController.InputHandler;
        float sum = input == null ? 0f : input.Lift + input.Yaw + input.Pitch + input.Roll;
        bool idle = MathF.Abs(sum) <= 0.5f && droneController.IsGrounded;
        float dt = Time.DeltaTime;
        foreach (var info in rotors)
        {
            var r = info.rotor;
            float sign = r.inverseRotation ? 1f : -1f;
            if (idle) r.speed = Mathf.MoveTowards(r.speed, 0f, WindDownRate * dt);
            else r.speed = r.rotationSpeed;
            r.rotorTransform?.Rotate(r.rotationAxis, sign * r.speed * dt, Space.Self);
        }
    }
}
