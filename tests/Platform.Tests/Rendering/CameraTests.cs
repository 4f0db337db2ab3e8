/*
 * Checks cameras in a test world: projection between screen and world, viewport rectangles, the
 * choice of main camera, the order of rendering events and renderer visibility. xUnit builds a new
 * instance of the class for each test case, so the host and world made at construction belong to
 * one case and Dispose ends them. Tests get cameras from MakeCamera and change world objects
 * inside _w.Run, while stepping the host and rendering headless are called outside it. The
 * expected pixel numbers rest on a 1280 by 720 screen.
 */
using System.Numerics;
using Platform.Rendering;
using Platform.Testing;

namespace Platform.Tests.Rendering;

public class CameraTests : IDisposable
{
    readonly TestHost _host = new();
    readonly World _w;

    public CameraTests() => _w = _host.CreateWorld();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The tag is set before the component is added, so the camera already counts as a main camera
    /// when it joins the world.
    /// </summary>
    Camera MakeCamera(string name = "cam", bool main = true) => _w.Run(() =>
    {
        var go = new GameObject(name);
        if (main) go.Tag = Tags.MainCamera;
        return go.AddComponent<Camera>();
    });

    [Fact]
    public void Looking_along_plus_z_puts_plus_x_right_and_plus_y_up_on_screen()
    {
        var cam = MakeCamera();
        _w.Run(() =>
        {
            // A point on the view axis lands at half of 1280 by 720. Z comes back as the distance
            // ahead in world units, 10 here, not as a normalised depth.
            var centre = cam.WorldToScreenPoint(new Vector3(0, 0, 10));
            Assert.Equal(640f, centre.X, 3);
            Assert.Equal(360f, centre.Y, 3);
            Assert.Equal(10f, centre.Z, 4);

            var right = cam.WorldToScreenPoint(new Vector3(2, 0, 10));
            var up = cam.WorldToScreenPoint(new Vector3(0, 2, 10));
            // The thresholds only need the point to move clearly off centre, so no exact field of
            // view is assumed. The other axis must stay put, and screen Y grows upwards.
            Assert.True(right.X > 700 && Math.Abs(right.Y - 360) < 1e-3);
            Assert.True(up.Y > 400 && Math.Abs(up.X - 640) < 1e-3);

            // Behind the camera the depth is negative.
            Assert.True(cam.WorldToScreenPoint(new Vector3(0, 0, -5)).Z < 0);
        });
    }

    [Theory]
    [InlineData(false, 0f, 0f, 100f, 80f, 5f)]
    [InlineData(false, 30f, -45f, 1200f, 700f, 40f)]
    [InlineData(false, -10f, 170f, 3f, 500f, 0.5f)]
    [InlineData(true, 20f, 60f, 900f, 100f, 12f)]
    public void Screen_points_rays_and_world_points_round_trip(bool ortho, float pitch, float yaw, float sx, float sy, float depth)
    {
        var cam = MakeCamera();
        _w.Run(() =>
        {
            cam.Orthographic = ortho;
            cam.FieldOfView = 50f;
            cam.Transform.Position = new Vector3(3, 4, -7);
            cam.Transform.Rotation = Rotation.Euler(pitch, yaw, 0);

            var screen = new Vector3(sx, sy, depth);
            // The Z of the screen point is the depth at which to unproject, so projecting the
            // result must return all three numbers, in perspective and orthographic alike.
            var world = cam.ScreenToWorldPoint(screen);
            var back = cam.WorldToScreenPoint(world);
            Assert.Equal(sx, back.X, 2);
            Assert.Equal(sy, back.Y, 2);
            Assert.Equal(depth, back.Z, 3);

            var ray = cam.ScreenPointToRay(new Vector2(sx, sy));
            // The world point lies on the ray, and the ray starts on the near plane.
            var toPoint = world - ray.origin;
            // With a direction of unit length the dot product is the distance along the ray, and
            // what remains after walking that far is the sideways miss.
            var along = Vector3.Dot(toPoint, ray.direction);
            Assert.True((ray.origin + ray.direction * along - world).Length() < 1e-3f);
            Assert.Equal(cam.NearClipPlane, cam.WorldToScreenPoint(ray.origin).Z, 3);
        });
    }

