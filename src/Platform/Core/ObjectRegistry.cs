namespace Platform;

/// <summary>All live objects and components of a world in creation order; finds read from here.</summary>
internal sealed class ObjectRegistry(World world)
{
    readonly List<GameObject> _objects = new();
    readonly List<Component> _components = new();
    long _seq;
    int _deadObjects, _deadComponents;

    /// <summary>While above zero, new objects are template assets: never found, never updated.</summary>
    internal int AssetDepth;

    /// <summary>Moves on whenever what a find returns may change: an object or component made or destroyed, a tag,
    /// an activation or a parent changed.</summary>
    public long Version { get; private set; }

    public void Touch() => Version++;

    readonly Dictionary<(string tag, bool inactive), (long version, GameObject[] found)> _tagged = new();
    readonly Dictionary<(Type type, bool inactive), (long version, Array found)> _typed = new();

    /// <summary>The objects with a tag in creation order, found again only when <see cref="Version"/> has moved.
    /// Shared: callers copy before handing it out.</summary>
    public GameObject[] Tagged(string tag, bool includeInactive)
    {
        if (_tagged.TryGetValue((tag, includeInactive), out var hit) && hit.version == Version) return hit.found;
        var list = new List<GameObject>();
        foreach (var go in Objects(includeInactive))
            if (go.CompareTag(tag)) list.Add(go);
        var found = list.ToArray();
        _tagged[(tag, includeInactive)] = (Version, found);
        return found;
    }

    /// <summary>The components of a type in creation order, found again only when <see cref="Version"/> has moved.
    /// Shared: callers copy before handing it out.</summary>
    public T[] Typed<T>(bool includeInactive) where T : class
    {
        if (_typed.TryGetValue((typeof(T), includeInactive), out var hit) && hit.version == Version) return (T[])hit.found;
        var found = FindComponents<T>(includeInactive).ToArray();
        _typed[(typeof(T), includeInactive)] = (Version, found);
        return found;
    }

    public void Register(GameObject go)
    {
        go._seq = ++_seq;
        Version++;
        if (AssetDepth > 0)
        {
            go._isAsset = true;
            return;
        }
        go._scene = world.Scenes.TargetScene;
        _objects.Add(go);
        world.Lifecycle.ObjectCreated(go);
    }

    public void Register(Component c)
    {
        c._seq = ++_seq;
        if (c.GameObject.IsAsset) return;
        Version++;
        _components.Add(c);
    }

    public void Unregistered(GameObject go)
    {
        Version++;
        if (!go.IsAsset) _deadObjects++;
        if (_deadObjects > 256 && _deadObjects > _objects.Count / 2)
        {
            _objects.RemoveAll(o => o._destroyed);
            _deadObjects = 0;
        }
    }

    public void Unregistered(Component c)
    {
        Version++;
        _deadComponents++;
        if (_deadComponents > 512 && _deadComponents > _components.Count / 2)
        {
            _components.RemoveAll(o => o._destroyed);
            _deadComponents = 0;
        }
    }

    public IEnumerable<GameObject> Objects(bool includeInactive)
    {
        for (int i = 0; i < _objects.Count; i++)
        {
            var go = _objects[i];
            if (go._destroyed) continue;
            if (!includeInactive && !go.ActiveInHierarchy) continue;
            yield return go;
        }
    }

    public IEnumerable<GameObject> Roots()
    {
        for (int i = 0; i < _objects.Count; i++)
        {
            var go = _objects[i];
            if (!go._destroyed && go._transform._parent == null) yield return go;
        }
    }

    public int RootIndex(GameObject go)
    {
        int i = 0;
        foreach (var r in Roots())
        {
            if (r._scene != go._scene) continue;
            if (r == go) return i;
            i++;
        }
        return -1;
    }

    public T? FindComponent<T>(bool includeInactive) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (c._destroyed || c is not T t) continue;
            if (!includeInactive && !c.GameObject.ActiveInHierarchy) continue;
            return t;
        }
        return null;
    }

    public IEnumerable<T> FindComponents<T>(bool includeInactive) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (c._destroyed || c is not T t) continue;
            if (!includeInactive && !c.GameObject.ActiveInHierarchy) continue;
            yield return t;
        }
    }

    public IEnumerable<Component> FindComponents(Type type, bool includeInactive)
    {
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (c._destroyed || !type.IsInstanceOfType(c)) continue;
            if (!includeInactive && !c.GameObject.ActiveInHierarchy) continue;
            yield return c;
        }
    }

    public int LiveObjectCount => _objects.Count(o => !o._destroyed);
}
