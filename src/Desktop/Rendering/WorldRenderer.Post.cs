/*
 * Decides each frame whether the picture takes a detour, and carries it out. PlanPost comes first:
 * it fills _fx and returns the off-screen size, or null for none. EnsurePostTargets then readies
 * the pictures for that size, and RunPost takes the finished _postSrc to the window once the
 * cameras have drawn. The fog code reads _fx as well, so PlanPost has to run before programs are
 * chosen or fog is set. Targets and programs are kept between frames until DisposePost.
 */
using System.Numerics;
using Platform;
using Platform.Rendering;
using Platform.Rendering.PostProcessing;
using Raylib_cs;
using PCamera = Platform.Rendering.Camera;

namespace Desktop.Rendering;

/// <summary>
/// The post-processing pass: when the pipeline scales the 3D picture or the volumes (and the main camera's bloom)
/// change its look, the cameras draw into an off-screen picture of the scaled size, which then reaches the window
/// through bloom, grading and the vignette. Without either the cameras draw straight into the window.
/// </summary>
public sealed partial class WorldRenderer
{
    GlProgram? _bright, _blur;
    /// <summary>
    /// One grading program per form, compiled the first time that form is needed.
    /// </summary>
    readonly Dictionary<GradeForm, GlProgram> _grades = new();
    /// <summary>
    /// The two bloom pictures take turns as source and target of the blur, as a pass can't read the
    /// picture it writes.
    /// </summary>
    RenderTexture2D? _postSrc, _bloomA, _bloomB;
    PostEffects _fx;

    /// <summary>What this frame's picture goes through; null when it goes straight to the window.</summary>
    (int w, int h)? PlanPost(World world, RenderWorld rw, int sw, int sh)
    {
        var pipe = PipelineSettings.Of(world);
        var main = rw.MainCamera;
        bool drawsPost = main != null && pipe.supportsPostProcessing && CameraData.DrawsPost(main);
        _fx = drawsPost ? VolumeManager.Of(world).Evaluate(main!.Transform.Position) : PostEffects.Defaults;
        if (main?.GetComponent<Platform.Rendering.Bloom>() is { IsActiveAndEnabled: true } camBloom)
        {
            // The camera's bloom adds to that of the volumes, an intensity of 1 giving 0.35 more,
            // and the lower threshold of the two holds.
            _fx.BloomIntensity += camBloom.Intensity * 0.35f;
            _fx.BloomThreshold = MathF.Min(_fx.BloomThreshold, camBloom.Threshold);
        }
        float scaleX = pipe.renderScale, scaleY = pipe.renderScale;
        // The weather tiers shrink the picture of cameras that allow it on top of the render scale.
        if (main is { AllowDynamicResolution: true })
        {
            var (dw, dh) = ScalableBufferManager.Of(world);
            scaleX *= dw;
            scaleY *= dh;
        }
        // A scale within 0.01 of full size counts as unscaled, so 0.995 alone does not cause an
        // off-screen picture.
        bool scaled = MathF.Abs(scaleX - 1f) > 0.01f || MathF.Abs(scaleY - 1f) > 0.01f;
        if (!_fx.Any && !scaled) return null;
        // Truncated to whole pixels and held to at least 16 a side: 1920 by 1080 at 0.5 gives 960
        // by 540.
        return (Math.Max(16, (int)(sw * scaleX)), Math.Max(16, (int)(sh * scaleY)));
    }

    void EnsurePostTargets(int w, int h)
    {
        _bright ??= new GlProgram("post bright", PostSources.Vertex, PostSources.Bright);
        _blur ??= new GlProgram("post blur", PostSources.Vertex, PostSources.Blur);
        Ensure(ref _postSrc, w, h);
        // A quarter of each side, at least 4 pixels: 960 by 540 gives 240 by 135.
        Ensure(ref _bloomA, Math.Max(4, w / 4), Math.Max(4, h / 4));
        Ensure(ref _bloomB, Math.Max(4, w / 4), Math.Max(4, h / 4));

        static void Ensure(ref RenderTexture2D? t, int w, int h)
        {
            // An unchanged size keeps its picture; any other size frees the old one first, as GPU
            // memory is not garbage collected.
            if (t is { } old && old.Texture.Width == w && old.Texture.Height == h) return;
            if (t is { } gone) Raylib.UnloadRenderTexture(gone);
            var nt = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(nt.Texture, TextureFilter.Bilinear);
            // Clamping keeps blur samples beyond an edge from picking up the opposite side.
            Raylib.SetTextureWrap(nt.Texture, TextureWrap.Clamp);
            t = nt;
        }
    }

