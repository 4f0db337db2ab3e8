/*
 * Routes pointer and key input to UI components. Each update, the current EventSystem raycasts
 * every pointer, compares it with the state kept from the last update, and sends hover, press,
 * drag, release and scroll events in that order; submit and cancel then go to the selected object.
 * ExecuteEvents does the delivery, either to one object or to the nearest ancestor with a live
 * handler. Per-pointer state lives in _pointers between updates, and the shared data object must
 * be reset before each delivery.
 */
using System.Numerics;
using Platform.Input;

namespace Platform.UI;

/// <summary>Delivers UI events to the handler components of an object (only live, enabled ones).</summary>
public static class ExecuteEvents
{
    /// <summary>Calls the handlers on the object, in component order, until one marks the event used.</summary>
    public static bool Execute<T>(GameObject? target, BaseEventData data, Action<T, BaseEventData> functor) where T : class, IEventSystemHandler
    {
        // Missing and destroyed targets are accepted and simply report that nothing was handled,
        // so callers need not check first.
        if (target == null || !target.IsAlive) return false;
        bool handled = false;
        // Iterates over a copy, since a handler may add or remove components. Liveness is tested
        // at each component's turn, so one disabled by an earlier handler is skipped.
        foreach (var comp in target.Components.ToArray())
        {
            if (comp is not T handler || !Live(comp)) continue;
            handled = true;
            target.World.Guard(() => functor(handler, data));
            // Tested after the call, so a flag left over from an earlier event would still let the
            // first handler run but stop the rest.
            if (data.Used) break;
        }
        return handled;
    }

    /// <summary>Delivers to the first object, from <paramref name="root"/> upwards, that handles the event; returns it.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? root, BaseEventData data, Action<T, BaseEventData> functor) where T : class, IEventSystemHandler
    {
        // The event goes to the nearest object with a live handler and climbs no further, even if
        // that handler does not mark it used.
        var target = GetEventHandler<T>(root);
        if (target == null) return null;
        Execute(target, data, functor);
        return target;
    }

    public static GameObject? GetEventHandler<T>(GameObject? root) where T : class, IEventSystemHandler
    {
        // The search starts with the object itself, so a child without a handler, such as a
        // button's text, passes the event to its parent.
        for (var t = root?.Transform; t != null; t = t.Parent)
            if (CanHandle<T>(t.GameObject)) return t.GameObject;
        return null;
    }

    public static bool CanHandle<T>(GameObject go) where T : class, IEventSystemHandler
    {
        foreach (var comp in go.Components)
            if (comp is T && Live(comp)) return true;
        return false;
    }

    /// <summary>
    /// Behaviours must be active and enabled; other components just have to be alive.
    /// </summary>
    static bool Live(Component c) => c.IsAlive && (c is not Behaviour b || b.IsActiveAndEnabled);
}

/// <summary>
/// Turns pointers and keys into UI events: enter, exit, down, up, click, drags (after a threshold), scroll,
/// selection, submit and cancel. Several may exist; the first active one serves. It also answers whether a
/// pointer is over the UI, so the world can ignore touches the UI took.
/// </summary>
[ExecutionOrder(-1000)]
public sealed class EventSystem : Behaviour
{
    /// <summary>
    /// In seconds, measured from one press to the next.
    /// </summary>
    const float DoubleClickTime = 0.3f;
    readonly Dictionary<int, PointerEventData> _pointers = new();
    /// <summary>
    /// Reused for each raycast to avoid a new list per pointer and update.
    /// </summary>
    readonly List<RaycastResult> _hits = new();
    GameObject? _selected;
    /// <summary>
    /// True while select and deselect handlers run, to block nested selection changes.
    /// </summary>
    bool _selecting;

    /// <summary>Pixels a pointer must move from where it went down before a drag begins.</summary>
    public int PixelDragThreshold { get; set; } = 10;
    public bool SendNavigationEvents { get; set; } = true;
    public GameObject? FirstSelectedGameObject { get; set; }

    /// <summary>The event system serving the current world.</summary>
    public static EventSystem? Current => UISystem.Of(World.Require()).CurrentEventSystem;

    /// <summary>
    /// Hides a destroyed object at once; the field itself is cleared in the next Update.
    /// </summary>
    public GameObject? CurrentSelectedGameObject => _selected != null && _selected.IsAlive ? _selected : null;
    public bool AlreadySelecting => _selecting;

