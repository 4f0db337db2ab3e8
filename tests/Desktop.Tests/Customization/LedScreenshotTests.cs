/*
 * Tests LED state passed between two networked worlds by counting green pixels. The test changes
 * the LEDs in the owner's world, waits until the watcher's world holds the same state, and only
 * then draws the watcher's world. Both pictures come from one renderer and one camera, so the lit
 * and dark counts can be compared directly. The renderer's set-up, drawing and disposal go through
 * the window fixture's Run, while game state is read and changed through each world's own Run.
 */
using System.Numerics;
using Desktop.Rendering;
using Game.Content;
using Game.Content.Cars;
using Game.Content.Led;
using Game.Customization.Led;
using Platform;
using Platform.Net;
using Platform.Physics;
using Platform.Rendering;
using Platform.Testing;
using Raylib_cs;

namespace Desktop.Tests.Customization;

/// <summary>
/// Two phones in one room at night: the owner's saloon stands side-on to the watcher's camera; the owner sets its
/// LEDs green, then switches them off, and the window draws what the watcher sees.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class LedScreenshotTests(WindowThread window) : IDisposable
{
    const string Scene = "LedShot";
    readonly WorldRenderer _renderer = new();

    public void Dispose() => window.Run(() => _renderer.Dispose());

    /// <summary>
    /// Green must be bright and also 1.8 times both red and blue, so pale light does not count:
    /// (0.9, 0.9, 0.9) fails because 0.9 is under 1.62, while (0.1, 0.6, 0.1) passes.
    /// </summary>
    static bool Green(Rgb c) => c.G > 0.45f && c.G > 1.8f * c.R && c.G > 1.8f * c.B;

    static void Install(World w)
    {
        GameContent.Install(w);
        w.Scenes.Register(212, Scene, _ =>
        {
            var env = RenderWorld.Current.Environment;
            env.AmbientMode = AmbientMode.Flat;
            env.AmbientLight = new Platform.Color(0.08f, 0.09f, 0.14f);
            var moon = new GameObject("Moon").AddComponent<Light>();
            moon.Type = LightType.Directional;
            moon.Color = new Platform.Color(0.6f, 0.7f, 1f);
            moon.Intensity = 0.3f;
            moon.Transform.Rotation = Rotation.Euler(35f, 60f, 0f);
            RenderSettings.Sun = moon;
            var ground = new GameObject("Ground") { Layer = GameLayers.Road };
            ground.AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 200f);
            // The box is 1 high and centred at -0.5, which puts its top at y = 0; the car is
            // created at 0.6 and comes down onto it.
            ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
            Shapes.Box(ground.Transform, "Tarmac", Vector3.Zero, new Vector3(200f, 1f, 200f), Shapes.Lit("Tarmac", new Platform.Color(0.2f, 0.2f, 0.22f), 0.3f));
            LedParts.Manager(new GameObject("Town").Transform);
            var cam = new GameObject("Main Camera") { Tag = Tags.MainCamera };
            cam.Transform.Position = new Vector3(-6.5f, 1.3f, 0.3f);
            cam.Transform.LookAt(new Vector3(0f, 0.5f, 0f));
            var c = cam.AddComponent<Platform.Rendering.Camera>();
            c.FieldOfView = 40f;
            c.ClearFlags = CameraClearFlags.SolidColor;
            // Green here is 0.04, far below the 0.45 that Green asks for, so the sky adds nothing
            // to the counts.
            c.BackgroundColor = new Platform.Color(0.03f, 0.04f, 0.09f);
        });
        w.Scenes.LoadNow(Scene);
    }

    Screenshot Draw(World w, string name) => window.Run(() =>
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        _renderer.Draw3D(w);
        Raylib.EndDrawing();
        var path = Path.Combine(AppContext.BaseDirectory, name);
        var shot = WindowThread.Capture(path);
        return shot;
    });

    [Fact]
    public void The_watcher_sees_the_owners_strips_glow_green_at_night_and_go_dark()
    {
        DesktopProcess.RequireDisplay();
        using var p = new RoomHarness(Install);
        var ws = p.Room("ledshot", "owner", "watcher");
        var (a, b) = (ws[0], ws[1]);
        // The view id is kept rather than the object, because the id finds the car's copy in
        // either world.
        int car = a.Run(() => Multiplayer.Instantiate(CarCatalogue.First.Name, new Vector3(0f, 0.6f, 0f), Quaternion.Identity, data: [0.15f, 0.15f, 0.2f, ""])!
            .GetComponent<NetworkView>()!.ViewId);
        p.Until(() => b.Run(() => Multiplayer.GetView(car) != null), "the watcher has the owner's car");
        p.Step(120); // settled on its wheels
        window.Run(() => _renderer.Init(b, new DesktopOptions()));

        var owner = a.Run(() => RenderEmissionPatterns.AllManagers[0]);
        a.Run(() =>
        {
            owner.UI_SetColor(5);
            owner.UI_SetPattern((int)RenderEmissionPatterns.Pattern.SequentialLoop);
            owner.UI_SetPulseAmplitude(0f); // steady half-to-full swing off: every segment at half intensity or more
        });
        var seen = b.Run(() => RenderEmissionPatterns.AllManagers[0]);
        // A missing group gives null, which equals neither the colour here nor false in the later
        // wait, so both waits go on until the watcher really has a group in that state.
        p.Until(() => b.Run(() => seen.Group(car)?.emissionColor) == new Platform.Color(0f, 1f, 0f, 1f), "the watcher's copy turns green");
        p.Step(10);
        var lit = Draw(b, "leds-lit.png");
        a.Run(() => owner.UI_ToggleEmission());
        p.Until(() => b.Run(() => seen.Group(car)?.emissionEnabled) == false, "the watcher's copy goes dark");
        p.Step(10);
        var dark = Draw(b, "leds-dark.png");

        int litGreen = lit.Count(Green), darkGreen = dark.Count(Green);
        Assert.True(litGreen > 150 && darkGreen < 10, $"green strip pixels: {litGreen} lit, {darkGreen} off (see leds-*.png)");
        // The strip runs along the sill, under the body's middle: wide, and low in the picture.
        var centre = lit.Centroid(Green)!.Value;
        // Y grows downwards in pixels: in a picture 720 high the centre must lie below 360. The
        // centroid has a value here because the assertion above already required over 150 green
        // pixels.
        Assert.True(centre.Y > lit.Height * 0.5f, $"strip centre {centre}");
    }
}
