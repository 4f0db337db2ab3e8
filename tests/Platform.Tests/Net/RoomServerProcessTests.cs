/*
 * Starts the RoomServer program as a child process and talks to it from here, over UDP for rooms
 * and over plain TCP for skin files. ServerProcess gathers the output in reader callbacks, and
 * Port blocks until the start-up line has named the port, so a test reads Port before it connects.
 * The callbacks and the test thread share _output, which is why it is touched only under its lock.
 * The HTTP test lays out files inside and outside the served folder and sends each request line
 * through RawHttp.
 */
using System.Diagnostics;
using System.Reflection;
using System.Text.RegularExpressions;

namespace Platform.Tests.Net;

/// <summary>The RoomServer program, started as its own process, with two clients of this process in one room.</summary>
public class RoomServerProcessTests
{
    static string ServerDll()
    {
        // The path comes from an assembly metadata attribute. Single throws if the key is missing
        // or present twice.
        var path = typeof(RoomServerProcessTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(a => a.Key == "RoomServerDll").Value!;
        path = Path.GetFullPath(path);
        Assert.True(File.Exists(path), $"RoomServer is not built at {path}");
        return path;
    }

    /// <summary>The program on an ephemeral port of 127.0.0.1; its output is collected, the port read from its first line.</summary>
    sealed class ServerProcess : IDisposable
    {
        readonly Process _process;
        readonly List<string> _output = new();
        /// <summary>
        /// Completed from the output callback. With this option a continuation does not run on that
        /// thread, where it would hold up the reading of further output.
        /// </summary>
        readonly TaskCompletionSource<int> _listening = new(TaskCreationOptions.RunContinuationsAsynchronously);

        /// <summary>
        /// Port 0 lets the system pick a free port, so servers running at the same time do not
        /// collide. The extra arguments follow the fixed ones.
        /// </summary>
        public ServerProcess(params string[] extra)
        {
            bool serving = extra.Contains("--skins");
            var start = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                RedirectStandardInput = true,
                UseShellExecute = false,
            };
            foreach (var a in new[] { ServerDll(), "--port", "0", "--host", "127.0.0.1" }.Concat(extra)) start.ArgumentList.Add(a);
            _process = Process.Start(start)!;
            _process.OutputDataReceived += (_, e) =>
            {
                // Null data marks the end of the stream, not an empty line.
                if (e.Data == null) return;
                lock (_output) _output.Add(e.Data);
                // With a skin folder the port is the one both listeners got (a port taken for TCP is given up).
                var m = Regex.Match(e.Data, serving ? @"\[RoomServer\] skins from .* at http://127\.0\.0\.1:(\d+)/" : @"\[RoomServer\] listening on 127\.0\.0\.1:(\d+)");
                if (m.Success) _listening.TrySetResult(int.Parse(m.Groups[1].Value));
            };
            _process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_output) _output.Add(e.Data); };
            // Reading starts after the handlers are attached, so the first line cannot be missed.
            // Both pipes must be drained, or the program would block once one of them is full.
            _process.BeginOutputReadLine();
            _process.BeginErrorReadLine();
        }

        public int Port
        {
            get
            {
                // On a timeout the message carries all output so far, error stream included, which
                // is usually where the cause of a failed start can be seen.
                Assert.True(_listening.Task.Wait(TimeSpan.FromSeconds(20)), "the server did not start: " + Output);
                return _listening.Task.Result;
            }
        }

        public string Output { get { lock (_output) return string.Join("\n", _output); } }
        public bool Printed(string text) { lock (_output) return _output.Any(l => l.Contains(text)); }

        public void Dispose()
        {
            // Disposing a Process only releases the handle, so without the kill the program would
            // go on running after the test.
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            _process.WaitForExit(5000);
            _process.Dispose();
        }
    }

    [Fact]
    public void The_programs_talk()
    {
        using var server = new ServerProcess();
        using var h = NetHarness.OverUdp(server.Port);
        var cs = h.Room("remote", "a", "b");
        Assert.True(cs[0].Net.RaiseEvent(1, "over the wire"));
        h.WaitUntil(() => cs[1].Events.Count == 1, "event relayed by the program");
        Assert.Equal((1, "over the wire"), (cs[1].Events[0].Sender, cs[1].Events[0].Payload));
        // The log line travels through the output pipe, apart from the network traffic, so it may
        // come later than the event and has to be waited for.
        h.WaitUntil(() => server.Printed("'b' joined room 'remote' as actor 2"), "the program logs joins");
    }

    /// <summary>Requests as a client sends them, byte for byte (no client-side clean-up of the path), and the status line wanted.</summary>
    [Theory]
    [InlineData("GET /skins/145.png", 200)]
    [InlineData("GET /skins/145.png?v=2", 200)]
    [InlineData("GET /skins/999.png", 404)]                 // a plain name that is not in the folder
    [InlineData("GET /skins/../secret.png", 404)]
    [InlineData("GET /skins/..%2Fsecret.png", 404)]
    [InlineData("GET /skins/%2e%2e/secret.png", 404)]
    [InlineData("GET /skins/sub/145.png", 404)]
    [InlineData("GET /skins/145.txt", 404)]
    [InlineData("GET /secret.png", 404)]
    [InlineData("GET /skins/.png", 404)]
    [InlineData("POST /skins/145.png", 405)]
    [InlineData("DELETE /skins/145.png", 405)]
    public void The_skin_folder_is_served_over_http_beside_the_rooms(string request, int status)
    {
        var root = Directory.CreateTempSubdirectory("skin-folder-").FullName;
        try
        {
            var skins = Directory.CreateDirectory(Path.Combine(root, "skins")).FullName;
            var png = Platform.Testing.LocalHttpServer.Png(Color.red);
            File.WriteAllBytes(Path.Combine(skins, "145.png"), png);
            Directory.CreateDirectory(Path.Combine(skins, "sub"));
            File.WriteAllBytes(Path.Combine(skins, "sub", "145.png"), png);
            // Lies one level above the served folder, where the requests with ".." point.
            File.WriteAllText(Path.Combine(root, "secret.png"), "outside the folder");
            File.WriteAllText(Path.Combine(skins, "145.txt"), "not an image");

            // Declared inside the try, so the server is stopped before the finally block deletes
            // the folder it serves from.
            using var server = new ServerProcess("--skins", skins);
            int port = server.Port;
            var (code, body) = RawHttp(port, request);
            Assert.Equal(status, code);
            if (status == 200) Assert.Equal(png, body);
            else Assert.DoesNotContain("outside the folder", System.Text.Encoding.ASCII.GetString(body));
        }
        finally { Directory.Delete(root, true); }
    }

    static (int status, byte[] body) RawHttp(int port, string requestLine)
    {
        using var tcp = new System.Net.Sockets.TcpClient("127.0.0.1", port);
        var stream = tcp.GetStream();
        stream.ReadTimeout = 10000;
        // Connection: close makes the server end the stream, which is what lets CopyTo return.
        // Content-Length: 0 gives POST a complete, empty body.
        var head = System.Text.Encoding.ASCII.GetBytes($"{requestLine} HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
        stream.Write(head);
        using var all = new MemoryStream();
        stream.CopyTo(all);
        var bytes = all.ToArray();
        var text = System.Text.Encoding.ASCII.GetString(bytes);
        // ASCII decoding gives one character per byte, with other bytes replaced, so an index in
        // the text is also valid in the bytes, even when the body is a PNG.
        int split = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        Assert.True(split > 0, "no HTTP answer: " + text);
        // "HTTP/1.1 404 Not Found" split at spaces has 404 at index 1. The body begins four bytes
        // after split, past the blank line.
        var status = int.Parse(text.Split(' ')[1]);
        return (status, bytes[(split + 4)..]);
    }
}
