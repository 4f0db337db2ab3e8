/*
 * Checks the game's real content, installed by GameContent.Install, rather than a purpose-built
 * test scene. One test walks the vehicle list that the spawner picks from and checks that the
 * paint and skin parts of each template are wired to each other. The other stores a choice in the
 * prefs, loads the gameplay scene offline and follows that choice to the painted car on the first
 * point.
 */
using Game.Content;
using Game.Content.Cars;
using Game.Content.Spawning;
using Game.Customization.Paint;
using Game.Customization.Skins;
using Game.Flow.Spawning;
using Platform;
using Platform.Net;
using Platform.Rendering;
using Platform.Testing;
using Platform.Vehicle;

namespace Game.Tests.Spawner;

public class OnlineSceneSpawnerTests
{
    [Fact]
    public void Every_car_template_is_paintable_skinnable_and_listed_for_the_spawner_in_garage_order()
    {
        using var host = new TestHost();
        var w = host.CreateWorld();
        GameContent.Install(w);
        w.Run(() =>
        {
            var list = CarNetDemoVehicles.Instance!.vehicles;
            Assert.Equal(CarCatalogue.Models.Select(m => m.Name), list.Select(v => v.GameObject.Name));
            for (int i = 0; i < list.Count; i++)
            {
                var root = list[i].GameObject;
                var paint = root.GetComponent<colorUygula>()!;
                var skin = root.GetComponent<CarSkinApplier>()!;
                // The digit counts from one while the list counts from zero, so the car at index 0
                // takes skin codes starting with 1.
                Assert.Equal(i + 1, skin.allowedPrefixDigit);
                Assert.Same(skin, paint.skinApplier);
                Assert.NotEmpty(paint.colorMaterial);
                Assert.Equal(paint.colorMaterial.Length, skin.targetRenderers.Length);
                Assert.All(paint.colorMaterial, r => Assert.Equal(GameShaders.CarPaintName, r!.GetSharedMaterial(0)!.Shader.Name));
            }
        });
    }

    [Fact]
    public void The_gameplay_scene_spawns_the_stored_car_painted_on_the_first_spawn_point()
    {
        using var host = new TestHost();
        var w = host.CreateWorld();
        GameContent.Install(w);
        w.Run(() =>
        {
            PlayerPrefs.SetInt("CarID", 3);
            PlayerPrefs.SetString("CarColor_", "#00FF00");
            // The choice and offline mode go in before the scene loads, because the spawner starts
            // by itself once the scene runs.
            Multiplayer.OfflineMode = true;
        });
        w.Scenes.LoadNow(OnlineScene.Name);
        host.Step(10);
        var spawner = w.Run(() => EngineObject.FindObjectOfType<CarNetDemo>()!);
        Assert.Equal(8, spawner.spawnPoints.Count);
        var car = w.Run(() => VehicleSceneManager.PlayerVehicle)!;
        Assert.Equal("Truck", car.GameObject.Name);
        // Green #00FF00 travels as three floats from 0 to 1, followed by the skin code, which is
        // empty as no skin was stored.
        Assert.Equal(new object?[] { 0f, 1f, 0f, "" }, w.Run(() => car.GetComponent<NetworkView>()!.InstantiationData));
        var body = car.GetComponent<colorUygula>()!.colorMaterial[0]!;
        Assert.Equal(Color.green, body.GetSharedMaterial(0)!.GetColor(ShaderNames.BaseColor));
        var point = spawner.spawnPoints[0]!.Position;
        var at = w.Run(() => car.Transform.Position);
        // Height is left out because the car may drop onto its wheels during the ten frames.
        Assert.True(MathF.Abs(at.X - point.X) < 0.5f && MathF.Abs(at.Z - point.Z) < 0.5f, $"car at {at}, point at {point}");
    }
}
