using Platform.Audio;
using Platform.Input;

namespace Platform.Hosting;

/// <summary>
/// Runs one world (one phone) from start to quit: creates it, opens the window and the devices through the
/// factories, installs the game's content, loads the first scene, then frame after frame reads the devices, steps
/// the world and draws it, until the window closes, <see cref="HostOptions.Frames"/> have run or
/// <see cref="Stop"/> is called. The desktop overrides the factories with its window, renderer, input and sound;
/// <see cref="HeadlessHost"/> gives nothing of the kind and runs the very same loop.
/// </summary>
public abstract class GameHost : IDisposable
{
    /// <summary>The step of the first frame (nothing was measured yet) and of every headless frame.</summary>
    public const float DefaultFrameTime = 1f / 60f;

    readonly HostedGame _game;
    IHostWindow? _window;
    IInputDevice? _input;
    IHostRenderer? _renderer;
    IAudioOutput? _audio;
    bool _started, _ready, _stopRequested, _disposed;

    protected GameHost(HostedGame game, HostOptions options)
    {
        _game = game;
        Options = options;
        World = new World(options.Name, options.DataPath) { DeveloperMode = options.Developer };
    }

    public World World { get; }
    public HostOptions Options { get; }

    /// <summary>Frames run so far.</summary>
    public int FrameCount { get; private set; }

    /// <summary>The scene the host opens: the one asked for, else the game's first.</summary>
    public string StartScene => Options.Scene ?? _game.FirstScene;

    // ---- what a kind of host provides; each is asked for once, in this order, by Start ----------

    protected abstract IHostWindow CreateWindow();
    protected abstract IInputDevice CreateInput();
    protected abstract IHostRenderer CreateRenderer();
    protected abstract IAudioOutput CreateAudio();

    /// <summary>Before each step: read the devices.</summary>
    protected virtual void BeforeStep() { }

    /// <summary>After each frame was drawn.</summary>
    protected virtual void AfterFrame() { }

    // ---- the loop -------------------------------------------------------------------------------

    /// <summary>Opens the window and the devices, installs the content and loads the start scene.</summary>
    public HostStart Start()
    {
        if (_started) throw new InvalidOperationException("The host was started already.");
        _started = true;
        _window = CreateWindow();
        if (!_window.Open()) return HostStart.WindowFailed;
        _input = CreateInput();
        InputSystem.For(World).Device = _input;
        _renderer = CreateRenderer();
        _audio = CreateAudio();
        AudioSystem.Install(World, _audio);

        _game.Install(World);
        if (!World.Scenes.IsRegistered(StartScene)) return HostStart.UnknownScene;
        World.Scenes.LoadNow(StartScene);
        _ready = true;
        return HostStart.Ready;
    }

    /// <summary>
    /// True when no frame is to run: the start failed, the window is closing, the frames have run, or a stop was
    /// asked for by the host's owner or by the game (<see cref="Application.Quit"/>).
    /// </summary>
    public bool IsStopped => !_ready || _stopRequested || World.QuitRequested || _window!.CloseRequested;

    /// <summary>Ends the loop after the frame that is running.</summary>
    public void Stop() => _stopRequested = true;

    /// <summary>One frame: read the devices, step, draw. False when the loop is over (no frame ran, or this was the last).</summary>
    public bool RunFrame()
    {
        if (!_started) throw new InvalidOperationException("Start the host before running frames.");
        if (IsStopped) return false;
        float dt = Options.FixedFrameTime ?? (FrameCount == 0 ? DefaultFrameTime : _window!.FrameTime);
        // A frame that fails is logged and the next one runs: one bad frame never ends the program.
        try
        {
            BeforeStep();
            World.Step(dt);
            _renderer!.Render(World);
            AfterFrame();
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            World.Log.Add(LogLevel.Error, $"[GameHost] frame {FrameCount} failed: {ex}");
        }
        FrameCount++;
        if (Options.Frames is { } frames && FrameCount >= frames)
        {
            if (Options.ScreenshotPath is { } path) _renderer!.SaveScreenshot(path);
            Stop();
        }
        // The game asked to quit: save now rather than at disposal, so nothing the owner does meanwhile loses it.
        if (World.QuitRequested) World.Quit();
        return !IsStopped;
    }

    /// <summary>Runs up to <paramref name="frames"/> frames; returns how many ran.</summary>
    public int RunFrames(int frames)
    {
        int ran = 0;
        while (ran < frames && !IsStopped)
        {
            RunFrame();
            ran++;
        }
        return ran;
    }

    /// <summary>The program's life: start, frames until the loop ends; returns the exit code.</summary>
    public int Run()
    {
        var start = Start();
        switch (start)
        {
            case HostStart.WindowFailed: Console.Error.WriteLine("The window could not be opened."); break;
            case HostStart.UnknownScene: Console.Error.WriteLine($"Unknown scene \"{StartScene}\"."); break;
        }
        if (start != HostStart.Ready) return (int)start;
        while (RunFrame()) { }
        return 0;
    }

    // ---- quit -----------------------------------------------------------------------------------

    /// <summary>Quits the world (its quit callbacks, preferences saved), then closes the devices and the window.</summary>
    protected virtual void Dispose(bool disposing)
    {
        if (_disposed || !disposing) return;
        _disposed = true;
        World.Dispose();
        (_input as IDisposable)?.Dispose();
        _renderer?.Dispose();
        (_audio as IDisposable)?.Dispose();
        _window?.Dispose();
    }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }
}
