using System.Numerics;
using System.Runtime.CompilerServices;
using Platform.Rendering;
using Raylib_cs;
using PMesh = Platform.Rendering.Mesh;

namespace Desktop.Rendering;

/// <summary>
/// Shadow casters drawn as one mesh: their vertices moved into world space on the CPU each frame and drawn with
/// one call. The depth picture needs positions only, and a software rasteriser pays more for a draw call than for
/// transforming a car's few hundred vertices, so twenty cars of a dozen parts each cost one draw instead of
/// hundreds. The triangles are gathered again only when the set of meshes changes. Window thread only.
/// Solid casters (closed meshes whose materials cull their back faces, not turned inside out by their transform) go
/// first and are drawn with their back faces culled: the side facing the sun is nearest to it all the same, and the
/// rasteriser sets up half of their triangles.
/// </summary>
internal sealed unsafe class CasterBatch : IDisposable
{
    const int GlTriangles = 4, GlUnsignedInt = 0x1405;
    static delegate* unmanaged<int, int, int, void*, void> _drawElements;

    readonly List<(PMesh mesh, int version, bool solid)> _meshes = new();
    readonly List<bool> _solidNow = new();
    Vector3[] _positions = Array.Empty<Vector3>();
    int[] _indices = Array.Empty<int>();
    int _vertexCount, _indexCount, _solidIndexCount, _vertexCapacity, _indexCapacity;
    uint _vao, _vbo, _ebo;

    /// <summary>Triangles of the last draw.</summary>
    public int Triangles => _indexCount / 3;

    /// <summary>Triangles drawn with their back faces culled.</summary>
    public int SolidTriangles => _solidIndexCount / 3;

    // The graphics library's face that is our back one as the sun sees it: its front, as our front faces turn clockwise.
    const int CullBack = 0;

    /// <summary>Draws the casters' triangles with the bound depth program, whose matrix takes world space.</summary>
    public void Draw(List<WorldRenderer.Caster> casters)
    {
        if (casters.Count == 0) return;
        _solidNow.Clear();
        foreach (var c in casters) _solidNow.Add(Solid(c));
        if (!SameMeshes(casters)) Gather(casters);
        int v = 0;
        foreach (var c in casters)
        {
            var src = c.Mesh.VertexSpan;
            var m = c.Model;
            for (int i = 0; i < src.Length; i++) _positions[v++] = Vector3.Transform(src[i], m);
        }
        Upload();
        if (_indexCount == 0) return;
        if (_drawElements == null)
            _drawElements = (delegate* unmanaged<int, int, int, void*, void>)SceneTarget.Pointer("glDrawElements");
        Rlgl.EnableVertexArray(_vao);
        if (_solidIndexCount > 0)
        {
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(CullBack);
            _drawElements(GlTriangles, _solidIndexCount, GlUnsignedInt, null);
            Rlgl.DisableBackfaceCulling();
        }
        if (_indexCount > _solidIndexCount)
            _drawElements(GlTriangles, _indexCount - _solidIndexCount, GlUnsignedInt, (void*)(_solidIndexCount * (nint)sizeof(int)));
        Rlgl.DisableVertexArray();
    }

    static bool Solid(in WorldRenderer.Caster c)
    {
        // A mirroring transform turns the triangles' order round in world space.
        if (!(c.Model.GetDeterminant() > 0f)) return false;
        var r = c.Renderer;
        int slots = r.MaterialCount;
        if (slots < c.Mesh.SubMeshCount) return false;
        for (int s = 0; s < c.Mesh.SubMeshCount; s++)
            if (r.GetSharedMaterial(s) is not { } mat || mat.GetRenderState().Cull != CullMode.Back) return false;
        return Closed(c.Mesh, c.MeshVersion);
    }

    sealed class Closedness
    {
        public int Version = -1;
        public bool Closed;
    }

    static readonly ConditionalWeakTable<PMesh, Closedness> Known = new();

    /// <summary>
    /// Whether the mesh encloses a volume with every face turned one way: each edge, its corners taken by position,
    /// met once in each direction. Worked out once per mesh version.
    /// </summary>
    internal static bool Closed(PMesh mesh, int version)
    {
        var known = Known.GetOrCreateValue(mesh);
        if (known.Version == version) return known.Closed;
        (known.Version, known.Closed) = (version, WorkOutClosed(mesh));
        return known.Closed;
    }

