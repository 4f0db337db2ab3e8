using System.Numerics;

namespace Platform.Input;

/// <summary>
/// A device that tests drive: hold and release keys, move and click the mouse, scroll, type text, touch.
/// Changes show in the world's input at its next frame; one-shot amounts (mouse movement, scroll, typed text)
/// are handed over once.
/// </summary>
public sealed class FakeInputDevice : IInputDevice
{
    readonly InputSnapshot _state = new();
    Vector2 _pendingDelta;
    Vector2 _pendingScroll;
    string _pendingText = "";

    public CursorLockMode AppliedLockMode { get; private set; }
    public bool AppliedCursorVisible { get; private set; } = true;
    public string Clipboard { get; set; } = "";

    public void Read(InputSnapshot snapshot)
    {
        _state.MouseDelta = _pendingDelta;
        _state.Scroll = _pendingScroll;
        _state.TypedText = _pendingText;
        _state.CopyTo(snapshot);
        Array.Clear(_state.Pressed);
        _pendingDelta = Vector2.Zero;
        _pendingScroll = Vector2.Zero;
        _pendingText = "";
    }

    public void ApplyCursor(CursorLockMode lockMode, bool visible)
    {
        AppliedLockMode = lockMode;
        AppliedCursorVisible = visible;
    }

    /// <summary>Holds a key; pressing and releasing it before the next frame is a tap shorter than a frame.</summary>
    public FakeInputDevice Press(KeyCode key)
    {
        if (!_state[key] && (uint)key < InputSnapshot.KeyCount) _state.Pressed[(int)key] = true;
        _state[key] = true;
        return this;
    }

    public FakeInputDevice Release(KeyCode key) { _state[key] = false; return this; }
    public FakeInputDevice ReleaseAll() { Array.Clear(_state.Keys); return this; }
    public bool IsHeld(KeyCode key) => _state[key];

    /// <summary>Puts the mouse at a screen position (pixels, y up); the movement counts as mouse delta.</summary>
    public FakeInputDevice MoveMouse(Vector2 position)
    {
        _pendingDelta += position - _state.MousePosition;
        _state.MousePosition = position;
        return this;
    }

    public FakeInputDevice MoveMouse(float x, float y) => MoveMouse(new Vector2(x, y));

    /// <summary>Mouse movement without a change of position (a locked cursor).</summary>
    public FakeInputDevice AddMouseDelta(Vector2 delta) { _pendingDelta += delta; return this; }

    public FakeInputDevice MouseDown(int button = 0) => Press(KeyCode.Mouse0 + button);
    public FakeInputDevice MouseUp(int button = 0) => Release(KeyCode.Mouse0 + button);

    /// <summary>A click whose press and release both fall before the next frame (a touchpad tap).</summary>
    public FakeInputDevice Click(int button = 0) => MouseDown(button).MouseUp(button);
    public FakeInputDevice Scroll(float notches) { _pendingScroll.Y += notches; return this; }
    public FakeInputDevice Type(string text) { _pendingText += text; return this; }

    public FakeInputDevice SetMousePresent(bool present) { _state.MousePresent = present; return this; }

    /// <summary>Real touches (replace the mouse as the pointer while any are down).</summary>
    public FakeInputDevice SetTouches(params RawTouch[] touches)
    {
        _state.Touches.Clear();
        _state.Touches.AddRange(touches);
        return this;
    }

    public FakeInputDevice SetScreen(int width, int height)
    {
        _state.ScreenWidth = width;
        _state.ScreenHeight = height;
        return this;
    }

    public FakeInputDevice SetFocus(bool focused) { _state.HasFocus = focused; return this; }

    public GamepadState Gamepad(int index = 0)
    {
        var g = _state.Gamepads[index];
        g.Connected = true;
        if (g.Name.Length == 0) g.Name = "Test Pad " + index;
        return g;
    }
}
