using Game.Core.Ownership;
using Platform;
using Platform.Rendering;
using Platform.Vehicle;

namespace Game.Content.Spawning;

/// <summary>The online gameplay scene: the network and physics tuning, daylight, the city, the vehicle camera and the car spawn.</summary>
public static class OnlineScene
{
    public const string Name = "OnlineScene";
    public const int BuildIndex = 6;

    public static void Register(World world) => world.Scenes.Register(BuildIndex, Name, _ => Build());

    static void Build()
    {
        new GameObject("NetTuning").AddComponent<NetTuningBootstrap>();

        Shapes.Sun();

        var city = City.City.Build();

        var camGo = new GameObject("Main Camera") { Tag = Tags.MainCamera };
        camGo.Transform.Position = new System.Numerics.Vector3(0f, 4f, -City.City.Half);
        var cam = camGo.AddComponent<Camera>();
        cam.FarClipPlane = 900f;
        var follow = camGo.AddComponent<VehicleCamera>();

        var managerGo = new GameObject("VehicleSceneManager");
        managerGo.AddComponent<VehicleSceneManager>().ActivePlayerCamera = follow;

        Flow.Spawning.CarNetDemo.Create(city.Transform.Find(City.City.SpawnPointsName));
    }
}