    protected internal override void OnEnable()
    {
        var list = UISystem.Of(World).EventSystems;
        if (!list.Contains(this)) list.Add(this);
    }

    protected internal override void OnDisable()
    {
        UISystem.Of(World).EventSystems.Remove(this);
        // Hovered objects get their exit event here, because a disabled system no longer updates
        // and they would stay highlighted.
        foreach (var p in _pointers.Values) ExitAll(p);
        _pointers.Clear();
    }

    protected internal override void Start()
    {
        if (FirstSelectedGameObject != null) SetSelectedGameObject(FirstSelectedGameObject);
    }

    /// <summary>Makes an object the selected one; the old one gets deselect, the new one select.</summary>
    public void SetSelectedGameObject(GameObject? selected, BaseEventData? data = null)
    {
        // A change requested from inside OnSelect or OnDeselect is ignored, which prevents endless
        // recursion between handlers.
        if (_selecting) return;
        if (selected == CurrentSelectedGameObject) return;
        _selecting = true;
        try
        {
            data ??= new BaseEventData(this);
            var old = CurrentSelectedGameObject;
            // The data may come from the caller, as in Press, and may already be marked used.
            data.Reset();
            ExecuteEvents.Execute<IDeselectHandler>(old, data, (h, d) => h.OnDeselect(d));
            // Switched between the two events. A null selection is valid: the old object is
            // deselected and the select call does nothing.
            _selected = selected;
            data.Reset();
            ExecuteEvents.Execute<ISelectHandler>(selected, data, (h, d) => h.OnSelect(d));
        }
        finally { _selecting = false; }
    }

    /// <summary>Whether the pointer (0 = the mouse or first finger) is over a UI graphic that takes pointers.</summary>
    public bool IsPointerOverGameObject(int pointerId = 0)
    {
        // Negative ids are read as pointer 0. An id that is not in the table gives false.
        if (pointerId < 0) pointerId = 0;
        return _pointers.TryGetValue(pointerId, out var p) && p.PointerEnter != null;
    }

    public PointerEventData? GetPointerData(int pointerId) => _pointers.GetValueOrDefault(pointerId < 0 ? 0 : pointerId);

    public void RaycastAll(PointerEventData data, List<RaycastResult> results) => UISystem.Of(World).Raycast(data.Position, results);

    protected internal override void Update()
    {
        // Other enabled event systems stay idle, so input is not delivered twice.
        if (Current != this) return;
        var ui = UISystem.Of(World);
        ui.Refresh();
        var input = World.GetSystem<InputSystem>();

        if (CurrentSelectedGameObject is { } sel)
        {
            // Sent before the pointers are processed, so it reaches the object that was selected
            // when the update began.
            var d = new BaseEventData(this);
            ExecuteEvents.Execute<IUpdateSelectedHandler>(sel, d, (h, e) => h.OnUpdateSelected(e));
        }
        else _selected = null;

        if (input == null) return;
        // The set is lent out for the frame, so an update run from inside a handler takes a fresh one.
        var seen = _seenSpare ?? new HashSet<int>();
        _seenSpare = null;
        foreach (var p in input.UiPointers)
        {
            seen.Add(p.Id);
            ProcessPointer(p);
        }
        // Every pointer seen is in the table, so only a larger table holds pointers that went away.
        if (_pointers.Count > seen.Count)
            foreach (var id in _pointers.Keys.Where(id => !seen.Contains(id)).ToList())
            {
                // The pointer vanished without a release over any object. Releasing over null
                // sends up and, if dragging, end drag, but neither click nor drop.
                var data = _pointers[id];
                if (data.WasPressed) Release(data, null);
                ExitAll(data);
                _pointers.Remove(id);
            }
        seen.Clear();
        _seenSpare = seen;

        // Selection is read again because the pointer events above may have changed it. If both
        // buttons go down in one update, submit wins.
        if (SendNavigationEvents && CurrentSelectedGameObject is { } selected)
        {
            var d = new BaseEventData(this);
            if (input.GetButtonDown("Submit")) ExecuteEvents.Execute<ISubmitHandler>(selected, d, (h, e) => h.OnSubmit(e));
            else if (input.GetButtonDown("Cancel")) ExecuteEvents.Execute<ICancelHandler>(selected, d, (h, e) => h.OnCancel(e));
        }
    }

