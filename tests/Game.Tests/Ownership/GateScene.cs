using System.Numerics;
using Game.Content;
using Platform;
using Platform.Net;
using Platform.Physics;
using Platform.Rendering;
using Platform.Vehicle;

namespace Game.Tests.Ownership;

/// <summary>The game's content plus a bare test scene: flat ground, the vehicle camera and its scene manager.</summary>
static class GateScene
{
    public const string Name = "GateTest";

    public static void Install(World w)
    {
        GameContent.Install(w);
        w.Scenes.Register(200, Name, _ =>
        {
            var ground = new GameObject("Ground") { Layer = GameLayers.Road };
            ground.AddComponent<GroundPlaneCollider>();
            var cam = new GameObject("Main Camera") { Tag = Tags.MainCamera };
            cam.AddComponent<Camera>();
            var follow = cam.AddComponent<VehicleCamera>();
            new GameObject("VehicleSceneManager").AddComponent<VehicleSceneManager>().ActivePlayerCamera = follow;
        });
        w.Run(() => w.Scenes.LoadNow(Name));
    }

    public static GameObject Spawn(World w, string model, float x = 0f) =>
        w.Run(() => Multiplayer.Instantiate(model, new Vector3(x, 0.6f, 0f), Quaternion.Identity, data: [1f, 0f, 0f, ""])!);

    /// <summary>The copy of <paramref name="viewId"/> on a phone, once it has arrived.</summary>
    public static GameObject? Copy(World w, int viewId) => w.Run(() => Multiplayer.GetView(viewId)?.GameObject);

    public static int Id(GameObject car) => car.GetComponent<NetworkView>()!.ViewId;
}
