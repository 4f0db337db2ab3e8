/*
 * Decodes a client message by its first byte and turns it into calls on the connection, its lobby
 * or its room. Dispatch is entered from Guarded, with the room's lock held for work inside a room
 * and the server's lock for joins, leaves and anything sent from outside one. Each case reads its
 * fields, calls ExpectEnd and only then changes state, so a message that fails to parse has no
 * partial effect. Joins pass CanJoin, then CreateOrJoin or JoinExisting, and end in Room.Join.
 * Refusals are answered through Refuse, while a NetProtocolException goes up to Guarded, which
 * drops the message without a reply.
 */
namespace Platform.Net.Server;

/// <summary>Reads one client message to its end, checks it, then hands it to the lobby or room.</summary>
public sealed partial class NetServer
{
    void Dispatch(Connection c, ReadOnlySpan<byte> data, DeliveryKind method)
    {
        var r = new PacketReader(data);
        // Handle has already looked at this byte to choose the locks: operations named in
        // MovesConnection get the server's lock, the rest only the room's when the connection is
        // in one. A new case that creates a room or moves the connection must be listed there too.
        var op = (ClientOp)r.ReadByte();
        switch (op)
        {
            case ClientOp.Ping:
            {
                double clientTime = Protocol.ReadPing(ref r);
                r.ExpectEnd();
                var w = Writer();
                Protocol.WritePong(w, Now, clientTime);
                c.Send(w, DeliveryKind.Unreliable);
                return;
            }
            case ClientOp.SetNickname:
            {
                var name = NetNames.Clean(Protocol.ReadSetNickname(ref r));
                r.ExpectEnd();
                c.RequestedName = name;
                // In a room, NickName is left for the room to deal with; RequestedName holds the
                // cleaned name either way.
                if (c.Room != null) c.Room.NicknameChanged(c);
                else c.NickName = name;
                return;
            }
            case ClientOp.JoinLobby:
                r.ExpectEnd();
                // With log: false the client still gets its answer, but the refusal is neither
                // logged nor counted in RejectedMessages.
                if (c.Room != null) { Refuse(c, op, NetErrorCode.InvalidOperation, "in a room", log: false); return; }
                c.Lobby.Join(c);
                return;
            case ClientOp.LeaveLobby:
                r.ExpectEnd();
                // Leaving while not in the lobby is ignored, without a LobbyLeft reply.
                if (c.InLobby) c.Lobby.Leave(c);
                return;
            case ClientOp.CreateRoom:
            case ClientOp.JoinOrCreateRoom:
            {
                var (asked, options) = Protocol.ReadCreateRoom(ref r);
                r.ExpectEnd();
                // Null and empty differ: with null, CreateOrJoin picks a name such as
                // room-1a2b3c4d, while a name that Clean reduces to nothing is refused.
                var name = asked == null ? null : NetNames.Clean(asked);
                if (name == "") { Refuse(c, op, NetErrorCode.InvalidArgument, "a room name needs a visible character", log: false); return; }
                CreateOrJoin(c, op, name, options);
                return;
            }
            case ClientOp.JoinRoom:
            {
                var name = NetNames.Clean(Protocol.ReadJoinRoom(ref r));
                r.ExpectEnd();
                if (!CanJoin(c, op)) return;
                var room = c.Lobby.Find(name);
                if (room == null) { Refuse(c, op, NetErrorCode.RoomNotFound, $"no room '{name}'", log: false); return; }
                JoinExisting(c, op, room);
                return;
            }
            case ClientOp.JoinRandomRoom:
            {
                var (expected, max) = Protocol.ReadJoinRandom(ref r);
                r.ExpectEnd();
                if (!CanJoin(c, op)) return;
                // A max of 0 accepts rooms of any size, and a null table any properties. The
                // search lets go of the room's lock before returning, so the room may have closed
                // since; JoinExisting checks again.
                var room = c.Lobby.FindRandom(expected, max);
                if (room == null) { Refuse(c, op, NetErrorCode.NoMatchFound, "no open room fits", log: false); return; }
                JoinExisting(c, op, room);
                return;
            }
            case ClientOp.LeaveRoom:
                r.ExpectEnd();
                // The room's lock is already held here, inside the server's. Outside a room this
                // does nothing and sends no refusal.
                c.Room?.Leave(c);
                return;
            case ClientOp.SetPlayerProperties:
            {
                var (actor, props, expected) = Protocol.ReadSetPlayerProperties(ref r);
                r.ExpectEnd();
                if (c.Room == null)
                {
                    // Outside a room a player can only be themselves; the table goes with them into the next room.
                    if (!Room.PropertiesFit(props, NetLimits.MaxPlayerPropertyBytes)) { Refuse(c, op, NetErrorCode.InvalidArgument, "properties too large"); return; }
                    // A null value deletes its key: with a=1, b=2 stored, the table a=null, c=3
                    // leaves b=2, c=3.
                    foreach (var (k, v) in props)
                        if (v == null) c.Properties.Remove(k); else c.Properties[k] = v;
                    return;
                }
                // The actor number comes from the message, so it is compared with the one the
                // connection holds. Unlike most join refusals, a mismatch is logged and counted.
                if (actor != c.Actor)
                {
                    Refuse(c, op, NetErrorCode.NotAllowed, $"write to actor {actor}'s properties; a player writes only their own");
                    return;
                }
                c.Room.SetPlayerProperties(c, props, expected);
                return;
            }
        }

        // Everything below acts on the room the connection is in.
        var room2 = c.Room;
        // Every case above returns, so only operations it does not list get here. InRoom tests
        // c.Room, which the lock taken in Handle keeps equal to room2, so room2 is not null once
        // InRoom returns true.
        switch (op)
        {
            case ClientOp.SetRoomProperties:
            {
                var (props, expected) = Protocol.ReadSetRoomProperties(ref r);
                r.ExpectEnd();
                // Testing after the read means a malformed message is dropped as malformed even
                // when sent from outside a room.
                if (InRoom(c, op)) room2!.SetRoomProperties(c, props, expected);
                return;
            }
            case ClientOp.SetRoomFlags:
            {
                var (open, visible) = Protocol.ReadSetRoomFlags(ref r);
                r.ExpectEnd();
                if (InRoom(c, op)) room2!.SetFlags(c, open, visible);
                return;
            }
            case ClientOp.SetMasterClient:
            {
                int actor = Protocol.ReadIntOp(ref r);
                r.ExpectEnd();
                if (InRoom(c, op)) room2!.SetMaster(c, actor);
                return;
            }
            case ClientOp.RaiseEvent:
            {
                var req = Protocol.ReadRaiseEvent(ref r);
                r.ExpectEnd();
                if (InRoom(c, op)) room2!.RaiseEvent(c, req, method);
                return;
            }
            case ClientOp.Instantiate:
            {
                var req = Protocol.ReadInstantiate(ref r);
                r.ExpectEnd();
                if (InRoom(c, op)) room2!.Instantiate(c, req);
                return;
            }
            case ClientOp.Destroy:
            {
                int view = Protocol.ReadIntOp(ref r);
                r.ExpectEnd();
                if (InRoom(c, op)) room2!.Destroy(c, view);
                return;
            }
            case ClientOp.DestroyPlayerObjects:
            {
                int actor = Protocol.ReadIntOp(ref r);
                r.ExpectEnd();
                if (InRoom(c, op)) room2!.DestroyPlayerObjects(c, actor);
                return;
            }
            case ClientOp.Rpc:
            {
                var req = Protocol.ReadRpc(ref r);
                r.ExpectEnd();
                if (InRoom(c, op)) room2!.Rpc(c, req);
                return;
            }
            case ClientOp.RemoveRpcs:
            {
                var (view, name) = Protocol.ReadRemoveRpcs(ref r);
                r.ExpectEnd();
                if (InRoom(c, op)) room2!.RemoveRpcs(c, view, name);
                return;
            }
            case ClientOp.Stream:
            {
                var (view, origin, payload) = Protocol.ReadStream(ref r);
                r.ExpectEnd();
                // A stream sent just before leaving is not misuse; drop it quietly.
                room2?.Stream(c, view, origin, payload, method);
                return;
            }
            case ClientOp.TransferOwnership:
            {
                var (view, owner) = Protocol.ReadTransferOwnership(ref r);
                r.ExpectEnd();
                if (InRoom(c, op)) room2!.TransferOwnership(c, view, owner);
                return;
            }
            case ClientOp.LoadScene:
            {
                var scene = Protocol.ReadLoadScene(ref r);
                r.ExpectEnd();
                if (InRoom(c, op)) room2!.LoadScene(c, scene);
                return;
            }
        }
        // The cast to ClientOp accepts any byte, so undefined values end here; Guarded logs and
        // counts them.
        throw new NetProtocolException($"unknown operation {(byte)op}");
    }

