/*
 * Keeps the room's record of live network objects and of who may act for each view. Instantiate
 * checks a request in full, then files the object under its view ids, counts it against its
 * creator, notes owners and adds a cache entry for late joiners; RemoveObject takes all of that
 * back. Destroy, ownership transfer and streams first ask ActingOwner who may act, which falls
 * back to the master for views the room owns. SetOwner applies each ownership change to an
 * existing view and announces it. DropPlayerState runs when a player leaves others behind and
 * relies on the new master being set already.
 */
namespace Platform.Net.Server;

/// <summary>Network objects: instantiation, destroy, ownership and the owner-only streams.</summary>
sealed partial class Room
{
    /// <summary>
    /// One instance is shared by all view ids of its request, so a lookup by any of them reaches
    /// the same object.
    /// </summary>
    sealed class NetObject(InstantiateRequest request, int creator, double time)
    {
        public readonly InstantiateRequest Request = request;
        public readonly int Creator = creator;
        public readonly double Time = time;
        /// <summary>
        /// Set after construction, because the cache entry itself points back to the object. It
        /// lets RemoveObject unlink the entry without searching the cache.
        /// </summary>
        public LinkedListNode<CacheEntry>? Node;
    }

    /// <summary>Instantiated objects by each of their view ids.</summary>
    readonly Dictionary<int, NetObject> _objects = new();
    /// <summary>Objects alive per creator, against the per-player limit.</summary>
    readonly Dictionary<int, int> _madeBy = new();
    /// <summary>Owners per view; a view not listed belongs to the room (scene views, room objects), and the master acts for it.</summary>
    readonly Dictionary<int, int> _owners = new();

    /// <summary>
    /// An object with three view ids sits in the map three times as the same instance, so Distinct
    /// counts it once.
    /// </summary>
    public int ObjectCount => _objects.Values.Distinct().Count();

    /// <summary>
    /// Gives 0 for an unlisted view, which cannot be mistaken for a player because actor numbers
    /// start at 1.
    /// </summary>
    int OwnerOf(int viewId) => _owners.GetValueOrDefault(viewId);

    /// <summary>
    /// Looked up at each call, so when the master role moves, every room-owned view follows without
    /// a change to the owner map.
    /// </summary>
    int ActingOwner(int viewId) => OwnerOf(viewId) is var o && o != 0 ? o : Master;

    /// <summary>
    /// Nothing is stored until every check has passed, so a refused request leaves no trace in the
    /// maps, the tally or the cache.
    /// </summary>
    public void Instantiate(Connection c, InstantiateRequest req)
    {
        if (req.IsRoomObject && c.Actor != Master)
        {
            _server.Refuse(c, ClientOp.Instantiate, NetErrorCode.NotAllowed, $"room object '{req.ResourceName}' from a client that is not the master");
            return;
        }
        // Room objects count towards their creator's limit too, since the tally below is raised
        // for both kinds.
        int limit = _server.Settings.MaxObjectsPerPlayer;
        if (_madeBy.GetValueOrDefault(c.Actor) >= limit)
        {
            _server.Refuse(c, ClientOp.Instantiate, NetErrorCode.NotAllowed, $"'{req.ResourceName}' from actor {c.Actor}, who has {limit} objects already");
            return;
        }
        // Room objects must take their ids from the range of actor 0, a player's objects from that
        // player's own range.
        int rangeActor = req.IsRoomObject ? 0 : c.Actor;
        foreach (var id in req.ViewIds)
        {
            if (!ViewIds.InRangeOf(id, rangeActor))
            {
                _server.Refuse(c, ClientOp.Instantiate, NetErrorCode.InvalidArgument, $"view id {id} is outside the range of actor {rangeActor}");
                return;
            }
            if (_objects.ContainsKey(id))
            {
                _server.Refuse(c, ClientOp.Instantiate, NetErrorCode.InvalidArgument, $"view id {id} is already in use");
                return;
            }
        }
        // The loop above cannot see this case: with ids 5 and 5 neither is registered yet, so both
        // would pass.
        if (req.ViewIds.Distinct().Count() != req.ViewIds.Length)
        {
            _server.Refuse(c, ClientOp.Instantiate, NetErrorCode.InvalidArgument, "an object lists the same view id twice");
            return;
        }

        var obj = new NetObject(req, c.Actor, _server.Now);
        Tally.Add(_madeBy, c.Actor, +1);
        foreach (var id in req.ViewIds)
        {
            _objects[id] = obj;
            // Room objects get no entry, so OwnerOf gives 0 for them and the master acts.
            if (!req.IsRoomObject) _owners[id] = c.Actor;
        }
        obj.Node = AddToCache(new CacheEntry(CacheKind.Instantiate, c.Actor, obj.Time) { Object = obj });

        var w = _server.Writer();
        WriteInstantiated(w, obj);
        SendToAll(w, DeliveryKind.ReliableOrdered, except: c.Actor);
    }

    /// <summary>Written with the current owner of its first view, so a late joiner sees who owns it now.</summary>
    void WriteInstantiated(PacketWriter w, NetObject o) =>
        Protocol.WriteInstantiated(w, o.Time, o.Creator, o.Request, o.Creator, OwnerOf(o.Request.ViewIds[0]));

    /// <summary>
    /// Where this holds, the master loses its usual right to destroy or reassign a view it does not
    /// own.
    /// </summary>
    bool OwnerOnly(NetObject obj) => !obj.Request.IsRoomObject && _server.Settings.OwnerOnlyResources.Contains(obj.Request.ResourceName);

