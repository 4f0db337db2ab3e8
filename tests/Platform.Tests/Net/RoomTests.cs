/*
 * Checks the state that the members of a room share: who is master, room and player properties,
 * nicknames and the scene. Each test acts through one client's Net, waits until the effect shows
 * in the lists or the room copy of the others, and then compares. A call that returns true has
 * only been sent, and a refusal arrives later in Refusals. Tests of forbidden writes therefore
 * wait for the refusal before they assert that nobody else saw a change. Clients who join late
 * show that the server keeps the state and does not just pass changes on.
 */
using Platform.Net;

namespace Platform.Tests.Net;

public class RoomTests
{
    [Fact]
    public void Master_moves_to_the_lowest_actor_when_the_master_leaves()
    {
        using var h = new NetHarness();
        // The var pattern matches whatever Room returns, so the default branch is not taken; it
        // serves to unpack the array in one expression.
        var (a, b, c) = h.Room("r", "a", "b", "c") is var cs ? (cs[0], cs[1], cs[2]) : default;
        Assert.True(a.Net.IsMasterClient);
        Assert.True(c.Net.CurrentRoom!.GetPlayer(1)!.IsMasterClient);

        a.Net.Disconnect();
        // The master checks below follow without another wait, so a client must have switched by
        // the time it has reported the departure.
        h.WaitUntil(() => b.PlayersLeft.Contains(1) && c.PlayersLeft.Contains(1), "a's departure seen");
        Assert.True(b.Net.IsMasterClient);
        Assert.False(c.Net.IsMasterClient);
        Assert.Equal([2], b.MasterSwitches);
        Assert.Equal([2], c.MasterSwitches);
        // The player is gone before the switch is announced.
        Assert.True(c.Trace.IndexOf("player-left:1") < c.Trace.IndexOf("master:2"));
        // The server's own record is polled separately from the clients' copies. If the room is
        // not found, the comparison is false and the wait goes on.
        h.WaitUntil(() => h.Server.FindRoom("r")?.Master == 2, "server agrees");

        // A player leaving who is not the master changes nothing.
        var d = h.Connect("d");
        // d becomes actor 4, as the wait below shows: the number 1 that a left behind is not given
        // out again.
        h.JoinAndWait(d, "r");
        d.Net.LeaveRoom();
        h.WaitUntil(() => c.PlayersLeft.Contains(4), "d left");
        Assert.Equal([2], c.MasterSwitches);
    }

    [Fact]
    public void Only_the_master_hands_over_the_master_role()
    {
        using var h = new NetHarness();
        var cs = h.Room("r", "a", "b", "c");
        var (a, b, c) = (cs[0], cs[1], cs[2]);
        Assert.True(b.Net.SetMasterClient(3));
        h.WaitUntil(() => b.Refusals.Count > 0, "b refused");
        Assert.Equal(NetErrorCode.NotAllowed, b.Refusals[0].Code);
        // Read after b's refusal has arrived, so a switch caused by b's request would have had its
        // chance to show.
        Assert.Empty(c.MasterSwitches);

        // Actor 3 may take over although actor 2 is present: the lowest-number rule is for a
        // master who leaves, not for a handover.
        Assert.True(a.Net.SetMasterClient(3));
        h.WaitUntil(() => cs.All(x => x.Net.CurrentRoom!.MasterClientId == 3), "c is master");
        Assert.True(c.Net.IsMasterClient);
        // A single entry shows that b's refused attempt was not announced to a either.
        Assert.Equal([3], a.MasterSwitches);
    }

    [Fact]
    public void Room_properties_are_written_by_anyone_in_the_room_and_reach_everyone()
    {
        using var h = new NetHarness();
        var cs = h.Room("r", new RoomOptions { CustomProperties = new NetTable { ["laps"] = 3, ["gone"] = "x" } }, "a", "b");
        var (a, b) = (cs[0], cs[1]);
        Assert.Equal(3, b.Net.CurrentRoom!.Properties["laps"]);

        // A null value removes the key: {laps 3, gone "x"} becomes {laps 5}. The update still
        // lists "gone", so that listeners learn of the removal.
        Assert.True(b.Net.SetRoomProperties(new NetTable { ["laps"] = 5, ["gone"] = null }));
        h.WaitUntil(() => a.RoomPropertyUpdates.Count == 1 && b.RoomPropertyUpdates.Count == 1, "both told");
        foreach (var x in cs)
        {
            Assert.Equal(5, x.Net.CurrentRoom!.Properties["laps"]);
            Assert.False(x.Net.CurrentRoom.Properties.ContainsKey("gone"));
            Assert.True(x.RoomPropertyUpdates[0].changed.ContainsKey("gone"));
            Assert.Equal(b.Actor, x.RoomPropertyUpdates[0].writer);
        }

        // An expected-value write fails when the value moved on, and changes nothing.
        Assert.True(a.Net.SetRoomProperties(new NetTable { ["laps"] = 9 }, expected: new NetTable { ["laps"] = 3 }));
        h.WaitUntil(() => a.Refusals.Count > 0, "stale write refused");
        Assert.Equal(NetErrorCode.ExpectedValueMismatch, a.Refusals[0].Code);
        // laps is 5 by now, so expecting 3 was refused above, while expecting 5 is accepted here.
        Assert.True(a.Net.SetRoomProperties(new NetTable { ["laps"] = 7 }, expected: new NetTable { ["laps"] = 5 }));
        // The pattern checks the type too: a long 7 would not match.
        h.WaitUntil(() => b.Net.CurrentRoom!.Properties["laps"] is 7, "fresh write taken");
        // One update from b's own write and one from the write of 7. A third would mean that the
        // refused 9 had been sent round.
        Assert.Equal(2, b.RoomPropertyUpdates.Count);

        // A late joiner starts from the current table.
        var late = h.Connect("late");
        h.JoinAndWait(late, "r");
        Assert.Equal(7, late.Net.CurrentRoom!.Properties["laps"]);
    }

