/*
 * Turns each collected draw item, and the sky, into GL calls. DrawMesh sets state and program,
 * sends the view's uniforms when that program has not had them for the current camera, then sends
 * the item's own matrices, lights, surface and probe before it draws the mesh chunk by chunk.
 * Material values are read from the renderer's slot first and from the shader's declared default
 * second. The fields _current, _currentVao, _zwrite, _cull and _blend remember what GL holds so
 * that repeated switches can be skipped; code that changes GL directly has to keep them in step,
 * as DrawSky does.
 */
using System.Numerics;
using Platform;
using Platform.Rendering;
using Raylib_cs;
using PColor = Platform.Color;
using PMaterial = Platform.Rendering.Material;
using PTexture = Platform.Rendering.Texture;
using Texture2D = Platform.Rendering.Texture2D;
using Camera = Platform.Rendering.Camera;
using Color = Platform.Color;
using Material = Platform.Rendering.Material;
using Mesh = Platform.Rendering.Mesh;
using Shader = Platform.Rendering.Shader;
using static Platform.Rendering.ShaderProgram;

namespace Desktop.Rendering;

public sealed partial class WorldRenderer
{
    static readonly int IdBaseColor = Shader.PropertyToID(ShaderNames.BaseColor);
    static readonly int IdColor = Shader.PropertyToID(ShaderNames.Color);
    static readonly int IdBaseMap = Shader.PropertyToID(ShaderNames.BaseMap);
    static readonly int IdMainTex = Shader.PropertyToID(ShaderNames.MainTex);
    static readonly int IdBaseColorMap = Shader.PropertyToID(ShaderNames.BaseColorMap);
    static readonly int IdEmission = Shader.PropertyToID(ShaderNames.EmissionColor);
    static readonly int IdEmissionMap = Shader.PropertyToID(ShaderNames.EmissionMap);
    static readonly int IdBumpMap = Shader.PropertyToID(ShaderNames.BumpMap);
    static readonly int IdBumpScale = Shader.PropertyToID(ShaderNames.BumpScale);
    static readonly int IdSmoothness = Shader.PropertyToID(ShaderNames.Smoothness);
    static readonly int IdGlossiness = Shader.PropertyToID(ShaderNames.Glossiness);
    static readonly int IdMetallic = Shader.PropertyToID(ShaderNames.Metallic);
    static readonly int IdCutoff = Shader.PropertyToID(ShaderNames.Cutoff);
    static readonly int IdTintColor = Shader.PropertyToID("_TintColor");

    // ---- reading values as drawn ----------------------------------------------------------------

    static Vector4 Value(Renderer r, int slot, PMaterial m, int id, int alt = -1)
    {
        // The value drawn for this slot wins, under either name; next comes the default of the
        // first name the shader declares, and a zero vector when it declares neither. An alt of -1
        // means there is no second name.
        if (r.TryGetDrawnValue(slot, id, alt, out var v)) return v.Vector;
        var p = m.Shader.FindProperty(id) ?? (alt >= 0 ? m.Shader.FindProperty(alt) : null);
        return p?.Default ?? default;
    }

    /// <summary>
    /// Scalars travel in the X component of the same vector.
    /// </summary>
    static float Float(Renderer r, int slot, PMaterial m, int id, int alt = -1) => Value(r, slot, m, id, alt).X;

    /// <summary>
    /// Tells whether a value is really drawn for the slot; a shader default alone does not count,
    /// which SetSurface relies on to choose between two names.
    /// </summary>
    static bool Has(Renderer r, int slot, int id) => r.TryGetDrawnValue(slot, id, -1, out _);

    /// <summary>The texture and its tiling/offset for a name pair, or the shader's default image.</summary>
    (uint id, Vector4 st) Tex(Renderer r, int slot, PMaterial m, int id, int alt = -1)
    {
        if (r.TryGetDrawnValue(slot, id, alt, out var v) && v.Type == ShaderPropertyType.Texture)
        {
            // The declared default goes along as the cache's fallback image, while the tiling and
            // offset still come from the drawn value.
            var p0 = m.Shader.FindProperty(id) ?? (alt >= 0 ? m.Shader.FindProperty(alt) : null);
            return (_cache!.Texture(v.Texture, _cache.Default(p0?.DefaultTexture)), v.Vector);
        }
        // Reached when nothing is drawn under these names or the value is not a texture, so the
        // tiling is the identity too.
        var p = m.Shader.FindProperty(id) ?? (alt >= 0 ? m.Shader.FindProperty(alt) : null);
        return (_cache!.Default(p?.DefaultTexture), PropertyValueIdentity);
    }

    /// <summary>
    /// Tiling of 1 by 1 in the first pair, no offset in the second.
    /// </summary>
    static readonly Vector4 PropertyValueIdentity = new(1, 1, 0, 0);


