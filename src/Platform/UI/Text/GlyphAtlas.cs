namespace Platform.UI;

/// <summary>One square coverage page of the glyph atlas; <see cref="Version"/> grows whenever glyphs are added.</summary>
public sealed class GlyphAtlasPage
{
    public const int Size = 1024;
    internal int ShelfY, ShelfX, ShelfHeight;

    public int Index { get; internal init; }
    /// <summary>Coverage bytes, row by row from the top.</summary>
    public byte[] Alpha { get; } = new byte[Size * Size];
    public int Version { get; internal set; }
}

/// <summary>Where a glyph sits in the atlas and how to place it from the pen position (pixels, y up).</summary>
public readonly record struct AtlasGlyph(GlyphAtlasPage? Page, int X, int Y, int Width, int Height, int Left, int Top, float PixelSize);

/// <summary>
/// Rasterised glyphs packed into pages, keyed by face, glyph, pixel size and synthesised style. Glyph pixels
/// depend only on the font file, so one cache serves every world of the process; it is locked for tests that
/// run worlds on several threads.
/// </summary>
public static class GlyphAtlas
{
    const int Padding = 1;
    const int MaxPixelSize = 256;
    static readonly object Gate = new();
    static readonly Dictionary<(int face, uint glyph, int size, bool italic, bool bold), AtlasGlyph> Glyphs = new();
    static readonly List<GlyphAtlasPage> PageList = new();

    public static IReadOnlyList<GlyphAtlasPage> Pages
    {
        get { lock (Gate) return PageList.ToArray(); }
    }

    /// <summary>Pixel sizes are rounded so that nearby sizes share glyphs.</summary>
    public static int QuantizeSize(float pixelSize) => Math.Clamp((int)MathF.Round(pixelSize), 1, MaxPixelSize);

    public static AtlasGlyph Get(FontFace face, uint glyph, float pixelSize, bool italic, bool bold)
    {
        int size = QuantizeSize(pixelSize);
        var key = (face.Id, glyph, size, italic, bold);
        lock (Gate)
        {
            if (Glyphs.TryGetValue(key, out var found)) return found;
        }
        var bmp = face.IsBuiltin ? new GlyphBitmap(0, 0, 0, 0, Array.Empty<byte>()) : GlyphRasterizer.Rasterize(face, glyph, size, italic, bold);
        lock (Gate)
        {
            if (Glyphs.TryGetValue(key, out var raced)) return raced;
            var entry = bmp.Width == 0 ? new AtlasGlyph(null, 0, 0, 0, 0, 0, 0, size) : Place(bmp, size);
            Glyphs[key] = entry;
            return entry;
        }
    }

    static AtlasGlyph Place(GlyphBitmap bmp, int size)
    {
        int w = bmp.Width + Padding, h = bmp.Height + Padding;
        var page = PageList.Count > 0 ? PageList[^1] : null;
        if (page == null || !Fits(page, w, h))
        {
            page = new GlyphAtlasPage { Index = PageList.Count };
            PageList.Add(page);
        }
        if (page.ShelfX + w > GlyphAtlasPage.Size)
        {
            page.ShelfY += page.ShelfHeight;
            page.ShelfX = 0;
            page.ShelfHeight = 0;
        }
        int x = page.ShelfX, y = page.ShelfY;
        for (int row = 0; row < bmp.Height; row++)
            Array.Copy(bmp.Alpha, row * bmp.Width, page.Alpha, (y + row) * GlyphAtlasPage.Size + x, bmp.Width);
        page.ShelfX += w;
        page.ShelfHeight = Math.Max(page.ShelfHeight, h);
        page.Version++;
        return new AtlasGlyph(page, x, y, bmp.Width, bmp.Height, bmp.Left, bmp.Top, size);
    }

    static bool Fits(GlyphAtlasPage page, int w, int h)
    {
        if (page.ShelfX + w <= GlyphAtlasPage.Size) return page.ShelfY + Math.Max(page.ShelfHeight, h) <= GlyphAtlasPage.Size;
        return page.ShelfY + page.ShelfHeight + h <= GlyphAtlasPage.Size;
    }
}
