using System.Reflection;

namespace Platform.UI;

/// <summary>Whether a scene-bound listener runs.</summary>
public enum ListenerState { Off, On }

/// <summary>
/// An event of a UI control with two kinds of listeners: scene-bound ones, set up by a scene or template builder
/// (a method of a component or object, with a fixed argument or the event's own), which cloned objects point at
/// their own copies; and run-time ones (delegates) that code adds and removes. Removing all listeners removes only
/// the run-time ones.
/// </summary>
public abstract class UiEventBase : IEngineCloneable
{
    protected sealed class SceneBound
    {
        public EngineObject Target = null!;
        public MethodInfo Method = null!;
        public bool PassEventArgument;
        public object? Argument;
        public bool HasArgument;
        public ListenerState State = ListenerState.On;
    }

    readonly List<SceneBound> _bound = new();

    public int GetPersistentEventCount() => _bound.Count;
    public EngineObject? GetPersistentTarget(int index) => _bound[index].Target;
    public string GetPersistentMethodName(int index) => _bound[index].Method.Name;
    public void SetPersistentListenerState(int index, ListenerState state) => _bound[index].State = state;

    /// <summary>Removes every run-time listener; scene-bound ones stay.</summary>
    public abstract void RemoveAllListeners();

    /// <summary>Removes scene-bound listeners (builders only).</summary>
    public void RemoveAllPersistentListeners() => _bound.Clear();

    protected void Bind(Delegate method, bool passEvent, bool hasArgument, object? argument)
    {
        ArgumentNullException.ThrowIfNull(method);
        if (method.Target is not EngineObject target)
            throw new ArgumentException("A scene-bound listener must be a method of a component or object (not a lambda).", nameof(method));
        if (method.Method.IsStatic) throw new ArgumentException("A scene-bound listener must be an instance method.", nameof(method));
        _bound.Add(new SceneBound { Target = target, Method = method.Method, PassEventArgument = passEvent, HasArgument = hasArgument, Argument = argument });
    }

    protected void InvokeBound(object? eventArgument)
    {
        if (_bound.Count == 0) return;
        foreach (var b in _bound.ToArray())
        {
            if (b.State == ListenerState.Off || b.Target == null || !b.Target.IsAlive) continue;
            object?[] args = b.PassEventArgument ? new[] { eventArgument } : b.HasArgument ? new[] { b.Argument } : Array.Empty<object?>();
            Run(b.Target.World, () =>
            {
                try { b.Method.Invoke(b.Target, args); }
                catch (TargetInvocationException ex) when (ex.InnerException != null) { System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(ex.InnerException).Throw(); }
            });
        }
    }

    protected static void Run(World? world, Action a)
    {
        if (world != null) world.Guard(a);
        else a();
    }

    protected static World? CurrentWorld => World.Current;

    /// <summary>A copy for a cloned object: scene-bound listeners follow the clone's components; run-time ones stay behind.</summary>
    public object CloneFor(Func<EngineObject?, EngineObject?> map)
    {
        var copy = (UiEventBase)Activator.CreateInstance(GetType())!;
        foreach (var b in _bound)
            copy._bound.Add(new SceneBound
            {
                Target = map(b.Target) ?? b.Target, Method = b.Method, PassEventArgument = b.PassEventArgument,
                Argument = b.Argument is EngineObject eo ? map(eo) : b.Argument, HasArgument = b.HasArgument, State = b.State,
            });
        return copy;
    }
}

/// <summary>An event without an argument (a button's click).</summary>
public class UiEvent : UiEventBase
{
    readonly List<Action> _listeners = new();

    public void AddListener(Action listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));
    public void RemoveListener(Action listener) => _listeners.Remove(listener);
    public override void RemoveAllListeners() => _listeners.Clear();
    public int RuntimeListenerCount => _listeners.Count;

    /// <summary>Binds a component's method as a scene listener.</summary>
    public void AddPersistentListener(Action method) => Bind(method, false, false, null);

    /// <summary>Binds a component's method with a fixed argument (a list row's index).</summary>
    public void AddPersistentListener<TArg>(Action<TArg> method, TArg argument) => Bind(method, false, true, argument);

    public void Invoke()
    {
        InvokeBound(null);
        var world = CurrentWorld;
        foreach (var l in _listeners.ToArray()) Run(world, l);
    }
}

/// <summary>An event with one argument (a slider's value, a toggle's state, a field's text).</summary>
public class UiEvent<T> : UiEventBase
{
    readonly List<Action<T>> _listeners = new();

    public void AddListener(Action<T> listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));
    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);
    public override void RemoveAllListeners() => _listeners.Clear();
    public int RuntimeListenerCount => _listeners.Count;

    /// <summary>Binds a component's method that receives the event's value.</summary>
    public void AddPersistentListener(Action<T> method) => Bind(method, true, false, null);

    /// <summary>Binds a component's method without arguments.</summary>
    public void AddPersistentListener(Action method) => Bind(method, false, false, null);

    /// <summary>Binds a component's method with a fixed argument instead of the event's value.</summary>
    public void AddPersistentListener<TArg>(Action<TArg> method, TArg argument) => Bind(method, false, true, argument);

    public void Invoke(T value)
    {
        InvokeBound(value);
        var world = CurrentWorld;
        foreach (var l in _listeners.ToArray()) Run(world, () => l(value));
    }
}
