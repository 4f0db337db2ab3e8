/*
 * Follows what the lobby shows: the room list with its updates, the online counters, and the
 * separation of app versions. A watcher client joins the lobby while other clients create and
 * change rooms, and WaitUntil steps the harness until the watcher's cached list agrees. The long
 * list test is one sequence in which r1 is closed, reopened, hidden and shown again, so its steps
 * cannot be reordered.
 */
using Platform.Net;

namespace Platform.Tests.Net;

public class LobbyTests
{
    [Fact]
    public void Room_list_reports_new_changed_closed_hidden_and_removed_rooms()
    {
        using var h = new NetHarness();
        var watcher = h.Connect("watcher");
        Assert.True(watcher.Net.JoinLobby());
        // An empty cache looks the same before and after the first list arrives, so the recorded
        // callback is awaited as well.
        h.WaitUntil(() => watcher.Net.InLobby && watcher.Trace.Contains("room-list"), "lobby joined with its list");
        Assert.Empty(watcher.Net.CachedRoomList);

        var a = h.Connect("a");
        // Only properties named in PropertiesListedInLobby reach the lobby. Here map is published
        // while secret stays out of the listing.
        var options = new RoomOptions
        {
            MaxPlayers = 4,
            CustomProperties = new NetTable { ["map"] = "city", ["secret"] = 42 },
            PropertiesListedInLobby = ["map"],
        };
        Assert.True(a.Net.CreateRoom("r1", options));
        h.WaitUntil(() => watcher.Net.CachedRoomList.ContainsKey("r1"), "r1 listed");
        var info = watcher.Net.CachedRoomList["r1"];
        Assert.Equal((1, 4, true), (info.PlayerCount, info.MaxPlayers, info.IsOpen));
        Assert.Equal("city", info.CustomProperties["map"]);
        Assert.False(info.CustomProperties.ContainsKey("secret"));

        var b = h.Connect("b");
        h.JoinAndWait(b, "r1");
        h.WaitUntil(() => watcher.Net.CachedRoomList["r1"].PlayerCount == 2, "r1 shows two players");

        Assert.True(a.Net.SetRoomProperties(new NetTable { ["map"] = "desert" }));
        // The stored value is typed loosely, and the constant pattern compares the text itself
        // rather than object references.
        h.WaitUntil(() => watcher.Net.CachedRoomList["r1"].CustomProperties["map"] is "desert", "listed property change");

        // Earlier updates are dropped, so the match below must come from closing the room.
        watcher.RoomUpdates.Clear();
        Assert.True(a.Net.SetRoomFlags(isOpen: false));
        h.WaitUntil(() => !watcher.Net.CachedRoomList.ContainsKey("r1"), "closed room dropped");
        // Closing removes the room from the cache, but the update still carries its name and the
        // closed flag, so listeners can tell which room went.
        Assert.Contains(watcher.RoomUpdates, r => r is { Name: "r1", RemovedFromList: true, IsOpen: false });

        Assert.True(a.Net.SetRoomFlags(isOpen: true));
        h.WaitUntil(() => watcher.Net.CachedRoomList.ContainsKey("r1"), "reopened room listed again");

        Assert.True(a.Net.SetRoomFlags(isVisible: false));
        h.WaitUntil(() => !watcher.Net.CachedRoomList.ContainsKey("r1"), "hidden room dropped");

        // A room created hidden never shows; one whose players all leave goes.
        var c = h.Connect("c");
        Assert.True(c.Net.CreateRoom("hidden", new RoomOptions { IsVisible = false }));
        var d = h.Connect("d");
        Assert.True(d.Net.CreateRoom("r2"));
        // Waiting for r2, created after the hidden room, gives a wrong listing of that room time
        // to show up before it is ruled out below.
        h.WaitUntil(() => watcher.Net.CachedRoomList.ContainsKey("r2"), "r2 listed");
        Assert.True(d.Net.LeaveRoom());
        h.WaitUntil(() => !watcher.Net.CachedRoomList.ContainsKey("r2"), "emptied room removed");
        Assert.DoesNotContain(watcher.RoomUpdates, r => r.Name == "hidden");

        // A player who joins the lobby now gets the current list in one go.
        var late = h.Connect("late");
        Assert.True(late.Net.JoinLobby());
        h.WaitUntil(() => late.Net.InLobby && late.Trace.Contains("room-list"), "late lobby list");
        // Rooms still exist at this point, but r1 is hidden, r2 is gone and the other was never
        // visible, so the first list is empty. It must still be delivered.
        Assert.Empty(late.Net.CachedRoomList);
        Assert.True(a.Net.SetRoomFlags(isVisible: true));
        h.WaitUntil(() => late.Net.CachedRoomList.ContainsKey("r1"), "shown again");

        Assert.True(late.Net.LeaveLobby());
        h.WaitUntil(() => !late.Net.InLobby, "left lobby");
        Assert.Contains("left-lobby", late.Trace);
    }

    [Fact]
    public void Counters_follow_players_and_rooms()
    {
        using var h = new NetHarness();
        var watcher = h.Connect("watcher");
        // The watcher counts as online itself, which is why two more clients later make three
        // online but only two in rooms.
        h.WaitUntil(() => watcher.Stats is { PlayersOnline: 1, Rooms: 0 }, "one online, no rooms");

        h.Room("r", "a", "b");
        h.WaitUntil(() => watcher.Stats is { PlayersOnline: 3, Rooms: 1, PlayersInRooms: 2 }, "three online, one room of two");
    }

    [Fact]
    public void App_versions_do_not_share_rooms()
    {
        using var h = new NetHarness();
        var v1 = h.Connect("v1", app: "1.0");
        var v2 = h.Connect("v2", app: "2.0");
        Assert.True(v1.Net.CreateRoom("shared"));
        // The room must exist before v2 tries to join. Otherwise the not-found answer would prove
        // nothing about versions being kept apart.
        h.WaitUntil(() => v1.Net.InRoom, "v1 in room");
        Assert.True(v2.Net.JoinRoom("shared"));
        h.WaitUntil(() => v2.Failures.Count > 0, "v2 cannot see v1's room");
        Assert.Equal(("join", NetErrorCode.RoomNotFound), v2.Failures[0]);
    }

    [Fact]
    public void A_server_that_hosts_one_app_version_refuses_others()
    {
        using var h = new NetHarness(new Platform.Net.Server.ServerSettings { AppVersion = "1.0" });
        var ok = h.Connect("ok", app: "1.0");
        // A refused client never becomes ready, so the harness must not wait for it.
        var old = h.Connect("old", app: "0.9", wait: false);
        h.WaitUntil(() => old.Disconnects.Count > 0, "old version refused");
        Assert.Equal(DisconnectCause.IncompatibleVersion, old.Disconnects[0]);
        // Refusing the old version leaves the client already connected untouched.
        Assert.True(ok.Net.IsConnectedAndReady);
        Assert.True(h.Server.Log.Contains("refused connection"));
    }
}
