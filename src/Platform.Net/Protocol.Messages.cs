/*
 * Lays out the messages a server sends to a client, as pairs of methods that must agree field by
 * field. Each public writer starts with WriteHeader, and each public reader starts at the first
 * field after it, so ReadHeader has to run first and its Kind tells which reader fits. A field is
 * known only by its position, so a change to one method needs the same change in its partner.
 * Writers without a sender parameter put 0, the server, in the header. Raw payloads are copied in
 * already encoded and are decoded by the reader.
 */
using System.Numerics;

namespace Platform.Net;

public sealed record PlayerData(int Actor, string NickName, NetTable Properties);

/// <summary>What a player learns about a room on joining it.</summary>
public sealed record RoomSnapshot(
    bool Created, string Name, int LocalActor, int MasterActor, int MaxPlayers, bool IsOpen, bool IsVisible,
    NetTable Properties, string[] PropertiesListedInLobby, string? Scene, PlayerData[] Players);

/// <summary>Server-to-client messages: the server writes them (payloads as checked bytes), the client reads and decodes them.</summary>
public static partial class Protocol
{
    public static void WriteWelcome(PacketWriter w, double time) => WriteHeader(w, ServerMsg.Welcome, time, 0);

    /// <summary>
    /// The server's time travels in the header and the client's own time in the body, so ReadPong
    /// returns just the second; the first comes from ReadHeader.
    /// </summary>
    public static void WritePong(PacketWriter w, double time, double clientTime)
    {
        WriteHeader(w, ServerMsg.Pong, time, 0);
        w.WriteDouble(clientTime);
    }

    public static double ReadPong(ref PacketReader r) => r.ReadDouble();

    public static void WriteOpFailed(PacketWriter w, double time, ClientOp op, NetErrorCode code, string message)
    {
        WriteHeader(w, ServerMsg.OpFailed, time, 0);
        w.WriteByte((byte)op);
        w.WriteShort((short)code);
        w.WriteString(message);
    }

    /// <summary>
    /// C# evaluates arguments left to right, so these reads follow the wire order: op, code,
    /// message. Reordering the arguments would misread the bytes; the other one-line readers depend
    /// on this too.
    /// </summary>
    public static OperationRefusal ReadOpFailed(ref PacketReader r) =>
        new((ClientOp)r.ReadByte(), (NetErrorCode)r.ReadShort(), r.ReadString() ?? "");

    /// <summary>Messages with no fields of their own.</summary>
    public static void WriteEmpty(PacketWriter w, ServerMsg kind, double time) => WriteHeader(w, kind, time, 0);

    public static void WriteRoomList(PacketWriter w, double time, IReadOnlyList<RoomInfo> rooms)
    {
        WriteHeader(w, ServerMsg.RoomList, time, 0);
        w.WriteCount(rooms.Count);
        foreach (var room in rooms)
        {
            w.WriteString(room.Name);
            w.WriteByte((byte)room.PlayerCount);
            w.WriteByte((byte)room.MaxPlayers);
            // Three flags share one byte: 1 open, 2 visible, 4 removed from the list. An open,
            // visible, listed room gives 3. ReadRoomList tests the same bits.
            w.WriteByte((byte)((room.IsOpen ? 1 : 0) | (room.IsVisible ? 2 : 0) | (room.RemovedFromList ? 4 : 0)));
            ValueCodec.Write(w, room.CustomProperties);
        }
    }

    public static RoomInfo[] ReadRoomList(ref PacketReader r)
    {
        // Five bytes is the smallest room: one for the name's length prefix, three for the two
        // counts and the flags, and one for the table. Adding a field to WriteRoomList changes
        // this number.
        var list = new RoomInfo[r.ReadCount(minElementBytes: 5)];
        for (int i = 0; i < list.Length; i++)
        {
            var name = r.ReadName(NetLimits.MaxNameLength);
            int count = r.ReadByte(), max = r.ReadByte(), flags = r.ReadByte();
            list[i] = new RoomInfo(name, count, max, (flags & 1) != 0, (flags & 2) != 0, (flags & 4) != 0, ReadTable(ref r) ?? new NetTable());
        }
        return list;
    }

