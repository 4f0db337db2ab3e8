using Platform;

namespace Bramvik.Skyvane;

/// <summary>The values every handler holds and the no-input rule; a concrete handler only fills them.</summary>
public abstract class BaseInputHandler : Behaviour, IInputHandler
{
    /// <summary>Below this on every axis the body counts as left alone.</summary>
    public const float NoInputThreshold = 0.05f;

    float _pitch, _roll, _yaw, _lift;
    bool _checkInputs;

    public virtual float Pitch { get => _pitch; set => _pitch = value; }
    public virtual float Roll { get => _roll; set => _roll = value; }
    public virtual float Yaw { get => _yaw; set => _yaw = value; }
    public virtual float Lift { get => _lift; set => _lift = value; }
    public virtual bool checkInputs { get => _checkInputs; set => _checkInputs = value; }

    public abstract void HandleInputs();

    public void EvaluateAnyKeyDown() =>
        checkInputs = MathF.Abs(Pitch) <= NoInputThreshold && MathF.Abs(Lift) <= NoInputThreshold
            && MathF.Abs(Yaw) <= NoInputThreshold && MathF.Abs(Roll) <= NoInputThreshold;

    /// <summary>Moves <paramref name="value"/> towards <paramref name="target"/> at <paramref name="rate"/> per second of this frame.</summary>
    protected static float Toward(float value, float target, float rate) =>
        value + (target - value) * Mathf.Clamp01(rate * Time.DeltaTime);

    /// <summary>+1 for the positive key, else -1 for the negative one, else 0; the positive key wins a tie.</summary>
    protected static float KeyAxis(Platform.Input.KeyCode positive, Platform.Input.KeyCode negative) =>
        Platform.Input.Input.GetKey(positive) ? 1f : Platform.Input.Input.GetKey(negative) ? -1f : 0f;

    /// <summary>The scroll wheel's lift: ±<paramref name="speed"/> on a notch this frame, else 0.</summary>
    protected static float ScrollTarget(float speed)
    {
        float y = Platform.Input.Input.MouseScrollDelta.Y;
        return y > 0f ? speed : y < 0f ? -speed : 0f;
    }
}
