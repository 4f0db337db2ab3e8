namespace Platform.Net.Server;

/// <summary>
/// The rooms and connections of one app version: the room list with its incremental updates
/// and the counters shown to players outside rooms. Runs under the server's lock; rooms mark themselves
/// changed under their own.
/// </summary>
sealed class Lobby(NetServer server, string appVersion)
{
    const int RoomsPerListMessage = 100;

    public readonly string AppVersion = appVersion;
    readonly Dictionary<string, Room> _rooms = new(StringComparer.Ordinal);
    readonly List<Room> _roomsInOrder = new();
    readonly HashSet<Connection> _connections = new();
    /// <summary>What lobby members were last told, by room name (listed rooms only).</summary>
    readonly Dictionary<string, RoomInfo> _listed = new(StringComparer.Ordinal);
    /// <summary>Rooms changed since the last flush; guarded by itself, as rooms mark it holding only their own lock.</summary>
    readonly HashSet<string> _dirty = new(StringComparer.Ordinal);
    LobbyStatistics _sentCounters = new(-1, -1, -1);

    public int RoomCount => _rooms.Count;
    public int ConnectionCount => _connections.Count;
    public IEnumerable<Room> Rooms => _roomsInOrder;

    public void Add(Connection c) => _connections.Add(c);

    public void Remove(Connection c) => _connections.Remove(c);

    public Room? Find(string name) => _rooms.GetValueOrDefault(name);

    public Room CreateRoom(string name, RoomOptions options)
    {
        var room = new Room(server, this, name, options);
        _rooms.Add(name, room);
        _roomsInOrder.Add(room);
        MarkDirty(room);
        return room;
    }

    public void RemoveRoom(Room room)
    {
        _rooms.Remove(room.Name);
        _roomsInOrder.Remove(room);
        MarkDirty(room);
    }

    public void MarkDirty(Room room)
    {
        lock (_dirty) _dirty.Add(room.Name);
    }

    public string UniqueRoomName()
    {
        while (true)
        {
            var name = "room-" + Guid.NewGuid().ToString("N")[..8];
            if (!_rooms.ContainsKey(name)) return name;
        }
    }

    /// <summary>Oldest room first, so players fill rooms rather than scatter.</summary>
    public Room? FindRandom(NetTable? expected, int maxPlayers) =>
        _roomsInOrder.FirstOrDefault(r =>
        {
            lock (r.Gate)
                return r.IsOpen && r.IsVisible && !r.IsFull
                    && (maxPlayers == 0 || r.MaxPlayers == maxPlayers)
                    && (expected == null || expected.All(kv => ValueCodec.ValuesEqual(r.Properties.GetValueOrDefault(kv.Key), kv.Value)));
        });

    public void Join(Connection c)
    {
        c.InLobby = true;
        var w = server.Writer();
        Protocol.WriteEmpty(w, ServerMsg.LobbyJoined, server.Now);
        c.Send(w, DeliveryKind.ReliableOrdered);
        SendList(c, _listed.Values.ToList());
        SendCounters(c, Counters());
    }

    public void Leave(Connection c)
    {
        c.InLobby = false;
        var w = server.Writer();
        Protocol.WriteEmpty(w, ServerMsg.LobbyLeft, server.Now);
        c.Send(w, DeliveryKind.ReliableOrdered);
    }

    LobbyStatistics Counters() => new(_connections.Count, _rooms.Count, _rooms.Values.Sum(r => r.PlayerCount));

    /// <summary>Sends what changed since the last flush: room-list entries to lobby members, counters to everyone outside a room.</summary>
    public void Flush()
    {
        string[] dirty;
        lock (_dirty)
        {
            dirty = _dirty.Count == 0 ? [] : _dirty.ToArray();
            _dirty.Clear();
        }
        if (dirty.Length > 0)
        {
            var changes = new List<RoomInfo>();
            foreach (var name in dirty)
            {
                var room = _rooms.GetValueOrDefault(name);
                RoomInfo? now = null;
                if (room != null)
                    lock (room.Gate) now = room.Info(removed: !(room.IsVisible && room.IsOpen));
                if (now is { RemovedFromList: false } info)
                {
                    if (!_listed.TryGetValue(name, out var old) || !SameListing(old, info))
                    {
                        _listed[name] = info;
                        changes.Add(info);
                    }
                }
                else if (_listed.Remove(name, out var old))
                {
                    // Closed, hidden or gone: members drop it from their lists.
                    changes.Add(now ?? old with { PlayerCount = 0, RemovedFromList = true });
                }
            }
            if (changes.Count > 0)
                foreach (var c in _connections)
                    if (c.InLobby) SendList(c, changes);
        }

        var counters = Counters();
        if (counters != _sentCounters)
        {
            _sentCounters = counters;
            foreach (var c in _connections)
                if (c.Room == null) SendCounters(c, counters);
        }
    }

    static bool SameListing(RoomInfo a, RoomInfo b) =>
        a.PlayerCount == b.PlayerCount && a.MaxPlayers == b.MaxPlayers && a.IsOpen == b.IsOpen && a.IsVisible == b.IsVisible
        && ValueCodec.ValuesEqual(a.CustomProperties, b.CustomProperties);

    void SendList(Connection c, List<RoomInfo> rooms)
    {
        // An empty list is still sent once: a member who joins an empty lobby learns that too.
        int i = 0;
        do
        {
            var w = server.Writer();
            Protocol.WriteRoomList(w, server.Now, rooms.GetRange(i, Math.Min(RoomsPerListMessage, rooms.Count - i)));
            c.Send(w, DeliveryKind.ReliableOrdered);
            i += RoomsPerListMessage;
        } while (i < rooms.Count);
    }

    void SendCounters(Connection c, LobbyStatistics counters)
    {
        var w = server.Writer();
        Protocol.WriteLobbyStats(w, server.Now, counters);
        c.Send(w, DeliveryKind.ReliableOrdered);
    }
}
