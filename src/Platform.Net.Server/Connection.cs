namespace Platform.Net.Server;

/// <summary>One connected client as the server sees it.</summary>
sealed class Connection(IServerLink link, int id, string appVersion, string nickname, Lobby lobby)
{
    public readonly IServerLink Link = link;
    public readonly int Id = id;
    public readonly string AppVersion = appVersion;
    public readonly Lobby Lobby = lobby;
    /// <summary>The name the player asked for, cleaned.</summary>
    public string RequestedName = nickname;
    /// <summary>The name the room shows: the requested one, made unique in the room.</summary>
    public string NickName = nickname;
    public bool InLobby;
    public Room? Room;
    public int Actor;
    /// <summary>Kept across rooms: what a player set before joining goes into the room with them.</summary>
    public NetTable Properties = new();
    public bool Closed;

    public string Label => Room != null ? $"actor {Actor} ('{NickName}') in room '{Room.Name}'" : $"connection {Id} ('{NickName}')";

    public PlayerData Data => new(Actor, NickName, Properties);

    public void Send(PacketWriter w, DeliveryKind method)
    {
        if (!Closed) Delivery.Send(Link, w, method);
    }

    /// <summary>Who the server's limited warnings count against: the connection, whatever room or name it has.</summary>
    public string LogSender => $"connection {Id}";
}
