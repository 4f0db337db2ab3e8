using Platform;
using Platform.Animation;

namespace Game.Vehicle.Doors;

/// <summary>
/// Keeps a trigger-driven door animator's "isOpen" bool in step with its states, so the door gaze reads the door
/// as open from the moment it starts to open, however it was started. Runs before the gaze looks.
/// </summary>
[ExecutionOrder(-100)]
public sealed class DoorStateMirror : Behaviour
{
    public const string Parameter = "isOpen";
    public Animator? animator;
    public string[] openStates = [];
    public string[] closedStates = [];

    protected override void Awake() => animator ??= GetComponent<Animator>();

    protected override void Update()
    {
        if (animator == null || animator.LayerCount == 0) return;
        var info = animator.GetCurrentAnimatorStateInfo(0);
        if (AnyIs(openStates, info)) animator.SetBool(Parameter, true);
        else if (AnyIs(closedStates, info)) animator.SetBool(Parameter, false);
    }

    // A loop rather than a predicate: a method of the state info would be boxed with it every frame.
    static bool AnyIs(string[] names, in AnimatorStateInfo info)
    {
        foreach (var n in names) if (info.IsName(n)) return true;
        return false;
    }
}
