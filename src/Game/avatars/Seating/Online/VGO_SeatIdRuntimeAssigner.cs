using System.Collections;
using System.Text;
using Game.Core.Ownership;
using Platform;
using Platform.Net;

namespace VorsanGames.Seating.Online;

/// <summary>
/// Gives every seat point the same id on every phone. The master client draws short ids, keyed by each seat's place
/// in the hierarchy (the same everywhere), and sends the room's map to all; it sends it again when a player arrives
/// or a new seat appears. The map belongs to the room: an id once handed out stays, so a re-send never moves a
/// seated player, and any later master holds the same map and answers arrivals.
/// </summary>
public sealed class VGO_SeatIdRuntimeAssigner : NetBehaviour
{
    public const string RpcName = "RPC_ApplySeatIdsByKey";
    public const string Symbols = "ABCDEFGHJKLMNPQRSTUVWXYZ23456789";
    public const int SymbolCount = 5;
    public const int MaxDraws = 65;
    public const string LOGPFX = "[SeatIdAssigner] ";

    public bool waitOneFrameBeforeAssign = true;
    public bool includeViewIdInId = true;
    public bool debugLogs = true;

    /// <summary>The room's seat ids by stable key, as this phone last learned them; empty outside a room.</summary>
    sealed class RoomMap
    {
        public readonly Dictionary<string, string> Ids = new(StringComparer.Ordinal);
        public bool Assigned;
    }

    static readonly PerWorld<RoomMap> Map = new(() => new RoomMap());
    static readonly PerWorld<VGO_SeatIdRuntimeAssigner?> Scene = new(() => null);
    static Random _rng => Random.Shared;

    bool _broadcastQueued;

