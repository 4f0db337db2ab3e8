using System.Globalization;
using Desktop.Rendering;
using Desktop.UI;
using Game.Content;
using Game.Content.Driving;
using Game.Content.SinglePlayer;
using Game.Vehicle.Damage;
using Platform;
using Platform.Testing;
using Platform.UI;
using Platform.Vehicle;
using Raylib_cs;

namespace Desktop.Tests.Vehicle;

/// <summary>
/// The single-player city stepped frame by frame: the own car pulls away with the gauges reading its speed, then
/// stands knocked about and smoking; the window draws what the driver sees.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class DrivingScreenshotTests(WindowThread window) : IDisposable
{
    readonly WorldRenderer _renderer = new();
    readonly UiOverlay _ui = new();

    public void Dispose() => window.Run(() => { _renderer.Dispose(); _ui.Dispose(); });

    Screenshot Draw(World w, string name) => window.Run(() =>
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        _renderer.Draw3D(w);
        _ui.DrawOverlay(w);
        Raylib.EndDrawing();
        return WindowThread.Capture(Path.Combine(AppContext.BaseDirectory, name));
    });

    static bool Soot(Rgb c) => c.Brightness < 0.22f && MathF.Abs(c.R - c.B) < 0.05f && MathF.Abs(c.R - c.G) < 0.05f;

    [Fact]
    public void The_gauges_read_the_speed_while_driving_and_a_knocked_car_smokes_black()
    {
        DesktopProcess.RequireDisplay();
        using var host = new TestHost();
        var w = host.CreateWorld();
        GameContent.Install(w);
        // The HUD laid out for the window's size, as the game does for its own.
        Platform.Input.InputSystem.UseFake(w).SetScreen(WindowThread.Width, WindowThread.Height);
        w.Scenes.LoadNow(SinglePlayerScenes.CityName);
        host.Step(120);
        var car = w.Run(() => GameObject.FindWithTag(GameTags.FM)!);
        var c = w.Run(() => car.GetComponent<VehicleController>()!);
        var speedText = w.Run(() => GameObject.Find(DashboardParts.SpeedTextName)!.GetComponent<Label>()!);
        window.Run(() => _renderer.Init(w, new DesktopOptions()));
        var standing = Draw(w, "drive-standing.png");

        // Full throttle down the street for three seconds.
        w.Run(() => { c.CanControl = false; c.ThrottleInput = 1f; });
        host.StepSeconds(3f);
        var driving = Draw(w, "drive-dashboard.png");
        int kmh = int.Parse(w.Run(() => speedText.Text), CultureInfo.CurrentCulture);
        Assert.True(kmh >= 30, $"the speed reads {kmh} km/h");
        Assert.Equal(kmh, (int)MathF.Round(w.Run(() => c.Speed)), 2f);
        // The dial at the dashboard's left end: its digits follow the speed.
        int dial = standing.Changed(driving, 0.39f, 0.78f, 0.11f, 0.2f);
        Assert.True(dial > 150, $"{dial} changed pixels on the speed dial (see drive-*.png)");

        // Stopped, then four hard knocks: health 0.2, black smoke rising from the bonnet.
        w.Run(() => { c.ThrottleInput = 0f; c.BrakeInput = 1f; c.Rigid!.Velocity = default; });
        host.StepSeconds(1.5f);
        var before = Draw(w, "damage-before.png");
        var damage = w.Run(() => car.GetComponent<TruckDamage>()!);
        w.Run(() => { for (int i = 0; i < 4; i++) damage.Knock(); });
        host.StepSeconds(1.5f);
        var smoking = Draw(w, "damage-smoke.png");
        Assert.True(w.Run(() => car.Transform.Find(DrivingParts.BlackSmokeName)!.GameObject.ActiveInHierarchy));
        int soot = smoking.Count(Soot, 0.3f, 0.05f, 0.4f, 0.5f) - before.Count(Soot, 0.3f, 0.05f, 0.4f, 0.5f);
        Assert.True(soot > 150, $"{soot} more sooty pixels over the car (see damage-*.png)");
    }
}
