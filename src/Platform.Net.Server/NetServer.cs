using System.Net;

namespace Platform.Net.Server;

/// <summary>
/// The room server. Takes its transport's callbacks on whatever threads they come; never trusts a client with who
/// it is, what it owns or how large its data is. Each room runs under its own lock, on the thread pool in the order
/// its messages came when the transport allows (else on the transport's thread); lobbies, connections and the
/// moves into and out of rooms share one small lock, always taken before a room's.
/// Embedded by the game (<see cref="StartLoopback"/>) or hosted by the RoomServer program.
/// </summary>
public sealed partial class NetServer : IDisposable, IServerTransportEvents
{
    readonly IServerTransport _transport;
    readonly IServerClock _clock;
    readonly object _gate = new();
    readonly Dictionary<string, Lobby> _lobbies = new(StringComparer.Ordinal);
    readonly IDisposable _lobbyTimer;
    /// <summary>Null when the transport wants everything on its own thread.</summary>
    readonly WorkQueue? _outsideRooms;
    int _nextConnectionId = 1;
    long _rejected;
    volatile bool _stopped;

    [ThreadStatic] static PacketWriter? t_writer;

    public ServerSettings Settings { get; }
    public ServerLog Log { get; } = new();
    public int Port => _transport.Port;

    /// <summary>Seconds since the server started; every message a client gets is stamped with it.</summary>
    public double Now => _clock.Now;

    /// <summary>Messages refused or dropped as malformed, oversized or not allowed.</summary>
    public long RejectedMessages => Interlocked.Read(ref _rejected);

    NetServer(IServerTransport transport, IServerClock clock, ServerSettings settings)
    {
        if (settings.MaxPlayersPerRoom is < NetLimits.MinPlayers or > NetLimits.MaxPlayersOnWire)
            throw new ArgumentException($"rooms hold {NetLimits.MinPlayers} to {NetLimits.MaxPlayersOnWire} players", nameof(settings));
        Settings = settings;
        _transport = transport;
        _clock = clock;
        Log.EchoToConsole = settings.LogToConsole;
        Log.UseClock(() => _clock.Now);
        if (transport.SendsFromAnyThread) _outsideRooms = new WorkQueue(this);
        transport.Start(this);
        _lobbyTimer = clock.Every(settings.LobbyUpdateIntervalMs, FlushLobbies);
    }

    /// <summary>A server on <paramref name="transport"/>, its time and lobby ticks from <paramref name="clock"/>.</summary>
    public static NetServer Start(IServerTransport transport, IServerClock clock, ServerSettings? settings = null) =>
        new NetServer(transport, clock, settings ?? new ServerSettings()).Listening("port " + transport.Port);

    /// <summary>A UDP server on the machine's clock.</summary>
    public static NetServer Start(IPAddress address, int port, ServerSettings? settings = null)
    {
        settings ??= new ServerSettings();
        var transport = new LiteNetServerTransport(address, port, settings.DisconnectTimeoutMs);
        return new NetServer(transport, new RealServerClock(), settings).Listening($"{address}:{transport.Port}");
    }

    NetServer Listening(string where)
    {
        Log.Info($"listening on {where}" + (Settings.AppVersion != null ? $" for app version {Settings.AppVersion}" : ""));
        return this;
    }

    /// <summary>An in-process server on 127.0.0.1; port 0 picks a free one (read it from <see cref="Port"/>).</summary>
    public static NetServer StartLoopback(int port = 0, ServerSettings? settings = null) =>
        Start(IPAddress.Loopback, port, settings);

    // ---- introspection for tools and tests ----

    public int ConnectionCount { get { lock (_gate) return _lobbies.Values.Sum(l => l.ConnectionCount); } }
    public int RoomCount { get { lock (_gate) return _lobbies.Values.Sum(l => l.RoomCount); } }

    public readonly record struct RoomStats(string Name, int Players, int MaxPlayers, int Master, int Objects, int CachedItems, string? Scene);

    public RoomStats? FindRoom(string name)
    {
        lock (_gate)
        {
            foreach (var lobby in _lobbies.Values)
                if (lobby.Find(name) is { } r)
                    lock (r.Gate) return new RoomStats(r.Name, r.PlayerCount, r.MaxPlayers, r.Master, r.ObjectCount, r.CachedItems, r.Scene);
            return null;
        }
    }

    // ---- used by rooms and lobbies (under their locks) ----

    /// <summary>This thread's message buffer, emptied. Only valid until the next call.</summary>
    internal PacketWriter Writer()
    {
        var w = t_writer ??= new PacketWriter(1024);
        w.Reset();
        return w;
    }

    /// <summary>A room's work queue, or null when rooms run on the transport's thread.</summary>
    internal WorkQueue? NewRoomQueue() => _outsideRooms == null ? null : new WorkQueue(this);

