using Platform.Input;

namespace Bramvik.Skyvane;

/// <summary>A gamepad through the project's named axes: the left stick pitches and banks, "Yaw" turns, "Throttle" lifts.</summary>
public sealed class GamePadInputHandler : BaseInputHandler
{
    public override void HandleInputs()
    {
        Pitch = Input.GetAxis("Vertical");
        Roll = Input.GetAxis("Horizontal");
        Yaw = -Input.GetAxis("Yaw");
        Lift = Input.GetAxis("Throttle");
        EvaluateAnyKeyDown();
    }
}
