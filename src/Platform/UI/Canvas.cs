using System.Numerics;
using System.Runtime.CompilerServices;
using Platform.Rendering;

namespace Platform.UI;

public enum RenderMode { ScreenSpaceOverlay, ScreenSpaceCamera, WorldSpace }

/// <summary>
/// The root of a UI tree. An overlay canvas covers the screen (its units are pixels divided by the scale factor),
/// a screen-camera canvas sits in front of its camera at the plane distance, a world-space canvas is a rectangle in
/// the scene. Canvases draw in sorting order over the 3D view.
/// </summary>
[ExecutionOrder(10000)]
public sealed class Canvas : Behaviour
{
    float _scaleFactor = 1f;

    RenderMode _renderMode = RenderMode.ScreenSpaceOverlay;
    Camera? _worldCamera;
    float _planeDistance = 100f;
    int _sortingOrder;
    bool _overrideSorting;

    public RenderMode RenderMode { get => _renderMode; set { _renderMode = value; Transform.MarkHitStale(); } }
    public Camera? WorldCamera { get => _worldCamera; set { _worldCamera = value; Transform.MarkHitStale(); } }
    public float PlaneDistance { get => _planeDistance; set { _planeDistance = value; Transform.MarkHitStale(); } }
    /// <summary>Screen pixels per canvas unit (overlay and screen-camera canvases).</summary>
    public float ScaleFactor
    {
        get => IsRootCanvas ? _scaleFactor : RootCanvas._scaleFactor;
        set => _scaleFactor = MathF.Max(0.0001f, value);
    }
    public int SortingOrder { get => _sortingOrder; set { _sortingOrder = value; Transform.MarkHitStale(); } }
    /// <summary>A nested canvas with its own sorting order.</summary>
    public bool OverrideSorting { get => _overrideSorting; set { _overrideSorting = value; Transform.MarkHitStale(); } }
    public float ReferencePixelsPerUnit { get; set; } = 100f;
    public bool PixelPerfect { get; set; }

    public RectTransform RectTransform => (RectTransform)Transform;

    public bool IsRootCanvas => Transform.Parent?.GameObject.GetComponentInParent<Canvas>() == null;

    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            for (var t = Transform.Parent; t != null; t = t.Parent)
                if (t.GameObject.GetComponent<Canvas>() is { } up) c = up;
            return c;
        }
    }

    /// <summary>The canvas a draw order is decided by: this one when root or sorting on its own, else its parent's.</summary>
    internal Canvas SortingCanvas => IsRootCanvas || OverrideSorting ? this : Transform.Parent!.GameObject.GetComponentInParent<Canvas>(true)!.SortingCanvas;

    public int RenderOrder => UISystem.Of(World).RenderOrderOf(this);

    /// <summary>The camera that maps this canvas to the screen, or null for overlays.</summary>
    public Camera? EventCamera => RenderMode switch
    {
        RenderMode.ScreenSpaceOverlay => null,
        RenderMode.ScreenSpaceCamera => WorldCamera,
        _ => WorldCamera != null ? WorldCamera : Camera.Main,
    };

    protected internal override void Awake()
    {
        if (Transform is not Platform.UI.RectTransform) GameObject.AddComponent<RectTransform>();
    }

    protected internal override void OnEnable() => UISystem.Of(World).Register(this);
    protected internal override void OnDisable() => UISystem.Of(World).Unregister(this);

    protected internal override void LateUpdate() => UISystem.Of(World).RefreshOncePerFrame();

    /// <summary>Brings every canvas of the current world up to date now: sizes, positions and layouts.</summary>
    public static void ForceUpdateCanvases() => UISystem.Of(World.Require()).Refresh();

    /// <summary>Sizes a root canvas to the screen or its camera.</summary>
    internal void UpdateRoot(int screenW, int screenH)
    {
        if (!IsRootCanvas || RectTransform is not { } rt) return;
        float s = _scaleFactor;
        switch (RenderMode)
        {
            case RenderMode.ScreenSpaceOverlay:
                rt.Drive(new Vector2(screenW, screenH) / s, new Vector3(screenW * 0.5f, screenH * 0.5f, 0f), Quaternion.Identity, new Vector3(s, s, s));
                Hits.Record(rt, null);
                break;
            case RenderMode.ScreenSpaceCamera:
            {
                var cam = WorldCamera;
                if (cam == null || !cam.IsAlive)
                {
                    rt.Drive(new Vector2(screenW, screenH) / s, new Vector3(screenW * 0.5f, screenH * 0.5f, 0f), Quaternion.Identity, new Vector3(s, s, s));
                    Hits.Record(rt, null);
                    break;
                }
                float d = Math.Clamp(PlaneDistance, cam.NearClipPlane + 0.001f, cam.FarClipPlane - 0.001f);
                var pr = cam.PixelRect;
                float h = pr.height > 0 ? pr.height : screenH;
                float unitsPerPixel = cam.Orthographic ? 2f * cam.OrthographicSize / h : 2f * d * MathF.Tan(cam.FieldOfView * 0.5f * Mathf.Deg2Rad) / h;
                var ct = cam.Transform;
                var pos = ct.Position + ct.Forward * d;
                rt.Drive(new Vector2(pr.width > 0 ? pr.width : screenW, h) / s, pos, ct.Rotation, Vector3.One * (unitsPerPixel * s));
                Hits.Record(rt, cam);
                break;
            }
        }
    }

    /// <summary>Where the last refresh placed this canvas, and its kept pointer hits.</summary>
    internal readonly CanvasHits Hits = new();
}

