/*
 * Builds the rendering showcase entirely from code when its registered scene is loaded. Build sets
 * the night environment first, then adds camera, moon, ground, three cars and the props around
 * them, all at fixed places composed for one camera looking along +Z. The cars come from
 * DemoRenderCar, the drawn textures from DemoRenderTextures, and the ball is moved by
 * DemoRenderOrbit. Night touches only the environment and is also called by the night city scene,
 * so a change there shows in both.
 */
using System.Numerics;
using Platform;
using Platform.Rendering;

namespace Game.Content.Demo;

/// <summary>
/// The rendering showcase at night: a painted car, a skinned one and a dirty one on a road, their head lamps lit
/// with beams, a glass pane, smoking exhausts, a glowing ball leaving a trail, a neon line and street lamps.
/// </summary>
public static class DemoRenderScene
{
    public const string Name = "DemoRender";
    public const int BuildIndex = 101;

    /// <summary>
    /// Only hands over the builder; the objects are made when the scene is loaded.
    /// </summary>
    public static void Register(World world) => world.Scenes.Register(BuildIndex, Name, _ => Build());

    static void Build()
    {
        Night();

        var cameraGo = new GameObject("Main Camera") { Tag = Tags.MainCamera };
        cameraGo.Transform.Position = new Vector3(0.5f, 3.4f, -9.5f);
        // The target is 13.5 m ahead and 2.5 m lower, so the camera looks about 10 degrees down.
        cameraGo.Transform.LookAt(new Vector3(0.5f, 0.9f, 4f));
        var cam = cameraGo.AddComponent<Camera>();
        cam.FieldOfView = 55f;
        // Far enough for the whole verge, whose farthest corners are under 180 m from the camera.
        cam.FarClipPlane = 400f;

        var moon = new GameObject("Moon").AddComponent<Light>();
        moon.Type = LightType.Directional;
        moon.Color = new Color(0.6f, 0.7f, 1f);
        moon.Intensity = 0.35f;
        moon.Transform.Rotation = Rotation.Euler(32, -40, 0);
        RenderSettings.Sun = moon;

        Ground();

        var dirt = DemoRenderTextures.DirtMask();
        // Side by side, driving away to the right: the sides, tails and exhausts face the camera, the beams run ahead.
        var painted = DemoRenderCar.Build("PaintedCar", new DemoCarLook(new Color(0.75f, 0.05f, 0.06f), Exhaust: true));
        Place(painted, new Vector3(-5.2f, 0, 3.2f), 58f);
        // The white paint has no effect of its own: Paint uses white whenever a skin is given.
        var skinned = DemoRenderCar.Build("SkinnedCar", new DemoCarLook(Color.white, Skin: DemoRenderTextures.Skin(), Exhaust: true));
        Place(skinned, new Vector3(0.2f, 0, 3.6f), 62f);
        // The dirt amount and the mask travel separately, the first in the look and the second as
        // an argument; only this car gets a mask.
        var dirty = DemoRenderCar.Build("DirtyCar", new DemoCarLook(new Color(0.12f, 0.3f, 0.7f), Dirt: 0.55f, Exhaust: true), dirt);
        Place(dirty, new Vector3(5.6f, 0, 4f), 60f);

        // The pane stands on the line from the camera to the painted car. That line crosses z =
        // -1.2 at about x = -3.2, inside the pane's -4.6 to -2.2, so the car is seen through the
        // glass.
        GlassPane(new Vector3(-3.4f, 0, -1.2f));
        StreetLamp(new Vector3(-2.6f, 0, 0.6f));
        StreetLamp(new Vector3(3.1f, 0, 0.9f));
        TrailBall(new Vector3(2.6f, 1.7f, 0.2f));
        NeonLine();
        Sign(new Vector3(7.2f, 4.6f, 11f));
    }

