/*
 * Turns each incoming item into a change of client state followed by a callback. Handle takes link
 * up, link down and decoded messages; HandleMessage deals first with the kinds that need no room,
 * then with those that act on CurrentRoom, and passes refusals to Refused. State is updated before
 * the matching event is raised, so a handler that reads the client sees the new values. Room state
 * lasts from JoinedRoom until LeftRoom, another JoinedRoom or a lost link, when ClearRoom drops
 * it.
 */
namespace Platform.Net;

/// <summary>Callbacks and the state changes behind them, all run inside <see cref="NetClient.Poll"/>.</summary>
public sealed partial class NetClient
{
    public event Action? OnConnected;
    /// <summary>The server welcomed this client: lobby and room operations may start.</summary>
    public event Action? OnConnectedToMaster;
    /// <summary>
    /// Raised once the room, lobby flag and room list are cleared. A lost link raises this alone,
    /// without OnLeftRoom or OnLeftLobby.
    /// </summary>
    public event Action<DisconnectCause>? OnDisconnected;
    public event Action? OnJoinedLobby;
    /// <summary>
    /// Raised only when the server reports LobbyLeft; entering a room also clears InLobby but does
    /// not raise it.
    /// </summary>
    public event Action? OnLeftLobby;
    /// <summary>Rooms that are new, changed or removed (<see cref="RoomInfo.RemovedFromList"/>) since the last update.</summary>
    public event Action<IReadOnlyList<RoomInfo>>? OnRoomListUpdate;
    public event Action<LobbyStatistics>? OnLobbyStatistics;
    /// <summary>
    /// Comes just before OnJoinedRoom, with the room already set, when the snapshot says this join
    /// created it.
    /// </summary>
    public event Action? OnCreatedRoom;
    public event Action<NetErrorCode, string>? OnCreateRoomFailed;
    /// <summary>
    /// Also covers a refused JoinOrCreateRoom, even if the creating half was what failed.
    /// </summary>
    public event Action<NetErrorCode, string>? OnJoinRoomFailed;
    public event Action<NetErrorCode, string>? OnJoinRandomFailed;
    public event Action? OnJoinedRoom;
    public event Action? OnLeftRoom;
    public event Action<NetPlayer>? OnPlayerEnteredRoom;
    /// <summary>
    /// The player is already out of the room, and MasterClientId already names the new master.
    /// </summary>
    public event Action<NetPlayer>? OnPlayerLeftRoom;
    public event Action<NetPlayer>? OnMasterClientSwitched;
    /// <summary>The changed keys (a null value means the key was removed) and the actor who wrote them.</summary>
    public event Action<NetTable, int>? OnRoomPropertiesUpdate;
    /// <summary>Open or visible changed.</summary>
    public event Action? OnRoomFlagsUpdate;
    public event Action<NetPlayer, NetTable>? OnPlayerPropertiesUpdate;
    public event Action<NetEvent>? OnEvent;
    public event Action<InstantiateInfo>? OnInstantiate;
    /// <summary>View ids of destroyed objects and who destroyed them (0: the server, when their creator left).</summary>
    public event Action<int[], int>? OnDestroy;
    public event Action<RpcCall>? OnRpc;
    /// <summary>View id, sender, sent time, the sender's origin shift count, payload.</summary>
    public event Action<int, int, double, int, object?[]>? OnStream;
    /// <summary>View id, new owner, old owner; 0 means the room (the master acts for it).</summary>
    public event Action<int, int, int>? OnOwnershipChanged;
    public event Action<string>? OnSceneLoad;
    /// <summary>The server refused an operation other than creating or joining a room.</summary>
    public event Action<OperationRefusal>? OnOperationRefused;

    /// <summary>
    /// Keyed by room name with ordinal comparison, so names differing only in case are separate
    /// rooms. Emptied on joining or leaving a lobby and on disconnect.
    /// </summary>
    readonly Dictionary<string, RoomInfo> _roomList = new(StringComparer.Ordinal);

    /// <summary>The lobby's rooms as last listed (removed ones dropped).</summary>
    public IReadOnlyDictionary<string, RoomInfo> CachedRoomList => _roomList;
    public LobbyStatistics Statistics { get; private set; }

    void Handle(Incoming item)
    {
        switch (item)
        {
            case TransportUp:
                State = NetClientState.Connected;
                Raise(OnConnected);
                break;
            case TransportDown down:
                // Everything tied to the link is reset before OnDisconnected, so its handlers find
                // no session, room or lobby left over.
                _session = null;
                // A link that went down without a request from this side is closed here, with no
                // notice to the other end; for a requested one this step is skipped.
                if (!down.Requested) down.Session.Link.Close(notify: false);
                State = NetClientState.Disconnected;
                LastDisconnectCause = down.Cause;
                ClearRoom();
                InLobby = false;
                _roomList.Clear();
                Raise(OnDisconnected, down.Cause);
                break;
            case Message m:
                HandleMessage(m);
                break;
        }
    }

