/*
 * Answers spatial questions about the physics world: rays, swept spheres and capsules, overlaps,
 * penetration depth and nearest points. The public tree queries first call PrepareQuery, which
 * brings moved bodies into the simulation, then SetQuery, which fills the _q fields that Accept
 * reads for each candidate. The native tree supplies a hit or a list of candidates, and OwnerOf
 * turns the native shape back into a Collider. The _q fields and _proxyScratch are shared, so one
 * query must finish before the next begins, and an exclusion must be set after SetQuery, which
 * clears it.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Platform.Physics;

public sealed partial class PhysicsWorld
{
    // One reusable filter keeps the hot queries (wheel rays each step) free of allocations.
    int _qMask;
    bool _qTriggers;
    Collider? _qOnly;
    Jitter2.Dynamics.RigidBody? _qExcludeBody;
    Collider? _qExcludeCollider;
    /// <summary>
    /// The filter delegates are created once by SetQuery and read the _q fields when they run, so
    /// the same instances serve queries with different settings.
    /// </summary>
    DynamicTree.RayCastFilterPre? _rayPre;
    DynamicTree.RayCastFilterPost? _rayPost;
    DynamicTree.SweepCastFilterPre? _sweepPre;
    DynamicTree.SweepCastFilterPost? _sweepPost;

    /// <summary>
    /// Decides whether a candidate shape counts for the current query, from the _q fields alone; a
    /// shape without an owning collider is refused.
    /// </summary>
    bool Accept(IDynamicTreeProxy proxy)
    {
        var c = OwnerOf(proxy);
        if (c == null) return false;
        // A named collider decides alone: the mask, the trigger rule and the exclusions below are
        // not consulted.
        if (_qOnly != null) return c == _qOnly;
        // The mask holds one bit per layer, so a collider on layer 3 passes only when the bit with
        // value 8 is set.
        if ((_qMask & (1 << c.GameObject.Layer)) == 0) return false;
        if (c.IsTrigger && !_qTriggers) return false;
        if (_qExcludeCollider != null && c == _qExcludeCollider) return false;
        // Excluding by body drops each shape attached to it, so a body with several colliders is
        // skipped as a whole.
        if (_qExcludeBody != null && proxy is RigidBodyShape s && s.RigidBody == _qExcludeBody) return false;
        return true;
    }

    /// <summary>
    /// Resets the whole filter for a new query. The exclusions are cleared too, so nothing leaks in
    /// from the query before, and a caller that needs one sets it after this call.
    /// </summary>
    void SetQuery(int mask, QueryTriggerInteraction q)
    {
        _qMask = mask;
        // UseGlobal defers to QueriesHitTriggers, Collide lets triggers in whatever that says, and
        // any other value leaves them out.
        _qTriggers = q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && QueriesHitTriggers);
        _qOnly = null;
        _qExcludeBody = null;
        _qExcludeCollider = null;
        _rayPre ??= p => Accept(p);
        // A ray that starts inside a shape does not hit that shape.
        _rayPost ??= r => r.Lambda > 1e-6f;
        _sweepPre ??= p => Accept(p);
        _sweepPost ??= r => r.Lambda > 1e-6f;
    }

    /// <summary>
    /// Queries see moved rigid bodies at once; moved static colliders reach the simulation at the next step, the end
    /// of the frame, or an explicit <see cref="SyncTransforms"/> (scanning every static on every query would cost too
    /// much in a city).
    /// </summary>
    internal void PrepareQuery()
    {
        // SyncBody is told not to flush for each body; the one Flush after the loop covers them
        // all.
        Flush();
        foreach (var rb in _bodies) SyncBody(rb, flush: false);
        Flush();
    }

    /// <summary>
    /// Finds the nearest hit on a ray. The direction may have any length: it is normalised first,
    /// so maxDistance and the hit distance are in world units. With direction (0, 0, 5) and
    /// maxDistance 10 the ray reaches 10 units, not 50.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        float len = direction.Length();
        // A direction without length has no unit vector, and a NaN limit would slip past the
        // comparison with zero, so both are a miss.
        if (len < 1e-12f || maxDistance <= 0f || float.IsNaN(maxDistance)) return false;
        PrepareQuery();
        SetQuery(layerMask, triggers);
        return CastRay(origin, direction / len, maxDistance, out hit);
    }

    /// <summary>The wheel's ray: everything solid but the wheel's own body.</summary>
    internal bool RaycastExcluding(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, Jitter2.Dynamics.RigidBody? exclude, out RaycastHit hit)
    {
        // The pose sync is left out here, so the ray sees the tree as last synced; within a step,
        // SyncTransforms has already run before the wheels. The direction is not normalised
        // either: the caller passes a unit vector.
        SetQuery(layerMask, QueryTriggerInteraction.Ignore);
        _qExcludeBody = exclude;
        return CastRay(origin, direction, maxDistance, out hit);
    }

    /// <summary>
    /// Casts into the native tree with the filter set beforehand by SetQuery. The direction must be
    /// a unit vector, because lambda is returned as the distance.
    /// </summary>
    bool CastRay(Vector3 origin, Vector3 unitDirection, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        JVector o = origin, d = unitDirection;
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        // An infinite range takes the overload without a limit instead of handing infinity to the
        // engine.
        bool found = float.IsPositiveInfinity(maxDistance)
            ? Native.DynamicTree.RayCast(o, d, _rayPre, _rayPost, out var proxy, out var normal, out var lambda)
            : Native.DynamicTree.RayCast(o, d, maxDistance, _rayPre, _rayPost, out proxy, out normal, out lambda);
        // Ray time counts as engine work, next to the solver's own time, in
        // LastEngineStepMilliseconds.
        _engineTicks += System.Diagnostics.Stopwatch.GetTimestamp() - started;
        if (!found || proxy == null) return false;
        var c = OwnerOf(proxy);
        if (c == null) return false;
        hit = new RaycastHit
        {
            Point = origin + unitDirection * lambda,
            Normal = SafeNormal(normal),
            Distance = lambda,
            Collider = c,
            TriangleIndex = proxy is TriangleShape ts ? ts.Index : -1,
        };
        return true;
    }

    /// <summary>
    /// Tests the shapes of one collider directly, without the tree, so layer, trigger setting and
    /// exclusions play no part. An unregistered collider is a miss.
    /// </summary>
    internal bool RaycastCollider(Collider c, Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        float len = direction.Length();
        if (len < 1e-12f || !c._state.Registered) return false;
        PrepareQuery();
        var d = direction / len;
        bool found = false;
        // The limit shrinks with each hit, so the nearest shape wins: with a range of 10 and
        // shapes at 7, 4 and 6, the first two are taken in turn and the last is skipped.
        float best = maxDistance;
        JVector o = origin, jd = d;
        foreach (var shape in c._state.Shapes)
        {
            if (!shape.RayCast(o, jd, out var n, out var lambda) || lambda <= 1e-6f || lambda > best) continue;
            best = lambda;
            found = true;
            hit = new RaycastHit { Point = origin + d * lambda, Normal = SafeNormal(n), Distance = lambda, Collider = c, TriangleIndex = shape is TriangleShape ts ? ts.Index : -1 };
        }
        return found;
    }

    /// <summary>Every collider on the ray within maxDistance, nearest first (one hit per collider).</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        float len = direction.Length();
        if (len < 1e-12f || maxDistance <= 0f) return [];
        PrepareQuery();
        SetQuery(layerMask, triggers);
        var d = direction / len;
        JVector o = origin, jd = d;
        _proxyScratch.Clear();
        // The tree only gathers candidates along the ray, with no filter and no range; the loop
        // applies Accept, the exact shape test and maxDistance.
        Native.DynamicTree.Query(_proxyScratch, o, jd);
        var best = new Dictionary<Collider, RaycastHit>(ReferenceEqualityComparer.Instance);
        foreach (var proxy in _proxyScratch)
        {
            if (proxy is not RigidBodyShape shape || !Accept(proxy)) continue;
            if (!shape.RayCast(o, jd, out var n, out var lambda) || lambda <= 1e-6f || lambda > maxDistance) continue;
            var c = OwnerOf(proxy)!;
            // A collider made of several shapes, such as the triangles of a mesh, keeps only its
            // nearest hit.
            if (best.TryGetValue(c, out var prev) && prev.Distance <= lambda) continue;
            best[c] = new RaycastHit { Point = origin + d * lambda, Normal = SafeNormal(n), Distance = lambda, Collider = c, TriangleIndex = shape is TriangleShape ts ? ts.Index : -1 };
        }
        var hits = best.Values.ToArray();
        // A dictionary promises no order, so the nearest-first result comes from this sort.
        Array.Sort(hits, (x, y) => x.Distance.CompareTo(y.Distance));
        return hits;
    }

    /// <summary>
    /// Sweeps a sphere along the ray and reports the first hit. The shared post filter drops hits
    /// at distance zero, so a collider the sphere already touches at the start is not reported.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        float len = direction.Length();
        if (len < 1e-12f || radius <= 0f || maxDistance <= 0f) return false;
        PrepareQuery();
        SetQuery(layerMask, triggers);
        var d = direction / len;
        JVector p = origin, jd = d;
        // The sweep is given a finite length, so an unlimited cast reaches 10,000,000 units.
        float max = float.IsPositiveInfinity(maxDistance) ? 1e7f : maxDistance;
        if (!Native.DynamicTree.SweepCastSphere(radius, p, jd, max, _sweepPre, _sweepPost, out var proxy, out _, out var pointB, out var normal, out var lambda))
            return false;
        var c = proxy != null ? OwnerOf(proxy) : null;
        if (c == null) return false;
        // The native normal is negated here, while the ray queries take theirs as it comes.
        // TriangleIndex stays -1 even on a mesh.
        hit = new RaycastHit { Point = pointB, Normal = -SafeNormal(normal), Distance = lambda, Collider = c, TriangleIndex = -1 };
        return true;
    }

    /// <summary>Sweeps a capsule (Y-axis shape rotated by orientation) for the character controller.</summary>
    internal bool CapsuleCast(float radius, float halfLength, Quaternion orientation, Vector3 position, Vector3 unitDirection, float maxDistance,
        int layerMask, Collider exclude, out RaycastHit hit)
    {
        hit = default;
        // No pose sync happens here, so the sweep sees the tree as last synced. The direction must
        // be a unit vector for lambda to be a distance.
        SetQuery(layerMask, QueryTriggerInteraction.Ignore);
        _qExcludeCollider = exclude;
        JQuaternion q = orientation;
        JVector p = position, d = unitDirection;
        // Sweeps that start touching report zero: let the caller decide, since moving away from a wall must pass.
        DynamicTree.SweepCastFilterPost post = r => r.Lambda >= 0f;
        if (!Native.DynamicTree.SweepCastCapsule(radius, halfLength, q, p, d, maxDistance, _sweepPre, post, out var proxy, out _, out var pointB, out var normal, out var lambda))
            return false;
        var c = proxy != null ? OwnerOf(proxy) : null;
        if (c == null) return false;
        hit = new RaycastHit { Point = pointB, Normal = -SafeNormal(normal), Distance = lambda, Collider = c, TriangleIndex = -1 };
        return true;
    }

    /// <summary>Solid colliders overlapping a capsule, except one.</summary>
    internal List<Collider> OverlapCapsule(Vector3 center, Quaternion orientation, float radius, float halfLength, int layerMask, Collider exclude)
    {
        var list = new List<Collider>();
        var capsule = new SupportPrimitives.Capsule(radius, halfLength);
        // Radius plus half length on each axis encloses the capsule however it is turned: radius
        // 0.5 and half length 1 give a reach of 1.5.
        Overlap(ref capsule, center, orientation, new Vector3(radius + halfLength), layerMask, QueryTriggerInteraction.Ignore, list, int.MaxValue, exclude);
        return list;
    }

    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = Layers.AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var list = new List<Collider>();
        // The floor of 0.0001 keeps a radius of zero a real shape for the narrow phase.
        var sphere = new SupportPrimitives.Sphere(MathF.Max(radius, 1e-4f));
        Overlap(ref sphere, center, Quaternion.Identity, new Vector3(radius), layerMask, triggers, list, int.MaxValue);
        return list.ToArray();
    }

    public int OverlapSphereNonAlloc(Vector3 center, float radius, Collider[] results, int layerMask = Layers.AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var list = new List<Collider>();
        var sphere = new SupportPrimitives.Sphere(MathF.Max(radius, 1e-4f));
        // The array length is the cap, so CopyTo always fits and an empty array returns 0 without
        // a search. Slots past the returned count keep their old contents.
        Overlap(ref sphere, center, Quaternion.Identity, new Vector3(radius), layerMask, triggers, list, results.Length);
        list.CopyTo(results);
        return list.Count;
    }

    public Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = Layers.AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var list = new List<Collider>();
        var box = new SupportPrimitives.Box(Vector3.Abs(halfExtents));
        Overlap(ref box, center, orientation, BoxReach(halfExtents, orientation), layerMask, triggers, list, int.MaxValue);
        return list.ToArray();
    }

    public int OverlapBoxNonAlloc(Vector3 center, Vector3 halfExtents, Collider[] results, Quaternion orientation, int layerMask = Layers.AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var list = new List<Collider>();
        var box = new SupportPrimitives.Box(Vector3.Abs(halfExtents));
        Overlap(ref box, center, orientation, BoxReach(halfExtents, orientation), layerMask, triggers, list, results.Length);
        list.CopyTo(results);
        return list.Count;
    }

    public bool CheckSphere(Vector3 center, float radius, int layerMask = Layers.DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var list = new List<Collider>(1);
        var sphere = new SupportPrimitives.Sphere(MathF.Max(radius, 1e-4f));
        // A cap of 1 ends the search at the first overlap, since only its existence matters.
        Overlap(ref sphere, center, Quaternion.Identity, new Vector3(radius), layerMask, triggers, list, 1);
        return list.Count > 0;
    }

    public bool CheckBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = Layers.DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var list = new List<Collider>(1);
        var box = new SupportPrimitives.Box(Vector3.Abs(halfExtents));
        Overlap(ref box, center, orientation, BoxReach(halfExtents, orientation), layerMask, triggers, list, 1);
        return list.Count > 0;
    }

    /// <summary>
    /// Half size of the axis-aligned box around a rotated box. Each world axis sums what the three
    /// box axes contribute to it, signs dropped: half extents (2, 1, 1) turned 90 degrees about Z
    /// give (1, 2, 1).
    /// </summary>
    static Vector3 BoxReach(Vector3 half, Quaternion q)
    {
        var m = Matrix4x4.CreateFromQuaternion(q);
        var h = Vector3.Abs(half);
        return new Vector3(
            MathF.Abs(m.M11) * h.X + MathF.Abs(m.M21) * h.Y + MathF.Abs(m.M31) * h.Z,
            MathF.Abs(m.M12) * h.X + MathF.Abs(m.M22) * h.Y + MathF.Abs(m.M32) * h.Z,
            MathF.Abs(m.M13) * h.X + MathF.Abs(m.M23) * h.Y + MathF.Abs(m.M33) * h.Z);
    }

    /// <summary>
    /// Shared body of the overlap and check queries. The box from center and reach picks candidates
    /// in the tree, then the narrow phase tests the true shape. Reach must enclose the support
    /// shape as oriented, or colliders near its edge are never considered.
    /// </summary>
    void Overlap<T>(ref T support, Vector3 center, Quaternion orientation, Vector3 reach, int layerMask, QueryTriggerInteraction triggers,
        List<Collider> results, int max, Collider? exclude = null) where T : ISupportMappable
    {
        if (max <= 0) return;
        PrepareQuery();
        SetQuery(layerMask, triggers);
        // Must follow SetQuery, which sets the exclusion to null.
        _qExcludeCollider = exclude;
        var box = new JBoundingBox(center - reach, center + reach);
        _proxyScratch.Clear();
        Native.DynamicTree.Query(_proxyScratch, box);
        JQuaternion qa = orientation;
        JVector pa = center;
        foreach (var proxy in _proxyScratch)
        {
            if (proxy is not RigidBodyShape shape || !Accept(proxy)) continue;
            var c = OwnerOf(proxy)!;
            // One collider can own several shapes; once it is listed, its other shapes skip the
            // costly exact test.
            if (results.Contains(c)) continue;
            var qb = shape.RigidBody.Orientation;
            var pb = shape.RigidBody.Position;
            if (!NarrowPhase.Overlap(support, shape, qa, qb, pa, pb)) continue;
            results.Add(c);
            // Stopping here keeps the list within max; which colliders fill it depends on the
            // tree's order, not on distance.
            if (results.Count >= max) return;
        }
    }

    /// <summary>
    /// How far and along which direction collider a (placed at posA, rotA) must move to stop overlapping b (placed at
    /// posB, rotB). False when they do not overlap.
    /// </summary>
    public bool ComputePenetration(Collider a, Vector3 posA, Quaternion rotA, Collider b, Vector3 posB, Quaternion rotB,
        out Vector3 direction, out float distance)
    {
        direction = Vector3.Zero;
        distance = 0f;
        var sa = new List<RigidBodyShape>();
        var sb = new List<RigidBodyShape>();
        // Shapes are built fresh with scale only, at the origin and unrotated, because the narrow
        // phase applies the given poses. The colliders' current positions and rotations therefore
        // do not affect the answer.
        a.BuildShapes(new ShapeFrame(a.Transform.LossyScale, Quaternion.Identity, Vector3.Zero), false, sa);
        b.BuildShapes(new ShapeFrame(b.Transform.LossyScale, Quaternion.Identity, Vector3.Zero), false, sb);
        JQuaternion qa = rotA, qb = rotB;
        JVector pa = posA, pb = posB;
        float best = 0f;
        foreach (var x in sa)
            foreach (var y in sb)
            {
                var xs = x; var ys = y;
                if (!NarrowPhase.MprEpa(xs, ys, qa, qb, pa, pb, out _, out _, out var n, out var pen)) continue;
                // The deepest pair decides both outputs: depths of 0.1, 0.4 and 0.3 give 0.4 and
                // the direction of that pair.
                if (pen <= best) continue;
                best = pen;
                // The native normal points from a to b; a leaves the overlap the other way.
                direction = -SafeNormal(n);
            }
        distance = best;
        return best > 0f;
    }

    /// <summary>The point of collider c nearest to point, as c stands now.</summary>
    internal Vector3 ClosestPoint(Collider c, Vector3 point)
    {
        // Without shapes there is nothing to measure against, so the point itself comes back, the
        // same answer as for a point inside.
        if (c._state.Shapes.Count == 0) return point;
        var best = point;
        float bestDist = float.PositiveInfinity;
        var pt = new SupportPrimitives.Point();
        JQuaternion qi = JQuaternion.Identity;
        JVector pp = point;
        foreach (var shape in c._state.Shapes)
        {
            var s = shape;
            var qb = s.RigidBody.Orientation;
            var pb = s.RigidBody.Position;
            // Distance yields false on overlap, and one shape containing the point settles the
            // matter for the whole collider.
            if (!NarrowPhase.Distance(pt, s, qi, qb, pp, pb, out _, out var pB, out _, out var dist))
                return point; // inside
            if (dist < bestDist) { bestDist = dist; best = pB; }
        }
        return best;
    }

    /// <summary>
    /// Unit length normal, or straight up when the input is too short to divide by. A NaN length
    /// also fails the comparison and gives up.
    /// </summary>
    static Vector3 SafeNormal(JVector n)
    {
        Vector3 v = n;
        float l = v.Length();
        return l > 1e-9f ? v / l : Vector3.UnitY;
    }
}
