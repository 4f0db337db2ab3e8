using System.Numerics;
using Game.Avatars.Seating;
using Platform;
using Platform.Net;
using Platform.Vehicle;
using VorsanGames.Seating.Online;

namespace Game.Content.Seating;

/// <summary>
/// Where people sit: the passenger seats of every car, the benches of the city squares, and the online scene's seat
/// router and seat-id assigner. Every seat carries both seat points (the single-player one and the room's), since
/// the car templates and the city serve both kinds of scene.
/// </summary>
public static class SeatContent
{
    public const string SeatsName = "Seats";
    public const string StandPointName = "StandPoint";
    public const string BenchesName = "Benches";
    public const string RouterName = "SeatRouter";
    public const string AssignerName = "SeatIdAssigner";
    /// <summary>A seated pedestrian's hips sit this far above its feet (the figure's sit pose).</summary>
    public const float SitHipsHeight = 0.5f;
    public const float RowPitch = 1.0f;
    public const int MaxRows = 6;

    /// <summary>
    /// The seats beside and behind the driver's, two to a row within the front body box (a truck's cab, the length
    /// of a car or a bus), at the driver's height; each stands up beside the car on its own side.
    /// </summary>
    public static void AddToCar(GameObject root, VehicleSpec design)
    {
        var front = design.BodyBoxes.OrderByDescending(b => b.center.Z + b.size.Z / 2f).First();
        float frontEnd = front.center.Z + front.size.Z / 2f, rearEnd = front.center.Z - front.size.Z / 2f;
        float seatZ = frontEnd - MathF.Min(1.9f, front.size.Z * 0.55f);
        float roof = front.center.Y + front.size.Y / 2f;
        float halfWidth = front.size.X / 2f;
        float hipsY = MathF.Max(0.2f, roof - 1.05f);

        var seats = Child(root.Transform, SeatsName, Vector3.Zero);
        int n = 0;
        for (int row = 0; row < MaxRows; row++)
        {
            float z = seatZ - row * RowPitch;
            if (row > 0 && z < rearEnd + 0.7f) break;
            foreach (float side in new[] { -1f, 1f })
            {
                if (row == 0 && side < 0f) continue; // the driver's
                var seat = Seat(seats, $"Seat_{n++}", new Vector3(side * halfWidth * 0.4f, hipsY - SitHipsHeight, z), Quaternion.Identity);
                seat.Find(StandPointName)!.Position = root.Transform.TransformPoint(new Vector3(side * (halfWidth + 0.7f), 0f, z));
            }
        }
    }

    /// <summary>Three benches in each open square of the city, each with two seats, facing the middle.</summary>
    public static void Benches(GameObject city)
    {
        var m = Shapes.Lit("BenchWood", new Color(0.55f, 0.36f, 0.2f), 0.25f);
        var iron = Shapes.Lit("BenchIron", new Color(0.15f, 0.16f, 0.17f), 0.5f);
        for (int i = 0; i < City.City.Squares.Length; i++)
        {
            if (city.Transform.Find($"Squares/Square_{i}") is not { } square) continue;
            var benches = Child(square, BenchesName, Vector3.Zero);
            Bench(benches, "Bench_0", new Vector3(-15f, 0f, 8f), 90f, m, iron);
            Bench(benches, "Bench_1", new Vector3(15f, 0f, 8f), -90f, m, iron);
            Bench(benches, "Bench_2", new Vector3(0f, 0f, 17f), 180f, m, iron);
        }
    }

    /// <summary>A two-seat bench at <paramref name="at"/>, turned by <paramref name="yaw"/>; it faces its local forward.</summary>
    public static Transform Bench(Transform parent, string name, Vector3 at, float yaw, Platform.Rendering.Material? wood = null, Platform.Rendering.Material? iron = null)
    {
        wood ??= Shapes.Lit("BenchWood", new Color(0.55f, 0.36f, 0.2f), 0.25f);
        iron ??= Shapes.Lit("BenchIron", new Color(0.15f, 0.16f, 0.17f), 0.5f);
        var bench = Child(parent, name, at);
        bench.LocalRotation = Rotation.Euler(0f, yaw, 0f);
        var body = bench.GameObject.AddComponent<Platform.Physics.BoxCollider>();
        body.Size = new Vector3(1.9f, 0.9f, 0.6f);
        body.Center = new Vector3(0f, 0.45f, -0.05f);
        Shapes.Box(bench, "Slab", new Vector3(0f, 0.45f, 0f), new Vector3(1.9f, 0.08f, 0.5f), wood);
        Shapes.Box(bench, "Back", new Vector3(0f, 0.78f, -0.24f), new Vector3(1.9f, 0.45f, 0.06f), wood);
        foreach (float x in new[] { -0.8f, 0.8f })
        {
            Shapes.Box(bench, "Leg", new Vector3(x, 0.21f, 0f), new Vector3(0.07f, 0.42f, 0.45f), iron);
            Shapes.Box(bench, "Arm", new Vector3(x * 1.15f, 0.62f, -0.02f), new Vector3(0.06f, 0.06f, 0.5f), iron);
        }
        for (int s = 0; s < 2; s++)
        {
            var seat = Seat(bench, $"Seat_{s}", new Vector3(s == 0 ? -0.45f : 0.45f, 0.49f - SitHipsHeight, 0.05f), Quaternion.Identity);
            seat.Find(StandPointName)!.LocalPosition = new Vector3(0f, SitHipsHeight, 0.8f);
        }
        return bench;
    }

    /// <summary>A seat facing along its parent's forward, with its stand point as a child.</summary>
    static Transform Seat(Transform parent, string name, Vector3 at, Quaternion rotation)
    {
        var seat = Child(parent, name, at);
        seat.LocalRotation = rotation;
        Child(seat, StandPointName, Vector3.Zero);
        var offline = seat.GameObject.AddComponent<SeatPoint>();
        offline.standPoint = seat.Find(StandPointName);
        var online = seat.GameObject.AddComponent<VGO_OnlineSeatPoint_Net>();
        online.standPoint = offline.standPoint;
        return seat;
    }

    /// <summary>The online scene: the router that hands out seats and the assigner (with its scene view) that names them.</summary>
    public static void AddOnline()
    {
        new GameObject(RouterName).AddComponent<VGO_SeatNetRouter_Net>();
        var assigner = new GameObject(AssignerName);
        assigner.AddComponent<NetworkView>();
        assigner.AddComponent<VGO_SeatIdRuntimeAssigner>();
    }

    static Transform Child(Transform parent, string name, Vector3 at)
    {
        var go = new GameObject(name) { Layer = parent.GameObject.Layer };
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = at;
        return go.Transform;
    }
}
