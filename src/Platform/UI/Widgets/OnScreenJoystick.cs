using System.Numerics;
using Platform.Input;

namespace Platform.UI;

/// <summary>
/// A stick on the screen: drag its knob (the first child) inside its round base. <see cref="Horizontal"/> and
/// <see cref="Vertical"/> read -1..1; while enabled they also feed the named input axes of the same names, so code
/// reading the axes drives from touch as from keys.
/// </summary>
public class OnScreenJoystick : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler, IInitializePotentialDragHandler
{
    public enum AxisOptions { Both, Horizontal, Vertical }

    Vector2 _input;
    float _range = 1f, _deadZone;

    /// <summary>How far the knob travels, as a share of the base's half size.</summary>
    public float HandleRange { get => _range; set => _range = MathF.Abs(value); }
    /// <summary>Deflections up to this share of the half size read as zero.</summary>
    public float DeadZone { get => _deadZone; set => _deadZone = MathF.Abs(value); }
    public AxisOptions Axes { get; set; } = AxisOptions.Both;
    public bool SnapX { get; set; }
    public bool SnapY { get; set; }
    public RectTransform? Handle { get; set; }
    /// <summary>Feed the input axes (names below) with the stick's values.</summary>
    public bool FeedInputAxes { get; set; } = true;
    public string HorizontalAxisName { get; set; } = "Horizontal";
    public string VerticalAxisName { get; set; } = "Vertical";

    /// <summary>On a desktop: while no finger holds the stick, WASD and the arrows push it (chat typing never does).</summary>
    public bool ReadKeys { get; set; }

    Vector2 Value => IsHeld || !ReadKeys || World.GetSystem<InputSystem>() is not { } input ? _input : Keys(input);

    public float Horizontal => SnapX ? Snap(Value.X, snapHorizontal: true) : Value.X;
    public float Vertical => SnapY ? Snap(Value.Y, snapHorizontal: false) : Value.Y;

    static Vector2 Keys(InputSystem i)
    {
        float Axis(KeyCode neg, KeyCode pos, KeyCode altNeg, KeyCode altPos) =>
            (i.GetKey(pos) || i.GetKey(altPos) ? 1f : 0f) - (i.GetKey(neg) || i.GetKey(altNeg) ? 1f : 0f);
        var v = new Vector2(Axis(KeyCode.A, KeyCode.D, KeyCode.LeftArrow, KeyCode.RightArrow), Axis(KeyCode.S, KeyCode.W, KeyCode.DownArrow, KeyCode.UpArrow));
        return v.LengthSquared() > 1f ? Vector2.Normalize(v) : v;
    }
    public Vector2 Direction => new(Horizontal, Vertical);
    public bool IsHeld { get; private set; }

    RectTransform Base => Transform as RectTransform ?? GameObject.AddComponent<RectTransform>();

    protected internal override void Start()
    {
        if (Handle == null && Transform.ChildCount > 0) Handle = Transform.GetChild(0) as RectTransform;
        if (GameObject.GetComponentInParent<Canvas>() == null) Log.Error("[OnScreenJoystick] The joystick is not placed inside a canvas.");
        if (Handle != null)
        {
            Handle.AnchorMin = Handle.AnchorMax = Handle.Pivot = new Vector2(0.5f, 0.5f);
            Handle.AnchoredPosition = Vector2.Zero;
        }
    }

    protected internal override void Update()
    {
        if (!FeedInputAxes || World.GetSystem<InputSystem>() is not { } input) return;
        input.SetVirtualAxis(HorizontalAxisName, Horizontal);
        input.SetVirtualAxis(VerticalAxisName, Vertical);
    }

    protected internal override void OnDisable()
    {
        _input = Vector2.Zero;
        IsHeld = false;
        if (Handle != null) Handle.AnchoredPosition = Vector2.Zero;
        if (FeedInputAxes && World.GetSystem<InputSystem>() is { } input)
        {
            input.SetVirtualAxis(HorizontalAxisName, 0f);
            input.SetVirtualAxis(VerticalAxisName, 0f);
        }
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        IsHeld = true;
        OnDrag(eventData);
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        var rt = Base;
        var cam = eventData.PressEventCamera;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, eventData.Position, cam, out var local)) return;
        var r = rt.Rect;
        var half = r.size * 0.5f;
        var raw = new Vector2(half.X > 0 ? (local.X - r.center.X) / half.X : 0f, half.Y > 0 ? (local.Y - r.center.Y) / half.Y : 0f);
        if (Axes == AxisOptions.Vertical) raw.X = 0f;
        if (Axes == AxisOptions.Horizontal) raw.Y = 0f;
        float m = raw.Length();
        _input = m <= _deadZone ? Vector2.Zero : m > 1f ? raw / m : raw;
        if (Handle != null) Handle.AnchoredPosition = _input * half * _range;
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        IsHeld = false;
        _input = Vector2.Zero;
        if (Handle != null) Handle.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>Snaps a value to -1, 0 or 1: by sign on one-axis sticks, by the stick's angle from straight up on two-axis ones.</summary>
    float Snap(float value, bool snapHorizontal)
    {
        if (value == 0f) return 0f;
        if (Axes != AxisOptions.Both) return value > 0 ? 1f : -1f;
        float angle = _input.LengthSquared() < 1e-10f ? 0f : MathF.Acos(Math.Clamp(Vector2.Dot(Vector2.Normalize(_input), Vector2.UnitY), -1f, 1f)) * Mathf.Rad2Deg;
        if (snapHorizontal) return angle is < 22.5f or > 157.5f ? 0f : value > 0 ? 1f : -1f;
        return angle is > 67.5f and < 112.5f ? 0f : value > 0 ? 1f : -1f;
    }
}

/// <summary>
/// A screen area that reports how far a finger dragged on it this frame (for orbiting a camera), in screen pixels.
/// Give it a graphic (a transparent image) so pointers land on it.
/// </summary>
[ExecutionOrder(-900)]
public class TouchField : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler, IInitializePotentialDragHandler
{
    Vector2 _pending;

    /// <summary>Drag of this frame, pixels.</summary>
    public Vector2 TouchDist { get; private set; }
    public bool Pressed { get; private set; }
    public int PointerId { get; private set; } = -1;

    protected internal override void Update()
    {
        TouchDist = _pending;
        _pending = Vector2.Zero;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        Pressed = true;
        PointerId = eventData.PointerId;
        _pending = Vector2.Zero;
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.PointerId == PointerId) _pending += eventData.Delta;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.PointerId != PointerId) return;
        Pressed = false;
        PointerId = -1;
        _pending = Vector2.Zero;
    }

    protected internal override void OnDisable()
    {
        Pressed = false;
        PointerId = -1;
        _pending = Vector2.Zero;
        TouchDist = Vector2.Zero;
    }
}
