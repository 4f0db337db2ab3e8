/*
 * Keeps the coordinates around the player small by moving the collected objects instead of letting
 * distances grow. Awake sorts the candidate transforms into one list per kind, and Start and
 * Update only queue an offset in the pending fields. FixedUpdate takes that offset out and hands
 * it to ApplyRebase, which rescans for new objects, moves each kind in turn, syncs the physics,
 * records the shift in WorldOrigin and then tidies up. An object can sit in several lists, so the
 * set of collected transforms and the order of the move loops together keep it from being shifted
 * twice.
 */
using System.Numerics;
using Platform;
using Platform.Physics;
using Platform.Rendering;

namespace Game.Origin;

/// <summary>
/// The ground-plane floating origin: once the player is 800 m out horizontally the world is shifted back by whole
/// 200 m grid steps on X and Z, in the next physics step, each kind of object by its own means (bodies through the
/// body, controllers switched off for the move, agents warped, the rest as plain transforms). Heights never change.
/// After a shift the player's car is pushed out of one small overlap, and trails and particles are cleared.
/// </summary>
[ExecutionOrder(-10000)]
public sealed class FloatingOrigin_XZ_Safe : Behaviour
{
    public const string NoPlayerError = "[FO_XZ_Safe] Player atanmalı.";
    public const string PlayerUnderRootWarning = "[FO_XZ_Safe] Player worldRoot altında OLMAMALI.";

    public Transform? player;
    public Transform? worldRoot;
    /// <summary>
    /// Should stay well above gridSize, or rounding can leave nothing to shift. At exactly 800 m on
    /// a diagonal each axis is about 566 m out, which still rounds to 600.
    /// </summary>
    public float rebaseDistance = 800f;
    public float gridSize = 200f;
    public bool initialSnapOnStart = true;
    public int includeLayers = Layers.AllLayers;
    /// <summary>
    /// Wins over includeLayers; the default of 0 keeps no layer out.
    /// </summary>
    public int excludeLayers;
    public bool ignoreDisabledObjects = true;
    public bool disableOcclusionOnCameras = true;
    public float cameraFarClipMin = 1000f;
    public bool clearTrailsOnRebase = true;
    public bool clearParticlesOnRebase = true;
    public bool separateVehicleAfterRebase = true;
    public float separationSkin = 0.01f;
    public int groundMask = Layers.AllLayers;

    /// <summary>The most a shift pushes the car out of what it overlaps (metres).</summary>
    public const float MaxPush = 0.05f;

    /// <summary>
    /// Filled by TryAdd and not pruned between shifts, so the loops that use these lists test
    /// IsAlive first.
    /// </summary>
    readonly List<Rigidbody> _rbs = new();
    readonly List<CharacterController> _ccs = new();
    readonly List<NavMeshAgent> _agents = new();
    readonly List<Transform> _pure = new();
    readonly List<TrailRenderer> _trails = new();
    readonly List<ParticleSystem> _ps = new();
    // Every collected transform, to tell which ones move with an ancestor.
    readonly HashSet<Transform> _collected = new();
    /// <summary>
    /// Offset waiting for the next physics step; it means something only while _havePending is
    /// true.
    /// </summary>
    Vector3 _pending;
    bool _havePending;
    /// <summary>
    /// Stays false when Awake stops for want of a player, which keeps FixedUpdate from shifting.
    /// </summary>
    bool _built;

    public bool HasPending => _havePending;
    public Vector3 Pending => _pending;

    protected override void Awake()
    {
        if (player == null)
        {
            World.Log.Add(LogLevel.Error, NoPlayerError);
            Enabled = false;
            return;
        }
        // Only a warning: set-up goes on with the player under the root.
        if (worldRoot != null && player.IsChildOf(worldRoot)) World.Log.Add(LogLevel.Warning, PlayerUnderRootWarning);
        foreach (var cam in EngineObject.FindObjectsOfType<Camera>(true))
        {
            if (disableOcclusionOnCameras) cam.UseOcclusionCulling = false;
            // Raises a short far plane and leaves a longer one alone: 300 becomes 1000, 5000
            // stays.
            if (cam.FarClipPlane < cameraFarClipMin) cam.FarClipPlane = cameraFarClipMin;
        }
        BuildLists();
    }

