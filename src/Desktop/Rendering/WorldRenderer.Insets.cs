using Platform.Rendering;
using Raylib_cs;
using PCamera = Platform.Rendering.Camera;

namespace Desktop.Rendering;

/// <summary>
/// Small views laid over the picture (a rear-view mirror): each draws into its own smaller picture, redrawn every
/// few frames, and that picture is stretched into its place every frame. A view this small shows little detail
/// anyway, and between redraws it shows the last one.
/// </summary>
public sealed partial class WorldRenderer
{
    /// <summary>Per quality level: the side scale of an inset's own picture and the frames between its redraws.</summary>
    static readonly (float scale, int every)[] InsetPlan = [(0.5f, 3), (0.5f, 3), (0.5f, 2), (1f, 1)];

    sealed class Inset
    {
        public RenderTexture2D Target;
        public int FramesSince;
    }

    readonly Dictionary<PCamera, Inset> _insets = new();
    readonly List<PCamera> _goneInsets = new();
    GlProgram? _copy;
    int _insetLevel;

    /// <summary>
    /// A base camera drawing its own background over under half of the picture, not the main one and not into a
    /// texture: it may draw through an inset picture.
    /// </summary>
    static bool IsInset(RenderWorld rw, PCamera cam)
    {
        var r = cam.Rect;
        return cam.TargetTexture == null && cam != rw.MainCamera && cam.RenderType == CameraRenderType.Base
            && cam.ClearFlags is CameraClearFlags.Skybox or CameraClearFlags.SolidColor
            && r.width * r.height < 0.5f;
    }

    /// <summary>Draws an inset camera through its own picture; false when the camera draws as any other.</summary>
    bool DrawInset(RenderWorld rw, PCamera cam, int screenW, int screenH)
    {
        var (scale, every) = InsetPlan[Math.Clamp(_insetLevel, 0, InsetPlan.Length - 1)];
        if (every <= 1 && scale >= 1f || !IsInset(rw, cam)) return false;
        var (x, y, w, h) = PixelRectOf(rw, cam, screenW, screenH);
        int tw = Math.Max(1, (int)MathF.Round(w * scale)), th = Math.Max(1, (int)MathF.Round(h * scale));
        if (!_insets.TryGetValue(cam, out var inset))
        {
            inset = new Inset();
            _insets[cam] = inset;
        }
        bool fresh = inset.Target.Id == 0 || inset.Target.Texture.Width != tw || inset.Target.Texture.Height != th;
        if (fresh)
        {
            if (inset.Target.Id != 0) Raylib.UnloadRenderTexture(inset.Target);
            inset.Target = Raylib.LoadRenderTexture(tw, th);
            Raylib.SetTextureFilter(inset.Target.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(inset.Target.Texture, TextureWrap.Clamp);
        }
        if (fresh || ++inset.FramesSince >= every)
        {
            inset.FramesSince = 0;
            DrawCamera(rw, cam, screenW, screenH, (inset.Target.Id, tw, th));
            RestoreState(screenW, screenH);
        }
        else Passes?.Mark(cam.Name + ": kept");

        _copy ??= new GlProgram("inset copy", PostSources.Vertex, PostSources.Copy);
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetBlendFactors(Rlgl.ONE, Rlgl.ZERO, Rlgl.FUNC_ADD);
        Rlgl.SetBlendMode(BlendMode.Custom);
        Rlgl.DrawRenderBatchActive();
        BindScreen();
        Rlgl.Viewport(x, y, w, h);
        Rlgl.EnableShader(_copy.Id);
        _copy.SetTexture("uSrc", 0, inset.Target.Texture.Id);
        Rlgl.EnableVertexArray(_skyVao);
        Rlgl.DrawVertexArray(0, 3);
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        _drawCalls++;
        Passes?.Mark(cam.Name + ": inset copy");
        return true;
    }

    /// <summary>Lets go of the pictures of insets that no longer draw as one.</summary>
    void SweepInsets(RenderWorld rw)
    {
        foreach (var (cam, inset) in _insets)
            if (!cam.IsActiveAndEnabled || !IsInset(rw, cam))
            {
                if (inset.Target.Id != 0) Raylib.UnloadRenderTexture(inset.Target);
                _goneInsets.Add(cam);
            }
        foreach (var cam in _goneInsets) _insets.Remove(cam);
        _goneInsets.Clear();
    }

    void DisposeInsets()
    {
        foreach (var inset in _insets.Values)
            if (inset.Target.Id != 0) Raylib.UnloadRenderTexture(inset.Target);
        _insets.Clear();
        _copy?.Dispose();
    }
}
