/*
 * Carries one drone's pose from the phone that has authority over it to the others. Awake finds
 * the view, body and controller and registers this component with the view, whose serialisation
 * then calls OnSerializeView. The writing side sends the synced items; the reading side checks a
 * whole packet before storing it in the net fields. FixedUpdate moves a copy toward those fields
 * and does nothing under local authority or before the first accepted packet. Enabling and
 * ownership changes reapply who simulates the body.
 */
using System.Numerics;
using Game.Core.Ownership;
using Platform;
using Platform.Net;
using Platform.Physics;

namespace Game.Drones;

/// <summary>
/// The owner streams the drone's pose and motion; every other phone keeps a kinematic copy with no flight
/// controller that eases after it, extrapolated a little by the received velocity, and jumps when too far off.
/// </summary>
public sealed class DroneSync : NetBehaviour, INetObservable
{
    const string LogTag = "[DroneSync] ";

    /// <summary>
    /// These four flags define the packet layout, so sender and receiver must have them set alike;
    /// a packet with a different item count is refused.
    /// </summary>
    public bool syncPosition = true;
    public bool syncRotation = true;
    public bool syncVelocity = true;
    public bool syncAngularVelocity = true;
    public float positionLerp = 12f;
    public float rotationLerp = 12f;
    public float snapDistance = 6f;
    /// <summary>
    /// Seconds, and not negative: Math.Clamp in FixedUpdate throws when its upper bound is below
    /// zero.
    /// </summary>
    public float maxExtrapolation = 0.25f;
    public bool setKinematicForNonOwners = true;
    public bool disableControllerForNonOwners = true;

    /// <summary>
    /// Awake overwrites all three. Without a body, the pose goes through Transform and the
    /// velocities are sent as zero.
    /// </summary>
    public Rigidbody? rb;
    public Component? controller;
    public NetworkView? pv;

    public Vector3 netPos, netVel, netAngVel;
    public Quaternion netRot;
    /// <summary>
    /// True until a packet has been accepted; while it is, FixedUpdate leaves a copy where it was
    /// spawned.
    /// </summary>
    public bool firstTake = true;
    /// <summary>Server time at which the last applied packet was sent, seconds.</summary>
    public double lastPacketTime;

    public bool IsOnline => LocalAuthority.IsOnline(World);
    public bool HasAuthority => LocalAuthority.Owns(World, pv);

    protected override void Awake()
    {
        pv = GetComponent<NetworkView>();
        rb = GetComponent<Rigidbody>();
        var behaviours = GameObject.Components.OfType<Behaviour>().ToArray();
        // Fallback for when no type name matches below. It can be this component itself, which is
        // why ApplyAuthoritySettings tests for that before disabling anything.
        controller = behaviours.FirstOrDefault();
        var named = behaviours.FirstOrDefault(b => b != this && b.GetType().Name.Contains("DroneController", StringComparison.Ordinal));
        if (named != null) controller = named;
        if (pv == null) return;
        // The check avoids a second entry when the view already lists this component.
        if (!pv.ObservedComponents.Contains(this)) pv.ObservedComponents.Add(this);
        pv.Synchronization = ViewSynchronization.UnreliableOnChange;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        ApplyAuthoritySettings();
    }

    public override void OnOwnershipTransfered(NetworkView view, NetPlayer? previousOwner)
    {
        // The callback may concern another object's view, so the views are compared first.
        if (view == pv) ApplyAuthoritySettings();
    }

    public void ApplyAuthoritySettings()
    {
        bool authority = HasAuthority;
        if (setKinematicForNonOwners && rb != null) rb.IsKinematic = !authority;
        if (disableControllerForNonOwners && controller is Behaviour b && b != this) b.Enabled = authority;
    }

