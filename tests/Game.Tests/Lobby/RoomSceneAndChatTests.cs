/*
 * Follows players from the lobby into a room: the shared scene load with its cars, the room chat,
 * and the small launcher that makes a room without the lobby screen. Phones come from LobbyPhones.
 * Those opened with gameplay keep their gameplay scene name and leave for the city, while the chat
 * tests use phones that stay in the lobby scene, where the chat panel is. Each phone has its own
 * scenes, objects and log, so a shared result is checked by reading it on both.
 */
using System.Numerics;
using Game.Content.Spawning;
using Game.Core.Ownership;
using Game.Flow.Lobby;
using Platform;
using Platform.Net;
using Platform.UI;
using Platform.Vehicle;
using static Game.Tests.Lobby.LobbyPhones;

namespace Game.Tests.Lobby;

public class RoomSceneAndChatTests : IDisposable
{
    readonly LobbyPhones _lobby = new();

    public void Dispose() => _lobby.Dispose();

    [Fact]
    public void The_master_loads_the_gameplay_scene_once_a_joiner_follows_and_each_sees_the_others_car_move()
    {
        // Without the gameplay flag the scene name is blanked and the phone would stay in the
        // lobby after joining.
        var master = _lobby.Enter("master", gameplay: true);
        var joiner = _lobby.Enter("joiner", gameplay: true);
        int masterLoads = 0, joinerLoads = 0;
        // The counters are attached before the room exists, so even the first load is counted;
        // loads of other scenes are ignored.
        master.Scenes.SceneLoaded += (s, _) => { if (s.Name == OnlineScene.Name) masterLoads++; };
        joiner.Scenes.SceneLoaded += (s, _) => { if (s.Name == OnlineScene.Name) joinerLoads++; };

        _lobby.Create(master, "City");
        _lobby.Until(() => master.Run(() => SceneManager.GetActiveScene()?.Name) == OnlineScene.Name, "the master in the city");
        _lobby.Until(() => Rows(joiner).ContainsKey("City"), "the joiner sees the room");
        // The joiner only joins. Its scene change has to come from the room, which the log check
        // further down confirms.
        joiner.Run(() => M(joiner).roomListEntries["City"].GetComponent<CarNetUIRoom>()!.Join());
        _lobby.Until(() => joiner.Run(() => SceneManager.GetActiveScene()?.Name) == OnlineScene.Name, "the joiner follows into the city");

        // Each phone must hold two tagged cars, its own and its copy of the other player's.
        _lobby.Until(() => master.Run(() => GameObject.FindGameObjectsWithTag(OwnCar.Tag).Length) == 2
                           && joiner.Run(() => GameObject.FindGameObjectsWithTag(OwnCar.Tag).Length) == 2, "two cars on both phones");
        // A second load would come some frames after the first, so the test runs on before it
        // compares the counts with 1.
        _lobby.Step(20);
        Assert.Equal(1, masterLoads);
        Assert.Equal(1, joinerLoads);
        Assert.True(master.Log.Contains("[CarNetManager] Created room"));
        Assert.False(joiner.Log.Contains("loads on this phone only"), "the joiner started a load of its own");

        // Two free spawn points: the cars do not stand on each other.
        var own = master.Run(() => OwnCar.Find()!);
        var joinerOwn = joiner.Run(() => OwnCar.Find()!);
        Assert.True(Vector3.Distance(own.Transform.Position, joinerOwn.Transform.Position) > 3f);

        // The master drives; the joiner's copy of that car follows.
        int id = own.GetComponent<NetworkView>()!.ViewId;
        var copy = joiner.Run(() => Multiplayer.GetView(id)!.GameObject);
        // The starting position is read from the joiner's copy before the master gets any gas, so
        // the distance measured later is movement that came over the network.
        var start = joiner.Run(() => copy.Transform.Position);
        master.Run(() => VehicleController.InputSource = new Gas());
        _lobby.Until(() => Vector3.Distance(joiner.Run(() => copy.Transform.Position), start) > 3f, "the copy moves on the other phone");
        // The arrival of the other player's car must not replace the phone's own car as the player
        // vehicle.
        master.Run(() => Assert.Same(own.GetComponent<VehicleController>(), VehicleSceneManager.PlayerVehicle));
    }

    /// <summary>
    /// Holds the forward input at full on every read and leaves the other inputs at their defaults,
    /// so the car drives on without a player.
    /// </summary>
    sealed class Gas : IVehicleInputSource
    {
        public VehicleInputFrame Read(World world) => new() { Forward = 1f };
    }

    /// <summary>
    /// Returns the chat lines from top to bottom. Styling tags the line adds itself are stripped
    /// here, so tags a player typed appear in the result only if the line shows them as plain text.
    /// </summary>
    static string[] ChatShown(World w) => w.Run(() =>
        M(w).chatLinesContent!.Transform.Children.Select(t => RichText.StripTags(t.GameObject.GetComponent<CarNetUIChatLine>()!.lineText!.Text)).ToArray());

