/*
 * Builds small scenes, draws them through the renderer and checks the captured pixels or the
 * renderer's GPU cache. Each test creates its objects inside _w.Run, then calls Init, steps one or
 * more frames and captures inside _window.Run. Init has to come before the first Frame. World,
 * renderer and window come from the base class, which disposes the renderer on the window's
 * thread. Unlit pure colours and orthographic cameras make the place and colour of each checked
 * region plain arithmetic.
 */
using System.Numerics;
using Desktop.Rendering;
using Platform;
using Platform.Rendering;
using Platform.Testing;
using Camera = Platform.Rendering.Camera;
using Color = Platform.Color;
using Material = Platform.Rendering.Material;
using Texture2D = Platform.Rendering.Texture2D;

namespace Desktop.Tests.Rendering;

/// <summary>The renderer in a window of the test process: render targets, read-back, GPU resources, big meshes.</summary>
[Collection(WindowCollection.Name)]
public sealed class RendererTests(WindowThread window) : RendererWorld(window)
{
    /// <summary>
    /// Used on single pixels and on region means. Pure red (1, 0, 0) passes, white fails on green
    /// and blue, and a region half red and half black fails because its mean red is only 0.5.
    /// </summary>
    static bool Red(Rgb c) => c.R > 0.8f && c.G < 0.2f && c.B < 0.2f;
    static bool Green(Rgb c) => c.G > 0.8f && c.R < 0.2f && c.B < 0.2f;

    /// <summary>
    /// The size goes into the x and y scale; z keeps 1, so the scale is never flat.
    /// </summary>
    static GameObject Quad(Vector3 at, Vector2 size, Material m)
    {
        var q = Primitives.Create(PrimitiveType.Quad, "quad", m);
        q.Transform.Position = at;
        q.Transform.LocalScale = new Vector3(size, 1);
        return q;
    }

    /// <summary>
    /// No rotation is set, so the camera looks along a new object's default direction, and the
    /// scenes put their objects at positive z. orthoSize is half the height of the view: 1 shows y
    /// from -1 to 1, and the width follows from the target's shape. The main-camera tag is left to
    /// the caller, because a camera drawing into a texture must not carry it.
    /// </summary>
    static Camera LookingAlongZ(string name, Vector3 at, float orthoSize)
    {
        var cam = new GameObject(name).AddComponent<Camera>();
        cam.Transform.Position = at;
        cam.Orthographic = true;
        cam.OrthographicSize = orthoSize;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Color.black;
        return cam;
    }

