/*
 * Moves a reflection probe along with a target and decides when it renders. OnEnable finds the
 * probe and the target, captures the offset between them and sets the probe's modes, in that
 * order, since the capture needs a target. Update then recomputes the wanted pose from the
 * captured offset, eases towards it, and asks for a render once enough time and distance have
 * passed. When the target is lost, Update looks for another and captures afresh on a later frame.
 */
using System.Numerics;
using Platform;
using Platform.Rendering;

namespace Game.Graphics;

/// <summary>
/// Keeps a reflection probe at a fixed offset from the player's car, smoothly, and captures it again only once it
/// has moved a metre and a quarter second has passed, so the paint reflects the street without a capture a frame.
/// </summary>
public sealed class ReflectionProbeFollower : Behaviour
{
    public Transform? target;
    public bool autoFindByTag = true;
    public string targetTag = "FM";
    public bool followPosition = true;
    public bool followRotation;
    public bool matchYawOnly = true;
    public Vector3 extraOffset;
    public bool smooth = true;
    public float posLerp = 12f, rotLerp = 12f;
    public bool setRealtime = true;
    public bool refreshEveryFrame;
    public float refreshInterval = 0.25f;
    public float minMoveToRefresh = 1f;
    public bool debugLogs;

    ReflectionProbe? _probe;
    Vector3 _capturedLocalOffset;
    Quaternion _capturedRotOffset = Quaternion.Identity;
    /// <summary>
    /// False means the offsets are out of date; Update then captures again before it moves the
    /// probe.
    /// </summary>
    bool _captured;
    float _lastRefreshTime;
    Vector3 _lastRenderPos;

    protected override void OnEnable()
    {
        CacheProbe();
        TryFindTarget();
        CaptureOffsets();
        ApplyProbeModes();
    }

    void CacheProbe() => _probe ??= GetComponent<ReflectionProbe>();

    void TryFindTarget()
    {
        if ((target == null || !target.IsAlive) && autoFindByTag) target = GameObject.FindWithTag(targetTag)?.Transform;
    }

    void CaptureOffsets()
    {
        if (target == null || !target.IsAlive) return;
        // The offset is kept in the target's local space, so it turns with the car. With an
        // unrotated, unscaled car, a probe 2 units above it and an extraOffset of (0, 1, 0)
        // settles 3 units above.
        _capturedLocalOffset = target.InverseTransformPoint(Transform.Position) + extraOffset;
        _capturedRotOffset = followRotation ? Quaternion.Inverse(target.Rotation) * Transform.Rotation : Transform.Rotation;
        _captured = true;
    }

    void ApplyProbeModes()
    {
        if (_probe == null || !setRealtime) return;
        _probe.Mode = ReflectionProbeMode.Realtime;
        if (refreshEveryFrame) _probe.RefreshMode = ReflectionProbeRefreshMode.EveryFrame;
        else
        {
            _probe.RefreshMode = ReflectionProbeRefreshMode.ViaScripting;
            // The clock and the position start from now, so the first scripted render also waits
            // for the interval and the distance.
            _lastRefreshTime = World.Time.Time;
            _lastRenderPos = Transform.Position;
        }
    }

    /// <summary>
    /// Takes the probe's present place as the new offset. Without a live target the capture returns
    /// early and _captured stays false, so Update does it once a target exists.
    /// </summary>
    public void ReCaptureOffset()
    {
        _captured = false;
        CaptureOffsets();
    }

    protected override void Update()
    {
        if (target == null || !target.IsAlive)
        {
            target = null;
            TryFindTarget();
            // A new car is followed from where the probe stands now.
            _captured = false;
            return;
        }
        if (!_captured) CaptureOffsets();
        float dt = World.Time.DeltaTime;
        if (followPosition)
        {
            var desired = target.TransformPoint(_capturedLocalOffset);
            // The exponential makes the easing independent of frame rate: with posLerp 12 and a
            // frame of 1/60 s, the step is 1 - e^-0.2, about 18% of the remaining distance. A zero
            // delta time moves nothing.
            Transform.Position = smooth ? Transform.Position + (desired - Transform.Position) * Math.Clamp(1f - MathF.Exp(-posLerp * dt), 0f, 1f) : desired;
        }
        if (followRotation)
        {
            var baseRot = matchYawOnly ? Rotation.Euler(0f, Yaw(target.Rotation), 0f) : target.Rotation;
            var desired = baseRot * _capturedRotOffset;
            Transform.Rotation = smooth ? Quaternion.Slerp(Transform.Rotation, desired, 1f - MathF.Exp(-rotLerp * dt)) : desired;
        }
        // Scripted renders belong to the ViaScripting mode alone; in the other cases the work ends
        // with the movement.
        if (_probe == null || !setRealtime || refreshEveryFrame) return;
        float now = World.Time.Time;
        // Distance is measured from the last render, not the last frame, so slow movement adds up
        // until it reaches minMoveToRefresh.
        if (now - _lastRefreshTime >= refreshInterval && Vector3.Distance(Transform.Position, _lastRenderPos) >= minMoveToRefresh)
        {
            _probe.RenderProbe();
            _lastRefreshTime = now;
            _lastRenderPos = Transform.Position;
            if (debugLogs) World.Log.Add(LogLevel.Info, "[RP Follower] RenderProbe()");
        }
    }

    /// <summary>The heading of a rotation in 0..360 degrees.</summary>
    static float Yaw(Quaternion q)
    {
        var f = Vector3.Transform(Vector3.UnitZ, q);
        float yaw = MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
        // Atan2 gives -180..180, so a forward vector of (-1, 0, 0) yields -90 and is returned as
        // 270.
        return yaw < 0f ? yaw + 360f : yaw;
    }
}
