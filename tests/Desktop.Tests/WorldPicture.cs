using Desktop.Rendering;
using Desktop.UI;
using Platform;
using Raylib_cs;

namespace Desktop.Tests;

/// <summary>Draws a phone's world and its UI into the test window and keeps the picture under the test's output folder.</summary>
public sealed class WorldPicture(WindowThread window) : IDisposable
{
    readonly WorldRenderer _renderer = new();
    readonly UiOverlay _ui = new();

    public Screenshot Draw(World w, string name) => window.Run(() =>
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        _renderer.Draw3D(w);
        _ui.DrawOverlay(w);
        Raylib.EndDrawing();
        return WindowThread.Capture(Path.Combine(AppContext.BaseDirectory, name));
    });

    public void Dispose() => window.Run(() => { _renderer.Dispose(); _ui.Dispose(); });
}
