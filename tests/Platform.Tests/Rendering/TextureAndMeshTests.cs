/*
 * Checks textures, render targets and meshes through the pixels and vertices they give back.
 * Texture tests write known colours, send them through PNG, sampling or a blit, and compare the
 * result, with row 0 as the bottom row. Mesh tests check that winding, normals and bounds agree,
 * and that a filter's shared mesh can be swapped without touching the world's shared primitive.
 * Each test gets a fresh host and world from the constructor and runs its body inside that world.
 */
using System.Numerics;
using Platform.Rendering;
using Platform.Testing;

namespace Platform.Tests.Rendering;

public class TextureAndMeshTests : IDisposable
{
    readonly TestHost _host = new();
    readonly World _w;

    public TextureAndMeshTests() => _w = _host.CreateWorld();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Png_round_trip_keeps_pixels_and_row_zero_is_the_bottom()
    {
        _w.Run(() =>
        {
            var t = new Texture2D(3, 2, TextureFormat.RGBA32, false);
            t.SetPixel(0, 0, Color.red);      // bottom-left
            t.SetPixel(2, 1, Color.blue);     // top-right
            t.SetPixel(1, 1, new Color(0, 1, 0, 0.5f));
            t.Apply();
            var png = t.EncodeToPNG();
            // 0x89 is the first byte of the PNG signature.
            Assert.Equal(0x89, png[0]);

            var back = new Texture2D(1, 1);
            Assert.True(back.LoadImage(png));
            Assert.Equal((3, 2), (back.Width, back.Height));
            Assert.Equal((Color32)Color.red, (Color32)back.GetPixel(0, 0));
            Assert.Equal((Color32)Color.blue, (Color32)back.GetPixel(2, 1));
            // Half alpha is 127.5 in a byte, so either way of rounding is accepted.
            Assert.InRange(((Color32)back.GetPixel(1, 1)).a, 127, 128);
            // In the file the first row is the top: blue ends the first row.
            var stb = StbImageSharp.ImageResult.FromMemory(png, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            // Row 0, pixel 2, four bytes a pixel, blue at offset 2: byte 10. It is blue because
            // the encoder flips the rows, so the texture's top row comes first in the file.
            Assert.Equal(255, stb.Data[2 * 4 + 2]);

            // A failed load returns false and leaves the earlier picture in place, so the width is
            // still 3.
            Assert.False(back.LoadImage(new byte[] { 1, 2, 3, 4 }));
            Assert.Equal(3, back.Width);
        });
    }

    [Fact]
    public void Wrap_modes_and_bilinear_sampling()
    {
        _w.Run(() =>
        {
            var t = new Texture2D(2, 1, TextureFormat.RGBA32, false);
            t.SetPixels(new[] { Color.black, Color.white });
            t.Apply();
            t.WrapMode = TextureWrapMode.Repeat;
            // With width 2, x = -1 wraps round to pixel 1, which is white. Clamped, it becomes
            // pixel 0, which is black.
            Assert.Equal(Color.white, t.GetPixel(-1, 0));
            t.WrapMode = TextureWrapMode.Clamp;
            Assert.Equal(Color.black, t.GetPixel(-1, 0));
            // The texel centres lie at u = 0.25 and 0.75, so 0.5 is midway and mixes black and
            // white equally.
            Assert.Equal(0.5f, t.GetPixelBilinear(0.5f, 0.5f).r, 4);
            t.FilterMode = FilterMode.Point;
            // Point filtering takes one texel: 0.8 * 2 = 1.6 falls in texel 1, so the result is
            // pure white with no mixing.
            Assert.Equal(1f, t.GetPixelBilinear(0.8f, 0.5f).r);
        });
    }

    [Fact]
    public void Blit_resamples_with_scale_and_tint_and_read_pixels_reads_it_back()
    {
        _w.Run(() =>
        {
            var src = new Texture2D(2, 2, TextureFormat.RGBA32, false) { FilterMode = FilterMode.Point, WrapMode = TextureWrapMode.Clamp };
            // Pixels run from the bottom row up: red and green below, blue and white above.
            // Blitted to 4 x 4, each texel covers a 2 x 2 square, so (3, 0) is green and (3, 3) is
            // white.
            src.SetPixels(new[] { Color.red, Color.green, Color.blue, Color.white });
            src.Apply();
            var rt = new RenderTexture(4, 4);
            var tint = new Material(Shaders.Unlit) { Color = new Color(1, 1, 1, 0.5f) };
            Graphics.Blit(src, rt, tint);

            // ReadPixels takes no source argument; it reads from the active render texture, so
            // this must be set first.
            RenderTexture.Active = rt;
            var dst = new Texture2D(4, 4, TextureFormat.RGBA32, false);
            dst.ReadPixels(new Rect(0, 0, 4, 4), 0, 0);
            Assert.Equal(new Color32(255, 0, 0, 128), (Color32)dst.GetPixel(0, 0));
            Assert.Equal(new Color32(0, 255, 0, 128), (Color32)dst.GetPixel(3, 0));
            Assert.Equal(new Color32(255, 255, 255, 128), (Color32)dst.GetPixel(3, 3));

            var tmp = RenderTexture.GetTemporary(8, 8);
            RenderTexture.ReleaseTemporary(tmp);
            // A released temporary of the same size is handed out again, not built anew.
            Assert.Same(tmp, RenderTexture.GetTemporary(8, 8));
        });
    }

    public static TheoryData<PrimitiveType> Shapes => new()
    {
        PrimitiveType.Cube, PrimitiveType.Sphere, PrimitiveType.Cylinder, PrimitiveType.Capsule,
        PrimitiveType.Cone, PrimitiveType.Plane, PrimitiveType.Quad, PrimitiveType.RoundedBox,
    };

    [Theory, MemberData(nameof(Shapes))]
    public void Primitive_faces_wind_clockwise_seen_from_where_their_normals_point(PrimitiveType type)
    {
        _w.Run(() =>
        {
            var m = Primitives.Build(type);
            var v = m.Vertices;
            var n = m.Normals;
            var t = m.Triangles;
            Assert.NotEmpty(t);
            Assert.Equal(v.Length, m.Uv.Length);
            for (int i = 0; i < t.Length; i += 3)
            {
                // The cross product of the two edges gives the side the triangle faces by its
                // index order. It must point the same way as the sum of its three vertex normals.
                var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
                // A triangle with no area, such as one whose corners meet in a point, has no
                // direction to compare.
                if (face.LengthSquared() < 1e-12f) continue;
                Assert.True(Vector3.Dot(face, n[t[i]] + n[t[i + 1]] + n[t[i + 2]]) > 0, $"{type} triangle {i / 3} faces inwards");
            }
            // Closed shapes point their normals away from their centre.
            if (type is PrimitiveType.Cube or PrimitiveType.Sphere or PrimitiveType.Capsule or PrimitiveType.RoundedBox)
                for (int i = 0; i < v.Length; i++) Assert.True(Vector3.Dot(v[i], n[i]) > 0);
        });
    }

    [Fact]
    public void Box_and_rounded_box_bounds_match_their_size()
    {
        _w.Run(() =>
        {
            var size = new Vector3(2, 1, 4);
            Assert.Equal(size, Primitives.Box(size).Bounds.size);
            var rb = Primitives.RoundedBox(size, 0.3f).Bounds.size;
            // The rounded box is allowed a small error from its curved corners' arithmetic, while
            // the plain box above must match exactly.
            Assert.True(Vector3.Distance(size, rb) < 1e-4f);
            Assert.Equal(Vector3.UnitY, Primitives.Plane().Normals[0]);
            Assert.Equal(-Vector3.UnitZ, Primitives.Quad().Normals[0]);
        });
    }

    [Fact]
    public void Meshes_from_vertex_lists_check_indices_and_filters_swap_shared_meshes()
    {
        _w.Run(() =>
        {
            var tri = Mesh.Create("tri", new[] { Vector3.Zero, Vector3.UnitY, Vector3.UnitX }, new[] { 0, 1, 2 },
                new[] { Vector2.Zero, Vector2.UnitY, Vector2.UnitX });
            // No normals were given, so they come from the winding: the edges are Y then X, and Y
            // x X = -Z.
            Assert.Equal(-Vector3.UnitZ, tri.Normals[0]);
            // Three vertices allow indices 0 to 2, so 5 is rejected when it is assigned.
            Assert.Throws<ArgumentException>(() => tri.Triangles = new[] { 0, 1, 5 });

            var go = Primitives.Create(PrimitiveType.Cube);
            var filter = go.GetComponent<MeshFilter>()!;
            var shared = filter.SharedMesh!;
            filter.SharedMesh = tri;
            Assert.Same(tri, go.GetComponent<MeshRenderer>()!.Mesh);
            // Reading Mesh gives the filter a mesh of its own with equal vertices, while
            // SharedMesh hands over the very object that was set.
            var own = filter.Mesh!;
            Assert.NotSame(tri, own);
            Assert.Equal(tri.Vertices, own.Vertices);
            Assert.Same(shared, RenderWorld.Of(_w).SharedPrimitive(PrimitiveType.Cube));

            var skinned = new GameObject("body").AddComponent<SkinnedMeshRenderer>();
            skinned.SharedMesh = tri;
            Assert.Equal(tri.Bounds, skinned.LocalBounds);
        });
    }
}
