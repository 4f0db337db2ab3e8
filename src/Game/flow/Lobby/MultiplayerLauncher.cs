/*
 * Connects and enters a room in steps, each started by the callback of the one before: Start
 * connects, OnConnectedToMaster joins the lobby, and OnJoinedLobby enables the buttons. CreateRoom
 * and JoinRoom then send the typed name, and OnJoinedRoom loads the online scene.
 */
using Platform;
using Platform.Net;
using Platform.UI;

namespace Game.Flow.Lobby;

/// <summary>
/// The simple lobby for a scene with one typed room name: connects at start, creates a room of 4 or joins one by
/// name, and loads "OnlineScene" on this phone once in the room.
/// </summary>
public sealed class MultiplayerLauncher : NetBehaviour
{
    public const string OnlineSceneName = "OnlineScene";

    public InputField? roomInput;
    public Button? createButton;
    public Button? joinButton;

    NetSession Net => NetSession.For(World);

    protected override void Start()
    {
        // Both buttons stay off until OnJoinedLobby, so no room is requested through them before
        // the lobby is reached. The failure callbacks only log and leave them on for another try.
        SetButtons(false);
        if (!Net.ConnectUsingSettings()) Log.Warn("[MultiplayerLauncher] could not start connecting");
    }

    void SetButtons(bool on)
    {
        if (createButton != null) createButton.Interactable = on;
        if (joinButton != null) joinButton.Interactable = on;
    }

    /// <summary>
    /// A missing field or null text reads as "". " abc " becomes "abc", and spaces alone become "",
    /// on which CreateRoom and JoinRoom do nothing.
    /// </summary>
    string RoomText => roomInput != null ? (roomInput.Text ?? "").Trim() : "";

    public override void OnConnectedToMaster()
    {
        Log.Info("[MultiplayerLauncher] Sunucuya bağlanıldı.");
        Net.JoinLobby();
    }

    public override void OnJoinedLobby()
    {
        Log.Info("Lobiye girildi.");
        SetButtons(true);
    }

    public void CreateRoom()
    {
        var name = RoomText;
        if (name.Length > 0) Net.CreateRoom(name, new RoomOptions { MaxPlayers = 4 });
    }

    public void JoinRoom()
    {
        var name = RoomText;
        if (name.Length > 0) Net.JoinRoom(name);
    }

    public override void OnJoinedRoom()
    {
        Log.Info("Odaya girildi, sahne değiştiriliyor.");
        SceneManager.LoadScene(OnlineSceneName);
    }

    public override void OnCreateRoomFailed(NetErrorCode code, string message) => Log.Warn("[MultiplayerLauncher] room not created: " + message);

    public override void OnJoinRoomFailed(NetErrorCode code, string message) => Log.Warn("[MultiplayerLauncher] room not joined: " + message);
}
