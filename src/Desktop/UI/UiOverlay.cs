/*
 * Rebuilds one reused draw list from the world on each DrawOverlay call and sends its batches to
 * the GPU in list order, because later batches paint over earlier ones. For each batch it first
 * switches the scissor rectangle if the clip changed, then draws built-in texts, then triangles.
 * Page and the GpuCache turn a batch's texture into a GPU id, uploading when needed. The list
 * measures y upwards from the bottom of the screen while drawing measures it downwards from the
 * top, so each position is mirrored with the screen height.
 */
using System.Numerics;
using Platform;
using Platform.UI;
using Raylib_cs;
using Desktop.Rendering;
using PTexture = Platform.Rendering.Texture;

namespace Desktop.UI;

/// <summary>
/// Paints the world's UI over the 3D view each frame: the platform builds a list of textured triangles in screen
/// pixels (texts standing in the world first, then canvases back to front) and this layer sends them to the GPU,
/// with the glyph atlas pages and UI textures uploaded as they change.
/// </summary>
public sealed unsafe class UiOverlay : IDesktopLayer
{
    readonly UiDrawList _list = new();
    /// <summary>
    /// Keyed by page identity, each entry holding the texture id and the page version last uploaded
    /// to it.
    /// </summary>
    readonly Dictionary<GlyphAtlasPage, (uint id, int version)> _pages = new(ReferenceEqualityComparer.Instance);
    GpuCache? _textures;
    byte[] _upload = Array.Empty<byte>();

    public int LastVertexCount { get; private set; }

    public void DrawOverlay(World world)
    {
        _textures ??= new GpuCache();
        world.Run(() => UISystem.Of(world).BuildDrawList(_list));
        LastVertexCount = _list.VertexCount;
        // Both ways out call EndFrame, so the texture cache's frame is closed even when there is
        // nothing to draw.
        if (_list.Batches.Count == 0) { _textures.EndFrame(); return; }

        float screenH = Raylib.GetScreenHeight();
        // Queued geometry is drawn with whatever state is set at flush time, so earlier drawing
        // must go out before culling and the depth test are turned off.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rect? scissor = null;
        foreach (var batch in _list.Batches)
        {
            if (batch.Clip != scissor)
            {
                if (scissor != null) Raylib.EndScissorMode();
                scissor = batch.Clip;
                if (scissor is { } c)
                {
                    // Low edges round down and high edges round up, so partly covered pixels stay
                    // inside. With a height of 600 and a clip from y 100.5 to 200.25, y is
                    // floor(399.75) = 399 and h is ceil(499.5) - 399 = 101. The clamp at 0 keeps
                    // an inverted clip from giving a negative size.
                    int x = (int)MathF.Floor(c.xMin), y = (int)MathF.Floor(screenH - c.yMax);
                    int w = Math.Max(0, (int)MathF.Ceiling(c.xMax) - x), h = Math.Max(0, (int)MathF.Ceiling(screenH - c.yMin) - y);
                    Raylib.BeginScissorMode(x, y, w, h);
                }
            }
            if (batch.BuiltinTexts.Count > 0) DrawBuiltin(batch, screenH);
            if (batch.Vertices.Count > 0) DrawTriangles(batch, screenH);
        }
        if (scissor != null) Raylib.EndScissorMode();
        // Flushes the last triangles while culling is still off.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        _textures.EndFrame();
    }

