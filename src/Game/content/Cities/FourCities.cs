using System.Numerics;
using Game.Content.City;
using Platform;
using Platform.Physics;
using Platform.Rendering;
using Online = VorsanGames.OnlineMissions;
using Single = VorsanGames.Missions;

namespace Game.Content.Cities;

/// <summary>
/// The four cities of the passenger missions. Adana is the big city at the origin; Kayseri, Maras and Nevsehir are
/// small towns 2.6 km north, east and west of it, each joined to Adana by a straight highway. Every city has a
/// passenger pickup with waiting passengers and a dropoff that lights only while it is a mission's target.
/// </summary>
public static class FourCities
{
    public const string RootName = "Cities";
    public const string PassengersTag = "Yolcular";
    /// <summary>The tag the single-player zones accept on a collider's own object: the car bodies carry it.</summary>
    public const string PlayerTag = "Player";
    public const float TownDistance = 2600f;
    const float TownBlocks = 3;
    const float TownHalf = TownBlocks * City.City.BlockSize / 2f;

    /// <summary>One city: its centre, its zones on the road, and where its passengers wait on the pavement (a line along <c>Along</c>).</summary>
    public readonly record struct CityPlace(int Id, string Label, Vector3 Center, Vector3 Pickup, Vector3 Dropoff, Vector3 Waiting, Vector3 Along, Color Colour);

    /// <summary>The cities in their mission order (Adana, Kayseri, Maras, Nevsehir), with their zones in world space.</summary>
    public static readonly CityPlace[] Places =
    [
        new(0, "Adana", Vector3.Zero, new Vector3(60f, 0f, -60f), new Vector3(-60f, 0f, 60f), new Vector3(70f, 0.2f, -50.5f), Vector3.UnitX, new Color(0.95f, 0.55f, 0.2f)),
        new(1, "Kayseri", new Vector3(0f, 0f, TownDistance), new Vector3(-30f, 0f, TownDistance - 60f), new Vector3(30f, 0f, TownDistance + 60f), new Vector3(-21f, 0.2f, TownDistance - 64.5f), Vector3.UnitZ, new Color(0.45f, 0.6f, 0.95f)),
        new(2, "Maras", new Vector3(TownDistance, 0f, 0f), new Vector3(TownDistance - 60f, 0f, 30f), new Vector3(TownDistance + 60f, 0f, -30f), new Vector3(TownDistance - 64.5f, 0.2f, 39f), Vector3.UnitX, new Color(0.85f, 0.3f, 0.35f)),
        new(3, "Nevsehir", new Vector3(-TownDistance, 0f, 0f), new Vector3(-TownDistance + 60f, 0f, -30f), new Vector3(-TownDistance - 60f, 0f, 30f), new Vector3(-TownDistance + 55.5f, 0.2f, -21f), Vector3.UnitX, new Color(0.8f, 0.7f, 0.45f)),
    ];

    public static void Register(World world)
    {
        world.Tags.Define(PassengersTag, PlayerTag);
        TrailerTemplates.Register(world);
    }

    /// <summary>The towns, highways and mission zones; the scene's router and panels come with them.</summary>
    public static GameObject Build(bool online)
    {
        var root = new GameObject(RootName);
        var m = new CityMaterials();
        var meshes = CityMeshes.Create();
        for (int i = 1; i < Places.Length; i++) Town(root.Transform, Places[i], m, meshes[i]);
        Highways(root.Transform, m);
        var zones = new GameObject("MissionZones");
        zones.Transform.SetParent(root.Transform, false);
        var hud = MissionHud.Build(online);
        if (online) OnlineMissions(zones.Transform, hud);
        else SingleMissions(zones.Transform, hud, meshes);
        LoadMissionContent.Build(zones.Transform, hud, online);
        return root;
    }

