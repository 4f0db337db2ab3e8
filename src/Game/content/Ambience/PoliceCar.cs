/*
 * Builds a parked police car from plain boxes and returns the controller of its light bar. Build
 * makes the body first, then a LightBar child holding two tinted glasses and two point lights, and
 * hands the lights to the controller. Everything hangs under the car's transform, so the offsets
 * are in the car's own space.
 */
using System.Numerics;
using Game.Ambience.Lights;
using Platform;
using Platform.Rendering;

namespace Game.Content.Ambience;

/// <summary>A parked police car with a red and blue light bar on its roof.</summary>
public static class PoliceCar
{
    public const string Name = "PoliceCar";

    public static PoliceLightBarController Build(Transform parent, Vector3 position, float yawDeg)
    {
        var car = new GameObject(Name);
        car.Transform.SetParent(parent, false);
        car.Transform.LocalPosition = position;
        car.Transform.LocalRotation = Rotation.Euler(0f, yawDeg, 0f);
        var white = Shapes.Lit("PoliceWhite", new Color(0.92f, 0.93f, 0.95f), 0.7f);
        var dark = Shapes.Lit("PoliceDark", new Color(0.08f, 0.1f, 0.16f), 0.6f);
        Shapes.Box(car.Transform, "Body", new Vector3(0f, 0.65f, 0f), new Vector3(1.9f, 0.8f, 4.5f), white);
        Shapes.Box(car.Transform, "Cabin", new Vector3(0f, 1.3f, -0.2f), new Vector3(1.7f, 0.55f, 2.3f), dark);
        // 0.02 wider and longer than the body, so it stands out 0.01 on each side and their faces
        // do not flicker together.
        Shapes.Box(car.Transform, "Stripe", new Vector3(0f, 0.6f, 0f), new Vector3(1.92f, 0.2f, 4.52f), dark);

        var bar = new GameObject("LightBar");
        bar.Transform.SetParent(car.Transform, false);
        // The cabin's top is at 1.3 + 0.275 = 1.575 and the glass reaches 0.08 below the bar's
        // origin, to 1.58, so it sits just clear of the roof.
        bar.Transform.LocalPosition = new Vector3(0f, 1.66f, -0.1f);
        Glass(bar.Transform, "Glass_Red", new Vector3(-0.42f, 0f, 0f), new Color(0.5f, 0.05f, 0.05f));
        Glass(bar.Transform, "Glass_Blue", new Vector3(0.42f, 0f, 0f), new Color(0.05f, 0.15f, 0.5f));
        var lights = bar.AddComponent<PoliceLightBarController>();
        // Comes before the lamp arrays are assigned, so the lamps set below are the ones that
        // remain.
        lights.Reset();
        lights.redLights = [Lamp(bar.Transform, "RedLamp", new Vector3(-0.6f, 0.3f, 0f), new Color(1f, 0.1f, 0.1f))];
        lights.blueLights = [Lamp(bar.Transform, "BlueLamp", new Vector3(0.6f, 0.3f, 0f), new Color(0.1f, 0.4f, 1f))];
        return lights;
    }

    static void Glass(Transform bar, string name, Vector3 at, Color tint)
    {
        var m = Shapes.Lit(name + "Mat", tint, 0.9f);
        m.EnableKeyword(ShaderNames.EmissionKeyword);
        Shapes.Box(bar, name, at, new Vector3(0.75f, 0.16f, 0.32f), m);
    }

    static Light Lamp(Transform bar, string name, Vector3 at, Color color)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(bar, false);
        // The lamps sit 0.3 above the bar's origin, over the glass, whose top is at 0.08.
        go.Transform.LocalPosition = at;
        var l = go.AddComponent<Light>();
        l.Type = LightType.Point;
        l.Color = color;
        l.Range = 14f;
        return l;
    }
}
