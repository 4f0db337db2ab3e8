using System.Numerics;
using Platform.Physics;
using Platform.Vehicle;

namespace Platform.Testing;

/// <summary>
/// One world at 50 frames a second (the physics step) with a flat ground and an optional slope, where cars are
/// built from a vehicle design and driven by stepping fake time.
/// </summary>
public sealed class DrivingRig : IDisposable
{
    /// <summary>Apart from the default layer, as a game keeps its ground.</summary>
    public const int DefaultGroundLayer = 8;

    public TestHost Host { get; } = new() { FrameTime = 0.02f };
    public World World { get; }
    public int GroundLayer { get; }

    public DrivingRig(int groundLayer = DefaultGroundLayer)
    {
        GroundLayer = groundLayer;
        World = Host.CreateWorld();
        World.Layers.Define(groundLayer, "Ground");
    }

    public void Dispose() => Host.Dispose();

    public void Ground(float size = 2000f) => World.Run(() =>
    {
        var g = new GameObject("Ground") { Layer = GroundLayer };
        g.AddComponent<GroundPlaneCollider>().Size = new Vector2(size, size);
    });

    /// <summary>A slope rising along +z with the given grade (rise over run), starting at z = 0.</summary>
    public void Slope(float grade, float length = 120f) => World.Run(() =>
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

    public VehicleController Car(VehicleSpec design, Vector3 position, Quaternion? rotation = null, bool player = false) => World.Run(() =>
    {
        var root = new GameObject(design.Name);
        root.Transform.SetPositionAndRotation(position, rotation ?? Quaternion.Identity);
        var car = VehicleBuilder.Build(root, design);
        if (player) VehicleSceneManager.RegisterPlayerVehicle(car);
        return car;
    });

    public void Seconds(float s) => Host.StepSeconds(s);

    /// <summary>Height of the car's root above flat ground at rest: the wheel radius (the builder's layout).</summary>
    public static float RideHeight(VehicleSpec design) => design.WheelRadius;

    /// <summary>Drops a car from 30 cm above its ride height onto the ground and lets it settle for four seconds.</summary>
    public SettledCar Settle(VehicleSpec design)
    {
        var car = Car(design, new Vector3(0, RideHeight(design) + 0.3f, 0));
        Seconds(4f);
        return new SettledCar(
            car.Transform.Position.Y - RideHeight(design),
            World.Run(() => car.Rigid!.Velocity.Length()),
            Vector3.Dot(car.Transform.Up, Vector3.UnitY),
            car.IsGrounded,
            car.AllWheels.All(w => w.IsGrounded));
    }

    /// <summary>Eight seconds at full throttle along +z from a standstill, then eight seconds on the brake.</summary>
    public StraightRun DriveStraightAndBrake(VehicleSpec design)
    {
        var car = Car(design, new Vector3(0, RideHeight(design) + 0.05f, 0));
        Seconds(1f);
        World.Run(() => { car.CanControl = false; car.ThrottleInput = 1f; });
        Seconds(8f);
        float speed = car.Speed;
        var p = car.Transform.Position;
        float heading = Vector3.Dot(car.Transform.Forward, Vector3.UnitZ);
        int gear = car.CurrentGear;

        World.Run(() => { car.ThrottleInput = 0f; car.BrakeInput = 1f; });
        Seconds(8f);
        var stop = car.Transform.Position;
        return new StraightRun(speed, p.X, heading, gear, car.Speed, stop.Z - p.Z, stop.X);
    }
}

/// <summary>
/// A settled car: its height off its ride height (m), speed (m/s), the dot of its up with world up, and whether its
/// body and every wheel touch the ground.
/// </summary>
public readonly record struct SettledCar(float HeightError, float Speed, float Uprightness, bool Grounded, bool AllWheelsGrounded)
{
    /// <summary>What keeps it from resting level at its ride height (within 4 cm), still, on every wheel; empty when nothing does.</summary>
    public IReadOnlyList<string> Faults()
    {
        var f = new List<string>();
        // Written as "not within" so that a NaN is a fault too.
        if (!(MathF.Abs(HeightError) <= 0.04f)) f.Add($"rests {HeightError:+0.000;-0.000} m off its ride height");
        if (!(Speed < 0.05f)) f.Add($"still moving at {Speed:F3} m/s");
        if (!(Uprightness > 0.999f)) f.Add($"not level (up . y = {Uprightness:F4})");
        if (!Grounded) f.Add("not grounded");
        if (!AllWheelsGrounded) f.Add("a wheel off the ground");
        return f;
    }
}

/// <summary>
/// A straight run: the speed reached (km/h), sideways drift (m), the dot of its forward with +z and the gear at the
/// end of the throttle; then the speed left (km/h), the distance run on the brake (m) and the drift where it stopped.
/// </summary>
public readonly record struct StraightRun(float TopSpeed, float Drift, float Heading, int Gear, float StopSpeed, float BrakeDistance, float StopDrift)
{
    /// <summary>
    /// What keeps it from a true run: slower than <paramref name="minimumSpeed"/> (km/h), off its line or heading, still
    /// in first, not stopped, a stop longer than 0.6 g from the speed reached (with 0.3 s to bite), or off line when
    /// stopped. Empty when nothing does.
    /// </summary>
    public IReadOnlyList<string> Faults(float minimumSpeed)
    {
        var f = new List<string>();
        float v = TopSpeed / 3.6f;
        float stoppingLimit = v * v / (2f * 0.6f * 9.81f) + v * 0.3f;
        if (!(TopSpeed > minimumSpeed)) f.Add($"reached only {TopSpeed:F1} km/h");
        if (!(MathF.Abs(Drift) < 0.5f)) f.Add($"drifted sideways to x={Drift:F2}");
        if (!(Heading > 0.999f)) f.Add($"lost its heading (forward . z = {Heading:F4})");
        if (!(Gear > 1)) f.Add($"still in gear {Gear}");
        if (!(StopSpeed < 1f)) f.Add($"still at {StopSpeed:F1} km/h on the brake");
        if (!(BrakeDistance < stoppingLimit)) f.Add($"stopped after {BrakeDistance:F1} m from {TopSpeed:F0} km/h (limit {stoppingLimit:F1} m)");
        if (!(MathF.Abs(StopDrift) < 1f)) f.Add($"braked off line to x={StopDrift:F2}");
        return f;
    }
}
