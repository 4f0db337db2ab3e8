/*
 * Checks the two preview cameras, CameraMove and CarShowroomCamera, and the DragCamera switch, in
 * worlds built by hand without the garage scene. The constructor gives each test a world with fake
 * input on a 1280 x 720 screen. A test makes its objects inside Run, sets their fields, feeds
 * touches or a drag, and steps frames before it reads the result, because the cameras follow their
 * input frame by frame.
 */
using System.Numerics;
using Game.Customization.PreviewCameras;
using Platform;
using Platform.Input;
using Platform.Rendering;
using Platform.Testing;
using Platform.UI;

namespace Game.Tests.Garage;

public sealed class PreviewCameraTests : IDisposable
{
    readonly TestHost _host = new();
    readonly World _w;
    readonly FakeInputDevice _input;

    public PreviewCameraTests()
    {
        _w = _host.CreateWorld("garage");
        _input = InputSystem.UseFake(_w);
        _input.SetScreen(1280, 720);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The fingers start 100 pixels apart and each moves outwards by the given amount, so Pinch(40)
    /// widens the gap from 100 to 180, a spread of 80. The empty touch list at the end lifts both
    /// fingers, so the next pinch starts as a new gesture.
    /// </summary>
    void Pinch(float apart, float x = 900)
    {
        _input.SetTouches(new RawTouch(0, new Vector2(x, 360)), new RawTouch(1, new Vector2(x + 100, 360)));
        _host.Step();
        _input.SetTouches(new RawTouch(0, new Vector2(x - apart, 360)), new RawTouch(1, new Vector2(x + 100 + apart, 360)));
        _host.Step();
        _input.SetTouches();
        _host.Step();
    }

    [Fact]
    public void The_drag_camera_waits_for_its_switch_and_a_pinch_apart_moves_it_out_within_its_limits()
    {
        var cam = _w.Run(() =>
        {
            new GameObject("Car") { Tag = "Player" }.Transform.Position = new Vector3(0, 0.5f, 0);
            var c = new GameObject("Camera4", typeof(Camera)).AddComponent<CameraMove>();
            c.Transform.Position = new Vector3(0, 2, -3);
            // At this speed a single 80 pixel spread is enough to reach the far limit, which the
            // check against maxDistance needs.
            c.pinchSpeed = 1f;
            c.distance = 1f;
            return c;
        });
        // The test never assigns the target: the camera has to find the car by itself within 0.4
        // seconds.
        _host.StepSeconds(0.4f);
        Assert.NotNull(cam.target);
        Pinch(40);
        Assert.Equal(new Vector3(0, 2, -3), cam.Transform.Position); // canDrag off: nothing moves
        Assert.Equal(1f, cam.distance);

        cam.canDrag = true;
        Pinch(40);
        Assert.True(cam.distance > 1f, "fingers apart move the camera out");
        _host.Step();
        Assert.Equal(cam.maxDistance, cam.distance); // held inside the limits from the next frame on
        Assert.Equal(cam.distance, Vector3.Distance(cam.Transform.Position, cam.target!.Position), 3);

        cam.cameraSpeed = 0;
        var at = cam.Transform.Position;
        _input.SetTouches(new RawTouch(0, new Vector2(100, 100)));
        _host.Step();
        _input.SetTouches(new RawTouch(0, new Vector2(160, 100)));
        _host.Step();
        Assert.Equal(at, cam.Transform.Position); // a follow factor of 0 freezes the position; it still turns
    }

    [Fact]
    public void The_showroom_camera_orbits_on_its_own_clamps_its_pitch_and_zooms_only_from_its_area()
    {
        var cam = _w.Run(() =>
        {
            var car = new GameObject("Car");
            var c = new GameObject("Showroom", typeof(Camera)).AddComponent<CarShowroomCamera>();
            c.target = car.Transform;
            // Without smoothing the camera is at its new angle and distance after one frame, so
            // the values can be compared directly.
            c.smooth = false;
            var canvas = DefaultControls.CreateCanvas("UI");
            var img = DefaultControls.CreateImage(canvas.Transform, "Zoom", Color.white);
            img.RectTransform.Stretch();
            // Half of 1280 is 640. A pinch at x = 900 starts outside the area, while one at x =
            // 200 stays inside it, even when the fingers spread to 20 and 480.
            img.RectTransform.AnchorMax = new Vector2(0.5f, 1f); // the left half of the screen
            c.zoomArea = img;
            return c;
        });
        _host.StepSeconds(2f);
        Assert.Equal(10f, cam.orbitX, 1);
        // The drag is far longer than the pitch range, so orbitY stops at its limit of 35.
        cam.OnDrag(new Platform.UI.PointerEventData(null) { Delta = new Vector2(0, -500) });
        _host.Step();
        Assert.Equal(35f, cam.orbitY);
        Assert.Equal(8f, Vector3.Distance(cam.Transform.Position, Vector3.Zero), 3);

        _w.Run(() => UISystem.Of(_w).Refresh());
        Pinch(40); // the first finger is outside the zoom area
        Assert.Equal(8f, cam.distance);
        Pinch(40, x: 200);
        // A spread of 80 pixels takes off 0.8, which is 0.01 for each pixel.
        Assert.Equal(8f - 0.8f, cam.distance, 3); // fingers apart inside the area zoom in
        // At that rate a spread of 360 pixels would take off 3.6, and the distance ends at
        // minDistance.
        Pinch(180, x: 200);
        Assert.Equal(cam.minDistance, cam.distance);
    }

    [Fact]
    public void The_drag_switch_reaches_the_camera_tagged_Camera4_and_does_nothing_without_one()
    {
        var lone = _w.Run(() => new GameObject("Switch").AddComponent<DragCamera>());
        _host.Step();
        _w.Run(() => lone.EnableDrag(true)); // no "Camera4" in the project: nothing, no error
        Assert.Null(lone.cm);

        // The tag is defined only after the first switch has been tried without it. The second
        // part uses a new DragCamera, made when the tagged camera already exists.
        _w.Tags.Define("Camera4");
        var (drag, cam) = _w.Run(() =>
        {
            var c = new GameObject("Orbit", typeof(Camera)) { Tag = "Camera4" }.AddComponent<CameraMove>();
            return (new GameObject("Switch2").AddComponent<DragCamera>(), c);
        });
        _host.Step(2);
        _w.Run(() => drag.EnableDrag(true));
        Assert.True(cam.canDrag);
        _w.Run(() => drag.EnableDrag(false));
        Assert.False(cam.canDrag);
    }
}
