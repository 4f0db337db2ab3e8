using System.Numerics;
using Platform;
using Platform.Rendering;

namespace Game.Content.Demo;

/// <summary>How one demo car looks.</summary>
public sealed record DemoCarLook(Color Paint, Texture2D? Skin = null, float Dirt = 0f, bool LampsOn = true, bool Exhaust = false,
    bool Rain = false);

/// <summary>
/// A simple car built from generated shapes: a painted body with a glass cabin, wheels, head lamps that glow and
/// throw light with visible beams, red tail lamps and an optional smoking exhaust. Front is +Z.
/// </summary>
public static class DemoRenderCar
{
    public const string BodyName = "Body";

    /// <summary>Meshes and materials the cars share within one world.</summary>
    sealed class Parts
    {
        public required Mesh Body, Cabin, Wheel, Hub, Lamp, Beam, Pipe, Trim;
        public required Material Glass, Rubber, Chrome, LampGlass, TailGlass, Cone, Interior, TrimMat, Smoke;
    }

    static readonly PerWorld<Parts?> Shared = new(() => null);

    static Parts Get()
    {
        var p = Shared.Value;
        if (p != null) return p;
        var body = new MeshBuilder();
        body.Append(Primitives.RoundedBox(new Vector3(1.8f, 0.72f, 4.2f), 0.22f, 3), Matrix4x4.CreateTranslation(0, 0.72f, 0));
        body.Append(Primitives.RoundedBox(new Vector3(1.56f, 0.08f, 1.9f), 0.04f, 1), Matrix4x4.CreateTranslation(0, 1.66f, -0.3f));
        foreach (var (x, z) in new[] { (-0.72f, 0.62f), (0.72f, 0.62f), (-0.72f, -1.22f), (0.72f, -1.22f) })
            body.Append(Primitives.Box(0.1f, 0.58f, 0.12f), Matrix4x4.CreateTranslation(x, 1.36f, z));
        var lamp = Primitives.RoundedBox(new Vector3(0.42f, 0.16f, 0.08f), 0.04f, 2);
        var cone = new Material(GameShaders.LampConeShader) { Name = "DemoBeam" };
        p = new Parts
        {
            Body = body.ToMesh("DemoCarBody"),
            Cabin = Primitives.RoundedBox(new Vector3(1.5f, 0.56f, 2.0f), 0.16f, 3),
            Wheel = Primitives.Cylinder(0.36f, 0.26f, 28),
            Hub = Primitives.Cylinder(0.2f, 0.28f, 20),
            Lamp = lamp,
            Beam = Primitives.BeamCone(9f, 3.1f, 32, 6),
            Pipe = Primitives.Cylinder(0.05f, 0.3f, 12),
            Trim = Primitives.Box(1.86f, 0.2f, 0.14f),
            Glass = new Material(Shaders.Glass) { Name = "DemoGlass", Color = new Color(0.25f, 0.32f, 0.38f, 0.55f) },
            Rubber = Lit("DemoRubber", new Color(0.05f, 0.05f, 0.05f), 0.2f),
            Chrome = Lit("DemoChrome", new Color(0.75f, 0.76f, 0.78f), 0.9f, 1f),
            LampGlass = Emissive("DemoHeadLamp", new Color(0.9f, 0.9f, 0.85f)),
            TailGlass = Emissive("DemoTailLamp", new Color(0.5f, 0.05f, 0.03f)),
            Cone = cone,
            Interior = Lit("DemoInterior", new Color(0.12f, 0.11f, 0.1f), 0.1f),
            TrimMat = Lit("DemoTrim", new Color(0.08f, 0.08f, 0.09f), 0.4f),
            Smoke = new Material(Shaders.Particles) { Name = "DemoSmoke", Color = new Color(0.55f, 0.55f, 0.58f, 0.55f) },
        };
        Shared.Value = p;
        return p;
    }

    static Material Lit(string name, Color c, float smoothness, float metallic = 0f)
    {
        var m = new Material(Shaders.Lit) { Name = name, Color = c };
        m.SetFloat(ShaderNames.Smoothness, smoothness);
        m.SetFloat(ShaderNames.Metallic, metallic);
        return m;
    }

    static Material Emissive(string name, Color c)
    {
        var m = Lit(name, c, 0.9f);
        m.EnableKeyword(ShaderNames.EmissionKeyword);
        return m;
    }

