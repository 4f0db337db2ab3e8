using System.Numerics;

namespace Platform.Rendering;

public enum CameraClearFlags { Skybox = 1, SolidColor = 2, Depth = 3, Nothing = 4 }

/// <summary>A base camera clears and draws; an overlay camera draws on top of the base cameras, clearing depth only.</summary>
public enum CameraRenderType { Base, Overlay }

/// <summary>
/// A camera: perspective or orthographic, looking along its object's forward (+Z), drawing the layers of its
/// culling mask into the screen (or a render texture) within its viewport. Cameras draw in depth order.
///
/// Conventions: screen points are pixels from the bottom-left of the target with z the distance in front of the
/// camera; viewport points run 0..1. <see cref="WorldToCameraMatrix"/> maps into the camera's own left-handed
/// space (+Z ahead) and <see cref="ProjectionMatrix"/> from there to clip space with depth -1 (near) .. 1 (far),
/// both as row-vector matrices like the rest of the platform.
/// </summary>
public sealed class Camera : Behaviour
{
    float _fov = 60f, _near = 0.3f, _far = 1000f, _orthoSize = 5f, _aspect = -1f;
    Matrix4x4? _customProjection;
    internal int _registryIndex = -1;

    public float FieldOfView
    {
        get => _fov;
        set => _fov = Math.Clamp(value, 0.00001f, 179f);
    }

    public float NearClipPlane
    {
        get => _near;
        set => _near = MathF.Max(value, 1e-5f);
    }

    public float FarClipPlane
    {
        get => _far;
        set => _far = MathF.Max(value, _near + 1e-4f);
    }

    public bool Orthographic { get; set; }

