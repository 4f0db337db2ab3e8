/*
 * Runs the lobby as a chain of requests and session callbacks. Start shows the nickname screen;
 * Connect stores the nickname and opens the connection; OnConnectedToMaster asks for the lobby;
 * OnJoinedLobby shows the room browser. A failed start or a disconnect leads back to the nickname
 * screen. The screen methods switch one shared set of controls through SetLobbyControls, and each
 * tolerates scene references left empty. Update refreshes the counters separately from this chain.
 */
using System.Globalization;
using Platform;
using Platform.Net;
using Platform.UI;

namespace Game.Flow.Lobby;

/// <summary>
/// The lobby: nickname, connect, counters, the room browser, creating and joining rooms of 2 to 20 players and a
/// short lobby chat. Once in a room the master client starts the room-wide load of the gameplay scene; the others
/// follow it through the automatic scene sync.
/// </summary>
public sealed partial class CarNetManager : NetBehaviour
{
    /// <summary>
    /// One slot per world, claimed in Awake and released in OnDestroy, so Instance can be null
    /// before the first and after the second.
    /// </summary>
    static readonly PerWorld<CarNetManager?> InstanceSlot = new(() => null);

    public static CarNetManager? Instance
    {
        get
        {
            var m = InstanceSlot.Value;
            // Whatever compares equal to null comes out as a plain null, so callers can rely on ?.
            // and pattern checks.
            return m != null ? m : null;
        }
    }

    public const int MinPlayers = NetLimits.MinPlayers;
    public const int MaxPlayers = NetDefaults.MaxPlayersPerRoom;
    public const int DefaultMaxPlayers = 4;
    public const int MaxChatLines = 50;
    /// <summary>Longest lobby chat text shown; what players type beyond it is cut.</summary>
    public const int MaxChatChars = 200;

    public string gameplaySceneName = "Gameplay Scene Name";
    public GameObject? nickPanelRoot;
    public InputField? nickPanel;
    public GameObject? browseRoomsPanel;
    public GameObject? roomsContent;
    public GameObject? chatLinesPanel;
    public GameObject? chatLinesContent;
    public GameObject? noRoomsYet;
    public GameObject? createRoomButton;
    public GameObject? exitRoomButton;
    public Label? status;
    public Label? totalOnlinePlayers;
    public Label? totalRooms;
    public Label? region;
    public Label? informer;
    public CarNetUIRoom? roomPrefab;
    public CarNetUIChatLine? chatLinePrefab;
    public GameObject? createPanel;
    public InputField? roomNameInput;
    public Slider? maxPlayersSlider;
    public Label? maxPlayersLabel;
    public Dictionary<string, RoomInfo> cachedRoomList = new();
    public Dictionary<string, GameObject> roomListEntries = new();
    public bool _sceneLoading;

    protected override void Awake() => SingleInstance.Claim(this, InstanceSlot);

    protected override void OnDestroy() => SingleInstance.Release(this, InstanceSlot);

    NetSession Net => NetSession.For(World);

    protected override void Start()
    {
        Net.AutomaticallySyncScene = true;
        _sceneLoading = false;
        // Only a blank field gets a generated name; text already in it is kept.
        if (nickPanel != null && string.IsNullOrWhiteSpace(nickPanel.Text))
            nickPanel.Text = "New Player " + RandomRange.Range(0, 99999).ToString(CultureInfo.InvariantCulture);
        // The listener reports later changes only, so the label is first filled from the slider's
        // present value.
        if (maxPlayersSlider != null && maxPlayersLabel != null)
        {
            ShowMaxPlayers(maxPlayersSlider.Value);
            maxPlayersSlider.OnValueChanged.AddListener(ShowMaxPlayers);
        }
        ShowOnlyNick();
    }

    void ShowMaxPlayers(float value)
    {
        // Rounds as RequestedMaxPlayers does, so label and room size agree while the slider stays
        // within MinPlayers..MaxPlayers: 4.5 shows 4, 5.5 shows 6.
        if (maxPlayersLabel != null) maxPlayersLabel.Text = "Max: " + ((int)MathF.Round(value, MidpointRounding.ToEven)).ToString(CultureInfo.CurrentCulture);
    }

    /// <summary>The room size the slider asks for: rounded (halves to even) and kept within 2..20; 4 without a slider.</summary>
    public int RequestedMaxPlayers() => maxPlayersSlider == null
        ? DefaultMaxPlayers
        : Math.Clamp((int)MathF.Round(maxPlayersSlider.Value, MidpointRounding.ToEven), MinPlayers, MaxPlayers);

    protected override void Update()
    {
        var net = Net;
        // Both conditions are tested every frame; once either fails the labels are blanked, so old
        // counts don't linger.
        if (net.IsConnected && net.InLobby)
        {
            var stats = net.Client.Statistics;
            SetText(totalOnlinePlayers, "Total Online Players: " + stats.PlayersOnline.ToString(CultureInfo.CurrentCulture));
            SetText(totalRooms, "Total Online Rooms: " + stats.Rooms.ToString(CultureInfo.CurrentCulture));
            SetText(region, "Region: " + Multiplayer.CloudRegion);
        }
        else
        {
            SetText(totalOnlinePlayers, "");
            SetText(totalRooms, "");
            SetText(region, "");
        }
    }