    /// <summary>The paint as the garage's paint driver writes it: body colour and two brighter fresnel colours.</summary>
    public static Material Paint(Color body, Texture2D? skin, float dirt, bool rain)
    {
        var m = new Material(GameShaders.CarPaintShader) { Name = "DemoPaint" };
        var c = skin != null ? Color.white : body;
        m.SetColor(ShaderNames.BaseColor, c);
        m.SetColor(ShaderNames.Color, c);
        m.SetColor(CarPaint.FresnelColor, Brighter(c, 0.1f));
        m.SetColor(CarPaint.FresnelColor2, Brighter(c, 0.2f));
        if (skin != null)
            foreach (var n in new[] { ShaderNames.BaseMap, ShaderNames.MainTex, ShaderNames.BaseColorMap }) m.SetTexture(n, skin);
        m.SetFloat(CarPaint.DirtMapCutoff, dirt);
        m.EnableKeyword(CarPaint.DirtBumpKeyword);
        if (rain)
        {
            m.SetFloat(CarPaint.WeatherType, 1);
            m.SetFloat(CarPaint.RainySwitch, 1);
            m.EnableKeyword(CarPaint.WeatherKeyword);
        }
        return m;
    }

    static Color Brighter(Color c, float dv)
    {
        Color.RGBToHSV(c, out var h, out var s, out var v);
        var r = Color.HSVToRGB(h, s, Mathf.Clamp01(v + dv));
        r.a = c.a;
        return r;
    }

    public static GameObject Build(string name, DemoCarLook look, Texture2D? dirtMask = null)
    {
        var parts = Get();
        var root = new GameObject(name);
        root.Tag = GameTags.FM;
        root.Layer = GameLayers.Vehicle;

        var body = Child(root, BodyName, parts.Body, Paint(look.Paint, look.Skin, look.Dirt, look.Rain), Vector3.Zero);
        if (dirtMask != null) body.GetComponent<MeshRenderer>()!.SharedMaterial!.SetTexture(CarPaint.DirtMap, dirtMask);
        Child(root, "Cabin", parts.Cabin, parts.Glass, new Vector3(0, 1.34f, -0.3f));
        Child(root, "Seats", Primitives.Box(1.3f, 0.5f, 1.6f), parts.Interior, new Vector3(0, 1.2f, -0.3f));
        Child(root, "FrontBumper", parts.Trim, parts.TrimMat, new Vector3(0, 0.42f, 2.08f));
        Child(root, "RearBumper", parts.Trim, parts.TrimMat, new Vector3(0, 0.42f, -2.08f));

        foreach (var (x, z) in new[] { (-0.86f, 1.35f), (0.86f, 1.35f), (-0.86f, -1.35f), (0.86f, -1.35f) })
        {
            var w = Child(root, "Wheel", parts.Wheel, parts.Rubber, new Vector3(x, 0.36f, z));
            w.Transform.LocalRotation = Rotation.Euler(0, 0, 90);
            Child(w, "Hub", parts.Hub, parts.Chrome, Vector3.Zero);
        }

        foreach (var x in new[] { -0.62f, 0.62f })
        {
            var lamp = Child(root, x < 0 ? "HeadLamp_L" : "HeadLamp_R", parts.Lamp, parts.LampGlass, new Vector3(x, 0.82f, 2.1f));
            Glow(lamp, look.LampsOn ? new Color(1f, 0.93f, 0.78f) * 7f : Color.black);

            var beamRoot = new GameObject("Light");
            beamRoot.Transform.SetParent(lamp.Transform, false);
            beamRoot.Transform.LocalPosition = new Vector3(0, 0, 0.05f);
            beamRoot.Transform.LocalRotation = Rotation.Euler(6, 0, 0);
            var light = beamRoot.AddComponent<Light>();
            light.Type = LightType.Spot;
            light.Range = 26f;
            light.SpotAngle = 62f;
            light.InnerSpotAngle = 34f;
            light.Intensity = look.LampsOn ? 6f : 0f;
            light.UseColorTemperature = true;
            light.ColorTemperature = 4500f;
            light.Shadows = LightShadows.Soft;
            light.Enabled = look.LampsOn;
            var flare = beamRoot.AddComponent<LensFlare>();
            flare.Brightness = look.LampsOn ? 1f : 0f;
            flare.Color = new Color(1f, 0.92f, 0.8f);

            var cone = Child(beamRoot, "Cone", parts.Beam, parts.Cone, Vector3.Zero);
            var block = new MaterialPropertyBlock();
            block.SetColor(LampCone.Tint, new Color(1f, 0.9f, 0.72f));
            block.SetFloat(LampCone.Intensity, light.Intensity);
            block.SetFloat(LampCone.MasterAlpha, look.LampsOn ? 1f : 0f);
            var cr = cone.GetComponent<MeshRenderer>()!;
            cr.SetPropertyBlock(block);
            cr.Enabled = look.LampsOn;
        }

        foreach (var x in new[] { -0.66f, 0.66f })
        {
            var tail = Child(root, "TailLamp", parts.Lamp, parts.TailGlass, new Vector3(x, 0.86f, -2.1f));
            Glow(tail, new Color(1f, 0.06f, 0.03f) * (look.LampsOn ? 3.5f : 0.2f));
        }

        if (look.Exhaust)
        {
            var pipe = Child(root, "Exhaust", parts.Pipe, parts.Chrome, new Vector3(-0.5f, 0.32f, -2.12f));
            pipe.Transform.LocalRotation = Rotation.Euler(90, 0, 0);
            var smoke = new GameObject("Smoke");
            smoke.Transform.SetParent(root.Transform, false);
            smoke.Transform.LocalPosition = new Vector3(-0.5f, 0.32f, -2.3f);
            smoke.Transform.LocalRotation = Rotation.Euler(-15, 180, 0);
            AddSmoke(smoke, parts.Smoke);
        }
        return root;
    }