    /// <summary>
    /// On false the refusal has already been sent, so the caller only has to return.
    /// </summary>
    bool InRoom(Connection c, ClientOp op)
    {
        if (c.Room != null) return true;
        Refuse(c, op, NetErrorCode.InvalidOperation, "not in a room", log: false);
        return false;
    }

    /// <summary>
    /// Joining from inside a room is refused, not treated as a move: the client has to leave first.
    /// </summary>
    bool CanJoin(Connection c, ClientOp op)
    {
        if (c.Room == null) return true;
        Refuse(c, op, NetErrorCode.InvalidOperation, $"already in room '{c.Room.Name}'", log: false);
        return false;
    }

    /// <summary>
    /// Runs under the server's lock, so no other connection can take the name between Find and
    /// CreateRoom, whose dictionary would throw on a duplicate.
    /// </summary>
    void CreateOrJoin(Connection c, ClientOp op, string? name, RoomOptions options)
    {
        if (!CanJoin(c, op)) return;
        if (name != null && c.Lobby.Find(name) is { } existing)
        {
            // Only CreateRoom insists on a new room; JoinOrCreateRoom enters the existing one and
            // ignores the options sent.
            if (op == ClientOp.CreateRoom) Refuse(c, op, NetErrorCode.RoomNameTaken, $"a room '{name}' exists", log: false);
            else JoinExisting(c, op, existing);
            return;
        }
        // Checked before CreateRoom, which lists the room at once, so a refusal leaves no empty
        // room behind.
        if (!Room.PropertiesFit(options.CustomProperties, NetLimits.MaxRoomPropertyBytes))
        {
            Refuse(c, op, NetErrorCode.InvalidArgument, "room properties too large");
            return;
        }
        var room = c.Lobby.CreateRoom(name ?? c.Lobby.UniqueRoomName(), options);
        Log.Info($"'{c.NickName}' created room '{room.Name}' (max {room.MaxPlayers})");
        // The creator skips the checks in JoinLocked. The room's lock is taken inside the
        // server's, the order used throughout.
        lock (room.Gate) room.Join(c, created: true);
    }

    void JoinExisting(Connection c, ClientOp op, Room room)
    {
        // SetRoomFlags runs under the room's lock alone, so one hold must cover both the checks
        // and the join, or the room could close in between.
        lock (room.Gate) JoinLocked(c, op, room);
    }

    /// <summary>
    /// The caller must hold the room's lock. The order of checks decides the answer: a room both
    /// closed and full reports RoomClosed.
    /// </summary>
    void JoinLocked(Connection c, ClientOp op, Room room)
    {
        if (!room.IsOpen) { Refuse(c, op, NetErrorCode.RoomClosed, $"room '{room.Name}' is closed", log: false); return; }
        if (room.IsFull) { Refuse(c, op, NetErrorCode.RoomFull, $"room '{room.Name}' is full", log: false); return; }
        if (!room.CanTakeNewActor) { Refuse(c, op, NetErrorCode.RoomClosed, $"room '{room.Name}' has used up its actor numbers", log: false); return; }
        room.Join(c, created: false);
    }
}
