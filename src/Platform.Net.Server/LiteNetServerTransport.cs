using System.Net;
using System.Net.Sockets;
using System.Runtime.CompilerServices;
using LiteNetLib;

namespace Platform.Net.Server;

/// <summary>
/// UDP through LiteNetLib. Its callbacks run on LiteNetLib's own threads (unsynced events). On Linux a busy machine
/// gets several managers on the one port, which the kernel shares out by sender, so no single logic thread has to
/// put every datagram on the wire.
/// </summary>
public sealed class LiteNetServerTransport : IServerTransport
{
    readonly Lane[] _lanes;
    readonly IPAddress _address;
    readonly int _port;
    readonly ConditionalWeakTable<NetPeer, Link> _links = new();

    /// <summary>One manager and what it still has to push out.</summary>
    sealed class Lane(NetManager manager, EventBasedNetListener listener)
    {
        public readonly NetManager Manager = manager;
        public readonly EventBasedNetListener Listener = listener;
        public int Unflushed;
    }

    /// <summary>A manager per four cores, up to four; one where the port cannot be shared out by sender.</summary>
    public static int DefaultManagers => OperatingSystem.IsLinux() ? Math.Clamp(Environment.ProcessorCount / 4, 1, 4) : 1;

    public LiteNetServerTransport(IPAddress address, int port, int disconnectTimeoutMs, int managers = 0)
    {
        _address = address;
        _port = port;
        int count = managers > 0 ? managers : DefaultManagers;
        _lanes = new Lane[count];
        for (int i = 0; i < count; i++)
        {
            var listener = new EventBasedNetListener();
            _lanes[i] = new Lane(new NetManager(listener)
            {
                AutoRecycle = true,
                UnsyncedEvents = true,
                IPv6Enabled = false,
                DisconnectTimeout = disconnectTimeoutMs,
                // LiteNetLib would reassemble up to 64 MB; allow only what a client message may be.
                MaxFragmentsCount = (ushort)(NetLimits.MaxClientMessageBytes / 512 + 8),
                ReuseAddress = count > 1,
            }, listener);
        }
    }

    public int Port => _lanes[0].Manager.LocalPort;

    /// <summary>LiteNetLib queues a peer's sends under that peer's own locks.</summary>
    public bool SendsFromAnyThread => true;

    public void Start(IServerTransportEvents events)
    {
        foreach (var lane in _lanes)
        {
            var l = lane.Listener;
            l.ConnectionRequestEvent += r => events.ConnectionRequested(new Request(this, lane, r));
            l.PeerConnectedEvent += p => events.Connected(LinkOf(p, lane));
            l.PeerDisconnectedEvent += (p, info) => events.Disconnected(LinkOf(p, lane), info.Reason switch
            {
                DisconnectReason.Timeout => LinkClosed.Timeout,
                DisconnectReason.DisconnectPeerCalled => LinkClosed.ClosedHere,
                _ => LinkClosed.ClosedThere,
            });
            l.NetworkReceiveEvent += (p, reader, _, method) =>
                events.Received(LinkOf(p, lane), reader.RawData.AsSpan(reader.Position, reader.AvailableBytes), LiteNetDelivery.KindOf(method));
        }
        if (_lanes.Length == 1)
        {
            if (!_lanes[0].Manager.Start(_address, IPAddress.IPv6Any, _port)) throw CannotListen(_port);
            return;
        }
        // Shared ports join only sockets that all ask to share: a plain socket first proves the port is nobody's
        // (for port 0 it finds one), so this server never lands on another's port.
        for (int attempt = 0; ; attempt++)
        {
            int port = FreePort(_port) ?? throw CannotListen(_port);
            if (_lanes.All(lane => lane.Manager.Start(_address, IPAddress.IPv6Any, port))) return;
            foreach (var lane in _lanes) lane.Manager.Stop(sendDisconnectMessages: false);
            // A port picked here may be taken before it is bound; another is tried.
            if (_port != 0 || attempt >= 20) throw CannotListen(port);
        }
    }

    InvalidOperationException CannotListen(int port) => new($"the room server could not listen on {_address}:{port}");

    /// <summary>The port if no socket holds it (with 0: one the system picks), else null.</summary>
    int? FreePort(int port)
    {
        using var probe = new Socket(_address.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
        try
        {
            probe.Bind(new IPEndPoint(_address, port));
            return ((IPEndPoint)probe.LocalEndPoint!).Port;
        }
        catch (SocketException)
        {
            return null;
        }
    }

    public void Flush()
    {
        foreach (var lane in _lanes)
            if (Interlocked.Exchange(ref lane.Unflushed, 0) != 0) lane.Manager.TriggerUpdate();
    }

    public void Stop()
    {
        foreach (var lane in _lanes) lane.Manager.Stop(sendDisconnectMessages: true);
    }

    Link LinkOf(NetPeer peer, Lane lane) => _links.GetValue(peer, p => new Link(p, lane));

    sealed class Link(NetPeer peer, Lane lane) : IServerLink
    {
        public object? Tag { get; set; }

        public void Send(ReadOnlySpan<byte> data, DeliveryKind kind)
        {
            peer.Send(data, LiteNetDelivery.MethodOf(kind));
            Volatile.Write(ref lane.Unflushed, 1);
        }

        public int MaxSinglePacketSize(DeliveryKind kind) => peer.GetMaxSinglePacketSize(LiteNetDelivery.MethodOf(kind));
        public void Close() => peer.Disconnect();
    }

    sealed class Request(LiteNetServerTransport transport, Lane lane, ConnectionRequest request) : IConnectionRequest
    {
        public ReadOnlySpan<byte> Data => request.Data.RawData.AsSpan(request.Data.Position, request.Data.AvailableBytes);
        public string RemoteAddress => request.RemoteEndPoint.ToString();
        public string RemoteHost => request.RemoteEndPoint.Address.ToString();
        public IServerLink Accept() => transport.LinkOf(request.Accept(), lane);
        public void Reject(ReadOnlySpan<byte> reason) => request.Reject(reason.ToArray());
        public void RejectForce() => request.RejectForce();
    }
}

/// <summary>Our delivery kinds in LiteNetLib's terms, for both ends' transports.</summary>
public static class LiteNetDelivery
{
    public static DeliveryMethod MethodOf(DeliveryKind kind) => kind switch
    {
        DeliveryKind.Unreliable => DeliveryMethod.Unreliable,
        DeliveryKind.Sequenced => DeliveryMethod.Sequenced,
        _ => DeliveryMethod.ReliableOrdered,
    };

    public static DeliveryKind KindOf(DeliveryMethod method) => method switch
    {
        DeliveryMethod.Unreliable => DeliveryKind.Unreliable,
        DeliveryMethod.Sequenced => DeliveryKind.Sequenced,
        _ => DeliveryKind.ReliableOrdered,
    };
}
