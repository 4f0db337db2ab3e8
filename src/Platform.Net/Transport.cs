namespace Platform.Net;

/// <summary>How a message travels.</summary>
public enum DeliveryKind : byte
{
    ReliableOrdered,
    /// <summary>May be lost or reordered.</summary>
    Unreliable,
    /// <summary>May be lost; an older one arriving after a newer one is dropped.</summary>
    Sequenced,
}

/// <summary>Why a link closed, as the transport saw it.</summary>
public enum LinkClosed : byte
{
    /// <summary>Nobody answered the connection request.</summary>
    ConnectFailed,
    /// <summary>The other side refused the connection request (with its reason, if any).</summary>
    Rejected,
    /// <summary>The other side went quiet.</summary>
    Timeout,
    /// <summary>This side closed it.</summary>
    ClosedHere,
    /// <summary>The other side closed it.</summary>
    ClosedThere,
}

/// <summary>One end of a connection.</summary>
public interface ILink
{
    /// <summary>Queues the bytes (copied before returning); what goes out now is up to <c>Flush</c>.</summary>
    void Send(ReadOnlySpan<byte> data, DeliveryKind kind);

    /// <summary>The largest message of this kind that travels in one datagram.</summary>
    int MaxSinglePacketSize(DeliveryKind kind);
}

public static class Delivery
{
    /// <summary>Sends a built message; an unreliable one too large for one datagram goes reliably instead of failing.</summary>
    public static void Send(ILink link, PacketWriter w, DeliveryKind kind)
    {
        if (kind is DeliveryKind.Unreliable or DeliveryKind.Sequenced && w.Length > link.MaxSinglePacketSize(kind))
            kind = DeliveryKind.ReliableOrdered;
        link.Send(w.Span, kind);
    }
}

// ---- the client's side ----

/// <summary>What a client link reports; the transport may call it on any thread, one call at a time.</summary>
public interface IClientLinkEvents
{
    void Connected();
    /// <summary><paramref name="rejectData"/> is the server's reason when <paramref name="why"/> is <see cref="LinkClosed.Rejected"/>.</summary>
    void Disconnected(LinkClosed why, ReadOnlySpan<byte> rejectData);
    /// <summary>The bytes are valid only during the call.</summary>
    void Received(ReadOnlySpan<byte> data);
}

public sealed record ClientLinkOptions(int ConnectTimeoutMs, int DisconnectTimeoutMs);

/// <summary>Opens links to room servers.</summary>
public interface IClientTransport
{
    /// <summary>
    /// Starts connecting with <paramref name="request"/> as the connection request's data. Null when no link can be
    /// opened at all; an unreachable server is reported later through <paramref name="events"/>.
    /// </summary>
    IClientLink? Connect(string host, int port, ReadOnlySpan<byte> request, ClientLinkOptions options, IClientLinkEvents events);
}

public interface IClientLink : ILink
{
    /// <summary>Pushes queued sends onto the wire now.</summary>
    void Flush();
    /// <summary>Closes the link; with <paramref name="notify"/> the server is told. Nothing is reported afterwards.</summary>
    void Close(bool notify);
}

// ---- the server's side ----

/// <summary>What a server transport reports; it may call from any thread, also concurrently.</summary>
public interface IServerTransportEvents
{
    void ConnectionRequested(IConnectionRequest request);
    /// <summary>May come before <see cref="IConnectionRequest.Accept"/> returns.</summary>
    void Connected(IServerLink link);
    void Disconnected(IServerLink link, LinkClosed why);
    /// <summary>The bytes are valid only during the call.</summary>
    void Received(IServerLink link, ReadOnlySpan<byte> data, DeliveryKind kind);
}

public interface IConnectionRequest
{
    /// <summary>What the client sent with its request; valid only during <see cref="IServerTransportEvents.ConnectionRequested"/>.</summary>
    ReadOnlySpan<byte> Data { get; }
    /// <summary>Where the request came from, for the log.</summary>
    string RemoteAddress { get; }
    /// <summary>The sender's address without its port: what the limit of connections per address counts.</summary>
    string RemoteHost { get; }
    IServerLink Accept();
    /// <summary>Refuses the request; the client gets <paramref name="reason"/>.</summary>
    void Reject(ReadOnlySpan<byte> reason);
    /// <summary>Refuses the request with no reason, at once.</summary>
    void RejectForce();
}

public interface IServerLink : ILink
{
    /// <summary>The server's own state for this link.</summary>
    object? Tag { get; set; }

    /// <summary>Closes the link from the server's side; the client is told. The server has done its own clean-up first.</summary>
    void Close();
}

/// <summary>Where a room server listens.</summary>
public interface IServerTransport
{
    int Port { get; }
    /// <summary>
    /// Whether links take sends from any thread at once, so the server may run its rooms side by side on the thread
    /// pool. A stepped transport says no and gets all the server's work on the thread that delivers to it.
    /// </summary>
    bool SendsFromAnyThread { get; }
    /// <summary>Starts listening; throws <see cref="InvalidOperationException"/> when it cannot.</summary>
    void Start(IServerTransportEvents events);
    /// <summary>Pushes queued sends onto the wire now.</summary>
    void Flush();
    /// <summary>Closes every link, telling the clients, and stops listening.</summary>
    void Stop();
}
