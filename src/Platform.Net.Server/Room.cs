/*
 * Holds a room's membership, master role, properties, flags and scene, and tells the players of
 * each change. Join numbers the player, sends a snapshot, announces the newcomer and then replays
 * the cache; Leave undoes the membership, picks a new master if needed and hands the leaver's
 * objects to DropPlayerState. The setters follow one pattern: check the caller or the values,
 * change the state, then broadcast. The methods take no lock themselves, so callers must hold the
 * gate.
 */
namespace Platform.Net.Server;

/// <summary>
/// One room: its players and master client, its properties and flags, the scene it plays.
/// Network objects, relays and the late-joiner cache are in the other parts of this class.
/// Everything runs under the room's <see cref="Gate"/>; joining and leaving also hold the server's lock.
/// </summary>
sealed partial class Room
{
    readonly NetServer _server;
    public readonly object Gate = new();
    /// <summary>Where its players' messages wait their turn; null when rooms run on the transport's thread.</summary>
    public readonly WorkQueue? Queue;
    public readonly Lobby Lobby;
    public readonly string Name;
    public readonly int MaxPlayers;
    public bool IsOpen;
    public bool IsVisible;
    public readonly NetTable Properties;
    public readonly string[] ListedProperties;
    public string? Scene;
    /// <summary>
    /// Stays 0 until the first Join, which makes that player the master.
    /// </summary>
    public int Master { get; private set; }

    /// <summary>
    /// Sorted by actor number, which is also the order of joining, so the first key is the player
    /// who has been here longest.
    /// </summary>
    readonly SortedDictionary<int, Connection> _players = new();
    /// <summary>
    /// Only ever goes up, so a number is not reused after its player leaves, and 0 stays free to
    /// mean the room or nobody.
    /// </summary>
    int _nextActor = 1;

    public Room(NetServer server, Lobby lobby, string name, RoomOptions options)
    {
        _server = server;
        Queue = server.NewRoomQueue();
        Lobby = lobby;
        Name = name;
        int cap = server.Settings.MaxPlayersPerRoom;
        // 0 asks for the server's cap. With a cap of 16, requests for 0 and 40 both give 16. The
        // cap must not be below the minimum, or Clamp throws.
        MaxPlayers = options.MaxPlayers == 0 ? cap : Math.Clamp(options.MaxPlayers, NetLimits.MinPlayers, cap);
        IsOpen = options.IsOpen;
        IsVisible = options.IsVisible;
        // The creator is the master; a key of an object's owner cannot be right before any object exists.
        Properties = options.CustomProperties != null
            ? new NetTable(options.CustomProperties.Where(kv => kv.Value != null && RuleFor(kv.Key)?.Writer != RoomPropertyWriter.ViewOwner))
            : new NetTable();
        ListedProperties = options.PropertiesListedInLobby ?? [];
    }

    public int PlayerCount => _players.Count;
    public bool IsFull => _players.Count >= MaxPlayers;
    public bool Contains(int actor) => _players.ContainsKey(actor);
    public IEnumerable<Connection> Players => _players.Values;

    /// <summary>
    /// What the lobby sees of the room: only the listed properties, and of those only the ones that
    /// have a value now.
    /// </summary>
    public RoomInfo Info(bool removed)
    {
        var listed = new NetTable();
        foreach (var key in ListedProperties)
            if (Properties.TryGetValue(key, out var v)) listed[key] = v;
        return new RoomInfo(Name, PlayerCount, MaxPlayers, IsOpen, IsVisible, removed, listed);
    }

    // ---- sending ----

    /// <summary>Sends the message in the server's writer to everyone in the room except <paramref name="except"/> (0: nobody).</summary>
    void SendToAll(PacketWriter w, DeliveryKind method, int except = 0)
    {
        foreach (var p in _players.Values)
            if (p.Actor != except) p.Send(w, method);
    }

