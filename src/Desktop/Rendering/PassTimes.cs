using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Desktop.Rendering;

/// <summary>
/// Where a frame's drawing time goes, pass by pass. A software rasteriser works at flush points, so each mark
/// first waits for the graphics card to finish; that makes the frame slower, so only a profiling run sets one.
/// Window thread only.
/// </summary>
public sealed unsafe class PassTimes
{
    readonly delegate* unmanaged<void> _finish;
    readonly Dictionary<string, long> _ticks = new(StringComparer.Ordinal);
    readonly List<string> _order = new();
    long _last;

    public PassTimes()
    {
        var lib = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
        _finish = (delegate* unmanaged<void>)*(nint*)NativeLibrary.GetExport(lib, "glad_glFinish");
    }

    /// <summary>Starts timing from now (the graphics card drained first).</summary>
    public void Begin()
    {
        Rlgl.DrawRenderBatchActive();
        _finish();
        _last = Stopwatch.GetTimestamp();
    }

    /// <summary>Books the time since the last mark, the graphics card's work included, to a pass.</summary>
    public void Mark(string pass)
    {
        Rlgl.DrawRenderBatchActive();
        _finish();
        long now = Stopwatch.GetTimestamp();
        if (!_ticks.TryGetValue(pass, out var t)) _order.Add(pass);
        _ticks[pass] = t + now - _last;
        _last = now;
    }

    public void Reset()
    {
        _ticks.Clear();
        _order.Clear();
    }

    /// <summary>Milliseconds per frame of each pass, in the order they first ran.</summary>
    public IEnumerable<(string pass, double ms)> PerFrame(int frames)
        => _order.Select(p => (p, _ticks[p] * 1000.0 / Stopwatch.Frequency / Math.Max(1, frames)));
}
