using Platform;
using Platform.Input;
using Platform.Vehicle;
using VorsanGames.Networking;

namespace Game.Vehicle.Doors;

/// <summary>
/// The driver's door key on the player's own car: it works the first door through whichever door sync the car
/// carries (by id, by call, or by starting the door's own animation, which the sync announces).
/// </summary>
public sealed class DoorKey : Behaviour
{
    public KeyCode key = KeyCode.O;
    public string doorId = "LF";
    VehicleController? _car;

    protected override void Awake() => _car = GetComponent<VehicleController>();

    protected override void Update()
    {
        if (_car == null || !_car.IsPlayerVehicle || !Input.GetKeyDown(key)) return;
        Press();
    }

    public void Press()
    {
        if (GetComponent<VehicleDoorSync_Trigger>() is { } byId) byId.UI_ToggleDoorById(doorId);
        else if (GetComponent<NetVehicleController_Net>() is { } byCall) byCall.ToggleLeftDoor();
        else if (GetComponent<DoorNetSync_MultiAnimatorTriggers>() is { doors.Length: > 0 } byEvents && byEvents.doors[0] is { animator: { } a } d)
            a.SetTrigger(d.lastDoorState == DoorNetSync_MultiAnimatorTriggers.DoorState.Open ? d.closeTriggerName : d.openTriggerName);
    }
}
