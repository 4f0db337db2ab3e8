/*
 * Gives game code static access to the input, cursor and screen of whichever world is current. The
 * three classes keep no state: each looks up the InputSystem of that world and forwards to it, the
 * same system GameHost.Start hands its device to. A world must therefore be current before these
 * members are used.
 */
using System.Numerics;

namespace Platform.Input;

/// <summary>The current world's input, for game code.</summary>
public static class Input
{
    /// <summary>
    /// Looked up on each use rather than kept in a static field, which would go on answering for an
    /// earlier world after the current one changed.
    /// </summary>
    static InputSystem S => InputSystem.For(World.Require());

    public static bool GetKey(KeyCode key) => S.GetKey(key);
    public static bool GetKeyDown(KeyCode key) => S.GetKeyDown(key);
    public static bool GetKeyUp(KeyCode key) => S.GetKeyUp(key);
    public static bool AnyKey => S.AnyKey;
    public static bool AnyKeyDown => S.AnyKeyDown;
    /// <summary>Characters typed this frame.</summary>
    public static string InputString => S.InputString;

    public static float GetAxis(string name) => S.GetAxis(name);
    /// <summary>
    /// For key axes InputAxis keeps an unsmoothed Raw of -1, 0 or 1 beside a Value that moves at
    /// Sensitivity per second: at 3 and 1/60 s frames that is 0.05 a frame, so 20 frames from 0 to
    /// 1.
    /// </summary>
    public static float GetAxisRaw(string name) => S.GetAxisRaw(name);
    public static bool GetButton(string name) => S.GetButton(name);
    public static bool GetButtonDown(string name) => S.GetButtonDown(name);
    public static bool GetButtonUp(string name) => S.GetButtonUp(name);
    public static void ResetInputAxes() => S.ResetInputAxes();

    /// <summary>Pointer position in screen pixels from the bottom-left corner.</summary>
    public static Vector2 MousePosition => S.MousePosition;
    public static Vector2 MouseScrollDelta => S.MouseScrollDelta;
    public static bool MousePresent => S.MousePresent;
    public static bool GetMouseButton(int button) => S.GetMouseButton(button);
    public static bool GetMouseButtonDown(int button) => S.GetMouseButtonDown(button);
    public static bool GetMouseButtonUp(int button) => S.GetMouseButtonUp(button);

    public static int TouchCount => S.TouchCount;
    public static Touch GetTouch(int index) => S.GetTouch(index);
    public static IReadOnlyList<Touch> Touches => S.Touches;
    public static bool TouchSupported => S.TouchSupported;
    /// <summary>
    /// A constant that asks no world, unlike TouchSupported.
    /// </summary>
    public static bool MultiTouchEnabled => true;

    /// <summary>
    /// Copies the names into a new array per call, so changing the result leaves the system's own
    /// names alone.
    /// </summary>
    public static string[] GetJoystickNames() => S.GamepadNames.ToArray();
}

/// <summary>The current world's cursor wishes; the desktop applies them to its window.</summary>
public static class Cursor
{
    static InputSystem S => InputSystem.For(World.Require());

    public static CursorLockMode LockState { get => S.LockState; set => S.LockState = value; }
    public static bool Visible { get => S.CursorVisible; set => S.CursorVisible = value; }
}

/// <summary>The current world's screen: size in pixels and density.</summary>
public static class Screen
{
    static InputSystem S => InputSystem.For(World.Require());

    /// <summary>
    /// Screen size comes through the input system because devices report it in the same
    /// InputSnapshot as keys and mouse.
    /// </summary>
    public static int Width => S.ScreenWidth;
    public static int Height => S.ScreenHeight;
    public static float Dpi => S.Dpi;
}
