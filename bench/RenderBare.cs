using System.Diagnostics;
using System.Numerics;
using Desktop.Rendering;
using Platform;
using Platform.Rendering;
using Raylib_cs;
using PCamera = Platform.Rendering.Camera;
using PMesh = Platform.Rendering.Mesh;

namespace Bench;

/// <summary>
/// The bare program the render benchmark compares against: raylib's own meshes and one flat-lit program, drawing
/// for each camera the meshes our renderer would (same viewports, triangles, depth test, back-face culling and
/// anti-aliasing), with no materials, lights or transparency.
/// </summary>
sealed unsafe class RenderBare : IDisposable
{
    const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        out vec3 n;
        void main() { n = vertexNormal; gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    const string Fragment = """
        #version 330
        in vec3 n;
        out vec4 fragColor;
        void main() { fragColor = vec4(vec3(0.3 + 0.7 * max(dot(normalize(n), vec3(0.3, 0.8, 0.5)), 0.0)), 1.0); }
        """;

    readonly Raylib_cs.Shader _shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
    readonly int _mvp;
    readonly Dictionary<PMesh, Raylib_cs.Mesh> _meshes = new(ReferenceEqualityComparer.Instance);
    readonly List<Pass> _passes = new();
    readonly SceneTarget _target = new();

    sealed record Pass(Rect Viewport, Matrix4x4 ViewProj, List<(Raylib_cs.Mesh Mesh, Matrix4x4 Model)> Items);

    public RenderBare() => _mvp = Raylib.GetShaderLocation(_shader, "mvp");

    public int DrawCalls { get; private set; }
    public int Triangles { get; private set; }

    /// <summary>Takes the cameras and the meshes each of them sees now.</summary>
    public void Capture(RenderWorld rw)
    {
        _passes.Clear();
        DrawCalls = Triangles = 0;
        foreach (var cam in rw.CamerasInDrawOrder())
        {
            if (!cam.IsActiveAndEnabled || cam.TargetTexture != null) continue;
            var vp = cam.ViewProjectionMatrix;
            var planes = PCamera.CalculateFrustumPlanes(vp);
            var items = new List<(Raylib_cs.Mesh, Matrix4x4)>();
            foreach (var r in rw.Renderers)
            {
                if (!r.IsDrawnBy(cam) || !PCamera.TestPlanesAABB(planes, r.Bounds)) continue;
                var mesh = r switch { MeshRenderer mr => mr.Mesh, SkinnedMeshRenderer sr => sr.SharedMesh, _ => null };
                if (mesh == null || mesh.VertexCount == 0) continue;
                var m = Upload(mesh);
                items.Add((m, r.Transform.LocalToWorldMatrix));
                DrawCalls++;
                Triangles += m.TriangleCount;
            }
            _passes.Add(new Pass(cam.PixelRect, vp, items));
        }
    }

    Raylib_cs.Mesh Upload(PMesh source)
    {
        if (_meshes.TryGetValue(source, out var m)) return m;
        var v = source.VertexSpan;
        var n = source.NormalSpan;
        var indices = new List<int>();
        for (int s = 0; s < source.SubMeshCount; s++) indices.AddRange(source.SubMeshSpan(s).ToArray());
        m = new Raylib_cs.Mesh(v.Length, indices.Count / 3);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocIndices();
        var pos = m.VerticesAs<Vector3>();
        var nor = m.NormalsAs<Vector3>();
        var idx = m.IndicesAs<ushort>();
        for (int i = 0; i < v.Length; i++) { pos[i] = v[i]; nor[i] = i < n.Length ? n[i] : Vector3.UnitY; }
        // raylib's meshes take 16-bit indices; a larger mesh keeps its first 65536 vertices' triangles.
        int t = 0;
        for (int i = 0; i + 2 < indices.Count; i += 3)
        {
            if (indices[i] > ushort.MaxValue || indices[i + 1] > ushort.MaxValue || indices[i + 2] > ushort.MaxValue) continue;
            idx[t++] = (ushort)indices[i];
            idx[t++] = (ushort)indices[i + 1];
            idx[t++] = (ushort)indices[i + 2];
        }
        m.TriangleCount = t / 3;
        Raylib.UploadMesh(ref m, false);
        return _meshes[source] = m;
    }

    /// <summary>Draws the captured passes for a number of frames with that many samples per pixel.</summary>
    public RenderBench.Split Measure(int frames, int samples)
    {
        long submit = 0, swap = 0;
        long t0 = Stopwatch.GetTimestamp();
        for (int f = 0; f < frames + 60; f++)
        {
            if (f == 60) { submit = swap = 0; t0 = Stopwatch.GetTimestamp(); }
            long a = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            Draw(samples);
            long b = Stopwatch.GetTimestamp();
            Raylib.EndDrawing();
            submit += b - a;
            swap += Stopwatch.GetTimestamp() - b;
        }
        double ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency / frames;
        return new RenderBench.Split(ms(Stopwatch.GetTimestamp() - t0), 0, ms(submit), ms(swap));
    }

    void Draw(int samples)
    {
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        Rlgl.DrawRenderBatchActive();
        uint fbo = _target.Prepare(w, h, samples) ? _target.Framebuffer : 0;
        if (fbo != 0) Rlgl.EnableFramebuffer(fbo);
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        // Our clockwise front faces are the graphics library's back faces.
        Rlgl.SetCullFace(0);
        Rlgl.EnableShader(_shader.Id);
        foreach (var pass in _passes)
        {
            var r = pass.Viewport;
            Rlgl.Viewport((int)r.x, (int)r.y, (int)r.width, (int)r.height);
            Rlgl.EnableScissorTest();
            Rlgl.Scissor((int)r.x, (int)r.y, (int)r.width, (int)r.height);
            Rlgl.ClearColor(40, 50, 70, 255);
            Rlgl.ClearScreenBuffers();
            Rlgl.DisableScissorTest();
            foreach (var (mesh, model) in pass.Items)
            {
                Rlgl.SetUniformMatrix(_mvp, Matrix4x4.Transpose(model * pass.ViewProj));
                Rlgl.EnableVertexArray(mesh.VaoId);
                Rlgl.DrawVertexArrayElements(0, mesh.TriangleCount * 3, null);
            }
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        if (fbo != 0) _target.ResolveToWindow();
        Rlgl.Viewport(0, 0, w, h);
        Rlgl.SetCullFace(1);
        Rlgl.DisableDepthTest();
    }

    public void Dispose()
    {
        foreach (var m in _meshes.Values) Raylib.UnloadMesh(m);
        Raylib.UnloadShader(_shader);
        _target.Dispose();
    }
}
