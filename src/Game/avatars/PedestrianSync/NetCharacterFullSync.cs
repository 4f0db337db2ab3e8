/*
 * Mirrors a pedestrian's movement and animation from its owner to the copies, with Awake choosing
 * the side. The owner samples a velocity, passes root motion from a child animator to the root,
 * and writes pose, velocity, visual heading and one state-and-phase pair per animator layer. A
 * copy's Read stores these as targets, and Follow eases the body and the visual node towards them
 * before ResyncLayers corrects layers that play another state or have drifted. Write and Read
 * share one field order and must be changed together.
 */
using System.Numerics;
using Game.Core.Ownership;
using Platform;
using Platform.Animation;
using Platform.Net;
using Platform.Physics;

namespace Game.Avatars.PedestrianSync;

/// <summary>
/// The fullest pedestrian sync: pose (on the rigid body when there is one), velocity with lag compensation, the
/// heading of a visual node apart from the root, and every animator layer's state and phase, cross-faded on a copy
/// that drifts out of step.
/// </summary>
public sealed class NetCharacterFullSync : Behaviour, INetObservable
{
    public Animator? animator;
    public Rigidbody? rb;
    public CharacterController? cc;
    public List<Behaviour> enableOnlyForOwner = new();
    public bool syncRootRotation = true;
    public float posLerpSpeed = 12f;
    public float rotLerpSpeed = 12f;
    public bool useLagCompensation = true;
    public bool syncVisualYaw = true;
    public Transform? rotationSource;
    public Transform? rotationTarget;
    public bool syncYawOnly = true;
    public bool disableRootMotionForRemote = true;
    public float animDesyncThreshold = 0.12f;
    public float animCrossFade = 0.05f;

    public NetworkView? _pv;
    public bool _isMine = true;
    public Vector3 _netPos, _netVel, _prevPos;
    public Quaternion _netRot = Quaternion.Identity;
    public float _netVisualYawDelta;
    /// <summary>
    /// Runs parallel to _targetTimes, one entry per animator layer; a hash of 0 means no state has
    /// been received for that layer.
    /// </summary>
    public int[] _targetHashes = new int[1];
    public float[] _targetTimes = new float[1];
    public float _velTimer;

    protected override void Awake()
    {
        _pv = LocalAuthority.FindView(GameObject);
        // Without a view the pedestrian counts as this peer's own.
        _isMine = _pv == null || _pv.IsMine;
        if (animator == null) animator = GetComponent<Animator>() ?? GetComponentInChildren<Animator>(true);
        if (rb == null) rb = GetComponent<Rigidbody>() ?? GetComponentInChildren<Rigidbody>(true);
        if (cc == null) cc = GetComponent<CharacterController>() ?? GetComponentInChildren<CharacterController>(true);
        foreach (var c in enableOnlyForOwner) if (c != null) c.Enabled = _isMine;
        // On a copy, Follow sets the body's pose itself, so physics forces must not move it as
        // well; the owner's body stays simulated.
        if (rb != null) rb.IsKinematic = !_isMine;
        if (!_isMine && disableRootMotionForRemote && animator != null) animator.ApplyRootMotion = false;
        int layers = animator != null ? Math.Max(1, animator.LayerCount) : 1;
        _targetHashes = new int[layers];
        _targetTimes = new float[layers];
        _netPos = _prevPos = Transform.Position;
        _netRot = Transform.Rotation;
        // OnAnimatorMove reaches components on the animator's own object, so an animator on a
        // child needs a relay there to move the root.
        if (_isMine && animator != null && animator.GameObject != GameObject)
            animator.GameObject.AddComponent<RootMotionRelay>().sync = this;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (_isMine) SampleVelocity(dt);
        else Follow(dt);
    }

