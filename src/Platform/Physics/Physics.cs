/*
 * Gives static access to the physics of the current world. Each call looks up that world's
 * PhysicsWorld through W and forwards to it, so no state is kept here. The overloads mostly unpack
 * a Ray, drop the hit or fill in default masks and trigger handling. Only a few do work of their
 * own: the solver setters clamp, Linecast derives a direction and length, RaycastNonAlloc copies
 * into the caller's array, and ClosestPoint asks the collider itself.
 */
using System.Numerics;

namespace Platform.Physics;

/// <summary>Queries and settings of the current world's physics.</summary>
public static class Physics
{
    public const int AllLayers = Layers.AllLayers;
    public const int DefaultRaycastLayers = Layers.DefaultRaycastLayers;
    /// <summary>
    /// A mask with the single bit of that layer, unlike Layers.IgnoreRaycast, which is an index:
    /// index 3 would give mask 8.
    /// </summary>
    public const int IgnoreRaycastLayer = 1 << Layers.IgnoreRaycast;

    /// <summary>
    /// Looked up on every use and not cached, so calls follow a change of the current world.
    /// </summary>
    static PhysicsWorld W => PhysicsWorld.Of(World.Require());

    /// <summary>
    /// Belongs to the world, so setting it does not carry over to another one.
    /// </summary>
    public static Vector3 Gravity { get => W.Gravity; set => W.Gravity = value; }

    /// <summary>Solver passes given to rigid bodies created from now on.</summary>
    public static int DefaultSolverIterations { get => W.DefaultSolverIterations; set => W.DefaultSolverIterations = Math.Max(1, value); }
    /// <summary>
    /// Clamped like the setting above: 0 or -3 is stored as 1.
    /// </summary>
    public static int DefaultSolverVelocityIterations { get => W.DefaultSolverVelocityIterations; set => W.DefaultSolverVelocityIterations = Math.Max(1, value); }

    /// <summary>
    /// Decides only for queries left at UseGlobal; passing Ignore or Collide overrides it for that
    /// call.
    /// </summary>
    public static bool QueriesHitTriggers { get => W.QueriesHitTriggers; set => W.QueriesHitTriggers = value; }

    /// <summary>
    /// Passing false for ignore lifts an earlier exclusion of the two layers.
    /// </summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => W.IgnoreLayerCollision(layer1, layer2, ignore);
    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => W.GetIgnoreLayerCollision(layer1, layer2);
    /// <summary>
    /// Works on one pair of colliders, where IgnoreLayerCollision covers whole layers.
    /// </summary>
    public static void IgnoreCollision(Collider a, Collider b, bool ignore = true) => W.IgnoreCollision(a, b, ignore);
    public static bool GetIgnoreCollision(Collider a, Collider b) => W.GetIgnoreCollision(a, b);

    /// <summary>
    /// Pushes moved transforms into the simulation now. Queries see moved rigid bodies by themselves; moved static
    /// colliders arrive at the next step or at the end of the frame unless this is called.
    /// </summary>
    public static void SyncTransforms() => W.SyncTransforms();

    /// <summary>
    /// Runs the same search as the overload with a hit and discards the result, so it is no
    /// cheaper.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => W.Raycast(origin, direction, out _, maxDistance, layerMask, triggers);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => W.Raycast(origin, direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>
    /// The ray supplies only origin and direction; its reach still comes from maxDistance,
    /// unlimited by default.
    /// </summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => W.Raycast(ray.origin, ray.direction, out hit, maxDistance, layerMask, triggers);

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => W.Raycast(ray.origin, ray.direction, out _, maxDistance, layerMask, triggers);

    /// <summary>Everything the ray crosses within maxDistance, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => W.RaycastAll(origin, direction, maxDistance, layerMask, triggers);

    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => W.RaycastAll(ray.origin, ray.direction, maxDistance, layerMask, triggers);

    /// <summary>Fills results with the nearest hits first; returns how many were written.</summary>
    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        // Runs the complete query first, so the nearest hits are at the front before the result is
        // cut to size.
        var all = W.RaycastAll(ray.origin, ray.direction, maxDistance, layerMask, triggers);
        // With 5 hits and room for 3 the nearest 3 are copied and 3 is returned. With 2 hits it
        // returns 2 and the third slot keeps its old content, so read only up to the returned
        // count.
        int n = Math.Min(all.Length, results.Length);
        Array.Copy(all, results, n);
        return n;
    }

    /// <summary>
    /// Casts from start along end - start, limited to the length between them: from (0, 0, 0) to
    /// (0, 0, 4) the limit is 4. The direction is passed on without being normalized.
    /// </summary>
    public static bool Linecast(Vector3 start, Vector3 end, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => W.Raycast(start, end - start, out _, Vector3.Distance(start, end), layerMask, triggers);

    /// <summary>
    /// Derives direction and limit as above, and also hands back the hit.
    /// </summary>
    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => W.Raycast(start, end - start, out hit, Vector3.Distance(start, end), layerMask, triggers);

    /// <summary>Sweeps a sphere; colliders it overlaps at the start are not reported.</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => W.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>
    /// Note the argument order: here the radius follows the ray, while above it stands between
    /// origin and direction.
    /// </summary>
    public static bool SphereCast(Ray ray, float radius, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => W.SphereCast(ray.origin, radius, ray.direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>
    /// The overlap queries default to AllLayers, while casts and checks default to
    /// DefaultRaycastLayers. Pass a mask when the two have to agree.
    /// </summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => W.OverlapSphere(position, radius, layerMask, triggers);

    /// <summary>
    /// The caller owns results and may reuse it between calls; the return value is the count
    /// reported by the world's query.
    /// </summary>
    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => W.OverlapSphereNonAlloc(position, radius, results, layerMask, triggers);

    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => W.OverlapBox(center, halfExtents, orientation, layerMask, triggers);

    /// <summary>
    /// An unrotated box. It passes no mask or trigger choice, so the defaults of
    /// PhysicsWorld.OverlapBox apply, not those declared in this class.
    /// </summary>
    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents)
        => W.OverlapBox(center, halfExtents, Quaternion.Identity);

    /// <summary>
    /// The orientation comes after results and has no default, so it must be given even for an
    /// unrotated box.
    /// </summary>
    public static int OverlapBoxNonAlloc(Vector3 center, Vector3 halfExtents, Collider[] results, Quaternion orientation,
        int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => W.OverlapBoxNonAlloc(center, halfExtents, results, orientation, layerMask, triggers);

    /// <summary>
    /// Answers only yes or no, and by default looks at DefaultRaycastLayers, not at AllLayers as
    /// OverlapSphere does.
    /// </summary>
    public static bool CheckSphere(Vector3 position, float radius, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => W.CheckSphere(position, radius, layerMask, triggers);

    /// <summary>
    /// Shares the default mask of CheckSphere, and needs an explicit orientation.
    /// </summary>
    public static bool CheckBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => W.CheckBox(center, halfExtents, orientation, layerMask, triggers);

    /// <inheritdoc cref="PhysicsWorld.ComputePenetration"/>
    public static bool ComputePenetration(Collider colliderA, Vector3 positionA, Quaternion rotationA,
        Collider colliderB, Vector3 positionB, Quaternion rotationB, out Vector3 direction, out float distance)
        => W.ComputePenetration(colliderA, positionA, rotationA, colliderB, positionB, rotationB, out direction, out distance);

    /// <summary>The point of collider (as it stands) nearest to point; point itself when inside.</summary>
    public static Vector3 ClosestPoint(Vector3 point, Collider collider) => collider.ClosestPoint(point);
}
