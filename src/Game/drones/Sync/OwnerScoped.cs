using Game.Core.Ownership;
using Platform;
using Platform.Net;

namespace Game.Drones;

/// <summary>
/// What both owner scopes share: the nearest network view on the object or above decides, once per enable or
/// parent change; a remote copy with <see cref="deactivateOnRemote"/> switches the scope's whole object off.
/// </summary>
public abstract class OwnerScoped : Behaviour, ITransformParentChangedHandler
{
    public bool deactivateOnRemote = true;
    public NetworkView? rootPV;

    public bool IsOnline => LocalAuthority.IsOnline(World);
    /// <summary>Offline always; online only with a view that is this phone's.</summary>
    public bool IsLocalOwner => LocalAuthority.Owns(World, rootPV);

    protected void FindRoot() => rootPV = LocalAuthority.FindView(GameObject, ViewLookup.SelfParent);

    protected override void OnEnable() => Apply();

    public void OnTransformParentChanged()
    {
        FindRoot();
        Apply();
    }

    public void Apply()
    {
        bool o = IsLocalOwner;
        if (!o && deactivateOnRemote)
        {
            if (GameObject.ActiveSelf) GameObject.SetActive(false);
            return;
        }
        Switch(o);
    }

    /// <summary>Turns what the scope holds on for the owner and off for a copy.</summary>
    protected abstract void Switch(bool owner);
}