    // ---- meshes ---------------------------------------------------------------------------------

    void DrawMesh(RenderWorld rw, View view, in DrawItem it)
    {
        var prog = it.Program!;
        // A negative determinant means the model mirrors, as a scale of (-1, 1, 1) does, and that
        // reverses the winding of its triangles; ApplyState is told so.
        bool mirrored = it.Model.GetDeterminant() < 0f;
        ApplyState(it.State, mirrored, false);
        if (_current != prog)
        {
            Rlgl.EnableShader(prog.Id);
            _current = prog;
        }
        // GL keeps uniform values with their program, so the view's values go out once per program
        // and camera serial. A new camera needs a new serial, or programs would go on drawing with
        // the previous view.
        if (!_programCamera.TryGetValue(prog, out var serial) || serial != _cameraSerial)
        {
            SetViewUniforms(rw, prog, view);
            _programCamera[prog] = _cameraSerial;
        }

        var model = it.Model;
        // Numerics matrices take row vectors, so the model comes first and the view-projection
        // second.
        prog.Set("uMvp", model * view.ViewProj);
        prog.Set("uModel", model);
        // The inverse transpose keeps normals at right angles to a surface under uneven scale: a
        // scale of (2, 1, 1) gives normals (0.5, 1, 1). A model flattened to zero on one axis has
        // no inverse and uses its own matrix.
        var normal = Matrix4x4.Invert(model, out var inv) ? Matrix4x4.Transpose(inv) : model;
        prog.Set("uNormalMat", normal);

        // Has to follow SetViewUniforms, since it overwrites uSunColor for this one object.
        SetLights(rw, prog, view, it);
        var r = it.Renderer;
        int slot = it.Sub;
        var m = it.Material;
        if (_surface!.Holds(prog)) SetSurface(prog, r, slot, m, it.State);
        BindNearestProbe(rw, prog, it.Bounds.center);
        // Binders run after SetSurface so that what they set replaces the common values, such as
        // the wetness of 0. OwnBind runs last and wins where both set the same uniform.
        if (it.Bind != null || it.OwnBind != null)
        {
            var inputs = _inputs!.For(prog, r, slot, m, it.Mesh!);
            it.Bind?.Invoke(inputs);
            it.OwnBind?.Invoke(inputs);
        }

        foreach (var chunk in it.Gpu!.Chunks)
        {
            // Each chunk has its own index range for every slot; a chunk with no triangles in this
            // slot has a count of 0 and costs no draw call.
            var (offset, count) = chunk.Ranges[slot];
            if (count == 0) continue;
            if (_currentVao != chunk.Vao) { Rlgl.EnableVertexArray(chunk.Vao); _currentVao = chunk.Vao; }
            unsafe { Rlgl.DrawVertexArrayElements(offset, count, null); }
            _drawCalls++;
            _triangles += count / 3;
        }
    }

    void SetViewUniforms(RenderWorld rw, GlProgram prog, View view)
    {
        var env = rw.Environment;
        prog.Set("uCamPos", view.Position);
        var sun = view.Sun;
        if (sun != null)
        {
            prog.Set("uSunDir", Vector3.Normalize(sun.Transform.Forward));
            prog.Set("uSunColor", sun.FinalColor);
        }
        else
        {
            // Without a sun the direction is still a unit vector, straight down, and the black
            // colour takes away its light.
            prog.Set("uSunDir", -Vector3.UnitY);
            prog.Set("uSunColor", Vector3.Zero);
        }
        float ai = env.AmbientIntensity;
        if (env.AmbientMode == AmbientMode.Flat)
        {
            // Flat ambient sends one colour to all three uniforms, so the programs need no
            // separate case for it. The intensity multiplies after the conversion to linear.
            var a = Linear(env.AmbientLight) * ai;
            prog.Set("uAmbSky", a);
            prog.Set("uAmbEquator", a);
            prog.Set("uAmbGround", a);
        }
        else
        {
            prog.Set("uAmbSky", Linear(env.AmbientSkyColor) * ai);
            prog.Set("uAmbEquator", Linear(env.AmbientEquatorColor) * ai);
            prog.Set("uAmbGround", Linear(env.AmbientGroundColor) * ai);
        }
        SetFogUniforms(prog, env);
        prog.Set("uReflection", env.ReflectionIntensity);
        SetShadowUniforms(prog);
        SetProbeUniforms(prog, view);
    }

