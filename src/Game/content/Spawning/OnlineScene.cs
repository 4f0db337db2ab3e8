using Game.Core.Ownership;
using Game.Flow.Menu;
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
        // Every phone hears the room's horns, whether or not its own car has spawned yet.
        new GameObject("OnlineHornRelay").AddComponent<Vehicle.Horn.OnlineHornRelay>().hornClip = Horn.HornSound.Clip();

        Shapes.Sun();

        var city = City.City.Build();
        Cities.FourCities.Build(online: true);

        var camGo = new GameObject("Main Camera") { Tag = Tags.MainCamera };
        camGo.Transform.Position = new System.Numerics.Vector3(0f, 4f, -City.City.Half);
        var cam = camGo.AddComponent<Camera>();
        cam.FarClipPlane = 900f;
        // Horns, engines and wipers are heard from where the driving camera is.
        camGo.AddComponent<Platform.Audio.AudioListener>();
        var follow = camGo.AddComponent<VehicleCamera>();

        var managerGo = new GameObject("VehicleSceneManager");
        managerGo.AddComponent<VehicleSceneManager>().ActivePlayerCamera = follow;

        CameraSet();
        OnFoot.OnFootSceneParts.AddOnline();
        Seating.SeatContent.AddOnline();

        Flow.Spawning.CarNetDemo.Create(city.Transform.Find(City.City.SpawnPointsName));

        // The master client removes what departed players left behind.
        new GameObject("OwnerAutoCleanup").AddComponent<Core.OwnerCleanup.VG_OwnerAutoCleanup>();
        Origin.FloatingOriginScenes.AddNetworked();

        Hints.RampHint.Add(Leaving.GameplayHud.Build(online: true).Transform);
        Missions.RescueContent.Online();
        Graphics.GraphicsScenes.AddToGameplay();
    }

    public const string CameraSetName = "Cameras";

    /// <summary>
    /// The six switchable views over the city, off until the settings panel or the get-out flow turns them on;
    /// they sit behind the driving camera, which draws over them.
    /// </summary>
    static void CameraSet()
    {
        var set = new GameObject(CameraSetName) { Tag = camlar.SetTag };
        var cams = set.AddComponent<camlar>();
        for (int i = 0; i < camlar.Count; i++)
        {
            var go = new GameObject("Cam" + (i + 1));
            go.Transform.SetParent(set.Transform, false);
            float yaw = i * 360f / camlar.Count;
            go.Transform.Position = Rotation.Rotate(Rotation.Euler(0f, yaw, 0f), new System.Numerics.Vector3(0f, 40f, -City.City.Half));
            go.Transform.Rotation = Rotation.Euler(30f, yaw, 0f);
            var cam = go.AddComponent<Camera>();
            cam.Depth = -1 - i;
            cam.FarClipPlane = 900f;
            go.SetActive(false);
            cams.cam[i] = go;
        }
    }
}
