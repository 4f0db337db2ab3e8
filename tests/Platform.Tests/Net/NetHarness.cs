using Platform.Net;
using Platform.Net.Server;
using Platform.Testing;

namespace Platform.Tests.Net;

/// <summary>
/// Bare network clients and the real room server on the room harness: on its in-memory network, stepped frame by
/// frame, or (<see cref="OverUdp()"/>, the few tests of the transport itself) on UDP with real-time waits.
/// </summary>
sealed class NetHarness : IDisposable
{
    public const string App = "test-1";

    readonly RoomHarness _h;
    readonly List<TestClient> _clients = new();
    int _marker;

    public NetHarness(ServerSettings? settings = null) : this(new RoomHarness(settings: settings)) { }

    NetHarness(RoomHarness h)
    {
        _h = h;
        h.Describe = Describe;
    }

    /// <summary>A UDP server on 127.0.0.1 (a free port) and UDP clients.</summary>
    public static NetHarness OverUdp(ServerSettings? settings = null) => new(RoomHarness.OverUdp(settings: settings));

    /// <summary>UDP clients of a server running elsewhere (another process).</summary>
    public static NetHarness OverUdp(int port) => new(RoomHarness.OverUdp(port: port));

    /// <summary>In memory, or over UDP for the tests that run on both.</summary>
    public static NetHarness On(bool udp) => udp ? OverUdp() : new NetHarness();

    public RoomHarness Harness => _h;
    public int Port => _h.Port;
    public NetServer Server => _h.Server;

    public TestClient Connect(string nick, string app = App, bool wait = true, int connectTimeoutMs = 5000)
    {
        var c = new TestClient(nick, log => _h.ClientSettings(log, connectTimeoutMs));
        _clients.Add(c);
        _h.Track(c.Net);
        Assert.True(c.Net.Connect(_h.Address, Port, app));
        if (wait) WaitUntil(() => c.Net.IsConnectedAndReady, $"{nick} connected");
        return c;
    }

    /// <summary>The first client creates <paramref name="room"/>, the rest join; returns when all see everyone.</summary>
    public TestClient[] Room(string room, params string[] nicks) => Room(room, null, nicks);

    public TestClient[] Room(string room, RoomOptions? options, params string[] nicks)
    {
        var cs = nicks.Select(n => Connect(n)).ToArray();
        Assert.True(cs[0].Net.CreateRoom(room, options));
        WaitUntil(() => cs[0].Net.InRoom, $"{nicks[0]} created {room}");
        foreach (var c in cs.Skip(1)) JoinAndWait(c, room);
        WaitUntil(() => cs.All(c => c.Net.CurrentRoom!.PlayerCount == cs.Length), "everyone sees everyone");
        return cs;
    }

    public void JoinAndWait(TestClient c, string room)
    {
        Assert.True(c.Net.JoinRoom(room));
        WaitUntil(() => c.Net.InRoom, $"{c.Nick} joined {room}");
    }

    /// <summary>Steps the network and polls every client until <paramref name="condition"/> holds, within the harness's budget.</summary>
    public void WaitUntil(Func<bool> condition, string what) => _h.Until(condition, what);

    /// <summary>What each client was doing, for a failure message.</summary>
    string Describe() => string.Join("\n", _clients.Select(c =>
        $"{c.Nick}: {c.Net.State} actor {c.Actor} pending {c.Net.Pending}; trace {string.Join(" ", c.Trace.TakeLast(12))}; warnings {string.Join(" | ", c.Warnings)}"));

    /// <summary>
    /// A reliable marker from <paramref name="from"/> to everyone in its room, awaited at each. Messages are
    /// ordered per sender, so whatever <paramref name="from"/> sent before has been handled by then.
    /// </summary>
    public void Sync(TestClient from)
    {
        int id = ++_marker;
        // To everyone, the sender too: what the server echoes back to the sender (via-server calls) is in by then.
        Assert.True(from.Net.RaiseEvent(TestClient.MarkerCode, id, new RaiseEventOptions { Receivers = ReceiverGroup.All }));
        var room = _clients.Where(c => c.Net.InRoom && c.Net.CurrentRoom!.Name == from.Net.CurrentRoom!.Name).ToList();
        WaitUntil(() => room.All(c => c.Markers.Contains(id)), $"marker {id} from {from.Nick}");
    }

    /// <summary>Waits until the server has counted <paramref name="count"/> more rejections than <paramref name="before"/>.</summary>
    public void WaitForRejections(long before, int count = 1) =>
        WaitUntil(() => Server.RejectedMessages >= before + count, $"{count} rejection(s) at the server");

