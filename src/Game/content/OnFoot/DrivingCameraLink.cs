using Game.Avatars.OnFoot;
using Platform;
using Platform.Net;
using Platform.Vehicle;

namespace Game.Content.OnFoot;

/// <summary>
/// The driving camera is the scene's, which a car template cannot name: on the owning phone the car's get-out
/// flow (whichever the model carries) is handed the scene's vehicle camera, so getting out switches it off and
/// getting in back on. Other phones' copies get none, so they never switch this phone's camera.
/// </summary>
public sealed class DrivingCameraLink : Behaviour
{
    protected override void Awake()
    {
        var view = GetComponent<NetworkView>();
        if (view != null && !view.IsMine) return;
        var cam = VehicleSceneManager.Instance?.ActivePlayerCamera ?? EngineObject.FindObjectOfType<VehicleCamera>();
        if (cam == null) return;
        if (GetComponent<EnterExitNetwork>() is { carCameraGO: null } main) main.carCameraGO = cam.GameObject;
        if (GetComponent<EnterExit>() is { CarCamera: null } truck) truck.CarCamera = cam.GameObject;
        if (GetComponent<EnterExitOnline>() is { carCameraGO: null } exitPoint) exitPoint.carCameraGO = cam.GameObject;
    }
}
