using Game.Core.Shared;
using Platform;
using Platform.Net;

namespace VorsanGames.Seating.Online;

/// <summary>
/// Who sits where in the room. Only the master client decides: it turns seat requests (events 41 and 42) into the
/// room properties "SEAT:" + seat id holding the occupant's actor number, and frees a leaver's seats (event 43).
/// Every phone turns changes of those properties into <see cref="OnSeatOccupantChanged"/>.
/// </summary>
public sealed class VGO_SeatNetRouter_Net : NetBehaviour
{
    public const byte EV_REQ_SEAT = 41;
    public const byte EV_REQ_LEAVE = 42;
    public const byte EV_REQ_LEAVE_ALL_BY_ACTOR = 43;
    public const string LOGPFX = "[SeatRouter] ";
    /// <summary>Longest seat id a request may name; ours are far shorter, so a longer one is nobody's seat.</summary>
    public const int MaxSeatIdLength = 64;

    static readonly PerWorld<VGO_SeatNetRouter_Net?> InstanceSlot = new(() => null);
    static readonly PerWorld<Action<string, int>?> Changed = new(() => null);

    public bool debugLogs = true;

    /// <summary>
    /// The master's own writes that the room has not echoed yet. Requests are judged against the room's copy with
    /// these on top, so two requests for one seat arriving in the same frame cannot both be granted.
    /// </summary>
    readonly Dictionary<string, object?> _unconfirmed = new(StringComparer.Ordinal);

    /// <summary>The scene's router; none once it is destroyed.</summary>
    public static VGO_SeatNetRouter_Net? Instance
    {
        get
        {
            var r = InstanceSlot.Value;
            return r != null && r ? r : null;
        }
    }

    /// <summary>A seat's occupant changed (seat id, actor number; 0 = free), on every phone.</summary>
    public static event Action<string, int>? OnSeatOccupantChanged
    {
        add => Changed.Value += value;
        remove => Changed.Value -= value;
    }

    public static string Key(string seatId) => RoomRules.Seat + seatId;

    /// <summary>The occupant a property value names: an int, else nobody.</summary>
    public static int Occupant(object? value) => value is int actor ? actor : 0;

    /// <summary>Asks the master client for a seat; the answer is the change of the seat's property.</summary>
    public static void RequestSeat(string seatId) => Send(EV_REQ_SEAT, seatId);

    public static void RequestLeave(string seatId) => Send(EV_REQ_LEAVE, seatId);

    static void Send(byte code, string seatId) =>
        Multiplayer.RaiseEvent(code, new object?[] { seatId, Multiplayer.LocalPlayer.ActorNumber }, new RaiseEventOptions { Receivers = ReceiverGroup.MasterClient }, reliable: true);

