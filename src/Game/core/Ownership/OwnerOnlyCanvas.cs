using Platform;

namespace Game.Core.Ownership;

/// <summary>An owner-only canvas or panel inside a networked object: it stays only on the owning phone (evaluated once).</summary>
public sealed class OwnerOnlyCanvas : Behaviour
{
    protected override void Start()
    {
        // Offline (single player) the only player owns it, view or not.
        if (!LocalAuthority.Owns(World, LocalAuthority.FindView(GameObject, ViewLookup.SelfParent)))
            GameObject.SetActive(false);
    }
}