    protected override void Awake() => Scene.Value = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Scene.Value, this)) Scene.Value = null;
    }

    protected override void Start() => TryAssignNow();

    public override void OnJoinedRoom()
    {
        Forget(World);
        TryAssignNow();
    }

    public override void OnLeftRoom() => Forget(World);

    static void Forget(World w)
    {
        var m = Map.Get(w);
        m.Ids.Clear();
        m.Assigned = false;
    }

    public void TryAssignNow()
    {
        if (!Multiplayer.InRoom || !Multiplayer.IsMasterClient) return;
        if (waitOneFrameBeforeAssign) QueueBroadcast();
        else AssignAndBroadcastIds();
    }

    public override void OnPlayerEnteredRoom(NetPlayer player)
    {
        if (!Multiplayer.IsMasterClient || !Map.Value.Assigned) return;
        Say("New player joined -> resync seat IDs");
        AssignAndBroadcastIds();
    }

    /// <summary>A seat point was created: with the room's map it takes its id; a master sends ids for seats the map lacks.</summary>
    public static void ApplyRoomMap(VGO_OnlineSeatPoint_Net seat)
    {
        var map = Map.Get(seat.World);
        string key = BuildStableSeatKey(seat, out _);
        if (key.Length > 0 && map.Ids.TryGetValue(key, out var id))
        {
            seat.seatId = id;
            return;
        }
        if (map.Assigned && Scene.Get(seat.World) is { } assigner && assigner && Multiplayer.InRoom && Multiplayer.IsMasterClient)
            assigner.QueueBroadcast();
    }

    void QueueBroadcast()
    {
        if (_broadcastQueued || !IsActiveAndEnabled) return;
        _broadcastQueued = true;
        StartCoroutine(BroadcastNextFrame());
    }

    IEnumerator BroadcastNextFrame()
    {
        yield return null;
        _broadcastQueued = false;
        if (Multiplayer.InRoom && Multiplayer.IsMasterClient) AssignAndBroadcastIds();
    }

    /// <summary>
    /// Sends the room's ids for every seat point here: kept ids stay, a seat someone sits on keeps the id it is
    /// recorded under, and the others get new ids drawn unlike any other.
    /// </summary>
    public void AssignAndBroadcastIds()
    {
        var map = Map.Value;
        var keys = new List<string>();
        var ids = new List<string>();
        var used = new HashSet<string>(StringComparer.Ordinal);
        var seats = FindObjectsOfType<VGO_OnlineSeatPoint_Net>(true);
        var fresh = new List<(string key, int viewId, VGO_OnlineSeatPoint_Net seat)>();
        foreach (var seat in seats)
        {
            string key = BuildStableSeatKey(seat, out int viewId);
            if (key.Length == 0 || keys.Contains(key)) continue;
            if (map.Ids.TryGetValue(key, out var kept) && used.Add(kept))
            {
                keys.Add(key);
                ids.Add(kept);
            }
            else fresh.Add((key, viewId, seat));
        }
        foreach (var (key, viewId, seat) in fresh)
        {
            if (keys.Contains(key)) continue;
            string id = seat.IsOccupied() && !used.Contains(seat.seatId) ? seat.seatId : GenerateUniqueSeatId(viewId, used);
            used.Add(id);
            keys.Add(key);
            ids.Add(id);
        }
        if (keys.Count > 0)
        {
            View?.RPC(RpcName, RpcTarget.All, keys.ToArray(), ids.ToArray());
            Say($"Broadcast {keys.Count} seat IDs (by stable keys).");
        }
        map.Assigned = true;
    }

    public string GenerateUniqueSeatId(int viewId, ISet<string> used)
    {
        string id = "";
        for (int draw = 0; draw < MaxDraws; draw++)
        {
            var sb = new StringBuilder("SEAT-");
            if (includeViewIdInId && viewId != 0) sb.Append(viewId).Append('-');
            for (int i = 0; i < SymbolCount; i++) sb.Append(Symbols[_rng.Next(Symbols.Length)]);
            id = sb.ToString();
            if (!used.Contains(id)) break;
        }
        return id;
    }

    /// <summary>Only the current master client's map counts; ids are applied by key, and the map is the room's from now on.</summary>
    [NetRpc]
    public void RPC_ApplySeatIdsByKey(string[]? keys, string[]? ids, NetMessageInfo info)
    {
        if (keys == null || ids == null) return;
        if (Multiplayer.InRoom && info.SenderActor != Multiplayer.CurrentRoom!.MasterClientId) return;
        var received = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int i = 0; i < Math.Min(keys.Length, ids.Length); i++)
            if (keys[i] != null && ids[i] is { Length: > 0 and <= VGO_SeatNetRouter_Net.MaxSeatIdLength } id) received[keys[i]] = id;
        var map = Map.Value;
        map.Ids.Clear();
        foreach (var (k, v) in received) map.Ids[k] = v;
        map.Assigned = true;
        int changed = 0;
        var seats = FindObjectsOfType<VGO_OnlineSeatPoint_Net>(true);
        foreach (var seat in seats)
            if (received.TryGetValue(BuildStableSeatKey(seat, out _), out var id))
            {
                seat.seatId = id;
                changed++;
            }
        Say($"Applied {changed}/{seats.Length} seats by key map.");
    }

    /// <summary>
    /// Where a seat lies, the same on every phone: "PV|" + view id + "|" + path below the view's object, or, with no
    /// view, "SCN|" + scene name + "|" + full path; a path segment is the name and the index among namesakes.
    /// </summary>
    public static string BuildStableSeatKey(Component seat, out int viewId)
    {
        viewId = 0;
        var go = seat.GameObject;
        if (LocalAuthority.FindView(go, ViewLookup.SelfParent) is { ViewId: not 0 } view)
        {
            viewId = view.ViewId;
            return "PV|" + view.ViewId + "|" + PathBetween(view.Transform, go.Transform);
        }
        string scene = go.Scene?.Name is { Length: > 0 } n ? n : "(noscn)";
        return "SCN|" + scene + "|" + PathBetween(null, go.Transform);
    }

    static string PathBetween(Transform? top, Transform t)
    {
        var segments = new List<string>();
        for (var cur = t; cur != null && cur != top; cur = cur.Parent) segments.Add(Segment(cur));
        segments.Reverse();
        return string.Join("/", segments);
    }

    /// <summary>
    /// The object's name and its place among the siblings of the same name. Other parts move their own children in
    /// and out of a car at their own time on each phone (a door takes its window under itself, for one), which shifts
    /// every later plain sibling index; counting only namesakes keeps a seat's key the same for its whole life.
    /// </summary>
    public static string Segment(Transform t) => t.GameObject.Name + "[" + NamesakeIndex(t) + "]";

    static int NamesakeIndex(Transform t)
    {
        string name = t.GameObject.Name;
        int index = 0;
        if (t.Parent is { } parent)
        {
            for (int i = 0; i < parent.ChildCount; i++)
            {
                var sibling = parent.GetChild(i);
                if (sibling == t) return index;
                if (sibling.GameObject.Name == name) index++;
            }
            return index;
        }
        if (t.GameObject.Scene is not { } scene) return 0;
        foreach (var root in scene.GetRootGameObjects())
        {
            if (root == t.GameObject) return index;
            if (root.Name == name) index++;
        }
        return index;
    }

    void Say(string message)
    {
        if (debugLogs) Log.Info(LOGPFX + message);
    }
}
