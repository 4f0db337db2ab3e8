using Game.Core.Ownership;
using Platform;
using Platform.Net;
using Platform.Rendering;

namespace VorsanGames.OnlineMissions;

/// <summary>
/// The route sign on a car: the pickup and target cities of its driver's mission, shown to the whole room by one
/// unbuffered RPC (a later joiner sees the sign as the template holds it until the next start or completion).
/// </summary>
public sealed class VGO_CityMeshPairSync : NetBehaviour
{
    public bool routeActive { get; private set; }
    public VGCityId currentFrom { get; private set; }
    public VGCityId currentTo { get; private set; }

    static readonly PerWorld<Action<VGO_CityMeshPairSync, VGCityId, VGCityId, bool>?> Changed = new(() => null);

    public static event Action<VGO_CityMeshPairSync, VGCityId, VGCityId, bool>? OnRouteChanged
    {
        add => Changed.Value += value;
        remove => Changed.Value -= value;
    }

    public MeshFilter? meshA, meshB;
    public Mesh? adanaMesh, kayseriMesh, marasMesh, nevsehirMesh;

    public Mesh? GetCityMesh(VGCityId city) => city switch
    {
        VGCityId.Adana => adanaMesh,
        VGCityId.Kayseri => kayseriMesh,
        VGCityId.Maras => marasMesh,
        VGCityId.Nevsehir => nevsehirMesh,
        _ => null,
    };

    public void BroadcastRoute(VGCityId from, VGCityId to, bool active)
    {
        if (View == null || !LocalAuthority.IsOnline(World))
        {
            Apply(from, to, active);
            return;
        }
        View.RPC(nameof(RPC_SetRoute), RpcTarget.All, (int)from, (int)to, active);
    }

    // Only the car's owner drives its sign; anyone else's call is dropped.
    [NetRpc]
    void RPC_SetRoute(int from, int to, bool active, NetMessageInfo info)
    {
        if (View == null || info.SenderActor != View.OwnerActorNr) return;
        Apply((VGCityId)from, (VGCityId)to, active);
    }

    void Apply(VGCityId from, VGCityId to, bool active)
    {
        currentFrom = from;
        currentTo = to;
        routeActive = active;
        if (meshA != null && meshB != null)
        {
            if (active)
            {
                if (GetCityMesh(from) is { } a) meshA.SharedMesh = a;
                if (GetCityMesh(to) is { } b) meshB.SharedMesh = b;
                if (!meshA.GameObject.ActiveSelf) meshA.GameObject.SetActive(true);
                if (!meshB.GameObject.ActiveSelf) meshB.GameObject.SetActive(true);
            }
            else
            {
                if (meshA.GameObject.ActiveSelf) meshA.GameObject.SetActive(false);
                if (meshB.GameObject.ActiveSelf) meshB.GameObject.SetActive(false);
            }
        }
        Changed.Value?.Invoke(this, from, to, active);
    }
}
