/*
 * Holds the client's local picture of the joined room, filled once from a RoomSnapshot and then
 * kept current through internal setters, Add and Remove. Each player keeps a reference to its
 * room, so questions about the room's master are answered from the room's present state. Nothing
 * here sends to the server.
 */
namespace Platform.Net;

/// <summary>A player in the current room, as this client knows them.</summary>
public sealed class NetPlayer
{
    readonly NetRoom _room;

    internal NetPlayer(NetRoom room, int actor, string nickname, NetTable properties, bool isLocal)
    {
        _room = room;
        ActorNumber = actor;
        NickName = nickname;
        Properties = properties;
        IsLocal = isLocal;
    }

    public int ActorNumber { get; }
    public string NickName { get; internal set; }
    public NetTable Properties { get; }
    public bool IsLocal { get; }
    /// <summary>
    /// Computed on each read, so changing the room's MasterClientId moves the role without touching
    /// any player.
    /// </summary>
    public bool IsMasterClient => _room.MasterClientId == ActorNumber;

    public override string ToString() => $"#{ActorNumber} '{NickName}'";
}

/// <summary>The room this client is in. Changed only while <see cref="NetClient.Poll"/> dispatches.</summary>
public sealed class NetRoom
{
    /// <summary>
    /// Keyed and sorted by actor number: players added as 3, 1, 2 enumerate as 1, 2, 3.
    /// </summary>
    readonly SortedDictionary<int, NetPlayer> _players = new();

    internal NetRoom(RoomSnapshot s)
    {
        Name = s.Name;
        MaxPlayers = s.MaxPlayers;
        IsOpen = s.IsOpen;
        IsVisible = s.IsVisible;
        Properties = s.Properties;
        PropertiesListedInLobby = s.PropertiesListedInLobby;
        MasterClientId = s.MasterActor;
        Scene = s.Scene;
        foreach (var p in s.Players) Add(p, p.Actor == s.LocalActor);
    }

    public string Name { get; }
    public int MaxPlayers { get; internal set; }
    public bool IsOpen { get; internal set; }
    public bool IsVisible { get; internal set; }
    public NetTable Properties { get; }
    public string[] PropertiesListedInLobby { get; }
    public int MasterClientId { get; internal set; }
    /// <summary>The scene the master loaded for the room, if any.</summary>
    public string? Scene { get; internal set; }
    public int PlayerCount => _players.Count;
    public IReadOnlyDictionary<int, NetPlayer> Players => _players;

    /// <summary>
    /// Null when no player with that number is in the room.
    /// </summary>
    public NetPlayer? GetPlayer(int actor) => _players.GetValueOrDefault(actor);

    /// <summary>
    /// An actor number already present gets a new object; references to the earlier NetPlayer no
    /// longer match the room's entry.
    /// </summary>
    internal NetPlayer Add(PlayerData p, bool isLocal)
    {
        var player = new NetPlayer(this, p.Actor, p.NickName, p.Properties, isLocal);
        _players[p.Actor] = player;
        return player;
    }

    /// <summary>
    /// Returns false with a null player when the actor is absent.
    /// </summary>
    internal bool Remove(int actor, out NetPlayer? player) => _players.Remove(actor, out player);
}
