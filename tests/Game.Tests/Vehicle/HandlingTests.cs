/*
 * Checks how a standing car holds on a slope, how its brake torque follows the pedal, and how a
 * car is bound to one of several wheel sets. The slope tests share OnSlope, which settles a
 * networked car on flat ground and then moves it onto a tilted box in the same resting pose. The
 * wheel-set test builds a bare car from Set and switches the roots on and off, stepping a frame
 * after a switch so that the switcher can react.
 */
using System.Numerics;
using Game.Content;
using Game.Content.Cars;
using Game.Vehicle.Handling;
using Game.Vehicle.Tow;
using Platform;
using Platform.Net;
using Platform.Physics;
using Platform.Testing;
using Platform.Vehicle;

namespace Game.Tests.Vehicle;

public class HandlingTests
{
    /// <summary>
    /// The ramp is 20 m wide, so at x = 60 it spans 50 to 70 and stays clear of the car settling at
    /// the origin.
    /// </summary>
    static readonly Vector3 RampAt = new(60f, 0f, 0f);

    /// <summary>A car settled on the flat, then set down at the same ride height on a ramp tilted by <paramref name="angle"/>.</summary>
    static (TestHost host, World w, GameObject car) OnSlope(float angle)
    {
        var host = new TestHost();
        var w = host.CreateWorld();
        // A turn about the x axis makes the slope run along the car's length, so the car would
        // roll rather than slide sideways.
        var tilt = Rotation.Euler(-angle, 0f, 0f);
        DrivingArena.Install(w, () =>
        {
            var ramp = new GameObject("Ramp") { Layer = GameLayers.Road };
            ramp.AddComponent<BoxCollider>().Size = new Vector3(20f, 1f, 60f);
            ramp.Transform.SetPositionAndRotation(RampAt, tilt);
        });
        host.Step(2);
        var car = w.Run(() => Multiplayer.Instantiate(CarCatalogue.First.Name, new Vector3(0f, 0.6f, 0f), Quaternion.Identity, data: [1f, 0f, 0f, ""])!);
        // The suspension needs time to settle; the height read next is the ride height the car is
        // given on the ramp.
        host.StepSeconds(3f);
        var (rest, restRotation) = w.Run(() => (car.Transform.Position, car.Transform.Rotation));
        // The box is 1 m thick, so its top face lies 0.5 m from the centre along the tilted
        // normal. The resting height is added along that same normal: a car resting at 0.4 m goes
        // 0.9 m out from the centre.
        var surface = RampAt + Vector3.Transform(Vector3.UnitY, tilt) * (0.5f + rest.Y);
        // The tilt is applied on top of the resting rotation, so the car keeps its settled pose
        // relative to the surface.
        w.Run(() => car.GetComponent<TowTeleportable>()!.ApplyTeleport(surface, tilt * restRotation));
        host.Step();
        // The caller owns the host and must dispose it, as both slope tests do with a using
        // declaration.
        return (host, w, car);
    }

    [Theory]
    [InlineData(8f, true)]
    [InlineData(15f, true)]
    // Without the hold the same car rolls away, so the ramp is steep enough to tell.
    [InlineData(8f, false)]
    public void A_car_standing_on_a_slope_with_the_pedals_released_does_not_creep(float angle, bool hold)
    {
        var (host, w, car) = OnSlope(angle);
        using var _ = host;
        w.Run(() => car.GetComponent<CarAntiCreepStopHold>()!.enabledHold = hold);
        var start = w.Run(() => car.Transform.Position);
        host.StepSeconds(5f);
        float moved = Vector3.Distance(start, w.Run(() => car.Transform.Position));
        // With the hold, 1 cm in five seconds is the limit. Without it, a frictionless car on 8°
        // would cover about 17 m at 9.81 m/s², so 1 m leaves plenty of room for rolling losses.
        if (hold) Assert.True(moved < 0.01f, $"crept {moved} m");
        else Assert.True(moved > 1f, $"rolled only {moved} m");
    }

    [Fact]
    public void A_pressed_brake_is_left_to_the_controller_and_released_pedals_brake_every_braking_wheel_harder()
    {
        var (host, w, car) = OnSlope(8f);
        using var _ = host;
        var c = w.Run(() => car.GetComponent<VehicleController>()!);
        // Reads the wheel colliders afresh at each call, so one helper serves both pedal states.
        float[] Brakes() => w.Run(() => c.AllWheels.Where(x => x.CanBrake).Select(x => x.WheelCollider!.BrakeTorque).ToArray());

        // Control off: the pedals keep what the test writes.
        w.Run(() => { c.CanControl = false; c.BrakeInput = 0.5f; });
        host.Step(2);
        // A half-pressed pedal gives half the torque, with nothing added by the hold.
        Assert.All(Brakes(), b => Assert.Equal(c.BrakeTorque * 0.5f, b, 2));
        // Below the dead zone the pedal counts as released and is cleared.
        w.Run(() => c.BrakeInput = 0.015f);
        host.Step(2);
        Assert.Equal(0f, c.BrakeInput);
        // 1.6 times the brake torque is more than a full pedal's 1.0 would give, so this torque
        // cannot come from the pedal.
        Assert.All(Brakes(), b => Assert.Equal(c.BrakeTorque * 1.6f, b, 2));
    }

