/*
 * Keeps a Jitter2 simulation in step with the components and transforms of one world. Registration
 * and property changes only mark colliders, bodies and joints dirty. Flush later turns the marks
 * into native objects: Assign gives a collider to a carrying body or a static body of its own,
 * RebuildBody then assembles the marked bodies, and joints follow. SyncTransforms and SyncBody
 * compare transforms with the last recorded pose, so a difference reads as a teleport. Two owner
 * maps lead from a native shape back to its collider, and both filters depend on them.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Platform.Physics;

/// <summary>
/// The physics of one world: a native simulation stepped single-threaded in each fixed step, the bodies and colliders
/// registered by their components, the layer matrix and the queries. Created the first time anything needs it.
/// </summary>
public sealed partial class PhysicsWorld : WorldSystem
{
    internal readonly JWorld Native = new();
    readonly List<Rigidbody> _bodies = new();
    readonly List<Collider> _staticColliders = new();
    readonly HashSet<Collider> _dirtyColliders = new(ReferenceEqualityComparer.Instance);
    readonly HashSet<Rigidbody> _dirtyBodies = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Filled by Own and emptied by Forget together with the map by id below. A shape missing here
    /// has no owner, and both filters then reject its pairs.
    /// </summary>
    readonly Dictionary<IDynamicTreeProxy, Collider> _shapeOwner = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<ulong, Collider> _shapeOwnerById = new();
    readonly List<WheelCollider> _wheels = new();
    readonly List<Joint> _joints = new();
    readonly List<NavMeshAgent> _agents = new();
    /// <summary>
    /// One bit mask per layer, where a set bit means the two layers ignore each other. The table is
    /// symmetric: ignoring 3 and 5 sets bit 5 in entry 3 (value 32) and bit 3 in entry 5 (value 8).
    /// </summary>
    readonly uint[] _layerIgnore = new uint[32];
    readonly HashSet<(Collider, Collider)> _ignoredPairs = new();
    /// <summary>
    /// Shared buffer for freshly built shapes. Its content lasts only until the next build, so a
    /// caller must hand the shapes on before building another collider.
    /// </summary>
    readonly List<RigidBodyShape> _shapeScratch = new();
    /// <summary>
    /// Lets Flush return at once when nothing is pending. Code that sets a dirty flag must raise
    /// this too, or the change waits until something else does.
    /// </summary>
    bool _anyDirty;
    /// <summary>
    /// Set while Flush runs, so a query or property read made from inside a rebuild returns instead
    /// of starting a nested flush.
    /// </summary>
    bool _flushing;

    public PhysicsWorld()
    {
        // The filter already installed is read before the assignment, so it becomes the inner
        // filter and still judges solid contacts.
        Native.NarrowPhaseFilter = new ContactFilter(this, Native.NarrowPhaseFilter);
        Native.BroadPhaseFilter = new PairFilter(this);
        Native.SolverIterations = (6, 1);
    }

    /// <summary>The physics of world, created and added the first time it is asked for.</summary>
    public static PhysicsWorld Of(World world)
        => world.GetSystem<PhysicsWorld>() ?? world.AddSystem(new PhysicsWorld());

    /// <summary>Runs before the other systems' physics work so contacts are ready when they look.</summary>
    public override int Order => -100;

    public Vector3 Gravity
    {
        get => Native.Gravity;
        set => Native.Gravity = value;
    }

    /// <summary>Solver passes given to rigid bodies created from now on.</summary>
    public int DefaultSolverIterations { get; set; } = 6;
    public int DefaultSolverVelocityIterations { get; set; } = 1;

    /// <summary>Whether queries report triggers when they do not say.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Number of native bodies, for diagnostics.</summary>
    public int NativeBodyCount => _bodies.Count + _staticColliders.Count;

    // ---- layer matrix -------------------------------------------------------------------------

    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        // The cast turns a negative layer into a huge number, so one comparison covers both ends
        // of the range.
        if ((uint)layer1 > 31 || (uint)layer2 > 31) throw new ArgumentOutOfRangeException(nameof(layer1), "Layers are 0..31.");
        if (ignore) { _layerIgnore[layer1] |= 1u << layer2; _layerIgnore[layer2] |= 1u << layer1; }
        else { _layerIgnore[layer1] &= ~(1u << layer2); _layerIgnore[layer2] &= ~(1u << layer1); }
        // Sleeping bodies must be looked at again, or a pair already at rest would keep its old
        // outcome.
        WakeAll();
    }

    /// <summary>
    /// Unlike the setter, this answers false for a layer out of range instead of throwing.
    /// </summary>
    public bool GetIgnoreLayerCollision(int layer1, int layer2)
        => (uint)layer1 <= 31 && (uint)layer2 <= 31 && (_layerIgnore[layer1] & (1u << layer2)) != 0;

    /// <summary>Keeps two colliders from touching each other (triggers included).</summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        var key = Key(a, b);
        if (ignore) _ignoredPairs.Add(key); else _ignoredPairs.Remove(key);
        WakeAll();
    }

    public bool GetIgnoreCollision(Collider a, Collider b) => _ignoredPairs.Contains(Key(a, b));

    /// <summary>
    /// Expects both layers in 0..31. An a outside that range fails on the array index, while the
    /// shift uses only the low five bits of b.
    /// </summary>
    internal bool LayersCollide(int a, int b) => (_layerIgnore[a] & (1u << b)) == 0;

    /// <summary>
    /// Decides whether two colliders may meet at all. DetectCollisions is read from the carrying
    /// bodies; a collider without one has a null Body and passes that test.
    /// </summary>
    internal bool PairAllowed(Collider a, Collider b)
    {
        if (!LayersCollide(a.GameObject.Layer, b.GameObject.Layer)) return false;
        if (_ignoredPairs.Count > 0 && _ignoredPairs.Contains(Key(a, b))) return false;
        var ra = a._state.Body; var rb = b._state.Body;
        if (ra != null && !ra.DetectCollisions) return false;
        if (rb != null && !rb.DetectCollisions) return false;
        return true;
    }

    /// <summary>
    /// Orders the pair by instance id, so (a, b) and (b, a) give the same key. With ids 7 and 4,
    /// the collider with id 4 comes first either way.
    /// </summary>
    static (Collider, Collider) Key(Collider a, Collider b)
        => a.GetInstanceID() < b.GetInstanceID() ? (a, b) : (b, a);

    void WakeAll()
    {
        foreach (var b in _bodies) b._state.Native?.SetActivationState(true);
    }

    internal Collider? OwnerOf(IDynamicTreeProxy proxy) => _shapeOwner.TryGetValue(proxy, out var c) ? c : null;
    internal Collider? OwnerOf(ulong shapeId) => _shapeOwnerById.TryGetValue(shapeId, out var c) ? c : null;

    // ---- registration -------------------------------------------------------------------------

    internal void AddBody(Rigidbody rb)
    {
        var s = rb._state;
        // Makes a second call harmless; without it the body would get two native bodies and two
        // list entries.
        if (s.Registered) return;
        s.Registered = true;
        var n = Native.CreateRigidBody();
        n.Tag = rb;
        // Must be set before ApplyDamping and ApplySleepThreshold below, which do nothing while
        // the native body is null.
        s.Native = n;
        s.ShapesDirty = true;
        s.LastPosition = rb.Transform.Position;
        s.LastRotation = rb.Transform.Rotation;
        // Starts both interpolation poses at the current pose, so there is no earlier position to
        // blend from.
        s.PrevPosition = s.CurrPosition = s.LastPosition;
        s.PrevRotation = s.CurrRotation = s.LastRotation;
        n.AffectedByGravity = rb.UseGravity;
        n.EnableCcd = rb.CollisionDetectionMode != CollisionDetectionMode.Discrete;
        rb.ApplyDamping();
        rb.ApplySleepThreshold();
        _bodies.Add(rb);
        // Colliders below may now be parts of this body rather than static or of a body further up.
        foreach (var c in rb.GetComponentsInChildren<Collider>(true))
            if (c._state.Registered) MarkDirty(c);
        // Marks the body even when it has no colliders, because its mass, motion type and native
        // pose are set only in RebuildBody.
        MarkDirty(rb);
        MarkJointsDirty();
    }

    internal void RemoveBody(Rigidbody rb)
    {
        var s = rb._state;
        if (!s.Registered) return;
        s.Registered = false;
        foreach (var c in s.Colliders.ToArray())
        {
            // DetachShapes reaches the native body through the collider's Body, so the link is cut
            // only afterwards.
            DetachShapes(c);
            c._state.Body = null;
            // Sends the collider through Assign again, where it finds another carrier or becomes
            // static.
            MarkDirty(c);
        }
        s.Colliders.Clear();
        if (s.Native != null)
        {
            foreach (var shape in s.Native.Shapes) Forget(shape);
            Native.Remove(s.Native);
        }
        s.Native = null;
        _bodies.Remove(rb);
        _dirtyBodies.Remove(rb);
        MarkJointsDirty();
    }

    /// <summary>
    /// Builds nothing yet. The collider is only marked, and the next Flush decides whether a body
    /// carries it.
    /// </summary>
    internal void AddCollider(Collider c)
    {
        var s = c._state;
        if (s.Registered) return;
        s.Registered = true;
        MarkDirty(c);
    }

    internal void RemoveCollider(Collider c)
    {
        var s = c._state;
        if (!s.Registered) return;
        s.Registered = false;
        _parkedColliders.Remove(c);
        // Has to run while Body is still set, since that is how the shapes are found on a carrying
        // body.
        DetachShapes(c);
        if (s.Body != null)
        {
            s.Body._state.Colliders.Remove(c);
            // The body loses a part, so its centre of mass and inertia have to be worked out
            // again.
            MarkDirty(s.Body);
            s.Body = null;
        }
        _dirtyColliders.Remove(c);
    }

    internal void MarkDirty(Collider c)
    {
        c._state.Dirty = true;
        _dirtyColliders.Add(c);
        _anyDirty = true;
    }

    internal void MarkDirty(Rigidbody rb)
    {
        rb._state.ShapesDirty = true;
        _dirtyBodies.Add(rb);
        _anyDirty = true;
    }

    /// <summary>A character controller moved: its body follows at once and it counts as moved for contacts.</summary>
    internal void MovedCharacter(CharacterController cc)
    {
        var s = cc._state;
        if (s.StaticBody == null) return;
        var t = cc.Transform;
        // Recording the pose here keeps SyncTransforms from noticing the same move again, which is
        // why the collider is added to the moved set by hand below.
        s.LastPosition = t.Position;
        s.LastRotation = t.Rotation;
        s.StaticBody.Position = s.LastPosition;
        s.StaticBody.Orientation = s.LastRotation;
        _movedColliders.Add(cc);
    }

    internal void AddWheel(WheelCollider w) { if (!_wheels.Contains(w)) _wheels.Add(w); }
    internal void RemoveWheel(WheelCollider w) => _wheels.Remove(w);
    /// <summary>
    /// Adding one joint marks the whole list, so the next Flush rebuilds the others as well.
    /// </summary>
    internal void AddJoint(Joint j) { if (!_joints.Contains(j)) _joints.Add(j); MarkJointsDirty(); }
    internal void RemoveJoint(Joint j) { _joints.Remove(j); j.DestroyNative(this); }
    internal void AddAgent(NavMeshAgent a) { if (!_agents.Contains(a)) _agents.Add(a); }
    internal void RemoveAgent(NavMeshAgent a) => _agents.Remove(a);

    /// <summary>
    /// Joints have no pending set of their own. Each carries a flag, and Flush scans the list for
    /// it.
    /// </summary>
    void MarkJointsDirty()
    {
        foreach (var j in _joints) j._dirty = true;
        _anyDirty = true;
    }

    internal void RefreshMotion(Rigidbody rb)
    {
        if (!rb._state.Registered) return;
        MarkDirty(rb);
        // Moving bodies use convex hulls of meshes, fixed ones the triangles.
        foreach (var c in rb._state.Colliders) if (c is MeshCollider) MarkDirty(c);
    }

    // ---- building native shapes ---------------------------------------------------------------

    /// <summary>Applies pending registrations and shape changes; every step and query calls this first.</summary>
    public void Flush()
    {
        if (!_anyDirty || _flushing) return;
        _flushing = true;
        try
        {
            // Work marked during a pass is taken up by the next one. The limit of four stops
            // changes that keep marking each other from looping forever; whatever is left stays
            // flagged for the next Flush.
            for (int pass = 0; pass < 4 && _anyDirty; pass++)
            {
                _anyDirty = false;
                if (_dirtyColliders.Count > 0)
                {
                    // Copied and cleared before the work starts, so marks made while assigning
                    // land in an empty set and are not lost or enumerated halfway.
                    var list = _dirtyColliders.ToArray();
                    _dirtyColliders.Clear();
                    foreach (var c in list) World.Guard(() => Assign(c));
                }
                if (_dirtyBodies.Count > 0)
                {
                    // Bodies come after colliders because Assign marks the old and new carriers;
                    // this way they are rebuilt in the same pass.
                    var list = _dirtyBodies.ToArray();
                    _dirtyBodies.Clear();
                    foreach (var rb in list)
                        if (rb._state.Registered) World.Guard(() => RebuildBody(rb));
                }
                // Joints come last, when the bodies rebuilt in this pass have their new shapes and
                // poses.
                foreach (var j in _joints.ToArray())
                    if (j._dirty) World.Guard(() => j.Rebuild(this));
                _anyDirty = _dirtyColliders.Count > 0 || _dirtyBodies.Count > 0;
            }
        }
        finally { _flushing = false; }
    }

    /// <summary>
    /// Releases the collider from wherever it was and gives it a new place. An unregistered
    /// collider is only released. One with a registered carrier joins that body's list and gets its
    /// shapes in RebuildBody; any other gets a native body of its own.
    /// </summary>
    void Assign(Collider c)
    {
        var s = c._state;
        s.Dirty = false;
        DetachShapes(c);
        var old = s.Body;
        if (old != null) { old._state.Colliders.Remove(c); MarkDirty(old); s.Body = null; }
        if (!s.Registered) return;
        s.LastParent = c.Transform.Parent;
        // A character controller is not made part of a body, even below one, because it moves by
        // its own calls.
        var carrier = c is CharacterController ? null : c.FindCarrier();
        if (carrier != null && carrier._state.Registered)
        {
            s.Body = carrier;
            carrier._state.Colliders.Add(c);
            MarkDirty(carrier);
            return;
        }
        BuildStatic(c);
    }

    /// <summary>
    /// Handles both homes of a collider: a static body is removed whole, while on a carrying body
    /// only this collider's shapes are taken off. Mass is left alone there, so callers mark the
    /// body for a rebuild.
    /// </summary>
    void DetachShapes(Collider c)
    {
        var s = c._state;
        if (s.StaticBody != null)
        {
            foreach (var shape in s.StaticBody.Shapes) Forget(shape);
            Native.Remove(s.StaticBody);
            s.StaticBody = null;
            _staticColliders.Remove(c);
        }
        else if (s.Body?._state.Native is { } n && s.Shapes.Count > 0)
        {
            foreach (var shape in s.Shapes)
            {
                Forget(shape);
                // The shape may already have left the body, so it is removed only if it still
                // belongs to it.
                if (shape.RigidBody == n) n.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            }
        }
        s.Shapes.Clear();
    }

    void Forget(RigidBodyShape shape)
    {
        _shapeOwner.Remove(shape);
        _shapeOwnerById.Remove(shape.ShapeId);
    }

    /// <summary>
    /// Records the owner in both maps and in the collider's own list; DetachShapes relies on that
    /// list to find the shapes again.
    /// </summary>
    void Own(RigidBodyShape shape, Collider c)
    {
        _shapeOwner[shape] = c;
        _shapeOwnerById[shape.ShapeId] = c;
        c._state.Shapes.Add(shape);
    }

    void BuildStatic(Collider c)
    {
        var s = c._state;
        var t = c.Transform;
        if (!PoseUsable(c, t.Position, t.Rotation))
        {
            // Without a usable pose no native body is made. SyncTransforms checks the parked
            // colliders and marks one again when its transform holds a pose.
            _parkedColliders.Add(c);
            return;
        }
        _parkedColliders.Remove(c);
        _shapeScratch.Clear();
        // Only the scale goes into the shapes; position and rotation are carried by the native
        // body. A move therefore just sets the pose, while a change of scale needs a rebuild.
        c.BuildShapes(new ShapeFrame(t.LossyScale, Quaternion.Identity, Vector3.Zero), c is CharacterController, _shapeScratch);
        s.LastPosition = t.Position;
        s.LastRotation = t.Rotation;
        s.LastScale = t.LossyScale;
        if (_shapeScratch.Count == 0) return;
        var body = Native.CreateRigidBody();
        body.Tag = c;
        body.AddShapes(_shapeScratch, MassInertiaUpdateMode.Preserve);
        foreach (var shape in _shapeScratch) Own(shape, c);
        body.Position = s.LastPosition;
        body.Orientation = s.LastRotation;
        body.MotionType = c is CharacterController ? MotionType.Kinematic : MotionType.Static;
        ApplyMaterial(body, c.Material);
        s.StaticBody = body;
        _staticColliders.Add(c);
    }

    /// <summary>
    /// Without a material the friction is 0.6 and the restitution 0.
    /// </summary>
    static void ApplyMaterial(JBody body, PhysicsMaterial? m)
    {
        body.Friction = m?.DynamicFriction ?? 0.6f;
        body.Restitution = m?.Bounciness ?? 0f;
    }

    /// <summary>
    /// Rebuilds all shapes of a body in two rounds. The first finds the centre of mass with shapes
    /// placed relative to the pivot; the second builds them again relative to that centre, because
    /// the native body's origin sits there.
    /// </summary>
    void RebuildBody(Rigidbody rb)
    {
        var s = rb._state;
        var n = s.Native;
        if (n == null) return;
        s.ShapesDirty = false;
        foreach (var shape in n.Shapes) Forget(shape);
        n.ClearShapes(MassInertiaUpdateMode.Preserve);
        foreach (var c in s.Colliders) c._state.Shapes.Clear();

        var pivot = rb.Transform;
        var pivotPos = pivot.Position;
        var pivotRot = pivot.Rotation;
        // A parked body keeps no shapes. SyncBody marks it dirty again once its transform holds a
        // pose, which leads back here.
        s.Parked = !PoseUsable(rb, pivotPos, pivotRot);
        if (s.Parked)
        {
            // Nothing to collide with and nowhere to be: it waits, still, until its transform holds a pose.
            n.MotionType = MotionType.Static;
            n.Position = JVector.Zero;
            n.Orientation = JQuaternion.Identity;
            return;
        }
        var inv = Quaternion.Inverse(pivotRot);
        bool dynamic = !rb.IsKinematic;

        // Centre of mass: the one set on the body, else the mass centroid of the solid parts.
        Vector3 com;
        // The override is in local space. Going through TransformPoint applies the scale, and the
        // inverse rotation brings the result into the pivot's unscaled frame: local (0, 1, 0) at
        // scale 2 gives (0, 2, 0).
        if (rb.CenterOfMassOverride is { } local)
            com = Vector3.Transform(pivot.TransformPoint(local) - pivotPos, inv);
        else
        {
            // Mass-weighted mean of the shape centres. A shape of mass 1 at x = 0 and one of mass
            // 3 at x = 4 give 12 / 4 = 3. Triggers and colliders without mass do not count.
            float total = 0f;
            var sum = Vector3.Zero;
            foreach (var c in s.Colliders)
            {
                if (c.IsTrigger || !c.HasMass) continue;
                if (!BuildPart(c, FrameOf(c, pivotPos, inv, Vector3.Zero), dynamic)) continue;
                foreach (var shape in _shapeScratch)
                {
                    shape.CalculateMassInertia(out _, out var sc, out var sm);
                    sum += (Vector3)sc * sm;
                    total += sm;
                }
            }
            // With no solid part the centre stays at the pivot, which also avoids dividing by
            // zero.
            com = total > 0f ? sum / total : Vector3.Zero;
        }
        s.ComBody = com;

        var inertia = JSymmetricMatrix.Zero;
        float shapeMass = 0f;
        foreach (var c in s.Colliders)
        {
            bool built = BuildPart(c, FrameOf(c, pivotPos, inv, com), dynamic);
            // Stored even when no shape was built, so SyncTransforms has a placement to compare
            // the part with.
            c._state.LastRelative = RelativeMatrix(c.Transform, pivotPos, inv);
            c._state.LastParent = c.Transform.Parent;
            if (!built) continue;
            foreach (var shape in _shapeScratch)
            {
                n.AddShape(shape, MassInertiaUpdateMode.Preserve);
                Own(shape, c);
                // Triggers are added as shapes so their overlaps are found, but they add neither
                // mass nor inertia.
                if (c.IsTrigger || !c.HasMass) continue;
                shape.CalculateMassInertia(out var si, out _, out var sm);
                inertia = inertia + si;
                shapeMass += sm;
            }
        }
        // The shapes bring masses of their own, so the summed inertia is scaled to the mass set on
        // the body: shapes weighing 8 in a body of mass 2 give a factor of 0.25. Without solid
        // shapes the diagonal is a sixth of the mass, so the inertia is not zero.
        if (shapeMass > 0f) inertia = inertia * (rb.Mass / shapeMass);
        else inertia = JSymmetricMatrix.Identity * (rb.Mass / 6f);
        n.SetMassInertia(inertia, rb.Mass);
        // Friction and restitution belong to the native body as a whole, so the first collider's
        // material applies to all its parts.
        ApplyMaterial(n, s.Colliders.Count > 0 ? s.Colliders[0].Material : null);
        n.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        n.AllowedMotion = MotionOf(rb.Constraints);
        // Places the native origin at the centre of mass. With the pivot at (10, 0, 0), a centre
        // of (0, 1, 0) and a quarter turn about Z, the offset becomes (-1, 0, 0) and the body sits
        // at (9, 0, 0).
        n.Position = pivotPos + Vector3.Transform(com, pivotRot);
        n.Orientation = pivotRot;
        s.LastPosition = pivotPos;
        s.LastRotation = pivotRot;
    }

    /// <summary>
    /// Constraints name what is frozen and the native flags what is free, so this starts from all
    /// axes and clears one per constraint.
    /// </summary>
    static MotionAxes MotionOf(RigidbodyConstraints c)
    {
        var m = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) m &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) m &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) m &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) m &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) m &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) m &= ~MotionAxes.AngularZ;
        return m;
    }

    /// <summary>
    /// Pose of a collider in the body's frame, measured from the centre of mass. A part 2 units
    /// along X from the pivot, with the centre at 0.5, ends up at 1.5.
    /// </summary>
    static ShapeFrame FrameOf(Collider c, Vector3 pivotPos, Quaternion inv, Vector3 com)
    {
        var t = c.Transform;
        var rel = Vector3.Transform(t.Position - pivotPos, inv) - com;
        return new ShapeFrame(t.LossyScale, Quaternion.Normalize(inv * t.Rotation), rel);
    }

    /// <summary>
    /// Leaves out the centre of mass on purpose, so a shifted centre does not read as a moved part.
    /// The stored matrix and the one compared with it must both come from here.
    /// </summary>
    static Matrix4x4 RelativeMatrix(Transform t, Vector3 pivotPos, Quaternion inv)
    {
        var rel = Vector3.Transform(t.Position - pivotPos, inv);
        var m = Matrix4x4.CreateScale(t.LossyScale) * Matrix4x4.CreateFromQuaternion(inv * t.Rotation);
        m.Translation = rel;
        return m;
    }

    // ---- transform synchronisation -------------------------------------------------------------

    /// <summary>Pushes transform changes (teleports, moved statics, moved parts) into the simulation.</summary>
    public void SyncTransforms()
    {
        Flush();
        // The pending work was applied just above, so each body skips its own flush.
        foreach (var rb in _bodies) SyncBody(rb, flush: false);
        for (int i = 0; i < _staticColliders.Count; i++)
        {
            var c = _staticColliders[i];
            var s = c._state;
            var t = c.Transform;
            // A new parent can mean a new carrier, and scale is baked into the shapes, so both
            // need a full reassignment rather than a new pose.
            if (t.Parent != s.LastParent || !Same(t.LossyScale, s.LastScale)) { MarkDirty(c); continue; }
            var p = t.Position; var r = t.Rotation;
            if (Same(p, s.LastPosition) && Same(r, s.LastRotation)) continue;
            // The native body stays at its last usable pose, and the recorded pose is left as it
            // was.
            if (!PoseUsable(c, p, r)) continue;
            s.LastPosition = p;
            s.LastRotation = r;
            if (s.StaticBody != null)
            {
                s.StaticBody.Position = p;
                s.StaticBody.Orientation = r;
            }
            _movedColliders.Add(c);
        }
        foreach (var c in _parkedColliders)
            if (c._state.Registered && World.Bounds.IsPose(c.Transform.Position, c.Transform.Rotation)) MarkDirty(c);
        // Parts that moved inside their body, or were moved to another parent.
        foreach (var rb in _bodies)
        {
            var bs = rb._state;
            if (bs.Colliders.Count == 0) continue;
            var pivot = rb.Transform;
            Quaternion inv = default;
            Vector3 pivotPos = default;
            bool have = false;
            foreach (var c in bs.Colliders)
            {
                if (c.Transform == pivot) continue;
                if (c.Transform.Parent != c._state.LastParent) { MarkDirty(c); continue; }
                // The pivot's pose is worked out once per body, and only when some part sits on
                // another object.
                if (!have) { pivotPos = pivot.Position; inv = Quaternion.Inverse(pivot.Rotation); have = true; }
                var m = RelativeMatrix(c.Transform, pivotPos, inv);
                if (!Same(m, c._state.LastRelative)) { MarkDirty(rb); break; }
            }
        }
        // Applies the marks made by the checks above, so callers see the result right away.
        Flush();
    }

    /// <summary>
    /// Filled here by SyncTransforms and MovedCharacter with colliders whose native body was put at
    /// a new pose.
    /// </summary>
    readonly HashSet<Collider> _movedColliders = new(ReferenceEqualityComparer.Instance);

    internal void SyncBody(Rigidbody rb, bool flush = true)
    {
        if (flush) Flush();
        var s = rb._state;
        if (!s.Registered || s.Native == null) return;
        var t = rb.Transform;
        var p = t.Position; var r = t.Rotation;
        if (s.Parked)
        {
            if (World.Bounds.IsPose(p, r)) MarkDirty(rb);
            return;
        }
        // The transform still holds the recorded pose, so nobody moved it from outside and the
        // simulation's pose stands.
        if (Same(p, s.LastPosition) && Same(r, s.LastRotation)) return;
        if (!PoseUsable(rb, p, r))
        {
            // An unusable pose is undone by putting the transform back to the last recorded one.
            WriteTransform(rb, s.LastPosition, s.LastRotation);
            return;
        }
        PlaceNative(rb, p, r);
    }

    /// <summary>
    /// Puts the native body where the pivot asks, offset by the centre of mass. Callers must have
    /// checked that the native body exists.
    /// </summary>
    void PlaceNative(Rigidbody rb, Vector3 pivotPos, Quaternion pivotRot)
    {
        var s = rb._state;
        var n = s.Native!;
        n.Position = pivotPos + Vector3.Transform(s.ComBody, pivotRot);
        n.Orientation = pivotRot;
        s.LastPosition = pivotPos;
        s.LastRotation = pivotRot;
        // Both interpolation poses jump along, so a teleport is not drawn as a glide from the old
        // place.
        s.PrevPosition = s.CurrPosition = pivotPos;
        s.PrevRotation = s.CurrRotation = pivotRot;
        s.Moved = true;
        s.SleepRequested = false;
        n.SetActivationState(true);
    }

    /// <summary>Moves a body and its transform at once, also while the simulation is paused.</summary>
    internal void Teleport(Rigidbody rb, Vector3? position, Quaternion? rotation)
    {
        var t = rb.Transform;
        // The pose is tested as it would be after the move, with the current value for whichever
        // half is not given, before the transform is touched.
        if (!PoseUsable(rb, position ?? t.Position, rotation ?? t.Rotation)) return;
        if (position.HasValue) t.Position = position.Value;
        if (rotation.HasValue) t.Rotation = rotation.Value;
        Flush();
        // A body that is not registered only has its transform moved; AddBody reads the pose from
        // there later.
        if (rb._state.Registered && rb._state.Native != null) PlaceNative(rb, t.Position, t.Rotation);
    }

    /// <summary>Writes a native pose into the transform and remembers it, so it does not read as a teleport.</summary>
    internal void WriteTransform(Rigidbody rb, Vector3 pivotPos, Quaternion pivotRot)
    {
        var t = rb.Transform;
        t.SetPositionAndRotation(pivotPos, pivotRot);
        // Read back from the transform rather than taken from the arguments, because SyncBody
        // compares with what the transform returns, and rounding through a parent can change it
        // slightly.
        rb._state.LastPosition = t.Position;
        rb._state.LastRotation = t.Rotation;
    }

    /// <summary>
    /// The limit is on the squared distance, so points closer than about 1e-6 units count as equal.
    /// A NaN makes the test false and so reads as a change.
    /// </summary>
    internal static bool Same(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-12f;
    internal static bool Same(Quaternion a, Quaternion b)
    {
        // A quaternion and its negation are the same rotation. (0, 0, 0, 1) and (0, 0, 0, -1) have
        // a dot product of -1, so one is flipped before comparing.
        if (Quaternion.Dot(a, b) < 0f) b = Quaternion.Negate(b);
        const float e = 1e-7f;
        return MathF.Abs(a.X - b.X) < e && MathF.Abs(a.Y - b.Y) < e && MathF.Abs(a.Z - b.Z) < e && MathF.Abs(a.W - b.W) < e;
    }

    /// <summary>
    /// The fourth column is left out because it is constant for matrices made of scale, rotation
    /// and translation.
    /// </summary>
    static bool Same(in Matrix4x4 a, in Matrix4x4 b)
    {
        const float e = 1e-5f;
        return MathF.Abs(a.M11 - b.M11) < e && MathF.Abs(a.M12 - b.M12) < e && MathF.Abs(a.M13 - b.M13) < e
            && MathF.Abs(a.M21 - b.M21) < e && MathF.Abs(a.M22 - b.M22) < e && MathF.Abs(a.M23 - b.M23) < e
            && MathF.Abs(a.M31 - b.M31) < e && MathF.Abs(a.M32 - b.M32) < e && MathF.Abs(a.M33 - b.M33) < e
            && MathF.Abs(a.M41 - b.M41) < e && MathF.Abs(a.M42 - b.M42) < e && MathF.Abs(a.M43 - b.M43) < e;
    }

    protected internal override void Dispose() => Native.Dispose();

    /// <summary>Records trigger overlaps and drops their contacts; other pairs go to the native filter.</summary>
    sealed class ContactFilter(PhysicsWorld pw, INarrowPhaseFilter? inner) : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            var a = pw.OwnerOf(shapeA);
            var b = pw.OwnerOf(shapeB);
            // A shape whose owner has been forgotten produces no contact.
            if (a == null || b == null) return false;
            if (a.IsTrigger || b.IsTrigger)
            {
                // Triggers are handled before the inner filter, so the overlap is recorded and no
                // contact remains to push anything.
                pw.RecordTrigger(a, b);
                return false;
            }
            return inner == null || inner.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
        }
    }

    /// <summary>The layer matrix and ignored pairs, before any narrow-phase work.</summary>
    sealed class PairFilter(PhysicsWorld pw) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            var a = pw.OwnerOf(proxyA);
            var b = pw.OwnerOf(proxyB);
            // Pairs refused here do not reach the contact filter, so ignored layers and pairs give
            // no trigger overlaps either.
            return a != null && b != null && pw.PairAllowed(a, b);
        }
    }
}