    /// <summary>
    /// Sends the sun and the run of _viewLights that GatherFor recorded for this item. The run is
    /// only valid for the view that was collected, and its length is capped there by
    /// MaxLightsPerObject and ShaderSources.MaxLights.
    /// </summary>
    void SetLights(RenderWorld rw, GlProgram prog, View view, in DrawItem it)
    {
        int layer = it.Renderer.GameObject.Layer;
        // The sun lights this object only when its culling mask holds the object's layer.
        var sun = view.Sun;
        bool sunHere = sun != null && (sun.CullingMask & (1 << layer)) != 0;
        // Sent for every draw, lit or not, because the program would otherwise keep the colour
        // left by the object before.
        prog.Set("uSunColor", sunHere ? sun!.FinalColor : Vector3.Zero);
        // A program that reads no nearby lights (an additive beam, a form for none) needs none of them.
        if (prog.Loc("uLightPos") < 0 && prog.Loc("uLightCount") < 0) return;
        int n = it.LightCount;
        for (int i = 0; i < n; i++)
        {
            var l = _viewLights[it.LightStart + i];
            _lp[i] = l.Transform.Position;
            _lc[i] = l.FinalColor;
            _ld[i] = l.Transform.Forward;
            bool spot = l.Type == LightType.Spot;
            // Range, cosine of the outer half angle, cosine of the inner half angle, and a spot
            // flag. A 60 degree spot gives cos 30, about 0.866, as its outer value. Other lights
            // get -2 and -1, which no cosine falls below.
            _lparams[i] = new Vector4(l.Range,
                spot ? MathF.Cos(l.SpotAngle * 0.5f * Mathf.Deg2Rad) : -2f,
                spot ? MathF.Cos(l.InnerSpotAngle * 0.5f * Mathf.Deg2Rad) : -1f,
                spot ? 1f : 0f);
        }
        prog.Set("uLightCount", n);
        // With no lights the arrays keep their old contents and the count of 0 stands alone.
        if (n > 0)
        {
            prog.Set("uLightPos", _lp.AsSpan(0, n));
            prog.Set("uLightColor", _lc.AsSpan(0, n));
            prog.Set("uLightDir", _ld.AsSpan(0, n));
            prog.Set("uLightParams", _lparams.AsSpan(0, n));
        }
    }

    /// <summary>
    /// The keyword decides: with it off the result is black whatever colour the material holds.
    /// </summary>
    Vector3 Emission(Renderer r, int slot, PMaterial m)
        => m.IsKeywordEnabled(ShaderNames.EmissionKeyword) ? Clamp(Value(r, slot, m, IdEmission)) : Vector3.Zero;

    /// <summary>
    /// Cuts off negative channels only, so bright emission survives: (-0.5, 2, 0.3) becomes (0, 2,
    /// 0.3). The fourth component is dropped.
    /// </summary>
    static Vector3 Clamp(Vector4 c) => Vector3.Max(new Vector3(c.X, c.Y, c.Z), Vector3.Zero);

    void SetSurface(GlProgram prog, Renderer r, int slot, PMaterial m, RenderState state)
    {
        var baseColor = Value(r, slot, m, IdBaseColor, IdColor);
        // Only the colour channels are converted to linear; alpha passes through as it is.
        prog.Set("uBaseColor", new Vector4(Linear(baseColor), baseColor.W));
        var (tex, st) = Tex(r, slot, m, IdBaseMap, IdMainTex);
        prog.SetTexture("uMainTex", 0, tex);
        prog.Set("uMainST", st);
        prog.Set("uEmission", Emission(r, slot, m));
        prog.SetTexture("uEmissionTex", 1, Tex(r, slot, m, IdEmissionMap).id);
        // Needs both the keyword and a map drawn for the slot. Otherwise the flat normal image
        // fills unit 2, so the sampler never keeps the map of an earlier draw.
        bool normalMap = m.IsKeywordEnabled(ShaderNames.NormalMapKeyword) && Has(r, slot, IdBumpMap);
        prog.Set("uUseNormalMap", normalMap ? 1 : 0);
        prog.SetTexture("uNormalTex", 2, normalMap ? Tex(r, slot, m, IdBumpMap).id : _cache!.FlatNormal);
        prog.Set("uBumpScale", Float(r, slot, m, IdBumpScale));
        // Glossiness counts only when it is drawn and smoothness is not. With neither drawn, the
        // value is the shader's default for smoothness.
        float gloss = Has(r, slot, IdSmoothness) || !Has(r, slot, IdGlossiness)
            ? Float(r, slot, m, IdSmoothness) : Float(r, slot, m, IdGlossiness);
        prog.Set("uSmoothness", gloss);
        prog.Set("uMetallic", Float(r, slot, m, IdMetallic));
        // Without alpha test the threshold is -1, which an alpha between 0 and 1 can't fall below.
        prog.Set("uCutoff", m.IsKeywordEnabled(ShaderNames.AlphaTestKeyword) ? Float(r, slot, m, IdCutoff) : -1f);
        prog.Set("uUnlit", IsUnlit(m) ? 1 : 0);
        prog.Set("uTransparent", state.IsTransparent ? 1 : 0);
        // Dry unless the shader's binder wets it.
        prog.Set("uWet", 0f);
        prog.Set("uWetContrast", 0f);
    }

