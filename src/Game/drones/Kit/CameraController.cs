/*
 * Moves its own transform in each LateUpdate towards a place held relative to the target. The
 * target normally comes from the code that builds the camera, as in DroneTemplates, and the search
 * in Awake is a fallback. The velocity in currentVel carries the easing from one frame to the
 * next, so it should not be reset between frames.
 */
using System.Numerics;
using Platform;

namespace Bramvik.Skyvane;

/// <summary>A follow camera: it eases to a point behind its target (turned with the target's heading) and looks at it.</summary>
[ExecutionOrder(100)]
public sealed class CameraController : Behaviour
{
    public const string MissingTargetWarning = "Fly controller missing in the scene. Please add it in scene and assign target reference on MainCamera";

    public Transform? target;
    /// <summary>Smoothing time, seconds.</summary>
    public float smoothSpeed = 0.125f;
    public Vector3 offset = new(0f, 2f, -5f);
    public Vector3 currentVel;
    public bool ignoreLookAt;

    protected override void Awake()
    {
        if (target != null) return;
        // Finding no DroneController leaves target null, and LateUpdate then does nothing until
        // one is set.
        var drone = FindObjectOfType<DroneController>();
        if (drone != null) target = drone.Transform;
        else Log.Warn(MissingTargetWarning);
    }

    public CameraController SetTarget(Transform newTarget)
    {
        target = newTarget;
        return this;
    }

    public void SetOffset(Vector3 newOffset) => offset = newOffset;

    protected override void LateUpdate()
    {
        if (target == null) return;
        // Just the heading turns the offset, so banking does not swing the camera: at 90 degrees
        // (0, 2, -5) becomes (-5, 2, 0).
        var desired = ignoreLookAt
            ? target.Position + offset
            : target.Position + Rotation.Rotate(Rotation.Euler(0f, target.EulerAngles.Y, 0f), offset);
        Transform.Position = Transform.Position.SmoothDamp(desired, ref currentVel, smoothSpeed, float.PositiveInfinity, Time.DeltaTime);
        if (!ignoreLookAt) Transform.LookAt(target);
    }
}
