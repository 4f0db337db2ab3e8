/*
 * Ties one slider to whichever field of view the camera's current mode uses. Start sets the range,
 * loads the mode's value and only then listens to the slider; Update repeats the load when the
 * mode changes. Both routes end in Apply, which stores the value in the mode's own setting where
 * it has one, passes it on to the live camera, and refreshes the label.
 */
using System.Globalization;
using System.Reflection;
using Platform;
using Platform.UI;
using Platform.Vehicle;

namespace Game.Vehicle.Cameras;

/// <summary>
/// A slider for the vehicle camera's field of view: it sets the current view mode's own value, and moves to that
/// mode's value whenever the view changes. Local only.
/// </summary>
public sealed class CarFOVSliderBinder : Behaviour
{
    public VehicleCamera? cameraRef;
    public Slider? fovSlider;
    public Label? valueText;
    public float minFov = 10f;
    public float maxFov = 120f;
    public CameraMode _lastMode;
    // Reached by name: the camera keeps its own smoothed target, public or not.
    FieldInfo? _targetFovField;

    protected override void Awake()
    {
        cameraRef ??= FindObjectOfType<VehicleCamera>();
        fovSlider ??= GetComponent<Slider>();
        // Only a float field is accepted, since WriteTarget stores a float in it; with another
        // type or no such field, the value goes to the engine camera instead.
        if (cameraRef != null)
            _targetFovField = cameraRef.GetType().GetField("targetFieldOfView", BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic) is { FieldType: var t } f && t == typeof(float) ? f : null;
    }

    protected override void Start()
    {
        if (cameraRef == null || fovSlider == null)
        {
            Log.Error("[CarFOVSliderBinder] cameraRef ya da fovSlider eksik!");
            Enabled = false;
            return;
        }
        fovSlider.MinValue = minFov;
        fovSlider.MaxValue = maxFov;
        SyncFromCamera();
        fovSlider.OnValueChanged.AddListener(Apply);
        _lastMode = cameraRef.CameraMode;
        Show(fovSlider.Value);
    }

    protected override void Update()
    {
        if (cameraRef == null || cameraRef.CameraMode == _lastMode) return;
        _lastMode = cameraRef.CameraMode;
        SyncFromCamera();
    }

    /// <summary>
    /// If minFov exceeds maxFov, minFov wins, where Math.Clamp would throw.
    /// </summary>
    float Clamp(float v) => MathF.Max(minFov, MathF.Min(v, maxFov));

    void SyncFromCamera()
    {
        var c = cameraRef!;
        var mode = c.CameraMode;
        // A cinematic mode without its camera instance reads the engine camera's view here, while
        // Apply still switches on the real mode and skips the missing instance.
        if (mode == CameraMode.CINEMATIC && VehicleCinematicCamera.Instance == null) mode = CameraMode.FIXED;
        float v = mode switch
        {
            CameraMode.TPS => Clamp(c.TPSMinimumFOV),
            CameraMode.FPS => Clamp(c.HoodCameraFOV),
            CameraMode.WHEEL => Clamp(c.WheelCameraFOV),
            CameraMode.CINEMATIC => Clamp(VehicleCinematicCamera.Instance!.TargetFieldOfView),
            CameraMode.FIXED => Clamp(c.EngineCamera?.FieldOfView ?? 60f),
            CameraMode.TOP => Clamp(c.TopCameraMinimumOrthographicSize),
            _ => 60f,
        };
        // Set silently and applied by hand, so the camera is written once whether or not the
        // listener is attached yet.
        fovSlider!.SetValueWithoutNotify(v);
        Apply(v);
    }

    void Apply(float value)
    {
        var c = cameraRef;
        if (c == null) return;
        float v = Clamp(value);
        switch (c.CameraMode)
        {
            case CameraMode.TPS:
                // Minimum and maximum are made equal, so the range between them collapses to the
                // chosen value.
                c.TPSMinimumFOV = c.TPSMaximumFOV = v;
                WriteTarget(v);
                break;
            case CameraMode.FPS: c.HoodCameraFOV = v; WriteTarget(v); break;
            case CameraMode.WHEEL: c.WheelCameraFOV = v; WriteTarget(v); break;
            case CameraMode.FIXED: WriteTarget(v); break;
            case CameraMode.CINEMATIC:
                if (VehicleCinematicCamera.Instance is { } cine) cine.TargetFieldOfView = v;
                WriteTarget(v);
                break;
            case CameraMode.TOP:
                c.TopCameraMinimumOrthographicSize = c.TopCameraMaximumOrthographicSize = v;
                // An orthographic view has no angle: the same number serves as its size, and the
                // field-of-view target is left alone.
                if (c.UseOrthographicForTopCamera)
                {
                    if (c.EngineCamera is { } engine) engine.OrthographicSize = v;
                }
                else WriteTarget(v);
                break;
        }
        Show(v);
    }

    void WriteTarget(float v)
    {
        if (_targetFovField != null) _targetFovField.SetValue(cameraRef, v);
        else if (cameraRef!.EngineCamera is { } engine) engine.FieldOfView = v;
    }

    void Show(float v)
    {
        if (valueText != null) valueText.Text = ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture);
    }
}
