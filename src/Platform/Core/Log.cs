namespace Platform;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message, int Frame);

/// <summary>A world's log: kept in memory (tests read it), echoed to the console and to sinks such as a file.</summary>
public sealed class WorldLog(World world)
{
    const int Keep = 20000;
    readonly List<LogEntry> _entries = new();
    readonly object _lock = new();

    public bool EchoToConsole { get; set; }

    public event Action<LogEntry>? Written;

    public void Add(LogLevel level, string message)
    {
        var e = new LogEntry(level, message, world.Time.FrameCount);
        lock (_lock)
        {
            _entries.Add(e);
            if (_entries.Count > Keep) _entries.RemoveRange(0, Keep / 4);
        }
        if (EchoToConsole)
        {
            var w = level == LogLevel.Info ? Console.Out : Console.Error;
            w.WriteLine(world.Name.Length > 0 ? $"<{world.Name}> {message}" : message);
        }
        Written?.Invoke(e);
    }

    // ---- lines caused by others, limited per source and kind ----

    readonly Dictionary<(string source, string kind), (double since, int held, LogLevel level)> _limited = new();

    /// <summary>Seconds (real time) over which repeats of one source's line of one kind are counted, not written.</summary>
    public double LimitWindowSeconds { get; set; } = 5.0;

    /// <summary>
    /// A line that another player (or any one <paramref name="source"/>) can cause as often as it likes: the first
    /// of a <paramref name="kind"/> is written, repeats within the window are counted and written as one line
    /// ("[Net] stream refused: 41 more from actor 3") when it ends.
    /// </summary>
    public void AddLimited(LogLevel level, string source, string kind, string line)
    {
        double now = world.Time.RealtimeSinceStartup;
        var key = (source, kind);
        lock (_lock)
        {
            if (_limited.TryGetValue(key, out var s) && now < s.since + LimitWindowSeconds)
            {
                _limited[key] = (s.since, s.held + 1, s.level);
                return;
            }
            _limited[key] = (now, 0, level);
            if (s.held > 0) _pendingSummaries.Add((s.level, Summary(kind, source, s.held)));
        }
        FlushSummaries();
        Add(level, line);
    }

    readonly List<(LogLevel level, string line)> _pendingSummaries = new();

    static string Summary(string kind, string source, int held) => $"{kind}: {held} more from {source}";

    /// <summary>Writes the counts of windows that ended; the world calls it every frame.</summary>
    internal void FlushLimited()
    {
        if (_limited.Count == 0) return;
        double now = world.Time.RealtimeSinceStartup;
        lock (_lock)
        {
            List<(string, string)>? ended = null;
            foreach (var (key, s) in _limited)
            {
                if (now < s.since + LimitWindowSeconds) continue;
                (ended ??= new()).Add(key);
                if (s.held > 0) _pendingSummaries.Add((s.level, Summary(key.kind, key.source, s.held)));
            }
            if (ended != null) foreach (var k in ended) _limited.Remove(k);
        }
        FlushSummaries();
    }

    void FlushSummaries()
    {
        (LogLevel, string)[] lines;
        lock (_lock)
        {
            if (_pendingSummaries.Count == 0) return;
            lines = _pendingSummaries.ToArray();
            _pendingSummaries.Clear();
        }
        foreach (var (level, line) in lines) Add(level, line);
    }

    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (_lock) return _entries.ToArray(); }
    }

    public bool Contains(string fragment, LogLevel? level = null)
    {
        lock (_lock)
            return _entries.Any(e => (level == null || e.Level == level) && e.Message.Contains(fragment, StringComparison.Ordinal));
    }

    public int Count(string fragment)
    {
        lock (_lock) return _entries.Count(e => e.Message.Contains(fragment, StringComparison.Ordinal));
    }

    public void Clear()
    {
        lock (_lock) _entries.Clear();
    }
}

/// <summary>
/// Logging for game code. Lines start with a bracketed tag, as a rule the component's name
/// ("[SafeExitToMenu] ..."); components keep a debug switch that gates their chatty lines.
/// </summary>
public static class Log
{
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warn(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Info(string tag, string message) => Write(LogLevel.Info, $"[{tag}] {message}");
    public static void Warn(string tag, string message) => Write(LogLevel.Warning, $"[{tag}] {message}");
    public static void Error(string tag, string message) => Write(LogLevel.Error, $"[{tag}] {message}");

    public static void Exception(Exception ex) => Write(LogLevel.Error, ex.ToString());

    /// <summary>
    /// A warning another player causes (a refused call, a forged value): the first of each sender and kind is
    /// written, repeats become a count every few seconds.
    /// </summary>
    public static void WarnFrom(int actor, string tag, string kind, string message)
    {
        var line = $"[{tag}] {message}";
        if (World.Current is { } w) w.Log.AddLimited(LogLevel.Warning, $"actor {actor}", $"[{tag}] {kind}", line);
        else Console.Error.WriteLine(line);
    }

    static void Write(LogLevel level, string message)
    {
        var w = World.Current;
        if (w != null) w.Log.Add(level, message);
        else (level == LogLevel.Info ? Console.Out : Console.Error).WriteLine(message);
    }
}
