using System.Numerics;
using Platform;
using Platform.Rendering;

namespace Game.Social.Emoji;

/// <summary>A world-space canvas that glides after a target and turns its face to the camera.</summary>
public sealed class WorldCanvasFollow : Behaviour
{
    public Transform? target;
    public Vector3 offset = new(0f, 0.35f, 0f);
    public float followLerp = 12f;
    public bool faceCamera = true;
    public Transform? faceCameraOverride;

    protected override void LateUpdate()
    {
        if (target != null)
            Transform.Position = Vector3.Lerp(Transform.Position, target.Position + offset, Math.Clamp(Time.DeltaTime * followLerp, 0f, 1f));
        if (!faceCamera) return;
        var cam = faceCameraOverride ?? Camera.Main?.Transform;
        if (cam == null) return;
        var d = Transform.Position - cam.Position;
        float len = d.Length();
        // Forward away from the camera: a world-space canvas is read from behind its forward axis.
        if (len > 0.00001f) Transform.LookAt(Transform.Position + d / len);
    }
}
