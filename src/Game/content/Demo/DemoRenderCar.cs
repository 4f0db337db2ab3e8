/*
 * Builds one showcase car as a tree of objects under a root at ground level, facing +Z. Build
 * fetches the shared parts from Get, has Paint make a material for this car alone, dresses the
 * root with the catalogue body and then hangs wheels, lamps, beams and an optional exhaust on it.
 * Meshes and materials in Parts are shared between cars, so whatever differs from car to car goes
 * into its own paint, its own lights or a property block. The root is returned unplaced; the
 * caller moves it, and all child poses are local.
 */
using System.Numerics;
using Platform;
using Game.Content.Cars;
using Platform.Rendering;

namespace Game.Content.Demo;

/// <summary>How one demo car looks.</summary>
public sealed record DemoCarLook(Color Paint, Texture2D? Skin = null, float Dirt = 0f, bool LampsOn = true, bool Exhaust = false,
    bool Rain = false);

/// <summary>
/// The catalogue's saloon as the render showcase dresses it: the shared car body in the showcase's paint, head lamps
/// that throw light with visible beams, tail lamps lit or dimmed and an optional smoking exhaust. Front is +Z.
/// </summary>
public static class DemoRenderCar
{
    /// <summary>Meshes and materials of the demo's own extras (beams, exhaust), shared by its cars within one world.</summary>
    sealed class Parts
    {
        /// <summary>
        /// A change to one of these at run time shows on every car of the world that uses it, not
        /// on one.
        /// </summary>
        public required Mesh Beam, Pipe;
        public required Material Chrome, Cone, Smoke;
    }

    /// <summary>
    /// Null until the first car of a world is built; Get fills it.
    /// </summary>
    static readonly PerWorld<Parts?> Shared = new(() => null);

    static Parts Get()
    {
        var p = Shared.Value;
        if (p != null) return p;
        p = new Parts
        {
            Beam = Primitives.BeamCone(9f, 3.1f, 32, 6),
            Pipe = Primitives.Cylinder(0.05f, 0.3f, 12),
            Chrome = CarBody.Lit("DemoChrome", new Color(0.75f, 0.76f, 0.78f), 0.9f, 1f),
            Cone = new Material(GameShaders.LampConeShader) { Name = "DemoBeam" },
            Smoke = new Material(Shaders.Particles) { Name = "DemoSmoke", Color = new Color(0.55f, 0.55f, 0.58f, 0.55f) },
        };
        // Stored only once every part is made, so an exception on the way leaves null and the next
        // call starts again.
        Shared.Value = p;
        return p;
    }

    /// <summary>The paint as the garage's paint driver writes it: body colour and two brighter fresnel colours.</summary>
    public static Material Paint(Color body, Texture2D? skin, float dirt, bool rain)
    {
        // A new material per call, so dirt, skin and rain set for one car cannot reach another.
        var m = new Material(GameShaders.CarPaintShader) { Name = "DemoPaint" };
        // With a skin the body colour is ignored and white is used, so the texture shows untinted.
        // The fresnel colours then stay white too, since white cannot get brighter.
        var c = skin != null ? Color.white : body;
        m.SetColor(ShaderNames.BaseColor, c);
        m.SetColor(ShaderNames.Color, c);
        m.SetColor(CarPaint.FresnelColor, Brighter(c, 0.1f));
        m.SetColor(CarPaint.FresnelColor2, Brighter(c, 0.2f));
        if (skin != null)
            foreach (var n in new[] { ShaderNames.BaseMap, ShaderNames.MainTex, ShaderNames.BaseColorMap }) m.SetTexture(n, skin);
        m.SetFloat(CarPaint.DirtMapCutoff, dirt);
        // On even when the dirt is zero. The mask itself is not set here; Build adds it when it is
        // given one.
        m.EnableKeyword(CarPaint.DirtBumpKeyword);
        if (rain)
        {
            m.SetFloat(CarPaint.WeatherType, 1);
            m.SetFloat(CarPaint.RainySwitch, 1);
            m.EnableKeyword(CarPaint.WeatherKeyword);
        }
        return m;
    }

    /// <summary>
    /// Raises the HSV value by dv, clamped to 1, and keeps hue and saturation. For (0.75, 0.05,
    /// 0.06) and 0.2 the value goes from 0.75 to 0.95, giving red 0.95 and green about 0.063. Alpha
    /// is copied back because it does not pass through HSV.
    /// </summary>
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

