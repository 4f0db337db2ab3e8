using System.Collections.Concurrent;
using System.Reflection;

namespace Platform;

/// <summary>Drives component callbacks: creation, enable, start, per-frame calls, disable and destroy.</summary>
internal sealed class Lifecycle(World world)
{
    readonly List<Behaviour> _behaviours = new(); // sorted by execution order, then creation
    // The same order, only the behaviours with each callback: where a pass ends is taken from these.
    readonly List<Behaviour> _updates = new(), _lates = new(), _fixeds = new();
    // The same order again, only those that were started and enabled when last seen: a frame walks these.
    readonly DispatchList _liveUpdates = new(Overrides.Update), _liveLates = new(Overrides.Late), _liveFixeds = new(Overrides.Fixed);
    long _nextSeq;
    readonly List<Behaviour> _pendingStart = new();
    readonly List<EngineObject> _destroyQueue = new();
    readonly List<(EngineObject obj, double due)> _timedDestroys = new();
    readonly List<GameObject> _batch = new();
    int _batchDepth;
    int _deadBehaviours;

    [Flags]
    enum Overrides { None = 0, Update = 1, Late = 2, Fixed = 4 }

    static readonly ConcurrentDictionary<Type, (Overrides flags, int order)> TypeInfo = new();

    static (Overrides flags, int order) Info(Type t) => TypeInfo.GetOrAdd(t, static type =>
    {
        var f = Overrides.None;
        if (Overridden(type, nameof(Behaviour.Update))) f |= Overrides.Update;
        if (Overridden(type, nameof(Behaviour.LateUpdate))) f |= Overrides.Late;
        if (Overridden(type, nameof(Behaviour.FixedUpdate))) f |= Overrides.Fixed;
        var order = type.GetCustomAttribute<ExecutionOrderAttribute>(true)?.Order ?? 0;
        return (f, order);
    });

    static bool Overridden(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.GetBaseDefinition().DeclaringType != m.DeclaringType;
    }

    public bool Batching => _batchDepth > 0;

    /// <summary>Holds creation callbacks back until the whole scene or clone exists.</summary>
    public void BeginBatch() => _batchDepth++;

    public void EndBatch()
    {
        if (--_batchDepth > 0) return;
        world.Registry.Touch();
        var list = _batch.ToArray();
        _batch.Clear();
        foreach (var go in list)
            if (!go._destroyed && go.ActiveInHierarchy)
                ActivateObject(go);
    }

    public void ObjectCreated(GameObject go)
    {
        if (Batching) _batch.Add(go);
    }

    public void ComponentAdded(Component c)
    {
        if (c is not Behaviour b) return;
        var info = Info(b.GetType());
        b._order = info.order;
        b._overrides = (int)info.flags;
        Insert(b);
        if (c.GameObject.IsAsset) return;
        if (Batching)
        {
            if (!_batch.Contains(c.GameObject)) _batch.Add(c.GameObject);
            return;
        }
        if (c.GameObject.ActiveInHierarchy) Activate(b);
    }

    void Insert(Behaviour b)
    {
        b._addedSeq = ++_nextSeq;
        Insert(_behaviours, b);
        var flags = (Overrides)b._overrides;
        if ((flags & Overrides.Update) != 0) Insert(_updates, b);
        if ((flags & Overrides.Late) != 0) Insert(_lates, b);
        if ((flags & Overrides.Fixed) != 0) Insert(_fixeds, b);
    }

    void Insert(List<Behaviour> list, Behaviour b)
    {
        // Keep the list ordered by (order, creation); most inserts append.
        int i = list.Count;
        while (i > 0 && list[i - 1]._order > b._order) i--;
        list.Insert(i, b);
    }

    void ActivateObject(GameObject go)
    {
        foreach (var c in go._components.ToArray())
            if (c is Behaviour b && !go._destroyed && go.ActiveInHierarchy) Activate(b);
    }

    void Activate(Behaviour b)
    {
        if (b._destroyed || b.GameObject.IsAsset) return;
        if (!b._awoken)
        {
            b._awoken = true;
            world.Guard(b.Awake);
        }
        if (b._destroyed || !b.GameObject.ActiveInHierarchy) return;
        if (b.Enabled && !b._enabledState)
        {
            b._enabledState = true;
            if (b._started) Listed(b);
            world.Guard(b.OnEnable);
            QueueStart(b);
        }
    }

    void QueueStart(Behaviour b)
    {
        if (b._started || b._startQueued) return;
        b._startQueued = true;
        _pendingStart.Add(b);
    }

