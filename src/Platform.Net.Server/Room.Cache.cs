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
    readonly Dictionary<(int view, string method, string key), LinkedListNode<CacheEntry>> _replaceable = new();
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
            var key = (e.ViewId, e.Method, e.Key);
            if (_replaceable.TryGetValue(key, out var old)) RemoveFromCache(old);
        }
        var node = _cache.AddLast(e);
        if (e.Kind == CacheKind.Instantiate) return node;
        _cachedItems++;
        _cachedBytes += SizeOf(e);
        if (e.Key != null) _replaceable[(e.ViewId, e.Method, e.Key)] = node;
        var s = _server.Settings;
        while ((_cachedItems > s.MaxRoomCacheItems || _cachedBytes > s.MaxRoomCacheBytes) && DropOldest()) { }
        return node;
    }

    bool DropOldest()
    {
        for (var n = _cache.First; n != null; n = n.Next)
        {
            if (n.Value.Kind == CacheKind.Instantiate) continue;
            var e = n.Value;
            RemoveFromCache(n);
            _dropped++;
            if (_dropped == 1 || _dropped % 100 == 0)
                _server.Log.Warn($"room '{Name}' holds more than {_server.Settings.MaxRoomCacheItems} buffered calls and cached events or {_server.Settings.MaxRoomCacheBytes} bytes of them: dropped the oldest " +
                    (e.Kind == CacheKind.Rpc ? $"RPC '{e.Method}' on view {e.ViewId}" : $"event {e.Code}") + $" ({_dropped} dropped so far)");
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
        if (e.Key != null && _replaceable.TryGetValue((e.ViewId, e.Method, e.Key), out var n) && n == node)
            _replaceable.Remove((e.ViewId, e.Method, e.Key));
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
