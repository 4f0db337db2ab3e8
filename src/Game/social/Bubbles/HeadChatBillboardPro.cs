/*
 * Keeps a canvas facing the camera by setting its rotation from the offset between the two. Awake
 * caches a correction for the axis that counts as the canvas's front, OnEnable aligns once, and
 * then Update or LateUpdate repeats it, as useLatePass chooses. A later change of axis has to go
 * through SetCanvasForwardAxis, because Align reads the cached correction and not the field.
 */
using System.Numerics;
using Platform;
using Platform.Rendering;

namespace Game.Social.Bubbles;

/// <summary>Turns a bubble's canvas to the camera every frame, about the vertical only or fully.</summary>
public sealed class HeadChatBillboardPro : Behaviour
{
    public enum Mode { YawOnly = 0, Full = 1 }
    public enum ForwardAxis { PlusZ = 0, MinusZ = 1, PlusX = 2, MinusX = 3, PlusY = 4, MinusY = 5 }

    public Camera? targetCamera;
    public Mode mode = Mode.YawOnly;
    public ForwardAxis canvasForwardAxis = ForwardAxis.PlusZ;
    public bool updateEveryFrame = true;
    public bool useLatePass = true;

    Quaternion _axisCorrection = Quaternion.Identity;

    protected override void Awake()
    {
        _axisCorrection = Correction(canvasForwardAxis);
        targetCamera ??= Camera.Main;
    }

    protected override void OnEnable() => Align();

    protected override void Update()
    {
        if (updateEveryFrame && !useLatePass) Align();
    }

    protected override void LateUpdate()
    {
        if (updateEveryFrame && useLatePass) Align();
    }

    public void SetTargetCamera(Camera? camera) => targetCamera = camera;

    public void SetMode(Mode value) => mode = value;

    public void SetCanvasForwardAxis(ForwardAxis axis)
    {
        canvasForwardAxis = axis;
        _axisCorrection = Correction(axis);
    }

    public static Quaternion Correction(ForwardAxis axis) => axis switch
    {
        ForwardAxis.MinusZ => Rotation.Euler(0, 180, 0),
        ForwardAxis.PlusX => Rotation.Euler(0, -90, 0),
        ForwardAxis.MinusX => Rotation.Euler(0, 90, 0),
        ForwardAxis.PlusY => Rotation.Euler(-90, 0, 0),
        ForwardAxis.MinusY => Rotation.Euler(90, 0, 0),
        _ => Quaternion.Identity,
    };

    void Align()
    {
        var cam = targetCamera != null && targetCamera.IsAlive ? targetCamera : Camera.Main;
        if (cam == null) return;
        var d = cam.Transform.Position - Transform.Position;
        // Dropping the height difference keeps the bubble upright: an offset of (3, 4, 0) becomes
        // (3, 0, 0).
        if (mode == Mode.YawOnly) d.Y = 0f;
        // Under 0.001 units there is no usable direction to normalise, as with a camera straight
        // overhead in YawOnly, so the last rotation stays.
        if (d.LengthSquared() < 0.000001f) return;
        // As the right-hand factor, the correction turns the canvas in its own space before the
        // look rotation aims it.
        Transform.Rotation = Rotation.LookRotation(Vector3.Normalize(d), Vector3.UnitY) * _axisCorrection;
    }
}
