/*
 * Tracks live network views by id and the objects built from templates, and creates, destroys and
 * re-owns them. A local Instantiate and an incoming HandleInstantiate both run their checks first,
 * then meet in Build, which registers the views, and in Instantiated, which notifies the root's
 * components. Object removal meets in DestroyHere, and ownership moves in SetOwner. Offline the
 * same paths run without the client. An owner of 0 means the room, whose views the master client
 * controls, and a view id of 0 means none.
 */
using System.Numerics;

namespace Platform.Net;

/// <summary>Network views and objects: ids, instantiation, destroy and ownership.</summary>
public sealed partial class NetSession
{
    /// <summary>
    /// Keyed by view id. An entry can outlast its view, so readers must test IsAlive; FindView
    /// drops a dead entry when it meets one, which frees the id for the searches that rely on it.
    /// </summary>
    readonly Dictionary<int, NetworkView> _views = new();
    /// <summary>Network-instantiated objects by the first view id of each.</summary>
    readonly Dictionary<int, GameObject> _objects = new();
    /// <summary>Owners the server named for views this phone does not have yet.</summary>
    readonly Dictionary<int, int> _pendingOwners = new();
    /// <summary>Transfers this phone asked for and the owner each view had before, oldest first.</summary>
    readonly List<(int viewId, int previousOwner)> _pendingTransfers = new();

    public NetworkView? FindView(int viewId)
    {
        if (!_views.TryGetValue(viewId, out var v)) return null;
        if (v.IsAlive) return v;
        _views.Remove(viewId);
        return null;
    }

    /// <summary>
    /// Evaluated lazily over the table itself, so registering a new id inside a loop over it
    /// throws; copy it first if the loop body may add views.
    /// </summary>
    public IEnumerable<NetworkView> Views => _views.Values.Where(v => v.IsAlive);

    internal void Register(NetworkView v)
    {
        // Views without an id and views on template assets stay out of the table, so a lookup
        // cannot return a template's view.
        if (v._viewId == 0 || v.GameObject.IsAsset) return;
        // The first live holder keeps the id. Registering the same view again is harmless, and a
        // dead holder is simply replaced.
        if (_views.TryGetValue(v._viewId, out var other) && other.IsAlive && !ReferenceEquals(other, v))
        {
            World.Log.Add(LogLevel.Warning, $"[Net] view id {v._viewId} of {v.GameObject.Name} is taken by {other.GameObject.Name}; it stays without an id");
            v._viewId = 0;
            return;
        }
        _views[v._viewId] = v;
        v._registered = true;
        if (IsOnline) Client.MarkViewIdUsed(v._viewId);
        // An ownership change that arrived before the view existed wins over the owner Build has
        // just set. It is written directly, so no ownership callback runs.
        if (_pendingOwners.Remove(v._viewId, out var owner)) v._ownerActor = owner;
    }

    internal void Unregister(NetworkView v)
    {
        // The reference check matters when a dead view's id has passed to a newer view: the late
        // Unregister of the old one must not remove the new entry.
        if (_views.TryGetValue(v._viewId, out var cur) && ReferenceEquals(cur, v)) _views.Remove(v._viewId);
        v._registered = false;
    }

    /// <summary>
    /// Only the object's first view, whose id equals the object id, ends the tracking of the root;
    /// losing another of its views leaves the object in _objects.
    /// </summary>
    internal void ViewDestroyed(NetworkView v)
    {
        Unregister(v);
        // Destroyed here only (a scene change, or game code): the object is no longer this phone's to track.
        if (v._netObjectId != 0 && v._netObjectId == v._viewId) _objects.Remove(v._netObjectId);
    }

    /// <summary>
    /// Views a scene placed get ids from the top of the room range down, in the scene's tree order, so every
    /// phone that builds the scene gives the same view the same id. Room objects take ids from the bottom up.
    /// </summary>
    void AssignSceneViewIds(Scene scene)
    {
        foreach (var root in scene.GetRootGameObjects())
            foreach (var v in root.GetComponentsInChildren<NetworkView>(true))
            {
                // Views made by Build and views already registered keep what they have, so running
                // this again over a scene does not renumber it.
                if (v._netObjectId != 0 || v._registered) continue;
                v._isSceneView = true;
                // An id the view already carries is kept. Register must follow before the next
                // view is numbered, because the search sees only registered ids.
                if (v._viewId == 0) v._viewId = NextSceneViewId();
                Register(v);
            }
    }