    public static void WriteLobbyStats(PacketWriter w, double time, LobbyStatistics c)
    {
        WriteHeader(w, ServerMsg.LobbyStats, time, 0);
        w.WriteInt(c.PlayersOnline);
        w.WriteInt(c.Rooms);
        w.WriteInt(c.PlayersInRooms);
    }

    public static LobbyStatistics ReadLobbyStats(ref PacketReader r) => new(r.ReadInt(), r.ReadInt(), r.ReadInt());

    /// <summary>
    /// Shared by WriteJoinedRoom and WritePlayerEntered, so a change here alters both messages;
    /// ReadPlayer is the one place to match it.
    /// </summary>
    static void WritePlayer(PacketWriter w, PlayerData p)
    {
        w.WriteInt(p.Actor);
        w.WriteString(p.NickName);
        ValueCodec.Write(w, p.Properties);
    }

    /// <summary>
    /// A null nickname becomes empty and a null table becomes a new one, so callers get a
    /// PlayerData without nulls in those fields. A value that is not a table makes ReadTable throw.
    /// </summary>
    static PlayerData ReadPlayer(ref PacketReader r) => new(r.ReadInt(), r.ReadString() ?? "", ReadTable(ref r) ?? new NetTable());

    public static void WriteJoinedRoom(PacketWriter w, double time, RoomSnapshot s)
    {
        WriteHeader(w, ServerMsg.JoinedRoom, time, 0);
        w.WriteBool(s.Created);
        w.WriteString(s.Name);
        w.WriteInt(s.LocalActor);
        w.WriteInt(s.MasterActor);
        // A single byte on the wire, so the range is 0 to 255, the one WriteRoomOptions clamps to.
        w.WriteByte((byte)s.MaxPlayers);
        w.WriteBool(s.IsOpen);
        w.WriteBool(s.IsVisible);
        ValueCodec.Write(w, s.Properties);
        // The name list goes through ValueCodec as one value, not as a count and strings, so the
        // reader must take it back with ValueCodec.Read.
        ValueCodec.Write(w, s.PropertiesListedInLobby);
        w.WriteString(s.Scene);
        w.WriteCount(s.Players.Length);
        foreach (var p in s.Players) WritePlayer(w, p);
    }

    public static RoomSnapshot ReadJoinedRoom(ref PacketReader r)
    {
        bool created = r.ReadBool();
        var name = r.ReadName(NetLimits.MaxNameLength);
        int actor = r.ReadInt(), master = r.ReadInt(), max = r.ReadByte();
        bool open = r.ReadBool(), visible = r.ReadBool();
        var props = ReadTable(ref r) ?? new NetTable();
        // A null or any value that is not a string array ends up as an empty list here, where
        // ReadRoomOptions would throw. Null entries are dropped later by OfType.
        var listed = ValueCodec.Read(ref r) as string?[] ?? [];
        var scene = r.ReadString();
        // Six bytes is the smallest player: four for the actor, one for the nickname's length
        // prefix and one for the table. The count is also held to MaxPlayersOnWire.
        var players = new PlayerData[r.ReadCount(NetLimits.MaxPlayersOnWire, 6)];
        for (int i = 0; i < players.Length; i++) players[i] = ReadPlayer(ref r);
        return new RoomSnapshot(created, name, actor, master, max, open, visible, props, listed.OfType<string>().ToArray(), scene, players);
    }

    public static void WritePlayerEntered(PacketWriter w, double time, PlayerData p)
    {
        WriteHeader(w, ServerMsg.PlayerEntered, time, 0);
        WritePlayer(w, p);
    }

    public static PlayerData ReadPlayerEntered(ref PacketReader r) => ReadPlayer(ref r);

