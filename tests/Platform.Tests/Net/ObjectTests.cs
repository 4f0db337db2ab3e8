/*
 * Checks how the room server keeps and relays networked objects: instantiation, buffered RPCs,
 * cached events, ownership, streams and destruction. A typical test spawns objects, acts on them
 * from several clients, and then either reads what the others recorded or connects a late joiner,
 * whose callbacks reveal what the server has kept. Harness.Room numbers the players in the order
 * given, so a is actor 1 and the master, b is 2 and c is 3. Sync is needed wherever one sender's
 * messages must be handled before another's, and before asserting that something did not arrive.
 */
using System.Numerics;
using Platform.Net;
using Platform.Net.Server;

namespace Platform.Tests.Net;

public class ObjectTests
{
    /// <summary>
    /// A rotation other than identity, so that one lost on the way would fail the comparison.
    /// </summary>
    static readonly Quaternion Turn = Quaternion.CreateFromYawPitchRoll(1, 0, 0);

    /// <summary>
    /// Allocates the view ids and sends a single Instantiate for them, without waiting; callers
    /// Sync before they count on others having the object. Ids come from the creator's own range,
    /// so actor 1 gets 1001, 1002 and actor 2 gets 2001, while room objects start at 1. The
    /// position, rotation and group are fixed so that a test can compare them.
    /// </summary>
    static int[] Spawn(NetHarness h, TestClient c, string resource, int views = 1, bool room = false, object?[]? data = null)
    {
        var ids = Enumerable.Range(0, views).Select(_ => c.Net.AllocateViewId(room)).ToArray();
        Assert.True(c.Net.Instantiate(resource, new Vector3(1, 2, 3), Turn, ids, data, group: 4, roomObject: room));
        return ids;
    }

    [Fact]
    public void A_late_joiner_gets_objects_buffered_rpcs_and_cached_events_in_order()
    {
        using var h = new NetHarness();
        var cs = h.Room("r", "a", "b");
        var (a, b) = (cs[0], cs[1]);

        var car = Spawn(h, a, "bus", views: 2, data: [7, "red"]);
        Assert.Equal([1001, 1002], car);
        // A replace key works per view. "blue" removes "red", as both are on car[0], but "green"
        // on car[1] stays. The new call goes to the end and does not take the old one's place,
        // which leaves Honk 1, green, Honk 2, blue.
        a.Net.Rpc(car[0], "SetColor", ["red"], RpcTarget.AllBuffered, replaceKey: "paint");
        a.Net.Rpc(car[0], "Honk", [1], RpcTarget.AllBuffered);
        a.Net.Rpc(car[1], "SetColor", ["green"], RpcTarget.OthersBuffered, replaceKey: "paint");
        a.Net.Rpc(car[0], "Honk", [2], RpcTarget.AllBuffered);
        a.Net.Rpc(car[0], "SetColor", ["blue"], RpcTarget.AllBuffered, replaceKey: "paint");
        a.Net.Rpc(car[0], "NotKept", null, RpcTarget.All);
        // Fixes the order between the two senders: all of a's items are at the server before b's
        // first one.
        h.Sync(a);
        b.Net.RaiseEvent(20, "cached", new RaiseEventOptions { Caching = EventCaching.AddToRoomCache });
        b.Net.RaiseEvent(21, "not cached");
        var prop = Spawn(h, b, "cone");
        b.Net.Rpc(prop[0], "Tip", null, RpcTarget.AllBufferedViaServer);
        h.Sync(b);
        // Four RPCs of a's, event 20 and "Tip" make six. The two objects are not counted as cached
        // items.
        h.WaitUntil(() => h.Server.FindRoom("r")!.Value.CachedItems == 6, "server holds 6 items");

        var late = h.Connect("late");
        h.JoinAndWait(late, "r");
        // Markers from both senders come after the replayed items, so the late joiner's trace is
        // complete. TestClient keeps markers out of Trace, so they do not disturb the expected
        // list.
        h.Sync(a);
        h.Sync(b);
        // Objects, calls and events come back in one common order, not grouped by kind. The bus
        // must precede its calls, or they would reach a view that does not exist yet.
        Assert.Equal(
            ["joined", "instantiate:bus", "rpc:Honk", "rpc:SetColor", "rpc:Honk", "rpc:SetColor", "event:20", "instantiate:cone", "rpc:Tip"],
            late.Trace.SkipWhile(t => t != "joined"));
        Assert.Equal([1, "green", 2, "blue"], late.Rpcs.Take(4).Select(r => r.Args[0]));
        Assert.Equal([car[0], car[1], car[0], car[0]], late.Rpcs.Take(4).Select(r => r.ViewId));

        var bus = late.Instantiated[0];
        Assert.Equal(("bus", 1, 1, false, (byte)4), (bus.ResourceName, bus.Creator, bus.Owner, bus.IsRoomObject, bus.Group));
        Assert.Equal(new Vector3(1, 2, 3), bus.Position);
        Assert.Equal(Turn, bus.Rotation);
        Assert.Equal(car, bus.ViewIds);
        Assert.Equal([7, "red"], bus.Data!);
        Assert.Equal(2, late.Events.Single().Sender);

        // What b saw live matches: the instantiation, then the calls.
        Assert.Equal(["instantiate:bus", "rpc:SetColor", "rpc:Honk", "rpc:SetColor", "rpc:Honk", "rpc:SetColor", "rpc:NotKept", "rpc:Tip"],
            b.Trace.Where(t => t.StartsWith("rpc") || t.StartsWith("instantiate")));
        // The late joiner's allocator skips ids already taken.
        Assert.Equal(3001, late.Net.AllocateViewId());
    }

