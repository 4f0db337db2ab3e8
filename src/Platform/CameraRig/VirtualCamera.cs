namespace Platform.CameraRig;

/// <summary>
/// A placed view that a <see cref="CameraBrain"/> takes over: among the live virtual cameras of a world, the one of
/// highest priority drives the brain's camera (the last enabled wins a tie). Switching one off hands the view back.
/// </summary>
public sealed class VirtualCamera : Behaviour
{
    public int Priority = 10;
    public float FieldOfView = 60f;

    static readonly PerWorld<List<VirtualCamera>> LiveList = new(() => new());

    protected internal override void OnEnable() => LiveList.Get(World).Add(this);

    protected internal override void OnDisable() => LiveList.Get(World).Remove(this);

    /// <summary>The virtual camera that drives the view in <paramref name="world"/>, or null when none is live.</summary>
    public static VirtualCamera? Live(World world)
    {
        VirtualCamera? best = null;
        foreach (var v in LiveList.Get(world))
            if (v.IsActiveAndEnabled && (best == null || v.Priority >= best.Priority)) best = v;
        return best;
    }
}
