namespace Platform.Net;

/// <summary>Who receives a raised event.</summary>
public enum ReceiverGroup : byte
{
    Others = 0,
    /// <summary>Everyone in the room, the sender included (it comes back through the server).</summary>
    All = 1,
    MasterClient = 2,
}

public enum EventCaching : byte
{
    DoNotCache = 0,
    /// <summary>Replayed to players who join later; leaves with its sender.</summary>
    AddToRoomCache = 1,
    /// <summary>Replayed to players who join later; stays after its sender leaves.</summary>
    AddToRoomCacheGlobal = 2,
    /// <summary>Removes the sender's cached events of this code; nothing is relayed.</summary>
    RemoveFromRoomCache = 3,
}

public enum RpcTarget : byte
{
    /// <summary>Others get it through the server; the caller runs it locally at once.</summary>
    All = 0,
    Others = 1,
    MasterClient = 2,
    /// <summary>One player, named by actor number.</summary>
    Player = 3,
    AllBuffered = 4,
    OthersBuffered = 5,
    /// <summary>Everyone, the caller included, in the order the server relays it.</summary>
    AllViaServer = 6,
    AllBufferedViaServer = 7,
}

public enum NetErrorCode : short
{
    None = 0,
    InvalidOperation = 1,
    InvalidArgument = 2,
    NotAllowed = 3,
    RoomNameTaken = 4,
    RoomNotFound = 5,
    RoomFull = 6,
    RoomClosed = 7,
    NoMatchFound = 8,
    ExpectedValueMismatch = 9,
}

public enum DisconnectCause : byte
{
    None = 0,
    /// <summary>This side called Disconnect.</summary>
    ClientDisconnect = 1,
    /// <summary>The server closed the connection or stopped.</summary>
    ServerDisconnect = 2,
    Timeout = 3,
    /// <summary>No server answered.</summary>
    ConnectFailed = 4,
    /// <summary>The server refused the app or protocol version.</summary>
    IncompatibleVersion = 5,
    ServerFull = 6,
    InvalidRequest = 7,
}

public sealed class RoomOptions
{
    /// <summary>2..20; 0 means the server's maximum.</summary>
    public int MaxPlayers { get; set; }
    public bool IsOpen { get; set; } = true;
    public bool IsVisible { get; set; } = true;
    public NetTable? CustomProperties { get; set; }
    /// <summary>Keys of <see cref="CustomProperties"/> that the lobby's room list shows.</summary>
    public string[]? PropertiesListedInLobby { get; set; }
}

public sealed class RaiseEventOptions
{
    public static readonly RaiseEventOptions Default = new();

    public ReceiverGroup Receivers { get; init; } = ReceiverGroup.Others;
    /// <summary>When set, only these actors receive it (duplicates ignored) and <see cref="Receivers"/> is not used.</summary>
    public int[]? TargetActors { get; init; }
    public EventCaching Caching { get; init; } = EventCaching.DoNotCache;
}

/// <summary>A room as the lobby lists it.</summary>
public sealed record RoomInfo(string Name, int PlayerCount, int MaxPlayers, bool IsOpen, bool IsVisible, bool RemovedFromList, NetTable CustomProperties);

/// <summary>A network object as instantiated: what every player needs to build the same object.</summary>
public sealed record InstantiateInfo(
    string ResourceName,
    System.Numerics.Vector3 Position,
    System.Numerics.Quaternion Rotation,
    int[] ViewIds,
    object?[]? Data,
    byte Group,
    int Creator,
    int Owner,
    bool IsRoomObject,
    double SentTime);

public sealed record RpcCall(int ViewId, string Method, object?[] Args, int Sender, double SentTime);

public readonly record struct OperationRefusal(ClientOp Operation, NetErrorCode Code, string Message);

/// <summary>Counters shown outside rooms.</summary>
public readonly record struct LobbyStatistics(int PlayersOnline, int Rooms, int PlayersInRooms);

public sealed record NetEvent(byte Code, object? Payload, int Sender, double SentTime);
