using System.Numerics;

namespace Platform.Input;

/// <summary>
/// A world's input: at the start of each frame it reads its device and works out what is held, what was pressed
/// or released this frame, the named axes (smoothed and raw), the touches and the pointers the UI follows.
/// </summary>
public sealed class InputSystem : WorldSystem
{
    /// <summary>Finger separation of the wheel pinch, in pixels, and its change per wheel notch.</summary>
    public const float PinchBaseSeparation = 200f;
    public const float PinchPixelsPerNotch = 40f;
    const float TapInterval = 0.3f;

    InputSnapshot _current = new();
    InputSnapshot _previous = new();
    readonly List<InputAxis> _axes = InputAxis.Defaults();
    readonly Dictionary<string, float> _virtualAxes = new(StringComparer.Ordinal);
    readonly HashSet<string> _warnedNames = new(StringComparer.Ordinal);
    readonly List<Touch> _touches = new();
    readonly Dictionary<int, Touch> _lastTouches = new();
    readonly List<UiPointer> _pointers = new();
    readonly List<string> _gamepadNames = new();
    double _lastTapTime = double.NegativeInfinity;
    Vector2 _lastTapPos;
    int _tapCount;
    bool _mouseFingerDown;
    CursorLockMode _lockMode;
    bool _cursorVisible = true;
    int _frame;
    readonly bool[] _carriedPress = new bool[InputSnapshot.KeyCount];

    public InputSystem(IInputDevice? device = null) => Device = device ?? new NullInputDevice();

    public override int Order => -1000;

    /// <summary>Where snapshots come from; swap it to inject input.</summary>
    public IInputDevice Device { get; set; }

    /// <summary>The state read at the start of this frame.</summary>
    public InputSnapshot Current => _current;

    /// <summary>The input system of a world, added with an empty device when the world has none yet.</summary>
    public static InputSystem For(World world) => world.GetSystem<InputSystem>() ?? world.AddSystem(new InputSystem());

    /// <summary>Gives the world a fake device that a test drives, and returns it.</summary>
    public static FakeInputDevice UseFake(World world)
    {
        var fake = new FakeInputDevice();
        For(world).Device = fake;
        return fake;
    }

    protected internal override void EarlyFrame()
    {
        (_previous, _current) = (_current, _previous);
        Device.Read(_current);
        KeepShortPresses();
        _frame++;
        float dt = World.Time.UnscaledDeltaTime;
        foreach (var a in _axes) a.Update(_current, dt);
        BuildTouches(dt);
        BuildPointers();
        _gamepadNames.Clear();
        foreach (var g in _current.Gamepads) _gamepadNames.Add(g.Connected ? g.Name : "");
    }

    /// <summary>
    /// A press shorter than a frame would fall between two snapshots: it is held for this frame and released in
    /// the next, so every reader (keys, buttons, touches, the UI) sees a press and a release. A press that follows
    /// a frame in which the key was held shows its release now and its press in the next frame.
    /// </summary>
    void KeepShortPresses()
    {
        var keys = _current.Keys;
        var pressed = _current.Pressed;
        for (int k = 1; k < InputSnapshot.KeyCount; k++)
        {
            if (_carriedPress[k])
            {
                _carriedPress[k] = false;
                keys[k] = true;
            }
            else if (pressed[k])
            {
                if (_previous.Keys[k])
                {
                    keys[k] = false;
                    _carriedPress[k] = true;
                }
                else keys[k] = true;
            }
        }
    }

    // ---- keys --------------------------------------------------------------------------------

    public bool GetKey(KeyCode key) => Free(key) && _current[key];
    public bool GetKeyDown(KeyCode key) => Free(key) && _current[key] && !_previous[key];
    public bool GetKeyUp(KeyCode key) => Free(key) && !_current[key] && _previous[key];

    // ---- a text field holding the keyboard ---------------------------------------------------

    object? _keyboardHolder;
    int _releasedFrame = -1;

    /// <summary>
    /// A focused text field has the keyboard: every other reader (keys, key axes and buttons, typed text) sees
    /// none until the frame after the field lets go, so the Enter or Escape that closes it acts on nothing else.
    /// </summary>
    public bool KeyboardHeld => _keyboardHolder != null || _releasedFrame == _frame;

    public void HoldKeyboard(object holder) => _keyboardHolder = holder;

    public void ReleaseKeyboard(object holder)
    {
        if (!ReferenceEquals(_keyboardHolder, holder)) return;
        _keyboardHolder = null;
        _releasedFrame = _frame;
    }

    bool Free(KeyCode key) => key >= KeyCode.Mouse0 || !KeyboardHeld;

    /// <summary>The keyboard as the field that holds it reads it.</summary>
    public bool RawKey(KeyCode key) => _current[key];
    public bool RawKeyDown(KeyCode key) => _current[key] && !_previous[key];
    public string RawInputString => _current.TypedText;

