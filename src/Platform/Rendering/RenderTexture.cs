using System.Numerics;

namespace Platform.Rendering;

public enum RenderTextureFormat { ARGB32, Default, DefaultHDR, Depth, RGB565, R8 }

/// <summary>
/// A texture cameras draw into and blits write. The desktop keeps the drawn image on the graphics card; pixels on the
/// platform side come from <see cref="Graphics.Blit(Texture, RenderTexture?, Material?)"/>, or from the desktop's
/// read-back after each drawing while <see cref="CpuReadback"/> is on (row 0 the bottom, the right way up).
/// </summary>
public sealed class RenderTexture : Texture
{
    int _width, _height;
    Color[]? _pixels;
    bool _created;

    public RenderTexture(int width, int height, int depth = 24, RenderTextureFormat format = RenderTextureFormat.Default)
    {
        if (width < 1 || height < 1) throw new ArgumentOutOfRangeException(nameof(width), "A render texture is at least 1 x 1.");
        _width = width;
        _height = height;
        Depth = depth;
        Format = format;
        Name = "RenderTexture";
    }

    public override int Width => _width;
    public override int Height => _height;

    /// <summary>Resizes; takes effect on the next drawing (the contents are lost).</summary>
    public void SetSize(int width, int height)
    {
        if (width < 1 || height < 1 || (width == _width && height == _height)) return;
        _width = width;
        _height = height;
        _pixels = null;
        Touch();
    }

    public int Depth { get; set; }
    public RenderTextureFormat Format { get; set; }
    public int AntiAliasing { get; set; } = 1;
    public bool UseMipMap { get; set; }
    public bool AutoGenerateMips { get; set; } = true;

    /// <summary>Ask the desktop to copy each drawn image back into the pixels here (costly; for captures).</summary>
    public bool CpuReadback { get; set; }

    /// <summary>Bumped by the drawing backend each time it drew into this texture.</summary>
    public int DrawCount { get; private set; }

    public bool IsCreated() => _created;

    public bool Create()
    {
        _created = true;
        return true;
    }

    public void Release()
    {
        _created = false;
        _pixels = null;
    }

    public void DiscardContents() { }

    internal Color[] Pixels => _pixels ??= new Color[_width * _height];

    /// <summary>The platform-side pixels (blits, read-backs), row 0 the bottom; a backend uploads them when <see cref="Texture.Version"/> moves on.</summary>
    public ReadOnlySpan<Color> PixelSpan => Pixels;

    internal override Color ReadPixel(int x, int y)
    {
        if (_pixels == null) return Color.clear;
        return _pixels[Wrap(y, _height, WrapModeV) * _width + Wrap(x, _width, WrapModeU)];
    }

    /// <summary>Platform-side pixels changed (a blit): the desktop uploads them.</summary>
    internal void PixelsWritten()
    {
        _created = true;
        Touch();
    }

    internal void CountDraw() => DrawCount++;

    /// <summary>
    /// Writes a picture of 8-bit RGBA bytes, top row first (what decoders give), resampled to this size by the
    /// nearest pixel; the desktop uploads it.
    /// </summary>
    public void WriteRgbaTopDown(ReadOnlySpan<byte> rgba, int width, int height)
    {
        if (width < 1 || height < 1 || rgba.Length < width * height * 4) return;
        var p = Pixels;
        for (int y = 0; y < _height; y++)
        {
            int sy = height - 1 - (int)((long)y * height / _height);
            for (int x = 0; x < _width; x++)
            {
                int sx = (int)((long)x * width / _width);
                int i = (sy * width + sx) * 4;
                p[y * _width + x] = new Color32(rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
            }
        }
        PixelsWritten();
    }

    /// <summary>The backend's read-back: fills the pixels without asking for an upload.</summary>
    internal void FillFromReadBack(ReadOnlySpan<Color32> bottomUpRgba)
    {
        var p = Pixels;
        int n = Math.Min(p.Length, bottomUpRgba.Length);
        for (int i = 0; i < n; i++) p[i] = bottomUpRgba[i];
    }

    /// <summary>The texture reads and blits use when none is given (per world).</summary>
    public static RenderTexture? Active
    {
        get => RenderWorld.Of(World.Require()).ActiveRenderTexture;
        set => RenderWorld.Of(World.Require()).ActiveRenderTexture = value;
    }

    /// <summary>A scratch texture from the world's pool; give it back with <see cref="ReleaseTemporary"/>.</summary>
    public static RenderTexture GetTemporary(int width, int height, int depth = 0, RenderTextureFormat format = RenderTextureFormat.Default)
        => RenderWorld.Of(World.Require()).TakeTemporary(width, height, depth, format);

    public static void ReleaseTemporary(RenderTexture? texture)
    {
        if (texture != null) RenderWorld.Of(World.Require()).ReturnTemporary(texture);
    }
}

/// <summary>Image copies on the platform side.</summary>
public static class Graphics
{
    /// <summary>
    /// Copies <paramref name="source"/> into <paramref name="dest"/> (the active render texture when null),
    /// resampled to its size. A material's main-texture tiling and offset and its main colour are applied.
    /// </summary>
    public static void Blit(Texture source, RenderTexture? dest, Material? material = null)
    {
        var scale = material?.MainTextureScale ?? Vector2.One;
        var offset = material?.MainTextureOffset ?? Vector2.Zero;
        var tint = material != null && (material.HasProperty(ShaderNames.Color) || material.HasProperty(ShaderNames.BaseColor))
            ? material.Color : Color.white;
        BlitCore(source, dest, scale, offset, tint);
    }

    public static void Blit(Texture source, RenderTexture? dest, Vector2 scale, Vector2 offset)
        => BlitCore(source, dest, scale, offset, Color.white);

    static void BlitCore(Texture source, RenderTexture? dest, Vector2 scale, Vector2 offset, Color tint)
    {
        ArgumentNullException.ThrowIfNull(source);
        dest ??= RenderTexture.Active ?? throw new InvalidOperationException("Blit needs a destination or an active render texture.");
        var px = dest.Pixels;
        int w = dest.Width, h = dest.Height;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float u = (x + 0.5f) / w * scale.X + offset.X;
                float v = (y + 0.5f) / h * scale.Y + offset.Y;
                px[y * w + x] = source.Sample(u, v) * tint;
            }
        dest.PixelsWritten();
    }

    /// <summary>Copies pixels between textures of the same size.</summary>
    public static void CopyTexture(Texture source, Texture dest)
    {
        if (source.Width != dest.Width || source.Height != dest.Height)
            throw new ArgumentException("CopyTexture needs textures of the same size.");
        switch (dest)
        {
            case Texture2D t2:
            {
                var cols = new Color[source.Width * source.Height];
                for (int y = 0; y < source.Height; y++)
                    for (int x = 0; x < source.Width; x++) cols[y * source.Width + x] = source.ReadPixel(x, y);
                t2.SetPixels(cols);
                t2.Apply();
                break;
            }
            case RenderTexture rt:
            {
                var p = rt.Pixels;
                for (int y = 0; y < source.Height; y++)
                    for (int x = 0; x < source.Width; x++) p[y * source.Width + x] = source.ReadPixel(x, y);
                rt.PixelsWritten();
                break;
            }
        }
    }
}
