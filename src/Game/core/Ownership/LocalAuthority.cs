using Platform;
using Platform.Net;

namespace Game.Core.Ownership;

/// <summary>Where a component looks for its network view.</summary>
public enum ViewLookup
{
    /// <summary>The object, else the nearest parent, else a child (inactive children included): the usual order.</summary>
    SelfParentChild,
    /// <summary>The object, else a child (inactive included), else a parent: the readiness binder's order.</summary>
    SelfChildParent,
    /// <summary>The object, else a parent; children never count.</summary>
    SelfParent,
    /// <summary>Only the object itself.</summary>
    SelfOnly,
}

/// <summary>
/// The one authority test of the game: offline (not connected and ready, or not in a room) this phone owns
/// everything; online a component acts as owner only when its network view exists and belongs to this phone.
/// </summary>
public static class LocalAuthority
{
    /// <summary>Connected and ready and in a room on the server; anything else is offline.</summary>
    public static bool IsOnline(World world) => NetSession.For(world).IsOnline;

    public static NetworkView? FindView(GameObject go, ViewLookup lookup = ViewLookup.SelfParentChild) => lookup switch
    {
        ViewLookup.SelfChildParent => go.GetComponent<NetworkView>() ?? go.GetComponentInChildren<NetworkView>(true) ?? go.GetComponentInParent<NetworkView>(true),
        ViewLookup.SelfParent => go.GetComponent<NetworkView>() ?? go.GetComponentInParent<NetworkView>(true),
        ViewLookup.SelfOnly => go.GetComponent<NetworkView>(),
        _ => go.GetComponent<NetworkView>() ?? go.GetComponentInParent<NetworkView>(true) ?? go.GetComponentInChildren<NetworkView>(true),
    };

    /// <summary>
    /// Whether this phone acts as owner for <paramref name="view"/>. Offline always; online only for a view that is
    /// this phone's, or, with <paramref name="missingViewIsOwner"/>, also when there is no view at all.
    /// </summary>
    public static bool Owns(World world, NetworkView? view, bool missingViewIsOwner = false)
    {
        if (view == null) return missingViewIsOwner || !IsOnline(world);
        return !IsOnline(world) || view.IsMine;
    }

    /// <summary>The authority test for a component, with the view found in <paramref name="lookup"/> order.</summary>
    public static bool IsOwner(Component c, ViewLookup lookup = ViewLookup.SelfParentChild) =>
        Owns(c.World, FindView(c.GameObject, lookup));

    /// <summary>Whether a received call came from the view's owner (offline every call is this phone's own).</summary>
    public static bool SentByOwner(World world, NetworkView? view, NetMessageInfo info) =>
        view != null && (!IsOnline(world) || info.SenderActor == view.OwnerActorNr);
}
