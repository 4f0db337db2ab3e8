/*
 * Turns the change in distance between exactly two touches into a change in field of view each
 * frame, held between minZoom and maxZoom.
 */
using System.Numerics;
using Platform;
using Platform.Input;
using Platform.Rendering;

namespace Game.Vehicle.Cameras;

/// <summary>A two-finger pinch on the camera of this object: spreading zooms in, pinching widens the view.</summary>
public sealed class CameraZoomController : Behaviour
{
    public float zoomSpeed = 0.1f;
    public float minZoom = 20f;
    public float maxZoom = 60f;
    public Camera? cam;

    protected override void Start() => cam = GetComponent<Camera>();

    protected override void Update()
    {
        var input = InputSystem.For(World);
        if (cam == null || input.TouchCount != 2) return;
        var t0 = input.GetTouch(0);
        var t1 = input.GetTouch(1);
        // Subtracting the deltas recovers the previous positions, so no state is kept: going from
        // 200 to 250 pixels apart gives -50 * 0.1, five degrees narrower.
        float before = Vector2.Distance(t0.Position - t0.DeltaPosition, t1.Position - t1.DeltaPosition);
        float now = Vector2.Distance(t0.Position, t1.Position);
        cam.FieldOfView = Math.Clamp(cam.FieldOfView + (before - now) * zoomSpeed, minZoom, maxZoom);
    }
}
