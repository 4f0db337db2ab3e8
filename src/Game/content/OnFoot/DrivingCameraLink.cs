using Game.Avatars.OnFoot;
using Platform;
using Platform.Net;
using Platform.Vehicle;

namespace Game.Content.OnFoot;

/// <summary>
/// The driving camera is the scene's, which a car template cannot name: on the owning phone the car's get-out
/// flow is handed the scene's vehicle camera, so getting out switches it off and getting in back on.
/// </summary>
public sealed class DrivingCameraLink : Behaviour
{
    protected override void Awake()
    {
        var flow = GetComponent<EnterExitNetwork>();
        var view = GetComponent<NetworkView>();
        if (flow == null || flow.carCameraGO != null || (view != null && !view.IsMine)) return;
        var cam = VehicleSceneManager.Instance?.ActivePlayerCamera ?? EngineObject.FindObjectOfType<VehicleCamera>();
        if (cam != null) flow.carCameraGO = cam.GameObject;
    }
}