    [Fact]
    public void A_viewport_covers_part_of_the_screen()
    {
        var cam = MakeCamera();
        _w.Run(() =>
        {
            cam.Rect = new Rect(0.5f, 0, 0.5f, 0.5f);
            // The rectangle is in fractions of the screen: 0.5 of 1280 gives x and width 640, 0.5
            // of 720 gives height 360. The centre is then 640 + 320 = 960 across and 180 up.
            Assert.Equal(new Rect(640, 0, 640, 360), cam.PixelRect);
            var c = cam.WorldToScreenPoint(new Vector3(0, 0, 5));
            Assert.Equal(960f, c.X, 3);
            Assert.Equal(180f, c.Y, 3);
            Assert.Equal(640f / 360f, cam.Aspect, 4);
        });
    }

    [Fact]
    public void The_main_camera_is_the_first_enabled_one_tagged_main_camera()
    {
        var other = MakeCamera("other", main: false);
        var first = MakeCamera("first");
        var second = MakeCamera("second");
        _w.Run(() =>
        {
            // The camera called other was created earlier but has no main tag, so it is passed
            // over.
            Assert.Same(first, Camera.Main);
            first.Enabled = false;
            Assert.Same(second, Camera.Main);
            first.Enabled = true;
            // Enabling it again restores its old place; it does not queue behind the second
            // camera.
            Assert.Same(first, Camera.Main);
            first.GameObject.SetActive(false);
            Assert.Same(second, Camera.Main);
            // The count ignores tags: other and second remain, while the camera on the inactive
            // object drops out.
            Assert.Equal(2, Camera.AllCamerasCount);
            Assert.NotNull(other);

            // Tags and destruction move the answer too, though the set of enabled cameras stays the same.
            second.GameObject.Tag = Tags.Untagged;
            Assert.Null(Camera.Main);
            other.GameObject.Tag = Tags.MainCamera;
            Assert.Same(other, Camera.Main);
            first.GameObject.SetActive(true);
            // Two tagged cameras are enabled again, and the one created earlier wins even though
            // it was tagged later.
            Assert.Same(other, Camera.Main);
            other.GameObject.Tag = Tags.Untagged;
            Assert.Same(first, Camera.Main);
            EngineObject.DestroyImmediate(first.GameObject);
            Assert.Null(Camera.Main);
        });
    }

    [Fact]
    public void Rendering_events_run_per_camera_in_depth_order_around_each_camera()
    {
        var log = new List<string>();
        var a = MakeCamera("a");
        var b = MakeCamera("b", main: false);
        var rt = MakeCamera("rt", main: false);
        _w.Run(() =>
        {
            a.Depth = 1;
            b.Depth = -1;
            // A camera that draws into a texture goes ahead of those that draw to the screen, so
            // it comes first although it was created last.
            rt.TargetTexture = new RenderTexture(64, 64);
            // The question mark enters the log only if Camera.Current is not the camera being
            // announced, which would make the comparison below fail.
            RenderPipeline.BeginCameraRendering += c => log.Add("begin " + c.Name + (Camera.Current == c ? "" : "?"));
            RenderPipeline.EndCameraRendering += c => log.Add("end " + c.Name);
            a.BeginRendering += c => log.Add("own " + c.Name);
        });
        RenderWorld.Of(_w).RenderHeadless();
        Assert.Equal(new[] { "begin rt", "end rt", "begin b", "end b", "begin a", "own a", "end a" }, log);
    }

    [Fact]
    public void Visibility_follows_the_view_and_the_culling_mask()
    {
        var cam = MakeCamera();
        _w.Run(() =>
        {
            var ahead = Primitives.Create(PrimitiveType.Cube, "ahead");
            ahead.Transform.Position = new Vector3(0, 0, 10);
            var behind = Primitives.Create(PrimitiveType.Cube, "behind");
            behind.Transform.Position = new Vector3(0, 0, -10);
            var ra = ahead.GetComponent<MeshRenderer>()!;
            var rb = behind.GetComponent<MeshRenderer>()!;
            Assert.True(ra.IsVisible);
            Assert.False(rb.IsVisible);

            // The cube stays in view; only its layer bit is removed from the mask, so the mask
            // alone must hide it after the step.
            ahead.Layer = Layers.UI;
            cam.CullingMask = ~(1 << Layers.UI);
        });
        _host.Step();
        _w.Run(() =>
        {
            var ra = GameObject.Find("ahead")!.GetComponent<MeshRenderer>()!;
            Assert.False(ra.IsVisible);
            // With the mask open again, the disabled renderer is the one reason left for being
            // invisible.
            cam.CullingMask = ~0;
            ra.Enabled = false;
            Assert.False(ra.IsVisible);
        });
    }
}