    /// <summary>
    /// In the first row the limit of 5 items decides, so of calls 0 to 7 the last five remain. In
    /// the second the bytes decide: three calls of a little over 1000 bytes fit into 3500 and a
    /// fourth does not, which leaves 5, 6 and 7.
    /// </summary>
    [Theory]
    [InlineData(5, 1 << 20, 10, new[] { 3, 4, 5, 6, 7 })]
    [InlineData(100, 3500, 1000, new[] { 5, 6, 7 })]
    public void The_cache_is_capped_and_drops_the_oldest_with_a_warning(int maxItems, int maxBytes, int payloadBytes, int[] kept)
    {
        using var h = new NetHarness(new ServerSettings { MaxRoomCacheItems = maxItems, MaxRoomCacheBytes = maxBytes });
        var cs = h.Room("r", "a", "b");
        var ids = Spawn(h, cs[0], "car");
        for (int i = 0; i < 8; i++) cs[0].Net.Rpc(ids[0], "Step", [i, new byte[payloadBytes]], RpcTarget.AllBuffered);
        h.Sync(cs[0]);

        var late = h.Connect("late");
        h.JoinAndWait(late, "r");
        h.Sync(cs[0]);
        // The caps push out calls, not the object they belong to.
        Assert.Single(late.Instantiated);
        Assert.Equal(kept, late.Rpcs.Select(r => (int)r.Args[0]!));
        Assert.True(h.Server.Log.Contains("dropped the oldest RPC 'Step'"));
    }

    [Fact]
    public void Cached_events_leave_with_their_sender_unless_cached_for_the_room()
    {
        using var h = new NetHarness();
        var cs = h.Room("r", "a", "b");
        var (a, b) = (cs[0], cs[1]);
        // Kept on behalf of b and dropped when b leaves; the global variant on the next line
        // belongs to the room and outlives its sender.
        b.Net.RaiseEvent(1, "b-own", new RaiseEventOptions { Caching = EventCaching.AddToRoomCache });
        b.Net.RaiseEvent(2, "b-room", new RaiseEventOptions { Caching = EventCaching.AddToRoomCacheGlobal });
        h.Sync(b);
        a.Net.RaiseEvent(3, "a-one", new RaiseEventOptions { Caching = EventCaching.AddToRoomCache });
        a.Net.RaiseEvent(4, "a-two", new RaiseEventOptions { Caching = EventCaching.AddToRoomCache });
        // Removal goes by event code: "a-one" with code 3 goes, and "a-two" with code 4 stays.
        a.Net.RaiseEvent(3, null, new RaiseEventOptions { Caching = EventCaching.RemoveFromRoomCache });
        h.Sync(a);
        b.Net.LeaveRoom();
        h.WaitUntil(() => a.PlayersLeft.Contains(2), "b gone");

        var late = h.Connect("late");
        h.JoinAndWait(late, "r");
        h.Sync(a);
        // b's event still carries sender 2, although that player is no longer in the room when it
        // is replayed.
        Assert.Equal([(2, 2, "b-room"), (4, 1, "a-two")], late.Events.Select(e => ((int)e.Code, e.Sender, (string)e.Payload!)));
    }

