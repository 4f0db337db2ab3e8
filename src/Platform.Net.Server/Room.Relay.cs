/*
 * Passes events and RPCs from one player to the others and, when asked, stores them for players
 * who join later. RaiseEvent and Rpc both write the message once, send it to the chosen receivers
 * and only then decide on caching, so what follows the sending affects late joiners alone. Stored
 * entries go through AddToCache, which enforces the caps and may drop older ones. Stored calls can
 * be withdrawn with RemoveRpcs, stored events with a removal request to RaiseEvent.
 */
namespace Platform.Net.Server;

/// <summary>Events and RPCs: relayed to their receivers with the connection as sender, buffered when asked.</summary>
sealed partial class Room
{
    public void RaiseEvent(Connection c, RaiseEventRequest req, DeliveryKind method)
    {
        // A removal request only clears the caller's own cached events with this code; it is not
        // relayed to anyone.
        if (req.Caching == EventCaching.RemoveFromRoomCache)
        {
            RemoveCachedEvents(e => e.Sender == c.Actor && e.Code == req.Code);
            return;
        }

        var w = _server.Writer();
        Protocol.WriteEvent(w, _server.Now, c.Actor, req.Code, req.RawPayload);
        // An explicit target list overrides the receiver group. An actor listed twice gets the
        // event once, and one who is not in the room is skipped by SendTo.
        if (req.Targets != null)
        {
            foreach (var actor in req.Targets.Distinct()) SendTo(actor, w, method);
        }
        else
        {
            switch (req.Receivers)
            {
                case ReceiverGroup.Others: SendToAll(w, method, except: c.Actor); break;
                // Unlike an RPC to all, this comes back to the raiser as well.
                case ReceiverGroup.All: SendToAll(w, method); break;
                case ReceiverGroup.MasterClient: SendTo(Master, w, method); break;
            }
        }

        if (req.Caching is EventCaching.AddToRoomCache or EventCaching.AddToRoomCacheGlobal)
        {
            // A cached event is replayed to every later joiner, which does not fit one meant for
            // chosen actors. The live send above has already happened, so the refusal concerns
            // caching only.
            if (req.Targets != null || req.Receivers == ReceiverGroup.MasterClient)
            {
                _server.Refuse(c, ClientOp.RaiseEvent, NetErrorCode.InvalidArgument, "only events to others or to all are cached for late joiners", log: false);
                return;
            }
            // Events carry no replace key, so raising the same code five times stores five
            // entries, until a cap or a removal request takes them out.
            AddToCache(new CacheEntry(CacheKind.Event, c.Actor, _server.Now)
            {
                Code = req.Code,
                Raw = req.RawPayload,
                Global = req.Caching == EventCaching.AddToRoomCacheGlobal,
            });
        }
    }

    public void Rpc(Connection c, RpcRequest req)
    {
        if (req.ViewId <= 0) throw new NetProtocolException("bad view id");
        var w = _server.Writer();
        Protocol.WriteRpcCall(w, _server.Now, c.Actor, req.ViewId, req.Method, req.RawArgs);
        const DeliveryKind reliable = DeliveryKind.ReliableOrdered;
        switch (req.Target)
        {
            // The caller runs these itself at once; only the others need them.
            case RpcTarget.All or RpcTarget.Others or RpcTarget.AllBuffered or RpcTarget.OthersBuffered:
                SendToAll(w, reliable, except: c.Actor);
                break;
            case RpcTarget.AllViaServer or RpcTarget.AllBufferedViaServer:
                SendToAll(w, reliable);
                break;
            case RpcTarget.MasterClient:
                // A master calling the master gets nothing back from the server.
                if (Master != c.Actor) SendTo(Master, w, reliable);
                break;
            case RpcTarget.Player:
                if (!_players.ContainsKey(req.TargetActor))
                    _server.Refuse(c, ClientOp.Rpc, NetErrorCode.InvalidArgument, $"RPC '{req.Method}' for actor {req.TargetActor}, who is not in the room", log: false);
                else if (req.TargetActor != c.Actor)
                    SendTo(req.TargetActor, w, reliable);
                break;
        }

        if (req.Target is not (RpcTarget.AllBuffered or RpcTarget.OthersBuffered or RpcTarget.AllBufferedViaServer)) return;
        // A call buffered for a player's view that is gone would outlive it; scene views (below 1000) are never instantiated.
        if (req.ViewId >= NetLimits.ViewIdsPerActor && !_objects.ContainsKey(req.ViewId)) return;
        // A player's view keeps only its owner's calls for later joiners: another player's call is relayed (its
        // receivers judge the sender) but cannot stand in the owner's place. Scene and room views take anyone's.
        int owner = OwnerOf(req.ViewId);
        if (owner != 0 && owner != c.Actor)
        {
            _server.Log.WarnLimited(c.LogSender, "buffered on another's view",
                $"RPC '{req.Method}' on view {req.ViewId} (owner {owner}) from actor {c.Actor} in room '{Name}': relayed, not buffered");
            return;
        }
        // With a replace key, the new call removes the earlier one with the same view, key and
        // sender and takes its place at the end of the order. Without one, each call is kept. The
        // stored time is the one replayed, so a late joiner sees when the call was made.
        AddToCache(new CacheEntry(CacheKind.Rpc, c.Actor, _server.Now)
        {
            ViewId = req.ViewId,
            Method = req.Method,
            Key = req.ReplaceKey,
            Raw = req.RawArgs,
        });
    }

    /// <summary>
    /// The view's acting owner and the master may clear it, whoever sent the calls.
    /// </summary>
    public void RemoveRpcs(Connection c, int viewId, string? method)
    {
        if (c.Actor != ActingOwner(viewId) && c.Actor != Master)
        {
            _server.Refuse(c, ClientOp.RemoveRpcs, NetErrorCode.NotAllowed, $"removal of view {viewId}'s buffered RPCs by actor {c.Actor}");
            return;
        }
        // A null method clears every buffered call on the view. No message goes out, since players
        // already present have received those calls.
        RemoveBufferedCalls(e => e.ViewId == viewId && (method == null || e.Method == method));
    }
}
