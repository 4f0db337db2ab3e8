using Platform.Hosting;
using Raylib_cs;

namespace Desktop;

/// <summary>
/// The game's window (the render benchmark's too, unthrottled and with multisampling its choice). Escape is a game
/// key, so it never closes the window.
/// </summary>
internal sealed class DesktopWindow(int width, int height, bool vsync, string title = "City Roads", bool msaa = true, int targetFps = 60)
    : IHostWindow
{
    public bool Open()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (msaa) flags |= ConfigFlags.Msaa4xHint;
        if (vsync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady()) return false;
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(targetFps);
        return true;
    }

    public bool CloseRequested => Raylib.WindowShouldClose();

    public float FrameTime => Raylib.GetFrameTime();

    public void Dispose()
    {
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
    }
}
