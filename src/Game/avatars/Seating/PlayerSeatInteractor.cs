namespace Game.Avatars.Seating;

/// <summary>
/// The single-player avatar's seating: the sit button reserves the nearest free seat on the seat itself and sits at
/// once; the stand button stands up and releases it.
/// </summary>
public sealed class PlayerSeatInteractor : SeatInteractorBase<SeatPoint>
{
    Action? _sit, _stand;

    protected override void Awake()
    {
        base.Awake();
        if (playerCamera == null) playerCamera = Platform.Rendering.Camera.Main;
    }

    protected override void OnEnable()
    {
        _sit ??= TrySit;
        _stand ??= StandUp;
        sitButton?.OnClick.AddListener(_sit);
        standButton?.OnClick.AddListener(_stand);
        RefreshUI(false, false);
        ApplyVisualLocalOffset();
    }

    protected override void OnDisable()
    {
        if (_sit != null) sitButton?.OnClick.RemoveListener(_sit);
        if (_stand != null) standButton?.OnClick.RemoveListener(_stand);
    }

    /// <summary>An avatar that goes while seated gives its seat back, so the seat is not lost for the rest of the scene.</summary>
    protected override void OnDestroy()
    {
        if (_seatedSeat is { } seat && seat) seat.Release(this);
    }

    protected override void Update() => TickOwner();

    protected override void LateUpdate() => LateTickOwner();

    protected override bool IsSeatOccupiedByOther(SeatPoint seat) =>
        seat.occupied && seat.currentUser != null && seat.currentUser != this;

    public void TrySit()
    {
        if (IsSeated || _targetSeat == null || !_targetSeat.TryReserve(this)) return;
        SitPose(_targetSeat);
    }

    public void StandUp()
    {
        if (_seatedSeat is not { } seat) return;
        StandPose();
        if (seat) seat.Release(this);
        _targetSeat = null;
    }
}
