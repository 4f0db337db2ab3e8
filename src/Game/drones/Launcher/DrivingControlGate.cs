using Game.Core.Ownership;
using Platform;
using Platform.Vehicle;

namespace Game.Drones;

/// <summary>
/// Lives on an object the drone launcher hides while something flies: then the own car stops taking the keys
/// (they steer the flier) and holds still; shown again, it gives the car back.
/// </summary>
public sealed class DrivingControlGate : Behaviour
{
    VehicleController? _held;

    protected override void OnEnable()
    {
        if (_held == null) return;
        _held.CanControl = true;
        _held.HandbrakeInput = 0f;
        _held = null;
    }

    protected override void OnDisable()
    {
        if (_held != null || OwnCar.Find()?.GetComponent<VehicleController>() is not { CanControl: true } car) return;
        car.CanControl = false;
        car.ThrottleInput = 0f;
        car.SteerInput = 0f;
        car.HandbrakeInput = 1f;
        _held = car;
    }
}
