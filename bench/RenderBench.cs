using System.Diagnostics;
using System.Globalization;
using Desktop.Rendering;
using Platform;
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

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The game asks for 4x multisampling; software GL pays dearly for it, so it can be left out to compare.
        if (msaa) Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(1280, 720, "Render benchmark");
        Raylib.SetTargetFPS(0);
        var renderer = new WorldRenderer();
        using var world = new World("bench");
        try
        {
            Game.Content.GameContent.Install(world);
            RenderBenchCity.Register(world);
            world.Scenes.LoadNow(RenderBenchCity.Scene);
            renderer.Init(world, new Desktop.DesktopOptions());

            var on = Measure(world, renderer, frames);
            if (shot != null)
            {
                var img = Raylib.LoadImageFromScreen();
                Raylib.ExportImage(img, Path.GetFullPath(shot));
                Raylib.UnloadImage(img);
            }
            RenderBenchCity.SetLamps(world, false);
            var off = Measure(world, renderer, frames);

            Console.WriteLine($"render: city block, {RenderBenchCity.Cars} cars, 1280x720{(msaa ? " MSAA 4x" : "")}, {frames} frames each, " +
                              $"GL {Rlgl.GetVersion()} under {(Environment.GetEnvironmentVariable("DISPLAY") ?? "?")}");
            Print("lamps on ", on);
            Print("lamps off", off);
            Console.WriteLine($"  lamps on cost {on.FrameMs / off.FrameMs:F2}x the frame time of lamps off " +
                              $"(draw calls {on.DrawCalls} vs {off.DrawCalls})");
            return 0;
        }
        finally
        {
            renderer.Dispose();
            Raylib.CloseWindow();
        }
    }

    static void Print(string label, Figures f) => Console.WriteLine(
        $"  {label}: {f.Fps,7:F1} fps, {f.FrameMs,6:F2} ms/frame (renderer {f.DrawMs:F2} ms), {f.DrawCalls} draw calls, " +
        $"{f.Triangles} triangles, {f.Visible} visible renderers, {f.Lights} lights");

    static Figures Measure(World world, WorldRenderer renderer, int frames)
    {
        for (int i = 0; i < 60; i++) Frame(world, renderer, out _);
        var sw = Stopwatch.StartNew();
        double drawTicks = 0;
        for (int i = 0; i < frames; i++)
        {
            Frame(world, renderer, out var d);
            drawTicks += d;
        }
        double seconds = sw.Elapsed.TotalSeconds;
        var s = RenderWorld.Of(world).Stats;
        int lights = RenderWorld.Of(world).Lights.Count;
        return new Figures(frames / seconds, seconds * 1000 / frames, drawTicks / Stopwatch.Frequency * 1000 / frames,
            s.DrawCalls, s.Triangles, s.VisibleRenderers, lights);
    }

    static void Frame(World world, WorldRenderer renderer, out long drawTicks)
    {
        world.Step(1f / 60f);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        long t0 = Stopwatch.GetTimestamp();
        renderer.Draw3D(world);
        drawTicks = Stopwatch.GetTimestamp() - t0;
        Raylib.EndDrawing();
    }
}
