using Platform.Rendering;

namespace Platform.CameraRig;

/// <summary>Puts its camera where the live virtual camera is, after everything else has moved this frame.</summary>
[ExecutionOrder(1000)]
public sealed class CameraBrain : Behaviour
{
    protected internal override void LateUpdate()
    {
        if (VirtualCamera.Live(World) is not { } v) return;
        Transform.SetPositionAndRotation(v.Transform.Position, v.Transform.Rotation);
        if (GetComponent<Camera>() is { } cam) cam.FieldOfView = v.FieldOfView;
    }
}
