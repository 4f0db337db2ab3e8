/*
 * Draws one frame by clearing the window to black and running the layers in the order given, and
 * saves the picture on request. The layers must already be initialised, and disposing this
 * disposes them.
 */
using Platform;
using Platform.Hosting;
using Raylib_cs;

namespace Desktop;

/// <summary>A frame in the window: the drawing layers' 3D passes, then their overlays, then the picture is shown.</summary>
internal sealed class DesktopDrawing(params IDesktopLayer[] layers) : IHostRenderer
{
    public void Render(World world)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        // The 3D passes all finish before the first overlay starts, so a later layer's 3D cannot
        // cover an earlier layer's overlay.
        foreach (var l in layers) l.Draw3D(world);
        foreach (var l in layers) l.DrawOverlay(world);
        Raylib.EndDrawing();
    }

    public void SaveScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        try { Directory.CreateDirectory(Path.GetDirectoryName(full)!); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"[Desktop] screenshot could not be written to {full}: {ex.Message}");
            return;
        }
        var img = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(img, full);
        // The image is native memory that the garbage collector does not free, so it is released
        // by hand once the export has read it.
        Raylib.UnloadImage(img);
        if (ok) Console.WriteLine($"[Desktop] screenshot saved to {full}");
        else Console.Error.WriteLine($"[Desktop] screenshot could not be written to {full}");
    }

    public void Dispose()
    {
        foreach (var l in layers) l.Dispose();
    }
}
