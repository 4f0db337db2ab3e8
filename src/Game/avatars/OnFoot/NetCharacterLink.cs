using Game.Core.Ownership;
using Platform;
using Platform.Net;

namespace Game.Avatars.OnFoot;

/// <summary>On the room's pedestrian: its enter button takes the owner back into the truck it came from.</summary>
public sealed class NetCharacterLink : Behaviour
{
    public EnterExit? ownerEnterExit;
    NetworkView? _pv;

    NetworkView? View => _pv ??= LocalAuthority.FindView(GameObject);

    public void RequestEnterTruck()
    {
        if (View is { IsMine: true } && ownerEnterExit != null) ownerEnterExit.Enter_s();
    }
}
