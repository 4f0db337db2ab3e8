namespace Platform.Input;

/// <summary>Keys of a keyboard, mouse buttons and gamepad buttons, as game code names them.</summary>
public enum KeyCode
{
    None = 0,
    Backspace, Tab, Return, Escape, Space, Delete, Insert, Home, End, PageUp, PageDown,
    UpArrow, DownArrow, LeftArrow, RightArrow,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    KeypadPeriod, KeypadDivide, KeypadMultiply, KeypadMinus, KeypadPlus, KeypadEnter, KeypadEquals,
    Minus, Equals, LeftBracket, RightBracket, Backslash, Semicolon, Quote, BackQuote, Comma, Period, Slash,
    CapsLock, ScrollLock, NumLock, Print, Pause, Menu,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt, LeftCommand, RightCommand,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,

    /// <summary>Mouse buttons: 0 left, 1 right, 2 middle, then side buttons.</summary>
    Mouse0, Mouse1, Mouse2, Mouse3, Mouse4, Mouse5, Mouse6,

    /// <summary>Buttons of any connected gamepad (south, east, west, north, shoulders, back, start, sticks).</summary>
    JoystickButton0, JoystickButton1, JoystickButton2, JoystickButton3, JoystickButton4, JoystickButton5,
    JoystickButton6, JoystickButton7, JoystickButton8, JoystickButton9, JoystickButton10, JoystickButton11,
}

/// <summary>Where a touch is in its life.</summary>
public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>Whether the pointer is kept in the window.</summary>
public enum CursorLockMode { None, Locked, Confined }