    /// <summary>The off-screen picture to the window: bloom's bright pass and blur at a quarter size, then grading.</summary>
    void RunPost(int sw, int sh)
    {
        var src = _postSrc!.Value;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        // Source times one plus target times zero: each pass replaces what its target held.
        Rlgl.SetBlendFactors(Rlgl.ONE, Rlgl.ZERO, Rlgl.FUNC_ADD);
        Rlgl.SetBlendMode(BlendMode.Custom);
        bool bloom = _fx.BloomIntensity > 0.001f;
        if (bloom)
        {
            var a = _bloomA!.Value;
            var b = _bloomB!.Value;
            int bw = a.Texture.Width, bh = a.Texture.Height;
            Pass(_bright!, a.Id, bw, bh, p =>
            {
                p.SetTexture("uSrc", 0, src.Texture.Id);
                p.Set("uTexel", new Vector2(1f / src.Texture.Width, 1f / src.Texture.Height) * 1.5f);
                p.Set("uThreshold", _fx.BloomThreshold);
            });
            Passes?.Mark("post: bright");
            // Each round blurs sideways from A into B, then upright from B into A, so the result
            // ends in A, where grading reads it. A scatter of 0.7 widens the step to 1.7 pixels.
            for (int i = 0; i < 2; i++)
            {
                Pass(_blur!, b.Id, bw, bh, p => { p.SetTexture("uSrc", 0, a.Texture.Id); p.Set("uStep", new Vector2(1f / bw, 0f) * (1f + _fx.BloomScatter)); });
                Pass(_blur!, a.Id, bw, bh, p => { p.SetTexture("uSrc", 0, b.Texture.Id); p.Set("uStep", new Vector2(0f, 1f / bh) * (1f + _fx.BloomScatter)); });
            }
        }
        Passes?.Mark("post: blur");
        var fx = _fx;
        var form = GradeForms.Of(fx, bloom);
        if (!_grades.TryGetValue(form, out var grade))
            _grades[form] = grade = new GlProgram("post grade", PostSources.Vertex, GradeForms.Apply(form, PostSources.Grade));
        // Framebuffer 0 is the window, so drawing at the full window size also stretches a scaled
        // picture back up.
        Pass(grade, 0, sw, sh, p =>
        {
            p.SetTexture("uSrc", 0, src.Texture.Id);
            p.SetTexture("uBloom", 1, bloom ? _bloomA!.Value.Texture.Id : _cache!.Black);
            p.Set("uBloomIntensity", bloom ? fx.BloomIntensity * 1.2f : 0f);
            var filter = new Vector3(fx.ColorFilter.r, fx.ColorFilter.g, fx.ColorFilter.b);
            // Exposure counts in stops: 1 doubles the light and -1 halves it.
            p.Set("uScale", MathF.Pow(2f, fx.Exposure) * filter * Balance(fx.Temperature, fx.Tint));
            // Both run from -100 upward around a neutral 0: a saturation of -100 gives 0, and 0
            // gives 1.
            p.Set("uSatCon", new Vector2(1f + fx.Saturation / 100f, 1f + fx.Contrast / 100f));
            // The fourth component shifts all three channels alike: (1, 1, 1, 0.2) gives 1.2 in
            // each.
            Vector3 Wheel(Vector4 w) => new Vector3(w.X, w.Y, w.Z) + new Vector3(w.W);
            var mid = Wheel(fx.Midtones);
            // Shadows and highlights go out as differences from the midtones, so three equal
            // wheels leave both at zero.
            p.Set("uShadows", Wheel(fx.Shadows) - mid);
            p.Set("uMidtones", mid);
            p.Set("uHighlights", Wheel(fx.Highlights) - mid);
            p.Set("uRanges", new Vector2(MathF.Max(fx.ShadowsEnd, 0.01f), MathF.Min(fx.HighlightsStart, 0.99f)));
            var lift = Wheel(fx.Lift) - Vector3.One;
            // Slope plus lift equals the gain. Neutral wheels of 1 give slope 1 and lift 0; a lift
            // wheel of 1.1 gives 0.9 and 0.1.
            p.Set("uSlope", Wheel(fx.Gain) - lift);
            p.Set("uLift", lift);
            // The floor of 0.01 avoids a division by zero and caps the inverse at 100.
            p.Set("uInvGamma", Vector3.One / Vector3.Max(Wheel(fx.Gamma), new Vector3(0.01f)));
            p.Set("uVignette", new Vector2(fx.VignetteIntensity * 3f, MathF.Max(fx.VignetteSmoothness, 0.01f)));
            // Unless rounded, the width is scaled by the aspect: 1920 by 1080 gives about (2.49,
            // 1.4), rounded gives (1.4, 1.4).
            p.Set("uVignetteScale", new Vector2(fx.VignetteRounded ? 1f : (float)sw / Math.Max(1, sh), 1f) * 1.4f);
        });
        Rlgl.ActiveTextureSlot(1);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableBackfaceCulling();
        // Blending and culling were changed directly, so the remembered values are reset instead
        // of left describing the state before this pass.
        _blend = null;
        _cull = -2;
    }

    /// <summary>Warm (temperature above 0) adds red and takes blue; tint above 0 takes green.</summary>
    static Vector3 Balance(float temperature, float tint)
    {
        // A temperature of 100 gives (1.3, 1, 0.7); zero for both leaves the colour unchanged.
        float t = temperature / 100f, g = tint / 100f;
        return new Vector3(1f + 0.3f * t, 1f - 0.3f * g, 1f - 0.3f * t);
    }

    /// <summary>
    /// Runs one program over the whole target. The bind callback is called once the program is
    /// enabled, so its uniforms reach the right one. The target and viewport stay set afterwards,
    /// for the caller to change.
    /// </summary>
    void Pass(GlProgram program, uint fbo, int w, int h, Action<GlProgram> bind)
    {
        Rlgl.DrawRenderBatchActive();
        if (fbo == 0) Rlgl.DisableFramebuffer();
        else Rlgl.EnableFramebuffer(fbo);
        Rlgl.Viewport(0, 0, w, h);
        Rlgl.EnableShader(program.Id);
        bind(program);
        Rlgl.EnableVertexArray(_skyVao);
        Rlgl.DrawVertexArray(0, 3);
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        _drawCalls++;
    }

    void DisposePost()
    {
        _bright?.Dispose();
        _blur?.Dispose();
        foreach (var g in _grades.Values) g.Dispose();
        _grades.Clear();
        foreach (var t in new[] { _postSrc, _bloomA, _bloomB })
            if (t is { } rt) Raylib.UnloadRenderTexture(rt);
    }
}
