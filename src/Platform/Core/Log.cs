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

    static void Write(LogLevel level, string message)
    {
        var w = World.Current;
        if (w != null) w.Log.Add(level, message);
        else (level == LogLevel.Info ? Console.Out : Console.Error).WriteLine(message);
    }
}
