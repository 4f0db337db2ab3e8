using Platform.Net;
using Platform.Net.Server;

namespace Platform.Testing;

/// <summary>A wait of a room harness that ran out of frames (or, on UDP, of seconds).</summary>
public sealed class RoomWaitException(string message) : Exception(message);

/// <summary>
/// Several phones (worlds of one test host) and a real room server on the host's in-memory network. A test says
/// what it waits for and the harness steps every phone and the network until that holds, within a frame budget;
/// a wait that runs out throws with what it waited for and what each side was doing. Each harness has its own
/// app version, so its lobby, rooms and counters are its own even on a shared server.
/// </summary>
public sealed class RoomHarness : IDisposable
{
    readonly Action<World>? _install;
    readonly NetServer? _server;

    /// <summary>Phones set up by <paramref name="install"/>, and a server with <paramref name="settings"/>.</summary>
    public RoomHarness(Action<World>? install = null, ServerSettings? settings = null)
        : this(install, overUdp: false, port: 0, settings: settings) { }

    RoomHarness(Action<World>? install, bool overUdp, int port, ServerSettings? settings)
    {
        _install = install;
        Host = new TestHost(overUdp);
        if (port != 0) Port = port;
        else
        {
            _server = overUdp ? NetServer.StartLoopback(0, settings) : Host.Network.StartServer(settings);
            Port = _server.Port;
        }
    }

    /// <summary>
    /// The exception to the rule: the real UDP transport, whose waits are in real seconds. With a
    /// <paramref name="port"/> the phones use a server running elsewhere (another process).
    /// </summary>
    public static RoomHarness OverUdp(Action<World>? install = null, ServerSettings? settings = null, int port = 0) =>
        new(install, overUdp: true, port, settings);

    public TestHost Host { get; }
    public InMemoryNetwork Network => Host.Network;
    public string Address => InMemoryNetwork.DefaultHost;
    public int Port { get; }
    public NetServer Server => _server ?? throw new InvalidOperationException("the server runs in another process");
    public string AppVersion { get; } = "t" + Guid.NewGuid().ToString("N")[..12];

    /// <summary>Frames a wait may take unless it says otherwise (about 50 s of phone time).</summary>
    public int FrameBudget { get; set; } = 3000;

    /// <summary>
    /// For phones that also wait on something outside the network that answers in real time (a local HTTP
    /// server): waits then yield a millisecond a frame and give up after 30 s as well as after the frame budget
    /// (a loaded machine may keep such a server's thread waiting for seconds).
    /// </summary>
    public bool WaitsInRealTime { get; set; }

    const int RealSeconds = 30;

    /// <summary>More to say when a wait fails (a test's own clients, say).</summary>
    public Func<string>? Describe { get; set; }

    /// <summary>Settings for a bare network client on this harness's network.</summary>
    public NetClientSettings ClientSettings(Action<string>? logger = null, int connectTimeoutMs = 5000) => new()
    {
        Logger = logger,
        ConnectTimeoutMs = connectTimeoutMs,
        Transport = Host.OverUdp ? LiteNetClientTransport.Instance : Network,
        LocalTime = Host.OverUdp ? null : Network.LocalTime,
    };

    /// <summary>Polls a bare network client every frame.</summary>
    public void Track(NetClient client) => Host.AddPoller(() => client.Poll());

    /// <summary>A phone pointed at the harness's server, set up by the harness's install.</summary>
    public World Add(string name)
    {
        var w = Host.CreateWorld(name);
        _install?.Invoke(w);
        w.Run(() =>
        {
            Multiplayer.Settings.Host = Address;
            Multiplayer.Settings.Port = Port;
            Multiplayer.Settings.AppVersion = AppVersion;
            Multiplayer.NickName = name;
        });
        return w;
    }

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Steps until <paramref name="condition"/> holds, at most <paramref name="maxFrames"/> frames; throws otherwise.</summary>
    public void Until(Func<bool> condition, string what, int? maxFrames = null)
    {
        int budget = maxFrames ?? FrameBudget;
        bool realTime = Host.OverUdp || WaitsInRealTime;
        bool held = realTime ? Host.StepUntilRealTime(condition, maxRealSeconds: RealSeconds, maxFrames: budget) : Host.StepUntil(condition, budget);
        if (!held)
            throw new RoomWaitException((realTime ? $"not within {RealSeconds} s or {budget} frames" : $"not within {budget} frames") + " waiting for: " + what + "\n" + State());
    }

    /// <summary>What each phone and the server were doing, for a failure message.</summary>
    public string State()
    {
        var lines = Host.Worlds.Select(w => w.Run(() =>
            $"{w.Name}: {Multiplayer.State} room {Multiplayer.CurrentRoom?.Name ?? "-"} actor {Multiplayer.LocalPlayer.ActorNumber} last cause {Multiplayer.LastDisconnectCause}"));
        if (Describe != null) lines = lines.Append(Describe());
        if (_server != null) lines = lines.Concat(_server.Log.Lines.TakeLast(15).Select(l => "server: " + l));
        return string.Join("\n", lines);
    }

    public void Connect(World w)
    {
        if (!w.Run(Multiplayer.ConnectUsingSettings)) throw new RoomWaitException($"{w.Name} could not start connecting");
        Until(() => w.Run(() => Multiplayer.IsConnectedAndReady), $"{w.Name} ready");
    }

    public void Join(World w, string room)
    {
        if (!w.Run(() => Multiplayer.JoinRoom(room))) throw new RoomWaitException($"{w.Name} could not ask to join {room}");
        Until(() => w.Run(() => Multiplayer.InRoom), $"{w.Name} joined {room}");
    }

    /// <summary>New phones; the first creates <paramref name="room"/> (8 players), the others join; returns once everyone sees everyone.</summary>
    public World[] Room(string room, params string[] names)
    {
        var ws = names.Select(Add).ToArray();
        foreach (var w in ws) Connect(w);
        if (!ws[0].Run(() => Multiplayer.CreateRoom(room, new RoomOptions { MaxPlayers = 8 }))) throw new RoomWaitException($"{names[0]} could not ask to create {room}");
        Until(() => ws[0].Run(() => Multiplayer.InRoom), $"{names[0]} in {room}");
        foreach (var w in ws.Skip(1)) Join(w, room);
        Until(() => ws.All(w => w.Run(() => Multiplayer.PlayerList.Length) == ws.Length), "everyone sees everyone");
        return ws;
    }

    public void Dispose()
    {
        Host.Dispose();
        _server?.Dispose();
    }
}
