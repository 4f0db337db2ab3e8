using System.Numerics;
using Platform.Input;

namespace Bramvik.Skyvane;

/// <summary>
/// The pointer's place on the screen steers: above or below the centre pitches, left or right banks and turns
/// together (or, in keyboard yaw mode, the roll keys do). The up key lifts; there is no key down.
/// </summary>
public sealed class FullMouseLookInputHandler : BaseInputHandler
{
    public enum YawMode { Mouse = 0, Keyboard = 1 }

    public YawMode yawMode = YawMode.Mouse;
    public float lerpSpeed = 10f;
    public float _deadZoneRadius = 0.1f;
    public KeyInputs keyInputs = new();

    public Vector2 ScreenCenter => new(Screen.Width / 2f, Screen.Height / 2f);

    public override void HandleInputs()
    {
        var p = Input.MousePosition;
        var c = ScreenCenter;
        float v = c.Y > 0f ? (p.Y - c.Y) / c.Y : 0f;
        Pitch = MathF.Abs(v) > _deadZoneRadius ? v : 0f;
        if (yawMode == YawMode.Mouse)
        {
            float h = c.X > 0f ? (p.X - c.X) / c.X : 0f;
            Roll = Yaw = MathF.Abs(h) > _deadZoneRadius ? h : 0f;
        }
        else if (Input.GetKey(keyInputs.rollLeft))
        {
            Roll = Toward(Roll, -1f, lerpSpeed);
            Yaw = Toward(Yaw, -1f, lerpSpeed);
        }
        else if (Input.GetKey(keyInputs.rollRight))
        {
            Roll = Toward(Roll, 1f, lerpSpeed);
            Yaw = Toward(Yaw, 1f, lerpSpeed);
        }
        Lift = Toward(Lift, Input.GetKey(keyInputs.liftUp) ? 1f : 0f, lerpSpeed);
        EvaluateAnyKeyDown();
    }
}
