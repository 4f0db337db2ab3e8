/*
 * Lays out the requests a client sends to the server, with a writer and a reader for each layout.
 * Writers put the op byte first, and readers start after it, so the caller must take that byte
 * itself and choose the reader by it. Readers refuse malformed fields with NetProtocolException.
 * Event payloads, instantiation data, RPC arguments and streams are kept as encoded bytes, which
 * the server-message writers can copy out unchanged. Both sides of a pair must change together,
 * because fields are known by position.
 */
using System.Numerics;

namespace Platform.Net;

/// <summary>
/// RawPayload is one encoded value of any kind that ValueCodec accepts, unlike the raw fields of
/// the next two records, which hold an object array or null. Targets is null when the client named
/// none.
/// </summary>
public sealed record RaiseEventRequest(byte Code, ReceiverGroup Receivers, int[]? Targets, EventCaching Caching, byte[] RawPayload);

/// <summary>
/// When it comes from ReadInstantiate, ViewIds has at least one entry and RawData is within
/// MaxInstantiateDataBytes. WriteInstantiated relies on RawData being a complete encoded value.
/// </summary>
public sealed record InstantiateRequest(string ResourceName, Vector3 Position, Quaternion Rotation, int[] ViewIds, byte[] RawData, byte Group, bool IsRoomObject);

public sealed record RpcRequest(int ViewId, string Method, RpcTarget Target, int TargetActor, string? ReplaceKey, byte[] RawArgs);

/// <summary>Client-to-server messages: the client writes them, the server reads them (payloads stay bytes).</summary>
public static partial class Protocol
{
    static void Op(PacketWriter w, ClientOp op) => w.WriteByte((byte)op);

    /// <summary>
    /// For ops that carry no fields: the op byte is the whole message.
    /// </summary>
    public static void WriteOp(PacketWriter w, ClientOp op) => Op(w, op);

    public static void WritePing(PacketWriter w, double clientTime) { Op(w, ClientOp.Ping); w.WriteDouble(clientTime); }
    public static double ReadPing(ref PacketReader r) => r.ReadDouble();

    public static void WriteSetNickname(PacketWriter w, string name) { Op(w, ClientOp.SetNickname); w.WriteString(name); }
    /// <summary>
    /// ReadNickname turns null into an empty string and throws when the name is longer than
    /// MaxNameLength, just as on connecting.
    /// </summary>
    public static string ReadSetNickname(ref PacketReader r) => ReadNickname(ref r);

    /// <summary>Create or join-or-create: a name (null lets the server make one up) and options.</summary>
    public static void WriteCreateRoom(PacketWriter w, ClientOp op, string? name, RoomOptions? options)
    {
        Op(w, op);
        w.WriteString(name);
        // Null options are written as the values of a new RoomOptions, so the reader finds these
        // fields in every create request.
        WriteRoomOptions(w, options);
    }

    public static (string? name, RoomOptions options) ReadCreateRoom(ref PacketReader r)
    {
        var name = r.ReadString(NetLimits.MaxNameLength * 4);
        // The read limit is four times the name limit, which leaves room for characters of several
        // bytes. This second test counts characters, and stops a long name of one-byte letters
        // that fits the first limit.
        if (name is { Length: > NetLimits.MaxNameLength }) throw new NetProtocolException("room name too long");
        // An empty name counts as no name, so both come back as null and the server makes one up.
        return (string.IsNullOrEmpty(name) ? null : name, ReadRoomOptions(ref r));
    }

    public static void WriteJoinRoom(PacketWriter w, string name) { Op(w, ClientOp.JoinRoom); w.WriteString(name); }
    public static string ReadJoinRoom(ref PacketReader r) => r.ReadName(NetLimits.MaxNameLength);

    public static void WriteJoinRandom(PacketWriter w, NetTable? expected, int expectedMaxPlayers)
    {
        Op(w, ClientOp.JoinRandomRoom);
        ValueCodec.Write(w, expected);
        // Clamped to fit one byte: -1 is sent as 0 and 300 as 255.
        w.WriteByte((byte)Math.Clamp(expectedMaxPlayers, 0, 255));
    }

    public static (NetTable? expected, int maxPlayers) ReadJoinRandom(ref PacketReader r) => (ReadTable(ref r), r.ReadByte());

