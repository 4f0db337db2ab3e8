namespace Platform.Net;

/// <summary>What a client asks of the server; the first byte of every client message.</summary>
public enum ClientOp : byte
{
    Ping = 1,
    SetNickname,
    JoinLobby,
    LeaveLobby,
    CreateRoom,
    JoinRoom,
    JoinOrCreateRoom,
    JoinRandomRoom,
    LeaveRoom,
    SetRoomProperties,
    SetRoomFlags,
    SetPlayerProperties,
    SetMasterClient,
    RaiseEvent,
    Instantiate,
    Destroy,
    DestroyPlayerObjects,
    Rpc,
    RemoveRpcs,
    Stream,
    TransferOwnership,
    LoadScene,
}

/// <summary>What the server tells a client; the first byte of every server message.</summary>
public enum ServerMsg : byte
{
    Welcome = 1,
    Pong,
    OpFailed,
    LobbyJoined,
    LobbyLeft,
    RoomList,
    LobbyStats,
    JoinedRoom,
    LeftRoom,
    PlayerEntered,
    PlayerLeft,
    MasterChanged,
    RoomProperties,
    RoomFlags,
    PlayerProperties,
    Event,
    Instantiated,
    Destroyed,
    Rpc,
    Stream,
    OwnerChanged,
    SceneLoad,
}

/// <summary>Why the server refused a connection; sent as the reject data.</summary>
public enum ConnectRefusal : byte
{
    BadRequest = 1,
    ProtocolVersion = 2,
    AppVersion = 3,
    ServerFull = 4,
}

/// <summary>
/// Message layouts, written once for both sides. Client messages: op byte, then fields.
/// Server messages: kind byte, server time (seconds, when the server took the message in),
/// sender actor (0 for the server), then fields.
/// </summary>
public static partial class Protocol
{
    public readonly record struct Header(ServerMsg Kind, double Time, int Sender);

    public static void WriteHeader(PacketWriter w, ServerMsg kind, double time, int sender)
    {
        w.WriteByte((byte)kind);
        w.WriteDouble(time);
        w.WriteInt(sender);
    }

    public static Header ReadHeader(ref PacketReader r) => new((ServerMsg)r.ReadByte(), r.ReadDouble(), r.ReadInt());

    // ---- connecting ----

    public static void WriteConnectRequest(PacketWriter w, string appVersion, string nickname)
    {
        w.WriteInt(NetLimits.ProtocolVersion);
        w.WriteString(appVersion);
        w.WriteString(nickname);
    }

    public static (int protocol, string appVersion, string nickname) ReadConnectRequest(ref PacketReader r)
    {
        int protocol = r.ReadInt();
        string app = r.ReadName(NetLimits.MaxNameLength);
        string nick = ReadNickname(ref r);
        r.ExpectEnd();
        return (protocol, app, nick);
    }

    static string ReadNickname(ref PacketReader r)
    {
        var nick = r.ReadString(NetLimits.MaxNameLength * 4) ?? "";
        if (nick.Length > NetLimits.MaxNameLength) throw new NetProtocolException("nickname too long");
        return nick;
    }

    // ---- shared pieces ----

    /// <summary>A table value or null; anything else is malformed.</summary>
    public static NetTable? ReadTable(ref PacketReader r)
    {
        var v = ValueCodec.Read(ref r);
        return v switch
        {
            null => null,
            NetTable t => t,
            _ => throw new NetProtocolException("expected a table"),
        };
    }

    /// <summary>An object array value or null, decoded.</summary>
    public static object?[]? ReadObjects(ref PacketReader r)
    {
        var v = ValueCodec.Read(ref r);
        return v switch
        {
            null => null,
            object?[] a => a,
            _ => throw new NetProtocolException("expected an object array"),
        };
    }

    /// <summary>An object array value or null, checked and kept as bytes (what the server relays).</summary>
    public static byte[] ReadRawObjects(ref PacketReader r)
    {
        var raw = ValueCodec.ReadRaw(ref r);
        if (!ValueCodec.IsObjectsOrNull(raw)) throw new NetProtocolException("expected an object array");
        return raw;
    }

    public static void WriteRoomOptions(PacketWriter w, RoomOptions? o)
    {
        o ??= new RoomOptions();
        w.WriteByte((byte)Math.Clamp(o.MaxPlayers, 0, 255));
        w.WriteBool(o.IsOpen);
        w.WriteBool(o.IsVisible);
        ValueCodec.Write(w, o.CustomProperties);
        ValueCodec.Write(w, o.PropertiesListedInLobby);
    }

    public static RoomOptions ReadRoomOptions(ref PacketReader r)
    {
        var o = new RoomOptions { MaxPlayers = r.ReadByte(), IsOpen = r.ReadBool(), IsVisible = r.ReadBool() };
        o.CustomProperties = ReadTable(ref r);
        var listed = ValueCodec.Read(ref r);
        o.PropertiesListedInLobby = listed switch
        {
            null => null,
            string?[] a when a.Length <= NetLimits.MaxLobbyPropertyNames && a.All(s => !string.IsNullOrEmpty(s)) => a.Select(s => s!).ToArray(),
            _ => throw new NetProtocolException("bad lobby property list"),
        };
        return o;
    }

    static void WriteVector3(PacketWriter w, System.Numerics.Vector3 v) { w.WriteFloat(v.X); w.WriteFloat(v.Y); w.WriteFloat(v.Z); }
    static System.Numerics.Vector3 ReadVector3(ref PacketReader r) => new(r.ReadFloat(), r.ReadFloat(), r.ReadFloat());
    static void WriteQuaternion(PacketWriter w, System.Numerics.Quaternion q) { w.WriteFloat(q.X); w.WriteFloat(q.Y); w.WriteFloat(q.Z); w.WriteFloat(q.W); }
    static System.Numerics.Quaternion ReadQuaternion(ref PacketReader r) => new(r.ReadFloat(), r.ReadFloat(), r.ReadFloat(), r.ReadFloat());
}
