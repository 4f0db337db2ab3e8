namespace Platform.Net;

/// <summary>
/// Makes an object known to every phone of the room under one view id: who owns it, who created it, the data it
/// was instantiated with, which components travel in its observed stream, and RPCs to the components of its object.
/// Scene views get their ids from the scene (the same on every phone); network-instantiated objects from the server.
/// </summary>
public sealed class NetworkView : Behaviour
{
    internal int _viewId;
    internal bool _registered;
    internal int _ownerActor;
    internal int _creatorActor;
    internal bool _isSceneView;
    internal bool _isRoomObject;
    /// <summary>First view id of the network-instantiated object this view belongs to; 0 when not instantiated.</summary>
    internal int _netObjectId;
    internal GameObject? _netRoot;
    internal byte[]? _lastSent;
    internal double _lastSentTime;

    /// <summary>Components written to and read from the stream, in order. Empty: the observable components of this object.</summary>
    public List<Component> ObservedComponents = new();

    public ViewSynchronization Synchronization = ViewSynchronization.UnreliableOnChange;

    public OwnershipOption OwnershipTransfer = OwnershipOption.Fixed;

    NetSession Session => NetSession.For(World);

    /// <summary>0 until the scene or the server gives one. A scene builder may set a fixed id (1..999).</summary>
    public int ViewId
    {
        get => _viewId;
        set
        {
            if (value == _viewId) return;
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value));
            bool live = !GameObject.IsAsset && (_awoken || _registered);
            if (_registered) Session.Unregister(this);
            _viewId = value;
            if (live && value != 0) Session.Register(this);
        }
    }

    /// <summary>The owner's actor number; 0 when the room owns it (scene views, room objects), and then the master client acts for it.</summary>
    public int OwnerActorNr => _ownerActor;

    /// <summary>Who acts for the view now: the owner, or the master client for a view of the room.</summary>
    public int ControllerActorNr => Session.ControllerOf(this);

    public NetPlayer? Owner => Session.OwnerPlayer(this);

    public NetPlayer? Controller => Session.Player(ControllerActorNr);

    /// <summary>The actor that network-instantiated the object; 0 for scene views and room objects.</summary>
    public int CreatorActorNr => _creatorActor;

    /// <summary>Offline every view is mine; online, the local player owns it (or is the master, for a view of the room).</summary>
    public bool IsMine => Session.IsMine(this);

    public bool IsRoomView => _creatorActor == 0;

    public bool IsSceneView => _isSceneView;

    /// <summary>Made by network instantiation (or its offline stand-in), not placed in a scene.</summary>
    public bool IsInstantiated => _netObjectId != 0;

    /// <summary>The data passed to the instantiation, the same on every phone; null for scene views.</summary>
    public object?[]? InstantiationData { get; internal set; }

    /// <summary>The interest group given at instantiation.</summary>
    public byte Group { get; internal set; }

    // ---- RPCs ----

    /// <summary>Calls <paramref name="method"/> on the components of this object that mark it <see cref="NetRpcAttribute"/>, for <paramref name="target"/>.</summary>
    public void RPC(string method, RpcTarget target, params object?[]? args) =>
        Session.Rpc(this, method, target, 0, null, args);

    /// <summary>Calls <paramref name="method"/> on one player's phone.</summary>
    public void RPC(string method, NetPlayer target, params object?[]? args)
    {
        ArgumentNullException.ThrowIfNull(target);
        Session.Rpc(this, method, RpcTarget.Player, target.ActorNumber, null, args);
    }

    /// <summary>A buffered call that replaces the earlier buffered call of this view with the same <paramref name="replaceKey"/>, whatever its method.</summary>
    public void RPCReplacing(string method, RpcTarget target, string replaceKey, params object?[]? args)
    {
        if (target is not (RpcTarget.AllBuffered or RpcTarget.OthersBuffered or RpcTarget.AllBufferedViaServer))
            throw new ArgumentException("a replace key goes only with a buffered target", nameof(target));
        ArgumentException.ThrowIfNullOrEmpty(replaceKey);
        Session.Rpc(this, method, target, 0, replaceKey, args);
    }

    // ---- ownership ----

    /// <summary>Hands the view to another player. Only its controller (or the master) may; the server checks.</summary>
    public void TransferOwnership(int actor) => Session.TransferOwnership(this, actor);

    public void TransferOwnership(NetPlayer player)
    {
        ArgumentNullException.ThrowIfNull(player);
        TransferOwnership(player.ActorNumber);
    }

    /// <summary>Asks the view's controller for it; what happens depends on <see cref="OwnershipTransfer"/>.</summary>
    public void RequestOwnership() => Session.RequestOwnership(this);

    // ---- lookups ----

    /// <summary>The live view with this id in the current world.</summary>
    public static NetworkView? Find(int viewId) => NetSession.Current.FindView(viewId);

    /// <summary>The view of an object: on it, else the nearest parent, else a child (inactive ones included).</summary>
    public static NetworkView? Get(GameObject go) =>
        go.GetComponent<NetworkView>() ?? go.GetComponentInParent<NetworkView>(true) ?? go.GetComponentInChildren<NetworkView>(true);

    public static NetworkView? Get(Component c) => Get(c.GameObject);

    internal IReadOnlyList<Component?> Observed()
    {
        if (ObservedComponents.Count > 0) return ObservedComponents;
        var list = new List<Component?>();
        foreach (var c in GameObject.Components)
            if (c.IsAlive && c is INetObservable) list.Add(c);
        return list;
    }

    // ---- life ----

    protected internal override void Awake()
    {
        if (_viewId != 0 && !_registered) Session.Register(this);
    }

    protected internal override void OnDestroy() => Session.ViewDestroyed(this);

    protected internal override void OnCloned(Func<EngineObject?, EngineObject?> map)
    {
        // A copy is a new object: it gets its id from the scene or the server, never its source's.
        _viewId = 0;
        _registered = false;
        _ownerActor = _creatorActor = _netObjectId = 0;
        _isSceneView = _isRoomObject = false;
        _netRoot = null;
        _lastSent = null;
        InstantiationData = null;
    }

    public override string ToString() => $"{Name} (view {_viewId})";
}
