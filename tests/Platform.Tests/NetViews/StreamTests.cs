/*
 * Checks the state streams that a view's owner writes and other phones read: separate blocks per
 * component, delivery to late joiners, and sending on change. Tests set values on the owner's
 * object and wait until the copy on another phone has read them. To show that nothing more was
 * sent, they step time forward, sync with a marker from the sender, and compare read counts.
 */
using System.Numerics;
using Platform.Net;
using Platform.Testing;

namespace Platform.Tests.NetViews;

public class StreamTests
{
    [Fact]
    public void Each_observed_component_reads_its_own_block_by_position_and_type()
    {
        using var p = TestPhones.Harness();
        var ws = p.Room("stream", "a", "b");
        var (a, b) = (ws[0], ws[1]);
        int id = p.SpawnSeen(a, ws, TestContent.Streamer);
        var source = a.Run(() => Multiplayer.GetView(id)!.GameObject);
        a.Run(() =>
        {
            source.GetComponent<Tail>()!.Position = new Vector3(7, 8, 9);
            source.GetComponent<Tail>()!.Label = "rear";
        });
        Tail Copy() => b.Run(() => Multiplayer.GetView(id)?.GetComponent<Tail>())!;
        // Looks at the newest read, because earlier ones may still carry the default label "tail".
        p.Until(() => Copy().Reads.Count > 0 && Copy().Reads[^1].b is "rear", "b reads the changed stream");

        var (pos, label, remaining, info) = Copy().Reads[^1];
        Assert.Equal(new Vector3(7, 8, 9), pos);
        Assert.Equal("rear", label);
        // Tail consumed exactly its own block; the two values Skimmer left unread do not count
        // here.
        Assert.Equal(0, remaining);
        Assert.Equal(1, info.SenderActor);
        Assert.Equal(id, info.View!.ViewId);
        // The upper bound is b's current clock plus a millisecond of tolerance.
        Assert.InRange(info.SentServerTime, 0.0, b.Run(() => Multiplayer.Time) + 0.001);
        // The skimmer took its first value only: an int, not a float, and the tail's block was not shifted.
        Assert.IsType<int>(b.Run(() => Multiplayer.GetView(id)!.GetComponent<Skimmer>()!.First));
        // The owner only writes, so its own Tail has read nothing.
        Assert.Empty(source.GetComponent<Tail>()!.Reads);
    }

    [Fact]
    public void A_late_joiner_gets_the_state_of_a_reliable_stream_that_does_not_change()
    {
        using var p = TestPhones.Harness();
        var ws = p.Room("reliable", "a", "b");
        // Only the writer's setting counts: a's copies of the template write reliably.
        ws[0].Run(() => Resources.Load(TestContent.Streamer)!.GetComponent<NetworkView>()!.Synchronization = ViewSynchronization.Reliable);
        int id = p.SpawnSeen(ws[0], ws, TestContent.Streamer);
        Tail Copy(World w) => w.Run(() => Multiplayer.GetView(id)?.GetComponent<Tail>())!;
        p.Until(() => Copy(ws[1]).Reads.Count > 0, "b reads the state");
        // Lets the first sends settle before the count is taken, so that the second, equal period
        // can be compared with it.
        p.Host.StepSeconds(0.3f);
        p.Sync(ws[0], ws);
        int seen = Copy(ws[1]).Reads.Count;
        p.Host.StepSeconds(0.3f);
        p.Sync(ws[0], ws);
        Assert.Equal(seen, Copy(ws[1]).Reads.Count); // unchanged: nothing more is sent

        var c = p.Add("c");
        p.Connect(c);
        p.Join(c, "reliable");
        // The view is tested first because Copy(c) is null until c has the object.
        p.Until(() => c.Run(() => Multiplayer.GetView(id)) != null && Copy(c).Reads.Count > 0, "c gets the state with no change");
        // Still the default label: c got the state although a never changed it.
        Assert.Equal("tail", Copy(c).Reads[^1].b);
    }

    [Fact]
    public void On_change_streams_go_when_the_value_changes_and_only_the_owner_writes()
    {
        using var p = TestPhones.Harness();
        var ws = p.Room("on-change", "a", "b");
        var (a, b) = (ws[0], ws[1]);
        int id = p.SpawnSeen(a, ws);
        var car = a.Run(() => Multiplayer.GetView(id)!.GameObject);
        a.Run(() => car.GetComponent<TestCar>()!.Speed = 12.5f);
        p.Until(() => TestPhones.Car(b, id)?.Speed == 12.5f, "b gets the first value");

        int before = TestPhones.Car(b, id)!.StreamsRead;
        p.Host.StepSeconds(0.5f); // 10 serializations of an unchanged value
        p.Sync(a, ws);
        // One further read is tolerated; a send per serialization would give about ten and fail.
        Assert.InRange(TestPhones.Car(b, id)!.StreamsRead - before, 0, 1);

        a.Run(() => car.GetComponent<TestCar>()!.Speed = 30f);
        p.Until(() => TestPhones.Car(b, id)!.Speed == 30f, "b gets the change");

        // The copy's own value is never sent: b changing it does not reach a.
        b.Run(() => TestPhones.Car(b, id)!.Speed = -1f);
        // Time for several serializations plus a marker from b, so a stray -1 would have reached a
        // before the check.
        p.Host.StepSeconds(0.2f);
        p.Sync(b, ws);
        Assert.Equal(30f, car.GetComponent<TestCar>()!.Speed);
    }
}
