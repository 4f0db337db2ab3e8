/*
 * Drives simulated phones through lobby, room, property and master-change flows, and checks both
 * the session state and the callbacks each phone gets. Each test builds its own harness, acts on a
 * phone inside Run, and waits with Until before it asserts on what another phone or the server
 * must bring about. Callbacks are compared as the text lines a Recorder writes, so their spelling
 * and order matter here. Actor numbers follow the order of joining: the first phone in a room is 1
 * and its master.
 */
using Platform.Net;
using Platform.Testing;

namespace Platform.Tests.NetViews;

public class RoomFlowTests
{
    [Fact]
    public void Lobby_rooms_and_failures_reach_callback_targets_on_the_main_thread()
    {
        using var p = TestPhones.Harness();
        var (a, b) = (p.Add("a"), p.Add("b"));
        // Attached before Connect, or the "ready" line that opens b's expected trace would be
        // missed.
        var (ra, rb) = (Recorder.On(a), Recorder.On(b));
        p.Connect(a);
        p.Connect(b);

        a.Run(() => Assert.True(Multiplayer.JoinLobby()));
        p.Until(() => a.Run(() => Multiplayer.InLobby), "a in the lobby");
        b.Run(() => Assert.True(Multiplayer.CreateRoom("hall", new RoomOptions { MaxPlayers = 3 })));
        p.Until(() => a.Run(() => Multiplayer.RoomList.ContainsKey("hall")), "a lists hall");
        var listed = a.Run(() => Multiplayer.RoomList["hall"]);
        // The one player is b, who entered by creating the room; a reads this from the lobby.
        Assert.Equal((1, 3), (listed.PlayerCount, listed.MaxPlayers));
        // Two players although only b is in a room: a, still in the lobby, is counted too.
        p.Until(() => a.Run(() => Multiplayer.CountOfRooms) == 1 && a.Run(() => Multiplayer.CountOfPlayers) == 2, "counters");

        a.Run(() => Multiplayer.CreateRoom("hall"));
        // The refusal arrives later as a callback, so each of the three failing requests is
        // awaited before the next is made.
        p.Until(() => ra.Trace.Contains("create-failed:RoomNameTaken"), "name taken");
        a.Run(() => Multiplayer.JoinRoom("nowhere"));
        p.Until(() => ra.Trace.Contains("join-failed:RoomNotFound"), "no such room");
        a.Run(() => Multiplayer.JoinRandomRoom(new NetTable { ["mode"] = "race" }));
        p.Until(() => ra.Trace.Contains("random-failed:NoMatchFound"), "no random match");

        p.Join(a, "hall");
        p.Until(() => rb.Trace.Contains("entered:" + a.Actor()), "b sees a enter");
        // The whole trace is compared, so an extra callback fails too. b never joined the lobby
        // and gets no "entered" line for itself; a is the second actor, hence 2.
        Assert.Equal(["ready", "created", "joined", "entered:2"], rb.Trace);
        Assert.Contains("lobby", ra.Trace);
        // Being last, "joined" also shows that a gets no "entered" line for b, who was there
        // before it.
        Assert.Equal("joined", ra.Trace[^1]);
        Assert.Equal([1, 2], a.Run(() => Multiplayer.PlayerList.Select(x => x.ActorNumber)));
        Assert.Equal(1, a.Run(() => Multiplayer.MasterClient!.ActorNumber));
        Assert.True(b.Run(() => Multiplayer.IsMasterClient));
        Assert.False(a.Run(() => Multiplayer.IsMasterClient));
        Assert.Equal("hall", a.Run(() => Multiplayer.CurrentRoom!.Name));
        // One thread id must remain from both recorders: that of the test itself.
        Assert.Equal([Environment.CurrentManagedThreadId], ra.Threads.Concat(rb.Threads).Distinct());
    }

    [Fact]
    public void Room_and_player_properties_change_through_the_session_and_a_phone_writes_only_its_own_player()
    {
        using var p = TestPhones.Harness();
        var ws = p.Room("props", "a", "b");
        var (a, b) = (ws[0], ws[1]);
        var rb = Recorder.On(b);

        a.Run(() => Assert.True(Multiplayer.CurrentRoom!.SetCustomProperties(new NetTable { ["SEAT:s1"] = 2 })));
        a.Run(() => Assert.True(Multiplayer.LocalPlayer.SetCustomProperties(new NetTable { ["gender"] = 1 })));
        p.Until(() => rb.Trace.Contains("player-props:1:gender"), "b hears a's player property");
        // Needs no wait of its own: a set the room property first, and one sender's messages are
        // relayed in order.
        Assert.Contains("room-props:1:SEAT:s1", rb.Trace);
        Assert.Equal(2, b.Run(() => Multiplayer.CurrentRoom!.Properties["SEAT:s1"]));
        Assert.Equal(1, b.Run(() => Multiplayer.PlayerList[0].Properties["gender"]));

        var other = b.Run(() => Multiplayer.PlayerList.First(x => !x.IsLocal));
        // The refusal is local and immediate: the call returns false and b logs why.
        Assert.False(b.Run(() => other.SetCustomProperties(new NetTable { ["gender"] = 0 })));
        Assert.True(b.Log.Contains("a phone writes only its own player's"));

        a.Run(() => Multiplayer.CurrentRoom!.SetIsOpen(false));
        p.Until(() => !b.Run(() => Multiplayer.CurrentRoom!.IsOpen), "room closed for b");
    }

    [Fact]
    public void When_the_master_leaves_the_next_player_is_master_and_the_leavers_objects_go_but_room_objects_stay()
    {
        using var p = TestPhones.Harness();
        var ws = p.Room("switch", "a", "b", "c");
        var (a, b, c) = (ws[0], ws[1], ws[2]);
        var rc = Recorder.On(c);
        int car = p.SpawnSeen(a, ws);
        int cone = p.SpawnSeen(a, ws, roomObject: true);
        int bCar = p.SpawnSeen(b, ws);

        a.Run(() => Multiplayer.LeaveRoom());
        p.Until(() => rc.Trace.Contains("master:2") && TestPhones.Car(c, car) == null && b.Run(() => Multiplayer.IsMasterClient)
            && !a.Run(() => Multiplayer.Session.Views.Any(v => v.IsInstantiated)), "b and c see the master move and a's car go; a drops its copies");
        // The recorder went on after the room was formed, so these two lines are all c heard, the
        // departure before the new master.
        Assert.Equal(["player-left:1", "master:2"], rc.Trace);
        Assert.Equal(2, c.Run(() => Multiplayer.MasterClient!.ActorNumber));
        Assert.NotNull(TestPhones.Car(c, cone));
        Assert.True(b.Run(() => Multiplayer.GetView(cone)!.IsMine), "the new master acts for room objects");

        // The new master clears what a departed player still had, and a repeated clear is harmless.
        b.Run(() => Multiplayer.DestroyPlayerObjects(2));
        // Actor 2 is b itself, still in the room, so bCar is what disappears on c.
        p.Until(() => TestPhones.Car(c, bCar) == null, "b's objects gone on c");
        b.Run(() => Multiplayer.DestroyPlayerObjects(2));
        // Lets the repeated clear be processed; no assert follows, so the test passes if nothing
        // throws.
        p.Host.Step(3);
    }
}
