using System.Numerics;

namespace Platform.Input;

/// <summary>
/// What the devices show at one instant: keys held, the mouse, real touches, gamepads, text typed since the last
/// read and the screen size. A device fills one each frame; the input system turns two in a row into presses,
/// releases, axes and touches. Screen positions are pixels from the bottom-left corner, y up.
/// </summary>
public sealed class InputSnapshot
{
    public const int KeyCount = (int)KeyCode.JoystickButton11 + 1;
    public const int GamepadAxisCount = 6;
    public const int GamepadButtonCount = 12;

    public readonly bool[] Keys = new bool[KeyCount];

    /// <summary>
    /// Keys and mouse buttons that went down since the last read, whether or not they are still held: a tap shorter
    /// than a frame shows here although <see cref="Keys"/> never saw it held.
    /// </summary>
    public readonly bool[] Pressed = new bool[KeyCount];

    public bool MousePresent = true;
    public Vector2 MousePosition;
    /// <summary>Mouse movement since the last read in pixels (also while the cursor is locked), y up.</summary>
    public Vector2 MouseDelta;
    /// <summary>Wheel notches since the last read; y positive away from the user.</summary>
    public Vector2 Scroll;

    /// <summary>Touches of a real touch screen; when empty the mouse acts as finger 0.</summary>
    public readonly List<RawTouch> Touches = new();

    public readonly GamepadState[] Gamepads = { new(), new(), new(), new() };

    /// <summary>Characters typed since the last read, in order (the platform's text input, not key codes).</summary>
    public string TypedText = "";

    public int ScreenWidth = 1280;
    public int ScreenHeight = 720;
    public float Dpi = 96f;
    public bool HasFocus = true;

    public bool this[KeyCode key]
    {
        get => (uint)key < KeyCount && Keys[(int)key];
        set { if ((uint)key < KeyCount) Keys[(int)key] = value; }
    }

    public void CopyTo(InputSnapshot other)
    {
        Array.Copy(Keys, other.Keys, KeyCount);
        Array.Copy(Pressed, other.Pressed, KeyCount);
        other.MousePresent = MousePresent;
        other.MousePosition = MousePosition;
        other.MouseDelta = MouseDelta;
        other.Scroll = Scroll;
        other.Touches.Clear();
        other.Touches.AddRange(Touches);
        for (int i = 0; i < Gamepads.Length; i++) Gamepads[i].CopyTo(other.Gamepads[i]);
        other.TypedText = TypedText;
        other.ScreenWidth = ScreenWidth;
        other.ScreenHeight = ScreenHeight;
        other.Dpi = Dpi;
        other.HasFocus = HasFocus;
    }
}

/// <summary>A finger on a real touch screen as the device reports it.</summary>
public readonly record struct RawTouch(int FingerId, Vector2 Position);

public sealed class GamepadState
{
    public bool Connected;
    public string Name = "";
    /// <summary>Left stick x, y, right stick x, y, left trigger, right trigger; sticks -1..1 with y up.</summary>
    public readonly float[] Axes = new float[InputSnapshot.GamepadAxisCount];
    public readonly bool[] Buttons = new bool[InputSnapshot.GamepadButtonCount];

    public void CopyTo(GamepadState other)
    {
        other.Connected = Connected;
        other.Name = Name;
        Array.Copy(Axes, other.Axes, Axes.Length);
        Array.Copy(Buttons, other.Buttons, Buttons.Length);
    }
}

/// <summary>A source of input snapshots: the desktop's window, or a fake one in tests.</summary>
public interface IInputDevice
{
    /// <summary>Fills the snapshot with the state now. Deltas (mouse, scroll, typed text) cover the time since the last call.</summary>
    void Read(InputSnapshot snapshot);

    /// <summary>Applies the cursor wishes of the game (lock, visibility); devices without a cursor ignore them.</summary>
    void ApplyCursor(CursorLockMode lockMode, bool visible) { }

    /// <summary>The system clipboard, when there is one.</summary>
    string Clipboard { get => ""; set { } }
}

/// <summary>A device with nothing attached: no key is held and the pointer rests at the origin.</summary>
public sealed class NullInputDevice : IInputDevice
{
    public void Read(InputSnapshot snapshot)
    {
        Array.Clear(snapshot.Keys);
        Array.Clear(snapshot.Pressed);
        snapshot.MouseDelta = Vector2.Zero;
        snapshot.Scroll = Vector2.Zero;
        snapshot.Touches.Clear();
        snapshot.TypedText = "";
        foreach (var g in snapshot.Gamepads) g.Connected = false;
    }
}
