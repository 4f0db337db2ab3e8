using Platform.Hosting;
using Raylib_cs;

namespace Desktop;

/// <summary>
/// The game's window (the render benchmark's too, unthrottled). It has one sample per pixel: anti-aliasing follows
/// the quality level in the renderer's own multisampled picture. Escape is a game key, so it never closes the window.
/// </summary>
internal sealed class DesktopWindow(int width, int height, bool vsync, string title = "City Roads", int targetFps = 60)
    : IHostWindow
{
    public bool Open()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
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
