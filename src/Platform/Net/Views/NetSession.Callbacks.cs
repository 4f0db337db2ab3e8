namespace Platform.Net;

/// <summary>Callback targets, and what each client message does here before they hear of it.</summary>
public sealed partial class NetSession
{
    readonly List<object> _targets = new();
    readonly HashSet<object> _targetSet = new(ReferenceEqualityComparer.Instance);
    object[]? _targetSnapshot;
    /// <summary>Joined a server room and not yet cleaned up after leaving it.</summary>
    bool _roomObjectsLive;

    public void AddCallbackTarget(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (!_targetSet.Add(target)) return;
        _targets.Add(target);
        _targetSnapshot = null;
    }

    public void RemoveCallbackTarget(object target)
    {
        if (!_targetSet.Remove(target)) return;
        _targets.Remove(target);
        _targetSnapshot = null;
    }

    /// <summary>Calls every registered target of kind <typeparamref name="T"/> in registration order; one removed meanwhile is skipped, one added counts from the next call.</summary>
    void Each<T>(Action<T> call) where T : class
    {
        foreach (var t in _targetSnapshot ??= _targets.ToArray())
        {
            if (t is EngineObject { IsAlive: false })
            {
                RemoveCallbackTarget(t);
                continue;
            }
            if (t is T x && _targetSet.Contains(t)) World.Guard(() => call(x));
        }
    }

    /// <summary>
    /// A message of another player refused here. The player chooses how often, so the log gets the first of each
    /// sender and kind and then a count every few seconds.
    /// </summary>
    void Refuse(int sender, string kind, string detail) =>
        World.Log.AddLimited(LogLevel.Warning, $"actor {sender}", "[Net] " + kind, $"[Net] {kind} from actor {sender}: {detail}");

    /// <summary>The same limit for a line of another player's making that is not a refusal of a value.</summary>
    void WarnFrom(int sender, string kind, string line) =>
        World.Log.AddLimited(LogLevel.Warning, $"actor {sender}", "[Net] " + kind, line);

    void Subscribe()
    {
        var c = Client;
        c.OnConnected += () => Enqueue(() => Each<IConnectionCallbacks>(t => t.OnConnected()));
        c.OnConnectedToMaster += () => Enqueue(() => Each<IConnectionCallbacks>(t => t.OnConnectedToMaster()));
        c.OnDisconnected += cause => Enqueue(() =>
        {
            if (_roomObjectsLive) ClearRoomObjects();
            Each<IConnectionCallbacks>(t => t.OnDisconnected(cause));
        });

        c.OnJoinedLobby += () => Enqueue(() => Each<ILobbyCallbacks>(t => t.OnJoinedLobby()));
        c.OnLeftLobby += () => Enqueue(() => Each<ILobbyCallbacks>(t => t.OnLeftLobby()));
        c.OnRoomListUpdate += rooms => Enqueue(() => Each<ILobbyCallbacks>(t => t.OnRoomListUpdate(rooms)));
        c.OnLobbyStatistics += s => Enqueue(() => Each<ILobbyCallbacks>(t => t.OnLobbyStatisticsUpdate(s)));

        c.OnCreatedRoom += () => Enqueue(() => Each<IMatchmakingCallbacks>(t => t.OnCreatedRoom()));
        c.OnCreateRoomFailed += (code, msg) => Enqueue(() => Each<IMatchmakingCallbacks>(t => t.OnCreateRoomFailed(code, msg)));
        c.OnJoinRoomFailed += (code, msg) => Enqueue(() => Each<IMatchmakingCallbacks>(t => t.OnJoinRoomFailed(code, msg)));
        c.OnJoinRandomFailed += (code, msg) => Enqueue(() => Each<IMatchmakingCallbacks>(t => t.OnJoinRandomFailed(code, msg)));
        c.OnJoinedRoom += () =>
        {
            // Read now: by the time this is dispatched a later message may have changed it.
            var scene = c.CurrentRoom?.Scene;
            Enqueue(() =>
            {
                _roomObjectsLive = true;
                JoinedRoomViews();
                Each<IMatchmakingCallbacks>(t => t.OnJoinedRoom());
                FollowRoomScene(scene, evenIfActive: false);
            });
        };
        c.OnLeftRoom += () => Enqueue(() =>
        {
            ClearRoomObjects();
            Each<IMatchmakingCallbacks>(t => t.OnLeftRoom());
        });

        c.OnPlayerEnteredRoom += p => Enqueue(() =>
        {
            // Streams sent on change only would leave the newcomer without state until the next change.
            foreach (var v in Views) v._lastSent = null;
            Each<IInRoomCallbacks>(t => t.OnPlayerEnteredRoom(p));
        });
        c.OnPlayerLeftRoom += p => Enqueue(() => Each<IInRoomCallbacks>(t => t.OnPlayerLeftRoom(p)));
        c.OnMasterClientSwitched += p => Enqueue(() => Each<IInRoomCallbacks>(t => t.OnMasterClientSwitched(p)));
        c.OnRoomPropertiesUpdate += (changed, writer) => Enqueue(() => Each<IInRoomCallbacks>(t => t.OnRoomPropertiesUpdate(changed, writer)));
        c.OnPlayerPropertiesUpdate += (p, changed) => Enqueue(() => Each<IInRoomCallbacks>(t => t.OnPlayerPropertiesUpdate(p, changed)));

        c.OnEvent += e => Enqueue(() =>
        {
            if (World.Bounds.Problem(e.Payload) is { } problem) Refuse(e.Sender, "event refused", $"code {e.Code}: {problem}");
            else if (e.Code == OwnershipRequestCode) HandleOwnershipRequest(e.Payload, e.Sender);
            else if (e.Code < FirstReservedEventCode) Each<IOnEventCallback>(t => t.OnEvent(e.Code, e.Payload, e.Sender));
        });
        c.OnInstantiate += info => Enqueue(() => HandleInstantiate(info), InstantiateCost);
        c.OnDestroy += (ids, _) => Enqueue(() => HandleDestroyed(ids));
        c.OnRpc += call => Enqueue(() => HandleRpc(call));
        c.OnStream += (view, sender, time, origin, payload) =>
        {
            // Newest wins: a stream that would wait behind a held queue is stale by the time it runs.
            if (Dispatching) Enqueue(() => HandleStream(view, sender, time, origin, payload));
        };
        c.OnOwnershipChanged += (view, owner, _) => Enqueue(() => HandleOwnerChanged(view, owner));
        c.OnSceneLoad += scene => Enqueue(() => FollowRoomScene(scene, evenIfActive: true));
        c.OnOperationRefused += r => Enqueue(() =>
        {
            if (r.Operation == ClientOp.TransferOwnership) HandleTransferRefused();
            World.Log.Add(LogLevel.Warning, $"[Net] the server refused {r.Operation}: {r.Message}");
        });
    }
}
