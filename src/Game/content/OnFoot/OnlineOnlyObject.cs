using Game.Core.Ownership;
using Platform;

namespace Game.Content.OnFoot;

/// <summary>
/// Outside a room: hides its object at the first frame, or, with <see cref="component"/> set, switches that
/// component off before its first frame (a get-out flow that needs a room never runs offline).
/// </summary>
public sealed class OnlineOnlyObject : Behaviour
{
    public Behaviour? component;

    protected override void Awake()
    {
        if (component != null && !LocalAuthority.IsOnline(World)) component.Enabled = false;
    }

    protected override void Start()
    {
        if (component == null && !LocalAuthority.IsOnline(World)) GameObject.SetActive(false);
    }
}
