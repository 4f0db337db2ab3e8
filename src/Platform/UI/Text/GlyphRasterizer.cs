using System.Numerics;

namespace Platform.UI;

/// <summary>A glyph drawn as coverage: Left and Top place its corner from the pen position on the baseline (y up).</summary>
public sealed record GlyphBitmap(int Width, int Height, int Left, int Top, byte[] Alpha);

/// <summary>
/// Turns glyph outlines into anti-aliased coverage bitmaps in managed code, so glyphs are drawn by glyph id
/// (what shaped scripts need) and the same pixels come out with or without a window. Coverage is exact area
/// per pixel under the non-zero fill of the outline.
/// </summary>
public static class GlyphRasterizer
{
    /// <summary>Forward slant of synthesised italics, in x per unit of height.</summary>
    public const float ItalicSlant = 0.2f;

    public static GlyphBitmap Rasterize(FontFace face, uint glyph, float pixelSize, bool italic = false, bool bold = false)
    {
        var contours = face.Outline(glyph, pixelSize);
        if (contours.Count == 0) return new GlyphBitmap(0, 0, 0, 0, Array.Empty<byte>());

        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var c in contours)
            foreach (var p in c)
            {
                var q = Transform(p, pixelSize, italic);
                minX = MathF.Min(minX, q.X); maxX = MathF.Max(maxX, q.X);
                minY = MathF.Min(minY, q.Y); maxY = MathF.Max(maxY, q.Y);
            }
        int boldPx = bold ? Math.Max(1, (int)MathF.Round(pixelSize / 24f)) : 0;
        int left = (int)MathF.Floor(minX) - 1;
        int top = (int)MathF.Ceiling(maxY) + 1;
        int w = (int)MathF.Ceiling(maxX) + 1 - left + boldPx;
        int h = top - ((int)MathF.Floor(minY) - 1);
        if (w <= 0 || h <= 0 || w > 4096 || h > 4096) return new GlyphBitmap(0, 0, 0, 0, Array.Empty<byte>());

        int stride = w + 2;
        var acc = new float[stride * h];
        foreach (var c in contours)
        {
            for (int i = 0; i < c.Count; i++)
            {
                var a = Transform(c[i], pixelSize, italic);
                var b = Transform(c[(i + 1) % c.Count], pixelSize, italic);
                Line(acc, stride, h, new Vector2(a.X - left, top - a.Y), new Vector2(b.X - left, top - b.Y));
            }
        }

        var alpha = new byte[w * h];
        for (int y = 0; y < h; y++)
        {
            float sum = 0f;
            int row = y * stride;
            for (int x = 0; x < w; x++)
            {
                sum += acc[row + x];
                float cov = MathF.Min(1f, MathF.Abs(sum));
                alpha[y * w + x] = (byte)(cov * 255f + 0.5f);
            }
        }
        if (boldPx > 0) Embolden(alpha, w, h, boldPx);
        return new GlyphBitmap(w, h, left, top, alpha);
    }

    static Vector2 Transform(Vector2 p, float size, bool italic)
    {
        var q = p * size;
        if (italic) q.X += q.Y * ItalicSlant;
        return q;
    }

    // Spreads ink to the right: a stand-in for a bold face when the family has none.
    static void Embolden(byte[] alpha, int w, int h, int px)
    {
        for (int y = 0; y < h; y++)
            for (int x = w - 1; x >= 0; x--)
            {
                int best = alpha[y * w + x];
                for (int k = 1; k <= px && x - k >= 0; k++) best = Math.Max(best, alpha[y * w + x - k]);
                alpha[y * w + x] = (byte)best;
            }
    }

    /// <summary>
    /// Adds one edge to the accumulation buffer: each row gets the signed area the edge covers in each cell, so
    /// that a running sum along the row is the coverage. Points are in pixels, y down, inside the buffer.
    /// </summary>
    static void Line(float[] acc, int stride, int h, Vector2 p0, Vector2 p1)
    {
        if (MathF.Abs(p0.Y - p1.Y) < 1e-6f) return;
        float dir = 1f;
        if (p0.Y > p1.Y) { (p0, p1) = (p1, p0); dir = -1f; }
        float dxdy = (p1.X - p0.X) / (p1.Y - p0.Y);
        float x = p0.X;
        int yStart = Math.Max(0, (int)MathF.Floor(p0.Y));
        if (p0.Y < 0f) x -= p0.Y * dxdy;
        int yEnd = Math.Min(h, (int)MathF.Ceiling(p1.Y));
        for (int y = yStart; y < yEnd; y++)
        {
            int row = y * stride;
            float dy = MathF.Min(y + 1, p1.Y) - MathF.Max(y, p0.Y);
            float xNext = x + dxdy * dy;
            float d = dy * dir;
            float xa = MathF.Min(x, xNext), xb = MathF.Max(x, xNext);
            float xaFloor = MathF.Floor(xa);
            int ia = Math.Max(0, (int)xaFloor);
            int ib = (int)MathF.Ceiling(xb);
            if (ib <= ia + 1)
            {
                // The edge stays within one cell: split its area between this cell and the next.
                float mid = 0.5f * (x + xNext) - xaFloor;
                acc[row + ia] += d - d * mid;
                acc[row + ia + 1] += d * mid;
            }
            else
            {
                float inv = 1f / (xb - xa);
                float fa = xa - xaFloor;
                float a0 = 0.5f * inv * (1f - fa) * (1f - fa);
                float fb = xb - MathF.Ceiling(xb) + 1f;
                float aEnd = 0.5f * inv * fb * fb;
                acc[row + ia] += d * a0;
                if (ib == ia + 2)
                {
                    acc[row + ia + 1] += d * (1f - a0 - aEnd);
                }
                else
                {
                    float a1 = inv * (1.5f - fa);
                    acc[row + ia + 1] += d * (a1 - a0);
                    for (int i = ia + 2; i < ib - 1; i++) acc[row + i] += d * inv;
                    float a2 = a1 + (ib - ia - 3) * inv;
                    acc[row + ib - 1] += d * (1f - a2 - aEnd);
                }
                if (ib < stride) acc[row + ib] += d * aEnd;
            }
            x = xNext;
        }
    }
}
