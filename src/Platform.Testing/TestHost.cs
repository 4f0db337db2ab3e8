using Platform.Prefs;

namespace Platform.Testing;

/// <summary>
/// Creates worlds with a fake clock and steps them frame by frame, so tests run the real frame loop.
/// Several worlds (phones) can be stepped together.
/// </summary>
public sealed class TestHost : IDisposable
{
    readonly List<World> _worlds = new();
    readonly string _root = Path.Combine(Path.GetTempPath(), "game-tests", Guid.NewGuid().ToString("N"));

    public IReadOnlyList<World> Worlds => _worlds;

    public float FrameTime { get; set; } = 1f / 60f;

    /// <summary>A new world whose callbacks rethrow exceptions at the end of the frame.</summary>
    public World CreateWorld(string? name = null, bool filePrefs = false)
    {
        name ??= "w" + (_worlds.Count + 1);
        var dir = Path.Combine(_root, name);
        Directory.CreateDirectory(dir);
        var w = new World(name, dir) { ThrowOnCallbackException = true };
        if (filePrefs) w.Prefs = PrefsStore.Open(Path.Combine(dir, "prefs"));
        _worlds.Add(w);
        return w;
    }

    /// <summary>Steps every world <paramref name="frames"/> times.</summary>
    public void Step(int frames = 1, float? dt = null)
    {
        for (int i = 0; i < frames; i++)
            foreach (var w in _worlds) w.Step(dt ?? FrameTime);
    }

    /// <summary>Steps every world until <paramref name="seconds"/> of fake time have passed.</summary>
    public void StepSeconds(float seconds, float? dt = null)
    {
        float step = dt ?? FrameTime;
        int frames = (int)MathF.Ceiling(seconds / step - 1e-4f);
        Step(frames, step);
    }

    /// <summary>
    /// Steps until the condition holds. Real transports answer asynchronously, so between frames the thread yields
    /// briefly; the wait is bounded in frames and in real time.
    /// </summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 2000, double maxRealSeconds = 10, float? dt = null)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < maxFrames && sw.Elapsed.TotalSeconds < maxRealSeconds; i++)
        {
            if (condition()) return true;
            Step(1, dt);
            if (i > 2) Thread.Sleep(1);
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
        try { Directory.Delete(_root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
