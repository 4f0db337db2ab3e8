using Platform;
using Platform.Rendering;
using Raylib_cs;

namespace Desktop;

/// <summary>
/// Gives the window what the game's settings ask: the preset's resolution (full screen unless the program was
/// started windowed or for a screenshot, where the window keeps the asked size), the target frame rate and
/// vertical sync. A request for the size and mode the window already has changes nothing.
/// </summary>
internal sealed class DisplaySettingsLayer : IDesktopLayer
{
    bool _fixedWindow;
    (int w, int h, bool full)? _applied;
    int _screenVersion = -1, _fps = int.MinValue, _vsync = -1;

    public void Init(World world, DesktopOptions options) => _fixedWindow = options.Windowed || options.ScreenshotPath != null;

    public void AfterFrame(World world)
    {
        if (!Raylib.IsWindowReady()) return;
        var screen = ScreenSettings.Of(world);
        if (screen.Version != _screenVersion)
        {
            _screenVersion = screen.Version;
            if (!_fixedWindow && screen.RequestedWidth > 0) Apply(screen.RequestedWidth, screen.RequestedHeight, screen.RequestedFullScreen);
        }
        int fps = FrameRateSettings.Of(world).TargetFrameRate;
        if (fps != _fps && !_fixedWindow)
        {
            _fps = fps;
            if (fps > 0) Raylib.SetTargetFPS(fps);
        }
        int vsync = QualitySettings.Of(world).VSyncCount;
        if (vsync != _vsync && !_fixedWindow)
        {
            _vsync = vsync;
            if (vsync > 0) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
    }

    void Apply(int w, int h, bool full)
    {
        if (_applied == (w, h, full)) return;
        _applied = (w, h, full);
        if (Raylib.IsWindowFullscreen() != full) Raylib.ToggleFullscreen();
        Raylib.SetWindowSize(w, h);
    }

    public void Dispose() { }
}
