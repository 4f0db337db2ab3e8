using System.Numerics;
using Platform;
using Platform.Rendering;

namespace Game.Content.Demo;

/// <summary>
/// The single-player city at night, the car starting in the first square facing the video screen: where the neon,
/// spotlights, police lights and wet roads are seen at their best.
/// </summary>
public static class DemoNightCity
{
    public const string Name = "DemoNight";
    public const int BuildIndex = 129;

    public static void Register(World world) => world.Scenes.Register(BuildIndex, Name, _ => Build());

    static void Build()
    {
        var city = SinglePlayer.SinglePlayerScenes.Common();
        DemoRenderScene.Night();
        foreach (var l in EngineObject.FindObjectsOfType<Light>())
            if (l.Type == LightType.Directional) l.Intensity = 0.12f;
        var square = City.City.BlockCenter(City.City.Squares[0].x, City.City.Squares[0].z);
        var start = new GameObject("NightStart");
        start.Transform.SetParent(city.Transform, false);
        start.Transform.Position = square + new Vector3(14f, 0.6f, -8f);
        start.Transform.Rotation = Rotation.Euler(0f, -45f, 0f);
        SinglePlayer.SinglePlayerScenes.Spawner(start.Transform);
        // Puddles and rain effects need a top quality level.
        QualitySettings.Current.SetLevel(QualitySettings.IndexOf("High"));
    }
}
