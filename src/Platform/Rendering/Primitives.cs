using System.Numerics;

namespace Platform.Rendering;

public enum PrimitiveType { Sphere, Capsule, Cylinder, Cube, Plane, Quad, Cone, RoundedBox }

/// <summary>
/// Procedural shapes with normals and UVs. Each call builds a new mesh; <see cref="RenderWorld.SharedPrimitive"/>
/// keeps one per shape and world for objects that only need the standard size.
/// </summary>
public static class Primitives
{
    /// <summary>A box centred on the origin; UVs 0..1 on every face.</summary>
    public static Mesh Box(Vector3 size)
    {
        var b = new MeshBuilder();
        var h = size * 0.5f;
        foreach (var (n, u, v) in BoxFaces)
        {
            var hn = n * Vector3.Dot(Vector3.Abs(n), h);
            var hu = u * Vector3.Dot(Vector3.Abs(u), h);
            var hv = v * Vector3.Dot(Vector3.Abs(v), h);
            b.Rect(hn, hu, hv, n, Vector2.Zero, Vector2.One);
        }
        return b.ToMesh("Cube");
    }

    public static Mesh Box(float sx = 1, float sy = 1, float sz = 1) => Box(new Vector3(sx, sy, sz));

    // Normal, then the face's right and up as seen from outside.
    static readonly (Vector3 n, Vector3 u, Vector3 v)[] BoxFaces =
    {
        (-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
        (Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
        (Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
        (-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY),
        (Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
        (-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ),
    };

    /// <summary>A UV sphere.</summary>
    public static Mesh Sphere(float radius = 0.5f, int segments = 24, int rings = 16) => Round(radius, 0f, segments, rings, "Sphere");

    /// <summary>A cylinder along Y, centred on the origin, with caps.</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 2f, int segments = 24, bool caps = true)
    {
        segments = Math.Max(segments, 3);
        var b = new MeshBuilder();
        float h = height * 0.5f;
        for (int j = 0; j < segments; j++)
        {
            float a0 = 2 * MathF.PI * j / segments, a1 = 2 * MathF.PI * (j + 1) / segments;
            var n0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var n1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            float u0 = (float)j / segments, u1 = (float)(j + 1) / segments;
            int p = b.Vertex(n0 * radius + new Vector3(0, -h, 0), n0, new Vector2(u0, 0));
            int q = b.Vertex(n0 * radius + new Vector3(0, h, 0), n0, new Vector2(u0, 1));
            int r = b.Vertex(n1 * radius + new Vector3(0, h, 0), n1, new Vector2(u1, 1));
            int s = b.Vertex(n1 * radius + new Vector3(0, -h, 0), n1, new Vector2(u1, 0));
            b.Quad(p, q, r, s);
        }
        if (caps)
        {
            Disc(b, new Vector3(0, h, 0), Vector3.UnitY, radius, segments);
            Disc(b, new Vector3(0, -h, 0), -Vector3.UnitY, radius, segments);
        }
        return b.ToMesh("Cylinder");
    }

    static void Disc(MeshBuilder b, Vector3 center, Vector3 normal, float radius, int segments)
    {
        int c = b.Vertex(center, normal, new Vector2(0.5f, 0.5f));
        var ring = new int[segments + 1];
        for (int j = 0; j <= segments; j++)
        {
            float a = 2 * MathF.PI * j / segments;
            var d = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            ring[j] = b.Vertex(center + d * radius, normal, new Vector2(0.5f + d.X * 0.5f, 0.5f + d.Z * 0.5f));
        }
        for (int j = 0; j < segments; j++) b.Triangle(c, ring[j], ring[j + 1]);
    }

    /// <summary>A capsule along Y: total height includes the two half-spheres.</summary>
    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int segments = 24, int rings = 16)
        => Round(radius, MathF.Max(height * 0.5f - radius, 0f), segments, rings, "Capsule");

    /// <summary>
    /// Rings of latitude from the top pole to the bottom one; with a half-length the upper half sits that far up and
    /// the lower half that far down, the equator appearing once for each.
    /// </summary>
    static Mesh Round(float radius, float half, int segments, int rings, string name)
    {
        segments = Math.Max(segments, 3);
        rings = Math.Max(rings + (rings & 1), 2);
        bool split = half > 0f;
        int rows = rings + 1 + (split ? 1 : 0);
        var b = new MeshBuilder();
        var grid = new int[rows, segments + 1];
        for (int i = 0; i < rows; i++)
        {
            bool upper = i <= rings / 2;
            int k = split && !upper ? i - 1 : i;
            float theta = MathF.PI * k / rings;
            float offset = upper ? half : -half;
            for (int j = 0; j <= segments; j++)
            {
                float phi = 2 * MathF.PI * j / segments;
                var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                var p = n * radius + new Vector3(0, offset, 0);
                float v = (p.Y + half + radius) / MathF.Max(2 * (half + radius), 1e-6f);
                grid[i, j] = b.Vertex(p, n, new Vector2((float)j / segments, v));
            }
        }
        for (int i = 0; i < rows - 1; i++)
            for (int j = 0; j < segments; j++)
            {
                int tl = grid[i, j], tr = grid[i, j + 1], bl = grid[i + 1, j], br = grid[i + 1, j + 1];
                if (i > 0) b.Triangle(tl, tr, bl);
                if (i < rows - 2) b.Triangle(tr, br, bl);
            }
        return b.ToMesh(name);
    }

    /// <summary>A cone along Y: base disc at y = 0, tip at y = height.</summary>
    public static Mesh Cone(float radius = 0.5f, float height = 1f, int segments = 24, bool cap = true)
    {
        segments = Math.Max(segments, 3);
        var b = new MeshBuilder();
        float slope = radius / MathF.Max(height, 1e-6f);
        for (int j = 0; j < segments; j++)
        {
            float a0 = 2 * MathF.PI * j / segments, a1 = 2 * MathF.PI * (j + 1) / segments, am = (a0 + a1) * 0.5f;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            var dm = new Vector3(MathF.Cos(am), 0, MathF.Sin(am));
            var n0 = Vector3.Normalize(d0 + Vector3.UnitY * slope);
            var n1 = Vector3.Normalize(d1 + Vector3.UnitY * slope);
            var nm = Vector3.Normalize(dm + Vector3.UnitY * slope);
            int p = b.Vertex(d0 * radius, n0, new Vector2((float)j / segments, 0));
            int q = b.Vertex(d1 * radius, n1, new Vector2((float)(j + 1) / segments, 0));
            int t = b.Vertex(new Vector3(0, height, 0), nm, new Vector2((j + 0.5f) / segments, 1));
            b.Triangle(p, q, t);
        }
        if (cap) Disc(b, Vector3.Zero, -Vector3.UnitY, radius, segments);
        return b.ToMesh("Cone");
    }

    /// <summary>
    /// An open cone for light beams: tip at the origin, opening along +Z to <paramref name="radius"/> at
    /// <paramref name="length"/>. V runs 0 at the tip to 1 at the far end; both sides are meant to be drawn.
    /// </summary>
    public static Mesh BeamCone(float length = 10f, float radius = 2f, int segments = 24, int lengthSteps = 4)
    {
        segments = Math.Max(segments, 3);
        lengthSteps = Math.Max(lengthSteps, 1);
        var b = new MeshBuilder();
        var grid = new int[lengthSteps + 1, segments + 1];
        float slope = radius / MathF.Max(length, 1e-6f);
        for (int i = 0; i <= lengthSteps; i++)
        {
            float t = (float)i / lengthSteps;
            for (int j = 0; j <= segments; j++)
            {
                float a = 2 * MathF.PI * j / segments;
                var d = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
                var n = Vector3.Normalize(d - Vector3.UnitZ * slope);
                grid[i, j] = b.Vertex(d * (radius * t) + Vector3.UnitZ * (length * t), n, new Vector2((float)j / segments, t));
            }
        }
        for (int i = 0; i < lengthSteps; i++)
            for (int j = 0; j < segments; j++)
                b.Quad(grid[i, j], grid[i + 1, j], grid[i + 1, j + 1], grid[i, j + 1]);
        return b.ToMesh("BeamCone");
    }

    /// <summary>A flat ground plane in XZ facing up, centred on the origin.</summary>
    public static Mesh Plane(float width = 10f, float depth = 10f, int subdivisions = 1, float uvTiles = 1f)
    {
        subdivisions = Math.Max(subdivisions, 1);
        var b = new MeshBuilder();
        var grid = new int[subdivisions + 1, subdivisions + 1];
        for (int i = 0; i <= subdivisions; i++)
            for (int j = 0; j <= subdivisions; j++)
            {
                float u = (float)j / subdivisions, v = (float)i / subdivisions;
                grid[i, j] = b.Vertex(new Vector3((u - 0.5f) * width, 0, (v - 0.5f) * depth), Vector3.UnitY, new Vector2(u, v) * uvTiles);
            }
        for (int i = 0; i < subdivisions; i++)
            for (int j = 0; j < subdivisions; j++)
                b.Quad(grid[i, j], grid[i + 1, j], grid[i + 1, j + 1], grid[i, j + 1]);
        return b.ToMesh("Plane");
    }

    /// <summary>A 1 x 1 square in XY facing -Z (towards a camera that looks along +Z).</summary>
    public static Mesh Quad(float width = 1f, float height = 1f)
    {
        var b = new MeshBuilder();
        b.Rect(Vector3.Zero, new Vector3(width * 0.5f, 0, 0), new Vector3(0, height * 0.5f, 0), -Vector3.UnitZ, Vector2.Zero, Vector2.One);
        return b.ToMesh("Quad");
    }

    /// <summary>A box with rounded edges and corners of <paramref name="radius"/>.</summary>
    public static Mesh RoundedBox(Vector3 size, float radius, int segments = 4)
    {
        var h = size * 0.5f;
        radius = Math.Clamp(radius, 0f, MathF.Min(h.X, MathF.Min(h.Y, h.Z)));
        segments = Math.Max(segments, 1);
        var inner = h - new Vector3(radius);
        var b = new MeshBuilder();
        foreach (var (n, u, v) in BoxFaces)
        {
            float hu = Vector3.Dot(Vector3.Abs(u), h), hv = Vector3.Dot(Vector3.Abs(v), h), hn = Vector3.Dot(Vector3.Abs(n), h);
            var su = Samples(hu, radius, segments);
            var sv = Samples(hv, radius, segments);
            var grid = new int[sv.Length, su.Length];
            for (int i = 0; i < sv.Length; i++)
                for (int j = 0; j < su.Length; j++)
                {
                    var p = n * hn + u * su[j] + v * sv[i];
                    var c = Vector3.Clamp(p, -inner, inner);
                    var d = p - c;
                    var nn = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : n;
                    var pos = radius > 0 ? c + nn * radius : p;
                    grid[i, j] = b.Vertex(pos, nn, new Vector2((su[j] + hu) / (2 * hu), (sv[i] + hv) / (2 * hv)));
                }
            for (int i = 0; i < sv.Length - 1; i++)
                for (int j = 0; j < su.Length - 1; j++)
                    b.Quad(grid[i, j], grid[i + 1, j], grid[i + 1, j + 1], grid[i, j + 1]);
        }
        return b.ToMesh("RoundedBox");
    }

    // Positions across one face: finer steps inside the rounded band at either end.
    static float[] Samples(float half, float radius, int segments)
    {
        var list = new List<float>();
        for (int k = 0; k <= segments; k++) list.Add(-half + radius * (1 - MathF.Cos(MathF.PI * 0.5f * k / segments)));
        for (int k = segments; k >= 0; k--) list.Add(half - radius * (1 - MathF.Cos(MathF.PI * 0.5f * k / segments)));
        var result = new List<float>();
        foreach (var x in list)
            if (result.Count == 0 || x - result[^1] > 1e-5f) result.Add(x);
        return result.ToArray();
    }

    /// <summary>The standard mesh of a shape, as the shape's object gets it.</summary>
    public static Mesh Build(PrimitiveType type) => type switch
    {
        PrimitiveType.Sphere => Sphere(),
        PrimitiveType.Capsule => Capsule(),
        PrimitiveType.Cylinder => Cylinder(0.5f, 2f),
        PrimitiveType.Cube => Box(Vector3.One),
        PrimitiveType.Plane => Plane(),
        PrimitiveType.Quad => Quad(),
        PrimitiveType.Cone => Cone(),
        PrimitiveType.RoundedBox => RoundedBox(Vector3.One, 0.15f),
        _ => throw new ArgumentOutOfRangeException(nameof(type)),
    };

    /// <summary>
    /// An object with a mesh filter and a mesh renderer showing a shape in the world's default material
    /// (colliders are the physics layer's to add).
    /// </summary>
    public static GameObject Create(PrimitiveType type, string? name = null, Material? material = null)
    {
        var go = new GameObject(name ?? type.ToString());
        var rw = RenderWorld.Of(go.World);
        go.AddComponent<MeshFilter>().SharedMesh = rw.SharedPrimitive(type);
        go.AddComponent<MeshRenderer>().SharedMaterial = material ?? rw.DefaultMaterial;
        return go;
    }
}