    /// <summary>
    /// Forgets the room together with its view id records, so ids from one room cannot leak into
    /// the next. State is left alone because each caller moves it somewhere different.
    /// </summary>
    void ClearRoom()
    {
        CurrentRoom = null;
        LocalPlayer = null;
        _usedViewIds.Clear();
        _objectViews.Clear();
    }

    void HandleMessage(Message m)
    {
        var h = m.Header;
        // Runs for every message, including those dropped below for lack of a room, so any traffic
        // helps the clock. Pong adds a sample of its own, which also uses the time carried in its
        // body.
        _clock.Rough(h.Time, m.LocalTime);
        switch (h.Kind)
        {
            case ServerMsg.Welcome:
                State = NetClientState.ConnectedToServer;
                Raise(OnConnectedToMaster);
                return;
            case ServerMsg.Pong:
                _clock.AddSample((double)m.Body!, h.Time, m.LocalTime);
                return;
            case ServerMsg.OpFailed:
                Refused((OperationRefusal)m.Body!);
                return;
            case ServerMsg.LobbyJoined:
                InLobby = true;
                _roomList.Clear();
                Raise(OnJoinedLobby);
                return;
            case ServerMsg.LobbyLeft:
                InLobby = false;
                _roomList.Clear();
                Raise(OnLeftLobby);
                return;
            case ServerMsg.RoomList:
            {
                var list = (RoomInfo[])m.Body!;
                // The message holds only differences: an entry marked removed deletes its name,
                // any other adds or replaces it. Handlers receive this list, removals included,
                // while CachedRoomList holds the merged result.
                foreach (var info in list)
                {
                    if (info.RemovedFromList) _roomList.Remove(info.Name);
                    else _roomList[info.Name] = info;
                }
                Raise(OnRoomListUpdate, (IReadOnlyList<RoomInfo>)list);
                return;
            }
            case ServerMsg.LobbyStats:
                Statistics = (LobbyStatistics)m.Body!;
                Raise(OnLobbyStatistics, Statistics);
                return;
            case ServerMsg.JoinedRoom:
            {
                var snap = (RoomSnapshot)m.Body!;
                // Old room data must go before the snapshot is installed, since ClearRoom also
                // nulls CurrentRoom and LocalPlayer. If the snapshot lacks the local actor,
                // LocalPlayer stays null and LocalProperties keeps its earlier value.
                ClearRoom();
                CurrentRoom = new NetRoom(snap);
                LocalPlayer = CurrentRoom.GetPlayer(snap.LocalActor);
                if (LocalPlayer != null) LocalProperties = LocalPlayer.Properties;
                InLobby = false;
                State = NetClientState.InRoom;
                if (snap.Created) Raise(OnCreatedRoom);
                Raise(OnJoinedRoom);
                return;
            }
            case ServerMsg.LeftRoom:
                ClearRoom();
                State = NetClientState.ConnectedToServer;
                Raise(OnLeftRoom);
                return;
        }

        // The rest belongs to a room; what was still on the way after leaving is dropped.
        var room = CurrentRoom;
        // Each case below casts the body to the exact type for its kind. A tuple must match
        // element by element, so changing a shape here means changing whatever builds the message
        // too, or the cast throws.
        if (room == null) return;
        switch (h.Kind)
        {
            case ServerMsg.PlayerEntered:
            {
                var p = room.Add((PlayerData)m.Body!, isLocal: false);
                Raise(OnPlayerEnteredRoom, p);
                return;
            }
            case ServerMsg.PlayerLeft:
            {
                var (actor, newMaster) = ((int, int))m.Body!;
                // Compared before the assignment, which would otherwise hide the change. If master
                // 1 leaves and 2 takes over, MasterClientId becomes 2, then OnPlayerLeftRoom is
                // raised for 1, then OnMasterClientSwitched for 2. If 3 leaves instead, only the
                // first event is raised.
                bool masterChanged = room.MasterClientId != newMaster;
                room.MasterClientId = newMaster;
                if (room.Remove(actor, out var left)) Raise(OnPlayerLeftRoom, left!);
                if (masterChanged && room.GetPlayer(newMaster) is { } master) Raise(OnMasterClientSwitched, master);
                return;
            }
            case ServerMsg.MasterChanged:
            {
                var (newMaster, _) = ((int, int))m.Body!;
                room.MasterClientId = newMaster;
                if (room.GetPlayer(newMaster) is { } master) Raise(OnMasterClientSwitched, master);
                return;
            }
            case ServerMsg.RoomProperties:
            {
                var changed = (NetTable)m.Body!;
                // The stored table is updated first; the handler still gets the raw changes, where
                // a null value marks a removed key.
                Apply(room.Properties, changed);
                Raise(OnRoomPropertiesUpdate, changed, h.Sender);
                return;
            }
            case ServerMsg.RoomFlags:
            {
                var (open, visible, max) = ((bool, bool, int))m.Body!;
                room.IsOpen = open;
                room.IsVisible = visible;
                room.MaxPlayers = max;
                Raise(OnRoomFlagsUpdate);
                return;
            }
            case ServerMsg.PlayerProperties:
            {
                var (actor, nick, changed) = ((int, string?, NetTable))m.Body!;
                // An update for an actor not in the room is dropped without a callback. A null
                // nick means the name did not change.
                if (room.GetPlayer(actor) is not { } player) return;
                if (nick != null) player.NickName = nick;
                Apply(player.Properties, changed);
                Raise(OnPlayerPropertiesUpdate, player, changed);
                return;
            }
            case ServerMsg.Event:
            {
                var (code, payload) = ((byte, object?))m.Body!;
                Raise(OnEvent, new NetEvent(code, payload, h.Sender, h.Time));
                return;
            }
            case ServerMsg.Instantiated:
            {
                var info = (InstantiateInfo)m.Body!;
                // Tracked before the callback, so a handler finds the new view ids already
                // recorded; Destroyed likewise forgets its ids before raising.
                TrackObject(info.ViewIds);
                Raise(OnInstantiate, info);
                return;
            }
            case ServerMsg.Destroyed:
            {
                var ids = (int[])m.Body!;
                foreach (var id in ids) ForgetView(id);
                Raise(OnDestroy, ids, h.Sender);
                return;
            }
            case ServerMsg.Rpc:
                Raise(OnRpc, (RpcCall)m.Body!);
                return;
            case ServerMsg.Stream:
            {
                var (view, origin, payload) = ((int, int, object?[]))m.Body!;
                Raise(OnStream, view, h.Sender, h.Time, origin, payload);
                return;
            }
            case ServerMsg.OwnerChanged:
            {
                var (view, newOwner, oldOwner) = ((int, int, int))m.Body!;
                Raise(OnOwnershipChanged, view, newOwner, oldOwner);
                return;
            }
            case ServerMsg.SceneLoad:
            {
                var scene = (string)m.Body!;
                room.Scene = scene;
                Raise(OnSceneLoad, scene);
                return;
            }
        }
    }

