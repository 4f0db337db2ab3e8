using System.Numerics;
using Platform;
using Platform.Physics;
using Platform.Rendering;

namespace Game.Content.City;

/// <summary>The city's materials, made once per scene build.</summary>
sealed class CityMaterials
{
    public readonly Material Asphalt = Weather.WeatherRig.Road("Asphalt", new Color(0.2f, 0.21f, 0.23f));
    public readonly Material Stripe = Lit("LaneMark", new Color(0.95f, 0.93f, 0.82f), 0.3f);
    public readonly Material Grass = Lit("Grass", new Color(0.3f, 0.45f, 0.25f), 0.1f);
    public readonly Material Pavement = Lit("Pavement", new Color(0.55f, 0.54f, 0.52f), 0.2f);
    public readonly Material Paving = Lit("Paving", new Color(0.66f, 0.6f, 0.5f), 0.2f);
    public readonly Material Concrete = Lit("Concrete", new Color(0.62f, 0.6f, 0.56f), 0.2f);
    public readonly Material[] Facades =
    [
        Lit("FacadeSand", new Color(0.78f, 0.7f, 0.55f), 0.2f),
        Lit("FacadeBrick", new Color(0.6f, 0.33f, 0.25f), 0.15f),
        Lit("FacadeGrey", new Color(0.5f, 0.53f, 0.58f), 0.35f),
        Lit("FacadeCream", new Color(0.88f, 0.85f, 0.76f), 0.2f),
    ];

    static Material Lit(string name, Color color, float smoothness) => Shapes.Lit(name, color, smoothness);
}

/// <summary>The shapes the city is made of: drawn boxes, solid boxes, roads with marks, ramps.</summary>
static class CityParts
{
    /// <summary>A drawn box that cars collide with.</summary>
    public static GameObject Solid(Transform parent, string name, Vector3 center, Vector3 size, Material material)
    {
        var go = new GameObject(name) { Layer = parent.GameObject.Layer };
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = center;
        go.AddComponent<BoxCollider>().Size = size;
        Shapes.Box(go.Transform, "Visual", Vector3.Zero, size, material);
        return go;
    }

    /// <summary>How long the drawn pieces of a road are at most.</summary>
    const float PieceLength = 60f;

    /// <summary>A road slab whose top is 1 cm above the ground, with a dashed centre line.</summary>
    public static void Road(Transform parent, string name, Vector3 center, float width, float length, CityMaterials m, bool alongZ)
    {
        var extent = alongZ ? new Vector3(width, 0.5f, length) : new Vector3(length, 0.5f, width);
        var road = new GameObject(name) { Layer = parent.GameObject.Layer };
        road.Transform.SetParent(parent, false);
        road.Transform.LocalPosition = center + new Vector3(0f, 0.01f - 0.25f, 0f);
        road.AddComponent<BoxCollider>().Size = extent;
        // Drawn in pieces a block long, one collider for all: each piece is lit only by the lamps near it. They
        // overlap by a centimetre so no seam opens between them.
        int pieces = (int)MathF.Ceiling(length / PieceLength);
        float step = length / pieces;
        for (int i = 0; i < pieces; i++)
        {
            float d = -length / 2f + (i + 0.5f) * step;
            var at = alongZ ? new Vector3(0f, 0f, d) : new Vector3(d, 0f, 0f);
            var size = alongZ ? new Vector3(width, 0.5f, step + 0.01f) : new Vector3(step + 0.01f, 0.5f, width);
            Shapes.Box(road.Transform, "Visual", at, size, m.Asphalt);
        }
        for (float d = -length / 2f + 4f; d < length / 2f - 2f; d += 10f)
        {
            var at = alongZ ? new Vector3(0f, 0.251f, d) : new Vector3(d, 0.251f, 0f);
            var dash = alongZ ? new Vector3(0.2f, 0.01f, 4f) : new Vector3(4f, 0.01f, 0.2f);
            Shapes.Box(road.Transform, "LaneMark", at, dash, m.Stripe);
        }
    }

    /// <summary>A ramp rising along +z from <paramref name="low"/> with the given grade, then a short drop-off block.</summary>
    public static GameObject Ramp(Transform parent, string name, Vector3 low, float grade, float length, float width, Material material)
    {
        float angle = MathF.Atan(grade);
        var go = new GameObject(name) { Layer = parent.GameObject.Layer };
        go.Transform.SetParent(parent, false);
        go.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -angle);
        var along = new Vector3(0f, MathF.Sin(angle), MathF.Cos(angle));
        var normal = Vector3.Transform(Vector3.UnitY, go.Transform.LocalRotation);
        go.Transform.LocalPosition = low + along * (length / 2f) - normal * 0.5f;
        go.AddComponent<BoxCollider>().Size = new Vector3(width, 1f, length);
        Shapes.Box(go.Transform, "Visual", Vector3.Zero, new Vector3(width, 1f, length), material);
        return go;
    }
}
