namespace Platform;

/// <summary>Something attached to a game object. Created only through <see cref="GameObject.AddComponent{T}"/>.</summary>
public abstract class Component : EngineObject
{
    GameObject? _gameObject;
    internal long _seq;

    protected Component() : base(World.Current) { }

    internal void Attach(GameObject go)
    {
        _gameObject = go;
        World = go.World;
    }

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("Component is not attached.");

    public Transform Transform => GameObject.Transform;

    public override string Name { get => GameObject.Name; set => GameObject.Name = value; }

    public string Tag { get => GameObject.Tag; set => GameObject.Tag = value; }

    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public Component? GetComponent(Type type) => GameObject.GetComponent(type);
    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => GameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInParent<T>(includeInactive);
    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInParent<T>(includeInactive);

    /// <summary>Called on the copy right after cloning, with a map from source objects to their clones.</summary>
    protected internal virtual void OnCloned(Func<EngineObject?, EngineObject?> map) { }

    /// <summary>Engine-side hook when the component becomes live (after Awake), used by platform components.</summary>
    internal virtual void OnAttachedLive() { }
}

/// <summary>Lets a type run before or after others each frame; lower runs first, 0 by default.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}