    /// <summary>
    /// Does nothing when the actor is not in the room, so callers may pass numbers they have not
    /// checked.
    /// </summary>
    void SendTo(int actor, PacketWriter w, DeliveryKind method)
    {
        if (_players.TryGetValue(actor, out var p)) p.Send(w, method);
    }

    // ---- membership ----

    public bool CanTakeNewActor => _nextActor <= ViewIds.MaxActor;

    /// <summary>
    /// Does not test whether the room is open, full or out of actor numbers; that has to be settled
    /// before the call.
    /// </summary>
    public void Join(Connection c, bool created)
    {
        // Runs before the player is added, so the names to avoid are only those of the others.
        c.NickName = NetNames.Unique(c.RequestedName, _players.Values.Select(p => p.NickName));
        c.Actor = _nextActor++;
        c.Room = this;
        c.InLobby = false;
        _players.Add(c.Actor, c);
        if (Master == 0) Master = c.Actor;
        Lobby.MarkDirty(this);

        var w = _server.Writer();
        // Taken after the player is added and the master is set, so the newcomer finds itself in
        // the player list and, in a new room, as master.
        var snapshot = new RoomSnapshot(created, Name, c.Actor, Master, MaxPlayers, IsOpen, IsVisible, Properties,
            ListedProperties, Scene, _players.Values.Select(p => p.Data).ToArray());
        Protocol.WriteJoinedRoom(w, _server.Now, snapshot);
        c.Send(w, DeliveryKind.ReliableOrdered);

        w = _server.Writer();
        Protocol.WritePlayerEntered(w, _server.Now, c.Data);
        SendToAll(w, DeliveryKind.ReliableOrdered, except: c.Actor);

        // Comes after the snapshot, so the newcomer knows the players and the master before it
        // receives objects and calls that refer to them.
        ReplayTo(c);
        _server.Log.Info($"'{c.NickName}' joined room '{Name}' as actor {c.Actor} ({PlayerCount}/{MaxPlayers})");
    }

    public void Leave(Connection c)
    {
        // Kept aside because the connection's number is cleared below, while the messages and the
        // clean-up still need it.
        int actor = c.Actor;
        _players.Remove(actor);
        c.Room = null;
        c.Actor = 0;
        Lobby.MarkDirty(this);

        // A player may leave the room and stay connected; only then is there someone to confirm it
        // to.
        if (!c.Closed)
        {
            var w = _server.Writer();
            Protocol.WriteEmpty(w, ServerMsg.LeftRoom, _server.Now);
            c.Send(w, DeliveryKind.ReliableOrdered);
        }
        _server.Log.Info($"'{c.NickName}' (actor {actor}) left room '{Name}'");
        // Drops any change made to keep the name unique here, so the next room starts from the
        // name the player asked for. It follows the log line, which shows the name used in this
        // room.
        c.NickName = c.RequestedName;

        // With nobody left to notify, the room is taken out of the lobby and its objects and cache
        // are not cleaned up one by one.
        if (_players.Count == 0)
        {
            Lobby.RemoveRoom(this);
            _server.Log.Info($"room '{Name}' closed");
            return;
        }

        // The longest-present player takes over: if 2 leaves 3 and 5 behind, 3 becomes master.
        // This must precede DropPlayerState, which can return views to the room for the master to
        // act on.
        if (Master == actor) Master = _players.Keys.First();
        var left = _server.Writer();
        Protocol.WritePlayerLeft(left, _server.Now, actor, Master);
        SendToAll(left, DeliveryKind.ReliableOrdered);

        // Follows the leave message, so clients learn of the new master before the destroyed
        // objects and owner changes that result.
        DropPlayerState(actor);
    }

