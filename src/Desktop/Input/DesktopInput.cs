/*
 * Polls the window library once per frame into one reused snapshot, which Read copies out to its
 * caller. BeforeStep clears and refills that snapshot in turn with window state, keys, mouse
 * buttons, pointer, typed text and gamepads, so Read returns the state of the latest poll however
 * often it is called. Presses are recorded apart from held state, because a press can begin and
 * end inside one poll. ApplyCursor works the other way, from the game to the window, and remembers
 * what it last applied.
 */
using System.Numerics;
using Platform;
using Platform.Input;
using Raylib_cs;

namespace Desktop.Input;

/// <summary>
/// Reads the window's keyboard, mouse and gamepads into the world's input once per frame, before the step,
/// and applies the game's cursor wishes. Screen positions become pixels from the bottom-left corner.
/// </summary>
public sealed class DesktopInput : IDesktopLayer, IInputDevice
{
    static readonly (KeyboardKey raylib, KeyCode key)[] KeyMap = BuildKeyMap();

    /// <summary>
    /// The index serves twice: as the slot in a pad's Buttons and as the offset from
    /// JoystickButton0. The lower triggers are buttons 10 and 11 here and also axes 4 and 5 in
    /// ReadGamepad.
    /// </summary>
    static readonly (GamepadButton raylib, int index)[] PadButtons =
    {
        (GamepadButton.RightFaceDown, 0), (GamepadButton.RightFaceRight, 1), (GamepadButton.RightFaceLeft, 2),
        (GamepadButton.RightFaceUp, 3), (GamepadButton.LeftTrigger1, 4), (GamepadButton.RightTrigger1, 5),
        (GamepadButton.MiddleLeft, 6), (GamepadButton.MiddleRight, 7), (GamepadButton.LeftThumb, 8),
        (GamepadButton.RightThumb, 9), (GamepadButton.LeftTrigger2, 10), (GamepadButton.RightTrigger2, 11),
    };

    /// <summary>
    /// Has to stay below KeyMap, since static initialisers run in textual order. A window key
    /// listed twice would make ToDictionary throw.
    /// </summary>
    static readonly Dictionary<KeyboardKey, KeyCode> KeyOf = KeyMap.ToDictionary(m => m.raylib, m => m.key);
    const int MouseButtons = (int)MouseButton.Back + 1;

    readonly InputSnapshot _frame = new();
    readonly X11ButtonPresses? _rawPresses = X11ButtonPresses.TryOpen();
    readonly bool[] _rawPressed = new bool[MouseButtons];
    readonly System.Text.StringBuilder _typed = new();
    CursorLockMode _appliedLock;
    bool _appliedVisible = true;

    public void BeforeStep(World world)
    {
        var s = _frame;
        int h = Raylib.GetScreenHeight();
        s.ScreenWidth = Raylib.GetScreenWidth();
        s.ScreenHeight = h;
        s.HasFocus = Raylib.IsWindowFocused();
        // Takes the horizontal scale alone: 1.5 gives 144 dpi.
        s.Dpi = 96f * Raylib.GetWindowScaleDPI().X;

        // The polling below only writes true, so without these clears a released key would stay
        // held. They must come before ReadMouseButtons, which adds to the same arrays.
        Array.Clear(s.Keys);
        Array.Clear(s.Pressed);
        foreach (var (rk, key) in KeyMap)
            if (Raylib.IsKeyDown(rk)) s[key] = true;
        // Every key press of the poll, also one released again before the poll ended.
        for (var rk = (KeyboardKey)Raylib.GetKeyPressed(); rk != KeyboardKey.Null; rk = (KeyboardKey)Raylib.GetKeyPressed())
            if (KeyOf.TryGetValue(rk, out var pk)) s.Pressed[(int)pk] = true;
        ReadMouseButtons(s);

        var m = Raylib.GetMousePosition();
        s.MousePresent = true;
        // In a window 720 pixels high, a pointer 700 from the top becomes 20 from the bottom. The
        // delta below only changes sign, as a difference has no origin.
        s.MousePosition = new Vector2(m.X, h - m.Y);
        var d = Raylib.GetMouseDelta();
        s.MouseDelta = new Vector2(d.X, -d.Y);
        s.Scroll = Raylib.GetMouseWheelMoveV();
        // The window library reports the mouse as a touch point on desktops; the platform makes its own finger 0.
        s.Touches.Clear();

        _typed.Clear();
        // Empties the queue of typed characters until it yields 0. The range test keeps out
        // surrogates and values beyond Unicode, on which ConvertFromUtf32 throws; a code point
        // above 0xFFFF appends two chars.
        for (int cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed())
            if (cp is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF))
                _typed.Append(char.ConvertFromUtf32(cp));
        s.TypedText = _typed.ToString();

