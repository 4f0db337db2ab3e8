namespace Platform;

/// <summary>
/// Base of everything that lives in a world and can be destroyed. A destroyed object compares equal to
/// null and converts to false, so game code can keep "if (x == null)" checks for things that went away.
/// </summary>
public abstract class EngineObject
{
    static int _nextId;
    readonly int _id = Interlocked.Increment(ref _nextId);
    string _name = "";

    internal bool _destroyed;
    internal bool _destroyQueued;

    protected EngineObject(World? world = null)
    {
        World = world ?? World.Current!;
    }

    /// <summary>The world (one phone) this object belongs to; assets made outside any world have none.</summary>
    public World World { get; internal set; }

    public virtual string Name { get => _name; set => _name = value ?? ""; }

    public int GetInstanceID() => _id;

    /// <summary>False once a destroy has taken effect.</summary>
    public bool IsAlive => !_destroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aNull = a is null || a._destroyed;
        bool bNull = b is null || b._destroyed;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? o) => o is not null && !o._destroyed;

    public override bool Equals(object? obj) => obj is EngineObject o ? this == o : obj is null && _destroyed;

    public override int GetHashCode() => _id;

    public override string ToString() => $"{Name} ({GetType().Name})";

    /// <summary>Destroys at the end of the frame, or after <paramref name="delay"/> seconds of game time.</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null || obj._destroyed) return;
        if (obj.World is null) { obj._destroyed = true; return; }
        obj.World.Lifecycle.QueueDestroy(obj, delay);
    }

    /// <summary>Destroys now; meant for tools and content builders, not for gameplay code.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj._destroyed) return;
        if (obj.World is null) { obj._destroyed = true; return; }
        obj.World.Lifecycle.DestroyNow(obj);
    }

    /// <summary>Keeps an object (its root) alive across single scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        var go = obj switch { GameObject g => g, Component c => c.GameObject, _ => null };
        go?.Transform.Root.GameObject.MoveToPersistentScene();
    }

    public static T Instantiate<T>(T original) where T : EngineObject
        => Cloner.Instantiate(original, null, null, null, false);

    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays = false) where T : EngineObject
        => Cloner.Instantiate(original, parent, null, null, worldPositionStays);

    public static T Instantiate<T>(T original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) where T : EngineObject
        => Cloner.Instantiate(original, parent, position, rotation, false);

    /// <summary>First live component of this type in creation order, on active objects unless asked otherwise.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        var found = World.Require().Registry.Typed<T>(includeInactive);
        return found.Length > 0 ? found[0] : null;
    }

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
        => (T[])World.Require().Registry.Typed<T>(includeInactive).Clone();

    /// <summary>What <see cref="FindObjectsOfType{T}(bool)"/> would give, without the copy, for a look-up run every frame.</summary>
    public static ReadOnlySpan<T> ObjectsOfTypeNow<T>(bool includeInactive = false) where T : class
        => World.Require().Registry.Typed<T>(includeInactive);

    public static Component[] FindObjectsOfType(Type type, bool includeInactive = false)
        => World.Require().Registry.FindComponents(type, includeInactive).ToArray();
}