    int NextSceneViewId()
    {
        // With N ids per actor and none taken, the first scene view gets N-1 and the second N-2.
        // The loop stops before 0, which means no id.
        for (int id = NetLimits.ViewIdsPerActor - 1; id > 0; id--)
            if (FindView(id) == null) return id;
        throw new InvalidOperationException("the scenes hold more network views than the room's id range");
    }

    /// <summary>
    /// Offline every view is this phone's. Online, a view with owner 0 follows the master client,
    /// so the answer changes when the master does, without any change to the view.
    /// </summary>
    internal bool IsMine(NetworkView v) =>
        !IsOnline || (v._ownerActor == 0 ? Client.IsMasterClient : v._ownerActor == Client.LocalActor);

    /// <summary>
    /// Gives an actor number even for room-owned views, by putting the master client in place of
    /// owner 0. Offline it is 1 in a room and -1 outside one.
    /// </summary>
    internal int ControllerOf(NetworkView v)
    {
        if (!IsOnline) return LocalActor;
        return v._ownerActor != 0 ? v._ownerActor : Client.CurrentRoom!.MasterClientId;
    }

    internal NetPlayer? OwnerPlayer(NetworkView v) => IsOnline ? Player(v._ownerActor) : LocalPlayer;

    // ---- instantiation ----

    /// <summary>
    /// Builds the template for everyone in the room (only here when offline) with fresh view ids.
    /// A room object belongs to the room, stays when its creator leaves, and only the master client makes one.
    /// </summary>
    public GameObject? Instantiate(string resource, Vector3 position, Quaternion rotation, byte group = 0, object?[]? data = null, bool roomObject = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(resource);
        if (roomObject && !IsMasterClient)
        {
            World.Log.Add(LogLevel.Error, $"[Net] room object '{resource}' not made: only the master client makes room objects");
            return null;
        }
        var template = World.Resources.Load<GameObject>(resource);
        if (template == null)
        {
            World.Log.Add(LogLevel.Error, $"[Net] cannot instantiate '{resource}': no such template");
            return null;
        }
        // Inactive children count too. Build and the receiving phones list the views the same way,
        // and the number of ids must match that list.
        int count = template.GetComponentsInChildren<NetworkView>(true).Length;
        if (count == 0)
        {
            World.Log.Add(LogLevel.Error, $"[Net] cannot instantiate '{resource}': the template has no network view");
            return null;
        }
        ValueCodec.Encode(data); // data the wire cannot carry fails here, offline too
        // HandleInstantiate applies the same bounds checks to what arrives. Checking before ids
        // are allocated means a refusal here has nothing to give back.
        if (!World.Bounds.IsPose(position, rotation) || World.Bounds.Problem(data) != null)
        {
            World.Log.Add(LogLevel.Error, $"[Net] cannot instantiate '{resource}' at {position} {rotation}: outside the world's bounds or not finite");
            return null;
        }
        var ids = IsOnline ? AllocateOnline(count, roomObject) : AllocateOffline(count, roomObject);
        if (ids == null)
        {
            World.Log.Add(LogLevel.Error, $"[Net] cannot instantiate '{resource}': no free view ids");
            return null;
        }
        // The message goes out before anything is built, so a failed send only has to return the
        // ids and leaves no object that exists on this phone alone.
        if (IsOnline && !Client.Instantiate(resource, position, rotation, ids, data, group, roomObject))
        {
            foreach (var id in ids) Client.ReleaseViewId(id);
            World.Log.Add(LogLevel.Error, $"[Net] cannot instantiate '{resource}': not sent");
            return null;
        }
        // Owner and creator 0 mark a room object: the master client controls it, and
        // DestroyPlayerObjects passes it over.
        int me = roomObject ? 0 : LocalActor;
        var go = Build(template, position, rotation, ids, owner: me, creator: me, data, group, roomObject);
        Instantiated(go, new NetMessageInfo(LocalPlayer, LocalActor, Time, FindView(ids[0])));
        return go;
    }

