using System.Numerics;
using Game.Core.Ownership;
using Platform;
using Platform.Audio;
using Platform.Net;
using Platform.Physics;
using Platform.Rendering;
using Platform.UI;

namespace Game.Origin;

/// <summary>
/// The room's floating origin: the scene is gathered under one world root, and when the player is 600 m out the
/// master client shifts everything back by whole 200 m steps on every phone of the room. Roots that stay outside
/// the world root (cars, cameras, the UI) are moved one by one, and so is whatever appears after set-up, from the
/// first shift after it appears. A phone that joins late takes the room's shifts so far from a room property.
/// </summary>
[ExecutionOrder(-500)]
public sealed class VG_FloatingOriginAuto : NetBehaviour
{
    public const string RebaseRpc = "RPC_DoRebase";
    public const string WorldRootName = "WorldRoot_AUTO";
    /// <summary>Room properties with the shifts so far: their count and their sum.</summary>
    public const string ShiftsKey = "FO_Shifts", TotalKey = "FO_Total";

    public Transform? player;
    public Transform? worldRoot;
    public float thresholdMeters = 600f;
    public float chunkSizeMeters = 200f;
    public bool fixParticleSystems = true;
    public bool fixTrailsAndLines = true;
    public bool fixNavMeshAgents = true;
    public List<string> excludeTags = ["FM", Tags.MainCamera, Tags.Untagged];
    public int excludeLayers;
    public bool autoExcludeSpecialComponents = true;
    public bool logCollected;
    public bool logRebase;

    /// <summary>Raised after every shift with its offset.</summary>
    public static event Action<Vector3>? OnRebased
    {
        add => RebasedSlot.Value += value;
        remove => RebasedSlot.Value -= value;
    }

    static readonly PerWorld<Action<Vector3>?> RebasedSlot = new();

    readonly List<Transform> _manualTrack = new();
    readonly List<ParticleSystem> _trackedParticles = new();
    readonly List<TrailRenderer> _trackedTrails = new();
    readonly List<LineRenderer> _trackedLines = new();
    readonly List<NavMeshAgent> _trackedAgents = new();
    NetworkView? _pv;

    public IReadOnlyList<Transform> ManualTrack => _manualTrack;

    protected override void Awake()
    {
        BuildWorldRootAndTrack();
        CatchUpWithRoom();
    }

    void BuildWorldRootAndTrack()
    {
        _pv = GetComponent<NetworkView>();
        if (player == null) player = GameObject.FindWithTag(OwnCar.Tag)?.Transform;
        if (worldRoot == null) worldRoot = new GameObject(WorldRootName).Transform;
        foreach (var root in SceneRoots())
        {
            if (root == null || !root.IsAlive || root.Transform == worldRoot) continue;
            if (ShouldExclude(root) || root.Transform == player) { TrackTransformSafely(root.Transform); continue; }
            try
            {
                root.Transform.SetParent(worldRoot, true);
                if (logCollected) Log("[FO] Collected under WorldRoot: " + root.Name);
            }
            catch (Exception)
            {
                TrackTransformSafely(root.Transform);
                if (logCollected) Log("[FO] Could not parent, tracked instead: " + root.Name);
            }
        }
        RefreshComponentCaches();
    }

    IEnumerable<GameObject> SceneRoots()
    {
        var roots = new List<GameObject>();
        foreach (var scene in World.Scenes.Loaded) roots.AddRange(scene.GetRootGameObjects());
        return roots;
    }

    public bool ShouldExclude(GameObject root)
    {
        foreach (var tag in excludeTags)
            if (!string.IsNullOrEmpty(tag) && root.CompareTag(tag)) return true;
        if ((excludeLayers & (1 << root.Layer)) != 0) return true;
        if (!autoExcludeSpecialComponents) return false;
        if (root.GetComponentInChildren<Camera>(true) != null || root.GetComponentInChildren<AudioListener>(true) != null
            || root.GetComponentInChildren<EventSystem>(true) != null) return true;
        foreach (var canvas in root.GetComponentsInChildren<Canvas>(true))
            if (canvas.RenderMode == RenderMode.ScreenSpaceOverlay) return true;
        return false;
    }

    public void TrackTransformSafely(Transform t)
    {
        if (!_manualTrack.Contains(t)) _manualTrack.Add(t);
    }

    public void RefreshComponentCaches()
    {
        _trackedParticles.Clear();
        _trackedTrails.Clear();
        _trackedLines.Clear();
        _trackedAgents.Clear();
        if (worldRoot != null && worldRoot.IsAlive) CacheBelow(worldRoot);
        foreach (var t in _manualTrack)
            if (t != null && t.IsAlive) CacheBelow(t);
    }

    void CacheBelow(Transform t)
    {
        if (fixParticleSystems) AddNew(_trackedParticles, t.GetComponentsInChildren<ParticleSystem>(true));
        if (fixTrailsAndLines)
        {
            AddNew(_trackedTrails, t.GetComponentsInChildren<TrailRenderer>(true));
            AddNew(_trackedLines, t.GetComponentsInChildren<LineRenderer>(true));
        }
        if (fixNavMeshAgents) AddNew(_trackedAgents, t.GetComponentsInChildren<NavMeshAgent>(true));
    }

    static void AddNew<T>(List<T> list, T[] found)
    {
        foreach (var x in found)
            if (!list.Contains(x)) list.Add(x);
    }

