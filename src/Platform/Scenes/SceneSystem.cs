/*
 * Keeps a world's registered scene builders and loaded scenes, and carries out loads and unloads.
 * LoadScene and LoadSceneAsync only queue an operation; ProcessPending takes the queue in order
 * and passes each entry to Activate, which unloads the old scenes for a Single load, runs the
 * builder and raises SceneLoaded. LoadNow calls Activate directly, past the queue. While a builder
 * runs, _building makes its scene the target for new objects. SceneManager forwards static calls
 * to the current world's SceneSystem.
 */
namespace Platform;

public enum LoadSceneMode { Single, Additive }

/// <summary>A loaded scene: its name, build index and root objects.</summary>
public sealed class Scene
{
    /// <summary>
    /// Shared by the scenes of all worlds and raised atomically, so two worlds do not hand out the
    /// same handle; the first is 1.
    /// </summary>
    static int _nextHandle;
    internal Scene(World world, string name, int buildIndex)
    {
        World = world;
        Name = name;
        BuildIndex = buildIndex;
        Handle = Interlocked.Increment(ref _nextHandle);
    }

    public World World { get; }
    public string Name { get; }
    public int BuildIndex { get; }
    public int Handle { get; }
    public bool IsLoaded { get; internal set; }

    /// <summary>
    /// Scans the world's roots on each call and returns a new array, which lets Unload destroy
    /// roots while looping over it.
    /// </summary>
    public GameObject[] GetRootGameObjects()
        => World.Registry.Roots().Where(g => g._scene == this).ToArray();

    public override string ToString() => $"{Name} ({BuildIndex})";
}

/// <summary>A scene load in progress. Its progress stops at 0.9 while activation is held back.</summary>
public sealed class AsyncOperation : CustomYieldInstruction
{
    internal readonly SceneSystem.Entry Entry;
    internal readonly LoadSceneMode Mode;
    internal bool Prepared;

    internal AsyncOperation(SceneSystem.Entry entry, LoadSceneMode mode)
    {
        Entry = entry;
        Mode = mode;
    }

    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    /// <summary>
    /// While this is false, ProcessPending leaves the operation at the head of the queue, and it
    /// can be changed at any time before activation.
    /// </summary>
    public bool AllowSceneActivation { get; set; } = true;
    public int Priority { get; set; }
    public Scene? Scene { get; internal set; }
    public event Action<AsyncOperation>? Completed;

    public override bool KeepWaiting => !IsDone;

    /// <summary>
    /// The result is set before the event, so a Completed handler finds Scene filled and IsDone
    /// true.
    /// </summary>
    internal void Complete(Scene scene)
    {
        Scene = scene;
        Progress = 1f;
        IsDone = true;
        Completed?.Invoke(this);
    }
}

/// <summary>A world's scene registry and loader. Scenes are builder functions registered by name and index.</summary>
public sealed class SceneSystem
{
    internal sealed record Entry(int Index, string Name, Action<Scene> Build);

    readonly World _world;
    readonly List<Entry> _registry = new();
    /// <summary>
    /// Holds the untitled scene too, but never PersistentScene, which is why a Single load leaves
    /// kept objects alone.
    /// </summary>
    readonly List<Scene> _loaded = new();
    readonly Queue<AsyncOperation> _pending = new();
    Scene? _untitled;

    internal SceneSystem(World world)
    {
        _world = world;
        PersistentScene = new Scene(world, "DontDestroyOnLoad", -1) { IsLoaded = true };
    }

    /// <summary>Where objects kept across loads live.</summary>
    public Scene PersistentScene { get; }

    public Scene? ActiveScene { get; private set; }

    /// <summary>The scene new objects go into: the one being built, else the active one.</summary>
    internal Scene TargetScene => _building ?? ActiveScene ?? (_untitled ??= MakeUntitled());

    Scene? _building;

    /// <summary>
    /// Reached when a target is needed with no scene being built or active. ActiveScene is set
    /// directly, so ActiveSceneChanged is not raised.
    /// </summary>
    Scene MakeUntitled()
    {
        var s = new Scene(_world, "Untitled", -1) { IsLoaded = true };
        _loaded.Add(s);
        ActiveScene = s;
        return s;
    }

    public event Action<Scene, LoadSceneMode>? SceneLoaded;
    public event Action<Scene>? SceneUnloaded;
    public event Action<Scene?, Scene>? ActiveSceneChanged;

    /// <summary>
    /// Index and name must both be unused, since either one alone is enough to look a scene up.
    /// </summary>
    public void Register(int buildIndex, string name, Action<Scene> build)
    {
        if (_registry.Any(e => e.Index == buildIndex || e.Name == name))
            throw new InvalidOperationException($"Scene {buildIndex} \"{name}\" is registered twice.");
        _registry.Add(new Entry(buildIndex, name, build));
    }

    public bool IsRegistered(string name) => _registry.Any(e => e.Name == name);

    public int SceneCountInBuildSettings => _registry.Count;

    public string? NameOfBuildIndex(int index) => _registry.FirstOrDefault(e => e.Index == index)?.Name;

    public IReadOnlyList<Scene> Loaded => _loaded;

    public Scene? GetSceneByName(string name) => _loaded.FirstOrDefault(s => s.Name == name);

    /// <summary>
    /// Runs when a load is requested, so an unknown name throws at the caller and not later in
    /// ProcessPending.
    /// </summary>
    Entry Find(string name) => _registry.FirstOrDefault(e => e.Name == name)
        ?? throw new ArgumentException($"Scene \"{name}\" is not registered.");

