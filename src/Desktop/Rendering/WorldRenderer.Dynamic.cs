/*
 * Draws particles, lines, trails, sprites and lamp glows as textured quads worked out on the CPU.
 * Each draw method finds its corners in world space and opens a batch with BeginBatch, sends its
 * corners through Quad and V, then closes with EndBatch, which submits the vertices and puts the
 * earlier matrices back. The two calls must come in pairs and never nest, because the saved
 * matrices have one slot. The point list, order list and particle array are scratch shared between
 * calls, so their contents mean nothing once a draw method returns.
 */
using System.Numerics;
using Platform;
using Platform.Rendering;
using Raylib_cs;
using PColor = Platform.Color;
using PMaterial = Platform.Rendering.Material;
using Texture2D = Platform.Rendering.Texture2D;
using Camera = Platform.Rendering.Camera;
using Color = Platform.Color;
using Material = Platform.Rendering.Material;
using Mesh = Platform.Rendering.Mesh;
using Shader = Platform.Rendering.Shader;

namespace Desktop.Rendering;

/// <summary>
/// Geometry rebuilt every frame (particles, lines, trails, sprites, lamp glows) goes through the graphics layer's
/// vertex batch with the view-projection as its projection; colours are drawn as given.
/// </summary>
public sealed partial class WorldRenderer
{
    readonly List<Vector3> _points = new();
    /// <summary>
    /// Sort key and index into _particles; sorting these small pairs leaves the particles
    /// themselves in place.
    /// </summary>
    readonly List<(float dist, int index)> _order = new();
    Particle[] _particles = new Particle[256];
    Matrix4x4 _savedProjection, _savedModelView;

    /// <summary>
    /// The texture and state hold for the whole batch, so a caller settles both before its first
    /// quad.
    /// </summary>
    void BeginBatch(View view, uint texture, RenderState state)
    {
        // Vertices still waiting are drawn first: they take their matrices and state at
        // submission, so they would otherwise come out under the ones set below.
        Rlgl.DrawRenderBatchActive();
        _savedProjection = Rlgl.GetMatrixProjection();
        _savedModelView = Rlgl.GetMatrixModelview();
        // ViewProj is built for row vectors, as Vector4.Transform uses it, while the graphics
        // layer expects the transposed layout. Corners arrive in world space, so the model-view
        // stays identity.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(view.ViewProj));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        ApplyState(state, false, true);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
    }

    void EndBatch()
    {
        Rlgl.End();
        Rlgl.SetTexture(0);
        // Must come before the matrices are restored, since the buffered quads are only
        // transformed here.
        Rlgl.DrawRenderBatchActive();
        _drawCalls++;
        Rlgl.SetMatrixProjection(_savedProjection);
        Rlgl.SetMatrixModelView(_savedModelView);
    }

    /// <summary>
    /// Colour and texture coordinate are current values that Vertex3f captures, so both have to be
    /// set before it.
    /// </summary>
    static void V(Vector3 p, float u, float v, Color32 c)
    {
        Rlgl.Color4ub(c.r, c.g, c.b, c.a);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    /// <summary>
    /// Corners go round the edge: a and b lie on the uvMin.X side and take ca, c and d lie on the
    /// uvMax.X side and take cb. Different colours therefore fade along u, which strips use between
    /// two points.
    /// </summary>
    void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector2 uvMin, Vector2 uvMax, Color32 ca, Color32 cb)
    {
        // Makes room for all four corners beforehand, so a full buffer is flushed between quads
        // and not in the middle of one.
        Rlgl.CheckRenderBatchLimit(4);
        V(a, uvMin.X, uvMin.Y, ca);
        V(b, uvMin.X, uvMax.Y, ca);
        V(c, uvMax.X, uvMax.Y, cb);
        V(d, uvMax.X, uvMin.Y, cb);
        _triangles += 2;
    }

    /// <summary>
    /// Looks up the base map or main texture as the renderer draws it; an absent, null or
    /// non-texture value gives the fallback.
    /// </summary>
    uint MainTexture(Renderer r, PMaterial m, uint fallback)
    {
        if (r.TryGetDrawnValue(0, IdBaseMap, IdMainTex, out var v) && v.Type == ShaderPropertyType.Texture && v.Texture != null)
            return _cache!.Texture(v.Texture, fallback);
        return fallback;
    }

    static PColor Tint(Renderer r, PMaterial m)
    {
        var c = (PColor)Value(r, 0, m, IdBaseColor, IdColor);
        // The tint colour counts double, so a channel of 0.5 is neutral (0.5 * 2 = 1) and higher
        // values brighten.
        if (m.Shader.HasProperty(IdTintColor) && Has(r, 0, IdTintColor)) c *= (PColor)Value(r, 0, m, IdTintColor) * 2f;
        return c;
    }

