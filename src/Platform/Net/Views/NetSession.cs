namespace Platform.Net;

/// <summary>
/// One world's multiplayer session: its client, its network views and objects, its callback targets.
/// The client's messages are polled at the frame's network step and dispatched there in arrival order on the
/// main thread; observed streams go out at the serialization rate in the send step. Game code reaches it
/// through <see cref="Multiplayer"/>.
/// </summary>
public sealed partial class NetSession : WorldSystem
{
    /// <summary>Event codes from here up carry the session's own messages and are never handed to game code.</summary>
    public const byte FirstReservedEventCode = 200;
    const byte OwnershipRequestCode = 200;

    /// <summary>What arrived, as callbacks to run, each with its share of the frame's dispatch budget.</summary>
    readonly Queue<(Action run, int cost)> _inbox = new();
    /// <summary>Building an object is the costliest thing a message does; a flood of them spreads over frames.</summary>
    internal const int InstantiateCost = 20;
    NetRoom? _offlineRoom;
    NetRoom? _standInRoom;
    NetPlayer? _standIn;
    bool _offlineMode;
    /// <summary>A room-wide scene load is under way: what arrives waits until the scene exists.</summary>
    string? _pendingScene;
    double _nextFlush;
    int _sendRate = 20;
    int _serializationRate = 20;

    NetSession(NetNetwork network)
    {
        Network = network;
        Client = new NetClient(new NetClientSettings
        {
            Logger = m => World?.Log.Add(LogLevel.Warning, m),
            Transport = network.Transport,
            LocalTime = network.LocalTime,
        });
        Subscribe();
    }

    /// <summary>The session of <paramref name="world"/>, made on first use.</summary>
    public static NetSession For(World world) => world.GetSystem<NetSession>() ?? world.AddSystem(new NetSession(NetNetwork.Of(world)));

    /// <summary>The network this session connects over.</summary>
    public NetNetwork Network { get; }

    public static NetSession Current => For(World.Require());

    public NetClient Client { get; }

    public MultiplayerSettings Settings { get; } = new();

    /// <summary>When the master loads a scene (and on joining a room that plays one), this phone loads it too.</summary>
    public bool AutomaticallySyncScene { get; set; }

    /// <summary>
    /// How much of what arrived one frame dispatches (a message counts 1, an instantiation
    /// <see cref="InstantiateCost"/>); the rest waits for the next frame, in order, so a flood is spread over frames.
    /// </summary>
    public int DispatchBudget { get; set; } = 200;

    /// <summary>What the last frame dispatched, in budget units.</summary>
    internal int DispatchedLastFrame { get; private set; }

    /// <summary>While false, what arrives is kept (streams are dropped) and dispatched once it is true again.</summary>
    public bool IsMessageQueueRunning { get; set; } = true;

    /// <summary>How many times per second outgoing messages are pushed out (at most once per frame).</summary>
    public int SendRate
    {
        get => _sendRate;
        set => _sendRate = Math.Clamp(value, 1, 1000);
    }

    /// <summary>How many times per second observed streams are written.</summary>
    public int SerializationRate
    {
        get => _serializationRate;
        set => _serializationRate = Math.Clamp(value, 1, 1000);
    }

    // ---- state ----

    /// <summary>In a room on the server: only then do views have other owners and messages reach other phones.</summary>
    public bool IsOnline => Client.InRoom;

    public bool OfflineMode
    {
        get => _offlineMode;
        set
        {
            if (value == _offlineMode) return;
            if (value && Client.IsConnected)
            {
                World.Log.Add(LogLevel.Error, "[Net] offline mode cannot start while connected; disconnect first");
                return;
            }
            _offlineMode = value;
            if (value) Enqueue(() => Each<IConnectionCallbacks>(c => c.OnConnectedToMaster()));
            else if (_offlineRoom != null)
            {
                ClearRoomObjects();
                _offlineRoom = null;
            }
        }
    }

    public bool IsConnected => _offlineMode || Client.IsConnected;
    public bool IsConnectedAndReady => _offlineMode || Client.IsConnectedAndReady;
    public bool InLobby => Client.InLobby;
    public bool InRoom => Client.InRoom || _offlineRoom != null;
    public NetClientState State => Client.State;

