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
        var center = cam.Transform.Position + cam.Transform.Forward * radius;
        var dir = Vector3.Normalize(sun.Transform.Forward);
        // Whole texels of the picture, so shadows do not shimmer as the camera moves.
        float texel = radius * 2f / size;
        var up = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var view0 = Matrix4x4.CreateLookAtLeftHanded(Vector3.Zero, dir, up);
        var c = Vector3.Transform(center, view0);
        c.X = MathF.Floor(c.X / texel) * texel;
        c.Y = MathF.Floor(c.Y / texel) * texel;
        Matrix4x4.Invert(view0, out var inv0);
        center = Vector3.Transform(c, inv0);
        var view = Matrix4x4.CreateLookAtLeftHanded(center - dir * radius * 4f, center, up);
        var proj = Matrix4x4.CreateOrthographicLeftHanded(radius * 2f, radius * 2f, 0.1f, radius * 8f);
        _shadowMatrix = view * proj;

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(_shadowFbo);
        Rlgl.Viewport(0, 0, size, size);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.ClearScreenBuffers();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableShader(_depth!.Id);
        var box = new Bounds(center, new Vector3(radius * 2.4f));
        // The picture's own volume is a slanted column; the box around it lets in casters beside it.
        var planes = Camera.CalculateFrustumPlanes(_shadowMatrix);
        foreach (var r in rw.Renderers)
        {
            if (r.ShadowCastingMode == ShadowCastingMode.Off || !r.IsActiveAndEnabled || !r.GameObject.ActiveInHierarchy) continue;
            var mesh = r switch { MeshRenderer mr => mr.Mesh, SkinnedMeshRenderer sr => sr.SharedMesh, _ => null };
            if (mesh == null || !r.Bounds.Intersects(box) || !Camera.TestPlanesAABB(planes, r.Bounds)) continue;
            if (r.MaterialCount > 0 && r.GetSharedMaterial(0) is { } m && m.GetRenderState().IsTransparent) continue;
            var gpu = _cache!.Mesh(mesh);
            if (gpu == null) continue;
            _depth.Set("uMvp", r.Transform.LocalToWorldMatrix * _shadowMatrix);
            LastPasses.Casters.Add(r);
            foreach (var chunk in gpu.Chunks)
            {
                Rlgl.EnableVertexArray(chunk.Vao);
                foreach (var (offset, count) in chunk.Ranges)
                    if (count > 0) unsafe { Rlgl.DrawVertexArrayElements(offset, count, null); }
                _drawCalls++;
            }
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.DisableFramebuffer();
        Rlgl.EnableBackfaceCulling();
        _cull = -2;
        _current = null;
        _currentVao = 0;
        _shadowOn = true;
        (LastPasses.ShadowSize, LastPasses.ShadowMatrix) = (size, _shadowMatrix);
    }

    bool EnsureShadowMap(int size)
    {
        _depth ??= new GlProgram("shadow depth", DepthVertex, DepthFragment);
        if (_shadowFbo != 0 && _shadowSize == size) return true;
        DisposeShadowMap();
        _shadowFbo = Rlgl.LoadFramebuffer();
        _shadowTex = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(_shadowFbo, _shadowTex, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(_shadowFbo)) { DisposeShadowMap(); return false; }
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

    void DisposeShadowMap()
    {
        if (_shadowFbo != 0) Rlgl.UnloadFramebuffer(_shadowFbo);
        if (_shadowTex != 0) Rlgl.UnloadTexture(_shadowTex);
        _shadowFbo = _shadowTex = 0;
        _shadowSize = 0;
    }

    void DisposeShadows()
    {
        DisposeShadowMap();
        _depth?.Dispose();
    }
}
