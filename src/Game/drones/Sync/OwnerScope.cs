using Game.Core.Ownership;
using Platform;
using Platform.Net;

namespace Game.Drones;

/// <summary>The owner test of the scope components: the nearest network view on the object or above.</summary>
static class OwnerScope
{
    public static NetworkView? FindRoot(Component c) => LocalAuthority.FindView(c.GameObject, ViewLookup.SelfParent);

    public static bool IsOnline(Component c) => LocalAuthority.IsOnline(c.World);

    /// <summary>Offline always; online only with a view that is this phone's.</summary>
    public static bool IsLocalOwner(Component c, NetworkView? root) => LocalAuthority.Owns(c.World, root);
}
