namespace Platform.Net.Server;

/// <summary>
/// What a late joiner is given, in the order it happened: instantiations, buffered RPCs and cached events.
/// Buffered RPCs and cached events are capped; instantiations are bounded by the view-id ranges instead.
/// </summary>
sealed partial class Room
{
    enum CacheKind { Instantiate, Rpc, Event }

    sealed class CacheEntry(CacheKind kind, int sender, double time)
    {
        public readonly CacheKind Kind = kind;
        public readonly int Sender = sender;
        public readonly double Time = time;
        public NetObject? Object;
        public int ViewId;
        public string Method = "";
        public string? Key;
        public byte[] Raw = [];
        public byte Code;
        public bool Global;
    }

    readonly LinkedList<CacheEntry> _cache = new();
    /// <summary>A replace key is its sender's: on a player's view only the owner buffers, on a scene view each sender has its own.</summary>
    readonly Dictionary<(int view, string key, int sender), LinkedListNode<CacheEntry>> _replaceable = new();
    /// <summary>Buffered calls and cached events per sender, so one player's flood drops only its own oldest.</summary>
    readonly Dictionary<int, (int items, long bytes)> _cachedBy = new();
    int _cachedItems;
    long _cachedBytes;
    long _dropped;

    static int SizeOf(CacheEntry e) => e.Raw.Length + e.Method.Length * 2 + 64;

    /// <summary>Buffered RPCs plus cached events held now.</summary>
    public int CachedItems => _cachedItems;

    LinkedListNode<CacheEntry> AddToCache(CacheEntry e)
    {
        if (e is { Kind: CacheKind.Rpc, Key: not null })
        {
            // The newer call stands for the older one: same late-joiner state, no growth.
            if (_replaceable.TryGetValue(ReplaceKeyOf(e), out var old)) RemoveFromCache(old);
        }
        var node = _cache.AddLast(e);
        if (e.Kind == CacheKind.Instantiate) return node;
        _cachedItems++;
        _cachedBytes += SizeOf(e);
        Count(e, +1);
        if (e.Key != null) _replaceable[ReplaceKeyOf(e)] = node;
        var s = _server.Settings;
        int quotaItems = Math.Min(s.MaxCachedItemsPerPlayer, s.MaxRoomCacheItems);
        long quotaBytes = Math.Min(s.MaxCachedBytesPerPlayer, s.MaxRoomCacheBytes);
        while (_cachedBy[e.Sender] is var mine && (mine.items > quotaItems || mine.bytes > quotaBytes) && DropOldest(e.Sender)) { }
        while ((_cachedItems > s.MaxRoomCacheItems || _cachedBytes > s.MaxRoomCacheBytes) && DropOldest(null)) { }
        return node;
    }

    // The key alone, not the method, says what a call stands for: a show and the hide after it can replace each other.
    static (int, string, int) ReplaceKeyOf(CacheEntry e) => (e.ViewId, e.Key!, e.Sender);

    void Count(CacheEntry e, int sign)
    {
        var (items, bytes) = _cachedBy.GetValueOrDefault(e.Sender);
        (items, bytes) = (items + sign, bytes + sign * SizeOf(e));
        if (items == 0) _cachedBy.Remove(e.Sender);
        else _cachedBy[e.Sender] = (items, bytes);
    }

    /// <summary>Drops the oldest buffered call or cached event, of one sender when <paramref name="sender"/> is given.</summary>
    bool DropOldest(int? sender)
    {
        for (var n = _cache.First; n != null; n = n.Next)
        {
            var e = n.Value;
            if (e.Kind == CacheKind.Instantiate || (sender != null && e.Sender != sender)) continue;
            RemoveFromCache(n);
            _dropped++;
            var s = _server.Settings;
            string what = e.Kind == CacheKind.Rpc ? $"RPC '{e.Method}' on view {e.ViewId}" : $"event {e.Code}";
            string limit = sender != null
                ? $"actor {sender} holds more than its {Math.Min(s.MaxCachedItemsPerPlayer, s.MaxRoomCacheItems)} buffered calls and cached events or {Math.Min(s.MaxCachedBytesPerPlayer, s.MaxRoomCacheBytes)} bytes of them"
                : $"holds more than {s.MaxRoomCacheItems} buffered calls and cached events or {s.MaxRoomCacheBytes} bytes of them";
            _server.Log.WarnLimited(sender != null ? $"room '{Name}' actor {sender}" : $"room '{Name}'", "cache overflow", $"room '{Name}' {limit}: dropped the oldest {what} ({_dropped} dropped so far)");
            return true;
        }
        return false;
    }

    void RemoveFromCache(LinkedListNode<CacheEntry> node)
    {
        var e = node.Value;
        _cache.Remove(node);
        if (e.Kind == CacheKind.Instantiate) return;
        _cachedItems--;
        _cachedBytes -= SizeOf(e);
        Count(e, -1);
        if (e.Key != null && _replaceable.TryGetValue(ReplaceKeyOf(e), out var n) && n == node)
            _replaceable.Remove(ReplaceKeyOf(e));
    }

    void RemoveWhere(CacheKind kind, Func<CacheEntry, bool> match)
    {
        for (var n = _cache.First; n != null;)
        {
            var next = n.Next;
            if (n.Value.Kind == kind && match(n.Value)) RemoveFromCache(n);
            n = next;
        }
    }

    void RemoveBufferedCalls(Func<CacheEntry, bool> match) => RemoveWhere(CacheKind.Rpc, match);
    void RemoveCachedEvents(Func<CacheEntry, bool> match) => RemoveWhere(CacheKind.Event, match);

    /// <summary>The room's history for a player who just joined: view owners first, then objects, calls and events in order.</summary>
    void ReplayTo(Connection c)
    {
        var w = _server.Writer();
        foreach (var (view, owner) in _owners)
        {
            if (_objects.ContainsKey(view)) continue;
            w.Reset();
            Protocol.WriteOwnerChanged(w, _server.Now, 0, view, owner, 0);
            c.Send(w, DeliveryKind.ReliableOrdered);
        }
        foreach (var e in _cache)
        {
            w.Reset();
            switch (e.Kind)
            {
                case CacheKind.Instantiate:
                    var o = e.Object!;
                    WriteInstantiated(w, o);
                    c.Send(w, DeliveryKind.ReliableOrdered);
                    int first = OwnerOf(o.Request.ViewIds[0]);
                    foreach (var id in o.Request.ViewIds.Skip(1))
                    {
                        if (OwnerOf(id) == first) continue;
                        w.Reset();
                        Protocol.WriteOwnerChanged(w, _server.Now, 0, id, OwnerOf(id), first);
                        c.Send(w, DeliveryKind.ReliableOrdered);
                    }
                    continue;
                case CacheKind.Rpc:
                    Protocol.WriteRpcCall(w, e.Time, e.Sender, e.ViewId, e.Method, e.Raw);
                    break;
                case CacheKind.Event:
                    Protocol.WriteEvent(w, e.Time, e.Sender, e.Code, e.Raw);
                    break;
            }
            c.Send(w, DeliveryKind.ReliableOrdered);
        }
    }
}
