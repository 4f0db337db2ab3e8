/*
 * Works out after a step which collider pairs overlap or touch, and sends the enter, stay and exit
 * callbacks. Trigger pairs come from RecordTrigger and from FindKinematicTriggers, solid ones from
 * the arbiters of the dynamic bodies. DispatchContacts merges them with the pairs of the last step
 * that still hold, swaps the current and previous sets, and compares the two to choose each
 * callback. Pairs must therefore be recorded before it runs. Callbacks may change the world or
 * cause a nested dispatch, so they run over pooled copies, and Touch objects are recycled only by
 * the outermost dispatch.
 */
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Platform.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Raw findings of the step, before DispatchContacts checks that both colliders are still
    /// registered and one is still a trigger.
    /// </summary>
    readonly HashSet<(Collider, Collider)> _triggersThisStep = new();
    /// <summary>
    /// The pairs of the last dispatch. It swaps roles with _triggersNext each time, so no new set
    /// is allocated per step.
    /// </summary>
    HashSet<(Collider, Collider)> _triggersInside = new();
    HashSet<(Collider, Collider)> _triggersNext = new();
    Dictionary<(Collider, Collider), Touch> _touching = new();
    Dictionary<(Collider, Collider), Touch> _touchingNext = new();
    /// <summary>
    /// Shared by the ScanKinematic calls, which clear it before each query.
    /// </summary>
    readonly List<IDynamicTreeProxy> _proxyScratch = new();

    /// <summary>A collision pair as found after a step: A is the first collider of the key.</summary>
    sealed class Touch
    {
        public Collider A = null!, B = null!;
        public Vector3 NormalAtoB;
        public Vector3 Impulse;
        public Vector3 RelativeVelocityBminusA;
        /// <summary>
        /// Emptied by FreeTouch, so a recycled Touch starts without points.
        /// </summary>
        public readonly List<(Vector3 point, float separation, float impulse)> Points = new(4);
    }

    /// <summary>Pairs of overlapping colliders of which at least one is a trigger, as of the last step.</summary>
    public int TriggerPairCount => _triggersInside.Count;

    /// <summary>Pairs of touching solid colliders, as of the last step.</summary>
    public int CollisionPairCount => _touching.Count;

    /// <summary>
    /// Pairs are stored through Key here and in ScanKinematic, so that lookups across the sets use
    /// the same form.
    /// </summary>
    internal void RecordTrigger(Collider a, Collider b) => _triggersThisStep.Add(Key(a, b));

    /// <summary>Kinematic and character bodies are not paired with fixed or resting ones natively: test them here.</summary>
    void FindKinematicTriggers()
    {
        foreach (var rb in _bodies)
            if (rb.IsKinematic && rb._state.Native != null)
                foreach (var c in rb._state.Colliders) ScanKinematic(c);
        // Character controllers are looked for among the static colliders, since the loop above
        // covers only kinematic bodies.
        foreach (var c in _staticColliders)
            if (c is CharacterController) ScanKinematic(c);
    }

    void ScanKinematic(Collider c)
    {
        foreach (var shape in c._state.Shapes)
        {
            // Cleared first so that hits of the previous shape are not tested again.
            _proxyScratch.Clear();
            var box = shape.WorldBoundingBox;
            Native.DynamicTree.Query(_proxyScratch, box);
            foreach (var proxy in _proxyScratch)
            {
                // The query also returns the shape itself, since its own box overlaps.
                if (proxy == shape || proxy is not RigidBodyShape other) continue;
                var oc = OwnerOf(proxy);
                // Only pairs with a trigger matter here; solid contacts are collected from the
                // arbiters.
                if (oc == null || oc == c || !(c.IsTrigger || oc.IsTrigger)) continue;
                if (other.RigidBody == shape.RigidBody) continue;
                if (IsActiveDynamic(oc)) continue; // found by the native pass
                if (!PairAllowed(c, oc)) continue;
                // The costly exact test comes last. The set keeps a pair once, even if several
                // shapes overlap or both sides are scanned.
                if (ShapesOverlap(shape, other)) _triggersThisStep.Add(Key(c, oc));
            }
        }
    }

    static bool ShapesOverlap(RigidBodyShape a, RigidBodyShape b)
    {
        var ba = a.WorldBoundingBox; var bb = b.WorldBoundingBox;
        // Cheap rejection: shapes whose boxes are apart cannot overlap.
        if (JBoundingBox.Disjoint(ba, bb)) return false;
        var qa = a.RigidBody.Orientation; var qb = b.RigidBody.Orientation;
        var pa = a.RigidBody.Position; var pb = b.RigidBody.Position;
        return NarrowPhase.Overlap(a, b, qa, qb, pa, pb);
    }

    static bool CollidersOverlap(Collider a, Collider b)
    {
        // One overlapping pair of shapes is enough; a collider without shapes overlaps nothing.
        foreach (var sa in a._state.Shapes)
            foreach (var sb in b._state.Shapes)
                if (ShapesOverlap(sa, sb)) return true;
        return false;
    }

    static bool IsActiveDynamic(Collider c)
    {
        var rb = c._state.Body;
        // The pattern also fails when there is no native body.
        return rb != null && !rb.IsKinematic && rb._state.Native is { IsActive: true };
    }

    /// <summary>Not simulated this step and not moved: the native pass does not look at such a pair.</summary>
    bool Resting(Collider c)
    {
        var rb = c._state.Body;
        if (rb != null)
        {
            // Checked first, because a kinematic or sleeping body that was moved has to be tested
            // again.
            if (rb._state.Moved) return false;
            if (rb.IsKinematic) return true;
            return rb._state.Native is not { IsActive: true };
        }
        // A collider without a body rests unless it was noted as moved.
        return !_movedColliders.Contains(c);
    }

    /// <summary>
    /// Decides whether a pair of the last step that was not found again still holds. Without it, a
    /// body falling asleep inside a trigger would get an exit although nothing moved.
    /// </summary>
    bool StillPaired(Collider a, Collider b)
    {
        if (!a._state.Registered || !b._state.Registered) return false;
        if (!a.IsActiveAndEnabled || !b.IsActiveAndEnabled) return false;
        if (!PairAllowed(a, b)) return false;
        // The native pass does look at active dynamic bodies, so a pair it did not report has come
        // apart.
        if (IsActiveDynamic(a) || IsActiveDynamic(b)) return false;
        // A pair the native pass skipped stays as it was while nothing moved (a body asleep inside a trigger).
        if (Resting(a) && Resting(b)) return true;
        // One side has moved outside the native pass, so only an exact test can tell.
        return CollidersOverlap(a, b);
    }

    void DispatchContacts()
    {
        // Triggers.
        _triggersNext.Clear();
        // A collider may have been unregistered or have stopped being a trigger since the pair was
        // recorded.
        foreach (var p in _triggersThisStep)
            if (p.Item1._state.Registered && p.Item2._state.Registered && (p.Item1.IsTrigger || p.Item2.IsTrigger))
                _triggersNext.Add(p);
        // Carries over pairs that were not reported but still hold, so they get a stay and not an
        // exit.
        foreach (var p in _triggersInside)
            if (!_triggersNext.Contains(p) && (p.Item1.IsTrigger || p.Item2.IsTrigger) && StillPaired(p.Item1, p.Item2))
                _triggersNext.Add(p);

        // Solid contacts.
        _touchingNext.Clear();
        foreach (var rb in _bodies)
        {
            var n = rb._state.Native;
            if (n == null || rb.IsKinematic) continue;
            // Two dynamic bodies in contact both list the arbiter; Collect ignores the second
            // visit.
            foreach (var arbiter in n.Contacts) Collect(arbiter);
        }
        // The carried pair keeps the same Touch object, with the contact data last collected.
        foreach (var (key, touch) in _touching)
            if (!_touchingNext.ContainsKey(key) && !key.Item1.IsTrigger && !key.Item2.IsTrigger && StillPaired(key.Item1, key.Item2))
                _touchingNext[key] = touch;

        // The old sets stay reachable through these locals for the comparison below, and become
        // the buffers the next dispatch clears and fills.
        var prevTriggers = _triggersInside;
        var prevTouching = _touching;
        _triggersInside = _triggersNext;
        _triggersNext = prevTriggers;
        _touching = _touchingNext;
        _touchingNext = prevTouching;

        // Callbacks may create, move or destroy colliders; they run on copies of the pair sets.
        var scratch = _contactScratch.Count > 0 ? _contactScratch.Pop() : new ContactScratch();
        // Above 1 means this dispatch runs inside a callback of another one.
        _contactDepth++;
        try
        {
            var pairs = scratch.Pairs;
            pairs.Clear();
            pairs.AddRange(_triggersInside);
            foreach (var p in pairs)
            {
                // With P and Q before and Q and R now, R gets enter, Q gets stay, and P gets exit
                // in the loop after this.
                bool stay = prevTriggers.Contains(p);
                SendTrigger(p.Item1, p.Item2, stay ? Callback.TriggerStay : Callback.TriggerEnter, scratch.Receivers);
            }
            pairs.Clear();
            pairs.AddRange(prevTriggers);
            foreach (var p in pairs)
                if (!_triggersInside.Contains(p)) SendTrigger(p.Item1, p.Item2, Callback.TriggerExit, scratch.Receivers);
            pairs.Clear();

            var touches = scratch.Touches;
            touches.Clear();
            touches.AddRange(_touching);
            foreach (var (key, touch) in touches)
            {
                bool stay = prevTouching.ContainsKey(key);
                SendCollision(touch, stay ? Callback.CollisionStay : Callback.CollisionEnter, scratch.Receivers);
            }
            touches.Clear();
            touches.AddRange(prevTouching);
            // An exit reports the points and velocity last stored for the pair, since there is no
            // current contact.
            foreach (var (key, touch) in touches)
                if (!_touching.ContainsKey(key)) SendCollision(touch, Callback.CollisionExit, scratch.Receivers);
            // What the last step found and this one did not keep is free for the next step's pairs (not inside
            // another dispatch: that one's copies still hold them).
            if (_contactDepth == 1)
                foreach (var (key, touch) in touches)
                    if (!_touching.TryGetValue(key, out var kept) || kept != touch) FreeTouch(touch);
            // Keeps the pooled scratch from holding on to colliders and touches.
            touches.Clear();
        }
        finally
        {
            // Runs even after an exception, so the depth stays right and the scratch returns to
            // the pool.
            _contactDepth--;
            scratch.Receivers.Clear();
            _contactScratch.Push(scratch);
        }
    }

    /// <summary>Copies of the pair sets one dispatch walks; one each for a dispatch that runs inside another's callback.</summary>
    sealed class ContactScratch
    {
        public readonly List<(Collider, Collider)> Pairs = new();
        public readonly List<KeyValuePair<(Collider, Collider), Touch>> Touches = new();
        public readonly List<Behaviour> Receivers = new();
    }

    /// <summary>
    /// Grows to the deepest nesting reached, as each running dispatch takes one out and puts it
    /// back.
    /// </summary>
    readonly Stack<ContactScratch> _contactScratch = new();
    int _contactDepth;
    readonly Stack<Touch> _freeTouches = new();

    Touch NewTouch(Collider a, Collider b)
    {
        // A pooled Touch was already reset by FreeTouch, so only the colliders need setting.
        if (!_freeTouches.TryPop(out var t)) t = new Touch();
        t.A = a;
        t.B = b;
        return t;
    }

    void FreeTouch(Touch t)
    {
        // Drops the references so that the pool does not keep colliders alive. Call it only when
        // no set or running dispatch still uses the Touch.
        t.A = t.B = null!;
        t.NormalAtoB = t.Impulse = t.RelativeVelocityBminusA = Vector3.Zero;
        t.Points.Clear();
        _freeTouches.Push(t);
    }

    void Collect(Arbiter arbiter)
    {
        // By reference, to read the solver's data in place without copying the struct.
        ref ContactData cd = ref arbiter.Handle.Data;
        // Each remaining bit marks one of four contact slots in use; with none set the shapes are
        // not touching.
        uint mask = cd.UsageMask & ContactData.MaskContactAll;
        if (mask == 0) return;
        var a = OwnerOf(cd.Key.Key1);
        var b = OwnerOf(cd.Key.Key2);
        if (a == null || b == null || a.IsTrigger || b.IsTrigger) return;
        var key = Key(a, b);
        // Keeps the first entry, as the same arbiter can arrive through both of its bodies.
        if (_touchingNext.ContainsKey(key)) return;
        var touch = NewTouch(a, b);
        var body1 = arbiter.Body1;
        Vector3 normalSum = Vector3.Zero;
        AddPoint(touch, ref cd.Contact0, mask & ContactData.MaskContact0, body1, ref normalSum);
        AddPoint(touch, ref cd.Contact1, mask & ContactData.MaskContact1, body1, ref normalSum);
        AddPoint(touch, ref cd.Contact2, mask & ContactData.MaskContact2, body1, ref normalSum);
        AddPoint(touch, ref cd.Contact3, mask & ContactData.MaskContact3, body1, ref normalSum);
        // The average direction: (1, 0, 0) and (0, 1, 0) give about (0.71, 0.71, 0). Normals that
        // cancel out would normalize to NaN, so up is used instead.
        touch.NormalAtoB = normalSum.LengthSquared() > 1e-12f ? Vector3.Normalize(normalSum) : Vector3.UnitY;
        var point = touch.Points.Count > 0 ? touch.Points[0].point : (Vector3)body1.Position;
        // Uses the velocities from before the step, because the solver has already changed the
        // current ones while resolving the contact.
        touch.RelativeVelocityBminusA = PreStepPointVelocity(b, point) - PreStepPointVelocity(a, point);
        _touchingNext[key] = touch;
    }

    static void AddPoint(Touch touch, ref ContactData.Contact c, uint used, Jitter2.Dynamics.RigidBody body1, ref Vector3 normalSum)
    {
        if (used == 0) return;
        // The contact stores its position relative to the centre of body 1; adding that gives the
        // world point.
        var p = (Vector3)body1.Position + (Vector3)c.RelativePosition1;
        Vector3 n = c.Normal;
        touch.Points.Add((p, 0f, c.Impulse));
        // Scales each normal by its own impulse, so the total is a vector over the used slots.
        touch.Impulse += n * c.Impulse;
        normalSum += n;
    }

    static Vector3 PreStepPointVelocity(Collider c, Vector3 point)
    {
        var rb = c._state.Body;
        // Linear velocity plus spin at the point: turning at (0, 0, 2), a point offset by (1, 0,
        // 0) adds (0, 2, 0).
        if (rb != null && rb._state.Native != null)
            return rb._state.PreStepVelocity + Vector3.Cross(rb._state.PreStepAngularVelocity, point - (Vector3)rb._state.Native.Position);
        if (c is CharacterController cc) return cc.Velocity;
        // A collider with neither a body nor a controller counts as standing still.
        return Vector3.Zero;
    }

    // ---- callbacks ----------------------------------------------------------------------------

    [Flags]
    enum Callback
    {
        /// <summary>
        /// One bit per callback, so the overrides of a type fit in one value and are tested with a
        /// single AND.
        /// </summary>
        None = 0,
        TriggerEnter = 1, TriggerStay = 2, TriggerExit = 4,
        CollisionEnter = 8, CollisionStay = 16, CollisionExit = 32,
    }

    /// <summary>
    /// Filled once per behaviour type, so the reflection below does not run for every contact.
    /// </summary>
    static readonly ConcurrentDictionary<Type, Callback> Overrides = new();

    static Callback OverridesOf(Type t) => Overrides.GetOrAdd(t, static type =>
    {
        var f = Callback.None;
        if (Has(type, nameof(Behaviour.OnTriggerEnter), typeof(Collider))) f |= Callback.TriggerEnter;
        if (Has(type, nameof(Behaviour.OnTriggerStay), typeof(Collider))) f |= Callback.TriggerStay;
        if (Has(type, nameof(Behaviour.OnTriggerExit), typeof(Collider))) f |= Callback.TriggerExit;
        if (Has(type, nameof(Behaviour.OnCollisionEnter), typeof(Collision))) f |= Callback.CollisionEnter;
        if (Has(type, nameof(Behaviour.OnCollisionStay), typeof(Collision))) f |= Callback.CollisionStay;
        if (Has(type, nameof(Behaviour.OnCollisionExit), typeof(Collision))) f |= Callback.CollisionExit;
        return f;
    });

    static bool Has(Type t, string name, Type arg)
    {
        // Non-public methods are included, and the argument type picks the right overload.
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, [arg]);
        // True only for an override: its declaring type is the subclass, while its base definition
        // sits in Behaviour. Without an override both are Behaviour, so the type is not called.
        return m != null && m.GetBaseDefinition().DeclaringType != m.DeclaringType;
    }

    /// <summary>The behaviours that hear about a collider: its object's, and its rigid body's when that is another object.</summary>
    static void Receivers(Collider c, Callback kind, List<Behaviour> into)
    {
        into.Clear();
        if (!c.IsAlive) return;
        AddReceivers(c.GameObject, kind, into);
        var rb = c._state.Body;
        // Skipped when body and collider share an object, or its behaviours would be called twice.
        if (rb != null && rb.IsAlive && rb.GameObject != c.GameObject) AddReceivers(rb.GameObject, kind, into);
    }

    static void AddReceivers(GameObject go, Callback kind, List<Behaviour> into)
    {
        if (!go.IsAlive || !go.ActiveInHierarchy) return;
        // Collects only behaviours that override this callback, so the others cost no call.
        foreach (var comp in go.Components)
            if (comp is Behaviour b && (OverridesOf(b.GetType()) & kind) != 0) into.Add(b);
    }

    void SendTrigger(Collider a, Collider b, Callback kind, List<Behaviour> receivers)
    {
        // Both sides are told, each receiving the other collider. The list can be shared because
        // Deliver refills it.
        Deliver(a, b, kind, receivers);
        Deliver(b, a, kind, receivers);
    }

    void Deliver(Collider self, Collider other, Callback kind, List<Behaviour> receivers)
    {
        // The list is this dispatch's own: a callback's nested dispatch fills another.
        Receivers(self, kind, receivers);
        foreach (var r in receivers)
        {
            // Checked again right before the call, because an earlier receiver may have disabled
            // this one.
            if (!r.IsActiveAndEnabled) continue;
            try
            {
                // A receiver that throws is reported to the world, and the loop goes on with the
                // next.
                switch (kind)
                {
                    case Callback.TriggerEnter: r.OnTriggerEnter(other); break;
                    case Callback.TriggerStay: r.OnTriggerStay(other); break;
                    case Callback.TriggerExit: r.OnTriggerExit(other); break;
                }
            }
            catch (Exception ex) { World.ReportException(ex); }
        }
    }

    void SendCollision(Touch t, Callback kind, List<Behaviour> receivers)
    {
        // Each side gets a normal pointing towards itself and the velocity of the other relative
        // to it. A therefore takes the normal negated and the velocity as stored, and B the
        // reverse.
        DeliverCollision(t, t.A, t.B, -t.NormalAtoB, t.RelativeVelocityBminusA, kind, receivers);
        DeliverCollision(t, t.B, t.A, t.NormalAtoB, -t.RelativeVelocityBminusA, kind, receivers);
    }

    void DeliverCollision(Touch t, Collider self, Collider other, Vector3 normalTowardsSelf, Vector3 relative, Callback kind, List<Behaviour> receivers)
    {
        Receivers(self, kind, receivers);
        // Saves building the contact array when nobody listens.
        if (receivers.Count == 0) return;
        // Copied into a new array, so a Collision kept by a receiver is not changed when the Touch
        // is recycled.
        var points = new ContactPoint[t.Points.Count];
        for (int i = 0; i < points.Length; i++)
            points[i] = new ContactPoint(t.Points[i].point, normalTowardsSelf, t.Points[i].separation, self, other, t.Points[i].impulse);
        // One instance is shared by the receivers on this side.
        var collision = new Collision(self, other, relative, points, t.Impulse);
        foreach (var r in receivers)
        {
            // As in Deliver, the state may have changed since the list was filled.
            if (!r.IsActiveAndEnabled) continue;
            try
            {
                switch (kind)
                {
                    case Callback.CollisionEnter: r.OnCollisionEnter(collision); break;
                    case Callback.CollisionStay: r.OnCollisionStay(collision); break;
                    case Callback.CollisionExit: r.OnCollisionExit(collision); break;
                }
            }
            catch (Exception ex) { World.ReportException(ex); }
        }
    }
}
