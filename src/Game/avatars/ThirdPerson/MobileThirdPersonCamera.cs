/*
 * Turns one frame's drag into yaw on the pivot and pitch on the camera, then places the camera
 * behind the pivot. Awake takes the starting pitch from the pivot, and LateUpdate does the rest in
 * a fixed order: rotate first, then cast backwards along the new view direction. Without a pivot
 * both do nothing. The walker overwrites the tuning fields, while LookAxis comes from outside and
 * is only read here.
 */
using System.Numerics;
using Platform;
using Platform.Physics;

namespace Tessaro.Strideon;

/// <summary>The walker's orbit camera: a drag turns its pivot and pitches it; walls pull it in.</summary>
public sealed class MobileThirdPersonCamera : Behaviour
{
    public Transform? cameraRoot;
    public Vector2 LookAxis;
    public float sensitivity = 40f;
    public float maxVerticalAngle = 90f;
    public float distanceFromPlayer = 2f;
    public float sideDistance;
    public int cameraCollisionLayerMask = Layers.AllLayers;
    public float currentVerticalAngle;

    protected override void Awake()
    {
        if (cameraRoot == null) return;
        var f = cameraRoot.Forward;
        // Signed angle from world forward to the pivot's forward, about world right.
        currentVerticalAngle = MathF.Atan2(-f.Y, f.Z) * Mathf.Rad2Deg;
    }

    protected override void LateUpdate()
    {
        if (cameraRoot == null) return;
        float dt = Time.DeltaTime;
        cameraRoot.Rotation = cameraRoot.Rotation * Rotation.AngleAxis(LookAxis.X * sensitivity * dt, Vector3.UnitY);
        // Pitch is accumulated in a field so it can be clamped; dragging up lowers it. With
        // LookAxis.Y 2, sensitivity 40 and dt 0.02 it drops 1.6 degrees.
        currentVerticalAngle = Math.Clamp(currentVerticalAngle - LookAxis.Y * sensitivity * dt, -maxVerticalAngle, maxVerticalAngle);
        Transform.LocalRotation = Rotation.Euler(currentVerticalAngle, 0f, 0f);
        var origin = cameraRoot.Position;
        var back = -Transform.Forward;
        if (Physics.Raycast(origin, back, out var hit, distanceFromPlayer, cameraCollisionLayerMask, QueryTriggerInteraction.Ignore))
            Transform.Position = hit.Point + Transform.Forward * 0.1f;
        else
            Transform.Position = origin - Transform.Forward * distanceFromPlayer + Transform.Right * sideDistance;
    }
}
