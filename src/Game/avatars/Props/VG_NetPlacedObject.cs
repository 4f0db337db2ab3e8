using System.Numerics;
using Platform;
using Platform.Net;
using Platform.Physics;

namespace Game.Avatars.Props;

/// <summary>
/// The component on every placed prop: the registry key it was placed under and its prop index. The master client
/// creates props as room objects with the prop instantiation data [string registry key, int prop index, int actor
/// number of the placer]; every copy reads its key and index from there, registers itself, and the owning copy
/// sets the prop down so that its ground-root child touches the ground.
/// </summary>
public sealed class VG_NetPlacedObject : Behaviour, IOnNetworkInstantiate
{
    public const string LOGPFX = "[VG_NetPlacedObject] ";

    public string groundRootName = LookPlacement.DefaultGroundRootName;
    public bool fallbackToPivotIfNoRoot = true;
    public bool useDownRaySnap = true;
    public LayerMask groundMask = LayerMask.Everything;
    public float epsilon = 0.005f;
    public float raycastUpHeight = 2f;
    public float raycastDownMax = 10f;

    string _registryKey = "";
    int _prefabIndex;

    /// <summary>The key the prop was placed under; until it is set, the one its instantiation data carries.</summary>
    public string registryKey => _registryKey.Length > 0 ? _registryKey : DataOfView() is { } d ? d.key : "";

    public int prefabIndex => _registryKey.Length > 0 ? _prefabIndex : DataOfView() is { } d ? d.index : 0;

    /// <summary>The prop instantiation data as the master client writes it.</summary>
    public static object?[] InstantiationData(string key, int index, int actor) => [key, index, actor];

    /// <summary>The key and index of a prop's instantiation data: item 0 a string, item 1 an int; anything else is no prop's.</summary>
    public static (string key, int index)? ReadData(object?[]? data) =>
        data is { Length: >= 2 } && data[0] is string key && data[1] is int index ? (key, index) : null;

    public void OnNetworkInstantiate(NetMessageInfo info)
    {
        if (ReadData(info.View?.InstantiationData) is { } d) (_registryKey, _prefabIndex) = d;
        VG_NetPlacedRegistry.RegSet(registryKey, prefabIndex, GameObject);
        if (GetComponent<NetworkView>() is { IsMine: true }) AlignGroundRootPrecise();
    }

    protected override void OnEnable()
    {
        if (registryKey.Length > 0) VG_NetPlacedRegistry.RegSet(registryKey, prefabIndex, GameObject);
    }

    protected override void OnDestroy()
    {
        if (registryKey.Length > 0) VG_NetPlacedRegistry.RegRemove(registryKey, prefabIndex, GameObject);
    }

    public void Init(string key, int index, string rootName, bool fallbackToPivot, float eps, LayerMask mask, bool downSnap)
    {
        _registryKey = key ?? "";
        _prefabIndex = index;
        if (!string.IsNullOrEmpty(rootName)) groundRootName = rootName;
        fallbackToPivotIfNoRoot = fallbackToPivot;
        epsilon = eps;
        groundMask = mask;
        useDownRaySnap = downSnap;
        VG_NetPlacedRegistry.RegSet(_registryKey, _prefabIndex, GameObject);
    }

    /// <summary>Moves the prop up or down so that its ground root rests on what lies under it (never on the prop itself).</summary>
    public void AlignGroundRootPrecise()
    {
        var root = LookPlacement.FindGroundRoot(Transform, groundRootName);
        if (root == null)
        {
            if (!fallbackToPivotIfNoRoot) Log.Warn(LOGPFX + "GroundRoot '" + groundRootName + "' bulunamadı (" + GameObject.Name + ").");
            return;
        }
        var target = Transform.Position;
        if (useDownRaySnap)
        {
            var from = root.Position + Vector3.UnitY * raycastUpHeight;
            foreach (var hit in Physics.RaycastAll(from, -Vector3.UnitY, raycastUpHeight + raycastDownMax, groundMask, QueryTriggerInteraction.Ignore))
            {
                if (hit.Collider == null || LookPlacement.IsUnder(hit.Collider.Transform, Transform)) continue;
                target = hit.Point + Vector3.UnitY * epsilon;
                break;
            }
        }
        Transform.Position += new Vector3(0f, target.Y - root.Position.Y, 0f);
    }

    (string key, int index)? DataOfView() => ReadData(GetComponent<NetworkView>()?.InstantiationData);
}
