using System.Diagnostics;

namespace Platform.Net.Server;

/// <summary>The server's sense of time: the stamp on every message and the lobby's flush ticks.</summary>
public interface IServerClock
{
    /// <summary>Seconds since the server started.</summary>
    double Now { get; }

    /// <summary>Calls <paramref name="tick"/> every <paramref name="intervalMs"/> until the result is disposed; ticks may come on any thread.</summary>
    IDisposable Every(int intervalMs, Action tick);
}

/// <summary>The machine's clock and a thread-pool timer.</summary>
public sealed class RealServerClock : IServerClock
{
    readonly Stopwatch _clock = Stopwatch.StartNew();

    public double Now => _clock.Elapsed.TotalSeconds;

    public IDisposable Every(int intervalMs, Action tick) => new Timer(_ => tick(), null, intervalMs, intervalMs);
}
