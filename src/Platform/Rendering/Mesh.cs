using System.Numerics;

namespace Platform.Rendering;

/// <summary>
/// Geometry: vertex positions with optional normals, tangents, two UV sets and colours, and one triangle list per
/// sub-mesh (a renderer's material slot each). Front faces wind clockwise seen from outside, as the left-handed
/// coordinates of the platform make natural; the desktop converts for its graphics library.
/// </summary>
public sealed class Mesh : EngineObject
{
    Vector3[] _vertices = Array.Empty<Vector3>();
    Vector3[] _normals = Array.Empty<Vector3>();
    Vector4[] _tangents = Array.Empty<Vector4>();
    Vector2[] _uv = Array.Empty<Vector2>();
    Vector2[] _uv2 = Array.Empty<Vector2>();
    Color[] _colors = Array.Empty<Color>();
    readonly List<int[]> _subMeshes = new() { Array.Empty<int>() };
    Bounds _bounds;
    int _version;

    public Mesh() : base(World.Current) => Name = "Mesh";

    /// <summary>Changes with every edit; the desktop re-uploads a mesh whose version moved on.</summary>
    public int Version => _version;

    /// <summary>Marks a mesh that changes often (the desktop keeps its buffers dynamic).</summary>
    public bool IsDynamic { get; private set; }
    public void MarkDynamic() => IsDynamic = true;

    public bool IsReadable => true;

    public int VertexCount => _vertices.Length;

    public Vector3[] Vertices
    {
        get => (Vector3[])_vertices.Clone();
        set { _vertices = (Vector3[])(value ?? Array.Empty<Vector3>()).Clone(); RecalculateBounds(); Touch(); }
    }

    public Vector3[] Normals
    {
        get => (Vector3[])_normals.Clone();
        set { _normals = Checked(value); Touch(); }
    }

    public Vector4[] Tangents
    {
        get => (Vector4[])_tangents.Clone();
        set { _tangents = Checked(value); Touch(); }
    }

    public Vector2[] Uv
    {
        get => (Vector2[])_uv.Clone();
        set { _uv = Checked(value); Touch(); }
    }

    public Vector2[] Uv2
    {
        get => (Vector2[])_uv2.Clone();
        set { _uv2 = Checked(value); Touch(); }
    }

    public Color[] Colors
    {
        get => (Color[])_colors.Clone();
        set { _colors = Checked(value); Touch(); }
    }

    T[] Checked<T>(T[]? value)
    {
        var v = value ?? Array.Empty<T>();
        if (v.Length != 0 && v.Length != _vertices.Length)
            throw new ArgumentException($"Mesh {Name}: {v.Length} values for {_vertices.Length} vertices.");
        return (T[])v.Clone();
    }

    /// <summary>All triangles of every sub-mesh, as one list.</summary>
    public int[] Triangles
    {
        get => _subMeshes.SelectMany(t => t).ToArray();
        set
        {
            _subMeshes.Clear();
            _subMeshes.Add(CheckIndices(value));
            Touch();
        }
    }

    public int SubMeshCount
    {
        get => _subMeshes.Count;
        set
        {
            if (value < 1) value = 1;
            while (_subMeshes.Count > value) _subMeshes.RemoveAt(_subMeshes.Count - 1);
            while (_subMeshes.Count < value) _subMeshes.Add(Array.Empty<int>());
            Touch();
        }
    }

    public int[] GetTriangles(int subMesh) => (int[])_subMeshes[subMesh].Clone();

    public void SetTriangles(int[] triangles, int subMesh)
    {
        if (subMesh < 0) throw new ArgumentOutOfRangeException(nameof(subMesh));
        if (subMesh >= _subMeshes.Count) SubMeshCount = subMesh + 1;
        _subMeshes[subMesh] = CheckIndices(triangles);
        Touch();
    }

    int[] CheckIndices(int[]? t)
    {
        var v = t ?? Array.Empty<int>();
        if (v.Length % 3 != 0) throw new ArgumentException($"Mesh {Name}: triangle list length {v.Length} is not a multiple of 3.");
        foreach (var i in v)
            if ((uint)i >= (uint)_vertices.Length)
                throw new ArgumentException($"Mesh {Name}: index {i} is outside {_vertices.Length} vertices.");
        return (int[])v.Clone();
    }

    /// <summary>Bounds in the mesh's own space.</summary>
    public Bounds Bounds
    {
        get => _bounds;
        set => _bounds = value;
    }

