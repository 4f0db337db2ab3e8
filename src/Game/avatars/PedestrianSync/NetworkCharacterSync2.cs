/*
 * Sends a character's position, rotation and velocity from its owner and eases the other copies
 * towards what arrives. OnSerializeView writes on the owner and, on a copy, turns each message
 * into targetPos and targetRot. Update on the copy then closes the gap every frame, and does
 * nothing on the owner.
 */
using System.Numerics;
using Platform;
using Platform.Net;
using Platform.Physics;

namespace Game.Avatars.PedestrianSync;

/// <summary>Pose and velocity only: copies aim at the received position moved on by the message's age, and follow exponentially.</summary>
public sealed class NetworkCharacterSync2 : Behaviour, INetObservable
{
    public float positionSmooth = 12f;
    public float rotationSmooth = 14f;
    public float teleportThreshold = 3f;

    public NetworkView? pv;
    public CharacterController? cc;
    public Vector3 targetPos;
    public Quaternion targetRot = Quaternion.Identity;
    public Vector3 lastVel;

    bool Owner => pv != null && pv.IsMine;

    /// <summary>
    /// Targets start at the current pose, so a copy stays put until its first message. Its
    /// controller is switched off because Update writes the transform directly.
    /// </summary>
    protected override void Awake()
    {
        pv = GetComponent<NetworkView>();
        cc = GetComponent<CharacterController>();
        targetPos = Transform.Position;
        targetRot = Transform.Rotation;
        if (pv == null) Log.Error("[NetworkCharacterSync2] needs a network view on its own object.");
        else if (!pv.IsMine && cc != null) cc.Enabled = false;
    }

    protected override void Update()
    {
        if (Owner || pv == null) return;
        float dt = Time.DeltaTime;
        if (Vector3.Distance(Transform.Position, targetPos) > teleportThreshold)
        {
            Transform.SetPositionAndRotation(targetPos, targetRot);
            return;
        }
        // Exp makes the step depend on elapsed time: at rate 12 and dt 1/60 it covers 1 - e^-0.2,
        // about 18% of the gap.
        Transform.Position = Vector3.Lerp(Transform.Position, targetPos, PedestrianStream.Exp(positionSmooth, dt));
        Transform.Rotation = Rotation.Slerp(Transform.Rotation, targetRot, PedestrianStream.Exp(rotationSmooth, dt));
    }

    public void OnSerializeView(NetStream stream, NetMessageInfo info)
    {
        if (stream.IsWriting)
        {
            stream.SendNext(Transform.Position);
            stream.SendNext(Transform.Rotation);
            stream.SendNext(cc != null ? cc.Velocity : Vector3.Zero);
            return;
        }
        // Reads follow the write order; one bad value leaves the previous targets standing.
        if (!PedestrianStream.Next(stream, out Vector3 pos) || !PedestrianStream.Next(stream, out Quaternion rot) || !PedestrianStream.Next(stream, out Vector3 vel)) return;
        targetPos = pos + vel * PedestrianStream.Age(info);
        targetRot = rot;
        lastVel = vel;
    }
}