    void SampleVelocity(float dt)
    {
        _velTimer += dt;
        // Velocity is averaged over windows a little longer than 0.1 s and divided by the time
        // really elapsed: 0.6 moved in 0.12 s gives 5.
        if (_velTimer <= 0.1f) return;
        var p = Transform.Position;
        float e = _velTimer;
        var before = _prevPos;
        _prevPos = p;
        _velTimer = 0f;
        // Needed only without a body or controller, since Write prefers their own velocity.
        if (rb == null && cc == null) _netVel = (p - before) / e;
    }

    /// <summary>The owner's animator moved the figure: the pedestrian itself takes the movement.</summary>
    public void ApplyRootMotion(Vector3 delta, Quaternion turn)
    {
        // A copy takes its movement from the received pose alone.
        if (!_isMine) return;
        if (rb != null)
        {
            rb.MovePosition(rb.Position + delta);
            rb.MoveRotation(rb.Rotation * turn);
            return;
        }
        // The controller's Move takes the step but not the turn, so the rotation below applies
        // with or without a controller.
        if (cc != null) cc.Move(delta);
        else Transform.Position += delta;
        Transform.Rotation *= turn;
    }

    void Follow(float dt)
    {
        float a = PedestrianStream.Exp(posLerpSpeed, dt);
        // The exponential makes the easing independent of frame rate: two half-length frames close
        // the same gap as one full frame. Speed 12 at a dt of 0.02 closes about 0.21 of it.
        float b = 1f - MathF.Exp(-rotLerpSpeed * dt);
        if (rb != null)
        {
            rb.Position = Vector3.Lerp(rb.Position, _netPos, a);
            if (syncRootRotation) rb.Rotation = Rotation.Slerp(rb.Rotation, _netRot, b);
        }
        else
        {
            Transform.Position = Vector3.Lerp(Transform.Position, _netPos, a);
            if (syncRootRotation) Transform.Rotation = Rotation.Slerp(Transform.Rotation, _netRot, b);
        }
        // The received delta is relative to the root, so it is added to the copy's current, still
        // easing yaw: root 350 plus delta 30 is heading 20. Both flags must be on, and without a
        // rotationTarget the root itself is turned.
        if (syncVisualYaw && syncYawOnly)
        {
            var node = rotationTarget ?? Transform;
            float heading = PedestrianStream.Wrap360(PedestrianStream.GetYaw(Transform.Rotation) + _netVisualYawDelta);
            node.Rotation = Rotation.Slerp(node.Rotation, Rotation.Euler(0f, heading, 0f), b);
        }
        if (animator != null) ResyncLayers();
    }

    void ResyncLayers()
    {
        // Read replaces the arrays with the sender's layer count, which can differ from this
        // animator's, so both limits are needed.
        for (int i = 0; i < animator!.LayerCount && i < _targetHashes.Length; i++)
        {
            int hash = _targetHashes[i];
            if (hash == 0) continue;
            var state = animator.GetCurrentAnimatorStateInfo(i);
            float t = PedestrianStream.Phase(state.NormalizedTime);
            float T = _targetTimes[i];
            // The fade starts on a wrong state or on a phase gap over the threshold, 0.12 of a
            // cycle or 43.2 degrees by default. Its offset is in seconds, so the phase is
            // multiplied by the state's length: 0.5 of a 2 s state starts at 1 s.
            if (state.FullPathHash != hash || MathF.Abs(PhaseGapDegrees(t, T)) > animDesyncThreshold * 360f)
                animator.CrossFadeInFixedTime(hash, animCrossFade, i, T * LengthOf(hash, i, state));
        }
    }

    /// <summary>Seconds of the state the copy fades to: its own length once playing, the received phase times that.</summary>
    float LengthOf(int hash, int layer, AnimatorStateInfo current) => current.FullPathHash == hash ? current.Length : animator!.StateLength(layer, hash);