    // Read-only views for drawing backends, without the copies the array properties make. A view stays valid until
    // the next edit (edits replace the arrays, never write into them). Normals, tangents, UVs and colours are either
    // empty or one per vertex.
    public ReadOnlySpan<Vector3> VertexSpan => _vertices;
    public ReadOnlySpan<Vector3> NormalSpan => _normals;
    public ReadOnlySpan<Vector4> TangentSpan => _tangents;
    public ReadOnlySpan<Vector2> UvSpan => _uv;
    public ReadOnlySpan<Vector2> Uv2Span => _uv2;
    public ReadOnlySpan<Color> ColorSpan => _colors;

    /// <summary>The triangle list of one sub-mesh (clockwise front faces), without a copy.</summary>
    public ReadOnlySpan<int> SubMeshSpan(int subMesh) => _subMeshes[subMesh];

    public void Clear()
    {
        _vertices = Array.Empty<Vector3>();
        _normals = Array.Empty<Vector3>();
        _tangents = Array.Empty<Vector4>();
        _uv = Array.Empty<Vector2>();
        _uv2 = Array.Empty<Vector2>();
        _colors = Array.Empty<Color>();
        _subMeshes.Clear();
        _subMeshes.Add(Array.Empty<int>());
        _bounds = default;
        Touch();
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { _bounds = default; return; }
        var min = _vertices[0];
        var max = min;
        foreach (var v in _vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        _bounds = new Bounds((min + max) * 0.5f, max - min);
    }

    /// <summary>Smooth normals from the triangles (clockwise front faces), weighted by face area.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        foreach (var tris in _subMeshes)
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                // With clockwise winding in left-handed space, (b-a) x (c-a) points outwards.
                var fn = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
                n[a] += fn; n[b] += fn; n[c] += fn;
            }
        for (int i = 0; i < n.Length; i++)
            n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        _normals = n;
        Touch();
    }

    /// <summary>Tangents along +U for normal mapping; needs normals and UVs.</summary>
    public void RecalculateTangents()
    {
        if (_normals.Length != _vertices.Length || _uv.Length != _vertices.Length) return;
        var tan = new Vector3[_vertices.Length];
        foreach (var tris in _subMeshes)
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                var e1 = _vertices[b] - _vertices[a];
                var e2 = _vertices[c] - _vertices[a];
                var d1 = _uv[b] - _uv[a];
                var d2 = _uv[c] - _uv[a];
                float r = d1.X * d2.Y - d2.X * d1.Y;
                if (MathF.Abs(r) < 1e-12f) continue;
                var t = (e1 * d2.Y - e2 * d1.Y) / r;
                tan[a] += t; tan[b] += t; tan[c] += t;
            }
        var result = new Vector4[_vertices.Length];
        for (int i = 0; i < result.Length; i++)
        {
            var nn = _normals[i];
            var t = tan[i] - nn * Vector3.Dot(nn, tan[i]);
            t = t.LengthSquared() > 1e-20f ? Vector3.Normalize(t) : Vector3.UnitX;
            result[i] = new Vector4(t, 1f);
        }
        _tangents = result;
        Touch();
    }

    /// <summary>A copy with the same data, under the same name.</summary>
    public Mesh Copy()
    {
        var m = new Mesh { Name = Name };
        m._vertices = (Vector3[])_vertices.Clone();
        m._normals = (Vector3[])_normals.Clone();
        m._tangents = (Vector4[])_tangents.Clone();
        m._uv = (Vector2[])_uv.Clone();
        m._uv2 = (Vector2[])_uv2.Clone();
        m._colors = (Color[])_colors.Clone();
        m._subMeshes.Clear();
        foreach (var s in _subMeshes) m._subMeshes.Add((int[])s.Clone());
        m._bounds = _bounds;
        m.IsDynamic = IsDynamic;
        return m;
    }

    void Touch() => _version++;

    /// <summary>Builds a mesh from vertex lists in one go (normals computed when left out).</summary>
    public static Mesh Create(string name, Vector3[] vertices, int[] triangles, Vector2[]? uv = null, Vector3[]? normals = null,
        Color[]? colors = null)
    {
        var m = new Mesh { Name = name };
        m.Vertices = vertices;
        if (uv != null) m.Uv = uv;
        if (colors != null) m.Colors = colors;
        m.Triangles = triangles;
        if (normals != null) m.Normals = normals;
        else m.RecalculateNormals();
        if (uv != null) m.RecalculateTangents();
        return m;
    }
}
