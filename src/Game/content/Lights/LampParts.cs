using System.Numerics;
using Game.Content.Cars;
using Game.Vehicle.Lights;
using Platform;
using Platform.Rendering;
using Platform.UI;
using Platform.Vehicle;

namespace Game.Content.Lights;

/// <summary>
/// What every car template carries for its lamps: a lamp on each head and tail glass, reverse lamps and four
/// indicators of their own glass, a high-beam pair on the lorry and park lamps on the bus; the head lamps' beam
/// shapes, spill lights and light cones; and on the HUD, the dashboard's indicator lamps at the top centre.
/// </summary>
public static class LampParts
{
    public const string HeadLightName = "HeadLight";
    public const string ConeName = "Cone";
    public const string StripName = "IndicatorLamps";
    public static readonly string[] Tags = [BlinkController.Tag1, BlinkController.Tag2, BlinkController.Tag3];

    static readonly Color Warm = new(1f, 0.94f, 0.82f);
    static readonly Color Amber = new(1f, 0.55f, 0.08f);
    static readonly Color Red = new(1f, 0.08f, 0.04f);

    sealed class Kit
    {
        public required Material Amber, Reverse, Cone;
        public readonly Dictionary<float, Mesh> Cones = new();
    }

    static readonly PerWorld<Kit?> Shared = new(() => null);

    static Kit Of(World world)
    {
        var k = Shared.Get(world);
        if (k != null) return k;
        k = new Kit
        {
            Amber = Glass("CarIndicator", new Color(0.6f, 0.35f, 0.05f)),
            Reverse = Glass("CarReverseLamp", new Color(0.8f, 0.8f, 0.78f)),
            Cone = new Material(GameShaders.LampConeShader) { Name = "CarBeam" },
        };
        Shared.Set(world, k);
        return k;
    }

    static Material Glass(string name, Color c)
    {
        var m = CarBody.Lit(name, c, 0.9f);
        m.EnableKeyword(ShaderNames.EmissionKeyword);
        return m;
    }

    public static void Add(GameObject root, CarModel model, VehicleSpec design, VehicleController car, Transform hud)
    {
        VehicleSettings.Of(root.World).IndicatorClip ??= LampSounds.Tick();
        var kit = Of(root.World);
        var shape = model.Look;
        bool lorry = model.Name == "Truck", bus = model.Name == "Bus";
        // The controller comes first on some cars and after the lamps on others: the lamps' intensity is the same either way.
        if (!lorry) root.AddComponent<CarHeadlightRenderController>();

        foreach (var glass in Named(root, "HeadLamp"))
        {
            var lamp = Lamp(glass.Transform, HeadLightName, CarLight.LightType.HeadLight, new Vector3(0f, 0f, 0.06f), Warm, 1f, LightType.Spot, glass.GetComponent<MeshRenderer>()!, 5f);
            lamp.GameObject.AddComponent<LensFlare>();
            Cone(lamp, kit, 9f);
        }
        foreach (var glass in Named(root, "TailLamp"))
            Lamp(glass.Transform, "BrakeLight", CarLight.LightType.BrakeLight, new Vector3(0f, 0f, -0.06f), Red, 1f, LightType.Point, glass.GetComponent<MeshRenderer>()!, 4f, range: 4f);

        var head = shape.HeadLamp;
        var tail = shape.TailLamp;
        float hx = MathF.Abs(head.Center.X), tx = MathF.Abs(tail.Center.X);
        foreach (var side in new[] { -1f, 1f })
        {
            // Reverse lamps sit inside the tail lamps, indicators outside the head and tail lamps.
            var rev = Shapes.Box(root.Transform, "ReverseLamp", new Vector3(side * (tx - tail.Size.X / 2f - 0.08f), tail.Center.Y, tail.Center.Z), new Vector3(0.12f, 0.1f, tail.Size.Z), kit.Reverse);
            Lamp(rev.Transform, "ReverseLight", CarLight.LightType.ReverseLight, new Vector3(0f, 0f, -0.06f), Color.white, 1f, LightType.Spot, rev.GetComponent<MeshRenderer>()!, 4f, range: 8f, rearward: true);
            var front = Shapes.Box(root.Transform, "IndicatorFront", new Vector3(side * (hx + head.Size.X / 2f + 0.05f), head.Center.Y, head.Center.Z - 0.01f), new Vector3(0.08f, head.Size.Y, head.Size.Z), kit.Amber);
            Lamp(front.Transform, "Indicator", CarLight.LightType.Indicator, new Vector3(0f, 0f, 0.06f), Amber, 1f, LightType.Point, front.GetComponent<MeshRenderer>()!, 1.1f, range: 3f);
            var back = Shapes.Box(root.Transform, "IndicatorRear", new Vector3(side * (tx + tail.Size.X / 2f + 0.05f), tail.Center.Y, tail.Center.Z + 0.01f), new Vector3(0.08f, tail.Size.Y, tail.Size.Z), kit.Amber);
            Lamp(back.Transform, "Indicator", CarLight.LightType.Indicator, new Vector3(0f, 0f, -0.06f), Amber, 1f, LightType.Point, back.GetComponent<MeshRenderer>()!, 1.1f, range: 3f);

            if (lorry)
            {
                // A pair of high-beam lamps inside the head lamps: the head lamps stay on low beam.
                var hb = Shapes.Box(root.Transform, "HighBeamLamp", new Vector3(side * (hx - head.Size.X / 2f - 0.12f), head.Center.Y, head.Center.Z - 0.01f), new Vector3(0.16f, head.Size.Y, head.Size.Z), kit.Reverse);
                var lamp = Lamp(hb.Transform, "HighBeam", CarLight.LightType.HighBeamHeadLight, new Vector3(0f, 0f, 0.06f), Warm, 1f, LightType.Spot, hb.GetComponent<MeshRenderer>()!, 5f);
                Cone(lamp, kit, 12f);
            }
            if (bus)
            {
                // Park lamps above the head lamps, their glass lit by the emission driver rather than by the lamp.
                var park = Shapes.Box(root.Transform, "ParkLamp", new Vector3(side * hx, head.Center.Y + head.Size.Y / 2f + 0.08f, head.Center.Z - 0.01f), new Vector3(head.Size.X * 0.6f, 0.06f, head.Size.Z), kit.Reverse);
                var lamp = Lamp(park.Transform, "ParkLight", CarLight.LightType.ParkLight, new Vector3(0f, 0f, 0.06f), Warm, 0.6f, LightType.Point, null, 0f, range: 2f);
                lamp.controlMaterialEmission = false;
                var driver = lamp.GameObject.AddComponent<CarLightEmissionDriver>();
                driver.carLight = lamp;
                driver.targets.Add(new CarLightEmissionDriver.Target { renderer = park.GetComponent<MeshRenderer>(), maxIntensity = 3f });
            }
        }
        if (lorry) root.AddComponent<CarHeadlightRenderController>();
        car.RefreshLights();
        Dashboard(hud);
    }

