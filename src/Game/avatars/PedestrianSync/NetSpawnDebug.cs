using Platform;
using Platform.Net;

namespace Game.Avatars.PedestrianSync;

/// <summary>Logs each network instantiation of its object: which view, whose, and who this phone is.</summary>
public sealed class NetSpawnDebug : Behaviour, IOnNetworkInstantiate
{
    NetworkView? _pv;

    NetworkView? View => _pv ??= GetComponent<NetworkView>();

    public void OnNetworkInstantiate(NetMessageInfo info)
    {
        var v = View;
        Log.Info(string.Format("[NetSpawnDebug] {0} ViewID={1} ", GameObject.Name, v?.ViewId ?? 0)
                 + string.Format("Owner={0} | Ben={1}", v?.OwnerActorNr ?? 0, Multiplayer.LocalPlayer.ActorNumber));
    }
}
