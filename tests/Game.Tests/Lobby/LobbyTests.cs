/*
 * Runs the lobby manager on simulated phones that talk to a real room server, and checks the
 * texts, panels and room list a player would see. Each test gets its phones from LobbyPhones: Open
 * stops on the nickname screen, while Enter goes on until the lobby screen shows. Actions and
 * reads go through the phone's own Run, because the manager and Multiplayer are reached through
 * statics that must resolve to that phone. Anything that depends on the server is awaited with
 * Until before it is asserted. The list-report test instead hands room reports straight to the
 * manager, with no connection.
 */
using System.Text.RegularExpressions;
using Game.Flow.Lobby;
using Platform;
using Platform.Net;
using Platform.Net.Server;
using Platform.UI;
using static Game.Tests.Lobby.LobbyPhones;

namespace Game.Tests.Lobby;

public class LobbyTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, theory rows included, so rooms
    /// and phones from one case cannot show up in the next.
    /// </summary>
    readonly LobbyPhones _lobby = new();

    public void Dispose() => _lobby.Dispose();

    [Fact]
    public void Connect_goes_from_the_nickname_screen_to_the_lobby_with_counters_and_a_room_name()
    {
        // Open is used here, not Enter, because the nickname screen has to be inspected before
        // Connect is pressed.
        var w = _lobby.Open("Ayse");
        w.Run(() =>
        {
            var m = M(w);
            Assert.Matches(new Regex(@"^New Player \d{1,5}$"), m.nickPanel!.Text);
            Assert.Equal("Ready to connect", m.status!.Text);
            Assert.True(m.nickPanelRoot!.ActiveSelf);
            // The panels are joined with "or", so a single one showing too early fails the check.
            Assert.False(m.browseRoomsPanel!.ActiveSelf || m.createPanel!.ActiveSelf || m.chatLinesPanel!.ActiveSelf || m.exitRoomButton!.ActiveSelf);
            Assert.Equal("Max: 4", m.maxPlayersLabel!.Text);
            // Three blanks count as no nickname. The name checked after connecting therefore has
            // the generated form, Player_ and up to four digits, and not the "New Player" text the
            // field first offered.
            m.nickPanel.Text = "   ";
            m.Connect();
            // Read in the same Run as Connect, before any frame is stepped, so the status and the
            // hidden panel must change at once and not on the server's answer.
            Assert.Equal("Connecting to server", m.status.Text);
            Assert.False(m.nickPanelRoot.ActiveSelf);
        });
        _lobby.Until(() => Status(w) == "Entered to lobby", "the lobby screen");
        // The lobby status alone does not promise filled counters, so the test waits for a
        // non-empty text before it compares the totals.
        _lobby.Until(() => w.Run(() => M(w).totalRooms!.Text) != "", "counters");
        w.Run(() =>
        {
            var m = M(w);
            Assert.Matches(new Regex(@"^Player_\d{1,4}$"), Multiplayer.NickName);
            Assert.Equal(Multiplayer.NickName + "'s Room", m.roomNameInput!.Text);
            Assert.True(m.browseRoomsPanel!.ActiveSelf && m.createPanel!.ActiveSelf && m.maxPlayersSlider!.GameObject.ActiveSelf);
            Assert.False(m.exitRoomButton!.ActiveSelf || m.chatLinesPanel!.ActiveSelf);
            Assert.True(m.noRoomsYet!.ActiveSelf);
            Assert.StartsWith("Total Online Players: ", m.totalOnlinePlayers!.Text);
            // No room has been created in this test, so the room total is exactly 0; the player
            // total above is matched by its prefix only.
            Assert.Equal("Total Online Rooms: 0", m.totalRooms!.Text);
            Assert.Equal("Region: 127.0.0.1", m.region!.Text);
            Assert.Equal("Entered to lobby", m.informer!.Text);
            // Pressing Connect again while in the lobby shows the lobby screen at once.
            m.Connect();
            Assert.Equal("Entered to lobby", m.status!.Text);
        });
        Assert.True(w.Log.Contains("[CarNetManager] Entered to lobby"));
    }

    /// <summary>
    /// The halves tell the rounding modes apart: 2.5 gives 2, where rounding away from zero would
    /// give 3, and 3.5 gives 4, where cutting off the fraction would give 3. 25 and 1 are pulled to
    /// the limits 20 and 2. The null row takes the slider away and expects the default of 4.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(25f, 20)]
    [InlineData(1f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(null, 4)]
    public void The_room_size_is_the_slider_rounded_halves_to_even_and_kept_within_2_to_20(float? slider, int expected)
    {
        var w = _lobby.Enter("host");
        w.Run(() =>
        {
            var m = M(w);
            // A wider slider than the scene's, so that the manager's own clamp is what counts.
            m.maxPlayersSlider!.MinValue = 0;
            m.maxPlayersSlider.MaxValue = 30;
            // With the field null the manager has no slider to read. Create leaves the slider
            // alone when its argument is null, so nothing touches the missing object.
            if (slider == null) m.maxPlayersSlider = null;
        });
        _lobby.Create(w, "Sized", slider);
        w.Run(() => Assert.Equal(expected, Multiplayer.CurrentRoom!.MaxPlayers));
        // The label follows the rounded slider without the limits: at 25 it reads "Max: 25"
        // although the room is made for 20, and at 1 it reads "Max: 1" for a room of 2.
        if (slider != null) w.Run(() => Assert.Equal("Max: " + Math.Round(slider.Value, MidpointRounding.ToEven), M(w).maxPlayersLabel!.Text));
        Assert.True(w.Log.Contains($"[CarNetManager] Creating room: Sized (Max {expected})"));
    }

    [Fact]
    public void A_blank_room_name_is_refused_and_focuses_the_field()
    {
        var w = _lobby.Enter("host");
        w.Run(() =>
        {
            M(w).roomNameInput!.Text = "  ";
            M(w).CreateRoom();
            Assert.Equal("Room name cannot be empty.", M(w).status!.Text);
            Assert.True(M(w).roomNameInput!.IsFocused);
        });
        // The refusal is already on the status line; the ten frames give a request that had gone
        // out anyway the time to put the phone in a room.
        _lobby.Step(10);
        Assert.False(w.Run(() => Multiplayer.InRoom));
    }

    /// <summary>
    /// One viewer stays in the lobby while three rooms each leave its list in a different way: A is
    /// closed, B is hidden and C loses its only player. The steps run one after the other, so each
    /// wait can be put down to one change.
    /// </summary>
    [Fact]
    public void The_browser_follows_rooms_that_change_close_hide_or_go()
    {
        var viewer = _lobby.Enter("viewer");
        var a = _lobby.Enter("a");
        var b = _lobby.Enter("b");
        var c = _lobby.Enter("c");
        _lobby.Create(a, "A");
        _lobby.Create(b, "B");
        _lobby.Create(c, "C");
        _lobby.Until(() => Rows(viewer).Count == 3, "three rows");
        // One player is inside, and the size is 4 because Create was given no slider value and the
        // scene's slider stands at 4.
        Assert.Equal("1 / 4", Rows(viewer)["A"]);
        Assert.False(viewer.Run(() => M(viewer).noRoomsYet!.ActiveSelf));

        // Changed: a second player in A.
        var d = _lobby.Enter("d");
        d.Run(() => M(d).JoinSelectedRoom(M(d).roomListEntries["A"].GetComponent<CarNetUIRoom>()!));
        _lobby.Until(() => Rows(viewer).GetValueOrDefault("A") == "2 / 4", "A shows two players");

        // The room still has its two players; being closed is enough to take it off the list.
        a.Run(() => Multiplayer.CurrentRoom!.SetIsOpen(false));
        _lobby.Until(() => !Rows(viewer).ContainsKey("A"), "closed A leaves the browser");
        b.Run(() => Multiplayer.CurrentRoom!.SetIsVisible(false));
        _lobby.Until(() => !Rows(viewer).ContainsKey("B"), "hidden B leaves the browser");
        // c is alone in its room, so leaving empties it and the server drops it.
        c.Run(() => M(c).ExitRoom());
        _lobby.Until(() => Rows(viewer).Count == 0, "emptied C leaves the browser");
        // The cached reports and the visible rows are separate collections. Both must end empty,
        // and the notice for an empty list must come back.
        viewer.Run(() =>
        {
            Assert.Empty(M(viewer).cachedRoomList);
            Assert.True(M(viewer).noRoomsYet!.ActiveSelf);
        });
        // ExitRoom is the only call made on c, so the return to the lobby has to follow from it
        // without another press of Connect.
        _lobby.Until(() => Status(c) == "Entered to lobby", "the leaver is back on the lobby screen");
        Assert.True(c.Log.Contains("[CarNetManager] Exited room"));
    }

    [Fact]
    public void A_report_that_only_removes_a_keeps_b()
    {
        // This phone never connects, so the only reports the manager gets are the two passed in
        // below; ShowLobbyUI brings up the screen that entering the lobby would otherwise show.
        var w = _lobby.Open("solo");
        w.Run(() =>
        {
            var m = M(w);
            m.ShowLobbyUI();
            m.OnRoomListUpdate([Info("A"), Info("B")]);
            // A report lists changes, not the whole list: B is missing from the second one and
            // must stay, while A goes because it is marked as removed.
            m.OnRoomListUpdate([Info("A") with { RemovedFromList = true }]);
            Assert.Equal(["B"], m.roomListEntries.Keys);
            Assert.Equal(["B"], m.cachedRoomList.Keys);
        });
        // Gives the removed row and the list's layout a few frames to settle before the scene
        // objects are inspected.
        _lobby.Step(3);
        w.Run(() =>
        {
            var content = (RectTransform)M(w).roomsContent!.Transform;
            // Counts the row objects themselves, so a row dropped from the dictionary but left on
            // screen would fail here.
            Assert.Single(content.Children);
            Assert.True(MathF.Abs(content.AnchoredPosition.Y) < 1f, $"a short list is pushed down to {content.AnchoredPosition}");
        });
    }

    [Fact]
    public void A_room_that_closed_while_disconnected_is_not_listed_after_reconnecting()
    {
        var viewer = _lobby.Enter("viewer");
        var owner = _lobby.Enter("owner");
        _lobby.Create(owner, "Gone");
        _lobby.Until(() => Rows(viewer).ContainsKey("Gone"), "the viewer lists the room");

        // The viewer has to be offline before the room closes, so that no removal report for
        // "Gone" can reach it.
        viewer.Run(Multiplayer.Disconnect);
        _lobby.Until(() => Status(viewer).StartsWith("Disconnected: "), "the viewer is on the nickname screen");
        // Losing the connection must clear both collections, as entries left here would survive
        // into the next session.
        viewer.Run(() =>
        {
            Assert.Empty(M(viewer).cachedRoomList);
            Assert.Empty(M(viewer).roomListEntries);
        });
        owner.Run(() => M(owner).ExitRoom());
        _lobby.Until(() => Status(owner) == "Entered to lobby", "the room is closed");

        // The room "Open" is a marker. Once the viewer lists it, the server's new list has
        // arrived, so the absence of "Gone" is a result and not a read made too early.
        var other = _lobby.Enter("other");
        _lobby.Create(other, "Open");
        viewer.Run(() => M(viewer).Connect());
        _lobby.Until(() => Rows(viewer).ContainsKey("Open"), "the viewer gets the server's list again");
        Assert.False(Rows(viewer).ContainsKey("Gone"));
    }

    /// <summary>
    /// One player in a room of four, not marked as removed; the removal report is a changed copy of
    /// such an entry.
    /// </summary>
    static RoomInfo Info(string name) => new(name, 1, 4, true, true, false, new NetTable());

    [Fact]
    public void A_refused_join_says_why_on_the_status_line_and_the_lobby_stays_usable()
    {
        var a = _lobby.Enter("a");
        var late = _lobby.Enter("late");
        // A slider at 2 makes a room for two: a holds one place and b takes the other, which
        // leaves none for late.
        _lobby.Create(a, "Small", slider: 2f);
        // late must have its row before b joins, since it is through that row that it tries the
        // full room.
        _lobby.Until(() => Rows(late).ContainsKey("Small"), "late sees the room");
        var b = _lobby.Enter("b");
        _lobby.Until(() => Rows(b).ContainsKey("Small"), "b sees the room");
        b.Run(() => M(b).JoinSelectedRoom(M(b).roomListEntries["Small"].GetComponent<CarNetUIRoom>()!));
        _lobby.Until(() => b.Run(() => Multiplayer.InRoom), "b joins");

        // late still lists the room from before it filled up, and tries it.
        late.Run(() => M(late).roomListEntries["Small"].GetComponent<CarNetUIRoom>()!.Join());
        // Only the start of the text is checked, because the reason follows the colon.
        _lobby.Until(() => Status(late).StartsWith("Could not join room: "), "the refusal on the status line");
        late.Run(() =>
        {
            Assert.False(Multiplayer.InRoom);
            Assert.True(M(late).browseRoomsPanel!.ActiveSelf && M(late).createPanel!.ActiveSelf);
            Assert.Equal(M(late).status!.Text, M(late).informer!.Text);
        });
    }

    [Fact]
    public void Connect_while_connected_outside_the_lobby_enters_the_lobby_again()
    {
        var w = _lobby.Enter("again");
        // ExitLobby leaves the lobby but keeps the connection. That is why Connect next says
        // "Entering to lobby" and not "Connecting to server", as it does on a phone that is
        // offline.
        w.Run(() => M(w).ExitLobby());
        _lobby.Until(() => !w.Run(() => Multiplayer.InLobby), "out of the lobby");
        w.Run(() =>
        {
            M(w).Connect();
            Assert.Equal("Entering to lobby", M(w).status!.Text);
        });
        _lobby.Until(() => w.Run(() => Multiplayer.InLobby) && Status(w) == "Entered to lobby", "back in the lobby");
    }

    [Fact]
    public void Losing_the_server_shows_the_cause_on_the_nickname_screen()
    {
        // A server of its own lets the test stop it in the middle of a session without touching
        // the one the other phones are pointed at.
        var own = _lobby.Phones.Network.StartServer();
        var w = _lobby.Open("lost");
        // The port must be changed after Open has created the phone and before Connect uses it.
        w.Run(() => Multiplayer.Settings.Port = own.Port);
        w.Run(() => M(w).Connect());
        _lobby.Until(() => Status(w) == "Entered to lobby", "the lobby screen");
        own.Dispose();
        _lobby.Until(() => Status(w).StartsWith("Disconnected: "), "the cause on the status line");
        w.Run(() =>
        {
            Assert.True(M(w).nickPanelRoot!.ActiveSelf);
            Assert.False(M(w).browseRoomsPanel!.ActiveSelf);
            Assert.False(M(w)._sceneLoading);
        });
    }
}