    /// <summary>A wide road sign from a small nine-slice board, turning to face the camera while staying upright.</summary>
    static void Sign(Vector3 at)
    {
        var board = DemoRenderTextures.SignBoard();
        var go = new GameObject("Sign");
        go.Transform.Position = at;
        var sr = go.AddComponent<SpriteRenderer>();
        // At 40 pixels to the unit, the 10 pixel border becomes 0.25 units wide. Sliced drawing
        // keeps that border unstretched while the middle fills the 3.6 by 1.3 size set below.
        sr.Sprite = Platform.UI.Sprite.Create(board, new Rect(0, 0, board.Width, board.Height), new Vector2(0.5f, 0.5f), 40f,
            new Vector4(10, 10, 10, 10));
        sr.DrawMode = SpriteDrawMode.Sliced;
        sr.Size = new Vector2(3.6f, 1.3f);
        sr.Billboard = BillboardMode.Upright;
    }

    /// <summary>
    /// Overwrites ambient light, fog and sky of the current render world and does not restore them.
    /// It neither adds nor dims a light, so each caller sees to its own: Build adds a weak moon,
    /// and the night city turns its directional lights down.
    /// </summary>
    internal static void Night()
    {
        var env = RenderWorld.Current.Environment;
        env.AmbientMode = AmbientMode.Trilight;
        env.AmbientSkyColor = new Color(0.22f, 0.25f, 0.38f);
        env.AmbientEquatorColor = new Color(0.14f, 0.14f, 0.19f);
        env.AmbientGroundColor = new Color(0.05f, 0.05f, 0.05f);
        env.Fog = true;
        env.FogMode = FogMode.ExponentialSquared;
        env.FogColor = new Color(0.05f, 0.06f, 0.1f);
        // With squared fog a surface keeps exp(-(0.012 d)²) of its colour: about 94 % at 20 m but
        // only 24 % at 100 m. The cars stay clear while the far edge of the verge sinks into the
        // dark.
        env.FogDensity = 0.012f;
        var sky = new Material(Shaders.Sky) { Name = "NightSky" };
        sky.SetColor("_SkyColor", new Color(0.04f, 0.06f, 0.16f));
        sky.SetColor("_HorizonColor", new Color(0.16f, 0.16f, 0.24f));
        sky.SetColor("_GroundColor", new Color(0.03f, 0.03f, 0.04f));
        sky.SetFloat("_SunSize", 0.025f);
        env.Skybox = sky;
    }

    static void Ground()
    {
        var road = new Material(GameShaders.Road) { Name = "DemoRoad" };
        road.MainTexture = DemoRenderTextures.Road();
        // Six repeats along the 80 m of road, about 13 m each, and one across its width.
        road.MainTextureScale = new Vector2(6, 1);
        road.SetFloat(ShaderNames.Smoothness, 0.3f);
        road.SetFloat(RoadSurface.Spread, 0.35f);
        road.SetFloat(RoadSurface.Contrast, 0.6f);
        var roadGo = Primitives.Create(PrimitiveType.Plane, "Road", road);
        roadGo.Layer = GameLayers.Road;
        roadGo.GetComponent<MeshFilter>()!.SharedMesh = Primitives.Plane(80f, 14f, 8);
        // The road is 14 m wide, so centred here it runs from z = -3.5 to 10.5. The kerbs below,
        // 0.3 m thick at -3.6 and 10.6, overlap its edges by 5 cm and leave no gap; move them
        // together.
        roadGo.Transform.Position = new Vector3(0, 0, 3.5f);

        var grass = new Material(Shaders.Lit) { Name = "DemoVerge", Color = new Color(0.12f, 0.16f, 0.1f) };
        var verge = Primitives.Create(PrimitiveType.Plane, "Verge", grass);
        verge.GetComponent<MeshFilter>()!.SharedMesh = Primitives.Plane(240f, 240f, 4);
        // Two centimetres below the road, because the verge passes under it and two surfaces at
        // one height would flicker.
        verge.Transform.Position = new Vector3(0, -0.02f, 0);

        var kerb = new Material(Shaders.Lit) { Name = "DemoKerb", Color = new Color(0.32f, 0.32f, 0.31f) };
        foreach (var z in new[] { -3.6f, 10.6f })
        {
            var k = Primitives.Create(PrimitiveType.Cube, "Kerb", kerb);
            k.Transform.Position = new Vector3(0, 0.08f, z);
            k.Transform.LocalScale = new Vector3(80f, 0.16f, 0.3f);
        }
    }

