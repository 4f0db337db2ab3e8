using Platform;
using Platform.Animation;

namespace Game.Vehicle.Doors;

/// <summary>One door of a car for the trigger door sync: its id, its animator's open and close triggers and states.</summary>
public sealed class DoorLinkTrigger : Behaviour
{
    public string doorId = "LF";
    public Animator? animator;
    public string openTrigger = "open";
    public string closeTrigger = "close";
    public string closedStateName = "centerclose";
    public string openStateName = "centerdoor";
    public int animatorLayer;
    public bool logDebug;
    public bool isOpen;

    public bool IsOpen => isOpen;

    protected override void Awake()
    {
        animator ??= GetComponent<Animator>();
        isOpen = ProbeOpenFromAnimator();
    }

    string Prefix => "[DoorLinkTrigger:" + doorId + "] ";

    public void PlayByTrigger(bool open)
    {
        isOpen = open;
        if (animator != null) animator.SetTrigger(open ? openTrigger : closeTrigger);
        if (logDebug) World.Log.Add(LogLevel.Info, Prefix + "TRIGGER " + (open ? "OPEN" : "CLOSE"));
    }

    /// <summary>Puts the door in its open or closed state at once, the pose changing this frame.</summary>
    public void SnapInstant(bool open)
    {
        isOpen = open;
        var state = open ? openStateName : closedStateName;
        if (animator != null)
        {
            animator.Play(state, animatorLayer, 0f);
            animator.Update(0f);
        }
        if (logDebug) World.Log.Add(LogLevel.Info, Prefix + "SNAP " + (open ? "OPEN" : "CLOSE") + " → " + state);
    }

    /// <summary>Open or closed by the animator's current state; the last known state while between the two.</summary>
    public bool ProbeOpenFromAnimator()
    {
        if (animator == null || animator.LayerCount <= animatorLayer) return isOpen;
        var info = animator.GetCurrentAnimatorStateInfo(animatorLayer);
        if (info.IsName(openStateName)) return true;
        if (info.IsName(closedStateName)) return false;
        return isOpen;
    }
}
