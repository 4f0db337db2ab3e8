/*
 * Each HandleInputs call eases the four axes from their previous values towards fresh targets,
 * then refreshes the no-input flag last, once this frame's axes are set.
 */
using Platform.Input;

namespace Bramvik.Skyvane;

/// <summary>Keys for pitch and roll, the mouse's sideways motion for yaw and the wheel for lift.</summary>
public sealed class MouseInputHandler : BaseInputHandler
{
    public float yawSpeed = 5f;
    public float scrollLiftSpeed = 25f;
    public float inputLerpSpeed = 5f;
    public float releaseLerpSpeed = 10f;
    public KeyInputs keyInputs = new();
    public float targetScrollValue;

    public override void HandleInputs()
    {
        var k = keyInputs;
        Roll = Axis(Roll, k.rollRight, k.rollLeft);
        Pitch = Axis(Pitch, k.pitchForward, k.pitchBackward);
        // The target is not limited to 1 here: a mouse axis of 0.4 at the default speed aims at 2.
        Yaw = Toward(Yaw, Input.GetAxis("Mouse X") * yawSpeed, inputLerpSpeed);
        targetScrollValue = ScrollTarget(scrollLiftSpeed);
        Lift = Toward(Lift, targetScrollValue, inputLerpSpeed);
        EvaluateAnyKeyDown();
    }

    float Axis(float value, KeyCode positive, KeyCode negative)
    {
        // A zero target picks the release rate.
        float target = KeyAxis(positive, negative);
        return Toward(value, target, target != 0f ? inputLerpSpeed : releaseLerpSpeed);
    }
}
