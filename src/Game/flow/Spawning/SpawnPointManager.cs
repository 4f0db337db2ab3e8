/*
 * Walks the slot array once from the local player's own index and tests each slot with a physics
 * overlap. Nothing is reserved between calls, so two calls with no collider placed in between can
 * return the same pose.
 */
using System.Numerics;
using Platform;
using Platform.Net;
using Platform.Physics;

namespace Game.Flow.Spawning;

/// <summary>
/// Spawn poses on request: actor n takes slot n-1 (wrapping), or the next slot on that has no car within
/// <see cref="OverlapRadius"/>; the pose is a little ahead of the slot.
/// </summary>
public sealed class SpawnPointManager : Behaviour
{
    const string LogTag = "SpawnPointManager";

    public Transform?[] spawnSlots = [];
    public float overlapRadius = 3f;
    public LayerMask vehicleLayerMask = LayerMask.Everything;
    public float forwardOffset = 1.25f;

    public IReadOnlyList<Transform?> SpawnSlots => spawnSlots;
    public float OverlapRadius => overlapRadius;
    public LayerMask VehicleLayers => vehicleLayerMask;
    public float ForwardOffset => forwardOffset;

    public void ValidateSetup()
    {
        if (spawnSlots.Length == 0) Log.Warn(LogTag, "Spawn slot dizisi boş.");
        else Log.Info(LogTag, $"{spawnSlots.Length} slot tanımlı.");
    }

    public void GetClearSpawn(out Vector3 position, out Quaternion rotation)
    {
        int n = spawnSlots.Length;
        if (n == 0)
        {
            Log.Warn(LogTag, "Spawn slot yok.");
            position = Vector3.Zero;
            rotation = Quaternion.Identity;
            return;
        }
        // The floor of 1 keeps the start index non-negative, as % keeps a negative sign. With 4
        // slots, actor 6 tries 1, 2, 3, 0.
        int actor = Math.Max(1, Multiplayer.LocalPlayer.ActorNumber);
        int s = (actor - 1) % n;
        for (int i = 0; i < n; i++)
        {
            var slot = spawnSlots[(s + i) % n];
            if (slot == null) continue;
            // Any non-trigger collider on the mask blocks the slot; the sphere is centred on the
            // slot, not on the offset pose.
            if (Platform.Physics.Physics.OverlapSphere(slot.Position, overlapRadius, vehicleLayerMask, QueryTriggerInteraction.Ignore).Length > 0) continue;
            (position, rotation) = PoseOf(slot);
            return;
        }
        // Every slot was null or blocked: the own slot is used even if occupied, and a null one
        // gives the origin.
        if (spawnSlots[s] is { } own) (position, rotation) = PoseOf(own);
        else (position, rotation) = (Vector3.Zero, Quaternion.Identity);
    }

    (Vector3, Quaternion) PoseOf(Transform slot) => (slot.Position + slot.Forward * forwardOffset, slot.Rotation);
}
