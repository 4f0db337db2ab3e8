using System.Collections.Concurrent;

namespace Platform;

/// <summary>Makes async code resume inside its world's frame, on the thread that steps the world.</summary>
public sealed class WorldSynchronizationContext(World world) : SynchronizationContext
{
    readonly ConcurrentQueue<(SendOrPostCallback cb, object? state)> _queue = new();

    public override void Post(SendOrPostCallback d, object? state) => _queue.Enqueue((d, state));

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (World.Current == world) d(state);
        else Post(d, state);
    }

    public override SynchronizationContext CreateCopy() => this;

    public int Pending => _queue.Count;

    internal void Drain()
    {
        int n = _queue.Count;
        while (n-- > 0 && _queue.TryDequeue(out var item))
            world.Guard(() => item.cb(item.state));
    }
}

/// <summary>Delays for async code measured on the world's own clocks (a test's fake clock included).</summary>
public sealed class WorldTimers(World world)
{
    readonly List<(double due, bool real, TaskCompletionSource tcs)> _pending = new();

    public Task DelayRealtime(double seconds) => Add(world.Time.RealtimeSinceStartup + seconds, true);

    public Task Delay(double seconds) => Add(world.Time.TimeAsDouble + seconds, false);

    /// <summary>Completes at the next frame's update.</summary>
    public Task NextFrame() => Add(world.Time.RealtimeSinceStartup, true);

    Task Add(double due, bool real)
    {
        var tcs = new TaskCompletionSource();
        _pending.Add((due, real, tcs));
        return tcs.Task;
    }

    internal void Fire()
    {
        for (int i = 0; i < _pending.Count; i++)
        {
            var (due, real, tcs) = _pending[i];
            double now = real ? world.Time.RealtimeSinceStartup : world.Time.TimeAsDouble;
            if (now + 1e-9 < due) continue;
            _pending.RemoveAt(i--);
            tcs.TrySetResult();
        }
    }
}
