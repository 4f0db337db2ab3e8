/*
 * Awake fills a queue with inactive copies of the prefab, and Update measures the target's speed
 * and starts a batch at each interval. A batch draws random spots ahead, drops each onto the road
 * layer by a downward cast, rejects those too near a remembered spot and hands the rest to
 * SpawnPuddle. Two coroutines then own each puddle: one corrects its position on the next frame,
 * the other puts it back in the queue. The list of recent spots is separate from the queue and is
 * trimmed by distance from the car, not by puddle lifetime.
 */
using System.Collections;
using System.Numerics;
using Game.Core.Ownership;
using Platform;
using Platform.Physics;

namespace Game.Ambience.Weather;

/// <summary>
/// Lays pooled puddles on the road a few metres ahead of the car while it moves, settles each one a frame later
/// and returns it to the pool after its lifetime. No weather test of its own: it works while its object is on.
/// </summary>
public sealed class RainPuddleSpawner : Behaviour
{
    public enum AlignMode { Flat = 0, AlignToNormalYawOnly = 1, AlignToNormalFull = 2 }
    public enum PrefabUpAxis { YUp = 0, ZUp = 1, XUp = 2 }

    public Transform? target;
    public GameObject? puddlePrefab;
    public string roadLayerName = "Road";
    public string puddleLayerName = "Ignore Raycast";
    public float aheadDistance = 6f;
    public float lateralSpread = 3f;
    public float forwardSpread = 3f;
    public int maxPerTick = 2;
    public float spawnInterval = 0.25f;
    public float minDistanceBetween = 1.4f;
    public AlignMode alignMode = AlignMode.Flat;
    public PrefabUpAxis prefabUpAxis = PrefabUpAxis.YUp;
    public float yOffset = 0.003f;
    public Vector2 randomYRotation = new(0f, 360f);
    public Vector2 randomScale = new(0.9f, 1.2f);
    public float minSpeedToSpawn = 0.1f;
    public int poolSize = 200;
    public float puddleLifetime = 25f;
    public float castHeight = 5f;
    public float castDistance = 12f;
    public bool useSphereCastEdgeFix = true;
    public float sphereRadius = 0.15f;
    public bool drawGizmos = true;

    public const int RecentCap = 1024;
    int _roadMask;
    Transform? _poolRoot;
    readonly Queue<GameObject> _pool = new();
    /// <summary>
    /// Spots already used, oldest first; IsFarEnough reads them, and a spot stays taken even after
    /// its puddle has gone back to the pool.
    /// </summary>
    readonly List<Vector3> _recent = new();
    float _tick;
    Vector3 _lastPos;
    float _speed;

    public Transform? PoolRoot => _poolRoot;
    public int Pooled => _pool.Count;
    public IReadOnlyList<Vector3> RecentPositions => _recent;

    protected override void Awake()
    {
        _roadMask = Layers.GetMask(roadLayerName);
        _poolRoot = new GameObject("Puddles_Pool").Transform;
        if (target == null) target = GameObject.FindWithTag(OwnCar.Tag)?.Transform;
        if (puddlePrefab == null)
        {
            Log.Error("[RainPuddleSpawner] Puddle Prefab atanmamış!");
            // Must come before the pool is filled, because NewCopy instantiates the prefab without
            // checking it.
            Enabled = false;
            return;
        }
        for (int i = 0; i < poolSize; i++) _pool.Enqueue(NewCopy());
        _lastPos = target != null ? target.Position : Vector3.Zero;
    }

    GameObject NewCopy()
    {
        var p = Instantiate(puddlePrefab!, _poolRoot, false);
        p.SetActive(false);
        return p;
    }

    protected override void Update()
    {
        if (target == null || !target.IsAlive || puddlePrefab == null) return;
        var pos = target.Position;
        // Distance covered since the last frame over its duration: 0.5 units in 0.02 s gives 25.
        // The floor on the divisor avoids dividing by zero when time stands still.
        _speed = Vector3.Distance(_lastPos, pos) / MathF.Max(Time.DeltaTime, 0.0001f);
        _lastPos = pos;
        _tick += Time.DeltaTime;
        if (_tick < spawnInterval) return;
        // Reset before the speed test, so a car that is too slow at this moment waits another full
        // interval.
        _tick = 0f;
        if (_speed < minSpeedToSpawn) return;
        TrySpawnBatch();
        CullRecentList();
    }

