using Game.Customization.Garage;
using Platform;

namespace Game.Customization.WheelSets;

/// <summary>The garage's wheel-set buttons: the chosen set goes on the preview car and is stored for its model.</summary>
public sealed class WheelSetPanel : Behaviour
{
    public VehicleSelect? garage;

    public void Choose(int index)
    {
        var car = garage?.CurrentVehicle;
        car?.GetComponent<WheelSetChoice>()?.Choose(index);
    }
}
