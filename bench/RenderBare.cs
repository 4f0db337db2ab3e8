/*
 * Draws a captured snapshot of the scene through raylib with plain shaders, as a baseline time for
 * the render benchmark. Capture comes first: it copies camera matrices, mesh lists, lighting and
 * pass settings into fields and uploads meshes not seen before. Measure then repeats Draw on that
 * snapshot, in the order shadow depth, camera passes, sample resolve and post passes, where each
 * stage reads what an earlier one wrote. Graphics objects are created when needed, kept in fields
 * and freed by Dispose. The field initialisers already load shaders, so the window must be open
 * before construction and still be open at Dispose.
 */
using System.Diagnostics;
using System.Numerics;
using Desktop.Rendering;
using Platform;
using Platform.Rendering;
using Raylib_cs;
using PCamera = Platform.Rendering.Camera;
using PMesh = Platform.Rendering.Mesh;

namespace Bench;

/// <summary>
/// The bare program the render benchmark compares against: raylib's own meshes and one program, drawing for each
/// camera the meshes our renderer would (same viewports, triangles, depth test, back-face culling and
/// anti-aliasing), with no materials, nearby lights or transparency. Flat, the program shades by the normal alone;
/// lit, it does what any lit 3D program minimally does: one sun's diffuse and specular with the level's shadow-map
/// look-up (the same taps), hemisphere ambient, exponential fog and gamma. Where the level turns them on it does the same
/// passes besides: a depth picture of the same shadow casters at the same size, the picture at the same scaled size,
/// and as many full-screen post passes of as many texture reads (bloom's bright pass and four blurs at a quarter
/// size, then the pass to the window), each with plain copying arithmetic.
/// </summary>
sealed unsafe class RenderBare : IDisposable
{
    /// <summary>
    /// The input names are the ones raylib ties to its standard mesh buffers, so renaming them
    /// would cut the shader off from the uploaded data. The normal stays in model space, so this
    /// shading does not turn with the object.
    /// </summary>
    const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        out vec3 n;
        void main() { n = vertexNormal; gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// Brightness runs from 0.3 on faces turned away to about 0.99 on faces towards the fixed
    /// direction.
    /// </summary>
    const string Fragment = """
        #version 330
        in vec3 n;
        out vec4 fragColor;
        void main() { fragColor = vec4(vec3(0.3 + 0.7 * max(dot(normalize(n), vec3(0.3, 0.8, 0.5)), 0.0)), 1.0); }
        """;

    // The lit form: what any lit 3D program minimally does for these triangles.
    const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 model;
        out vec3 n;
        out vec3 wp;
        void main() {
            n = mat3(model) * vertexNormal;
            wp = (model * vec4(vertexPosition, 1.0)).xyz;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Points outside the shadow map count as lit. The depth bias and the 0.05 shift along the
    /// normal keep a surface from shadowing itself. Four taps are averaged, so three lit reads give
    /// 0.75. Draw culls the library's front faces, so the faces that remain keep their normal
    /// unflipped. The arithmetic is in linear colour and is gamma-encoded only in the last line,
    /// which is why Capture converts the environment colours.
    /// </summary>
    const string LitFragment = """
        #version 330
        in vec3 n;
        in vec3 wp;
        out vec4 fragColor;
        uniform vec3 camPos;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambSky;
        uniform vec3 ambEquator;
        uniform vec3 ambGround;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform int shadowTaps;
        uniform mat4 shadowMatrix;
        uniform sampler2D shadowMap;
        uniform float shadowTexel;
        float shadow(vec3 p) {
            if (shadowTaps == 0) return 1.0;
            vec3 q = (shadowMatrix * vec4(p, 1.0)).xyz;
            vec2 uv = q.xy * 0.5 + 0.5;
            if (uv.x <= 0.0 || uv.x >= 1.0 || uv.y <= 0.0 || uv.y >= 1.0 || q.z >= 1.0) return 1.0;
            float d = q.z * 0.5 + 0.5 - 0.0015;
            if (shadowTaps == 1) return d > texture(shadowMap, uv).r ? 0.0 : 1.0;
            float lit = 0.0;
            for (int i = -1; i <= 1; i += 2)
                for (int j = -1; j <= 1; j += 2)
                    lit += d > texture(shadowMap, uv + vec2(i, j) * shadowTexel * 0.75).r ? 0.0 : 1.0;
            return lit * 0.25;
        }
        void main() {
            vec3 N = normalize(n);
            N = gl_FrontFacing ? -N : N;
            vec3 v = normalize(camPos - wp);
            vec3 L = -sunDir;
            float ndl = max(dot(N, L), 0.0);
            vec3 sun = sunColor * shadow(wp + N * 0.05);
            vec3 amb = N.y > 0.0 ? mix(ambEquator, ambSky, N.y) : mix(ambEquator, ambGround, -N.y);
            float highlight = pow(max(dot(N, normalize(L + v)), 0.0), 32.0) * 0.3;
            vec3 c = vec3(0.5) * (amb + sun * ndl) + sun * highlight;
            c = mix(fogColor, c, exp(-fogDensity * length(wp - camPos)));
            fragColor = vec4(pow(clamp(c, 0.0, 1.0), vec3(1.0 / 2.2)), 1.0);
        }
        """;

    readonly Raylib_cs.Shader _shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
    readonly Raylib_cs.Shader _lit = Raylib.LoadShaderFromMemory(LitVertex, LitFragment);
    readonly int _mvp;
    int _shadowTaps;
    Vector3 _sunDir, _sunColor, _ambSky, _ambEquator, _ambGround, _fogColor;
    float _fogDensity;
    /// <summary>
    /// Keyed by object identity and kept across captures. A mesh whose contents change after its
    /// first upload is still drawn with the old data.
    /// </summary>
    readonly Dictionary<PMesh, Raylib_cs.Mesh> _meshes = new(ReferenceEqualityComparer.Instance);
    readonly List<Pass> _passes = new();
    readonly SceneTarget _target = new();
    readonly Raylib_cs.Shader _depth = Raylib.LoadShaderFromMemory(WorldRenderer.DepthVertex, WorldRenderer.DepthFragment);
    readonly Raylib_cs.Shader _copy = Raylib.LoadShaderFromMemory(PostVertex, Copy);
    readonly int _depthMvp;
    readonly List<(Raylib_cs.Mesh Mesh, Matrix4x4 Model)> _casters = new();
    Matrix4x4 _shadowMatrix;
    int _shadowSize, _pictureW, _pictureH;
    bool _post, _bloom;
    uint _shadowFbo, _shadowTex;
    RenderTexture2D? _picture, _bloomA, _bloomB;

    /// <summary>
    /// Positions are already in clip space, so no matrix is needed; -1 to 1 maps to texture
    /// coordinates 0 to 1.
    /// </summary>
    const string PostVertex = """
        #version 330
        in vec3 vertexPosition;
        out vec2 uv;
        void main() { uv = vertexPosition.xy * 0.5 + 0.5; gl_Position = vec4(vertexPosition.xy, 0.0, 1.0); }
        """;

    // Five reads, as many as the blur (the bright pass takes four, the last pass two).
    const string Copy = """
        #version 330
        in vec2 uv;
        out vec4 fragColor;
        uniform sampler2D texture0;
        void main() {
            vec3 c = texture(texture0, uv).rgb + texture(texture0, uv + vec2(0.001)).rgb + texture(texture0, uv - vec2(0.001)).rgb
                   + texture(texture0, uv + vec2(0.002)).rgb + texture(texture0, uv - vec2(0.002)).rgb;
            fragColor = vec4(c * 0.2, 1.0);
        }
        """;

    /// <summary>
    /// One camera's share of the frame. Viewport is in window pixels, and Draw scales it when the
    /// picture has another size.
    /// </summary>
    sealed record Pass(Rect Viewport, Matrix4x4 ViewProj, Vector3 Eye, CameraClearFlags Clear, List<(Raylib_cs.Mesh Mesh, Matrix4x4 Model)> Items);

    public RenderBare()
    {
        _mvp = Raylib.GetShaderLocation(_shader, "mvp");
        _depthMvp = Raylib.GetShaderLocation(_depth, "uMvp");
    }

    /// <summary>What the bare frame does besides the cameras' meshes, for the benchmark's output.</summary>
    public string Extras => string.Join(", ", new[]
    {
        _shadowSize > 0 ? $"shadow depth of {_casters.Count} casters at {_shadowSize}" : null,
        _post ? $"picture at {_pictureW}x{_pictureH}" + (_bloom ? ", bright pass and 4 blurs at a quarter" : "") + ", pass to the window" : null,
    }.Where(x => x != null));

    /// <summary>
    /// Like Triangles, a total for one frame's camera passes, set by Capture; shadow casters and
    /// post passes are not included.
    /// </summary>
    public int DrawCalls { get; private set; }

    /// <summary>Shadow-map reads per pixel of the lit form: the level's (0 without shadows, 1 hard, 4 soft).</summary>
    public int ShadowTaps => _shadowTaps;
    public int Triangles { get; private set; }

    /// <summary>Takes the cameras and the meshes each of them sees now, and the frame's other passes.</summary>
    public void Capture(RenderWorld rw, FramePasses passes)
    {
        // A new capture replaces the last one, but _meshes is kept, so meshes already uploaded are
        // reused.
        _passes.Clear();
        DrawCalls = Triangles = 0;
        _casters.Clear();
        _shadowSize = passes.ShadowSize;
        _shadowMatrix = passes.ShadowMatrix;
        _shadowTaps = passes.ShadowSize == 0 ? 0 : passes.ShadowSoft ? 4 : 1;
        // Without a sun the light is black and points straight down: the shader still gets a unit
        // direction, and only the ambient light contributes.
        var sun = rw.Sun;
        (_sunDir, _sunColor) = sun != null ? (Vector3.Normalize(sun.Transform.Forward), sun.FinalColor) : (-Vector3.UnitY, Vector3.Zero);
        var env = rw.Environment;
        // Turns gamma-encoded colour into linear, so 0.5 becomes about 0.22. The sun's FinalColor
        // is passed on without this step.
        static Vector3 Lin(Platform.Color c) => new(MathF.Pow(c.r, 2.2f), MathF.Pow(c.g, 2.2f), MathF.Pow(c.b, 2.2f));
        (_ambSky, _ambEquator, _ambGround) = (Lin(env.AmbientSkyColor), Lin(env.AmbientEquatorColor), Lin(env.AmbientGroundColor));
        _fogColor = Lin(env.FogColor);
        // The floor of 0.001 also applies with fog off; at a distance of 100 the shader then keeps
        // exp(-0.1), about 90 % of the surface colour.
        _fogDensity = env.Fog ? MathF.Max(env.FogDensity, 0.001f) : 0.001f;
        foreach (var r in passes.Casters)
        {
            // Skinned renderers use their shared mesh as it is, since these shaders apply no
            // bones; other renderer types give null and are skipped.
            var mesh = r switch { MeshRenderer mr => mr.Mesh, SkinnedMeshRenderer sr => sr.SharedMesh, _ => null };
            if (mesh == null || mesh.VertexCount == 0) continue;
            _casters.Add((Upload(mesh), r.Transform.LocalToWorldMatrix));
        }
        (_pictureW, _pictureH, _post, _bloom) = (passes.PictureWidth, passes.PictureHeight, passes.Post, passes.Bloom);
        foreach (var cam in rw.CamerasInDrawOrder())
        {
            // Only cameras that draw to the window take part; those with a target texture are left
            // out.
            if (!cam.IsActiveAndEnabled || cam.TargetTexture != null) continue;
            var vp = cam.ViewProjectionMatrix;
            var planes = PCamera.CalculateFrustumPlanes(vp);
            var items = new List<(Raylib_cs.Mesh, Matrix4x4)>();
            foreach (var r in rw.Renderers)
            {
                // Culls by bounding box against this camera's frustum, so the item list holds only
                // what the camera may see at the moment of capture.
                if (!r.IsDrawnBy(cam) || !PCamera.TestPlanesAABB(planes, r.Bounds)) continue;
                var mesh = r switch { MeshRenderer mr => mr.Mesh, SkinnedMeshRenderer sr => sr.SharedMesh, _ => null };
                if (mesh == null || mesh.VertexCount == 0) continue;
                var m = Upload(mesh);
                items.Add((m, r.Transform.LocalToWorldMatrix));
                DrawCalls++;
                // Taken from the uploaded mesh, so triangles that Upload dropped are not counted.
                Triangles += m.TriangleCount;
            }
            // As the renderer clears: an overlay only its depth, and one with nothing to draw not at all.
            var clear = cam.RenderType == CameraRenderType.Overlay ? items.Count == 0 ? CameraClearFlags.Nothing : CameraClearFlags.Depth : cam.ClearFlags;
            _passes.Add(new Pass(cam.PixelRect, vp, cam.Transform.Position, clear, items));
        }
    }

    Raylib_cs.Mesh Upload(PMesh source)
    {
        if (_meshes.TryGetValue(source, out var m)) return m;
        var v = source.VertexSpan;
        var n = source.NormalSpan;
        var indices = new List<int>();
        // Joins the submeshes into one index list, so a mesh costs one draw call however many
        // submeshes it has.
        for (int s = 0; s < source.SubMeshCount; s++) indices.AddRange(source.SubMeshSpan(s).ToArray());
        // Sized for all the triangles; the count is lowered below if some are skipped.
        m = new Raylib_cs.Mesh(v.Length, indices.Count / 3);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocIndices();
        var pos = m.VerticesAs<Vector3>();
        var nor = m.NormalsAs<Vector3>();
        var idx = m.IndicesAs<ushort>();
        // Vertices without a normal get one pointing up, so the shader never normalises a missing
        // value.
        for (int i = 0; i < v.Length; i++) { pos[i] = v[i]; nor[i] = i < n.Length ? n[i] : Vector3.UnitY; }
        // raylib's meshes take 16-bit indices; a larger mesh keeps its first 65536 vertices' triangles.
        int t = 0;
        for (int i = 0; i + 2 < indices.Count; i += 3)
        {
            // Skips the whole triangle if one index does not fit, and t closes the gap. For (0, 1,
            // 70000) and (0, 1, 2) only the second is written, at idx[0] to idx[2].
            if (indices[i] > ushort.MaxValue || indices[i + 1] > ushort.MaxValue || indices[i + 2] > ushort.MaxValue) continue;
            idx[t++] = (ushort)indices[i];
            idx[t++] = (ushort)indices[i + 1];
            idx[t++] = (ushort)indices[i + 2];
        }
        // Set before the upload, because raylib takes the size of the index buffer from it.
        m.TriangleCount = t / 3;
        // Fills in the vertex array id that the draw loops use. The mesh is a struct, so it goes
        // into the dictionary only after this call; a copy stored earlier would lack the id.
        Raylib.UploadMesh(ref m, false);
        return _meshes[source] = m;
    }

    /// <summary>Draws the captured passes for a number of frames with that many samples per pixel, flat or lit.</summary>
    public RenderBench.Split Measure(int frames, int samples, bool lit = false)
    {
        long submit = 0, swap = 0;
        long t0 = Stopwatch.GetTimestamp();
        for (int f = 0; f < frames + 60; f++)
        {
            // The first 60 frames are drawn but not counted: the sums and the start time are reset
            // here, so exactly the requested number of frames is measured.
            if (f == 60) { submit = swap = 0; t0 = Stopwatch.GetTimestamp(); }
            long a = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            Draw(samples, lit);
            // Splits the frame in two: before this point is the time to issue the draws, after it
            // EndDrawing, which swaps the buffers, so waiting for the display or the graphics card
            // can show up there.
            long b = Stopwatch.GetTimestamp();
            Raylib.EndDrawing();
            submit += b - a;
            swap += Stopwatch.GetTimestamp() - b;
        }
        // Ticks to milliseconds per frame: at 10,000,000 ticks a second, 30,000,000 ticks over 300
        // frames give 10 ms.
        double ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency / frames;
        return new RenderBench.Split(ms(Stopwatch.GetTimestamp() - t0), 0, ms(submit), ms(swap));
    }

    void Draw(int samples, bool lit)
    {
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        // Flushes what raylib has queued, so that it is not drawn later under the state changed
        // below.
        Rlgl.DrawRenderBatchActive();
        if (_shadowSize > 0) DrawShadow();
        int pw = _post ? _pictureW : w, ph = _post ? _pictureH : h;
        uint pictureFbo = _post ? Picture(ref _picture, pw, ph).Id : 0;
        // When Prepare returns true the scene goes to that target and is resolved further down;
        // otherwise it goes straight to the picture, or to the window when pictureFbo is 0.
        uint fbo = _target.Prepare(pw, ph, samples) ? _target.Framebuffer : pictureFbo;
        if (fbo != 0) Rlgl.EnableFramebuffer(fbo);
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        // Our clockwise front faces are the graphics library's back faces.
        Rlgl.SetCullFace(0);
        var shader = lit ? _lit : _shader;
        Rlgl.EnableShader(shader.Id);
        // Must run before the next line, since it looks up _litMvp.
        if (lit) SetLit();
        int mvp = lit ? _litMvp : _mvp;
        // Maps window pixels to picture pixels: for a picture 1440 wide in a 1920 window sx is
        // 0.75, and a viewport 960 wide becomes 720.
        float sx = (float)pw / w, sy = (float)ph / h;
        foreach (var pass in _passes)
        {
            var r = pass.Viewport;
            int x = (int)MathF.Round(r.x * sx), y = (int)MathF.Round(r.y * sy);
            int vw = Math.Max(1, (int)MathF.Round(r.width * sx)), vh = Math.Max(1, (int)MathF.Round(r.height * sy));
            Rlgl.Viewport(x, y, vw, vh);
            if (pass.Clear != CameraClearFlags.Nothing)
            {
                // A clear ignores the viewport, so the scissor confines it to this camera's
                // rectangle; without it a later camera would wipe the earlier ones.
                Rlgl.EnableScissorTest();
                Rlgl.Scissor(x, y, vw, vh);
                bool depthOnly = pass.Clear == CameraClearFlags.Depth;
                // ClearScreenBuffers clears colour and depth together; masking colour leaves the
                // picture under an overlay intact.
                if (depthOnly) Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearColor(40, 50, 70, 255);
                Rlgl.ClearScreenBuffers();
                if (depthOnly) Rlgl.ColorMask(true, true, true, true);
                Rlgl.DisableScissorTest();
            }
            if (lit) Raylib.SetShaderValue(_lit, _litEye, pass.Eye, ShaderUniformDataType.Vec3);
            foreach (var (mesh, model) in pass.Items)
            {
                if (lit) Rlgl.SetUniformMatrix(_litModel, Matrix4x4.Transpose(model));
                // System.Numerics multiplies row vectors, so the model matrix comes first;
                // raylib's layout is for column vectors, hence the transpose.
                Rlgl.SetUniformMatrix(mvp, Matrix4x4.Transpose(model * pass.ViewProj));
                Rlgl.EnableVertexArray(mesh.VaoId);
                // Three indices per triangle; null means starting at the beginning of the index
                // buffer bound to the vertex array.
                Rlgl.DrawVertexArrayElements(0, mesh.TriangleCount * 3, null);
            }
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        if (lit)
        {
            // Unbinds the shadow map from the unit SetLit used and makes unit 0 active again for
            // the code that follows.
            Rlgl.ActiveTextureSlot(10);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }
        // Copies the samples into the picture or the window. It has to precede DrawPost, which
        // reads the picture's texture.
        if (fbo != 0 && fbo != pictureFbo) _target.ResolveToWindow(pictureFbo);
        // Back to culling back faces, raylib's usual state, which its own drawing relies on.
        Rlgl.SetCullFace(1);
        Rlgl.DisableDepthTest();
        if (_post) DrawPost(w, h);
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, w, h);
    }

    int _litMvp, _litModel, _litEye;

    /// <summary>
    /// Needs _lit enabled by the caller, as SetUniformMatrix writes to the program in use, and
    /// DrawShadow run earlier in the frame, as that creates _shadowTex.
    /// </summary>
    void SetLit()
    {
        int Loc(string n) => Raylib.GetShaderLocation(_lit, n);
        (_litMvp, _litModel, _litEye) = (Loc("mvp"), Loc("model"), Loc("camPos"));
        Raylib.SetShaderValue(_lit, Loc("sunDir"), _sunDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, Loc("sunColor"), _sunColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, Loc("ambSky"), _ambSky, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, Loc("ambEquator"), _ambEquator, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, Loc("ambGround"), _ambGround, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, Loc("fogColor"), _fogColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, Loc("fogDensity"), _fogDensity, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_lit, Loc("shadowTaps"), _shadowTaps, ShaderUniformDataType.Int);
        // The width of one shadow texel in texture coordinates, 1/2048 for a map of 2048; the
        // maximum avoids dividing by zero when there are no shadows.
        Raylib.SetShaderValue(_lit, Loc("shadowTexel"), 1f / Math.Max(1, _shadowSize), ShaderUniformDataType.Float);
        Rlgl.SetUniformMatrix(Loc("shadowMatrix"), Matrix4x4.Transpose(_shadowMatrix));
        // With no taps the shader returns before it reads the map, so nothing has to be bound.
        if (_shadowTaps == 0) return;
        // Its own unit, as the renderer's.
        int unit = 10;
        Rlgl.ActiveTextureSlot(unit);
        Rlgl.EnableTexture(_shadowTex);
        // A sampler uniform takes the number of the texture unit, not the texture's id.
        Raylib.SetShaderValue(_lit, Loc("shadowMap"), unit, ShaderUniformDataType.Int);
        Rlgl.ActiveTextureSlot(0);
    }

    void DrawShadow()
    {
        // Builds the map on first use and again when a capture asks for another size;
        // _shadowTexSize holds the size of the existing texture, _shadowSize the one wanted.
        if (_shadowFbo == 0 || _shadowSize != _shadowTexSize)
        {
            ReleaseShadow();
            _shadowFbo = Rlgl.LoadFramebuffer();
            // The last argument asks for a texture rather than a renderbuffer, so the lit shader
            // can sample it.
            _shadowTex = Rlgl.LoadTextureDepth(_shadowSize, _shadowSize, false);
            Rlgl.FramebufferAttach(_shadowFbo, _shadowTex, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
            Rlgl.TextureParameters(_shadowTex, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
            Rlgl.TextureParameters(_shadowTex, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
            _shadowTexSize = _shadowSize;
        }
        Rlgl.EnableFramebuffer(_shadowFbo);
        Rlgl.Viewport(0, 0, _shadowSize, _shadowSize);
        Rlgl.EnableDepthTest();
        // The clear below respects this mask: with depth writes off, the last frame's depths would
        // remain.
        Rlgl.EnableDepthMask();
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.ClearScreenBuffers();
        // Both sides of a caster write depth, whatever their winding.
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableShader(_depth.Id);
        foreach (var (mesh, model) in _casters)
        {
            // The same matrix that SetLit hands to the lit shader, so the stored and compared
            // depths agree.
            Rlgl.SetUniformMatrix(_depthMvp, Matrix4x4.Transpose(model * _shadowMatrix));
            Rlgl.EnableVertexArray(mesh.VaoId);
            Rlgl.DrawVertexArrayElements(0, mesh.TriangleCount * 3, null);
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        // Undoes the state set above; with the colour mask left off, the camera passes would draw
        // nothing visible.
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableFramebuffer();
    }

    int _shadowTexSize;

    void DrawPost(int w, int h)
    {
        // Draw has created the picture earlier in the same frame whenever _post is set, so it is
        // not null here.
        var src = _picture!.Value;
        Rlgl.DisableBackfaceCulling();
        if (_bloom)
        {
            // A quarter of the picture in each direction, at least 4 pixels: 1440x810 gives
            // 360x202.
            int bw = Math.Max(4, _pictureW / 4), bh = Math.Max(4, _pictureH / 4);
            var a = Picture(ref _bloomA, bw, bh);
            var b = Picture(ref _bloomB, bw, bh);
            Full(a.Id, bw, bh, src.Texture.Id);
            // Two rounds of two passes make the four blurs. They alternate between a and b because
            // a texture should not be read while it is being drawn into.
            for (int i = 0; i < 2; i++)
            {
                Full(b.Id, bw, bh, a.Texture.Id);
                Full(a.Id, bw, bh, b.Texture.Id);
            }
        }
        // Reads the picture itself, not the blurred result: the passes above add their cost but do
        // not change the image.
        Full(0, w, h, src.Texture.Id);
        Rlgl.EnableBackfaceCulling();
    }

    void Full(uint fbo, int w, int h, uint texture)
    {
        Rlgl.DrawRenderBatchActive();
        // Framebuffer 0 stands for the window.
        if (fbo == 0) Rlgl.DisableFramebuffer();
        else Rlgl.EnableFramebuffer(fbo);
        Rlgl.Viewport(0, 0, w, h);
        Rlgl.EnableShader(_copy.Id);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(texture);
        // Created on first use and shared by all the post passes.
        if (_triangleVao == 0) (_triangleVao, _triangleVbo) = WorldRenderer.CreateScreenTriangle();
        Rlgl.EnableVertexArray(_triangleVao);
        Rlgl.DrawVertexArray(0, 3);
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    uint _triangleVao, _triangleVbo;

    /// <summary>
    /// Returns the texture held in t if its size matches; otherwise frees it and stores a new one
    /// there, so the caller's field keeps owning exactly one.
    /// </summary>
    static RenderTexture2D Picture(ref RenderTexture2D? t, int w, int h)
    {
        if (t is { } old && old.Texture.Width == w && old.Texture.Height == h) return old;
        if (t is { } gone) Raylib.UnloadRenderTexture(gone);
        var nt = Raylib.LoadRenderTexture(w, h);
        // Smooths the picture where it is drawn at another size than its own.
        Raylib.SetTextureFilter(nt.Texture, TextureFilter.Bilinear);
        t = nt;
        return nt;
    }

    void ReleaseShadow()
    {
        if (_shadowFbo != 0) Rlgl.UnloadFramebuffer(_shadowFbo);
        if (_shadowTex != 0) Rlgl.UnloadTexture(_shadowTex);
        // Zero marks them as absent, so a second call does nothing and DrawShadow knows to build
        // them again.
        _shadowFbo = _shadowTex = 0;
    }

    public void Dispose()
    {
        foreach (var m in _meshes.Values) Raylib.UnloadMesh(m);
        Raylib.UnloadShader(_shader);
        Raylib.UnloadShader(_lit);
        Raylib.UnloadShader(_depth);
        Raylib.UnloadShader(_copy);
        ReleaseShadow();
        if (_triangleVao != 0) Rlgl.UnloadVertexArray(_triangleVao);
        if (_triangleVbo != 0) Rlgl.UnloadVertexBuffer(_triangleVbo);
        // These stay null if no captured frame used post passes or bloom.
        foreach (var t in new[] { _picture, _bloomA, _bloomB })
            if (t is { } rt) Raylib.UnloadRenderTexture(rt);
        _target.Dispose();
    }
}
