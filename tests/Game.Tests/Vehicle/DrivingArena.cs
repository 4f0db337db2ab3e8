using System.Numerics;
using Game.Content;
using Game.Content.Cars;
using Platform;
using Platform.Testing;
using Platform.Audio;
using Platform.Net;
using Platform.Physics;
using Platform.Rendering;

namespace Game.Tests.Vehicle;

/// <summary>A flat ground with a listening camera, on phones that have the game's car templates.</summary>
static class DrivingArena
{
    public const string Scene = "Arena";

    public static void Install(World w) => Install(w, null);

    /// <summary>The arena with <paramref name="more"/> built into it.</summary>
    public static void Install(World w, Action? more)
    {
        GameContent.Install(w);
        w.Scenes.Register(210, Scene, _ =>
        {
            var ground = new GameObject("Ground") { Layer = GameLayers.Road };
            ground.AddComponent<BoxCollider>().Size = new Vector3(400f, 1f, 400f);
            ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
            var cam = new GameObject("Main Camera") { Tag = Tags.MainCamera };
            cam.Transform.Position = new Vector3(0f, 3f, -8f);
            cam.AddComponent<Camera>();
            cam.AddComponent<AudioListener>();
            new GameObject("OnlineHornRelay").AddComponent<Game.Vehicle.Horn.OnlineHornRelay>().hornClip = Game.Content.Horn.HornSound.Clip();
            more?.Invoke();
        });
        w.Scenes.LoadNow(Scene);
    }

    /// <summary>This phone's car of the first model at <paramref name="x"/> along the line; its view id.</summary>
    public static int Spawn(World w, float x = 0f) => w.Run(() =>
        Multiplayer.Instantiate(CarCatalogue.First.Name, new Vector3(x, 0.6f, 0f), Quaternion.Identity, data: [1f, 0f, 0f, ""])!
            .GetComponent<NetworkView>()!.ViewId);

    public static GameObject? Copy(World w, int viewId) => w.Run(() => Multiplayer.GetView(viewId)?.GameObject);

    public static T Part<T>(World w, int viewId) where T : Component => w.Run(() => Copy(w, viewId)!.GetComponent<T>()!);

    /// <summary>Two phones in <paramref name="room"/>: a's car, once b has its copy.</summary>
    public static (World a, World b, int car) OwnerAndWatcher(RoomHarness p, string room)
    {
        var ws = p.Room(room, "a", "b");
        int car = Spawn(ws[0]);
        p.Until(() => Copy(ws[1], car) != null, "b has a's car");
        return (ws[0], ws[1], car);
    }
}
