using System.Numerics;
using Platform;
using Platform.Physics;
using Platform.Rendering;
using Platform.Vehicle;

using static Game.Content.Shapes;

namespace Game.Content.Demo;

/// <summary>
/// The vehicle test track: flat ground, a slope of 10 %, a ramp, and a car (the player's), a minibus and a truck.
/// WASD or arrows drive, Space is the handbrake, C changes the view. The car rolls forward by itself for the
/// first two seconds so that a screenshot shows it driving.
/// </summary>
public static class DemoTrack
{
    public const string Name = "DemoTrack";
    public const int BuildIndex = 102;

    public static void Register(World world) => world.Scenes.Register(BuildIndex, Name, _ => Build());

    static void Build()
    {
        Shapes.Sun();

        var asphalt = Lit("Asphalt", new Color(0.22f, 0.23f, 0.25f), 0.2f);
        var grass = Lit("Grass", new Color(0.3f, 0.45f, 0.25f), 0.1f);
        var concrete = Lit("Concrete", new Color(0.62f, 0.6f, 0.56f), 0.2f);
        var stripe = Lit("Stripe", new Color(0.95f, 0.92f, 0.8f), 0.3f);

        var ground = new GameObject("Ground") { Layer = GameLayers.Road };
        ground.AddComponent<GroundPlaneCollider>().Size = new Vector2(2000f, 2000f);
        Box(ground.Transform, "Grass", new Vector3(0f, -0.02f, 0f), new Vector3(400f, 0.02f, 400f), grass);
        Box(ground.Transform, "Road", new Vector3(0f, -0.005f, 60f), new Vector3(14f, 0.01f, 260f), asphalt);
        for (int i = 0; i < 26; i++)
            Box(ground.Transform, "Stripe", new Vector3(0f, 0.001f, -60f + i * 10f), new Vector3(0.2f, 0.01f, 4f), stripe);

        // 10 % slope up to a plateau and down again, to the right of the start.
        Slope("Slope10", new Vector3(-24f, 0f, 20f), 0.10f, 60f, 12f, concrete);
        // A short, steep ramp ahead on the road.
        Slope("Ramp", new Vector3(0f, 0f, 120f), 0.3f, 12f, 8f, concrete);

        var car = DemoTrackVehicles.Car(new Vector3(2.5f, 0f, 0f), 0f, new Color(0.8f, 0.12f, 0.1f));
        DemoTrackVehicles.Minibus(new Vector3(-3f, 0f, 6f), 0f, new Color(0.95f, 0.85f, 0.25f));
        DemoTrackVehicles.Truck(new Vector3(-9f, 0f, 2f), 0f, new Color(0.2f, 0.4f, 0.75f));

        var camGo = new GameObject("Main Camera") { Tag = Tags.MainCamera };
        camGo.Transform.Position = new Vector3(2.5f, 3f, -7f);
        var cam = camGo.AddComponent<Camera>();
        cam.FarClipPlane = 800f;
        var follow = camGo.AddComponent<VehicleCamera>();

        VehicleSceneManager.RegisterPlayerVehicle(car);
        VehicleSceneManager.Instance!.ActivePlayerCamera = follow;
        follow.SetTarget(car);
        VehicleController.InputSource = new RollOffStart(World.Require());
    }

    /// <summary>A slope of the given grade rising along +z from start, with a flat top and the way down.</summary>
    static void Slope(string name, Vector3 start, float grade, float length, float width, Material material)
    {
        float angle = MathF.Atan(grade);
        float rise = MathF.Sin(angle) * length;
        Part(name + "_Up", start, angle, length, width, material);
        var top = new GameObject(name + "_Top") { Layer = GameLayers.Road };
        var topStart = start + new Vector3(0f, rise, MathF.Cos(angle) * length);
        top.Transform.Position = topStart + new Vector3(0f, -0.5f, 10f);
        top.AddComponent<BoxCollider>().Size = new Vector3(width, 1f, 20f);
        Box(top.Transform, "Visual", Vector3.Zero, new Vector3(width, 1f, 20f), material);
        var downStart = topStart + new Vector3(0f, 0f, 20f);
        Part(name + "_Down", downStart + new Vector3(0f, -rise, MathF.Cos(angle) * length), angle, length, width, material, descending: true);
    }

    static GameObject Part(string name, Vector3 low, float angle, float length, float width, Material material, bool descending = false)
    {
        var go = new GameObject(name) { Layer = GameLayers.Road };
        float a = descending ? angle : -angle;
        go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, a);
        // Top surface passes through the low end; a descending part's low end is its far end.
        var along = new Vector3(0f, MathF.Sin(angle), descending ? -MathF.Cos(angle) : MathF.Cos(angle));
        var normal = Vector3.Transform(Vector3.UnitY, go.Transform.Rotation);
        go.Transform.Position = low + along * (length / 2f) - normal * 0.5f;
        go.AddComponent<BoxCollider>().Size = new Vector3(width, 1f, length);
        Box(go.Transform, "Visual", Vector3.Zero, new Vector3(width, 1f, length), material);
        return go;
    }

    /// <summary>The keyboard, but with nothing pressed the car rolls forward gently for its first two seconds.</summary>
    sealed class RollOffStart(World world) : IVehicleInputSource
    {
        readonly double _until = world.Time.TimeAsDouble + 2.0;

        public VehicleInputFrame Read(World w)
        {
            var keys = KeyboardVehicleInput.Instance.Read(w);
            bool idle = keys.Forward == 0f && keys.Back == 0f && keys.Steer == 0f && keys.Handbrake == 0f;
            if (idle && w.Time.TimeAsDouble < _until) keys.Forward = 0.6f;
            return keys;
        }
    }
}
