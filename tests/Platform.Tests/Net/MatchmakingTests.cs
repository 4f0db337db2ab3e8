/*
 * Drives room creation, joining, random matching and actor numbering against a running room server
 * through NetHarness. The bool a client call returns only says that the request was accepted for
 * sending. The outcome comes later as a callback, which TestClient records in Trace and Failures,
 * so the tests wait for it before they assert. Where one client depends on what another has
 * changed, a wait or a Sync must come in between, because order holds only among messages of the
 * same sender.
 */
using Platform.Net;
using Platform.Net.Server;

namespace Platform.Tests.Net;

public class MatchmakingTests
{
    [Fact]
    public void Create_and_join_failures_say_why_and_leave_the_client_free_to_retry()
    {
        using var h = new NetHarness();
        var owner = h.Connect("owner");
        Assert.True(owner.Net.CreateRoom("full", new RoomOptions { MaxPlayers = 2 }));
        h.WaitUntil(() => owner.Net.InRoom, "owner in room");
        var second = h.Connect("second");
        h.JoinAndWait(second, "full");
        var closer = h.Connect("closer");
        Assert.True(closer.Net.CreateRoom("closed"));
        h.WaitUntil(() => closer.Net.InRoom, "closer in room");
        Assert.True(closer.Net.SetRoomFlags(isOpen: false));
        // The marker follows the flag change from the same sender, so once it has arrived the
        // server has closed the room. Without this, p's join of "closed" could get there first and
        // succeed.
        h.Sync(closer);

        var p = h.Connect("p");
        // Clearing first makes Failures[0] belong to this operation. The state check matters to
        // the next call too: a client still joining or in a room could not start another request.
        void Expect(Func<bool> op, string what, NetErrorCode code)
        {
            p.Failures.Clear();
            Assert.True(op());
            h.WaitUntil(() => p.Failures.Count > 0, what);
            Assert.Equal(code, p.Failures[0].code);
            Assert.Equal(NetClientState.ConnectedToServer, p.Net.State);
            Assert.False(p.Net.InRoom);
        }
        Expect(() => p.Net.CreateRoom("full"), "name taken", NetErrorCode.RoomNameTaken);
        Expect(() => p.Net.JoinRoom("nowhere"), "missing room", NetErrorCode.RoomNotFound);
        Expect(() => p.Net.JoinRoom("full"), "full room", NetErrorCode.RoomFull);
        Expect(() => p.Net.JoinRoom("closed"), "closed room", NetErrorCode.RoomClosed);
        Expect(() => p.Net.JoinRandomRoom(), "no room fits", NetErrorCode.NoMatchFound);
        // Trace is not cleared between operations, so it holds all five failures in order.
        // "random-failed" is cut to "random", which shows that a failed random match raises its
        // own callback and not the one for a named join.
        Assert.Equal(["create", "join", "join", "join", "random"], p.Trace.Where(t => t.EndsWith("-failed")).Select(t => t.Split('-')[0] switch { "create" => "create", "random" => "random", _ => "join" }));

        Assert.True(p.Net.CreateRoom(null));
        h.WaitUntil(() => p.Net.InRoom, "server-named room");
        Assert.StartsWith("room-", p.Net.CurrentRoom!.Name);
        // Already in a room, the client turns the call down through its return value, so there is
        // no failure callback to wait for.
        Assert.False(p.Net.JoinRoom("full"));
    }