    public void HierarchyActiveChanged(GameObject go, bool nowActive)
    {
        if (go.IsAsset) return;
        if (nowActive)
        {
            if (Batching) { foreach (var o in Hierarchy.Walk(go, false)) if (!_batch.Contains(o)) _batch.Add(o); return; }
            foreach (var o in Hierarchy.Walk(go, false).ToList()) ActivateObject(o);
        }
        else
        {
            foreach (var o in Hierarchy.Walk(go, false).ToList())
            {
                foreach (var c in o._components.ToArray())
                    if (c is Behaviour b && b._enabledState)
                    {
                        b._enabledState = false;
                        world.Guard(b.OnDisable);
                    }
                world.Routines.StopAllOn(o);
            }
        }
    }

    public void EnabledChanged(Behaviour b)
    {
        if (b.GameObject.IsAsset) return;
        b.GameObject.Transform.MarkHitStale();
        if (!b.Enabled)
        {
            if (!b._enabledState) return;
            b._enabledState = false;
            world.Guard(b.OnDisable);
        }
        else if (!b._enabledState && b._awoken && b.GameObject.ActiveInHierarchy && !Batching)
        {
            b._enabledState = true;
            if (b._started) Listed(b);
            world.Guard(b.OnEnable);
            QueueStart(b);
        }
    }