    protected override void Start()
    {
        // There is no distance test here, unlike in Update: a start at x = 130 already queues -200
        // and lands at -70, while a start less than 100 m out on both axes queues nothing.
        if (initialSnapOnStart && player != null) OffsetRule(player.Position);
    }

    void BuildLists()
    {
        _rbs.Clear(); _ccs.Clear(); _agents.Clear(); _pure.Clear(); _trails.Clear(); _ps.Clear(); _collected.Clear();
        foreach (var t in Candidates()) TryAdd(t);
        _built = true;
    }

    /// <summary>
    /// With a worldRoot set, the search stays below it, and a destroyed root yields nothing rather
    /// than falling back to the scenes. Inactive objects are yielded too; Accept decides about
    /// them.
    /// </summary>
    IEnumerable<Transform> Candidates()
    {
        if (worldRoot != null)
        {
            if (worldRoot.IsAlive) foreach (var t in worldRoot.GetComponentsInChildren<Transform>(true)) yield return t;
            yield break;
        }
        foreach (var scene in World.Scenes.Loaded.ToArray())
            foreach (var root in scene.GetRootGameObjects())
                foreach (var t in root.GetComponentsInChildren<Transform>(true)) yield return t;
    }

    bool Accept(Transform? t)
    {
        if (t == null || !t.IsAlive) return false;
        var go = t.GameObject;
        if (ignoreDisabledObjects && !go.ActiveInHierarchy) return false;
        // Layer numbers become mask bits, so layer 8 tests bit 256.
        int bit = 1 << go.Layer;
        return (includeLayers & bit) != 0 && (excludeLayers & bit) == 0;
    }

    /// <summary>
    /// May run again for the same transform: AddOnce and the set drop repeats, which is what lets
    /// RefreshLateJoiners rescan without clearing. Trails and particle systems are listed even when
    /// their transform is carried by a parent, because they still need clearing.
    /// </summary>
    void TryAdd(Transform t)
    {
        if (!Accept(t)) return;
        var go = t.GameObject;
        bool physics = false;
        if (go.GetComponent<Rigidbody>() is { } rb) { physics = true; AddOnce(_rbs, rb); }
        if (go.GetComponent<CharacterController>() is { } cc) { physics = true; AddOnce(_ccs, cc); }
        if (go.GetComponent<NavMeshAgent>() is { } agent) { physics = true; AddOnce(_agents, agent); }
        if (go.GetComponent<TrailRenderer>() is { } trail) AddOnce(_trails, trail);
        if (go.GetComponent<ParticleSystem>() is { } ps) AddOnce(_ps, ps);
        // Physics objects are collected even below an accepted parent; MovesWithAncestor sorts
        // that out when the shift is applied.
        if (physics) { _collected.Add(t); return; }
        // Only the topmost accepted transform of a plain branch goes into _pure. If a building and
        // its wall both qualify, the wall is left out, since the building's move carries it.
        if (HasPhysicsInParents(t) || HasAcceptedAncestor(t)) return;
        if (_collected.Add(t)) _pure.Add(t);
    }

    static void AddOnce<T>(List<T> list, T item)
    {
        if (!list.Contains(item)) list.Add(item);
    }

    static bool HasPhysicsInParents(Transform t)
    {
        for (var p = t.Parent; p != null; p = p.Parent)
        {
            var go = p.GameObject;
            if (go.GetComponent<Rigidbody>() != null || go.GetComponent<CharacterController>() != null || go.GetComponent<NavMeshAgent>() != null) return true;
        }
        return false;
    }

    bool HasAcceptedAncestor(Transform t)
    {
        for (var p = t.Parent; p != null; p = p.Parent)
            if (Accept(p)) return true;
        return false;
    }

    /// <summary>Whether an ancestor of <paramref name="t"/> moves with the shift, carrying it along.</summary>
    bool MovesWithAncestor(Transform t)
    {
        for (var p = t.Parent; p != null; p = p.Parent)
            if (_collected.Contains(p)) return true;
        return false;
    }

    void RefreshLateJoiners()
    {
        foreach (var t in Candidates()) TryAdd(t);
    }

