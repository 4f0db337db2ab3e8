/*
 * Holds an on/off state that clicks, submits and code change through Toggle.Set, which fades the
 * check mark and raises the event. A toggle registers with its group while enabled and leaves it
 * when disabled, so the group rules cover only registered toggles. When one turns on, the group
 * calls back into the others' Set to turn them off, so the two classes recurse into each other.
 */
namespace Platform.UI;

/// <summary>An on/off control; in a group, turning one on turns the others off.</summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    public enum ToggleTransition { None, Fade }
    public sealed class ToggleEvent : UiEvent<bool> { }

    bool _isOn;
    ToggleGroup? _group;

    public ToggleEvent OnValueChanged { get; set; } = new();
    /// <summary>The check mark, shown while on.</summary>
    public Graphic? Graphic { get; set; }
    public ToggleTransition ToggleTransitionMode { get; set; } = ToggleTransition.Fade;

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            _group?.Unregister(this);
            _group = value;
            // An inactive toggle is only remembered here; OnEnable registers it later.
            if (value != null && IsActiveAndEnabled) value.Register(this);
            if (value != null && _isOn && IsActiveAndEnabled) value.NotifyToggleOn(this);
            PlayEffect(true);
        }
    }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        // Stored before the group is asked, because AnyTogglesOn reads it back. With A on and B
        // clicked, B is already on when NotifyToggleOn switches A off, so A finds another toggle
        // on and may go off.
        _isOn = value;
        if (_group != null && _group.IsActiveAndEnabled && IsActiveAndEnabled)
        {
            // In a group that must keep one on, the last one on stays on.
            if (_isOn || (!_group.AnyTogglesOn() && !_group.AllowSwitchOff))
            {
                _isOn = true;
                _group.NotifyToggleOn(this, notify);
            }
        }
        PlayEffect(ToggleTransitionMode == ToggleTransition.None);
        if (notify) OnValueChanged.Invoke(_isOn);
    }

    void PlayEffect(bool instant) => Graphic?.CrossFadeAlpha(_isOn ? 1f : 0f, instant ? 0f : 0.1f, true);

    protected internal override void OnEnable()
    {
        base.OnEnable();
        _group?.Register(this);
        PlayEffect(true);
    }

    protected internal override void OnDisable()
    {
        // A disabled toggle keeps its value but no longer counts as on for the group.
        _group?.Unregister(this);
        base.OnDisable();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        Flip();
    }

    public virtual void OnSubmit(BaseEventData eventData) => Flip();

    void Flip()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        IsOn = !IsOn;
    }
}

/// <summary>Keeps at most one of its toggles on (and, unless switching off is allowed, exactly one).</summary>
public class ToggleGroup : Behaviour
{
    readonly List<Toggle> _toggles = new();

    public bool AllowSwitchOff { get; set; }

    internal void Register(Toggle t) { if (!_toggles.Contains(t)) _toggles.Add(t); }
    internal void Unregister(Toggle t) => _toggles.Remove(t);

    public void NotifyToggleOn(Toggle toggle, bool notify = true)
    {
        // Iterates over a copy, since a change handler may register or unregister toggles, and
        // changing a list during its enumeration throws.
        foreach (var t in _toggles.ToArray())
        {
            if (t == toggle) continue;
            if (notify) t.IsOn = false;
            else t.SetIsOnWithoutNotify(false);
        }
    }

    public bool AnyTogglesOn() => _toggles.Any(t => t.IsOn);
    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(t => t.IsOn);
    /// <summary>
    /// First means earliest registered, which follows the order of enabling, not the place in the
    /// hierarchy.
    /// </summary>
    public Toggle? GetFirstActiveToggle() => _toggles.FirstOrDefault(t => t.IsOn);

    public void SetAllTogglesOff(bool notify = true)
    {
        bool old = AllowSwitchOff;
        // Raised for the duration of the loop; otherwise the last toggle on would switch itself
        // back on in Set. The caller's setting is restored afterwards.
        AllowSwitchOff = true;
        foreach (var t in _toggles.ToArray())
            if (notify) t.IsOn = false; else t.SetIsOnWithoutNotify(false);
        AllowSwitchOff = old;
    }

    protected internal override void Start()
    {
        // Picks the earliest registered toggle, through IsOn, so its change event is raised.
        // Toggles that have not been enabled by now are not considered.
        if (!AllowSwitchOff && !AnyTogglesOn() && _toggles.Count > 0) _toggles[0].IsOn = true;
    }
}
