using System.Diagnostics;
using System.Reflection;
using System.Text.RegularExpressions;

namespace Platform.Tests.Net;

/// <summary>The RoomServer program, started as its own process, with two clients of this process in one room.</summary>
public class RoomServerProcessTests
{
    static string ServerDll()
    {
        var path = typeof(RoomServerProcessTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(a => a.Key == "RoomServerDll").Value!;
        path = Path.GetFullPath(path);
        Assert.True(File.Exists(path), $"RoomServer is not built at {path}");
        return path;
    }

    [Fact]
    public void The_programs_talk()
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { ServerDll(), "--port", "0", "--host", "127.0.0.1" }) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var output = new List<string>();
        var listening = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (output) output.Add(e.Data);
            var m = Regex.Match(e.Data, @"\[RoomServer\] listening on 127\.0\.0\.1:(\d+)");
            if (m.Success) listening.TrySetResult(int.Parse(m.Groups[1].Value));
        };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.Add(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            Assert.True(listening.Task.Wait(TimeSpan.FromSeconds(20)), "the server did not start: " + string.Join("\n", output));
            using var h = NetHarness.OverUdp(listening.Task.Result);
            var cs = h.Room("remote", "a", "b");
            Assert.True(cs[0].Net.RaiseEvent(1, "over the wire"));
            h.WaitUntil(() => cs[1].Events.Count == 1, "event relayed by the program");
            Assert.Equal((1, "over the wire"), (cs[1].Events[0].Sender, cs[1].Events[0].Payload));
            h.WaitUntil(() => { lock (output) return output.Any(l => l.Contains("'b' joined room 'remote' as actor 2")); }, "the program logs joins");
        }
        finally
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.WaitForExit(5000);
        }
    }
}
