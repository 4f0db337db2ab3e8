namespace Platform.Net;

/// <summary>
/// Wire limits both sides agree on. The server enforces them on everything a client sends;
/// the client checks them before sending so a too-large call fails at the caller.
/// </summary>
public static class NetLimits
{
    /// <summary>Bumped when the message layout changes; a client of another protocol is refused.</summary>
    public const int ProtocolVersion = 1;

    public const int MaxClientMessageBytes = 128 * 1024;
    /// <summary>Server messages can be larger: a join snapshot carries every player's properties.</summary>
    public const int MaxServerMessageBytes = 1024 * 1024;

    public const int MaxStringBytes = 32 * 1024;
    public const int MaxCollectionCount = 65536;
    public const int MaxDepth = 16;

    public const int MaxNameLength = 64;          // nickname, room name, app version
    public const int MaxMethodNameLength = 128;
    public const int MaxResourceNameLength = 256;
    public const int MaxSceneNameLength = 256;

    /// <summary>The fewest players a room can be made for.</summary>
    public const int MinPlayers = 2;
    /// <summary>The most players a room can hold on the wire (its size travels as a byte); the server's cap is lower.</summary>
    public const int MaxPlayersOnWire = byte.MaxValue;

    /// <summary>View ids of actor A are A*1000+1 .. A*1000+999; room objects use actor 0's range.</summary>
    public const int ViewIdsPerActor = 1000;
    public const int MaxViewsPerObject = 64;

    /// <summary>Buffered RPCs plus cached events per room; overflow drops the oldest.</summary>
    public const int MaxRoomCacheItems = 2000;
    /// <summary>The same cache's payload bytes, so large calls cannot fill memory below the item cap.</summary>
    public const int MaxRoomCacheBytes = 8 * 1024 * 1024;
    public const int MaxInstantiateDataBytes = 16 * 1024;

    public const int MaxPropertyKeys = 256;
    public const int MaxPlayerPropertyBytes = 16 * 1024;
    public const int MaxRoomPropertyBytes = 64 * 1024;
    public const int MaxLobbyPropertyNames = 32;
    public const int MaxEventTargets = MaxPlayersOnWire;
}
