/*
 * Runs one frame per Draw3D call: it prepares the output size, draws the sun's shadow map,
 * captures at most one probe, draws the cameras into a shared picture, then resolves that picture
 * and post-processes it to the window. For each view, Collect culls the renderers into two sorted
 * lists of DrawItem, and DrawItemNow sends each item to the routine for its kind. ApplyState skips
 * graphics calls by comparing with cached fields, so code that changes blending, depth writes or
 * culling directly must update or reset those fields. EnsureReady must have created the graphics
 * objects before anything is drawn, and Dispose frees them while the window still exists.
 */
using System.Numerics;
using Platform;
using Platform.Rendering;
using Platform.Rendering.Backend;
using Raylib_cs;
using PColor = Platform.Color;
using PCamera = Platform.Rendering.Camera;
using PMaterial = Platform.Rendering.Material;
using PMesh = Platform.Rendering.Mesh;
using PShader = Platform.Rendering.Shader;
using RlBlendMode = Raylib_cs.BlendMode;
using Texture2D = Platform.Rendering.Texture2D;
using Camera = Platform.Rendering.Camera;
using Color = Platform.Color;
using Material = Platform.Rendering.Material;
using Mesh = Platform.Rendering.Mesh;
using Shader = Platform.Rendering.Shader;

namespace Desktop.Rendering;

/// <summary>
/// Draws a world's cameras with our own programs: for each camera in draw order it clears, draws the sky, the
/// opaque renderers (grouped by program and material), then everything transparent back to front: glass, lamp
/// cones, particles, lines, trails, sprites and lamp glows. Meshes and textures are uploaded lazily and freed when
/// their objects go. The platform's rendering events run around each camera.
/// </summary>
public sealed partial class WorldRenderer : IDesktopLayer
{
    GpuCache? _cache;
    SceneTarget? _scene;
    // Where the cameras without a target texture draw: the window, or the multisampled scene picture.
    uint _screenFbo;
    /// <summary>
    /// The fallback programs: ProgramFor uses them when a shader has no program of its own in
    /// _registered.
    /// </summary>
    ProgramVariants? _surface;
    GlProgram? _sky;
    // The registered programs, handed over by a world before it draws.
    readonly Dictionary<ShaderProgram, ProgramVariants> _registered = new();
    // This frame's quality level draws with the fast variants.
    bool _fast;
    DrawInputs? _inputs;
    uint _skyVao, _skyVbo;
    /// <summary>
    /// True between EnsureReady and Dispose; it makes both of them do nothing when called a second
    /// time in a row.
    /// </summary>
    bool _ready;

    readonly DrawList _opaque = new(backToFront: false);
    readonly DrawList _transparent = new(backToFront: true);
    readonly Vector3[] _lp = new Vector3[ShaderSources.MaxLights];
    readonly Vector3[] _lc = new Vector3[ShaderSources.MaxLights];
    readonly Vector3[] _ld = new Vector3[ShaderSources.MaxLights];
    readonly Vector4[] _lparams = new Vector4[ShaderSources.MaxLights];
    readonly Dictionary<GlProgram, int> _programCamera = new();

    View? _currentView;
    /// <summary>
    /// Draw3D zeroes the first three each frame, while _cameraSerial goes on counting across frames
    /// so that each view gets a new number.
    /// </summary>
    int _drawCalls, _triangles, _visible, _cameraSerial;
    /// <summary>
    /// The mesh program now bound, or null. ApplyState binds it again after a flush, and
    /// EndPrograms clears it together with _currentVao.
    /// </summary>
    GlProgram? _current;
    uint _currentVao;
    (BlendFactor src, BlendFactor dst)? _blend;
    /// <summary>
    /// Null means the real state is unknown, which differs from both true and false, so the next
    /// ApplyState sets it whatever the item asks.
    /// </summary>
    bool? _zwrite;
    /// <summary>
    /// The culling last set: -2 unknown, -1 off, 0 culls the graphics library's front faces, 1 its
    /// back faces. ApplyState never works out -2, so storing it forces the next call to set culling
    /// afresh.
    /// </summary>
    int _cull = -2;

