using Game.Avatars.Walking;
using Platform;
using Tessaro.Strideon;

namespace Game.Content.OnFoot;

/// <summary>Shift (or the sprint button) runs; the animator's "Speed" follows the walker's ground speed.</summary>
public sealed class WalkerSprint : Behaviour
{
    public MobileThirdPersonController? walker;
    public float walkSpeed = 3.2f;
    public float sprintSpeed = 7f;

    protected override void Update()
    {
        if (walker == null || !walker.IsLocal) return;
        walker.moveForwardSpeed = MobileInputManager.Instance.Sprint ? sprintSpeed : walkSpeed;
        walker.animator?.SetFloat("Speed", walker.CurrentSpeed * walker.moveSpeed);
    }
}
