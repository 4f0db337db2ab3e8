using System.Collections.Concurrent;

namespace Platform.Net;

public enum NetClientState
{
    Disconnected,
    Connecting,
    /// <summary>Transport up, waiting for the server's welcome.</summary>
    Connected,
    /// <summary>Ready for lobby and room operations.</summary>
    ConnectedToServer,
    Joining,
    InRoom,
    Leaving,
}

public sealed class NetClientSettings
{
    public int DisconnectTimeoutMs { get; init; } = 10000;
    /// <summary>How long to keep asking an unanswering server before reporting <see cref="DisconnectCause.ConnectFailed"/>.</summary>
    public int ConnectTimeoutMs { get; init; } = 5000;
    public double PingIntervalSeconds { get; init; } = 2;
    /// <summary>How links to servers are made; UDP unless a test gives its own network.</summary>
    public IClientTransport Transport { get; init; } = LiteNetClientTransport.Instance;
    /// <summary>This side's clock in seconds for network time; the machine's unless a test gives its own.</summary>
    public Func<double>? LocalTime { get; init; }
    /// <summary>Where warnings of this client go (the game points it at its log).</summary>
    public Action<string>? Logger { get; init; }
}

/// <summary>
/// The client side of a connection to the room server. The transport's threads only decode and
/// queue; state changes and every callback happen in <see cref="Poll"/>, which the owner calls on
/// its main thread once per frame.
/// </summary>
public sealed partial class NetClient : IDisposable
{
    /// <summary>One connection attempt; what an older one still delivers is ignored.</summary>
    sealed class Session(NetClient client) : IClientLinkEvents
    {
        public IClientLink Link = null!;
        /// <summary>Disconnect was called: only its own notice is still dispatched.</summary>
        public bool Closing;

        void IClientLinkEvents.Connected() => client._incoming.Enqueue(new TransportUp(this));
        void IClientLinkEvents.Disconnected(LinkClosed why, ReadOnlySpan<byte> rejectData) => client._incoming.Enqueue(new TransportDown(this, CauseOf(why, rejectData)));
        void IClientLinkEvents.Received(ReadOnlySpan<byte> data) => client.Receive(this, data);
    }

    abstract record Incoming(Session Session);
    sealed record TransportUp(Session Session) : Incoming(Session);
    sealed record TransportDown(Session Session, DisconnectCause Cause, bool Requested = false) : Incoming(Session);
    sealed record Message(Session Session, Protocol.Header Header, object? Body, double LocalTime) : Incoming(Session);

    readonly ConcurrentQueue<Incoming> _incoming = new();
    readonly NetClientSettings _settings;
    readonly NetworkClock _clock;
    readonly PacketWriter _writer = new(512);
    readonly object _sendLock = new();
    Session? _session;
    bool _sentSinceFlush;
    double _lastPing = double.NegativeInfinity;
    string _nickName = "";

    public NetClient(NetClientSettings? settings = null)
    {
        _settings = settings ?? new NetClientSettings();
        _clock = new NetworkClock(_settings.LocalTime);
    }

    public NetClientState State { get; private set; }
    public DisconnectCause LastDisconnectCause { get; private set; }
    public string? AppVersion { get; private set; }
    public bool IsConnected => State >= NetClientState.Connected;
    public bool IsConnectedAndReady => State >= NetClientState.ConnectedToServer;
    public bool InLobby { get; private set; }
    public bool InRoom => CurrentRoom != null;
    public NetRoom? CurrentRoom { get; private set; }
    public NetPlayer? LocalPlayer { get; private set; }
    public int LocalActor => LocalPlayer?.ActorNumber ?? 0;
    public bool IsMasterClient => CurrentRoom != null && CurrentRoom.MasterClientId == LocalActor;

    /// <summary>This player's properties outside a room; they go with the player into the next room.</summary>
    public NetTable LocalProperties { get; private set; } = new();

    public NetworkClock Clock => _clock;
    /// <summary>The server's time in seconds, estimated from ping round trips.</summary>
    public double ServerTime => _clock.ServerTime;
    public int RoundTripMs => _clock.RoundTripMs;

