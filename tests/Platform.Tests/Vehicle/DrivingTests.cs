/*
 * Drives whole cars through the physics and checks the outcome: ride height, straight running,
 * braking, steering, holding on a slope, fuel and wheel models. Theories run once for each kind of
 * vehicle; two of them leave the run to Rig and expect an empty list of faults. The other tests
 * place a car, usually switch CanControl off so that their written inputs stay, let time pass and
 * measure.
 */
using System.Numerics;
using Platform.Vehicle;

namespace Platform.Tests.Vehicle;

public class DrivingTests : VehicleFixture
{
    /// <summary>
    /// MemberData looks the name up on the test class, so the shared list is passed on here.
    /// </summary>
    public static TheoryData<string> Kinds => TestVehicles.Kinds;

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Settles_level_at_its_ride_height(string kind)
    {
        Ground();
        Assert.Empty(Rig.Settle(TestVehicles.Of(kind)).Faults());
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Drives_straight_under_throttle_and_stops_with_the_brake(string kind)
    {
        Ground();
        Assert.Empty(Rig.DriveStraightAndBrake(TestVehicles.Of(kind)).Faults(kind == "lorry" ? 35f : 60f));
    }

    [Fact]
    public void Steering_turns_the_car_towards_the_steered_side()
    {
        Ground();
        var design = TestVehicles.Car();
        var car = Car(design, new Vector3(0, RideHeight(design) + 0.05f, 0));
        Seconds(1f);
        W.Run(() => { car.CanControl = false; car.ThrottleInput = 0.5f; car.SteerInput = 1f; });
        Seconds(3f);
        Assert.True(car.Transform.Position.X > 2f, $"went right: {car.Transform.Position}");
        // The angle is read as 0 to 360, so the range excludes 20 degrees to either side of
        // straight ahead; the X check above tells which side.
        Assert.True(car.Transform.EulerAngles.Y is > 20f and < 340f, "turned");
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void The_handbrake_holds_it_on_a_ten_percent_slope(string kind)
    {
        Ground();
        Slope(0.10f);
        var design = TestVehicles.Of(kind);
        float angle = MathF.Atan(0.10f);
        // The start lies 40 m up the slope: atan(0.10) is about 5.7 degrees, giving a height near
        // 3.98 and Z near 39.8. The extra 0.3 lets the car drop onto the surface, and the negative
        // pitch points its nose uphill.
        var start = new Vector3(0, MathF.Sin(angle) * 40f + RideHeight(design) + 0.3f, MathF.Cos(angle) * 40f);
        var car = Car(design, start, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -angle));
        // The engine is killed so that only the handbrake can hold the car.
        W.Run(() => { car.CanControl = false; car.HandbrakeInput = 1f; car.KillEngine(); });
        Seconds(3f);
        var settled = car.Transform.Position;
        Seconds(5f);
        // Measured only after three seconds of settling, so the landing does not count as creep.
        float creep = Vector3.Distance(settled, car.Transform.Position);
        Assert.True(creep < 0.03f, $"{kind} crept {creep:F3} m in 5 s");

        // Let go: it rolls back down.
        W.Run(() => car.HandbrakeInput = 0f);
        Seconds(3f);
        // Rolling more than a metre proves the slope is steep enough to move the car, which gives
        // the holding check its meaning.
        Assert.True(car.Transform.Position.Z < settled.Z - 1f, "rolls without the handbrake");
    }

    [Fact]
    public void An_empty_tank_stops_the_engine_and_it_will_not_start_again()
    {
        Ground();
        var design = TestVehicles.Car();
        var car = Car(design, new Vector3(0, RideHeight(design) + 0.05f, 0));
        // So little fuel lasts past the first second at full throttle but is gone by the sixth.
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
        // Both ways of starting must refuse while the tank is empty.
        W.Run(() => { car.StartEngine(); car.StartEngineInstantly(); });
        Seconds(1f);
        Assert.False(car.EngineRunning);

        // The tank is filled before the start is asked for, since an empty one refuses it.
        W.Run(() => { car.FuelTank = car.FuelTankCapacity; car.StartEngine(); });
        Seconds(1f);
        Assert.True(car.EngineRunning, "starts again after refuelling");
    }

    [Fact]
    public void A_lorry_carries_its_extra_rear_axle()
    {
        Ground();
        var design = TestVehicles.Lorry();
        var car = Car(design, new Vector3(0, RideHeight(design) + 0.05f, 0));
        Assert.True(car.hasExtraWheels);
        // Four standard wheels plus the two on the extra axle.
        Assert.Equal(6, car._allWheelColliders!.Length);
        Assert.Equal(2, car.ExtraRearWheels.Length);
        Seconds(3f);
        Assert.All(car.ExtraRearWheels, w => Assert.True(w.IsGrounded));
    }

    [Fact]
    public void Wheel_models_follow_the_suspension_and_steering()
    {
        Ground();
        var design = TestVehicles.Car();
        var car = Car(design, new Vector3(0, RideHeight(design) + 0.05f, 0));
        W.Run(() => { car.CanControl = false; car.SteerInput = 1f; });
        Seconds(2f);
        var model = car.FrontLeftWheelModel!;
        // On ground at height zero the wheel's centre must sit one radius up, within 3 cm.
        Assert.InRange(model.Position.Y, design.WheelRadius - 0.03f, design.WheelRadius + 0.03f);
        // The X part of the wheel's forward vector is the sine of its steering angle; 0.3 is about
        // 17 degrees.
        float yaw = Vector3.Transform(Vector3.UnitZ, model.Rotation).X;
        Assert.True(yaw > 0.3f, "front wheel turned right");
        float rearYaw = Vector3.Transform(Vector3.UnitZ, car.RearLeftWheelModel!.Rotation).X;
        Assert.True(MathF.Abs(rearYaw) < 0.01f, "rear wheel straight");
    }
}