    internal void FlushTransport() => _transport.Flush();

    /// <summary>Refuses an operation: tells the client (unless <paramref name="reply"/> is false) and logs it when it looks like misuse.</summary>
    internal void Refuse(Connection c, ClientOp op, NetErrorCode code, string message, bool log = true, bool reply = true)
    {
        if (log)
        {
            Log.WarnLimited(c.LogSender, $"rejected {op}", $"rejected {op} from {c.Label}: {message}");
            Interlocked.Increment(ref _rejected);
        }
        if (!reply) return;
        var w = Writer();
        Protocol.WriteOpFailed(w, Now, op, code, message);
        c.Send(w, DeliveryKind.ReliableOrdered);
    }

    // ---- transport ----

    void IServerTransportEvents.ConnectionRequested(IConnectionRequest request)
    {
        lock (_gate)
        {
            if (_stopped) { request.RejectForce(); return; }
            string app, nick;
            try
            {
                var r = new PacketReader(request.Data);
                (int protocol, app, nick) = Protocol.ReadConnectRequest(ref r);
                if (protocol != NetLimits.ProtocolVersion)
                {
                    Refuse(request, ConnectRefusal.ProtocolVersion, $"protocol {protocol}, this server speaks {NetLimits.ProtocolVersion}");
                    return;
                }
            }
            catch (NetProtocolException ex)
            {
                Refuse(request, ConnectRefusal.BadRequest, ex.Message);
                return;
            }
            if (Settings.AppVersion != null && app != Settings.AppVersion)
            {
                Refuse(request, ConnectRefusal.AppVersion, $"app version '{app}', this server hosts '{Settings.AppVersion}'");
                return;
            }
            if (_lobbies.Values.Sum(l => l.ConnectionCount) >= Settings.MaxConnections)
            {
                Refuse(request, ConnectRefusal.ServerFull, "server full");
                return;
            }
            string address = request.RemoteHost;
            if (_perAddress.GetValueOrDefault(address) >= Settings.MaxConnectionsPerAddress)
            {
                Refuse(request, ConnectRefusal.ServerFull, $"{Settings.MaxConnectionsPerAddress} connections from {address} already");
                return;
            }
            var link = request.Accept();
            if (!_lobbies.TryGetValue(app, out var lobby)) _lobbies[app] = lobby = new Lobby(this, app);
            nick = NetNames.Clean(nick);
            var c = new Connection(link, _nextConnectionId++, app, nick, lobby, address, Settings, Now);
            Tally.Add(_perAddress, address, +1);
            link.Tag = c;
            lobby.Add(c);
            Log.Info($"connection {c.Id} ('{nick}', app {app}) from {request.RemoteAddress}");
            // Accept may report the connection before it returns; the welcome then waits for the tag.
            if (_connectedUntagged.Remove(link)) Welcome(c);
        }
    }

    readonly HashSet<IServerLink> _connectedUntagged = new();
    readonly Dictionary<string, int> _perAddress = new(StringComparer.Ordinal);

    void Welcome(Connection c)
    {
        var w = Writer();
        Protocol.WriteWelcome(w, Now);
        c.Send(w, DeliveryKind.ReliableOrdered);
    }

    void Refuse(IConnectionRequest request, ConnectRefusal why, string message)
    {
        Log.WarnLimited(request.RemoteAddress, "refused connection", $"refused connection from {request.RemoteAddress}: {message}");
        Interlocked.Increment(ref _rejected);
        request.Reject([(byte)why]);
    }

    void IServerTransportEvents.Connected(IServerLink link)
    {
        lock (_gate)
        {
            if (link.Tag is Connection c) Welcome(c);
            else _connectedUntagged.Add(link);
        }
        _transport.Flush();
    }

    void IServerTransportEvents.Disconnected(IServerLink link, LinkClosed why)
    {
        lock (_gate)
        {
            _connectedUntagged.Remove(link);
            if (link.Tag is not Connection c || c.Closed) return;
            Close(c);
            Log.Info($"connection {c.Id} ('{c.NickName}') closed: {why}");
        }
        _transport.Flush();
    }

    /// <summary>Takes the connection out of its room and lobby (under the server's lock); its link is closed by whoever called.</summary>
    void Close(Connection c)
    {
        if (c.Room is { } room)
            lock (room.Gate)
            {
                c.Closed = true;
                room.Leave(c);
            }
        c.Closed = true;
        c.Lobby.Remove(c);
        Tally.Add(_perAddress, c.Address, -1);
    }

