using System.Collections;
using Game.Avatars.Seating;
using Game.Core.Ownership;
using Game.Core.Shared;
using Platform;
using Platform.Net;
using Platform.Rendering;

namespace VorsanGames.Seating.Online;

/// <summary>
/// The networked pedestrian's seating. On the owner's phone it offers the nearest free seat, asks the master client
/// for it and sits down once the room records it there; the other phones see the pose through the pedestrian's own
/// sync and get the sit flag for their animators.
/// </summary>
public sealed class VGO_OnlinePlayerSeatInteractor_Net : SeatInteractorBase<VGO_OnlineSeatPoint_Net>, IInRoomCallbacks
{
    public const string SitStateRpc = "RPC_SetSitState";
    /// <summary>Frames the interactor keeps looking for a main camera after creation.</summary>
    public const int CameraSearchFrames = 10;

    public bool useRPCForAnimator = true;
    public bool offlineTestFallback = true;
    public bool debugLogs = true;

    public string? _pendingSeatId;
    public NetworkView? _pv;

    Action? _sit, _stand;
    Action<string, int>? _changed;

    protected override void Awake()
    {
        base.Awake();
        if (playerCamera == null) playerCamera = Camera.Main;
        _pv = LocalAuthority.FindView(GameObject, ViewLookup.SelfParent);
        if (playerCamera == null) StartCoroutine(FindCamera());
    }

    IEnumerator FindCamera()
    {
        for (int i = 0; i < CameraSearchFrames && playerCamera == null; i++)
        {
            yield return null;
            playerCamera = Camera.Main;
        }
    }

    public bool IsMine() => _pv != null && _pv.IsMine;

    static int LocalActor => Multiplayer.LocalPlayer.ActorNumber;

    protected override void OnEnable()
    {
        _sit ??= OnSitPressed;
        _stand ??= OnStandPressed;
        _changed ??= HandleSeatPropChanged;
        sitButton?.OnClick.AddListener(_sit);
        standButton?.OnClick.AddListener(_stand);
        RefreshUI(false, false);
        ApplyVisualLocalOffset();
        Multiplayer.AddCallbackTarget(this);
        VGO_SeatNetRouter_Net.OnSeatOccupantChanged += _changed;
        Say($"[Interactor] Enabled. Mine={IsMine()}");
    }

    protected override void OnDisable()
    {
        if (_sit != null) sitButton?.OnClick.RemoveListener(_sit);
        if (_stand != null) standButton?.OnClick.RemoveListener(_stand);
        Multiplayer.RemoveCallbackTarget(this);
        if (_changed != null) VGO_SeatNetRouter_Net.OnSeatOccupantChanged -= _changed;
        Say("[Interactor] Disabled.");
    }

    /// <summary>A pedestrian that goes while seated (its player got back in the car) gives the seat back.</summary>
    protected override void OnDestroy()
    {
        if (_seatedSeat is null || !IsMine()) return;
        string id = SeatedId();
        StandPose();
        SendLeave(id);
    }

    protected override void Update()
    {
        if (!IsMine())
        {
            RefreshUI(false, false);
            return;
        }
        TickOwner();
    }

    protected override void LateUpdate()
    {
        if (IsMine()) LateTickOwner();
    }

    /// <summary>The seat point went (its car left the room) while this avatar sat there: stand up and free the seat.</summary>
    protected override void SeatLost()
    {
        string id = SeatedId();
        Say("[Seat] Koltuk kayboldu → kalk.");
        LocalStandUpNoNetwork();
        SendLeave(id);
    }

    string SeatedId() => _seatedSeat is { } s ? s.seatId : "";

    /// <summary>In a room, another player's actor number is recorded for the seat.</summary>
    protected override bool IsSeatOccupiedByOther(VGO_OnlineSeatPoint_Net seat)
    {
        if (!Multiplayer.InRoom) return false;
        int occ = VGO_SeatNetRouter_Net.Occupant(Multiplayer.CurrentRoom!.Properties.GetValueOrDefault(VGO_SeatNetRouter_Net.Key(seat.seatId)));
        return occ != 0 && occ != LocalActor;
    }