    /// <summary>
    /// Replaces a waiting offset instead of adding to it. Several frames can pass before a physics
    /// step, each measuring the same unshifted position, so a sum would shift too far. For (830,
    /// 12, -290) the steps are 800 and -200, giving the offset (-800, 0, 200) and a player at (30,
    /// 12, -90).
    /// </summary>
    void OffsetRule(Vector3 p)
    {
        var offset = new Vector3(-Step(p.X), 0f, -Step(p.Z));
        if (offset.X * offset.X + offset.Z * offset.Z <= 0f) return;
        _pending = offset;
        _havePending = true;
    }

    /// <summary>
    /// Rounds to the nearest step, so at most half a step remains on an axis. Exact halves go to
    /// the even count: 300 / 200 = 1.5 gives 400, and 500 / 200 = 2.5 gives 400 as well.
    /// </summary>
    float Step(float v) => MathF.Round(v / gridSize, MidpointRounding.ToEven) * gridSize;

    protected override void Update()
    {
        if (player == null || !player.IsAlive) return;
        var p = player.Position;
        if (MathF.Sqrt(p.X * p.X + p.Z * p.Z) >= rebaseDistance) OffsetRule(p);
    }

    protected override void FixedUpdate()
    {
        if (!_built || !_havePending) return;
        // Copied and cleared before the move, so one request is applied once.
        var d = _pending;
        _havePending = false;
        _pending = Vector3.Zero;
        ApplyRebase(d);
    }

    public void ApplyRebase(Vector3 d)
    {
        RefreshLateJoiners();
        foreach (var rb in _rbs)
        {
            // A body whose ancestor moves is carried by it; moving it as well would move it twice.
            if (rb == null || !rb.IsAlive || MovesWithAncestor(rb.Transform)) continue;
            rb.Position += d;
            rb.WakeUp();
        }
        foreach (var cc in _ccs)
        {
            // A controller that shares its object with a body has already moved in the loop above.
            if (cc == null || !cc.IsAlive || MovesWithAncestor(cc.Transform) || cc.GetComponent<Rigidbody>() != null) continue;
            // Remembers the state so that a controller that was off stays off.
            bool was = cc.Enabled;
            cc.Enabled = false;
            cc.Transform.Position += d;
            cc.Enabled = was;
        }
        foreach (var agent in _agents)
        {
            if (agent == null || !agent.IsAlive || MovesWithAncestor(agent.Transform)) continue;
            if (agent.GetComponent<Rigidbody>() != null || agent.GetComponent<CharacterController>() != null) continue;
            agent.Warp(agent.Transform.Position + d);
        }
        // Needs no ancestor test, because TryAdd already made it when collecting.
        foreach (var t in _pure)
            if (t != null && t.IsAlive) t.Position += d;
        // The transforms were written directly; the overlap queries in SafeSeparateVehicle must
        // see the colliders at their new places.
        Physics.SyncTransforms();
        WorldOrigin.Of(World).Record(d);
        if (separateVehicleAfterRebase) SafeSeparateVehicle();
        if (clearTrailsOnRebase)
            foreach (var tr in _trails)
                if (tr != null && tr.IsAlive) tr.Clear();
        if (clearParticlesOnRebase)
            foreach (var ps in _ps)
                if (ps != null && ps.IsAlive) ps.Clear(true);
    }

    /// <summary>Pushes the player's body out of the first overlap found, by at most <see cref="MaxPush"/>.</summary>
    public void SafeSeparateVehicle()
    {
        if (player == null || player.GameObject.GetComponent<Rigidbody>() is not { } rb) return;
        foreach (var col in player.GameObject.GetComponentsInChildren<Collider>())
        {
            if (col == null || !col.IsAlive || !col.Enabled) continue;
            var b = col.Bounds;
            var half = b.extents + new Vector3(0.01f);
            var rot = col.Transform.Rotation;
            foreach (var other in Physics.OverlapBox(b.center, half, rot, groundMask, QueryTriggerInteraction.Ignore))
            {
                // Skips the car's own colliders, which would otherwise count as an overlap and
                // push the car against itself.
                if (other == null || other.Transform == player || other.Transform.IsChildOf(player)) continue;
                if (!Physics.ComputePenetration(col, col.Transform.Position, rot, other, other.Transform.Position, other.Transform.Rotation, out var n, out var s)) continue;
                // Depth plus skin, capped: an overlap of 0.02 m pushes 0.03 m, one of 0.3 m only
                // 0.05 m.
                rb.Position += n * MathF.Min(s + separationSkin, MaxPush);
                Physics.SyncTransforms();
                return;
            }
        }
    }
}
