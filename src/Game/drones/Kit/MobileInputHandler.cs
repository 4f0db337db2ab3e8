namespace Bramvik.Skyvane;

/// <summary>Two on-screen sticks: the first pitches and banks, the second turns and lifts.</summary>
public sealed class MobileInputHandler : BaseInputHandler
{
    public MobileController? pitchAndRollController;
    public MobileController? liftAndYawController;

    public void SetMobileInputControllers(MobileController[] controllers)
    {
        pitchAndRollController = controllers.Length > 0 ? controllers[0] : null;
        liftAndYawController = controllers.Length > 1 ? controllers[1] : null;
    }

    public override void HandleInputs()
    {
        // Both sticks come with the template; without them the body stays at rest rather than failing every frame.
        if (pitchAndRollController == null || liftAndYawController == null) return;
        Pitch = pitchAndRollController.Vertical;
        Roll = pitchAndRollController.Horizontal;
        Yaw = liftAndYawController.Horizontal;
        Lift = liftAndYawController.Vertical;
        EvaluateAnyKeyDown();
    }
}
