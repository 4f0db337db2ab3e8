using System.Numerics;
using Game.Content.Cars;
using Platform.Vehicle;

namespace Platform.Tests.Vehicle;

public class DrivingTests : VehicleFixture
{
    public static TheoryData<string> Kinds => new() { "car", "minibus", "truck" };

    static VehicleSpec SpecOf(string kind) => kind switch
    {
        "minibus" => CarCatalogue.Minibus(),
        "truck" => CarCatalogue.Truck(),
        _ => CarCatalogue.Car(),
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Settles_level_at_its_ride_height(string kind)
    {
        Ground();
        var design = SpecOf(kind);
        var car = Car(design, new Vector3(0, RideHeight(design) + 0.3f, 0));
        Seconds(4f);
        var p = car.Transform.Position;
        Assert.InRange(p.Y, RideHeight(design) - 0.04f, RideHeight(design) + 0.04f);
        Assert.True(W.Run(() => car.Rigid!.Velocity.Length()) < 0.05f, "at rest");
        Assert.True(Vector3.Dot(car.Transform.Up, Vector3.UnitY) > 0.999f, "level");
        Assert.True(car.IsGrounded);
        Assert.All(car.AllWheels, w => Assert.True(w.IsGrounded));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Drives_straight_under_throttle_and_stops_with_the_brake(string kind)
    {
        Ground();
        var design = SpecOf(kind);
        var car = Car(design, new Vector3(0, RideHeight(design) + 0.05f, 0));
        Seconds(1f);
        W.Run(() => { car.CanControl = false; car.ThrottleInput = 1f; });
        Seconds(8f);
        float speed = car.Speed;
        var p = car.Transform.Position;
        Assert.True(speed > (kind == "truck" ? 35f : 60f), $"{kind} reached {speed:F1} km/h");
        Assert.True(MathF.Abs(p.X) < 0.5f, $"drifted sideways to x={p.X:F2}");
        Assert.True(Vector3.Dot(car.Transform.Forward, Vector3.UnitZ) > 0.999f, "kept its heading");
        Assert.True(car.CurrentGear > 1, "shifted up");

        float brakeStart = p.Z;
        W.Run(() => { car.ThrottleInput = 0f; car.BrakeInput = 1f; });
        Seconds(8f);
        Assert.True(car.Speed < 1f, $"still at {car.Speed:F1} km/h");
        float distance = car.Transform.Position.Z - brakeStart;
        // From the reached speed at about 0.6 g or better.
        float v = speed / 3.6f;
        Assert.True(distance < v * v / (2f * 0.6f * 9.81f) + v * 0.3f, $"{kind} stopped after {distance:F1} m from {speed:F0} km/h");
        Assert.True(MathF.Abs(car.Transform.Position.X) < 1f, "braked in a straight line");
    }

    [Fact]
    public void Steering_turns_the_car_towards_the_steered_side()
    {
        Ground();
        var design = CarCatalogue.Car();
        var car = Car(design, new Vector3(0, RideHeight(design) + 0.05f, 0));
        Seconds(1f);
        W.Run(() => { car.CanControl = false; car.ThrottleInput = 0.5f; car.SteerInput = 1f; });
        Seconds(3f);
        Assert.True(car.Transform.Position.X > 2f, $"went right: {car.Transform.Position}");
        Assert.True(car.Transform.EulerAngles.Y is > 20f and < 340f, "turned");
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void The_handbrake_holds_it_on_a_ten_percent_slope(string kind)
    {
        Ground();
        Slope(0.10f);
        var design = SpecOf(kind);
        float angle = MathF.Atan(0.10f);
        var start = new Vector3(0, MathF.Sin(angle) * 40f + RideHeight(design) + 0.3f, MathF.Cos(angle) * 40f);
        var car = Car(design, start, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -angle));
        W.Run(() => { car.CanControl = false; car.HandbrakeInput = 1f; car.KillEngine(); });
        Seconds(3f);
        var settled = car.Transform.Position;
        Seconds(5f);
        float creep = Vector3.Distance(settled, car.Transform.Position);
        Assert.True(creep < 0.03f, $"{kind} crept {creep:F3} m in 5 s");

        // Let go: it rolls back down.
        W.Run(() => car.HandbrakeInput = 0f);
        Seconds(3f);
        Assert.True(car.Transform.Position.Z < settled.Z - 1f, "rolls without the handbrake");
    }

    [Fact]
    public void An_empty_tank_stops_the_engine_and_it_will_not_start_again()
    {
        Ground();
        var design = CarCatalogue.Car();
        var car = Car(design, new Vector3(0, RideHeight(design) + 0.05f, 0));
        W.Run(() => { car.CanControl = false; car.FuelTank = 0.05f; car.ThrottleInput = 1f; });
        Seconds(1f);
        Assert.True(car.EngineRunning);
        Seconds(5f);
        Assert.False(car.EngineRunning);
        Assert.Equal(0f, car.FuelTank);
        Assert.Equal(0, car.CurrentGear);
        float speedAfterStop = car.Speed;
        Seconds(3f);
        Assert.True(car.Speed < speedAfterStop, "no more drive");
        W.Run(() => { car.StartEngine(); car.StartEngineInstantly(); });
        Seconds(1f);
        Assert.False(car.EngineRunning);

        W.Run(() => { car.FuelTank = car.FuelTankCapacity; car.StartEngine(); });
        Seconds(1f);
        Assert.True(car.EngineRunning, "starts again after refuelling");
    }

    [Fact]
    public void A_truck_carries_its_extra_rear_axle()
    {
        Ground();
        var design = CarCatalogue.Truck();
        var car = Car(design, new Vector3(0, RideHeight(design) + 0.05f, 0));
        Assert.True(car.hasExtraWheels);
        Assert.Equal(6, car._allWheelColliders!.Length);
        Assert.Equal(2, car.ExtraRearWheels.Length);
        Seconds(3f);
        Assert.All(car.ExtraRearWheels, w => Assert.True(w.IsGrounded));
    }

    [Fact]
    public void Wheel_models_follow_the_suspension_and_steering()
    {
        Ground();
        var design = CarCatalogue.Car();
        var car = Car(design, new Vector3(0, RideHeight(design) + 0.05f, 0));
        W.Run(() => { car.CanControl = false; car.SteerInput = 1f; });
        Seconds(2f);
        var model = car.FrontLeftWheelModel!;
        Assert.InRange(model.Position.Y, design.WheelRadius - 0.03f, design.WheelRadius + 0.03f);
        float yaw = Vector3.Transform(Vector3.UnitZ, model.Rotation).X;
        Assert.True(yaw > 0.3f, "front wheel turned right");
        float rearYaw = Vector3.Transform(Vector3.UnitZ, car.RearLeftWheelModel!.Rotation).X;
        Assert.True(MathF.Abs(rearYaw) < 0.01f, "rear wheel straight");
    }
}