    public bool AnyKey
    {
        get
        {
            for (int i = 1; i < InputSnapshot.KeyCount; i++) if (_current.Keys[i] && Free((KeyCode)i)) return true;
            return false;
        }
    }

    public bool AnyKeyDown
    {
        get
        {
            for (int i = 1; i < InputSnapshot.KeyCount; i++) if (_current.Keys[i] && !_previous.Keys[i] && Free((KeyCode)i)) return true;
            return false;
        }
    }

    public string InputString => KeyboardHeld ? "" : _current.TypedText;

    // ---- axes and buttons --------------------------------------------------------------------

    /// <summary>The axis and button definitions; edit them to change the bindings.</summary>
    public List<InputAxis> Axes => _axes;

    public bool IsDefined(string name) => _axes.Exists(a => a.Name == name) || _virtualAxes.ContainsKey(name);

    /// <summary>The smoothed value; an undefined name reads 0.</summary>
    public float GetAxis(string name) => ReadAxis(name, raw: false);

    /// <summary>The value without smoothing (-1, 0 or 1 for keys).</summary>
    public float GetAxisRaw(string name) => ReadAxis(name, raw: true);

    float ReadAxis(string name, bool raw)
    {
        float best = 0f;
        bool found = false;
        foreach (var a in _axes)
        {
            if (a.Name != name) continue;
            found = true;
            if (KeyboardHeld && a.Source == AxisSource.KeyOrMouseButton) continue;
            float v = raw ? a.Raw : a.Value;
            if (MathF.Abs(v) > MathF.Abs(best)) best = v;
        }
        if (_virtualAxes.TryGetValue(name, out var virt))
        {
            found = true;
            if (MathF.Abs(virt) > MathF.Abs(best)) best = virt;
        }
        if (!found) WarnUndefined(name);
        return best;
    }

    /// <summary>Held: any key of a button definition with this name is down. An undefined button is not held.</summary>
    public bool GetButton(string name) => ButtonState(name, _current);

    public bool GetButtonDown(string name) => ButtonState(name, _current) && !ButtonState(name, _previous);

    public bool GetButtonUp(string name) => !ButtonState(name, _current) && ButtonState(name, _previous);

    bool ButtonState(string name, InputSnapshot s)
    {
        bool found = false;
        foreach (var a in _axes)
        {
            if (a.Name != name) continue;
            found = true;
            if (!KeyboardHeld && a.Held(s)) return true;
        }
        if (!found && !_virtualAxes.ContainsKey(name)) WarnUndefined(name);
        return false;
    }

    void WarnUndefined(string name)
    {
        if (_warnedNames.Add(name)) World.Log.Add(LogLevel.Warning, $"[Input] \"{name}\" is not defined in the input settings; it reads as 0.");
    }

    /// <summary>An axis value fed by an on-screen control (a joystick); it counts beside the devices' own.</summary>
    public void SetVirtualAxis(string name, float value) => _virtualAxes[name] = value;

    public void ClearVirtualAxis(string name) => _virtualAxes.Remove(name);

    /// <summary>Every smoothed axis back to 0 (after a scene change or a menu).</summary>
    public void ResetInputAxes()
    {
        foreach (var a in _axes) a.Value = a.Raw = 0f;
        foreach (var k in _virtualAxes.Keys.ToList()) _virtualAxes[k] = 0f;
    }

    // ---- mouse -------------------------------------------------------------------------------

    public Vector2 MousePosition => _current.MousePosition;
    public Vector2 MouseDelta => _current.MouseDelta;
    public Vector2 MouseScrollDelta => _current.Scroll;
    public bool MousePresent => _current.MousePresent;

    public bool GetMouseButton(int button) => GetKey(KeyCode.Mouse0 + button);
    public bool GetMouseButtonDown(int button) => GetKeyDown(KeyCode.Mouse0 + button);
    public bool GetMouseButtonUp(int button) => GetKeyUp(KeyCode.Mouse0 + button);

    public CursorLockMode LockState
    {
        get => _lockMode;
        set { _lockMode = value; Device.ApplyCursor(_lockMode, _cursorVisible); }
    }

    public bool CursorVisible
    {
        get => _cursorVisible;
        set { _cursorVisible = value; Device.ApplyCursor(_lockMode, _cursorVisible); }
    }

    public string Clipboard
    {
        get => Device.Clipboard;
        set => Device.Clipboard = value;
    }

    // ---- screen and gamepads -----------------------------------------------------------------

    public int ScreenWidth => Math.Max(1, _current.ScreenWidth);
    public int ScreenHeight => Math.Max(1, _current.ScreenHeight);
    public float Dpi => _current.Dpi;
    public bool HasFocus => _current.HasFocus;

