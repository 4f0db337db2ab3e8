using System.Net;
using System.Runtime.CompilerServices;
using LiteNetLib;

namespace Platform.Net.Server;

/// <summary>UDP through LiteNetLib. Its callbacks run on LiteNetLib's own threads (unsynced events).</summary>
public sealed class LiteNetServerTransport : IServerTransport
{
    readonly EventBasedNetListener _listener = new();
    readonly NetManager _manager;
    readonly IPAddress _address;
    readonly int _port;
    readonly ConditionalWeakTable<NetPeer, Link> _links = new();

    public LiteNetServerTransport(IPAddress address, int port, int disconnectTimeoutMs)
    {
        _address = address;
        _port = port;
        _manager = new NetManager(_listener)
        {
            AutoRecycle = true,
            UnsyncedEvents = true,
            IPv6Enabled = false,
            DisconnectTimeout = disconnectTimeoutMs,
            // LiteNetLib would reassemble up to 64 MB; allow only what a client message may be.
            MaxFragmentsCount = (ushort)(NetLimits.MaxClientMessageBytes / 512 + 8),
        };
    }

    public int Port => _manager.LocalPort;

    /// <summary>LiteNetLib queues a peer's sends under that peer's own locks.</summary>
    public bool SendsFromAnyThread => true;

    public void Start(IServerTransportEvents events)
    {
        _listener.ConnectionRequestEvent += r => events.ConnectionRequested(new Request(this, r));
        _listener.PeerConnectedEvent += p => events.Connected(LinkOf(p));
        _listener.PeerDisconnectedEvent += (p, info) => events.Disconnected(LinkOf(p), info.Reason switch
        {
            DisconnectReason.Timeout => LinkClosed.Timeout,
            DisconnectReason.DisconnectPeerCalled => LinkClosed.ClosedHere,
            _ => LinkClosed.ClosedThere,
        });
        _listener.NetworkReceiveEvent += (p, reader, _, method) =>
            events.Received(LinkOf(p), reader.RawData.AsSpan(reader.Position, reader.AvailableBytes), LiteNetDelivery.KindOf(method));
        if (!_manager.Start(_address, IPAddress.IPv6Any, _port))
            throw new InvalidOperationException($"the room server could not listen on {_address}:{_port}");
    }

    public void Flush() => _manager.TriggerUpdate();

    public void Stop() => _manager.Stop(sendDisconnectMessages: true);

    Link LinkOf(NetPeer peer) => _links.GetValue(peer, p => new Link(p));

    sealed class Link(NetPeer peer) : IServerLink
    {
        public object? Tag { get; set; }
        public void Send(ReadOnlySpan<byte> data, DeliveryKind kind) => peer.Send(data, LiteNetDelivery.MethodOf(kind));
        public int MaxSinglePacketSize(DeliveryKind kind) => peer.GetMaxSinglePacketSize(LiteNetDelivery.MethodOf(kind));
        public void Close() => peer.Disconnect();
    }

    sealed class Request(LiteNetServerTransport transport, ConnectionRequest request) : IConnectionRequest
    {
        public ReadOnlySpan<byte> Data => request.Data.RawData.AsSpan(request.Data.Position, request.Data.AvailableBytes);
        public string RemoteAddress => request.RemoteEndPoint.ToString();
        public string RemoteHost => request.RemoteEndPoint.Address.ToString();
        public IServerLink Accept() => transport.LinkOf(request.Accept());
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
