using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Desktop;

namespace Bench;

/// <summary>
/// Time from the game's process start to its first frame on screen, as the game itself logs it, over a few cold
/// starts of the built program (a window under Xvfb, the intro scene, one frame and a screenshot).
/// `xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench -- startup [--runs N]`
/// </summary>
static partial class StartUpBench
{
    public static void Register() => Program.Add("startup", Run);

    const double LimitSeconds = 1.0;

    [GeneratedRegex(DesktopApp.FirstFrameLine + @" ([0-9.]+) s")]
    private static partial Regex FirstFrame();

    static int Run(string[] args)
    {
        int runs = 5;
        for (int i = 0; i + 1 < args.Length; i++)
            if (args[i] == "--runs") runs = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
        var program = Path.Combine(AppContext.BaseDirectory, "Desktop.dll");
        var shot = Path.Combine(Path.GetTempPath(), $"startup-bench-{Environment.ProcessId}.png");
        var seconds = new List<double>();
        for (int r = 0; r < runs; r++)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { program, "--profile", "startup-bench", "--screenshot", shot, "--frames", "1" }) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEndAsync();
            string output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            var m = FirstFrame().Match(output);
            if (!m.Success)
            {
                Console.Error.WriteLine($"run {r}: no first-frame line (exit {p.ExitCode}): {err.Result}");
                return 1;
            }
            seconds.Add(double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
        }
        File.Delete(shot);
        seconds.Sort();
        double median = seconds[seconds.Count / 2];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"startup: process start to first frame over {runs} runs: median {median:F2} s, min {seconds[0]:F2} s, max {seconds[^1]:F2} s " +
            $"(limit {LimitSeconds} s) {(median <= LimitSeconds ? "target met" : "target missed")}"));
        return 0;
    }
}