    public void Destroy(Connection c, int viewId)
    {
        // Unknown or already destroyed: nothing to do, which makes a repeated destroy harmless.
        if (!_objects.TryGetValue(viewId, out var obj)) return;
        int owner = ActingOwner(viewId);
        if (c.Actor != owner && (c.Actor != Master || OwnerOnly(obj)))
        {
            _server.Refuse(c, ClientOp.Destroy, NetErrorCode.NotAllowed, $"destroy of view {viewId} (owner {owner}) by a player who neither owns it nor is the master");
            return;
        }
        // Removal leaves the request itself untouched, so its ids can still be read for the
        // message, which names all of the object's views and not just the one asked for.
        RemoveObject(obj);
        SendDestroyed(c.Actor, obj.Request.ViewIds, except: c.Actor);
    }

    /// <summary>
    /// Goes by creator, not current owner: an object that actor 2 made and handed to actor 3 is
    /// destroyed with actor 2's.
    /// </summary>
    public void DestroyPlayerObjects(Connection c, int actor)
    {
        if (actor != c.Actor && c.Actor != Master)
        {
            _server.Refuse(c, ClientOp.DestroyPlayerObjects, NetErrorCode.NotAllowed, $"destroy of actor {actor}'s objects by actor {c.Actor}");
            return;
        }
        var ids = RemovePlayerObjects(actor);
        if (ids.Count > 0) SendDestroyed(c.Actor, ids, except: c.Actor);
    }

    List<int> RemovePlayerObjects(int actor)
    {
        var ids = new List<int>();
        // The list is copied first because RemoveObject changes the map being read.
        foreach (var obj in _objects.Values.Distinct().Where(o => o.Creator == actor && !o.Request.IsRoomObject).ToList())
        {
            RemoveObject(obj);
            ids.AddRange(obj.Request.ViewIds);
        }
        return ids;
    }

    /// <summary>
    /// Sends nothing; the callers announce the ids. The tally is lowered for the creator, whoever
    /// owns the object now, because Instantiate charged it there.
    /// </summary>
    void RemoveObject(NetObject obj)
    {
        Tally.Add(_madeBy, obj.Creator, -1);
        foreach (var id in obj.Request.ViewIds)
        {
            _objects.Remove(id);
            _owners.Remove(id);
        }
        if (obj.Node != null) RemoveFromCache(obj.Node);
        // Otherwise a late joiner would be sent calls for views whose object it never received.
        RemoveBufferedCalls(e => obj.Request.ViewIds.Contains(e.ViewId));
    }

    void SendDestroyed(int sender, IReadOnlyList<int> viewIds, int except)
    {
        var w = _server.Writer();
        Protocol.WriteDestroyed(w, _server.Now, sender, viewIds);
        SendToAll(w, DeliveryKind.ReliableOrdered, except);
    }

    public void TransferOwnership(Connection c, int viewId, int newOwner)
    {
        if (viewId <= 0) throw new NetProtocolException("bad view id");
        // Also keeps clients from passing 0 as the new owner, since no player has that number.
        if (!_players.ContainsKey(newOwner))
        {
            _server.Refuse(c, ClientOp.TransferOwnership, NetErrorCode.InvalidArgument, $"actor {newOwner} is not in the room", log: false);
            return;
        }
        int acting = ActingOwner(viewId);
        if (c.Actor != acting && (c.Actor != Master || _objects.TryGetValue(viewId, out var obj) && OwnerOnly(obj)))
        {
            _server.Refuse(c, ClientOp.TransferOwnership, NetErrorCode.NotAllowed, $"ownership of view {viewId} (owner {acting}) moved by actor {c.Actor}");
            return;
        }
        SetOwner(viewId, newOwner, c.Actor);
    }

    /// <summary>
    /// Room ownership is stored as a missing entry, never as 0. An unchanged owner sends no
    /// message; a real change goes to everyone, the requester included.
    /// </summary>
    void SetOwner(int viewId, int newOwner, int sender)
    {
        int old = OwnerOf(viewId);
        if (old == newOwner) return;
        if (newOwner == 0) _owners.Remove(viewId);
        else _owners[viewId] = newOwner;

        var w = _server.Writer();
        Protocol.WriteOwnerChanged(w, _server.Now, sender, viewId, newOwner, old);
        SendToAll(w, DeliveryKind.ReliableOrdered);
    }

    public void Stream(Connection c, int viewId, int origin, ReadOnlySpan<byte> payload, DeliveryKind method)
    {
        int acting = ActingOwner(viewId);
        if (c.Actor != acting)
        {
            _server.Refuse(c, ClientOp.Stream, NetErrorCode.NotAllowed, $"stream for view {viewId} from actor {c.Actor}, owner is {acting}", reply: false);
            return;
        }
        var w = _server.Writer();
        Protocol.WriteStreamData(w, _server.Now, c.Actor, viewId, origin, payload);
        SendToAll(w, method, except: c.Actor);
    }

    /// <summary>A leaver's objects go (room objects stay), and what they owned goes back to its creator or the room.</summary>
    void DropPlayerState(int actor)
    {
        // Goes first, so the loop below meets only views that outlive the leaver's own objects.
        var destroyed = RemovePlayerObjects(actor);
        if (destroyed.Count > 0) SendDestroyed(0, destroyed, except: 0);

        foreach (var id in _owners.Where(kv => kv.Value == actor).Select(kv => kv.Key).ToList())
        {
            var obj = _objects.GetValueOrDefault(id);
            // If actor 2 leaves while owning a view of an object made by actor 1, it returns to 1
            // if present. Room objects and scene views go to 0, the room.
            int to = obj is { Request.IsRoomObject: false } && _players.ContainsKey(obj.Creator) ? obj.Creator : 0;
            SetOwner(id, to, 0);
        }

        // Events cached as global stay for later joiners after their sender has gone.
        RemoveCachedEvents(e => e.Sender == actor && !e.Global);
    }
}