    internal GpuCache Cache => _cache ?? throw new InvalidOperationException("The renderer has not drawn yet.");

    /// <summary>When set, every pass of the frame is timed into it (a profiling run only: it stalls the card).</summary>
    public PassTimes? Passes { get; set; }

    internal FramePasses LastPasses { get; } = new();

    /// <summary>Lights a drawn object takes at most (the light budget).</summary>
    public int MaxLightsPerObject { get; set; } = ShaderSources.MaxLights;

    enum ItemKind { Mesh, Particles, Strip, Sprite }

    /// <summary>
    /// One submesh, or one whole particle, strip or sprite renderer, as collected for a single
    /// view. The lists are emptied at the start of the next Collect, so an item is good only until
    /// then.
    /// </summary>
    struct DrawItem
    {
        public ItemKind Kind;
        public Renderer Renderer;
        /// <summary>
        /// Set for meshes only; AddDynamic leaves Gpu, Mesh, Program, the binders, the model matrix
        /// and the light range at their defaults.
        /// </summary>
        public GpuMesh? Gpu;
        public PMesh? Mesh;
        public int Sub;
        public PMaterial Material;
        public RenderState State;
        public GlProgram? Program;
        /// <summary>
        /// Bind belongs to the program that draws. OwnBind is the shader's own and is set only when
        /// that is a different program, so no binder runs twice.
        /// </summary>
        public Action<IShaderDraw>? Bind, OwnBind;
        public float Distance;
        public Matrix4x4 Model;
        public Bounds Bounds;
        public int LightStart, LightCount;
    }

    /// <summary>Per-camera values the programs need.</summary>
    sealed class View
    {
        public PCamera Camera = null!;
        public Matrix4x4 ViewProj;
        public Vector3 Position, Right, Up, Forward;
        public Light? Sun;
        /// <summary>
        /// The viewport's size in pixels. Only DrawCamera fills it; the views of a probe capture
        /// leave both at zero.
        /// </summary>
        public int PixelW, PixelH;
    }

    public void Init(World world, DesktopOptions options) => EnsureReady();

    /// <summary>
    /// Called from Init and again by each Draw3D, so drawing works even if Init was not called
    /// first.
    /// </summary>
    void EnsureReady()
    {
        if (_ready) return;
        _cache = new GpuCache();
        _scene = new SceneTarget();
        _surface = new ProgramVariants("surface", ShaderSources.SurfaceFragment, surface: true);
        _sky = new GlProgram("sky", SkySources.Vertex, SkySources.Fragment);
        CreateSkyTriangle();
        _inputs = new DrawInputs(this);
        _ready = true;
    }

    void CompileRegistered(RenderWorld rw)
    {
        // Programs are handed over by the world and may appear later, so this looks each frame but
        // builds each one only once. A program without fragment source is left out: ProgramFor
        // then draws with the surface program but still runs that program's binder.
        foreach (var (shader, program) in rw.Programs)
            if (program.GlslFragment != null && !_registered.ContainsKey(program))
                _registered[program] = new ProgramVariants(shader.Name, ShaderSources.Common + "\n" + program.GlslFragment);
    }

    void CreateSkyTriangle() => (_skyVao, _skyVbo) = CreateScreenTriangle();