    /// <summary>
    /// The sender in the header is 0 even though the message is about a player; the one who left is
    /// the first body field, followed by the master.
    /// </summary>
    public static void WritePlayerLeft(PacketWriter w, double time, int actor, int newMaster)
    {
        WriteHeader(w, ServerMsg.PlayerLeft, time, 0);
        w.WriteInt(actor);
        w.WriteInt(newMaster);
    }

    public static (int actor, int newMaster) ReadPlayerLeft(ref PacketReader r) => (r.ReadInt(), r.ReadInt());

    /// <summary>
    /// The new master goes first and the old one second. Both are plain ints, so swapping them on
    /// one side would still decode, with the roles reversed.
    /// </summary>
    public static void WriteMasterChanged(PacketWriter w, double time, int sender, int newMaster, int oldMaster)
    {
        WriteHeader(w, ServerMsg.MasterChanged, time, sender);
        w.WriteInt(newMaster);
        w.WriteInt(oldMaster);
    }

    public static (int newMaster, int oldMaster) ReadMasterChanged(ref PacketReader r) => (r.ReadInt(), r.ReadInt());

    public static void WriteRoomProperties(PacketWriter w, double time, int sender, NetTable changed)
    {
        WriteHeader(w, ServerMsg.RoomProperties, time, sender);
        ValueCodec.Write(w, changed);
    }

    /// <summary>
    /// A null table is read as an empty one, meaning no changes, so callers need no null check.
    /// </summary>
    public static NetTable ReadRoomProperties(ref PacketReader r) => ReadTable(ref r) ?? new NetTable();

    public static void WriteRoomFlags(PacketWriter w, double time, int sender, bool isOpen, bool isVisible, int maxPlayers)
    {
        WriteHeader(w, ServerMsg.RoomFlags, time, sender);
        w.WriteBool(isOpen);
        w.WriteBool(isVisible);
        w.WriteByte((byte)maxPlayers);
    }

    public static (bool isOpen, bool isVisible, int maxPlayers) ReadRoomFlags(ref PacketReader r) => (r.ReadBool(), r.ReadBool(), r.ReadByte());

    /// <summary>A player's changed properties; <paramref name="nickname"/> is set when the nickname changed.</summary>
    public static void WritePlayerProperties(PacketWriter w, double time, int sender, int actor, string? nickname, NetTable changed)
    {
        WriteHeader(w, ServerMsg.PlayerProperties, time, sender);
        w.WriteInt(actor);
        w.WriteString(nickname);
        ValueCodec.Write(w, changed);
    }

    /// <summary>
    /// The nickname stays null when it did not change, while an empty string is a real value;
    /// WriteString keeps the two apart. A null table becomes an empty one.
    /// </summary>
    public static (int actor, string? nickname, NetTable changed) ReadPlayerProperties(ref PacketReader r) =>
        (r.ReadInt(), r.ReadString(), ReadTable(ref r) ?? new NetTable());

    /// <summary>
    /// The payload must be exactly one value as ValueCodec encodes it, such as
    /// RaiseEventRequest.RawPayload. It is copied without a length, and ReadEvent finds its end by
    /// decoding it.
    /// </summary>
    public static void WriteEvent(PacketWriter w, double time, int sender, byte code, ReadOnlySpan<byte> rawPayload)
    {
        WriteHeader(w, ServerMsg.Event, time, sender);
        w.WriteByte(code);
        w.WriteBytes(rawPayload);
    }

    public static (byte code, object? payload) ReadEvent(ref PacketReader r) => (r.ReadByte(), ValueCodec.Read(ref r));

    public static void WriteInstantiated(PacketWriter w, double time, int sender, InstantiateRequest o, int creator, int owner)
    {
        WriteHeader(w, ServerMsg.Instantiated, time, sender);
        w.WriteString(o.ResourceName);
        WriteVector3(w, o.Position);
        WriteQuaternion(w, o.Rotation);
        w.WriteIntArray(o.ViewIds);
        // RawData sits in the middle of the message with no length before it. It must be one
        // complete encoded object array or null, as ReadRawObjects returns; a byte more or less
        // would shift the group, the flag and both actors.
        w.WriteBytes(o.RawData);
        w.WriteByte(o.Group);
        w.WriteBool(o.IsRoomObject);
        w.WriteInt(creator);
        w.WriteInt(owner);
    }

