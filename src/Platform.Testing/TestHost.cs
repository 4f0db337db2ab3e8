using Platform.Net;
using Platform.Prefs;

namespace Platform.Testing;

/// <summary>
/// Creates worlds with a fake clock and steps them frame by frame, so tests run the real frame loop.
/// Several worlds (phones) can be stepped together; they meet on the host's in-memory network, which each
/// frame carries what was sent in the previous one before the worlds step.
/// </summary>
public sealed class TestHost : IDisposable
{
    readonly List<World> _worlds = new();
    readonly List<Action> _pollers = new();
    readonly string _root = Path.Combine(Path.GetTempPath(), "game-tests", Guid.NewGuid().ToString("N"));

    /// <summary>With <paramref name="overUdp"/> the worlds use the machine's UDP network instead (the few tests of the real transport).</summary>
    public TestHost(bool overUdp = false) => OverUdp = overUdp;

    public IReadOnlyList<World> Worlds => _worlds;

    /// <summary>The network the worlds connect over, stepped with them.</summary>
    public InMemoryNetwork Network { get; } = new();

    public bool OverUdp { get; }

    public float FrameTime { get; set; } = 1f / 60f;

    /// <summary>A new world whose callbacks rethrow exceptions at the end of the frame.</summary>
    public World CreateWorld(string? name = null, bool filePrefs = false)
    {
        name ??= "w" + (_worlds.Count + 1);
        var dir = Path.Combine(_root, name);
        Directory.CreateDirectory(dir);
        var w = new World(name, dir) { ThrowOnCallbackException = true };
        if (filePrefs) w.Prefs = PrefsStore.Open(Path.Combine(dir, "prefs"));
        NetNetwork.Use(w, OverUdp ? NetNetwork.Udp : Network);
        _worlds.Add(w);
        return w;
    }

    /// <summary>Something polled every frame after the network step, before the worlds (bare network clients).</summary>
    public void AddPoller(Action poll) => _pollers.Add(poll);

    /// <summary>Steps the network and every world <paramref name="frames"/> times.</summary>
    public void Step(int frames = 1, float? dt = null)
    {
        for (int i = 0; i < frames; i++)
        {
            float step = dt ?? FrameTime;
            Network.Step(step);
            foreach (var poll in _pollers) poll();
            foreach (var w in _worlds) w.Step(step);
        }
    }

    /// <summary>Steps every world until <paramref name="seconds"/> of fake time have passed.</summary>
    public void StepSeconds(float seconds, float? dt = null)
    {
        float step = dt ?? FrameTime;
        int frames = (int)MathF.Ceiling(seconds / step - 1e-4f);
        Step(frames, step);
    }

    /// <summary>Steps until the condition holds, at most <paramref name="maxFrames"/> frames; whether it held.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 2000, float? dt = null)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step(1, dt);
        }
        return condition();
    }

    /// <summary>
    /// For what answers on other threads in real time (UDP, a local HTTP server, another process): steps until the
    /// condition holds, yielding a millisecond between frames, for at most <paramref name="maxRealSeconds"/> and
    /// <paramref name="maxFrames"/>.
    /// </summary>
    public bool StepUntilRealTime(Func<bool> condition, double maxRealSeconds = 10, int maxFrames = int.MaxValue, float? dt = null)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < maxFrames && sw.Elapsed.TotalSeconds < maxRealSeconds; i++)
        {
            if (condition()) return true;
            Step(1, dt);
            Thread.Sleep(1);
        }
        return condition();
    }

    /// <summary>
    /// Steps at the wall clock's pace, each frame as long as the real time that passed: for tests against a real-time
    /// process (a video decoder) whose lateness the game's own time-outs must measure as the player would.
    /// </summary>
    public bool StepUntilWallClock(Func<bool> condition, double maxRealSeconds = 10)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        double last = 0;
        while (sw.Elapsed.TotalSeconds < maxRealSeconds)
        {
            if (condition()) return true;
            Thread.Sleep(Math.Max(1, (int)(FrameTime * 1000)));
            double now = sw.Elapsed.TotalSeconds;
            Step(1, (float)Math.Min(now - last, 0.1));
            last = now;
        }
        return condition();
    }

    public void Dispose()
    {
        foreach (var w in _worlds)
        {
            try { w.Dispose(); } catch (Exception ex) { Console.Error.WriteLine(ex); }
        }
        _worlds.Clear();
        foreach (var server in Network.Servers.ToList()) server.Dispose();
        Network.Embedded.Stop();
        try { Directory.Delete(_root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
