namespace Platform.Net.Server;

/// <summary>One connected client as the server sees it.</summary>
sealed class Connection(IServerLink link, int id, string appVersion, string nickname, Lobby lobby, string address, ServerSettings settings, double now)
{
    public readonly string Address = address;
    /// <summary>What the connection may still send now: refilled at the steady rates, up to the bursts.</summary>
    double _messageAllowance = settings.MessageBurst, _byteAllowance = settings.ByteBurst;
    double _refilledAt = now, _floodWindowStart = now;
    int _drops;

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
    public volatile bool Closed;

    /// <summary>Guards <see cref="Pending"/> and <see cref="Queue"/>: where the connection's queued messages wait.</summary>
    public readonly object Inbox = new();
    public int Pending;
    public WorkQueue? Queue;

    public string Label => Room != null ? $"actor {Actor} ('{NickName}') in room '{Room.Name}'" : $"connection {Id} ('{NickName}')";

    public PlayerData Data => new(Actor, NickName, Properties);

    public enum Budget { Within, Dropped, Flooding }

    /// <summary>Takes one message of <paramref name="bytes"/> from the allowance, or counts it dropped.</summary>
    public Budget Take(int bytes, double now)
    {
        double dt = Math.Max(0, now - _refilledAt);
        _refilledAt = now;
        _messageAllowance = Math.Min(settings.MessageBurst, _messageAllowance + dt * settings.MessagesPerSecond);
        _byteAllowance = Math.Min(settings.ByteBurst, _byteAllowance + dt * settings.BytesPerSecond);
        if (_messageAllowance >= 1 && _byteAllowance >= bytes)
        {
            _messageAllowance--;
            _byteAllowance -= bytes;
            return Budget.Within;
        }
        if (now >= _floodWindowStart + settings.FloodWindowSeconds)
        {
            _floodWindowStart = now;
            _drops = 0;
        }
        return ++_drops >= settings.DropsBeforeDisconnect ? Budget.Flooding : Budget.Dropped;
    }

    public void Send(PacketWriter w, DeliveryKind method)
    {
        if (!Closed) Delivery.Send(Link, w, method);
    }

    /// <summary>Who the server's limited warnings count against: the connection, whatever room or name it has.</summary>
    public string LogSender => $"connection {Id}";
}
