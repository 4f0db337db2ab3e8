using Platform;
using Platform.Prefs;
using Raylib_cs;

namespace Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        DesktopOptions options;
        try { options = DesktopOptions.Parse(args); }
        catch (DesktopOptions.HelpRequested) { Console.WriteLine(DesktopOptions.Usage); return 0; }
        catch (ArgumentException ex) { Console.Error.WriteLine(ex.Message); Console.Error.WriteLine(DesktopOptions.Usage); return 2; }

        if (!DisplayAvailable())
        {
            Console.Error.WriteLine("No display found (DISPLAY is not set). Run the game on a desktop, or under xvfb-run.");
            return 3;
        }

        using var app = new DesktopApp(options);
        return app.Run();
    }

    /// <summary>The window library aborts the process without a display, so look before opening one.</summary>
    public static bool DisplayAvailable()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
               || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
    }
}

/// <summary>The game program: one world (this phone) in a window.</summary>
public sealed class DesktopApp : IDisposable
{
    readonly DesktopOptions _options;
    readonly World _world;
    readonly List<IDesktopLayer> _layers;
    readonly StreamWriter? _logFile;

    public DesktopApp(DesktopOptions options)
    {
        _options = options;
        var dataPath = ProfilePath(options.Profile);
        Directory.CreateDirectory(dataPath);
        _world = new World(options.Profile, dataPath) { DeveloperMode = options.Developer };
        _world.Log.EchoToConsole = true;
        try
        {
            _logFile = new StreamWriter(Path.Combine(dataPath, "game.log"), append: false) { AutoFlush = true };
            _world.Log.Written += e => _logFile.WriteLine($"{DateTime.UtcNow:O} {e.Level} {e.Message}");
        }
        catch (IOException ex) { Console.Error.WriteLine($"[Desktop] log file unavailable: {ex.Message}"); }
        _world.Prefs = PrefsStore.Open(Path.Combine(dataPath, "prefs"));
        if (options.Server != null) _world.Run(() => Platform.Net.Multiplayer.Settings.TrySetServer(options.Server));
        _layers = DesktopLayers.Create();
    }

    /// <summary>Each profile has its own folder, so two windows on one machine keep apart.</summary>
    public static string ProfilePath(string profile)
    {
        var baseDir = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(baseDir))
            baseDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, "cityroads", "profiles", profile);
    }

    public World World => _world;

    public int Run()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.Msaa4xHint | ConfigFlags.ResizableWindow;
        if (_options.ScreenshotPath == null) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(_options.Width, _options.Height, "City Roads");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("The window could not be opened.");
            return 4;
        }
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is a game key
        Raylib.SetTargetFPS(60);

        foreach (var l in _layers) l.Init(_world, _options);
        Game.Content.GameContent.Install(_world, new Game.Content.GameStartOptions(_options.Server, _options.Developer));
        var scene = _options.Scene ?? Game.Content.GameContent.FirstScene;
        if (!_world.Scenes.IsRegistered(scene))
        {
            Console.Error.WriteLine($"Unknown scene \"{scene}\".");
            return 2;
        }
        _world.Scenes.LoadNow(scene);

        int frame = 0;
        while (!Raylib.WindowShouldClose())
        {
            float dt = frame == 0 ? 1f / 60f : Raylib.GetFrameTime();
            if (_options.ScreenshotPath != null) dt = 1f / 60f; // screenshots are reproducible
            foreach (var l in _layers) l.BeforeStep(_world);
            _world.Step(dt);

            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            foreach (var l in _layers) l.Draw3D(_world);
            foreach (var l in _layers) l.DrawOverlay(_world);
            Raylib.EndDrawing();
            foreach (var l in _layers) l.AfterFrame(_world);

            frame++;
            if (_options.ScreenshotPath != null && frame >= _options.Frames)
            {
                SaveScreenshot(_options.ScreenshotPath);
                break;
            }
        }
        return 0;
    }

    static void SaveScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var img = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(img, full);
        Raylib.UnloadImage(img);
        if (ok) Console.WriteLine($"[Desktop] screenshot saved to {full}");
        else Console.Error.WriteLine($"[Desktop] screenshot could not be written to {full}");
    }

    public void Dispose()
    {
        _world.Dispose();
        foreach (var l in _layers) l.Dispose();
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
        _logFile?.Dispose();
    }
}
