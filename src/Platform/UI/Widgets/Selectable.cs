/*
 * Turns pointer, selection and interactability changes into one visible state for a control. The
 * event handlers record flags and call Evaluate, which derives CurrentSelectionState, compares it
 * with the state kept in _shown and hands a change to DoStateTransition for tinting, sprite
 * swapping or animator triggers. Update runs the same check, so changes that raise no event here,
 * such as a canvas group above being switched off, still show. Enabling paints the state at once;
 * disabling clears the flags and paints Normal.
 */
using System.Collections;

namespace Platform.UI;

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

/// <summary>How a control shows its state: by tinting its graphic, swapping its sprite or firing animator triggers.</summary>
public enum Transition { None, ColorTint, SpriteSwap, Animation }

public struct ColorBlock
{
    public Color NormalColor, HighlightedColor, PressedColor, SelectedColor, DisabledColor;
    public float ColorMultiplier;
    public float FadeDuration;

    public static ColorBlock Default => new()
    {
        NormalColor = Color.white,
        HighlightedColor = new Color(0.96f, 0.96f, 0.96f, 1f),
        PressedColor = new Color(0.78f, 0.78f, 0.78f, 1f),
        SelectedColor = new Color(0.96f, 0.96f, 0.96f, 1f),
        DisabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        ColorMultiplier = 1f,
        FadeDuration = 0.1f,
    };
}

public struct SpriteState
{
    public Sprite? HighlightedSprite, PressedSprite, SelectedSprite, DisabledSprite;
}

/// <summary>
/// The parameterless constructor fills in the names, so create it with new(); a default value or an
/// array element leaves the strings null.
/// </summary>
public struct AnimationTriggers()
{
    public string Normal = "Normal", Highlighted = "Highlighted", Pressed = "Pressed", Selected = "Selected", Disabled = "Disabled";
}