        for (int i = 0; i < s.Gamepads.Length; i++) ReadGamepad(i, s.Gamepads[i], s);
    }

    /// <summary>
    /// A tap pressed and released within one poll has its raw flag set but down false, so it counts
    /// as a press and not as held. For a button held since an earlier frame, down is true and
    /// IsMouseButtonPressed false, so a late raw event is dropped. Without the X watcher no raw
    /// flag is set, and only held state is added here.
    /// </summary>
    void ReadMouseButtons(InputSnapshot s)
    {
        // Drain only sets flags, so the last frame's must go first. It runs even when the cursor
        // is outside the window, which uses up presses made elsewhere before the cursor returns.
        Array.Clear(_rawPressed);
        _rawPresses?.Drain(_rawPressed);
        bool overWindow = Raylib.IsCursorOnScreen();
        for (int b = 0; b < MouseButtons; b++)
        {
            var mb = (MouseButton)b;
            bool down = Raylib.IsMouseButtonDown(mb);
            if (down) s[KeyCode.Mouse0 + b] = true;
            // A press the window library saw held from an earlier frame is the same press arriving late here;
            // only presses it missed, or saw begin this frame, count as new ones.
            if (_rawPressed[b] && overWindow && (!down || Raylib.IsMouseButtonPressed(mb)))
                s.Pressed[(int)KeyCode.Mouse0 + b] = true;
        }
    }

    static void ReadGamepad(int index, GamepadState g, InputSnapshot s)
    {
        g.Connected = Raylib.IsGamepadAvailable(index);
        if (!g.Connected)
        {
            // A stick or button held while the pad was unplugged would otherwise stay held. Name
            // keeps its last value.
            Array.Clear(g.Axes);
            Array.Clear(g.Buttons);
            return;
        }
        g.Name = Raylib.GetGamepadName_(index) ?? "";
        g.Axes[0] = Raylib.GetGamepadAxisMovement(index, GamepadAxis.LeftX);
        // The window library counts a stick pushed down as positive; negated, up is positive, as
        // with the mouse.
        g.Axes[1] = -Raylib.GetGamepadAxisMovement(index, GamepadAxis.LeftY);
        g.Axes[2] = Raylib.GetGamepadAxisMovement(index, GamepadAxis.RightX);
        g.Axes[3] = -Raylib.GetGamepadAxisMovement(index, GamepadAxis.RightY);
        // Moves the trigger's range from -1..1 to 0..1: released (-1) gives 0, half-way (0) gives
        // 0.5.
        g.Axes[4] = (Raylib.GetGamepadAxisMovement(index, GamepadAxis.LeftTrigger) + 1f) * 0.5f;
        g.Axes[5] = (Raylib.GetGamepadAxisMovement(index, GamepadAxis.RightTrigger) + 1f) * 0.5f;
        foreach (var (rb, bi) in PadButtons)
        {
            bool down = Raylib.IsGamepadButtonDown(index, rb);
            g.Buttons[bi] = down;
            // The joystick keys are shared between pads: writing only true lets one pad's released
            // button leave another's held.
            if (down) s[KeyCode.JoystickButton0 + bi] = true;
        }
    }

    public void Read(InputSnapshot snapshot) => _frame.CopyTo(snapshot);

    public void ApplyCursor(CursorLockMode lockMode, bool visible)
    {
        // Nothing is remembered before the window is ready, so a later call still sees the wish as
        // a change.
        if (!Raylib.IsWindowReady()) return;
        if (lockMode != _appliedLock)
        {
            if (lockMode == CursorLockMode.Locked) Raylib.DisableCursor();
            else if (_appliedLock == CursorLockMode.Locked) Raylib.EnableCursor();
            _appliedLock = lockMode;
        }
        // A visibility change asked for while locked is not recorded, so it is applied by the
        // first call that comes with another lock mode.
        if (visible != _appliedVisible && lockMode != CursorLockMode.Locked)
        {
            if (visible) Raylib.ShowCursor(); else Raylib.HideCursor();
            _appliedVisible = visible;
        }
    }

    public string Clipboard
    {
        get => Raylib.IsWindowReady() ? Raylib.GetClipboardText_() ?? "" : "";
        set { if (Raylib.IsWindowReady()) Raylib.SetClipboardText(value ?? ""); }
    }

    public void Dispose() => _rawPresses?.Dispose();

    static (KeyboardKey, KeyCode)[] BuildKeyMap()
    {
        var list = new List<(KeyboardKey, KeyCode)>
        {
            (KeyboardKey.Backspace, KeyCode.Backspace), (KeyboardKey.Tab, KeyCode.Tab), (KeyboardKey.Enter, KeyCode.Return),
            (KeyboardKey.Escape, KeyCode.Escape), (KeyboardKey.Space, KeyCode.Space), (KeyboardKey.Delete, KeyCode.Delete),
            (KeyboardKey.Insert, KeyCode.Insert), (KeyboardKey.Home, KeyCode.Home), (KeyboardKey.End, KeyCode.End),
            (KeyboardKey.PageUp, KeyCode.PageUp), (KeyboardKey.PageDown, KeyCode.PageDown),
            (KeyboardKey.Up, KeyCode.UpArrow), (KeyboardKey.Down, KeyCode.DownArrow),
            (KeyboardKey.Left, KeyCode.LeftArrow), (KeyboardKey.Right, KeyCode.RightArrow),
            (KeyboardKey.KpDecimal, KeyCode.KeypadPeriod), (KeyboardKey.KpDivide, KeyCode.KeypadDivide),
            (KeyboardKey.KpMultiply, KeyCode.KeypadMultiply), (KeyboardKey.KpSubtract, KeyCode.KeypadMinus),
            (KeyboardKey.KpAdd, KeyCode.KeypadPlus), (KeyboardKey.KpEnter, KeyCode.KeypadEnter),
            (KeyboardKey.KpEqual, KeyCode.KeypadEquals),
            (KeyboardKey.Minus, KeyCode.Minus), (KeyboardKey.Equal, KeyCode.Equals),
            (KeyboardKey.LeftBracket, KeyCode.LeftBracket), (KeyboardKey.RightBracket, KeyCode.RightBracket),
            (KeyboardKey.Backslash, KeyCode.Backslash), (KeyboardKey.Semicolon, KeyCode.Semicolon),
            (KeyboardKey.Apostrophe, KeyCode.Quote), (KeyboardKey.Grave, KeyCode.BackQuote),
            (KeyboardKey.Comma, KeyCode.Comma), (KeyboardKey.Period, KeyCode.Period), (KeyboardKey.Slash, KeyCode.Slash),
            (KeyboardKey.CapsLock, KeyCode.CapsLock), (KeyboardKey.ScrollLock, KeyCode.ScrollLock),
            (KeyboardKey.NumLock, KeyCode.NumLock), (KeyboardKey.PrintScreen, KeyCode.Print),
            (KeyboardKey.Pause, KeyCode.Pause), (KeyboardKey.KeyboardMenu, KeyCode.Menu),
            (KeyboardKey.LeftShift, KeyCode.LeftShift), (KeyboardKey.RightShift, KeyCode.RightShift),
            (KeyboardKey.LeftControl, KeyCode.LeftControl), (KeyboardKey.RightControl, KeyCode.RightControl),
            (KeyboardKey.LeftAlt, KeyCode.LeftAlt), (KeyboardKey.RightAlt, KeyCode.RightAlt),
            (KeyboardKey.LeftSuper, KeyCode.LeftCommand), (KeyboardKey.RightSuper, KeyCode.RightCommand),
        };
        for (int i = 0; i < 10; i++)
        {
            // Adding the offset relies on both enums numbering these runs without gaps: Zero + 3
            // pairs with Alpha0 + 3. The letters and F1 to F12 below need the same.
            list.Add((KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
            list.Add((KeyboardKey.Kp0 + i, KeyCode.Keypad0 + i));
        }
        for (int i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, KeyCode.A + i));
        for (int i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, KeyCode.F1 + i));
        return list.ToArray();
    }
}
