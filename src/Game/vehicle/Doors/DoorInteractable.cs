/*
 * Holds whether a door is open and changes it through SetState, which Toggle calls with the
 * opposite of GetState. When the animator has a matching bool parameter, that bool is the state
 * that counts and _openState is a copy; otherwise _openState alone holds it.
 */
using Platform;
using Platform.Animation;
using Platform.UI;

namespace Game.Vehicle.Doors;

/// <summary>A door with its open state (in an animator bool when it has one), open and close triggers, and events.</summary>
public sealed class DoorInteractable : Behaviour
{
    public Animator? animator;
    public string openTrigger = "open";
    public string closeTrigger = "close";
    public bool startsOpen;
    public string isOpenBoolParam = "";
    public UiEvent onOpened = new();
    public UiEvent onClosed = new();
    bool _openState;

    /// <summary>
    /// The parameter must exist and be of type Bool; a missing animator, controller or name gives
    /// false, and the callers fall back to _openState.
    /// </summary>
    bool BoolUsable => animator != null && !string.IsNullOrEmpty(isOpenBoolParam)
        && animator.Controller?.Parameters.Exists(p => p.Name == isOpenBoolParam && p.Type == AnimatorControllerParameterType.Bool) == true;

    protected override void Awake()
    {
        animator ??= GetComponent<Animator>() ?? GetComponentInChildren<Animator>();
        if (BoolUsable) animator!.SetBool(isOpenBoolParam, startsOpen);
        _openState = startsOpen;
    }

    protected override void OnEnable() => SyncFromAnimatorIfPossible();

    public void SyncFromAnimatorIfPossible()
    {
        if (BoolUsable) _openState = animator!.GetBool(isOpenBoolParam);
    }

    public bool GetState() => BoolUsable ? animator!.GetBool(isOpenBoolParam) : _openState;

    public void Toggle() => SetState(!GetState(), true);

    public void SetState(bool open, bool playAnimation)
    {
        if (BoolUsable) animator!.SetBool(isOpenBoolParam, open);
        if (playAnimation && animator != null)
        {
            var trigger = open ? openTrigger : closeTrigger;
            if (!string.IsNullOrEmpty(trigger)) animator.SetTrigger(trigger);
        }
        // The event is raised even when the door already had this state, and also when
        // playAnimation is false.
        _openState = open;
        (open ? onOpened : onClosed).Invoke();
    }
}
