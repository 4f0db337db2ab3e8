using System.Numerics;
using Game.Flow.Menu;
using Game.Flow.Spawning;
using Platform;
using Platform.Audio;
using Platform.Rendering;
using Platform.Vehicle;

namespace Game.Content.SinglePlayer;

/// <summary>
/// The single-player maps: 1 "test", the city offline with the garage's chosen car, the start-up settings and the
/// ramp button's marker; 3 "Highway", the same city with a long road running south out of it, the car at its start.
/// </summary>
public static class SinglePlayerScenes
{
    public const string CityName = "test";
    public const int CityIndex = sahnege.CityIndex;
    public const string HighwayName = "Highway";
    public const int HighwayIndex = sahnege.HighwayIndex;
    public const float HighwayLength = 1500f;
    public const string RampMarkerName = "RampPoint";

    public static void Register(World world)
    {
        world.Scenes.Register(CityIndex, CityName, _ => BuildCity());
        world.Scenes.Register(HighwayIndex, HighwayName, _ => BuildHighway());
    }

    static void BuildCity()
    {
        var city = Common();
        Spawner(city.Transform.Find(City.City.SpawnPointsName)?.Children.FirstOrDefault());
    }

    static void BuildHighway()
    {
        Common();
        var road = new GameObject("Highway") { Layer = GameLayers.Road };
        City.CityParts.Road(road.Transform, "HighwayRoad", new Vector3(0f, 0f, -City.City.Half - HighwayLength / 2f),
            City.City.RoadWidth, HighwayLength, new City.CityMaterials(), alongZ: true);
        var start = new GameObject("HighwayStart");
        start.Transform.Position = new Vector3(-4.25f, 0.6f, -City.City.Half - HighwayLength + 30f);
        Spawner(start.Transform);
        OnFoot.OnFootSceneParts.AddOrbitWalker();
    }

    /// <summary>Sun, city, driving camera with its effects, ambient loop, settings loader and ramp button.</summary>
    internal static GameObject Common()
    {
        Shapes.Sun();
        var city = City.City.Build();
        Cities.FourCities.Build(online: false);

        var camGo = new GameObject("Main Camera") { Tag = Tags.MainCamera };
        camGo.Transform.Position = new Vector3(0f, 4f, -City.City.Half);
        var cam = camGo.AddComponent<Camera>();
        cam.FarClipPlane = 900f;
        var follow = camGo.AddComponent<VehicleCamera>();
        camGo.AddComponent<AudioListener>();
        camGo.AddComponent<SunShafts>();
        camGo.AddComponent<Bloom>();
        new GameObject("VehicleSceneManager").AddComponent<VehicleSceneManager>().ActivePlayerCamera = follow;

        var ambient = new GameObject("AmbientSound").AddComponent<AudioSource>();
        ambient.Clip = AudioClip.Generate("city hum", 3f, t => 0.04f * MathF.Sin(2 * MathF.PI * 90f * t) * (0.7f + 0.3f * MathF.Sin(2 * MathF.PI * 0.33f * t)));
        ambient.Loop = true;
        ambient.PlayOnAwake = false;
        ambient.SpatialBlend = 0f;
        OnFoot.OnFootSceneParts.AddOffline(camGo);
        var loaders = new GameObject("SettingsLoaders").AddComponent<SettingsLoaders>();
        loaders.AmbiantSound = ambient;
        loaders.mainCamera = cam;

        var marker = new GameObject(RampMarkerName) { Tag = rampa.MarkerTag };
        marker.Transform.Position = new Vector3(0f, 0f, -City.City.Half + 90f);
        var ramps = new GameObject("RampButton").AddComponent<rampa>();
        ramps.objectToSpawn = RampTemplate();
        // The pause panel is the single player's only way back to the menu (and brings the scene its event system).
        Hints.RampHint.Add(Leaving.GameplayHud.Build().Transform);
        Missions.RescueContent.SinglePlayer(city.Transform.Find(City.City.SpawnPointsName));
        return city;
    }

    internal static void Spawner(Transform? point) => new GameObject("SinglePlayerSpawner").AddComponent<SinglePlayerSpawner>().spawnPoint = point;

    /// <summary>The ramp the button drops: an inactive template in the scene, so copies start active.</summary>
    static GameObject RampTemplate()
    {
        var holder = new GameObject("RampTemplate");
        City.CityParts.Ramp(holder.Transform, "Ramp", Vector3.Zero, 0.25f, 10f, 6f, Shapes.Lit("RampConcrete", new Color(0.7f, 0.62f, 0.4f), 0.2f));
        holder.SetActive(false);
        return holder;
    }
}