    /// <summary>
    /// A car's root is at ground level, so a height of zero stands it on the road. A yaw of 0 faces
    /// +Z and 90 faces +X.
    /// </summary>
    static void Place(GameObject car, Vector3 position, float yaw)
    {
        car.Transform.Position = position;
        car.Transform.Rotation = Rotation.Euler(0, yaw, 0);
    }

    static void GlassPane(Vector3 at)
    {
        var root = new GameObject("GlassPane");
        root.Transform.Position = at;
        var glass = new Material(Shaders.Glass) { Name = "DemoPaneGlass", Color = new Color(0.55f, 0.78f, 0.95f, 0.28f) };
        var pane = Primitives.Create(PrimitiveType.Quad, "Pane", glass);
        pane.Transform.SetParent(root.Transform, false);
        pane.Transform.LocalPosition = new Vector3(0, 1.15f, 0);
        pane.Transform.LocalScale = new Vector3(2.4f, 1.7f, 1f);
        var frame = new Material(Shaders.Lit) { Name = "DemoFrame", Color = new Color(0.3f, 0.32f, 0.35f) };
        frame.SetFloat(ShaderNames.Metallic, 0.8f);
        frame.SetFloat(ShaderNames.Smoothness, 0.7f);
        // Posts, pane and top bar are sized to fit each other. The posts' inner faces at 1.21
        // leave 1 cm beside the 2.4 wide pane, the bar's underside at 2.0 meets the pane's top
        // edge, and its 2.58 length reaches the posts' outer faces.
        foreach (var x in new[] { -1.25f, 1.25f })
        {
            var post = Primitives.Create(PrimitiveType.Cube, "Post", frame);
            post.Transform.SetParent(root.Transform, false);
            post.Transform.LocalPosition = new Vector3(x, 1.1f, 0);
            post.Transform.LocalScale = new Vector3(0.08f, 2.2f, 0.08f);
        }
        var top = Primitives.Create(PrimitiveType.Cube, "Top", frame);
        top.Transform.SetParent(root.Transform, false);
        top.Transform.LocalPosition = new Vector3(0, 2.04f, 0);
        top.Transform.LocalScale = new Vector3(2.58f, 0.08f, 0.1f);
    }

    /// <summary>A post with a glowing bulb and a warm point light.</summary>
    public static void StreetLamp(Vector3 at)
    {
        var pole = new Material(Shaders.Lit) { Name = "DemoPole", Color = new Color(0.2f, 0.21f, 0.22f) };
        var p = Primitives.Create(PrimitiveType.Cylinder, "LampPost", pole);
        p.Transform.Position = at + new Vector3(0, 2.5f, 0);
        p.Transform.LocalScale = new Vector3(0.16f, 2.5f, 0.16f);

        var bulbMat = new Material(Shaders.Lit) { Name = "DemoBulb", Color = new Color(1f, 0.8f, 0.5f) };
        // The emission colour needs this keyword to take effect. It makes only the bulb itself
        // look bright; the point light below is what lights the street.
        bulbMat.EnableKeyword(ShaderNames.EmissionKeyword);
        bulbMat.SetColor(ShaderNames.EmissionColor, new Color(1f, 0.7f, 0.35f) * 5f);
        var bulb = Primitives.Create(PrimitiveType.Sphere, "Bulb", bulbMat);
        // The bulb is 0.45 across, so its underside at about 4.88 m covers the top of the post.
        bulb.Transform.Position = at + new Vector3(0, 5.1f, 0);
        bulb.Transform.LocalScale = new Vector3(0.45f, 0.45f, 0.45f);

        var light = bulb.AddComponent<Light>();
        light.Type = LightType.Point;
        light.Range = 16f;
        light.Intensity = 5f;
        light.UseColorTemperature = true;
        light.ColorTemperature = 2700f;
    }

