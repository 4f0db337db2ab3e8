namespace Desktop;

/// <summary>
/// The profile's log file. The previous run's log is kept as one older copy, so a crash can still be read after
/// the game was started again; a run that logs without end stops writing at the cap instead of filling the disk.
/// </summary>
public sealed class GameLogFile : IDisposable
{
    public const string FileName = "game.log";
    public const string OlderFileName = "game.log.1";
    public const long DefaultCap = 16L * 1024 * 1024;

    readonly StreamWriter _writer;
    readonly long _cap;
    bool _capped;

    GameLogFile(StreamWriter writer, long cap) { _writer = writer; _cap = cap; }

    /// <summary>Opens a fresh log in <paramref name="folder"/>, moving the last one aside; null (and a message) when the folder cannot be written.</summary>
    public static GameLogFile? Open(string folder, long cap = DefaultCap)
    {
        try
        {
            var path = Path.Combine(folder, FileName);
            if (File.Exists(path)) File.Move(path, Path.Combine(folder, OlderFileName), overwrite: true);
            return new GameLogFile(new StreamWriter(path, append: false) { AutoFlush = true }, cap);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"[Desktop] log file unavailable: {ex.Message}");
            return null;
        }
    }

    public void WriteLine(string line)
    {
        if (_capped) return;
        if (_writer.BaseStream.Length + line.Length > _cap)
        {
            _capped = true;
            _writer.WriteLine($"{DateTime.UtcNow:O} Warning [Desktop] the log reached {_cap} bytes; later lines go to the console only.");
            return;
        }
        _writer.WriteLine(line);
    }

    public void Dispose() => _writer.Dispose();
}