    /// <summary>
    /// Handing over the role also hands over every view the room owns, because ActingOwner reads
    /// the current master.
    /// </summary>
    public void SetMaster(Connection c, int actor)
    {
        if (c.Actor != Master) { _server.Refuse(c, ClientOp.SetMasterClient, NetErrorCode.NotAllowed, "only the master client can hand over the master role"); return; }
        if (!_players.ContainsKey(actor)) { _server.Refuse(c, ClientOp.SetMasterClient, NetErrorCode.InvalidArgument, $"actor {actor} is not in the room", log: false); return; }
        if (actor == Master) return;
        int old = Master;
        Master = actor;
        var w = _server.Writer();
        Protocol.WriteMasterChanged(w, _server.Now, c.Actor, actor, old);
        SendToAll(w, DeliveryKind.ReliableOrdered);
    }

    // ---- properties ----

    public void SetRoomProperties(Connection c, NetTable props, NetTable? expected)
    {
        // Lets clients update without overwriting each other: if two both expect a counter to be 4
        // and write 5, the first succeeds and the second is refused because the value is now 5.
        if (!ExpectedHolds(Properties, expected)) { _server.Refuse(c, ClientOp.SetRoomProperties, NetErrorCode.ExpectedValueMismatch, "room properties changed meanwhile", log: false); return; }
        // Every key is checked before any is written, so one forbidden key rejects the whole
        // request.
        foreach (var (key, value) in props)
            if (WhyNotWritable(c, key, value) is { } why)
            {
                _server.Refuse(c, ClientOp.SetRoomProperties, NetErrorCode.NotAllowed, $"room property '{key}' not written: {why}");
                return;
            }
        // Merge has already sent the refusal when it returns false.
        if (!Merge(c, ClientOp.SetRoomProperties, Properties, props, NetLimits.MaxRoomPropertyBytes)) return;
        if (props.Keys.Any(k => ListedProperties.Contains(k))) Lobby.MarkDirty(this);
        var w = _server.Writer();
        // Sends only the changes, with null marking a removed key, and the writer gets them too.
        Protocol.WriteRoomProperties(w, _server.Now, c.Actor, props);
        SendToAll(w, DeliveryKind.ReliableOrdered);
    }

    public void SetPlayerProperties(Connection c, NetTable props, NetTable? expected)
    {
        // The table is always the caller's own, so no writer rule is looked up; only the expected
        // values and the size limits apply.
        if (!ExpectedHolds(c.Properties, expected)) { _server.Refuse(c, ClientOp.SetPlayerProperties, NetErrorCode.ExpectedValueMismatch, "player properties changed meanwhile", log: false); return; }
        if (!Merge(c, ClientOp.SetPlayerProperties, c.Properties, props, NetLimits.MaxPlayerPropertyBytes)) return;
        var w = _server.Writer();
        Protocol.WritePlayerProperties(w, _server.Now, c.Actor, c.Actor, null, props);
        SendToAll(w, DeliveryKind.ReliableOrdered);
    }

    /// <summary>The player asked for another name: everyone, the player too, learns the name the room gives them.</summary>
    public void NicknameChanged(Connection c)
    {
        // The player's own name is left out of the comparison, or asking for the same name again
        // would clash with itself.
        c.NickName = NetNames.Unique(c.RequestedName, _players.Values.Where(p => p != c).Select(p => p.NickName));
        var w = _server.Writer();
        Protocol.WritePlayerProperties(w, _server.Now, c.Actor, c.Actor, c.NickName, new NetTable());
        SendToAll(w, DeliveryKind.ReliableOrdered);
    }

    public void SetFlags(Connection c, bool? isOpen, bool? isVisible)
    {
        // Null leaves a flag as it is. The message below carries both resulting values, so
        // receivers need not know which one changed.
        IsOpen = isOpen ?? IsOpen;
        IsVisible = isVisible ?? IsVisible;
        Lobby.MarkDirty(this);
        var w = _server.Writer();
        Protocol.WriteRoomFlags(w, _server.Now, c.Actor, IsOpen, IsVisible, MaxPlayers);
        SendToAll(w, DeliveryKind.ReliableOrdered);
    }

