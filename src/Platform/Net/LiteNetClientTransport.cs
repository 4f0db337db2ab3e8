/*
 * Opens one UDP connection per Connect call and forwards what happens on it to the caller's
 * IClientLinkEvents. Connect wires the listener before starting the manager, sends the request
 * bytes as the connect payload, and wraps manager and peer in a Link, through which the caller
 * sends and closes. Library disconnect reasons pass through Why, which narrows them to LinkClosed
 * values. Callbacks can arrive before Connect has returned, so the events object must be ready
 * beforehand.
 */
using LiteNetLib;
using Platform.Net.Server;

namespace Platform.Net;

/// <summary>UDP through LiteNetLib: one manager per link, whose callbacks run on its own thread (unsynced events).</summary>
public sealed class LiteNetClientTransport : IClientTransport
{
    public static readonly LiteNetClientTransport Instance = new();

    const int ConnectRetryMs = 250;

    public IClientLink? Connect(string host, int port, ReadOnlySpan<byte> request, ClientLinkOptions options, IClientLinkEvents events)
    {
        var listener = new EventBasedNetListener();
        // The connect timeout becomes a number of tries: 5000 ms / 250 gives 20, and anything
        // under 250 ms still gets one. AutoRecycle takes a reader back once its handler returns,
        // so received spans are valid only during the callback.
        var manager = new NetManager(listener)
        {
            AutoRecycle = true,
            UnsyncedEvents = true,
            IPv6Enabled = false,
            DisconnectTimeout = options.DisconnectTimeoutMs,
            ReconnectDelay = ConnectRetryMs,
            MaxConnectAttempts = Math.Max(1, options.ConnectTimeoutMs / ConnectRetryMs),
            MaxFragmentsCount = (ushort)(NetLimits.MaxServerMessageBytes / 512 + 8),
        };
        listener.PeerConnectedEvent += _ => events.Connected();
        listener.PeerDisconnectedEvent += (_, info) =>
        {
            var data = info.AdditionalData;
            events.Disconnected(Why(info.Reason), data != null ? data.RawData.AsSpan(data.Position, data.AvailableBytes) : default);
        };
        listener.NetworkReceiveEvent += (_, reader, _, _) => events.Received(reader.RawData.AsSpan(reader.Position, reader.AvailableBytes));
        // Null means the socket could not start; no event is raised for it.
        if (!manager.Start()) return null;
        var w = new LiteNetLib.Utils.NetDataWriter();
        w.Put(request.ToArray());
        var peer = manager.Connect(host, port, w);
        // Unresolvable host or the like: reported the same way as an unanswered connect.
        if (peer == null) events.Disconnected(LinkClosed.ConnectFailed, default);
        return new Link(manager, peer);
    }

    static LinkClosed Why(DisconnectReason reason) => reason switch
    {
        DisconnectReason.ConnectionRejected => LinkClosed.Rejected,
        DisconnectReason.ConnectionFailed or DisconnectReason.HostUnreachable
            or DisconnectReason.NetworkUnreachable or DisconnectReason.UnknownHost => LinkClosed.ConnectFailed,
        DisconnectReason.Timeout => LinkClosed.Timeout,
        DisconnectReason.DisconnectPeerCalled => LinkClosed.ClosedHere,
        _ => LinkClosed.ClosedThere,
    };

    sealed class Link(NetManager manager, NetPeer? peer) : IClientLink
    {
        /// <summary>
        /// Without a peer, sends do nothing and the packet size is 0, but Close still stops the
        /// manager.
        /// </summary>
        public void Send(ReadOnlySpan<byte> data, DeliveryKind kind) => peer?.Send(data, LiteNetDelivery.MethodOf(kind));
        public int MaxSinglePacketSize(DeliveryKind kind) => peer?.GetMaxSinglePacketSize(LiteNetDelivery.MethodOf(kind)) ?? 0;
        public void Flush() => manager.TriggerUpdate();
        public void Close(bool notify) => manager.Stop(sendDisconnectMessages: notify);
    }
}
