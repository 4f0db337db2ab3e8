/*
 * Shares a trailer's pose as an offset from a hitch transform instead of world coordinates. On the
 * owner's phone Update measures the offset and OnSerializeView writes it; elsewhere
 * OnSerializeView stores the received values in the same localPos and localRot, and Update turns
 * them into a world target and eases toward it. ApplyRole, run in Awake and again after network
 * instantiation, decides whether this phone simulates the body.
 */
using System.Numerics;
using Game.Core.Ownership;
using Platform;
using Platform.Net;
using Platform.Physics;

namespace Game.Missions.Trailers;

/// <summary>
/// Streams a trailer's pose in the frame of the scene's hitch point; the other phones hold it kinematic and ease it
/// there at frame-rate independent rates. Values are taken only from the trailer's owner.
/// </summary>
public sealed class TrailerTagSync : NetBehaviour, INetObservable, IOnNetworkInstantiate
{
    public const string HitchTag = "HitchPoint";

    public Rigidbody? rb;
    public Joint? jointToTruck;
    public float positionLerpSpeed = 12f;
    public float rotationLerpSpeed = 360f;
    public Transform? hitchOnTruck;
    public Vector3 localPos;
    public Quaternion localRot = Quaternion.Identity;
    public bool isAttached = true;
    public Vector3 targetPos;
    public Quaternion targetRot = Quaternion.Identity;

    bool Mine => LocalAuthority.Owns(World, View, missingViewIsOwner: true);

    protected override void Awake()
    {
        rb ??= GetComponent<Rigidbody>();
        ApplyRole();
        hitchOnTruck = GameObject.FindGameObjectWithTag(HitchTag)?.Transform;
        if (hitchOnTruck == null) Log.Warn("[TrailerTagSync] HitchPoint taglı obje bulunamadı!");
    }

    // The owner is known for certain once the network has made the copy.
    public void OnNetworkInstantiate(NetMessageInfo info) => ApplyRole();

    void ApplyRole()
    {
        if (rb != null)
        {
            bool mine = Mine;
            rb.IsKinematic = !mine;
            rb.Interpolation = mine ? RigidbodyInterpolation.Interpolate : RigidbodyInterpolation.None;
            jointToTruck?.GameObject.SetActive(mine);
        }
    }

    protected override void Update()
    {
        if (!isAttached || hitchOnTruck == null || !hitchOnTruck.IsAlive) return;
        if (Mine)
        {
            localPos = hitchOnTruck.InverseTransformPoint(Transform.Position);
            // The inverse hitch rotation goes on the left, so that multiplying by the hitch's
            // rotation on the receiving side restores the world rotation.
            localRot = Quaternion.Inverse(hitchOnTruck.Rotation) * Transform.Rotation;
            return;
        }
        targetPos = hitchOnTruck.TransformPoint(localPos);
        targetRot = hitchOnTruck.Rotation * localRot;
        float dt = Time.DeltaTime;
        // The exponential form makes two short frames cover as much as one long frame. At 60
        // frames a second a speed of 12 closes about 18 % of the distance per frame.
        float move = Math.Clamp(1f - MathF.Exp(-positionLerpSpeed * dt), 0f, 1f);
        // The speed is in degrees: 360 becomes a rate of about 6.28, which closes about 10 % of
        // the angle per frame at 60 frames a second.
        float turn = 1f - MathF.Exp(-rotationLerpSpeed * MathF.PI / 180f * dt);
        Transform.SetPositionAndRotation(Vector3.Lerp(Transform.Position, targetPos, move), Rotation.Slerp(Transform.Rotation, targetRot, turn));
    }

    public void OnSerializeView(NetStream stream, NetMessageInfo info)
    {
        if (stream.IsWriting)
        {
            // The reading side below must take the values in this same order.
            stream.SendNext(isAttached);
            stream.SendNext(localPos);
            stream.SendNext(localRot);
            return;
        }
        if (View == null || info.SenderActor != View.OwnerActorNr) return;
        var attached = stream.ReceiveNext(isAttached);
        var pos = stream.ReceiveNext(localPos);
        var rot = stream.ReceiveNext(localRot);
        // All three values are read before this test, so a bad packet leaves the previous pose
        // whole instead of half replaced.
        if (!float.IsFinite(pos.X + pos.Y + pos.Z) || !float.IsFinite(rot.X + rot.Y + rot.Z + rot.W)) return;
        (isAttached, localPos, localRot) = (attached, pos, Quaternion.Normalize(rot));
    }
}
