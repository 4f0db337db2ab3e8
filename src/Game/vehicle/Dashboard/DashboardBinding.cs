using Game.Core.Ownership;
using Game.Vehicle.Damage;
using Platform;
using Platform.Net;
using Platform.UI;
using Platform.Vehicle;

namespace Korvel;

/// <summary>What both dashboard parts share: whose car a component counts as the own one, and the image look.</summary>
static class DashboardBinding
{
    /// <summary>Whether the view on <paramref name="c"/>'s object or its parents is this phone's.</summary>
    public static bool IsLocal(Component c)
    {
        var view = LocalAuthority.FindView(c.GameObject, ViewLookup.SelfParent);
        return view != null && LocalAuthority.Owns(c.World, view);
    }

    /// <summary>
    /// The tag fallback is for offline play only: online it could take another player's car that spawned first and
    /// keep it for as long as that car exists.
    /// </summary>
    public static bool TagFallbackAllowed(World world) => !LocalAuthority.IsOnline(world);

    public static T? FirstBelow<T>(GameObject root) where T : Component => root.GetComponentInChildren<T>(true);

    public static void Tint(Graphic? g, Color c)
    {
        if (g != null) g.Color = c;
    }

    public static void Fill(Image? image, float amount)
    {
        if (image != null) image.FillAmount = amount;
    }

    public static void Show(GameObject? go, bool on)
    {
        if (go != null) go.SetActive(on);
    }

    /// <summary>The view that counts for a damage component: on it or its parents.</summary>
    public static NetworkView? ViewOf(TruckDamage d) => LocalAuthority.FindView(d.GameObject, ViewLookup.SelfParent);

    public static VehicleController? CarOf(Component c) => c.GetComponent<VehicleController>() ?? c.GetComponentInParent<VehicleController>(true);
}
