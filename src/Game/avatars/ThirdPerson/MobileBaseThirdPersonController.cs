namespace Tessaro.Strideon;

/// <summary>A walker state: entered on a switch, updated after each frame's movement.</summary>
public abstract class MobileBaseThirdPersonController
{
    public abstract void EnterState(MobileThirdPersonController walker);
    public abstract void UpdateState(MobileThirdPersonController walker);
}

/// <summary>Standing: "Moving" off; any movement switches to running.</summary>
public sealed class IdleState : MobileBaseThirdPersonController
{
    public override void EnterState(MobileThirdPersonController walker) => walker.SetMoving(false);
    public override void UpdateState(MobileThirdPersonController walker) => walker.PickState();
}

/// <summary>Moving: "Moving" on; standing still switches to idle.</summary>
public sealed class RunState : MobileBaseThirdPersonController
{
    public override void EnterState(MobileThirdPersonController walker) => walker.SetMoving(true);
    public override void UpdateState(MobileThirdPersonController walker) => walker.PickState();
}
