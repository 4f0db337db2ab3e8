/*
 * Checks the wiper state machine, in which presses lead from Off to Low to Fast to Stopping and
 * the blades then come to rest at Off. The first test runs several worlds in a room and compares
 * the owner's car with the copies elsewhere; the others run a single world offline, through
 * Offline or a hand-built car. State, animator speed and sweep fraction are read inside the
 * world's Run, and frames pass only when a test steps its host or harness, so presses without a
 * step between them fall in the same frame.
 */
using Game.Content.Cars;
using Game.Vehicle.Wipers;
using Platform;
using Platform.Animation;
using Platform.Net;
using Platform.Testing;
using static Game.Vehicle.Wipers.WiperBlades;

namespace Game.Tests.Vehicle;

public class WiperTests
{
    static WiperNetAgent Agent(World w, int car) => DrivingArena.Part<WiperNetAgent>(w, car);

    /// <summary>
    /// Reads the left blade's own transform, so a test can tell a moving blade from a mere change
    /// of state.
    /// </summary>
    static float BladeAngle(World w, int car) =>
        w.Run(() => DrivingArena.Copy(w, car)!.Transform.Find(CarBody.WipersName + "/BladeL")!.LocalEulerAngles.Z);

    [Fact]
    public void Every_copy_sweeps_with_the_owner_a_forged_command_is_ignored_and_a_late_joiner_gets_only_the_current_state()
    {
        using var p = new RoomHarness(DrivingArena.Install);
        var (a, b, car) = DrivingArena.OwnerAndWatcher(p, "wipers");
        int cachedBefore = p.Server.FindRoom("wipers")!.Value.CachedItems;

        a.Run(() => Agent(a, car).OnWiperButtonPressedByLocal());
        Assert.Equal(WiperState.Low, a.Run(() => Agent(a, car).state)); // the sender runs its own command at once
        p.Until(() => b.Run(() => Agent(b, car).state) == WiperState.Low, "b's copy sweeps");
        p.Step(10);
        Assert.True(BladeAngle(b, car) > 1f, "b's blades move");
        Assert.True(a.Run(() => Agent(a, car).wiperAudio!.IsPlaying), "the owner hears the motor");
        // The copy on b has no motor sound at all, since wiperAudio is null there.
        Assert.Null(b.Run(() => Agent(b, car).wiperAudio));

        // b forges a stop and a bad command on a's car: nobody takes them, and a press on b's copy sends nothing.
        b.Run(() =>
        {
            var view = DrivingArena.Copy(b, car)!.GetComponent<NetworkView>()!;
            view.RPC(WiperRpc, RpcTarget.AllBuffered, (int)NetCmd.StopImmediate);
            // The command travels as an int elsewhere in these tests, so a float NaN is wrong in
            // type as well as in value.
            view.RPC(WiperRpc, RpcTarget.Others, float.NaN);
            Agent(b, car).OnWiperButtonPressedByLocal();
        });
        // The steps let anything that was sent arrive before the states are found unchanged.
        p.Step(10);
        Assert.Equal([WiperState.Low, WiperState.Low], new[] { a, b }.Select(w => w.Run(() => Agent(w, car).state)));

        // A thousand presses step low, fast, park over and over; the room keeps one command for the car.
        for (int i = 0; i < 1000; i++)
        {
            a.Run(() => Agent(a, car).OnWiperButtonPressedByLocal());
            if (i % 50 == 0) p.Step();
        }
        var last = a.Run(() => Agent(a, car).state);
        Assert.Equal(WiperState.Stopping, last); // low, fast, then park and park again
        a.Run(() => Agent(a, car).OnWiperButtonPressedByLocal()); // parking: park over
        // The blades need frames without a press to finish parking, and the next press counts as
        // the first of a new round only once the state is Off.
        p.Until(() => a.Run(() => Agent(a, car).state) == WiperState.Off, "a's blades park");
        a.Run(() => Agent(a, car).OnWiperButtonPressedByLocal()); // low
        // Both presses fall between two steps, so b has to end on the later one.
        a.Run(() => Agent(a, car).OnWiperButtonPressedByLocal()); // fast
        p.Until(() => b.Run(() => Agent(b, car).state) == WiperState.Fast, "b follows to fast");

        var c = p.Add("c");
        p.Connect(c);
        p.Join(c, "wipers");
        p.Until(() => DrivingArena.Copy(c, car) != null, "c has a's car");
        p.Step(5);
        c.Run(() =>
        {
            Assert.Equal(WiperState.Fast, Agent(c, car).state);
            // The speed is checked besides the state, because a joiner could hold the right state
            // with blades that move at the wrong pace.
            Assert.Equal(Agent(c, car).fastSpeed, Agent(c, car).wiperAnimator!.Speed);
        });
        int added = p.Server.FindRoom("wipers")!.Value.CachedItems - cachedBefore;
        Assert.True(added <= 2, $"{added} buffered wiper calls kept after 1,000 presses");
    }

    /// <summary>An offline car: the owner's phone runs every command itself.</summary>
    static (TestHost host, World w, int car) Offline()
    {
        // The host goes back to the caller, which has to dispose of it; each test does so with a
        // using declaration.
        var host = new TestHost();
        var w = host.CreateWorld();
        DrivingArena.Install(w);
        int car = DrivingArena.Spawn(w);
        host.Step(2);
        return (host, w, car);
    }

    static void StepUntil(TestHost host, Func<bool> done, int max = 400)
    {
        // The condition is tested before each step and once more in the assert, so one met by the
        // last step still passes. It is therefore called again after it has returned true, and a
        // condition with side effects, such as recording samples, must allow for that.
        for (int i = 0; i < max && !done(); i++) host.Step();
        Assert.True(done(), "timed out");
    }

