/*
 * Sends events and RPCs between clients in one room and checks who receives them, in which form
 * and under which sender number. Each test fills a room through NetHarness, sends from one client,
 * waits with Sync or WaitUntil until the traffic has settled, and only then reads the lists the
 * clients recorded. Actor numbers follow the order of the names given to Room, so cs[0] is actor 1
 * and also the master.
 */
using System.Numerics;
using Platform.Net;

namespace Platform.Tests.Net;

public class RelayTests
{
    /// <summary>
    /// Keeps the order of the clients, so expected arrays must list actors in ascending order:
    /// Assert.Equal compares them as sequences.
    /// </summary>
    static int[] Receivers(TestClient[] cs, Func<TestClient, bool> got) => cs.Where(got).Select(c => c.Actor).ToArray();

    [Theory]
    [InlineData("others", new[] { 2, 3 })]
    [InlineData("all", new[] { 1, 2, 3 })]
    [InlineData("master", new[] { 1 })]
    [InlineData("targets", new[] { 1, 3 })]
    public void Events_reach_their_receivers(string receivers, int[] expected)
    {
        using var h = new NetHarness();
        var cs = h.Room("r", "a", "b", "c");
        // "targets" takes the default arm. [3, 1, 3, 99] names actor 3 twice, the sender itself
        // and an actor who is not there, and must come out as 1 and 3.
        var options = receivers switch
        {
            "others" => new RaiseEventOptions(),
            "all" => new RaiseEventOptions { Receivers = ReceiverGroup.All },
            "master" => new RaiseEventOptions { Receivers = ReceiverGroup.MasterClient },
            _ => new RaiseEventOptions { TargetActors = [3, 1, 3, 99] },
        };
        Assert.True(cs[0].Net.RaiseEvent(7, "hi", options));
        h.Sync(cs[0]);
        // Gives the sender a later message to receive. Once a has this marker, a missing event 7
        // there means it was not delivered, not that it is still under way.
        Assert.True(cs[2].Net.RaiseEvent(TestClient.MarkerCode, -1, new RaiseEventOptions { TargetActors = [1] }));
        h.WaitUntil(() => cs[0].Markers.Contains(-1), "a flushed");
        Assert.Equal(expected, Receivers(cs, c => c.Events.Any(e => e.Code == 7)));
        // De-duplicated: a target listed twice gets it once.
        Assert.All(cs, c => Assert.True(c.Events.Count(e => e.Code == 7) <= 1));
        // Holds only while markers are kept out of Events, because the marker above was sent by
        // actor 3.
        Assert.All(cs.SelectMany(c => c.Events), e => Assert.Equal(1, e.Sender));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Payload_forms_survive_the_trip(bool udp)
    {
        using var h = NetHarness.On(udp);
        var cs = h.Room("r", "a", "b");
        object?[] payloads = [5, "5", 5f, new object?[] { 1, "x", new Vector3(1, 2, 3) }, new NetTable { ["k"] = (byte)1 }, null];
        foreach (var p in payloads) Assert.True(cs[0].Net.RaiseEvent(3, p));
        h.WaitUntil(() => cs[1].Events.Count == payloads.Length, "all payloads");
        var got = cs[1].Events.Select(e => e.Payload).ToArray();
        Assert.IsType<int>(got[0]);
        Assert.IsType<string>(got[1]);
        Assert.IsType<float>(got[2]);
        // Compares by position, so the events must also arrive in the order they were sent.
        for (int i = 0; i < payloads.Length; i++) Assert.True(ValueCodec.ValuesEqual(payloads[i], got[i]), $"payload {i}");
    }

    [Fact]
    public void The_sender_is_the_connection_whatever_the_payload_claims()
    {
        using var h = new NetHarness();
        var cs = h.Room("r", "a", "b", "c");
        var (a, c) = (cs[0], cs[2]);
        // The sender here is actor 3, while the payload claims to be actor 1.
        Assert.True(c.Net.RaiseEvent(9, new NetTable { ["sender"] = 1, ["actor"] = 1 }));
        Assert.True(c.Net.Rpc(1001, "Fire", [1], RpcTarget.Others));
        h.WaitUntil(() => a.Events.Count == 1 && a.Rpcs.Count == 1, "both arrive");
        Assert.Equal(3, a.Events[0].Sender);
        Assert.Equal(3, a.Rpcs[0].Sender);
    }

    /// <summary>
    /// The ViaServer targets come back to the caller. All and AllBuffered record nothing there, and
    /// neither does MasterClient when the master is the caller.
    /// </summary>
    [Theory]
    [InlineData(RpcTarget.All, 1, new[] { 2, 3 })]
    [InlineData(RpcTarget.Others, 1, new[] { 2, 3 })]
    [InlineData(RpcTarget.AllBuffered, 1, new[] { 2, 3 })]
    [InlineData(RpcTarget.OthersBuffered, 1, new[] { 2, 3 })]
    [InlineData(RpcTarget.AllViaServer, 1, new[] { 1, 2, 3 })]
    [InlineData(RpcTarget.AllBufferedViaServer, 1, new[] { 1, 2, 3 })]
    [InlineData(RpcTarget.MasterClient, 2, new[] { 1 })]
    [InlineData(RpcTarget.MasterClient, 1, new int[0])]
    [InlineData(RpcTarget.Player, 1, new[] { 3 })]
    public void Rpcs_reach_their_targets(RpcTarget target, int caller, int[] expected)
    {
        using var h = new NetHarness();
        var cs = h.Room("r", "a", "b", "c");
        var from = cs[caller - 1];
        // targetActor is passed for each target, but matters for Player alone: MasterClient called
        // by actor 2 still reaches only actor 1.
        Assert.True(from.Net.Rpc(1001, "Honk", [2.5f, "x"], target, targetActor: 3));
        h.Sync(from);
        Assert.Equal(expected, Receivers(cs, c => c.Rpcs.Count > 0));
        foreach (var r in cs.SelectMany(c => c.Rpcs))
        {
            Assert.Equal((1001, "Honk", caller), (r.ViewId, r.Method, r.Sender));
            Assert.Equal([2.5f, "x"], r.Args);
            Assert.True(r.SentTime > 0 && r.SentTime <= h.Server.Now);
        }
    }

    [Fact]
    public void An_rpc_for_a_player_not_in_the_room_is_refused()
    {
        using var h = new NetHarness();
        var cs = h.Room("r", "a", "b");
        // True means no more than that the call was sent; the refusal comes back later, in
        // Refusals.
        Assert.True(cs[0].Net.Rpc(1001, "Honk", null, RpcTarget.Player, targetActor: 42));
        h.WaitUntil(() => cs[0].Refusals.Count == 1, "refused");
        h.Sync(cs[0]);
        Assert.Empty(cs[1].Rpcs);
    }
}
