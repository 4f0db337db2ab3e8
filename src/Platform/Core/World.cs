using Platform.Prefs;

namespace Platform;

/// <summary>
/// One phone: its scenes and objects, clocks, systems (input, physics, network, audio), preferences and log.
/// Several worlds can live in one process; <see cref="Current"/> is the one whose callbacks are running.
/// </summary>
public sealed class World : IDisposable
{
    [ThreadStatic] static World? _current;

    readonly Dictionary<object, object?> _slots = new();
    // Replaced, never changed in place: a system made while the frame walks the list (physics for a car that a
    // network message builds) joins from the next phase on instead of breaking the walk.
    WorldSystem[] _systems = [];
    Exception? _firstCallbackException;
    bool _disposed;

    public World(string name = "world", string? dataPath = null)
    {
        Name = name;
        DataPath = dataPath ?? Path.Combine(Path.GetTempPath(), "game-world-" + Guid.NewGuid().ToString("N"));
        Log = new WorldLog(this);
        Time = new WorldTime();
        Tags = new TagRegistry();
        Layers = new LayerRegistry();
        Registry = new ObjectRegistry(this);
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineRunner(this);
        Scenes = new SceneSystem(this);
        Resources = new ResourceSystem(this);
        SyncContext = new WorldSynchronizationContext(this);
        Timers = new WorldTimers(this);
    }

    public static World? Current => _current;

    /// <summary>The current world, or a clear error when code runs outside any world.</summary>
    public static World Require() => _current ?? throw new InvalidOperationException(
        "No current world: this call must run inside a world callback or within world.Enter().");

    public string Name { get; }

    /// <summary>The persistent data folder of this phone (downloads, caches, reports).</summary>
    public string DataPath { get; set; }

    public WorldLog Log { get; }
    public WorldTime Time { get; }
    public WorldBounds Bounds { get; } = new();
    public TagRegistry Tags { get; }
    public LayerRegistry Layers { get; }
    internal ObjectRegistry Registry { get; }

    /// <summary>The clock of transform change stamps (one world runs on one thread at a time).</summary>
    internal long TransformStamps = 1;

    /// <summary>Moves on whenever an object or component is made or destroyed, or an object's tag, activation or
    /// parent changes: what a component found by name, tag or type stays valid while this holds still.</summary>
    public long HierarchyVersion => Registry.Version;
    internal Lifecycle Lifecycle { get; }
    internal RoutineRunner Routines { get; }
    public SceneSystem Scenes { get; }
    public ResourceSystem Resources { get; }
    public WorldSynchronizationContext SyncContext { get; }
    public WorldTimers Timers { get; }

    PrefsStore? _prefs;

    /// <summary>The preferences store; an in-memory one until a profile store is set.</summary>
    public PrefsStore Prefs
    {
        get => _prefs ??= PrefsStore.InMemory();
        set { _prefs = value; value.Log = m => Log.Add(LogLevel.Warning, m); }
    }

    /// <summary>When set, an exception thrown by a callback is rethrown at the end of the frame (tests).</summary>
    public bool ThrowOnCallbackException { get; set; }

    /// <summary>Set by the desktop program when started with developer tools on.</summary>
    public bool DeveloperMode { get; set; }

    public bool IsQuitting { get; private set; }

    /// <summary>Set by <see cref="Application.Quit"/>; the host ends its loop after the running frame.</summary>
    public bool QuitRequested { get; private set; }

    public void RequestQuit() => QuitRequested = true;

    /// <summary>Makes this the current world until the returned scope is disposed.</summary>
    public Scope Enter() => new(this);

    public readonly struct Scope : IDisposable
    {
        readonly World? _previous;
        readonly SynchronizationContext? _previousContext;

        internal Scope(World world)
        {
            _previous = _current;
            _previousContext = SynchronizationContext.Current;
            _current = world;
            SynchronizationContext.SetSynchronizationContext(world.SyncContext);
        }

        public void Dispose()
        {
            _current = _previous;
            SynchronizationContext.SetSynchronizationContext(_previousContext);
        }
    }

    /// <summary>Runs an action with this world current.</summary>
    public void Run(Action action)
    {
        using var _ = Enter();
        action();
    }

    public T Run<T>(Func<T> func)
    {
        using var _ = Enter();
        return func();
    }

    // ---- per-world slots -------------------------------------------------------------------------

    internal T GetSlot<T>(object key, Func<T>? init)
    {
        if (_slots.TryGetValue(key, out var v)) return (T)v!;
        if (init == null) return default!;
        var created = init();
        _slots[key] = created;
        return created;
    }

    /// <summary><see cref="GetSlot{T}(object, Func{T})"/> with a maker that is handed the world, so that asking for
    /// a slot every frame allocates no closure.</summary>
    internal T GetSlot<T>(object key, Func<World, T> init)
    {
        if (_slots.TryGetValue(key, out var v)) return (T)v!;
        var created = init(this);
        _slots[key] = created;
        return created;
    }

    internal void SetSlot<T>(object key, T value) => _slots[key] = value;

    // ---- systems --------------------------------------------------------------------------------

    public T AddSystem<T>(T system) where T : WorldSystem
    {
        if (system.World != null && system.World != this) throw new InvalidOperationException("System belongs to another world.");
        if (Array.IndexOf(_systems, system) >= 0) return system;
        system.World = this;
        _systems = [.. _systems.Append(system).OrderBy(s => s.Order)];
        using (Enter()) system.OnAdded();
        return system;
    }

    public T? GetSystem<T>() where T : WorldSystem
    {
        foreach (var s in _systems)
            if (s is T t) return t;
        return null;
    }

