using Game.Core.Ownership;
using Platform;

namespace Game.Content.OnFoot;

/// <summary>Hides its object at the first frame when the phone is not in a room.</summary>
public sealed class OnlineOnlyObject : Behaviour
{
    protected override void Start()
    {
        if (!LocalAuthority.IsOnline(World)) GameObject.SetActive(false);
    }
}
