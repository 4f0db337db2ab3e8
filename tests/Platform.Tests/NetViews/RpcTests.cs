/*
 * Checks how remote calls and raised events travel between the phones of one room: whom a target
 * reaches, which methods accept a call, and what payload and sender arrive. Each test forms a
 * room, sends from one phone, then uses Sync as a barrier before it looks at the others. The
 * barrier is needed because many checks are that something did not happen, which no wait can show.
 * Phones join in the order given to Room, so a is actor 1 and master, b is 2 and c is 3.
 */
using System.Numerics;
using Platform.Net;
using Platform.Testing;

namespace Platform.Tests.NetViews;

public class RpcTests
{
    /// <summary>b (not the master) calls Honk on a's car; which phones run it, and whether b ran it before the server echoed it.</summary>
    [Theory]
    [InlineData(RpcTarget.All, "abc", true)]
    [InlineData(RpcTarget.Others, "ac", false)]
    [InlineData(RpcTarget.MasterClient, "a", false)]
    [InlineData(RpcTarget.Player, "c", false)]
    [InlineData(RpcTarget.AllBuffered, "abc", true)]
    [InlineData(RpcTarget.OthersBuffered, "ac", false)]
    [InlineData(RpcTarget.AllViaServer, "abc", false)]
    [InlineData(RpcTarget.AllBufferedViaServer, "abc", false)]
    public void Rpc_targets_reach_the_right_phones(RpcTarget target, string expected, bool callerRunsAtOnce)
    {
        using var p = TestPhones.Harness();
        var ws = p.Room("rpc-" + target, "a", "b", "c");
        var (a, b, c) = (ws[0], ws[1], ws[2]);
        int car = p.SpawnSeen(a, ws);

        b.Run(() =>
        {
            var view = Multiplayer.GetView(car)!;
            // Player is not passed on as a target: this case uses the overload that takes a
            // player, here c.
            if (target == RpcTarget.Player) view.RPC("Honk", Multiplayer.PlayerList.Single(x => x.ActorNumber == c.Actor()), 3);
            else view.RPC("Honk", target, 3);
        });
        // Read before the harness steps again, so a call counted here ran inside RPC itself and
        // not through the server.
        Assert.Equal(callerRunsAtOnce, TestPhones.Car(b, car)!.Calls.Count == 1);
        // b's marker is sent after its Honk, so once every phone has the marker, Honk has been
        // handled too.
        p.Sync(b, ws);
        p.Sync(a, ws);

        // Joins the names in room order: "ac" means that a and c ran the call and b did not.
        var ran = string.Concat(ws.Where(w => TestPhones.Car(w, car)!.Calls.Contains("honk:3")).Select(w => w.Name));
        Assert.Equal(expected, ran);
        // Catches a caller that runs the call at once and then again on the server's echo, which
        // would give 2.
        foreach (var w in ws)
            Assert.True(TestPhones.Car(w, car)!.Calls.Count <= 1, $"{w.Name} ran it once at most");
        // Takes the first phone expected to run it, such as c for Player, since the others have no
        // Infos entry.
        var info = TestPhones.Car(ws.First(w => expected.Contains(w.Name)), car)!.Infos[0];
        Assert.Equal(b.Actor(), info.SenderActor);
        Assert.Equal("b", info.Sender!.NickName);
        Assert.Equal(car, info.View!.ViewId);
    }

