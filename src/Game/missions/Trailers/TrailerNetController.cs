/*
 * Couples and uncouples a trailer on the phones through two RPCs. RequestAttach and RequestDetach
 * send them; each receiver checks the sender with FromOwner, then changes the parent, the
 * kinematic flag and isAttached together. Only the owner's phone builds a joint and simulates the
 * body. Lock and RemoveJoints go through the truck's VehicleController when there is one, so that
 * its AttachedTrailer agrees with the joint.
 */
using System.Collections;
using System.Numerics;
using Game.Core.Ownership;
using Platform;
using Platform.Net;
using Platform.Physics;
using Platform.Vehicle;

namespace Game.Missions.Trailers;

/// <summary>
/// Hitches a network trailer by RPC: every phone parents it to the truck's object, the owner locks it there with a
/// joint through the truck's controller and simulates it, the others hold it kinematic. Only the trailer's owner
/// may hitch or unhitch it.
/// </summary>
public sealed class TrailerNetController : NetBehaviour, IOnNetworkInstantiate
{
    public Rigidbody? rb;
    public bool isAttached;

    protected override void Awake()
    {
        rb = GetComponent<Rigidbody>();
        if (rb == null) return;
        rb.Interpolation = RigidbodyInterpolation.Interpolate;
        rb.CollisionDetectionMode = CollisionDetectionMode.Continuous;
    }

    public void OnNetworkInstantiate(NetMessageInfo info)
    {
        if (rb == null) return;
        if (IsOwnersPhone) StartCoroutine(StabiliseSpawn());
        else
        {
            rb.IsKinematic = true;
            rb.Sleep();
        }
    }

    /// <summary>
    /// A missing view counts as ours, so a trailer without one is simulated here.
    /// </summary>
    bool IsOwnersPhone => LocalAuthority.Owns(World, View, missingViewIsOwner: true);

    IEnumerator StabiliseSpawn()
    {
        rb!.IsKinematic = false;
        rb.Velocity = Vector3.Zero;
        rb.AngularVelocity = Vector3.Zero;
        yield return WaitForFixedUpdate.Instance;
        // Cleared a second time because the physics step in between can give the body speed, for
        // instance from a contact where it spawned.
        rb.Velocity = Vector3.Zero;
        rb.AngularVelocity = Vector3.Zero;
    }

    public void RequestAttach(Transform hitch)
    {
        // An id of -1 says the hitch has no network view; receivers then place the trailer by the
        // position and rotation sent along.
        int id = LocalAuthority.FindView(hitch.GameObject, ViewLookup.SelfParent)?.ViewId ?? -1;
        Send(nameof(RPC_Attach), id, hitch.Position, hitch.Rotation);
    }

    public void RequestDetach() => Send(nameof(RPC_Detach));

    void Send(string method, params object?[] args)
    {
        if (View != null) View.RPC(method, RpcTarget.All, args);
    }

    /// <summary>
    /// Offline each sender passes. Online the sender must be the view's owner, and a trailer
    /// without a view accepts nobody.
    /// </summary>
    bool FromOwner(NetMessageInfo info) => !LocalAuthority.IsOnline(World) || (View != null && info.SenderActor == View.OwnerActorNr);

    [NetRpc]
    void RPC_Attach(int hitchViewId, Vector3 position, Quaternion rotation, NetMessageInfo info)
    {
        // One NaN or infinite coordinate makes the whole sum non-finite, so a single test covers
        // all three.
        if (!FromOwner(info) || !float.IsFinite(position.X + position.Y + position.Z)) return;
        var hitchView = hitchViewId >= 0 ? NetworkView.Find(hitchViewId) : null;
        if (hitchView != null)
        {
            // The trailer's origin is laid on the view's object itself; in this branch the sent
            // position serves only as the joint's anchor.
            Transform.SetParent(hitchView.Transform, false);
            Transform.LocalPosition = Vector3.Zero;
            Transform.LocalRotation = Quaternion.Identity;
        }
        else
        {
            Transform.SetParent(null, true);
            Transform.SetPositionAndRotation(position, rotation);
        }
        if (rb != null)
        {
            if (IsOwnersPhone)
            {
                rb.IsKinematic = false;
                rb.Velocity = Vector3.Zero;
                rb.AngularVelocity = Vector3.Zero;
                // Must follow the reparenting, because RemoveJoints finds the car through the
                // current parent.
                Lock(hitchView?.Transform, position);
            }
            else
            {
                rb.IsKinematic = true;
                RemoveJoints();
            }
        }
        isAttached = true;
    }

    /// <summary>The owner's joint: through the truck's controller when the parent is a car, locked in every motion.</summary>
    void Lock(Transform? parent, Vector3 hitchWorld)
    {
        var car = parent != null ? parent.GameObject.GetComponentInParent<VehicleController>() : null;
        ConfigurableJoint joint;
        if (car != null)
        {
            RemoveJoints();
            car.AttachTrailer(rb!, car.Transform.InverseTransformPoint(hitchWorld));
            // Relies on AttachTrailer having put a ConfigurableJoint on this object.
            joint = GetComponent<ConfigurableJoint>()!;
        }
        else
        {
            joint = GetComponent<ConfigurableJoint>() ?? GameObject.AddComponent<ConfigurableJoint>();
            joint.ConnectedBody = parent != null ? parent.GameObject.GetComponentInParent<Rigidbody>() : null;
        }
        joint.LockAll();
        // Infinite limits keep the joint from breaking under load, so the coupling ends only by
        // being removed.
        joint.BreakForce = float.PositiveInfinity;
        joint.BreakTorque = float.PositiveInfinity;
    }

    void RemoveJoints()
    {
        // The comparison with rb keeps a different trailer hitched to the same car from being
        // detached.
        if (Transform.Parent?.GameObject.GetComponentInParent<VehicleController>() is { } car && car.AttachedTrailer == rb) car.DetachTrailer();
        foreach (var j in GetComponents<ConfigurableJoint>())
        {
            // Disabled first, so the joint stops acting even if its destruction is carried out
            // later.
            j.Enabled = false;
            Destroy(j);
        }
    }

    [NetRpc]
    void RPC_Detach(NetMessageInfo info)
    {
        if (!FromOwner(info)) return;
        if (IsOwnersPhone)
        {
            // Done before the parent is cleared below; afterwards the car could no longer be found
            // and would keep its AttachedTrailer.
            RemoveJoints();
            if (rb != null) rb.IsKinematic = false;
        }
        else if (rb != null) rb.IsKinematic = true;
        Transform.SetParent(null, true);
        isAttached = false;
    }
}