/// <summary>How a root canvas's scale factor follows the screen.</summary>
public sealed class CanvasScaler : Behaviour
{
    public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }

    public ScaleMode UiScaleMode { get; set; } = ScaleMode.ConstantPixelSize;
    public float ScaleFactor { get; set; } = 1f;
    public Vector2 ReferenceResolution { get; set; } = new(800, 600);
    /// <summary>0 follows the width, 1 the height, between them a blend (in log space).</summary>
    public float MatchWidthOrHeight { get; set; }

    internal float Compute(int screenW, int screenH) => UiScaleMode switch
    {
        ScaleMode.ScaleWithScreenSize when ReferenceResolution.X > 0 && ReferenceResolution.Y > 0 => MathF.Pow(2f,
            Mathf.Lerp(MathF.Log2(screenW / ReferenceResolution.X), MathF.Log2(screenH / ReferenceResolution.Y), MatchWidthOrHeight)),
        _ => ScaleFactor,
    };
}

/// <summary>Lets the event system hit the graphics of its canvas. A canvas without one is hit all the same;
/// switching it off makes the canvas ignore pointers.</summary>
public sealed class GraphicRaycaster : Behaviour
{
    public bool IgnoreReversedGraphics { get; set; } = true;
}

/// <summary>Fades, locks and lets pointers through a whole subtree.</summary>
public sealed class CanvasGroup : Behaviour
{
    float _alpha = 1f;
    bool _interactable = true, _blocksRaycasts = true, _ignoreParentGroups;

    public float Alpha { get => _alpha; set { _alpha = Mathf.Clamp01(value); Transform.MarkHitStale(); } }
    public bool Interactable { get => _interactable; set { _interactable = value; Changed(); } }
    public bool BlocksRaycasts { get => _blocksRaycasts; set { _blocksRaycasts = value; Transform.MarkHitStale(); } }
    /// <summary>Groups above this one are not taken into account.</summary>
    public bool IgnoreParentGroups { get => _ignoreParentGroups; set { _ignoreParentGroups = value; Changed(); } }

    static readonly PerWorld<StrongBox<long>?> ChangeCount = new();

    /// <summary>Moves on whenever a group's say over interaction may have changed (a value, an enabled or active
    /// state), so that selectables keep their answer until then.</summary>
    internal static long Changes(World world) => ChangeCount.Get(world)?.Value ?? 0;

    void Changed()
    {
        Transform.MarkHitStale();
        if (World == null) return;
        var box = ChangeCount.Get(World);
        if (box == null) ChangeCount.Set(World, box = new StrongBox<long>());
        box.Value++;
    }

    protected internal override void OnEnable() => Changed();
    protected internal override void OnDisable() => Changed();
}

/// <summary>Marks an object as drawn by the UI; kept for objects that builders set up the usual way.</summary>
public sealed class CanvasRenderer : Component
{
    public bool CullTransparentMesh { get; set; }
}
