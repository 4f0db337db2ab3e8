using Platform;

namespace Desktop;

/// <summary>
/// One concern of the desktop program (input, 3D drawing, UI drawing, audio), made by the window host's factories
/// in that order and run in it each frame: BeforeStep (read devices), world step, Draw3D, DrawOverlay, AfterFrame.
/// Only the window thread calls them.
/// </summary>
public interface IDesktopLayer : IDisposable
{
    void Init(World world, DesktopOptions options) { }
    void BeforeStep(World world) { }
    void Draw3D(World world) { }
    void DrawOverlay(World world) { }
    void AfterFrame(World world) { }
}