    /// <summary>A 3 x 3 block town with a monument of its city's shape in the central square.</summary>
    static void Town(Transform parent, CityPlace place, CityMaterials m, Mesh monument)
    {
        var town = new GameObject(place.Label) { Layer = GameLayers.Road };
        town.Transform.SetParent(parent, false);
        town.Transform.Position = place.Center;
        float length = TownBlocks * City.City.BlockSize + City.City.RoadWidth;
        for (int i = 0; i <= TownBlocks; i++)
        {
            float c = -TownHalf + i * City.City.BlockSize;
            CityParts.Road(town.Transform, $"Avenue_{i}", new Vector3(c, 0f, 0f), City.City.RoadWidth, length, m, alongZ: true);
            CityParts.Road(town.Transform, $"Street_{i}", new Vector3(0f, 0f, c), City.City.RoadWidth, length, m, alongZ: false);
        }
        var blocks = new GameObject("Blocks");
        blocks.Transform.SetParent(town.Transform, false);
        float inner = City.City.BlockSize - City.City.RoadWidth;
        for (int bx = 0; bx < TownBlocks; bx++)
            for (int bz = 0; bz < TownBlocks; bz++)
            {
                var center = new Vector3(-TownHalf + (bx + 0.5f) * City.City.BlockSize, 0f, -TownHalf + (bz + 0.5f) * City.City.BlockSize);
                var block = new GameObject($"Block_{bx}_{bz}");
                block.Transform.SetParent(blocks.Transform, false);
                block.Transform.LocalPosition = center;
                CityParts.Solid(block.Transform, "Pavement", new Vector3(0f, 0.1f, 0f), new Vector3(inner, 0.2f, inner), m.Pavement);
                if (bx == 1 && bz == 1)
                {
                    var statue = Shapes.MeshChild(block.Transform, "Monument", monument, Shapes.Lit(place.Label + "Monument", place.Colour, 0.4f));
                    statue.Transform.LocalPosition = new Vector3(0f, 6.2f, 0f);
                    statue.Transform.LocalScale = new Vector3(6f, 6f, 6f);
                    continue;
                }
                int seed = place.Id * 11 + bx * 7 + bz * 13;
                for (int k = 0; k < 2; k++)
                {
                    float h = 6f + (seed * 37 + k * 53) % 18;
                    var size = new Vector3(inner / 2f - 4f, h, inner - 10f);
                    CityParts.Solid(block.Transform, $"Building_{k}", new Vector3((k == 0 ? -1f : 1f) * inner / 4f, 0.2f + h / 2f, 0f), size, m.Facades[(seed + k) % m.Facades.Length]);
                }
            }
    }

    /// <summary>From Adana's edge roads to each town's nearest edge road, straight, on layer "Road".</summary>
    static void Highways(Transform parent, CityMaterials m)
    {
        var roads = new GameObject("Highways") { Layer = GameLayers.Road };
        roads.Transform.SetParent(parent, false);
        float start = City.City.Half, end = TownDistance - TownHalf, length = end - start;
        float mid = (start + end) / 2f, w = City.City.RoadWidth;
        CityParts.Road(roads.Transform, "ToKayseri", new Vector3(0f, 0f, mid), w, length, m, alongZ: true);
        CityParts.Road(roads.Transform, "ToMaras", new Vector3(mid, 0f, 0f), w, length, m, alongZ: false);
        CityParts.Road(roads.Transform, "ToNevsehir", new Vector3(-mid, 0f, 0f), w, length, m, alongZ: false);
    }

    static void OnlineMissions(Transform zones, MissionHud hud)
    {
        var router = new GameObject("MissionRouter");
        router.SetActive(false);
        var r = router.AddComponent<Online.VGO_MissionRouter_Net>();
        hud.Wire(r);
        EachCity(zones, (place, pickup, dropoff, waiting) =>
        {
            var city = (Online.VGCityId)place.Id;
            pickup.AddComponent<Online.VGO_PickupTrigger_Net>().city = city;
            var drop = dropoff.AddComponent<Online.VGO_DropoffTrigger_Net>();
            drop.city = city;
            _ = city switch
            {
                Online.VGCityId.Adana => r.adanaDropoff = drop,
                Online.VGCityId.Kayseri => r.kayseriDropoff = drop,
                Online.VGCityId.Maras => r.marasDropoff = drop,
                _ => r.nevsehirDropoff = drop,
            };
            var group = waiting.AddComponent<Online.VGO_PassengerGroup>();
            group.city = city;
            r.passengerGroups.Add(group);
        });
        router.SetActive(true);
    }

    static void SingleMissions(Transform zones, MissionHud hud, Mesh[] meshes)
    {
        var router = new GameObject("MissionRouter");
        router.SetActive(false);
        var r = router.AddComponent<Single.VG_MissionRouter>();
        hud.Wire(r);
        EachCity(zones, (place, pickup, dropoff, waiting) =>
        {
            var city = (Single.VGCityId)place.Id;
            pickup.AddComponent<Single.VG_PickupTrigger>().city = city;
            var drop = dropoff.AddComponent<Single.VG_DropoffTrigger>();
            drop.city = city;
            _ = city switch
            {
                Single.VGCityId.Adana => r.adanaDropoff = drop,
                Single.VGCityId.Kayseri => r.kayseriDropoff = drop,
                Single.VGCityId.Maras => r.marasDropoff = drop,
                _ => r.nevsehirDropoff = drop,
            };
            var group = waiting.AddComponent<Single.VG_PassengerGroup>();
            group.city = city;
            r.passengerGroups.Add(group);
        });
        RouteBoard(zones, meshes);
        router.SetActive(true);
    }

    /// <summary>Each city's pickup zone, dropoff zone and waiting passengers, for the router's components to go on.</summary>
    static void EachCity(Transform zones, Action<CityPlace, GameObject, GameObject, GameObject> wire)
    {
        foreach (var place in Places)
            wire(place, Zone(zones, place, "Pickup", place.Pickup, new Color(1f, 0.8f, 0.1f, 0.35f)),
                Zone(zones, place, "Dropoff", place.Dropoff, new Color(0.2f, 1f, 0.35f, 0.4f)), Passengers(zones, place));
    }

