using System.Diagnostics;
using System.Text;

namespace Desktop.Tests;

/// <summary>What one run of the program left behind.</summary>
public sealed record DesktopRun(int ExitCode, string Output, Screenshot? Image)
{
    /// <summary>The image, or a failure that shows what the program printed.</summary>
    public Screenshot RequireImage()
    {
        Assert.True(ExitCode == 0 && Image != null, $"The program exited with {ExitCode} and no screenshot:\n{Output}");
        return Image!;
    }
}

/// <summary>
/// Runs the desktop program as a child process on the current display, so a crash in the window library cannot take
/// the test host down: `--screenshot PATH --frames N --scene NAME` with a throw-away profile, then loads the PNG.
/// </summary>
public static class DesktopProcess
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);

    /// <summary>Fails the test with the fix when there is no display to open windows on.</summary>
    public static void RequireDisplay()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        Assert.Fail("No DISPLAY: the window tests need a display. Run them under " +
                    "xvfb-run -a -s \"-screen 0 1280x720x24\" dotnet test (as the README and .ci/run do).");
    }

    /// <summary>The program built next to the tests.</summary>
    public static string ProgramPath
    {
        get
        {
            var dll = Path.Combine(AppContext.BaseDirectory, "Desktop.dll");
            if (!File.Exists(dll)) throw new FileNotFoundException("Desktop.dll is not next to the tests; build tests/Desktop.Tests.", dll);
            return dll;
        }
    }

    /// <summary>Draws <paramref name="frames"/> frames of a scene and returns the screenshot.</summary>
    public static DesktopRun Capture(string scene, int frames = 30, params string[] extraArgs)
    {
        RequireDisplay();
        var dir = Directory.CreateTempSubdirectory("desktop-test-").FullName;
        try
        {
            var png = Path.Combine(dir, "shot.png");
            var args = new List<string> { "--screenshot", png, "--frames", frames.ToString(), "--scene", scene, "--profile", "windowtest" };
            args.AddRange(extraArgs);
            var (code, output) = Run(args, dir, env: null);
            var image = File.Exists(png) ? Screenshot.Load(png) : null;
            return new DesktopRun(code, output, image);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// Runs the program with arguments; the profile folder lives in <paramref name="dataDir"/>. Variables in
    /// <paramref name="env"/> are set, or removed when their value is null.
    /// </summary>
    public static (int exitCode, string output) Run(IEnumerable<string> args, string dataDir, IDictionary<string, string?>? env)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = dataDir,
        };
        psi.ArgumentList.Add(ProgramPath);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["XDG_DATA_HOME"] = dataDir;
        if (env != null)
            foreach (var (k, v) in env)
                if (v == null) psi.Environment.Remove(k);
                else psi.Environment[k] = v;

        var output = new StringBuilder();
        using var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(Timeout))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            lock (output) return (-1, $"Timed out after {Timeout.TotalSeconds} s.\n{output}");
        }
        p.WaitForExit(); // drains the output readers
        lock (output) return (p.ExitCode, output.ToString());
    }
}
