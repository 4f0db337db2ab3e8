/*
 * Holds the objects that make up a world: each is a named, tagged, layered holder of components
 * that has exactly one transform in use. Parent and child links live in the transforms, so active
 * state, scene moves and searches up or down all walk transforms rather than objects. Creating
 * objects or components registers them with the world's registry, which the static finders query
 * through the current world, while the world's lifecycle is told of added components and of
 * changes in effective activity. Hierarchy supplies the downward walk that the child searches and
 * the scene move share.
 */
namespace Platform;

public sealed class GameObject : EngineObject
{
    /// <summary>
    /// Slot 0 holds the transform, which ReplaceTransform relies on; the rest follow in the order
    /// they were added, so single look-ups return the earliest match.
    /// </summary>
    internal readonly List<Component> _components = new();
    internal Transform _transform;
    internal Scene? _scene;
    internal bool _activeSelf = true;
    internal bool _isAsset;
    internal long _seq;
    string _tag = Tags.Untagged;
    int _layer;

    public GameObject(string name = "GameObject", params Type[] components) : this(null, name, components) { }

    public GameObject(World? world, string name, params Type[] components)
        : base(world ?? World.Current ?? throw new InvalidOperationException(
            "No current world: create objects inside a world callback or within world.Enter()."))
    {
        Name = name;
        // A type derived from Transform in the list replaces the plain one instead of being added
        // beside it. The first such type wins, wherever it stands, and the loop below skips them
        // all.
        bool rect = components.Any(t => typeof(Transform).IsAssignableFrom(t) && t != typeof(Transform));
        var tType = rect ? components.First(t => typeof(Transform).IsAssignableFrom(t)) : typeof(Transform);
        _transform = (Transform)Activator.CreateInstance(tType)!;
        // The component's constructor could only take World.Current; attaching gives it this
        // object's world, which may be another one.
        _transform.Attach(this);
        _components.Add(_transform);
        World.Registry.Register(this);
        foreach (var t in components)
            if (!typeof(Transform).IsAssignableFrom(t)) AddComponent(t);
    }

    public Transform Transform => _transform;

    public Scene? Scene => _scene;

    /// <summary>Templates loaded as resources are assets: never found, never updated, only cloned.</summary>
    public bool IsAsset => _isAsset;

    public string Tag
    {
        get => _tag;
        set
        {
            // Null means untagged. The check comes before the assignment, so an undefined tag
            // throws and leaves the old one in place.
            var v = value ?? Tags.Untagged;
            if (!World.Tags.IsDefined(v))
                throw new ArgumentException($"Tag \"{v}\" is not defined.");
            _tag = v;
            World.Registry.Touch();
        }
    }

    /// <summary>
    /// Unlike the setter, this accepts undefined tags and null, and simply answers false for them.
    /// </summary>
    public bool CompareTag(string tag) => string.Equals(_tag, tag, StringComparison.Ordinal);