    void TrySpawnBatch()
    {
        var f = target!.Forward;
        // Dropping Y keeps the samples level with the car when it pitches on a slope. Only when
        // the nose points almost straight up or down is the raw direction used.
        var flat = new Vector3(f.X, 0f, f.Z);
        var fwd = flat.LengthSquared() < 0.01f ? Vector3.Normalize(f) : Vector3.Normalize(flat);
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, fwd));
        int placed = 0;
        // Rejected samples cost a try too, so a crowded or missing road ends the batch after 30
        // tries, perhaps with nothing placed.
        for (int t = 0; t < 30 && placed < maxPerTick; t++)
        {
            float lateral = RandomRange.Range(-lateralSpread, lateralSpread);
            float along = RandomRange.Range(-forwardSpread, forwardSpread);
            // With the defaults this falls 3 to 9 units ahead (6 plus or minus 3) and up to 3 to
            // either side.
            var sample = target.Position + fwd * aheadDistance + right * lateral + fwd * along;
            if (!PlaceOnRoad(sample, out var p, out var rot) || !IsFarEnough(p)) continue;
            SpawnPuddle(p, rot);
            _recent.Add(p);
            placed++;
        }
    }

    bool PlaceOnRoad(Vector3 sample, out Vector3 pos, out Quaternion rot)
    {
        pos = default;
        rot = Quaternion.Identity;
        var origin = sample + Vector3.UnitY * castHeight;
        // The ray starts castHeight above the sample, so by default it finds road from 5 units
        // above to 7 below it. The sphere is tried only after the thin ray misses, to catch edges
        // and gaps.
        if (!Physics.Raycast(origin, -Vector3.UnitY, out var hit, castDistance, _roadMask, QueryTriggerInteraction.Ignore)
            && !(useSphereCastEdgeFix && Physics.SphereCast(origin, sphereRadius, -Vector3.UnitY, out hit, castDistance, _roadMask, QueryTriggerInteraction.Ignore)))
            return false;
        var n = hit.Normal;
        pos = hit.Point + (alignMode == AlignMode.Flat ? Vector3.UnitY : n) * yOffset;
        var yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, RandomRange.Range(randomYRotation.X, randomYRotation.Y) * MathF.PI / 180f);
        switch (alignMode)
        {
            case AlignMode.Flat:
                rot = yaw;
                break;
            case AlignMode.AlignToNormalYawOnly:
                // Takes the normal's share out of the Z axis, leaving the heading that lies along
                // the surface. If the normal itself runs along Z nothing is left, and normalising
                // that would give NaN, hence the zero vector.
                var onSurface = Vector3.UnitZ - Vector3.Dot(Vector3.UnitZ, n) * n;
                onSurface = onSurface.LengthSquared() > 1e-8f ? Vector3.Normalize(onSurface) : Vector3.Zero;
                rot = Rotation.LookRotation(onSurface, n) * yaw;
                break;
            default:
                // The right-hand factor applies first: the puddle is turned by its yaw, then
                // tilted onto the road.
                rot = Rotation.FromToRotation(PrefabUp(prefabUpAxis), n) * yaw;
                break;
        }
        return true;
    }

    bool IsFarEnough(Vector3 p)
    {
        // Compares squares to spare a root: 1.4 becomes 1.96, and a spot at exactly the minimum
        // distance passes.
        float min2 = minDistanceBetween * minDistanceBetween;
        foreach (var r in _recent)
            if (Vector3.DistanceSquared(r, p) < min2) return false;
        return true;
    }

    void SpawnPuddle(Vector3 pos, Quaternion rot)
    {
        // poolSize is a starting stock, not a limit: an empty queue makes a new copy, which joins
        // the pool later. By default 2 puddles per 0.25 s over 25 s come to about 200.
        var p = _pool.Count > 0 ? _pool.Dequeue() : NewCopy();
        p.Transform.SetParent(null, true);
        p.Transform.Position = pos;
        p.Transform.Rotation = rot;
        float s = RandomRange.Range(randomScale.X, randomScale.Y);
        p.Transform.LocalScale = new Vector3(s, s, s);
        if (!string.IsNullOrEmpty(puddleLayerName) && Layers.NameToLayer(puddleLayerName) is var layer and >= 0) p.Layer = layer;
        p.SetActive(true);
        StartCoroutine(SnapNextFrame(p));
        // A lifetime of zero or less leaves the puddle in place for good, so it never returns to
        // the queue.
        if (puddleLifetime > 0f) StartCoroutine(DespawnAfter(p, puddleLifetime));
    }

    IEnumerator SnapNextFrame(GameObject p)
    {
        yield return null;
        if (!p.IsAlive || !p.ActiveSelf) yield break;
        // Casts again from half the height above the puddle; a miss leaves it as it was placed.
        if (!Physics.Raycast(p.Transform.Position + Vector3.UnitY * castHeight * 0.5f, -Vector3.UnitY, out var hit, castDistance, _roadMask, QueryTriggerInteraction.Ignore))
            yield break;
        p.Transform.Position = hit.Point + (alignMode == AlignMode.Flat ? Vector3.UnitY : hit.Normal) * yOffset;
        if (alignMode == AlignMode.AlignToNormalFull)
        {
            // The tilt is rebuilt from the new normal, so the yaw is read out first and put back.
            float yawDeg = Rotation.ToEuler(p.Transform.Rotation).Y;
            p.Transform.Rotation = Rotation.FromToRotation(PrefabUp(prefabUpAxis), hit.Normal) * Rotation.Euler(0f, yawDeg, 0f);
        }
    }

    IEnumerator DespawnAfter(GameObject p, float seconds)
    {
        yield return new WaitForSeconds(seconds);
        if (!p.IsAlive) yield break;
        p.SetActive(false);
        p.Transform.SetParent(_poolRoot, true);
        _pool.Enqueue(p);
    }

    void CullRecentList()
    {
        // By default 2 * (3 + 3 + 6) = 24 units, well beyond the reach of new samples.
        float keep = 2f * (forwardSpread + lateralSpread + aheadDistance);
        var car = target!.Position;
        // Walks backwards so that removing an entry does not shift those still to be checked.
        for (int i = _recent.Count - 1; i >= 0; i--)
            if (Vector3.Distance(_recent[i], car) > keep) _recent.RemoveAt(i);
        // New spots are added at the end, so cutting from the front forgets the oldest.
        if (_recent.Count > RecentCap) _recent.RemoveRange(0, _recent.Count - RecentCap);
    }

    public static Vector3 PrefabUp(PrefabUpAxis axis) => axis switch
    {
        PrefabUpAxis.ZUp => Vector3.UnitZ,
        PrefabUpAxis.XUp => Vector3.UnitX,
        _ => Vector3.UnitY,
    };
}
