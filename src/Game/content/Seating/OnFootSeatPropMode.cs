using Game.Avatars.Props;
using Game.Avatars.Seating;
using Game.Core.Ownership;
using Platform;
using VorsanGames.Seating.Online;

namespace Game.Content.Seating;

/// <summary>
/// The pedestrian carries the room's seating and prop placer and the single-player twins; at creation it keeps the
/// pair that fits where it was made (in a room or not) and the prop buttons reach that placer.
/// </summary>
public sealed class OnFootSeatPropMode : Behaviour
{
    public VGO_OnlinePlayerSeatInteractor_Net? onlineSeats;
    public PlayerSeatInteractor? offlineSeats;
    public LookPlaceSpawner4Buttons_Net? onlineProps;
    public LookPlaceSpawner3Buttons? offlineProps;

    public bool Online { get; private set; }

    protected override void Awake()
    {
        Online = LocalAuthority.IsOnline(World);
        if (onlineSeats != null) onlineSeats.Enabled = Online;
        if (onlineProps != null) onlineProps.Enabled = Online;
        if (offlineSeats != null) offlineSeats.Enabled = !Online;
        if (offlineProps != null) offlineProps.Enabled = !Online;
    }

    /// <summary>Prop button <paramref name="n"/> (1..5).</summary>
    public void Prop(int n)
    {
        if (Online) onlineProps?.ToggleIndex(n);
        else offlineProps?.ToggleIndex(n);
    }
}