    int[]? AllocateOnline(int count, bool roomObject)
    {
        var ids = new int[count];
        for (int i = 0; i < count; i++)
        {
            ids[i] = Client.AllocateViewId(roomObject);
            if (ids[i] != 0) continue;
            // All or nothing: if the third of three ids cannot be had, the first two are released
            // before null is returned.
            for (int j = 0; j < i; j++) Client.ReleaseViewId(ids[j]);
            return null;
        }
        return ids;
    }

    int[]? AllocateOffline(int count, bool roomObject)
    {
        // Ids chosen in this call are not registered until Build runs, so FindView alone would let
        // the same id be picked twice.
        var taken = new HashSet<int>();
        // Outside any room LocalActor is -1, which is raised to 1 here, the actor number an
        // offline room uses.
        int actor = roomObject ? 0 : Math.Max(1, LocalActor);
        var ids = new int[count];
        for (int i = 0; i < count; i++)
        {
            ids[i] = ViewIds.Allocate(actor, id => taken.Contains(id) || FindView(id) != null);
            if (ids[i] == 0) return null;
            taken.Add(ids[i]);
        }
        return ids;
    }

    void HandleInstantiate(InstantiateInfo info)
    {
        if (!World.Bounds.IsPose(info.Position, info.Rotation))
        {
            Refuse(info.Creator, "object refused", $"'{info.ResourceName}' (view {info.ViewIds[0]}) at {info.Position} {info.Rotation}");
            return;
        }
        if (World.Bounds.Problem(info.Data) is { } problem)
        {
            Refuse(info.Creator, "object refused", $"'{info.ResourceName}' (view {info.ViewIds[0]}) with {problem} in its data");
            return;
        }
        // A repeated message keeps the existing object and builds no second one over its ids.
        if (FindView(info.ViewIds[0]) != null)
        {
            WarnFrom(info.Creator, "object that exists", $"[Net] '{info.ResourceName}' with view {info.ViewIds[0]} exists here already");
            return;
        }
        var template = World.Resources.Load<GameObject>(info.ResourceName);
        if (template == null)
        {
            WarnFrom(info.Creator, "object of no template", $"[Net] cannot build '{info.ResourceName}' (view {info.ViewIds[0]}) from actor {info.Creator}: no such template");
            return;
        }
        int count = template.GetComponentsInChildren<NetworkView>(true).Length;
        // Build pairs views and ids by position, so a template with three views and a message with
        // two ids would run past the array.
        if (count != info.ViewIds.Length)
        {
            WarnFrom(info.Creator, "object of other views", $"[Net] cannot build '{info.ResourceName}': the template has {count} views, the message names {info.ViewIds.Length}");
            return;
        }
        // The owner is passed on from the message separately, so it may differ from the creator.
        int creator = info.IsRoomObject ? 0 : info.Creator;
        var go = Build(template, info.Position, info.Rotation, info.ViewIds, info.Owner, creator, info.Data, info.Group, info.IsRoomObject);
        // The creator may no longer be in the player list, so its number is passed beside the
        // player, which can be null.
        Instantiated(go, new NetMessageInfo(Player(info.Creator), info.Creator, info.SentTime, FindView(info.ViewIds[0])));
    }

    /// <summary>Clones the template while inactive so that its components find their ids, owner and data already in Awake.</summary>
    GameObject Build(GameObject template, Vector3 position, Quaternion rotation, int[] ids, int owner, int creator,
        object?[]? data, byte group, bool roomObject)
    {
        // The shared template itself is switched off for the copy, so its state is remembered and
        // put back in finally even if cloning throws.
        bool active = template.ActiveSelf;
        GameObject go;
        template.SetActive(false);
        try { go = EngineObject.Instantiate(template, position, rotation); }
        finally { template.SetActive(active); }

