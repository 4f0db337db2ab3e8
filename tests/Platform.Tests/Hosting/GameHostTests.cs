/*
 * Runs whole games through the host loop and checks the order of events, the frame count, the time
 * stepped and how the loop ends. RecordingHost supplies a window, input, renderer and audio that
 * write their names into a list, and ProbeGame's FrameProbe writes into the same list from inside
 * the world, so one sequence shows the host's and the game's steps interleaved. The window reads
 * its answers from the host's public fields, which a test sets before it calls Start or Run. The
 * last tests cover the headless host and a game whose callback throws.
 */
using Platform;
using Platform.Audio;
using Platform.Hosting;
using Platform.Input;

namespace Platform.Tests.Hosting;

public class GameHostTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("host-tests-").FullName;

    public void Dispose()
    {
        // A file that is still held or denied must not fail a test that has passed, so a failed
        // clean-up leaves the folder behind.
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>Notes each frame callback, so the log shows where the world's step falls in the host's frame.</summary>
    sealed class FrameProbe : Behaviour
    {
        /// <summary>
        /// Null until the scene's set-up assigns it, which can only happen after AddComponent has
        /// returned; the null-conditional calls cover a callback without a list.
        /// </summary>
        public List<string>? Log;
        protected internal override void Update() => Log?.Add("update");
        protected internal override void OnApplicationQuit() => Log?.Add("quit");
    }

    /// <summary>A game of two scenes whose probe writes into <paramref name="log"/>.</summary>
    static HostedGame ProbeGame(List<string> log) => new("Start", world =>
    {
        log.Add("install");
        // AddComponent returns the new probe, so the list is handed over in the same expression.
        world.Scenes.Register(0, "Start", _ => new GameObject("probe").AddComponent<FrameProbe>().Log = log);
        world.Scenes.Register(1, "Other", _ => { });
    });

    /// <summary>A host whose window closes after a number of frames and whose parts write what happens to them.</summary>
    sealed class RecordingHost(HostedGame game, HostOptions options, List<string> log) : GameHost(game, options)
    {
        public bool WindowOpens = true;
        /// <summary>
        /// Compared with the host's FrameCount. The default is out of reach, so such a loop must
        /// end by a quit, a frame limit or the test's own count.
        /// </summary>
        public int CloseAfterFrames = int.MaxValue;
        public float MeasuredFrameTime = 0.05f;

        protected override IHostWindow CreateWindow() => new Window(this, log);
        /// <summary>
        /// The entry is written when the host asks for the part, so the list shows the order of
        /// creation, and the part's own Dispose entry shows the order of closing.
        /// </summary>
        protected override IInputDevice CreateInput() { log.Add("input"); return new Input(log); }
        protected override IHostRenderer CreateRenderer() { log.Add("renderer"); return new Renderer(log); }
        protected override IAudioOutput CreateAudio() { log.Add("audio"); return new Audio(log); }
        protected override void BeforeStep() => log.Add("before");
        protected override void AfterFrame() => log.Add("after");

        sealed class Window(RecordingHost host, List<string> log) : IHostWindow
        {
            public bool Open() { log.Add("window"); return host.WindowOpens; }
            /// <summary>
            /// Worked out on each read: with CloseAfterFrames at 2 it is false at counts 0 and 1
            /// and true at 2, so exactly two frames run.
            /// </summary>
            public bool CloseRequested => host.FrameCount >= host.CloseAfterFrames;
            public float FrameTime => host.MeasuredFrameTime;
            public void Dispose() => log.Add("dispose window");
        }

        sealed class Input(List<string> log) : IInputDevice, IDisposable
        {
            public void Read(InputSnapshot snapshot) { }
            public void Dispose() => log.Add("dispose input");
        }

        sealed class Renderer(List<string> log) : IHostRenderer
        {
            public void Render(World world) => log.Add("render");
            public void SaveScreenshot(string path) => log.Add("screenshot " + path);
            public void Dispose() => log.Add("dispose renderer");
        }

        sealed class Audio(List<string> log) : IAudioOutput, IDisposable
        {
            public void Render(AudioSystem system, float deltaSeconds) { }
            public void Dispose() => log.Add("dispose audio");
        }
    }

    /// <summary>
    /// A null scene leaves the choice to the game, which starts in the scene named by HostedGame,
    /// here "Start"; a name overrides it.
    /// </summary>
    HostOptions Options(string? scene = null) => new() { Name = "phone", DataPath = _dir, Scene = scene };

    [Fact]
    public void Frames_read_devices_step_draw_in_order_until_the_window_closes_then_the_world_quits_before_the_parts_close()
    {
        var log = new List<string>();
        var host = new RecordingHost(ProbeGame(log), Options(), log) { CloseAfterFrames = 2 };
        Assert.Equal(0, host.Run());
        host.Dispose();

        // The window comes first and is disposed last. The game is installed only once the parts
        // exist, and "quit" precedes their disposal, so the game's quit callback runs while the
        // devices are still there.
        Assert.Equal(new[]
        {
            "window", "input", "renderer", "audio", "install",
            "before", "update", "render", "after",
            "before", "update", "render", "after",
            "quit", "dispose input", "dispose renderer", "dispose audio", "dispose window",
        }, log);
        Assert.Equal(2, host.FrameCount);
        Assert.Equal("Start", host.World.Scenes.ActiveScene!.Name);
    }

    /// <summary>Stores a value and asks the application to quit on the second frame.</summary>
    sealed class QuitProbe : Behaviour
    {
        protected internal override void Update()
        {
            // Frame 1 does nothing; frame 2 stores the number 2 and asks to quit, which gives the
            // test a value to find on disk.
            if (World.Time.FrameCount < 2) return;
            PlayerPrefs.SetInt("QuitFrame", World.Time.FrameCount);
            Application.Quit();
        }
    }

    [Fact]
    public void A_quit_the_game_asks_for_ends_the_loop_after_that_frame_saves_the_preferences_and_closes_the_window()
    {
        var log = new List<string>();
        var game = new HostedGame("Start", world =>
        {
            world.Scenes.Register(0, "Start", _ =>
            {
                var probe = new GameObject("probe");
                probe.AddComponent<FrameProbe>().Log = log;
                probe.AddComponent<QuitProbe>();
            });
        });
        var host = new RecordingHost(game, Options(), log);
        // Set before Run, so that the probe's PlayerPrefs call lands in a store inside the test's
        // own folder, where it can be opened again.
        host.World.Prefs = Platform.Prefs.PrefsStore.Open(_dir);
        Assert.Equal(0, host.Run());

        Assert.Equal(2, host.FrameCount);
        Assert.True(host.IsStopped);
        Assert.False(host.World.Prefs.HasUnsavedChanges, "saved when the quit was asked for, before the host is disposed");
        host.Dispose();
        // The last eight entries are enough here: frame 2 is still drawn and reaches "after"
        // although the quit was asked for in its update, and the closing sequence follows.
        Assert.Equal(new[] { "update", "render", "after", "quit", "dispose input", "dispose renderer", "dispose audio", "dispose window" }, log[^8..]);
        // A second store on the same folder can get the value only from what was saved, not from
        // the first store's memory.
        using var reopened = Platform.Prefs.PrefsStore.Open(_dir);
        Assert.Equal(2, reopened.GetInt("QuitFrame"));
    }

    [Fact]
    public void The_first_frame_steps_the_default_time_and_later_ones_what_the_window_measured_unless_the_step_is_fixed()
    {
        // The lists passed here are never read; only the world's clock matters in this test.
        var measured = new RecordingHost(ProbeGame(new()), Options(), new()) { MeasuredFrameTime = 0.05f };
        var fixedStep = new RecordingHost(ProbeGame(new()), Options() with { FixedFrameTime = 0.01f }, new()) { MeasuredFrameTime = 0.05f };
        foreach (var host in new[] { measured, fixedStep })
        {
            Assert.Equal(HostStart.Ready, host.Start());
            Assert.Equal(3, host.RunFrames(3));
        }
        // There is no earlier frame to measure at the first step, so three frames make one default
        // step plus two of 0.05.
        Assert.Equal(GameHost.DefaultFrameTime + 2 * 0.05f, measured.World.Time.UnscaledTime, 4);
        // A fixed step also replaces the default of the first frame: 3 × 0.01 = 0.03, whatever the
        // window measured.
        Assert.Equal(0.03f, fixedStep.World.Time.UnscaledTime, 4);
        Assert.Equal(3, measured.World.Time.FrameCount);
        measured.Dispose();
        fixedStep.Dispose();
    }

    [Fact]
    public void After_the_asked_frames_the_screenshot_is_saved_once_and_the_loop_ends()
    {
        var log = new List<string>();
        using var host = new RecordingHost(ProbeGame(log), Options() with { Frames = 3, ScreenshotPath = "shot.png" }, log);
        Assert.Equal(0, host.Run());
        Assert.Equal(3, host.FrameCount);
        Assert.Equal(3, log.Count(e => e == "render"));
        // The screenshot is the very last entry, so it is taken after the third frame is complete.
        // The host is disposed only at the end of the method, so no dispose entries follow it yet.
        Assert.Equal(new[] { "render", "after", "screenshot shot.png" }, log[^3..]);
        Assert.False(host.RunFrame());
    }

    /// <summary>
    /// A window that fails stops the start before any other part is created. An unknown scene is
    /// found only after the install step, because that is what registers the scenes, so its list of
    /// parts equals that of a good start.
    /// </summary>
    [Theory]
    [InlineData(false, null, HostStart.WindowFailed, "window")]
    [InlineData(true, "Missing", HostStart.UnknownScene, "window input renderer audio install")]
    [InlineData(true, "Other", HostStart.Ready, "window input renderer audio install")]
    public void Start_reports_a_window_that_did_not_open_and_an_unknown_scene_and_then_runs_no_frame(
        bool windowOpens, string? scene, HostStart expected, string parts)
    {
        var log = new List<string>();
        using var host = new RecordingHost(ProbeGame(log), Options(scene), log) { WindowOpens = windowOpens };
        Assert.Equal(expected, host.Start());
        Assert.Equal(parts.Split(' '), log);
        // Only a ready host runs the frame; after a failed start RunFrame returns false and the
        // count stays 0.
        Assert.Equal(expected == HostStart.Ready, host.RunFrame());
        Assert.Equal(expected == HostStart.Ready ? 1 : 0, host.FrameCount);
        if (expected == HostStart.Ready) Assert.Equal("Other", host.World.Scenes.ActiveScene!.Name);
    }

    [Fact]
    public void The_headless_host_runs_the_same_loop_with_no_devices_and_draws_no_picture()
    {
        var log = new List<string>();
        using var host = new HeadlessHost(ProbeGame(log), Options());
        Assert.Equal(HostStart.Ready, host.Start());
        Assert.Equal(10, host.RunFrames(10));
        Assert.Equal(10, log.Count(e => e == "update"));
        // With no window to measure time, all ten frames step the default, not just the first.
        Assert.Equal(10 * GameHost.DefaultFrameTime, host.World.Time.UnscaledTime, 4);
        Assert.IsType<NullInputDevice>(InputSystem.For(host.World).Device);
        Assert.IsType<NullAudioOutput>(host.World.GetSystem<AudioSystem>()!.Output);
        host.Stop();
        // After Stop a further RunFrame is refused and leaves the count at 10.
        Assert.False(host.RunFrame());
        Assert.Equal(10, host.FrameCount);

        // The constructor itself rejects a screenshot path, as this host has no picture to save.
        Assert.Throws<ArgumentException>(() => new HeadlessHost(ProbeGame(log), Options() with { ScreenshotPath = "x.png" }));
    }

    sealed class Thrower : Behaviour
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void A_frame_that_throws_is_logged_and_the_loop_goes_on()
    {
        var log = new List<string>();
        using var host = new RecordingHost(new HostedGame("Start", world =>
        {
            world.Scenes.Register(0, "Start", _ =>
            {
                new GameObject("probe").AddComponent<FrameProbe>().Log = log;
                new GameObject("bad").AddComponent<Thrower>();
            });
        }), Options(), log);
        // The strictest world: a callback's exception comes out of the step itself.
        host.World.ThrowOnCallbackException = true;
        Assert.Equal(HostStart.Ready, host.Start());
        Assert.Equal(3, host.RunFrames(3));
        Assert.Equal(3, host.FrameCount);
        // The probe is updated in each of the three frames, although the other object throws in
        // the same frames.
        Assert.Equal(3, log.Count(e => e == "update"));
        // One log entry per failed frame: the exception is reported each time, not just the first.
        Assert.Equal(3, host.World.Log.Count("[GameHost] frame"));
        Assert.True(host.RunFrame());
    }
}
