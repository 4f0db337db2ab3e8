using System.Collections;
using Platform;
using Platform.Net;

namespace Game.Core.Ownership;

/// <summary>
/// Tells the rest of the game that this phone's car is ready: <see cref="OnLocalTruckReady"/> is raised once per car,
/// on the owning phone (or for a car without a view), one frame after the car is enabled or network-instantiated.
/// </summary>
public sealed class LocalTruckBinder : Behaviour, IOnNetworkInstantiate
{
    static readonly PerWorld<Action<GameObject>?> Ready = new(() => null);

    /// <summary>This world's subscribers; they remove themselves when they go away.</summary>
    public static event Action<GameObject>? OnLocalTruckReady
    {
        add => Ready.Value += value;
        remove => Ready.Value -= value;
    }

    public NetworkView? pv;
    public bool fired;

    protected override void Awake() => pv = LocalAuthority.FindView(GameObject, ViewLookup.SelfChildParent);

    protected override void OnEnable()
    {
        if (!fired) StartCoroutine(NotifyWhenReady());
    }

    public void OnNetworkInstantiate(NetMessageInfo info)
    {
        if (!fired && IsActiveAndEnabled) StartCoroutine(NotifyWhenReady());
    }

    public IEnumerator NotifyWhenReady()
    {
        yield return null;
        if (fired || !LocalAuthority.Owns(World, pv, missingViewIsOwner: true)) yield break;
        fired = true;
        Ready.Get(World)?.Invoke(GameObject);
    }

    protected override void OnCloned(Func<EngineObject?, EngineObject?> map) => fired = false;
}
