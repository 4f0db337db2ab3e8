using Platform.Audio;
using Platform.Input;

namespace Platform.Hosting;

/// <summary>
/// The host loop with no window, no drawing, no sound device and no keys: the game runs its real frames on a fake
/// clock (<see cref="GameHost.DefaultFrameTime"/> a frame unless <see cref="HostOptions.FixedFrameTime"/> says
/// otherwise). Sound is still mixed and timed, so clips end as they would on a device.
/// </summary>
public sealed class HeadlessHost : GameHost
{
    public HeadlessHost(HostedGame game, HostOptions? options = null) : base(game, Checked(options ?? new HostOptions())) { }

    static HostOptions Checked(HostOptions options) => options.ScreenshotPath == null ? options
        : throw new ArgumentException("A headless host draws no picture to save.", nameof(options));

    protected override IHostWindow CreateWindow() => new NoWindow();
    protected override IInputDevice CreateInput() => new NullInputDevice();
    protected override IHostRenderer CreateRenderer() => new NoRenderer();
    protected override IAudioOutput CreateAudio() => new NullAudioOutput(NullAudioOutput.TimekeepingRate);

    sealed class NoWindow : IHostWindow
    {
        public bool Open() => true;
        public bool CloseRequested => false;
        public float FrameTime => DefaultFrameTime;
        public void Dispose() { }
    }

    sealed class NoRenderer : IHostRenderer
    {
        public void Render(World world) { }
        public void SaveScreenshot(string path) { }
        public void Dispose() { }
    }
}
