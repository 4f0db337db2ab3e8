using Game.Core.Ownership;
using Platform;
using Platform.Net;

namespace Game.Vehicle.Doors;

/// <summary>What the door syncs share: the sender test of their RPCs and the reading of their door-state streams.</summary>
public static class DoorMessages
{
    /// <summary>
    /// A door message counts when it comes from the player who owns the car's view (or, with
    /// <paramref name="anySender"/>, from anyone); offline the only sender is this phone.
    /// </summary>
    public static bool Accept(World world, NetworkView? pv, NetMessageInfo info, bool anySender = false) =>
        pv != null && (anySender || !LocalAuthority.IsOnline(world) || info.SenderActor == pv.OwnerActorNr);

    /// <summary>
    /// Reads a block of the form [int n, n values of <typeparamref name="T"/>] whole. A negative n counts as 0.
    /// False (nothing to apply) when n is not an int, when it announces more values than the block holds, or when
    /// one of the n values has another form; values after the n-th are left alone.
    /// </summary>
    public static bool TryReadCounted<T>(NetStream stream, out T[] values)
    {
        values = [];
        if (!stream.TryReceiveNext(out int n)) return false;
        n = Math.Max(n, 0);
        if (n > stream.Remaining) return false;
        var read = new T[n];
        for (int i = 0; i < n; i++)
            if (!stream.TryReceiveNext(out read[i])) return false;
        values = read;
        return true;
    }

    /// <summary>Reads exactly <paramref name="count"/> leading values of <typeparamref name="T"/>; false for a shorter block or another form.</summary>
    public static bool TryReadFixed<T>(NetStream stream, int count, out T[] values)
    {
        values = [];
        if (stream.Remaining < count) return false;
        var read = new T[count];
        for (int i = 0; i < count; i++)
            if (!stream.TryReceiveNext(out read[i])) return false;
        values = read;
        return true;
    }
}
