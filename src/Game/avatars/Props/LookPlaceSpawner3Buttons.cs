/*
 * Places and removes up to five local props, one per button, where the camera looks. ToggleIndex
 * asks the static registry for a live prop under this placer's key and index, then destroys it or
 * has SpawnAtLook make one. The registry is shared per world, so placers with equal keys share
 * their props. The marker on each prop drops its entry again when the prop is destroyed.
 */
using System.Numerics;
using Platform;
using Platform.Physics;
using Platform.Rendering;

namespace Game.Avatars.Props;

/// <summary>
/// The single-player prop placer: the same five buttons, aim and pose as the online one, with nothing sent. Each
/// prop it makes carries a <see cref="LookPlacedObjectMarker"/> and is kept in this placer's own registry.
/// </summary>
public sealed class LookPlaceSpawner3Buttons : LookPlacerBase
{
    public const string LOGPFX = "[LookPlaceSpawner] ";
    public LookPlaceSpawner3Buttons() => registryKey = "Default";

    public bool drawRay = true;
    public Color rayColor = new(0f, 1f, 1f, 1f);
    public Color hitColor = new(1f, 0.92156863f, 0.015686275f, 1f);

    /// <summary>Marks a prop this placer made, with its key and index; it keeps the registry in step with the prop's life.</summary>
    public sealed class LookPlacedObjectMarker : Behaviour
    {
        public string registryKey = "";
        public int prefabIndex;

        /// <summary>
        /// An empty key means the spawner has not filled the marker in yet; nothing is registered
        /// then, and SpawnAtLook does it after setting the fields.
        /// </summary>
        protected override void OnEnable()
        {
            if (registryKey.Length > 0) RegSet(registryKey, prefabIndex, GameObject);
        }

        protected override void OnDestroy()
        {
            if (registryKey.Length > 0) RegRemove(registryKey, prefabIndex, GameObject);
        }
    }

    static readonly PerWorld<Dictionary<string, Dictionary<int, GameObject>>> s_registry = new(() => new(StringComparer.Ordinal));

    public static void RegSet(string key, int index, GameObject prop)
    {
        var map = s_registry.Value;
        if (!map.TryGetValue(key, out var inner)) map[key] = inner = new Dictionary<int, GameObject>();
        inner[index] = prop;
    }

    /// <summary>
    /// Removes the entry only while it still holds this very prop, so the late OnDestroy of a
    /// replaced prop cannot wipe its successor.
    /// </summary>
    public static void RegRemove(string key, int index, GameObject prop)
    {
        if (s_registry.Value.TryGetValue(key, out var inner) && inner.TryGetValue(index, out var cur) && ReferenceEquals(cur, prop)) inner.Remove(index);
    }

    public static GameObject? RegGet(string key, int index) =>
        s_registry.Value.TryGetValue(key, out var inner) && inner.TryGetValue(index, out var prop) && prop ? prop : null;

    public static void RegCleanupNulls(string key)
    {
        if (!s_registry.Value.TryGetValue(key, out var inner)) return;
        foreach (var index in inner.Where(kv => !kv.Value).Select(kv => kv.Key).ToList()) inner.Remove(index);
    }

    protected override void Awake()
    {
        playerCamera ??= Camera.Main;
        if (!adoptExistingOnAwake) return;
        RegCleanupNulls(registryKey);
        for (int n = 1; n <= Slots; n++) _inst[n] = RegGet(registryKey, n);
        // Markers in the scene, inactive ones included, override what the registry gave. The range
        // check protects _inst, which has places only up to index 5.
        foreach (var marker in FindObjectsOfType<LookPlacedObjectMarker>(true))
        {
            if (marker.registryKey != registryKey) continue;
            if (marker.prefabIndex is >= 1 and <= Slots) _inst[marker.prefabIndex] = marker.GameObject;
            RegSet(registryKey, marker.prefabIndex, marker.GameObject);
        }
    }

    /// <summary>
    /// n indexes _inst directly, so callers pass 1..5. The registry is consulted first because
    /// another placer with the same key may have made the prop.
    /// </summary>
    public override void ToggleIndex(int n)
    {
        if (RegGet(registryKey, n) is { } known) _inst[n] = known;
        if (_inst[n] is not { } cur || !cur)
        {
            _inst[n] = SpawnAtLook(Template(n), n);
            if (_inst[n] != null) RegSet(registryKey, n, _inst[n]!);
            return;
        }
        Destroy(cur);
        _inst[n] = null;
    }

    GameObject? SpawnAtLook(GameObject? template, int n)
    {
        if (template == null)
        {
            Log.Warn(LOGPFX + "Prefab atanmadı.");
            return null;
        }
        if (!TryComputePlacement(n, out var pos, out var rot, out var up)) return null;
        var prop = Instantiate(template, pos, rot, spawnParent);
        // Shifts the prop along up until its ground root is level with pos: a root 0.2 below the
        // pivot gives a dot product of 0.2, and the prop rises by 0.2.
        if (LookPlacement.FindGroundRoot(prop.Transform, groundRootName) is { } root)
            prop.Transform.Position += up * Vector3.Dot(pos - root.Position, up);
        else if (!fallbackToPivotIfNoRoot)
            Log.Warn(LOGPFX + "'" + groundRootName + "' bulunamadı (" + template.Name + ").");
        var marker = prop.AddComponent<LookPlacedObjectMarker>();
        marker.registryKey = registryKey;
        marker.prefabIndex = n;
        RegSet(registryKey, n, prop);
        return prop;
    }
}
