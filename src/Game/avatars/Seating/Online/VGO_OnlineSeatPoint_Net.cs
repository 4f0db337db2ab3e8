using Game.Avatars.Seating;
using Game.Core.Ownership;
using Platform;
using Platform.Net;

namespace VorsanGames.Seating.Online;

/// <summary>
/// One seat of the online scene, known to the room by its seat id: derived from the network view of the car it sits
/// on ("PV-" + view id), else a random id, until the master client hands out ids for the room.
/// </summary>
public sealed class VGO_OnlineSeatPoint_Net : SeatPointBase
{
    public string seatId = "";
    public bool deriveFromNetViewId = true;
    public bool generateGuidIfNoViewId = true;
    public bool debugLogs;

    protected override void Awake()
    {
        EnsureSeatIdRuntime();
        // A seat that comes after the room's ids were handed out takes its id from the room's map at once.
        VGO_SeatIdRuntimeAssigner.ApplyRoomMap(this);
    }

    public void EnsureSeatIdRuntime()
    {
        if (deriveFromNetViewId && LocalAuthority.FindView(GameObject, ViewLookup.SelfParent) is { ViewId: not 0 } view)
        {
            seatId = "PV-" + view.ViewId;
            if (debugLogs) Log.Info("[SeatPoint] seatId <= " + seatId + " (from network view id)");
            return;
        }
        if (string.IsNullOrWhiteSpace(seatId) && generateGuidIfNoViewId)
        {
            seatId = Guid.NewGuid().ToString("N");
            if (debugLogs) Log.Info("[SeatPoint] seatId <= " + seatId + " (local GUID)");
        }
    }

    /// <summary>In a room: the seat's property names someone.</summary>
    public bool IsOccupied() =>
        Multiplayer.InRoom && VGO_SeatNetRouter_Net.Occupant(Multiplayer.CurrentRoom?.Properties.GetValueOrDefault(VGO_SeatNetRouter_Net.Key(seatId))) != 0;
}
