namespace Platform.Rendering;

/// <summary>
/// A camera's pipeline data: base or overlay, whether it draws post-processing, and the overlay cameras stacked on
/// a base camera (drawn after it, into the same picture, in stack order).
/// </summary>
public sealed class CameraData : Behaviour
{
    public bool renderPostProcessing;
    public List<Camera> cameraStack { get; } = new();

    Camera? Cam => GetComponent<Camera>();

    public CameraRenderType renderType
    {
        get => Cam?.RenderType ?? CameraRenderType.Base;
        set { if (Cam is { } c) c.RenderType = value; }
    }

    /// <summary>The camera's data, added when it has none.</summary>
    public static CameraData Of(Camera camera) => camera.GetComponent<CameraData>() ?? camera.GameObject.AddComponent<CameraData>();

    /// <summary>Whether <paramref name="camera"/> draws post-processing (on unless its data says otherwise).</summary>
    public static bool DrawsPost(Camera camera) => camera.GetComponent<CameraData>() is not { } d || d.renderPostProcessing;
}
