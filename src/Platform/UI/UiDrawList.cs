using System.Numerics;

namespace Platform.UI;

/// <summary>A corner of a UI triangle: screen pixels (y up), texture coordinates (v up) and colour.</summary>
public struct UiVertex(Vector2 position, Vector2 uv, Color32 color)
{
    public Vector2 Position = position;
    public Vector2 Uv = uv;
    public Color32 Color = color;
}

/// <summary>Glyphs the desktop's built-in bitmap font draws (used only when no font file could be read).</summary>
public readonly record struct UiBuiltinText(string Text, Vector2 BaselineLeft, float PixelSize, Color32 Color);

/// <summary>
/// One draw call: triangles sharing a texture (a platform texture, a glyph atlas page, or none for plain colour)
/// and a clip rectangle in screen pixels.
/// </summary>
public sealed class UiDrawBatch
{
    /// <summary>A <see cref="Platform.Rendering.Texture"/>, a <see cref="GlyphAtlasPage"/> (coverage only), or null.</summary>
    public object? Texture;
    public Rect? Clip;
    public readonly List<UiVertex> Vertices = new();
    public readonly List<UiBuiltinText> BuiltinTexts = new();
}

/// <summary>What the UI of a world looks like this frame, in drawing order, for the desktop to draw over the 3D view.</summary>
public sealed class UiDrawList
{
    public readonly List<UiDrawBatch> Batches = new();

    public void Clear() => Batches.Clear();

    internal UiDrawBatch BatchFor(object? texture, Rect? clip)
    {
        if (Batches.Count > 0)
        {
            var last = Batches[^1];
            if (ReferenceEquals(last.Texture, texture) && last.Clip == clip && last.BuiltinTexts.Count == 0) return last;
        }
        var b = new UiDrawBatch { Texture = texture, Clip = clip };
        Batches.Add(b);
        return b;
    }

    /// <summary>Vertices drawn in total (for tests and statistics).</summary>
    public int VertexCount => Batches.Sum(b => b.Vertices.Count);
}

/// <summary>
/// Where a graphic's rectangle-space geometry goes while the draw list is built: it maps local points to the
/// screen through the element's transform and its canvas (directly for overlays, through a camera otherwise),
/// and applies the clip and the canvas groups' alpha.
/// </summary>
public sealed class UiMesher
{
    internal UiDrawList List = null!;
    internal Matrix4x4 LocalToWorld;
    internal Func<Vector3, Vector3>? Project; // world → screen (x, y pixels, z depth); null for overlays
    internal Rect? Clip;
    internal float Alpha = 1f;
    internal float PixelsPerUnit = 1f;

    /// <summary>Screen pixels per unit of the graphic's own space (for sizing glyph rasters).</summary>
    public float PixelScale => PixelsPerUnit;

    internal bool ToScreen(Vector2 local, out Vector2 screen)
    {
        var w = Vector3.Transform(new Vector3(local, 0f), LocalToWorld);
        if (Project == null) { screen = new Vector2(w.X, w.Y); return true; }
        var s = Project(w);
        screen = new Vector2(s.X, s.Y);
        return s.Z > 0f;
    }

    /// <summary>A quad from four corners (bottom-left, top-left, top-right, bottom-right) in local space.</summary>
    public void Quad(object? texture, ReadOnlySpan<Vector2> corners, ReadOnlySpan<Vector2> uvs, Color color)
    {
        Span<Vector2> s = stackalloc Vector2[4];
        for (int i = 0; i < 4; i++)
            if (!ToScreen(corners[i], out s[i])) return;
        Push(texture, s, uvs, color);
    }

    void Push(object? texture, ReadOnlySpan<Vector2> s, ReadOnlySpan<Vector2> uvs, Color color)
    {
        var c = Tint(color);
        if (c.a == 0) return;
        var b = List.BatchFor(texture, Clip);
        b.Vertices.Add(new UiVertex(s[0], uvs[0], c));
        b.Vertices.Add(new UiVertex(s[1], uvs[1], c));
        b.Vertices.Add(new UiVertex(s[2], uvs[2], c));
        b.Vertices.Add(new UiVertex(s[0], uvs[0], c));
        b.Vertices.Add(new UiVertex(s[2], uvs[2], c));
        b.Vertices.Add(new UiVertex(s[3], uvs[3], c));
    }

    /// <summary>An axis-aligned rectangle of local space with a texture rectangle of UVs.</summary>
    public void Rect(object? texture, Rect local, Rect uv, Color color)
    {
        Span<Vector2> p = stackalloc Vector2[] { new(local.xMin, local.yMin), new(local.xMin, local.yMax), new(local.xMax, local.yMax), new(local.xMax, local.yMin) };
        Span<Vector2> t = stackalloc Vector2[] { new(uv.xMin, uv.yMin), new(uv.xMin, uv.yMax), new(uv.xMax, uv.yMax), new(uv.xMax, uv.yMin) };
        Quad(texture, p, t, color);
    }

    /// <summary>A glyph's rectangle; on unrotated overlays it lands on whole pixels so text stays crisp.</summary>
    public void GlyphRect(object texture, Rect local, Rect uv, Color color)
    {
        Span<Vector2> s = stackalloc Vector2[4];
        if (!ToScreen(new Vector2(local.xMin, local.yMin), out s[0]) || !ToScreen(new Vector2(local.xMin, local.yMax), out s[1])
            || !ToScreen(new Vector2(local.xMax, local.yMax), out s[2]) || !ToScreen(new Vector2(local.xMax, local.yMin), out s[3])) return;
        if (Project == null && MathF.Abs(LocalToWorld.M12) < 1e-4f && MathF.Abs(LocalToWorld.M21) < 1e-4f)
        {
            var snap = new Vector2(MathF.Round(s[0].X), MathF.Round(s[0].Y)) - s[0];
            for (int i = 0; i < 4; i++) s[i] += snap;
        }
        Span<Vector2> t = stackalloc Vector2[] { new(uv.xMin, uv.yMin), new(uv.xMin, uv.yMax), new(uv.xMax, uv.yMax), new(uv.xMax, uv.yMin) };
        Push(texture, s, t, color);
    }

    /// <summary>One triangle with a colour per corner.</summary>
    public void Triangle(object? texture, Vector2 a, Vector2 b, Vector2 c, Vector2 ua, Vector2 ub, Vector2 uc, Color ca, Color cb, Color cc)
    {
        if (!ToScreen(a, out var sa) || !ToScreen(b, out var sb) || !ToScreen(c, out var sc)) return;
        var batch = List.BatchFor(texture, Clip);
        batch.Vertices.Add(new UiVertex(sa, ua, Tint(ca)));
        batch.Vertices.Add(new UiVertex(sb, ub, Tint(cb)));
        batch.Vertices.Add(new UiVertex(sc, uc, Tint(cc)));
    }

    internal void BuiltinText(string text, Vector2 localBaselineLeft, float size, Color color)
    {
        if (!ToScreen(localBaselineLeft, out var s)) return;
        var b = new UiDrawBatch { Clip = Clip };
        b.BuiltinTexts.Add(new UiBuiltinText(text, s, size * PixelsPerUnit, Tint(color)));
        List.Batches.Add(b);
    }

    Color32 Tint(Color c) => new Color(c.r, c.g, c.b, c.a * Alpha);
}
