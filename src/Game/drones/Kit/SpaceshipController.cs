using System.Numerics;
using Platform;
using Platform.Input;
using Platform.Physics;

namespace Bramvik.Skyvane;

/// <summary>
/// A spaceship: lift thrusts along its nose (ten times with Space), the attitude follows the inputs, and Q and E
/// spin the visible hull. Its speed is held to <see cref="BaseFlyController.maxSpeed"/> unless it flies on
/// automatically. Only the phone with authority flies it.
/// </summary>
public sealed class SpaceshipController : BaseFlyController
{
    public enum FlightMethod { Velocity = 0, Force = 1, SideWaysForce = 2 }

    public const float BoostFactor = 10f;

    public FlightMethod flightMethod = FlightMethod.Velocity;
    public Transform? bodyTransform;

    public override void HandleRotations()
    {
        if (!HasLocalAuthority || rb == null) return;
        base.HandleRotations();
        rb.MoveRotation(Rotation.Euler(currentPitch, currentYaw, currentRoll));
        if (bodyTransform == null) return;
        float dt = Time.DeltaTime;
        var local = bodyTransform.LocalEulerAngles;
        if (Input.GetKey(KeyCode.E)) bodyTransform.Rotate(new Vector3(local.X, local.Y, -360f * dt), Space.Self);
        else if (Input.GetKey(KeyCode.Q)) bodyTransform.Rotate(new Vector3(local.X, local.Y, 360f * dt), Space.Self);
        else bodyTransform.Rotation = Rotation.Slerp(bodyTransform.Rotation, Transform.Rotation, dt * 5f);
    }

    public override void UpdateMovement(IInputHandler inputHandler)
    {
        if (!HasLocalAuthority || rb == null) return;
        var forward = Transform.Forward;
        if (autoForwardMovement)
        {
            rb.AddForce(maxSpeed * forward);
            return;
        }
        var thrust = inputHandler.Lift * maxSpeed * forward;
        if (Input.GetKey(KeyCode.Space)) thrust *= BoostFactor;
        float dt = Time.DeltaTime;
        switch (flightMethod)
        {
            case FlightMethod.Velocity:
                rb.Velocity = rb.Velocity.Project(forward) + thrust * dt;
                break;
            // This step's share of the force lands at once rather than in the solver, so the cap below holds it
            // too; a force left for the solver would carry the ship past its top speed every step.
            case FlightMethod.Force:
                rb.AddForce(thrust * dt, ForceMode.Impulse);
                break;
            case FlightMethod.SideWaysForce:
                rb.AddForce((thrust + inputHandler.Roll * maxSpeed * Vector3.UnitX) * dt, ForceMode.Impulse);
                break;
        }
        rb.Velocity = rb.Velocity.ClampMagnitude(maxSpeed);
    }
}
