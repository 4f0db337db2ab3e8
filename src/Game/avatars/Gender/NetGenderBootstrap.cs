using Platform;
using Platform.Net;

namespace Game.Avatars.Gender;

/// <summary>Publishes the stored look as the "gender" player property each time this phone joins a room.</summary>
public sealed class NetGenderBootstrap : Behaviour, IMatchmakingCallbacks
{
    protected override void OnEnable() => Multiplayer.AddCallbackTarget(this);
    protected override void OnDisable() => Multiplayer.RemoveCallbackTarget(this);

    public void OnJoinedRoom() => VG_GenderPrefs.Publish(VG_GenderPrefs.Load());
}
