using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using HB = HarfBuzzSharp;

namespace Platform.UI;

/// <summary>
/// One font file (a face) ready for shaping, measuring and outlines. Faces are immutable once loaded and shared
/// by every world of the process. A built-in face stands in when no font file could be read: it measures every
/// character with a fixed advance and leaves the drawing to the desktop's own bitmap font.
/// </summary>
public sealed class FontFace : IDisposable
{
    static int _nextId;
    readonly HB.Blob? _blob;
    readonly HB.Face? _face;
    readonly HB.Font? _font;
    readonly object _shapeLock = new();

    public int Id { get; } = Interlocked.Increment(ref _nextId);
    public string Name { get; }
    public string? Path { get; }
    /// <summary>No font file: the desktop's built-in bitmap font draws it.</summary>
    public bool IsBuiltin => _font == null;
    public int UnitsPerEm { get; }
    /// <summary>Ascender, descender (negative) and line gap per unit of font size.</summary>
    public float Ascent { get; }
    public float Descent { get; }
    public float LineGap { get; }
    public float LineHeight => Ascent - Descent + LineGap;

    FontFace(string name, string? path, HB.Blob? blob, HB.Face? face, HB.Font? font)
    {
        Name = name;
        Path = path;
        _blob = blob;
        _face = face;
        _font = font;
        if (font == null)
        {
            UnitsPerEm = 1000;
            Ascent = 0.8f;
            Descent = -0.2f;
            LineGap = 0.15f;
            return;
        }
        UnitsPerEm = face!.UnitsPerEm;
        font.SetScale(UnitsPerEm, UnitsPerEm);
        font.TryGetHorizontalFontExtents(out var ext);
        Ascent = ext.Ascender / (float)UnitsPerEm;
        Descent = ext.Descender / (float)UnitsPerEm;
        LineGap = ext.LineGap / (float)UnitsPerEm;
    }