    [Fact]
    public void A_camera_draws_into_a_render_texture_that_reads_back_and_samples_the_right_way_up()
    {
        RenderTexture rt = null!;
        _w.Run(() =>
        {
            // Far off: red above green, seen by a camera that draws into a texture.
            Quad(new Vector3(100, 0.5f, 5), new Vector2(2, 1), new Material(Shaders.Unlit) { Color = Color.red });
            Quad(new Vector3(100, -0.5f, 5), new Vector2(2, 1), new Material(Shaders.Unlit) { Color = Color.green });
            var rtCam = LookingAlongZ("rt", new Vector3(100, 0, 0), 1f);
            // A square target with half height 1 sees x 99 to 101 and y -1 to 1, which the two
            // quads fill exactly: red from y 0 to 1, green from -1 to 0.
            rt = new RenderTexture(64, 64) { CpuReadback = true };
            rtCam.TargetTexture = rt;

            // At the origin: the texture shown on a screen filling the main camera's view.
            var main = LookingAlongZ("main", Vector3.Zero, 1f);
            main.GameObject.Tag = Tags.MainCamera;
            // The view is 2 high and, at 640 x 360, about 3.56 wide, so a quad of 4 x 2 leaves no
            // edge free. The square texture is stretched sideways, which does not matter as each
            // of its rows has a single colour.
            Quad(new Vector3(0, 0, 5), new Vector2(4, 2), new Material(Shaders.Unlit) { MainTexture = rt });
        });

        var shot = _window.Run(() =>
        {
            _renderer.Init(_w, new DesktopOptions());
            // Two frames, because the test expects the texture to have been drawn at least twice.
            WindowThread.Frame(_w, _renderer);
            WindowThread.Frame(_w, _renderer);
            return WindowThread.Capture();
        });

        Assert.True(rt.DrawCount >= 2);
        // Row 0 of the platform's pixels is the bottom.
        var top = (Color32)ReadPixel(rt, 32, 56);
        // Row 8 of 64 lies at about y -0.73 in the scene, in the green half; row 56 lies at about
        // 0.77, in the red one.
        var bottom = (Color32)ReadPixel(rt, 32, 8);
        // Alpha is set to 255 before comparing, so only the three colour channels are tested.
        Assert.Equal(new Color32(255, 0, 0, 255), top with { a = 255 });
        Assert.Equal(new Color32(0, 255, 0, 255), bottom with { a = 255 });
        // The screen shows the same picture: red above green.
        Assert.True(Red(shot.Mean(0.4f, 0.2f, 0.2f, 0.1f)), $"top of the screen is {shot.Mean(0.4f, 0.2f, 0.2f, 0.1f)}");
        // Screenshot regions count from the top, unlike the texture's rows: 0.7 to 0.8 down the
        // picture is y -0.4 to -0.6, the green half.
        Assert.True(Green(shot.Mean(0.4f, 0.7f, 0.2f, 0.1f)), $"bottom of the screen is {shot.Mean(0.4f, 0.7f, 0.2f, 0.1f)}");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_sky_camera_s_picture_shows_the_sky_again_where_a_drawn_object_went_away(int samples)
    {
        GameObject quad = null!;
        _w.Run(() =>
        {
            PipelineSettings.Of(_w).msaaSampleCount = samples;
            var cam = LookingAlongZ("main", Vector3.Zero, 1f);
            cam.ClearFlags = CameraClearFlags.Skybox;
            // Red is a marker: with a skybox as the clear mode it must not appear, so any red in
            // the second picture means that the wrong clear was used.
            cam.BackgroundColor = Color.red;
            cam.GameObject.Tag = Tags.MainCamera;
            quad = Quad(new Vector3(0, 0, 5), new Vector2(1, 1), new Material(Shaders.Unlit) { Color = Color.green });
        });
        // Each shot draws a single frame, so the second one shows the very first frame after the
        // object was hidden, where leftovers of the old picture would be visible. Init runs again
        // on the same world at the second call.
        Screenshot Shot() => _window.Run(() =>
        {
            _renderer.Init(_w, new DesktopOptions());
            WindowThread.Frame(_w, _renderer);
            return WindowThread.Capture();
        });

        var covered = Shot();
        _w.Run(() => quad.SetActive(false));
        var gone = Shot();

        Assert.True(Green(covered.Mean(0.45f, 0.45f, 0.1f, 0.1f)), $"the object is {covered.Mean(0.45f, 0.45f, 0.1f, 0.1f)}");
        // Neither the last frame's object nor the background colour: the sky, as beside where the object was.
        Rgb centre = gone.Mean(0.45f, 0.45f, 0.1f, 0.1f), beside = gone.Mean(0.05f, 0.45f, 0.1f, 0.1f);
        Assert.False(Red(centre) || Red(beside), $"the background colour shows: {centre}, {beside}");
        // Both samples lie at the same height, so a sky that changes only with height still
        // matches. The quad covered about 0.36 to 0.64 of the width, well clear of the sample at
        // 0.05 to 0.15.
        Assert.True(MathF.Abs(centre.R - beside.R) < 0.05f && MathF.Abs(centre.G - beside.G) < 0.05f && MathF.Abs(centre.B - beside.B) < 0.05f,
            $"where the object was is {centre}, the sky beside it {beside}");
    }

    /// <summary>
    /// ReadPixels takes from the active render texture, so rt is made active for the copy and
    /// cleared afterwards, leaving later code unaffected. The whole target is copied for one pixel;
    /// y counts from the bottom.
    /// </summary>
    Color ReadPixel(RenderTexture rt, int x, int y) => _w.Run(() =>
    {
        RenderTexture.Active = rt;
        var t = new Texture2D(rt.Width, rt.Height, TextureFormat.RGBA32, false);
        t.ReadPixels(new Rect(0, 0, rt.Width, rt.Height), 0, 0);
        RenderTexture.Active = null;
        return t.GetPixel(x, y);
    });

    [Fact]
    public void Meshes_and_textures_on_the_card_are_freed_when_their_objects_go()
    {
        var meshes = new List<Mesh>();
        var textures = new List<Texture2D>();
        _w.Run(() =>
        {
            var main = LookingAlongZ("main", Vector3.Zero, 3f);
            main.GameObject.Tag = Tags.MainCamera;
            // The quads stand at x -1.5, -0.5, 0.5 and 1.5, all inside a view 6 high, so one frame
            // draws them all and brings their meshes and textures into the cache.
            for (int i = 0; i < 4; i++)
            {
                var tex = Texture2D.Solid(Color.HSVToRGB(i / 4f, 1, 1));
                var go = Quad(new Vector3(i - 1.5f, 0, 5), Vector2.One, new Material(Shaders.Unlit) { MainTexture = tex });
                meshes.Add(go.GetComponent<MeshFilter>()!.Mesh!);
                textures.Add(tex);
            }
        });
        _window.Run(() =>
        {
            _renderer.Init(_w, new DesktopOptions());
            WindowThread.Frame(_w, _renderer);
        });
        // Presence is checked first; without it, the absence checked at the end would prove
        // nothing.
        Assert.All(meshes, m => Assert.True(_renderer.Cache.Holds(m)));
        Assert.All(textures, t => Assert.True(_renderer.Cache.Holds(t)));

        _w.Run(() =>
        {
            // Only the meshes and textures are destroyed. The quads stay in the world, so the
            // following frames also run over renderers whose mesh and texture are gone.
            foreach (var m in meshes) EngineObject.Destroy(m);
            foreach (var t in textures) EngineObject.Destroy(t);
        });
        _window.Run(() =>
        {
            // The release may take some frames: the test demands only that it has happened after
            // 61, not at once.
            for (int i = 0; i < 61; i++) WindowThread.Frame(_w, _renderer);
        });
        Assert.All(meshes, m => Assert.False(_renderer.Cache.Holds(m)));
        Assert.All(textures, t => Assert.False(_renderer.Cache.Holds(t)));
    }

    [Fact]
    public void A_mesh_of_more_vertices_than_16_bit_indices_reach_is_split_and_drawn_whole_and_mirrors_keep_their_faces()
    {
        Mesh big = null!;
        _w.Run(() =>
        {
            var cam = LookingAlongZ("main", Vector3.Zero, 1f);
            cam.GameObject.Tag = Tags.MainCamera;
            big = Primitives.Plane(2f, 2f, 300); // 301 x 301 vertices
            var plane = new GameObject("big");
            plane.AddComponent<MeshFilter>().SharedMesh = big;
            plane.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shaders.Unlit) { Color = Color.white };
            // Stand the plane up to face the camera, mirrored: it must still show its front.
            plane.Transform.Position = new Vector3(-0.9f, 0, 5);
            plane.Transform.Rotation = Rotation.Euler(-90, 0, 0);
            // A single negative factor reverses the winding of the triangles as seen by the
            // camera. The plane, 2 x 2 before scaling, covers x -1.7 to -0.1 and y -0.8 to 0.8.
            plane.Transform.LocalScale = new Vector3(-0.8f, 1, 0.8f);

            var box = Primitives.Create(PrimitiveType.Cube, "box", new Material(Shaders.Unlit) { Color = Color.red });
            box.Transform.Position = new Vector3(0.9f, 0, 5);
            box.Transform.LocalScale = new Vector3(-0.6f, 0.6f, 0.6f);
        });
        var shot = _window.Run(() =>
        {
            _renderer.Init(_w, new DesktopOptions());
            WindowThread.Frame(_w, _renderer);
            return WindowThread.Capture();
        });
        Assert.True(big.VertexCount > 65535);
        // 301 x 301 is 90,601 vertices, while a 16-bit index reaches at most 65,536, so one chunk
        // cannot hold them.
        Assert.True(_renderer.Cache.ChunksOf(big) >= 2);
        // The whole square is drawn: no missing chunk leaves black holes in it.
        int white = shot.Count(c => c.Brightness > 0.95f, 0.08f, 0.3f, 0.26f, 0.4f);
        // Width and height are cut to whole pixels here, while Count cuts the region's edges, so
        // the totals may differ by a row or column. The 2 % allowance covers that.
        int all = (int)(0.26f * shot.Width) * (int)(0.4f * shot.Height);
        Assert.True(white > all * 0.98, $"{white} of {all} pixels of the big plane drawn");
        Assert.True(shot.Count(Red, 0.6f, 0.3f, 0.3f, 0.4f) > 1000, "the mirrored box is culled away");
    }

