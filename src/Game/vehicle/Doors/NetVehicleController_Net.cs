using Game.Vehicle.Doors;
using Platform;
using Platform.Animation;
using Platform.Net;

/// <summary>
/// Three doors (left, right, rear), each an animator bool: the owner's toggles go to every phone as buffered
/// calls, one kept per door, and the owner's stream carries the three flags; the sender's own door moves when its
/// call comes back.
/// </summary>
public sealed class NetVehicleController_Net : Behaviour, INetObservable
{
    public const string Rpc = "RPC_SetDoorState";
    public const int Left = 0, Right = 1, Rear = 2;

    public Animator? leftDoor, rightDoor, rearDoor;
    NetworkView? pv;
    public bool leftOpen, rightOpen, rearOpen;
    public int leftBoolHash = -1, rightBoolHash = -1, rearBoolHash = -1;

    protected override void Awake() => pv = GetComponent<NetworkView>();

    protected override void Start()
    {
        leftBoolHash = FindBool(leftDoor);
        rightBoolHash = FindBool(rightDoor);
        rearBoolHash = FindBool(rearDoor);
        leftOpen = Read(leftDoor, leftBoolHash);
        rightOpen = Read(rightDoor, rightBoolHash);
        rearOpen = Read(rearDoor, rearBoolHash);
    }

    /// <summary>The first bool whose name holds "open" (any case), else the first bool; -1 with a warning when there is none.</summary>
    int FindBool(Animator? a)
    {
        if (a == null) return -1;
        var bools = a.Controller?.Parameters.Where(p => p.Type == AnimatorControllerParameterType.Bool).ToList() ?? [];
        var p = bools.FirstOrDefault(p => p.Name.ToLowerInvariant().Contains("open", StringComparison.Ordinal)) ?? bools.FirstOrDefault();
        if (p != null) return p.NameHash;
        World.Log.Add(LogLevel.Warning, "[NetVehicleController_Net] '" + a.GameObject.Name + "' Animator'ında bool param bulunamadı.");
        return -1;
    }

    static bool Read(Animator? a, int hash) => a != null && hash != -1 && a.GetBool(hash);

    /// <summary>Which door an animator drives; -1 for none of the three.</summary>
    public int IndexOf(Animator? a) => a == null ? -1 : a == leftDoor ? Left : a == rightDoor ? Right : a == rearDoor ? Rear : -1;

    public bool IsOpen(int door) => door switch { Left => leftOpen, Right => rightOpen, Rear => rearOpen, _ => false };

    public void ToggleLeftDoor() => SetDoorState(Left, !leftOpen);
    public void ToggleRightDoor() => SetDoorState(Right, !rightOpen);
    public void ToggleRearDoor() => SetDoorState(Rear, !rearOpen);

    /// <summary>The owner's change of one door: one buffered call per door, so a late joiner gets only the latest.</summary>
    public void SetDoorState(int door, bool open)
    {
        if (pv == null || !pv.IsMine) return;
        pv.RPCReplacing(Rpc, RpcTarget.AllBuffered, ReplaceKey(door), door, open);
    }

    public static string ReplaceKey(int door) => "door" + door.ToString(System.Globalization.CultureInfo.InvariantCulture);

    [NetRpc]
    public void RPC_SetDoorState(int door, bool open, NetMessageInfo info)
    {
        if (!DoorMessages.Accept(World, pv, info)) return;
        Apply(door, open);
    }

    void Apply(int door, bool open)
    {
        switch (door)
        {
            case Left: leftOpen = open; Set(leftDoor, leftBoolHash, open); break;
            case Right: rightOpen = open; Set(rightDoor, rightBoolHash, open); break;
            case Rear: rearOpen = open; Set(rearDoor, rearBoolHash, open); break;
        }
    }

    static void Set(Animator? a, int hash, bool value)
    {
        if (a != null && hash != -1) a.SetBool(hash, value);
    }

    public void OnSerializeView(NetStream stream, NetMessageInfo info)
    {
        if (stream.IsWriting)
        {
            stream.SendNext(leftOpen);
            stream.SendNext(rightOpen);
            stream.SendNext(rearOpen);
            return;
        }
        if (!DoorMessages.TryReadFixed(stream, 3, out bool[] flags)) return;
        for (int i = 0; i < 3; i++) Apply(i, flags[i]);
    }
}
