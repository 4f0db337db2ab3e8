using System.Numerics;

namespace Platform.Rendering;

/// <summary>
/// Collects vertices and triangles for a mesh. Triangles are turned to face along their vertices' normals, so the
/// shapes here and in game content never depend on getting the winding right by hand.
/// </summary>
public sealed class MeshBuilder
{
    readonly List<Vector3> _pos = new();
    readonly List<Vector3> _nrm = new();
    readonly List<Vector2> _uv = new();
    readonly List<Color> _col = new();
    readonly List<List<int>> _subs = new() { new List<int>() };
    int _sub;

    public int VertexCount => _pos.Count;

    /// <summary>Triangles added from now on go to this sub-mesh (material slot).</summary>
    public MeshBuilder SubMesh(int index)
    {
        while (_subs.Count <= index) _subs.Add(new List<int>());
        _sub = index;
        return this;
    }

    /// <summary>A colour for every vertex added from now on (vertex colours are kept only when one was set).</summary>
    public Color? VertexColor { get; set; }

    public int Vertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        _pos.Add(position);
        _nrm.Add(normal);
        _uv.Add(uv);
        if (VertexColor is { } c)
        {
            while (_col.Count < _pos.Count - 1) _col.Add(Color.white);
            _col.Add(c);
        }
        return _pos.Count - 1;
    }

    /// <summary>Adds a triangle, turned so its front faces where its vertices' normals point.</summary>
    public void Triangle(int a, int b, int c)
    {
        var face = Vector3.Cross(_pos[b] - _pos[a], _pos[c] - _pos[a]);
        var want = _nrm[a] + _nrm[b] + _nrm[c];
        var list = _subs[_sub];
        if (Vector3.Dot(face, want) < 0f) { list.Add(a); list.Add(c); list.Add(b); }
        else { list.Add(a); list.Add(b); list.Add(c); }
    }

    public void Quad(int a, int b, int c, int d)
    {
        Triangle(a, b, c);
        Triangle(a, c, d);
    }

    /// <summary>A flat rectangle: centre, half-size vectors along its width and height, normal from their cross.</summary>
    public void Rect(Vector3 center, Vector3 halfU, Vector3 halfV, Vector3 normal, Vector2 uvMin, Vector2 uvMax)
    {
        int a = Vertex(center - halfU - halfV, normal, new Vector2(uvMin.X, uvMin.Y));
        int b = Vertex(center - halfU + halfV, normal, new Vector2(uvMin.X, uvMax.Y));
        int c = Vertex(center + halfU + halfV, normal, new Vector2(uvMax.X, uvMax.Y));
        int d = Vertex(center + halfU - halfV, normal, new Vector2(uvMax.X, uvMin.Y));
        Quad(a, b, c, d);
    }

    /// <summary>Appends another mesh's vertices and triangles, moved by a matrix, into the current sub-mesh.</summary>
    public void Append(Mesh mesh, Matrix4x4 transform)
    {
        int baseIndex = _pos.Count;
        var v = mesh.VertexSpan;
        var n = mesh.NormalSpan;
        var uv = mesh.UvSpan;
        var normalMatrix = Matrix4x4.Invert(transform, out var inv) ? Matrix4x4.Transpose(inv) : transform;
        for (int i = 0; i < v.Length; i++)
        {
            var nn = i < n.Length ? Vector3.Normalize(Vector3.TransformNormal(n[i], normalMatrix)) : Vector3.UnitY;
            Vertex(Vector3.Transform(v[i], transform), nn, i < uv.Length ? uv[i] : Vector2.Zero);
        }
        var list = _subs[_sub];
        bool mirrored = transform.GetDeterminant() < 0f;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var t = mesh.SubMeshSpan(s);
            for (int i = 0; i + 2 < t.Length; i += 3)
            {
                list.Add(baseIndex + t[i]);
                list.Add(baseIndex + (mirrored ? t[i + 2] : t[i + 1]));
                list.Add(baseIndex + (mirrored ? t[i + 1] : t[i + 2]));
            }
        }
    }

    public Mesh ToMesh(string name)
    {
        var m = new Mesh { Name = name };
        m.Vertices = _pos.ToArray();
        m.Normals = _nrm.ToArray();
        m.Uv = _uv.ToArray();
        if (_col.Count > 0)
        {
            while (_col.Count < _pos.Count) _col.Add(Color.white);
            m.Colors = _col.ToArray();
        }
        m.SubMeshCount = _subs.Count;
        for (int i = 0; i < _subs.Count; i++) m.SetTriangles(_subs[i].ToArray(), i);
        m.RecalculateTangents();
        return m;
    }
}
