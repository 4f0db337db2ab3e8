using System.Numerics;
using StbImageSharp;

namespace Desktop.Tests;

/// <summary>One pixel, channels 0..1.</summary>
public readonly record struct Rgb(float R, float G, float B)
{
    public float Brightness => (R + G + B) / 3f;
    public override string ToString() => $"({R:F2}, {G:F2}, {B:F2})";
}

/// <summary>
/// A screenshot with checks for what must be seen. Coordinates are pixels from the top-left, as in the file;
/// regions are shares of the image (x, y, width, height in 0..1).
/// </summary>
public sealed class Screenshot
{
    readonly byte[] _rgba;

    Screenshot(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        _rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }

    public static Screenshot Load(string path)
    {
        var img = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
        return new Screenshot(img.Width, img.Height, img.Data);
    }

    public Rgb At(int x, int y)
    {
        int o = (y * Width + x) * 4;
        return new Rgb(_rgba[o] / 255f, _rgba[o + 1] / 255f, _rgba[o + 2] / 255f);
    }

    IEnumerable<(int x, int y, Rgb c)> Pixels(float rx = 0, float ry = 0, float rw = 1, float rh = 1)
    {
        int x0 = Math.Max(0, (int)(rx * Width)), y0 = Math.Max(0, (int)(ry * Height));
        int x1 = Math.Min(Width, (int)((rx + rw) * Width)), y1 = Math.Min(Height, (int)((ry + rh) * Height));
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                yield return (x, y, At(x, y));
    }

    /// <summary>How many different colours appear, each channel rounded to <paramref name="levels"/> steps.</summary>
    public int DistinctColours(int levels = 32)
    {
        var set = new HashSet<int>();
        foreach (var (_, _, c) in Pixels())
            set.Add((int)(c.R * (levels - 1) + 0.5f) * levels * levels + (int)(c.G * (levels - 1) + 0.5f) * levels + (int)(c.B * (levels - 1) + 0.5f));
        return set.Count;
    }

    public Rgb Mean(float rx = 0, float ry = 0, float rw = 1, float rh = 1)
    {
        double r = 0, g = 0, b = 0;
        int n = 0;
        foreach (var (_, _, c) in Pixels(rx, ry, rw, rh)) { r += c.R; g += c.G; b += c.B; n++; }
        return n == 0 ? default : new Rgb((float)(r / n), (float)(g / n), (float)(b / n));
    }

    public int Count(Func<Rgb, bool> match, float rx = 0, float ry = 0, float rw = 1, float rh = 1)
        => Pixels(rx, ry, rw, rh).Count(p => match(p.c));

    /// <summary>Pixels of the region (fractions of the picture) whose brightness differs from <paramref name="other"/>'s.</summary>
    public int Changed(Screenshot other, float rx, float ry, float rw, float rh)
        => Pixels(rx, ry, rw, rh).Count(p => MathF.Abs(p.c.Brightness - other.At(p.x, p.y).Brightness) > 0.06f);

    /// <summary>The middle of the matching pixels, or null when none match.</summary>
    public Vector2? Centroid(Func<Rgb, bool> match)
    {
        double sx = 0, sy = 0;
        int n = 0;
        foreach (var (x, y, c) in Pixels())
            if (match(c)) { sx += x; sy += y; n++; }
        return n == 0 ? null : new Vector2((float)(sx / n), (float)(sy / n));
    }
}
