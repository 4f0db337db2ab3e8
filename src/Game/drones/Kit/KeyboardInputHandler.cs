namespace Bramvik.Skyvane;

/// <summary>Eight keys, each axis easing towards its held key and back to rest faster on release.</summary>
public sealed class KeyboardInputHandler : BaseInputHandler
{
    public float lerpSpeed = 5f;
    public float releaseLerpSpeed = 10f;
    public KeyInputs keyInputs = new();

    public override void HandleInputs()
    {
        var k = keyInputs;
        Roll = Axis(Roll, k.rollRight, k.rollLeft);
        Pitch = Axis(Pitch, k.pitchForward, k.pitchBackward);
        Yaw = Axis(Yaw, k.yawRight, k.yawLeft);
        Lift = Axis(Lift, k.liftUp, k.liftDown);
        EvaluateAnyKeyDown();
    }

    float Axis(float value, Platform.Input.KeyCode positive, Platform.Input.KeyCode negative)
    {
        float target = KeyAxis(positive, negative);
        return Toward(value, target, target != 0f ? lerpSpeed : releaseLerpSpeed);
    }
}
