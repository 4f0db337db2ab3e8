using System.Numerics;
using Platform.Input;
using Platform.Rendering;

namespace Platform.Vehicle;

/// <summary>
/// The camera that follows the player's car: third person, hood, wheel, fixed, cinematic and top views, each with
/// its field of view (or orthographic size), switched with <see cref="ChangeCamera()"/> or the C key. The engine
/// camera's field of view eases towards <see cref="targetFieldOfView"/>.
/// </summary>
[ExecutionOrder(100)]
public sealed class VehicleCamera : Behaviour
{
    public VehicleController? CameraTarget;
    public CameraMode CameraMode = CameraMode.TPS;

    public bool UseHoodCameraMode = true;
    public bool UseWheelCameraMode = true;
    public bool UseFixedCameraMode = true;
    public bool UseCinematicCameraMode = true;
    public bool UseTopCameraMode = true;

    public float TPSDistance = 6.5f;
    public float TPSHeight = 2.2f;
    /// <summary>How quickly the view swings behind the car (per second).</summary>
    public float TPSRotationDamping = 3f;
    public float TPSHeightDamping = 5f;
    /// <summary>
    /// Whether the third-person view backs off and rises for vehicles bigger than a car, so that a bus or a lorry
    /// is seen whole from behind instead of from inside its own body.
    /// </summary>
    public bool TPSFitToVehicle = true;
    public float TPSMinimumFOV = 50f;
    public float TPSMaximumFOV = 70f;

    public float HoodCameraFOV = 65f;
    public float WheelCameraFOV = 60f;

    public float TopCameraDistance = 60f;
    public float TopCameraAngle = 50f;
    public bool UseOrthographicForTopCamera;
    public float TopCameraMinimumOrthographicSize = 10f;
    public float TopCameraMaximumOrthographicSize = 20f;
    public float TopCameraFOV = 45f;

    /// <summary>The fixed view jumps ahead of the car when it is this far away.</summary>
    public float FixedCameraMaximumDistance = 60f;

    /// <summary>The smoothed field of view the engine camera moves to (written by the camera's modes and by tools).</summary>
    public float targetFieldOfView = 60f;
    /// <summary>How fast the field of view follows (per second).</summary>
    public float FieldOfViewSpeed = 5f;

    /// <summary>
    /// What another component (a pinch zoom) changed the engine camera's field of view by, kept on top of the
    /// mode's own value until the view changes; without it the smoothing would undo such a change at once.
    /// </summary>
    public float FieldOfViewOffset;
    float _writtenFov = float.NaN;

    /// <summary>Whether the C key cycles the views (on the player's own phone only).</summary>
    public bool UseKeyboardSwitch = true;

    Camera? _engineCamera;
    float _yaw;
    float _height;
    Vector3 _fixedPoint;
    bool _fixedPlaced;
    float _orbit;
    VehicleController? _fitFor;
    // The box colliders of the cars framed lately; a car handed back and forth need not be searched again while
    // no object, parent or activation changed.
    readonly Dictionary<VehicleController, Physics.BoxCollider[]> _boxes = new();
    long _boxesVersion = -1;
    float _fitDistance, _fitHeight;

    /// <summary>The engine camera this vehicle camera drives (on its object or a child).</summary>
    public Camera? EngineCamera
    {
        get
        {
            if (_engineCamera == null) _engineCamera = GetComponentInChildren<Camera>(true);
            return _engineCamera != null ? _engineCamera : null;
        }
        set => _engineCamera = value;
    }

    /// <summary>Raised after the view changed, with the new mode.</summary>
    public event Action<CameraMode>? CameraModeChanged;

    public void SetTarget(VehicleController? car)
    {
        CameraTarget = car;
        if (car != null)
        {
            _yaw = car.Transform.EulerAngles.Y;
            _height = car.Transform.Position.Y + Framing(car).height;
            _fixedPlaced = false;
        }
    }

    public void RemoveTarget() => CameraTarget = null;

    /// <summary>Switches to the next view that is in use.</summary>
    public void ChangeCamera()
    {
        var next = CameraMode;
        for (int i = 0; i < 6; i++)
        {
            next = (CameraMode)(((int)next + 1) % 6);
            if (Allowed(next)) break;
        }
        ChangeCamera(next);
    }

    public void ChangeCamera(CameraMode mode)
    {
        if (!Allowed(mode)) mode = CameraMode.TPS;
        CameraMode = mode;
        _fixedPlaced = false;
        FieldOfViewOffset = 0f;
        _writtenFov = float.NaN;
        var cam = EngineCamera;
        if (cam != null) cam.Orthographic = mode == CameraMode.TOP && UseOrthographicForTopCamera;
        targetFieldOfView = ModeFieldOfView();
        CameraModeChanged?.Invoke(mode);
    }

