using System.Numerics;
using Desktop.Rendering;
using Game.Content;
using Game.Content.Cars;
using Game.Vehicle.Suspension;
using Game.Vehicle.Wipers;
using Platform;
using Platform.Net;
using Platform.Physics;
using Platform.Rendering;
using Platform.Testing;
using Raylib_cs;

namespace Desktop.Tests.Vehicle;

/// <summary>
/// Two phones in one room, stepped frame by frame: the owner's red saloon stands facing the watcher's camera, its
/// wipers sweeping and its suspension lowered; the window draws what the watcher sees.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WipersScreenshotTests(WindowThread window) : IDisposable
{
    const string Scene = "WiperShot";
    readonly WorldRenderer _renderer = new();

    public void Dispose() => window.Run(() => _renderer.Dispose());

    static bool Red(Rgb c) => c.R > 0.2f && c.R > 2.2f * c.G && c.R > 2.2f * c.B;
    static void Install(World w)
    {
        GameContent.Install(w);
        w.Scenes.Register(211, Scene, _ =>
        {
            var ground = new GameObject("Ground") { Layer = GameLayers.Road };
            ground.AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 200f);
            ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
            // A child keeps its own scale: the box is drawn at the collider's size.
            Shapes.Box(ground.Transform, "Tarmac", Vector3.Zero, new Vector3(200f, 1f, 200f), Shapes.Lit("Tarmac", new Platform.Color(0.35f, 0.36f, 0.38f), 0.2f));
            Shapes.Sun();
            var cam = new GameObject("Main Camera") { Tag = Tags.MainCamera };
            cam.Transform.Position = new Vector3(0f, 2.3f, 5.5f);
            cam.Transform.LookAt(new Vector3(0f, 0.8f, 0f));
            var c = cam.AddComponent<Platform.Rendering.Camera>();
            c.FieldOfView = 30f;
            c.ClearFlags = CameraClearFlags.SolidColor;
            c.BackgroundColor = new Platform.Color(0.55f, 0.7f, 0.85f);
        });
        w.Scenes.LoadNow(Scene);
    }

    Screenshot Draw(World w, string name) => window.Draw(_renderer, w, name);

    [Fact]
    public void The_watcher_sees_the_owners_wipers_sweep_and_its_lowered_body()
    {
        DesktopProcess.RequireDisplay();
        using var p = new RoomHarness(Install);
        var ws = p.Room("wipershot", "owner", "watcher");
        var (a, b) = (ws[0], ws[1]);
        // Front (+Z) towards the watcher's camera.
        int car = a.Run(() => Multiplayer.Instantiate(CarCatalogue.First.Name, new Vector3(0f, 0.6f, 0f), Quaternion.Identity, data: [1f, 0f, 0f, ""])!
            .GetComponent<NetworkView>()!.ViewId);
        GameObject Copy() => b.Run(() => Multiplayer.GetView(car)!.GameObject);
        p.Until(() => b.Run(() => Multiplayer.GetView(car) != null), "the watcher has the owner's car");
        p.Step(120); // settled on its wheels
        window.Run(() => _renderer.Init(b, new DesktopOptions()));
        float highY = b.Run(() => Copy().Transform.Position.Y);
        var high = Draw(b, "wipers-high.png");

        var sync = a.Run(() => Multiplayer.GetView(car)!.GameObject.GetComponent<CarSuspensionSync>()!);
        a.Run(() => sync.SetAllTargetPos(1f));
        var agent = a.Run(() => Multiplayer.GetView(car)!.GameObject.GetComponent<WiperNetAgent>()!);
        a.Run(() => agent.OnWiperButtonPressedByLocal());
        var seen = b.Run(() => Copy().GetComponent<WiperNetAgent>()!);
        p.Until(() => b.Run(() => seen.state) == WiperBlades.WiperState.Low, "the watcher's copy sweeps");
        p.Step(120); // lowered and settled again
        float lowY = b.Run(() => Copy().Transform.Position.Y);
        Assert.True(lowY < highY - 0.03f, $"the body sits lower: {highY} then {lowY}");

        p.Until(() => b.Run(() => seen.SweepFraction) is > 0.02f and < 0.1f, "the blades near their rest");
        var resting = Draw(b, "wipers-resting.png");
        p.Until(() => b.Run(() => seen.SweepFraction) is > 0.45f and < 0.55f, "the blades up the windscreen");
        var up = Draw(b, "wipers-up.png");

        // The windscreen band: the blades lie along its foot at rest and stand up it mid-sweep.
        // The windscreen, between the pillars: the blades lie along its foot at rest and stand up it mid-sweep;
        // nothing else of the picture changes.
        int screen = resting.Changed(up, 0.36f, 0.28f, 0.28f, 0.24f);
        int elsewhere = resting.Changed(up, 0f, 0f, 1f, 0.28f) + resting.Changed(up, 0f, 0.52f, 1f, 0.48f);
        Assert.True(screen > 150 && elsewhere < 20, $"changed pixels mid-sweep: {screen} on the windscreen, {elsewhere} elsewhere (see wipers-*.png)");
        // The painted body shows lower in the picture once lowered.
        var (redHigh, redLow) = (high.Centroid(Red), resting.Centroid(Red));
        Assert.True(redHigh != null && redLow != null && redLow.Value.Y > redHigh.Value.Y + 2f, $"red body centre {redHigh} then {redLow}");
    }
}
