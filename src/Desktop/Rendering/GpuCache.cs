/*
 * Turns platform meshes and textures into OpenGL objects on demand and hands back their ids. A
 * draw asks Mesh, Texture or Target for an object; the call finds or makes its entry, uploads when
 * the stored version differs from the platform's, and stamps the entry with the current frame
 * number. Upload cuts a mesh into chunks through ChunkBuilder, while the texture path settles
 * pixels first and sampler settings second. EndFrame advances the frame number that the stamps are
 * measured against, so it must run once per frame for ageing to work. The constructor already
 * creates textures, so the window must be open before a cache is made.
 */
using System.Numerics;
using Platform;
using Platform.Rendering;
using Platform.Rendering.Backend;
using Raylib_cs;
using PTexture = Platform.Rendering.Texture;
using Mesh = Platform.Rendering.Mesh;
using Texture2D = Platform.Rendering.Texture2D;

namespace Desktop.Rendering;

/// <summary>One uploaded piece of a mesh: at most 65535 vertices (16-bit indices) and the index ranges of its sub-meshes.</summary>
internal sealed class GpuChunk
{
    public uint Vao;
    public uint[] Buffers = Array.Empty<uint>();
    /// <summary>
    /// Indexed by sub-mesh, counted in indices rather than bytes. A sub-mesh with nothing in this
    /// chunk has a count of 0, and one split by the vertex limit has a range in several chunks.
    /// </summary>
    public (int offset, int count)[] Ranges = Array.Empty<(int, int)>();
}

/// <summary>
/// The cached upload of one mesh. Version is the platform version the chunks were built from, and
/// LastUsed is the frame of the last request, which EndFrame compares with Keep.
/// </summary>
internal sealed class GpuMesh
{
    public int Version;
    public GpuChunk[] Chunks = Array.Empty<GpuChunk>();
    public int LastUsed;
    public int Triangles;
}

/// <summary>
/// The cached state of one texture. For a render texture, Id is the colour image inside Target and
/// is owned by it, so the two must not be unloaded separately.
/// </summary>
internal sealed class GpuTexture
{
    public uint Id;
    /// <summary>
    /// The -1 values mean nothing has been uploaded or applied yet, so the first request finds a
    /// difference and does the work.
    /// </summary>
    public int Version = -1, SamplerVersion = -1, MipLimit = -1, Width, Height, LastUsed;
    public RenderTexture2D? Target;
    public int TargetWidth, TargetHeight;
}

/// <summary>
/// Meshes and textures on the graphics card, keyed by the platform objects. A changed version uploads again;
/// objects that were destroyed, or not drawn for a while, are freed. Window thread only.
/// </summary>
internal sealed unsafe class GpuCache : IDisposable
{
    const int Keep = 600; // frames an unused entry survives

    /// <summary>
    /// Keys compare by identity, so an equality defined by the platform types plays no part and a
    /// destroyed object's entry can still be found and removed.
    /// </summary>
    readonly Dictionary<Mesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<PTexture, GpuTexture> _textures = new(ReferenceEqualityComparer.Instance);
    int _frame;

    public GpuCache()
    {
        White = Solid(new Color32(255, 255, 255, 255));
        Black = Solid(new Color32(0, 0, 0, 255));
        Gray = Solid(new Color32(128, 128, 128, 255));
        // With the usual decoding of c * 2 - 1, this colour is about (0, 0, 1): a normal pointing
        // straight out of the surface, so a material without a bump map stays flat.
        FlatNormal = Solid(new Color32(128, 128, 255, 255));
        Particle = SoftDot(64);
    }

    public uint White { get; }
    public uint Black { get; }
    public uint Gray { get; }
    public uint FlatNormal { get; }
    public uint Particle { get; }

    public int MeshCount => _meshes.Count;
    public int ChunksOf(Mesh mesh) => _meshes.TryGetValue(mesh, out var g) ? g.Chunks.Length : 0;
    public bool Holds(PTexture texture) => _textures.ContainsKey(texture);
    public bool Holds(Mesh mesh) => _meshes.ContainsKey(mesh);
    public int TextureCount => _textures.Count;

    /// <summary>
    /// Null and unknown names get white, which leaves a colour unchanged when a shader multiplies
    /// by it.
    /// </summary>
    public uint Default(string? name) => name switch
    {
        "bump" => FlatNormal,
        "gray" => Gray,
        "black" => Black,
        "particle" => Particle,
        _ => White,
    };

    // ---- meshes ---------------------------------------------------------------------------------