        var views = go.GetComponentsInChildren<NetworkView>(true);
        for (int i = 0; i < views.Length; i++)
        {
            var v = views[i];
            // Id and owner must be set before Register, which files the view under its id and may
            // replace the owner with a pending one.
            v._viewId = ids[i];
            v._ownerActor = owner;
            v._creatorActor = creator;
            v._isRoomObject = roomObject;
            // The first id names the whole object: it is the key in _objects and what Destroy
            // sends, whichever of the object's views was passed.
            v._netObjectId = ids[0];
            v._netRoot = go;
            v.InstantiationData = data;
            v.Group = group;
            Register(v);
        }
        _objects[ids[0]] = go;
        // The clone was made inactive, so this is where it wakes, with its views filled in. A
        // template that was inactive yields an inactive object.
        if (active) go.SetActive(true);
        return go;
    }

    void Instantiated(GameObject go, NetMessageInfo info)
    {
        // Only components on the root are told, not those on its children.
        foreach (var c in go.GetComponents<IOnNetworkInstantiate>())
            World.Guard(() => c.OnNetworkInstantiate(info));
    }

    // ---- destroy ----

    /// <summary>
    /// Destroys a network object for everyone (its controller or the master client may); a scene object or an
    /// object without a view is only destroyed here.
    /// </summary>
    public void Destroy(GameObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        var v = NetworkView.Get(go);
        if (v == null || v._netObjectId == 0)
        {
            EngineObject.Destroy(go);
            return;
        }
        Destroy(v);
    }

    public void Destroy(NetworkView view)
    {
        ArgumentNullException.ThrowIfNull(view);
        if (view._netObjectId == 0 || view._netRoot == null)
        {
            EngineObject.Destroy(view.GameObject);
            return;
        }
        if (IsOnline)
        {
            if (!view.IsMine && !Client.IsMasterClient)
            {
                World.Log.Add(LogLevel.Error, $"[Net] destroy of {view} refused: it is actor {ControllerOf(view)}'s and this phone is not the master client");
                return;
            }
            // Passing any view of a network object destroys the whole object, by its object id for
            // the others and by its root here.
            Client.Destroy(view._netObjectId);
        }
        DestroyHere(view._netRoot);
    }

    /// <summary>Destroys what <paramref name="actor"/> created (not room objects), here and, online, for everyone.</summary>
    public void DestroyPlayerObjects(int actor)
    {
        if (IsOnline)
        {
            if (actor != Client.LocalActor && !Client.IsMasterClient)
            {
                World.Log.Add(LogLevel.Error, $"[Net] destroy of actor {actor}'s objects refused: only that player or the master client may");
                return;
            }
            Client.DestroyPlayerObjects(actor);
        }
        // The list is copied because DestroyHere removes entries. The creator decides, not the
        // owner: an object made by actor 2 and handed to actor 3 still goes with actor 2's.
        foreach (var root in _objects.Values.ToList())
            if (root.IsAlive && root.GetComponentInChildren<NetworkView>(true) is { } v && v._creatorActor == actor && !v._isRoomObject)
                DestroyHere(root);
    }

    void DestroyHere(GameObject root)
    {
        foreach (var v in root.GetComponentsInChildren<NetworkView>(true))
        {
            // Views leave the table before the engine destroys the root, so lookups stop finding
            // them at once.
            Unregister(v);
            if (v._netObjectId != 0) _objects.Remove(v._netObjectId);
        }
        EngineObject.Destroy(root);
    }

    void HandleDestroyed(int[] ids)
    {
        // Several ids may belong to one object: the first destroys it and the rest then find
        // nothing. A view without a network root is left alone.
        foreach (var id in ids)
            if (FindView(id) is { _netRoot: { } root }) DestroyHere(root);
    }

    /// <summary>Leaving a room: this phone's copies of the room's objects go; scene views return to the room.</summary>
    void ClearRoomObjects()
    {
        _roomObjectsLive = false;
        foreach (var root in _objects.Values.ToList())
            if (root.IsAlive) DestroyHere(root);
        // Drops the entries whose roots were already dead, which the loop skipped.
        _objects.Clear();
        foreach (var v in Views)
        {
            // Set directly and not through SetOwner, so leaving a room raises no ownership
            // callbacks.
            v._ownerActor = 0;
            v._lastSent = null;
        }
        // Both lists refer to views by id, and the next room may use the same ids for other
        // objects.
        _pendingOwners.Clear();
        _pendingTransfers.Clear();
    }

