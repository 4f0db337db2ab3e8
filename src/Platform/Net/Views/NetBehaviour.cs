namespace Platform.Net;

/// <summary>
/// A component that hears every multiplayer callback while it is enabled and knows its object's network view.
/// Override the callbacks it needs; a subclass that overrides OnEnable or OnDisable calls the base.
/// </summary>
public abstract class NetBehaviour : Behaviour,
    IConnectionCallbacks, ILobbyCallbacks, IMatchmakingCallbacks, IInRoomCallbacks, IOnEventCallback, IOwnershipCallbacks
{
    NetworkView? _view;

    /// <summary>The network view on this object, else on the nearest parent.</summary>
    public NetworkView? View
    {
        get
        {
            if (_view == null) _view = GetComponent<NetworkView>() ?? GetComponentInParent<NetworkView>(true);
            return _view;
        }
    }

    protected internal override void OnEnable() => NetSession.For(World).AddCallbackTarget(this);

    protected internal override void OnDisable() => NetSession.For(World).RemoveCallbackTarget(this);

    public virtual void OnConnected() { }
    public virtual void OnConnectedToMaster() { }
    public virtual void OnDisconnected(DisconnectCause cause) { }

    public virtual void OnJoinedLobby() { }
    public virtual void OnLeftLobby() { }
    public virtual void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms) { }
    public virtual void OnLobbyStatisticsUpdate(LobbyStatistics statistics) { }

    public virtual void OnCreatedRoom() { }
    public virtual void OnCreateRoomFailed(NetErrorCode code, string message) { }
    public virtual void OnJoinedRoom() { }
    public virtual void OnJoinRoomFailed(NetErrorCode code, string message) { }
    public virtual void OnJoinRandomFailed(NetErrorCode code, string message) { }
    public virtual void OnLeftRoom() { }

    public virtual void OnPlayerEnteredRoom(NetPlayer player) { }
    public virtual void OnPlayerLeftRoom(NetPlayer player) { }
    public virtual void OnRoomPropertiesUpdate(NetTable changed, int writer) { }
    public virtual void OnPlayerPropertiesUpdate(NetPlayer player, NetTable changed) { }
    public virtual void OnMasterClientSwitched(NetPlayer newMaster) { }

    public virtual void OnEvent(byte code, object? payload, int sender) { }

    public virtual void OnOwnershipRequest(NetworkView view, NetPlayer requester) { }
    public virtual void OnOwnershipTransfered(NetworkView view, NetPlayer? previousOwner) { }
    public virtual void OnOwnershipTransferFailed(NetworkView view, NetPlayer? sender) { }
}
