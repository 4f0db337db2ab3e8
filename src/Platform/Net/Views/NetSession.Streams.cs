/*
 * Sends the state of views this client controls and applies the streams that arrive for the
 * others. WriteStreams runs at the serialization rate, lets each observed component fill one block
 * and hands the blocks to the client; HandleStream gives each received block to the component at
 * the same index. Both ends therefore need the same observed components in the same order.
 */
namespace Platform.Net;

/// <summary>
/// Observed streams. A view's stream is an array with one block per observed component, each block the
/// values that component wrote; only the view's controller writes, and the server relays only its stream.
/// </summary>
public sealed partial class NetSession
{
    const double KeepAliveSeconds = 1.0;
    double _nextSerialize;

    void WriteStreams()
    {
        double now = World.Time.RealtimeSinceStartup;
        if (now + 1e-9 < _nextSerialize) return;
        double interval = 1.0 / _serializationRate;
        // Adding to the due time keeps a steady rate despite uneven frames; after more than one
        // missed interval it restarts from now, so no burst catches up. At 10 per second and due
        // at 5.00, running at 5.03 gives 5.10, but at 5.25 gives 5.35.
        _nextSerialize = now - _nextSerialize > interval ? now + interval : _nextSerialize + interval;

        foreach (var v in _views.Values.ToArray())
        {
            if (!v.IsAlive || v.Synchronization == ViewSynchronization.Off || !v.GameObject.ActiveInHierarchy || !v.IsMine) continue;
            var observed = v.Observed();
            if (observed.Count == 0) continue;
            var info = new NetMessageInfo(LocalPlayer, LocalActor, Time, v);
            var blocks = new object?[observed.Count];
            bool any = false;
            for (int i = 0; i < blocks.Length; i++)
            {
                var stream = NetStream.ForWriting();
                if (observed[i] is INetObservable o && observed[i]!.IsAlive) World.Guard(() => o.OnSerializeView(stream, info));
                // A dead or non-observable component still takes an empty block, so later indices
                // stay aligned.
                blocks[i] = stream.ToArray();
                any |= stream.Count > 0;
            }
            if (!any) continue;
            try
            {
                if (v.Synchronization != ViewSynchronization.Unreliable)
                {
                    var bytes = ValueCodec.Encode(blocks);
                    bool same = v._lastSent != null && bytes.AsSpan().SequenceEqual(v._lastSent);
                    // Unchanged reliable state is never repeated, since delivery is assured;
                    // UnreliableOnChange repeats it after a second in case the last packet was
                    // lost. A null _lastSent forces a send.
                    if (same && (v.Synchronization == ViewSynchronization.Reliable || now - v._lastSentTime < KeepAliveSeconds)) continue;
                    v._lastSent = bytes;
                    v._lastSentTime = now;
                }
                Client.SendStream(v._viewId, blocks, reliable: v.Synchronization == ViewSynchronization.Reliable, origin: WorldOrigin.Of(World).Shifts);
            }
            catch (ArgumentException ex)
            {
                World.Log.Add(LogLevel.Error, $"[Net] stream of {v} not sent: {ex.Message}");
            }
        }
    }

    void HandleStream(int viewId, int sender, double sentTime, int origin, object?[] payload)
    {
        if (FindView(viewId) is not { } v || v.IsMine) return;
        // Positions from before (or after) a shift this phone has not seen the whole of cannot be placed: wait for the next.
        if (WorldOrigin.Of(World).OffsetSince(origin) is not { } shift) return;
        if (World.Bounds.Problem(payload) is { } problem)
        {
            Refuse(sender, "stream refused", $"view {viewId}: {problem}");
            return;
        }
        var observed = v.Observed();
        var info = new NetMessageInfo(Player(sender), sender, sentTime, v) { OriginOffset = shift };
        // When the counts differ, only the blocks both sides have are read.
        int n = Math.Min(observed.Count, payload.Length);
        for (int i = 0; i < n; i++)
        {
            if (observed[i] is not INetObservable o || !observed[i]!.IsAlive || payload[i] is not object?[] block) continue;
            World.Guard(() => o.OnSerializeView(NetStream.ForReading(block), info));
        }
    }
}