    static bool WorkOutClosed(PMesh mesh)
    {
        var vertices = mesh.VertexSpan;
        var welded = new int[vertices.Length];
        // Corners a tenth of a millimetre apart are one: a seam's first and last vertices differ by rounding, and a
        // gap that narrow throws no shadow of its own. Two that round apart only leave the mesh uncounted.
        var byPosition = new Dictionary<(long, long, long), int>();
        for (int i = 0; i < vertices.Length; i++)
        {
            var v = vertices[i];
            var key = ((long)MathF.Round(v.X * 1e4f), (long)MathF.Round(v.Y * 1e4f), (long)MathF.Round(v.Z * 1e4f));
            if (!byPosition.TryGetValue(key, out int id)) byPosition[key] = id = byPosition.Count;
            welded[i] = id;
        }
        var edges = new HashSet<(int, int)>();
        int triangles = 0;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var tris = mesh.SubMeshSpan(s);
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                if ((uint)tris[i] >= vertices.Length || (uint)tris[i + 1] >= vertices.Length || (uint)tris[i + 2] >= vertices.Length) return false;
                int a = welded[tris[i]], b = welded[tris[i + 1]], c = welded[tris[i + 2]];
                // A triangle shrunk to a line (at a pole) covers nothing; its two real edges run both ways and cancel.
                if (a == b || b == c || c == a) continue;
                if (!edges.Add((a, b)) || !edges.Add((b, c)) || !edges.Add((c, a))) return false;
                triangles++;
            }
        }
        if (triangles == 0) return false;
        foreach (var (a, b) in edges)
            if (!edges.Contains((b, a))) return false;
        return true;
    }

    bool SameMeshes(List<WorldRenderer.Caster> casters)
    {
        if (_meshes.Count != casters.Count) return false;
        for (int i = 0; i < casters.Count; i++)
            if (!ReferenceEquals(_meshes[i].mesh, casters[i].Mesh) || _meshes[i].version != casters[i].MeshVersion || _meshes[i].solid != _solidNow[i]) return false;
        return true;
    }

    void Gather(List<WorldRenderer.Caster> casters)
    {
        _meshes.Clear();
        int vertices = 0, indices = 0;
        for (int i = 0; i < casters.Count; i++)
        {
            var c = casters[i];
            _meshes.Add((c.Mesh, c.MeshVersion, _solidNow[i]));
            vertices += c.Mesh.VertexCount;
            for (int s = 0; s < c.Mesh.SubMeshCount; s++) indices += c.Mesh.SubMeshSpan(s).Length / 3 * 3;
        }
        if (_positions.Length < vertices) _positions = new Vector3[vertices];
        if (_indices.Length < indices) _indices = new int[indices];
        int k = 0;
        // The solid casters' triangles first, then the rest; the positions stay in the casters' order.
        foreach (bool solid in (ReadOnlySpan<bool>)[true, false])
        {
            int bv = 0;
            for (int ci = 0; ci < casters.Count; ci++)
            {
                var c = casters[ci];
                int n = c.Mesh.VertexCount;
                if (_solidNow[ci] == solid)
                    for (int s = 0; s < c.Mesh.SubMeshCount; s++)
                    {
                        var tris = c.Mesh.SubMeshSpan(s);
                        for (int i = 0; i + 2 < tris.Length; i += 3)
                        {
                            // A broken index would read another caster's vertices: the triangle is left out.
                            if ((uint)tris[i] >= n || (uint)tris[i + 1] >= n || (uint)tris[i + 2] >= n) continue;
                            _indices[k++] = bv + tris[i];
                            _indices[k++] = bv + tris[i + 1];
                            _indices[k++] = bv + tris[i + 2];
                        }
                    }
                bv += n;
            }
            if (solid) _solidIndexCount = k;
        }
        (_vertexCount, _indexCount) = (vertices, k);
        if (_vao == 0 || _indexCapacity < k || _vertexCapacity < vertices) Rebuild(Math.Max(vertices, 1), Math.Max(k, 3));
        // Binding the index buffer writes it into the bound vertex array: ours, never another mesh's.
        Rlgl.EnableVertexArray(_vao);
        fixed (int* p = _indices) Rlgl.UpdateVertexBufferElements(_ebo, p, k * sizeof(int), 0);
        Rlgl.DisableVertexArray();
    }

    // New storage for every frame's positions: writing into a buffer the rasteriser may still be reading from the
    // frame before would make the driver wait for it.
    void Upload()
    {
        if (_bufferData == null)
        {
            _bufferData = (delegate* unmanaged<int, nint, void*, int, void>)SceneTarget.Pointer("glBufferData");
            _bindBuffer = (delegate* unmanaged<int, uint, void>)SceneTarget.Pointer("glBindBuffer");
        }
        _bindBuffer(GlArrayBuffer, _vbo);
        fixed (Vector3* p = _positions) _bufferData(GlArrayBuffer, _vertexCount * sizeof(Vector3), p, GlStreamDraw);
        _bindBuffer(GlArrayBuffer, 0);
    }

    const int GlArrayBuffer = 0x8892, GlStreamDraw = 0x88E0;
    static delegate* unmanaged<int, nint, void*, int, void> _bufferData;
    static delegate* unmanaged<int, uint, void> _bindBuffer;

    /// <summary>New buffers with room to spare, so a car or two more does not make them again.</summary>
    void Rebuild(int vertices, int indices)
    {
        Release();
        _vertexCapacity = vertices + vertices / 2;
        _indexCapacity = indices + indices / 2;
        _vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vao);
        _vbo = Rlgl.LoadVertexBuffer(null, _vertexCapacity * sizeof(Vector3), true);
        Rlgl.SetVertexAttribute(0, 3, Rlgl.FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute(0);
        _ebo = Rlgl.LoadVertexBufferElement(null, _indexCapacity * sizeof(int), true);
        Rlgl.DisableVertexArray();
    }

    void Release()
    {
        if (_vao != 0) Rlgl.UnloadVertexArray(_vao);
        if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
        if (_ebo != 0) Rlgl.UnloadVertexBuffer(_ebo);
        _vao = _vbo = _ebo = 0;
        _vertexCapacity = _indexCapacity = 0;
    }

    public void Dispose()
    {
        if (Raylib.IsWindowReady()) Release();
        _meshes.Clear();
    }
}
