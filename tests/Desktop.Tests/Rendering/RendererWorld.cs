using Desktop.Rendering;
using Platform;
using Platform.Testing;

namespace Desktop.Tests.Rendering;

/// <summary>One world and one renderer in the test process's window, released in the window's thread.</summary>
public abstract class RendererWorld : IDisposable
{
    protected readonly WindowThread _window;
    protected readonly TestHost _host = new();
    protected readonly World _w;
    protected readonly WorldRenderer _renderer = new();

    protected RendererWorld(WindowThread window)
    {
        _window = window;
        _w = _host.CreateWorld();
    }

    public void Dispose()
    {
        _window.Run(() => _renderer.Dispose());
        _host.Dispose();
        GC.SuppressFinalize(this);
    }
}
