using System.Numerics;
using Platform;
using Platform.Physics;

namespace Game.Origin;

/// <summary>
/// The simplest floating origin: once the player is 800 m from the origin every scene root (but those tagged
/// "DontShift" or "UI") moves back by exactly the player's position, and the sum of all shifts is kept so that a
/// position given in the unshifted world can be found in the scene. Roots that appear later are picked up at the
/// next shift, and a replaced car is looked up again.
/// </summary>
[ExecutionOrder(-50)]
public sealed class FloatingOriginRuntime : Behaviour
{
    public const string DontShiftTag = "DontShift";
    public const string UiTag = "UI";

    public Transform? player;
    public string playerTag = "FM";
    public float threshold = 800f;
    public string[] ignoreRootTags = [DontShiftTag, UiTag];
    public bool includeLoadedScenes = true;
    public bool logShifts;

    readonly List<Transform> _rootCache = new(256);

    static readonly PerWorld<Vector3> Accumulated = new();

    /// <summary>The sum of all shifts so far; it outlives scenes and components.</summary>
    public static Vector3 AccumulatedOffset
    {
        get => Accumulated.Value;
        set => Accumulated.Value = value;
    }

    /// <summary>Where a point given before any shift now is in the scene.</summary>
    public static Vector3 ToScenePosition(Vector3 unshifted) => unshifted + AccumulatedOffset;

    protected override void Awake()
    {
        if (player == null) player = FindPlayer();
        CacheRoots();
    }

    Transform? FindPlayer() => Game.Core.Ownership.OwnCar.Find()?.Transform is { } own && own.CompareTag(playerTag)
        ? own : GameObject.FindWithTag(playerTag)?.Transform;

    protected override void OnEnable() => World.Scenes.SceneLoaded += OnSceneLoaded;

    protected override void OnDisable() => World.Scenes.SceneLoaded -= OnSceneLoaded;

    void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (includeLoadedScenes) CacheRoots();
    }

    void CacheRoots()
    {
        _rootCache.Clear();
        if (includeLoadedScenes)
        {
            foreach (var scene in World.Scenes.Loaded)
                foreach (var root in scene.GetRootGameObjects()) _rootCache.Add(root.Transform);
        }
        else if (World.Scenes.ActiveScene is { } active)
            foreach (var root in active.GetRootGameObjects()) _rootCache.Add(root.Transform);
    }

    protected override void LateUpdate()
    {
        if (player == null || !player.IsAlive) player = FindPlayer();
        if (player == null) return;
        var p = player.Position;
        if (p.LengthSquared() >= threshold * threshold) ApplyShift(-p);
    }

    public void ApplyShift(Vector3 offset)
    {
        // Roots made since the last caching (a spawned car, a ramp) move with this shift too.
        if (includeLoadedScenes) CacheRoots();
        foreach (var root in _rootCache)
        {
            if (root == null || !root.IsAlive || HasAnyTag(root.GameObject, ignoreRootTags)) continue;
            root.Position += offset;
        }
        AccumulatedOffset += offset;
        Physics.SyncTransforms();
        WorldOrigin.Of(World).Record(offset);
        if (logShifts) World.Log.Add(LogLevel.Info, $"[FloatingOrigin] Shift applied: {offset} | Accumulated: {AccumulatedOffset}");
    }

    static bool HasAnyTag(GameObject go, string[] tags)
    {
        foreach (var tag in tags)
            if (!string.IsNullOrEmpty(tag) && go.CompareTag(tag)) return true;
        return false;
    }
}
