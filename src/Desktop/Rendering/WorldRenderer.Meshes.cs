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
    static readonly int IdFresnel = Shader.PropertyToID(CarPaint.FresnelColor);
    static readonly int IdFresnel2 = Shader.PropertyToID(CarPaint.FresnelColor2);
    static readonly int IdRainy = Shader.PropertyToID(CarPaint.RainySwitch);
    static readonly int IdSnowy = Shader.PropertyToID(CarPaint.SnowySwitch);
    static readonly int IdDirt = Shader.PropertyToID(CarPaint.DirtMapCutoff);
    static readonly int IdDirtMap = Shader.PropertyToID(CarPaint.DirtMap);
    static readonly int IdDirtColor = Shader.PropertyToID(CarPaint.DirtColor);
    static readonly int IdClearCoat = Shader.PropertyToID(CarPaint.ClearCoat);
    static readonly int IdFlakes = Shader.PropertyToID(CarPaint.FlakeAmount);
    static readonly int IdTint = Shader.PropertyToID(LampCone.Tint);
    static readonly int IdIntensity = Shader.PropertyToID(LampCone.Intensity);
    static readonly int IdMasterAlpha = Shader.PropertyToID(LampCone.MasterAlpha);
    static readonly int IdTintColor = Shader.PropertyToID("_TintColor");
    static readonly int IdWetSpread = Shader.PropertyToID(RoadSurface.Spread);
    static readonly int IdWetContrast = Shader.PropertyToID(RoadSurface.Contrast);

    // ---- reading values as drawn ----------------------------------------------------------------

    static Vector4 Value(Renderer r, int slot, PMaterial m, int id, int alt = -1)
    {
        if (r.TryGetDrawnValue(slot, id, alt, out var v)) return v.Vector;
        var p = m.Shader.FindProperty(id) ?? (alt >= 0 ? m.Shader.FindProperty(alt) : null);
        return p?.Default ?? default;
    }

    static float Float(Renderer r, int slot, PMaterial m, int id, int alt = -1) => Value(r, slot, m, id, alt).X;

    static bool Has(Renderer r, int slot, int id) => r.TryGetDrawnValue(slot, id, -1, out _);

    /// <summary>The texture and its tiling/offset for a name pair, or the shader's default image.</summary>
    (uint id, Vector4 st) Tex(Renderer r, int slot, PMaterial m, int id, int alt = -1)
    {
        if (r.TryGetDrawnValue(slot, id, alt, out var v) && v.Type == ShaderPropertyType.Texture)
        {
            var p0 = m.Shader.FindProperty(id) ?? (alt >= 0 ? m.Shader.FindProperty(alt) : null);
            return (_cache!.Texture(v.Texture, _cache.Default(p0?.DefaultTexture)), v.Vector);
        }
        var p = m.Shader.FindProperty(id) ?? (alt >= 0 ? m.Shader.FindProperty(alt) : null);
        return (_cache!.Default(p?.DefaultTexture), PropertyValueIdentity);
    }

    static readonly Vector4 PropertyValueIdentity = new(1, 1, 0, 0);

    static Vector3 Linear(Vector4 c) => new(ToLinear(c.X), ToLinear(c.Y), ToLinear(c.Z));
    static float ToLinear(float c) => c <= 0 ? 0 : MathF.Pow(c, 2.2f);

    // ---- meshes ---------------------------------------------------------------------------------

    void DrawMesh(RenderWorld rw, View view, in DrawItem it)
    {
        var prog = it.Program!;
        bool mirrored = it.Model.GetDeterminant() < 0f;
        ApplyState(it.State, mirrored, false);
        if (_current != prog)
        {
            Rlgl.EnableShader(prog.Id);
            _current = prog;
        }
        if (!_programCamera.TryGetValue(prog, out var serial) || serial != _cameraSerial)
        {
            SetViewUniforms(rw, prog, view);
            _programCamera[prog] = _cameraSerial;
        }

        var model = it.Model;
        prog.Set("uMvp", model * view.ViewProj);
        prog.Set("uModel", model);
        var normal = Matrix4x4.Invert(model, out var inv) ? Matrix4x4.Transpose(inv) : model;
        prog.Set("uNormalMat", normal);

        if (prog != _cone) SetLights(rw, prog, view, it);
        var r = it.Renderer;
        int slot = it.Sub;
        var m = it.Material;
        if (prog == _paint) SetPaint(prog, r, slot, m, it.Mesh!);
        else if (prog == _cone) SetCone(prog, r, slot, m, view);
        else SetSurface(prog, r, slot, m, it.State);

        foreach (var chunk in it.Gpu!.Chunks)
        {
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
            prog.Set("uSunDir", -Vector3.UnitY);
            prog.Set("uSunColor", Vector3.Zero);
        }
        float ai = env.AmbientIntensity;
        if (env.AmbientMode == AmbientMode.Flat)
        {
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
        prog.Set("uFog", env.Fog ? new Vector4((int)env.FogMode, env.FogDensity, env.FogStartDistance, env.FogEndDistance) : Vector4.Zero);
        prog.Set("uFogColor", new Vector3(env.FogColor.r, env.FogColor.g, env.FogColor.b));
        prog.Set("uReflection", env.ReflectionIntensity);
    }

    void SetLights(RenderWorld rw, GlProgram prog, View view, in DrawItem it)
    {
        int layer = it.Renderer.GameObject.Layer;
        int n = rw.GatherLights(it.Bounds, layer, Math.Min(MaxLightsPerObject, ShaderSources.MaxLights), _lights);
        for (int i = 0; i < n; i++)
        {
            var l = _lights[i];
            _lp[i] = l.Transform.Position;
            _lc[i] = l.FinalColor;
            _ld[i] = l.Transform.Forward;
            bool spot = l.Type == LightType.Spot;
            _lparams[i] = new Vector4(l.Range,
                spot ? MathF.Cos(l.SpotAngle * 0.5f * Mathf.Deg2Rad) : -2f,
                spot ? MathF.Cos(l.InnerSpotAngle * 0.5f * Mathf.Deg2Rad) : -1f,
                spot ? 1f : 0f);
        }
        prog.Set("uLightCount", n);
        if (n > 0)
        {
            prog.Set("uLightPos", _lp.AsSpan(0, n));
            prog.Set("uLightColor", _lc.AsSpan(0, n));
            prog.Set("uLightDir", _ld.AsSpan(0, n));
            prog.Set("uLightParams", _lparams.AsSpan(0, n));
        }
        // The sun lights this object only when its culling mask holds the object's layer.
        var sun = view.Sun;
        bool sunHere = sun != null && (sun.CullingMask & (1 << layer)) != 0;
        prog.Set("uSunColor", sunHere ? sun!.FinalColor : Vector3.Zero);
    }

    Vector3 Emission(Renderer r, int slot, PMaterial m)
        => m.IsKeywordEnabled(ShaderNames.EmissionKeyword) ? Clamp(Value(r, slot, m, IdEmission)) : Vector3.Zero;

    static Vector3 Clamp(Vector4 c) => Vector3.Max(new Vector3(c.X, c.Y, c.Z), Vector3.Zero);

    void SetSurface(GlProgram prog, Renderer r, int slot, PMaterial m, RenderState state)
    {
        var baseColor = Value(r, slot, m, IdBaseColor, IdColor);
        prog.Set("uBaseColor", new Vector4(Linear(baseColor), baseColor.W));
        var (tex, st) = Tex(r, slot, m, IdBaseMap, IdMainTex);
        prog.SetTexture("uMainTex", 0, tex);
        prog.Set("uMainST", st);
        prog.Set("uEmission", Emission(r, slot, m));
        prog.SetTexture("uEmissionTex", 1, Tex(r, slot, m, IdEmissionMap).id);
        bool normalMap = m.IsKeywordEnabled(ShaderNames.NormalMapKeyword) && Has(r, slot, IdBumpMap);
        prog.Set("uUseNormalMap", normalMap ? 1 : 0);
        prog.SetTexture("uNormalTex", 2, normalMap ? Tex(r, slot, m, IdBumpMap).id : _cache!.FlatNormal);
        prog.Set("uBumpScale", Float(r, slot, m, IdBumpScale));
        float gloss = Has(r, slot, IdSmoothness) || !Has(r, slot, IdGlossiness)
            ? Float(r, slot, m, IdSmoothness) : Float(r, slot, m, IdGlossiness);
        prog.Set("uSmoothness", gloss);
        prog.Set("uMetallic", Float(r, slot, m, IdMetallic));
        prog.Set("uCutoff", m.IsKeywordEnabled(ShaderNames.AlphaTestKeyword) ? Float(r, slot, m, IdCutoff) : -1f);
        bool unlit = m.Shader.DrawAs is Shaders.UnlitName or Shaders.SpriteName or Shaders.LineName or Shaders.ParticlesName or Shaders.SkyName;
        prog.Set("uUnlit", unlit ? 1 : 0);
        prog.Set("uTransparent", state.IsTransparent ? 1 : 0);
        prog.Set("uWet", Mathf.Clamp01(Float(r, slot, m, IdWetSpread)));
        prog.Set("uWetContrast", Math.Clamp(Float(r, slot, m, IdWetContrast), 0f, 4f) * 0.5f);
    }

    void SetPaint(GlProgram prog, Renderer r, int slot, PMaterial m, Platform.Rendering.Mesh mesh)
    {
        var baseColor = Value(r, slot, m, IdBaseColor, IdColor);
        var lin = Linear(baseColor);
        prog.Set("uBaseColor", new Vector4(lin, 1));
        // A paint without its own fresnel colours keeps the body colour at the edges.
        prog.Set("uFresnelMid", Has(r, slot, IdFresnel) ? Linear(Value(r, slot, m, IdFresnel)) : lin);
        prog.Set("uFresnelEnd", Has(r, slot, IdFresnel2) ? Linear(Value(r, slot, m, IdFresnel2)) : lin);
        var (tex, st) = Has(r, slot, IdBaseColorMap) && !Has(r, slot, IdBaseMap) && !Has(r, slot, IdMainTex)
            ? Tex(r, slot, m, IdBaseColorMap) : Tex(r, slot, m, IdBaseMap, IdMainTex);
        prog.SetTexture("uMainTex", 0, tex);
        prog.Set("uMainST", st);
        prog.Set("uEmission", Emission(r, slot, m));
        prog.Set("uSmoothness", Float(r, slot, m, IdSmoothness));
        prog.Set("uMetallic", Float(r, slot, m, IdMetallic));
        prog.Set("uClearCoat", Float(r, slot, m, IdClearCoat));
        prog.Set("uFlakes", Float(r, slot, m, IdFlakes));
        prog.Set("uWeatherOn", m.IsKeywordEnabled(CarPaint.WeatherKeyword) ? 1 : 0);
        prog.Set("uRainy", Float(r, slot, m, IdRainy));
        prog.Set("uSnowy", Float(r, slot, m, IdSnowy));
        prog.Set("uDirt", Mathf.Clamp01(Float(r, slot, m, IdDirt)));
        prog.Set("uDirtBump", m.IsKeywordEnabled(CarPaint.DirtBumpKeyword) ? 1 : 0);
        prog.Set("uDirtColor", Linear(Value(r, slot, m, IdDirtColor)));
        prog.SetTexture("uDirtTex", 1, Tex(r, slot, m, IdDirtMap).id);
        var b = mesh.Bounds;
        prog.Set("uHeightRange", new Vector2(b.min.Y, b.max.Y));
    }

    void SetCone(GlProgram prog, Renderer r, int slot, PMaterial m, View view)
    {
        prog.Set("uCamPos", view.Position);
        prog.Set("uTint", Linear(Value(r, slot, m, IdTint)));
        prog.Set("uIntensity", MathF.Max(0f, Float(r, slot, m, IdIntensity)));
        prog.Set("uAlpha", Mathf.Clamp01(Float(r, slot, m, IdMasterAlpha)));
        prog.SetTexture("uMainTex", 0, Tex(r, slot, m, IdMainTex).id);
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
        Vector4 Get(int id) => sky != null ? sky.GetVector(id) : Shaders.Sky.FindProperty(id)!.Default;
        var prog = _sky!;
        EndPrograms();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        _zwrite = false;
        _cull = -1;
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendFactors(Rlgl.ONE, Rlgl.ZERO, Rlgl.FUNC_ADD);
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Custom);
        _blend = (BlendFactor.One, BlendFactor.Zero);
        Rlgl.EnableShader(prog.Id);
        _current = prog;

        prog.Set("uInvViewProj", Matrix4x4.Invert(view.ViewProj, out var inv) ? inv : Matrix4x4.Identity);
        prog.Set("uSky", Linear(Get(IdSky)));
        prog.Set("uHorizon", Linear(Get(IdHorizon)));
        prog.Set("uGround", Linear(Get(IdGround)));
        prog.Set("uExposure", Get(IdExposure).X);
        prog.Set("uSunSize", MathF.Max(Get(IdSunSize).X, 0.001f));
        var sun = view.Sun;
        prog.Set("uSunDir", sun != null ? Vector3.Normalize(sun.Transform.Forward) : -Vector3.UnitY);
        prog.Set("uSunColor", sun != null ? sun.FinalColor : Vector3.Zero);
        Rlgl.EnableVertexArray(_skyVao);
        Rlgl.DrawVertexArray(0, 3);
        _drawCalls++;
        Rlgl.DisableVertexArray();
        EndPrograms();
    }
}
