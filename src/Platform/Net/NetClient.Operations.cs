using System.Numerics;

namespace Platform.Net;

/// <summary>
/// What a client asks of the server. Each returns false when it cannot be sent now (not
/// connected, not in a room, wrong state); the server's answer comes back through the callbacks.
/// </summary>
public sealed partial class NetClient
{
    readonly HashSet<int> _usedViewIds = new();
    readonly Dictionary<int, int[]> _objectViews = new();

    bool Ready => State == NetClientState.ConnectedToServer;
    bool Playing => State == NetClientState.InRoom;

    // ---- lobby ----

    public bool JoinLobby() => Ready && !InLobby && Send(w => Protocol.WriteOp(w, ClientOp.JoinLobby));
    public bool LeaveLobby() => InLobby && Send(w => Protocol.WriteOp(w, ClientOp.LeaveLobby));

    // ---- matchmaking ----

    /// <summary>Creates a room; a null name lets the server pick one.</summary>
    public bool CreateRoom(string? name, RoomOptions? options = null)
    {
        CheckName(name, nameof(name), allowNull: true);
        return StartJoin(w => Protocol.WriteCreateRoom(w, ClientOp.CreateRoom, name, options));
    }

    public bool JoinRoom(string name)
    {
        CheckName(name, nameof(name));
        return StartJoin(w => Protocol.WriteJoinRoom(w, name));
    }

    public bool JoinOrCreateRoom(string name, RoomOptions? options = null)
    {
        CheckName(name, nameof(name));
        return StartJoin(w => Protocol.WriteCreateRoom(w, ClientOp.JoinOrCreateRoom, name, options));
    }

    /// <summary>Joins the oldest open, visible, not full room whose properties hold <paramref name="expectedProperties"/>.</summary>
    public bool JoinRandomRoom(NetTable? expectedProperties = null, int expectedMaxPlayers = 0) =>
        StartJoin(w => Protocol.WriteJoinRandom(w, expectedProperties, expectedMaxPlayers));

    bool StartJoin(Action<PacketWriter> build)
    {
        if (!Ready || !Send(build)) return false;
        State = NetClientState.Joining;
        return true;
    }

    public bool LeaveRoom()
    {
        if (!Playing || !Send(w => Protocol.WriteOp(w, ClientOp.LeaveRoom))) return false;
        State = NetClientState.Leaving;
        return true;
    }

    static void CheckName(string? name, string param, bool allowNull = false)
    {
        if (name == null && allowNull) return;
        if (string.IsNullOrEmpty(name) || name.Length > NetLimits.MaxNameLength)
            throw new ArgumentException($"a room name is 1 to {NetLimits.MaxNameLength} characters", param);
    }

    // ---- properties ----

    /// <summary>Changes room properties (null removes a key); with <paramref name="expected"/>, only if those keys still hold those values.</summary>
    public bool SetRoomProperties(NetTable props, NetTable? expected = null) =>
        Playing && Send(w => Protocol.WriteSetRoomProperties(w, props, expected));

    public bool SetRoomFlags(bool? isOpen = null, bool? isVisible = null) =>
        Playing && Send(w => Protocol.WriteSetRoomFlags(w, isOpen, isVisible));

    /// <summary>
    /// Changes a player's properties. In a room the server takes only the local player's and
    /// echoes the change to everyone; outside a room the local table changes at once.
    /// </summary>
    public bool SetPlayerProperties(int actor, NetTable props, NetTable? expected = null)
    {
        if (!InRoom)
        {
            Apply(LocalProperties, props);
            if (IsConnectedAndReady) Send(w => Protocol.WriteSetPlayerProperties(w, 0, props, null));
            return true;
        }
        return Send(w => Protocol.WriteSetPlayerProperties(w, actor, props, expected));
    }

    public bool SetLocalPlayerProperties(NetTable props, NetTable? expected = null) => SetPlayerProperties(LocalActor, props, expected);

    public bool SetMasterClient(int actor) => Playing && Send(w => Protocol.WriteIntOp(w, ClientOp.SetMasterClient, actor));

    /// <summary>The master's scene for the room; others load it now, later joiners on joining.</summary>
    public bool LoadScene(string scene)
    {
        if (string.IsNullOrEmpty(scene) || scene.Length > NetLimits.MaxSceneNameLength) throw new ArgumentException("bad scene name", nameof(scene));
        if (!Playing || !Send(w => Protocol.WriteLoadScene(w, scene))) return false;
        CurrentRoom!.Scene = scene;
        return true;
    }

