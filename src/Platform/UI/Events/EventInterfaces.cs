/*
 * Defines the vocabulary of UI events: one interface per event, and the data objects passed to
 * them. A component receives an event by implementing its interface; ExecuteEvents finds such
 * components by type and calls them. Selection, submit and cancel carry BaseEventData, while
 * pointer events carry a PointerEventData that EventSystem keeps per pointer and updates as the
 * pointer moves, presses and releases.
 */
using System.Numerics;
using Platform.Rendering;

namespace Platform.UI;

/// <summary>
/// Has no members; it is the type constraint that limits ExecuteEvents to event interfaces.
/// </summary>
public interface IEventSystemHandler { }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
/// <summary>
/// Sent on the press itself, before any movement, to the object that would take a drag.
/// </summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
/// <summary>
/// Sent to the object under the pointer at release, ahead of OnEndDrag on the dragged object.
/// </summary>
public interface IDropHandler : IEventSystemHandler { void OnDrop(PointerEventData eventData); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData eventData); }
public interface ISelectHandler : IEventSystemHandler { void OnSelect(BaseEventData eventData); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(BaseEventData eventData); }
public interface IUpdateSelectedHandler : IEventSystemHandler { void OnUpdateSelected(BaseEventData eventData); }
public interface ISubmitHandler : IEventSystemHandler { void OnSubmit(BaseEventData eventData); }
public interface ICancelHandler : IEventSystemHandler { void OnCancel(BaseEventData eventData); }

/// <summary>An event on its way through the UI. A handler that marks it used stops it there.</summary>
public class BaseEventData(EventSystem? eventSystem)
{
    public EventSystem? EventSystem { get; } = eventSystem;
    public bool Used { get; private set; }
    public void Use() => Used = true;
    /// <summary>
    /// One data object serves several events in a row, so EventSystem clears the flag before each
    /// delivery; otherwise a used event would cut the next one short.
    /// </summary>
    public void Reset() => Used = false;
    /// <summary>
    /// Read live from the event system, so during a selection change it gives the old object in
    /// OnDeselect and the new one in OnSelect.
    /// </summary>
    public GameObject? SelectedObject => EventSystem?.CurrentSelectedGameObject;
}

public enum PointerButton { Left, Right, Middle }

/// <summary>The state of one pointer (the mouse or a finger) as the UI sees it.</summary>
public sealed class PointerEventData(EventSystem? eventSystem) : BaseEventData(eventSystem)
{
    /// <summary>0 for the mouse (finger 0), a finger id for real touches.</summary>
    public int PointerId { get; set; }
    public Vector2 Position { get; set; }
    /// <summary>
    /// Movement since the previous update, set to zero on the update in which the press starts.
    /// </summary>
    public Vector2 Delta { get; set; }
    public Vector2 PressPosition { get; set; }
    public Vector2 ScrollDelta { get; set; }
    public PointerButton Button { get; set; }
    /// <summary>
    /// Counted when the pointer goes down, so it is already final when OnPointerClick runs.
    /// </summary>
    public int ClickCount { get; set; }
    public float ClickTime { get; set; }
    public bool Dragging { get; set; }
    public bool EligibleForClick { get; set; }
    /// <summary>Set to false (in OnInitializePotentialDrag) to start dragging at the first movement.</summary>
    public bool UseDragThreshold { get; set; } = true;
    /// <summary>
    /// The object of the first raycast hit, whether or not it has a handler; Hovered also holds its
    /// ancestors.
    /// </summary>
    public GameObject? PointerEnter { get; set; }
    public GameObject? PointerPress { get; set; }
    /// <summary>
    /// The object actually hit, whereas PointerPress is the object at or above it that handles the
    /// press.
    /// </summary>
    public GameObject? RawPointerPress { get; set; }
    public GameObject? PointerDrag { get; set; }
    public GameObject? LastPress { get; internal set; }
    public RaycastResult PointerCurrentRaycast { get; set; }
    public RaycastResult PointerPressRaycast { get; set; }
    public List<GameObject> Hovered { get; } = new();
    /// <summary>
    /// Null when the press hit no UI, as the raycast result is then not valid.
    /// </summary>
    public Camera? PressEventCamera => PointerPressRaycast.IsValid ? PointerPressRaycast.Canvas.EventCamera : null;
    public Camera? EnterEventCamera => PointerCurrentRaycast.IsValid ? PointerCurrentRaycast.Canvas.EventCamera : null;
    public bool IsPointerMoving => Delta.LengthSquared() > 0f;
    /// <summary>
    /// The button state at the previous update, from which EventSystem tells a new press or
    /// release.
    /// </summary>
    internal bool WasPressed;
}
