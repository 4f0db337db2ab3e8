using System.Numerics;
using Desktop.Rendering;
using Platform;
using Platform.Rendering;
using Platform.Testing;
using Raylib_cs;
using Camera = Platform.Rendering.Camera;
using Color = Platform.Color;
using Material = Platform.Rendering.Material;
using Texture2D = Platform.Rendering.Texture2D;

namespace Desktop.Tests.Rendering;

/// <summary>The renderer following the quality controls: dynamic resolution, texture mips, fog, reflection probes.</summary>
[Collection(WindowCollection.Name)]
public sealed class RenderQualityTests : IDisposable
{
    readonly WindowThread _window;
    readonly TestHost _host = new();
    readonly World _w;
    readonly WorldRenderer _renderer = new();

    public RenderQualityTests(WindowThread window)
    {
        _window = window;
        _w = _host.CreateWorld();
    }

    public void Dispose()
    {
        _window.Run(() => _renderer.Dispose());
        _host.Dispose();
    }

    static Camera MainCamera(Vector3 at)
    {
        var cam = new GameObject("main").AddComponent<Camera>();
        cam.Transform.Position = at;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Color.black;
        cam.GameObject.Tag = Tags.MainCamera;
        return cam;
    }

    static GameObject Quad(Vector3 at, Vector2 size, Material m)
    {
        var q = Primitives.Create(PrimitiveType.Quad, "quad", m);
        q.Transform.Position = at;
        q.Transform.LocalScale = new Vector3(size, 1);
        return q;
    }

    (Screenshot shot, int picW, int picH, int winW, int winH) Draw(string? keepAs = null) => _window.Run(() =>
    {
        _renderer.Init(_w, new DesktopOptions());
        WindowThread.Frame(_w, _renderer);
        WindowThread.Frame(_w, _renderer);
        var s = RenderWorld.Of(_w).Stats;
        return (WindowThread.Capture(keepAs), s.PictureWidth, s.PictureHeight, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    });

    [Fact]
    public void The_dynamic_resolution_scale_shrinks_the_picture_of_cameras_that_allow_it_only()
    {
        Camera cam = null!;
        _w.Run(() =>
        {
            cam = MainCamera(Vector3.Zero);
            Quad(new Vector3(0, 0, 5), new Vector2(20, 20), new Material(Shaders.Unlit) { Color = Color.red });
            ScalableBufferManager.ResizeBuffers(0.5f, 0.25f);
        });

        var full = Draw();
        Assert.Equal((full.winW, full.winH), (full.picW, full.picH));

        _w.Run(() => cam.AllowDynamicResolution = true);
        var scaled = Draw();
        Assert.Equal(scaled.winW / 2, scaled.picW);
        Assert.Equal(scaled.winH / 4, scaled.picH);
        // The small picture is stretched over the whole window.
        Assert.True(scaled.shot.Mean(0.05f, 0.05f, 0.9f, 0.9f).R > 0.8f, $"window is {scaled.shot.Mean()}");
    }

    [Fact]
    public void The_texture_quality_mip_limit_and_a_texture_s_mip_bias_pick_smaller_mips()
    {
        Texture2D checker = null!;
        var (winW, winH) = _window.Run(() => (Raylib.GetRenderWidth(), Raylib.GetRenderHeight()));
        _w.Run(() =>
        {
            // One-texel red and green squares: every mip below the top one averages them to one olive colour.
            checker = new Texture2D(64, 64) { FilterMode = FilterMode.Point };
            for (int y = 0; y < 64; y++)
                for (int x = 0; x < 64; x++)
                    checker.SetPixel(x, y, ((x + y) & 1) == 0 ? Color.red : Color.green);
            checker.Apply();
            var cam = MainCamera(Vector3.Zero);
            cam.Orthographic = true;
            cam.OrthographicSize = 1f;
            // 64 texels over 60 pixels: nearly one to one, so the top mip is the one picked.
            float side = 2f * 60f / winH;
            Quad(new Vector3(0, 0, 5), new Vector2(side, side), new Material(Shaders.Unlit) { MainTexture = checker });
        });
        static bool Pure(Rgb c) => (c.R > 0.9f && c.G < 0.1f) || (c.G > 0.9f && c.R < 0.1f);

        var cases = new (int limit, float bias, bool sharp)[] { (0, 0f, true), (2, 0f, false), (0, 3f, false), (1, 0f, false) };
        foreach (var (limit, bias, sharp) in cases)
        {
            _w.Run(() =>
            {
                TextureSettings.Of(_w).GlobalMipmapLimit = limit;
                checker.MipMapBias = bias;
            });
            var shot = Draw().shot;
            float rx = 0.5f - 20f / winW, ry = 0.5f - 20f / winH, rw = 40f / winW, rh = 40f / winH;
            int pure = shot.Count(Pure, rx, ry, rw, rh);
            int all = shot.Count(_ => true, rx, ry, rw, rh);
            if (sharp) Assert.True(pure > all * 0.9f, $"limit {limit} bias {bias}: {pure} of {all} pure");
            else Assert.True(pure < all * 0.1f, $"limit {limit} bias {bias}: {pure} of {all} pure");
        }
    }
}