    /// <summary>
    /// The name asked for, cleaned as the server cleans it; in a room, the name the room gave this player (with a
    /// suffix when another player there holds the same one).
    /// </summary>
    public string NickName
    {
        get => LocalPlayer?.NickName ?? _nickName;
        set
        {
            _nickName = NetNames.Clean(value);
            if (IsConnectedAndReady) Send(w => Protocol.WriteSetNickname(w, _nickName));
        }
    }

    // ---- connecting ----

    /// <summary>Starts connecting; <see cref="OnConnected"/> and <see cref="OnConnectedToMaster"/> follow from <see cref="Poll"/>, or <see cref="OnDisconnected"/>.</summary>
    public bool Connect(string host, int port, string appVersion)
    {
        if (_session is { Closing: true }) Handle(new TransportDown(_session, DisconnectCause.ClientDisconnect, Requested: true));
        if (State != NetClientState.Disconnected) return false;
        if (string.IsNullOrEmpty(appVersion) || appVersion.Length > NetLimits.MaxNameLength) throw new ArgumentException("app version must be 1 to 64 characters", nameof(appVersion));
        AppVersion = appVersion;
        var request = new PacketWriter();
        Protocol.WriteConnectRequest(request, appVersion, _nickName);
        var s = new Session(this);
        var link = _settings.Transport.Connect(host, port, request.Span, new ClientLinkOptions(_settings.ConnectTimeoutMs, _settings.DisconnectTimeoutMs), s);
        if (link == null)
        {
            Warn("could not open a socket");
            return false;
        }
        s.Link = link;
        _session = s;
        State = NetClientState.Connecting;
        LastDisconnectCause = DisconnectCause.None;
        _clock.Reset();
        return true;
    }

    /// <summary>Closes the connection; <see cref="OnDisconnected"/> follows from the next <see cref="Poll"/>.</summary>
    public void Disconnect()
    {
        var s = _session;
        if (s == null || s.Closing) return;
        s.Closing = true;
        _incoming.Enqueue(new TransportDown(s, DisconnectCause.ClientDisconnect, Requested: true));
        s.Link.Close(notify: true);
    }

    static DisconnectCause CauseOf(LinkClosed why, ReadOnlySpan<byte> rejectData) => why switch
    {
        LinkClosed.Rejected => (ConnectRefusal)(rejectData.Length > 0 ? rejectData[0] : (byte)0) switch
        {
            ConnectRefusal.ProtocolVersion or ConnectRefusal.AppVersion => DisconnectCause.IncompatibleVersion,
            ConnectRefusal.ServerFull => DisconnectCause.ServerFull,
            _ => DisconnectCause.InvalidRequest,
        },
        LinkClosed.ConnectFailed => DisconnectCause.ConnectFailed,
        LinkClosed.Timeout => DisconnectCause.Timeout,
        LinkClosed.ClosedHere => DisconnectCause.ClientDisconnect,
        _ => DisconnectCause.ServerDisconnect,
    };

    // ---- receiving (the transport's thread) ----

    void Receive(Session s, ReadOnlySpan<byte> data)
    {
        double local = _clock.LocalTime;
        try
        {
            if (data.Length > NetLimits.MaxServerMessageBytes) throw new NetProtocolException("message over the size limit");
            var r = new PacketReader(data);
            var header = Protocol.ReadHeader(ref r);
            var body = DecodeBody(ref r, header);
            r.ExpectEnd();
            _incoming.Enqueue(new Message(s, header, body, local));
        }
        catch (NetProtocolException ex)
        {
            Warn($"dropped a malformed server message: {ex.Message}");
        }
        catch (Exception ex)
        {
            // Never let a fault escape into the transport's thread, which would stop all receiving.
            Warn($"dropped a server message that could not be read: {ex}");
        }
    }