    public IReadOnlyList<WorldSystem> Systems => _systems;

    // ---- the frame ------------------------------------------------------------------------------

    /// <summary>Runs one frame of <paramref name="deltaSeconds"/> real seconds in the order of the design.</summary>
    public void Step(float deltaSeconds)
    {
        if (_disposed) throw new ObjectDisposedException(nameof(World));
        using var _ = Enter();
        Time.BeginFrame(deltaSeconds);

        // Every phase is guarded as a whole as well as per callback: whatever a callback, a message or a new
        // system does, the frame runs to its end and the next one comes.
        Guard(static w => w.Scenes.ProcessPending(), this);
        foreach (var s in _systems) Guard(static s => s.EarlyFrame(), s);          // 1. input
        foreach (var s in _systems) Guard(static s => s.NetworkReceive(), s);      // 2. network dispatch
        Guard(static l => l.RunStarts(), Lifecycle);

        // 3. fixed steps
        Time.AddFixedTime();
        int steps = 0;
        while (Time.TakeFixedStep())
        {
            Guard(static l => l.RunStarts(), Lifecycle);
            Guard(static l => l.FixedUpdate(), Lifecycle);
            foreach (var s in _systems) Guard(static s => s.PhysicsStep(s.World.Time.FixedDeltaTime), s);
            Guard(static r => r.Resume(WaitKind.FixedUpdate), Routines);
            Time.EndFixedStep();
            if (++steps >= 8) { Time.DropFixedBacklog(); break; }
        }

        // 4. frame
        Guard(static l => l.RunStarts(), Lifecycle);
        Guard(static l => l.Update(), Lifecycle);
        Guard(static t => t.Fire(), Timers);
        Guard(static r => r.Resume(WaitKind.Frame), Routines);
        Guard(static c => c.Drain(), SyncContext);

        // 5. late
        Guard(static l => l.LateUpdate(), Lifecycle);

        // 6. network send
        foreach (var s in _systems) Guard(static s => s.NetworkSend(), s);

        // 7. destroys and end of frame
        Guard(static l => l.ProcessDestroys(), Lifecycle);
        Guard(static r => r.Resume(WaitKind.EndOfFrame), Routines);
        foreach (var s in _systems) Guard(static s => s.EndFrame(), s);
        Guard(static w => w.Prefs.Tick(w.Time.RealtimeSinceStartup), this);
        Log.FlushLimited();

        if (_firstCallbackException != null && ThrowOnCallbackException)
        {
            var ex = _firstCallbackException;
            _firstCallbackException = null;
            throw new CallbackException(ex);
        }
    }

    internal void Guard(Action a)
    {
        try { a(); }
        catch (Exception ex) { ReportException(ex); }
    }

    /// <summary><see cref="Guard(Action)"/> for a static callback and its target: nothing allocated per call.</summary>
    internal void Guard<T>(Action<T> a, T target)
    {
        try { a(target); }
        catch (Exception ex) { ReportException(ex); }
    }

    internal void ReportException(Exception ex)
    {
        Log.Add(LogLevel.Error, ex.ToString());
        _firstCallbackException ??= ex;
    }

    /// <summary>Application quit: OnApplicationQuit to every live behaviour, systems shut down, prefs saved.</summary>
    public void Quit()
    {
        if (IsQuitting) return;
        IsQuitting = true;
        using var _ = Enter();
        Lifecycle.Quit();
        foreach (var s in _systems) Guard(s.OnQuit);
        Guard(() => Prefs.Save());
    }

    public void Dispose()
    {
        if (_disposed) return;
        Quit();
        using (Enter())
            foreach (var s in _systems) Guard(s.Dispose);
        _prefs?.Dispose();
        _disposed = true;
    }
}

/// <summary>A subsystem of a world (input, physics, network, audio) hooked into the frame.</summary>
public abstract class WorldSystem
{
    public World World { get; internal set; } = null!;
    /// <summary>Lower runs first within each phase.</summary>
    public virtual int Order => 0;
    protected internal virtual void OnAdded() { }
    protected internal virtual void EarlyFrame() { }
    protected internal virtual void NetworkReceive() { }
    protected internal virtual void PhysicsStep(float dt) { }
    protected internal virtual void NetworkSend() { }
    protected internal virtual void EndFrame() { }
    protected internal virtual void OnQuit() { }
    protected internal virtual void Dispose() { }
}

public sealed class CallbackException(Exception inner) : Exception("A component callback threw: " + inner.Message, inner);

/// <summary>
/// State that game code treats as static (an Instance, a static event, a registry) but that belongs to one world.
/// </summary>
public sealed class PerWorld<T>
{
    readonly Func<T>? _init;

    public PerWorld(Func<T>? init = null) => _init = init;

    public T Value
    {
        get => World.Require().GetSlot(this, _init);
        set => World.Require().SetSlot(this, value);
    }

    public T Get(World world) => world.GetSlot(this, _init);
    public void Set(World world, T value) => world.SetSlot(this, value);
}

/// <summary>The single-instance pattern: the first instance claims the slot, later ones destroy their own object.</summary>
public static class SingleInstance
{
    public static bool Claim<T>(T self, PerWorld<T?> slot, bool persistent = false) where T : Component
    {
        var existing = slot.Value;
        if (existing != null && !ReferenceEquals(existing, self))
        {
            EngineObject.Destroy(self.GameObject);
            return false;
        }
        slot.Value = self;
        if (persistent) EngineObject.DontDestroyOnLoad(self.GameObject);
        return true;
    }

    public static void Release<T>(T self, PerWorld<T?> slot) where T : Component
    {
        if (ReferenceEquals(slot.Value, self)) slot.Value = null;
    }
}
