using System.Text;

namespace Platform;

/// <summary>
/// A world's log in a file of capped size. When a line would take the file past the cap, the file becomes the one
/// older copy (the path with ".1", replacing the one before) and a new file starts; so does a new run. Lines
/// keep to one line each: a message's own line breaks continue indented and other control characters are
/// escaped, so no message can pass for a line of its own.
/// </summary>
public sealed class LogFile : IDisposable
{
    public const long DefaultMaxBytes = 4L * 1024 * 1024;

    readonly WorldLog _log;
    readonly object _gate = new();
    readonly long _maxBytes;
    FileStream? _file;

    LogFile(WorldLog log, string path, long maxBytes)
    {
        _log = log;
        Path = path;
        _maxBytes = Math.Max(1024, maxBytes);
        Start();
        _log.Written += Write;
    }

    public string Path { get; }
    public string OlderPath => Path + ".1";

    /// <summary>Writes <paramref name="log"/> to <paramref name="path"/>; null (and a line on the console) when the file cannot be opened.</summary>
    public static LogFile? Open(WorldLog log, string path, long maxBytes = DefaultMaxBytes)
    {
        try { return new LogFile(log, path, maxBytes); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"[LogFile] {path} unavailable: {ex.Message}");
            return null;
        }
    }

    void Start()
    {
        if (File.Exists(Path)) File.Move(Path, OlderPath, overwrite: true);
        _file = new FileStream(Path, FileMode.Create, FileAccess.Write, FileShare.Read);
    }

    void Write(LogEntry e)
    {
        var bytes = Encoding.UTF8.GetBytes($"{DateTime.UtcNow:O} {e.Level} {OneLine(e.Message)}\n");
        if (bytes.Length > _maxBytes) bytes = [.. bytes.AsSpan(0, (int)_maxBytes - 1), (byte)'\n'];
        lock (_gate)
        {
            if (_file == null) return;
            try
            {
                if (_file.Length + bytes.Length > _maxBytes)
                {
                    _file.Dispose();
                    Start();
                }
                _file!.Write(bytes);
                _file.Flush();
            }
            catch (IOException) { /* a full disk loses log lines, never the game */ }
        }
    }

    static string OneLine(string message)
    {
        StringBuilder? sb = null;
        for (int i = 0; i < message.Length; i++)
        {
            char c = message[i];
            bool plain = c >= ' ' && c != '\u007F' && c is not ('\u202A' or '\u202B' or '\u202C' or '\u202D' or '\u202E' or '\u2066' or '\u2067' or '\u2068' or '\u2069');
            if (plain || c == '\t')
            {
                sb?.Append(c);
                continue;
            }
            sb ??= new StringBuilder(message, 0, i, message.Length + 16);
            if (c == '\n') sb.Append("\n    ");
            else if (c != '\r') sb.Append($"\\u{(int)c:X4}");
        }
        return sb?.ToString() ?? message;
    }

    public void Dispose()
    {
        _log.Written -= Write;
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }
}
