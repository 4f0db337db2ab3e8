using Platform;

namespace Game.Core.Ownership;

/// <summary>
/// An owner-only canvas or panel inside a networked object: it stays only when its object or a parent carries a view
/// that is this phone's (evaluated once). Without any view it is hidden, offline too; UI that must also show on a
/// car without a view carries <see cref="OwnerOnlyLocalUI_Safe"/> instead.
/// </summary>
public sealed class OwnerOnlyCanvas : Behaviour
{
    protected override void Start()
    {
        var view = LocalAuthority.FindView(GameObject, ViewLookup.SelfParent);
        if (view == null || !LocalAuthority.Owns(World, view))
            GameObject.SetActive(false);
    }
}
