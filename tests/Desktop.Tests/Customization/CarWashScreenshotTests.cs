using System.Numerics;
using Desktop.Rendering;
using Desktop.Tests.Vehicle;
using Game.Content;
using Game.Content.Cars;
using Game.Content.CarWash;
using Game.Customization.Dirt;
using Game.Customization.Paint;
using Platform;
using Platform.Net;
using Platform.Physics;
using Platform.Rendering;
using Platform.Testing;
using Platform.Vehicle;

namespace Desktop.Tests.Customization;

/// <summary>
/// Two phones in one room by day: both white saloons are dirty; the owner drives into the wash station and washes,
/// the watcher's own car stands outside beside it; the window draws what the watcher sees.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class CarWashScreenshotTests(WindowThread window) : IDisposable
{
    const string Scene = "WashShot";
    readonly WorldRenderer _renderer = new();

    public void Dispose() => window.Run(() => _renderer.Dispose());

    /// <summary>The dirt's mud over the paint as lit: a warm grey-brown, red over green over blue (the tarmac is bluish).</summary>
    static bool Mud(Rgb c) => c.R is > 0.15f and < 0.75f && c.R - c.B > 0.05f && c.G <= c.R && c.G >= c.B && c.G > 0.7f * c.R;
    /// <summary>The saloons' white paint as lit.</summary>
    static bool Paint(Rgb c) => c.R > 0.6f && c.G > 0.6f && c.B > 0.6f && MathF.Abs(c.R - c.B) < 0.12f;

    static void Install(World w)
    {
        GameContent.Install(w);
        w.Scenes.Register(213, Scene, _ =>
        {
            var env = RenderWorld.Current.Environment;
            env.AmbientMode = AmbientMode.Flat;
            env.AmbientLight = new Platform.Color(0.45f, 0.45f, 0.5f);
            var sun = new GameObject("Sun").AddComponent<Light>();
            sun.Type = LightType.Directional;
            sun.Intensity = 1.1f;
            sun.Transform.Rotation = Rotation.Euler(45f, 150f, 0f); // from behind the camera, onto the cars' fronts
            RenderSettings.Sun = sun;
            var ground = new GameObject("Ground") { Layer = GameLayers.Road };
            ground.AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 200f);
            ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
            Shapes.Box(ground.Transform, "Tarmac", Vector3.Zero, new Vector3(200f, 1f, 200f), Shapes.Lit("Tarmac", new Platform.Color(0.3f, 0.3f, 0.32f), 0.3f));
            CarWashParts.Station(new GameObject("Town").Transform, Vector3.Zero);
            var cam = new GameObject("Main Camera") { Tag = Tags.MainCamera };
            cam.Transform.Position = new Vector3(2.8f, 2.1f, 8.5f);
            cam.Transform.LookAt(new Vector3(2.8f, 0.9f, 0f));
            var c = cam.AddComponent<Platform.Rendering.Camera>();
            c.FieldOfView = 45f;
            c.ClearFlags = CameraClearFlags.SolidColor;
            c.BackgroundColor = new Platform.Color(0.55f, 0.7f, 0.9f);
        });
        w.Scenes.LoadNow(Scene);
    }

    static CarWashZoneTwoColliders Zone(World w) => w.Run(() => EngineObject.FindObjectOfType<CarWashZoneTwoColliders>()!);
    static GameObject Car(World w, int id) => w.Run(() => Multiplayer.GetView(id)!.GameObject);
    static float Dirt(World w, int id) => w.Run(() => Car(w, id).GetComponent<colorUygula>()!.runtimeDirt01);

    static int Spawn(World w, Vector3 at) => w.Run(() =>
        Multiplayer.Instantiate(CarCatalogue.First.Name, at, Quaternion.Identity, data: [0.92f, 0.92f, 0.92f, ""])!.GetComponent<NetworkView>()!.ViewId);

    [Fact]
    public void The_watcher_sees_the_washed_car_clean_in_the_station_beside_its_own_dirty_car()
    {
        DesktopProcess.RequireDisplay();
        using var p = new RoomHarness(Install);
        var ws = p.Room("washshot", "owner", "watcher");
        var (a, b) = (ws[0], ws[1]);
        int washed = Spawn(a, new Vector3(0f, 0.6f, 9f));
        int dirty = Spawn(b, new Vector3(5.6f, 0.6f, 0f));
        p.Until(() => b.Run(() => Multiplayer.GetView(washed) != null) && a.Run(() => Multiplayer.GetView(dirty) != null), "both phones have both cars");
        // Half-way to the cap and held there: patches of mud with the paint between them.
        foreach (var (w, id) in new[] { (a, washed), (b, dirty) })
            w.Run(() => { var d = Car(w, id).GetComponent<DirtAutoIncrease>()!; d.StopAuto(); d.SetDirt(0.6f); });
        p.Until(() => Dirt(b, washed) == 0.6f && Dirt(a, dirty) == 0.6f, "each phone sees the other's dirt");

        // The owner rolls its car in between the gates, as a driver stopping in the station would.
        a.Run(() =>
        {
            var rb = Car(a, washed).GetComponent<VehicleController>()!.Rigid!;
            rb.Position = new Vector3(0f, 0.6f, 0f);
            rb.LinearVelocity = Vector3.Zero;
        });
        p.Until(() => Zone(a).PanelOpen, "the owner is asked");
        a.Run(() => Zone(a).OnYes());
        p.Until(() => Zone(b).IsWashing, "the watcher runs the wash");
        p.Until(() => !Zone(a).IsWashing && !Zone(b).IsWashing, "the wash ends on both phones");
        p.Until(() => Dirt(b, washed) == 0f, "the watcher's copy is clean");
        Assert.Equal(0.6f, Dirt(b, dirty));
        p.Step(30);

        window.Run(() => _renderer.Init(b, new DesktopOptions()));
        var shot = window.Draw(_renderer, b, "carwash-dirty-and-washed.png");
        // Seen from the station's front: the watcher's dirty car on the left, the washed one between the brushes on the right.
        (float x, float y, float w, float h) dirtyArea = (0.1f, 0.3f, 0.3f, 0.4f), washedArea = (0.6f, 0.3f, 0.3f, 0.4f);
        int mudDirty = shot.Count(Mud, dirtyArea.x, dirtyArea.y, dirtyArea.w, dirtyArea.h), mudWashed = shot.Count(Mud, washedArea.x, washedArea.y, washedArea.w, washedArea.h);
        int paintDirty = shot.Count(Paint, dirtyArea.x, dirtyArea.y, dirtyArea.w, dirtyArea.h), paintWashed = shot.Count(Paint, washedArea.x, washedArea.y, washedArea.w, washedArea.h);
        Assert.True(mudDirty > 1500 && mudDirty > 8 * mudWashed, $"mud pixels: {mudDirty} dirty, {mudWashed} washed (see carwash-dirty-and-washed.png)");
        // The trim, lamps and plates stay white on both.
        Assert.True(paintWashed > 1500 && paintWashed > 2 * paintDirty, $"white paint pixels: {paintWashed} washed, {paintDirty} dirty");
    }
}
