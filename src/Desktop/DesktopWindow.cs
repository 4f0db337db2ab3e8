using Platform.Hosting;
using Raylib_cs;

namespace Desktop;

/// <summary>The game's window. Escape is a game key, so it never closes the window.</summary>
internal sealed class DesktopWindow(int width, int height, bool vsync) : IHostWindow
{
    public bool Open()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.Msaa4xHint | ConfigFlags.ResizableWindow;
        if (vsync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, "City Roads");
        if (!Raylib.IsWindowReady()) return false;
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(60);
        return true;
    }

    public bool CloseRequested => Raylib.WindowShouldClose();

    public float FrameTime => Raylib.GetFrameTime();

    public void Dispose()
    {
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
    }
}