    [Fact]
    public void Only_marked_methods_that_fit_the_arguments_run_and_overloads_are_told_apart_by_form()
    {
        using var p = TestPhones.Harness();
        var ws = p.Room("forms", "a", "b");
        var (a, b) = (ws[0], ws[1]);
        int car = p.SpawnSeen(a, ws);
        // Added on a only, after the spawn, so Nudge has to reach a component the template never
        // had.
        var addon = a.Run(() => TestPhones.Car(a, car)!.GameObject.AddComponent<LateAddon>());

        b.Run(() =>
        {
            var view = Multiplayer.GetView(car)!;
            view.RPC("Secret", RpcTarget.Others);                  // exists, but not offered to the network
            view.RPC("SetColor", RpcTarget.Others, 5);             // wrong form
            view.RPC("SetColor", RpcTarget.Others, "red", "blue"); // wrong count
            // The two Seat overloads differ only in parameter type: 4 must pick the int one and
            // "s4" the string one.
            view.RPC("Seat", RpcTarget.Others, 4);
            view.RPC("Seat", RpcTarget.Others, "s4");
            view.RPC("Nudge", RpcTarget.Others, new Vector3(1, 0, 0));
            view.RPC("Missing", RpcTarget.Others);
        });
        p.Sync(b, ws);

        var target = TestPhones.Car(a, car)!;
        Assert.False(target.SecretCalled);
        // The full list is compared, which also proves that neither SetColor call ran.
        Assert.Equal(["seat-int:4", "seat-string:s4"], target.Calls);
        Assert.Equal([new Vector3(1, 0, 0)], addon.Got);
        Assert.True(a.Log.Contains("RPC 'Secret' from actor 2 on view " + car + " refused"));
        Assert.True(a.Log.Contains("RPC 'SetColor' on view " + car + " ignored: (Int32) does not fit TestCar.SetColor(String)"));
        Assert.True(a.Log.Contains("RPC 'Missing' on view " + car + ": no component"));
        // The second call of a kind from one sender is counted rather than written (a sender chooses how many).
        Assert.False(a.Log.Contains("ignored: (String, String) does not fit"));
        // Goes just past the log's limit window, after which the held-back count is written: 1
        // more, the two-string SetColor call.
        p.Host.StepSeconds((float)a.Log.LimitWindowSeconds + 0.1f);
        Assert.True(a.Log.Contains("[Net] RPC that fits no method: 1 more from actor 2"));
    }

    [Fact]
    public void Events_keep_their_payload_form_and_sender()
    {
        using var p = TestPhones.Harness();
        var ws = p.Room("events", "a", "b", "c");
        var (a, b, c) = (ws[0], ws[1], ws[2]);
        var (ra, rb, rc) = (Recorder.On(a), Recorder.On(b), Recorder.On(c));

        a.Run(() =>
        {
            // Without options the event goes to b and c but not back to a, as the expected lists
            // below show.
            Multiplayer.RaiseEvent(41, new object?[] { 1, 0.5f });
            Multiplayer.RaiseEvent(41, new object?[] { "seat-7", 1 }, new RaiseEventOptions { Receivers = ReceiverGroup.MasterClient });
            // Actor 3 is named twice, yet c must get the event once.
            Multiplayer.RaiseEvent(42, 7, new RaiseEventOptions { TargetActors = [3, 3] });
            Multiplayer.RaiseEvent(43, "all", new RaiseEventOptions { Receivers = ReceiverGroup.All });
            // A reserved code is refused at the call, with false.
            Assert.False(Multiplayer.RaiseEvent(NetSession.FirstReservedEventCode, "mine"));
        });
        p.Sync(a, ws);

        // Whole lists are compared, so an event that reached the wrong phone fails as well:
        // "seat-7" may appear only on a, the master.
        Assert.Equal(new (byte, object?, object?)[] { (41, 1, 0.5f), (43, "all", null) }, Forms(rb));
        Assert.Equal(new (byte, object?, object?)[] { (41, 1, 0.5f), (42, 7, null), (43, "all", null) }, Forms(rc));
        Assert.Equal(new (byte, object?, object?)[] { (41, "seat-7", 1), (43, "all", null) }, Forms(ra));
        Assert.All(ra.Events.Concat(rb.Events).Concat(rc.Events), e => Assert.Equal(1, e.sender));
        Assert.IsType<int>(rc.Events[1].payload);
    }

    /// <summary>
    /// Flattens payloads for comparison: an array gives its first two items, so it needs at least
    /// two, and a single value is paired with null, as in (42, 7, null).
    /// </summary>
    static (byte, object?, object?)[] Forms(Recorder r) =>
        r.Events.Select(e => e.payload is object?[] arr ? (e.code, arr[0], arr[1]) : (e.code, e.payload, (object?)null)).ToArray();
}
