/*
 * Steers the scene's main camera around the transform held in _anchor. While that field is null, a
 * coroutine running between enable and disable keeps calling TryFindLocalPlayer, which picks the
 * anchor and sets the yaw to match where the camera already stands. LateUpdate then feeds touches
 * into yaw, pitch and distance, clamps them and eases position and rotation towards the orbit pose
 * they describe. Without an anchor it returns before reading touches, so dragging has no effect
 * until somebody is found.
 */
using System.Collections;
using System.Numerics;
using Game.Core.Ownership;
using Platform;
using Platform.Input;
using Platform.Net;
using Platform.UI;

namespace Game.Avatars.OnFootCamera;

/// <summary>
/// A scene camera that orbits this phone's pedestrian (tag "kar"): one finger drags the orbit, two pinch the
/// distance, and it follows smoothly. It looks again every 0.3 s while it has nobody to follow. Online it follows
/// only this phone's own pedestrian; offline the first one found.
/// </summary>
public sealed class NetLocalOrbitCamera : Behaviour
{
    public const float SearchInterval = 0.3f;

    public string playerTag = "kar";
    public bool preferIsMine = true;
    public string anchorChildPath = "";
    public float distance = 4f;
    public float minDistance = 1.6f, maxDistance = 8f;
    public float heightOffset = 1.6f;
    public float yawSpeed = 180f;
    public float pitchSpeed = 140f;
    public float minPitch = -30f, maxPitch = 70f;
    public float smooth = 12f;
    public bool ignoreTouchesOverUI = true;
    public bool enablePinchZoom = true;

    public Transform? _anchor;
    public float _yaw, _pitch;
    public float _lastPinch;
    Coroutine? _finder;

    public Transform? Anchor => _anchor;

    protected override void Awake()
    {
        if (!GameObject.CompareTag(Tags.MainCamera)) GameObject.Tag = Tags.MainCamera;
        var e = Rotation.ToEuler(Transform.Rotation);
        _yaw = e.Y;
        // An angle of 350 becomes -10 here; left at 350, the clamp in LateUpdate would pin it to
        // maxPitch.
        _pitch = Clamp180(e.X);
    }

    protected override void OnEnable() => _finder = StartCoroutine(Finder());

    protected override void OnDisable()
    {
        StopCoroutine(_finder);
        _finder = null;
    }

    IEnumerator Finder()
    {
        while (true)
        {
            if (_anchor == null) TryFindLocalPlayer();
            yield return new WaitForSeconds(SearchInterval);
        }
    }

    public static float Clamp180(float a)
    {
        while (a > 180f) a -= 360f;
        while (a < -180f) a += 360f;
        return a;
    }

    public void TryFindLocalPlayer()
    {
        if (!World.Tags.IsDefined(playerTag)) return;
        var all = GameObject.FindGameObjectsWithTag(playerTag);
        if (all.Length == 0) return;
        bool online = LocalAuthority.IsOnline(World);
        // Online the ownership test runs even with preferIsMine off; offline the flag only decides
        // whether an owned pedestrian goes before all[0].
        GameObject? pick = preferIsMine || online ? all.FirstOrDefault(p => LocalAuthority.FindView(p, ViewLookup.SelfParent) is { IsMine: true }) : null;
        // Online only this phone's own pedestrian is followed; another player's is never taken for it.
        if (pick == null && !online) pick = all[0];
        if (pick == null) return;
        // A path that matches no child falls back to the pedestrian's own transform.
        _anchor = !string.IsNullOrEmpty(anchorChildPath) && pick.Transform.Find(anchorChildPath) is { } child ? child : pick.Transform;
        InitialYaw();
    }

    /// <summary>Keeps the camera on its side of the orbit centre as it takes a new anchor.</summary>
    void InitialYaw()
    {
        var centre = _anchor!.Position + Vector3.UnitY * heightOffset;
        var off = Transform.Position - centre;
        // Standing on the centre gives no direction, so one is made from the camera's forward.
        if (off.LengthSquared() <= 0.001f) off = Transform.Forward * -distance;
        // Straight above or below the centre there is no horizontal direction, and the old yaw
        // stays.
        if (off.X * off.X + off.Z * off.Z <= 0.001f) return;
        // The orbit places the camera at (0, 0, -distance) turned by the yaw, hence the minus
        // signs: an offset of (-4, 0, 0) gives atan2(4, 0), a yaw of 90.
        _yaw = MathF.Atan2(-off.X, -off.Z) * Mathf.Rad2Deg;
    }

    protected override void LateUpdate()
    {
        if (_anchor == null) return;
        float dt = Time.DeltaTime;
        ReadTouches(dt);
        _pitch = Math.Clamp(_pitch, minPitch, maxPitch);
        distance = Math.Clamp(distance, minDistance, maxDistance);
        var r = Rotation.Euler(_pitch, _yaw, 0f);
        var goal = _anchor.Position + Vector3.UnitY * heightOffset + Vector3.Transform(new Vector3(0f, 0f, -distance), r);
        // Capped at 1 so a long frame lands on the goal instead of passing it; a dt of 0.02 with
        // smooth 12 covers 0.24 of the gap.
        float k = Mathf.Clamp01(dt * smooth);
        Transform.Position = Vector3.Lerp(Transform.Position, goal, k);
        Transform.Rotation = Rotation.Slerp(Transform.Rotation, r, k);
    }

    void ReadTouches(float dt)
    {
        int count = Input.TouchCount;
        if (count == 0) return;
        if (ignoreTouchesOverUI && EventSystem.Current is { } es)
            for (int i = 0; i < count; i++)
                if (es.IsPointerOverGameObject(Input.GetTouch(i).FingerId)) return;
        if (count == 1)
        {
            var t = Input.GetTouch(0);
            if (t.Phase != TouchPhase.Moved) return;
            _yaw += t.DeltaPosition.X * yawSpeed * dt * 0.02f;
            _pitch -= t.DeltaPosition.Y * pitchSpeed * dt * 0.02f;
            return;
        }
        if (!enablePinchZoom) return;
        var a = Input.GetTouch(0);
        var b = Input.GetTouch(1);
        float d = Vector2.Distance(a.Position, b.Position);
        // The second finger's first frame only stores the starting gap, so a new pinch does not
        // jump from the last one's.
        if (b.Phase == TouchPhase.Began) _lastPinch = d;
        else
        {
            // Fingers 100 units further apart bring the camera 1 closer; LateUpdate clamps the
            // result.
            distance += (d - _lastPinch) * -0.01f;
            _lastPinch = d;
        }
    }
}
