/*
 * Checks that the name label on a car's HUD keeps its place on the screen for several screen
 * sizes, car positions and headings, and through repeated view changes. LoadChaseScene must run
 * first, because the test takes the active camera from the scene manager it makes. The car is then
 * created over the network layer, and the label's screen rectangle is compared with the expected
 * one before each camera change.
 */
using System.Numerics;
using Game.Content;
using Game.Content.Cars;
using Platform;
using Platform.Input;
using Platform.Net;
using Platform.Rendering;
using Platform.UI;
using Platform.Vehicle;

namespace Game.Tests.Content;

/// <summary>The driving HUD rides on the car but stays put on the screen, wherever the car goes and whichever view shows it.</summary>
public partial class ContentTests
{
    /// <summary>
    /// Registers and loads a scene with nothing but a chase camera and its manager, so no other HUD
    /// or scenery can affect the label.
    /// </summary>
    void LoadChaseScene()
    {
        _w.Scenes.Register(201, "HudTest", _ =>
        {
            var cam = new GameObject("Main Camera") { Tag = Tags.MainCamera };
            cam.AddComponent<Camera>();
            var follow = cam.AddComponent<VehicleCamera>();
            // The test later reads this reference to change views, so the manager must know the
            // camera.
            new GameObject("VehicleSceneManager").AddComponent<VehicleSceneManager>().ActivePlayerCamera = follow;
        });
        _w.Run(() => _w.Scenes.LoadNow("HudTest"));
    }

    [Theory]
    // screen, car position, car yaw; the label keeps the builder's corner place (scaled with the screen)
    [InlineData(1280, 720, 0f, 0f, 0f, 0f)]
    [InlineData(1280, 720, 420f, 3f, -260f, 0f)]
    [InlineData(1280, 720, 35f, 0.6f, 12f, 75f)]
    [InlineData(1920, 1080, -900f, 1f, 1500f, 200f)]
    public void The_car_label_stays_in_the_corner_wherever_the_car_is_and_after_every_view_change(int w, int h, float x, float y, float z, float yaw)
    {
        LoadChaseScene();
        InputSystem.UseFake(_w).SetScreen(w, h);
        var car = _w.Run(() => Multiplayer.Instantiate(CarCatalogue.First.Name, new Vector3(x, y, z), Rotation.Euler(0f, yaw, 0f), data: [1f, 0f, 0f, ""])!);
        _host.Step(3);
        // The scale is the geometric mean of the width and height ratios to 1280 x 720. At 1920 x
        // 1080 it is the root of 1.5 x 1.5, so 1.5, and the expected rectangle becomes 24, 18,
        // 450, 48.
        float s = MathF.Sqrt(w / 1280f * (h / 720f));
        var expected = new Rect(16f * s, 12f * s, 300f * s, 32f * s);

        var cameras = _w.Run(() => VehicleSceneManager.Instance!.ActivePlayerCamera!);
        // The check comes before the change, so the first pass covers the view the car starts in
        // and the next six follow a change.
        for (int view = 0; view < 7; view++)
        {
            var label = _w.Run(() =>
            {
                var rt = (RectTransform)car.Transform.FindDeep("CarName")!;
                Assert.True(rt.GameObject.ActiveInHierarchy, "the HUD shows on the owner's phone");
                return RectTransformUtility.ScreenRect(rt, null);
            });
            Assert.True(Near(expected, label), $"view {view}: label at {label}, wanted {expected}");
            _w.Run(() => cameras.ChangeCamera());
            _host.Step(2);
        }
    }

    /// <summary>
    /// Allows less than half a pixel of difference in position and size, enough for rounding in the
    /// scale.
    /// </summary>
    static bool Near(Rect a, Rect b) =>
        MathF.Abs(a.x - b.x) < 0.5f && MathF.Abs(a.y - b.y) < 0.5f && MathF.Abs(a.width - b.width) < 0.5f && MathF.Abs(a.height - b.height) < 0.5f;
}
