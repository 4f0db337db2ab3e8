/*
 * Keeps a cache of joinable rooms by name and rebuilds the visible rows from it on each report.
 * Creating or joining only sends a request; the outcome arrives later in the callbacks, which
 * update the status line. Both success callbacks end in TryLoadGameplay, where _sceneLoading lets
 * just one load through until the room is left.
 */
using Platform;
using Platform.Net;

namespace Game.Flow.Lobby;

/// <summary>The room browser, creating and joining rooms, and the load of the gameplay scene.</summary>
public sealed partial class CarNetManager
{
    public override void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms)
    {
        // Reports are incremental, so the cache must outlive the rows here.
        DestroyRows();
        UpdateCachedRoomList(rooms);
        UpdateRoomListView();
    }

    /// <summary>Rows and the cache go: after a disconnection the server's next report starts from nothing.</summary>
    public void ClearRoomListView()
    {
        DestroyRows();
        cachedRoomList.Clear();
    }

    void DestroyRows()
    {
        // A row may already have been destroyed elsewhere, hence the null check.
        foreach (var row in roomListEntries.Values)
            if (row != null) Destroy(row);
        roomListEntries.Clear();
        // Shown for the moment without rows; UpdateRoomListView hides it again if it builds any.
        SafeSetActive(noRoomsYet, true);
    }

    public void UpdateCachedRoomList(IReadOnlyList<RoomInfo> rooms)
    {
        // A room missing from a report stays cached: after A and B, a report naming only B as
        // closed leaves A. Removing a name that was never cached does nothing.
        foreach (var info in rooms)
        {
            if (info.IsOpen && info.IsVisible && !info.RemovedFromList) cachedRoomList[info.Name] = info;
            else cachedRoomList.Remove(info.Name);
        }
    }

    /// <summary>
    /// Expects DestroyRows to have run first; rows still standing would stay on screen beside the
    /// new ones and lose their entry in roomListEntries.
    /// </summary>
    public void UpdateRoomListView()
    {
        if (roomsContent != null && roomPrefab != null)
            foreach (var info in cachedRoomList.Values)
            {
                var row = Instantiate(roomPrefab.GameObject, roomsContent.Transform);
                row.Transform.LocalScale = System.Numerics.Vector3.One;
                if (!row.ActiveSelf) row.SetActive(true);
                row.GetComponent<CarNetUIRoom>()!.Check(info.Name, $"{info.PlayerCount} / {info.MaxPlayers}");
                roomListEntries[info.Name] = row;
            }
        // Counts rows, not cached rooms, so the label also shows when the prefab or the container
        // is missing.
        SafeSetActive(noRoomsYet, roomListEntries.Count == 0);
    }

    public void CreateRoom()
    {
        // A missing input field counts as an empty name, and a name of only spaces is refused too.
        var name = roomNameInput != null ? (roomNameInput.Text ?? "").Trim() : "";
        if (name.Length == 0)
        {
            SetStatus("Room name cannot be empty.");
            if (roomNameInput != null) roomNameInput.ActivateInputField();
            return;
        }
        int max = RequestedMaxPlayers();
        // An existing room of this name is joined instead, so the options matter only for a new
        // one. False means the request was not sent; true is not yet success.
        if (!Net.JoinOrCreateRoom(name, new RoomOptions { MaxPlayers = max, IsVisible = true, IsOpen = true }))
        {
            SetStatus("Room could not be created: not connected to the lobby");
            return;
        }
        SetStatus(string.Format("Creating room: {0} (Max {1})", name, max));
    }

    public void JoinSelectedRoom(CarNetUIRoom row)
    {
        if (row.roomName == null) return;
        // The row's label doubles as the key, so it must show the exact room name.
        var name = row.roomName.Text;
        if (!Net.JoinRoom(name)) SetStatus("Could not join room " + name + ": not connected to the lobby");
    }

    public override void OnCreatedRoom()
    {
        SetStatus("Created room");
        AfterJoinedOrCreated();
        TryLoadGameplay();
    }

    public override void OnJoinedRoom()
    {
        SetStatus("Joined room");
        AfterJoinedOrCreated();
        TryLoadGameplay();
    }

    // A refusal names its reason on the status line; the lobby screen stays usable.
    public override void OnCreateRoomFailed(NetErrorCode code, string message) => SetStatus("Room could not be created: " + Reason(code, message));

    public override void OnJoinRoomFailed(NetErrorCode code, string message) => SetStatus("Could not join room: " + Reason(code, message));

    /// <summary>
    /// A blank message falls back to the code's name, so the status line still gives a reason.
    /// </summary>
    static string Reason(NetErrorCode code, string message) => string.IsNullOrWhiteSpace(message) ? code.ToString() : message;

    public void TryLoadGameplay()
    {
        // Creating a room can raise both OnCreatedRoom and OnJoinedRoom; the flag turns the second
        // call away. Only the master client starts the load.
        if (_sceneLoading || !Net.IsMasterClient || string.IsNullOrEmpty(gameplaySceneName)) return;
        if (!World.Scenes.IsRegistered(gameplaySceneName))
        {
            Log.Error($"[CarNetManager] the gameplay scene '{gameplaySceneName}' does not exist");
            return;
        }
        // Set only after the scene is known to exist, so a missing scene does not block later
        // attempts.
        _sceneLoading = true;
        Net.LoadLevel(gameplaySceneName);
    }

    public override void OnLeftRoom()
    {
        SetStatus("Exited room");
        ShowLobbyUI();
        // Lets the next room load the gameplay scene again.
        _sceneLoading = false;
    }
}
