namespace Platform;

/// <summary>
/// Templates and other assets by resource name. A template is built once per world as an asset (never found,
/// never updated) and cloned by Instantiate; it is built the same way on every phone.
/// </summary>
public sealed class ResourceSystem(World world)
{
    readonly Dictionary<string, Func<object>> _factories = new(StringComparer.Ordinal);
    readonly Dictionary<string, object> _loaded = new(StringComparer.Ordinal);

    public void RegisterTemplate(string name, Action<GameObject> build)
        => Register(name, () =>
        {
            var go = new GameObject(name);
            build(go);
            return go;
        });

    /// <summary>Registers an asset factory; game objects it creates become template assets.</summary>
    public void Register(string name, Func<object> factory)
    {
        if (_factories.ContainsKey(name)) throw new InvalidOperationException($"Resource \"{name}\" is registered twice.");
        _factories[name] = factory;
    }

    public bool Exists(string name) => _factories.ContainsKey(name);

    public IEnumerable<string> Names => _factories.Keys;

    public T? Load<T>(string name) where T : class
    {
        if (!_loaded.TryGetValue(name, out var asset))
        {
            if (!_factories.TryGetValue(name, out var factory)) return null;
            using var _ = world.Enter();
            world.Registry.AssetDepth++;
            try { asset = factory(); }
            finally { world.Registry.AssetDepth--; }
            if (asset is GameObject go) go.Name = name;
            _loaded[name] = asset;
        }
        return asset as T;
    }
}

/// <summary>The current world's resources, for game code.</summary>
public static class Resources
{
    public static T? Load<T>(string name) where T : class => World.Require().Resources.Load<T>(name);
    public static GameObject? Load(string name) => World.Require().Resources.Load<GameObject>(name);
}