    [Fact]
    public void Sprites_and_lines_behind_an_opaque_box_stay_hidden()
    {
        _w.Run(() =>
        {
            var cam = LookingAlongZ("main", Vector3.Zero, 1f);
            cam.GameObject.Tag = Tags.MainCamera;
            var box = Primitives.Create(PrimitiveType.Cube, "box", new Material(Shaders.Unlit) { Color = Color.red });
            box.Transform.Position = new Vector3(0, 0, 4);
            box.Transform.LocalScale = new Vector3(1, 1, 0.2f);

            var board = Texture2D.Solid(Color.white);
            var sprite = new GameObject("sprite").AddComponent<SpriteRenderer>();
            sprite.Sprite = Platform.UI.Sprite.Create(board, new Rect(0, 0, board.Width, board.Height), new Vector2(0.5f, 0.5f), 4f);
            sprite.Transform.Position = new Vector3(-0.5f, 0, 6);
            sprite.Billboard = BillboardMode.FaceCamera;

            var line = new GameObject("line").AddComponent<LineRenderer>();
            // The line spans the full height of the view and about x 0.25 to 0.55, while the box
            // ends at 0.5 in x and y. Green must therefore show above, below and just right of the
            // box.
            line.SetPositions(new[] { new Vector3(0.4f, -1, 7), new Vector3(0.4f, 1, 7) });
            line.StartWidth = line.EndWidth = 0.3f;
            line.StartColor = line.EndColor = Color.green;
        });
        var shot = _window.Run(() =>
        {
            _renderer.Init(_w, new DesktopOptions());
            WindowThread.Frame(_w, _renderer);
            return WindowThread.Capture();
        });
        // The box covers the middle of the view; the sprite and line show only around it.
        var middle = shot.Mean(0.45f, 0.4f, 0.1f, 0.2f);
        Assert.True(Red(middle), $"the middle is {middle}: something behind the box was drawn over it");
        // Brightness is the mean of the channels: pure red or green gives 0.33, so only the white
        // sprite passes 0.9.
        Assert.True(shot.Count(c => c.Brightness > 0.9f, 0, 0, 0.5f, 1) > 1000, "the sprite does not show beside the box");
        Assert.True(shot.Count(Green, 0.5f, 0, 0.5f, 1) > 300, "the line does not show beside the box");
    }
}
