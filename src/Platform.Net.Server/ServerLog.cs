using System.Text;

namespace Platform.Net.Server;

/// <summary>
/// The server's log: every line starts with "[RoomServer] ", recent lines are kept for tests and tools. What a
/// line carries from clients is escaped, so a name cannot start a line of its own; warnings a client causes are
/// limited per sender and kind.
/// </summary>
public sealed class ServerLog
{
    public const string Tag = "[RoomServer] ";
    const int Keep = 5000;
    /// <summary>Of each sender's warnings of one kind, this many are written per window; the rest are counted.</summary>
    public const int LinesPerWindow = 3;
    public const double WindowSeconds = 5;

    readonly Queue<string> _lines = new();
    readonly object _lock = new();
    readonly Dictionary<(string sender, string kind), Window> _windows = new();
    Func<double> _now = () => 0;

    sealed class Window(double start)
    {
        public readonly double Start = start;
        public int Seen;
    }

    public bool EchoToConsole { get; set; }

    /// <summary>Raised on the thread that wrote the line.</summary>
    public event Action<string>? Written;

    /// <summary>The clock the windows of limited warnings run on (the server's).</summary>
    internal void UseClock(Func<double> now) => _now = now;

    public void Info(string message) => Add(Tag + Escape(message), false);
    public void Warn(string message) => Add(Tag + "warning: " + Escape(message), true);

    /// <summary>
    /// A warning that <paramref name="sender"/> caused: the first <see cref="LinesPerWindow"/> of its
    /// <paramref name="kind"/> in a window of <see cref="WindowSeconds"/> are written, the others only counted
    /// and summed up in one line when the window ends.
    /// </summary>
    public void WarnLimited(string sender, string kind, string message)
    {
        double now = _now();
        var key = (sender, kind);
        lock (_lock)
        {
            if (_windows.TryGetValue(key, out var w) && now >= w.Start + WindowSeconds)
            {
                Summarize(key, w);
                w = null;
            }
            if (w == null) _windows[key] = w = new Window(now);
            if (++w.Seen > LinesPerWindow) return;
        }
        Warn(message);
    }

    /// <summary>Writes the counts of windows that ended; the server calls it on its timer.</summary>
    public void Tick()
    {
        double now = _now();
        List<((string, string) key, Window w)>? ended = null;
        lock (_lock)
        {
            foreach (var (key, w) in _windows)
                if (now >= w.Start + WindowSeconds) (ended ??= new()).Add((key, w));
            if (ended == null) return;
            foreach (var (key, _) in ended) _windows.Remove(key);
        }
        foreach (var (key, w) in ended) Summarize(key, w);
    }

    void Summarize((string sender, string kind) key, Window w)
    {
        int more = w.Seen - LinesPerWindow;
        if (more > 0) Warn($"{key.sender}: {more} more warnings of the kind '{key.kind}' in {WindowSeconds:0} s");
    }

    /// <summary>Control, bidirectional and line-separating characters as \uXXXX: one line stays one line, shown as sent.</summary>
    public static string Escape(string text)
    {
        int i = 0;
        while (i < text.Length && !NetNames.IsUnsafe(text[i])) i++;
        if (i == text.Length) return text;
        var sb = new StringBuilder(text.Length + 16).Append(text, 0, i);
        for (; i < text.Length; i++)
        {
            char ch = text[i];
            if (NetNames.IsUnsafe(ch)) sb.Append("\\u").Append(((int)ch).ToString("X4", System.Globalization.CultureInfo.InvariantCulture));
            else sb.Append(ch);
        }
        return sb.ToString();
    }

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
