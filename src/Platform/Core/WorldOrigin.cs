using System.Numerics;

namespace Platform;

/// <summary>
/// The origin shifts a world has made (a floating origin moves the whole world back towards the origin). The count
/// travels with every stream this phone sends, so a receiver can move positions written before a shift it has
/// made since; anything that keeps world positions across frames listens to <see cref="Shifted"/>.
/// </summary>
public sealed class WorldOrigin
{
    static readonly object Key = new();

    // The sum of all shifts as it stood after each count of shifts this world knows.
    readonly Dictionary<int, Vector3> _totals = new() { [0] = Vector3.Zero };

    WorldOrigin() { }

    public static WorldOrigin Of(World world) => world.GetSlot(Key, () => new WorldOrigin());

    public static WorldOrigin Current => Of(World.Require());

    /// <summary>Shifts made so far.</summary>
    public int Shifts { get; private set; }

    /// <summary>The sum of every shift made so far.</summary>
    public Vector3 Total { get; private set; }

    /// <summary>Raised after each shift with its offset.</summary>
    public event Action<Vector3>? Shifted;

    /// <summary>Counts a shift that has just moved the world by <paramref name="offset"/>.</summary>
    public void Record(Vector3 offset)
    {
        Shifts++;
        Total += offset;
        _totals[Shifts] = Total;
        if (_totals.Count > 256) _totals.Remove(Shifts - 256);
        Shifted?.Invoke(offset);
    }

    /// <summary>
    /// A phone that joins a room late takes the room's shifts as one: after it the count is <paramref name="shifts"/>
    /// and the sum <paramref name="total"/>. Counts before it are unknown here.
    /// </summary>
    public void CatchUp(int shifts, Vector3 total)
    {
        if (shifts <= Shifts) return;
        var offset = total - Total;
        Shifts = shifts;
        Total = total;
        _totals.Clear();
        _totals[shifts] = total;
        Shifted?.Invoke(offset);
    }

    /// <summary>What the shifts made since the count <paramref name="shifts"/> add up to; null when not known here.</summary>
    public Vector3? OffsetSince(int shifts) => _totals.TryGetValue(shifts, out var then) ? Total - then : null;
}