    [Fact]
    public void A_later_joiner_gets_the_lobby_chat_with_the_rooms_nicknames_and_markup_shown_as_typed()
    {
        var a = _lobby.Enter("Ali");
        _lobby.Create(a, "Chat");
        a.Run(() =>
        {
            var m = M(a);
            Assert.True(m.chatLinesPanel!.ActiveSelf && m.exitRoomButton!.ActiveSelf);
            Assert.False(m.browseRoomsPanel!.ActiveSelf || m.createPanel!.ActiveSelf);
            var field = m.chatLinesPanel.GetComponentInChildren<InputField>()!;
            // The outer blanks are to be trimmed, while the tags inside must come through as
            // typed.
            field.Text = "  merhaba <b>kalın</b> <color=red>x</color>  ";
            m.Chat(field);
            Assert.Equal("", field.Text);
            // A blank message must send nothing; it would otherwise appear as a third line in the
            // comparison below.
            field.Text = "   ";
            m.Chat(field);
            // A payload that claims another name.
            m.View!.RPC("RPCChat", RpcTarget.AllBuffered, "Mallory", "hi");
        });
        // The last line reads "Ali" although the call passed another name, so the shown name comes
        // from the sender and not from the payload. No frame is stepped first: the sender sees its
        // own lines at once.
        Assert.Equal(["Ali : merhaba <b>kalın</b> <color=red>x</color>", "Ali : hi"], ChatShown(a));

        // Banu enters only after the lines were sent, so they can reach this phone only from the
        // room's buffer.
        var b = _lobby.Enter("Banu");
        _lobby.Until(() => Rows(b).ContainsKey("Chat"), "the room is listed");
        b.Run(() => M(b).roomListEntries["Chat"].GetComponent<CarNetUIRoom>()!.Join());
        _lobby.Until(() => ChatShown(b).Length == 2, "the buffered lines reach the later joiner");
        Assert.Equal(ChatShown(a), ChatShown(b));
    }

    [Fact]
    public void The_51st_chat_line_removes_the_first()
    {
        var w = _lobby.Enter("Solo");
        _lobby.Create(w, "Many");
        w.Run(() =>
        {
            var field = M(w).chatLinesPanel!.GetComponentInChildren<InputField>()!;
            for (int i = 1; i <= 51; i++)
            {
                field.Text = "line " + i;
                M(w).Chat(field);
            }
        });
        var shown = ChatShown(w);
        Assert.Equal(CarNetManager.MaxChatLines, shown.Length);
        Assert.Equal("Solo : line 2", shown[0]);
        Assert.Equal("Solo : line 51", shown[^1]);
    }

    [Fact]
    public void The_simple_launcher_connects_creates_a_room_of_four_and_loads_the_online_scene_here()
    {
        // The phone is added directly and not through Open, so it has neither the lobby scene nor
        // its manager, and the launcher must connect by itself.
        var w = _lobby.Phones.Add("launcher");
        // The callback builds the scene's objects when the scene is loaded below, so the launcher
        // and its three controls do not exist before that.
        w.Scenes.Register(201, "LauncherTest", _ =>
        {
            var go = new GameObject("Launcher");
            var l = go.AddComponent<MultiplayerLauncher>();
            l.roomInput = DefaultControls.CreateInputField(DefaultControls.CreateCanvas().Transform, "Room", "");
            l.createButton = DefaultControls.CreateButton(l.roomInput.Transform, "Create", "Create");
            l.joinButton = DefaultControls.CreateButton(l.roomInput.Transform, "Join", "Join");
        });
        w.Run(() => w.Scenes.LoadNow("LauncherTest"));
        _lobby.Step(1);
        var launcher = w.Run(() => EngineObject.FindObjectOfType<MultiplayerLauncher>()!);
        // Both buttons must stay off until the lobby is reached, because a room can only be asked
        // for from there. This is read after one frame, before the wait for the lobby.
        Assert.False(launcher.createButton!.Interactable);
        _lobby.Until(() => w.Log.Contains("Lobiye girildi."), "the launcher in the lobby");
        Assert.True(launcher.createButton.Interactable && launcher.joinButton!.Interactable);
        w.Run(() =>
        {
            launcher.roomInput!.Text = "Quick";
            launcher.CreateRoom();
        });
        // The scene is loaded on this phone after it has entered the room, so the room is still
        // current when its size is read next.
        _lobby.Until(() => w.Run(() => SceneManager.GetActiveScene()?.Name) == OnlineScene.Name, "the online scene");
        w.Run(() => Assert.Equal(4, Multiplayer.CurrentRoom!.MaxPlayers));
        Assert.True(w.Log.Contains("Odaya girildi, sahne değiştiriliyor."));
    }
}
