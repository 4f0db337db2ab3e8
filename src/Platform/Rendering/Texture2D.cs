using StbImageSharp;
using StbImageWriteSharp;

namespace Platform.Rendering;

public enum TextureFormat { Alpha8 = 1, RGB24 = 3, RGBA32 = 4, ARGB32 = 5, R8 = 63 }

/// <summary>
/// An image made of pixels in memory: created from code, loaded from PNG or JPEG bytes, encoded to PNG. Row 0 is the
/// bottom row, so <see cref="GetPixels()"/> reads an image the right way up. Writes become visible after
/// <see cref="Apply"/>.
/// </summary>
public sealed class Texture2D : Texture
{
    int _width, _height;
    Color32[] _pixels;
    bool _mipChain;

    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32, bool mipChain = true, bool linear = false)
    {
        if (width < 1 || height < 1) throw new ArgumentOutOfRangeException(nameof(width), "A texture is at least 1 x 1.");
        _width = width;
        _height = height;
        Format = format;
        _mipChain = mipChain;
        IsLinear = linear;
        _pixels = new Color32[width * height];
        Name = "Texture2D";
    }

    public override int Width => _width;
    public override int Height => _height;

    public TextureFormat Format { get; private set; }

    /// <summary>Colour data that is not a picture (normal maps, masks): no gamma conversion when drawn.</summary>
    public bool IsLinear { get; }

    public bool IsReadable { get; private set; } = true;

    public bool HasMipmaps => _mipChain;

    public override int MipmapCount => _mipChain ? 1 + (int)MathF.Floor(MathF.Log2(Math.Max(_width, _height))) : 1;

    /// <summary>The pixels, row 0 the bottom, without a copy; drawing backends upload them when <see cref="Texture.Version"/> moves on.</summary>
    public ReadOnlySpan<Color32> PixelSpan => _pixels;

    void CheckReadable()
    {
        if (!IsReadable) throw new InvalidOperationException($"Texture {Name} is not readable.");
    }

    // ---- pixels ---------------------------------------------------------------------------------

    public void SetPixel(int x, int y, Color color)
    {
        CheckReadable();
        if ((uint)x >= (uint)_width || (uint)y >= (uint)_height) return;
        _pixels[y * _width + x] = color;
    }

    public Color GetPixel(int x, int y)
    {
        CheckReadable();
        return ReadPixel(x, y);
    }

    internal override Color ReadPixel(int x, int y)
        => _pixels[Wrap(y, _height, WrapModeV) * _width + Wrap(x, _width, WrapModeU)];

    public Color GetPixelBilinear(float u, float v)
    {
        CheckReadable();
        return Sample(u, v);
    }

    /// <summary>All pixels, bottom row first.</summary>
    public Color[] GetPixels() => GetPixels(0, 0, _width, _height);

    public Color[] GetPixels(int x, int y, int blockWidth, int blockHeight)
    {
        CheckReadable();
        CheckBlock(x, y, blockWidth, blockHeight);
        var result = new Color[blockWidth * blockHeight];
        for (int j = 0; j < blockHeight; j++)
            for (int i = 0; i < blockWidth; i++)
                result[j * blockWidth + i] = _pixels[(y + j) * _width + x + i];
        return result;
    }

    public Color32[] GetPixels32()
    {
        CheckReadable();
        return (Color32[])_pixels.Clone();
    }

    public void SetPixels(Color[] colors) => SetPixels(0, 0, _width, _height, colors);

    public void SetPixels(int x, int y, int blockWidth, int blockHeight, Color[] colors)
    {
        CheckReadable();
        CheckBlock(x, y, blockWidth, blockHeight);
        if (colors.Length < blockWidth * blockHeight)
            throw new ArgumentException($"{colors.Length} colours for a {blockWidth} x {blockHeight} block.");
        for (int j = 0; j < blockHeight; j++)
            for (int i = 0; i < blockWidth; i++)
                _pixels[(y + j) * _width + x + i] = colors[j * blockWidth + i];
    }

    public void SetPixels32(Color32[] colors)
    {
        CheckReadable();
        if (colors.Length < _pixels.Length) throw new ArgumentException($"{colors.Length} colours for {_pixels.Length} pixels.");
        Array.Copy(colors, _pixels, _pixels.Length);
    }

    void CheckBlock(int x, int y, int w, int h)
    {
        if (x < 0 || y < 0 || w < 0 || h < 0 || x + w > _width || y + h > _height)
            throw new ArgumentOutOfRangeException(nameof(x), $"Block {x},{y} {w}x{h} is outside {_width}x{_height}.");
    }

    /// <summary>Makes the pixel writes visible to the renderer.</summary>
    public void Apply(bool updateMipmaps = true, bool makeNoLongerReadable = false)
    {
        Touch();
        if (makeNoLongerReadable) IsReadable = false;
    }

    /// <summary>New size and format; the pixels become transparent black.</summary>
    public bool Reinitialize(int width, int height, TextureFormat? format = null, bool? mipChain = null)
    {
        if (width < 1 || height < 1) return false;
        _width = width;
        _height = height;
        if (format is { } f) Format = f;
        if (mipChain is { } m) _mipChain = m;
        _pixels = new Color32[width * height];
        IsReadable = true;
        Touch();
        return true;
    }

    /// <summary>Raw bytes, bottom row first: 4 per pixel for RGBA32/ARGB32, 3 for RGB24, 1 for Alpha8/R8.</summary>
    public void LoadRawTextureData(ReadOnlySpan<byte> data)
    {
        CheckReadable();
        int bpp = BytesPerPixel(Format);
        if (data.Length < _pixels.Length * bpp)
            throw new ArgumentException($"{data.Length} bytes for {_pixels.Length} pixels of {Format}.");
        for (int i = 0; i < _pixels.Length; i++)
        {
            int o = i * bpp;
            _pixels[i] = Format switch
            {
                TextureFormat.RGBA32 => new Color32(data[o], data[o + 1], data[o + 2], data[o + 3]),
                TextureFormat.ARGB32 => new Color32(data[o + 1], data[o + 2], data[o + 3], data[o]),
                TextureFormat.RGB24 => new Color32(data[o], data[o + 1], data[o + 2], 255),
                TextureFormat.Alpha8 => new Color32(255, 255, 255, data[o]),
                _ => new Color32(data[o], 0, 0, 255),
            };
        }
    }

    public void LoadRawTextureData(byte[] data) => LoadRawTextureData(data.AsSpan());

    /// <summary>The pixels as RGBA bytes, bottom row first.</summary>
    public byte[] GetRawTextureData()
    {
        CheckReadable();
        var bytes = new byte[_pixels.Length * 4];
        for (int i = 0; i < _pixels.Length; i++)
        {
            var p = _pixels[i];
            bytes[i * 4] = p.r; bytes[i * 4 + 1] = p.g; bytes[i * 4 + 2] = p.b; bytes[i * 4 + 3] = p.a;
        }
        return bytes;
    }

    static int BytesPerPixel(TextureFormat f) => f switch
    {
        TextureFormat.RGBA32 or TextureFormat.ARGB32 => 4,
        TextureFormat.RGB24 => 3,
        _ => 1,
    };

    // ---- image files ----------------------------------------------------------------------------

    /// <summary>
    /// Decodes PNG or JPEG bytes into this texture, which takes the image's size. False (texture unchanged) when the
    /// bytes are not a whole image (see <see cref="ImageCheck"/>).
    /// </summary>
    public bool LoadImage(byte[] data, bool markNonReadable = false)
    {
        if (data == null || data.Length == 0 || ImageCheck.Problem(data) != null) return false;
        ImageResult img;
        try { img = ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha); }
        catch (Exception) { return false; }
        if (img == null || img.Width < 1 || img.Height < 1) return false;
        _width = img.Width;
        _height = img.Height;
        _pixels = new Color32[_width * _height];
        var src = img.Data;
        for (int y = 0; y < _height; y++)
        {
            int srcRow = (_height - 1 - y) * _width * 4; // files start at the top row
            for (int x = 0; x < _width; x++)
            {
                int o = srcRow + x * 4;
                _pixels[y * _width + x] = new Color32(src[o], src[o + 1], src[o + 2], src[o + 3]);
            }
        }
        Format = img.SourceComp is StbImageSharp.ColorComponents.RedGreenBlueAlpha or StbImageSharp.ColorComponents.GreyAlpha
            ? TextureFormat.RGBA32 : TextureFormat.RGB24;
        IsReadable = !markNonReadable;
        Touch();
        return true;
    }

    /// <summary>The image as PNG bytes (top row first, as files are).</summary>
    public byte[] EncodeToPNG()
    {
        CheckReadable();
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(TopDownRgba(), _width, _height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    public byte[] EncodeToJPG(int quality = 75)
    {
        CheckReadable();
        using var ms = new MemoryStream();
        new ImageWriter().WriteJpg(TopDownRgba(), _width, _height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms,
            Math.Clamp(quality, 1, 100));
        return ms.ToArray();
    }

    byte[] TopDownRgba()
    {
        var bytes = new byte[_width * _height * 4];
        for (int y = 0; y < _height; y++)
        {
            int dstRow = (_height - 1 - y) * _width * 4;
            for (int x = 0; x < _width; x++)
            {
                var p = _pixels[y * _width + x];
                int o = dstRow + x * 4;
                bytes[o] = p.r; bytes[o + 1] = p.g; bytes[o + 2] = p.b; bytes[o + 3] = p.a;
            }
        }
        return bytes;
    }

    /// <summary>
    /// Copies a block of the active render texture (<see cref="RenderTexture.Active"/>) into this texture at
    /// (destX, destY); the source rectangle is in pixels from the bottom-left.
    /// </summary>
    public void ReadPixels(Rect source, int destX, int destY, bool recalculateMipMaps = true)
    {
        CheckReadable();
        var rt = RenderTexture.Active ?? throw new InvalidOperationException("ReadPixels needs an active render texture.");
        int sx = (int)source.x, sy = (int)source.y, w = (int)source.width, h = (int)source.height;
        for (int j = 0; j < h; j++)
            for (int i = 0; i < w; i++)
            {
                int dx = destX + i, dy = destY + j, px = sx + i, py = sy + j;
                if ((uint)dx >= (uint)_width || (uint)dy >= (uint)_height) continue;
                if ((uint)px >= (uint)rt.Width || (uint)py >= (uint)rt.Height) continue;
                _pixels[dy * _width + dx] = rt.ReadPixel(px, py);
            }
    }

    /// <summary>A texture of one colour.</summary>
    public static Texture2D Solid(Color color, int size = 4)
    {
        var t = new Texture2D(size, size, TextureFormat.RGBA32, false) { Name = "Solid" };
        Array.Fill(t._pixels, (Color32)color);
        t.Apply();
        return t;
    }
}
