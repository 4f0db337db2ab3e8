using Game.Avatars.Walking;
using Platform;
using Platform.Animation;

namespace Game.Content.OnFoot;

/// <summary>The same for the stick walker: Shift runs, and the figure walks or runs as the stick is pushed.</summary>
public sealed class MovementSprint : Behaviour
{
    public Movement? movement;
    public Animator? animator;
    public float walkSpeed = 3.2f;
    public float sprintSpeed = 7f;

    protected override void Update()
    {
        if (movement == null) return;
        movement._moveSpeed = MobileInputManager.Instance.Sprint ? sprintSpeed : walkSpeed;
        animator?.SetBool("Moving", movement._currentSpeed > 0.05f);
        animator?.SetFloat("Speed", movement._currentSpeed * movement._moveSpeed);
    }
}
