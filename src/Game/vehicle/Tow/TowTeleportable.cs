using System.Numerics;
using Platform;
using Platform.Net;

namespace Game.Vehicle.Tow;

/// <summary>The car's end of the tow: puts this copy at the tow point, still and asleep. Only the car's owner may send it.</summary>
public sealed class TowTeleportable : Behaviour
{
    public const string TeleportRpc = "RPC_Teleport";
    /// <summary>One buffered tow per car: a late joiner lands on the last tow point, then follows the car's stream.</summary>
    public const string ReplaceKey = "tow";

    [NetRpc]
    void RPC_Teleport(Vector3 position, Quaternion rotation, NetMessageInfo info)
    {
        var view = Core.Ownership.LocalAuthority.FindView(GameObject, Core.Ownership.ViewLookup.SelfOnly);
        if (Core.Ownership.LocalAuthority.IsOnline(World) && (view == null || info.SenderActor != view.OwnerActorNr)) return;
        ApplyTeleport(position, rotation);
    }

    public void ApplyTeleport(Vector3 position, Quaternion rotation)
    {
        var rb = GetComponent<Platform.Physics.Rigidbody>();
        if (rb != null)
        {
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
            rb.Position = position;
            rb.Rotation = rotation;
            rb.Sleep();
        }
        Transform.SetPositionAndRotation(position, rotation);
    }
}