    /// <summary>
    /// Null while an update is using the set, which is how a nested update knows to make its own.
    /// </summary>
    HashSet<int>? _seenSpare;

    void ProcessPointer(UiPointer p)
    {
        if (!_pointers.TryGetValue(p.Id, out var data))
        {
            data = new PointerEventData(this) { PointerId = p.Id };
            _pointers[p.Id] = data;
            // Starting at the current position makes the first delta zero instead of a jump from
            // the origin.
            data.Position = p.Position;
        }
        data.Reset();
        data.Delta = p.Position - data.Position;
        data.Position = p.Position;
        data.ScrollDelta = p.Scroll;
        data.Button = PointerButton.Left;

        UISystem.Of(World).Raycast(p.Position, _hits, p.Id, p.Pressed);
        // The first hit is taken as the topmost one; with no hits the default result is not valid
        // and nothing is under the pointer.
        data.PointerCurrentRaycast = _hits.Count > 0 ? _hits[0] : default;
        var over = data.PointerCurrentRaycast.IsValid ? data.PointerCurrentRaycast.GameObject : null;

        // Press and release are changes against the previous update, so holding a button sends no
        // further down events.
        bool pressed = p.Pressed && !data.WasPressed;
        bool released = !p.Pressed && data.WasPressed;

        // Hover is settled first, so an object gets enter before down, which matters for a finger
        // that appears already pressed. Drag is skipped on the updates where the press starts or
        // ends.
        EnterExit(data, over);
        if (pressed) Press(data, over);
        if (p.Pressed && !pressed) Drag(data);
        if (released) Release(data, over);
        if (p.Scroll != Vector2.Zero && over != null)
        {
            data.Reset();
            ExecuteEvents.ExecuteHierarchy<IScrollHandler>(over, data, (h, d) => h.OnScroll((PointerEventData)d));
        }
        // Stored last, as the comparisons above need the old value.
        data.WasPressed = p.Pressed;
    }

    void Press(PointerEventData data, GameObject? over)
    {
        data.EligibleForClick = true;
        data.Delta = Vector2.Zero;
        data.Dragging = false;
        data.UseDragThreshold = true;
        data.PressPosition = data.Position;
        data.PointerPressRaycast = data.PointerCurrentRaycast;

        // Pressing outside the selected object deselects it.
        var selectable = ExecuteEvents.GetEventHandler<ISelectHandler>(over);
        // A press on the selected object or on a child without a select handler keeps the
        // selection. This step only clears; selecting the new object is left to its handlers.
        if (selectable != CurrentSelectedGameObject) SetSelectedGameObject(null, data);

        data.Reset();
        var pressTarget = ExecuteEvents.ExecuteHierarchy<IPointerDownHandler>(over, data, (h, d) => h.OnPointerDown((PointerEventData)d));
        // An object that handles click but not down still becomes the press target, or it could
        // never be clicked.
        pressTarget ??= ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);

        float now = World.Time.UnscaledTime;
        // Each press is timed against the one before it. Presses on one object at 1.00, 1.25 and
        // 1.50 seconds count 1, 2 and 3; after a pause of 0.3 seconds or more the count is 1
        // again.
        if (pressTarget != null && pressTarget == data.LastPress && now - data.ClickTime < DoubleClickTime) data.ClickCount++;
        else data.ClickCount = 1;
        data.ClickTime = now;
        data.PointerPress = pressTarget;
        data.RawPointerPress = over;
        data.LastPress = pressTarget;