    [Fact]
    public void A_leavers_objects_and_their_buffered_calls_go_while_room_objects_stay()
    {
        using var h = new NetHarness();
        var cs = h.Room("r", "a", "b");
        var (a, b) = (cs[0], cs[1]);
        var mine = Spawn(h, b, "car", views: 2);
        b.Net.Rpc(mine[0], "Paint", ["b"], RpcTarget.AllBuffered);
        var shared = Spawn(h, b, "ball");
        b.Net.TransferOwnership(shared[0], 1);       // b's object owned by a: still goes with b
        // Made by a because only the master may create room objects.
        var crate = Spawn(h, a, "crate", room: true);
        Assert.Equal(1, crate[0]);
        a.Net.TransferOwnership(crate[0], 2);        // a room object owned by b: stays, back to the room
        // A buffered call lives as long as its object, not its caller: b leaves, the crate stays,
        // and so does "Open".
        b.Net.Rpc(crate[0], "Open", null, RpcTarget.AllBuffered);
        b.Net.Rpc(4321, "Ghost", null, RpcTarget.AllBuffered);  // a view that was never made: relayed, not kept
        h.Sync(a);
        h.Sync(b);
        h.WaitUntil(() => a.OwnerChanges.Count == 2, "a saw both transfers");

        b.Net.Disconnect();
        // The departure reaches a as one destroy callback for everything b created, plus a third
        // ownership change for the crate.
        h.WaitUntil(() => a.Destroyed.Count == 1 && a.OwnerChanges.Count == 3, "b's objects dropped");
        Assert.Equal([.. mine, .. shared], a.Destroyed[0].ids.Order());
        Assert.Equal(0, a.Destroyed[0].sender);
        Assert.Equal((crate[0], 0, 2), a.OwnerChanges[2]);

        var late = h.Connect("late");
        h.JoinAndWait(late, "r");
        h.Sync(a);
        Assert.Equal(["crate"], late.Instantiated.Select(i => i.ResourceName));
        Assert.Equal(["Open"], late.Rpcs.Select(r => r.Method));
        Assert.Equal(0, late.Instantiated[0].Owner);
        Assert.Equal(1, h.Server.FindRoom("r")!.Value.Objects);
    }

    [Fact]
    public void Only_the_owner_or_the_master_destroys_and_a_second_destroy_is_harmless()
    {
        using var h = new NetHarness();
        var cs = h.Room("r", "a", "b", "c");
        var (a, b, c) = (cs[0], cs[1], cs[2]);
        var bs = Spawn(h, b, "car");
        var cs2 = Spawn(h, c, "car");
        h.Sync(b);
        h.Sync(c);

        long before = h.Server.RejectedMessages;
        // The call returns true although c is not allowed to do this: the decision is made at the
        // server, which counts and logs the rejection.
        Assert.True(c.Net.Destroy(bs[0]));
        h.WaitForRejections(before);
        Assert.True(h.Server.Log.Contains($"destroy of view {bs[0]}"));
        // Had the destroy been relayed, it would have reached a before this marker, so the empty
        // list is a real result and not just an early look.
        h.Sync(c);
        Assert.Empty(a.Destroyed);

        Assert.True(b.Net.Destroy(bs[0]));
        // The view is already gone by now. The server ignores the repeat without counting it,
        // which is why the total at the end is before + 1, from c's attempt alone.
        Assert.True(b.Net.Destroy(bs[0]));
        h.Sync(b);
        Assert.True(a.Net.Destroy(cs2[0]));          // the master may destroy anyone's
        h.Sync(a);
        Assert.Equal([(bs[0], 2), (cs2[0], 1)], c.Destroyed.Select(d => (d.ids.Single(), d.sender)));
        // a sees only b's destroy. Its own, of c's car, is not reported back to it.
        Assert.Single(a.Destroyed);
        Assert.Equal(before + 1, h.Server.RejectedMessages);
        Assert.Equal(0, h.Server.FindRoom("r")!.Value.Objects);
    }

    [Fact]
    public void Destroying_a_players_objects_is_for_that_player_or_the_master()
    {
        using var h = new NetHarness();
        var cs = h.Room("r", "a", "b", "c");
        var (a, b, c) = (cs[0], cs[1], cs[2]);
        Spawn(h, b, "car");
        Spawn(h, b, "car");
        h.Sync(b);
        Assert.True(c.Net.DestroyPlayerObjects(2));
        // Unlike a forbidden Destroy of a single view, this request is answered: the caller gets a
        // refusal callback.
        h.WaitUntil(() => c.Refusals.Count == 1, "c refused");
        Assert.True(a.Net.DestroyPlayerObjects(2));
        h.WaitUntil(() => c.Destroyed.Count == 1, "destroyed by the master");
        // Both cars go in one callback, with the ids in the order they were made.
        Assert.Equal([2001, 2002], c.Destroyed[0].ids);
    }

