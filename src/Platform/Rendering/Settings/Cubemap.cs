using System.Numerics;

namespace Platform.Rendering;

public enum CubemapFace { PositiveX, NegativeX, PositiveY, NegativeY, PositiveZ, NegativeZ }

/// <summary>Six square faces seen from a point: a sky, or what a reflection probe captured.</summary>
public sealed class Cubemap : Texture
{
    readonly int _size;
    readonly Color32[][] _faces;

    public Cubemap(int size)
    {
        _size = Math.Max(1, size);
        _faces = new Color32[6][];
        for (int i = 0; i < 6; i++) _faces[i] = new Color32[_size * _size];
        Name = "Cubemap";
    }

    public override int Width => _size;
    public override int Height => _size;

    /// <summary>A face's pixels, row 0 the top, as the graphics card takes them.</summary>
    public Color32[] GetPixels(CubemapFace face) => _faces[(int)face];

    public void SetPixels(CubemapFace face, Color32[] pixels)
    {
        if (pixels.Length != _size * _size) throw new ArgumentException("a face is size x size pixels");
        _faces[(int)face] = (Color32[])pixels.Clone();
    }

    public void Apply() => Version++;

    // Reads sample the side the sky is mostly seen on.
    internal override Color ReadPixel(int x, int y) =>
        _faces[(int)CubemapFace.PositiveZ][Math.Clamp(y, 0, _size - 1) * _size + Math.Clamp(x, 0, _size - 1)];

    /// <summary>The direction a face's pixel looks along (the usual cube-map layout).</summary>
    public static Vector3 Direction(CubemapFace face, float u, float v)
    {
        float a = u * 2f - 1f, b = v * 2f - 1f;
        var d = face switch
        {
            CubemapFace.PositiveX => new Vector3(1, -b, -a),
            CubemapFace.NegativeX => new Vector3(-1, -b, a),
            CubemapFace.PositiveY => new Vector3(a, 1, b),
            CubemapFace.NegativeY => new Vector3(a, -1, -b),
            CubemapFace.PositiveZ => new Vector3(a, -b, 1),
            _ => new Vector3(-a, -b, -1),
        };
        return Vector3.Normalize(d);
    }

    /// <summary>A cube map whose every pixel is <paramref name="colour"/> of its direction.</summary>
    public static Cubemap Generate(int size, Func<Vector3, Color> colour, string name)
    {
        var cube = new Cubemap(size) { Name = name };
        for (int f = 0; f < 6; f++)
        {
            var px = cube._faces[f];
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                    px[y * size + x] = (Color32)colour(Direction((CubemapFace)f, (x + 0.5f) / size, (y + 0.5f) / size));
        }
        cube.Apply();
        return cube;
    }

    /// <summary>The mean colour of the pixels looking up (y above 0.3), sideways and down: the ambient a sky gives.</summary>
    public (Color sky, Color equator, Color ground) AmbientColours()
    {
        Vector3 up = default, side = default, down = default;
        int nu = 0, ns = 0, nd = 0;
        for (int f = 0; f < 6; f++)
            for (int y = 0; y < _size; y++)
                for (int x = 0; x < _size; x++)
                {
                    var c = (Color)_faces[f][y * _size + x];
                    var v = new Vector3(c.r, c.g, c.b);
                    float dy = Direction((CubemapFace)f, (x + 0.5f) / _size, (y + 0.5f) / _size).Y;
                    if (dy > 0.3f) { up += v; nu++; }
                    else if (dy < -0.3f) { down += v; nd++; }
                    else { side += v; ns++; }
                }
        static Color Mean(Vector3 v, int n) => n == 0 ? Color.grey : new Color(v.X / n, v.Y / n, v.Z / n, 1f);
        return (Mean(up, nu), Mean(side, ns), Mean(down, nd));
    }
}