    public void Dispose()
    {
        foreach (var c in _clients) c.Net.Dispose();
        _h.Dispose();
    }
}

/// <summary>A client that records every callback, in order.</summary>
sealed class TestClient
{
    public const byte MarkerCode = 250;

    public readonly string Nick;
    public readonly NetClient Net;
    public readonly List<string> Trace = new();
    public readonly List<NetEvent> Events = new();
    public readonly List<int> Markers = new();
    public readonly List<RpcCall> Rpcs = new();
    public readonly List<InstantiateInfo> Instantiated = new();
    public readonly List<(int[] ids, int sender)> Destroyed = new();
    public readonly List<(int view, int sender, double time, object?[] payload)> Streams = new();
    public readonly List<(int view, int newOwner, int oldOwner)> OwnerChanges = new();
    public readonly List<RoomInfo> RoomUpdates = new();
    public readonly List<(string what, NetErrorCode code)> Failures = new();
    public readonly List<OperationRefusal> Refusals = new();
    public readonly List<(NetTable changed, int writer)> RoomPropertyUpdates = new();
    public readonly List<(int actor, NetTable changed)> PlayerPropertyUpdates = new();
    public readonly List<string> Scenes = new();
    public readonly List<int> MasterSwitches = new();
    public readonly List<int> PlayersLeft = new();
    public readonly List<DisconnectCause> Disconnects = new();
    public readonly List<string> Warnings = new();
    public LobbyStatistics? Stats;
    public int CallbackThread;

    /// <summary>A client whose settings come from <paramref name="settings"/>, given where its warnings go.</summary>
    public TestClient(string nick, Func<Action<string>, NetClientSettings> settings)
    {
        Nick = nick;
        Net = new NetClient(settings(Warnings.Add)) { NickName = nick };
        var n = Net;
        void T(string s) { Trace.Add(s); CallbackThread = Environment.CurrentManagedThreadId; }
        n.OnConnected += () => T("connected");
        n.OnConnectedToMaster += () => T("ready");
        n.OnDisconnected += c => { T("disconnected"); Disconnects.Add(c); };
        n.OnJoinedLobby += () => T("joined-lobby");
        n.OnLeftLobby += () => T("left-lobby");
        n.OnRoomListUpdate += l => { T("room-list"); RoomUpdates.AddRange(l); };
        n.OnLobbyStatistics += s => Stats = s;
        n.OnCreatedRoom += () => T("created");
        n.OnCreateRoomFailed += (c, _) => { T("create-failed"); Failures.Add(("create", c)); };
        n.OnJoinRoomFailed += (c, _) => { T("join-failed"); Failures.Add(("join", c)); };
        n.OnJoinRandomFailed += (c, _) => { T("random-failed"); Failures.Add(("random", c)); };
        n.OnJoinedRoom += () => T("joined");
        n.OnLeftRoom += () => T("left");
        n.OnPlayerEnteredRoom += p => T($"entered:{p.ActorNumber}");
        n.OnPlayerLeftRoom += p => { T($"player-left:{p.ActorNumber}"); PlayersLeft.Add(p.ActorNumber); };
        n.OnMasterClientSwitched += p => { T($"master:{p.ActorNumber}"); MasterSwitches.Add(p.ActorNumber); };
        n.OnRoomPropertiesUpdate += (t, writer) => RoomPropertyUpdates.Add((t, writer));
        n.OnPlayerPropertiesUpdate += (p, t) => PlayerPropertyUpdates.Add((p.ActorNumber, t));
        n.OnEvent += e =>
        {
            if (e.Code == MarkerCode && e.Payload is int id) { Markers.Add(id); return; }
            T($"event:{e.Code}");
            Events.Add(e);
        };
        n.OnInstantiate += i => { T($"instantiate:{i.ResourceName}"); Instantiated.Add(i); };
        n.OnDestroy += (ids, s) => { T($"destroy:{string.Join(",", ids)}"); Destroyed.Add((ids, s)); };
        n.OnRpc += r => { T($"rpc:{r.Method}"); Rpcs.Add(r); };
        n.OnStream += (v, s, t, _, p) => Streams.Add((v, s, t, p));
        n.OnOwnershipChanged += (v, o, old) => OwnerChanges.Add((v, o, old));
        n.OnSceneLoad += s => { T($"scene:{s}"); Scenes.Add(s); };
        n.OnOperationRefused += r => Refusals.Add(r);
    }

    public int Actor => Net.LocalActor;

    public override string ToString() => Nick;
}
