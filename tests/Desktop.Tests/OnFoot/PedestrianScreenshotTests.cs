using System.Numerics;
using Desktop.Rendering;
using Desktop.Tests.Vehicle;
using Game.Content;
using Game.Content.Cars;
using Game.Content.OnFoot;
using Platform;
using Platform.Input;
using Platform.Net;
using Platform.Physics;
using Platform.Rendering;
using Platform.Testing;
using Platform.UI;

namespace Desktop.Tests.OnFoot;

/// <summary>
/// Two phones in one room by day: the owner gets out of the saloon and walks along it; the window draws what the
/// watcher sees: the pedestrian in the male look beside the car, then a few metres along it.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class PedestrianScreenshotTests(WindowThread window) : IDisposable
{
    const string Scene = "WalkShot";
    readonly WorldRenderer _renderer = new();

    public void Dispose() => window.Run(() => _renderer.Dispose());

    // The male look's shirt: a clear blue, unlike the red saloon, the grey ground and the sky.
    static bool Shirt(Rgb c) => c.B > 0.3f && c.B > c.R * 1.8f && c.B > c.G * 1.25f;

    static void Install(World w)
    {
        GameContent.Install(w);
        w.Scenes.Register(213, Scene, _ =>
        {
            var ground = new GameObject("Ground") { Layer = GameLayers.Road };
            ground.AddComponent<BoxCollider>().Size = new Vector3(300f, 1f, 300f);
            ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
            Shapes.Box(ground.Transform, "Tarmac", Vector3.Zero, new Vector3(300f, 1f, 300f), Shapes.Lit("Tarmac", new Platform.Color(0.45f, 0.45f, 0.47f), 0.2f));
            Shapes.Sun();
            var cam = new GameObject("Main Camera") { Tag = Tags.MainCamera };
            var c = cam.AddComponent<Camera>();
            c.FieldOfView = 50f;
            c.FarClipPlane = 300f;
            c.ClearFlags = CameraClearFlags.SolidColor;
            c.BackgroundColor = new Platform.Color(0.55f, 0.7f, 0.9f);
        });
        w.Scenes.LoadNow(Scene);
    }

    [Fact]
    public void The_watcher_sees_the_owner_get_out_beside_the_car_and_walk_along_it()
    {
        DesktopProcess.RequireDisplay();
        using var p = new RoomHarness(Install);
        var ws = p.Room("walkshot", "owner", "watcher");
        var (a, b) = (ws[0], ws[1]);
        int car = a.Run(() => Multiplayer.Instantiate(CarCatalogue.First.Name, new Vector3(0f, 0.6f, 0f), Quaternion.Identity, data: [0.8f, 0.12f, 0.1f, ""])!
            .GetComponent<NetworkView>()!.ViewId);
        p.Until(() => b.Run(() => Multiplayer.GetView(car) != null), "the watcher has the owner's car");
        p.Step(60);
        window.Run(() => _renderer.Init(b, new DesktopOptions()));
        // From the driver's side, a little behind, looking across the car's flank.
        b.Run(() =>
        {
            var cam = Camera.Main!.Transform;
            cam.Position = new Vector3(-9f, 2.4f, -1f);
            cam.LookAt(new Vector3(-1f, 0.9f, 1.5f));
        });

        a.Run(() => Multiplayer.GetView(car)!.GameObject.GetComponentsInChildren<Button>(true)
            .First(x => x.GameObject.Name == OnFootCarParts.ExitButtonName).OnClick.Invoke());
        p.Until(() => b.Run(() => GameObject.FindGameObjectsWithTag(PedestrianTemplates.PedestrianTag).Length == 1), "the watcher has the pedestrian");
        p.Step(30);
        var beside = window.Draw(_renderer, b, "onfoot-beside-car.png");
        var first = beside.Centroid(Shirt);
        Assert.True(beside.Count(Shirt) > 150, $"the pedestrian's shirt shows beside the car: {beside.Count(Shirt)} pixels (see onfoot-beside-car.png)");

        var keys = InputSystem.UseFake(a);
        keys.Press(KeyCode.W);
        p.Step(70);
        keys.Release(KeyCode.W);
        p.Step(30);
        var walked = window.Draw(_renderer, b, "onfoot-walked.png");
        var second = walked.Centroid(Shirt);
        Assert.True(walked.Count(Shirt) > 100, "still seen after walking (see onfoot-walked.png)");
        // Walking along the car carries the figure across the watcher's picture, level with where it stood.
        Assert.True(MathF.Abs(second!.Value.X - first!.Value.X) > 0.08f * walked.Width && MathF.Abs(second.Value.Y - first!.Value.Y) < 0.05f * walked.Height, $"the figure moved along the car: {first} then {second}");
    }
}