    /// <summary>A new room: ids this phone's views hold are not handed out again.</summary>
    void JoinedRoomViews()
    {
        _pendingOwners.Clear();
        _pendingTransfers.Clear();
        foreach (var v in Views)
        {
            Client.MarkViewIdUsed(v._viewId);
            // Scene views start each room as the room's own; other views keep the owner they have.
            if (v._isSceneView) v._ownerActor = 0;
        }
    }

    // ---- ownership ----

    internal void TransferOwnership(NetworkView v, int actor)
    {
        // Offline there is no server to confirm or refuse, so the change is final and nothing is
        // queued.
        if (!IsOnline)
        {
            SetOwner(v, actor);
            return;
        }
        if (v._viewId == 0)
        {
            World.Log.Add(LogLevel.Error, $"[Net] {v.GameObject.Name} has no view id; ownership not moved");
            return;
        }
        // Moving a view to its present owner sends nothing and raises no callback. Past this point
        // the old owner must be queued before SetOwner overwrites it, or a refusal could not
        // restore it.
        if (v._ownerActor == actor) return;
        // The old owner stops writing at once; the server confirms to everyone, or refuses and it is undone.
        _pendingTransfers.Add((v._viewId, v._ownerActor));
        Client.TransferOwnership(v._viewId, actor);
        SetOwner(v, actor);
    }

    internal void RequestOwnership(NetworkView v)
    {
        if (!IsOnline || v.IsMine) return;
        if (v.OwnershipTransfer == OwnershipOption.Fixed)
        {
            World.Log.Add(LogLevel.Warning, $"[Net] ownership of {v} is fixed; request not sent");
            return;
        }
        // Sent straight through the client because the session's own RaiseEvent rejects reserved
        // codes. Only the controller gets it: the owner, or the master client for a room-owned
        // view.
        Client.RaiseEvent(OwnershipRequestCode, v._viewId, new RaiseEventOptions { TargetActors = [ControllerOf(v)] });
    }

    void HandleOwnershipRequest(object? payload, int sender)
    {
        // Control may have moved while the request was under way, so it is dropped unless this
        // phone still controls the view.
        if (payload is not int viewId || FindView(viewId) is not { } v || !v.IsMine) return;
        if (Player(sender) is not { } requester) return;
        // Takeover grants the request at once, while Request leaves the decision to game code,
        // which must transfer the view itself. Fixed matches no case, so the request lapses.
        switch (v.OwnershipTransfer)
        {
            case OwnershipOption.Takeover:
                TransferOwnership(v, sender);
                break;
            case OwnershipOption.Request:
                Each<IOwnershipCallbacks>(c => c.OnOwnershipRequest(v, requester));
                break;
        }
    }

    void HandleOwnerChanged(int viewId, int newOwner)
    {
        // The server's word settles the view, so its queued transfers can no longer be undone. If
        // the local change already set this owner, SetOwner returns early and the callback does
        // not run twice.
        _pendingTransfers.RemoveAll(p => p.viewId == viewId);
        if (FindView(viewId) is { } v) SetOwner(v, newOwner);
        else _pendingOwners[viewId] = newOwner;
    }

    void HandleTransferRefused()
    {
        if (_pendingTransfers.Count == 0) return;
        // A refusal names no view, so it is matched to the oldest queued transfer. If view 5 went
        // from actor 2 to 3, the entry (5, 2) gives it back to 2.
        var (viewId, previous) = _pendingTransfers[0];
        // Removed even if the view is gone, so that the next refusal meets the next transfer.
        _pendingTransfers.RemoveAt(0);
        if (FindView(viewId) is not { } v) return;
        SetOwner(v, previous);
        // Listeners first get OnOwnershipTransfered for the move back, raised by SetOwner, and
        // then this failure.
        Each<IOwnershipCallbacks>(c => c.OnOwnershipTransferFailed(v, LocalPlayer));
    }

    void SetOwner(NetworkView v, int owner)
    {
        if (v._ownerActor == owner) return;
        // Looked up before the owner is overwritten. Listeners therefore see the new owner on the
        // view and get the former one as an argument, which may be null.
        var previous = Player(v._ownerActor);
        v._ownerActor = owner;
        v._lastSent = null;
        Each<IOwnershipCallbacks>(c => c.OnOwnershipTransfered(v, previous));
    }
}
