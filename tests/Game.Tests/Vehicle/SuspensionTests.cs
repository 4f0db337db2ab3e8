/*
 * Checks that a networked car's suspension settings and its dance end up the same on another
 * player's copy as on the owner's. RoomHarness runs one world per player against a server; a test
 * acts as a player through that world's Run, then steps the harness so messages can cross.
 * Settings reads the outcome off a copy's wheels, so the tests judge what was applied and not what
 * was sent.
 */
using Game.Vehicle.Suspension;
using Platform;
using Platform.Net;
using Platform.Testing;
using Platform.Vehicle;

namespace Game.Tests.Vehicle;

public class SuspensionTests
{
    /// <summary>
    /// Each value comes from a different wheel, so a setting that misses the wheel sampled for it
    /// shows up as a mismatch.
    /// </summary>
    static (float front, float rear, float camber, float spring) Settings(World w, int car) => w.Run(() =>
    {
        var c = DrivingArena.Copy(w, car)!.GetComponent<VehicleController>()!;
        return (c.FrontLeftWheel!.WheelCollider!.SuspensionSpring.TargetPosition, c.RearRightWheel!.WheelCollider!.SuspensionSpring.TargetPosition,
            c.RearLeftWheel!.Camber, c.FrontRightWheel!.WheelCollider!.SuspensionSpring.Spring);
    });

    [Fact]
    public void A_late_joiner_gets_the_last_value_of_each_setting_without_a_pile_of_buffered_calls_and_forged_or_bad_values_change_nothing()
    {
        using var p = new RoomHarness(DrivingArena.Install);
        var (a, b, car) = DrivingArena.OwnerAndWatcher(p, "springs");
        var sync = DrivingArena.Part<CarSuspensionSync>(a, car);
        // Taken as a baseline, so that whatever the room already caches for the car is not counted
        // against the settings.
        int cachedBefore = p.Server.FindRoom("springs")!.Value.CachedItems;

        // A slider dragged through a thousand steps, then the other settings once each.
        for (int i = 1; i <= 1000; i++)
        {
            // A for loop has one variable for all its passes, so the lambda captures a copy of
            // this pass's value.
            int step = i;
            // The last step gives 1000 / 1000 * 0.9 = 0.9, which the exact comparisons below rely
            // on.
            a.Run(() => sync.SetAllTargetPos(step / 1000f * 0.9f));
            if (i % 50 == 0) p.Step();
        }
        a.Run(() =>
        {
            // Must follow the slider, which moves the rear wheels too: front stays at 0.9 while
            // rear ends at 0.15.
            sync.SetRearTargetPos(0.15f);
            sync.SetRearCamber(-6f);
            sync.SetFrontSpringForce(42000f);
            sync.SetFrontTargetPos(float.NaN); // refused: never applied, never sent
        });
        p.Until(() => Settings(b, car) == (0.9f, 0.15f, -6f, 42000f), "b's copy takes every setting");
        Assert.Equal((0.9f, 0.15f, -6f, 42000f), Settings(a, car));

        // b forges settings for a's car through its copy's view: nobody applies them.
        b.Run(() => DrivingArena.Copy(b, car)!.GetComponent<NetworkView>()!.RPC("RPC_SetAllTargetPos", RpcTarget.OthersBuffered, 0.01f));
        // Gives the forged call time to arrive. It was sent buffered, so the check on c further
        // down also covers its replay to a late joiner.
        p.Step(10);
        Assert.Equal(0.9f, Settings(a, car).front);

        var c = p.Add("c");
        p.Connect(c);
        p.Join(c, "springs");
        p.Until(() => DrivingArena.Copy(c, car) != null, "c has a's car");
        p.Step(5);
        Assert.Equal((0.9f, 0.15f, -6f, 42000f), Settings(c, car));
        int added = p.Server.FindRoom("springs")!.Value.CachedItems - cachedBefore;
        Assert.True(added <= 5, $"{added} buffered calls kept for four settings");
    }

    [Theory]
    [InlineData(1, 0.15f, 0.85f)]
    [InlineData(2, 0.15f, 0.85f)]
    public void Dance_modes_1_and_2_swing_between_0_15_and_0_85_on_the_other_phone_too(int mode, float low, float high)
    {
        using var p = new RoomHarness(DrivingArena.Install);
        var (a, b, car) = DrivingArena.OwnerAndWatcher(p, "dance");
        var dance = DrivingArena.Part<CarSuspensionDance>(a, car);
        a.Run(() => dance.ToggleDance(mode));
        var seen = new List<float>();
        for (int i = 0; i < 90; i++)
        {
            p.Step();
            // Sampled on b, so the swing has to come through the network.
            seen.Add(Settings(b, car).front);
        }
        // The range is tight outside the limits and loose inside them, because frame samples can
        // miss the exact turning point.
        Assert.InRange(seen.Min(), low - 0.01f, low + 0.1f);
        Assert.InRange(seen.Max(), high - 0.1f, high + 0.01f);
        // In opposition the two ends add up to about 1, for example 0.85 in front and 0.15 behind.
        if (mode == 2) Assert.True(Math.Abs(Settings(b, car).front + Settings(b, car).rear - 1f) < 0.2f, "front and rear in opposition");
        // Toggling the mode that is already running stops the dance and puts the mode back to 0.
        a.Run(() => dance.ToggleDance(mode));
        Assert.False(dance.IsDancing);
        Assert.Equal(0, dance.CurrentMode);
    }
}
