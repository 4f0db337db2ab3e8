/*
 * Keeps a number within a range and maps it to and from a position along one axis. A press or drag
 * goes through UpdateDrag, which turns the pointer position into a fraction, and NormalizedValue
 * turns that into a value. Values end up in Set, which clamps, stores, redraws and then raises the
 * event if asked. UpdateVisuals works the other way, placing the fill and handle by their anchors
 * within their parents.
 */
using System.Numerics;

namespace Platform.UI;

/// <summary>
/// A value between a minimum and a maximum, shown by a fill and a handle and set by dragging. Setting the value
/// from code raises the change event too (when the value changes); <see cref="SetValueWithoutNotify"/> does not.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public enum Direction { LeftToRight, RightToLeft, BottomToTop, TopToBottom }
    public sealed class SliderEvent : UiEvent<float> { }

    float _min, _max = 1f, _value;
    bool _whole;
    Direction _direction;
    RectTransform? _fill, _handle;
    /// <summary>
    /// Where the handle was grabbed, in the handle's local space; zero when the press landed
    /// elsewhere.
    /// </summary>
    Vector2 _offset;

    public SliderEvent OnValueChanged { get; set; } = new();

    public RectTransform? FillRect { get => _fill; set { _fill = value; UpdateVisuals(); } }
    public RectTransform? HandleRect { get => _handle; set { _handle = value; UpdateVisuals(); } }
    public Direction SliderDirection { get => _direction; set { _direction = value; UpdateVisuals(); } }

    /// <summary>
    /// Set raises the event if the new range forces the value to move, but returns early if it
    /// doesn't. The redraw is still needed then: at value 0.5, widening 0..1 to 0..2 moves the
    /// handle from 0.5 to 0.25.
    /// </summary>
    public float MinValue { get => _min; set { _min = value; Set(_value, true); UpdateVisuals(); } }
    public float MaxValue { get => _max; set { _max = value; Set(_value, true); UpdateVisuals(); } }

    /// <summary>Values are rounded to whole numbers.</summary>
    public bool WholeNumbers { get => _whole; set { _whole = value; Set(_value, true); UpdateVisuals(); } }

    public float Value
    {
        get => _whole ? MathF.Round(_value) : _value;
        set => Set(value, true);
    }

    public float NormalizedValue
    {
        // A range with equal ends has no meaningful fraction, so it reads as 0.
        get => Mathf.Approximately(_min, _max) ? 0f : Mathf.InverseLerp(_min, _max, Value);
        set => Value = Mathf.Lerp(_min, _max, value);
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    int Axis => _direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;
    bool Reverse => _direction is Direction.RightToLeft or Direction.TopToBottom;

    float Clamp(float v)
    {
        // The ends may be given in either order; Math.Clamp throws when its lower bound exceeds
        // the upper one, so they are sorted first.
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        v = Math.Clamp(v, lo, hi);
        // MathF.Round takes halves to the even neighbour: 2.5 becomes 2 and 3.5 becomes 4.
        return _whole ? MathF.Round(v) : v;
    }

    protected virtual void Set(float input, bool notify)
    {
        float v = Clamp(input);
        if (_value == v) return;
        _value = v;
        // Redrawn before the event, so listeners find the fill and handle already in place.
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(v);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        Set(_value, false);
        // Set skips the redraw when the stored value was already in range, so it is done here as
        // well.
        UpdateVisuals();
    }

    void UpdateVisuals()
    {
        float n = NormalizedValue;
        int axis = Axis;
        if (_fill != null)
        {
            var amin = Vector2.Zero;
            var amax = Vector2.One;
            // A filled image shows the fraction itself and keeps its full anchors. Other fills are
            // stretched: at 0.3, left to right spans x from 0 to 0.3, and right to left spans 0.7
            // to 1.
            if (_fill.GetComponent<Image>() is { Type: Image.ImageType.Filled } filled) filled.FillAmount = n;
            else if (Reverse) { if (axis == 0) amin.X = 1 - n; else amin.Y = 1 - n; }
            else { if (axis == 0) amax.X = n; else amax.Y = n; }
            _fill.AnchorMin = amin;
            _fill.AnchorMax = amax;
        }
        if (_handle != null)
        {
            var amin = Vector2.Zero;
            var amax = Vector2.One;
            float p = Reverse ? 1 - n : n;
            // Both anchors meet at one point along the slide axis, while across it the handle
            // still spans its parent.
            if (axis == 0) { amin.X = amax.X = p; } else { amin.Y = amax.Y = p; }
            _handle.AnchorMin = amin;
            _handle.AnchorMax = amax;
        }
    }

    /// <summary>
    /// The area the pointer is measured in: the handle's parent, or the fill's parent when there is
    /// none for the handle.
    /// </summary>
    RectTransform? ClickRect => _handle?.Parent as RectTransform ?? _fill?.Parent as RectTransform;

    void UpdateDrag(PointerEventData data)
    {
        var area = ClickRect;
        if (area == null) return;
        var size = area.Rect.size;
        float len = Axis == 0 ? size.X : size.Y;
        if (len <= 0f) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(area, data.Position, data.PressEventCamera, out var local)) return;
        // Measures from the rectangle's corner instead of its pivot. In an area 200 wide, a
        // pointer 50 from the left gives 0.25, or 0.75 when reversed; on a range of 0 to 10 that
        // is 2.5 or 7.5.
        local -= area.Rect.position;
        var along = local - _offset;
        float v = Mathf.Clamp01((Axis == 0 ? along.X : along.Y) / len);
        NormalizedValue = Reverse ? 1f - v : v;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        // Checked before the base call, so a press on a slider that is not interactable doesn't
        // mark the pointer as down.
        if (!IsActiveAndEnabled || !IsInteractable() || eventData.Button != PointerButton.Left) return;
        base.OnPointerDown(eventData);
        _offset = Vector2.Zero;
        // Grabbing the handle keeps it where it was grabbed; elsewhere the value jumps to the pointer.
        if (_handle != null && RectTransformUtility.RectangleContainsScreenPoint(_handle, eventData.Position, eventData.PressEventCamera)
            && RectTransformUtility.ScreenPointToLocalPointInRectangle(_handle, eventData.Position, eventData.PressEventCamera, out var inHandle))
            _offset = inHandle;
        else UpdateDrag(eventData);
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable() || eventData.Button != PointerButton.Left) return;
        UpdateDrag(eventData);
    }

    /// <summary>
    /// Lets a drag begin with the first movement, so small adjustments are not swallowed by the
    /// threshold.
    /// </summary>
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;
}
