using Platform;

namespace Game.Vehicle.Doors;

/// <summary>Hands a door clip's animation events, raised on the door's object, to the car's door sync on the root.</summary>
public sealed class DoorAnimEventRelay : Behaviour
{
    DoorNetSync_MultiAnimatorTriggers? _sync;
    DoorNetSync_MultiAnimatorTriggers? Sync => _sync ??= GetComponentInParent<DoorNetSync_MultiAnimatorTriggers>(true);

    public void OnAnimEvent_DoorOpen(int door) => Sync?.OnAnimEvent_DoorOpen(door);
    public void OnAnimEvent_DoorClose(int door) => Sync?.OnAnimEvent_DoorClose(door);
}
