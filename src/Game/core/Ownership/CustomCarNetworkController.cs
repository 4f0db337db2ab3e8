using Platform;
using Platform.Rendering;
using Platform.UI;
using Platform.Vehicle;

namespace Game.Core.Ownership;

/// <summary>Car gate: control on for the owner; on other phones control off, the car's canvases off and its camera object switched off.</summary>
public sealed class CustomCarNetworkController : Behaviour
{
    protected override void Start()
    {
        var car = GetComponent<VehicleController>();
        if (LocalAuthority.Owns(World, LocalAuthority.FindView(GameObject, ViewLookup.SelfOnly)))
        {
            Log.Info("✅ Bu benim aracım.");
            if (car != null) car.CanControl = true;
            return;
        }
        Log.Info("❌ Bu başkasının aracı.");
        if (car != null) car.CanControl = false;
        foreach (var canvas in GetComponentsInChildren<Canvas>())
            if (canvas.IsActiveAndEnabled) canvas.Enabled = false;
        var cam = CarGates.FirstActiveCamera(this);
        if (cam != null) cam.GameObject.SetActive(false);
    }
}
