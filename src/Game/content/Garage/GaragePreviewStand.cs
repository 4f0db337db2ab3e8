using Game.Customization.Garage;
using Game.Customization.PreviewCameras;
using Platform;
using Platform.Physics;
using Platform.Rendering;
using Platform.UI;
using Platform.Vehicle;

namespace Game.Content.Garage;

/// <summary>
/// Stands each new preview car still on the turntable as a display model (no physics, no driving, none of the car's
/// own cameras or overlays) and moves the showroom camera out far enough for the whole car.
/// </summary>
public sealed class GaragePreviewStand : Behaviour
{
    public VehicleSelect? garage;
    public CarShowroomCamera? showroomCamera;
    GameObject? _stood;

    protected override void LateUpdate()
    {
        var car = garage?.CurrentVehicle;
        if (car == null || car == _stood) return;
        _stood = car;
        foreach (var body in car.GetComponentsInChildren<Rigidbody>(true)) body.IsKinematic = true;
        foreach (var controller in car.GetComponentsInChildren<VehicleController>(true)) controller.Enabled = false;
        foreach (var cam in car.GetComponentsInChildren<Camera>(true)) cam.Enabled = false;
        // The car's overlays go; what is written on the car (plates, window strips) stays.
        foreach (var canvas in car.GetComponentsInChildren<Canvas>(true))
            if (canvas.RenderMode != RenderMode.WorldSpace) canvas.Enabled = false;
        if (showroomCamera == null) return;
        // What is not drawn (an unlit lamp's light cone) takes no room in the frame.
        var renderers = car.GetComponentsInChildren<Renderer>().Where(r => r.Enabled).ToArray();
        if (renderers.Length == 0) return;
        var bounds = renderers[0].Bounds;
        foreach (var r in renderers) bounds.Encapsulate(r.Bounds);
        float size = bounds.size.Length();
        showroomCamera.maxDistance = MathF.Max(showroomCamera.maxDistance, size * 1.6f);
        showroomCamera.minDistance = MathF.Min(showroomCamera.minDistance, size * 0.6f);
        showroomCamera.distance = Math.Clamp(size * 1.25f, showroomCamera.minDistance, showroomCamera.maxDistance);
    }
}
