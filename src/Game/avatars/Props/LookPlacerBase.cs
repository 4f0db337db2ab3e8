using System.Numerics;
using Platform;
using Platform.Rendering;

namespace Game.Avatars.Props;

/// <summary>
/// What both prop placers are set up with: the aim, the pose, the ground-root handling and the five templates with
/// their turns; and the prop last seen for each button.
/// </summary>
public abstract class LookPlacerBase : Behaviour
{
    public const int Slots = 5;

    public string registryKey = "";
    public bool adoptExistingOnAwake = true;
    public Camera? playerCamera;
    public float rayDistance = 8f;
    public float originForwardOffset = 0.15f;
    public LayerMask raycastMask = LayerMask.Everything;
    public LayerMask extraIgnoreLayers = LayerMask.Nothing;
    public bool includeTriggers = true;
    public bool useSphereCastFallback = true;
    public float sphereRadius = 0.06f;
    public Transform? ignoreRoot;
    public float groundEpsilon = 0.005f;
    public bool faceCamera;
    public bool alignYawOnly = true;
    public bool alignToSurfaceNormal = true;
    public string groundRootName = LookPlacement.DefaultGroundRootName;
    public bool fallbackToPivotIfNoRoot = true;
    public GameObject? prefab1, prefab2, prefab3, prefab4, prefab5;
    public Vector3 prefab1EulerOffset, prefab2EulerOffset, prefab3EulerOffset, prefab4EulerOffset, prefab5EulerOffset;
    public Transform? spawnParent;

    /// <summary>The prop last seen for each index 1..5 (it may be gone since).</summary>
    public readonly GameObject?[] _inst = new GameObject?[Slots + 1];

    public int FinalGroundMask => raycastMask & ~extraIgnoreLayers;

    public GameObject? Template(int n) => n switch { 1 => prefab1, 2 => prefab2, 3 => prefab3, 4 => prefab4, 5 => prefab5, _ => null };

    public Vector3 EulerOffset(int n) => n switch
    {
        1 => prefab1EulerOffset, 2 => prefab2EulerOffset, 3 => prefab3EulerOffset, 4 => prefab4EulerOffset, 5 => prefab5EulerOffset, _ => Vector3.Zero,
    };

    /// <summary>Where prop <paramref name="n"/> would go now, and the up it stands along; false when the look ray finds nothing.</summary>
    public bool TryComputePlacement(int n, out Vector3 position, out Quaternion rotation, out Vector3 up)
    {
        (position, rotation, up) = (default, Quaternion.Identity, Vector3.UnitY);
        var aim = new LookAim(rayDistance, originForwardOffset, FinalGroundMask, includeTriggers, useSphereCastFallback, sphereRadius, ignoreRoot);
        if (playerCamera == null || !LookPlacement.TryGetBestHit(playerCamera, aim, out var hit)) return false;
        (position, rotation, up) = LookPlacement.ComputePlacement(hit, playerCamera, EulerOffset(n),
            new LookPose(groundEpsilon, faceCamera, alignYawOnly, alignToSurfaceNormal));
        return true;
    }

    public void ToggleObj1() => ToggleIndex(1);
    public void ToggleObj2() => ToggleIndex(2);
    public void ToggleObj3() => ToggleIndex(3);
    public void ToggleObj4() => ToggleIndex(4);
    public void ToggleObj5() => ToggleIndex(5);

    public abstract void ToggleIndex(int n);
}