    [Fact]
    public void Four_quick_presses_park_over_again_and_the_blades_come_to_rest_at_the_start_of_a_sweep()
    {
        var (host, w, car) = Offline();
        using var _ = host;
        var agent = Agent(w, car);
        var presses = new List<WiperState>();
        for (int i = 0; i < 4; i++)
        {
            // The park's slow-down is marked before the fourth press: starting the park over sets it again.
            if (i == 3) w.Run(() => agent.wiperAnimator!.Speed = 0.5f);
            w.Run(() => agent.OnWiperButtonPressedByLocal());
            presses.Add(w.Run(() => agent.state));
            // Three frames let the blades move on, yet are too few for the park to finish before
            // the next press.
            host.Step(3);
        }
        Assert.Equal([WiperState.Low, WiperState.Fast, WiperState.Stopping, WiperState.Stopping], presses);
        Assert.Equal(agent.lowSpeed, w.Run(() => agent.wiperAnimator!.Speed));
        // Parked only after passing the end of a sweep, never midway.
        var fractions = new List<float>();
        // Records the sweep fraction before each step until the park ends, for the check against
        // the gate below.
        StepUntil(host, () =>
        {
            fractions.Add(w.Run(() => agent.SweepFraction));
            return w.Run(() => agent.state) == WiperState.Off;
        });
        // One sample at or past the gate shows that the blades went on to the end of a sweep
        // before stopping.
        Assert.Contains(fractions, f => f >= agent.preWrapGate);
        w.Run(() =>
        {
            Assert.Equal(0f, agent.wiperAnimator!.Speed);
            // At rest the animator stands still at the start of its sweep, not merely slowed down.
            Assert.Equal(0f, agent.SweepFraction);
        });
        Assert.InRange(BladeAngle(w, car), -0.01f, 0.01f);
        host.Step(20); // the motor fades out and stops
        Assert.False(w.Run(() => agent.wiperAudio!.IsPlaying));
    }

    [Fact]
    public void The_HUD_button_of_the_own_car_steps_its_wipers()
    {
        var (host, w, car) = Offline();
        using var _ = host;
        var button = w.Run(() => DrivingArena.Copy(w, car)!.Transform.Find(CarTemplateBuilder.HudName + "/" + Game.Content.Wipers.WiperParts.ButtonName)!
            .GameObject.GetComponent<Platform.UI.Button>()!);
        w.Run(() => button.OnClick.Invoke());
        // Two clicks tell stepping from switching on and off: a plain switch would be Off again,
        // while stepping gives Low and then Fast.
        w.Run(() => button.OnClick.Invoke());
        Assert.Equal(WiperState.Fast, w.Run(() => Agent(w, car).state));
    }

    [Fact]
    public void Low_after_fast_starts_the_sweep_over_and_fast_after_low_keeps_the_blade_where_it_is()
    {
        var (host, w, car) = Offline();
        using var _ = host;
        var agent = Agent(w, car);
        w.Run(() => agent.OnWiperButtonPressedByLocal()); // low
        // Brings the blade well away from 0, so that keeping its place and starting over give
        // different fractions.
        host.Step(15);
        float before = w.Run(() => agent.SweepFraction);
        Assert.True(before > 0.1f, $"sweeping: {before}");
        w.Run(() => agent.OnWiperButtonPressedByLocal()); // fast
        // No frame runs between the press and this reading, so any difference would come from the
        // press itself.
        Assert.Equal(before, w.Run(() => agent.SweepFraction), 3);
        host.Step(5);
        // Sent as a command because the button cannot go from Fast to Low; its next step would be
        // to park.
        w.Run(() => Agent(w, car).GameObject.GetComponent<NetworkView>()!.RPC(WiperRpc, RpcTarget.All, (int)NetCmd.Low));
        Assert.Equal(0f, w.Run(() => agent.SweepFraction), 3);
        w.Run(() => Agent(w, car).GameObject.GetComponent<NetworkView>()!.RPC(WiperRpc, RpcTarget.All, 7));
        Assert.Equal(WiperState.Low, w.Run(() => agent.state)); // outside the command set: ignored
    }

    [Fact]
    public void The_twin_works_offline_on_its_own_blades_and_ignores_a_press_while_they_park()
    {
        using var host = new TestHost();
        var w = host.CreateWorld();
        DrivingArena.Install(w);
        var twin = w.Run(() =>
        {
            // This car is built by hand with just the blades and the twin component, instead of
            // being spawned by DrivingArena.
            var car = new GameObject("Car");
            CarBody.Wipers(car, CarLooks.Saloon);
            return car.AddComponent<WiperToggleNet>();
        });
        host.Step();
        var seen = new List<WiperState>();
        for (int i = 0; i < 4; i++)
        {
            // A marker speed: WiperNetAgent sets the speed back to lowSpeed on a press while
            // parking, whereas the twin has to leave 0.5 alone.
            if (i == 3) w.Run(() => twin.wiperAnimator!.Speed = 0.5f);
            w.Run(() => twin.OnWiperButtonPressed());
            seen.Add(w.Run(() => twin.state));
        }
        // The same states as WiperNetAgent gives, so only the speed check below tells an ignored
        // press from a restarted park.
        Assert.Equal([WiperState.Low, WiperState.Fast, WiperState.Stopping, WiperState.Stopping], seen);
        Assert.Equal(0.5f, w.Run(() => twin.wiperAnimator!.Speed)); // the fourth press changed nothing
        Assert.True(w.Run(() => twin.IsOwnerSafe()));
        // The park still has to finish at the marker speed of 0.5, within StepUntil's 400 frames.
        StepUntil(host, () => w.Run(() => twin.state) == WiperState.Off);
        Assert.Equal(0f, w.Run(() => twin.SweepFraction), 3);
    }
}
