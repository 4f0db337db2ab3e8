using Desktop.Rendering;
using Platform;
using Raylib_cs;

namespace Desktop.Tests.Vehicle;

/// <summary>One frame of a headless phone's world drawn in the window and saved beside the tests.</summary>
static class WorldShot
{
    public static Screenshot Draw(this WindowThread window, WorldRenderer renderer, World w, string name) => window.Run(() =>
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        renderer.Draw3D(w);
        Raylib.EndDrawing();
        return WindowThread.Capture(Path.Combine(AppContext.BaseDirectory, name));
    });
}