    bool Allowed(CameraMode mode) => mode switch
    {
        CameraMode.FPS => UseHoodCameraMode,
        CameraMode.WHEEL => UseWheelCameraMode,
        CameraMode.FIXED => UseFixedCameraMode,
        CameraMode.CINEMATIC => UseCinematicCameraMode && VehicleCinematicCamera.Instance != null,
        CameraMode.TOP => UseTopCameraMode,
        _ => true,
    };

    float SpeedShare => CameraTarget != null ? Math.Clamp(CameraTarget.Speed / MathF.Max(CameraTarget.MaxSpeed, 1f), 0f, 1f) : 0f;

    float ModeFieldOfView() => CameraMode switch
    {
        CameraMode.TPS => Mathf.Lerp(TPSMinimumFOV, TPSMaximumFOV, SpeedShare),
        CameraMode.FPS => HoodCameraFOV,
        CameraMode.WHEEL => WheelCameraFOV,
        CameraMode.TOP => TopCameraFOV,
        CameraMode.CINEMATIC => VehicleCinematicCamera.Instance?.TargetFieldOfView ?? targetFieldOfView,
        _ => targetFieldOfView,
    };

    protected internal override void Update()
    {
        if (!UseKeyboardSwitch || CameraTarget == null || !CameraTarget.IsPlayerVehicle) return;
        if (InputSystem.For(World).GetKeyDown(KeyCode.C)) ChangeCamera();
    }

    protected internal override void LateUpdate()
    {
        var car = CameraTarget;
        if (car == null) return;
        float dt = World.Time.UnscaledDeltaTime;
        var t = car.Transform;
        switch (CameraMode)
        {
            case CameraMode.TPS: FollowBehind(t, dt); break;
            case CameraMode.FPS: Hood(car); break;
            case CameraMode.WHEEL: Wheel(car); break;
            case CameraMode.FIXED: Fixed(t); break;
            case CameraMode.CINEMATIC: Cinematic(t, dt); break;
            case CameraMode.TOP: Top(t); break;
        }
        if (CameraMode is CameraMode.TPS or CameraMode.FPS or CameraMode.WHEEL or CameraMode.TOP) targetFieldOfView = ModeFieldOfView();
        var cam = EngineCamera;
        if (cam == null) return;
        if (CameraMode == CameraMode.TOP && UseOrthographicForTopCamera)
        {
            cam.Orthographic = true;
            cam.OrthographicSize = Mathf.Lerp(TopCameraMinimumOrthographicSize, TopCameraMaximumOrthographicSize, SpeedShare);
        }
        else
        {
            cam.Orthographic = false;
            if (!float.IsNaN(_writtenFov) && MathF.Abs(cam.FieldOfView - _writtenFov) > 1e-3f) FieldOfViewOffset += cam.FieldOfView - _writtenFov;
            cam.FieldOfView = Mathf.Lerp(cam.FieldOfView, targetFieldOfView + FieldOfViewOffset, dt * FieldOfViewSpeed);
            _writtenFov = cam.FieldOfView;
        }
    }

    void FollowBehind(Transform t, float dt)
    {
        var forward = t.Forward;
        // Behind the direction of travel when reversing fast, behind the nose otherwise.
        var car = CameraTarget!;
        if (car.Direction < 0 && car.ForwardSpeed < -3f) forward = -forward;
        float wantedYaw = MathF.Atan2(forward.X, forward.Z) * Mathf.Rad2Deg;
        _yaw = Mathf.LerpAngle(_yaw, wantedYaw, TPSRotationDamping * dt);
        var (distance, height) = Framing(car);
        float wantedHeight = t.Position.Y + height;
        _height = Mathf.Lerp(_height, wantedHeight, TPSHeightDamping * dt);
        var back = Vector3.Transform(-Vector3.UnitZ, Quaternion.CreateFromAxisAngle(Vector3.UnitY, _yaw * Mathf.Deg2Rad));
        var pos = t.Position + back * distance;
        pos.Y = _height;
        Transform.Position = pos;
        Transform.LookAt(t.Position + Vector3.UnitY * (height * 0.35f));
    }

    // A car of about 4.5 m by 1.5 m is what the base distance and height frame; longer or taller bodies add what
    // they stick out beyond that, measured once per target from its box colliders.
    const float BaseRear = 2.1f, BaseTop = 1.3f;