    public NetRoom? CurrentRoom => Client.CurrentRoom ?? _offlineRoom;

    public string NickName
    {
        get => Client.NickName;
        set
        {
            Client.NickName = value;
            if (_standIn != null) _standIn.NickName = Client.NickName;
            if (_offlineRoom?.GetPlayer(1) is { } p) p.NickName = Client.NickName;
        }
    }

    /// <summary>This phone's actor number: the room's, 1 in an offline room, -1 outside any room.</summary>
    public int LocalActor => IsOnline ? Client.LocalActor : _offlineRoom != null ? 1 : -1;

    /// <summary>This phone's player; outside a room a stand-in that carries the nickname and the properties for the next room.</summary>
    public NetPlayer LocalPlayer
    {
        get
        {
            if (IsOnline && Client.LocalPlayer != null) return Client.LocalPlayer;
            if (_offlineRoom?.GetPlayer(1) is { } p) return p;
            if (_standIn == null || !ReferenceEquals(_standIn.Properties, Client.LocalProperties))
            {
                _standInRoom ??= new NetRoom(new RoomSnapshot(false, "-", -1, -1, 1, false, false, new NetTable(), [], null, []));
                _standIn = new NetPlayer(_standInRoom, -1, Client.NickName, Client.LocalProperties, isLocal: true);
            }
            _standIn.NickName = Client.NickName;
            return _standIn;
        }
    }

    /// <summary>Offline mode counts as master; otherwise only the room's master client is.</summary>
    public bool IsMasterClient => IsOnline ? Client.IsMasterClient : _offlineMode || _offlineRoom != null;

    public NetPlayer? MasterClient => CurrentRoom is { } r ? r.GetPlayer(r.MasterClientId) : null;

    /// <summary>The room's players ordered by actor number.</summary>
    public NetPlayer[] PlayerList => CurrentRoom?.Players.Values.ToArray() ?? [];

    public NetPlayer? Player(int actor) => CurrentRoom?.GetPlayer(actor);

    /// <summary>Server time in seconds once connected; this phone's real time otherwise.</summary>
    public double Time => Client.IsConnectedAndReady ? Client.ServerTime : World.Time.RealtimeSinceStartup;

    // ---- connecting ----

    public bool ConnectUsingSettings() => Connect(Settings.Host, Settings.Port, Settings.AppVersion);

    /// <summary>Connects to a room server; with no host, to the embedded one (started now if it is not running).</summary>
    public bool Connect(string? host, int port, string appVersion)
    {
        if (_offlineMode)
        {
            World.Log.Add(LogLevel.Warning, "[Net] offline mode is on; not connecting");
            return false;
        }
        if (string.IsNullOrEmpty(host))
        {
            port = Network.Embedded.EnsureRunning(m => World.Log.Add(LogLevel.Info, m));
            host = Network.EmbeddedHost;
        }
        return Client.Connect(host, port, appVersion);
    }

    public void Disconnect()
    {
        if (_offlineMode)
        {
            OfflineMode = false;
            Enqueue(() => Each<IConnectionCallbacks>(c => c.OnDisconnected(DisconnectCause.ClientDisconnect)));
            return;
        }
        Client.Disconnect();
    }

    // ---- lobby and matchmaking ----

    public bool JoinLobby() => !_offlineMode && Client.JoinLobby();
    public bool LeaveLobby() => !_offlineMode && Client.LeaveLobby();

    public bool CreateRoom(string? name, RoomOptions? options = null) =>
        _offlineMode ? EnterOfflineRoom(name ?? "offline room", options, created: true) : Client.CreateRoom(name, options);

    public bool JoinRoom(string name) =>
        _offlineMode ? EnterOfflineRoom(name, null, created: false) : Client.JoinRoom(name);

    public bool JoinOrCreateRoom(string name, RoomOptions? options = null) =>
        _offlineMode ? EnterOfflineRoom(name, options, created: true) : Client.JoinOrCreateRoom(name, options);

    public bool JoinRandomRoom(NetTable? expectedProperties = null, int expectedMaxPlayers = 0) =>
        _offlineMode ? EnterOfflineRoom("offline room", null, created: true) : Client.JoinRandomRoom(expectedProperties, expectedMaxPlayers);