    static void SetText(Label? label, string text)
    {
        if (label != null) label.Text = text;
    }

    // ---- screens ----

    public GameObject? GetNickRootGO() => nickPanelRoot != null ? nickPanelRoot : nickPanel != null ? nickPanel.GameObject : null;

    /// <summary>
    /// Skips a missing object and one whose own flag already has the wanted value, so the screen
    /// methods can be called repeatedly. ActiveSelf ignores inactive parents.
    /// </summary>
    public static void SafeSetActive(GameObject? go, bool active)
    {
        if (go != null && go.ActiveSelf != active) go.SetActive(active);
    }

    void SafeSetActive(Component? c, bool active) => SafeSetActive(c != null ? c.GameObject : null, active);

    public void ShowOnlyNick()
    {
        SafeSetActive(GetNickRootGO(), true);
        SetLobbyControls(false);
        SafeSetActive(exitRoomButton, false);
        SafeSetActive(chatLinesPanel, false);
        // Replaces whatever the status line said, so a caller with its own message must set it
        // after this method, as ConnectFailed does.
        SetStatus("Ready to connect");
        ClearRoomListView();
    }

    public void ShowLobbyUI()
    {
        SafeSetActive(GetNickRootGO(), false);
        SetLobbyControls(true);
        SafeSetActive(exitRoomButton, false);
        SafeSetActive(chatLinesPanel, false);
        // Refilled each time the lobby is shown, replacing what was typed. The nickname "Ada"
        // gives "Ada's Room"; a blank one gives "Player's Room".
        if (roomNameInput != null)
        {
            var nick = Net.NickName;
            roomNameInput.Text = (string.IsNullOrWhiteSpace(nick) ? "Player" : nick) + "'s Room";
        }
        SetStatus("Entered to lobby");
    }

    /// <summary>
    /// Leaves the nickname screen and the status line as they are; only the lobby controls, the
    /// exit button and the chat panel change.
    /// </summary>
    public void AfterJoinedOrCreated()
    {
        SetLobbyControls(false);
        SafeSetActive(exitRoomButton, true);
        SafeSetActive(chatLinesPanel, true);
    }

    /// <summary>Room browser, create button, create panel, room-name field, slider and its label.</summary>
    void SetLobbyControls(bool on)
    {
        SafeSetActive(browseRoomsPanel, on);
        SafeSetActive(createRoomButton, on);
        SafeSetActive(createPanel, on);
        SafeSetActive(roomNameInput, on);
        SafeSetActive(maxPlayersSlider, on);
        SafeSetActive(maxPlayersLabel, on);
    }

    public void SetStatus(string s)
    {
        SetText(informer, s);
        SetText(status, s);
        Log.Info("[CarNetManager] " + s);
    }

    public void HideNick() => SafeSetActive(GetNickRootGO(), false);

    // ---- connecting ----

    public void Connect()
    {
        // Hidden before the outcome is known; ConnectFailed and OnDisconnected bring it back
        // through ShowOnlyNick.
        SafeSetActive(GetNickRootGO(), false);
        var net = Net;
        if (!net.IsConnected)
        {
            SetStatus("Connecting to server");
            // The nickname is set before connecting. Start has already filled a blank field, so
            // the fallback here serves a player who cleared it; without a field the session keeps
            // its present nickname.
            if (nickPanel != null)
                net.NickName = string.IsNullOrWhiteSpace(nickPanel.Text)
                    ? "Player_" + RandomRange.Range(0, 9999).ToString(CultureInfo.InvariantCulture)
                    : nickPanel.Text;
            // False means the attempt did not even start. After true, the work goes on in
            // OnConnectedToMaster or OnDisconnected.
            if (!net.ConnectUsingSettings()) ConnectFailed("the connection could not be started");
            return;
        }
        // Already in the lobby there is no join to wait for, so the screen is shown directly;
        // otherwise OnJoinedLobby shows it.
        if (net.InLobby)
        {
            ShowLobbyUI();
            return;
        }
        SetStatus("Entering to lobby");
        net.JoinLobby();
    }

    void ConnectFailed(string reason)
    {
        ShowOnlyNick();
        SetStatus("Connection failed: " + reason);
    }

    public override void OnConnectedToMaster()
    {
        SetStatus("Entering to lobby");
        Net.JoinLobby();
    }

    public override void OnJoinedLobby() => ShowLobbyUI();

    public override void OnDisconnected(DisconnectCause cause)
    {
        // Cleared here as in Start, so a load cut short by the disconnect does not leave the flag
        // set for the next connection.
        _sceneLoading = false;
        // The nickname screen first, so that the cause stays on the status line.
        ShowOnlyNick();
        SetStatus("Disconnected: " + cause);
    }

    public void ExitRoom() => Net.LeaveRoom();

    public void ExitLobby() => Net.LeaveLobby();
}
