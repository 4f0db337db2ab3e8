/*
 * Holds colours in two forms, four floats for arithmetic and four bytes for compact storage, and
 * converts between them and to other representations. The float form does its maths channel by
 * channel without clamping, so values outside 0..1 survive until a clamped HSV result or the byte
 * conversion cuts them. Hue conversions, sRGB curves and text output are all computed on demand
 * from the four channels; nothing is cached. Both types are mutable structs, so changing a copy
 * leaves the source as it was.
 */
using System.Globalization;
using System.Numerics;

namespace Platform;

/// <summary>An RGBA colour with float channels, nominally 0..1 (HDR values may exceed 1).</summary>
public struct Color : IEquatable<Color>
{
    public float r, g, b, a;

    public Color(float r, float g, float b, float a = 1f)
    {
        this.r = r; this.g = g; this.b = b; this.a = a;
    }

    public static Color white => new(1f, 1f, 1f, 1f);
    public static Color black => new(0f, 0f, 0f, 1f);
    public static Color red => new(1f, 0f, 0f, 1f);
    public static Color green => new(0f, 1f, 0f, 1f);
    public static Color blue => new(0f, 0f, 1f, 1f);
    public static Color yellow => new(1f, 1f, 0f, 1f);
    public static Color cyan => new(0f, 1f, 1f, 1f);
    public static Color magenta => new(1f, 0f, 1f, 1f);
    public static Color gray => new(0.5f, 0.5f, 0.5f, 1f);
    public static Color grey => gray;
    /// <summary>
    /// Black with zero alpha, so blending halfway from here to white gives (0.5, 0.5, 0.5, 0.5),
    /// not a half-transparent white.
    /// </summary>
    public static Color clear => new(0f, 0f, 0f, 0f);

    /// <summary>
    /// Channels in the order r, g, b, a for 0..3; any other index throws on read and on write.
    /// </summary>
    public float this[int index]
    {
        readonly get => index switch { 0 => r, 1 => g, 2 => b, 3 => a, _ => throw new IndexOutOfRangeException() };
        set
        {
            switch (index)
            {
                case 0: r = value; break;
                case 1: g = value; break;
                case 2: b = value; break;
                case 3: a = value; break;
                default: throw new IndexOutOfRangeException();
            }
        }
    }

    public static Color Lerp(Color x, Color y, float t) => LerpUnclamped(x, y, Math.Clamp(t, 0f, 1f));

