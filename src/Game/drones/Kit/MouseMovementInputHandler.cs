using System.Numerics;
using Platform.Input;

namespace Bramvik.Skyvane;

/// <summary>
/// The pointer's place pitches and banks, the yaw keys turn at once, lift from keys or the wheel. It never
/// touches the no-input flag, so a drone flown with it never hovers.
/// </summary>
public sealed class MouseMovementInputHandler : BaseInputHandler
{
    public MouseLiftInputType liftInputType = MouseLiftInputType.Scroll;
    public float _deadZoneRadius = 0.1f;
    public float scrollLiftSpeed = 25f;
    public float inputLerpSpeed = 5f;
    public KeyInputs keyInputs = new();
    public float targetScrollValue;

    public Vector2 ScreenCenter => new(Screen.Width / 2f, Screen.Height / 2f);

    public override void HandleInputs()
    {
        var p = Input.MousePosition;
        var c = ScreenCenter;
        float v = c.Y > 0f ? (p.Y - c.Y) / c.Y : 0f;
        float h = c.X > 0f ? (p.X - c.X) / c.X : 0f;
        Pitch = MathF.Abs(v) > _deadZoneRadius ? v : 0f;
        Roll = MathF.Abs(h) > _deadZoneRadius ? h : 0f;
        if (liftInputType == MouseLiftInputType.Key)
            Lift = KeyAxis(keyInputs.liftUp, keyInputs.liftDown);
        else
        {
            targetScrollValue = ScrollTarget(scrollLiftSpeed);
            Lift = Toward(Lift, targetScrollValue, inputLerpSpeed);
        }
        Yaw = KeyAxis(keyInputs.yawRight, keyInputs.yawLeft);
    }
}