        // The catalogue's saloon, standing on the root: its wheel centres are a wheel radius above the ground.
        var design = CarCatalogue.Car();
        var body = CarBody.Dress(root, CarLooks.Saloon, Paint(look.Paint, look.Skin, look.Dirt, look.Rain), new Vector3(0f, design.WheelRadius, 0f));
        // Needs at least one entry in body.Paint with a material on it. The mask is written to the
        // shared material, so every renderer holding that material shows it.
        if (dirtMask != null) body.Paint[0].SharedMaterial!.SetTexture(CarPaint.DirtMap, dirtMask);
        float half = design.TrackWidth / 2f;
        foreach (var (x, z) in new[] { (-half, design.FrontAxle), (half, design.FrontAxle), (-half, design.RearAxle), (half, design.RearAxle) })
        {
            var w = new GameObject("Wheel") { Layer = root.Layer };
            w.Transform.SetParent(root.Transform, false);
            w.Transform.LocalPosition = new Vector3(x, design.WheelRadius, z);
            CarBody.Wheel(w.Transform, design.WheelRadius, design.WheelWidth);
            CarBody.Rim(w.Transform, "Rim", design.WheelRadius, design.WheelWidth, 0.57f, 20, parts.Chrome);
        }

        foreach (var lamp in body.HeadLamps)
        {
            CarBody.Glow(lamp, look.LampsOn ? new Color(1f, 0.93f, 0.78f) * 7f : Color.black);

            // Light, flare and cone hang on one object so that they keep the same origin and
            // direction: just ahead of the lamp and tipped 6 degrees down towards the road.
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
            // An unlit car still gets the light, flare and cone objects, switched off or at zero,
            // so the tree has the same shape either way.
            light.Enabled = look.LampsOn;
            var flare = beamRoot.AddComponent<LensFlare>();
            flare.Brightness = look.LampsOn ? 1f : 0f;
            flare.Color = new Color(1f, 0.92f, 0.8f);

            var cone = Shapes.MeshChild(beamRoot.Transform, "Cone", parts.Beam, parts.Cone);
            // The cone material is shared by the cars, so this car's tint and strength go into a
            // property block. Written to the material, one unlit car would put out the beams of
            // the others.
            var block = new MaterialPropertyBlock();
            block.SetColor(LampCone.Tint, new Color(1f, 0.9f, 0.72f));
            block.SetFloat(LampCone.Intensity, light.Intensity);
            block.SetFloat(LampCone.MasterAlpha, look.LampsOn ? 1f : 0f);
            var cr = cone.GetComponent<MeshRenderer>()!;
            cr.SetPropertyBlock(block);
            cr.Enabled = look.LampsOn;
        }

        // Unlike the head lamps, unlit tails keep a faint red: the factor drops from 3.5 to 0.2,
        // not to black.
        foreach (var tail in body.TailLamps) CarBody.Glow(tail, new Color(1f, 0.06f, 0.03f) * (look.LampsOn ? 3.5f : 0.2f));

        if (look.Exhaust)
        {
            var pipe = Shapes.MeshChild(root.Transform, "Exhaust", parts.Pipe, parts.Chrome);
            // The quarter turn about X lays the cylinder along Z. It is 0.3 long, so its rear end
            // is at z = -2.27, and the smoke starts just behind that at -2.3.
            pipe.Transform.SetLocalPositionAndRotation(new Vector3(-0.5f, 0.32f, -2.12f), Rotation.Euler(90, 0, 0));
            var smoke = new GameObject("Smoke");
            smoke.Transform.SetParent(root.Transform, false);
            smoke.Transform.LocalPosition = new Vector3(-0.5f, 0.32f, -2.3f);
            smoke.Transform.LocalRotation = Rotation.Euler(-15, 180, 0);
            AddSmoke(smoke, parts.Smoke);
        }
        return root;
    }

    /// <summary>Exhaust smoke: small puffs that grow, rise and fade, left behind in the world.</summary>
    public static ParticleSystem AddSmoke(GameObject go, Material material)
    {
        var ps = go.AddComponent<ParticleSystem>();
        // With the automatic seed off, the fixed one below makes the puffs come out the same on
        // each run.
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
        // Well above what is needed: 28 puffs a second living at most 2.4 s give about 67 at once.
        ps.Main.MaxParticles = 200;
        ps.Emission.RateOverTime = 28f;
        ps.Shape.ShapeType = ParticleSystemShapeType.Cone;
        ps.Shape.Angle = 14f;
        ps.Shape.Radius = 0.04f;
        ps.SizeOverLifetime.Enabled = true;
        // The curve multiplies the start size, so a 0.3 puff begins at 0.18 and ends at 1.35.
        ps.SizeOverLifetime.Size = new MinMaxCurve(1f, new LinearCurve((0f, 0.6f), (1f, 4.5f)));
        ps.ColorOverLifetime.Enabled = true;
        // Alpha starts and ends at zero, so puffs neither pop in at the pipe nor vanish suddenly.
        // A puff living 2 s is at its densest after 0.24 s.
        ps.ColorOverLifetime.Color = new MinMaxGradient(new Gradient(
            new[] { new GradientColorKey(Color.white, 0), new GradientColorKey(new Color(0.8f, 0.8f, 0.85f), 1) },
            new[] { new GradientAlphaKey(0f, 0f), new GradientAlphaKey(0.9f, 0.12f), new GradientAlphaKey(0f, 1f) }));
        ps.RotationOverLifetime.Enabled = true;
        ps.RotationOverLifetime.AngularVelocity = new MinMaxCurve(-40f, 40f);
        ps.Renderer.SharedMaterial = material;
        return ps;
    }
}