    /// <summary>Opens a font file; null when it is missing or not a font.</summary>
    public static FontFace? TryLoad(string path)
    {
        if (!File.Exists(path)) return null;
        try
        {
            var blob = HB.Blob.FromFile(path);
            if (blob.Length == 0 || blob.FaceCount == 0) { blob.Dispose(); return null; }
            var face = new HB.Face(blob, 0);
            if (face.GlyphCount == 0) { face.Dispose(); blob.Dispose(); return null; }
            var font = new HB.Font(face);
            return new FontFace(System.IO.Path.GetFileNameWithoutExtension(path), path, blob, face, font);
        }
        catch (Exception ex) when (ex is IOException or InvalidOperationException or DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    public static FontFace CreateBuiltin() => new("builtin", null, null, null, null);

    /// <summary>The glyph of a code point, or 0 when the face has none.</summary>
    public uint GlyphFor(int codepoint)
    {
        if (_font == null) return codepoint is >= 32 and < 127 ? (uint)codepoint : (uint)'?';
        return _font.TryGetGlyph((uint)codepoint, out var g) ? g : 0;
    }

    public bool HasGlyph(int codepoint) => _font == null ? codepoint is >= 32 and < 127 : GlyphFor(codepoint) != 0;

    /// <summary>
    /// Shapes text[start..start+length) in one direction; glyphs come in visual order, advances and offsets
    /// in units of the font size (multiply by the size in pixels).
    /// </summary>
    public void Shape(string text, int start, int length, bool rightToLeft, List<ShapedGlyph> output)
    {
        if (_font == null)
        {
            ShapeBuiltin(text, start, length, rightToLeft, output);
            return;
        }
        using var buffer = new HB.Buffer();
        buffer.AddUtf16(text, start, length);
        buffer.GuessSegmentProperties();
        buffer.Direction = rightToLeft ? HB.Direction.RightToLeft : HB.Direction.LeftToRight;
        lock (_shapeLock) _font.Shape(buffer);
        var infos = buffer.GetGlyphInfoSpan();
        var positions = buffer.GetGlyphPositionSpan();
        float k = 1f / UnitsPerEm;
        for (int i = 0; i < infos.Length; i++)
        {
            output.Add(new ShapedGlyph(this, infos[i].Codepoint, (int)infos[i].Cluster,
                positions[i].XAdvance * k, positions[i].XOffset * k, positions[i].YOffset * k));
        }
    }

    void ShapeBuiltin(string text, int start, int length, bool rightToLeft, List<ShapedGlyph> output)
    {
        int first = output.Count;
        for (int i = start; i < start + length; i++)
        {
            int cp = char.IsSurrogatePair(text, i) ? char.ConvertToUtf32(text, i) : text[i];
            output.Add(new ShapedGlyph(this, GlyphFor(cp), i, 0.6f, 0f, 0f));
            if (cp > 0xFFFF) i++;
        }
        if (rightToLeft) output.Reverse(first, output.Count - first);
    }

    /// <summary>Ink box of a glyph in units of the font size: left, top (above the baseline), width, height.</summary>
    public (float x, float y, float w, float h) GlyphBox(uint glyph)
    {
        if (_font == null) return (0f, Ascent, 0.6f, Ascent - Descent);
        lock (_shapeLock)
        {
            if (!_font.TryGetGlyphExtents(glyph, out var e)) return (0, 0, 0, 0);
            float k = 1f / UnitsPerEm;
            return (e.XBearing * k, e.YBearing * k, e.Width * k, -e.Height * k);
        }
    }

    /// <summary>The outline of a glyph as closed polygons in units of the font size, y up, curves flattened
    /// finely enough for drawing at <paramref name="pixelSize"/> pixels per em.</summary>
    public List<List<Vector2>> Outline(uint glyph, float pixelSize)
    {
        var sink = new OutlineSink(1f / UnitsPerEm, pixelSize / UnitsPerEm);
        if (_font == null) return sink.Contours;
        var handle = GCHandle.Alloc(sink);
        try
        {
            lock (_shapeLock) HbDraw.DrawGlyph(_font.Handle, glyph, GCHandle.ToIntPtr(handle));
        }
        finally { handle.Free(); }
        sink.Close();
        return sink.Contours;
    }

    public void Dispose()
    {
        _font?.Dispose();
        _face?.Dispose();
        _blob?.Dispose();
    }

    public override string ToString() => Name;

    /// <summary>Collects outline commands, flattening curves into short straight pieces.</summary>
    sealed class OutlineSink(float unitScale, float pixelsPerFontUnit)
    {
        public readonly List<List<Vector2>> Contours = new();
        List<Vector2>? _current;
        Vector2 _last;

        Vector2 P(float x, float y) => new(x * unitScale, y * unitScale);

        public void MoveTo(float x, float y)
        {
            Close();
            _current = new List<Vector2> { P(x, y) };
            _last = new Vector2(x, y);
        }

        public void LineTo(float x, float y)
        {
            _current ??= new List<Vector2> { P(_last.X, _last.Y) };
            _current.Add(P(x, y));
            _last = new Vector2(x, y);
        }

        public void QuadTo(float cx, float cy, float x, float y)
        {
            var p0 = _last;
            var c = new Vector2(cx, cy);
            var p1 = new Vector2(x, y);
            int n = Steps((p0 - 2 * c + p1).Length());
            for (int i = 1; i <= n; i++)
            {
                float t = i / (float)n, u = 1 - t;
                var q = u * u * p0 + 2 * u * t * c + t * t * p1;
                LineTo(q.X, q.Y);
            }
        }

        public void CubicTo(float c1x, float c1y, float c2x, float c2y, float x, float y)
        {
            var p0 = _last;
            var c1 = new Vector2(c1x, c1y);
            var c2 = new Vector2(c2x, c2y);
            var p1 = new Vector2(x, y);
            int n = Steps(MathF.Max((p0 - 2 * c1 + c2).Length(), (c1 - 2 * c2 + p1).Length()) * 1.5f);
            for (int i = 1; i <= n; i++)
            {
                float t = i / (float)n, u = 1 - t;
                var q = u * u * u * p0 + 3 * u * u * t * c1 + 3 * u * t * t * c2 + t * t * t * p1;
                LineTo(q.X, q.Y);
            }
        }

        // Enough pieces that the flattening error stays under a tenth of a pixel.
        int Steps(float curvatureUnits) => Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(curvatureUnits * pixelsPerFontUnit * 2.5f)), 1, 64);

        public void Close()
        {
            if (_current is { Count: > 2 }) Contours.Add(_current);
            _current = null;
        }
    }