    static void Glow(GameObject lamp, Color emission)
    {
        var b = new MaterialPropertyBlock();
        b.SetColor(ShaderNames.EmissionColor, emission);
        lamp.GetComponent<MeshRenderer>()!.SetPropertyBlock(b);
    }

    static GameObject Child(GameObject parent, string name, Mesh mesh, Material material, Vector3 localPosition)
    {
        var go = new GameObject(name) { Layer = parent.Layer };
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = localPosition;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
        return go;
    }

    /// <summary>Exhaust smoke: small puffs that grow, rise and fade, left behind in the world.</summary>
    public static ParticleSystem AddSmoke(GameObject go, Material material)
    {
        var ps = go.AddComponent<ParticleSystem>();
        ps.UseAutoRandomSeed = false;
        ps.RandomSeed = 11;
        ps.Main.Duration = 2f;
        ps.Main.StartLifetime = new MinMaxCurve(1.6f, 2.4f);
        ps.Main.StartSpeed = new MinMaxCurve(0.6f, 1.2f);
        ps.Main.StartSize = new MinMaxCurve(0.18f, 0.3f);
        ps.Main.StartRotation = new MinMaxCurve(0f, 360f);
        ps.Main.StartColor = new Color(0.75f, 0.75f, 0.78f, 0.8f);
        ps.Main.GravityModifier = -0.04f;
        ps.Main.SimulationSpace = ParticleSystemSimulationSpace.World;
        ps.Main.MaxParticles = 200;
        ps.Emission.RateOverTime = 28f;
        ps.Shape.ShapeType = ParticleSystemShapeType.Cone;
        ps.Shape.Angle = 14f;
        ps.Shape.Radius = 0.04f;
        ps.SizeOverLifetime.Enabled = true;
        ps.SizeOverLifetime.Size = new MinMaxCurve(1f, new LinearCurve((0f, 0.6f), (1f, 4.5f)));
        ps.ColorOverLifetime.Enabled = true;
        ps.ColorOverLifetime.Color = new MinMaxGradient(new Gradient(
            new[] { new GradientColorKey(Color.white, 0), new GradientColorKey(new Color(0.8f, 0.8f, 0.85f), 1) },
            new[] { new GradientAlphaKey(0f, 0f), new GradientAlphaKey(0.9f, 0.12f), new GradientAlphaKey(0f, 1f) }));
        ps.RotationOverLifetime.Enabled = true;
        ps.RotationOverLifetime.AngularVelocity = new MinMaxCurve(-40f, 40f);
        ps.Renderer.SharedMaterial = material;
        return ps;
    }
}
