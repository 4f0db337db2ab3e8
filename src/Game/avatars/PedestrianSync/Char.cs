/*
 * Keeps a pedestrian in step between its owner and the copies on other peers, a role Start settles
 * and Update branches on. On the owner, OwnerFrame works out grounding, vertical speed and jumps,
 * and OnSerializeView sends them along with the pose and animator floats. On a copy,
 * OnSerializeView only stores targets, and CopyFrame moves the transform and animator towards them
 * frame by frame. Values are read back in the order they were sent, so both halves of
 * OnSerializeView must change together.
 */
using System.Numerics;
using Platform;
using Platform.Animation;
using Platform.Net;
using Platform.Physics;

namespace Game.Avatars.PedestrianSync;

/// <summary>
/// A pedestrian's sync: the owner streams pose, velocity, grounding, three animator floats and jumps; copies
/// smooth-damp towards a slightly extrapolated target, snap when far, and play the same parameters.
/// </summary>
public sealed class Char : Behaviour, INetObservable
{
    public float snapDistance = 5f;
    public float posSmoothTime = 0.08f;
    public float rotationLerpDegPerSec = 360f;
    public bool useOnlyYaw = true;
    public float yawOffsetDeg;
    public Transform? visualRoot;
    public string hParam = "H";
    public string vParam = "V";
    public string speedParam = "Speed";
    public string groundedParam = "Grounded";
    public string jumpTriggerParam = "Jump";
    public float jumpVelThreshold = 2.5f;

    public NetworkView? pv;
    public Animator? anim;
    public CharacterController? cc;
    public Rigidbody? rb;
    /// <summary>
    /// Computed once in Awake from the parameter names; changing a name after that has no effect.
    /// </summary>
    int hHash, vHash, speedHash, groundedHash, jumpHash;
    public Vector3 targetPos, targetVel, smoothDampVel;
    public Quaternion targetRot = Quaternion.Identity;
    public float netH, netV, netSpeed;
    public bool netGrounded;
    public Vector3 lastPos;
    public bool lastGrounded;
    public float velY;
    /// <summary>
    /// Holds a jump from the frame it happens until the next write, which sends and clears it.
    /// </summary>
    public bool pendingJumpSend;
    bool _owner;

    public const float ParamDamp = 0.08f;

    public bool IsOwner => _owner;

    protected override void Awake()
    {
        pv = GetComponent<NetworkView>();
        anim = GetComponentInChildren<Animator>(true);
        cc = GetComponent<CharacterController>();
        rb = GetComponent<Rigidbody>();
        hHash = Animator.StringToHash(hParam);
        vHash = Animator.StringToHash(vParam);
        speedHash = Animator.StringToHash(speedParam);
        groundedHash = Animator.StringToHash(groundedParam);
        jumpHash = Animator.StringToHash(jumpTriggerParam);
    }

    protected override void Start()
    {
        targetPos = lastPos = Transform.Position;
        targetRot = Transform.Rotation;
        // A pedestrian without a view is its owner's: offline it walks.
        _owner = pv == null || pv.IsMine;
        if (_owner)
        {
            // The floats sent to the copies are read from this animator, so it keeps running out
            // of view.
            if (anim != null) anim.CullingMode = AnimatorCullingMode.AlwaysAnimate;
            return;
        }
        // CopyFrame writes the transform directly; an active controller or a simulated body would
        // compete with it for the position.
        if (cc != null) cc.Enabled = false;
        if (rb != null)
        {
            rb.IsKinematic = true;
            rb.DetectCollisions = false;
        }
        if (anim != null)
        {
            // Root motion would add a second movement on top of the received one.
            anim.ApplyRootMotion = false;
            anim.CullingMode = AnimatorCullingMode.CullUpdateTransforms;
        }
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (_owner) OwnerFrame(dt);
        else CopyFrame(dt);
    }

    void OwnerFrame(float dt)
    {
        var p = Transform.Position;
        // A frame with almost no time, as in a pause, counts as no vertical speed rather than
        // dividing by zero.
        float vy = dt > 0.0001f ? (p.Y - lastPos.Y) / dt : 0f;
        lastPos = p;
        // The ray starts 0.2 above the pivot and is 0.3 long, so ground up to 0.1 below the pivot
        // counts.
        bool grounded = cc != null ? cc.IsGrounded : Physics.Raycast(p + Vector3.UnitY * 0.2f, -Vector3.UnitY, 0.3f);
        // A jump is leaving the ground while rising fast: 0.06 up in 0.02 s is 3 and passes the
        // 2.5 threshold, while walking off a ledge gives a negative speed and does not.
        if (lastGrounded && !grounded && vy > jumpVelThreshold && anim != null)
        {
            anim.SetTrigger(jumpHash);
            pendingJumpSend = true;
        }
        lastGrounded = grounded;
        velY = vy;
        anim?.SetBool(groundedHash, grounded);
    }

