namespace Platform;

/// <summary>
/// A phone's calendar clock: the date and the time of day, apart from the frame clocks. Tests fix it, move it
/// and give it a time zone, so that day changes and clocks set back can be played through.
/// </summary>
public sealed class WallClock
{
    static readonly object Key = new();
    DateTimeOffset? _fixed;

    WallClock() { }

    public static WallClock Of(World world) => world.GetSlot(Key, () => new WallClock());

    public static WallClock Current => Of(World.Require());

    /// <summary>The phone's time zone (the machine's unless set).</summary>
    public TimeZoneInfo Zone { get; set; } = TimeZoneInfo.Local;

    public DateTimeOffset UtcNow => _fixed ?? DateTimeOffset.UtcNow;

    /// <summary>The local time of day in <see cref="Zone"/>, Gregorian.</summary>
    public DateTime LocalNow => TimeZoneInfo.ConvertTime(UtcNow, Zone).DateTime;

    public DateTime Today => LocalNow.Date;

    /// <summary>Whole seconds since 1970-01-01 UTC.</summary>
    public long UnixSeconds => UtcNow.ToUnixTimeSeconds();

    /// <summary>Stops the clock at a moment (tests).</summary>
    public void Set(DateTimeOffset now) => _fixed = now;

    /// <summary>Moves a stopped clock by a span, back when negative.</summary>
    public void Advance(TimeSpan by) => _fixed = UtcNow + by;

    /// <summary>Lets the clock follow the machine again.</summary>
    public void Release() => _fixed = null;
}