    public static void WriteSetRoomProperties(PacketWriter w, NetTable props, NetTable? expected)
    {
        Op(w, ClientOp.SetRoomProperties);
        ValueCodec.Write(w, props);
        ValueCodec.Write(w, expected);
    }

    /// <summary>
    /// The properties are required, so null throws before the second table is read. The expected
    /// table may be null, and stays null for the caller to tell from an empty one.
    /// </summary>
    public static (NetTable props, NetTable? expected) ReadSetRoomProperties(ref PacketReader r) =>
        (ReadTable(ref r) ?? throw new NetProtocolException("missing properties"), ReadTable(ref r));

    public static void WriteSetRoomFlags(PacketWriter w, bool? isOpen, bool? isVisible)
    {
        Op(w, ClientOp.SetRoomFlags);
        // Each flag takes two bits, one for "given" and one for its value: 1 and 2 for open, 4 and
        // 8 for visible. Closing a room and leaving visibility alone gives 1; only making it
        // visible gives 12.
        w.WriteByte((byte)((isOpen.HasValue ? 1 : 0) | (isOpen == true ? 2 : 0) | (isVisible.HasValue ? 4 : 0) | (isVisible == true ? 8 : 0)));
    }

    public static (bool? isOpen, bool? isVisible) ReadSetRoomFlags(ref PacketReader r)
    {
        int b = r.ReadByte();
        if (b > 15) throw new NetProtocolException("bad room flags");
        // A value bit counts only with its "given" bit, so 2 alone reads as null for both flags,
        // meaning no change.
        return ((b & 1) != 0 ? (b & 2) != 0 : null, (b & 4) != 0 ? (b & 8) != 0 : null);
    }

    public static void WriteSetPlayerProperties(PacketWriter w, int actor, NetTable props, NetTable? expected)
    {
        Op(w, ClientOp.SetPlayerProperties);
        w.WriteInt(actor);
        ValueCodec.Write(w, props);
        ValueCodec.Write(w, expected);
    }

    public static (int actor, NetTable props, NetTable? expected) ReadSetPlayerProperties(ref PacketReader r) =>
        (r.ReadInt(), ReadTable(ref r) ?? throw new NetProtocolException("missing properties"), ReadTable(ref r));

    /// <summary>Ops whose only field is one int: set master, destroy, destroy a player's objects.</summary>
    public static void WriteIntOp(PacketWriter w, ClientOp op, int value) { Op(w, op); w.WriteInt(value); }
    /// <summary>
    /// Shared by all ops written with WriteIntOp; what the int means depends on the op byte read
    /// before.
    /// </summary>
    public static int ReadIntOp(ref PacketReader r) => r.ReadInt();

    public static void WriteRaiseEvent(PacketWriter w, byte code, object? payload, RaiseEventOptions options)
    {
        Op(w, ClientOp.RaiseEvent);
        w.WriteByte(code);
        w.WriteByte((byte)options.Receivers);
        w.WriteIntArray(options.TargetActors);
        w.WriteByte((byte)options.Caching);
        ValueCodec.Write(w, payload);
    }

    public static RaiseEventRequest ReadRaiseEvent(ref PacketReader r)
    {
        byte code = r.ReadByte();
        byte receivers = r.ReadByte();
        // A cast to an enum does not check the number, so it is tested first. A group numbered
        // above MasterClient would be refused until this bound moves; the caching and RPC target
        // tests work the same way.
        if (receivers > (byte)ReceiverGroup.MasterClient) throw new NetProtocolException("bad receiver group");
        var targets = r.ReadIntArray(NetLimits.MaxEventTargets);
        byte caching = r.ReadByte();
        if (caching > (byte)EventCaching.RemoveFromRoomCache) throw new NetProtocolException("bad caching option");
        // The payload is read last and stays encoded, ready for WriteEvent to copy.
        return new RaiseEventRequest(code, (ReceiverGroup)receivers, targets, (EventCaching)caching, ValueCodec.ReadRaw(ref r));
    }

    public static void WriteInstantiate(PacketWriter w, string resourceName, Vector3 position, Quaternion rotation,
        int[] viewIds, object?[]? data, byte group, bool isRoomObject)
    {
        Op(w, ClientOp.Instantiate);
        w.WriteString(resourceName);
        WriteVector3(w, position);
        WriteQuaternion(w, rotation);
        w.WriteIntArray(viewIds);
        ValueCodec.Write(w, data);
        w.WriteByte(group);
        w.WriteBool(isRoomObject);
    }