    /// <summary>One draw as a registered program's binder sees it; one instance, pointed at each draw in turn.</summary>
    sealed class DrawInputs(WorldRenderer owner) : IShaderDraw
    {
        GlProgram _prog = null!;
        Renderer _r = null!;
        int _slot;
        PMaterial _m = null!;
        Mesh _mesh = null!;

        /// <summary>
        /// Repoints the shared instance, so what a binder reads from it holds only until the next
        /// draw.
        /// </summary>
        public DrawInputs For(GlProgram prog, Renderer r, int slot, PMaterial m, Mesh mesh)
        {
            (_prog, _r, _slot, _m, _mesh) = (prog, r, slot, m, mesh);
            return this;
        }

        public Vector4 Value(int id, int alt = -1) => WorldRenderer.Value(_r, _slot, _m, id, alt);
        public bool Has(int id) => WorldRenderer.Has(_r, _slot, id);
        public bool IsKeywordEnabled(string keyword) => _m.IsKeywordEnabled(keyword);
        public Vector3 Emission => owner.Emission(_r, _slot, _m);
        public Bounds MeshBounds => _mesh.Bounds;
        public void Set(string uniform, float value) => _prog.Set(uniform, value);
        public void Set(string uniform, int value) => _prog.Set(uniform, value);
        public void Set(string uniform, Vector2 value) => _prog.Set(uniform, value);
        public void Set(string uniform, Vector3 value) => _prog.Set(uniform, value);
        public void Set(string uniform, Vector4 value) => _prog.Set(uniform, value);

        /// <summary>
        /// Binds the image and hands back its tiling and offset; the binder has to send those
        /// itself if its program uses them.
        /// </summary>
        public Vector4 SetTexture(string uniform, int unit, int id, int alt = -1)
        {
            var (tex, st) = owner.Tex(_r, _slot, _m, id, alt);
            _prog.SetTexture(uniform, unit, tex);
            return st;
        }
    }

    // ---- sky ------------------------------------------------------------------------------------

    static readonly int IdSky = Shader.PropertyToID("_SkyColor");
    static readonly int IdHorizon = Shader.PropertyToID("_HorizonColor");
    static readonly int IdGround = Shader.PropertyToID("_GroundColor");
    static readonly int IdExposure = Shader.PropertyToID("_Exposure");
    static readonly int IdSunSize = Shader.PropertyToID("_SunSize");

    void DrawSky(RenderWorld rw, View view)
    {
        var sky = rw.Environment.Skybox;
        // With no skybox material the colours come from the built-in sky shader's defaults, so
        // each id read here has to be a property of that shader.
        Vector4 Get(int id) => sky != null ? sky.GetVector(id) : Shaders.Sky.FindProperty(id)!.Default;
        var prog = _sky!;
        EndPrograms();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        // GL was changed directly just above, so the remembered depth-write and culling states are
        // set to match; the blend is recorded below for the same reason.
        _zwrite = false;
        _cull = -1;
        // Flushes what Raylib has batched before the blend changes, or those triangles would be
        // drawn with the sky's blending.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendFactors(Rlgl.ONE, Rlgl.ZERO, Rlgl.FUNC_ADD);
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Custom);
        _blend = (BlendFactor.One, BlendFactor.Zero);
        Rlgl.EnableShader(prog.Id);
        _current = prog;

        // Takes screen positions back to world directions; a matrix with no inverse falls back to
        // the identity.
        prog.Set("uInvViewProj", Matrix4x4.Invert(view.ViewProj, out var inv) ? inv : Matrix4x4.Identity);
        prog.Set("uSky", Linear(Get(IdSky)));
        prog.Set("uHorizon", Linear(Get(IdHorizon)));
        prog.Set("uGround", Linear(Get(IdGround)));
        prog.Set("uExposure", Get(IdExposure).X);
        prog.Set("uSunSize", MathF.Max(Get(IdSunSize).X, 0.001f));
        var sun = view.Sun;
        prog.Set("uSunDir", sun != null ? Vector3.Normalize(sun.Transform.Forward) : -Vector3.UnitY);
        prog.Set("uSunColor", sun != null ? sun.FinalColor : Vector3.Zero);
        SetProbeUniforms(prog, view);
        // Must stay after the material's exposure is set, since it replaces that value when the
        // sky comes from a cube map.
        if (SkyCube(rw) != null) prog.Set("uExposure", 1f);
        Rlgl.EnableVertexArray(_skyVao);
        // Three vertices make one triangle, drawn with the same vertex array as the post passes.
        Rlgl.DrawVertexArray(0, 3);
        _drawCalls++;
        Rlgl.DisableVertexArray();
        EndPrograms();
    }
}
