namespace Platform.Input;

public enum AxisSource { KeyOrMouseButton, MouseMovement, GamepadAxis }

/// <summary>
/// One definition of a named axis or button, as the project's input settings hold them. Several definitions may
/// share a name (keys and a gamepad stick for "Horizontal"); the axis then reads the one with the largest value.
/// </summary>
public sealed class InputAxis
{
    public string Name = "";
    public AxisSource Source = AxisSource.KeyOrMouseButton;
    public KeyCode Negative, Positive, AltNegative, AltPositive;
    /// <summary>Units per second the value falls back to 0 when no key is held.</summary>
    public float Gravity = 3f;
    /// <summary>Values below this are 0 (gamepad sticks).</summary>
    public float Dead = 0.001f;
    /// <summary>Units per second towards the target for keys; a scale for mouse and gamepad axes.</summary>
    public float Sensitivity = 3f;
    /// <summary>Jump to 0 first when the opposite key is pressed.</summary>
    public bool Snap;
    public bool Invert;
    /// <summary>Mouse: 0 x, 1 y, 2 wheel. Gamepad: the axis index of <see cref="GamepadState.Axes"/>.</summary>
    public int Axis;
    /// <summary>Gamepad index, or -1 for any connected gamepad.</summary>
    public int Gamepad = -1;

    internal float Value;
    internal float Raw;

    public InputAxis Clone() => (InputAxis)MemberwiseClone();

    internal bool Held(InputSnapshot s) => Source == AxisSource.KeyOrMouseButton
        && (s[Positive] || s[Negative] || s[AltPositive] || s[AltNegative]);

    internal void Update(InputSnapshot s, float dt)
    {
        switch (Source)
        {
            case AxisSource.KeyOrMouseButton:
            {
                float target = (s[Positive] || s[AltPositive] ? 1f : 0f) - (s[Negative] || s[AltNegative] ? 1f : 0f);
                if (Invert) target = -target;
                Raw = target;
                if (target != 0f)
                {
                    if (Snap && Value != 0f && MathF.Sign(Value) != MathF.Sign(target)) Value = 0f;
                    Value = Mathf.MoveTowards(Value, target, Sensitivity * dt);
                }
                else
                {
                    Value = Mathf.MoveTowards(Value, 0f, Gravity * dt);
                }
                break;
            }
            case AxisSource.MouseMovement:
            {
                float v = Axis switch { 0 => s.MouseDelta.X, 1 => s.MouseDelta.Y, _ => s.Scroll.Y } * Sensitivity;
                if (Invert) v = -v;
                Value = Raw = v;
                break;
            }
            case AxisSource.GamepadAxis:
            {
                float best = 0f;
                for (int i = 0; i < s.Gamepads.Length; i++)
                {
                    if (Gamepad >= 0 && i != Gamepad) continue;
                    var g = s.Gamepads[i];
                    if (!g.Connected || (uint)Axis >= (uint)g.Axes.Length) continue;
                    float v = g.Axes[Axis];
                    if (MathF.Abs(v) > MathF.Abs(best)) best = v;
                }
                float mag = MathF.Abs(best);
                float scaled = mag <= Dead ? 0f : MathF.Sign(best) * MathF.Min(1f, (mag - Dead) / MathF.Max(1e-6f, 1f - Dead));
                scaled *= Sensitivity;
                if (Invert) scaled = -scaled;
                Value = Raw = scaled;
                break;
            }
        }
    }

    /// <summary>The input settings every world starts with.</summary>
    public static List<InputAxis> Defaults() => new()
    {
        Keys("Horizontal", KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.A, KeyCode.D, snap: true),
        Keys("Vertical", KeyCode.DownArrow, KeyCode.UpArrow, KeyCode.S, KeyCode.W, snap: true),
        Pad("Horizontal", 0),
        Pad("Vertical", 1),
        Button("Fire1", KeyCode.LeftControl, KeyCode.Mouse0),
        Button("Fire2", KeyCode.LeftAlt, KeyCode.Mouse1),
        Button("Fire3", KeyCode.LeftCommand, KeyCode.Mouse2),
        Button("Jump", KeyCode.Space, KeyCode.JoystickButton3),
        Button("Submit", KeyCode.Return, KeyCode.KeypadEnter),
        Button("Submit", KeyCode.JoystickButton0, KeyCode.None),
        Button("Cancel", KeyCode.Escape, KeyCode.JoystickButton1),
        Button("Sprint", KeyCode.LeftShift, KeyCode.RightShift),
        new() { Name = "Mouse X", Source = AxisSource.MouseMovement, Axis = 0, Sensitivity = 0.1f, Gravity = 0f },
        new() { Name = "Mouse Y", Source = AxisSource.MouseMovement, Axis = 1, Sensitivity = 0.1f, Gravity = 0f },
        new() { Name = "Mouse ScrollWheel", Source = AxisSource.MouseMovement, Axis = 2, Sensitivity = 0.1f, Gravity = 0f },
        Pad("Yaw", 2),
        Pad("Throttle", 3),
    };

    static InputAxis Keys(string name, KeyCode neg, KeyCode pos, KeyCode altNeg, KeyCode altPos, bool snap) => new()
    {
        Name = name, Negative = neg, Positive = pos, AltNegative = altNeg, AltPositive = altPos,
        Gravity = 3f, Sensitivity = 3f, Snap = snap,
    };

    static InputAxis Pad(string name, int axis) => new()
    {
        Name = name, Source = AxisSource.GamepadAxis, Axis = axis, Dead = 0.19f, Sensitivity = 1f, Gravity = 0f,
    };

    static InputAxis Button(string name, KeyCode key, KeyCode alt) => new()
    {
        Name = name, Positive = key, AltPositive = alt, Gravity = 1000f, Sensitivity = 1000f,
    };
}