    public static InstantiateRequest ReadInstantiate(ref PacketReader r)
    {
        var name = r.ReadName(NetLimits.MaxResourceNameLength);
        var pos = ReadVector3(ref r);
        var rot = ReadQuaternion(ref r);
        var ids = r.ReadIntArray(NetLimits.MaxViewsPerObject);
        // Null and empty are both refused, so code that takes the request can count on a first
        // view id.
        if (ids == null || ids.Length == 0) throw new NetProtocolException("an object needs a view id");
        var data = ReadRawObjects(ref r);
        // The limit applies to the encoded size, not to the number of elements.
        if (data.Length > NetLimits.MaxInstantiateDataBytes) throw new NetProtocolException($"instantiation data over {NetLimits.MaxInstantiateDataBytes} bytes");
        // Group and room flag follow the data on the wire, so they can be read only after it, in
        // this order.
        return new InstantiateRequest(name, pos, rot, ids, data, r.ReadByte(), r.ReadBool());
    }

    public static void WriteRpc(PacketWriter w, int viewId, string method, object?[]? args, RpcTarget target, int targetActor, string? replaceKey)
    {
        Op(w, ClientOp.Rpc);
        w.WriteInt(viewId);
        w.WriteString(method);
        w.WriteByte((byte)target);
        // Written for every target, needed or not, so that the layout stays the same and ReadRpc
        // can read it without a condition.
        w.WriteInt(targetActor);
        w.WriteString(replaceKey);
        ValueCodec.Write(w, args);
    }

    public static RpcRequest ReadRpc(ref PacketReader r)
    {
        int view = r.ReadInt();
        var method = r.ReadName(NetLimits.MaxMethodNameLength);
        byte target = r.ReadByte();
        if (target > (byte)RpcTarget.AllBufferedViaServer) throw new NetProtocolException("bad rpc target");
        int actor = r.ReadInt();
        // The key may be null. ReadString gets the only size limit here, with no count of
        // characters afterwards as there is for room names.
        var key = r.ReadString(NetLimits.MaxMethodNameLength * 4);
        return new RpcRequest(view, method, (RpcTarget)target, actor, key, ReadRawObjects(ref r));
    }

    public static void WriteRemoveRpcs(PacketWriter w, int viewId, string? method)
    {
        Op(w, ClientOp.RemoveRpcs);
        w.WriteInt(viewId);
        w.WriteString(method);
    }

    /// <summary>
    /// A null method survives the trip as null, so the server can tell "no method named" from a
    /// name.
    /// </summary>
    public static (int viewId, string? method) ReadRemoveRpcs(ref PacketReader r) =>
        (r.ReadInt(), r.ReadString(NetLimits.MaxMethodNameLength * 4));

    /// <summary>A view's stream; <paramref name="origin"/> counts the origin shifts the sender's positions have had.</summary>
    public static void WriteStream(PacketWriter w, int viewId, object?[] payload, int origin = 0)
    {
        Op(w, ClientOp.Stream);
        w.WriteInt(viewId);
        w.WriteInt(origin);
        ValueCodec.Write(w, payload);
    }

    /// <summary>
    /// The payload must be an object array or null, which ReadRawObjects checks without handing
    /// back decoded values; anything else throws.
    /// </summary>
    public static (int viewId, int origin, byte[] payload) ReadStream(ref PacketReader r) => (r.ReadInt(), r.ReadInt(), ReadRawObjects(ref r));

    public static void WriteTransferOwnership(PacketWriter w, int viewId, int newOwner)
    {
        Op(w, ClientOp.TransferOwnership);
        w.WriteInt(viewId);
        w.WriteInt(newOwner);
    }

    public static (int viewId, int newOwner) ReadTransferOwnership(ref PacketReader r) => (r.ReadInt(), r.ReadInt());

    public static void WriteLoadScene(PacketWriter w, string scene) { Op(w, ClientOp.LoadScene); w.WriteString(scene); }
    public static string ReadLoadScene(ref PacketReader r) => r.ReadName(NetLimits.MaxSceneNameLength);
}