    // ---- particles ------------------------------------------------------------------------------

    void DrawParticles(View view, in DrawItem it)
    {
        var pr = (ParticleSystemRenderer)it.Renderer;
        var ps = pr.System;
        if (ps == null || ps.ParticleCount == 0) return;
        // Grows to twice the need so that a rising count does not reallocate each frame: 300
        // particles give room for 600. Only the first n entries are valid afterwards.
        if (_particles.Length < ps.ParticleCount) _particles = new Particle[ps.ParticleCount * 2];
        int n = ps.GetParticles(_particles);
        bool local = !pr.WorldSpace;
        var toWorld = ps.Transform.LocalToWorldMatrix;
        var scale = ps.Transform.LossyScale;
        // A particle has one size, so a local system takes the largest axis scale without its
        // sign: (1, -3, 2) gives 3.
        float sizeScale = local ? MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z))) : 1f;

        _order.Clear();
        for (int i = 0; i < n; i++)
        {
            var wp = local ? Vector3.Transform(_particles[i].Position, toWorld) : _particles[i].Position;
            // Keys sort ascending and later quads blend over earlier ones. Distances of 2 and 5
            // give -4 and -25, so the farther particle is drawn first; with OldestInFront the
            // greatest age comes last.
            float d = pr.SortMode switch
            {
                ParticleSystemSortMode.Distance => -Vector3.DistanceSquared(wp, view.Position),
                ParticleSystemSortMode.OldestInFront => _particles[i].NormalizedAge,
                ParticleSystemSortMode.YoungestInFront => -_particles[i].NormalizedAge,
                _ => i,
            };
            _order.Add((d, i));
        }
        if (pr.SortMode != ParticleSystemSortMode.None) _order.Sort((a, b) => a.dist.CompareTo(b.dist));

        var tint = Tint(pr, it.Material);
        BeginBatch(view, MainTexture(pr, it.Material, _cache!.Particle), it.State);
        foreach (var (_, i) in _order)
        {
            var p = _particles[i];
            var pos = local ? Vector3.Transform(p.Position, toWorld) : p.Position;
            float half = p.GetCurrentSize(ps) * sizeScale * 0.5f;
            if (half <= 0f) continue;
            var col = (Color32)(p.GetCurrentColor(ps) * tint);
            Vector3 right, up;
            switch (pr.RenderMode)
            {
                case ParticleSystemRenderMode.Stretch:
                {
                    // The direction is transformed with the system's scale, so speed, and with it
                    // the stretch, is in world units.
                    var vel = local ? Vector3.TransformNormal(p.Velocity, toWorld) : p.Velocity;
                    float speed = vel.Length();
                    var dir = speed > 1e-5f ? vel / speed : view.Up;
                    // Perpendicular to both the motion and the line of sight, which turns the quad
                    // about its direction of travel to face the eye. A particle flying straight
                    // along that line has no such side and takes the view's right.
                    var side = Vector3.Cross(dir, pos - view.Position);
                    side = side.LengthSquared() > 1e-10f ? Vector3.Normalize(side) : view.Right;
                    right = side * half;
                    // Half the length. With half 0.1, LengthScale 2, speed 10 and VelocityScale
                    // 0.1 it is 0.2 + 0.5 = 0.7, a quad 1.4 long.
                    up = dir * (half * pr.LengthScale + speed * pr.VelocityScale * 0.5f);
                    break;
                }
                case ParticleSystemRenderMode.HorizontalBillboard:
                    right = Vector3.UnitX * half;
                    up = Vector3.UnitZ * half;
                    break;
                case ParticleSystemRenderMode.VerticalBillboard:
                {
                    var f = new Vector3(view.Forward.X, 0, view.Forward.Z);
                    // Looking straight up or down leaves no horizontal direction, so a fixed one
                    // stands in and avoids normalizing zero.
                    f = f.LengthSquared() > 1e-8f ? Vector3.Normalize(f) : Vector3.UnitZ;
                    right = Vector3.Cross(Vector3.UnitY, f) * half;
                    up = Vector3.UnitY * half;
                    break;
                }
                default:
                {
                    float a = p.Rotation * Mathf.Deg2Rad;
                    float cs = MathF.Cos(a), sn = MathF.Sin(a);
                    // Turns the view's axes within the picture plane: at 90 degrees right becomes
                    // view.Up and up becomes -view.Right.
                    right = (view.Right * cs + view.Up * sn) * half;
                    up = (view.Up * cs - view.Right * sn) * half;
                    break;
                }
            }
            Quad(pos - right - up, pos - right + up, pos + right + up, pos + right - up, Vector2.Zero, Vector2.One, col, col);
        }
        EndBatch();
    }

    // ---- lines and trails -----------------------------------------------------------------------

    void DrawStrip(View view, in DrawItem it)
    {
        var sr = (StripRenderer)it.Renderer;
        sr.GetWorldPoints(_points);
        int n = _points.Count;
        if (n < 2) return;
        var trail = sr as TrailRenderer;
        var tint = Tint(sr, it.Material);

        // Where along the strip each point is: trails by age (0 at the head), lines by length.
        Span<float> t = n <= 512 ? stackalloc float[n] : new float[n];
        if (trail != null)
        {
            int stored = trail.PositionCount;
            float life = MathF.Max(trail.Time, 1e-4f);
            // Points beyond the trail's stored count have no age and count as the head, at 0.
            for (int i = 0; i < n; i++) t[i] = i < stored ? Mathf.Clamp01(trail.GetAge(i) / life) : 0f;
        }
        else
        {
            float total = 0;
            for (int i = 1; i < n; i++) total += Vector3.Distance(_points[i - 1], _points[i]);
            float acc = 0;
            t[0] = 0;
            // Points at 0, 1 and 4 along a line give 0, 0.25 and 1. When all points coincide the
            // total is zero and every t stays 0.
            for (int i = 1; i < n; i++) { acc += Vector3.Distance(_points[i - 1], _points[i]); t[i] = total > 0 ? acc / total : 0; }
        }

        BeginBatch(view, MainTexture(sr, it.Material, _cache!.White), it.State);
        var axis = sr.Transform.Forward;
        // Unit sideways direction at a point, taken across the line between its two neighbours, or
        // the point itself at either end. Coinciding points, or a strip running along the normal,
        // leave no cross product and fall back to the view's right.
        Vector3 Side(int i)
        {
            var a = _points[Math.Max(i - 1, 0)];
            var b = _points[Math.Min(i + 1, n - 1)];
            var dir = b - a;
            var normal = sr.Alignment == LineAlignment.View ? _points[i] - view.Position : axis;
            var s = Vector3.Cross(dir, normal);
            return s.LengthSquared() > 1e-12f ? Vector3.Normalize(s) : view.Right;
        }
        var prevSide = Side(0) * (sr.WidthAt(t[0]) * 0.5f);
        float u0 = 0;
        for (int i = 1; i < n; i++)
        {
            var side = Side(i) * (sr.WidthAt(t[i]) * 0.5f);
            // Tiling advances u by segment length over width, so a segment 2 long and 0.5 wide
            // adds 4 repeats. The floor on the width keeps a strip tapering to nothing from
            // dividing by zero.
            float u1 = sr.TextureMode == LineTextureMode.Tile ? u0 + Vector3.Distance(_points[i - 1], _points[i]) / MathF.Max(sr.WidthAt(t[i]), 1e-3f) : t[i];
            var ca = (Color32)(sr.ColorAt(t[i - 1]) * tint);
            var cb = (Color32)(sr.ColorAt(t[i]) * tint);
            Quad(_points[i - 1] - prevSide, _points[i - 1] + prevSide, _points[i] + side, _points[i] - side,
                new Vector2(u0, 0), new Vector2(u1, 1), ca, cb);
            // The next quad starts from this same edge and u, so neighbouring segments meet
            // without a gap or a jump in the texture.
            prevSide = side;
            u0 = u1;
        }
        EndBatch();
    }

    // ---- sprites --------------------------------------------------------------------------------

    void DrawSprite(View view, in DrawItem it)
    {
        var sr = (SpriteRenderer)it.Renderer;
        // Needs a renderer whose sprite is set; there is no null check here.
        var sprite = sr.Sprite!;
        var tex = _cache!.Texture(sprite.Texture, _cache.White);
        var m = sr.Transform.LocalToWorldMatrix;
        var scale = sr.Transform.LossyScale;
        Vector3 right, up, origin = sr.Transform.Position;
        switch (sr.Billboard)
        {
            case BillboardMode.FaceCamera:
                right = view.Right * scale.X;
                up = view.Up * scale.Y;
                break;
            case BillboardMode.Upright:
            {
                var f = origin - view.Position;
                f.Y = 0;
                f = f.LengthSquared() > 1e-8f ? Vector3.Normalize(f) : Vector3.UnitZ;
                right = Vector3.Cross(Vector3.UnitY, f) * scale.X;
                up = Vector3.UnitY * scale.Y;
                break;
            }
            default:
                right = Vector3.TransformNormal(Vector3.UnitX, m);
                up = Vector3.TransformNormal(Vector3.UnitY, m);
                break;
        }
        // Flipping negates an axis through the origin, so the picture mirrors about its pivot and
        // not its centre.
        if (sr.FlipX) right = -right;
        if (sr.FlipY) up = -up;
        var size = sr.DrawnSize;
        var uv = sprite.UvRect;
        var col = (Color32)(sr.Color * Tint(sr, it.Material));
        var pivot = new Vector2(sprite.Pivot.X * size.X, sprite.Pivot.Y * size.Y);
        // Maps a point measured from the sprite's lower left corner to the world, with the pivot
        // landing on the origin. For size (2, 1) and pivot (0.5, 0), x = 0 lies one right vector
        // to the left and x = 2 one to the right.
        Vector3 At(float x, float y) => origin + right * (x - pivot.X) + up * (y - pivot.Y);

        BeginBatch(view, tex, it.State);
        if (sr.DrawMode == SpriteDrawMode.Simple || sprite.Border == Vector4.Zero)
        {
            Quad(At(0, 0), At(0, size.Y), At(size.X, size.Y), At(size.X, 0), new Vector2(uv.x, uv.y), new Vector2(uv.xMax, uv.yMax), col, col);
        }
        else
        {
            // Nine slices: borders keep their world size (pixels over pixels per unit), the middle stretches.
            var b = sprite.Border;
            float ppu = sprite.PixelsPerUnit;
            float l = b.X / ppu, bo = b.Y / ppu, rr = b.Z / ppu, tp = b.W / ppu;
            float tw = Math.Max(sprite.Texture.Width, 1), th = Math.Max(sprite.Texture.Height, 1);
            // Each border is held to half the size so opposite ones cannot cross. Borders 0.2 and
            // 0.3 on width 1 cut at 0.2 and 0.7; on width 0.3 both cuts fall at 0.15 and the
            // middle vanishes.
            float[] xs = { 0, Math.Min(l, size.X * 0.5f), Math.Max(size.X - rr, size.X * 0.5f), size.X };
            float[] ys = { 0, Math.Min(bo, size.Y * 0.5f), Math.Max(size.Y - tp, size.Y * 0.5f), size.Y };
            // Texture cuts come from border pixels over texture size and ignore that limit, so a
            // squeezed border still shows its whole art.
            float[] us = { uv.x, uv.x + b.X / tw, uv.xMax - b.Z / tw, uv.xMax };
            float[] vs = { uv.y, uv.y + b.Y / th, uv.yMax - b.W / th, uv.yMax };
            for (int j = 0; j < 3; j++)
                for (int i = 0; i < 3; i++)
                {
                    // Skips slices with no area, from a zero border or a vanished middle.
                    if (xs[i + 1] - xs[i] <= 1e-6f || ys[j + 1] - ys[j] <= 1e-6f) continue;
                    Quad(At(xs[i], ys[j]), At(xs[i], ys[j + 1]), At(xs[i + 1], ys[j + 1]), At(xs[i + 1], ys[j]),
                        new Vector2(us[i], vs[j]), new Vector2(us[i + 1], vs[j + 1]), col, col);
                }
        }
        EndBatch();
    }

    // ---- lamp glows -----------------------------------------------------------------------------

    void DrawFlares(RenderWorld rw, View view)
    {
        if (rw.Flares.Count == 0) return;
        bool any = false;
        foreach (var f in rw.Flares)
        {
            // The camera's mask has one bit per layer: layer 3 is tested against 8.
            if (f.Brightness <= 0.01f || (view.Camera.CullingMask & (1 << f.GameObject.Layer)) == 0) continue;
            var pos = f.Transform.Position;
            var toCam = view.Position - pos;
            float dist = toCam.Length();
            // Drops lamps behind the eye, and those almost at it, where dividing by the distance
            // would be unstable.
            if (dist < 0.05f || Vector3.Dot(-toCam, view.Forward) <= 0) continue;
            // The batch opens at the first lamp that passes the tests, so a view without any
            // changes no state; EndBatch below depends on the same flag.
            if (!any)
            {
                // Additive blending gives the same sum in any order, so the glows need no sorting.
                var additive = new RenderState(BlendFactor.SrcAlpha, BlendFactor.One, false, CullMode.Off, RenderQueue.Overlay);
                var tex = f.Flare?.Texture != null ? _cache!.Texture(f.Flare.Texture, _cache.Particle) : _cache!.Particle;
                BeginBatch(view, tex, additive);
                any = true;
            }
            // Pulled towards the camera so the lamp's own housing does not hide it.
            var c = pos + toCam / dist * MathF.Min(0.3f, dist * 0.5f);
            // Brightness 1 gives a half size of 0.6; the cap of 3 is reached near brightness 7.9.
            float half = MathF.Min(0.25f + f.Brightness * 0.35f, 3f);
            var col = (Color32)(f.Color * MathF.Min(f.Brightness, 1.5f) * 0.8f);
            var r = view.Right * half;
            var u = view.Up * half;
            Quad(c - r - u, c - r + u, c + r + u, c + r - u, Vector2.Zero, Vector2.One, col, col);
        }
        if (any) EndBatch();
    }
}
