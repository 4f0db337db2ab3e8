using Game.Core.Ownership;
using Platform;

namespace Game.Origin;

/// <summary>What each gameplay scene carries of the floating origin: one variant per scene, added by one call.</summary>
public static class FloatingOriginScenes
{
    public const string ObjectName = "FloatingOrigin";

    /// <summary>The room's variant, on an object with a network view (the online scene).</summary>
    public static VG_FloatingOriginAuto AddNetworked()
    {
        var go = new GameObject(ObjectName);
        go.AddComponent<Platform.Net.NetworkView>();
        return go.AddComponent<VG_FloatingOriginAuto>();
    }

    /// <summary>
    /// The physics-step variant. It needs its player at creation, and the car comes after the scene, so it waits
    /// switched off until the own car is there (and follows a replaced car). Objects that are off when it is made
    /// (templates, hidden panels) are collected too, so they are where they belong when they come on.
    /// </summary>
    public static GameObject AddGroundPlane()
    {
        var holder = new GameObject(ObjectName);
        holder.AddComponent<GroundPlaneOriginBinder>();
        return holder;
    }

    /// <summary>The scene-root variant.</summary>
    public static FloatingOriginRuntime AddSceneRoots() => new GameObject(ObjectName).AddComponent<FloatingOriginRuntime>();
}

/// <summary>Gives the ground-plane floating origin the own car once it exists, and the new one when it is replaced.</summary>
public sealed class GroundPlaneOriginBinder : Behaviour
{
    FloatingOrigin_XZ_Safe? _origin;

    public FloatingOrigin_XZ_Safe? Origin => _origin;

    protected override void Update()
    {
        if (_origin != null && _origin.IsAlive && _origin.player != null && _origin.player.IsAlive) return;
        var car = OwnCar.Find();
        if (car == null) return;
        if (_origin == null || !_origin.IsAlive)
        {
            // The component reads its settings at creation: make it on an inactive child, set them, then wake it.
            var go = new GameObject(FloatingOriginScenes.ObjectName + "_XZ");
            go.SetActive(false);
            go.Transform.SetParent(Transform, false);
            _origin = go.AddComponent<FloatingOrigin_XZ_Safe>();
            _origin.ignoreDisabledObjects = false;
            _origin.player = car.Transform;
            go.SetActive(true);
        }
        else _origin.player = car.Transform;
    }
}
