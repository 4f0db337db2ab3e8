using System.Diagnostics;
using System.Globalization;
using Desktop;
using Desktop.Rendering;
using Game.Content;
using Platform;
using Platform.Audio;
using Platform.Hosting;
using Platform.Input;
using Platform.Rendering;
using Raylib_cs;

namespace Bench;

/// <summary>
/// Draws a city block at night with 20 cars and their lamps through the desktop renderer, in a real window (run it
/// under Xvfb), and reports frames per second, draw calls and triangles; the same block with the head lamps off is
/// measured in the same run as the baseline.
/// `xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench -- render [--frames N] [--no-msaa] [--screenshot PATH]`
/// </summary>
static class RenderBench
{
    public static void Register() => Program.Add("render", Run);

    sealed record Figures(double Fps, double FrameMs, double DrawMs, int DrawCalls, int Triangles, int Visible, int Lights);

    static int Run(string[] args)
    {
        int frames = 300;
        bool msaa = true;
        string? shot = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--frames" && i + 1 < args.Length) frames = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--no-msaa") msaa = false;
            else if (args[i] == "--screenshot" && i + 1 < args.Length) shot = args[++i];
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("The render benchmark needs a display: run it under xvfb-run -a -s \"-screen 0 1280x720x24\".");
            return 3;
        }

        using var host = new BenchHost(msaa);
        var start = host.Start();
        if (start != HostStart.Ready) return (int)start;

        var on = Measure(host, frames);
        if (shot != null) host.Drawing.SaveScreenshot(shot);
        RenderBenchCity.SetLamps(host.World, false);
        var off = Measure(host, frames);

        Console.WriteLine($"render: city block, {RenderBenchCity.Cars} cars, 1280x720{(msaa ? " MSAA 4x" : "")}, {frames} frames each, " +
                          $"GL {Rlgl.GetVersion()} under {(Environment.GetEnvironmentVariable("DISPLAY") ?? "?")}");
        Print("lamps on ", on);
        Print("lamps off", off);
        Console.WriteLine($"  lamps on cost {on.FrameMs / off.FrameMs:F2}x the frame time of lamps off " +
                          $"(draw calls {on.DrawCalls} vs {off.DrawCalls})");
        return 0;
    }

    static void Print(string label, Figures f) => Console.WriteLine(
        $"  {label}: {f.Fps,7:F1} fps, {f.FrameMs,6:F2} ms/frame (renderer {f.DrawMs:F2} ms), {f.DrawCalls} draw calls, " +
        $"{f.Triangles} triangles, {f.Visible} visible renderers, {f.Lights} lights");

    static Figures Measure(BenchHost host, int frames)
    {
        host.RunFrames(60);
        host.DrawTicks = 0;
        var sw = Stopwatch.StartNew();
        host.RunFrames(frames);
        double seconds = sw.Elapsed.TotalSeconds;
        var rw = RenderWorld.Of(host.World);
        var s = rw.Stats;
        return new Figures(frames / seconds, seconds * 1000 / frames, (double)host.DrawTicks / Stopwatch.Frequency * 1000 / frames,
            s.DrawCalls, s.Triangles, s.VisibleRenderers, rw.Lights.Count);
    }

    /// <summary>
    /// The game's host loop over the benchmark's block: its own window (1280 x 720, unthrottled), the desktop renderer
    /// with no UI over it, no input or sound, and the time the renderer spent drawing.
    /// </summary>
    sealed class BenchHost(bool msaa) : GameHost(Game, new HostOptions { Name = "bench", Scene = RenderBenchCity.Scene, FixedFrameTime = 1f / 60f })
    {
        static readonly HostedGame Game = new(RenderBenchCity.Scene, world =>
        {
            GameContent.Install(world);
            RenderBenchCity.Register(world);
        });

        public long DrawTicks;
        public DesktopDrawing Drawing { get; private set; } = null!;

        protected override IHostWindow CreateWindow() => new DesktopWindow(1280, 720, vsync: false, "Render benchmark", msaa, targetFps: 0);
        protected override IInputDevice CreateInput() => new NullInputDevice();
        protected override IAudioOutput CreateAudio() => new NullAudioOutput();

        protected override IHostRenderer CreateRenderer()
        {
            var renderer = new WorldRenderer();
            renderer.Init(World, new DesktopOptions());
            return Drawing = new DesktopDrawing(new Timed(this, renderer));
        }

        sealed class Timed(BenchHost host, WorldRenderer renderer) : IDesktopLayer
        {
            public void Draw3D(World world)
            {
                long t0 = Stopwatch.GetTimestamp();
                renderer.Draw3D(world);
                host.DrawTicks += Stopwatch.GetTimestamp() - t0;
            }

            public void Dispose() => renderer.Dispose();
        }
    }
}
