using System.Numerics;
using Platform;
using Platform.Physics;
using Platform.Rendering;

namespace Game.Avatars.Props;

/// <summary>How a prop placer aims, online or not: the ray through the screen centre and what it hits.</summary>
public sealed record LookAim(float rayDistance, float originForwardOffset, int mask, bool includeTriggers,
    bool useSphereCastFallback, float sphereRadius, Transform? ignoreRoot);

/// <summary>How a placed prop stands on what was hit.</summary>
public sealed record LookPose(float groundEpsilon, bool faceCamera, bool alignYawOnly, bool alignToSurfaceNormal);

/// <summary>
/// The look ray, the hit a prop goes on and the prop's pose there, shared by both prop placers; and the search for
/// a prop's ground-root child.
/// </summary>
public static class LookPlacement
{
    /// <summary>
    /// The ray from the camera through the middle of its picture (the screen centre when it fills the screen),
    /// started a little in front of the camera.
    /// </summary>
    public static Ray CenterRay(Camera cam, float originForwardOffset)
    {
        var ray = cam.ViewportPointToRay(new Vector3(0.5f, 0.5f, 0f));
        return new Ray(ray.origin + ray.direction * originForwardOffset, ray.direction);
    }

    /// <summary>The nearest hit along the look ray (a thin sphere when the ray hits nothing) that is not the placer's own.</summary>
    public static bool TryGetBestHit(Camera cam, LookAim aim, out RaycastHit best)
    {
        best = default;
        var ray = CenterRay(cam, aim.originForwardOffset);
        if (ray.direction == Vector3.Zero) return false;
        var triggers = aim.includeTriggers ? QueryTriggerInteraction.Collide : QueryTriggerInteraction.Ignore;
        var hits = Physics.RaycastAll(ray, aim.rayDistance, aim.mask, triggers);
        if (hits.Length == 0 && aim.useSphereCastFallback
            && Physics.SphereCast(ray, aim.sphereRadius, out var sphereHit, aim.rayDistance, aim.mask, triggers))
            hits = [sphereHit];
        foreach (var h in hits.OrderBy(h => h.Distance))
        {
            if (h.Collider == null || IsUnder(h.Collider.Transform, aim.ignoreRoot)) continue;
            best = h;
            return true;
        }
        return false;
    }

    public static bool IsUnder(Transform t, Transform? root)
    {
        if (root == null) return false;
        for (var cur = t; cur != null; cur = cur.Parent)
            if (cur == root) return true;
        return false;
    }

    /// <summary>The pose of a prop on <paramref name="hit"/>: upright (or on the surface), turned to the camera's heading, then by the template's offset.</summary>
    public static (Vector3 position, Quaternion rotation, Vector3 up) ComputePlacement(RaycastHit hit, Camera cam, Vector3 eulerOffset, LookPose pose)
    {
        var up = pose.alignToSurfaceNormal && !pose.alignYawOnly ? hit.Normal : Vector3.UnitY;
        var facing = cam.Transform.Forward;
        if (pose.faceCamera) facing = -facing;
        if (up.LengthSquared() >= float.Epsilon) facing -= Vector3.Dot(facing, up) / up.LengthSquared() * up;
        if (facing.LengthSquared() < 1e-4f) facing = Vector3.UnitZ;
        facing = Vec.NormalizedOrZero(facing);
        var rotation = Rotation.LookRotation(facing, up) * OffsetRotation(eulerOffset);
        return (hit.Point + up * pose.groundEpsilon, rotation, up);
    }

    /// <summary>The Euler offset as a rotation in the prop's own frame: z first, then x, then y.</summary>
    public static Quaternion OffsetRotation(Vector3 euler) => Rotation.Euler(euler);

    public const string DefaultGroundRootName = "ZeminRoot";
    public const string EnglishGroundRootName = "GroundRoot";

    /// <summary>The prop itself or its first descendant (depth first, inactive ones too) of that name, any case; "ZeminRoot" also answers to "GroundRoot".</summary>
    public static Transform? FindGroundRoot(Transform prop, string name)
    {
        var found = FindDeepChild(prop, name);
        if (found == null && string.Equals(name, DefaultGroundRootName, StringComparison.OrdinalIgnoreCase))
            found = FindDeepChild(prop, EnglishGroundRootName);
        return found;
    }

    static Transform? FindDeepChild(Transform t, string name)
    {
        if (string.Equals(t.GameObject.Name, name, StringComparison.OrdinalIgnoreCase)) return t;
        foreach (var c in t.Children)
            if (FindDeepChild(c, name) is { } f) return f;
        return null;
    }
}
