using System.Numerics;
using Platform;

namespace Bramvik.Skyvane;

/// <summary>
/// A rocket: thrust along its own up axis, steered by adding the raw inputs to its attitude each step. Sideways
/// motion is dropped whenever it thrusts or coasts upright. Only the phone with authority flies it.
/// </summary>
public sealed class RocketController : BaseFlyController
{
    public RocketEffectsController? rocketEffectsController;
    public float upwardAngleThreshold = 30f;
    public bool isRocketEffectActive;

    public override void HandleRotations()
    {
        if (!HasLocalAuthority || rb == null || InputHandler == null) return;
        currentPitch += InputHandler.Pitch;
        currentRoll += InputHandler.Roll;
        var target = Rotation.Euler(currentPitch * pitchAmount, 0f, -currentRoll * rollAmount);
        rb.MoveRotation(Rotation.Slerp(rb.Rotation, target, Time.DeltaTime * rotationLerpSpeed));
    }

    public override void UpdateMovement(IInputHandler inputHandler)
    {
        if (!HasLocalAuthority || rb == null) return;
        var up = Transform.Up;
        float dt = Time.DeltaTime;
        if (inputHandler.Lift > 0.1f)
        {
            rb.Velocity = rb.Velocity.Project(up) + up * inputHandler.Lift * maxSpeed * dt;
            rocketEffectsController?.StartAllEffects();
            isRocketEffectActive = true;
            return;
        }
        if (Vector3.Dot(up, Vector3.UnitY) > MathF.Cos(upwardAngleThreshold * Mathf.Deg2Rad))
            rb.Velocity = rb.Velocity.Project(up) + up * inputHandler.Lift * maxSpeed * 0.25f * dt;
        if (isRocketEffectActive)
        {
            rocketEffectsController?.StopAllEffects();
            isRocketEffectActive = false;
        }
    }
}