    void DrawTriangles(UiDrawBatch batch, float screenH)
    {
        // Atlas pages are stored top row first, platform textures bottom row first; texture coordinates are v-up.
        bool flip = batch.Texture is GlyphAtlasPage;
        // A batch with no texture, or one of another type, uses the library's plain white default,
        // leaving the vertex colour unchanged.
        uint id = batch.Texture switch
        {
            GlyphAtlasPage page => Page(page),
            PTexture tex => _textures!.Texture(tex, Rlgl.GetTextureIdDefault()),
            _ => Rlgl.GetTextureIdDefault(),
        };
        // Triangles go out as quads with a repeated last corner: quads are the window library's own batch kind,
        // so its batching keeps the texture and never mixes kinds within a draw.
        var verts = batch.Vertices;
        // A chunk is 3072 vertices, a multiple of three, so no triangle is split between chunks.
        // 7500 vertices go out as 3072, 3072 and 1356, the last needing 1356 / 3 * 4 = 1808 quad
        // corners.
        for (int start = 0; start < verts.Count; start += 3 * 1024)
        {
            int count = Math.Min(3 * 1024, verts.Count - start);
            // Makes room before the chunk begins, flushing the queue if these corners would not
            // fit.
            Rlgl.CheckRenderBatchLimit(count / 3 * 4);
            Rlgl.SetTexture(id);
            Rlgl.Begin((int)DrawMode.Quads);
            for (int i = start; i + 2 < start + count; i += 3)
            {
                Corner(verts[i], flip, screenH);
                Corner(verts[i + 1], flip, screenH);
                Corner(verts[i + 2], flip, screenH);
                Corner(verts[i + 2], flip, screenH);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    /// <summary>
    /// Colour and texture coordinate must be set before the position, since the vertex call records
    /// the current values.
    /// </summary>
    static void Corner(in UiVertex v, bool flip, float screenH)
    {
        Rlgl.Color4ub(v.Color.r, v.Color.g, v.Color.b, v.Color.a);
        Rlgl.TexCoord2f(v.Uv.X, flip ? 1f - v.Uv.Y : v.Uv.Y);
        Rlgl.Vertex2f(v.Position.X, screenH - v.Position.Y);
    }

    static void DrawBuiltin(UiDrawBatch batch, float screenH)
    {
        var font = Raylib.GetFontDefault();
        foreach (var t in batch.BuiltinTexts)
        {
            float size = MathF.Max(10f, t.PixelSize);
            // DrawTextEx wants the top left corner, so the text starts 0.8 of its size above the
            // baseline: at height 600, baseline 100 and size 20, y is 600 - 100 - 16 = 484.
            var pos = new Vector2(t.BaselineLeft.X, screenH - t.BaselineLeft.Y - size * 0.8f);
            Raylib.DrawTextEx(font, t.Text, pos, size, size / 10f, new Raylib_cs.Color(t.Color.r, t.Color.g, t.Color.b, t.Color.a));
        }
    }

    uint Page(GlyphAtlasPage page)
    {
        // A stale entry falls through with its old id and is updated in place; an unknown page
        // leaves the id at 0, which leads to a new texture below.
        if (_pages.TryGetValue(page, out var entry) && entry.version == page.Version) return entry.id;
        const int n = GlyphAtlasPage.Size;
        if (_upload.Length != n * n * 2) _upload = new byte[n * n * 2];
        var alpha = page.Alpha;
        for (int i = 0; i < alpha.Length; i++)
        {
            // Two bytes per pixel: full white, then the glyph's coverage as alpha, so the vertex
            // colour alone tints the text.
            _upload[2 * i] = 255;
            _upload[2 * i + 1] = alpha[i];
        }
        uint id = entry.id;
        fixed (byte* p = _upload)
        {
            if (id == 0)
            {
                id = Rlgl.LoadTexture(p, n, n, PixelFormat.UncompressedGrayAlpha, 1);
                Rlgl.TextureParameters(id, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
                Rlgl.TextureParameters(id, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
                Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_S, Rlgl.TEXTURE_WRAP_CLAMP);
                Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_T, Rlgl.TEXTURE_WRAP_CLAMP);
            }
            else Rlgl.UpdateTexture(id, 0, 0, n, n, PixelFormat.UncompressedGrayAlpha, p);
        }
        _pages[page] = (id, page.Version);
        return id;
    }

    public void Dispose()
    {
        // Textures can only be unloaded while the window and its graphics context exist.
        if (Raylib.IsWindowReady())
            foreach (var (id, _) in _pages.Values) Rlgl.UnloadTexture(id);
        _pages.Clear();
        _textures?.Dispose();
    }
}
