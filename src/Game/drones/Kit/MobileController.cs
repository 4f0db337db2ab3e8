using System.Numerics;
using Platform;
using Platform.UI;

namespace Bramvik.Skyvane;

/// <summary>
/// An on-screen stick: a drag on its rect moves the knob (its first child) and gives a vector of at most unit
/// length; inside the dead zone it reads zero, and it returns to the centre on release.
/// </summary>
public class MobileController : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler, IInitializePotentialDragHandler
{
    public const string NotInCanvasError = "The Joystick is not placed inside a canvas";

    public float rangeValue = 1f;
    public float allowedZone;
    public AxisTypes axisTypes = AxisTypes.Both;
    public bool snapX;
    public bool snapY;
    public RectTransform? holder;
    public RectTransform? knob;
    public Canvas? canvasHolder;
    public Platform.Rendering.Camera? mainCam;
    public Vector2 inputVector;

    public float RangeValue { get => rangeValue; set => rangeValue = MathF.Abs(value); }
    public float AllowedZone { get => allowedZone; set => allowedZone = MathF.Abs(value); }

    public float Horizontal => snapX ? SnapInputs(inputVector.X, AxisTypes.Horizontal) : inputVector.X;
    public float Vertical => snapY ? SnapInputs(inputVector.Y, AxisTypes.Vertical) : inputVector.Y;

    public virtual void OnPointerDown(PointerEventData eventData) => OnDrag(eventData);

    public void OnDrag(PointerEventData eventData)
    {
        if (holder == null || canvasHolder == null) return;
        mainCam = canvasHolder.RenderMode == RenderMode.ScreenSpaceCamera ? canvasHolder.WorldCamera : null;
        var c = RectTransformUtility.WorldToScreenPoint(mainCam, holder.Position);
        var size = holder.Rect.size;
        float scale = canvasHolder.ScaleFactor;
        var raw = new Vector2(
            size.X > 0f ? (eventData.Position.X - c.X) / (size.X * 0.5f * scale) : 0f,
            size.Y > 0f ? (eventData.Position.Y - c.Y) / (size.Y * 0.5f * scale) : 0f);
        inputVector = raw;
        InputsBasedOnAxisTypes();
        float m = inputVector.Length();
        UpdateInputs(m, m > 0.00001f ? inputVector / m : Vector2.Zero);
        if (knob != null)
            knob.AnchoredPosition = rangeValue * new Vector2(size.X * 0.5f * inputVector.X, size.Y * 0.5f * inputVector.Y);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        inputVector = Vector2.Zero;
        if (knob != null) knob.AnchoredPosition = Vector2.Zero;
    }

    protected override void Start()
    {
        RangeValue = rangeValue;
        AllowedZone = allowedZone;
        canvasHolder = GetComponentInParent<Canvas>();
        if (canvasHolder == null) Log.Error(NotInCanvasError);
        holder = Transform as RectTransform;
        knob = Transform.ChildCount > 0 ? Transform.GetChild(0) as RectTransform : null;
        if (holder != null) holder.Pivot = new Vector2(0.5f, 0.5f);
        if (knob != null)
        {
            knob.AnchorMin = knob.AnchorMax = knob.Pivot = new Vector2(0.5f, 0.5f);
            knob.AnchoredPosition = Vector2.Zero;
        }
    }

    /// <summary>Inside the dead zone nothing; beyond the rim the unit direction; between them the drag as it is.</summary>
    protected virtual void UpdateInputs(float magnitude, Vector2 normalised)
    {
        if (magnitude <= allowedZone) inputVector = Vector2.Zero;
        else if (magnitude > 1f) inputVector = normalised;
    }

    /// <summary>A one-axis stick drops the other axis.</summary>
    public void InputsBasedOnAxisTypes()
    {
        if (axisTypes == AxisTypes.Vertical) inputVector.X = 0f;
        else if (axisTypes == AxisTypes.Horizontal) inputVector.Y = 0f;
    }

    /// <summary>
    /// -1, 0 or +1. A one-axis stick snaps by sign; a two-axis stick by its angle from straight up, so a drag near
    /// the vertical gives no sideways input and one near the horizontal none up or down.
    /// </summary>
    public float SnapInputs(float value, AxisTypes snapAxis)
    {
        if (value == 0f) return 0f;
        float sign = value > 0f ? 1f : -1f;
        if (axisTypes != AxisTypes.Both) return sign;
        float angle = inputVector.LengthSquared() < 1e-10f ? 0f
            : MathF.Acos(Math.Clamp(Vector2.Dot(Vector2.Normalize(inputVector), Vector2.UnitY), -1f, 1f)) * Mathf.Rad2Deg;
        if (snapAxis == AxisTypes.Horizontal) return angle is < 22.5f or > 157.5f ? 0f : sign;
        return angle is > 67.5f and < 112.5f ? 0f : sign;
    }
}