    /// <summary>
    /// Alpha is blended like the colour channels. A t outside 0..1 extrapolates: from 0 to 1 with t
    /// = 1.5 a channel becomes 1.5.
    /// </summary>
    public static Color LerpUnclamped(Color x, Color y, float t)
        => new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);

    public static Color operator +(Color x, Color y) => new(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a);
    public static Color operator -(Color x, Color y) => new(x.r - y.r, x.g - y.g, x.b - y.b, x.a - y.a);
    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    /// <summary>
    /// Scales alpha too: opaque white times 0.5 is half-transparent grey. Restore the alpha
    /// afterwards if only the brightness should change.
    /// </summary>
    public static Color operator *(Color c, float f) => new(c.r * f, c.g * f, c.b * f, c.a * f);
    public static Color operator *(float f, Color c) => c * f;
    /// <summary>
    /// Float division, so a zero divisor yields infinities or NaN rather than an exception.
    /// </summary>
    public static Color operator /(Color c, float f) => new(c.r / f, c.g / f, c.b / f, c.a / f);

    /// <summary>Exact comparison of all four channels.</summary>
    public static bool operator ==(Color x, Color y) => x.r == y.r && x.g == y.g && x.b == y.b && x.a == y.a;
    public static bool operator !=(Color x, Color y) => !(x == y);
    /// <summary>
    /// Uses float.Equals, under which NaN equals NaN, unlike the == operator; a colour holding NaN
    /// therefore still equals itself as a dictionary key.
    /// </summary>
    public readonly bool Equals(Color other) => r.Equals(other.r) && g.Equals(other.g) && b.Equals(other.b) && a.Equals(other.a);
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);

    /// <summary>
    /// Channels map to X, Y, Z, W in order, with no clamping and no change of colour space.
    /// </summary>
    public static implicit operator Vector4(Color c) => new(c.r, c.g, c.b, c.a);
    public static implicit operator Color(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    /// <summary>This colour, read as sRGB, converted to linear light (alpha unchanged).</summary>
    public readonly Color linear => new(ToLinear(r), ToLinear(g), ToLinear(b), a);

    /// <summary>This colour, read as linear light, converted to sRGB (alpha unchanged).</summary>
    public readonly Color gamma => new(ToGamma(r), ToGamma(g), ToGamma(b), a);

    /// <summary>
    /// The sRGB curve: a straight segment near zero, a power curve above it. Negative input takes
    /// the straight segment, so the power never sees a negative base. For example, 0.5 becomes
    /// about 0.214.
    /// </summary>
    static float ToLinear(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);
    static float ToGamma(float c) => c <= 0.0031308f ? c * 12.92f : 1.055f * MathF.Pow(c, 1f / 2.4f) - 0.055f;

    public readonly float maxColorComponent => MathF.Max(r, MathF.Max(g, b));

    /// <summary>Perceived brightness (Rec. 601 luma weights).</summary>
    public readonly float grayscale => 0.299f * r + 0.587f * g + 0.114f * b;

    /// <summary>Hue, saturation and value, each 0..1 (value may exceed 1 for HDR colours).</summary>
    public static void RGBToHSV(Color rgb, out float h, out float s, out float v)
    {
        float max = rgb.maxColorComponent;
        float min = MathF.Min(rgb.r, MathF.Min(rgb.g, rgb.b));
        float delta = max - min;
        v = max;
        // The test keeps black from dividing zero by zero.
        s = max > 0f ? delta / max : 0f;
        // Equal channels have no hue; zero is reported, and the division by delta below is never
        // reached with zero.
        if (delta <= 0f) { h = 0f; return; }
        float hue;
        // Comparing floats exactly works because max is a copy of one of the channels. Each branch
        // gives a position in sixths of the colour wheel, centred on red at 0, green at 2 and blue
        // at 4. Orange (1, 0.5, 0) gives 0.5, hence a hue of about 0.083.
        if (max == rgb.r) hue = (rgb.g - rgb.b) / delta;
        else if (max == rgb.g) hue = 2f + (rgb.b - rgb.r) / delta;
        else hue = 4f + (rgb.r - rgb.g) / delta;
        hue /= 6f;
        // Reds leaning to blue come out negative: (1, 0, 0.5) gives -0.083, which wraps to 0.917.
        if (hue < 0f) hue += 1f;
        // Adding 1 to a tiny negative hue can round to exactly 1, which is the same red as 0.
        h = hue >= 1f ? 0f : hue;
    }

    /// <summary>Colour from hue, saturation and value (0..1, hue wraps); with hdr false the result is clamped to 0..1.</summary>
    public static Color HSVToRGB(float h, float s, float v, bool hdr = true)
    {
        // Without saturation the hue has no effect, so it is ignored.
        if (s <= 0f)
        {
            var grey = new Color(v, v, v, 1f);
            return hdr ? grey : Clamp01(grey);
        }
        // Subtracting the floor wraps any finite hue, negative ones included: -0.25 acts as 0.75.
        float sector = (h - MathF.Floor(h)) * 6f;
        int i = (int)MathF.Floor(sector);
        float f = sector - i;
        // Within a sector one channel stays at v and one at p, the lowest, while the third falls
        // along q or rises along t. Hue 0.25 at full saturation and value is sector 1 with f =
        // 0.5, giving (0.5, 1, 0).
        float p = v * (1f - s);
        float q = v * (1f - s * f);
        float t = v * (1f - s * (1f - f));
        // The remainder matters when wrapping a tiny negative hue rounds up to 1: sector 6 then
        // reads as sector 0, red.
        var c = (i % 6) switch
        {
            0 => new Color(v, t, p),
            1 => new Color(q, v, p),
            2 => new Color(p, v, t),
            3 => new Color(p, q, v),
            4 => new Color(t, p, v),
            _ => new Color(v, p, q),
        };
        return hdr ? c : Clamp01(c);
    }

    static Color Clamp01(Color c) => new(Math.Clamp(c.r, 0f, 1f), Math.Clamp(c.g, 0f, 1f), Math.Clamp(c.b, 0f, 1f), Math.Clamp(c.a, 0f, 1f));

    public override readonly string ToString() => ToString("F3");

    public readonly string ToString(string format)
    {
        // The invariant culture keeps the decimal point, so the commas only separate channels.
        var ci = CultureInfo.InvariantCulture;
        return $"RGBA({r.ToString(format, ci)}, {g.ToString(format, ci)}, {b.ToString(format, ci)}, {a.ToString(format, ci)})";
    }
}

/// <summary>An RGBA colour with byte channels.</summary>
public struct Color32 : IEquatable<Color32>
{
    public byte r, g, b, a;

    public Color32(byte r, byte g, byte b, byte a)
    {
        this.r = r; this.g = g; this.b = b; this.a = a;
    }

    /// <summary>Nearest byte of each channel, clamped to 0..255.</summary>
    public static implicit operator Color32(Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));
    public static implicit operator Color(Color32 c) => new(c.r / 255f, c.g / 255f, c.b / 255f, c.a / 255f);

    /// <summary>
    /// Clamping comes first because a cast cannot hold values beyond a byte. Halves round up: 0.5
    /// becomes 127.5, then 128.
    /// </summary>
    static byte ToByte(float f) => (byte)MathF.Round(Math.Clamp(f, 0f, 1f) * 255f, MidpointRounding.AwayFromZero);

    public static bool operator ==(Color32 x, Color32 y) => x.Equals(y);
    public static bool operator !=(Color32 x, Color32 y) => !x.Equals(y);
    public readonly bool Equals(Color32 other) => r == other.r && g == other.g && b == other.b && a == other.a;
    public override readonly bool Equals(object? obj) => obj is Color32 c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);

    public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture, $"RGBA({r}, {g}, {b}, {a})");
}