    /// <summary>How far the received phase lies ahead of the local one, in degrees of a cycle, -180..180.</summary>
    public static float PhaseGapDegrees(float local, float received)
    {
        // Phases are compared on a circle, so the end and start of a loop lie close together:
        // local 0.9 and received 0.1 differ by -288 degrees, which is 72 ahead, not 288 behind.
        float d = PedestrianStream.Wrap360((received - local) * 360f);
        return d > 180f ? d - 360f : d;
    }

    public void OnSerializeView(NetStream stream, NetMessageInfo info)
    {
        if (stream.IsWriting) Write(stream);
        else Read(stream, info);
    }

    void Write(NetStream stream)
    {
        var pos = rb != null ? rb.Position : Transform.Position;
        var rot = rb != null ? rb.Rotation : Transform.Rotation;
        // The fallback _netVel is the owner's own sample from SampleVelocity; on a copy the same
        // field holds the received velocity.
        var vel = rb != null ? rb.Velocity : cc != null ? cc.Velocity : _netVel;
        stream.SendNext(pos);
        stream.SendNext(rot);
        stream.SendNext(vel);
        // Sent as 0 when syncVisualYaw is off, so the message keeps its layout whatever the
        // setting.
        float delta = 0f;
        if (syncVisualYaw)
            delta = PedestrianStream.Wrap180(PedestrianStream.GetYaw((rotationSource ?? Transform).Rotation) - PedestrianStream.GetYaw(rot));
        stream.SendNext(delta);
        // The count goes ahead of the pairs so the reader knows how many follow; without an
        // animator it is 0.
        int n = animator != null ? animator.LayerCount : 0;
        stream.SendNext(n);
        for (int i = 0; i < n; i++)
        {
            var s = animator!.GetCurrentAnimatorStateInfo(i);
            stream.SendNext(s.FullPathHash);
            stream.SendNext(PedestrianStream.Phase(s.NormalizedTime));
        }
    }

    void Read(NetStream stream, NetMessageInfo info)
    {
        if (!PedestrianStream.Next(stream, out Vector3 pos) || !PedestrianStream.Next(stream, out Quaternion rot) || !PedestrianStream.Next(stream, out Vector3 vel)) return;
        // Moves the target to where the owner should be by now: velocity 5 with an age of 0.1 adds
        // 0.5.
        if (useLagCompensation) pos += vel * PedestrianStream.Age(info);
        _netPos = pos;
        _netRot = rot;
        _netVel = vel;
        // From here on a short message still keeps the pose stored above; only the missing heading
        // or layers stay as they were.
        if (!PedestrianStream.Next(stream, out float yawDelta)) return;
        _netVisualYawDelta = yawDelta;
        if (!stream.TryReceiveNext(out int n) || n < 0) return;
        // The copy's own template has as many layers; the wire never makes the arrays bigger than that cap.
        n = Math.Min(n, PedestrianStream.MaxLayers);
        if (n == 0) return;
        // Filled apart and swapped in after the last pair, so a list that breaks off never leaves
        // new states mixed with old phases.
        var hashes = new int[n];
        var times = new float[n];
        for (int i = 0; i < n; i++)
        {
            if (!stream.TryReceiveNext(out hashes[i]) || !PedestrianStream.Next(stream, out times[i])) return;
            times[i] = PedestrianStream.Phase(times[i]);
        }
        _targetHashes = hashes;
        _targetTimes = times;
    }

    /// <summary>Hands the animator's root motion of the figure to the sync on the pedestrian's root.</summary>
    public sealed class RootMotionRelay : Behaviour, IAnimatorMoveHandler
    {
        /// <summary>
        /// Set by Awake right after the relay is added; while it is null, the animator's movement
        /// is not passed on.
        /// </summary>
        public NetCharacterFullSync? sync;

        public void OnAnimatorMove()
        {
            var anim = GetComponent<Animator>();
            if (sync != null && anim != null) sync.ApplyRootMotion(anim.DeltaPosition, anim.DeltaRotation);
        }
    }
}