    /// <summary>The outline calls of the shaping library, which its managed wrapper does not expose.</summary>
    static unsafe class HbDraw
    {
        const string Lib = "libHarfBuzzSharp";
        static readonly IntPtr Funcs = Create();

        [DllImport(Lib)] static extern IntPtr hb_draw_funcs_create();
        [DllImport(Lib)] static extern void hb_draw_funcs_make_immutable(IntPtr funcs);
        [DllImport(Lib)] static extern void hb_draw_funcs_set_move_to_func(IntPtr funcs, delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, float, float, IntPtr, void> f, IntPtr user, IntPtr destroy);
        [DllImport(Lib)] static extern void hb_draw_funcs_set_line_to_func(IntPtr funcs, delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, float, float, IntPtr, void> f, IntPtr user, IntPtr destroy);
        [DllImport(Lib)] static extern void hb_draw_funcs_set_quadratic_to_func(IntPtr funcs, delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, float, float, float, float, IntPtr, void> f, IntPtr user, IntPtr destroy);
        [DllImport(Lib)] static extern void hb_draw_funcs_set_cubic_to_func(IntPtr funcs, delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, float, float, float, float, float, float, IntPtr, void> f, IntPtr user, IntPtr destroy);
        [DllImport(Lib)] static extern void hb_draw_funcs_set_close_path_func(IntPtr funcs, delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, IntPtr, void> f, IntPtr user, IntPtr destroy);
        [DllImport(Lib)] static extern void hb_font_draw_glyph(IntPtr font, uint glyph, IntPtr funcs, IntPtr drawData);

        static IntPtr Create()
        {
            var f = hb_draw_funcs_create();
            hb_draw_funcs_set_move_to_func(f, &MoveTo, IntPtr.Zero, IntPtr.Zero);
            hb_draw_funcs_set_line_to_func(f, &LineTo, IntPtr.Zero, IntPtr.Zero);
            hb_draw_funcs_set_quadratic_to_func(f, &QuadTo, IntPtr.Zero, IntPtr.Zero);
            hb_draw_funcs_set_cubic_to_func(f, &CubicTo, IntPtr.Zero, IntPtr.Zero);
            hb_draw_funcs_set_close_path_func(f, &ClosePath, IntPtr.Zero, IntPtr.Zero);
            hb_draw_funcs_make_immutable(f);
            return f;
        }

        public static void DrawGlyph(IntPtr font, uint glyph, IntPtr sink) => hb_font_draw_glyph(font, glyph, Funcs, sink);

        static OutlineSink Sink(IntPtr data) => (OutlineSink)GCHandle.FromIntPtr(data).Target!;

        [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
        static void MoveTo(IntPtr funcs, IntPtr data, IntPtr state, float x, float y, IntPtr user) => Sink(data).MoveTo(x, y);

        [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
        static void LineTo(IntPtr funcs, IntPtr data, IntPtr state, float x, float y, IntPtr user) => Sink(data).LineTo(x, y);

        [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
        static void QuadTo(IntPtr funcs, IntPtr data, IntPtr state, float cx, float cy, float x, float y, IntPtr user)
            => Sink(data).QuadTo(cx, cy, x, y);

        [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
        static void CubicTo(IntPtr funcs, IntPtr data, IntPtr state, float c1x, float c1y, float c2x, float c2y, float x, float y, IntPtr user)
            => Sink(data).CubicTo(c1x, c1y, c2x, c2y, x, y);

        [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
        static void ClosePath(IntPtr funcs, IntPtr data, IntPtr state, IntPtr user) => Sink(data).Close();
    }
}

/// <summary>A glyph out of the shaper: advance and offsets in units of the font size; cluster = UTF-16 index.</summary>
public readonly record struct ShapedGlyph(FontFace Face, uint Glyph, int Cluster, float Advance, float OffsetX, float OffsetY);
