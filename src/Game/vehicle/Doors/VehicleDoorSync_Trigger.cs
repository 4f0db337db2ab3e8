using Game.Vehicle.Doors;
using Platform;
using Platform.Net;

namespace VorsanGames.Networking;

/// <summary>
/// The doors of a car, each a <see cref="DoorLinkTrigger"/> addressed by its id: the owner works them by id (buttons)
/// or by any animation of its own (sensed once it has held), and every phone of the room follows: a swing by RPC for
/// those present, the door states in the car's stream for everyone, so a late joiner's copy snaps to them.
/// </summary>
public sealed class VehicleDoorSync_Trigger : Behaviour, INetObservable
{
    public const string Rpc = "RPC_FireDoorTrigger";
    const string LogTag = "[VehicleDoorSync_Trigger] ";

    public Transform? doorsRoot;
    public bool autoFindOnStart = true;
    public List<DoorLinkTrigger?>? doors = new();
    public bool ownerWrites = true;
    public bool logDebug;
    public float stableDelay = 0.12f;
    public float minBroadcastInterval = 0.25f;
    public bool[] doorStates = [];
    public float[] lastStateChangeTime = [];
    public float[] lastBroadcastTime = [];
    NetworkView? pv;
    readonly Dictionary<string, int> idToIndex = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, int> IdToIndex => idToIndex;

    protected override void Awake()
    {
        doorsRoot ??= Transform;
        pv = GetComponent<NetworkView>();
        if (pv == null) World.Log.Add(LogLevel.Error, LogTag + "network view eksik! Kök objeye ekleyin.");
    }

    protected override void Start()
    {
        if (autoFindOnStart && (doors == null || doors.Count == 0))
            doors = doorsRoot!.GetComponentsInChildren<DoorLinkTrigger>(true).Select(d => (DoorLinkTrigger?)d).ToList();
        doors ??= new();
        // Every phone orders the same doors the same way, so an index names one door everywhere.
        doors = doors.OrderBy(d => d?.doorId, Comparer<string?>.Create((a, b) => a == null ? (b == null ? 0 : -1) : b == null ? 1 : string.CompareOrdinal(a, b))).ToList();
        idToIndex.Clear();
        for (int i = 0; i < doors.Count; i++)
        {
            var d = doors[i];
            if (d == null) continue;
            var key = string.IsNullOrWhiteSpace(d.doorId) ? i.ToString(System.Globalization.CultureInfo.InvariantCulture) : d.doorId;
            if (!idToIndex.TryAdd(key, i)) World.Log.Add(LogLevel.Warning, LogTag + "Duplicate doorId: " + key);
        }
        int n = doors.Count;
        doorStates = new bool[n];
        lastStateChangeTime = new float[n];
        lastBroadcastTime = new float[n];
        float now = World.Time.Time;
        for (int i = 0; i < n; i++)
        {
            var d = doors[i];
            bool state = d != null && d.ProbeOpenFromAnimator();
            doorStates[i] = state;
            d?.SnapInstant(state);
            lastStateChangeTime[i] = now;
            lastBroadcastTime[i] = -999f;
        }
    }

    bool MayWrite => !ownerWrites || pv == null || pv.IsMine;

    /// <summary>Senses door animations started by anything on the owner's phone and passes changes that have held on.</summary>
    protected override void Update()
    {
        if (!MayWrite || doors == null) return;
        float now = World.Time.Time;
        for (int i = 0; i < doors.Count && i < doorStates.Length; i++)
        {
            var d = doors[i];
            if (d == null || d.animator == null || d.animator.LayerCount <= d.animatorLayer || d.animator.IsInTransition(d.animatorLayer)) continue;
            bool sensed = d.ProbeOpenFromAnimator();
            if (sensed == doorStates[i])
            {
                lastStateChangeTime[i] = now;
                continue;
            }
            if (now - lastStateChangeTime[i] < stableDelay || now - lastBroadcastTime[i] < minBroadcastInterval) continue;
            doorStates[i] = sensed;
            pv?.RPC(Rpc, RpcTarget.Others, i, sensed);
            lastBroadcastTime[i] = lastStateChangeTime[i] = now;
            if (logDebug) World.Log.Add(LogLevel.Info, LogTag + "AutoSense " + d.doorId + " => " + (sensed ? "OPEN" : "CLOSE"));
        }
    }

    public void UI_ToggleDoorById(string id)
    {
        if (Lookup(id) is { } i) ApplyDoor(i, !doorStates[i], smooth: true, send: true);
    }

    public void UI_SetDoorById(string id, bool open)
    {
        if (Lookup(id) is { } i) ApplyDoor(i, open, smooth: true, send: true);
    }

    int? Lookup(string id) => MayWrite && id != null && idToIndex.TryGetValue(id, out var i) && i < doorStates.Length ? i : null;

    void ApplyDoor(int i, bool state, bool smooth, bool send)
    {
        if (doors == null || i < 0 || i >= doors.Count || i >= doorStates.Length) return;
        doorStates[i] = state;
        var d = doors[i];
        if (d != null)
        {
            if (smooth) d.PlayByTrigger(state); else d.SnapInstant(state);
        }
        if (send) pv?.RPC(Rpc, RpcTarget.Others, i, state);
    }

    [NetRpc]
    public void RPC_FireDoorTrigger(int index, bool open, NetMessageInfo info)
    {
        if (!DoorMessages.Accept(World, pv, info, anySender: !ownerWrites)) return;
        ApplyDoor(index, open, smooth: true, send: false);
    }

    public void OnSerializeView(NetStream stream, NetMessageInfo info)
    {
        if (stream.IsWriting)
        {
            stream.SendNext(doorStates.Length);
            foreach (var s in doorStates) stream.SendNext(s);
            return;
        }
        if (!DoorMessages.TryReadCounted(stream, out bool[] states)) return;
        int n = states.Length;
        if (doorStates.Length != n)
        {
            doorStates = new bool[n];
            lastStateChangeTime = new float[n];
            lastBroadcastTime = new float[n];
        }
        for (int i = 0; i < n; i++)
        {
            if (states[i] == doorStates[i]) continue;
            doorStates[i] = states[i];
            // States beyond this copy's doors are kept and not shown.
            ApplyDoor(i, states[i], smooth: false, send: false);
        }
    }
}
