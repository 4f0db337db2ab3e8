namespace Platform.Net.Server;

public sealed class ServerSettings
{
    /// <summary>When set, clients of another app version are refused; otherwise each version gets its own lobby.</summary>
    public string? AppVersion { get; init; }
    public int MaxConnections { get; init; } = 4000;
    /// <summary>Connections from one address at once, so one machine cannot take every slot.</summary>
    public int MaxConnectionsPerAddress { get; init; } = 16;
    /// <summary>Network objects one player has made and not destroyed, in a room; far above what a player's car and avatar need.</summary>
    public int MaxObjectsPerPlayer { get; init; } = 64;
    /// <summary>
    /// A connection's steady rate of messages and bytes; beyond it a burst of <see cref="MessageBurst"/> messages and
    /// <see cref="ByteBurst"/> bytes is taken, then messages are dropped with a warning.
    /// </summary>
    public int MessagesPerSecond { get; init; } = 300;
    public int MessageBurst { get; init; } = 1000;
    public int BytesPerSecond { get; init; } = 512 * 1024;
    public int ByteBurst { get; init; } = 2 * 1024 * 1024;
    /// <summary>A connection that has this many messages dropped within <see cref="FloodWindowSeconds"/> is closed.</summary>
    public int DropsBeforeDisconnect { get; init; } = 1000;
    public double FloodWindowSeconds { get; init; } = 10;
    /// <summary>The most players a room holds; a room asked for more (or for no number) gets this many.</summary>
    public int MaxPlayersPerRoom { get; init; } = NetDefaults.MaxPlayersPerRoom;
    /// <summary>Buffered RPCs plus cached events a room keeps.</summary>
    public int MaxRoomCacheItems { get; init; } = NetLimits.MaxRoomCacheItems;
    public int MaxRoomCacheBytes { get; init; } = NetLimits.MaxRoomCacheBytes;
    /// <summary>
    /// Each player's share of that cache; a player over it loses their own oldest, never another's. A full room's
    /// shares fit the room's cap.
    /// </summary>
    public int MaxCachedItemsPerPlayer { get; init; } = NetLimits.MaxRoomCacheItems / NetDefaults.MaxPlayersPerRoom;
    public int MaxCachedBytesPerPlayer { get; init; } = NetLimits.MaxRoomCacheBytes / NetDefaults.MaxPlayersPerRoom;
    /// <summary>Room properties that belong to an object's owner or to the master; the first matching prefix decides.</summary>
    public IReadOnlyList<RoomPropertyRule> PropertyRules { get; init; } = [];
    /// <summary>
    /// Resource names whose objects only their owner destroys or hands over; the master may not (a player's own
    /// flier is theirs alone). Their owner leaving still removes them.
    /// </summary>
    public IReadOnlyCollection<string> OwnerOnlyResources { get; init; } = [];
    /// <summary>How often room-list changes and counters go out to the lobby.</summary>
    public int LobbyUpdateIntervalMs { get; init; } = 50;
    public int DisconnectTimeoutMs { get; init; } = 10000;
    public bool LogToConsole { get; init; }
}
