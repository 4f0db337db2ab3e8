using System.Numerics;
using Platform;
using Platform.Rendering;
using Raylib_cs;

namespace Desktop.Rendering;

/// <summary>
/// The sun's shadows: a depth picture from the sun over the shadow distance ahead of the main camera, drawn before
/// the cameras when the pipeline has main-light shadows, the quality gives a shadow distance and the sun casts
/// them; the mesh programs darken the sunlight where the picture is nearer the sun. Soft shadows filter it.
/// </summary>
public sealed partial class WorldRenderer
{
    const int ShadowUnit = 10;
    GlProgram? _depth;
    uint _shadowFbo, _shadowTex;
    int _shadowSize;
    bool _shadowOn, _shadowSoft;
    Matrix4x4 _shadowMatrix;

    internal const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 uMvp;
        void main() { gl_Position = uMvp * vec4(vertexPosition, 1.0); }
        """;

    // Depth only: no colour to work out per pixel.
    internal const string DepthFragment = """
        #version 330
        void main() { }
        """;

    void DrawShadows(World world, RenderWorld rw)
    {
        _shadowOn = false;
        LastPasses.ShadowSize = 0;
        LastPasses.Casters.Clear();
        var pipe = PipelineSettings.Of(world);
        float distance = QualitySettings.Of(world).ShadowDistance;
        var sun = rw.Sun;
        var cam = rw.MainCamera;
        if (!pipe.supportsMainLightShadows || distance <= 0f || sun == null || sun.Shadows == LightShadows.None || cam == null) return;
        int size = distance > 60f ? 2048 : 1024;
        if (!EnsureShadowMap(size)) return;
        _shadowSoft = pipe.supportsSoftShadows && sun.Shadows == LightShadows.Soft;

        float radius = distance * 0.5f;
        var dir = Vector3.Normalize(sun.Transform.Forward);
        var box = PlaceShadowVolume(cam.Transform.Position + cam.Transform.Forward * radius, dir, radius, size);

        // The picture's own volume is a slanted column; the box around it lets in casters beside it.
        var planes = Camera.CalculateFrustumPlanes(_shadowMatrix);
        _staticNow.Clear();
        _movingNow.Clear();
        long hierarchy = world.HierarchyVersion;
        foreach (var r in rw.Renderers)
        {
            if (r.ShadowCastingMode == ShadowCastingMode.Off || !r.IsActiveAndEnabled) continue;
            var mesh = r switch { MeshRenderer mr => mr.Mesh, SkinnedMeshRenderer sr => sr.SharedMesh, _ => null };
            if (mesh == null || !mesh.IsAlive) continue;
            // Most renderers lie outside the volume: the box first, the walk up the hierarchy only for those inside.
            var bounds = r.Bounds;
            if (!bounds.Intersects(box) || !Camera.TestPlanesAABB(planes, bounds) || !r.GameObject.ActiveInHierarchy) continue;
            if (r.MaterialCount > 0 && r.GetSharedMaterial(0) is { } m && m.GetRenderState().IsTransparent) continue;
            var caster = new Caster(r, mesh, mesh.Version, r.Transform.LocalToWorldMatrix);
            (Moves(r, hierarchy) ? _movingNow : _staticNow).Add(caster);
            LastPasses.Casters.Add(r);
        }

        Passes?.Mark("shadow: collect");
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.DisableBackfaceCulling();
        if (!StaticShadowHolds())
        {
            // The still part again: the sun, the volume or one of its casters changed since it was drawn.
            BeginShadowTarget(_staticShadowFbo, size);
            _staticBatch.Draw(_staticNow);
            _drawCalls++;
            _staticDrawn.Clear();
            _staticDrawn.AddRange(_staticNow);
            (_staticMatrix, _staticValid) = (_shadowMatrix, true);
            StaticShadowDraws++;
        }
        Passes?.Mark("shadow: still casters");
        Rlgl.DrawRenderBatchActive();
        CopyDepth(_staticShadowFbo, _shadowFbo, size);
        Passes?.Mark("shadow: copy");
        Rlgl.EnableFramebuffer(_shadowFbo);
        Rlgl.Viewport(0, 0, size, size);
        Rlgl.EnableShader(_depth!.Id);
        _depth.Set("uMvp", _shadowMatrix);
        _movingBatch.Draw(_movingNow);
        _drawCalls++;
        Passes?.Mark("shadow: moving casters");
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.DisableFramebuffer();
        Rlgl.EnableBackfaceCulling();
        _cull = -2;
        _current = null;
        _currentVao = 0;
        _shadowOn = true;
        (LastPasses.ShadowSize, LastPasses.ShadowMatrix, LastPasses.ShadowSoft) = (size, _shadowMatrix, _shadowSoft);
    }

    void BeginShadowTarget(uint fbo, int size)
    {
        Rlgl.EnableFramebuffer(fbo);
        Rlgl.Viewport(0, 0, size, size);
        Rlgl.ClearScreenBuffers();
        Rlgl.EnableShader(_depth!.Id);
        // The batches hold world positions.
        _depth.Set("uMvp", _shadowMatrix);
    }

    bool EnsureShadowMap(int size)
    {
        _depth ??= new GlProgram("shadow depth", DepthVertex, DepthFragment);
        if (_shadowFbo != 0 && _shadowSize == size) return true;
        DisposeShadowMap();
        (_shadowFbo, _shadowTex) = DepthTarget(size);
        (_staticShadowFbo, _staticShadowTex) = DepthTarget(size);
        _staticValid = false;
        if (_shadowFbo == 0 || _staticShadowFbo == 0) { DisposeShadowMap(); return false; }
        Rlgl.TextureParameters(_shadowTex, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
        Rlgl.TextureParameters(_shadowTex, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
        Rlgl.TextureParameters(_shadowTex, Rlgl.TEXTURE_WRAP_S, Rlgl.TEXTURE_WRAP_CLAMP);
        Rlgl.TextureParameters(_shadowTex, Rlgl.TEXTURE_WRAP_T, Rlgl.TEXTURE_WRAP_CLAMP);
        _shadowSize = size;
        return true;
    }

    void SetShadowUniforms(GlProgram prog)
    {
        prog.Set("uShadowOn", _shadowOn ? (_shadowSoft ? 2 : 1) : 0);
        // Samplers of two kinds must never share a unit, even unused: give this one its own.
        prog.Set("uShadowMap", ShadowUnit);
        if (!_shadowOn) return;
        prog.Set("uShadowMatrix", _shadowMatrix);
        prog.Set("uShadowTexel", 1f / _shadowSize);
        prog.SetTexture("uShadowMap", ShadowUnit, _shadowTex);
        Rlgl.ActiveTextureSlot(0);
    }

    /// <summary>
    /// Whether any point of the bounds may look the shadow picture up: the programs read it at each point moved
    /// 5 cm along its normal and take full sunlight beside or beyond the picture, so bounds wholly there draw
    /// with a form that has no look-up at all and the same light.
    /// </summary>
    bool ShadowReaches(Bounds b)
    {
        var lo = b.min - new Vector3(ShadowNormalOffset);
        var hi = b.max + new Vector3(ShadowNormalOffset);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var p = Corner(lo, hi, i);
            // An orthographic picture: w stays 1.
            var q = Vector3.Transform(p, _shadowMatrix);
            min = Vector3.Min(min, q);
            max = Vector3.Max(max, q);
        }
        const float edge = 1f + 1e-3f;
        return max.X > -edge && min.X < edge && max.Y > -edge && min.Y < edge && min.Z < edge;
    }

    const float ShadowNormalOffset = 0.05f;

    static (uint fbo, uint tex) DepthTarget(int size)
    {
        uint fbo = Rlgl.LoadFramebuffer(), tex = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(fbo, tex, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (Rlgl.FramebufferComplete(fbo)) return (fbo, tex);
        Rlgl.UnloadFramebuffer(fbo);
        Rlgl.UnloadTexture(tex);
        return (0, 0);
    }

    void DisposeShadowMap()
    {
        foreach (var fbo in new[] { _shadowFbo, _staticShadowFbo }) if (fbo != 0) Rlgl.UnloadFramebuffer(fbo);
        foreach (var tex in new[] { _shadowTex, _staticShadowTex }) if (tex != 0) Rlgl.UnloadTexture(tex);
        _shadowFbo = _shadowTex = _staticShadowFbo = _staticShadowTex = 0;
        _shadowSize = 0;
        _staticValid = false;
    }

    void DisposeShadows()
    {
        _movingBatch.Dispose();
        _staticBatch.Dispose();
        DisposeShadowMap();
        _depth?.Dispose();
    }
}
