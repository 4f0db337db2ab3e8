using System.Numerics;
using Raylib_cs;
using PMesh = Platform.Rendering.Mesh;

namespace Desktop.Rendering;

/// <summary>
/// Shadow casters drawn as one mesh: their vertices moved into world space on the CPU each frame and drawn with
/// one call. The depth picture needs positions only, and a software rasteriser pays more for a draw call than for
/// transforming a car's few hundred vertices, so twenty cars of a dozen parts each cost one draw instead of
/// hundreds. The triangles are gathered again only when the set of meshes changes. Window thread only.
/// </summary>
internal sealed unsafe class CasterBatch : IDisposable
{
    const int GlTriangles = 4, GlUnsignedInt = 0x1405;
    static delegate* unmanaged<int, int, int, void*, void> _drawElements;

    readonly List<(PMesh mesh, int version)> _meshes = new();
    Vector3[] _positions = Array.Empty<Vector3>();
    int[] _indices = Array.Empty<int>();
    int _vertexCount, _indexCount, _vertexCapacity, _indexCapacity;
    uint _vao, _vbo, _ebo;

    /// <summary>Triangles of the last draw.</summary>
    public int Triangles => _indexCount / 3;

    /// <summary>Draws the casters' triangles with the bound depth program, whose matrix takes world space.</summary>
    public void Draw(List<WorldRenderer.Caster> casters)
    {
        if (casters.Count == 0) return;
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
        _drawElements(GlTriangles, _indexCount, GlUnsignedInt, null);
        Rlgl.DisableVertexArray();
    }

    bool SameMeshes(List<WorldRenderer.Caster> casters)
    {
        if (_meshes.Count != casters.Count) return false;
        for (int i = 0; i < casters.Count; i++)
            if (!ReferenceEquals(_meshes[i].mesh, casters[i].Mesh) || _meshes[i].version != casters[i].MeshVersion) return false;
        return true;
    }

    void Gather(List<WorldRenderer.Caster> casters)
    {
        _meshes.Clear();
        int vertices = 0, indices = 0;
        foreach (var c in casters)
        {
            _meshes.Add((c.Mesh, c.MeshVersion));
            vertices += c.Mesh.VertexCount;
            for (int s = 0; s < c.Mesh.SubMeshCount; s++) indices += c.Mesh.SubMeshSpan(s).Length / 3 * 3;
        }
        if (_positions.Length < vertices) _positions = new Vector3[vertices];
        if (_indices.Length < indices) _indices = new int[indices];
        int bv = 0, k = 0;
        foreach (var c in casters)
        {
            int n = c.Mesh.VertexCount;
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
