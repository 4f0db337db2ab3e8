using System.Numerics;
using Platform;
using Platform.Physics;
using Platform.Rendering;

namespace Game.Content.City;

/// <summary>
/// The first city: a grid of avenues on layer "Road" with lane marks, blocks of buildings between them, two open
/// squares (one with a ramp) and the spawn points at the south end of the main avenue. Built the same on every
/// phone: nothing here is random.
/// </summary>
public static class City
{
    public const string RootName = "City";
    public const string SpawnPointsName = "SpawnPoints";
    public const float BlockSize = 60f;
    public const float RoadWidth = 16f;
    /// <summary>Blocks per side; roads run between and around them.</summary>
    public const int Blocks = 6;
    public const float Half = Blocks * BlockSize / 2f;

    /// <summary>Blocks left open as squares, by (column, row).</summary>
    public static readonly (int x, int z)[] Squares = [(2, 1), (4, 3)];

    public static GameObject Build()
    {
        var root = new GameObject(RootName);
        var m = new CityMaterials();

        var ground = Child(root, "Ground", Layers.Default);
        ground.AddComponent<GroundPlaneCollider>().Size = new Vector2(7000f, 7000f);
        Shapes.Box(ground.Transform, "Grass", new Vector3(0f, -0.03f, 0f), new Vector3(6400f, 0.02f, 6400f), m.Grass);

        Roads(root, m);
        BuildingBlocks(root, m);
        OpenSquares(root, m);
        Seating.SeatContent.Benches(root);
        SpawnPoints(root);
        Driving.CityStops.Add(root);
        CarWash.CarWashParts.Station(root.Transform);
        Led.LedParts.Manager(root.Transform);
        Drones.Content.DroneSpots.Add(root);
        Ambience.CityAmbience.Build(root, m.Asphalt);
        return root;
    }

    /// <summary>Avenues north-south and streets east-west on every block edge, with dashed centre lines.</summary>
    static void Roads(GameObject root, CityMaterials m)
    {
        var roads = Child(root, "Roads", GameLayers.Road);
        float length = Blocks * BlockSize + RoadWidth;
        for (int i = 0; i <= Blocks; i++)
        {
            float c = -Half + i * BlockSize;
            CityParts.Road(roads.Transform, $"Avenue_{i}", new Vector3(c, 0f, 0f), RoadWidth, length, m, alongZ: true);
            CityParts.Road(roads.Transform, $"Street_{i}", new Vector3(0f, 0f, c), RoadWidth, length, m, alongZ: false);
        }
    }

    static bool IsSquare(int x, int z) => Squares.Contains((x, z));

    /// <summary>Each block: a pavement and two to four buildings whose heights come from the block's place.</summary>
    static void BuildingBlocks(GameObject root, CityMaterials m)
    {
        var blocks = Child(root, "Blocks", Layers.Default);
        float inner = BlockSize - RoadWidth;
        for (int bx = 0; bx < Blocks; bx++)
            for (int bz = 0; bz < Blocks; bz++)
            {
                if (IsSquare(bx, bz)) continue;
                var center = BlockCenter(bx, bz);
                var block = Child(blocks, $"Block_{bx}_{bz}", Layers.Default);
                block.Transform.Position = center;
                CityParts.Solid(block.Transform, "Pavement", new Vector3(0f, 0.1f, 0f), new Vector3(inner, 0.2f, inner), m.Pavement);
                int seed = bx * 7 + bz * 13;
                int count = 2 + seed % 3;
                float lot = (inner - 6f) / 2f;
                for (int k = 0; k < count; k++)
                {
                    float h = 8f + (seed * 37 + k * 53) % 40;
                    var pos = new Vector3((k % 2 == 0 ? -1f : 1f) * lot / 2f, 0.2f + h / 2f, (k < 2 ? -1f : 1f) * lot / 2f);
                    var size = count == 2 && k == 1 ? new Vector3(lot, h, inner - 8f) : new Vector3(lot - 2f, h, lot - 2f);
                    if (count == 2 && k == 1) pos.Z = 0f;
                    CityParts.Solid(block.Transform, $"Building_{k}", pos, size, m.Facades[(seed + k) % m.Facades.Length]);
                }
            }
    }

    /// <summary>Paved squares without buildings; the first has a ramp, the second a fountain block in the middle.</summary>
    static void OpenSquares(GameObject root, CityMaterials m)
    {
        var squares = Child(root, "Squares", GameLayers.Road);
        float inner = BlockSize - RoadWidth;
        for (int i = 0; i < Squares.Length; i++)
        {
            var (bx, bz) = Squares[i];
            var sq = Child(squares, $"Square_{i}", GameLayers.Road);
            sq.Transform.Position = BlockCenter(bx, bz);
            CityParts.Solid(sq.Transform, "Paving", new Vector3(0f, -0.49f, 0f), new Vector3(inner + 2f, 1f, inner + 2f), m.Paving);
            if (i == 0) CityParts.Ramp(sq.Transform, "Ramp", new Vector3(0f, 0f, -12f), 0.25f, 14f, 8f, m.Concrete);
            else CityParts.Solid(sq.Transform, "Fountain", new Vector3(0f, 0.5f, 0f), new Vector3(6f, 1f, 6f), m.Concrete);
        }
    }

    /// <summary>Two lanes side by side on the main avenue, 8.5 m apart, facing north, rows 15 m apart.</summary>
    static void SpawnPoints(GameObject root)
    {
        var points = Child(root, SpawnPointsName, Layers.Default);
        int n = 0;
        for (int row = 0; row < 4; row++)
            foreach (var lane in new[] { -4.25f, 4.25f })
            {
                var p = Child(points, $"SpawnPoint_{n++}", Layers.Default);
                p.Transform.Position = new Vector3(lane, 0.6f, -Half + 20f + row * 15f);
            }
    }

    public static Vector3 BlockCenter(int bx, int bz) =>
        new(-Half + (bx + 0.5f) * BlockSize, 0f, -Half + (bz + 0.5f) * BlockSize);

    static GameObject Child(GameObject parent, string name, int layer)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }
}