    void Refused(OperationRefusal f)
    {
        bool joining = f.Operation is ClientOp.CreateRoom or ClientOp.JoinRoom or ClientOp.JoinOrCreateRoom or ClientOp.JoinRandomRoom;
        // Falls back only from Joining, so a refusal that arrives in another state, such as
        // InRoom, does not knock the client out of it.
        if (joining && State == NetClientState.Joining) State = NetClientState.ConnectedToServer;
        switch (f.Operation)
        {
            case ClientOp.CreateRoom: Raise(OnCreateRoomFailed, f.Code, f.Message); break;
            case ClientOp.JoinRoom or ClientOp.JoinOrCreateRoom: Raise(OnJoinRoomFailed, f.Code, f.Message); break;
            case ClientOp.JoinRandomRoom: Raise(OnJoinRandomFailed, f.Code, f.Message); break;
            default: Raise(OnOperationRefused, f); break;
        }
    }

    /// <summary>
    /// Merges changes into a table, with null meaning delete: {a:1, b:2} with {b:null, c:3} becomes
    /// {a:1, c:3}. Keys not mentioned keep their values.
    /// </summary>
    static void Apply(NetTable target, NetTable changed)
    {
        foreach (var (k, v) in changed)
        {
            if (v == null) target.Remove(k);
            else target[k] = v;
        }
    }

    // A failing handler is logged and the rest of the queue still goes out.
    void Raise(Action? handler)
    {
        if (handler == null) return;
        // The try surrounds the whole event, not each subscriber: if the first of three throws,
        // the other two are skipped for this event, and the caller carries on.
        try { handler(); }
        catch (Exception ex) { Warn($"a callback failed: {ex}"); }
    }

    void Raise<T>(Action<T>? handler, T arg)
    {
        if (handler == null) return;
        try { handler(arg); }
        catch (Exception ex) { Warn($"a callback failed: {ex}"); }
    }

    void Raise<T1, T2>(Action<T1, T2>? handler, T1 a, T2 b)
    {
        if (handler == null) return;
        try { handler(a, b); }
        catch (Exception ex) { Warn($"a callback failed: {ex}"); }
    }

    void Raise<T1, T2, T3>(Action<T1, T2, T3>? handler, T1 a, T2 b, T3 c)
    {
        if (handler == null) return;
        try { handler(a, b, c); }
        catch (Exception ex) { Warn($"a callback failed: {ex}"); }
    }

    void Raise<T1, T2, T3, T4>(Action<T1, T2, T3, T4>? handler, T1 a, T2 b, T3 c, T4 d)
    {
        if (handler == null) return;
        try { handler(a, b, c, d); }
        catch (Exception ex) { Warn($"a callback failed: {ex}"); }
    }

    /// <summary>
    /// The overloads differ only in argument count; OnStream is the event that needs five. An event
    /// without subscribers is null and is skipped, though the state change before it has already
    /// happened.
    /// </summary>
    void Raise<T1, T2, T3, T4, T5>(Action<T1, T2, T3, T4, T5>? handler, T1 a, T2 b, T3 c, T4 d, T5 e)
    {
        if (handler == null) return;
        try { handler(a, b, c, d, e); }
        catch (Exception ex) { Warn($"a callback failed: {ex}"); }
    }
}
