using Platform.Net;
using Platform.Net.Server;

namespace Platform.Testing;

/// <summary>
/// A network that lives in the test: links between clients and real room servers that carry bytes one hop per
/// <see cref="Step"/>, on a fake clock that the same steps advance. Nothing is lost; quiet links time out on the
/// fake clock as UDP ones would on the real one.
/// </summary>
public sealed class InMemoryNetwork : NetNetwork, IClientTransport
{
    public const string DefaultHost = "127.0.0.1";
    /// <summary>What a UDP datagram of ours carries at most (LiteNetLib's MTU less its header).</summary>
    const int MaxDatagram = 1020;
    const int FirstFreePort = 40000;

    readonly Dictionary<(string host, int port), Listener> _listeners = new();
    readonly List<(double due, Action act)> _timers = new();
    readonly List<Ticker> _tickers = new();
    List<Action> _inFlight = new();
    int _nextPort = FirstFreePort;
    int _nextLink;

    /// <summary>Links opened while this is set come from this address; otherwise each link has an address of its own.</summary>
    public string? ClientAddress { get; set; }

    public InMemoryNetwork() => Embedded = new EmbeddedServer((port, settings) => StartServer(settings, port));

    /// <summary>Seconds of fake time since the network was made.</summary>
    public double Now { get; private set; }

    public override IClientTransport Transport => this;
    public override Func<double>? LocalTime => () => Now;
    public override EmbeddedServer Embedded { get; }

    /// <summary>Servers started on this network and still running.</summary>
    public IEnumerable<NetServer> Servers => _listeners.Values.Select(l => l.Server!);

    /// <summary>
    /// A real room server listening on <paramref name="host"/>:<paramref name="port"/> (0: a free port). Throws
    /// <see cref="InvalidOperationException"/> when the port is taken, as a socket would.
    /// </summary>
    public NetServer StartServer(ServerSettings? settings = null, int port = 0, string host = DefaultHost)
    {
        settings ??= new ServerSettings();
        if (port == 0)
            while (_listeners.ContainsKey((host, _nextPort))) _nextPort++;
        var listener = new Listener(this, host, port == 0 ? _nextPort++ : port, settings.DisconnectTimeoutMs);
        var server = NetServer.Start(listener, new Clock(this), settings);
        listener.Server = server;
        return server;
    }

    /// <summary>
    /// One frame of the network: what was sent since the last step arrives, links that went quiet time out, and
    /// the servers' timers tick.
    /// </summary>
    public void Step(double seconds)
    {
        Now += seconds;
        var batch = _inFlight;
        _inFlight = new List<Action>();
        foreach (var deliver in batch) deliver();
        for (int i = 0; i < _timers.Count;)
        {
            if (_timers[i].due > Now + 1e-9) { i++; continue; }
            var act = _timers[i].act;
            _timers.RemoveAt(i);
            act();
            i = 0;
        }
        foreach (var t in _tickers.ToArray()) t.Tick(Now);
    }

    /// <summary>The link of <paramref name="client"/> goes silent both ways: each side sees a timeout after its own disconnect timeout.</summary>
    public void CutLink(NetClient client)
    {
        if (client.Link is ClientLink { IsOpen: true } link) link.Cut();
    }

    void Later(Action deliver) => _inFlight.Add(deliver);

    void After(int ms, Action act) => _timers.Add((Now + ms / 1000.0, act));

    static int MaxSingle(DeliveryKind kind) => kind == DeliveryKind.ReliableOrdered ? NetLimits.MaxServerMessageBytes : MaxDatagram;

    IClientLink? IClientTransport.Connect(string host, int port, ReadOnlySpan<byte> request, ClientLinkOptions options, IClientLinkEvents events)
    {
        int n = ++_nextLink;
        var link = new ClientLink(this, events, options) { Address = ClientAddress ?? $"10.{n >> 16 & 255}.{n >> 8 & 255}.{n & 255}", Id = n };
        var data = request.ToArray();
        Later(() =>
        {
            if (link.Closed) return;
            if (_listeners.TryGetValue((host, port), out var listener)) listener.Request(link, data);
            else After(options.ConnectTimeoutMs, () => link.Fail(LinkClosed.ConnectFailed, []));
        });
        return link;
    }

    /// <summary>The client's end of a link.</summary>
    sealed class ClientLink(InMemoryNetwork net, IClientLinkEvents events, ClientLinkOptions options) : IClientLink
    {
        public ServerLink? Peer;
        public string Address = "";
        public int Id;
        public bool Connecting = true;
        public bool Closed;
        bool _cut;

        public bool IsOpen => !Closed && !Connecting;

        public void Send(ReadOnlySpan<byte> data, DeliveryKind kind)
        {
            if (Closed || Connecting || _cut || Peer == null) return;
            var copy = data.ToArray();
            var peer = Peer;
            net.Later(() => peer.Deliver(copy, kind));
        }

        public int MaxSinglePacketSize(DeliveryKind kind) => MaxSingle(kind);

        public void Flush() { }

        public void Close(bool notify)
        {
            if (Closed) return;
            Closed = true;
            var peer = Peer;
            if (peer == null || peer.Closed || _cut) return;
            if (notify) net.Later(() => peer.Lost(LinkClosed.ClosedThere));
            else net.After(peer.TimeoutMs, () => peer.Lost(LinkClosed.Timeout));
        }

