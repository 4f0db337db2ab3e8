/*
 * Checks that the renderer obeys the quality settings by drawing a small scene, changing a control
 * and comparing the pictures. Each test builds its objects inside _w.Run and then calls Draw,
 * which initialises the renderer and draws on the window thread. The world, window and renderer
 * come from the RendererWorld base class and are shared by all draws within a test. Settings
 * therefore carry over from one Draw to the next, and the order of the steps matters.
 */
using System.Numerics;
using Desktop.Rendering;
using Platform;
using Platform.Rendering;
using Platform.Rendering.PostProcessing;
using Platform.Testing;
using Raylib_cs;
using Camera = Platform.Rendering.Camera;
using Color = Platform.Color;
using Material = Platform.Rendering.Material;
using Texture2D = Platform.Rendering.Texture2D;

namespace Desktop.Tests.Rendering;

/// <summary>The renderer following the quality controls: dynamic resolution, texture mips, fog, reflection probes.</summary>
[Collection(WindowCollection.Name)]
public sealed class RenderQualityTests(WindowThread window) : RendererWorld(window)
{
    /// <summary>
    /// Call it inside _w.Run, as it creates objects in the world. The camera keeps its default
    /// rotation and looks along +z, so a scene is placed at greater z than the camera; the black
    /// background means any colour measured comes from the scene.
    /// </summary>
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
        // Two frames are drawn on each call, which the probe test relies on to show that a second
        // frame causes no second capture. The stats read afterwards describe the last frame.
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
            // The scale is set before the camera allows it, so the first Draw proves that it is
            // ignored and the second that it is applied, with nothing else changed between them.
            ScalableBufferManager.ResizeBuffers(0.5f, 0.25f);
        });

        var full = Draw();
        Assert.Equal((full.winW, full.winH), (full.picW, full.picH));

        _w.Run(() => cam.AllowDynamicResolution = true);
        var scaled = Draw();
        // The axes get different factors so that a swap would show: a 1280 x 720 window gives a
        // picture of 640 x 180.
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
            // An orthographic size of 1 makes the view 2 units tall, so in a 720-pixel window the
            // side is 2 x 60 / 720 = 0.167 units, or 60 pixels.
            Quad(new Vector3(0, 0, 5), new Vector2(side, side), new Material(Shaders.Unlit) { MainTexture = checker });
        });
        // The averaged olive has red and green about equal, so it fails both halves; only an
        // unmixed texel passes.
        static bool Pure(Rgb c) => (c.R > 0.9f && c.G < 0.1f) || (c.G > 0.9f && c.R < 0.1f);

        // Limit and bias are each raised alone, so either must work without the other. A limit of
        // 1 is the smallest step that should already lose the squares.
        var cases = new (int limit, float bias, bool sharp)[] { (0, 0f, true), (2, 0f, false), (0, 3f, false), (1, 0f, false) };
        foreach (var (limit, bias, sharp) in cases)
        {
            _w.Run(() =>
            {
                TextureSettings.Of(_w).GlobalMipmapLimit = limit;
                checker.MipMapBias = bias;
            });
            var shot = Draw().shot;
            // A centred 40 x 40 pixel area, which leaves a margin of 10 pixels inside the 60-pixel
            // quad and keeps the background out of the count.
            float rx = 0.5f - 20f / winW, ry = 0.5f - 20f / winH, rw = 40f / winW, rh = 40f / winH;
            int pure = shot.Count(Pure, rx, ry, rw, rh);
            int all = shot.Count(_ => true, rx, ry, rw, rh);
            if (sharp) Assert.True(pure > all * 0.9f, $"limit {limit} bias {bias}: {pure} of {all} pure");
            else Assert.True(pure < all * 0.1f, $"limit {limit} bias {bias}: {pure} of {all} pure");
        }
    }

    [Fact]
    public void A_volume_s_fog_tints_far_surfaces_with_its_colour_and_leaves_near_ones()
    {
        Volume volume = null!;
        _w.Run(() =>
        {
            MainCamera(Vector3.Zero);
            // The environment's own fog is switched off, so any tint can come only from the
            // volume.
            RenderWorld.Of(_w).Environment.Fog = false;
            new GameObject("sun").AddComponent<Light>().Type = LightType.Directional;
            // A near white quad on the left, a far one on the right, each filling its half of the view.
            Quad(new Vector3(-1.5f, 0, 3), new Vector2(3, 6), new Material(Shaders.Lit) { Color = Color.white });
            // It spans x 0 to 100 at distance 100, the near one x -3 to 0 at distance 3. Both
            // therefore reach 45 degrees from the view's centre and look equally large, differing
            // only in depth and side.
            Quad(new Vector3(50, 0, 100), new Vector2(100, 200), new Material(Shaders.Lit) { Color = Color.white });
            volume = new GameObject("volume").AddComponent<Volume>();
            volume.sharedProfile = new VolumeProfile();
        });
        var clear = Draw().shot;

        _w.Run(() =>
        {
            var fog = volume.sharedProfile!.Add<Fog>();
            // Density times distance is 0.05 x 100 = 5 for the far quad but 0.05 x 3 = 0.15 for
            // the near one, hence full fog on one and a faint tint on the other.
            fog.density.Override(0.05f);
            fog.color.Override(new Color(0f, 0f, 1f, 1f));
        });
        var foggy = Draw("/work/shots/i28/volume-fog.png").shot;

        Rgb farClear = clear.Mean(0.7f, 0.4f, 0.2f, 0.2f), farFog = foggy.Mean(0.7f, 0.4f, 0.2f, 0.2f);
        Rgb nearClear = clear.Mean(0.1f, 0.4f, 0.2f, 0.2f), nearFog = foggy.Mean(0.1f, 0.4f, 0.2f, 0.2f);
        // The far quad must start out lit and neutral, or its blue in the second picture would
        // prove nothing.
        Assert.True(farClear.R > 0.2f && MathF.Abs(farClear.R - farClear.B) < 0.1f, $"far without fog is {farClear}");
        Assert.True(farFog.B > 0.9f && farFog.R < 0.1f, $"far in fog is {farFog}");
        // The near quad keeps at least 80% of its red yet has more blue than red, so fog is
        // present there but weak.
        Assert.True(nearFog.R > nearClear.R * 0.8f && nearFog.B > nearFog.R, $"near in fog is {nearFog}, without {nearClear}");
    }

    [Fact]
    public void Shiny_paint_reflects_the_nearest_probe_s_capture_of_its_surroundings_taken_once_and_again_past_a_move()
    {
        ReflectionProbe probe = null!;
        _w.Run(() =>
        {
            MainCamera(new Vector3(0, 0, -3));
            RenderWorld.Of(_w).Environment.Fog = false;
            // A green room (its box drawn from inside) around a mirror-like ball.
            var walls = new Material(Shaders.Unlit) { Color = Color.green };
            // Camera and probe both stand inside the cube and would see only the back of its
            // faces, which culling would drop.
            walls.SetFloat(ShaderNames.Cull, (float)CullMode.Off);
            var room = Primitives.Create(PrimitiveType.Cube, "room", walls);
            room.Transform.LocalScale = new Vector3(20, 20, 20);
            // A red ceiling: the ball's top must reflect it and its bottom not, so the faces stand the right way up.
            var ceiling = new Material(Shaders.Unlit) { Color = Color.red };
            ceiling.SetFloat(ShaderNames.Cull, (float)CullMode.Off);
            var top = Primitives.Create(PrimitiveType.Quad, "ceiling", ceiling);
            top.Transform.Position = new Vector3(0, 6, 0);
            top.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
            top.Transform.LocalScale = new Vector3(19, 19, 1);
            var paint = new Material(Shaders.Lit) { Color = Color.white };
            // Fully metallic and glossy, so the ball's colour comes from what it reflects and not
            // from its white paint.
            paint.SetFloat(ShaderNames.Metallic, 1f);
            paint.SetFloat(ShaderNames.Glossiness, 1f);
            Primitives.Create(PrimitiveType.Sphere, "ball", paint);
        });
        // Samples from the middle of the picture slightly downwards, where the ball mirrors the
        // green walls and not the red ceiling.
        static Rgb Ball(Screenshot s) => s.Mean(0.47f, 0.5f, 0.06f, 0.08f);
        var sky = Ball(Draw().shot);

        _w.Run(() =>
        {
            probe = new GameObject("probe").AddComponent<ReflectionProbe>();
            probe.Resolution = 32;
        });
        var shot = Draw("/work/shots/i28/probe-reflection.png").shot;
        var reflected = Ball(shot);
        Assert.True(reflected.G > 0.3f && reflected.G > reflected.R * 2f && reflected.G > reflected.B * 2f, $"ball with the probe is {reflected}, with the sky {sky}");
        // Without a probe the ball must not look green already; otherwise the check above could
        // pass with the probe ignored.
        Assert.False(sky.G > sky.R * 2f && sky.G > sky.B * 2f, $"ball with the sky is {sky}");
        // Two strips at equal distances above and below the middle, centred near 0.395 and 0.605
        // of the height; an upside-down capture would swap their colours.
        Rgb upper = shot.Mean(0.48f, 0.38f, 0.04f, 0.03f), lower = shot.Mean(0.48f, 0.59f, 0.04f, 0.03f);
        Assert.True(upper.R > upper.G && lower.G > lower.R, $"ball's top is {upper}, its bottom {lower}");
        // Two frames drawn, one capture: a placed probe is captured once.
        Assert.Equal(1, _w.Run(() => probe.Renders));

        // A move of one unit is within the threshold, so the old capture is kept and the count
        // stays at 1.
        _w.Run(() => probe.Transform.Position = new Vector3(0, 0, 1));
        Draw();
        Assert.Equal(1, _w.Run(() => probe.Renders));
        // This lies beyond the threshold whether measured from the capture at the origin or from
        // the last position at z = 1. The count rises by one only, although Draw renders two
        // frames.
        _w.Run(() => probe.Transform.Position = new Vector3(0, 0, WorldRenderer.ProbeMoveThreshold + 2f));
        Draw();
        Assert.Equal(2, _w.Run(() => probe.Renders));
    }
}
