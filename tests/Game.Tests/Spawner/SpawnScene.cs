/*
 * Builds the small world that the spawner tests share. Install registers the layers, templates,
 * vehicle list and scene, then loads the scene, so whatever a spawner reads at its start must be
 * set before that call. Spawner and Point look objects up in the loaded scene and therefore work
 * only after Install. Parked adds obstacles to it.
 */
using System.Numerics;
using Game.Customization.Paint;
using Game.Customization.Skins;
using Game.Flow.Spawning;
using Game.Content;
using Game.Content.Cars;
using Platform;
using Platform.Net;
using Platform.Physics;
using Platform.Rendering;
using Platform.Vehicle;

namespace Game.Tests.Spawner;

/// <summary>
/// A flat ground with four spawn points 20 m apart along x, one car template (paint, skin applier with digit 3)
/// listed for the spawner, and optionally the spawner itself.
/// </summary>
public static class SpawnScene
{
    public const string Scene = "SpawnTest";
    public const string CarTemplate = "SpawnCar";
    public const string VanTemplate = "SpawnVan";
    /// <summary>
    /// Above zero on purpose of the checks: a pose projected to the ground differs from the point
    /// itself.
    /// </summary>
    public const float PointHeight = 0.5f;

    public static void Install(World w, bool withSpawner)
    {
        GameLayers.Define(w);
        w.Resources.RegisterTemplate(CarTemplate, root => Car(root, digit: 3));
        w.Resources.RegisterTemplate(VanTemplate, root => Car(root, digit: 5));
        // The factory loads both templates, so they are registered first. The order of the list is
        // what a stored CarID indexes: 0 is the car and 1 the van.
        w.Resources.Register(CarNetDemoVehicles.AssetName, () => new CarNetDemoVehicles
        {
            vehicles =
            {
                Resources.Load<GameObject>(CarTemplate)!.GetComponent<VehicleController>()!,
                Resources.Load<GameObject>(VanTemplate)!.GetComponent<VehicleController>()!,
            },
        });
        w.Scenes.Register(0, Scene, _ =>
        {
            var ground = new GameObject("Ground", typeof(BoxCollider));
            ground.GetComponent<BoxCollider>()!.Size = new Vector3(400, 1, 400);
            // The box is 1 m tall, so its centre at -0.5 puts the top exactly at y = 0.
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            var points = new GameObject("SpawnPoints");
            for (int i = 0; i < 4; i++)
            {
                var p = new GameObject("SpawnPoint" + i);
                p.Transform.SetParent(points.Transform);
                p.Transform.Position = new Vector3(i * 20f, PointHeight, 0);
            }
            // The points exist either way, so tests that bring their own spawner can still use
            // them through Point.
            if (!withSpawner) return;
            var spawner = new GameObject("CarNetDemo").AddComponent<CarNetDemo>();
            spawner.spawnPoints = points.Transform.Children.Select(t => (Transform?)t).ToList();
            // A fixed seed makes any random choice of the spawner repeatable.
            spawner.random = new Random(7);
            var panel = new GameObject("LoadingPanel", typeof(Platform.UI.RectTransform));
            spawner.loadingPanel = panel;
        });
        w.Scenes.LoadNow(Scene);
    }

    /// <summary>
    /// Gives a template the parts the spawn flow needs: a network view, a drivable vehicle and one
    /// painted renderer. The digit is the one a skin code must start with to be sent with this car.
    /// </summary>
    static void Car(GameObject root, int digit)
    {
        root.AddComponent<NetworkView>();
        VehicleBuilder.Build(root, CarCatalogue.Car());
        var body = new GameObject("Body", typeof(MeshFilter), typeof(MeshRenderer));
        body.Transform.SetParent(root.Transform, false);
        var r = body.GetComponent<MeshRenderer>()!;
        r.SharedMaterials = [new Material(GameShaders.CarPaintShader)];
        var skin = root.AddComponent<CarSkinApplier>();
        skin.allowedPrefixDigit = digit;
        var paint = root.AddComponent<colorUygula>();
        paint.colorMaterial = [r];
        paint.materialIndices = [0];
    }

    public static CarNetDemo Spawner(World w) => w.Run(() => EngineObject.FindObjectOfType<CarNetDemo>()!);

    public static Transform Point(World w, int i) => w.Run(() => GameObject.Find("SpawnPoints/SpawnPoint" + i)!.Transform);

    /// <summary>A parked car: a vehicle controller with a body, standing at <paramref name="at"/>.</summary>
    public static GameObject Parked(World w, Vector3 at) => w.Run(() =>
    {
        var go = new GameObject("Parked");
        VehicleBuilder.Build(go, CarCatalogue.Car());
        // Kinematic, so it neither falls nor gets pushed and its distance to the points stays
        // exact. It has no NetworkView, which keeps it out of counts of networked cars.
        go.GetComponent<Rigidbody>()!.IsKinematic = true;
        go.Transform.Position = at;
        return go;
    });
}
