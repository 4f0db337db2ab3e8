/*
 * Drives two networked worlds in one process: lamp and door commands go only to the owner's world
 * `a`, and the pictures are drawn only from the watcher's world `b`. Each check follows the same
 * order: act on `a`, step the harness so the state reaches the copy in `b`, draw `b`, then measure
 * regions of the saved picture. The renderer is initialised once, for `b`, before the first draw.
 * Pictures that are compared with each other share one camera pose, so `Look` is called only
 * between such groups.
 */
using System.Numerics;
using Desktop.Rendering;
using Game.Content;
using Game.Content.Cars;
using Game.Content.Doors;
using Game.Vehicle.Doors;
using Platform;
using Platform.Net;
using Platform.Physics;
using Platform.Rendering;
using Platform.Testing;
using Platform.Vehicle;
using Raylib_cs;
using VorsanGames.Networking;

namespace Desktop.Tests.Vehicle;

/// <summary>
/// Two phones in one room at night, stepped frame by frame: the owner's saloon on a dark road; the window draws
/// what the watcher sees of it: low and high beam with their cones on the road, the hazard lamps, a door open.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class LampsAndDoorsScreenshotTests(WindowThread window) : IDisposable
{
    const string Scene = "NightShot";
    readonly WorldRenderer _renderer = new();

    public void Dispose() => window.Run(() => _renderer.Dispose());

    /// <summary>
    /// Rules out red lamps by the green floor and white light by the two ratios: (0.9, 0.5, 0.1)
    /// passes, while (0.9, 0.1, 0.1) and (0.9, 0.9, 0.9) fail.
    /// </summary>
    static bool Amber(Rgb c) => c.R > 0.6f && c.G > 0.25f && c.G < 0.85f * c.R && c.B < 0.5f * c.G;

    static void Install(World w)
    {
        GameContent.Install(w);
        w.Scenes.Register(212, Scene, _ =>
        {
            var ground = new GameObject("Ground") { Layer = GameLayers.Road };
            ground.AddComponent<BoxCollider>().Size = new Vector3(300f, 1f, 300f);
            // The collider is 1 high, so a centre at -0.5 puts the road surface at y = 0; the car
            // is spawned at 0.6 and drops onto it.
            ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
            Shapes.Box(ground.Transform, "Tarmac", Vector3.Zero, new Vector3(300f, 1f, 300f), Shapes.Lit("Tarmac", new Platform.Color(0.4f, 0.4f, 0.42f), 0.2f));
            // Night: a faint moon and a dark blue ambient.
            Shapes.Sun(0.04f, 40f, 150f);
            // The scene's own light must stay weak: the beam checks compare mean brightness, and a
            // brighter base would hide the small rises they look for.
            var env = RenderWorld.Current.Environment;
            env.AmbientMode = AmbientMode.Flat;
            env.AmbientLight = new Platform.Color(0.035f, 0.04f, 0.06f);
            env.AmbientIntensity = 1f;
            var cam = new GameObject("Main Camera") { Tag = Tags.MainCamera };
            var c = cam.AddComponent<Platform.Rendering.Camera>();
            c.FieldOfView = 55f;
            c.FarClipPlane = 300f;
            c.ClearFlags = CameraClearFlags.SolidColor;
            c.BackgroundColor = new Platform.Color(0.02f, 0.025f, 0.05f);
        });
        w.Scenes.LoadNow(Scene);
    }

    Screenshot Draw(World w, string name) => window.Draw(_renderer, w, name);

    static void Look(World w, Vector3 from, Vector3 at) => w.Run(() =>
    {
        var cam = Platform.Rendering.Camera.Main!.Transform;
        cam.Position = from;
        cam.LookAt(at);
    });

    [Fact]
    public void At_night_the_watcher_sees_the_owners_beams_on_the_road_its_hazard_lamps_and_an_open_door()
    {
        DesktopProcess.RequireDisplay();
        using var p = new RoomHarness(Install);
        var ws = p.Room("nightshot", "owner", "watcher");
        var (a, b) = (ws[0], ws[1]);
        // The view id is the key shared by both worlds: each looks up its own object for the car
        // with it.
        int car = a.Run(() => Multiplayer.Instantiate(CarCatalogue.First.Name, new Vector3(0f, 0.6f, 0f), Quaternion.Identity, data: [0.15f, 0.3f, 0.8f, ""])!
            .GetComponent<NetworkView>()!.ViewId);
        p.Until(() => b.Run(() => Multiplayer.GetView(car) != null), "the watcher has the owner's car");
        // Lets the car come to rest, so that the lamps and not its motion make the difference
        // between the next pictures.
        p.Step(90);
        window.Run(() => _renderer.Init(b, new DesktopOptions()));
        var owner = a.Run(() => Multiplayer.GetView(car)!.GameObject.GetComponent<VehicleController>()!);

        // Behind and above the car, looking down the road ahead of it.
        Look(b, new Vector3(0f, 4.5f, -8f), new Vector3(0f, 0f, 10f));
        var dark = Draw(b, "night-lamps-off.png");
        a.Run(() => owner.LowBeamHeadLightsOn = true);
        p.Step(40);
        var low = Draw(b, "night-low-beam.png");

        a.Run(() => owner.HighBeamHeadLightsOn = true);
        p.Step(40);
        var high = Draw(b, "night-high-beam.png");
        // The road just ahead of the car (over its roof in the picture), and further on, towards the horizon.
        float nearOff = dark.Mean(0.25f, 0.42f, 0.5f, 0.1f).Brightness, nearLow = low.Mean(0.25f, 0.42f, 0.5f, 0.1f).Brightness;
        Assert.True(nearLow > nearOff + 0.06f, $"the low beam lights the road ahead: {nearOff} then {nearLow} (see night-*.png)");
        // This band lies higher in the picture than the near one (35 to 40% from the top, against
        // 42 to 52%), hence further down the road. The low beam is left on, so the gain comes from
        // adding the high beam.
        float farLow = low.Mean(0.4f, 0.35f, 0.2f, 0.05f).Brightness, farHigh = high.Mean(0.4f, 0.35f, 0.2f, 0.05f).Brightness;
        Assert.True(farHigh > farLow + 0.015f, $"the high beam reaches further: {farLow} then {farHigh}");

        // The hazard lamps, caught lit: the rear indicators glow amber at both corners.
        a.Run(() =>
        {
            owner.HighBeamHeadLightsOn = false;
            owner.ToggleIndicators(IndicatorState.All);
        });
        Look(b, new Vector3(0f, 1.6f, -6.5f), new Vector3(0f, 0.7f, 0f));
        var copy = b.Run(() => Multiplayer.GetView(car)!.GameObject.GetComponent<VehicleController>()!);
        // Waits on the copy's own timer, since that is the car drawn; stepping again before the
        // draw could move it out of the lit phase.
        p.Until(() => b.Run(() => copy.IndicatorsOn == IndicatorState.All && copy.IndicatorTimer is > 0.15f and < 0.35f), "the copy's indicators in the lit half");
        var hazard = Draw(b, "night-hazard.png");
        // The camera looks along the car's centre line, so the two halves, meeting at 0.5, hold
        // one rear corner each.
        int left = hazard.Count(Amber, 0.2f, 0.3f, 0.3f, 0.4f), right = hazard.Count(Amber, 0.5f, 0.3f, 0.3f, 0.4f);
        Assert.True(left > 40 && right > 40, $"amber at both rear corners: {left} and {right} pixels (see night-hazard.png)");
        // The same call again switches the flashing off, which would otherwise count as changed
        // pixels in the door pictures.
        a.Run(() => owner.ToggleIndicators(IndicatorState.All));

        // The owner opens the driver's door; the watcher, beside the car, sees it stand open.
        Look(b, new Vector3(-4.2f, 1.9f, -2.2f), new Vector3(-0.6f, 0.8f, 0.2f));
        p.Step(40);
        var shut = Draw(b, "night-door-shut.png");
        a.Run(() => Multiplayer.GetView(car)!.GameObject.GetComponent<VehicleDoorSync_Trigger>()!.UI_ToggleDoorById("LF"));
        var door = b.Run(() => Multiplayer.GetView(car)!.GameObject.Transform.Find("DoorLF")!.GameObject.GetComponent<Platform.Animation.Animator>()!);
        p.Until(() => b.Run(() => door.GetCurrentAnimatorStateInfo(0).IsName(DoorParts.OpenState)), "the watcher's copy opens the door");
        p.Step(5);
        var open = Draw(b, "night-door-open.png");
        int changed = 0;
        for (int j = 0; j < shut.Height; j++)
            for (int i = 0; i < shut.Width; i++)
                if (MathF.Abs(shut.At(i, j).Brightness - open.At(i, j).Brightness) > 0.04f) changed++;
        Assert.True(changed > 700, $"{changed} pixels changed when the door opened (see night-door-*.png)");
        // Changed pixels alone don't prove how far the door swung, so the copy's hinge angle is
        // checked too.
        Assert.True(b.Run(() => Multiplayer.GetView(car)!.GameObject.Transform.Find("DoorLF")!.LocalEulerAngles.Y) > 50f);
    }
}
