using Game.Core.Ownership;
using Platform;

namespace Game.Customization.Plates;

/// <summary>
/// Where the plate, window-text and glass components look for their tagged objects: inside the car they sit on,
/// when that car is this phone's own, else inside the own car. Another player's car is never written.
/// </summary>
public static class OwnCarLooks
{
    /// <summary>The car whose looks a component writes, or null while there is none of this phone's.</summary>
    public static GameObject? Car(GameObject? onCar)
    {
        if (onCar != null) return onCar.IsAlive && OwnCar.IsOwn(onCar) ? onCar : null;
        return OwnCar.Find();
    }

    /// <summary>Active objects carrying <paramref name="tag"/> in the car, itself first, depth-first.</summary>
    public static IEnumerable<GameObject> Tagged(GameObject? onCar, string tag)
    {
        var car = Car(onCar);
        if (car == null) yield break;
        foreach (var t in car.GetComponentsInChildren<Transform>(false))
            if (t.GameObject.CompareTag(tag)) yield return t.GameObject;
    }

    public static T? First<T>(GameObject? onCar, string tag) where T : Component
    {
        foreach (var go in Tagged(onCar, tag))
            if (go.GetComponentInChildren<T>() is { } c) return c;
        return null;
    }
}
