using System.Numerics;
using Game.Content;
using Game.Content.Cars;
using Game.Content.Spawning;
using Platform;
using Platform.Hosting;
using Platform.Net;
using Platform.Vehicle;

namespace Bench;

/// <summary>
/// A full room on one phone: the gameplay scene offline with the own car and 19 more from the catalogue, every
/// component of their templates on them, engines running.
/// </summary>
static class FullRoom
{
    public const int Cars = 20;

    /// <summary>The game as the host installs it, offline.</summary>
    public static readonly HostedGame Game = Offline(GameContent.Hosted());

    public static HostOptions Options(float frameTime) => new() { Name = "bench", Scene = OnlineScene.Name, FixedFrameTime = frameTime };

    static HostedGame Offline(HostedGame game) => game with { Install = w => { game.Install(w); w.Run(() => Multiplayer.OfflineMode = true); } };

    /// <summary>Fills the started host's scene up to <see cref="Cars"/> cars and starts their engines.</summary>
    public static List<VehicleController> Fill(GameHost host, float throttle)
    {
        var world = host.World;
        host.RunFrames(30);
        var cars = new List<VehicleController>();
        world.Run(() =>
        {
            cars.AddRange(EngineObject.FindObjectsOfType<VehicleController>());
            for (int i = cars.Count; i < Cars; i++)
            {
                var model = CarCatalogue.Models[i % CarCatalogue.Models.Count];
                var pos = new Vector3(-6f + (i % 2) * 12f, 1.2f, -120f + (i / 2) * 14f);
                var go = Multiplayer.Instantiate(model.Name, pos, Quaternion.Identity);
                cars.Add(go!.GetComponent<VehicleController>()!);
            }
        });
        host.RunFrames(100);
        world.Run(() =>
        {
            foreach (var c in cars)
            {
                c.StartEngineInstantly();
                c.ThrottleInput = throttle;
            }
        });
        return cars;
    }
}