    /// <summary>One triangle over the whole picture (clip space), for the sky and the full-screen passes.</summary>
    internal static unsafe (uint vao, uint vbo) CreateScreenTriangle()
    {
        // The corners reach to 3 so that the long edge, x + y = 2, passes exactly through the
        // picture's corner (1, 1). The triangle thus covers the whole -1 to 1 square, and the rest
        // is clipped away.
        var v = new Vector3[] { new(-1, -1, 0), new(3, -1, 0), new(-1, 3, 0) };
        uint vao = Rlgl.LoadVertexArray(), vbo;
        Rlgl.EnableVertexArray(vao);
        fixed (Vector3* p = v) vbo = Rlgl.LoadVertexBuffer(p, v.Length * sizeof(Vector3), false);
        // Three floats per vertex, tightly packed, at attribute 0: a program drawing this triangle
        // must read its position there.
        Rlgl.SetVertexAttribute(0, 3, Rlgl.FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute(0);
        Rlgl.DisableVertexArray();
        return (vao, vbo);
    }

    // ---- the frame ------------------------------------------------------------------------------

    public void Draw3D(World world)
    {
        EnsureReady();
        var rw = RenderWorld.Of(world);
        CompileRegistered(rw);
        int sw = Raylib.GetRenderWidth(), sh = Raylib.GetRenderHeight();
        rw.ScreenWidth = Raylib.GetScreenWidth();
        rw.ScreenHeight = Raylib.GetScreenHeight();
        // Zeroed before the shadows and probes, so their draw calls count in the frame's
        // statistics too.
        _drawCalls = _triangles = _visible = 0;
        LastPasses.Shading = default;
        int cameras = 0;

        rw.BeginFrame();
        Rlgl.DrawRenderBatchActive();
        Passes?.Begin();
        var quality = QualitySettings.Of(world);
        _fast = quality.FastShading;
        _insetLevel = quality.Level;
        _cache!.MipLimit = TextureSettings.Of(world).GlobalMipmapLimit;
        // Set again each frame from the pipeline settings, so a value given from outside lasts
        // only until the next Draw3D.
        MaxLightsPerObject = Math.Min(ShaderSources.MaxLights, PipelineSettings.Of(world).maxAdditionalLightsCount);
        int fullW = sw, fullH = sh;
        // Null means no post-processing, and the cameras then draw at the window's own size.
        // Otherwise sw and sh become the planned size, while fullW and fullH keep the window's for
        // the final pass.
        var post = PlanPost(world, rw, sw, sh);
        uint pictureFbo = 0;
        if (post is { } size)
        {
            EnsurePostTargets(size.w, size.h);
            (sw, sh) = size;
            pictureFbo = _postSrc!.Value.Id;
        }
        // Shadows must come before the probes and cameras: collecting tests each mesh's bounds
        // against the shadow matrix placed here. Both passes bind framebuffers of their own, hence
        // the BindScreen before the camera loop.
        DrawShadows(world, rw);
        Passes?.Mark("shadow map");
        CaptureProbes(rw);
        Passes?.Mark("probes");
        // Three outcomes: the multisampled picture if Prepare accepts, else the post-processing
        // picture, else 0, which is the window itself.
        _screenFbo = _scene!.Prepare(sw, sh, PipelineSettings.Of(world).msaaSampleCount) ? _scene.Framebuffer : pictureFbo;
        BindScreen();
        // An off-screen picture starts uncleared, unless the first camera drawn into it clears all of it anyway.
        bool uncleared = _screenFbo != 0;
        foreach (var cam in rw.CamerasInDrawOrder())
        {
            if (!cam.IsActiveAndEnabled) continue;
            rw.BeginCamera(cam);
            try
            {
                // A begin callback may have switched the camera off.
                if (cam.IsActiveAndEnabled)
                {
                    // Only a camera that draws to the screen picture settles this; one with a
                    // target texture leaves the question to the next camera.
                    if (uncleared && cam.TargetTexture == null)
                    {
                        if (!ClearsWholePicture(cam)) ClearPicture(sw, sh);
                        uncleared = false;
                    }
                    if (!DrawInset(rw, cam, sw, sh)) DrawCamera(rw, cam, sw, sh);
                    cameras++;
                }
            }
            finally
            {
                // In the finally block, so the end-of-camera event gets the usual state and the
                // screen picture back even when a draw throws.
                RestoreState(sw, sh);
                rw.EndCamera(cam);
            }
        }
        // No camera drew to the off-screen picture, so it is cleared here rather than showing old
        // contents in the window.
        if (uncleared) ClearPicture(sw, sh);
        SweepInsets(rw);
        _scene.ResolveToWindow(pictureFbo);
        Passes?.Mark("msaa resolve");
        // From here on BindScreen means the window, since the scene picture has already been
        // resolved.
        _screenFbo = 0;
        if (pictureFbo != 0) RunPost(fullW, fullH);
        Passes?.Mark("post: grade");
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, fullW, fullH);
        rw.EndFrame();

        var s = rw.Stats;
        s.DrawCalls = _drawCalls;
        s.Triangles = _triangles;
        s.VisibleRenderers = _visible;
        s.Cameras = cameras;
        s.Frame++;
        // The size the cameras drew at, which differs from the window's when post-processing
        // planned another one.
        s.PictureWidth = sw;
        s.PictureHeight = sh;
        (LastPasses.PictureWidth, LastPasses.PictureHeight) = (sw, sh);
        LastPasses.Post = pictureFbo != 0;
        LastPasses.Bloom = pictureFbo != 0 && _fx.BloomIntensity > 0.001f;
        _cache!.EndFrame();
    }