    static void TrailBall(Vector3 centre)
    {
        var mat = new Material(Shaders.Lit) { Name = "DemoOrb", Color = new Color(0.3f, 0.9f, 1f) };
        mat.EnableKeyword(ShaderNames.EmissionKeyword);
        mat.SetColor(ShaderNames.EmissionColor, new Color(0.2f, 0.9f, 1f) * 4f);
        var ball = Primitives.Create(PrimitiveType.Sphere, "TrailBall", mat);
        ball.Transform.LocalScale = new Vector3(0.28f, 0.28f, 0.28f);
        var orbit = ball.AddComponent<DemoRenderOrbit>();
        orbit.Centre = centre;
        orbit.Radius = 2.2f;
        orbit.DegreesPerSecond = 150f;
        orbit.StartAngle = 200f;
        // Must follow the settings above, which it reads, and come before the trail is added.
        // Otherwise the trail could begin at the ball's first position, the origin, and draw a
        // streak from there to the circle.
        orbit.Place();

        var trail = ball.AddComponent<TrailRenderer>();
        // At 150 degrees a second a round takes 2.4 s, so the trail covers about 165 degrees, a
        // little under half the circle.
        trail.Time = 1.1f;
        trail.MinVertexDistance = 0.05f;
        trail.StartWidth = 0.24f;
        trail.EndWidth = 0f;
        trail.ColorGradient = new Gradient(
            new[] { new GradientColorKey(new Color(0.4f, 1f, 1f), 0), new GradientColorKey(new Color(0.1f, 0.3f, 1f), 1) },
            new[] { new GradientAlphaKey(0.9f, 0), new GradientAlphaKey(0f, 1) });
        var add = new Material(Shaders.Particles) { Name = "DemoTrail" };
        // Additive blending: the trail is scaled by its alpha and added to what is behind it, so
        // it brightens and never darkens, and at zero alpha it adds nothing.
        add.SetFloat(ShaderNames.SrcBlend, (float)BlendFactor.SrcAlpha);
        add.SetFloat(ShaderNames.DstBlend, (float)BlendFactor.One);
        trail.SharedMaterial = add;
    }

    static void NeonLine()
    {
        var go = new GameObject("NeonLine");
        var line = go.AddComponent<LineRenderer>();
        const int n = 48;
        // The count comes first, as it makes room for the points set in the loop.
        line.PositionCount = n;
        for (int i = 0; i < n; i++)
        {
            // Dividing by n - 1 makes t reach exactly 1 at the last point, so the line ends at x =
            // 9. The cast keeps the division from being done in integers, which would give 0 for
            // every point but the last.
            float t = (float)i / (n - 1);
            // Over t the sine runs through three full waves, about 16 points each, between heights
            // 3.25 and 3.95. At z = 12 the line hangs beyond the far kerb.
            line.SetPosition(i, new Vector3(-9f + 18f * t, 3.6f + 0.35f * MathF.Sin(t * MathF.PI * 6f), 12f));
        }
        line.StartWidth = line.EndWidth = 0.09f;
        line.StartColor = new Color(1f, 0.2f, 0.8f);
        line.EndColor = new Color(0.5f, 0.3f, 1f);
        var mat = new Material(Shaders.Line) { Name = "DemoNeon" };
        mat.SetFloat(ShaderNames.SrcBlend, (float)BlendFactor.SrcAlpha);
        mat.SetFloat(ShaderNames.DstBlend, (float)BlendFactor.One);
        line.SharedMaterial = mat;
    }
}
