/*
 * Builds a fixed night scene that gives the renderer a repeatable load of many lights, materials
 * and moving-object models. Register ties Build to a scene name, and Build then fills the current
 * world: lighting and sky first, then camera, streets, buildings, street lamps and cars. The
 * building heights come from a seeded random generator and the rest from loop indices, so runs are
 * comparable. SetLamps works on a world that is already built, finding its targets by component
 * type and object name, so it depends on how the cars are put together.
 */
using System.Numerics;
using Game.Content;
using Game.Content.Demo;
using Platform;
using Platform.Rendering;

namespace Bench;

/// <summary>A city block at night for the render benchmark: two crossing streets, buildings, street lights, 20 cars.</summary>
static class RenderBenchCity
{
    public const string Scene = "RenderBenchCity";
    /// <summary>
    /// Keep this even: Build halves it to split the cars between the streets and to number them
    /// along each one. With 21, car 20 would get the same place as car 10.
    /// </summary>
    public const int Cars = 20;

    public static void Register(World world) => world.Scenes.Register(900, Scene, _ => Build());

    static void Build()
    {
        // Taken from the current render world, not from a parameter, so Build has to run while the
        // world being filled is the current one.
        var env = RenderWorld.Current.Environment;
        env.AmbientSkyColor = new Color(0.2f, 0.23f, 0.34f);
        env.AmbientEquatorColor = new Color(0.12f, 0.12f, 0.16f);
        env.AmbientGroundColor = new Color(0.05f, 0.05f, 0.05f);
        var sky = new Material(Shaders.Sky);
        sky.SetColor("_SkyColor", new Color(0.04f, 0.06f, 0.16f));
        sky.SetColor("_HorizonColor", new Color(0.16f, 0.16f, 0.24f));
        env.Skybox = sky;

        var cam = new GameObject("Main Camera") { Tag = Tags.MainCamera };
        cam.Transform.Position = new Vector3(4, 46, -44);
        cam.Transform.LookAt(new Vector3(0, 0, 4));
        cam.AddComponent<Camera>().FarClipPlane = 500;

        var moon = new GameObject("Moon").AddComponent<Light>();
        moon.Type = LightType.Directional;
        moon.Intensity = 0.3f;
        moon.Color = new Color(0.6f, 0.7f, 1f);
        moon.Transform.Rotation = Rotation.Euler(40, 20, 0);

        var road = new Material(GameShaders.Road) { MainTexture = DemoRenderTextures.Road() };
        road.MainTextureScale = new Vector2(8, 1);
        // The second street is the first turned by 90 degrees and raised by 0.005, so the two
        // surfaces do not share a plane at the crossing and flicker there.
        foreach (var (pos, yaw) in new[] { (new Vector3(0, 0, 0), 0f), (new Vector3(0, 0.005f, 0), 90f) })
        {
            var street = Primitives.Create(PrimitiveType.Plane, "Street", road);
            street.GetComponent<MeshFilter>()!.SharedMesh = Primitives.Plane(100, 12, 4);
            street.Transform.Position = pos;
            street.Transform.Rotation = Rotation.Euler(0, yaw, 0);
            street.Layer = GameLayers.Road;
        }
        var pavement = new Material(Shaders.Lit) { Color = new Color(0.3f, 0.3f, 0.3f) };
        var ground = Primitives.Create(PrimitiveType.Plane, "Pavement", pavement);
        // Slightly below both streets, for the same reason.
        ground.Transform.Position = new Vector3(0, -0.02f, 0);
        ground.Transform.LocalScale = new Vector3(12, 1, 12);

        // Four blocks of buildings, one in each corner of the crossing.
        var rng = new Random(5);
        var facade = new[]
        {
            new Material(Shaders.Lit) { Color = new Color(0.45f, 0.42f, 0.4f) },
            new Material(Shaders.Lit) { Color = new Color(0.35f, 0.38f, 0.45f) },
            new Material(Shaders.Lit) { Color = new Color(0.5f, 0.45f, 0.35f) },
        };
        foreach (var sx in new[] { -1, 1 })
            foreach (var sz in new[] { -1, 1 })
                for (int i = 0; i < 3; i++)
                    for (int j = 0; j < 3; j++)
                    {
                        // Heights run from 6 to just under 28. Placing the cube at half its height
                        // stands it on the ground, and a spacing of 11 with a width of 9 leaves
                        // gaps of 2.
                        float h = 6 + (float)rng.NextDouble() * 22;
                        var b = Primitives.Create(PrimitiveType.Cube, "Building", facade[(i + j) % facade.Length]);
                        b.Transform.Position = new Vector3(sx * (12 + i * 11), h / 2, sz * (12 + j * 11));
                        b.Transform.LocalScale = new Vector3(9, h, 9);
                        b.Layer = GameLayers.Building;
                    }

        // Street lights along both streets.
        for (int k = -2; k <= 2; k++)
        {
            // At zero both lamps would stand in the middle of a street, at the crossing.
            if (k == 0) continue;
            DemoRenderScene.StreetLamp(new Vector3(k * 14, 0, 7.5f));
            DemoRenderScene.StreetLamp(new Vector3(7.5f, 0, k * 14));
        }

        // Twenty cars with their lamps on: ten along each street, both directions.
        var skin = DemoRenderTextures.Skin(256);
        var dirt = DemoRenderTextures.DirtMask();
        for (int i = 0; i < Cars; i++)
        {
            bool alongX = i < Cars / 2;
            // Place within the car's own street, 0 to 9. Car 13 has n = 3, so lane 2.5 and along
            // -12: it stands at (2.5, 0, -12) on the second street with a yaw of 180.
            int n = i % (Cars / 2);
            float lane = n % 2 == 0 ? -2.5f : 2.5f;
            float along = -36 + n * 8;
            // The different divisors mix the looks: 4 cars get the skin, 7 the dirt and 5 the
            // exhaust, while the hue steps by a twentieth per car.
            var look = new DemoCarLook(Color.HSVToRGB(i / (float)Cars, 0.8f, 0.8f), Skin: i % 5 == 0 ? skin : null,
                Dirt: i % 3 == 0 ? 0.5f : 0f, Exhaust: i % 4 == 0);
            var car = DemoRenderCar.Build("Car" + i, look, dirt);
            car.Transform.Position = alongX ? new Vector3(along, 0, lane) : new Vector3(lane, 0, along);
            float yaw = alongX ? (lane < 0 ? 90 : -90) : (lane < 0 ? 0 : 180);
            car.Transform.Rotation = Rotation.Euler(0, yaw, 0);
        }
    }

    /// <summary>Switches every car's head-lamp lights, beams and glows on or off.</summary>
    public static void SetLamps(World world, bool on) => world.Run(() =>
    {
        // Matches are made across the whole world, not car by car, so any other spot light, lens
        // flare or renderer named "Cone" is switched too.
        foreach (var l in EngineObject.FindObjectsOfType<Light>(true))
            if (l.Type == LightType.Spot) l.Enabled = on;
        foreach (var f in EngineObject.FindObjectsOfType<LensFlare>(true)) f.Enabled = on;
        foreach (var r in EngineObject.FindObjectsOfType<MeshRenderer>(true))
            if (r.Name == "Cone") r.Enabled = on;
    });
}