    public void RunStarts()
    {
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var b = _pendingStart[i];
            b._startQueued = false;
            if (b._destroyed || b._started || !b.IsActiveAndEnabled) continue;
            b._started = true;
            Listed(b);
            world.Guard(b.Start);
        }
        _pendingStart.Clear();
    }

    public void FixedUpdate() => Dispatch(_liveFixeds, _fixeds);
    public void Update() => Dispatch(_liveUpdates, _updates);
    public void LateUpdate() => Dispatch(_liveLates, _lates);

    /// <summary>
    /// The behaviours of one callback that may run: every started, active and enabled one is in it, in dispatch
    /// order. Those that stop running stay until a pass finds many of them; those that start again come back.
    /// </summary>
    sealed class DispatchList(Overrides which)
    {
        public readonly Overrides Which = which;
        public readonly List<Behaviour> Items = new();
        public int Skipped; // not run by the last pass
    }

    // Each running pass (a fixed step may run inside a frame's callback) and the index it is at.
    readonly List<(DispatchList list, int at)> _passes = new();

    static bool Before(Behaviour a, Behaviour b) => a._order < b._order || (a._order == b._order && a._addedSeq < b._addedSeq);

    /// <summary>Puts a behaviour that may now run back into the lists of its callbacks.</summary>
    void Listed(Behaviour b)
    {
        var missing = (Overrides)(b._overrides & ~b._listed);
        if (missing == Overrides.None) return;
        if ((missing & Overrides.Update) != 0) Add(_liveUpdates, b);
        if ((missing & Overrides.Late) != 0) Add(_liveLates, b);
        if ((missing & Overrides.Fixed) != 0) Add(_liveFixeds, b);
    }

    void Add(DispatchList live, Behaviour b)
    {
        var items = live.Items;
        int lo = 0, hi = items.Count;
        if (hi > 0 && Before(items[hi - 1], b)) lo = hi; // most come last
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (Before(items[mid], b)) lo = mid + 1; else hi = mid;
        }
        items.Insert(lo, b);
        b._listed |= (int)live.Which;
        // One put ahead of a running pass (at or before its place) must not make it call the current one again.
        for (int p = 0; p < _passes.Count; p++)
            if (_passes[p].list == live && lo <= _passes[p].at) _passes[p] = (live, _passes[p].at + 1);
    }

    void Drop(DispatchList live)
    {
        // Not while a pass walks a list: its place in it would move.
        if (_passes.Count > 0) return;
        live.Items.RemoveAll(b =>
        {
            if (b._started && b.IsActiveAndEnabled) return false;
            b._listed &= ~(int)live.Which;
            return true;
        });
        live.Skipped = 0;
    }

    void Dispatch(DispatchList live, List<Behaviour> all)
    {
        if (live.Skipped > 0 && live.Skipped * 16 >= live.Items.Count) Drop(live);
        if (all.Count == 0) return;
        // The pass ends with the last behaviour of the callback as it begins: one added later in the order waits
        // for the next frame, one added earlier in what is left still runs.
        var end = all[^1];
        var items = live.Items;
        int pass = _passes.Count, skipped = 0;
        _passes.Add((live, 0));
        try
        {
            int i = 0;
            while (i < items.Count)
            {
                var b = items[i];
                if (Before(end, b)) break;
                if (!b._started || !b.IsActiveAndEnabled) skipped++;
                else
                    try
                    {
                        switch (live.Which)
                        {
                            case Overrides.Update: b.Update(); break;
                            case Overrides.Late: b.LateUpdate(); break;
                            case Overrides.Fixed: b.FixedUpdate(); break;
                        }
                    }
                    catch (Exception ex) { world.ReportException(ex); }
                // Behaviours put back ahead of this one during its call moved it on.
                i = _passes[pass].at + 1;
                _passes[pass] = (live, i);
            }
        }
        finally { _passes.RemoveAt(pass); }
        live.Skipped = skipped;
    }

    // ---- destroy --------------------------------------------------------------------------------

    public void QueueDestroy(EngineObject obj, float delay)
    {
        if (delay > 0f)
        {
            _timedDestroys.Add((obj, world.Time.Time + delay));
            return;
        }
        if (obj._destroyQueued) return;
        obj._destroyQueued = true;
        _destroyQueue.Add(obj);
    }

    public void ProcessDestroys()
    {
        for (int i = _timedDestroys.Count - 1; i >= 0; i--)
        {
            var (obj, due) = _timedDestroys[i];
            if (obj._destroyed) { _timedDestroys.RemoveAt(i); continue; }
            if (world.Time.Time + 1e-9 < due) continue;
            _timedDestroys.RemoveAt(i);
            QueueDestroy(obj, 0f);
        }
        // Destroys requested by OnDestroy callbacks are processed in the same pass.
        for (int i = 0; i < _destroyQueue.Count; i++) DestroyNow(_destroyQueue[i]);
        _destroyQueue.Clear();
    }

    public void DestroyNow(EngineObject obj)
    {
        if (obj._destroyed) return;
        switch (obj)
        {
            case GameObject go: DestroyObject(go); break;
            case Transform t:
                world.Log.Add(LogLevel.Error, $"Cannot destroy the Transform of {t.Name}; destroy its object instead.");
                obj._destroyQueued = false;
                break;
            case Component c: DestroyComponent(c); break;
            default: obj._destroyed = true; (obj as IDisposable)?.Dispose(); break;
        }
    }

    void DestroyObject(GameObject root)
    {
        var all = new List<GameObject>();
        var stack = new Stack<Transform>();
        stack.Push(root._transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            if (t.GameObject._destroyed) continue;
            all.Add(t.GameObject);
            for (int i = t._children.Count - 1; i >= 0; i--) stack.Push(t._children[i]);
        }
        foreach (var go in all)
            foreach (var c in go._components.ToArray())
                if (c is Behaviour b && b._enabledState)
                {
                    b._enabledState = false;
                    world.Guard(b.OnDisable);
                }
        foreach (var go in all)
        {
            foreach (var c in go._components.ToArray())
                if (c is Behaviour b && b._awoken && !b._destroyed)
                    world.Guard(b.OnDestroy);
            world.Routines.StopAllOn(go);
        }
        root._transform._parent?._children.Remove(root._transform);
        root._transform._parent?.MarkHitStale();
        root._transform._parent = null;
        foreach (var go in all)
        {
            foreach (var c in go._components)
            {
                c._destroyed = true;
                if (!go.IsAsset) world.Registry.Unregistered(c);
                if (c is Behaviour) _deadBehaviours++;
            }
            go._destroyed = true;
            world.Registry.Unregistered(go);
        }
        CompactBehaviours();
    }

    void DestroyComponent(Component c)
    {
        if (c is Behaviour b)
        {
            if (b._enabledState)
            {
                b._enabledState = false;
                world.Guard(b.OnDisable);
            }
            if (b._awoken) world.Guard(b.OnDestroy);
            world.Routines.StopAll(b);
            _deadBehaviours++;
        }
        c._destroyed = true;
        c.GameObject.RemoveComponent(c);
        world.Registry.Unregistered(c);
        CompactBehaviours();
    }

    void CompactBehaviours()
    {
        // Not while a dispatch walks a list: its place in it would move.
        if (_passes.Count > 0) return;
        if (_deadBehaviours < 256 || _deadBehaviours < _behaviours.Count / 2) return;
        _behaviours.RemoveAll(b => b._destroyed);
        _updates.RemoveAll(b => b._destroyed);
        _lates.RemoveAll(b => b._destroyed);
        _fixeds.RemoveAll(b => b._destroyed);
        Drop(_liveUpdates);
        Drop(_liveLates);
        Drop(_liveFixeds);
        _deadBehaviours = 0;
    }

    public void Quit()
    {
        foreach (var b in _behaviours.ToArray())
            if (!b._destroyed && b._awoken) world.Guard(b.OnApplicationQuit);
    }

    public void Pause(bool paused)
    {
        foreach (var b in _behaviours.ToArray())
            if (!b._destroyed && b._awoken) world.Guard(() => b.OnApplicationPause(paused));
    }

    /// <summary>Live behaviours in dispatch order (diagnostics and tools).</summary>
    public IEnumerable<Behaviour> Behaviours => _behaviours.Where(b => !b._destroyed);
}
