using System.Diagnostics;
using System.Net;
using LiteNetLib;

namespace Platform.Net.Server;

/// <summary>
/// The room server. Takes LiteNetLib's callbacks on its own threads and runs all room logic
/// under one lock; never trusts a client with who it is, what it owns or how large its data is.
/// Embedded by the game (<see cref="StartLoopback"/>) or hosted by the RoomServer program.
/// </summary>
public sealed partial class NetServer : IDisposable
{
    readonly EventBasedNetListener _listener = new();
    readonly NetManager _manager;
    readonly object _gate = new();
    readonly Stopwatch _clock = Stopwatch.StartNew();
    readonly Dictionary<string, Lobby> _lobbies = new(StringComparer.Ordinal);
    readonly PacketWriter _writer = new(1024);
    readonly Timer _lobbyTimer;
    int _nextConnectionId = 1;
    long _rejected;
    bool _stopped;

    public ServerSettings Settings { get; }
    public ServerLog Log { get; } = new();
    public IPAddress Address { get; }
    public int Port => _manager.LocalPort;

    /// <summary>Seconds since the server started; every message a client gets is stamped with it.</summary>
    public double Now => _clock.Elapsed.TotalSeconds;

    /// <summary>Messages refused or dropped as malformed, oversized or not allowed.</summary>
    public long RejectedMessages => Interlocked.Read(ref _rejected);

    NetServer(IPAddress address, int port, ServerSettings settings)
    {
        Settings = settings;
        Address = address;
        Log.EchoToConsole = settings.LogToConsole;
        _manager = new NetManager(_listener)
        {
            AutoRecycle = true,
            UnsyncedEvents = true,
            IPv6Enabled = false,
            DisconnectTimeout = settings.DisconnectTimeoutMs,
            // LiteNetLib would reassemble up to 64 MB; allow only what a client message may be.
            MaxFragmentsCount = (ushort)(NetLimits.MaxClientMessageBytes / 512 + 8),
        };
        _listener.ConnectionRequestEvent += OnConnectionRequest;
        _listener.PeerConnectedEvent += OnPeerConnected;
        _listener.PeerDisconnectedEvent += OnPeerDisconnected;
        _listener.NetworkReceiveEvent += OnReceive;
        if (!_manager.Start(address, IPAddress.IPv6Any, port))
            throw new InvalidOperationException($"the room server could not listen on {address}:{port}");
        _lobbyTimer = new Timer(_ => FlushLobbies(), null, settings.LobbyUpdateIntervalMs, settings.LobbyUpdateIntervalMs);
        Log.Info($"listening on {address}:{Port}" + (settings.AppVersion != null ? $" for app version {settings.AppVersion}" : ""));
    }

    public static NetServer Start(IPAddress address, int port, ServerSettings? settings = null) =>
        new(address, port, settings ?? new ServerSettings());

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
                if (lobby.Find(name) is { } r) return new RoomStats(r.Name, r.PlayerCount, r.MaxPlayers, r.Master, r.ObjectCount, r.CachedItems, r.Scene);
            return null;
        }
    }

    // ---- used by rooms and lobbies (under the lock) ----

    /// <summary>The shared message buffer, emptied. Only valid until the next call.</summary>
    internal PacketWriter Writer()
    {
        _writer.Reset();
        return _writer;
    }

    /// <summary>Refuses an operation: tells the client (unless <paramref name="reply"/> is false) and logs it when it looks like misuse.</summary>
    internal void Refuse(Connection c, ClientOp op, NetErrorCode code, string message, bool log = true, bool reply = true)
    {
        if (log)
        {
            if (c.ShouldLogRejection(out bool last))
                Log.Warn($"rejected {op} from {c.Label}: {message}" + (last ? " (further rejections from this client are not logged)" : ""));
            Interlocked.Increment(ref _rejected);
        }
        if (!reply) return;
        var w = Writer();
        Protocol.WriteOpFailed(w, Now, op, code, message);
        c.Send(w, DeliveryMethod.ReliableOrdered);
    }

    // ---- transport ----

    void OnConnectionRequest(ConnectionRequest request)
    {
        lock (_gate)
        {
            if (_stopped) { request.RejectForce(); return; }
            var data = request.Data;
            string app, nick;
            try
            {
                var r = new PacketReader(data.RawData.AsSpan(data.Position, data.AvailableBytes));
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
            var peer = request.Accept();
            if (!_lobbies.TryGetValue(app, out var lobby)) _lobbies[app] = lobby = new Lobby(this, app);
            var c = new Connection(peer, _nextConnectionId++, app, nick, lobby);
            peer.Tag = c;
            lobby.Add(c);
            Log.Info($"connection {c.Id} ('{nick}', app {app}) from {request.RemoteEndPoint}");
            // Accept may report the connection before it returns; the welcome then waits for the tag.
            if (_connectedUntagged.Remove(peer)) Welcome(c);
        }
    }

    readonly HashSet<NetPeer> _connectedUntagged = new();

    void Welcome(Connection c)
    {
        var w = Writer();
        Protocol.WriteWelcome(w, Now);
        c.Send(w, DeliveryMethod.ReliableOrdered);
    }

    void Refuse(ConnectionRequest request, ConnectRefusal why, string message)
    {
        Log.Warn($"refused connection from {request.RemoteEndPoint}: {message}");
        Interlocked.Increment(ref _rejected);
        request.Reject([(byte)why]);
    }

    void OnPeerConnected(NetPeer peer)
    {
        lock (_gate)
        {
            if (peer.Tag is Connection c) Welcome(c);
            else _connectedUntagged.Add(peer);
        }
        _manager.TriggerUpdate();
    }

    void OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        lock (_gate)
        {
            _connectedUntagged.Remove(peer);
            if (peer.Tag is not Connection c || c.Closed) return;
            c.Closed = true;
            c.Room?.Leave(c);
            c.Lobby.Remove(c);
            Log.Info($"connection {c.Id} ('{c.NickName}') closed: {info.Reason}");
        }
        _manager.TriggerUpdate();
    }

    void OnReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        lock (_gate)
        {
            if (_stopped || peer.Tag is not Connection c || c.Closed) return;
            var data = reader.RawData.AsSpan(reader.Position, reader.AvailableBytes);
            if (data.Length > NetLimits.MaxClientMessageBytes)
            {
                Refuse(c, data.Length > 0 ? (ClientOp)data[0] : 0, NetErrorCode.InvalidArgument, $"message of {data.Length} bytes is over the limit of {NetLimits.MaxClientMessageBytes}", reply: false);
                return;
            }
            ClientOp op = data.Length > 0 ? (ClientOp)data[0] : 0;
            try
            {
                Dispatch(c, data, method);
            }
            catch (NetProtocolException ex)
            {
                Refuse(c, op, NetErrorCode.InvalidArgument, $"malformed message dropped: {ex.Message}", reply: false);
            }
            catch (Exception ex)
            {
                // A fault of ours must not take the room down either; it is logged for fixing.
                Log.Warn($"fault handling {op} from {c.Label}: {ex}");
            }
        }
        _manager.TriggerUpdate();
    }

    void FlushLobbies()
    {
        lock (_gate)
        {
            if (_stopped) return;
            foreach (var lobby in _lobbies.Values) lobby.Flush();
        }
        _manager.TriggerUpdate();
    }

    public void Stop()
    {
        lock (_gate)
        {
            if (_stopped) return;
            _stopped = true;
        }
        _lobbyTimer.Dispose();
        _manager.Stop(sendDisconnectMessages: true);
        Log.Info("stopped");
    }

    public void Dispose() => Stop();
}
