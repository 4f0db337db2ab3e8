using System.Diagnostics;
using System.Globalization;
using Desktop;
using Desktop.Rendering;
using Platform;
using Platform.Audio;
using Platform.Hosting;
using Platform.Input;
using Platform.Rendering;
using Raylib_cs;

namespace Bench;

/// <summary>
/// A full room (20 cars in the gameplay scene) through the game's host loop and desktop renderer in a real window
/// (run it under Xvfb) at every quality level, each against a bare program drawing the same triangles at the same
/// resolution and anti-aliasing in the same window, once flat and once lit (see <see cref="RenderBare"/>); reports fps, the frame split (step,
/// submission, swap: where a software rasteriser does most of its work) and the ratio to the bare frame.
/// `xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench -- render [--frames N] [--screenshot PATH] [--screenshots DIR] [--bare-screenshot PATH] [--passes] [--level N]`
/// (--passes: a second, profiled run per level that times each pass of the submission to its end; --without
/// PARTS: the mesh programs lose those comma-separated parts, see <see cref="ShaderParts"/>, to price them).
/// </summary>
static class RenderBench
{
    public static void Register() => Program.Add("render", Run);

    const int Width = 1280, Height = 720;
    const double FpsTarget = 60, RatioLimit = 1.3;

    static int Run(string[] args)
    {
        int frames = 300;
        string? shot = null, bareShot = null, shots = null;
        bool passes = false;
        int only = -1;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--frames" && i + 1 < args.Length) frames = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--screenshot" && i + 1 < args.Length) shot = args[++i];
            else if (args[i] == "--passes") passes = true;
            else if (args[i] == "--screenshots" && i + 1 < args.Length) shots = args[++i];
            else if (args[i] == "--bare-screenshot" && i + 1 < args.Length) bareShot = args[++i];
            else if (args[i] == "--level" && i + 1 < args.Length) only = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--without" && i + 1 < args.Length) ShaderParts.Leave(args[++i]);
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("The render benchmark needs a display: run it under xvfb-run -a -s \"-screen 0 1280x720x24\".");
            return 3;
        }

        using var host = new BenchHost();
        var start = host.Start();
        if (start != HostStart.Ready) return (int)start;
        var cars = FullRoom.Fill(host, throttle: 0f);
        // The other 19 stand in for remote players' copies, which keep their rear-view mirrors off on this phone.
        host.World.Run(() =>
        {
            foreach (var car in cars.Skip(1))
                foreach (var cam in car.GetComponentsInChildren<Camera>(true))
                    if (cam.Name == Game.Content.Cars.CarTemplateBuilder.MirrorCameraName) cam.GameObject.SetActive(false);
        });
        using var bare = new RenderBare();

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"render: gameplay scene, {FullRoom.Cars} cars, {Width}x{Height}, {frames} frames per level, GL {Rlgl.GetVersion()} under {Environment.GetEnvironmentVariable("DISPLAY")}"));
        for (int level = 0; level < QualitySettings.Names.Count; level++)
        {
            if (only >= 0 && level != only) continue;
            // The level, then the graphics preset of the same name, as a player sets both in the settings panel.
            host.World.Run(() =>
            {
                QualitySettings.Current.SetLevel(level);
                EngineObject.FindObjectOfType<Game.Graphics.Set>()?.ApplyPresetIndex(level, true);
            });
            var game = host.Measure(frames);
            if (shot != null && level == QualitySettings.DefaultLevel) host.Drawing.SaveScreenshot(shot);
            if (shots != null) host.Drawing.SaveScreenshot(Path.Combine(shots, QualitySettings.Names[level].ToLowerInvariant() + ".png"));
            var rw = RenderWorld.Of(host.World);
            var s = rw.Stats;
            bare.Capture(rw, host.Renderer.LastPasses);
            int samples = host.World.Run(() => PipelineSettings.Current.msaaSampleCount);
            var flat = bare.Measure(frames, samples);
            var lit = bare.Measure(frames, samples, lit: true);
            if (bareShot != null && level == QualitySettings.DefaultLevel)
            {
                var img = Raylib.LoadImageFromScreen();
                Raylib.ExportImage(img, bareShot);
                Raylib.UnloadImage(img);
            }
            double ratio = game.FrameMs / flat.FrameMs;
            bool met = game.Fps >= FpsTarget && ratio <= RatioLimit;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {QualitySettings.Names[level],-6} (MSAA {samples}x): {game.Fps,6:F1} fps {game.FrameMs,6:F2} ms = step {game.StepMs:F2} + submission {game.SubmitMs:F2} + swap {game.SwapMs:F2} (+{game.RestMs:F2}); " +
                $"{s.Cameras} cameras, {s.DrawCalls} draw calls, {s.Triangles} triangles"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"         bare: {flat.Fps,6:F1} fps {flat.FrameMs,6:F2} ms = submission {flat.SubmitMs:F2} + swap {flat.SwapMs:F2}; {bare.DrawCalls} draw calls, {bare.Triangles} triangles{(bare.Extras.Length > 0 ? "; also " + bare.Extras : "")}; " +
                $"ratio {ratio:F2} (limit {RatioLimit}){(level == QualitySettings.DefaultLevel ? met ? ", target met" : ", target missed" : "")}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"         bare lit: {lit.Fps,6:F1} fps {lit.FrameMs,6:F2} ms = submission {lit.SubmitMs:F2} + swap {lit.SwapMs:F2}; the same with one sun's diffuse and specular, {bare.ShadowTaps} shadow taps, hemisphere ambient, fog and gamma; ratio {game.FrameMs / lit.FrameMs:F2}"));
            if (passes) PrintPasses(host, frames);
        }
        return 0;
    }

    /// <summary>
    /// The submission pass by pass, each waited for to the end (so the sum is above the unprofiled frame: nothing
    /// overlaps); passes under 0.05 ms are left out.
    /// </summary>
    static void PrintPasses(BenchHost host, int frames)
    {
        var times = new PassTimes();
        host.Renderer.Passes = times;
        int still = host.Renderer.StaticShadowDraws;
        host.Measure(frames);
        still = host.Renderer.StaticShadowDraws - still;
        var shading = host.Renderer.LastPasses.Shading;
        var moving = host.Renderer.MovingShadow;
        host.Renderer.Passes = null;
        var parts = times.PerFrame(frames).Where(p => p.ms >= 0.05).ToList();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"         passes ({parts.Sum(p => p.ms):F2} ms, each finished; the still shadow casters drawn {still} times in {frames + 60} frames, {moving.casters} moving ones of {moving.triangles} triangles over them, {moving.solid} of those of closed meshes with their back faces culled): {string.Join(", ", parts.Select(p => string.Create(CultureInfo.InvariantCulture, $"{p.pass} {p.ms:F2}")))}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"         mesh bounds on screen (last frame, all cameras, overdraw counted): {shading.Pixels / 1e6:F2} Mpx, {shading.LightPixels / Math.Max(shading.Pixels, 1):F2} nearby lights per pixel, {100 * shading.ShadowedPixels / Math.Max(shading.Pixels, 1):F0}% reading the shadow picture"));
    }

    /// <summary>Mean milliseconds per frame and their split.</summary>
    internal readonly record struct Split(double FrameMs, double StepMs, double SubmitMs, double SwapMs)
    {
        public double Fps => 1000 / FrameMs;
        public double RestMs => FrameMs - StepMs - SubmitMs - SwapMs;
    }

    /// <summary>
    /// The game's host loop: its own window (unthrottled), the desktop renderer with no UI over it, no input or
    /// sound, and the time of each part of the frame.
    /// </summary>
    sealed class BenchHost() : GameHost(FullRoom.Game, FullRoom.Options(1f / 60f))
    {
        long _stepStart, _step, _submit, _swap;

        public DesktopDrawing Drawing { get; private set; } = null!;
        public WorldRenderer Renderer { get; private set; } = null!;

        protected override IHostWindow CreateWindow() => new DesktopWindow(Width, Height, vsync: false, "Render benchmark", targetFps: 0);
        protected override IInputDevice CreateInput() => new NullInputDevice();
        protected override IAudioOutput CreateAudio() => new NullAudioOutput();
        protected override void BeforeStep() => _stepStart = Stopwatch.GetTimestamp();

        protected override IHostRenderer CreateRenderer()
        {
            var renderer = Renderer = new WorldRenderer();
            renderer.Init(World, new DesktopOptions());
            return new TimedDrawing(this, Drawing = new DesktopDrawing(new TimedLayer(this, renderer)));
        }

        public Split Measure(int frames)
        {
            RunFrames(60);
            _step = _submit = _swap = 0;
            long t0 = Stopwatch.GetTimestamp();
            RunFrames(frames);
            double ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency / frames;
            return new Split(ms(Stopwatch.GetTimestamp() - t0), ms(_step), ms(_submit), ms(_swap));
        }

        /// <summary>The frame's drawing: everything but the 3D passes is the swap (the overlay is empty).</summary>
        sealed class TimedDrawing(BenchHost host, DesktopDrawing drawing) : IHostRenderer
        {
            public void Render(World world)
            {
                long t0 = Stopwatch.GetTimestamp();
                host._step += t0 - host._stepStart;
                long submitted = host._submit;
                drawing.Render(world);
                host._swap += Stopwatch.GetTimestamp() - t0 - (host._submit - submitted);
            }

            public void SaveScreenshot(string path) => drawing.SaveScreenshot(path);
            public void Dispose() => drawing.Dispose();
        }

        sealed class TimedLayer(BenchHost host, WorldRenderer renderer) : IDesktopLayer
        {
            public void Draw3D(World world)
            {
                long t0 = Stopwatch.GetTimestamp();
                renderer.Draw3D(world);
                host._submit += Stopwatch.GetTimestamp() - t0;
            }

            public void Dispose() => renderer.Dispose();
        }
    }
}