    /// <summary>Draws one camera; <paramref name="into"/> draws it over the whole of another picture instead.</summary>
    void DrawCamera(RenderWorld rw, PCamera cam, int screenW, int screenH, (uint fbo, int w, int h)? into = null)
    {
        var target = cam.TargetTexture;
        if (target != null)
        {
            // The library's pending batch is flushed before the framebuffer changes, or vertices
            // queued for the old picture would land in the new one. The same holds for each switch
            // below.
            var fb = _cache!.Target(target);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableFramebuffer(fb.Id);
        }
        var (x, y, w, h) = PixelRectOf(rw, cam, screenW, screenH);
        // The given picture replaces both the target and the camera's rectangle: the viewport
        // fills all of it, while the projection stays the camera's own.
        if (into is { } own)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableFramebuffer(own.fbo);
            (x, y, w, h) = (0, 0, own.w, own.h);
        }
        Rlgl.Viewport(x, y, w, h);

        var view = new View
        {
            Camera = cam,
            ViewProj = cam.ViewProjectionMatrix,
            Position = cam.Transform.Position,
            Right = cam.Transform.Right,
            Up = cam.Transform.Up,
            Forward = cam.Transform.Forward,
            Sun = rw.Sun,
            PixelW = w,
            PixelH = h,
        };
        // A number for each view rather than each camera: a probe capture draws six views with the
        // same main camera, and the camera alone could not tell them apart.
        _cameraSerial++;
        string label = Passes == null ? "" : cam == rw.MainCamera ? "main" : target != null ? "to texture" : cam.Name;
        Passes?.Mark(label + ": between cameras");
        // Collecting comes before clearing because the test for an idle overlay needs to know
        // whether both lists are empty.
        Collect(rw, view);
        Passes?.Mark(label + ": collect");
        // An overlay camera with nothing to draw would only wipe the depth of the whole picture.
        bool idleOverlay = cam.RenderType == CameraRenderType.Overlay && _opaque.Count == 0 && _transparent.Count == 0 && !SeesFlares(rw, cam);
        if (!idleOverlay) Clear(cam, x, y, w, h);
        Passes?.Mark(label + ": clear");
        Rlgl.EnableDepthTest();
        for (int i = 0; i < _opaque.Count; i++) DrawItemNow(rw, view, in _opaque[i]);
        Passes?.Mark(label + ": opaque");
        // The sky after the opaque things: only the pixels they left uncovered pay for it.
        if (cam.ClearFlags == CameraClearFlags.Skybox && cam.RenderType == CameraRenderType.Base) DrawSky(rw, view);
        Passes?.Mark(label + ": sky");
        for (int i = 0; i < _transparent.Count; i++) DrawItemNow(rw, view, in _transparent[i]);
        EndPrograms();
        Passes?.Mark(label + ": transparent");
        DrawFlares(rw, view);
        Passes?.Mark(label + ": flares");