    public void OnSitPressed()
    {
        Say("[UI] Sit pressed.");
        if (IsSeated)
        {
            Say("[Sit] Zaten oturuyor.");
            return;
        }
        if (_targetSeat == null)
        {
            Say("[Sit] Hedef koltuk yok.");
            return;
        }
        if (Multiplayer.IsConnectedAndReady && Multiplayer.InRoom && VGO_SeatNetRouter_Net.Instance != null)
        {
            _pendingSeatId = _targetSeat.seatId;
            Say("[Sit] RequestSeat(" + _pendingSeatId + ") gönderildi (Master).");
            VGO_SeatNetRouter_Net.RequestSeat(_pendingSeatId);
            return;
        }
        if (!offlineTestFallback)
        {
            if (debugLogs) Log.Warn("[Sit] Ağa bağlı değilsin veya Router yok; fallback kapalı.");
            return;
        }
        Say("[Sit] Offline fallback → doğrudan oturt.");
        SitOn(_targetSeat);
    }

    public void OnStandPressed() => StandUp();

    public void StandUp()
    {
        if (!IsSeated)
        {
            Say("[Stand] Oturmuyorsun.");
            return;
        }
        string id = SeatedId();
        if (id.Length > 0) Say("[Stand] RequestLeave(" + id + ")");
        SendLeave(id);
        LocalStandUpNoNetwork();
    }

    static void SendLeave(string id)
    {
        if (id.Length > 0) VGO_SeatNetRouter_Net.RequestLeave(id);
    }

    public void HandleSeatPropChanged(string seatId, int occupant)
    {
        if (!IsMine()) return;
        if (_pendingSeatId != null && _pendingSeatId == seatId)
        {
            if (occupant == LocalActor)
            {
                Say("[SeatProp] Onaylandı → " + seatId + " otur.");
                if (FindSeatById(seatId) is { } seat) SitOn(seat);
            }
            else if (occupant != 0)
            {
                Say("[SeatProp] Reddedildi → " + seatId + " başkası aldı.");
                _pendingSeatId = null;
            }
        }
        if (_seatedSeat is { } seated && seated && seated.seatId == seatId && occupant != LocalActor)
        {
            Say("[SeatProp] Koltuk boşaltıldı → kalk.");
            LocalStandUpNoNetwork();
        }
    }

    public static VGO_OnlineSeatPoint_Net? FindSeatById(string id) =>
        FindObjectsOfType<VGO_OnlineSeatPoint_Net>(true).FirstOrDefault(s => s.seatId == id);

    public void SitOn(VGO_OnlineSeatPoint_Net seat)
    {
        _pendingSeatId = null;
        SitPose(seat);
        SendSitState(true);
        RefreshUI(false, true);
        Say("[Sit] SUCCESS → seatId=" + seat.seatId);
    }

    public void LocalStandUpNoNetwork()
    {
        StandPose();
        SendSitState(false);
        Say("[Stand] SUCCESS.");
    }

    /// <summary>
    /// The flag is kept for later joiners (the latest one per pedestrian): a copy that does not know it sits keeps
    /// its collider on inside the car and knocks the car over.
    /// </summary>
    void SendSitState(bool seated)
    {
        if (useRPCForAnimator && _pv != null && _pv.IsMine) _pv.RPCReplacing(SitStateRpc, RpcTarget.OthersBuffered, SitStateReplaceKey, seated);
    }

    public const string SitStateReplaceKey = "SitState";

    /// <summary>The sit flag for this pedestrian's copy: its animator sits, and its collider is off while it does. Only its owner may send it.</summary>
    [NetRpc]
    public void RPC_SetSitState(bool seated, NetMessageInfo info)
    {
        if (!LocalAuthority.SentByOwner(World, _pv, info)) return;
        if (animator != null && useSitBool && sitBoolName.Length > 0) animator.SetBool(sitBoolName, seated);
        if (!IsMine() && characterController != null) characterController.Enabled = !seated;
    }

    void IInRoomCallbacks.OnMasterClientSwitched(NetPlayer newMaster)
    {
        Say("[Net] Master switched.");
        TryReacquireSeatIfAny();
    }

    /// <summary>After a change of master the room's records decide: a standing avatar sits down again on a seat recorded for it.</summary>
    public void TryReacquireSeatIfAny()
    {
        if (!IsMine() || !Multiplayer.InRoom || IsSeated) return;
        foreach (var (key, value) in Multiplayer.CurrentRoom!.Properties)
        {
            if (!key.StartsWith(RoomRules.Seat, StringComparison.Ordinal) || value is not int occ || occ != LocalActor) continue;
            string id = key[RoomRules.Seat.Length..];
            if (FindSeatById(id) is not { } seat) continue;
            Say("[Reacquire] seatId=" + id);
            SitOn(seat);
            return;
        }
    }

    void Say(string message)
    {
        if (debugLogs) Log.Info(message);
    }
}
