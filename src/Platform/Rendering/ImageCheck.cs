namespace Platform.Rendering;

/// <summary>
/// Reads the structure of PNG or JPEG bytes before a decoder sees them, and refuses what would make the decoder
/// spin or swell: a segment or chunk that runs past the end (the decoder then reads the end over and over), a file
/// cut short, pictures wider or taller than asked, and more scans than any encoder writes (each scan is another
/// pass over every pixel). What passes decodes in time and memory bound by its size.
/// </summary>
public static class ImageCheck
{
    /// <summary>A side no texture exceeds (memory: 8192 x 8192 x 4 bytes).</summary>
    public const int DefaultMaxSide = 8192;

    /// <summary>Progressive encoders write about ten; a few hundred tiny scans are a way to stall a decoder.</summary>
    public const int MaxScans = 64;

    static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Null when the bytes are a whole PNG or JPEG no larger than <paramref name="maxSide"/> on each side; else why not.</summary>
    public static string? Problem(ReadOnlySpan<byte> data, int maxSide = DefaultMaxSide)
    {
        if (data.StartsWith(PngSignature)) return Png(data, maxSide);
        if (data.Length >= 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF) return Jpeg(data, maxSide);
        return "not an image";
    }

    static string? Size(long w, long h, int maxSide)
    {
        if (w <= 0 || h <= 0) return "empty image";
        if (w > maxSide || h > maxSide) return $"image too large ({w}x{h})";
        return null;
    }

    static int Be16(ReadOnlySpan<byte> d, int at) => (d[at] << 8) | d[at + 1];
    static long Be32(ReadOnlySpan<byte> d, int at) => ((long)d[at] << 24) | ((long)d[at + 1] << 16) | ((long)d[at + 2] << 8) | d[at + 3];

    static string? Png(ReadOnlySpan<byte> d, int maxSide)
    {
        int at = PngSignature.Length;
        bool header = false;
        while (true)
        {
            if (d.Length - at < 12) return "image does not decode: cut short";
            long length = Be32(d, at);
            if (length > d.Length - at - 12) return "image does not decode: a chunk runs past the end";
            var type = d.Slice(at + 4, 4);
            if (!header)
            {
                if (!type.SequenceEqual("IHDR"u8) || length < 13) return "image does not decode: no header";
                if (Size(Be32(d, at + 8), Be32(d, at + 12), maxSide) is { } size) return size;
                header = true;
            }
            if (type.SequenceEqual("IEND"u8)) return null;
            at += 12 + (int)length;
        }
    }

    static string? Jpeg(ReadOnlySpan<byte> d, int maxSide)
    {
        int at = 2, scans = 0;
        bool frame = false;
        while (true)
        {
            if (at >= d.Length || d[at] != 0xFF) return "image does not decode: cut short or not a marker";
            while (at < d.Length && d[at] == 0xFF) at++; // fill bytes
            if (at >= d.Length) return "image does not decode: cut short";
            byte m = d[at++];
            if (m == 0xD9) return frame && scans > 0 ? null : "image does not decode: no picture";
            if (m is 0x01 or >= 0xD0 and <= 0xD7) continue; // markers without a segment
            if (d.Length - at < 2) return "image does not decode: cut short";
            int length = Be16(d, at);
            if (length < 2 || length > d.Length - at) return "image does not decode: a segment runs past the end";
            bool sof = m is >= 0xC0 and <= 0xCF and not (0xC4 or 0xC8 or 0xCC);
            if (sof)
            {
                if (length < 8 || frame) return "image does not decode: bad frame header";
                if (Size(Be16(d, at + 5), Be16(d, at + 3), maxSide) is { } size) return size;
                frame = true;
            }
            at += length;
            if (m != 0xDA) continue;
            if (!frame) return "image does not decode: a scan before the frame";
            if (++scans > MaxScans) return $"image does not decode: more than {MaxScans} scans";
            // Entropy-coded data runs to the next marker that is not a stuffed zero or a restart.
            while (true)
            {
                int ff = d[at..].IndexOf((byte)0xFF);
                if (ff < 0 || at + ff + 1 >= d.Length) return "image does not decode: cut short in a scan";
                at += ff;
                byte next = d[at + 1];
                if (next == 0x00 || next is >= 0xD0 and <= 0xD7 || next == 0xFF) { at += next == 0xFF ? 1 : 2; continue; }
                break;
            }
        }
    }
}