    /// <summary>Leaves the room; this phone's copies of network objects go with it.</summary>
    public bool LeaveRoom()
    {
        if (_offlineRoom == null) return Client.LeaveRoom();
        ClearRoomObjects();
        _offlineRoom = null;
        Enqueue(() => Each<IMatchmakingCallbacks>(c => c.OnLeftRoom()));
        return true;
    }

    /// <summary>The single-phone room of offline mode: this phone is actor 1 and master.</summary>
    bool EnterOfflineRoom(string name, RoomOptions? options, bool created)
    {
        if (_offlineRoom != null) return false;
        options ??= new RoomOptions();
        var me = new PlayerData(1, Client.NickName, Client.LocalProperties);
        _offlineRoom = new NetRoom(new RoomSnapshot(created, name, 1, 1, options.MaxPlayers == 0 ? NetDefaults.MaxPlayersPerRoom : options.MaxPlayers,
            options.IsOpen, options.IsVisible, options.CustomProperties != null ? new NetTable(options.CustomProperties) : new NetTable(),
            options.PropertiesListedInLobby ?? [], null, [me]));
        Enqueue(() =>
        {
            if (created) Each<IMatchmakingCallbacks>(c => c.OnCreatedRoom());
            Each<IMatchmakingCallbacks>(c => c.OnJoinedRoom());
        });
        return true;
    }

    // ---- properties ----

    public bool SetRoomProperties(NetTable props, NetTable? expected = null)
    {
        ArgumentNullException.ThrowIfNull(props);
        if (_offlineRoom == null) return Client.SetRoomProperties(props, expected);
        var changed = new NetTable(props);
        ApplyTo(_offlineRoom.Properties, changed);
        int writer = LocalActor;
        Enqueue(() => Each<IInRoomCallbacks>(c => c.OnRoomPropertiesUpdate(changed, writer)));
        return true;
    }

    public bool SetRoomFlags(bool? isOpen = null, bool? isVisible = null)
    {
        if (_offlineRoom == null) return Client.SetRoomFlags(isOpen, isVisible);
        _offlineRoom.IsOpen = isOpen ?? _offlineRoom.IsOpen;
        _offlineRoom.IsVisible = isVisible ?? _offlineRoom.IsVisible;
        return true;
    }

    /// <summary>Changes a player's properties; a phone writes only its own player's.</summary>
    public bool SetPlayerProperties(NetPlayer player, NetTable props, NetTable? expected = null)
    {
        ArgumentNullException.ThrowIfNull(player);
        ArgumentNullException.ThrowIfNull(props);
        if (!player.IsLocal)
        {
            World.Log.Add(LogLevel.Error, $"[Net] properties of {player} not set: a phone writes only its own player's");
            return false;
        }
        if (_offlineRoom != null && ReferenceEquals(player, _offlineRoom.GetPlayer(1)))
        {
            var changed = new NetTable(props);
            ApplyTo(player.Properties, changed);
            Enqueue(() => Each<IInRoomCallbacks>(c => c.OnPlayerPropertiesUpdate(player, changed)));
            return true;
        }
        return IsOnline ? Client.SetLocalPlayerProperties(props, expected) : Client.SetPlayerProperties(0, props);
    }

    public bool SetMasterClient(NetPlayer player)
    {
        ArgumentNullException.ThrowIfNull(player);
        return IsOnline && Client.SetMasterClient(player.ActorNumber);
    }

    static void ApplyTo(NetTable target, NetTable changed)
    {
        foreach (var (k, v) in changed)
        {
            if (v == null) target.Remove(k);
            else target[k] = v;
        }
    }

    // ---- events ----

    /// <summary>
    /// Raises an event for the room. Outside any room nothing is sent (false); in the room of offline mode it
    /// reaches this phone when this phone is among its receivers (all, the master client, or a target list naming it).
    /// </summary>
    public bool RaiseEvent(byte code, object? payload, RaiseEventOptions? options = null, bool reliable = true)
    {
        if (code >= FirstReservedEventCode)
        {
            World.Log.Add(LogLevel.Error, $"[Net] event code {code} not sent: codes from {FirstReservedEventCode} up are reserved");
            return false;
        }
        if (IsOnline) return Client.RaiseEvent(code, payload, options, reliable);
        if (_offlineRoom == null) return false;
        options ??= RaiseEventOptions.Default;
        ValueCodec.Encode(payload); // the same values fail offline as online
        if (options.Caching == EventCaching.RemoveFromRoomCache) return true;
        bool toSelf = options.TargetActors != null
            ? options.TargetActors.Contains(LocalActor)
            : options.Receivers is ReceiverGroup.All or ReceiverGroup.MasterClient;
        if (toSelf) Each<IOnEventCallback>(c => c.OnEvent(code, payload, LocalActor));
        return true;
    }

