namespace Game.Avatars.Seating;

/// <summary>A seat of the single-player scenes: the seat itself holds who sits on it, and nothing leaves the phone.</summary>
public sealed class SeatPoint : SeatPointBase
{
    public bool occupied;
    public PlayerSeatInteractor? currentUser;

    /// <summary>Takes the seat for <paramref name="user"/> unless another interactor holds it.</summary>
    public bool TryReserve(PlayerSeatInteractor user)
    {
        if (occupied && currentUser != null && currentUser != user) return false;
        currentUser = user;
        occupied = true;
        return true;
    }

    public void Release(PlayerSeatInteractor user)
    {
        if (currentUser != user) return;
        occupied = false;
        currentUser = null;
    }

    public bool IsOccupied() => occupied;

    /// <summary>The seated facing as a yaw of 0 to 360 degrees.</summary>
    public float GetFaceYaw()
    {
        float yaw = SeatPose.YawOf(GetYawFromFaceForward()) % 360f;
        return yaw < 0f ? yaw + 360f : yaw;
    }
}
