using Platform;
using Platform.Net;
using Platform.Vehicle;

namespace Game.Core.Ownership;

/// <summary>
/// Car gate: on the owning phone the car gets control, the vehicle camera and the player-vehicle slot (taken back
/// after every frame whenever something else took it); on other phones its control is off.
/// </summary>
public sealed class NetVehicleOwnerSetup : NetBehaviour
{
    public VehicleController? car;

    protected override void Awake() => car = GetComponent<VehicleController>();

    bool Mine => LocalAuthority.Owns(World, LocalAuthority.FindView(GameObject, ViewLookup.SelfOnly));

    protected override void Start()
    {
        if (car == null) return;
        if (!Mine)
        {
            VehicleSceneManager.SetControl(car, false);
            return;
        }
        SetLocalPlayerCamera();
        VehicleSceneManager.SetControl(car, true);
        VehicleSceneManager.RegisterPlayerVehicle(car);
    }

    public void SetLocalPlayerCamera()
    {
        var manager = VehicleSceneManager.InstanceOf(World);
        if (manager == null || car == null) return;
        var cam = manager.ActivePlayerCamera;
        if (cam != null) cam.SetTarget(car);
        manager.ActivePlayerVehicle = car;
    }

    protected override void LateUpdate()
    {
        if (car == null || !Mine) return;
        var manager = VehicleSceneManager.InstanceOf(World);
        if (manager != null && manager.ActivePlayerVehicle != car) SetLocalPlayerCamera();
    }
}