    /// <summary>
    /// The last row uses actor 1's own range, so only the duplicate can be the cause. Ids 5 and 7
    /// lie in the room's range: the first is wrong because b is not the master, the second because
    /// the object is not declared a room object.
    /// </summary>
    [Theory]
    [InlineData("room object from a non-master", 2, true, 5)]
    [InlineData("view id of another actor", 2, false, 1001)]
    [InlineData("view id of the room", 2, false, 7)]
    [InlineData("view id already taken", 1, false, 1001)]
    public void Bad_instantiations_are_refused(string why, int actor, bool roomObject, int viewId)
    {
        using var h = new NetHarness();
        var cs = h.Room("r", "a", "b");
        var first = Spawn(h, cs[0], "car");
        h.Sync(cs[0]);
        // Actor numbers start at 1 and array indexes at 0.
        var from = cs[actor - 1];
        long before = h.Server.RejectedMessages;
        Assert.True(from.Net.Instantiate("forged", Vector3.Zero, Quaternion.Identity, [viewId], roomObject: roomObject));
        h.WaitForRejections(before);
        // The sender's marker travels behind the forged object, so a relayed one would have been
        // recorded by now.
        h.Sync(from);
        Assert.DoesNotContain(cs.SelectMany(c => c.Instantiated), i => i.ResourceName == "forged");
        Assert.Equal(1, h.Server.FindRoom("r")!.Value.Objects);
        Assert.Equal(1001, first[0]);
        Assert.NotEmpty(why);
    }

    [Fact]
    public void Only_the_owners_stream_is_relayed_and_ownership_moves_it()
    {
        using var h = new NetHarness();
        var cs = h.Room("r", "a", "b", "c");
        var (a, b, c) = (cs[0], cs[1], cs[2]);
        var car = Spawn(h, a, "car")[0];
        var sceneView = 500;                          // never instantiated: the master's until moved
        h.Sync(a);

        long before = h.Server.RejectedMessages;
        Assert.True(b.Net.SendStream(car, [9f]));       // not b's
        Assert.True(b.Net.SendStream(sceneView, [9f])); // not b's either
        // Both rejections are in before a streams, so a wrongly relayed stream of b's would
        // already be on its way to c and fail the sender check below.
        h.WaitForRejections(before, 2);
        Assert.True(a.Net.SendStream(car, [new Vector3(1, 0, 0), 1f]));
        Assert.True(a.Net.SendStream(sceneView, [2]));
        h.WaitUntil(() => c.Streams.Count == 2 && b.Streams.Count == 2, "owner streams arrive");
        Assert.All(c.Streams, s => Assert.Equal(1, s.sender));
        // The time is on the server's clock, so it can be compared with Server.Now but not with a
        // client's local time.
        Assert.True(c.Streams[0].time > 0 && c.Streams[0].time <= h.Server.Now);
        // Picked by view, so the test does not depend on which of the two streams arrived first.
        Assert.Equal([new Vector3(1, 0, 0), 1f], c.Streams.Single(s => s.view == car).payload);

        // a hands the car to b; now b streams and a is refused. b may hand it on; c may not take it.
        Assert.True(a.Net.TransferOwnership(car, 2));
        // The tuple is view, new owner, old owner. The former owner a is told as well.
        h.WaitUntil(() => cs.All(x => x.OwnerChanges.Contains((car, 2, 1))), "everyone sees b own the car");
        // A fresh baseline, since the two earlier rejections would already satisfy a wait against
        // the old one.
        before = h.Server.RejectedMessages;
        // a is still the master, but that gives no right to stream for an object another player
        // owns.
        Assert.True(a.Net.SendStream(car, [0f]));
        h.WaitForRejections(before);
        Assert.True(b.Net.SendStream(car, [3f]));
        h.WaitUntil(() => c.Streams.Count == 3, "b's stream relayed");
        Assert.Equal(2, c.Streams[2].sender);
        Assert.True(c.Net.TransferOwnership(car, 3));
        h.WaitUntil(() => c.Refusals.Count == 1, "c cannot take it");
        // A view without an owner is the master's to give away, and its old owner is reported as
        // 0, not as the master's number.
        Assert.True(a.Net.TransferOwnership(sceneView, 3));
        h.WaitUntil(() => c.OwnerChanges.Contains((sceneView, 3, 0)), "master moves a scene view");

        // A late joiner is told the current owners.
        var late = h.Connect("late");
        h.JoinAndWait(late, "r");
        h.Sync(a);
        // The car's present owner comes with its instantiation. The scene view has none, so its
        // owner arrives as a separate ownership change.
        Assert.Equal(2, late.Instantiated.Single().Owner);
        Assert.Contains((sceneView, 3, 0), late.OwnerChanges);
        Assert.True(h.Server.Log.Contains("stream for view"));
    }

    [Fact]
    public void A_large_unreliable_stream_still_arrives()
    {
        using var h = new NetHarness();
        var cs = h.Room("r", "a", "b");
        var car = Spawn(h, cs[0], "car")[0];
        // More than a usual network packet of about 1500 bytes can hold. The fixed seed gives the
        // same varied bytes on every run, so a lost or misplaced piece would show in the
        // comparison.
        var big = new byte[4000];
        new Random(5).NextBytes(big);
        Assert.True(cs[0].Net.SendStream(car, [big]));
        h.WaitUntil(() => cs[1].Streams.Count == 1, "big stream");
        Assert.Equal(big, (byte[])cs[1].Streams[0].payload[0]!);
    }
}
