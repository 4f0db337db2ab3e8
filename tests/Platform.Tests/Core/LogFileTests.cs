/*
 * Checks the log file on disk: a test opens a LogFile on the world's log, adds messages to that
 * log, and reads the files back once the using block has closed it. The world and its data folder
 * come from a TestHost that the constructor sets up and Dispose releases. Since the file takes
 * what is added to the log while it is open, writing has to happen inside the using block.
 */
using Platform;
using Platform.Testing;

namespace Platform.Tests.Core;

public class LogFileTests : IDisposable
{
    readonly TestHost _host = new();
    readonly World _w;
    readonly string _path;

    public LogFileTests()
    {
        _w = _host.CreateWorld();
        _path = Path.Combine(_w.DataPath, "game.log");
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_file_stays_under_its_cap_and_keeps_one_older_copy()
    {
        using (var file = LogFile.Open(_w.Log, _path, maxBytes: 4096)!)
        {
            for (int i = 0; i < 2000; i++) _w.Log.Add(LogLevel.Warning, $"line {i} " + new string('x', i % 50));
            _w.Log.Add(LogLevel.Error, new string('y', 10_000)); // longer than the cap by itself
            _w.Log.Add(LogLevel.Info, "last");
        }
        Assert.Equal([_path, _path + ".1"], Directory.GetFiles(_w.DataPath, "game.log*").Order());
        Assert.InRange(new FileInfo(_path).Length, 1, 4096);
        Assert.InRange(new FileInfo(_path + ".1").Length, 1, 4096);
        // The entry after the oversized one still arrives, as the last line of the current file.
        Assert.EndsWith("Info last", File.ReadAllLines(_path)[^1]);

        // A new run starts a new file; the last run's becomes the older copy.
        using (LogFile.Open(_w.Log, _path, maxBytes: 4096)) _w.Log.Add(LogLevel.Info, "second run");
        Assert.EndsWith("Info last", File.ReadAllLines(_path + ".1")[^1]);
        Assert.Single(File.ReadAllLines(_path));
    }

    [Fact]
    public void A_message_cannot_pass_for_a_line_of_its_own()
    {
        using (LogFile.Open(_w.Log, _path)) _w.Log.Add(LogLevel.Info, "nick\n[RoomServer] warning: forged\r\nnick\u202Eevil\u0007");
        var lines = File.ReadAllLines(_path);
        // One message with two breaks gives three lines, "\r\n" counting once; continuation lines
        // get four spaces.
        Assert.Equal(3, lines.Length);
        Assert.StartsWith("    [RoomServer] warning: forged", lines[1]);
        Assert.Equal("    nick\\u202Eevil\\u0007", lines[2]);
    }
}
