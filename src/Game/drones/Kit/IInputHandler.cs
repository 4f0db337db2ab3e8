using Platform.Input;

namespace Bramvik.Skyvane;

/// <summary>
/// Four steering axes and a no-input flag, filled once a frame on the phone that flies the body and read by its
/// flight controller in each physics step. Pitch +1 is nose forward, Roll +1 right, Yaw +1 turn right, Lift +1 up.
/// </summary>
public interface IInputHandler
{
    float Pitch { get; set; }
    float Roll { get; set; }
    float Yaw { get; set; }
    float Lift { get; set; }
    /// <summary>True while every axis is within 0.05 of zero.</summary>
    bool checkInputs { get; set; }
    void HandleInputs();
}

/// <summary>Which handler a drone carries.</summary>
public enum InputType { Keyboard = 0, Mobile = 1, Mouse = 2 }

/// <summary>Which axes an on-screen stick moves along.</summary>
public enum AxisTypes { Both = 0, Horizontal = 1, Vertical = 2 }

/// <summary>Where the pointer handlers take their lift from.</summary>
public enum MouseLiftInputType { Scroll = 0, Key = 1 }

/// <summary>The keys of the key-driven axes; each handler holds its own copy, so they can be rebound per handler.</summary>
public sealed class KeyInputs
{
    public KeyCode rollLeft = KeyCode.A;
    public KeyCode rollRight = KeyCode.D;
    public KeyCode pitchForward = KeyCode.W;
    public KeyCode pitchBackward = KeyCode.S;
    public KeyCode yawLeft = KeyCode.LeftArrow;
    public KeyCode yawRight = KeyCode.RightArrow;
    public KeyCode liftUp = KeyCode.UpArrow;
    public KeyCode liftDown = KeyCode.DownArrow;
}