        // Looked up separately from the press target, so a press may belong to a button while the
        // drag belongs to an ancestor.
        data.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
        if (data.PointerDrag != null)
        {
            data.Reset();
            ExecuteEvents.Execute<IInitializePotentialDragHandler>(data.PointerDrag, data, (h, d) => h.OnInitializePotentialDrag((PointerEventData)d));
        }
    }

    void Drag(PointerEventData data)
    {
        if (data.PointerDrag == null || !data.IsPointerMoving) return;
        if (!data.Dragging)
        {
            float threshold = data.UseDragThreshold ? PixelDragThreshold : 0f;
            // Squared lengths avoid a square root. With the default 10 pixels, a move of (6, 7)
            // gives 85 and waits, while (6, 8) gives 100 and begins the drag.
            if ((data.Position - data.PressPosition).LengthSquared() < threshold * threshold) return;
            data.Reset();
            ExecuteEvents.Execute<IBeginDragHandler>(data.PointerDrag, data, (h, d) => h.OnBeginDrag((PointerEventData)d));
            // Set after OnBeginDrag, so that handler still sees Dragging as false.
            data.Dragging = true;
        }
        // A drag taken by another object than the pressed one ends the press: no click will follow.
        if (data.PointerPress != data.PointerDrag && data.PointerPress != null)
        {
            data.Reset();
            ExecuteEvents.Execute<IPointerUpHandler>(data.PointerPress, data, (h, d) => h.OnPointerUp((PointerEventData)d));
            data.EligibleForClick = false;
            // Clearing the target also keeps Release from sending a second up event.
            data.PointerPress = null;
            data.RawPointerPress = null;
        }
        data.Reset();
        ExecuteEvents.Execute<IDragHandler>(data.PointerDrag, data, (h, d) => h.OnDrag((PointerEventData)d));
    }

    void Release(PointerEventData data, GameObject? over)
    {
        data.Reset();
        ExecuteEvents.Execute<IPointerUpHandler>(data.PointerPress, data, (h, d) => h.OnPointerUp((PointerEventData)d));
        var clickTarget = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        // A click needs the release to land on the object that was pressed. Dragging within that
        // same object does not cancel it.
        if (data.PointerPress != null && data.PointerPress == clickTarget && data.EligibleForClick)
        {
            data.Reset();
            ExecuteEvents.Execute<IPointerClickHandler>(data.PointerPress, data, (h, d) => h.OnPointerClick((PointerEventData)d));
        }
        else if (data.PointerDrag != null && data.Dragging && over != null)
        {
            // Drop comes before end drag, so the receiver can act while the dragged object is
            // still in its drag state.
            data.Reset();
            ExecuteEvents.ExecuteHierarchy<IDropHandler>(over, data, (h, d) => h.OnDrop((PointerEventData)d));
        }
        if (data.PointerDrag != null && data.Dragging)
        {
            data.Reset();
            ExecuteEvents.Execute<IEndDragHandler>(data.PointerDrag, data, (h, d) => h.OnEndDrag((PointerEventData)d));
        }
        // Ends the press but leaves ClickCount, ClickTime and LastPress, which the next press
        // needs to detect a double click.
        data.EligibleForClick = false;
        data.PointerPress = null;
        data.RawPointerPress = null;
        data.PointerDrag = null;
        data.Dragging = false;
    }

    /// <summary>Exit for objects the pointer left, enter for those it reached, each object of the chain once.</summary>
    void EnterExit(PointerEventData data, GameObject? over)
    {
        // Nothing to do while the same object stays under the pointer, but a destroyed one goes on
        // so its entries are cleaned up.
        if (over == data.PointerEnter && (over == null || over.IsAlive)) return;
        var chain = new List<GameObject>();
        for (var t = over?.Transform; t != null; t = t.Parent) chain.Add(t.GameObject);
        foreach (var old in data.Hovered.ToArray())
        {
            // Shared ancestors are kept: moving between two buttons of one panel exits the first
            // and enters the second, with no event on the panel.
            if (chain.Contains(old)) continue;
            data.Reset();
            ExecuteEvents.Execute<IPointerExitHandler>(old, data, (h, d) => h.OnPointerExit((PointerEventData)d));
            data.Hovered.Remove(old);
        }
        data.PointerEnter = over;
        // The chain runs from the hit object up to the root, so going backwards enters parents
        // before children.
        for (int i = chain.Count - 1; i >= 0; i--)
        {
            var go = chain[i];
            if (data.Hovered.Contains(go)) continue;
            data.Hovered.Add(go);
            data.Reset();
            ExecuteEvents.Execute<IPointerEnterHandler>(go, data, (h, d) => h.OnPointerEnter((PointerEventData)d));
        }
    }

    void ExitAll(PointerEventData data)
    {
        // Works on a copy so a handler that causes changes to Hovered cannot break the loop;
        // destroyed objects are skipped by Execute.
        foreach (var old in data.Hovered.ToArray())
        {
            data.Reset();
            ExecuteEvents.Execute<IPointerExitHandler>(old, data, (h, d) => h.OnPointerExit((PointerEventData)d));
        }
        data.Hovered.Clear();
        data.PointerEnter = null;
    }
}
