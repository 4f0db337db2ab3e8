using Platform;
using Platform.Vehicle;

namespace Game.Core.Ownership;

/// <summary>What a component falls back to when no car tagged "FM" is this phone's (offline, or before it spawns).</summary>
public enum OwnCarFallback
{
    /// <summary>No fallback online; offline the first object tagged "FM".</summary>
    FirstTagged,
    /// <summary>As <see cref="FirstTagged"/>, then the vehicle package's active player vehicle.</summary>
    ActivePlayerVehicle,
    /// <summary>As <see cref="ActivePlayerVehicle"/>, then the first vehicle controller of the scene.</summary>
    AnyVehicle,
}

/// <summary>The one own-car lookup: the object tagged "FM" whose network view belongs to this phone.</summary>
public static class OwnCar
{
    public const string Tag = "FM";

    /// <summary>This phone's car in the current world, or null while there is none.</summary>
    public static GameObject? Find(OwnCarFallback fallback = OwnCarFallback.FirstTagged)
    {
        var world = World.Require();
        var cars = GameObject.TaggedNow(Tag);
        if (!LocalAuthority.IsOnline(world))
        {
            if (cars.Length > 0) return cars[0];
        }
        else
            foreach (var car in cars)
                if (LocalAuthority.FindView(car) is { IsMine: true }) return car;
        if (fallback == OwnCarFallback.FirstTagged) return null;
        var active = VehicleSceneManager.Instance?.ActivePlayerVehicle;
        if (active != null) return active.GameObject;
        if (fallback == OwnCarFallback.ActivePlayerVehicle) return null;
        var any = EngineObject.FindObjectOfType<VehicleController>();
        return any != null ? any.GameObject : null;
    }

    /// <summary>Whether <paramref name="go"/> is this phone's car (tagged "FM" and owned by this phone).</summary>
    public static bool IsOwn(GameObject go) => go.CompareTag(Tag) && LocalAuthority.Owns(go.World, LocalAuthority.FindView(go));
}
