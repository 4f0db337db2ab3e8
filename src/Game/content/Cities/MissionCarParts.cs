using System.Numerics;
using Platform;
using Platform.Rendering;
using Platform.Vehicle;
using Online = VorsanGames.OnlineMissions;
using Single = VorsanGames.Missions;

namespace Game.Content.Cities;

/// <summary>
/// What every car carries for the passenger missions: the route sign on the roof (seen by the room), the two city
/// markers over the bonnet (seen on this phone), the seated passengers and the "Player" tag on the body colliders,
/// which the single-player zones look for.
/// </summary>
public static class MissionCarParts
{
    public const string SignName = "RouteSign";
    public const string PassengersName = "Passengers";
    public const string MarkersName = "CityMarkers";

    /// <summary>The models that carry a tow hitch. One hitch per truck keeps the tanker's "first hitch of the scene" to the trucks.</summary>
    public static readonly string[] TowingModels = ["Truck"];

    public static void Add(GameObject root, string model, VehicleSpec design)
    {
        TagColliders(root, design);

        var meshes = CityMeshes.Create();
        float roof = Cars.CarTemplateBuilder.RoofTop(design);
        Sign(root, meshes, roof);
        Markers(root, meshes, design, roof);
        Seated(root, design, roof);
        if (TowingModels.Contains(model)) Hitch(root, design);
    }

    /// <summary>The tow hitch below the rear bumper, where trailers couple.</summary>
    static void Hitch(GameObject root, VehicleSpec design)
    {
        float rear = design.BodyBoxes.Min(b => b.center.Z - b.size.Z / 2f);
        var hitch = new GameObject(Game.Missions.Trailers.TrailerTagSync.HitchTag) { Tag = Game.Missions.Trailers.TrailerTagSync.HitchTag };
        hitch.Transform.SetParent(root.Transform, false);
        hitch.Transform.LocalPosition = new Vector3(0f, 0.1f, rear - 0.25f);
    }

    /// <summary>
    /// The zones judge a collider by its own object's tag: the main body box moves onto the root (tagged "FM"), the
    /// same shape in the same place, and the other body boxes take "Player".
    /// </summary>
    static void TagColliders(GameObject root, VehicleSpec design)
    {
        for (int i = 0; i < design.BodyBoxes.Count; i++)
        {
            var (name, center, size) = design.BodyBoxes[i];
            if (root.Transform.Find(name) is not { } part || part.GameObject.GetComponent<Platform.Physics.BoxCollider>() is not { } box) continue;
            if (i > 0)
            {
                part.GameObject.Tag = FourCities.PlayerTag;
                continue;
            }
            var moved = root.AddComponent<Platform.Physics.BoxCollider>();
            moved.Center = part.LocalPosition + box.Center;
            moved.Size = box.Size;
            EngineObject.DestroyImmediate(box);
        }
    }

    /// <summary>A board on the roof with the pickup city on the left and the target on the right, hidden until a mission.</summary>
    static void Sign(GameObject root, Mesh[] meshes, float roof)
    {
        var holder = new GameObject(SignName);
        holder.Transform.SetParent(root.Transform, false);
        holder.Transform.LocalPosition = new Vector3(0f, roof + 0.12f, -0.3f);
        var sign = root.AddComponent<Online.VGO_CityMeshPairSync>();
        (sign.adanaMesh, sign.kayseriMesh, sign.marasMesh, sign.nevsehirMesh) = (meshes[0], meshes[1], meshes[2], meshes[3]);
        sign.meshA = Slot(holder.Transform, "From", new Vector3(-0.3f, 0.25f, 0f), meshes[0], new Color(0.3f, 0.55f, 1f));
        sign.meshB = Slot(holder.Transform, "To", new Vector3(0.3f, 0.25f, 0f), meshes[0], new Color(0.3f, 0.95f, 0.4f));
        Shapes.Box(holder.Transform, "Base", Vector3.Zero, new Vector3(1f, 0.06f, 0.3f), Shapes.Lit("RouteSignBase", new Color(0.15f, 0.15f, 0.17f), 0.4f));
    }

    static MeshFilter Slot(Transform parent, string name, Vector3 at, Mesh mesh, Color colour)
    {
        var t = CityMeshes.Point(parent, name, at, mesh, colour, 0.35f);
        t.GameObject.SetActive(false);
        return t.GameObject.GetComponent<MeshFilter>()!;
    }

    /// <summary>Small markers floating over the bonnet: the online and the single-player twin, each following its router.</summary>
    static void Markers(GameObject root, Mesh[] meshes, VehicleSpec design, float roof)
    {
        var holder = new GameObject(MarkersName);
        holder.Transform.SetParent(root.Transform, false);
        holder.Transform.LocalPosition = new Vector3(0f, roof * 0.75f + 0.5f, design.FrontAxle * 0.6f);
        var a = CityMeshes.Point(holder.Transform, "PointA", new Vector3(-0.22f, 0f, 0f), meshes[0], new Color(0.3f, 0.55f, 1f), 0.22f);
        var b = CityMeshes.Point(holder.Transform, "PointB", new Vector3(0.22f, 0f, 0f), meshes[0], new Color(0.3f, 0.95f, 0.4f), 0.22f);
        var online = holder.AddComponent<Online.VGO_CityMeshPair_Net>();
        (online.pointAObject, online.pointBObject) = (a, b);
        (online.meshAdana, online.meshKayseri, online.meshMaras, online.meshNevsehir) = (meshes[0], meshes[1], meshes[2], meshes[3]);
        var single = holder.AddComponent<Single.VG_CityMeshPair>();
        (single.pointAObject, single.pointBObject) = (a, b);
        (single.meshAdana, single.meshKayseri, single.meshMaras, single.meshNevsehir) = (meshes[0], meshes[1], meshes[2], meshes[3]);
        a.GameObject.SetActive(false);
        b.GameObject.SetActive(false);
    }

    /// <summary>Three passengers on the back seats, away until a mission puts them there.</summary>
    static void Seated(GameObject root, VehicleSpec design, float roof)
    {
        var seats = new GameObject(PassengersName) { Tag = FourCities.PassengersTag };
        seats.Transform.SetParent(root.Transform, false);
        float back = design.RearAxle * 0.35f;
        var shirt = Shapes.Lit("SeatedPassenger", new Color(0.55f, 0.35f, 0.6f), 0.2f);
        var skin = Shapes.Lit("SeatedPassengerSkin", new Color(0.85f, 0.66f, 0.5f), 0.2f);
        for (int i = 0; i < 3; i++)
        {
            var p = new GameObject("Passenger" + i);
            p.Transform.SetParent(seats.Transform, false);
            p.Transform.LocalPosition = new Vector3(-0.5f + i * 0.5f, roof - 0.75f, back);
            Shapes.Box(p.Transform, "Body", new Vector3(0f, 0.2f, 0f), new Vector3(0.36f, 0.45f, 0.22f), shirt);
            Shapes.Box(p.Transform, "Head", new Vector3(0f, 0.55f, 0f), new Vector3(0.2f, 0.22f, 0.2f), skin);
            p.SetActive(false);
        }
    }
}
