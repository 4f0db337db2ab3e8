using Platform;
using Platform.Rendering;

namespace Game.Content.OnFoot;

/// <summary>
/// The scene's orbit camera draws only while the driving camera is off (the player is on foot), and until then
/// waits where the driving camera is, so the view swings from the car to the pedestrian rather than jumping.
/// </summary>
public sealed class OrbitCameraStandIn : Behaviour
{
    public GameObject? drivingCamera;
    Camera? _cam;

    protected override void Awake() => _cam = GetComponent<Camera>();

    protected override void LateUpdate()
    {
        bool driving = drivingCamera != null && drivingCamera.ActiveInHierarchy;
        if (driving) Transform.SetPositionAndRotation(drivingCamera!.Transform.Position, drivingCamera.Transform.Rotation);
        if (_cam != null && _cam.Enabled == driving) _cam.Enabled = !driving;
    }
}
