using System.Buffers.Binary;
using Platform;

namespace Game.Customization.Paint;

/// <summary>
/// The stored form of a colour under one preference key: Base64 of 17 bytes, byte 0 = 0 (a float array), then
/// r, g, b, a as little-endian 32-bit floats.
/// </summary>
public sealed partial class colorUygula
{
    const byte FloatArrayType = 0;

    public static string EncodePackedColor(Color c)
    {
        var bytes = new byte[17];
        bytes[0] = FloatArrayType;
        BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(1), c.r);
        BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(5), c.g);
        BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(9), c.b);
        BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(13), c.a);
        return Convert.ToBase64String(bytes);
    }

    /// <summary>The colour of a stored value; anything that is not a float array of at least four floats gives (0, 0, 0, 0).</summary>
    public static Color DecodePackedColor(string? text)
    {
        if (string.IsNullOrEmpty(text)) return default;
        var bytes = new byte[(text.Length * 3 + 3) / 4];
        if (!Convert.TryFromBase64String(text, bytes, out int n)) return default;
        if (n < 17 || bytes[0] != FloatArrayType || (n - 1) % 4 != 0) return default;
        var s = bytes.AsSpan(0, n);
        return new Color(BinaryPrimitives.ReadSingleLittleEndian(s[1..]), BinaryPrimitives.ReadSingleLittleEndian(s[5..]),
            BinaryPrimitives.ReadSingleLittleEndian(s[9..]), BinaryPrimitives.ReadSingleLittleEndian(s[13..]));
    }

    /// <summary>The packed colour stored under <paramref name="key"/>; <paramref name="missing"/> when the key is absent.</summary>
    public static Color GetPackedColor(string key, Color missing) =>
        PlayerPrefs.HasKey(key) ? DecodePackedColor(PlayerPrefs.GetString(key, "")) : missing;

    public static void SetPackedColor(string key, Color c) => PlayerPrefs.SetString(key, EncodePackedColor(c));
}
