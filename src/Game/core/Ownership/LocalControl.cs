using Platform;
using Platform.Vehicle;

namespace Game.Core.Ownership;

/// <summary>Car gate: nothing on the owner's phone; on other phones control off and the car's camera object destroyed.</summary>
public sealed class LocalControl : Behaviour
{
    protected override void Start()
    {
        if (LocalAuthority.Owns(World, LocalAuthority.FindView(GameObject, ViewLookup.SelfOnly))) return;
        var car = GetComponent<VehicleController>();
        if (car != null) car.CanControl = false;
        var cam = CarGates.FirstActiveCamera(this);
        if (cam != null) Destroy(cam.GameObject);
    }
}
