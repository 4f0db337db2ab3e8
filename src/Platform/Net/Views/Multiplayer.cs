using System.Numerics;

namespace Platform.Net;

/// <summary>The current world's multiplayer session, for game code. Every call acts on <see cref="World.Current"/>.</summary>
public static class Multiplayer
{
    static NetSession S => NetSession.Current;

    public static NetSession Session => S;

    public static MultiplayerSettings Settings => S.Settings;

    // ---- connection ----

    /// <summary>Connects with <see cref="Settings"/>; with no host set, to the embedded server on 127.0.0.1.</summary>
    public static bool ConnectUsingSettings() => S.ConnectUsingSettings();
    public static bool Connect(string? host, int port, string appVersion) => S.Connect(host, port, appVersion);
    public static void Disconnect() => S.Disconnect();

    public static bool IsConnected => S.IsConnected;
    public static bool IsConnectedAndReady => S.IsConnectedAndReady;
    public static bool InLobby => S.InLobby;
    public static bool InRoom => S.InRoom;
    /// <summary>Connected, ready and in a room on the server. Anything else counts as offline.</summary>
    public static bool IsOnline => S.IsOnline;
    public static NetClientState State => S.State;
    public static DisconnectCause LastDisconnectCause => S.Client.LastDisconnectCause;

    /// <summary>Play alone without a server: rooms are made on this phone and callbacks still arrive.</summary>
    public static bool OfflineMode { get => S.OfflineMode; set => S.OfflineMode = value; }

    /// <summary>Where this phone is connected: the host's address, or "local" for the embedded server.</summary>
    public static string CloudRegion => string.IsNullOrEmpty(S.Settings.Host) ? "local" : S.Settings.Host!;

    public static int RoundTripMs => S.Client.RoundTripMs;

    // ---- players ----

    public static string NickName { get => S.NickName; set => S.NickName = value; }
    public static NetPlayer LocalPlayer => S.LocalPlayer;
    /// <summary>The room's players ordered by actor number; empty outside a room.</summary>
    public static NetPlayer[] PlayerList => S.PlayerList;
    public static NetPlayer[] PlayerListOthers => S.PlayerList.Where(p => !p.IsLocal).ToArray();
    public static NetPlayer? MasterClient => S.MasterClient;
    public static bool IsMasterClient => S.IsMasterClient;
    public static bool SetMasterClient(NetPlayer player) => S.SetMasterClient(player);

    // ---- lobby and rooms ----

    public static bool JoinLobby() => S.JoinLobby();
    public static bool LeaveLobby() => S.LeaveLobby();
    public static bool CreateRoom(string? name, RoomOptions? options = null) => S.CreateRoom(name, options);
    public static bool JoinRoom(string name) => S.JoinRoom(name);
    public static bool JoinOrCreateRoom(string name, RoomOptions? options = null) => S.JoinOrCreateRoom(name, options);
    public static bool JoinRandomRoom(NetTable? expectedProperties = null, int expectedMaxPlayers = 0) => S.JoinRandomRoom(expectedProperties, expectedMaxPlayers);

    /// <summary>Leaves the room. The server keeps no inactive players, so <paramref name="becomeInactive"/> changes nothing.</summary>
    public static bool LeaveRoom(bool becomeInactive = false) => S.LeaveRoom();

    public static NetRoom? CurrentRoom => S.CurrentRoom;

    /// <summary>The lobby's rooms as last listed, by name.</summary>
    public static IReadOnlyDictionary<string, RoomInfo> RoomList => S.Client.CachedRoomList;
    public static int CountOfPlayers => S.Client.Statistics.PlayersOnline;
    public static int CountOfRooms => S.Client.Statistics.Rooms;
    public static int CountOfPlayersInRooms => S.Client.Statistics.PlayersInRooms;

    // ---- network objects ----