    /// <summary>
    /// Roots made since set-up or the last shift: kept apart from the world root and moved one by one, so they
    /// move with this shift and every later one, never with an earlier one.
    /// </summary>
    void TrackNewRoots()
    {
        bool added = false;
        foreach (var root in SceneRoots())
        {
            var t = root.Transform;
            if (t == worldRoot || _manualTrack.Contains(t)) continue;
            _manualTrack.Add(t);
            added = true;
        }
        if (added) RefreshComponentCaches();
    }

    protected override void Update()
    {
        // The car is spawned after the scene, and replaced on a respawn: look for the own car again.
        if (player == null || !player.IsAlive) player = OwnCar.Find()?.Transform;
        if (player == null || worldRoot == null || !worldRoot.IsAlive) return;
        var p = player.Position;
        if (p.Length() < thresholdMeters) return;
        var offset = -new Vector3(Step(p.X), Step(p.Y), Step(p.Z));
        if (offset.LengthSquared() < 1e-10f) return;
        if (!Multiplayer.InRoom) { DoRebase(offset); return; }
        if (!Multiplayer.IsMasterClient || _pv == null) return;
        if (_awaitingEcho && WorldOrigin.Of(World).Shifts == _pendingFrom) return;
        // Until the master's own copy is applied the player is still out there: one request per shift.
        _awaitingEcho = true;
        _pendingFrom = WorldOrigin.Of(World).Shifts;
        _pv.RPC(RebaseRpc, RpcTarget.All, offset);
    }

    bool _awaitingEcho;
    int _pendingFrom;

    float Step(float v) => MathF.Round(v / chunkSizeMeters, MidpointRounding.ToEven) * chunkSizeMeters;

    [NetRpc]
    void RPC_DoRebase(Vector3 offset, NetMessageInfo info)
    {
        if (Multiplayer.InRoom && info.SenderActor != Multiplayer.MasterClient?.ActorNumber) return;
        DoRebase(offset);
        if (Multiplayer.InRoom && Multiplayer.IsMasterClient && Multiplayer.CurrentRoom is { } room)
        {
            var origin = WorldOrigin.Of(World);
            room.SetCustomProperties(new NetTable { [ShiftsKey] = origin.Shifts, [TotalKey] = origin.Total });
        }
    }

    public void DoRebase(Vector3 offset)
    {
        Move(offset);
        WorldOrigin.Of(World).Record(offset);
        RaiseRebased(offset);
    }

    void Move(Vector3 offset)
    {
        if (logRebase) Log($"[FO] Rebase by {offset}");
        TrackNewRoots();
        if (worldRoot != null && worldRoot.IsAlive) worldRoot.Position += offset;
        foreach (var t in _manualTrack)
            if (t != null && t.IsAlive) t.Position += offset;
        if (fixParticleSystems) ShiftParticles(offset);
        if (fixTrailsAndLines)
        {
            foreach (var tr in _trackedTrails)
                if (tr != null && tr.IsAlive) tr.Clear();
            foreach (var line in _trackedLines)
            {
                if (line == null || !line.IsAlive || !line.UseWorldSpace || line.PositionCount == 0) continue;
                var pts = new Vector3[line.PositionCount];
                line.GetPositions(pts);
                for (int i = 0; i < pts.Length; i++) pts[i] += offset;
                line.SetPositions(pts);
            }
        }
        if (fixNavMeshAgents)
            foreach (var agent in _trackedAgents)
                if (agent != null && agent.IsAlive) agent.Warp(agent.Transform.Position);
        _awaitingEcho = false;
    }

    void ShiftParticles(Vector3 offset)
    {
        foreach (var ps in _trackedParticles)
        {
            if (ps == null || !ps.IsAlive || ps.Main.SimulationSpace != ParticleSystemSimulationSpace.World || ps.ParticleCount == 0) continue;
            var buf = new Particle[ps.ParticleCount];
            int n = ps.GetParticles(buf);
            for (int i = 0; i < n; i++) buf[i].Position += offset;
            ps.SetParticles(buf, n);
        }
    }

    /// <summary>A phone that comes into a room whose master has shifted already takes the shifts it missed as one.</summary>
    void CatchUpWithRoom()
    {
        if (!Multiplayer.InRoom || Multiplayer.CurrentRoom is not { } room) return;
        CatchUp(room.Properties);
    }

    void CatchUp(NetTable props)
    {
        if (props.GetValueOrDefault(ShiftsKey) is not int shifts || props.GetValueOrDefault(TotalKey) is not Vector3 total) return;
        var origin = WorldOrigin.Of(World);
        if (shifts <= origin.Shifts) return;
        var offset = total - origin.Total;
        Move(offset);
        origin.CatchUp(shifts, total);
        RaiseRebased(offset);
    }

    public override void OnJoinedRoom() => CatchUpWithRoom();

    public override void OnRoomPropertiesUpdate(NetTable changed, int writer)
    {
        if (Multiplayer.CurrentRoom is { } room && changed.ContainsKey(ShiftsKey)) CatchUp(room.Properties);
    }

    void RaiseRebased(Vector3 offset) => RebasedSlot.Get(World)?.Invoke(offset);

    void Log(string line) => World.Log.Add(LogLevel.Info, line);
}
