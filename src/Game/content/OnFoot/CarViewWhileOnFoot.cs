using Game.Avatars.OnFoot;
using Game.Content.Cars;
using Game.Core.Ownership;
using Platform;
using Platform.Rendering;
using Platform.Vehicle;

namespace Game.Content.OnFoot;

/// <summary>
/// On the owning phone, while the player is out of this car (by whichever flow, online or offline), the car's
/// driving view goes: its HUD (horn, emoji, suspension, doors, lamps, dashboard...), its rear-view mirror and its
/// control, so the keys walk the pedestrian and never also drive the car. All come back on getting in.
/// </summary>
public sealed class CarViewWhileOnFoot : Behaviour
{
    EnterExitNetwork? _main;
    EnterExit? _truck;
    EnterExitOnline? _exitPoint;
    EnterExitSingle? _single;
    bool _out;

    /// <summary>Whether this phone's player is out of this car now.</summary>
    public bool DriverOut => _out;

    protected override void Start()
    {
        if (!LocalAuthority.Owns(World, LocalAuthority.FindView(GameObject, ViewLookup.SelfOnly), missingViewIsOwner: true))
        {
            Enabled = false;
            return;
        }
        _main = GetComponent<EnterExitNetwork>();
        _truck = GetComponent<EnterExit>();
        _exitPoint = GetComponent<EnterExitOnline>();
        // Offline the scene's flow serves the car: the one whose car is this one.
        if (!LocalAuthority.IsOnline(World)) _single = EngineObject.FindObjectOfType<EnterExitSingle>();
    }

    // Plain == on purpose: a destroyed pedestrian reads as missing only through the engine's equality.
    bool IsOut() =>
        _main != null && _main._onFoot
        || _truck != null && _truck.Enabled && _truck.spawnedNetChar != null && _truck.localTruck == GameObject
        || _exitPoint != null && _exitPoint.Enabled && !_exitPoint.isInCar
        || _single != null && _single._onFoot && _single._vehicleRootCache == Transform;

    protected override void LateUpdate()
    {
        bool now = IsOut();
        if (now == _out) return;
        _out = now;
        var hud = Transform.Find(CarTemplateBuilder.HudName);
        if (hud != null) OnFootGeometry.ShowCanvas(hud.GameObject, !now);
        foreach (var cam in GetComponentsInChildren<Camera>(true))
            if (cam.GameObject.Name == CarTemplateBuilder.MirrorCameraName) cam.Enabled = !now;
        if (GetComponent<VehicleController>() is { } car) car.CanControl = !now;
    }
}