    protected override void Awake()
    {
        if (Instance is { } other && other != this)
        {
            Destroy(GameObject);
            return;
        }
        InstanceSlot.Value = this;
        Say("Awake()");
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(InstanceSlot.Value, this)) InstanceSlot.Value = null;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Say("OnEnable() → CallbackTarget ADDED");
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Say("OnDisable() → CallbackTarget REMOVED");
    }

    public override void OnEvent(byte code, object? payload, int sender)
    {
        if (!Multiplayer.IsMasterClient)
        {
            Say($"OnEvent(code={code}) IGNORED (ben Master değilim).");
            return;
        }
        switch (code)
        {
            case EV_REQ_LEAVE_ALL_BY_ACTOR:
                if (!PayloadForm.StartsWith(payload, typeof(int)) || sender != Multiplayer.LocalPlayer.ActorNumber) return;
                int actor = (int)((object?[])payload!)[0]!;
                Say($"EV_REQ_LEAVE_ALL_BY_ACTOR actor={actor}");
                ForceLeaveAllByActor(actor);
                return;
            case EV_REQ_LEAVE or EV_REQ_SEAT:
                // The horn shares these codes with an int first; a request names its sender's own actor number.
                if (!PayloadForm.StartsWith(payload, typeof(string), typeof(int))) return;
                var items = (object?[])payload!;
                string seatId = (string)items[0]!;
                if ((int)items[1]! != sender || seatId.Length > MaxSeatIdLength) return;
                if (code == EV_REQ_LEAVE)
                {
                    Say($"EV_REQ_LEAVE seatId={seatId} actor={sender}");
                    HandleLeaveRequest(seatId, sender);
                }
                else
                {
                    Say($"EV_REQ_SEAT seatId={seatId} actor={sender}");
                    HandleSeatRequest(seatId, sender);
                }
                return;
            default:
                Say($"OnEvent(code={code}) bilinmiyor.");
                return;
        }
    }

    public void HandleSeatRequest(string seatId, int requester)
    {
        if (Multiplayer.CurrentRoom == null)
        {
            Warn("HandleSeatRequest: CurrentRoom NULL!");
            return;
        }
        var held = SeatKeysHeldBy(requester);
        if (held.Count > 0)
        {
            Write(held.ToDictionary(k => k, _ => (object?)null));
            Say("HandleSeatRequest: Önce temizle → " + string.Join(",", held));
        }
        string key = Key(seatId);
        int occ = Occupant(Current(key));
        Say($"HandleSeatRequest: seatKey={key} mevcutOcc={occ} → yazılacak={requester}");
        if (occ != 0 && occ != requester)
        {
            Say($"HandleSeatRequest: KOLTUK DOLU (occ={occ}) → reddedildi.");
            return;
        }
        Write(new Dictionary<string, object?> { [key] = requester });
        Say($"SetCustomProperties({key}={requester}) çağrıldı.");
    }

    public void HandleLeaveRequest(string seatId, int requester)
    {
        if (Multiplayer.CurrentRoom == null)
        {
            Warn("HandleLeaveRequest: CurrentRoom NULL!");
            return;
        }
        string key = Key(seatId);
        var value = Current(key);
        if (value is int occ && occ == requester)
        {
            Write(new Dictionary<string, object?> { [key] = null });
            Say("Leave: " + key + "=0 yazıldı.");
            return;
        }
        Say($"Leave: {key} zaten bana ait değil (occ={value}).");
    }

    /// <summary>Frees every seat recorded for <paramref name="actor"/>, also under ids no longer in use, in one write.</summary>
    public void ForceLeaveAllByActor(int actor)
    {
        if (Multiplayer.CurrentRoom == null) return;
        var held = SeatKeysHeldBy(actor);
        if (held.Count == 0) return;
        Write(held.ToDictionary(k => k, _ => (object?)null));
        Say($"ForceLeaveAllByActor({actor}) → {held.Count} koltuk boşaltıldı.");
    }

    /// <summary>A seat property as the master sees it: its own unconfirmed write, else the room's copy.</summary>
    object? Current(string key) =>
        _unconfirmed.TryGetValue(key, out var v) ? v : Multiplayer.CurrentRoom?.Properties.GetValueOrDefault(key);

    List<string> SeatKeysHeldBy(int actor)
    {
        var keys = new List<string>();
        var room = Multiplayer.CurrentRoom!;
        foreach (var key in room.Properties.Keys.Concat(_unconfirmed.Keys).Distinct(StringComparer.Ordinal))
            if (key.StartsWith(RoomRules.Seat, StringComparison.Ordinal) && Current(key) is int occ && occ == actor)
                keys.Add(key);
        return keys;
    }

    /// <summary>
    /// Writes seat properties. A freed seat loses its key (it reads as free, like 0): the room holds a limited number
    /// of keys, and a seat id per car that ever came would otherwise fill them.
    /// </summary>
    void Write(Dictionary<string, object?> changes)
    {
        var table = new NetTable();
        foreach (var (k, v) in changes)
        {
            table[k] = v;
            _unconfirmed[k] = v;
        }
        Multiplayer.CurrentRoom!.SetCustomProperties(table);
    }

    public override void OnRoomPropertiesUpdate(NetTable changed, int writer)
    {
        foreach (var (key, value) in changed)
        {
            if (!key.StartsWith(RoomRules.Seat, StringComparison.Ordinal)) continue;
            if (_unconfirmed.TryGetValue(key, out var mine) && ValueCodec.ValuesEqual(mine, value)) _unconfirmed.Remove(key);
            string seatId = key[RoomRules.Seat.Length..];
            int occ = Occupant(value);
            Say($"OnRoomPropertiesUpdate: {key}={occ}  (Broadcast)");
            Changed.Get(World)?.Invoke(seatId, occ);
        }
    }

    public override void OnPlayerLeftRoom(NetPlayer player)
    {
        if (!Multiplayer.IsMasterClient) return;
        Say($"OnPlayerLeftRoom: actor={player.ActorNumber} → ForceLeaveAllByActor");
        Multiplayer.RaiseEvent(EV_REQ_LEAVE_ALL_BY_ACTOR, new object?[] { player.ActorNumber }, new RaiseEventOptions { Receivers = ReceiverGroup.MasterClient }, reliable: true);
    }

    public override void OnPlayerEnteredRoom(NetPlayer player) => Say($"OnPlayerEnteredRoom: {player.ActorNumber}");

    public override void OnMasterClientSwitched(NetPlayer newMaster)
    {
        // Writes of an earlier turn as master are either in the room's copy by now or were refused.
        _unconfirmed.Clear();
        Say($"OnMasterClientSwitched → newMaster={newMaster.ActorNumber}");
    }

    public override void OnJoinedRoom() => _unconfirmed.Clear();

    public override void OnLeftRoom() => _unconfirmed.Clear();

    public void DebugDumpSeats()
    {
        if (Multiplayer.CurrentRoom is not { } room)
        {
            Say("Dump: CurrentRoom NULL");
            return;
        }
        foreach (var (k, v) in room.Properties)
            if (k.StartsWith(RoomRules.Seat, StringComparison.Ordinal)) Say($"DUMP {k} = {v}");
    }

    void Say(string message)
    {
        if (debugLogs) Log.Info(LOGPFX + message);
    }

    void Warn(string message)
    {
        if (debugLogs) Log.Warn(LOGPFX + message);
    }
}