    (float distance, float height) Framing(VehicleController car)
    {
        if (!TPSFitToVehicle) return (TPSDistance, TPSHeight);
        if (_fitFor != car)
        {
            _fitFor = car;
            float rear = 0f, top = 0f;
            var inv = car.Transform.WorldToLocalMatrix;
            foreach (var box in BoxesOf(car))
            {
                var m = box.Transform.LocalToWorldMatrix * inv;
                for (int i = 0; i < 8; i++)
                {
                    var corner = box.Center + box.Size * 0.5f * new Vector3((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1);
                    var p = Vector3.Transform(corner, m);
                    rear = MathF.Max(rear, -p.Z);
                    top = MathF.Max(top, p.Y);
                }
            }
            _fitDistance = MathF.Max(0f, rear - BaseRear);
            _fitHeight = MathF.Max(0f, top - BaseTop);
        }
        return (TPSDistance + _fitDistance, TPSHeight + _fitHeight);
    }

    Physics.BoxCollider[] BoxesOf(VehicleController car)
    {
        if (World.HierarchyVersion != _boxesVersion)
        {
            _boxes.Clear();
            _boxesVersion = World.HierarchyVersion;
        }
        if (!_boxes.TryGetValue(car, out var boxes)) _boxes[car] = boxes = car.GetComponentsInChildren<Physics.BoxCollider>();
        return boxes;
    }

    void Hood(VehicleController car)
    {
        var t = car.Transform;
        if (car.HoodCameraAnchor != null) Transform.SetPositionAndRotation(car.HoodCameraAnchor.Position, car.HoodCameraAnchor.Rotation);
        else Transform.SetPositionAndRotation(t.TransformPoint(new Vector3(0f, 1.3f, 0.4f)), t.Rotation);
    }

    void Wheel(VehicleController car)
    {
        var t = car.Transform;
        if (car.WheelCameraAnchor != null) Transform.SetPositionAndRotation(car.WheelCameraAnchor.Position, car.WheelCameraAnchor.Rotation);
        else Transform.SetPositionAndRotation(t.TransformPoint(new Vector3(-1.2f, 0.4f, -1.2f)), t.Rotation);
    }

    void Fixed(Transform t)
    {
        if (!_fixedPlaced || Vector3.Distance(_fixedPoint, t.Position) > FixedCameraMaximumDistance)
        {
            // Stand ahead of the car, off to the side, so it drives past.
            var ahead = CameraTarget!.Rigid != null && CameraTarget.Rigid.Velocity.LengthSquared() > 1f
                ? Vector3.Normalize(CameraTarget.Rigid.Velocity) : t.Forward;
            _fixedPoint = t.Position + ahead * (FixedCameraMaximumDistance * 0.5f) + t.Right * 6f + Vector3.UnitY * 3f;
            _fixedPlaced = true;
        }
        Transform.Position = _fixedPoint;
        Transform.LookAt(t.Position);
    }

    void Cinematic(Transform t, float dt)
    {
        var cine = VehicleCinematicCamera.Instance;
        float radius = cine?.Radius ?? 9f;
        float height = cine?.Height ?? 2.5f;
        _orbit += (cine?.OrbitSpeed ?? 12f) * dt;
        var offset = Vector3.Transform(new Vector3(0f, 0f, radius), Quaternion.CreateFromAxisAngle(Vector3.UnitY, _orbit * Mathf.Deg2Rad));
        Transform.Position = t.Position + offset + Vector3.UnitY * height;
        Transform.LookAt(t.Position + Vector3.UnitY);
        if (cine != null) targetFieldOfView = cine.TargetFieldOfView;
    }

    void Top(Transform t)
    {
        float a = Math.Clamp(TopCameraAngle, 10f, 90f) * Mathf.Deg2Rad;
        var back = -t.Forward;
        back.Y = 0f;
        back = back.LengthSquared() > 1e-6f ? Vector3.Normalize(back) : -Vector3.UnitZ;
        Transform.Position = t.Position + Vector3.UnitY * (TopCameraDistance * MathF.Sin(a)) + back * (TopCameraDistance * MathF.Cos(a));
        Transform.LookAt(t.Position);
    }
}

/// <summary>The scene's cinematic view: how the vehicle camera orbits the car in that mode, and its field of view.</summary>
public sealed class VehicleCinematicCamera : Behaviour
{
    static readonly PerWorld<VehicleCinematicCamera?> Slot = new(() => null);

    /// <summary>The current world's cinematic camera, if the scene has one.</summary>
    public static VehicleCinematicCamera? Instance
    {
        get
        {
            var c = Slot.Value;
            return c != null && c.IsActiveAndEnabled ? c : null;
        }
    }

    public float TargetFieldOfView = 45f;
    public float Radius = 9f;
    public float Height = 2.5f;
    /// <summary>Degrees per second.</summary>
    public float OrbitSpeed = 12f;

    protected internal override void OnEnable() => Slot.Value ??= this;

    protected internal override void OnDisable()
    {
        if (ReferenceEquals(Slot.Value, this)) Slot.Value = null;
    }
}