    // ---- scenes ----

    /// <summary>
    /// Loads a scene here; on the master client with <see cref="AutomaticallySyncScene"/> on, every phone of the
    /// room loads it too, and so does every later joiner. Messages wait until the scene is there.
    /// </summary>
    public void LoadLevel(string scene)
    {
        if (!World.Scenes.IsRegistered(scene)) throw new ArgumentException($"Scene \"{scene}\" is not registered.", nameof(scene));
        if (IsOnline && AutomaticallySyncScene)
        {
            if (Client.IsMasterClient) Client.LoadScene(scene);
            else World.Log.Add(LogLevel.Warning, $"[Net] '{scene}' loads on this phone only: the room's scene is the master client's to choose");
        }
        StartLoad(scene);
    }

    public void LoadLevel(int buildIndex) =>
        LoadLevel(World.Scenes.NameOfBuildIndex(buildIndex) ?? throw new ArgumentException($"No scene has build index {buildIndex}.", nameof(buildIndex)));

    void StartLoad(string scene)
    {
        World.Scenes.LoadScene(scene);
        _pendingScene = scene;
    }

    /// <summary>The room's scene, as the master client set it, loaded here unless it is already the active one.</summary>
    void FollowRoomScene(string? scene, bool evenIfActive)
    {
        if (!AutomaticallySyncScene || string.IsNullOrEmpty(scene)) return;
        if (!evenIfActive && World.Scenes.ActiveScene?.Name == scene) return;
        if (!World.Scenes.IsRegistered(scene))
        {
            World.Log.Add(LogLevel.Error, $"[Net] the room plays scene '{scene}', which this phone does not have");
            return;
        }
        StartLoad(scene);
    }

    void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        AssignSceneViewIds(scene);
        if (_pendingScene == scene.Name) _pendingScene = null;
    }

    // ---- the frame ----

    protected internal override void OnAdded()
    {
        World.Scenes.SceneLoaded += OnSceneLoaded;
        foreach (var s in World.Scenes.Loaded.ToArray()) AssignSceneViewIds(s);
    }

    void Enqueue(Action a, int cost = 1) => _inbox.Enqueue((a, cost));

    /// <summary>Messages received and waiting for dispatch (held queue, scene load).</summary>
    internal int Waiting => _inbox.Count;

    bool Dispatching => IsMessageQueueRunning && _pendingScene == null;

    protected internal override void NetworkReceive()
    {
        int spent = DispatchWaiting(0);
        // While held, everything is taken in (the client's state stays current) and waits; otherwise only what
        // this frame's budget has room for leaves the client's queue.
        if (!Dispatching) Client.Poll();
        else Client.Poll(_inbox.Count == 0 ? Math.Max(0, DispatchBudget - spent) : 0);
        DispatchedLastFrame = DispatchWaiting(spent);
    }

    /// <summary>Runs waiting callbacks in order while the budget lasts (the first always runs); the budget spent.</summary>
    int DispatchWaiting(int spent)
    {
        while (_inbox.Count > 0 && Dispatching && (spent == 0 || spent + _inbox.Peek().cost <= DispatchBudget))
        {
            var (run, cost) = _inbox.Dequeue();
            spent += cost;
            World.Guard(run);
        }
        return spent;
    }

    protected internal override void NetworkSend()
    {
        if (IsOnline) WriteStreams();
        double now = World.Time.RealtimeSinceStartup;
        if (now + 1e-9 < _nextFlush) return;
        double interval = 1.0 / _sendRate;
        _nextFlush = now - _nextFlush > interval ? now + interval : _nextFlush + interval;
        Client.Flush();
    }

    protected internal override void Dispose()
    {
        World.Scenes.SceneLoaded -= OnSceneLoaded;
        Client.Dispose();
    }
}