    public int Layer
    {
        get => _layer;
        set
        {
            if (value < 0 || value > 31) throw new ArgumentOutOfRangeException(nameof(value), "Layer must be 0..31.");
            _layer = value;
        }
    }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            if (_destroyed) return false;
            // The comparison is EngineObject's own, so a destroyed parent counts as null and ends
            // the climb as if the object below it were a root.
            for (var t = _transform; t != null; t = t._parent)
                if (!t.GameObject._activeSelf) return false;
            return true;
        }
    }

    public void SetActive(bool value)
    {
        if (_destroyed || _activeSelf == value) return;
        // Must be read before the flag changes. Under an inactive parent both readings are false,
        // so the flag is stored but the lifecycle hears nothing.
        bool wasActive = ActiveInHierarchy;
        _activeSelf = value;
        World.Registry.Touch();
        bool nowActive = ActiveInHierarchy;
        if (wasActive != nowActive) World.Lifecycle.HierarchyActiveChanged(this, nowActive);
    }

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (_destroyed) throw new InvalidOperationException($"Cannot add {type.Name} to destroyed object {Name}.");
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type.");
        if (typeof(Transform).IsAssignableFrom(type))
        {
            // An object never gains a second transform: asking for a type the current one already
            // satisfies returns that one.
            if (type.IsInstanceOfType(_transform)) return _transform;
            return ReplaceTransform(type);
        }
        var c = (Component)Activator.CreateInstance(type)!;
        // Until attached, the component's GameObject and Transform throw. It is also listed and
        // registered before the lifecycle hears of it, so look-ups made from there already find
        // it.
        c.Attach(this);
        _components.Add(c);
        World.Registry.Register(c);
        World.Lifecycle.ComponentAdded(c);
        return c;
    }

    Transform ReplaceTransform(Type type)
    {
        var old = _transform;
        var t = (Transform)Activator.CreateInstance(type)!;
        t.Attach(this);
        // The state is copied while the old transform is still live; it is marked destroyed last,
        // after which references kept to it compare equal to null.
        t.CopyFrom(old);
        _components[0] = t;
        _transform = t;
        World.Registry.Register(t);
        old._destroyed = true;
        return t;
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    public ListView<Component> Components => new(_components);

    public T? GetComponent<T>() where T : class
    {
        // The flag is tested directly because a type pattern ignores EngineObject's null rule and
        // would match a destroyed component.
        foreach (var c in _components)
            if (!c._destroyed && c is T t) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (!c._destroyed && type.IsInstanceOfType(c)) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        // With an unconstrained class type this is a plain reference test, which is enough because
        // GetComponent already leaves out destroyed components.
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (!c._destroyed && c is T t) list.Add(t);
        return list.ToArray();
    }

    /// <summary>Depth-first, this object first; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        foreach (var go in Hierarchy.DepthFirst(this, includeInactive))
        {
            var c = go.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var go in Hierarchy.DepthFirst(this, includeInactive))
            foreach (var c in go._components)
                if (!c._destroyed && c is T t) list.Add(t);
        return list.ToArray();
    }

    /// <summary>This object, then its parents upwards.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = _transform; t != null; t = t._parent)
        {
            // Skips rather than stops, since an object that is switched off can still have an
            // active parent worth searching.
            if (!includeInactive && !t.GameObject.ActiveInHierarchy) continue;
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        for (var t = _transform; t != null; t = t._parent)
        {
            if (!includeInactive && !t.GameObject.ActiveInHierarchy) continue;
            list.AddRange(t.GameObject.GetComponents<T>());
        }
        return list.ToArray();
    }

    /// <summary>First active object with this name, in creation order. A name with '/' is a path from a root.</summary>
    public static GameObject? Find(string name)
    {
        var world = World.Require();
        if (name.Contains('/'))
        {
            // "/A/B/C" becomes root name "A" and remaining path "B/C"; "/A" has no further slash
            // and matches a root only. If the path fails under one root, later roots of the same
            // name are tried.
            var parts = name.TrimStart('/');
            int slash = parts.IndexOf('/');
            var rootName = slash < 0 ? parts : parts[..slash];
            foreach (var go in world.Registry.Objects(false))
            {
                if (go._transform._parent != null || go.Name != rootName) continue;
                var t = slash < 0 ? go._transform : go._transform.Find(parts[(slash + 1)..]);
                if (t != null && t.GameObject.ActiveInHierarchy) return t.GameObject;
            }
            return null;
        }
        foreach (var go in world.Registry.Objects(false))
            if (go.Name == name) return go;
        return null;
    }

    public static GameObject? FindWithTag(string tag) => FindGameObjectWithTag(tag);

    public static GameObject? FindGameObjectWithTag(string tag)
    {
        var found = World.Require().Registry.Tagged(tag, false);
        return found.Length > 0 ? found[0] : null;
    }

    /// <summary>
    /// The copy lets callers change their array without touching the one the registry returned.
    /// </summary>
    public static GameObject[] FindGameObjectsWithTag(string tag, bool includeInactive = false)
        => (GameObject[])World.Require().Registry.Tagged(tag, includeInactive).Clone();

    /// <summary>
    /// The objects <see cref="FindGameObjectsWithTag"/> would give, without copying them: for a look-up run every frame
    /// that keeps none of the list. Objects made or destroyed later do not change a list already taken.
    /// </summary>
    public static ReadOnlySpan<GameObject> TaggedNow(string tag, bool includeInactive = false)
        => World.Require().Registry.Tagged(tag, includeInactive);

    internal void MoveToPersistentScene()
    {
        // Inactive descendants are included so the whole subtree changes scene together;
        // DontDestroyOnLoad passes the root.
        foreach (var go in Hierarchy.DepthFirst(this, true))
            go._scene = World.Scenes.PersistentScene;
    }
}

internal static class Hierarchy
{
    /// <summary>Depth-first pre-order walk; skips inactive subtrees unless asked.</summary>
    public static IEnumerable<GameObject> DepthFirst(GameObject root, bool includeInactive)
    {
        if (root._destroyed) return [];
        // Checking the root's whole parent chain once lets Walk test only each child's own flag.
        // These checks run at the call, whereas Walk's body runs as it is enumerated.
        if (!includeInactive && !root.ActiveInHierarchy) return [];
        return Walk(root, includeInactive);
    }

    /// <summary>The object and its descendants, depth-first; children whose own flag is off are skipped unless asked.
    /// The root's own state and its parents are not looked at.</summary>
    public static IEnumerable<GameObject> Walk(GameObject root, bool includeInactive)
    {
        var stack = new Stack<Transform>();
        stack.Push(root._transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            yield return t.GameObject;
            // Pushed in reverse so the first child pops first: a root with children A (holding A1)
            // and B gives root, A, A1, B. Children are read after the yield, so changes the caller
            // makes to them in that turn are seen, but objects already stacked are not checked
            // again.
            for (int i = t._children.Count - 1; i >= 0; i--)
            {
                var ch = t._children[i];
                if (ch._destroyed || ch.GameObject._destroyed) continue;
                if (!includeInactive && !ch.GameObject._activeSelf) continue;
                stack.Push(ch);
            }
        }
    }
}