    public GpuMesh? Mesh(Mesh mesh)
    {
        // An empty or destroyed mesh returns before its stamp is renewed, so an earlier upload of
        // it ages out or is swept by EndFrame.
        if (!mesh.IsAlive || mesh.VertexCount == 0) return null;
        if (!_meshes.TryGetValue(mesh, out var g))
        {
            g = new GpuMesh { Version = -1 };
            _meshes[mesh] = g;
        }
        if (g.Version != mesh.Version)
        {
            // The old chunks go first, because Upload replaces the array that holds their ids and
            // they could not be freed afterwards.
            Free(g);
            Upload(mesh, g);
            g.Version = mesh.Version;
        }
        g.LastUsed = _frame;
        return g;
    }

    /// <summary>
    /// Walks the sub-meshes in order and fills one builder until a triangle no longer fits, then
    /// closes that chunk and goes on in a new one. Triangles are never split between chunks, so a
    /// vertex used on both sides of a cut is stored in both.
    /// </summary>
    static void Upload(Mesh mesh, GpuMesh g)
    {
        int subs = mesh.SubMeshCount;
        var chunks = new List<GpuChunk>();
        var cur = new ChunkBuilder(subs);
        int triangles = 0;
        for (int sub = 0; sub < subs; sub++)
        {
            cur.BeginSub(sub);
            var tris = mesh.SubMeshSpan(sub);
            triangles += tris.Length / 3;
            // Takes whole triangles and drops leftover indices, in step with the division above: 7
            // indices give 2 triangles and the seventh is ignored.
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                if (!cur.Fits(tris[i], tris[i + 1], tris[i + 2]))
                {
                    // The range must be closed before Build hands the ranges over, and the same
                    // sub-mesh is opened again in the new builder so that its remaining triangles
                    // are recorded there.
                    cur.EndSub(sub);
                    chunks.Add(cur.Build(mesh));
                    cur = new ChunkBuilder(subs);
                    cur.BeginSub(sub);
                }
                cur.Add(tris[i]);
                cur.Add(tris[i + 1]);
                cur.Add(tris[i + 2]);
            }
            cur.EndSub(sub);
        }
        // The last chunk is still open here. A mesh without triangles ends with no chunks, but its
        // entry and version remain, so it is not processed again until it changes.
        if (cur.HasIndices) chunks.Add(cur.Build(mesh));
        g.Chunks = chunks.ToArray();
        g.Triangles = triangles;
    }

    /// <summary>Gathers the vertices of one chunk, numbered from 0, so its indices fit in 16 bits.</summary>
    sealed class ChunkBuilder(int subMeshes)
    {
        /// <summary>
        /// Maps a mesh vertex number to its number in the chunk; _order is the reverse. If vertices
        /// 900, 20 and 900 are added to an empty builder, _order is 900, 20 and the indices are 0,
        /// 1, 0.
        /// </summary>
        readonly Dictionary<int, int> _map = new();
        readonly List<int> _order = new();
        readonly List<ushort> _indices = new();
        readonly (int offset, int count)[] _ranges = new (int, int)[subMeshes];
        int _start;

        public bool HasIndices => _indices.Count > 0;

        public void BeginSub(int sub) => _start = _indices.Count;
        public void EndSub(int sub) => _ranges[sub] = (_start, _indices.Count - _start);

        /// <summary>
        /// Must be asked before the three Add calls, which do not check the limit themselves. With
        /// 65533 vertices held, a triangle with two new ones fits (65535) and one with three does
        /// not (65536). A new vertex repeated within the triangle counts twice, which can only
        /// close the chunk early.
        /// </summary>
        public bool Fits(int a, int b, int c)
        {
            int fresh = (_map.ContainsKey(a) ? 0 : 1) + (_map.ContainsKey(b) ? 0 : 1) + (_map.ContainsKey(c) ? 0 : 1);
            return _order.Count + fresh <= 65535;
        }

        public void Add(int v)
        {
            if (!_map.TryGetValue(v, out var local))
            {
                local = _order.Count;
                _map[v] = local;
                _order.Add(v);
            }
            // The cast loses nothing as long as Fits was respected, since the highest local number
            // is then 65534.
            _indices.Add((ushort)local);
        }

        public GpuChunk Build(Mesh mesh)
        {
            var pos = mesh.VertexSpan;
            var nrm = mesh.NormalSpan;
            var uv = mesh.UvSpan;
            var col = mesh.ColorSpan;
            var tan = mesh.TangentSpan;
            int n = _order.Count;
            var p = new Vector3[n];
            var nn = new Vector3[n];
            var t = new Vector2[n];
            var c = new Color32[n];
            var tg = new Vector4[n];
            for (int i = 0; i < n; i++)
            {
                int v = _order[i];
                p[i] = pos[v];
                // Meshes may lack normals, UVs, colours or tangents, or have fewer than vertices;
                // the gaps get an up normal, zero UV, white and an X tangent, so every attribute
                // buffer has n entries.
                nn[i] = v < nrm.Length ? nrm[v] : Vector3.UnitY;
                t[i] = v < uv.Length ? uv[v] : Vector2.Zero;
                c[i] = v < col.Length ? (Color32)col[v] : new Color32(255, 255, 255, 255);
                tg[i] = v < tan.Length ? tan[v] : new Vector4(1, 0, 0, 1);
            }
            // The ranges array is handed over, not copied, so a builder is finished once it has
            // built.
            var chunk = new GpuChunk { Ranges = _ranges };
            chunk.Vao = Rlgl.LoadVertexArray();
            Rlgl.EnableVertexArray(chunk.Vao);
            // Slots 0 to 4 carry position, UV, normal, colour and tangent, and the shaders that
            // draw a chunk must read them in these places. Colour bytes are normalised, so 255
            // arrives as 1.0.
            var buffers = new List<uint>
            {
                Attribute(p, 0, 3, Rlgl.FLOAT, false),
                Attribute(t, 1, 2, Rlgl.FLOAT, false),
                Attribute(nn, 2, 3, Rlgl.FLOAT, false),
                Attribute(c, 3, 4, Rlgl.UNSIGNED_BYTE, true),
                Attribute(tg, 4, 4, Rlgl.FLOAT, false),
            };
            var ia = _indices.ToArray();
            // The index buffer binding is part of the vertex array's state, so it must be loaded
            // while the array is still enabled. Each index takes 2 bytes.
            fixed (ushort* ip = ia) buffers.Add(Rlgl.LoadVertexBufferElement(ip, ia.Length * 2, false));
            Rlgl.DisableVertexArray();
            chunk.Buffers = buffers.ToArray();
            return chunk;
        }
    }

    /// <summary>
    /// Needs the chunk's vertex array enabled. Loading leaves the new buffer bound, and
    /// SetVertexAttribute ties the slot to whichever buffer is bound, so the order of these calls
    /// matters.
    /// </summary>
    static uint Attribute<T>(T[] data, uint index, int comps, int type, bool normalized) where T : unmanaged
    {
        uint id;
        fixed (T* p = data) id = Rlgl.LoadVertexBuffer(p, data.Length * sizeof(T), false);
        Rlgl.SetVertexAttribute(index, comps, type, normalized, 0, 0);
        Rlgl.EnableVertexAttribute(index);
        return id;
    }

    static void Free(GpuMesh g)
    {
        foreach (var c in g.Chunks)
        {
            if (c.Vao != 0) Rlgl.UnloadVertexArray(c.Vao);
            foreach (var b in c.Buffers) Rlgl.UnloadVertexBuffer(b);
        }
        g.Chunks = Array.Empty<GpuChunk>();
    }

    // ---- textures -------------------------------------------------------------------------------

    /// <summary>The texture id to sample for a platform texture (a render texture's drawn image included).</summary>
    public uint Texture(PTexture? tex, uint fallback)
    {
        if (tex is null || !tex.IsAlive) return fallback;
        if (!_textures.TryGetValue(tex, out var g))
        {
            g = new GpuTexture();
            _textures[tex] = g;
        }
        g.LastUsed = _frame;
        switch (tex)
        {
            case Texture2D t2:
                if (g.Version != t2.Version || g.Width != t2.Width || g.Height != t2.Height) UploadTexture2D(t2, g);
                break;
            case RenderTexture rt:
                EnsureTarget(rt, g);
                if (g.Version != rt.Version) UploadRenderPixels(rt, g);
                break;
            // Other kinds of texture get the fallback; their entry keeps Id 0, which FreeTexture
            // passes over.
            default: return fallback;
        }
        // Runs after the pixels, because an upload or a new target resets SamplerVersion to -1 to
        // have the settings applied to the new image.
        if (g.SamplerVersion != tex.SamplerVersion || g.MipLimit != MipLimit) ApplySampler(tex, g);
        return g.Id;
    }

    void UploadTexture2D(Texture2D t, GpuTexture g)
    {
        var px = t.PixelSpan;
        fixed (Color32* p = px)
        {
            // The same size overwrites the image in place and keeps its id; a new size needs a new
            // texture. The pointer carries no length, so the pixel span must cover width times
            // height.
            if (g.Id != 0 && g.Width == t.Width && g.Height == t.Height)
                Rlgl.UpdateTexture(g.Id, 0, 0, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, p);
            else
            {
                if (g.Id != 0) Rlgl.UnloadTexture(g.Id);
                g.Id = Rlgl.LoadTexture(p, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, 1);
                g.Width = t.Width;
                g.Height = t.Height;
            }
        }
        if (t.HasMipmaps)
        {
            int mips = 0;
            Rlgl.GenTextureMipmaps(g.Id, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, &mips);
        }
        g.Version = t.Version;
        g.SamplerVersion = -1;
    }

    /// <summary>The frame buffer a camera draws into for this render texture, made or resized as needed.</summary>
    public RenderTexture2D Target(RenderTexture rt)
    {
        if (!_textures.TryGetValue(rt, out var g))
        {
            g = new GpuTexture();
            _textures[rt] = g;
        }
        g.LastUsed = _frame;
        EnsureTarget(rt, g);
        if (g.Version != rt.Version) UploadRenderPixels(rt, g);
        // MipLimit is not compared here, since ApplySampler uses it for mipmapped Texture2D
        // objects alone.
        if (g.SamplerVersion != rt.SamplerVersion) ApplySampler(rt, g);
        return g.Target!.Value;
    }

    static void EnsureTarget(RenderTexture rt, GpuTexture g)
    {
        if (g.Target is { } t && g.TargetWidth == rt.Width && g.TargetHeight == rt.Height) return;
        if (g.Target is { } old) Raylib.UnloadRenderTexture(old);
        var nt = Raylib.LoadRenderTexture(rt.Width, rt.Height);
        g.Target = nt;
        g.Id = nt.Texture.Id;
        g.TargetWidth = g.Width = rt.Width;
        g.TargetHeight = g.Height = rt.Height;
        // The new image holds none of the old pixels or settings, so both are marked as out of
        // date and the callers bring them over next.
        g.Version = -1;
        g.SamplerVersion = -1;
        rt.Create();
    }

    static void UploadRenderPixels(RenderTexture rt, GpuTexture g)
    {
        // A blit wrote pixels on the platform side; the image on the card follows.
        if (rt.IsCreated() && rt.Version > 0)
        {
            var src = rt.PixelSpan;
            var px = new Color32[src.Length];
            for (int i = 0; i < src.Length; i++) px[i] = src[i];
            fixed (Color32* p = px) Rlgl.UpdateTexture(g.Id, 0, 0, rt.Width, rt.Height, PixelFormat.UncompressedR8G8B8A8, p);
        }
        // Recorded even when nothing was copied, so the check is not repeated until the version
        // moves on.
        g.Version = rt.Version;
    }

    /// <summary>Copies a render texture's drawn image back to the platform side (row 0 the bottom).</summary>
    public void ReadBack(RenderTexture rt)
    {
        if (!_textures.TryGetValue(rt, out var g) || g.Target is null) return;
        var data = (Color32*)Rlgl.ReadTexturePixels(g.Id, rt.Width, rt.Height, PixelFormat.UncompressedR8G8B8A8);
        if (data == null) return;
        // The pixels lie in native memory that is released right after the call, even if it
        // throws, so the receiver must not hold on to the span.
        try { rt.ReadBack(new ReadOnlySpan<Color32>(data, rt.Width * rt.Height)); }
        finally { Raylib.MemFree(data); }
    }

    /// <summary>The texture quality's top mip levels to skip, set by the renderer each frame.</summary>
    public int MipLimit { get; set; }

    void ApplySampler(PTexture tex, GpuTexture g)
    {
        bool mips = tex is Texture2D { HasMipmaps: true };
        int min = tex.FilterMode switch
        {
            FilterMode.Point => mips ? Rlgl.TEXTURE_FILTER_MIP_NEAREST : Rlgl.TEXTURE_FILTER_NEAREST,
            FilterMode.Trilinear => mips ? Rlgl.TEXTURE_FILTER_MIP_LINEAR : Rlgl.TEXTURE_FILTER_LINEAR,
            _ => mips ? Rlgl.TEXTURE_FILTER_LINEAR_MIP_NEAREST : Rlgl.TEXTURE_FILTER_LINEAR,
        };
        // Magnification has no mipmapped filters in OpenGL, so Point gives nearest and the other
        // modes linear.
        int mag = tex.FilterMode == FilterMode.Point ? Rlgl.TEXTURE_FILTER_NEAREST : Rlgl.TEXTURE_FILTER_LINEAR;
        Rlgl.TextureParameters(g.Id, Rlgl.TEXTURE_MIN_FILTER, min);
        Rlgl.TextureParameters(g.Id, Rlgl.TEXTURE_MAG_FILTER, mag);
        Rlgl.TextureParameters(g.Id, Rlgl.TEXTURE_WRAP_S, Wrap(tex.WrapModeU));
        Rlgl.TextureParameters(g.Id, Rlgl.TEXTURE_WRAP_T, Wrap(tex.WrapModeV));
        if (tex.AnisoLevel > 1 && mips) Rlgl.TextureParameters(g.Id, Rlgl.TEXTURE_FILTER_ANISOTROPIC, tex.AnisoLevel);
        // Keeps at least the smallest level: with 3 levels and a limit of 4, the base level
        // becomes 2.
        if (mips) MipSelection.Apply(g.Id, Math.Min(MipLimit, tex.MipmapCount - 1), tex.MipMapBias);
        g.SamplerVersion = tex.SamplerVersion;
        g.MipLimit = MipLimit;
    }

    static int Wrap(TextureWrapMode m) => m switch
    {
        TextureWrapMode.Clamp => Rlgl.TEXTURE_WRAP_CLAMP,
        TextureWrapMode.Mirror => Rlgl.TEXTURE_WRAP_MIRROR_REPEAT,
        TextureWrapMode.MirrorOnce => Rlgl.TEXTURE_WRAP_MIRROR_CLAMP,
        _ => Rlgl.TEXTURE_WRAP_REPEAT,
    };

    static uint Solid(Color32 c)
    {
        var px = new[] { c, c, c, c };
        fixed (Color32* p = px) return Rlgl.LoadTexture(p, 2, 2, PixelFormat.UncompressedR8G8B8A8, 1);
    }

    /// <summary>A soft round dot for smoke and glows.</summary>
    static uint SoftDot(int size)
    {
        var px = new Color32[size * size];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Measures from pixel centres, scaled to -1..1: for size 64 the first column lies
                // at about -0.984.
                float dx = (x + 0.5f) / size * 2 - 1, dy = (y + 0.5f) / size * 2 - 1;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = Mathf.Clamp01(1f - d);
                // Smoothstep eases both ends of the fade. Halfway out a stays 0.5 (alpha 127); at
                // a quarter of the radius 0.75 becomes about 0.84 (alpha 215). Corners lie beyond
                // 1 and are clear.
                a = a * a * (3 - 2 * a);
                px[y * size + x] = new Color32(255, 255, 255, (byte)(a * 255));
            }
        uint id;
        fixed (Color32* p = px) id = Rlgl.LoadTexture(p, size, size, PixelFormat.UncompressedR8G8B8A8, 1);
        // Clamped so that filtering at one edge does not blend in the opposite one.
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_S, Rlgl.TEXTURE_WRAP_CLAMP);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_T, Rlgl.TEXTURE_WRAP_CLAMP);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
        return id;
    }

    // ---- housekeeping ---------------------------------------------------------------------------

    /// <summary>Frees what was destroyed or has not been used for a while.</summary>
    public void EndFrame()
    {
        _frame++;
        // Sweeps once in 60 frames, so an unused entry goes at the first sweep more than Keep
        // frames after its last use: one last used at frame 5 survives the sweep at 600 and is
        // freed at 660.
        if (_frame % 60 != 0) return;
        List<Mesh>? deadMeshes = null;
        foreach (var (m, g) in _meshes)
            if (!m.IsAlive || _frame - g.LastUsed > Keep) (deadMeshes ??= new()).Add(m);
        if (deadMeshes != null)
            foreach (var m in deadMeshes) { Free(_meshes[m]); _meshes.Remove(m); }
        List<PTexture>? deadTex = null;
        foreach (var (t, g) in _textures)
            if (!t.IsAlive || _frame - g.LastUsed > Keep) (deadTex ??= new()).Add(t);
        if (deadTex != null)
            foreach (var t in deadTex) { FreeTexture(_textures[t]); _textures.Remove(t); }
    }

    static void FreeTexture(GpuTexture g)
    {
        // Unloading the render texture also deletes its colour image, which is what Id names,
        // hence the else.
        if (g.Target is { } rt) Raylib.UnloadRenderTexture(rt);
        else if (g.Id != 0) Rlgl.UnloadTexture(g.Id);
        g.Id = 0;
        g.Target = null;
    }

    public void Dispose()
    {
        // Once the window is closed its graphics context is gone, and no OpenGL call may be made.
        if (!Raylib.IsWindowReady()) return;
        foreach (var g in _meshes.Values) Free(g);
        foreach (var g in _textures.Values) FreeTexture(g);
        _meshes.Clear();
        _textures.Clear();
        foreach (var id in new[] { White, Black, Gray, FlatNormal, Particle }) Rlgl.UnloadTexture(id);
    }
}
