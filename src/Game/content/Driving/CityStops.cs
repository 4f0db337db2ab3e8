using System.Numerics;
using Game.Vehicle.Stops;
using Platform;
using Platform.Physics;
using Platform.Rendering;

namespace Game.Content.Driving;

/// <summary>
/// What the city holds for stopping and wearing cars: a freeze zone across the main avenue (painted on the road so
/// drivers see it coming), the tow point cars are brought back to, and concrete barriers on layer "Object" along the
/// avenue's edges, which dent a car that hits them hard.
/// </summary>
public static class CityStops
{
    public const string TowTargetTag = "TowTarget";
    public const string FreezeZoneName = "FreezeZone";
    public const string TowPointName = "TowPoint";
    public const string BarriersName = "Barriers";
    /// <summary>Where the freeze zone crosses the main avenue (its centre).</summary>
    public static readonly Vector3 FreezeZoneAt = new(0f, 1.5f, 30f);
    public static readonly Vector3 TowPointAt = new(4.25f, 0.6f, -100f);

    public static void Add(GameObject city)
    {
        var root = new GameObject("Stops");
        root.Transform.SetParent(city.Transform, false);

        // Wheel rays and other queries must not stand on the zone: it sits on the layer they ignore.
        var zone = new GameObject(FreezeZoneName) { Layer = Layers.IgnoreRaycast };
        zone.Transform.SetParent(root.Transform, false);
        zone.Transform.Position = FreezeZoneAt;
        zone.AddComponent<BoxCollider>().Size = new Vector3(City.City.RoadWidth, 3f, 6f);
        zone.AddComponent<CarFreezeSimple>();
        var paint = Shapes.Lit("FreezePaint", new Color(0.25f, 0.55f, 1f), 0.3f);
        for (int i = 0; i < 6; i++)
            Shapes.Box(zone.Transform, "Stripe" + i, new Vector3(-6.5f + i * 2.6f, -1.485f, 0f), new Vector3(1.3f, 0.01f, 6f), paint);

        var tow = new GameObject(TowPointName) { Tag = TowTargetTag };
        tow.Transform.SetParent(root.Transform, false);
        tow.Transform.Position = TowPointAt;

        var barriers = new GameObject(BarriersName) { Layer = GameLayers.Object };
        barriers.Transform.SetParent(root.Transform, false);
        var concrete = Shapes.Lit("BarrierConcrete", new Color(0.78f, 0.76f, 0.7f), 0.2f);
        var stripe = Shapes.Lit("BarrierStripe", new Color(0.85f, 0.2f, 0.15f), 0.3f);
        int n = 0;
        foreach (float x in new[] { -7f, 7f })
            for (float z = -90f; z <= -50f; z += 10f)
            {
                var b = new GameObject("Barrier_" + n++) { Layer = GameLayers.Object };
                b.Transform.SetParent(barriers.Transform, false);
                b.Transform.Position = new Vector3(x, 0.51f, z);
                var size = new Vector3(0.6f, 1f, 3f);
                b.AddComponent<BoxCollider>().Size = size;
                Shapes.Box(b.Transform, "Visual", Vector3.Zero, size, concrete);
                Shapes.Box(b.Transform, "Stripe", new Vector3(0f, 0.3f, 0f), new Vector3(0.62f, 0.14f, 3.02f), stripe);
            }
    }
}
