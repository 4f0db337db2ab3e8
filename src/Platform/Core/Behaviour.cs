using System.Collections;

namespace Platform;

/// <summary>
/// A component with an enabled flag and the life-cycle callbacks: Awake, OnEnable, Start, FixedUpdate, Update,
/// LateUpdate, OnDisable, OnDestroy, OnApplicationQuit. Game components derive from this.
/// </summary>
public abstract partial class Behaviour : Component
{
    bool _enabled = true;
    internal bool _awoken;
    internal bool _enabledState; // OnEnable ran and OnDisable has not
    internal bool _started;
    internal bool _startQueued;
    internal int _order;
    /// <summary>Which per-frame callbacks this type overrides, found once per type when the component is added.</summary>
    internal int _overrides;
    internal long _addedSeq; // creation order among behaviours, after the execution order
    internal int _listed; // the per-frame lists it is in now

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!_destroyed) World.Lifecycle.EnabledChanged(this);
        }
    }

    internal bool EnabledNoNotify { set => _enabled = value; }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && _enabledState && !_destroyed;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationQuit() { }
    protected internal virtual void OnApplicationPause(bool paused) { }

    public Coroutine StartCoroutine(IEnumerator routine) => World.Routines.Start(this, routine);

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine != null) World.Routines.Stop(routine);
    }

    public void StopAllCoroutines() => World.Routines.StopAll(this);

    /// <summary>Calls an action after a delay in game seconds, unless this component goes away first.</summary>
    public Coroutine Invoke(Action action, float delay) => StartCoroutine(InvokeRoutine(action, delay));

    static IEnumerator InvokeRoutine(Action action, float delay)
    {
        yield return new WaitForSeconds(delay);
        action();
    }
}