    public void OnSerializeView(NetStream stream, NetMessageInfo info)
    {
        if (stream.IsWriting)
        {
            // The order position, rotation, velocity, angular velocity is the one TryRead expects;
            // change both together.
            if (syncPosition) stream.SendNext(rb != null ? rb.Position : Transform.Position);
            if (syncRotation) stream.SendNext(rb != null ? rb.Rotation : Transform.Rotation);
            if (syncVelocity) stream.SendNext(rb != null ? rb.Velocity : Vector3.Zero);
            if (syncAngularVelocity) stream.SendNext(rb != null ? rb.AngularVelocity : Vector3.Zero);
            return;
        }
        // Only the owner's packets move the copy, and only in the layout this phone reads.
        if (pv == null || info.SenderActor != pv.ControllerActorNr)
        {
            Log.WarnFrom(info.SenderActor, "DroneSync", "stream from another", $"{LogTag}view {pv?.ViewId}: stream from actor {info.SenderActor} refused");
            return;
        }
        if (!TryRead(stream, out var pos, out var rot, out var vel, out var ang))
        {
            Log.WarnFrom(info.SenderActor, "DroneSync", "bad layout", $"{LogTag}view {pv.ViewId}: a packet not in this drone's layout was refused");
            return;
        }
        // Reached only after the whole packet passed, so a refused one leaves the previous target
        // intact.
        if (syncPosition) netPos = pos;
        if (syncRotation) netRot = rot;
        if (syncVelocity) netVel = vel;
        if (syncAngularVelocity) netAngVel = ang;
        lastPacketTime = info.SentServerTime;
        // The first accepted packet places the drone directly instead of easing it in from its
        // spawn pose; later ones only move the target.
        if (!firstTake) return;
        if (rb != null)
        {
            rb.Position = netPos;
            rb.Rotation = netRot;
            if (syncVelocity) rb.Velocity = netVel;
            if (syncAngularVelocity) rb.AngularVelocity = netAngVel;
        }
        else Transform.SetPositionAndRotation(netPos, netRot);
        firstTake = false;
    }

    /// <summary>Exactly the synced items, in order and of their types, every number finite.</summary>
    bool TryRead(NetStream stream, out Vector3 pos, out Quaternion rot, out Vector3 vel, out Vector3 ang)
    {
        pos = netPos; rot = netRot; vel = netVel; ang = netAngVel;
        // With all four flags on, 4 items must remain; with angular velocity off, 3. Checking the
        // count first means no item is taken from a packet of the wrong length.
        int expected = (syncPosition ? 1 : 0) + (syncRotation ? 1 : 0) + (syncVelocity ? 1 : 0) + (syncAngularVelocity ? 1 : 0);
        if (stream.Remaining != expected) return false;
        if (!Next(stream, syncPosition, ref pos)) return false;
        if (syncRotation)
        {
            if (stream.ReceiveNext() is not Quaternion q || !Finite(q)) return false;
            rot = Quaternion.Normalize(q);
        }
        return Next(stream, syncVelocity, ref vel) && Next(stream, syncAngularVelocity, ref ang);
    }

    static bool Next(NetStream stream, bool synced, ref Vector3 into)
    {
        // An unsynced item takes nothing from the stream and counts as success, so the calls can
        // be chained.
        if (!synced) return true;
        if (stream.ReceiveNext() is not Vector3 v || !Finite(v)) return false;
        into = v;
        return true;
    }

    static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>
    /// The length test keeps a near-zero quaternion from Normalize, which would divide by almost
    /// nothing.
    /// </summary>
    static bool Finite(Quaternion q) =>
        float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W) && q.LengthSquared() > 1e-6f;

    protected override void FixedUpdate()
    {
        if (HasAuthority || firstTake) return;
        // Packet age, held between 0 and maxExtrapolation. At 10 units per second, a packet 0.1 s
        // old puts the target 1 unit ahead, and one 2 s old only 2.5 units with the default limit.
        float e = (float)Math.Clamp(Multiplayer.Time - lastPacketTime, 0.0, maxExtrapolation);
        var target = syncVelocity ? netPos + netVel * e : netPos;
        var current = Transform.Position;
        if (Vector3.Distance(current, target) > snapDistance)
        {
            if (rb != null)
            {
                rb.Position = target;
                rb.Rotation = netRot;
                rb.Velocity = netVel;
                rb.AngularVelocity = netAngVel;
            }
            else Transform.SetPositionAndRotation(target, netRot);
            firstTake = false;
            return;
        }
        if (rb != null && !rb.IsKinematic) rb.IsKinematic = true;
        float dt = Time.FixedDeltaTime;
        if (syncPosition)
        {
            // Covers a share of the gap each step: 0.02 s at a rate of 12 gives 24%. The clamp
            // stops a long step from overshooting.
            var next = current + (target - current) * Mathf.Clamp01(dt * positionLerp);
            if (rb != null) rb.MovePosition(next);
            else Transform.Position = next;
        }
        if (syncRotation)
        {
            var next = Rotation.Slerp(Transform.Rotation, netRot, dt * rotationLerp);
            if (rb != null) rb.MoveRotation(next);
            else Transform.Rotation = next;
        }
    }
}