    [Fact]
    public void Join_random_takes_the_oldest_open_visible_room_that_fits()
    {
        using var h = new NetHarness();
        // Waiting for each owner to be in its room makes the age of the rooms follow the order of
        // the calls. The owners stay, so every room starts with one seat taken.
        void Make(string name, RoomOptions o)
        {
            var c = h.Connect("owner-" + name);
            Assert.True(c.Net.CreateRoom(name, o));
            h.WaitUntil(() => c.Net.InRoom, name);
            if (!o.IsOpen) { c.Net.SetRoomFlags(isOpen: false); h.Sync(c); }
        }
        // The rooms that must be passed over come first, so a matcher that skipped a filter would
        // pick one of them instead of "small".
        Make("hidden", new RoomOptions { IsVisible = false, CustomProperties = new NetTable { ["mode"] = 1 } });
        Make("closed", new RoomOptions { IsOpen = false, CustomProperties = new NetTable { ["mode"] = 1 } });
        Make("other-mode", new RoomOptions { CustomProperties = new NetTable { ["mode"] = 2 } });
        Make("small", new RoomOptions { MaxPlayers = 2, CustomProperties = new NetTable { ["mode"] = 1 } });
        Make("big", new RoomOptions { MaxPlayers = 8, CustomProperties = new NetTable { ["mode"] = 1 } });

        var p1 = h.Connect("p1");
        Assert.True(p1.Net.JoinRandomRoom(new NetTable { ["mode"] = 1 }));
        h.WaitUntil(() => p1.Net.InRoom, "p1 matched");
        Assert.Equal("small", p1.Net.CurrentRoom!.Name);

        // small is full now; the form of the value matters too (1L is not 1).
        var p2 = h.Connect("p2");
        Assert.True(p2.Net.JoinRandomRoom(new NetTable { ["mode"] = 1L }));
        h.WaitUntil(() => p2.Failures.Count > 0, "no match for a long");
        Assert.True(p2.Net.JoinRandomRoom(new NetTable { ["mode"] = 1 }));
        h.WaitUntil(() => p2.Net.InRoom, "p2 matched");
        Assert.Equal("big", p2.Net.CurrentRoom!.Name);

        // With no property filter, only the size decides: "other-mode" is older than "big" but was
        // not made with 8 seats.
        var p3 = h.Connect("p3");
        Assert.True(p3.Net.JoinRandomRoom(null, expectedMaxPlayers: 8));
        h.WaitUntil(() => p3.Net.InRoom, "p3 matched by size");
        Assert.Equal("big", p3.Net.CurrentRoom!.Name);
    }

    [Fact]
    public void Join_or_create_creates_once_then_joins()
    {
        using var h = new NetHarness();
        var a = h.Connect("a");
        var b = h.Connect("b");
        Assert.True(a.Net.JoinOrCreateRoom("r"));
        h.WaitUntil(() => a.Net.InRoom, "a in");
        Assert.True(b.Net.JoinOrCreateRoom("r"));
        h.WaitUntil(() => b.Net.InRoom, "b in");
        // Creating a room also raises the joined callback, after the created one, so code that
        // reacts to joining runs for the creator as well.
        Assert.Equal(["created", "joined"], a.Trace.Where(t => t is "created" or "joined"));
        Assert.Equal(["joined"], b.Trace.Where(t => t is "created" or "joined"));
        Assert.Equal(2, b.Net.CurrentRoom!.PlayerCount);
    }

    /// <summary>
    /// Asking for 0 gives the server's cap, 1 is raised to 2, and 50 is lowered to 20. The row with
    /// cap 40 gets its 30, so 20 is the default cap and not a fixed limit.
    /// </summary>
    [Theory]
    [InlineData(null, 0, 20)]
    [InlineData(null, 1, 2)]
    [InlineData(null, 7, 7)]
    [InlineData(null, 50, 20)]
    [InlineData(6, 0, 6)]
    [InlineData(6, 4, 4)]
    [InlineData(6, 10, 6)]
    [InlineData(40, 30, 30)]
    public void Max_players_is_clamped_to_two_to_the_servers_cap(int? cap, int asked, int got)
    {
        using var h = new NetHarness(cap is { } c ? new ServerSettings { MaxPlayersPerRoom = c } : null);
        var a = h.Connect("a");
        Assert.True(a.Net.CreateRoom("r", new RoomOptions { MaxPlayers = asked }));
        h.WaitUntil(() => a.Net.InRoom, "in room");
        Assert.Equal(got, a.Net.CurrentRoom!.MaxPlayers);
    }

    [Fact]
    public void Actor_numbers_count_up_and_are_not_reused()
    {
        using var h = new NetHarness();
        // The variable b is the client "x", which stays outside the room for now. The player
        // nicknamed "b" is the one that takes number 2.
        var (a, b) = (h.Room("r", "a", "b")[0], h.Connect("x"));
        var first = a.Net.CurrentRoom!.Players.Values.Single(p => !p.IsLocal);
        Assert.Equal((1, 2), (a.Actor, first.ActorNumber));
        var leaver = h.Connect("c");
        h.JoinAndWait(leaver, "r");
        Assert.Equal(3, leaver.Actor);
        Assert.True(leaver.Net.LeaveRoom());
        // Waiting for a's view as well ensures that the server has processed the departure before
        // "x" joins. The number 3 is then free, and "x" must still get 4.
        h.WaitUntil(() => !leaver.Net.InRoom && a.Net.CurrentRoom!.PlayerCount == 2, "c left");
        Assert.Contains("left", leaver.Trace);
        h.JoinAndWait(b, "r");
        Assert.Equal(4, b.Actor);
        Assert.Equal([1, 2, 4], b.Net.CurrentRoom!.Players.Keys);
        Assert.Equal("a", b.Net.CurrentRoom.GetPlayer(1)!.NickName);
    }
}
