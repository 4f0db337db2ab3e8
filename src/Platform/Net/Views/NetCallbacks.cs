namespace Platform.Net;

// Callback targets implement the interfaces they care about and register with Multiplayer.AddCallbackTarget.
// Every method has an empty default, so a target writes only the ones it uses. All run on the main thread,
// inside the frame's network step.

public interface IConnectionCallbacks
{
    /// <summary>The transport is up; the server has not welcomed this client yet.</summary>
    void OnConnected() { }
    /// <summary>Ready for lobby and room operations.</summary>
    void OnConnectedToMaster() { }
    void OnDisconnected(DisconnectCause cause) { }
}

public interface ILobbyCallbacks
{
    void OnJoinedLobby() { }
    void OnLeftLobby() { }
    /// <summary>Rooms new, changed or removed since the last update (see <see cref="RoomInfo.RemovedFromList"/>).</summary>
    void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms) { }
    void OnLobbyStatisticsUpdate(LobbyStatistics statistics) { }
}

public interface IMatchmakingCallbacks
{
    void OnCreatedRoom() { }
    void OnCreateRoomFailed(NetErrorCode code, string message) { }
    void OnJoinedRoom() { }
    void OnJoinRoomFailed(NetErrorCode code, string message) { }
    void OnJoinRandomFailed(NetErrorCode code, string message) { }
    void OnLeftRoom() { }
}

public interface IInRoomCallbacks
{
    void OnPlayerEnteredRoom(NetPlayer player) { }
    void OnPlayerLeftRoom(NetPlayer player) { }
    /// <summary>The changed keys (a null value means the key was removed) and the actor who wrote them (the server checked who may).</summary>
    void OnRoomPropertiesUpdate(NetTable changed, int writer) { }
    void OnPlayerPropertiesUpdate(NetPlayer player, NetTable changed) { }
    void OnMasterClientSwitched(NetPlayer newMaster) { }
}

public interface IOnEventCallback
{
    /// <summary>A raised event; <paramref name="sender"/> is the actor number the server stamped, never a payload field.</summary>
    void OnEvent(byte code, object? payload, int sender);
}

public interface IOwnershipCallbacks
{
    /// <summary>Someone asks for a view this phone controls (a view whose transfer mode is Request).</summary>
    void OnOwnershipRequest(NetworkView view, NetPlayer requester) { }
    void OnOwnershipTransfered(NetworkView view, NetPlayer? previousOwner) { }
    /// <summary>The server refused a transfer this phone asked for; the view keeps its owner.</summary>
    void OnOwnershipTransferFailed(NetworkView view, NetPlayer? sender) { }
}

/// <summary>A component whose state travels in its view's observed stream.</summary>
public interface INetObservable
{
    /// <summary>Called on the owner to write (<see cref="NetStream.IsWriting"/>) and on the others to read what it wrote.</summary>
    void OnSerializeView(NetStream stream, NetMessageInfo info);
}

/// <summary>Components on the root of a network-instantiated object hear about it after their Awake and OnEnable, before Start.</summary>
public interface IOnNetworkInstantiate
{
    void OnNetworkInstantiate(NetMessageInfo info);
}

/// <summary>Marks a method that other phones may call by name through a network view.</summary>
[AttributeUsage(AttributeTargets.Method, Inherited = true)]
public sealed class NetRpcAttribute : Attribute;

/// <summary>How a view's observed components are sent.</summary>
public enum ViewSynchronization
{
    Off,
    /// <summary>Reliable and ordered; sent only when what was written changed.</summary>
    Reliable,
    /// <summary>Unreliable, newest wins; sent at every serialization.</summary>
    Unreliable,
    /// <summary>Unreliable; sent when what was written changed, plus a keep-alive once a second.</summary>
    UnreliableOnChange,
}

/// <summary>What happens when another player asks for a view.</summary>
public enum OwnershipOption
{
    /// <summary>Only the owner (or the master) hands it over.</summary>
    Fixed,
    /// <summary>The owner's phone hands it to whoever asks.</summary>
    Takeover,
    /// <summary>The owner's phone is asked (<see cref="IOwnershipCallbacks.OnOwnershipRequest"/>) and decides.</summary>
    Request,
}

/// <summary>Who sent a message, when the server took it in, and the view it was for.</summary>
public sealed class NetMessageInfo(NetPlayer? sender, int senderActor, double sentServerTime, NetworkView? view)
{
    /// <summary>The sending player, or null when they have left (or for the server itself).</summary>
    public NetPlayer? Sender { get; } = sender;
    public int SenderActor { get; } = senderActor;
    /// <summary>Server time in seconds when the message was sent (see <see cref="Multiplayer.Time"/>).</summary>
    public double SentServerTime { get; } = sentServerTime;
    public NetworkView? View { get; } = view;
    /// <summary>
    /// What to add to a position in a received stream to place it here: the origin shifts this phone made since the
    /// sender wrote it (zero when both have made the same ones).
    /// </summary>
    public System.Numerics.Vector3 OriginOffset { get; init; }

    public override string ToString() => $"from {SenderActor} at {SentServerTime:0.000}";
}