    public static InstantiateInfo ReadInstantiated(ref PacketReader r, double time)
    {
        var name = r.ReadName(NetLimits.MaxResourceNameLength);
        Vector3 pos = ReadVector3(ref r);
        Quaternion rot = ReadQuaternion(ref r);
        // Null view ids become an empty array, but null data stays null, so users of
        // InstantiateInfo can still meet a null there.
        var ids = r.ReadIntArray(NetLimits.MaxViewsPerObject) ?? [];
        var data = ReadObjects(ref r);
        byte group = r.ReadByte();
        bool room = r.ReadBool();
        int creator = r.ReadInt(), owner = r.ReadInt();
        // The constructor takes the room flag after the owner, while the wire has it before the
        // creator. Reading into locals first keeps the wire order. The time comes from the caller,
        // as it is in the header and not in the body.
        return new InstantiateInfo(name, pos, rot, ids, data, group, creator, owner, room, time);
    }

    public static void WriteDestroyed(PacketWriter w, double time, int sender, IReadOnlyList<int> viewIds)
    {
        WriteHeader(w, ServerMsg.Destroyed, time, sender);
        w.WriteIntArray(viewIds);
    }

    /// <summary>
    /// A null array reads as empty, so a caller can loop over the result directly.
    /// </summary>
    public static int[] ReadDestroyed(ref PacketReader r) => r.ReadIntArray() ?? [];

    public static void WriteRpcCall(PacketWriter w, double time, int sender, int viewId, string method, ReadOnlySpan<byte> rawArgs)
    {
        WriteHeader(w, ServerMsg.Rpc, time, sender);
        w.WriteInt(viewId);
        w.WriteString(method);
        w.WriteBytes(rawArgs);
    }

    /// <summary>
    /// Sender and time are taken from the header already read, since the body holds just the view,
    /// the method and the arguments. Null arguments become an empty array.
    /// </summary>
    public static RpcCall ReadRpcCall(ref PacketReader r, in Header h) =>
        new(r.ReadInt(), r.ReadName(NetLimits.MaxMethodNameLength), ReadObjects(ref r) ?? [], h.Sender, h.Time);

    /// <summary>
    /// The body has the same order as the client's stream message, view, origin, payload, so the
    /// payload from ReadStream can be copied in without decoding it.
    /// </summary>
    public static void WriteStreamData(PacketWriter w, double time, int sender, int viewId, int origin, ReadOnlySpan<byte> rawPayload)
    {
        WriteHeader(w, ServerMsg.Stream, time, sender);
        w.WriteInt(viewId);
        w.WriteInt(origin);
        w.WriteBytes(rawPayload);
    }

    public static (int viewId, int origin, object?[] payload) ReadStreamData(ref PacketReader r) => (r.ReadInt(), r.ReadInt(), ReadObjects(ref r) ?? []);

    public static void WriteOwnerChanged(PacketWriter w, double time, int sender, int viewId, int newOwner, int oldOwner)
    {
        WriteHeader(w, ServerMsg.OwnerChanged, time, sender);
        w.WriteInt(viewId);
        w.WriteInt(newOwner);
        w.WriteInt(oldOwner);
    }

    /// <summary>
    /// Three ints in a row, with the new owner before the old; nothing but the order tells them
    /// apart.
    /// </summary>
    public static (int viewId, int newOwner, int oldOwner) ReadOwnerChanged(ref PacketReader r) => (r.ReadInt(), r.ReadInt(), r.ReadInt());

    public static void WriteSceneLoad(PacketWriter w, double time, int sender, string scene)
    {
        WriteHeader(w, ServerMsg.SceneLoad, time, sender);
        w.WriteString(scene);
    }

    public static string ReadSceneLoad(ref PacketReader r) => r.ReadName(NetLimits.MaxSceneNameLength);
}
