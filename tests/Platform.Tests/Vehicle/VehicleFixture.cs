using System.Numerics;
using Platform.Physics;
using Platform.Testing;
using Platform.Vehicle;

namespace Platform.Tests.Vehicle;

/// <summary>A flat ground (and optional slope) with helpers to build and drive cars, 50 frames a second.</summary>
public abstract class VehicleFixture : IDisposable
{
    protected readonly TestHost Host = new() { FrameTime = 0.02f };
    protected readonly World W;

    /// <summary>The ground's layer, apart from the default one as a game keeps it.</summary>
    protected const int GroundLayer = 8;

    protected VehicleFixture()
    {
        W = Host.CreateWorld();
        W.Layers.Define(GroundLayer, "Ground");
    }

    public void Dispose() => Host.Dispose();

    protected void Ground(float size = 2000f) => W.Run(() =>
    {
        var g = new GameObject("Ground") { Layer = GroundLayer };
        g.AddComponent<GroundPlaneCollider>().Size = new Vector2(size, size);
    });

    /// <summary>A slope rising along +z with the given grade (rise over run), starting at z = 0.</summary>
    protected void Slope(float grade, float length = 120f) => W.Run(() =>
    {
        float angle = MathF.Atan(grade);
        var s = new GameObject("Slope") { Layer = GroundLayer };
        var box = s.AddComponent<BoxCollider>();
        box.Size = new Vector3(12f, 1f, length);
        s.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -angle);
        // Top surface passes through (0, 0, 0) at its lower end.
        var along = new Vector3(0f, MathF.Sin(angle), MathF.Cos(angle));
        var normal = new Vector3(0f, MathF.Cos(angle), -MathF.Sin(angle));
        s.Transform.Position = along * (length / 2f) - normal * 0.5f;
    });

    protected VehicleController Car(VehicleSpec design, Vector3 position, Quaternion? rotation = null, bool player = false) => W.Run(() =>
    {
        var root = new GameObject(design.Name);
        root.Transform.SetPositionAndRotation(position, rotation ?? Quaternion.Identity);
        var car = VehicleBuilder.Build(root, design);
        if (player) VehicleSceneManager.RegisterPlayerVehicle(car);
        return car;
    });

    protected void Seconds(float s) => Host.StepSeconds(s);

    /// <summary>Height of the car's root above flat ground at rest: the wheel radius (the builder's layout).</summary>
    protected static float RideHeight(VehicleSpec design) => design.WheelRadius;
}
