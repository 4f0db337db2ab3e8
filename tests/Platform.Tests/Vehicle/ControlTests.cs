/*
 * Checks how keyboard state becomes a car's throttle, brake, steering and handbrake inputs, and
 * when it must not. Before each test the constructor puts a fake keyboard into the fixture's world
 * and lays ground. A test then builds a car, presses keys on the fake, lets simulated time pass
 * and reads the car's input fields. Changes to the car go through W.Run, while key presses go
 * straight to the fake.
 */
using System.Numerics;
using Platform.Input;
using Platform.Vehicle;

namespace Platform.Tests.Vehicle;

public class ControlTests : VehicleFixture
{
    readonly FakeInputDevice _keys;

    public ControlTests()
    {
        _keys = InputSystem.UseFake(W);
        Ground();
    }

    [Fact]
    public void The_player_vehicle_reads_the_keys()
    {
        var design = TestVehicles.Car();
        var car = Car(design, new Vector3(0, RideHeight(design), 0), player: true);
        Seconds(0.5f);
        _keys.Press(KeyCode.W).Press(KeyCode.D);
        // Inputs are compared to three decimals, so they need this time to reach their end values.
        Seconds(1f);
        Assert.Equal(1f, car.ThrottleInput, 3);
        Assert.Equal(1f, car.SteerInput, 3);
        // W and D are dropped before Space goes down, so throttle and steering must return to zero
        // by themselves.
        _keys.ReleaseAll().Press(KeyCode.Space);
        Seconds(1f);
        Assert.Equal(0f, car.ThrottleInput, 3);
        Assert.Equal(0f, car.SteerInput, 3);
        Assert.Equal(1f, car.HandbrakeInput, 3);
    }

    [Fact]
    public void With_control_off_the_inputs_keep_what_was_written()
    {
        var design = TestVehicles.Car();
        var car = Car(design, new Vector3(0, RideHeight(design), 0), player: true);
        Seconds(0.2f);
        W.Run(() =>
        {
            // Control is switched off in the same W.Run as the writes, so no step in between can
            // overwrite them from the keys.
            car.CanControl = false;
            car.ThrottleInput = 0f;
            car.BrakeInput = 1f;
            car.HandbrakeInput = 1f;
            car.SteerInput = -0.5f;
        });
        _keys.Press(KeyCode.W).Press(KeyCode.D);
        Seconds(1f);
        // W and D would have pulled throttle and steering to 1; the exact 0 and -0.5 show that the
        // keys were not read.
        Assert.Equal((0f, 1f, 1f, -0.5f), (car.ThrottleInput, car.BrakeInput, car.HandbrakeInput, car.SteerInput));
        W.Run(() => car.CanControl = true);
        _keys.ReleaseAll().Press(KeyCode.W);
        Seconds(1f);
        Assert.Equal(1f, car.ThrottleInput, 3);
    }

    [Fact]
    public void A_car_that_is_not_this_phones_player_vehicle_ignores_the_keys()
    {
        var design = TestVehicles.Car();
        var mine = Car(design, new Vector3(0, RideHeight(design), 0), player: true);
        var other = Car(design, new Vector3(10, RideHeight(design), 0));
        // CanControl is on here, so only the missing player role can explain why the keys have no
        // effect.
        W.Run(() => other.CanControl = true);
        Seconds(0.2f);
        _keys.Press(KeyCode.W).Press(KeyCode.A);
        Seconds(1f);
        Assert.Equal(1f, mine.ThrottleInput, 3);
        Assert.Equal((0f, 0f), (other.ThrottleInput, other.SteerInput));
        // Even when it takes the active-vehicle (camera) slot.
        W.Run(() => VehicleSceneManager.Instance!.ActivePlayerVehicle = other);
        Seconds(0.5f);
        Assert.Equal((0f, 0f), (other.ThrottleInput, other.SteerInput));
        // The player vehicle and the active vehicle are separate slots: filling the second leaves
        // the first on the old car.
        Assert.Same(mine, W.Run(() => VehicleSceneManager.PlayerVehicle));
    }

    [Fact]
    public void Back_at_standstill_engages_reverse_and_forward_takes_first_gear_again()
    {
        var design = TestVehicles.Car();
        var car = Car(design, new Vector3(0, RideHeight(design), 0), player: true);
        Seconds(1f);
        _keys.Press(KeyCode.S);
        Seconds(3f);
        Assert.Equal(-1, car.Direction);
        Assert.Equal(-1, car.CurrentGear);
        Assert.True(car.Transform.Position.Z < -2f, $"reversed to {car.Transform.Position}");
        // Once reverse is engaged, the S key arrives as throttle and no longer as brake.
        Assert.True(car.ThrottleInput > 0.9f && car.BrakeInput < 0.05f, "back is the gas in reverse");
        _keys.ReleaseAll().Press(KeyCode.W);
        // The car is still rolling backwards when W goes down, so the time has to cover stopping
        // as well as pulling away.
        Seconds(4f);
        Assert.Equal(1, car.Direction);
        Assert.True(car.ForwardSpeed > 1f);
    }

    [Fact]
    public void Lamps_and_indicators_switch()
    {
        var design = TestVehicles.Car();
        var car = Car(design, new Vector3(0, RideHeight(design), 0), player: true);
        Seconds(0.2f);
        _keys.Press(KeyCode.L);
        Seconds(0.1f);
        _keys.Release(KeyCode.L);
        Seconds(0.1f);
        Assert.True(car.LowBeamHeadLightsOn);
        W.Run(() => car.IndicatorsOn = IndicatorState.Left);
        Seconds(0.3f);
        // The timer counts seconds from switching on: 0.3 s of stepping, with 0.05 s of leeway
        // either way.
        Assert.InRange(car.IndicatorTimer, 0.25f, 0.35f);
    }
}