    void CopyFrame(float dt)
    {
        if (Vector3.Distance(Transform.Position, targetPos) > snapDistance)
        {
            Transform.Position = targetPos;
            ApplyRotation(dt, snap: true);
            // Clearing the damping velocity keeps the motion from before the snap out of the next
            // smoothed frame.
            smoothDampVel = Vector3.Zero;
            return;
        }
        // Extrapolation reaches one frame ahead, at most 0.1 s, and starts from the unchanged
        // targetPos each time. A velocity of 5 at a dt of 0.02 aims 0.1 ahead, so without new
        // messages the copy settles near the last position instead of running on.
        float dtc = Math.Clamp(dt, 0f, 0.1f);
        var aim = targetPos + targetVel * dtc;
        Transform.Position = Transform.Position.SmoothDamp(aim, ref smoothDampVel, posSmoothTime, float.PositiveInfinity, dt);
        ApplyRotation(dt, snap: false);
        if (anim != null)
        {
            anim.SetFloat(hHash, netH, ParamDamp, dt);
            anim.SetFloat(vHash, netV, ParamDamp, dt);
            anim.SetFloat(speedHash, netSpeed, ParamDamp, dt);
            anim.SetBool(groundedHash, netGrounded);
        }
    }

    void ApplyRotation(float dt, bool snap)
    {
        // yawOffsetDeg counts only in yaw mode; otherwise the received rotation is used whole,
        // tilt included.
        var target = useOnlyYaw ? Rotation.Euler(0f, Rotation.ToEuler(targetRot).Y + yawOffsetDeg, 0f) : targetRot;
        // At 360 degrees per second a 0.02 s frame turns by 7.2 degrees at most.
        Transform.Rotation = snap ? target : Rotation.RotateTowards(Transform.Rotation, target, rotationLerpDegPerSec * dt);
        if (visualRoot != null) visualRoot.Rotation = Transform.Rotation;
    }

    /// <summary>A walker reports a jump itself: the trigger here, and one jump in the next message.</summary>
    public void NotifyJump()
    {
        anim?.SetTrigger(jumpHash);
        // With this already false, an OwnerFrame that next finds the pedestrian airborne does not
        // fire the trigger a second time.
        lastGrounded = false;
        pendingJumpSend = true;
    }

    public void OnSerializeView(NetStream stream, NetMessageInfo info)
    {
        if (stream.IsWriting)
        {
            float dt = Time.DeltaTime;
            var vel = cc != null ? cc.Velocity : dt > 0.0001f ? (Transform.Position - lastPos) / dt : Vector3.Zero;
            stream.SendNext(Transform.Position);
            stream.SendNext(Transform.Rotation);
            stream.SendNext(vel);
            stream.SendNext(cc != null ? cc.IsGrounded : lastGrounded);
            stream.SendNext(anim != null ? anim.GetFloat(hHash) : 0f);
            stream.SendNext(anim != null ? anim.GetFloat(vHash) : 0f);
            // Without an animator the horizontal speed stands in: a velocity of (3, y, 4) sends 5.
            stream.SendNext(anim != null ? anim.GetFloat(speedHash) : MathF.Sqrt(vel.X * vel.X + vel.Z * vel.Z));
            stream.SendNext(pendingJumpSend);
            pendingJumpSend = false;
            return;
        }
        // Nothing is stored until the seven values up to speed have been read, so a message that
        // breaks off earlier leaves the previous targets whole.
        if (!PedestrianStream.Next(stream, out Vector3 pos) || !PedestrianStream.Next(stream, out Quaternion rot) || !PedestrianStream.Next(stream, out Vector3 vel2)) return;
        if (!stream.TryReceiveNext(out bool grounded) || !PedestrianStream.Next(stream, out float h) || !PedestrianStream.Next(stream, out float v) || !PedestrianStream.Next(stream, out float speed)) return;
        targetPos = pos;
        targetRot = rot;
        targetVel = vel2;
        netGrounded = grounded;
        netH = h;
        netV = v;
        netSpeed = speed;
        // The jump flag comes last and is optional: if it is missing, the pose and floats above
        // still count.
        if (stream.TryReceiveNext(out bool jump) && jump && anim != null) anim.SetTrigger(jumpHash);
    }
}
