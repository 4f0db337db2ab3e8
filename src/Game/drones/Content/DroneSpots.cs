/*
 * Builds the launch pads as scene objects under one root parented to the city. Add walks the
 * positions from Pads and gives each spot three stacked cylinders for its look and an empty tagged
 * object as its launch point. It makes a new root on each call without looking for an earlier one,
 * so call it once per city.
 */
using System.Numerics;
using Game.Content;
using Platform;
using Platform.Rendering;

namespace Game.Drones.Content;

/// <summary>
/// Drone pads in the city, each with its launch point tagged "DroneSpawn": one on the pavement beside the first
/// spawn rows, one in each open square.
/// </summary>
public static class DroneSpots
{
    public const string RootName = "DroneSpots";
    /// <summary>The launch point's height above its pad: the drone starts just clear of it.</summary>
    public const float LaunchHeight = 0.4f;

    /// <summary>
    /// Each read computes a new array, so changing a returned element moves no pad. Add uses the
    /// values as positions local to the city.
    /// </summary>
    public static Vector3[] Pads =>
    [
        Game.Content.City.City.BlockCenter(2, 0) + new Vector3(20f, 0.2f, 0f),
        Game.Content.City.City.BlockCenter(2, 1) + new Vector3(14f, 0.01f, 0f),
        Game.Content.City.City.BlockCenter(4, 3) + new Vector3(0f, 0.01f, -12f),
    ];

    public static void Add(GameObject city)
    {
        var root = new GameObject(RootName);
        root.Transform.SetParent(city.Transform, false);
        var rw = RenderWorld.Of(city.World);
        var pad = Shapes.Lit("DronePad", new Color(0.16f, 0.18f, 0.2f), 0.3f);
        var mark = Shapes.Lit("DronePadMark", new Color(0.95f, 0.75f, 0.15f), 0.4f);
        var pads = Pads;
        for (int i = 0; i < pads.Length; i++)
        {
            var spot = new GameObject("DronePad_" + i);
            spot.Transform.SetParent(root.Transform, false);
            spot.Transform.LocalPosition = pads[i];
            // The three cylinders share the height scale 0.02 but sit at 0, 0.01 and 0.02, so each
            // top face clears the one below instead of flickering against it. With width scales 3,
            // 1.6 and 1.2, the yellow shows as a band between the inner two.
            var disc = Shapes.MeshChild(spot.Transform, "Disc", rw.SharedPrimitive(PrimitiveType.Cylinder), pad);
            disc.Transform.LocalScale = new Vector3(3f, 0.02f, 3f);
            var ring = Shapes.MeshChild(spot.Transform, "Ring", rw.SharedPrimitive(PrimitiveType.Cylinder), mark);
            ring.Transform.LocalPosition = new Vector3(0f, 0.01f, 0f);
            ring.Transform.LocalScale = new Vector3(1.6f, 0.02f, 1.6f);
            var inner = Shapes.MeshChild(spot.Transform, "Inner", rw.SharedPrimitive(PrimitiveType.Cylinder), pad);
            inner.Transform.LocalPosition = new Vector3(0f, 0.02f, 0f);
            inner.Transform.LocalScale = new Vector3(1.2f, 0.02f, 1.2f);
            var launch = new GameObject(DroneTags.Spawn) { Tag = DroneTags.Spawn };
            launch.Transform.SetParent(spot.Transform, false);
            // This is local to the spot: for the first pad, 0.2 plus 0.4 puts the launch point 0.6
            // above the block centre.
            launch.Transform.LocalPosition = new Vector3(0f, LaunchHeight, 0f);
        }
    }
}