    /// <summary>Whether the message fits the connection's budget; beyond it, dropped, and a flood closes the connection.</summary>
    bool WithinBudget(Connection c, IServerLink link, int bytes)
    {
        var s = Settings;
        switch (c.Take(bytes, Now))
        {
            case Connection.Budget.Within:
                return true;
            case Connection.Budget.Dropped:
                Interlocked.Increment(ref _rejected);
                Log.WarnLimited(c.LogSender, "over budget", $"dropped a message from {c.Label}: over {s.MessagesPerSecond} messages or {s.BytesPerSecond} bytes a second beyond a burst of {s.MessageBurst} or {s.ByteBurst}");
                return false;
            default:
                Interlocked.Increment(ref _rejected);
                Log.Warn($"closed {c.Label}: {s.DropsBeforeDisconnect} messages over budget within {s.FloodWindowSeconds:0.#} s");
                lock (_gate)
                {
                    if (!c.Closed) Close(c);
                    link.Close();
                }
                return false;
        }
    }

    void IServerTransportEvents.Received(IServerLink link, ReadOnlySpan<byte> data, DeliveryKind kind)
    {
        if (_stopped || link.Tag is not Connection c || c.Closed) return;
        if (_outsideRooms == null)
        {
            Handle(c, link, data, kind);
            _transport.Flush();
            return;
        }
        var message = Inbound.Copy(c, link, data, kind);
        WorkQueue queue;
        lock (c.Inbox)
        {
            // While some of its messages wait, a connection's next one queues behind them, so its order holds
            // when it moves into or out of a room; after that, it goes where the connection is now.
            if (c.Pending++ == 0) c.Queue = c.Room?.Queue ?? _outsideRooms;
            queue = c.Queue!;
        }
        queue.Post(message);
    }

    /// <summary>Handles one queued message, then lets its connection's next one go elsewhere if it must.</summary>
    internal void Run(Inbound message)
    {
        var c = message.Connection;
        try
        {
            Handle(c, message.Link, message.Data, message.Kind);
        }
        catch (Exception ex)
        {
            Log.WarnLimited(c.LogSender, "fault", $"fault handling a message from {c.Label}: {ex}");
        }
        finally
        {
            message.Release();
            lock (c.Inbox) c.Pending--;
        }
    }

    /// <summary>Operations that move a connection into or out of a room or the lobby list: they take the server's lock too.</summary>
    static bool MovesConnection(ClientOp op) => op is ClientOp.JoinLobby or ClientOp.LeaveLobby or ClientOp.CreateRoom
        or ClientOp.JoinOrCreateRoom or ClientOp.JoinRoom or ClientOp.JoinRandomRoom or ClientOp.LeaveRoom;

    void Handle(Connection c, IServerLink link, ReadOnlySpan<byte> data, DeliveryKind kind)
    {
        if (_stopped || c.Closed) return;
        if (!WithinBudget(c, link, data.Length)) return;
        if (data.Length > NetLimits.MaxClientMessageBytes)
        {
            Refuse(c, data.Length > 0 ? (ClientOp)data[0] : 0, NetErrorCode.InvalidArgument, $"message of {data.Length} bytes is over the limit of {NetLimits.MaxClientMessageBytes}", reply: false);
            return;
        }
        ClientOp op = data.Length > 0 ? (ClientOp)data[0] : 0;
        // Only the connection's own messages, which run one at a time, put it in a room; closing takes it out.
        var room = c.Room;
        if (room != null && !MovesConnection(op))
        {
            lock (room.Gate)
            {
                if (c.Room == room)
                {
                    Guarded(c, op, data, kind);
                    return;
                }
            }
        }
        lock (_gate)
        {
            room = c.Room;
            if (room == null) Guarded(c, op, data, kind);
            else lock (room.Gate) Guarded(c, op, data, kind);
        }
    }

    void Guarded(Connection c, ClientOp op, ReadOnlySpan<byte> data, DeliveryKind kind)
    {
        if (_stopped || c.Closed) return;
        try
        {
            Dispatch(c, data, kind);
        }
        catch (NetProtocolException ex)
        {
            Refuse(c, op, NetErrorCode.InvalidArgument, $"malformed message dropped: {ex.Message}", reply: false);
        }
        catch (Exception ex)
        {
            // A fault of ours must not take the room down either; it is logged for fixing.
            Log.WarnLimited(c.LogSender, "fault", $"fault handling {op} from {c.Label}: {ex}");
        }
    }

    void FlushLobbies()
    {
        lock (_gate)
        {
            if (_stopped) return;
            foreach (var lobby in _lobbies.Values) lobby.Flush();
            Log.Tick();
        }
        _transport.Flush();
    }

    public void Stop()
    {
        lock (_gate)
        {
            if (_stopped) return;
            _stopped = true;
        }
        _lobbyTimer.Dispose();
        _transport.Stop();
        Log.Info("stopped");
    }

    public void Dispose() => Stop();
}