    /// <summary>A trigger box over the road with a see-through pad, so the player sees where to stop.</summary>
    static GameObject Zone(Transform zones, CityPlace place, string kind, Vector3 at, Color colour)
    {
        var go = new GameObject($"{place.Label}{kind}") { Layer = GameLayers.Trigger };
        go.Transform.SetParent(zones, false);
        go.Transform.Position = at + new Vector3(0f, 1.5f, 0f);
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(14f, 3f, 14f);
        box.IsTrigger = true;
        var pad = Shapes.Lit($"{place.Label}{kind}Pad", colour, 0.1f);
        Shapes.Box(go.Transform, "Pad", new Vector3(0f, -1.47f, 0f), new Vector3(14f, 0.04f, 14f), pad);
        Shapes.Box(go.Transform, "Post", new Vector3(7.5f, 1.5f, 7.5f), new Vector3(0.3f, 6f, 0.3f), pad);
        return go;
    }

    /// <summary>Four people waiting in a line on the pavement beside the pickup.</summary>
    static GameObject Passengers(Transform zones, CityPlace place)
    {
        var group = new GameObject($"{place.Label}Passengers");
        group.Transform.SetParent(zones, false);
        group.Transform.Position = place.Waiting;
        var clothes = new[] { new Color(0.8f, 0.2f, 0.2f), new Color(0.2f, 0.4f, 0.8f), new Color(0.25f, 0.6f, 0.3f), new Color(0.9f, 0.75f, 0.3f) };
        var skin = Shapes.Lit("PassengerSkin", new Color(0.85f, 0.66f, 0.5f), 0.2f);
        for (int i = 0; i < clothes.Length; i++)
        {
            var person = new GameObject("Passenger" + i);
            person.Transform.SetParent(group.Transform, false);
            person.Transform.LocalPosition = place.Along * (i * 3f);
            Shapes.Box(person.Transform, "Body", new Vector3(0f, 0.55f, 0f), new Vector3(0.5f, 1.1f, 0.3f), Shapes.Lit("PassengerClothes" + i, clothes[i], 0.2f));
            Shapes.Box(person.Transform, "Head", new Vector3(0f, 1.3f, 0f), new Vector3(0.3f, 0.3f, 0.3f), skin);
        }
        return group;
    }

    /// <summary>A board by Adana's main avenue that shows the running mission's two cities.</summary>
    static void RouteBoard(Transform zones, Mesh[] meshes)
    {
        var board = new GameObject("RouteBoard");
        board.Transform.SetParent(zones, false);
        board.Transform.Position = new Vector3(11f, 0f, -City.City.Half + 60f);
        Shapes.Box(board.Transform, "Pole", new Vector3(0f, 2.5f, 0f), new Vector3(0.3f, 5f, 0.3f), Shapes.Lit("BoardPole", new Color(0.4f, 0.4f, 0.42f), 0.3f));
        var pair = board.AddComponent<Single.VG_CityMeshPair_Offline>();
        pair.pointAObject = CityMeshes.Point(board.Transform, "PointA", new Vector3(-1.2f, 6f, 0f), meshes[0], new Color(0.3f, 0.55f, 1f), 1.4f);
        pair.pointBObject = CityMeshes.Point(board.Transform, "PointB", new Vector3(1.2f, 6f, 0f), meshes[0], new Color(0.3f, 0.95f, 0.4f), 1.4f);
        (pair.meshAdana, pair.meshKayseri, pair.meshMaras, pair.meshNevsehir) = (meshes[0], meshes[1], meshes[2], meshes[3]);
    }
}

/// <summary>The city shapes the markers and the route sign show: a tower, a mountain, a column and a chimney rock.</summary>
public static class CityMeshes
{
    public static Mesh[] Create() =>
    [
        Named(Primitives.Box(0.5f, 1.4f, 0.5f), "AdanaShape"),
        Named(Primitives.Cone(0.7f, 1.4f), "KayseriShape"),
        Named(Primitives.Cylinder(0.35f, 1.3f), "MarasShape"),
        Named(Primitives.Capsule(0.3f, 1.4f), "NevsehirShape"),
    ];

    static Mesh Named(Mesh m, string name)
    {
        m.Name = name;
        return m;
    }

    /// <summary>One marker point: a mesh object the markers swap and switch.</summary>
    public static Transform Point(Transform parent, string name, Vector3 at, Mesh mesh, Color colour, float scale)
    {
        var go = Shapes.MeshChild(parent, name, mesh, Shapes.Lit(name + "Marker", colour, 0.5f));
        go.Transform.LocalPosition = at;
        go.Transform.LocalScale = new Vector3(scale, scale, scale);
        return go.Transform;
    }
}
