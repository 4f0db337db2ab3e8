using System.Numerics;
using Desktop.Rendering;
using Desktop.UI;
using Game.Content;
using Game.Content.Cities;
using Game.Core.Ownership;
using Game.Missions.Trailers;
using Platform;
using Platform.Net;
using Platform.Physics;
using Platform.Testing;
using Platform.Vehicle;
using Raylib_cs;
using VorsanGames.Missions;

namespace Desktop.Tests.Missions;

/// <summary>
/// The single-player city stepped frame by frame: the car at Adana's pickup with the destination choice open, then
/// on the highway north with the target marker over the road ahead, then a truck towing a trailer on the east highway.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class MissionScreenshotTests(WindowThread window) : IDisposable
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

    static void Place(GameObject car, Vector3 at, Quaternion facing)
    {
        var rb = car.GetComponent<Rigidbody>()!;
        car.Transform.SetPositionAndRotation(at, facing);
        rb.Position = at;
        rb.Rotation = facing;
        rb.Velocity = Vector3.Zero;
        rb.AngularVelocity = Vector3.Zero;
    }

    [Fact]
    public void The_choice_at_the_pickup_the_marker_on_the_road_to_kayseri_and_a_truck_towing_a_trailer()
    {
        DesktopProcess.RequireDisplay();
        using var host = new TestHost();
        var w = host.CreateWorld("missions");
        GameContent.Install(w);
        w.Run(() => { Multiplayer.OfflineMode = true; w.Scenes.LoadNow("test"); });
        host.Step(30);
        var car = w.Run(() => OwnCar.Find()!);
        // The ground-plane origin may have moved the world at start: places are taken from where the cities are now.
        var shift = w.Run(() => GameObject.Find(FourCities.RootName)!.Transform.Position);
        window.Run(() => _renderer.Init(w, new DesktopOptions()));
        var north = Quaternion.Identity;
        w.Run(() => Place(car, shift + FourCities.Places[0].Pickup + new Vector3(0f, 0.6f, -16f), north));
        host.Step(90);
        var before = Draw(w, "missions-road.png");
        w.Run(() => Place(car, shift + FourCities.Places[0].Pickup + new Vector3(0f, 0.6f, 0f), north));
        host.Step(30);
        var choice = Draw(w, "missions-choice.png");
        Assert.True(w.Run(() => VG_MissionRouter.Instance!.destinationSelectPanel!.ActiveSelf));
        int panel = choice.Changed(before, 0.25f, 0.2f, 0.5f, 0.5f);
        Assert.True(panel > 20000, $"{panel} pixels changed where the choice opens (see missions-choice.png)");

        w.Run(() => VG_MissionRouter.Instance!.ChooseDestination(VGCityId.Kayseri));
        w.Run(() => Place(car, shift + new Vector3(4.25f, 0.6f, 900f), north));
        host.Step(120);
        var marker = Draw(w, "missions-marker.png");
        var ui = w.Run(() => EngineObject.FindObjectOfType<TargetUI>()!);
        Assert.True(w.Run(() => ui.uiActive && ui.iconUI!.GameObject.ActiveSelf));
        // The green icon sits over the road ahead, near the middle of the picture.
        int green = marker.Count(c => c.G > 0.7f && c.R < 0.45f && c.B < 0.6f, 0.25f, 0f, 0.5f, 1f);
        Assert.True(green > 60, $"{green} green marker pixels (see missions-marker.png)");

        // A truck on the east highway, the player's vehicle now, then a box trailer hitched behind it.
        var east = Rotation.Euler(0f, 90f, 0f);
        var truck = w.Run(() => Multiplayer.Instantiate("Truck", shift + new Vector3(1200f, 1.2f, -4.25f), east, data: [0.9f, 0.5f, 0.1f, ""])!);
        w.Run(() =>
        {
            EngineObject.Destroy(car);
            VehicleSceneManager.RegisterPlayerVehicle(truck.GetComponent<VehicleController>()!);
        });
        host.Step(120);
        var alone = Draw(w, "missions-truck.png");
        var trailer = w.Run(() => Multiplayer.Instantiate(TrailerTemplates.BoxTrailer, shift + new Vector3(1200f, 0.6f, -4.25f), east)!);
        host.Step(10);
        w.Run(() => trailer.GetComponent<TrailerNetController>()!.RequestAttach(truck.Transform.Find(TrailerTagSync.HitchTag)!));
        host.Step(60);
        var towing = Draw(w, "missions-towing.png");
        Assert.Same(truck.Transform, w.Run(() => trailer.Transform.Parent));
        int behind = towing.Changed(alone, 0.2f, 0.2f, 0.6f, 0.7f);
        Assert.True(behind > 3000, $"{behind} pixels changed behind the truck (see missions-towing.png)");
    }
}
