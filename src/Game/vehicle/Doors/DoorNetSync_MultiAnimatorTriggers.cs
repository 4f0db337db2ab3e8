using Game.Vehicle.Doors;
using Platform;
using Platform.Animation;
using Platform.Net;

/// <summary>
/// A list of door animators driven by triggers: the owner's door clips announce each opening and closing by
/// animation events (or, without events, polling of the animator states sees them), the other phones fire the
/// same triggers, and the owner's stream carries every door state, which a late joiner's copy snaps to once.
/// </summary>
public sealed class DoorNetSync_MultiAnimatorTriggers : Behaviour, INetObservable
{
    public const string Rpc = "RPC_RemoteFire";

    public enum DoorState { Closed = 0, Open = 1 }

    public sealed class DoorDef : IEngineCloneable
    {
        public Animator? animator;
        public string openTriggerName = "DoorOpen";
        public string closeTriggerName = "DoorClose";
        public string openStateName = "";
        public string closedStateName = "";
        public int hOpen, hClose;
        public int currentStateHash;
        public DoorState lastDoorState = DoorState.Closed;

        object IEngineCloneable.CloneFor(Func<EngineObject?, EngineObject?> map)
        {
            var copy = (DoorDef)MemberwiseClone();
            copy.animator = map(animator) as Animator;
            return copy;
        }
    }

    public DoorDef[] doors = [];
    public bool useAnimationEvents = true;
    public bool snapLateJoiners = true;
    public bool onlyOwnerBroadcasts = true;
    NetworkView? pv;
    bool _snapped;

    protected override void Awake()
    {
        pv = GetComponent<NetworkView>();
        doors ??= [];
        foreach (var d in doors)
        {
            if (d?.animator == null) continue;
            d.hOpen = Animator.StringToHash(d.openTriggerName);
            d.hClose = Animator.StringToHash(d.closeTriggerName);
        }
    }

    protected override void Start()
    {
        if (pv != null && !pv.IsMine && snapLateJoiners) SnapAll();
    }

    bool MayBroadcast => pv != null && (!onlyOwnerBroadcasts || pv.IsMine);

    protected override void Update()
    {
        if (useAnimationEvents || !MayBroadcast) return;
        for (int i = 0; i < doors.Length; i++)
        {
            var d = doors[i];
            if (d?.animator == null || d.animator.LayerCount == 0 || string.IsNullOrEmpty(d.openStateName) || string.IsNullOrEmpty(d.closedStateName)) continue;
            var info = d.animator.GetCurrentAnimatorStateInfo(0);
            if (info.FullPathHash == d.currentStateHash) continue;
            d.currentStateHash = info.FullPathHash;
            if (info.IsName(d.openStateName) && d.lastDoorState != DoorState.Open)
            {
                d.lastDoorState = DoorState.Open;
                Send(i, true);
            }
            else if (info.IsName(d.closedStateName) && d.lastDoorState != DoorState.Closed)
            {
                d.lastDoorState = DoorState.Closed;
                Send(i, false);
            }
        }
    }

    public void OnAnimEvent_DoorOpen(int door) => Announce(door, true);
    public void OnAnimEvent_DoorClose(int door) => Announce(door, false);
    public void FireOpen(int door) => Announce(door, true);
    public void FireClose(int door) => Announce(door, false);

    /// <summary>Only the owner's events count, so the clips played on the other phones never echo back.</summary>
    void Announce(int door, bool open)
    {
        if (!MayBroadcast) return;
        if (door >= 0 && door < doors.Length && doors[door] != null) doors[door].lastDoorState = open ? DoorState.Open : DoorState.Closed;
        Send(door, open);
    }

    /// <summary>The sender's door is already moving; only the others are told.</summary>
    void Send(int door, bool open) => pv?.RPC(Rpc, RpcTarget.Others, door, open);

    [NetRpc]
    public void RPC_RemoteFire(int door, bool open, NetMessageInfo info)
    {
        if (!DoorMessages.Accept(World, pv, info, anySender: !onlyOwnerBroadcasts)) return;
        if (door < 0 || door >= doors.Length || doors[door]?.animator is not { } a) return;
        a.SetTrigger(open ? doors[door].hOpen : doors[door].hClose);
    }

    public void SnapAll()
    {
        if (!snapLateJoiners) return;
        foreach (var d in doors)
        {
            if (d?.animator == null || string.IsNullOrEmpty(d.openStateName) || string.IsNullOrEmpty(d.closedStateName)) continue;
            d.animator.Play(d.lastDoorState == DoorState.Open ? d.openStateName : d.closedStateName, 0, 0f);
            d.animator.Update(0f);
        }
    }

    public void OnSerializeView(NetStream stream, NetMessageInfo info)
    {
        if (stream.IsWriting)
        {
            stream.SendNext(doors.Length);
            foreach (var d in doors) stream.SendNext((int)(d?.lastDoorState ?? DoorState.Closed));
            return;
        }
        if (!DoorMessages.TryReadCounted(stream, out int[] states)) return;
        for (int i = 0; i < states.Length && i < doors.Length; i++)
            if (doors[i] != null) doors[i].lastDoorState = states[i] == (int)DoorState.Open ? DoorState.Open : DoorState.Closed;
        // Only the first stream snaps: later ones would cut short every swing the RPCs start.
        if (pv != null && !pv.IsMine && snapLateJoiners && !_snapped)
        {
            _snapped = true;
            SnapAll();
        }
    }
}