    /// <summary>Half the height of the view in world units, orthographic only.</summary>
    public float OrthographicSize
    {
        get => _orthoSize;
        set => _orthoSize = MathF.Max(value, 1e-5f);
    }

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 0f);
    public int CullingMask { get; set; } = ~0;

    /// <summary>Cameras draw from low depth to high.</summary>
    public float Depth { get; set; }

    public CameraRenderType RenderType { get; set; } = CameraRenderType.Base;

    /// <summary>Draw into this texture instead of the screen.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>The viewport as a share of the target: x, y from the bottom-left, width, height.</summary>
    public Rect Rect { get; set; } = new(0, 0, 1, 1);

    public bool AllowHDR { get; set; } = true;
    /// <summary>This camera's image may be drawn at the scalable buffers' reduced size (<see cref="ScalableBufferManager"/>).</summary>
    public bool AllowDynamicResolution { get; set; }
    public bool AllowMSAA { get; set; } = true;
    public bool UseOcclusionCulling { get; set; } = true;
    public int TargetDisplay { get; set; }

    /// <summary>Per-layer draw distance; 0 means the far plane.</summary>
    public float[] LayerCullDistances { get; set; } = new float[32];

    /// <summary>Raised just before this camera draws, after the pipeline's begin event.</summary>
    public event Action<Camera>? BeginRendering;

    /// <summary>Raised just after this camera drew, before the pipeline's end event.</summary>
    public event Action<Camera>? EndRendering;

    internal void RaiseBegin() => BeginRendering?.Invoke(this);
    internal void RaiseEnd() => EndRendering?.Invoke(this);

    // ---- statics of the current world -----------------------------------------------------------

    /// <summary>The first enabled camera tagged "MainCamera", in creation order.</summary>
    public static Camera? Main => RenderWorld.Of(World.Require()).MainCamera;

    /// <summary>The camera drawing right now (inside the rendering callbacks), else null.</summary>
    public static Camera? Current => RenderWorld.Of(World.Require()).CurrentCamera;

    public static Camera[] AllCameras => RenderWorld.Of(World.Require()).Cameras.ToArray();

    public static int AllCamerasCount => RenderWorld.Of(World.Require()).Cameras.Count;

    // ---- size -----------------------------------------------------------------------------------

    (int w, int h) TargetSize
    {
        get
        {
            if (TargetTexture != null) return (TargetTexture.Width, TargetTexture.Height);
            var rw = RenderWorld.Of(World);
            return (rw.ScreenWidth, rw.ScreenHeight);
        }
    }

    /// <summary>The viewport in pixels of the target.</summary>
    public Rect PixelRect
    {
        get
        {
            var (w, h) = TargetSize;
            var r = Rect;
            float x0 = Math.Clamp(r.x, 0, 1) * w, y0 = Math.Clamp(r.y, 0, 1) * h;
            float x1 = Math.Clamp(r.x + r.width, 0, 1) * w, y1 = Math.Clamp(r.y + r.height, 0, 1) * h;
            return new Rect(x0, y0, MathF.Max(x1 - x0, 0), MathF.Max(y1 - y0, 0));
        }
    }

    public int PixelWidth => (int)MathF.Round(PixelRect.width);
    public int PixelHeight => (int)MathF.Round(PixelRect.height);

    /// <summary>Width over height: the viewport's unless set.</summary>
    public float Aspect
    {
        get
        {
            if (_aspect > 0) return _aspect;
            var pr = PixelRect;
            return pr.height > 0 ? pr.width / pr.height : 1f;
        }
        set => _aspect = value;
    }

    public void ResetAspect() => _aspect = -1f;

    // ---- matrices -------------------------------------------------------------------------------

    public Matrix4x4 CameraToWorldMatrix
        => Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);

    public Matrix4x4 WorldToCameraMatrix
        => Matrix4x4.Invert(CameraToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Matrix4x4 ProjectionMatrix
    {
        get => _customProjection ?? (Orthographic
            ? OrthographicMatrix(_orthoSize * Aspect, _orthoSize, _near, _far)
            : PerspectiveMatrix(_fov, Aspect, _near, _far));
        set => _customProjection = value;
    }

    public void ResetProjectionMatrix() => _customProjection = null;

    /// <summary>World to clip space.</summary>
    public Matrix4x4 ViewProjectionMatrix => WorldToCameraMatrix * ProjectionMatrix;

    public static Matrix4x4 PerspectiveMatrix(float fovDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovDegrees * 0.5f * Mathf.Deg2Rad);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (far - near), 1,
            0, 0, -2f * far * near / (far - near), 0);
    }

    public static Matrix4x4 OrthographicMatrix(float halfWidth, float halfHeight, float near, float far)
        => new(
            1f / halfWidth, 0, 0, 0,
            0, 1f / halfHeight, 0, 0,
            0, 0, 2f / (far - near), 0,
            0, 0, -(far + near) / (far - near), 1);

    // ---- points and rays ------------------------------------------------------------------------

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, WorldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1f), ProjectionMatrix);
        float w = MathF.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
        return new Vector3(clip.X / w * 0.5f + 0.5f, clip.Y / w * 0.5f + 0.5f, view.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    public Vector3 ViewportToScreenPoint(Vector3 v)
    {
        var pr = PixelRect;
        return new Vector3(pr.x + v.X * pr.width, pr.y + v.Y * pr.height, v.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 s)
    {
        var pr = PixelRect;
        return new Vector3(pr.width > 0 ? (s.X - pr.x) / pr.width : 0, pr.height > 0 ? (s.Y - pr.y) / pr.height : 0, s.Z);
    }

    /// <summary>The world point at viewport (x, y) that lies z in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 v)
    {
        var (a, b) = ViewRay(v.X, v.Y);
        var dir = b - a;
        float t = MathF.Abs(dir.Z) < 1e-12f ? 0f : (v.Z - a.Z) / dir.Z;
        return Vector3.Transform(a + dir * t, CameraToWorldMatrix);
    }

    public Vector3 ScreenToWorldPoint(Vector3 s) => ViewportToWorldPoint(ScreenToViewportPoint(s));

    /// <summary>A ray from the near plane through the viewport point.</summary>
    public Ray ViewportPointToRay(Vector3 v)
    {
        var (a, b) = ViewRay(v.X, v.Y);
        var c2w = CameraToWorldMatrix;
        var origin = Vector3.Transform(a, c2w);
        var far = Vector3.Transform(b, c2w);
        return new Ray(origin, far - origin);
    }

    public Ray ScreenPointToRay(Vector3 s) => ViewportPointToRay(ScreenToViewportPoint(s));
    public Ray ScreenPointToRay(Vector2 s) => ScreenPointToRay(new Vector3(s, 0));

    /// <summary>Near- and far-plane points of a viewport position, in camera space.</summary>
    (Vector3 near, Vector3 far) ViewRay(float vx, float vy)
    {
        if (!Matrix4x4.Invert(ProjectionMatrix, out var inv)) return (Vector3.Zero, Vector3.UnitZ);
        float nx = vx * 2f - 1f, ny = vy * 2f - 1f;
        var n = Vector4.Transform(new Vector4(nx, ny, -1f, 1f), inv);
        var f = Vector4.Transform(new Vector4(nx, ny, 1f, 1f), inv);
        return (new Vector3(n.X, n.Y, n.Z) / n.W, new Vector3(f.X, f.Y, f.Z) / f.W);
    }

    // ---- culling --------------------------------------------------------------------------------

    /// <summary>The six planes (left, right, bottom, top, near, far) bounding what this camera sees, facing inwards.</summary>
    public static Plane[] CalculateFrustumPlanes(Matrix4x4 viewProjection)
    {
        var m = viewProjection;
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new[] { P(c4 + c1), P(c4 - c1), P(c4 + c2), P(c4 - c2), P(c4 + c3), P(c4 - c3) };

        static Plane P(Vector4 v)
        {
            var n = new Vector3(v.X, v.Y, v.Z);
            float len = n.Length();
            return len < 1e-12f ? new Plane(Vector3.UnitY, 0) : new Plane(n / len, v.W / len);
        }
    }

    public static bool TestPlanesAABB(ReadOnlySpan<Plane> planes, Bounds bounds)
    {
        foreach (var p in planes)
        {
            var n = p.normal;
            float r = Vector3.Dot(Vector3.Abs(n), bounds.extents);
            if (Vector3.Dot(n, bounds.center) + p.distance + r < 0f) return false;
        }
        return true;
    }

    /// <summary>Whether a world box is inside this camera's view (ignores layers).</summary>
    public bool CanSee(Bounds bounds) => TestPlanesAABB(CalculateFrustumPlanes(ViewProjectionMatrix), bounds);

    protected internal override void OnEnable() => RenderWorld.Of(World).Add(this);
    protected internal override void OnDisable() => RenderWorld.Of(World).Remove(this);

    protected internal override void OnCloned(Func<EngineObject?, EngineObject?> map) => _registryIndex = -1;
}

/// <summary>The render pipeline's events of the current world: around every camera's drawing and every frame.</summary>
public static class RenderPipeline
{
    public static event Action<Camera>? BeginCameraRendering
    {
        add => RenderWorld.Of(World.Require()).BeginCameraRendering += value;
        remove => RenderWorld.Of(World.Require()).BeginCameraRendering -= value;
    }

    public static event Action<Camera>? EndCameraRendering
    {
        add => RenderWorld.Of(World.Require()).EndCameraRendering += value;
        remove => RenderWorld.Of(World.Require()).EndCameraRendering -= value;
    }

    public static event Action? BeginFrameRendering
    {
        add => RenderWorld.Of(World.Require()).BeginFrameRendering += value;
        remove => RenderWorld.Of(World.Require()).BeginFrameRendering -= value;
    }

    public static event Action? EndFrameRendering
    {
        add => RenderWorld.Of(World.Require()).EndFrameRendering += value;
        remove => RenderWorld.Of(World.Require()).EndFrameRendering -= value;
    }
}