    /// <summary>One entry per gamepad slot; an empty name for a slot without a pad.</summary>
    public IReadOnlyList<string> GamepadNames => _gamepadNames;

    public GamepadState Gamepad(int index) => _current.Gamepads[index];

    // ---- touches -----------------------------------------------------------------------------

    public IReadOnlyList<Touch> Touches => _touches;
    public int TouchCount => _touches.Count;
    public bool TouchSupported => true;

    public Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)_touches.Count)
            throw new ArgumentOutOfRangeException(nameof(index), $"Touch {index} does not exist; there are {_touches.Count}.");
        return _touches[index];
    }

    /// <summary>The pointers the UI event system follows this frame.</summary>
    public IReadOnlyList<UiPointer> UiPointers => _pointers;

    void BuildTouches(float dt)
    {
        _touches.Clear();
        var seen = new HashSet<int>();
        if (_current.Touches.Count > 0)
        {
            foreach (var raw in _current.Touches)
            {
                seen.Add(raw.FingerId);
                _lastTouches.TryGetValue(raw.FingerId, out var last);
                bool isNew = !_lastTouches.ContainsKey(raw.FingerId) || last.Phase is TouchPhase.Ended or TouchPhase.Canceled;
                var delta = isNew ? Vector2.Zero : raw.Position - last.Position;
                AddTouch(raw.FingerId, raw.Position, delta, isNew ? TouchPhase.Began : delta != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary, dt, false);
            }
            _mouseFingerDown = false;
        }
        else if (_current.MousePresent)
        {
            bool down = _current[KeyCode.Mouse0];
            if (down || _mouseFingerDown)
            {
                var phase = !_mouseFingerDown ? TouchPhase.Began
                    : !down ? TouchPhase.Ended
                    : _current.MouseDelta != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary;
                seen.Add(0);
                AddTouch(0, _current.MousePosition, phase == TouchPhase.Began ? Vector2.Zero : _current.MouseDelta, phase, dt, true);
            }
            _mouseFingerDown = down;

            // The wheel stands in for a second finger: the pair spreads apart (wheel up) or closes in (wheel down).
            float notches = _current.Scroll.Y;
            if (notches != 0f)
            {
                if (_touches.Count == 0)
                    AddTouch(0, _current.MousePosition, Vector2.Zero, TouchPhase.Stationary, dt, true, pinch: true);
                float change = notches * PinchPixelsPerNotch;
                var anchor = _touches[0].Position;
                var pos = anchor + new Vector2(PinchBaseSeparation + change, 0f);
                AddTouch(1, pos, new Vector2(change, 0f), TouchPhase.Moved, dt, true, pinch: true);
            }
        }

        // Fingers lifted since the last frame end here (a real touch screen only reports fingers that are down).
        foreach (var (id, last) in _lastTouches)
            if (!seen.Contains(id) && !last.PinchFinger && last.Phase is not (TouchPhase.Ended or TouchPhase.Canceled) && !last.IsSimulated)
                AddTouch(id, last.Position, Vector2.Zero, TouchPhase.Ended, dt, false);

        _lastTouches.Clear();
        foreach (var t in _touches) _lastTouches[t.FingerId] = t;
    }

    void AddTouch(int id, Vector2 pos, Vector2 delta, TouchPhase phase, float dt, bool simulated, bool pinch = false)
    {
        int taps = 1;
        if (phase == TouchPhase.Began && !pinch)
        {
            double now = World.Time.UnscaledTimeAsDouble;
            _tapCount = now - _lastTapTime <= TapInterval && Vector2.Distance(pos, _lastTapPos) < 40f ? _tapCount + 1 : 1;
            _lastTapTime = now;
            _lastTapPos = pos;
            taps = _tapCount;
        }
        else if (_lastTouches.TryGetValue(id, out var last)) taps = Math.Max(1, last.TapCount);
        _touches.Add(new Touch
        {
            FingerId = id, Position = pos, RawPosition = pos, DeltaPosition = delta, DeltaTime = dt, Phase = phase,
            TapCount = taps, IsSimulated = simulated, PinchFinger = pinch,
        });
    }

    void BuildPointers()
    {
        _pointers.Clear();
        bool realTouch = false;
        foreach (var t in _touches)
        {
            if (t.IsSimulated) continue;
            realTouch = true;
            _pointers.Add(new UiPointer(t.FingerId, t.Position, t.DeltaPosition,
                t.Phase is not (TouchPhase.Ended or TouchPhase.Canceled), Vector2.Zero));
        }
        if (!realTouch && _current.MousePresent)
            _pointers.Add(new UiPointer(0, _current.MousePosition, _current.MouseDelta, _current[KeyCode.Mouse0], _current.Scroll));
    }
}
