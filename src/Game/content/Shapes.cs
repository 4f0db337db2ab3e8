using System.Numerics;
using Platform;
using Platform.Rendering;

namespace Game.Content;

/// <summary>The generated shapes content is built from: lit materials, drawn boxes, mesh children and the sun.</summary>
public static class Shapes
{
    public static Material Lit(string name, Color color, float smoothness)
    {
        var m = new Material(Shaders.Lit) { Name = name, Color = color };
        m.SetFloat(ShaderNames.Smoothness, smoothness);
        return m;
    }

    /// <summary>A drawn unit cube scaled to <paramref name="size"/> under a parent, without a collider.</summary>
    public static GameObject Box(Transform parent, string name, Vector3 center, Vector3 size, Material material)
    {
        var go = MeshChild(parent, name, RenderWorld.Of(parent.World).SharedPrimitive(PrimitiveType.Cube), material);
        go.Transform.LocalPosition = center;
        go.Transform.LocalScale = size;
        return go;
    }

    /// <summary>The daylight sun of an outdoor scene, also the scene's sun for the sky.</summary>
    public static Light Sun(float intensity = 1.25f, float pitch = 50f, float yaw = -30f)
    {
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Color = new Color(1f, 0.96f, 0.9f);
        sun.Intensity = intensity;
        sun.Transform.Rotation = Rotation.Euler(pitch, yaw, 0f);
        RenderSettings.Sun = sun;
        return sun;
    }

    public static GameObject MeshChild(Transform parent, string name, Mesh mesh, Material material)
    {
        var go = new GameObject(name) { Layer = parent.GameObject.Layer };
        go.Transform.SetParent(parent, false);
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
        return go;
    }
}
