/*
 * Builds a daylight scene of plain primitives with a camera, a sun and a greeting label. Register
 * only stores a callback in the world's scene list, and the objects come into being when that
 * callback runs Build. Build sends the ground and the shapes through Shape, which hangs them under
 * one root object, while the camera, the sun and the canvas are created on their own.
 */
using System.Numerics;
using Platform;
using Platform.Rendering;

namespace Game.Content.Demo;

/// <summary>A small stand-in scene shown until the game's own scenes exist: shapes in daylight on a ground plane.</summary>
public static class DemoScene
{
    public const string Name = "Demo";

    public static void Register(World world)
    {
        // The index must differ from those of the other demo scenes, which use 102 and 103.
        world.Scenes.Register(100, Name, _ => Build());
    }

    static void Build()
    {
        var root = new GameObject("Demo");

        var camGo = new GameObject("Main Camera") { Tag = Tags.MainCamera };
        camGo.Transform.Position = new Vector3(0, 3.2f, -8.5f);
        camGo.Transform.LookAt(new Vector3(0, 0.8f, 0.5f));
        camGo.AddComponent<Camera>().FieldOfView = 55f;

        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Color = new Color(1f, 0.96f, 0.88f);
        sun.Intensity = 1.3f;
        sun.Transform.Rotation = Rotation.Euler(48, -35, 0);

        var ground = Shape(root, PrimitiveType.Plane, "Ground", new Color(0.36f, 0.5f, 0.3f), Vector3.Zero);
        ground.Transform.LocalScale = new Vector3(30, 1, 30);

        // Each y lifts a shape to rest on the ground at 0, so it has to change with the scale: the
        // sphere scaled to 1.2 sits at 0.6, the rounded box scaled to 0.8 at 0.4.
        Shape(root, PrimitiveType.Cube, "Box", new Color(0.85f, 0.2f, 0.15f), new Vector3(-3.6f, 0.5f, 1f))
            .Transform.Rotation = Rotation.Euler(0, 25, 0);
        Shape(root, PrimitiveType.Sphere, "Sphere", new Color(0.2f, 0.45f, 0.9f), new Vector3(-1.2f, 0.6f, 1.5f))
            .Transform.LocalScale = new Vector3(1.2f, 1.2f, 1.2f);
        Shape(root, PrimitiveType.Cylinder, "Cylinder", new Color(0.95f, 0.78f, 0.15f), new Vector3(1.2f, 0.75f, 1.2f))
            .Transform.LocalScale = new Vector3(1f, 0.75f, 1f);
        Shape(root, PrimitiveType.Capsule, "Capsule", new Color(0.6f, 0.3f, 0.8f), new Vector3(3.4f, 1f, 1.8f));
        Shape(root, PrimitiveType.RoundedBox, "RoundedBox", new Color(0.9f, 0.9f, 0.88f), new Vector3(0f, 0.4f, 4f))
            .Transform.LocalScale = new Vector3(3f, 0.8f, 1.2f);

        // A greeting in Turkish over the view.
        var canvas = Platform.UI.DefaultControls.CreateCanvas("Greeting Canvas", 0, new Vector2(1280, 720));
        var greeting = Platform.UI.DefaultControls.CreateLabel(canvas.Transform, "Greeting", "Hoş geldin, şoför! İyi yolculuklar.", 30,
            Color.white, Platform.UI.TextAnchor.UpperCenter);
        // Hung from the middle of the canvas's top edge, 20 units down.
        Platform.UI.DefaultControls.Place(greeting.RectTransform, new Vector2(0.5f, 1f), new Vector2(0, -20), new Vector2(900, 48));
    }

    /// <summary>
    /// Returns the object so that the caller can still turn or scale it. Each call makes its own
    /// material, so recolouring one shape leaves the others alone.
    /// </summary>
    static GameObject Shape(GameObject parent, PrimitiveType type, string name, Color color, Vector3 position)
    {
        var m = new Material(Shaders.Lit) { Name = name, Color = color };
        m.SetFloat(ShaderNames.Smoothness, 0.45f);
        var go = Primitives.Create(type, name, m);
        // With false the local values are kept as they are, and the position set next counts from
        // the parent.
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = position;
        return go;
    }
}