    [Fact]
    public void A_player_writes_only_their_own_properties()
    {
        using var h = new NetHarness();
        var a = h.Connect("a");
        // Set before joining: the table goes into the room with the player.
        a.Net.SetLocalPlayerProperties(new NetTable { ["car"] = "bus" });
        Assert.True(a.Net.CreateRoom("r"));
        h.WaitUntil(() => a.Net.InRoom, "a in");
        var b = h.Connect("b");
        h.JoinAndWait(b, "r");
        Assert.Equal("bus", b.Net.CurrentRoom!.GetPlayer(1)!.Properties["car"]);

        Assert.True(b.Net.SetLocalPlayerProperties(new NetTable { ["score"] = 10 }));
        // The writer gets the update as well, not only the others.
        h.WaitUntil(() => a.PlayerPropertyUpdates.Count == 1 && b.PlayerPropertyUpdates.Count == 1, "both told");
        Assert.Equal((2, 10), (a.PlayerPropertyUpdates[0].actor, (int)a.PlayerPropertyUpdates[0].changed["score"]!));
        Assert.Equal(10, a.Net.CurrentRoom!.GetPlayer(2)!.Properties["score"]);

        // Read before the forbidden write, so that the wait below has a count from which to see
        // the rejection.
        long before = h.Server.RejectedMessages;
        Assert.True(b.Net.SetPlayerProperties(1, new NetTable { ["car"] = "stolen" }));
        h.WaitForRejections(before);
        h.WaitUntil(() => b.Refusals.Count > 0, "b told no");
        h.Sync(b);
        Assert.Equal("bus", a.Net.LocalPlayer!.Properties["car"]);
        // The one entry is b's score from before; the refused write added none.
        Assert.Single(a.PlayerPropertyUpdates);
        Assert.True(h.Server.Log.Contains("write to actor 1's properties"));
    }

    [Fact]
    public void Nickname_changes_reach_the_room()
    {
        using var h = new NetHarness();
        var cs = h.Room("r", "a", "b");
        cs[1].Net.NickName = "bee";
        h.WaitUntil(() => cs[0].Net.CurrentRoom!.GetPlayer(2)!.NickName == "bee", "new name seen");
        // A new nickname is reported as a player property update. Single also fails if it is
        // reported twice.
        Assert.Equal(2, cs[0].PlayerPropertyUpdates.Single().actor);
    }

    [Fact]
    public void The_masters_scene_is_loaded_by_everyone_and_by_later_joiners()
    {
        using var h = new NetHarness();
        var cs = h.Room("r", "a", "b");
        var (a, b) = (cs[0], cs[1]);
        Assert.True(a.Net.LoadScene("OnlineScene"));
        h.WaitUntil(() => b.Scenes.Count == 1, "b loads");
        Assert.Equal("OnlineScene", b.Net.CurrentRoom!.Scene);
        // The master who calls LoadScene is not told to load it; only the others get the callback.
        Assert.Empty(a.Scenes);

        Assert.True(b.Net.LoadScene("Garage"));
        h.WaitUntil(() => b.Refusals.Count == 1, "non-master refused");
        h.Sync(b);
        Assert.Empty(a.Scenes);

        var late = h.Connect("late");
        h.JoinAndWait(late, "r");
        // The scene comes from the room's stored state. It would be "Garage" if b's refused call
        // had been kept.
        Assert.Equal("OnlineScene", late.Net.CurrentRoom!.Scene);
        Assert.Equal("OnlineScene", h.Server.FindRoom("r")!.Value.Scene);
    }
}
