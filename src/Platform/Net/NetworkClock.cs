using System.Diagnostics;

namespace Platform.Net;

/// <summary>
/// Estimates the server's clock from ping/pong pairs: offset = server time - midpoint of the
/// local send and receive. The sample with the shortest round trip of the recent ones wins,
/// since it has the least room for one-way delay to skew it.
/// </summary>
public sealed class NetworkClock
{
    const int Window = 8;

    readonly Func<double> _local;
    readonly (double offset, double rtt)[] _samples = new (double, double)[Window];
    int _count, _next;
    double _offset;

    /// <summary>Counts seconds on <paramref name="localTime"/>, else on the machine's clock.</summary>
    public NetworkClock(Func<double>? localTime = null)
    {
        if (localTime == null)
        {
            var watch = Stopwatch.StartNew();
            localTime = () => watch.Elapsed.TotalSeconds;
        }
        _local = localTime;
    }

    public double LocalTime => _local();

    /// <summary>The server's time now, in seconds since it started.</summary>
    public double ServerTime => LocalTime + _offset;

    public bool IsSynchronised => _count > 0;
    public int Samples => _count;

    /// <summary>Round trip of the sample in use, in milliseconds.</summary>
    public int RoundTripMs { get; private set; }

    /// <summary>A first guess from any stamped message, before a ping has come back.</summary>
    public void Rough(double serverTime, double localReceive)
    {
        if (_count == 0) _offset = serverTime - localReceive;
    }

    public void AddSample(double localSent, double serverTime, double localReceived)
    {
        double rtt = Math.Max(0, localReceived - localSent);
        _samples[_next] = (serverTime - (localSent + localReceived) / 2, rtt);
        _next = (_next + 1) % Window;
        _count = Math.Min(_count + 1, Window);
        var best = _samples[0];
        for (int i = 1; i < _count; i++)
            if (_samples[i].rtt < best.rtt) best = _samples[i];
        _offset = best.offset;
        RoundTripMs = (int)Math.Round(rtt * 1000);
    }

    public void Reset()
    {
        _count = 0;
        _next = 0;
        _offset = 0;
        RoundTripMs = 0;
    }
}