    /// <summary>Builds the template named <paramref name="resource"/> on every phone of the room, owned by this phone.</summary>
    public static GameObject? Instantiate(string resource, Vector3 position, Quaternion rotation, byte group = 0, object?[]? data = null) =>
        S.Instantiate(resource, position, rotation, group, data);

    /// <summary>An object of the room: it stays when its creator leaves. Master client only.</summary>
    public static GameObject? InstantiateRoomObject(string resource, Vector3 position, Quaternion rotation, byte group = 0, object?[]? data = null) =>
        S.Instantiate(resource, position, rotation, group, data, roomObject: true);

    public static void Destroy(GameObject go) => S.Destroy(go);
    public static void Destroy(NetworkView view) => S.Destroy(view);
    public static void DestroyPlayerObjects(int actor) => S.DestroyPlayerObjects(actor);
    public static void DestroyPlayerObjects(NetPlayer player) => S.DestroyPlayerObjects(player.ActorNumber);

    /// <summary>Drops the view's calls buffered for later joiners (all, or those of one method).</summary>
    public static bool RemoveBufferedRpcs(NetworkView view, string? method = null) =>
        S.IsOnline && view.ViewId != 0 && S.Client.RemoveBufferedRpcs(view.ViewId, method);

    public static NetworkView? GetView(int viewId) => S.FindView(viewId);

    // ---- events ----

    /// <summary>Event codes below <see cref="NetSession.FirstReservedEventCode"/> are the game's.</summary>
    public static bool RaiseEvent(byte code, object? payload, RaiseEventOptions? options = null, bool reliable = true) =>
        S.RaiseEvent(code, payload, options, reliable);

    // ---- callbacks ----

    /// <summary>Registers an object for the callback interfaces it implements (<see cref="IConnectionCallbacks"/> and the others).</summary>
    public static void AddCallbackTarget(object target) => S.AddCallbackTarget(target);
    public static void RemoveCallbackTarget(object target) => S.RemoveCallbackTarget(target);

    // ---- time, rates, scenes ----

    /// <summary>Server time in seconds (the same on every phone, within the ping).</summary>
    public static double Time => S.Time;
    /// <summary>Server time in milliseconds, wrapping like a 32-bit counter.</summary>
    public static int ServerTimestamp => unchecked((int)(long)(S.Time * 1000));

    public static int SendRate { get => S.SendRate; set => S.SendRate = value; }
    public static int SerializationRate { get => S.SerializationRate; set => S.SerializationRate = value; }
    public static bool IsMessageQueueRunning { get => S.IsMessageQueueRunning; set => S.IsMessageQueueRunning = value; }

    public static bool AutomaticallySyncScene { get => S.AutomaticallySyncScene; set => S.AutomaticallySyncScene = value; }
    public static void LoadLevel(string scene) => S.LoadLevel(scene);
    public static void LoadLevel(int buildIndex) => S.LoadLevel(buildIndex);
}

/// <summary>Changes to a player's properties go through the session (a phone writes only its own player's).</summary>
public static class NetPlayerExtensions
{
    public static bool SetCustomProperties(this NetPlayer player, NetTable props, NetTable? expected = null) =>
        NetSession.Current.SetPlayerProperties(player, props, expected);
}

/// <summary>Changes to the current room go through the session.</summary>
public static class NetRoomExtensions
{
    public static bool SetCustomProperties(this NetRoom room, NetTable props, NetTable? expected = null) =>
        Check(room).SetRoomProperties(props, expected);

    public static bool SetIsOpen(this NetRoom room, bool open) => Check(room).SetRoomFlags(isOpen: open);

    public static bool SetIsVisible(this NetRoom room, bool visible) => Check(room).SetRoomFlags(isVisible: visible);

    static NetSession Check(NetRoom room)
    {
        var s = NetSession.Current;
        if (!ReferenceEquals(room, s.CurrentRoom)) throw new InvalidOperationException($"room '{room.Name}' is not the current room");
        return s;
    }
}
