/*
 * Copies each wheel collider's simulated pose onto its model every frame and keeps a small motor
 * torque on the wheels that touch the ground. Start prepares the physics body first, with its
 * centre of mass and interpolation.
 */
using System.Numerics;
using Platform;
using Platform.Physics;

namespace Game.Missions.Trailers;

/// <summary>A trailer's wheels: the models follow their colliders, and grounded wheels roll with a little torque.</summary>
public sealed class Trailer : Behaviour
{
    public WheelCollider[] Wheel_Colliders = [];
    public Transform[] Wheel_Transforms = [];
    public Vector3 centerOfMass;
    public Rigidbody? rigid;

    const float RollTorque = 0.3f;

    protected override void Start()
    {
        if (Wheel_Colliders.Length > 0 && Wheel_Colliders[0].AttachedRigidbody is { } body) body.CenterOfMass = centerOfMass;
        rigid = GetComponent<Rigidbody>();
        if (rigid != null) rigid.Interpolation = RigidbodyInterpolation.Interpolate;
    }

    protected override void Update()
    {
        // Colliders and models are paired by index; the shorter array sets the count, so surplus
        // entries in the longer one are not posed.
        int n = Math.Min(Wheel_Colliders.Length, Wheel_Transforms.Length);
        for (int i = 0; i < n; i++)
        {
            if (Wheel_Colliders[i] == null || Wheel_Transforms[i] == null) continue;
            Wheel_Colliders[i].GetWorldPose(out var p, out var r);
            Wheel_Transforms[i].SetPositionAndRotation(p, r);
        }
        foreach (var w in Wheel_Colliders)
            if (w != null) w.MotorTorque = w.IsGrounded ? RollTorque : 0f;
    }
}
