/*
 * Drags, the wheel and the normalized-position setters move Content by writing its
 * AnchoredPosition; LateUpdate then springs it back or lets it glide, and raises OnValueChanged
 * when position or bounds differ from the last report. UpdateBounds caches content and view
 * rectangles in the view's local space, and CalculateOffset works from that cache, so the bounds
 * must be refreshed before it is asked and after each move. A drag relies on the start points
 * recorded by OnBeginDrag. While it lasts, LateUpdate turns the movement into _velocity, which
 * carries the glide once OnEndDrag clears the flag.
 */
using System.Numerics;

namespace Platform.UI;

/// <summary>
/// A view on content larger than itself, scrolled by dragging or the wheel, kept inside its ends (clamped) or pulled
/// back to them (elastic), gliding on after a flick (inertia). Put a <see cref="RectMask2D"/> on the viewport to
/// hide what lies outside.
/// </summary>
[ExecutionOrder(9000)]
public class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementType { Unrestricted, Elastic, Clamped }
    public sealed class ScrollRectEvent : UiEvent<Vector2> { }

    /// <summary>
    /// Anchored units per second. The glide and the elastic spring share it, so a flick past an end
    /// flows into the pull back.
    /// </summary>
    Vector2 _velocity;
    bool _dragging;
    /// <summary>
    /// Pointer (view space) and content position when the drag began. OnDrag places the content
    /// from these instead of summing deltas, so limiting one frame's move builds up no drift.
    /// </summary>
    Vector2 _pointerStart, _contentStart;
    /// <summary>
    /// Content position at the end of the last LateUpdate, used both to detect changes and to
    /// measure drag speed.
    /// </summary>
    Vector2 _prevPosition;
    (Vector2 min, Vector2 max) _viewBounds, _contentBounds, _prevViewBounds, _prevContentBounds;

    public RectTransform? Content { get; set; }
    public RectTransform? Viewport { get; set; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public MovementType Movement { get; set; } = MovementType.Elastic;
    /// <summary>
    /// Smoothing time handed to SmoothDamp: smaller values pull back faster. Only Elastic movement
    /// reads it.
    /// </summary>
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    /// <summary>Share of the speed kept after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>Canvas units per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 30f;
    public ScrollRectEvent OnValueChanged { get; set; } = new();

    public Vector2 Velocity { get => _velocity; set => _velocity = value; }
    public bool IsDragging => _dragging;

    RectTransform ViewRect => Viewport ?? (Transform as RectTransform ?? GameObject.AddComponent<RectTransform>());

    /// <summary>
    /// 0 lines up the bottom edges of content and view, 1 the top edges. Overscrolled content reads
    /// outside 0..1.
    /// </summary>
    public float VerticalNormalizedPosition
    {
        get => NormalizedOf(1);
        set => SetNormalized(value, 1);
    }

    public float HorizontalNormalizedPosition
    {
        get => NormalizedOf(0);
        set => SetNormalized(value, 0);
    }

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set { SetNormalized(value.X, 0); SetNormalized(value.Y, 1); }
    }

    float NormalizedOf(int axis)
    {
        UpdateBounds();
        float contentSize = Get(_contentBounds.max, axis) - Get(_contentBounds.min, axis);
        float viewSize = Get(_viewBounds.max, axis) - Get(_viewBounds.min, axis);
        // With nothing hidden there is no range to divide by, so the answer is just one end or the
        // other.
        if (contentSize <= viewSize) return Get(_viewBounds.min, axis) > Get(_contentBounds.min, axis) ? 1f : 0f;
        // For a view of 0..100 and content of -150..150, this gives (0 + 150) / (300 - 100) =
        // 0.75.
        return (Get(_viewBounds.min, axis) - Get(_contentBounds.min, axis)) / (contentSize - viewSize);
    }

    void SetNormalized(float value, int axis)
    {
        if (Content == null) return;
        UpdateBounds();
        float hidden = Get(_contentBounds.max, axis) - Get(_contentBounds.min, axis) - (Get(_viewBounds.max, axis) - Get(_viewBounds.min, axis));
        // With the view at 0..100, content 300 long and value 0.25, 200 is hidden and the
        // content's lower edge must go to -50. The value is not clamped, so one outside 0..1
        // places content past its end.
        float wantMin = Get(_viewBounds.min, axis) - value * hidden;
        var ap = Content.AnchoredPosition;
        // Measured in the view's space but added to an anchored position, so both need the same
        // scale and axes.
        float shift = wantMin - Get(_contentBounds.min, axis);
        if (MathF.Abs(shift) > 0.01f)
        {
            if (axis == 0) ap.X += shift; else ap.Y += shift;
            Content.AnchoredPosition = ap;
            if (axis == 0) _velocity.X = 0; else _velocity.Y = 0;
            UpdateBounds();
        }
    }

    static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    /// <summary>Content and view rectangles in the view's space, the content at least as large as the view.</summary>
    void UpdateBounds()
    {
        var view = ViewRect;
        var vr = view.Rect;
        _viewBounds = (vr.min, vr.max);
        // Without content the bounds coincide, so normalized positions read 0.
        if (Content == null) { _contentBounds = _viewBounds; return; }
        Span<System.Numerics.Vector3> corners = stackalloc System.Numerics.Vector3[4];
        Content.GetWorldCorners(corners);
        var toView = view.WorldToLocalMatrix;
        // Starts inside out so the first corner replaces both. Taking all four corners gives an
        // upright box even for rotated content.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            var p = System.Numerics.Vector3.Transform(corners[i], toView);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        // Content smaller than the view is treated as filling it, pinned by its pivot.
        var size = max - min;
        var viewSize = vr.size;
        var pivot = Content.Pivot;
        var center = (min + max) * 0.5f;
        // A view 100 wide with content at 0..60 and pivot 0 moves the center from 30 to 50, giving
        // 0..100: the left edge stays put. Pivot 1 gives -40..60, keeping the right edge.
        if (size.X < viewSize.X) { center.X += (viewSize.X - size.X) * (0.5f - pivot.X); size.X = viewSize.X; }
        if (size.Y < viewSize.Y) { center.Y += (viewSize.Y - size.Y) * (0.5f - pivot.Y); size.Y = viewSize.Y; }
        _contentBounds = (center - size * 0.5f, center + size * 0.5f);
    }

    /// <summary>How far the content must move to be back inside its limits after moving by <paramref name="delta"/>.</summary>
    Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (Movement == MovementType.Unrestricted) return offset;
        var min = _contentBounds.min + delta;
        var max = _contentBounds.max + delta;
        if (Horizontal)
        {
            float minOffset = _viewBounds.min.X - min.X, maxOffset = _viewBounds.max.X - max.X;
            // A gap at the left: content starting at 20 in a view starting at 0 yields -20. The
            // small tolerance keeps rounding noise from waking the spring.
            if (minOffset < -0.001f) offset.X = minOffset;
            else if (maxOffset > 0.001f) offset.X = maxOffset;
        }
        if (Vertical)
        {
            float minOffset = _viewBounds.min.Y - min.Y, maxOffset = _viewBounds.max.Y - max.Y;
            if (maxOffset > 0.001f) offset.Y = maxOffset;
            else if (minOffset < -0.001f) offset.Y = minOffset;
        }
        return offset;
    }

    void SetContentAnchoredPosition(Vector2 position)
    {
        if (Content == null) return;
        var ap = Content.AnchoredPosition;
        // A disabled axis keeps its current value, so drag, wheel, spring and glide cannot move
        // it.
        if (!Horizontal) position.X = ap.X;
        if (!Vertical) position.Y = ap.Y;
        if (position != ap)
        {
            Content.AnchoredPosition = position;
            UpdateBounds();
        }
    }

    public void StopMovement() => _velocity = Vector2.Zero;

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left) _velocity = Vector2.Zero;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsActiveAndEnabled || Content == null) return;
        UpdateBounds();
        RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, eventData.PressEventCamera, out _pointerStart);
        _contentStart = Content.AnchoredPosition;
        _dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || eventData.Button != PointerButton.Left || !IsActiveAndEnabled || Content == null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, eventData.PressEventCamera, out var local)) return;
        UpdateBounds();
        var position = _contentStart + (local - _pointerStart);
        // The bounds describe the content where it is now, so the limit check needs the step from
        // there, not the absolute position.
        var offset = CalculateOffset(position - Content.AnchoredPosition);
        position += offset;
        if (Movement == MovementType.Elastic)
        {
            var viewSize = _viewBounds.max - _viewBounds.min;
            // The full correction is already applied; this gives back a damped part of the
            // overshoot, so the content still follows the finger past the end.
            if (offset.X != 0) position.X -= Rubber(offset.X, viewSize.X);
            if (offset.Y != 0) position.Y -= Rubber(offset.Y, viewSize.Y);
        }
        SetContentAnchoredPosition(position);
    }

    /// <summary>
    /// Pulling 50 past the end of a 100 view shows about 21.6. The result approaches the view size
    /// but does not exceed it, and the floor of 1 avoids dividing by zero.
    /// </summary>
    static float Rubber(float overStretch, float viewSize)
        => (1f - 1f / (MathF.Abs(overStretch) * 0.55f / MathF.Max(1f, viewSize) + 1f)) * MathF.Max(1f, viewSize) * MathF.Sign(overStretch);

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left) _dragging = false;
    }

    public virtual void OnScroll(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || Content == null) return;
        UpdateBounds();
        var delta = eventData.ScrollDelta;
        // Wheel up shows what lies above.
        delta.Y *= -1f;
        if (Vertical && !Horizontal)
        {
            // A one-axis view takes the stronger wheel direction, so a sideways wheel also scrolls
            // a vertical list.
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0;
        }
        if (Horizontal && !Vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0;
        }
        var position = Content.AnchoredPosition + delta * ScrollSensitivity;
        // Only Clamped is limited here; an Elastic overshoot is left for LateUpdate to pull back.
        if (Movement == MovementType.Clamped) position += CalculateOffset(position - Content.AnchoredPosition);
        SetContentAnchoredPosition(position);
    }

    protected internal override void LateUpdate()
    {
        if (Content == null) return;
        UpdateBounds();
        // Unscaled time keeps scrolling alive while game time is slowed or stopped.
        float dt = World.Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        if (!_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero) && dt > 0f)
        {
            var position = Content.AnchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float off = Get(offset, axis);
                float v = Get(_velocity, axis);
                float pos = Get(position, axis);
                if (Movement == MovementType.Elastic && off != 0f)
                {
                    pos = Mathf.SmoothDamp(pos, pos + off, ref v, Elasticity, float.PositiveInfinity, dt);
                    if (MathF.Abs(v) < 1f) v = 0f;
                }
                else if (Inertia)
                {
                    // The power makes decay independent of frame rate: at 0.135, a speed of 1000
                    // falls to about 367 after half a second and 135 after a full one.
                    v *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(v) < 1f) v = 0f;
                    pos += v * dt;
                }
                else v = 0f;
                if (axis == 0) { position.X = pos; _velocity.X = v; } else { position.Y = pos; _velocity.Y = v; }
            }
            if (Movement == MovementType.Clamped)
            {
                // Limits the step before it is written, so a glide does not show content past its
                // end.
                var back = CalculateOffset(position - Content.AnchoredPosition);
                position += back;
                // Hitting an end stops the glide on that axis.
                if (back.X != 0) _velocity.X = 0;
                if (back.Y != 0) _velocity.Y = 0;
            }
            SetContentAnchoredPosition(position);
        }
        if (_dragging && Inertia && dt > 0f)
        {
            var newVelocity = (Content.AnchoredPosition - _prevPosition) / dt;
            // Blends towards the latest speed, by 0.2 at a 0.02 s frame. Holding the finger still
            // before release therefore fades the flick.
            _velocity = Vector2.Lerp(_velocity, newVelocity, MathF.Min(1f, dt * 10f));
        }
        // Bounds are compared too, because resizing changes the normalized position without moving
        // the content.
        if (_viewBounds != _prevViewBounds || _contentBounds != _prevContentBounds || Content.AnchoredPosition != _prevPosition)
        {
            OnValueChanged.Invoke(NormalizedPosition);
            // Stored after the event, so a normalized position set by a handler counts as already
            // reported and does not raise it again next frame.
            _prevPosition = Content.AnchoredPosition;
            _prevViewBounds = _viewBounds;
            _prevContentBounds = _contentBounds;
        }
    }
}