    Entry Find(int index) => _registry.FirstOrDefault(e => e.Index == index)
        ?? throw new ArgumentException($"No scene has build index {index}.");

    /// <summary>Loads at the start of the next frame, as the engine does.</summary>
    public void LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single) => _pending.Enqueue(new AsyncOperation(Find(name), mode));

    /// <summary>
    /// Shares the queue with the async loads, so it too waits behind a held one.
    /// </summary>
    public void LoadScene(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) => _pending.Enqueue(new AsyncOperation(Find(buildIndex), mode));

    public AsyncOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var op = new AsyncOperation(Find(name), mode);
        _pending.Enqueue(op);
        return op;
    }

    public AsyncOperation LoadSceneAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var op = new AsyncOperation(Find(buildIndex), mode);
        _pending.Enqueue(op);
        return op;
    }

    /// <summary>Builds a scene right now; for boot and tests.</summary>
    public Scene LoadNow(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        using var _ = _world.Enter();
        return Activate(Find(name), mode);
    }

    public void UnloadScene(Scene scene)
    {
        if (!_loaded.Contains(scene)) return;
        Unload(scene);
        if (ActiveScene == scene) SetActive(_loaded.FirstOrDefault());
    }

    public bool SetActiveScene(Scene scene)
    {
        if (!_loaded.Contains(scene)) return false;
        SetActive(scene);
        return true;
    }

    /// <summary>
    /// Raises the event only for a change to a real scene. In a Single load, Unload has already
    /// cleared the old active scene, so handlers then get null as the previous one.
    /// </summary>
    void SetActive(Scene? scene)
    {
        var old = ActiveScene;
        ActiveScene = scene;
        if (scene != null && old != scene) ActiveSceneChanged?.Invoke(old, scene);
    }

    /// <summary>
    /// Drains the queue in one call, including loads that a builder or handler adds meanwhile. With
    /// a held A before B, A stops at 0.9 and B remains at 0 until A is released.
    /// </summary>
    internal void ProcessPending()
    {
        while (_pending.Count > 0)
        {
            var op = _pending.Peek();
            if (!op.Prepared)
            {
                op.Prepared = true;
                op.Progress = 0.9f;
            }
            if (!op.AllowSceneActivation) return; // a held load blocks the ones behind it
            // Removed before activation, so a nested call or an exception cannot start the same
            // load twice.
            _pending.Dequeue();
            var scene = Activate(op.Entry, op.Mode);
            op.Complete(scene);
        }
    }

    Scene Activate(Entry entry, LoadSceneMode mode)
    {
        // Loops over a copy, because Unload removes from _loaded.
        if (mode == LoadSceneMode.Single)
            foreach (var s in _loaded.ToArray()) Unload(s);

        var scene = new Scene(_world, entry.Name, entry.Index);
        // Listed before the build, so the builder can already find its scene, though IsLoaded is
        // still false then.
        _loaded.Add(scene);
        if (mode == LoadSceneMode.Single || ActiveScene == null) SetActive(scene);

        _world.Lifecycle.BeginBatch();
        // Saved and put back for a builder that calls LoadNow: the outer scene becomes the target
        // again afterwards.
        var previous = _building;
        _building = scene;
        // A failing builder is reported and not rethrown: the scene stays loaded with what was
        // built so far, and SceneLoaded is still raised.
        try { entry.Build(scene); }
        catch (Exception ex) { _world.ReportException(ex); }
        finally
        {
            _building = previous;
            scene.IsLoaded = true;
            _world.Lifecycle.EndBatch();
        }
        _world.Guard(() => SceneLoaded?.Invoke(scene, mode));
        return scene;
    }

    /// <summary>
    /// Destroys the roots first and raises SceneUnloaded last, when the scene is out of Loaded and
    /// its IsLoaded is false.
    /// </summary>
    void Unload(Scene scene)
    {
        foreach (var root in scene.GetRootGameObjects())
            _world.Lifecycle.DestroyNow(root);
        scene.IsLoaded = false;
        _loaded.Remove(scene);
        if (_untitled == scene) _untitled = null;
        if (ActiveScene == scene) ActiveScene = null;
        _world.Guard(() => SceneUnloaded?.Invoke(scene));
    }
}

/// <summary>The current world's scenes, for game code.</summary>
public static class SceneManager
{
    static SceneSystem S => World.Require().Scenes;

    public static void LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single) => S.LoadScene(name, mode);
    public static void LoadScene(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) => S.LoadScene(buildIndex, mode);
    public static AsyncOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single) => S.LoadSceneAsync(name, mode);
    public static AsyncOperation LoadSceneAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) => S.LoadSceneAsync(buildIndex, mode);
    public static Scene? GetActiveScene() => S.ActiveScene;
    public static bool SetActiveScene(Scene scene) => S.SetActiveScene(scene);
    public static Scene? GetSceneByName(string name) => S.GetSceneByName(name);
    public static int SceneCount => S.Loaded.Count;
    public static int SceneCountInBuildSettings => S.SceneCountInBuildSettings;

    /// <summary>
    /// The handler is attached to the world current at that moment, so removing it takes effect
    /// only under the same world.
    /// </summary>
    public static event Action<Scene, LoadSceneMode> SceneLoaded
    {
        add => S.SceneLoaded += value;
        remove => S.SceneLoaded -= value;
    }

    public static event Action<Scene> SceneUnloaded
    {
        add => S.SceneUnloaded += value;
        remove => S.SceneUnloaded -= value;
    }

    public static event Action<Scene?, Scene> ActiveSceneChanged
    {
        add => S.ActiveSceneChanged += value;
        remove => S.ActiveSceneChanged -= value;
    }
}