    static IEnumerable<GameObject> Named(GameObject root, string name) =>
        root.Transform.Children.Where(c => c.GameObject.Name == name).Select(c => c.GameObject).ToList();

    /// <summary>
    /// A lamp's light and its <see cref="CarLight"/> on a child of the glass; the set-up tool makes the glass the
    /// lamp's emission target. Children of a scaled glass box are placed in the car's space.
    /// </summary>
    static CarLight Lamp(Transform glass, string name, CarLight.LightType kind, Vector3 offset, Color colour, float intensity, LightType type,
        MeshRenderer? glow, float glowStrength, float range = 10f, bool rearward = false)
    {
        var go = new GameObject(name) { Layer = glass.GameObject.Layer };
        var car = glass.Parent!;
        go.Transform.SetParent(car, false);
        go.Transform.LocalPosition = glass.LocalPosition + offset;
        go.Transform.LocalRotation = offset.Z < 0f || rearward ? Rotation.Euler(0f, 180f, 0f) : Quaternion.Identity;
        go.Transform.SetParent(glass, true);
        var light = go.AddComponent<Light>();
        light.Type = type;
        light.Color = colour;
        light.Intensity = intensity;
        light.Range = range;
        var lamp = go.AddComponent<CarLight>();
        lamp.lightType = kind;
        if (glow != null)
        {
            var tool = go.AddComponent<CarLightEmissionAssigner>();
            tool.carLight = lamp;
            tool.renderers.Add(glow);
            tool.assignMaterialTargets = true;
            tool.assignEmissionArray = false;
            tool.inferBaseColorFromMaterial = false;
            tool.baseColor = Color.white;
            tool.maxIntensity = glowStrength;
            tool.ApplyInternal();
        }
        lamp.OnValidate();
        return lamp;
    }

    /// <summary>A fake beam in front of a head lamp that follows its light.</summary>
    static void Cone(CarLight lamp, Kit kit, float length)
    {
        if (!kit.Cones.TryGetValue(length, out var mesh)) kit.Cones[length] = mesh = Primitives.BeamCone(length, length * 0.34f, 32, 6);
        var cone = Shapes.MeshChild(lamp.Transform, ConeName, mesh, kit.Cone);
        var binder = cone.AddComponent<HeadlightConeBinder>();
        binder.sourceLight = lamp.LightSource;
        binder.coneRenderer = cone.GetComponent<MeshRenderer>();
        // Unlit until its lamp lights: the binder shows it.
        binder.coneRenderer!.Enabled = false;
        binder.tintMultiplier = new Color(1f, 0.9f, 0.72f);
        binder.intensityScale = 0.5f;
    }

    /// <summary>The dashboard's indicator lamps under the mirror: left, hazard, right and the third lamp, each a button.</summary>
    static void Dashboard(Transform hud)
    {
        var strip = DefaultControls.CreateRect(StripName, hud);
        strip.Place(new Vector2(0.5f, 1), new Vector2(0, -108), new Vector2(4 * 52 + 3 * 8, 48), new Vector2(0.5f, 1));
        var blink = strip.GameObject.AddComponent<BlinkController>();
        (string name, string glyph, string? tag, Action press)[] lamps =
        [
            ("LeftSignal", "◀", BlinkController.Tag1, blink.StartBlinkImage1),
            ("Hazard", "⚠", null, blink.StartBlinkBoth),
            ("RightSignal", "▶", BlinkController.Tag2, blink.StartBlinkImage2),
            ("ThirdLamp", "●", BlinkController.Tag3, blink.CycleImage3Color),
        ];
        for (int i = 0; i < lamps.Length; i++)
        {
            var (name, glyph, tag, press) = lamps[i];
            var button = DefaultControls.CreateButton(strip, name, "");
            button.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(i * 60, 0), new Vector2(52, 48), new Vector2(0, 0.5f));
            button.OnClick.AddPersistentListener(press);
            if (tag != null)
            {
                var lamp = DefaultControls.CreateImage(button.Transform, "Lamp", Color.black);
                lamp.RectTransform.Stretch(6);
                lamp.RaycastTarget = false;
                lamp.GameObject.Tag = tag;
            }
            // The hazard button has no lamp of its own: it blinks both signal lamps, its glyph in warning red.
            var label = DefaultControls.CreateLabel(button.Transform, "Glyph", glyph, 24, tag != null ? Color.white : new Color(0.85f, 0.1f, 0.05f), TextAnchor.MiddleCenter);
            label.RectTransform.Stretch();
            label.RaycastTarget = false;
        }
    }
}
