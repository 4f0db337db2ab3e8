using Platform;
using Platform.Rendering;

namespace Game.Core.Ownership;

/// <summary>What the car gates share.</summary>
static class CarGates
{
    /// <summary>The first active camera on the car or below it, depth first.</summary>
    public static Camera? FirstActiveCamera(Component car)
    {
        foreach (var cam in car.GetComponentsInChildren<Camera>())
            if (cam.IsActiveAndEnabled) return cam;
        return null;
    }
}
