using System.Numerics;

namespace Platform.Rendering;

public enum FilterMode { Point, Bilinear, Trilinear }

public enum TextureWrapMode { Repeat, Clamp, Mirror, MirrorOnce }

/// <summary>
/// Base of images the renderer samples. Pixels are kept on the platform side (row 0 is the bottom row); the desktop
/// uploads a texture again whenever its <see cref="Version"/> moves on.
/// </summary>
public abstract class Texture : EngineObject
{
    FilterMode _filter = FilterMode.Bilinear;
    TextureWrapMode _wrapU, _wrapV;
    int _aniso = 1;

    protected Texture() : base(World.Current) { }

    public abstract int Width { get; }
    public abstract int Height { get; }

    /// <summary>Changes when the pixels change (after Apply, a load or a blit).</summary>
    public int Version { get; private protected set; }

    /// <summary>Changes when filter, wrap, anisotropy or mip bias change.</summary>
    public int SamplerVersion { get; private set; }

    public FilterMode FilterMode
    {
        get => _filter;
        set { _filter = value; SamplerVersion++; }
    }

    public TextureWrapMode WrapMode
    {
        get => _wrapU;
        set { _wrapU = _wrapV = value; SamplerVersion++; }
    }

    public TextureWrapMode WrapModeU
    {
        get => _wrapU;
        set { _wrapU = value; SamplerVersion++; }
    }

    public TextureWrapMode WrapModeV
    {
        get => _wrapV;
        set { _wrapV = value; SamplerVersion++; }
    }

    /// <summary>1 (off) .. 16.</summary>
    public int AnisoLevel
    {
        get => _aniso;
        set { _aniso = Math.Clamp(value, 0, 16); SamplerVersion++; }
    }

    float _mipBias;

    /// <summary>Added to the mip level the card picks: above 0 blurrier, below 0 sharper.</summary>
    public float MipMapBias
    {
        get => _mipBias;
        set { _mipBias = float.IsFinite(value) ? value : 0f; SamplerVersion++; }
    }

    public virtual int MipmapCount => 1;

    public Vector2 TexelSize => new(1f / Math.Max(Width, 1), 1f / Math.Max(Height, 1));

    /// <summary>The pixel at (x, y) with the texture's wrap mode applied; row 0 is the bottom.</summary>
    internal abstract Color ReadPixel(int x, int y);

    internal int Wrap(int i, int size, TextureWrapMode mode)
    {
        if (size <= 0) return 0;
        switch (mode)
        {
            case TextureWrapMode.Clamp: return Math.Clamp(i, 0, size - 1);
            case TextureWrapMode.Mirror:
            {
                int period = size * 2;
                int m = ((i % period) + period) % period;
                return m < size ? m : period - 1 - m;
            }
            case TextureWrapMode.MirrorOnce:
            {
                int a = i < 0 ? -i - 1 : i;
                return Math.Clamp(a, 0, size - 1);
            }
            default: return ((i % size) + size) % size;
        }
    }

    /// <summary>Filtered sample at UV (0..1 across the texture), bilinear unless the filter is Point.</summary>
    public Color Sample(float u, float v)
    {
        int w = Width, h = Height;
        if (w <= 0 || h <= 0) return Color.clear;
        float x = u * w - 0.5f, y = v * h - 0.5f;
        if (_filter == FilterMode.Point) return ReadPixel((int)MathF.Floor(x + 0.5f), (int)MathF.Floor(y + 0.5f));
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        var a = Color.LerpUnclamped(ReadPixel(x0, y0), ReadPixel(x0 + 1, y0), fx);
        var b = Color.LerpUnclamped(ReadPixel(x0, y0 + 1), ReadPixel(x0 + 1, y0 + 1), fx);
        return Color.LerpUnclamped(a, b, fy);
    }

    internal void Touch() => Version++;
}