        public void Opened(ServerLink peer)
        {
            if (Closed) { peer.Lost(LinkClosed.ClosedThere); return; }
            Peer = peer;
            Connecting = false;
            events.Connected();
        }

        public void Deliver(byte[] data)
        {
            if (!Closed && !_cut) events.Received(data);
        }

        /// <summary>The link ends from the far side or the network; reported unless this side closed it first.</summary>
        public void Fail(LinkClosed why, byte[] data)
        {
            if (Closed) return;
            Closed = true;
            Connecting = false;
            events.Disconnected(why, data);
        }

        public void Cut()
        {
            _cut = true;
            net.After(options.DisconnectTimeoutMs, () => Fail(LinkClosed.Timeout, []));
            if (Peer is { } peer) net.After(peer.TimeoutMs, () => peer.Lost(LinkClosed.Timeout));
        }

        public bool IsCut => _cut;
    }

    /// <summary>The server's end of a link.</summary>
    sealed class ServerLink(Listener listener, ClientLink client) : IServerLink
    {
        public object? Tag { get; set; }
        public bool Closed;
        public int TimeoutMs => listener.DisconnectTimeoutMs;
        public ClientLink Client => client;

        public void Send(ReadOnlySpan<byte> data, DeliveryKind kind)
        {
            if (Closed || client.IsCut) return;
            var copy = data.ToArray();
            listener.Net.Later(() => client.Deliver(copy));
        }

        public int MaxSinglePacketSize(DeliveryKind kind) => MaxSingle(kind);

        public void Close()
        {
            if (Closed) return;
            Closed = true;
            listener.Links.Remove(this);
            listener.Net.Later(() => client.Fail(LinkClosed.ClosedThere, []));
        }

        public void Deliver(byte[] data, DeliveryKind kind)
        {
            if (!Closed && !listener.Stopped) listener.Events!.Received(this, data, kind);
        }

        public void Lost(LinkClosed why)
        {
            if (Closed || listener.Stopped) return;
            Closed = true;
            listener.Links.Remove(this);
            listener.Events!.Disconnected(this, why);
        }
    }

    /// <summary>A server's place on the network.</summary>
    sealed class Listener(InMemoryNetwork net, string host, int port, int disconnectTimeoutMs) : IServerTransport
    {
        public readonly InMemoryNetwork Net = net;
        public readonly int DisconnectTimeoutMs = disconnectTimeoutMs;
        public readonly List<ServerLink> Links = new();
        public IServerTransportEvents? Events;
        public NetServer? Server;
        public bool Stopped;

        public int Port => port;

        public bool SendsFromAnyThread => false;

        public void Start(IServerTransportEvents events)
        {
            if (Net._listeners.ContainsKey((host, port))) throw new InvalidOperationException($"port {port} on {host} is in use");
            Events = events;
            Net._listeners[(host, port)] = this;
        }

        public void Flush() { }

        public void Stop()
        {
            if (Stopped) return;
            Stopped = true;
            Net._listeners.Remove((host, port));
            foreach (var link in Links)
            {
                link.Closed = true;
                var client = link.Client;
                Net.Later(() => client.Fail(LinkClosed.ClosedThere, []));
            }
            Links.Clear();
        }

        public void Request(ClientLink client, byte[] data)
        {
            var request = new ConnectionRequest(this, client, data);
            Events!.ConnectionRequested(request);
            if (request.Accepted is { } link) Events.Connected(link);
        }

        sealed class ConnectionRequest(Listener listener, ClientLink client, byte[] data) : IConnectionRequest
        {
            public ServerLink? Accepted;
            public ReadOnlySpan<byte> Data => data;
            public string RemoteAddress => $"{client.Address}:{client.Id}";
            public string RemoteHost => client.Address;

            public IServerLink Accept()
            {
                var link = Accepted = new ServerLink(listener, client);
                listener.Links.Add(link);
                listener.Net.Later(() => client.Opened(link));
                return link;
            }

            public void Reject(ReadOnlySpan<byte> reason)
            {
                var copy = reason.ToArray();
                listener.Net.Later(() => client.Fail(LinkClosed.Rejected, copy));
            }

            public void RejectForce() => Reject([]);
        }
    }

    sealed class Clock(InMemoryNetwork net) : IServerClock
    {
        readonly double _start = net.Now;

        public double Now => net.Now - _start;

        public IDisposable Every(int intervalMs, Action tick)
        {
            var t = new Ticker(net, intervalMs / 1000.0, tick);
            net._tickers.Add(t);
            return t;
        }
    }

    /// <summary>A repeating timer on the fake clock; like a thread-pool timer it does not catch up on missed ticks.</summary>
    sealed class Ticker(InMemoryNetwork net, double interval, Action tick) : IDisposable
    {
        double _due = net.Now + interval;

        public void Tick(double now)
        {
            if (now + 1e-9 < _due) return;
            _due += interval;
            if (_due <= now) _due = now + interval;
            tick();
        }

        public void Dispose() => net._tickers.Remove(this);
    }
}
