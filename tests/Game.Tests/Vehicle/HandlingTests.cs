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
    static readonly Vector3 RampAt = new(60f, 0f, 0f);

    /// <summary>A car settled on the flat, then set down at the same ride height on a ramp tilted by <paramref name="angle"/>.</summary>
    static (TestHost host, World w, GameObject car) OnSlope(float angle)
    {
        var host = new TestHost();
        var w = host.CreateWorld();
        var tilt = Rotation.Euler(-angle, 0f, 0f);
        DrivingArena.Install(w, () =>
        {
            var ramp = new GameObject("Ramp") { Layer = GameLayers.Road };
            ramp.AddComponent<BoxCollider>().Size = new Vector3(20f, 1f, 60f);
            ramp.Transform.SetPositionAndRotation(RampAt, tilt);
        });
        host.Step(2);
        var car = w.Run(() => Multiplayer.Instantiate(CarCatalogue.First.Name, new Vector3(0f, 0.6f, 0f), Quaternion.Identity, data: [1f, 0f, 0f, ""])!);
        host.StepSeconds(3f);
        var (rest, restRotation) = w.Run(() => (car.Transform.Position, car.Transform.Rotation));
        var surface = RampAt + Vector3.Transform(Vector3.UnitY, tilt) * (0.5f + rest.Y);
        w.Run(() => car.GetComponent<TowTeleportable>()!.ApplyTeleport(surface, tilt * restRotation));
        host.Step();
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
        if (hold) Assert.True(moved < 0.01f, $"crept {moved} m");
        else Assert.True(moved > 1f, $"rolled only {moved} m");
    }

    [Fact]
    public void A_pressed_brake_is_left_to_the_controller_and_released_pedals_brake_every_braking_wheel_harder()
    {
        var (host, w, car) = OnSlope(8f);
        using var _ = host;
        var c = w.Run(() => car.GetComponent<VehicleController>()!);
        float[] Brakes() => w.Run(() => c.AllWheels.Where(x => x.CanBrake).Select(x => x.WheelCollider!.BrakeTorque).ToArray());

        // Control off: the pedals keep what the test writes.
        w.Run(() => { c.CanControl = false; c.BrakeInput = 0.5f; });
        host.Step(2);
        Assert.All(Brakes(), b => Assert.Equal(c.BrakeTorque * 0.5f, b, 2));
        // Below the dead zone the pedal counts as released and is cleared.
        w.Run(() => c.BrakeInput = 0.015f);
        host.Step(2);
        Assert.Equal(0f, c.BrakeInput);
        Assert.All(Brakes(), b => Assert.Equal(c.BrakeTorque * 1.6f, b, 2));
    }
}
