using System.Buffers;
using System.Collections.Concurrent;

namespace Platform.Net.Server;

/// <summary>A client message taken off the transport's thread: its bytes are the queue's own until it has run.</summary>
readonly record struct Inbound(Connection Connection, IServerLink Link, byte[] Buffer, int Length, DeliveryKind Kind)
{
    public static Inbound Copy(Connection c, IServerLink link, ReadOnlySpan<byte> data, DeliveryKind kind)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(Math.Max(1, data.Length));
        data.CopyTo(buffer);
        return new Inbound(c, link, buffer, data.Length, kind);
    }

    public ReadOnlySpan<byte> Data => Buffer.AsSpan(0, Length);

    public void Release() => ArrayPool<byte>.Shared.Return(Buffer);
}

/// <summary>
/// Runs what is posted to it one message at a time, in order, on the thread pool; each room has one, so rooms run
/// side by side while a room's own messages keep their order.
/// </summary>
sealed class WorkQueue(NetServer server) : IThreadPoolWorkItem
{
    /// <summary>Messages run before the thread goes back to the pool, so a busy room does not starve the others.</summary>
    const int Batch = 64;

    readonly ConcurrentQueue<Inbound> _items = new();
    int _scheduled;

    public void Post(Inbound message)
    {
        _items.Enqueue(message);
        if (Interlocked.Exchange(ref _scheduled, 1) == 0) ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
    }

    void IThreadPoolWorkItem.Execute()
    {
        for (int n = 0; n < Batch && _items.TryDequeue(out var message); n++) server.Run(message);
        server.FlushTransport();
        Volatile.Write(ref _scheduled, 0);
        // A message posted while this ran found the flag set and left it to us.
        if (!_items.IsEmpty && Interlocked.Exchange(ref _scheduled, 1) == 0) ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
    }
}