/// <summary>
/// The base of controls that can be pressed and selected: it follows the pointer (inside, down), the selection
/// and whether it is interactable (its own flag and every canvas group above it), and shows its state.
/// </summary>
public class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    bool _interactable = true;
    /// <summary>
    /// The state Evaluate last painted; null means nothing counts as shown, so the next Evaluate
    /// paints whatever the state is.
    /// </summary>
    SelectionState? _shown;

    public bool Interactable
    {
        get => _interactable;
        set { if (_interactable != value) { _interactable = value; Evaluate(false); } }
    }

    public Transition Transition { get; set; } = Transition.ColorTint;
    ColorBlock _colors = ColorBlock.Default;

    /// <summary>The tints of the states; a change shows at once in the current state.</summary>
    public ColorBlock Colors
    {
        get => _colors;
        // Repaints only when a state has been shown; before the first OnEnable the colours are
        // just stored, and OnEnable paints them.
        set { _colors = value; if (_shown != null) { _shown = null; Evaluate(true); } }
    }
    public SpriteState SpriteState { get; set; }
    public AnimationTriggers AnimationTriggers { get; set; } = new();
    public Graphic? TargetGraphic { get; set; }
    public Image? Image { get => TargetGraphic as Image; set => TargetGraphic = value; }

    protected bool IsPointerInside { get; private set; }
    protected bool IsPointerDown { get; private set; }
    protected bool IsSelected { get; private set; }

    /// <summary>
    /// Reading this can change the object: when its transform is not a RectTransform, one is added.
    /// </summary>
    public RectTransform RectTransform => Transform as RectTransform ?? GameObject.AddComponent<RectTransform>();

    /// <summary>
    /// The first match wins: a control both selected and under the pointer is Selected, not
    /// Highlighted, and a held one turns Disabled as soon as it stops being interactable.
    /// </summary>
    public SelectionState CurrentSelectionState =>
        !IsInteractable() ? SelectionState.Disabled
        : IsPointerDown ? SelectionState.Pressed
        : IsSelected ? SelectionState.Selected
        : IsPointerInside ? SelectionState.Highlighted
        : SelectionState.Normal;

    /// <summary>Interactable itself and allowed by every canvas group above it.</summary>
    public virtual bool IsInteractable()
    {
        // The own flag is tested before the cached answer, so changing Interactable needs no
        // invalidation of the cache.
        if (!_interactable) return false;
        // The groups above change rarely; the answer is kept until a group or the hierarchy does.
        long groups = CanvasGroup.Changes(World), hierarchy = World.HierarchyVersion;
        if (groups == _groupsSeen && hierarchy == _hierarchySeen) return _groupsAllow;
        _groupsSeen = groups;
        _hierarchySeen = hierarchy;
        return _groupsAllow = GroupsAllow();
    }

    long _groupsSeen = -1, _hierarchySeen = -1;
    bool _groupsAllow;

    /// <summary>
    /// Climbs from this object to the root. Inactive groups don't count, and a non-interactable
    /// group blocks even if it ignores its parents; IgnoreParentGroups only ends the climb once the
    /// components of that object have been checked.
    /// </summary>
    bool GroupsAllow()
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            bool stop = false;
            foreach (var comp in t.GameObject.Components)
            {
                if (comp is not CanvasGroup g || !g.IsActiveAndEnabled) continue;
                if (!g.Interactable) return false;
                if (g.IgnoreParentGroups) stop = true;
            }
            if (stop) break;
        }
        return true;
    }

    protected internal override void Awake()
    {
        TargetGraphic ??= GetComponent<Graphic>();
    }

    protected internal override void OnEnable() => Evaluate(true);

    protected internal override void OnDisable()
    {
        // Without this, a control disabled while held or hovered would come back Pressed or
        // Highlighted.
        IsPointerInside = IsPointerDown = IsSelected = false;
        _shown = null;
        // Normal is passed directly, because Evaluate would choose Disabled for a control that is
        // not interactable.
        DoStateTransition(SelectionState.Normal, true);
    }

    protected internal override void Update() => Evaluate(false);

    /// <summary>
    /// An instant call repaints even an unchanged state; a fading one returns early, which keeps
    /// the call made on each Update from restarting the fade.
    /// </summary>
    void Evaluate(bool instant)
    {
        if (!IsAlive) return;
        var state = CurrentSelectionState;
        if (_shown == state && !instant) return;
        _shown = state;
        DoStateTransition(state, instant);
    }

    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        switch (Transition)
        {
            case Transition.ColorTint:
            {
                var c = Colors;
                var color = state switch
                {
                    SelectionState.Highlighted => c.HighlightedColor,
                    SelectionState.Pressed => c.PressedColor,
                    SelectionState.Selected => c.SelectedColor,
                    SelectionState.Disabled => c.DisabledColor,
                    _ => c.NormalColor,
                };
                // With the default colours a press fades to 0.78 grey over 0.1 seconds; an instant
                // call passes a duration of 0 instead.
                TargetGraphic?.CrossFadeColor(color * c.ColorMultiplier, instant ? 0f : c.FadeDuration, true, true);
                break;
            }
            case Transition.SpriteSwap:
                // Normal assigns null to clear the override, and so does a state whose sprite was
                // not set.
                if (Image is { } img)
                    img.OverrideSprite = state switch
                    {
                        SelectionState.Highlighted => SpriteState.HighlightedSprite,
                        SelectionState.Pressed => SpriteState.PressedSprite,
                        SelectionState.Selected => SpriteState.SelectedSprite,
                        SelectionState.Disabled => SpriteState.DisabledSprite,
                        _ => null,
                    };
                break;
            case Transition.Animation:
                if (GetComponent<Platform.Animation.Animator>() is { } anim && anim.IsActiveAndEnabled)
                {
                    var tr = AnimationTriggers;
                    // Clears the triggers of the other states first, so one set earlier and not
                    // yet consumed cannot fire after the new one.
                    foreach (var name in new[] { tr.Normal, tr.Highlighted, tr.Pressed, tr.Selected, tr.Disabled }) anim.ResetTrigger(name);
                    anim.SetTrigger(state switch
                    {
                        SelectionState.Highlighted => tr.Highlighted,
                        SelectionState.Pressed => tr.Pressed,
                        SelectionState.Selected => tr.Selected,
                        SelectionState.Disabled => tr.Disabled,
                        _ => tr.Normal,
                    });
                }
                break;
        }
    }

    /// <summary>Makes this the selected control of the event system.</summary>
    public virtual void Select()
    {
        var es = EventSystem.Current;
        // Leaves the selection alone while the event system is in the middle of changing it, so a
        // call from a select or deselect handler doesn't nest.
        if (es == null || es.AlreadySelecting) return;
        es.SetSelectedGameObject(GameObject);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        if (IsInteractable() && eventData.EventSystem != null) eventData.EventSystem.SetSelectedGameObject(GameObject, eventData);
        // Recorded even when the control is not interactable: it stays Disabled then, but turns
        // Pressed if it becomes interactable while held.
        IsPointerDown = true;
        Evaluate(false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        IsPointerDown = false;
        Evaluate(false);
    }

    public virtual void OnPointerEnter(PointerEventData eventData) { IsPointerInside = true; Evaluate(false); }
    public virtual void OnPointerExit(PointerEventData eventData) { IsPointerInside = false; Evaluate(false); }
    public virtual void OnSelect(BaseEventData eventData) { IsSelected = true; Evaluate(false); }
    public virtual void OnDeselect(BaseEventData eventData) { IsSelected = false; Evaluate(false); }

    /// <summary>Shows the pressed look for a moment (a press by keyboard).</summary>
    protected void FlashPressed()
    {
        if (!IsActiveAndEnabled) return;
        // Goes round Evaluate and leaves _shown as it was, so Update sees no change and doesn't
        // cut the flash short. A real change of state meanwhile still paints over it.
        DoStateTransition(SelectionState.Pressed, false);
        StartCoroutine(BackAfter(Colors.FadeDuration));
    }

    IEnumerator BackAfter(float seconds)
    {
        // Waits in real time, so the pressed look ends even when game time is paused.
        yield return new WaitForSecondsRealtime(seconds);
        // Forgetting the shown state makes Evaluate repaint, although the state itself may not
        // have changed since the flash.
        _shown = null;
        Evaluate(false);
    }
}