    public void LoadScene(Connection c, string scene)
    {
        if (c.Actor != Master) { _server.Refuse(c, ClientOp.LoadScene, NetErrorCode.NotAllowed, "only the master client loads the room's scene"); return; }
        // Kept for the snapshot, so that later joiners learn the scene as well.
        Scene = scene;
        var w = _server.Writer();
        Protocol.WriteSceneLoad(w, _server.Now, c.Actor, scene);
        SendToAll(w, DeliveryKind.ReliableOrdered, except: c.Actor);
    }

    /// <summary>
    /// The first matching rule in the settings' order wins, so a narrow prefix such as "a.b." must
    /// stand before a wider "a.". A key that matches none may be written by any player.
    /// </summary>
    RoomPropertyRule? RuleFor(string key)
    {
        foreach (var rule in _server.Settings.PropertyRules)
            if (key.StartsWith(rule.Prefix, StringComparison.Ordinal)) return rule;
        return null;
    }

    /// <summary>Null when <paramref name="c"/> may set <paramref name="key"/> to <paramref name="value"/> (null removes it); else why not.</summary>
    string? WhyNotWritable(Connection c, string key, object? value)
    {
        var rule = RuleFor(key);
        if (rule == null) return null;
        if (rule.Writer == RoomPropertyWriter.MasterClient)
            return c.Actor == Master ? null : "only the master client writes it";
        // The rest of the key must be a plain view number: with prefix "hp." the key "hp.1001"
        // means view 1001, while "hp.", "hp.-5" and "hp. 7" are turned down.
        var id = key.AsSpan(rule.Prefix.Length);
        if (!int.TryParse(id, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int view) || view <= 0)
            return "it does not name a view";
        // Scene views have no entry among the objects, so their low numbers alone count as
        // existing.
        bool exists = view < NetLimits.ViewIdsPerActor || _objects.ContainsKey(view);
        if (exists && ActingOwner(view) == c.Actor) return null;
        // What is left after an object goes is cleared by whoever made it or by the master.
        if (value == null && (c.Actor == Master || ViewIds.ActorOf(view) == c.Actor)) return null;
        return exists ? $"view {view} belongs to actor {ActingOwner(view)}" : $"view {view} does not exist";
    }

    /// <summary>Every expected key holds the expected value (null: the key is absent).</summary>
    static bool ExpectedHolds(NetTable current, NetTable? expected) =>
        expected == null || expected.All(kv => ValueCodec.ValuesEqual(current.GetValueOrDefault(kv.Key), kv.Value));

    /// <summary>Applies changes (a null value removes the key) if the result stays within the limits.</summary>
    bool Merge(Connection c, ClientOp op, NetTable target, NetTable changes, int maxBytes)
    {
        // Works on a copy, so a refused change leaves the table as it was. The limits apply to the
        // result, so a request that removes one key and adds another fits even when the table is
        // at its key limit, as long as the bytes fit too.
        var merged = new NetTable(target);
        foreach (var (k, v) in changes)
        {
            if (v == null) merged.Remove(k);
            else merged[k] = v;
        }
        if (merged.Count > NetLimits.MaxPropertyKeys || ValueCodec.Encode(merged).Length > maxBytes)
        {
            _server.Refuse(c, op, NetErrorCode.InvalidArgument, $"properties over the limit of {NetLimits.MaxPropertyKeys} keys or {maxBytes} bytes");
            return false;
        }
        // Refilled in place rather than swapped, because the table is passed in by reference and
        // its holder has to see the new content.
        target.Clear();
        foreach (var kv in merged) target[kv.Key] = kv.Value;
        return true;
    }

    /// <summary>Checks a table the client gives at creation against the same limits.</summary>
    public static bool PropertiesFit(NetTable? props, int maxBytes) =>
        props == null || (props.Count <= NetLimits.MaxPropertyKeys && ValueCodec.Encode(props).Length <= maxBytes);
}
