namespace Platform.Net.Server;

/// <summary>The server's log: every line starts with "[RoomServer] ", recent lines are kept for tests and tools.</summary>
public sealed class ServerLog
{
    public const string Tag = "[RoomServer] ";
    const int Keep = 5000;

    readonly Queue<string> _lines = new();
    readonly object _lock = new();

    public bool EchoToConsole { get; set; }

    /// <summary>Raised on the thread that wrote the line.</summary>
    public event Action<string>? Written;

    public void Info(string message) => Add(Tag + message, false);
    public void Warn(string message) => Add(Tag + "warning: " + message, true);

    void Add(string line, bool warning)
    {
        lock (_lock)
        {
            _lines.Enqueue(line);
            while (_lines.Count > Keep) _lines.Dequeue();
        }
        if (EchoToConsole) (warning ? Console.Error : Console.Out).WriteLine(line);
        Written?.Invoke(line);
    }

    public IReadOnlyList<string> Lines
    {
        get { lock (_lock) return _lines.ToArray(); }
    }

    public bool Contains(string fragment)
    {
        lock (_lock) return _lines.Any(l => l.Contains(fragment, StringComparison.Ordinal));
    }

    public int Count(string fragment)
    {
        lock (_lock) return _lines.Count(l => l.Contains(fragment, StringComparison.Ordinal));
    }
}