    static object? DecodeBody(ref PacketReader r, in Protocol.Header h) => h.Kind switch
    {
        ServerMsg.Welcome or ServerMsg.LobbyJoined or ServerMsg.LobbyLeft or ServerMsg.LeftRoom => null,
        ServerMsg.Pong => Protocol.ReadPong(ref r),
        ServerMsg.OpFailed => Protocol.ReadOpFailed(ref r),
        ServerMsg.RoomList => Protocol.ReadRoomList(ref r),
        ServerMsg.LobbyStats => Protocol.ReadLobbyStats(ref r),
        ServerMsg.JoinedRoom => Protocol.ReadJoinedRoom(ref r),
        ServerMsg.PlayerEntered => Protocol.ReadPlayerEntered(ref r),
        ServerMsg.PlayerLeft => Protocol.ReadPlayerLeft(ref r),
        ServerMsg.MasterChanged => Protocol.ReadMasterChanged(ref r),
        ServerMsg.RoomProperties => Protocol.ReadRoomProperties(ref r),
        ServerMsg.RoomFlags => Protocol.ReadRoomFlags(ref r),
        ServerMsg.PlayerProperties => Protocol.ReadPlayerProperties(ref r),
        ServerMsg.Event => Protocol.ReadEvent(ref r),
        ServerMsg.Instantiated => Protocol.ReadInstantiated(ref r, h.Time),
        ServerMsg.Destroyed => Protocol.ReadDestroyed(ref r),
        ServerMsg.Rpc => Protocol.ReadRpcCall(ref r, h),
        ServerMsg.Stream => Protocol.ReadStreamData(ref r),
        ServerMsg.OwnerChanged => Protocol.ReadOwnerChanged(ref r),
        ServerMsg.SceneLoad => Protocol.ReadSceneLoad(ref r),
        _ => throw new NetProtocolException($"unknown message kind {(byte)h.Kind}"),
    };

    // ---- the owner's thread ----

    /// <summary>
    /// Dispatches what arrived since the last call, at most <paramref name="maxMessages"/> of it (the rest waits,
    /// in order, for the next call), keeps the clock in sync and flushes sends.
    /// </summary>
    public void Poll(int maxMessages = int.MaxValue)
    {
        for (int n = 0; n < maxMessages && _incoming.TryDequeue(out var item); n++)
        {
            if (item.Session != _session) continue;
            if (item.Session.Closing && item is not TransportDown { Requested: true }) continue;
            Handle(item);
        }
        if (IsConnectedAndReady)
        {
            double now = _clock.LocalTime;
            double interval = _clock.Samples < 4 ? 0.1 : _settings.PingIntervalSeconds;
            if (now - _lastPing >= interval)
            {
                _lastPing = now;
                Send(w => Protocol.WritePing(w, now), DeliveryKind.Unreliable);
            }
        }
        Flush();
    }

    /// <summary>Pushes queued sends onto the wire now instead of at the transport's next tick.</summary>
    public void Flush()
    {
        if (!_sentSinceFlush) return;
        _sentSinceFlush = false;
        _session?.Link.Flush();
    }

    // ---- sending ----

    /// <summary>Builds and sends one message; false when not connected or too large (the message is dropped with a warning).</summary>
    bool Send(Action<PacketWriter> build, DeliveryKind kind = DeliveryKind.ReliableOrdered)
    {
        var link = _session?.Link;
        if (link == null || _session!.Closing || State < NetClientState.ConnectedToServer) return false;
        lock (_sendLock)
        {
            _writer.Reset();
            build(_writer);
            if (_writer.Length > NetLimits.MaxClientMessageBytes)
            {
                Warn($"message of {_writer.Length} bytes not sent: over the limit of {NetLimits.MaxClientMessageBytes}");
                return false;
            }
            Delivery.Send(link, _writer, kind);
            _sentSinceFlush = true;
        }
        return true;
    }

    /// <summary>The link of the current connection attempt, if any (tools and tests).</summary>
    public IClientLink? Link => _session?.Link;

    /// <summary>Messages received and not yet dispatched.</summary>
    internal int Pending => _incoming.Count;

    /// <summary>Sends bytes as they are (tests use it to play a misbehaving client).</summary>
    internal bool SendRaw(ReadOnlySpan<byte> bytes, DeliveryKind kind = DeliveryKind.ReliableOrdered)
    {
        var link = _session?.Link;
        if (link == null) return false;
        link.Send(bytes, kind);
        _sentSinceFlush = true;
        return true;
    }

    void Warn(string message) => (_settings.Logger ?? (m => Console.Error.WriteLine(m)))("[NetClient] " + message);

    /// <summary>Closes the connection without dispatching anything further.</summary>
    public void Dispose()
    {
        var s = _session;
        _session = null;
        s?.Link.Close(notify: true);
        State = NetClientState.Disconnected;
        CurrentRoom = null;
        LocalPlayer = null;
        InLobby = false;
    }
}
