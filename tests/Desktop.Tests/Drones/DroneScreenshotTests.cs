using System.Numerics;
using Game.Content;
using Game.Content.Spawning;
using Game.Core.Ownership;
using Game.Drones;
using Game.Drones.Content;
using Platform;
using Platform.Input;
using Platform.Net;
using Platform.Physics;
using Platform.Rendering;
using Platform.Testing;

namespace Desktop.Tests.Drones;

/// <summary>
/// Two phones in the online scene of one room, stepped frame by frame: Ayşe drives to a drone pad, launches the
/// drone and climbs; her window shows it from its follow camera, and Bülent's window shows its copy from near there.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class DroneScreenshotTests(WindowThread window) : IDisposable
{
    readonly WorldPicture _owner = new(window), _other = new(window);

    public void Dispose() { _owner.Dispose(); _other.Dispose(); }

    /// <summary>The camera that fills the window over the others: the live full-window one of highest depth (the mirror is an inset).</summary>
    static Camera Shown(World w) => w.Run(() => Camera.AllCameras
        .Where(c => c.IsActiveAndEnabled && c.TargetTexture == null && c.Rect.width >= 1f && c.Rect.height >= 1f)
        .MaxBy(c => c.Depth)!);

    static Vector2 OnPicture(World w, Vector3 at) => w.Run(() =>
    {
        var v = Shown(w).WorldToViewportPoint(at);
        return new Vector2(v.X, 1f - v.Y);
    });

    static void Keep(string file)
    {
        var dir = Environment.GetEnvironmentVariable("DRONE_SHOTS");
        if (!string.IsNullOrEmpty(dir) && Directory.Exists(dir)) File.Copy(Path.Combine(AppContext.BaseDirectory, file), Path.Combine(dir, file), true);
    }

    /// <summary>
    /// Pixels around the drone that differ between the phone's picture and the same frame with the drone's body
    /// hidden: only the drone itself can change them.
    /// </summary>
    int DronePixels(WorldPicture pictures, World w, GameObject drone, string name)
    {
        var at = w.Run(() => drone.Transform.Position);
        var c = OnPicture(w, at);
        Assert.True(c.X is > 0.1f and < 0.9f && c.Y is > 0.1f and < 0.9f, $"{name}: the drone is at {c}, outside the picture");
        var shown = pictures.Draw(w, name + ".png");
        Keep(name + ".png");
        var body = w.Run(() => drone.Transform.Find("Body")!.GameObject);
        w.Run(() => body.SetActive(false));
        var hidden = pictures.Draw(w, name + "-hidden.png");
        w.Run(() => body.SetActive(true));
        return shown.Changed(hidden, c.X - 0.1f, c.Y - 0.1f, 0.2f, 0.2f);
    }

    [Fact]
    public void A_drone_launched_at_a_pad_and_flown_up_shows_in_the_owners_follow_view_and_on_the_other_phone()
    {
        DesktopProcess.RequireDisplay();
        using var p = new RoomHarness(w => GameContent.Install(w));
        var ws = p.Room("droneshot", "Ayşe", "Bülent");
        var (a, b) = (ws[0], ws[1]);
        foreach (var w in ws) w.Run(() => w.Scenes.LoadNow(OnlineScene.Name));
        p.Until(() => ws.All(w => w.Run(() => GameObject.FindGameObjectsWithTag(OwnCar.Tag).Length) == 2), "two cars on both phones");
        var aCar = a.Run(() => OwnCar.Find()!);
        p.Step(60);

        // Ayşe's car stops beside the first pad: the launch buttons come up there.
        var pad = DroneSpots.Pads[0];
        a.Run(() =>
        {
            var at = pad + new Vector3(0f, 0.3f, -7f);
            aCar.Transform.Position = at;
            if (aCar.GetComponent<Rigidbody>() is { } rb) { rb.Position = at; rb.Rotation = aCar.Transform.Rotation; rb.Velocity = Vector3.Zero; }
        });
        var launcher = a.Run(() => EngineObject.FindObjectsOfType<DroneLauncher>(includeInactive: true).Single(l => l.dronePrefab!.Name == DroneTemplates.Drone));
        p.Until(() => a.Run(() => launcher.droneAcButton!.GameObject.ActiveInHierarchy), "the launch button at the pad");
        a.Run(() => launcher.droneAcButton!.OnClick.Invoke());
        var drone = a.Run(() => launcher.SpawnedDrone!);
        int id = a.Run(() => drone.GetComponent<NetworkView>()!.ViewId);
        Assert.True(a.Run(() => Vector3.Distance(drone.Transform.Position, pad)) < 1f, "the drone starts on the pad");
        p.Until(() => b.Run(() => Multiplayer.GetView(id) != null), "Bülent's phone has the drone");

        // Up for a second, then it hovers and the copy settles on it.
        var keys = InputSystem.UseFake(a);
        keys.Press(KeyCode.UpArrow);
        p.Step(60);
        keys.Release(KeyCode.UpArrow);
        p.Step(60);
        var copy = b.Run(() => Multiplayer.GetView(id)!.GameObject);
        p.Until(() => Vector3.Distance(a.Run(() => drone.Transform.Position), b.Run(() => copy.Transform.Position)) < 0.3f, "the copy settles on the hovering drone");
        Assert.True(a.Run(() => drone.Transform.Position.Y) - pad.Y > 3f, "the drone did not climb");

        // The owner's window looks through the drone's own camera.
        Assert.True(a.Run(() => Shown(a).Transform.IsChildOf(drone.Transform)), $"Ayşe's window shows {a.Run(() => Shown(a).GameObject.Name)}, not the drone's camera");
        int fromOwner = DronePixels(_owner, a, drone, "drone-owner");

        // Bülent's window, from a little behind and above where Ayşe's follow camera stands (the street's buildings close in on both sides).
        var ownerEye = a.Run(() => Shown(a).Transform.Position);
        b.Run(() =>
        {
            var cam = Shown(b);
            if (cam.GetComponent<Platform.Vehicle.VehicleCamera>() is { } follow) follow.Enabled = false;
            cam.Transform.Position = ownerEye + new Vector3(0f, 1f, -2f);
            cam.Transform.LookAt(copy.Transform.Position);
        });
        p.Step(1);
        int fromOther = DronePixels(_other, b, copy, "drone-other");

        Assert.True(fromOwner > 400, $"{fromOwner} pixels of the drone in Ayşe's window (see drone-owner.png)");
        Assert.True(fromOther > 400, $"{fromOther} pixels of the drone in Bülent's window (see drone-other.png)");
    }
}