    /// <summary>A wheel set under <paramref name="car"/>: four wheels with models, and extra rear wheels and models.</summary>
    static CarWheelSetSwitcher_Auto.WheelSet Set(GameObject car, string name, int extraWheels, int extraModels)
    {
        // Wheels and models hang under one root, so switching that root off takes the whole set
        // out of use.
        var root = new GameObject(name);
        root.Transform.SetParent(car.Transform, false);
        VehicleWheel Wheel(string n)
        {
            var go = new GameObject(name + n);
            go.Transform.SetParent(root.Transform, false);
            return go.AddComponent<VehicleWheel>();
        }
        Transform Model(string n)
        {
            var go = new GameObject(name + n + "Model");
            go.Transform.SetParent(root.Transform, false);
            return go.Transform;
        }
        return new CarWheelSetSwitcher_Auto.WheelSet
        {
            root = root,
            frontLeftCollider = Wheel("FL"), frontRightCollider = Wheel("FR"), rearLeftCollider = Wheel("RL"), rearRightCollider = Wheel("RR"),
            frontLeftModel = Model("FL"), frontRightModel = Model("FR"), rearLeftModel = Model("RL"), rearRightModel = Model("RR"),
            extraRearColliders = Enumerable.Range(0, extraWheels).Select(i => Wheel("X" + i)).ToArray(),
            extraRearModels = Enumerable.Range(0, extraModels).Select(i => Model("X" + i)).ToArray(),
        };
    }

    [Fact]
    public void The_first_active_wheel_set_binds_the_car_and_each_switch_of_the_active_root_binds_again()
    {
        using var host = new TestHost();
        var w = host.CreateWorld();
        var (car, sw, a, b, kept) = w.Run(() =>
        {
            var go = new GameObject("Car");
            var c = go.AddComponent<VehicleController>();
            var sa = Set(go, "A", 0, 0);
            // Three extra rear wheels and two models: the third wheel keeps the model it had.
            var sb = Set(go, "B", 3, 2);
            var old = new GameObject("OldModel").Transform;
            // Index 2 lies beyond the two extra models, so binding set B has no model to give this
            // wheel.
            sb.extraRearColliders![2].WheelModel = old;
            var s = go.AddComponent<CarWheelSetSwitcher_Auto>();
            s.sets.AddRange([sa, sb]);
            return (c, s, sa, sb, old);
        });
        // The log line is matched as a whole and serves as a counter of bindings per root.
        string line(string root) => "[WheelSetSwitcher] Aktif set değişti: " + root;

        // Both roots active: the first in the list wins.
        host.Step();
        Assert.Equal(0, sw.lastActiveIndex);
        w.Run(() =>
        {
            Assert.Same(a.frontLeftCollider, car.FrontLeftWheel);
            Assert.Equal([a.frontLeftCollider!, a.frontRightCollider!, a.rearLeftCollider!, a.rearRightCollider!], car.AllWheels);
            Assert.False(car.hasExtraWheels);
            Assert.Same(a.rearRightModel, a.rearRightCollider!.WheelModel);
        });

        w.Run(() => a.root!.SetActive(false));
        host.Step();
        Assert.Equal(1, sw.lastActiveIndex);
        w.Run(() =>
        {
            // The extra wheels follow the four main ones, which keep the order front left, front
            // right, rear left, rear right.
            Assert.Equal((VehicleWheel[])[b.frontLeftCollider!, b.frontRightCollider!, b.rearLeftCollider!, b.rearRightCollider!, .. b.extraRearColliders!], car.AllWheels);
            Assert.True(car.hasExtraWheels);
            Assert.Equal(b.extraRearModels, car.ExtraRearWheelModels);
            Assert.Equal([b.extraRearModels![0], b.extraRearModels[1], kept], b.extraRearColliders!.Select(x => x.WheelModel));
            Assert.Same(b.frontRightModel, car.FrontRightWheelModel);
        });

        // No root active: the car keeps set B; A back on binds A again, and B after it again.
        w.Run(() => b.root!.SetActive(false));
        host.Step(3);
        Assert.Equal(1, sw.lastActiveIndex);
        Assert.Same(b.frontLeftCollider, car.FrontLeftWheel);
        w.Run(() => a.root!.SetActive(true));
        host.Step();
        // Both roots change before the next frame, so the switcher goes from A straight to B and
        // does not meet a frame with no active root.
        w.Run(() => { a.root!.SetActive(false); b.root!.SetActive(true); });
        host.Step();
        // The bindings run A, B, A, B, hence two lines each; the three frames without an active
        // root and the frames with no change add none.
        Assert.Equal((1, 2, 2), (sw.lastActiveIndex, w.Log.Count(line("A")), w.Log.Count(line("B"))));
        Assert.Same(b.frontLeftCollider, car.FrontLeftWheel);
    }
}
