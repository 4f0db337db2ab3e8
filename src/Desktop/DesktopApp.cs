using Game.Content;
using Platform;
using Platform.Audio;
using Platform.Hosting;
using Platform.Input;
using Platform.Prefs;

namespace Desktop;

/// <summary>
/// The game program: one world (this phone) in a window. The engine's host runs the loop; this host gives it the
/// window, the keyboard and mouse, the renderer with the UI over it, and the sound device, all as desktop layers.
/// </summary>
public sealed class DesktopApp : GameHost
{
    readonly DesktopOptions _options;
    readonly List<IDesktopLayer> _layers = new();
    readonly LogFile? _logFile;

    public DesktopApp(DesktopOptions options)
        : base(GameContent.Hosted(new GameStartOptions(options.Server, options.Developer)), HostOptionsOf(options))
    {
        _options = options;
        World.Log.EchoToConsole = true;
        _logFile = LogFile.Open(World.Log, Path.Combine(World.DataPath, "game.log"));
        World.Prefs = PrefsStore.Open(Path.Combine(World.DataPath, "prefs"));
        if (options.Server != null) World.Run(() => Platform.Net.Multiplayer.Settings.TrySetServer(options.Server));
        if (options.SkinServer != null) World.Run(() => Game.Customization.Skins.SkinServer.Store(options.SkinServer));
        if (options.RadioStreams != null) World.Run(() => Game.Ambience.Media.MediaAddresses.StoreStreams(options.RadioStreams));
        if (options.DemoVideos != null) World.Run(() => Game.Ambience.Media.MediaAddresses.StoreDemoVideos(options.DemoVideos));
    }

    static HostOptions HostOptionsOf(DesktopOptions options)
    {
        var dataPath = ProfilePath(options.Profile);
        Directory.CreateDirectory(dataPath);
        bool screenshot = options.ScreenshotPath != null;
        return new HostOptions
        {
            Name = options.Profile,
            DataPath = dataPath,
            Developer = options.Developer,
            Scene = options.Scene,
            // Screenshots are reproducible: every frame steps the same time, whatever the machine took.
            FixedFrameTime = screenshot ? DefaultFrameTime : null,
            Frames = screenshot ? options.Frames : null,
            ScreenshotPath = options.ScreenshotPath,
        };
    }

    /// <summary>Each profile has its own folder, so two windows on one machine keep apart.</summary>
    public static string ProfilePath(string profile)
    {
        var baseDir = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(baseDir))
            baseDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, "cityroads", "profiles", profile);
    }

    // Screenshots run unthrottled by the display's refresh.
    protected override IHostWindow CreateWindow() => new DesktopWindow(_options.Width, _options.Height, vsync: _options.ScreenshotPath == null);
    protected override IInputDevice CreateInput() => Layer(new Input.DesktopInput());
    protected override IHostRenderer CreateRenderer() => new DesktopDrawing(Layer(new Rendering.WorldRenderer()), Layer(new UI.UiOverlay()));
    protected override IAudioOutput CreateAudio() => Layer(new Audio.DesktopAudio());

    protected override void BeforeStep()
    {
        foreach (var l in _layers) l.BeforeStep(World);
    }

    protected override void AfterFrame()
    {
        foreach (var l in _layers) l.AfterFrame(World);
        if (FrameCount == 0) LogStartUp();
    }

    /// <summary>How long the player waited for a picture: from the process start to the first frame shown.</summary>
    void LogStartUp()
    {
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        double seconds = (DateTime.Now - self.StartTime).TotalSeconds;
        World.Log.Add(LogLevel.Info, string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"[Desktop] {FirstFrameLine} {seconds:F2} s after the process started"));
    }

    /// <summary>The start of the log line that tells the time to the first frame.</summary>
    public const string FirstFrameLine = "first frame drawn";

    T Layer<T>(T layer) where T : IDesktopLayer
    {
        layer.Init(World, _options);
        _layers.Add(layer);
        return layer;
    }

    protected override void Dispose(bool disposing)
    {
        base.Dispose(disposing);
        if (disposing) _logFile?.Dispose();
    }
}
