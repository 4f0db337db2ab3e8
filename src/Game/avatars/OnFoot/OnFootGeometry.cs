using System.Numerics;
using Platform;
using Platform.Physics;
using Platform.UI;
using Platform.Vehicle;

namespace Game.Avatars.OnFoot;

/// <summary>What the get-out flows share: the exit pose beside a door or a car, the ground snap, tagged nodes, buttons by name.</summary>
public static class OnFootGeometry
{
    /// <summary>Facing along the car, upright.</summary>
    public static Quaternion Facing(Transform car) => Rotation.LookRotation(car.Forward, Vector3.UnitY);

    /// <summary>Beside the door point (lifted and shifted on its own axes), else to the side of the car's root.</summary>
    public static Vector3 ExitPoint(Transform root, Transform? door, float up, float forward, float side, float exitSide) =>
        door != null
            ? door.Position + door.Up * up + door.Forward * forward + door.Right * side
            : root.Position + root.Right * exitSide;

    /// <summary>Down onto the ground found from 1.5 m above the point, within <paramref name="ray"/> metres; unchanged on a miss.</summary>
    public static Vector3 SnapToGround(Vector3 p, float ray, int mask)
    {
        var origin = p + Vector3.UnitY * 1.5f;
        return Physics.Raycast(origin, -Vector3.UnitY, out var hit, ray, mask, QueryTriggerInteraction.Ignore) ? hit.Point : p;
    }

    /// <summary>Every node under <paramref name="root"/> (itself included, inactive ones too) with the tag, in hierarchy order.</summary>
    public static List<GameObject> Tagged(Transform root, string tag) =>
        string.IsNullOrEmpty(tag)
            ? new List<GameObject>()
            : root.GetComponentsInChildren<Transform>(true).Where(t => t.GameObject.CompareTag(tag)).Select(t => t.GameObject).ToList();

    /// <summary>The first button under <paramref name="root"/> whose lower-cased name contains <paramref name="word"/>.</summary>
    public static Button? ButtonNamed(GameObject? root, string word) =>
        root == null ? null : root.GetComponentsInChildren<Button>(true).FirstOrDefault(b => b.GameObject.Name.ToLowerInvariant().Contains(word));

    /// <summary>
    /// The car a get-out flow serves: among the tagged objects with a vehicle under them the own one (when
    /// <paramref name="preferOwn"/>), else the first; else the flow's own vehicle; else the vehicle nearest to the
    /// flow. Null while there is no car at all.
    /// </summary>
    public static Transform? FindVehicleRoot(Component flow, string tag, VehicleController? own, bool preferOwn)
    {
        if (!string.IsNullOrEmpty(tag))
        {
            var tagged = GameObject.FindGameObjectsWithTag(tag).Where(t => t.GetComponentInChildren<VehicleController>(true) != null).ToList();
            var pick = (preferOwn ? tagged.FirstOrDefault(t => Game.Core.Ownership.LocalAuthority.FindView(t) is { IsMine: true }) : null) ?? tagged.FirstOrDefault();
            if (pick != null) return pick.Transform.Root;
        }
        if (own != null) return own.Transform.Root;
        var pos = flow.Transform.Position;
        VehicleController? nearest = null;
        float best = float.PositiveInfinity;
        foreach (var vc in EngineObject.FindObjectsOfType<VehicleController>(true))
        {
            float d = Vector3.DistanceSquared(vc.Transform.Position, pos);
            if (d < best) { best = d; nearest = vc; }
        }
        return nearest?.Transform.Root;
    }

    public static void SetActive(GameObject? go, bool on)
    {
        if (go != null && go.ActiveSelf != on) go.SetActive(on);
    }

    /// <summary>Shows or hides a canvas as a whole: faded, locked and let through while hidden.</summary>
    public static void ShowCanvas(GameObject? canvas, bool on)
    {
        if (canvas == null) return;
        var group = canvas.GetComponent<CanvasGroup>() ?? canvas.AddComponent<CanvasGroup>();
        if (on) canvas.SetActive(true);
        group.Alpha = on ? 1f : 0f;
        group.Interactable = on;
        group.BlocksRaycasts = on;
        if (!on) canvas.SetActive(false);
    }

    /// <summary>Network-destroys an object once; a second call for the same (already going) object does nothing.</summary>
    public static void NetDestroyOnce(GameObject? go)
    {
        if (go == null || !go.IsAlive) return;
        if (Platform.Net.Multiplayer.IsOnline) Platform.Net.Multiplayer.Destroy(go);
        else EngineObject.Destroy(go);
    }
}