    // ---- events ----

    public bool RaiseEvent(byte code, object? payload, RaiseEventOptions? options = null, bool reliable = true) =>
        Playing && Send(w => Protocol.WriteRaiseEvent(w, code, payload, options ?? RaiseEventOptions.Default),
            reliable ? DeliveryKind.ReliableOrdered : DeliveryKind.Unreliable);

    // ---- network objects ----

    /// <summary>A free view id of this player's range (or of the room's, for room objects); 0 when the range is used up.</summary>
    public int AllocateViewId(bool roomObject = false)
    {
        int id = ViewIds.Allocate(roomObject ? 0 : LocalActor, _usedViewIds.Contains);
        if (id != 0) _usedViewIds.Add(id);
        return id;
    }

    /// <summary>Keeps an id from being handed out (scene views own theirs from the start).</summary>
    public void MarkViewIdUsed(int viewId) => _usedViewIds.Add(viewId);

    public void ReleaseViewId(int viewId) => _usedViewIds.Remove(viewId);

    public bool Instantiate(string resourceName, Vector3 position, Quaternion rotation, int[] viewIds,
        object?[]? data = null, byte group = 0, bool roomObject = false)
    {
        if (string.IsNullOrEmpty(resourceName) || resourceName.Length > NetLimits.MaxResourceNameLength) throw new ArgumentException("bad resource name", nameof(resourceName));
        if (viewIds.Length is 0 or > NetLimits.MaxViewsPerObject) throw new ArgumentException("an object has 1 to 64 views", nameof(viewIds));
        if (!Playing || !Send(w => Protocol.WriteInstantiate(w, resourceName, position, rotation, viewIds, data, group, roomObject))) return false;
        TrackObject(viewIds);
        return true;
    }

    /// <summary>Destroys the object that has this view for everyone (owner or master only; the server checks).</summary>
    public bool Destroy(int viewId)
    {
        if (!Playing || !Send(w => Protocol.WriteIntOp(w, ClientOp.Destroy, viewId))) return false;
        ForgetView(viewId);
        return true;
    }

    public bool DestroyPlayerObjects(int actor) => Playing && Send(w => Protocol.WriteIntOp(w, ClientOp.DestroyPlayerObjects, actor));

    public bool TransferOwnership(int viewId, int newOwner) =>
        Playing && Send(w => Protocol.WriteTransferOwnership(w, viewId, newOwner));

    void TrackObject(int[] ids)
    {
        foreach (var id in ids)
        {
            _usedViewIds.Add(id);
            _objectViews[id] = ids;
        }
    }

    void ForgetView(int viewId)
    {
        if (!_objectViews.TryGetValue(viewId, out var ids)) return;
        foreach (var id in ids)
        {
            _objectViews.Remove(id);
            _usedViewIds.Remove(id);
        }
    }

    // ---- RPCs and streams ----

    /// <summary>
    /// Calls a method on a view's object for <paramref name="target"/>. For All and the buffered
    /// All the caller runs it locally itself; the server relays it to the others.
    /// A <paramref name="replaceKey"/> makes a buffered call replace the earlier one with the same view and key, whatever its method.
    /// </summary>
    public bool Rpc(int viewId, string method, object?[]? args, RpcTarget target, int targetActor = 0, string? replaceKey = null)
    {
        if (string.IsNullOrEmpty(method) || method.Length > NetLimits.MaxMethodNameLength) throw new ArgumentException("bad method name", nameof(method));
        return Playing && Send(w => Protocol.WriteRpc(w, viewId, method, args ?? [], target, targetActor, replaceKey));
    }

    public bool RemoveBufferedRpcs(int viewId, string? method = null) =>
        Playing && Send(w => Protocol.WriteRemoveRpcs(w, viewId, method));

    /// <summary>A view's observed state; only its owner's gets through. Unreliable (newest wins) unless asked otherwise.</summary>
    public bool SendStream(int viewId, object?[] payload, bool reliable = false, int origin = 0) =>
        Playing && Send(w => Protocol.WriteStream(w, viewId, payload, origin), reliable ? DeliveryKind.ReliableOrdered : DeliveryKind.Sequenced);
}