        if (into != null)
        {
            Rlgl.DrawRenderBatchActive();
            BindScreen();
        }
        if (target != null)
        {
            Rlgl.DrawRenderBatchActive();
            BindScreen();
            target.MarkDrawn();
            // Read back only after the flush above, so the copy includes the last batched
            // vertices.
            if (target.CpuReadback) _cache!.ReadBack(target);
        }
    }

    /// <summary>Where a camera draws in pixels; high-density screens draw more pixels than the window has points.</summary>
    static (int x, int y, int w, int h) PixelRectOf(RenderWorld rw, PCamera cam, int screenW, int screenH)
    {
        float scaleX = 1, scaleY = 1;
        // A target texture keeps scale 1, as its rectangle is already in its own pixels. For the
        // screen, a window 1280 points wide drawn at 2560 pixels scales by 2, so a camera starting
        // at 640 starts at pixel 1280.
        if (cam.TargetTexture == null && rw.ScreenWidth > 0 && rw.ScreenHeight > 0)
        {
            scaleX = (float)screenW / rw.ScreenWidth;
            scaleY = (float)screenH / rw.ScreenHeight;
        }
        var pr = cam.PixelRect;
        int x = (int)MathF.Round(pr.x * scaleX), y = (int)MathF.Round(pr.y * scaleY);
        // At least one pixel each way, so a very small rectangle cannot round down to an empty
        // viewport.
        return (x, y, Math.Max(1, (int)MathF.Round(pr.width * scaleX)), Math.Max(1, (int)MathF.Round(pr.height * scaleY)));
    }

    static bool SeesFlares(RenderWorld rw, PCamera cam)
    {
        // The culling mask has one bit per layer: a flare on layer 3 counts when the bit of value
        // 8 is set.
        foreach (var f in rw.Flares)
            if ((cam.CullingMask & (1 << f.GameObject.Layer)) != 0) return true;
        return false;
    }

    static bool ClearsWholePicture(PCamera cam)
    {
        // A rectangle of 0, 0, 1, 1 passes. The left half of a split screen has width 0.5 and
        // fails, so Draw3D clears the picture first and the other half does not keep old pixels.
        // Overlay cameras fail too, as they clear only depth.
        var r = cam.Rect;
        return cam.RenderType == CameraRenderType.Base && cam.ClearFlags is CameraClearFlags.Skybox or CameraClearFlags.SolidColor
            && r.x <= 0f && r.y <= 0f && r.x + r.width >= 1f && r.y + r.height >= 1f;
    }

    void ClearPicture(int w, int h)
    {
        BindScreen();
        Rlgl.Viewport(0, 0, w, h);
        // Clearing depth has no effect while depth writes are off, so they are switched on first
        // and the cached field is kept in step.
        Rlgl.EnableDepthMask();
        _zwrite = true;
        Rlgl.ClearColor(0, 0, 0, 255);
        Rlgl.ClearScreenBuffers();
    }

    void Clear(PCamera cam, int x, int y, int w, int h)
    {
        // An overlay camera clears depth only, whatever its own flags say, so the colours drawn
        // beneath it stay.
        var flags = cam.RenderType == CameraRenderType.Overlay ? CameraClearFlags.Depth : cam.ClearFlags;
        if (flags == CameraClearFlags.Nothing) return;
        // A clear ignores the viewport and would wipe the whole picture; the scissor keeps it
        // inside this camera's rectangle.
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);
        Rlgl.EnableDepthMask();
        _zwrite = true;
        // A base camera's sky is drawn over every pixel its geometry leaves, so its colour needs no clear.
        if (flags == CameraClearFlags.Depth || (flags == CameraClearFlags.Skybox && cam.RenderType == CameraRenderType.Base))
            SceneTarget.ClearDepth();
        else
        {
            var c = (Color32)cam.BackgroundColor;
            Rlgl.ClearColor(c.r, c.g, c.b, 255);
            Rlgl.ClearScreenBuffers();
        }
        Rlgl.DisableScissorTest();
    }

    /// <summary>
    /// Puts back the state the graphics library's own drawing expects, for callbacks and later
    /// drawing. The cached fields are then forgotten, because that code may change the state
    /// without telling ApplyState.
    /// </summary>
    void RestoreState(int screenW, int screenH)
    {
        Rlgl.DrawRenderBatchActive();
        EndPrograms();
        BindScreen();
        Rlgl.Viewport(0, 0, screenW, screenH);
        Rlgl.SetBlendMode(RlBlendMode.Alpha);
        Rlgl.EnableColorBlend();
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(1);
        Rlgl.ActiveTextureSlot(0);
        _blend = null;
        _zwrite = null;
        _cull = -2;
    }

    void BindScreen()
    {
        if (_screenFbo == 0) Rlgl.DisableFramebuffer();
        else Rlgl.EnableFramebuffer(_screenFbo);
    }

    /// <summary>
    /// Unbinds the mesh program before drawing of another kind. With _current null, a later
    /// ApplyState has nothing to bind again.
    /// </summary>
    void EndPrograms()
    {
        if (_current == null) return;
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.ActiveTextureSlot(0);
        _current = null;
        _currentVao = 0;
    }

    // ---- collecting -----------------------------------------------------------------------------

    void Collect(RenderWorld rw, View view)
    {
        _currentView = view;
        _opaque.Clear();
        _transparent.Clear();
        _viewLights.Clear();
        BeginForms(rw);
        var cam = view.Camera;
        // The planes come from the view's matrix, not the camera's, so each face of a probe culls
        // for its own direction.
        var planes = PCamera.CalculateFrustumPlanes(view.ViewProj);
        var cull = cam.LayerCullDistances;
        foreach (var r in rw.Renderers)
        {
            if (!r.IsDrawnBy(cam) || r.ShadowCastingMode == ShadowCastingMode.ShadowsOnly) continue;
            var b = r.Bounds;
            if (!PCamera.TestPlanesAABB(planes, b)) continue;
            float dist = Vector3.Distance(b.center, view.Position);
            int layer = r.GameObject.Layer;
            // A layer past the array's end, or with a distance of 0, has no limit. With distances
            // 0 and 50, a renderer 60 away is dropped on layer 1 but kept on layers 0 and 2.
            if (cull.Length > layer && cull[layer] > 0 && dist > cull[layer]) continue;
            // Counted per view, so a renderer seen by two cameras, or also by a probe face, adds
            // more than one.
            _visible++;
            switch (r)
            {
                case MeshRenderer mr: AddMesh(rw, r, mr.Mesh, b, dist); break;
                case SkinnedMeshRenderer sr: AddMesh(rw, r, sr.SharedMesh, b, dist); break;
                case ParticleSystemRenderer pr:
                    AddDynamic(ItemKind.Particles, r, pr.SharedMaterial ?? rw.DefaultParticleMaterial, b, dist); break;
                case StripRenderer sr2:
                    AddDynamic(ItemKind.Strip, r, sr2.SharedMaterial ?? rw.DefaultLineMaterial, b, dist); break;
                case SpriteRenderer spr when spr.Sprite != null:
                    AddDynamic(ItemKind.Sprite, r, spr.SharedMaterial ?? rw.DefaultSpriteMaterial, b, dist); break;
            }
        }
        // Near to far whatever the program: a software rasteriser pays for every covered pixel it shades, and the
        // depth test spares those behind what is already drawn.
        _opaque.Sort();
        // Far to near, since blending mixes each surface with what is already behind it.
        _transparent.Sort();
    }

    void AddMesh(RenderWorld rw, Renderer r, PMesh? mesh, Bounds b, float dist)
    {
        if (mesh == null) return;
        var gpu = _cache!.Mesh(mesh);
        // Without an uploaded mesh there is nothing to draw, so the renderer is skipped for this
        // view.
        if (gpu == null) return;
        var model = r.Transform.LocalToWorldMatrix;
        // Lights and shadow reach are found once from the renderer's bounds and shared by all its
        // submeshes.
        var (lightStart, lightCount) = GatherFor(rw, r, b);
        // The cheap tests come first; ShadowReaches transforms eight corners and runs only when
        // they pass.
        bool shadowed = _viewForm.Shadows != 0 && r.ReceiveShadows && ShadowReaches(b);
        if (Passes != null) CountShading(_currentView!, b, lightCount, shadowed);
        int slots = r.MaterialCount;
        for (int sub = 0; sub < mesh.SubMeshCount; sub++)
        {
            // A renderer with no material slots draws wholly with the default material. One with
            // too few leaves the rest undrawn: with three submeshes and two slots, the third is
            // skipped.
            PMaterial? m = slots == 0 ? rw.DefaultMaterial : sub < slots ? r.GetSharedMaterial(sub) : null;
            if (m == null || !m.IsAlive) continue;
            var state = m.GetRenderState();
            var item = new DrawItem
            {
                Kind = ItemKind.Mesh, Renderer = r, Gpu = gpu, Mesh = mesh, Sub = sub, Material = m, State = state,
                Distance = dist, Model = model, Bounds = b, LightStart = lightStart, LightCount = lightCount,
            };
            (item.Program, item.Bind, item.OwnBind) = ProgramFor(rw, r, sub, m, lightCount, shadowed);
            (state.IsTransparent ? _transparent : _opaque).Add(item);
        }
    }

    void AddDynamic(ItemKind kind, Renderer r, PMaterial m, Bounds b, float dist)
    {
        // No program is chosen here: DrawItemNow ends the mesh program and leaves these kinds to
        // their own draw routines.
        var state = m.GetRenderState();
        var item = new DrawItem { Kind = kind, Renderer = r, Material = m, State = state, Distance = dist, Bounds = b };
        (state.IsTransparent ? _transparent : _opaque).Add(item);
    }

    /// <summary>
    /// The program a shader draws with (its registered one, that of the shader it draws as, else ours) and the
    /// binders to run: the drawing program's, then the shader's own when it draws as another.
    /// </summary>
    (GlProgram, Action<IShaderDraw>?, Action<IShaderDraw>?) ProgramFor(RenderWorld rw, Renderer r, int slot, PMaterial m, int lights, bool shadowed)
    {
        var shader = m.Shader;
        var own = rw.ProgramOf(shader.Name);
        var drawAs = shader.DrawAs == shader.Name ? own : rw.ProgramOf(shader.DrawAs);
        // The light count and shadow use are part of the form asked for, so two objects with the
        // same material can get different variants of its program.
        var program = (drawAs != null && _registered.TryGetValue(drawAs, out var p) ? p : _surface!).Get(FormFor(r, slot, m, shadowed) with { Lights = lights });
        return (program, drawAs?.Bind, own != drawAs ? own?.Bind : null);
    }

    // ---- state ----------------------------------------------------------------------------------

    /// <summary>
    /// Sets blending, depth writes and culling. The graphics layer flushes its vertex batch on such changes and
    /// unbinds the program while doing so, so the program is bound again afterwards.
    /// </summary>
    void ApplyState(RenderState s, bool mirrored, bool dynamic)
    {
        // Shared by the three checks below, so one call flushes at most once, and not at all when
        // the state already matches.
        bool flushed = false;
        if (_blend != (s.Src, s.Dst))
        {
            Flush(ref flushed);
            // The factors must be given before the mode: switching to the custom mode is what
            // applies them.
            Rlgl.SetBlendFactors(GlFactor(s.Src), GlFactor(s.Dst), Rlgl.FUNC_ADD);
            Rlgl.SetBlendMode(RlBlendMode.Custom);
            _blend = (s.Src, s.Dst);
        }
        if (_zwrite != s.ZWrite)
        {
            Flush(ref flushed);
            if (s.ZWrite) Rlgl.EnableDepthMask();
            else Rlgl.DisableDepthMask();
            _zwrite = s.ZWrite;
        }
        // Our clockwise front faces are the graphics library's back faces, so "cull our back" culls its front.
        int cull = dynamic || s.Cull == CullMode.Off ? -1 : (s.Cull == CullMode.Back) != (mirrored != _mirrorView) ? 0 : 1;
        // For example, back culling on an unmirrored object in a normal view gives 0. A mirrored
        // object reverses its winding and gives 1, and in a mirrored probe view the two reversals
        // cancel to 0 again.
        if (_cull != cull)
        {
            Flush(ref flushed);
            if (cull < 0) Rlgl.DisableBackfaceCulling();
            else { Rlgl.EnableBackfaceCulling(); Rlgl.SetCullFace(cull); }
            _cull = cull;
        }
        // Only needed after a flush, which unbinds the program and its vertex array; without this
        // the next mesh would draw with neither.
        if (flushed && _current != null)
        {
            Rlgl.EnableShader(_current.Id);
            if (_currentVao != 0) Rlgl.EnableVertexArray(_currentVao);
        }
    }

    void Flush(ref bool flushed)
    {
        if (flushed) return;
        Rlgl.DrawRenderBatchActive();
        flushed = true;
    }

    /// <summary>
    /// Factors not listed, OneMinusSrcAlpha among them, fall through to one minus the source's
    /// alpha.
    /// </summary>
    static int GlFactor(BlendFactor f) => f switch
    {
        BlendFactor.Zero => Rlgl.ZERO,
        BlendFactor.One => Rlgl.ONE,
        BlendFactor.DstColor => Rlgl.DST_COLOR,
        BlendFactor.SrcColor => Rlgl.SRC_COLOR,
        BlendFactor.OneMinusDstColor => Rlgl.ONE_MINUS_DST_COLOR,
        BlendFactor.SrcAlpha => Rlgl.SRC_ALPHA,
        BlendFactor.OneMinusSrcColor => Rlgl.ONE_MINUS_SRC_COLOR,
        BlendFactor.DstAlpha => Rlgl.DST_ALPHA,
        BlendFactor.OneMinusDstAlpha => Rlgl.ONE_MINUS_DST_ALPHA,
        BlendFactor.SrcAlphaSaturate => Rlgl.SRC_ALPHA_SATURATE,
        _ => Rlgl.ONE_MINUS_SRC_ALPHA,
    };

    void DrawItemNow(RenderWorld rw, View view, in DrawItem it)
    {
        switch (it.Kind)
        {
            case ItemKind.Mesh: DrawMesh(rw, view, it); break;
            // Consecutive meshes keep their program bound; the other kinds end it first, so the
            // next mesh has to bind its own again.
            case ItemKind.Particles: EndPrograms(); DrawParticles(view, it); break;
            case ItemKind.Strip: EndPrograms(); DrawStrip(view, it); break;
            case ItemKind.Sprite: EndPrograms(); DrawSprite(view, it); break;
        }
    }

    public void Dispose()
    {
        if (!_ready) return;
        _ready = false;
        // Once the window is closed its graphics context is gone with all its objects, and unload
        // calls would have no context to run in.
        if (!Raylib.IsWindowReady()) return;
        _cache?.Dispose();
        _scene?.Dispose();
        _surface?.Dispose();
        foreach (var p in _registered.Values) p.Dispose();
        _registered.Clear();
        _sky?.Dispose();
        DisposePost();
        DisposeInsets();
        DisposeShadows();
        DisposeCubes();
        DisposeProbes();
        if (_skyVao != 0) Rlgl.UnloadVertexArray(_skyVao);
        if (_skyVbo != 0) Rlgl.UnloadVertexBuffer(_skyVbo);
    }
}
