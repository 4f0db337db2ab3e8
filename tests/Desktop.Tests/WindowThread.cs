using System.Collections.Concurrent;
using Platform;
using Raylib_cs;

namespace Desktop.Tests;

/// <summary>
/// A window opened inside the test process, owned by one thread: graphics calls only work on the thread that made
/// the window, so every piece of work is handed to it with <see cref="Run{T}"/>. Shared by the tests of the window
/// collection (<c>[Collection(WindowCollection.Name)]</c> with this as a constructor argument).
/// </summary>
public sealed class WindowThread : IDisposable
{
    public const int Width = 640, Height = 360;

    readonly BlockingCollection<Action> _work = new();
    readonly Thread _thread;
    readonly TaskCompletionSource _opened = new(TaskCreationOptions.RunContinuationsAsynchronously);
    Exception? _openError;

    public WindowThread()
    {
        _thread = new Thread(Loop) { IsBackground = true, Name = "window" };
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) _thread.Start();
    }

    void Loop()
    {
        try
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.InitWindow(Width, Height, "window tests");
            if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The window could not be opened.");
            Raylib.SetTargetFPS(0);
        }
        catch (Exception ex) { _openError = ex; }
        _opened.SetResult();
        foreach (var job in _work.GetConsumingEnumerable()) job();
        if (_openError == null && Raylib.IsWindowReady()) Raylib.CloseWindow();
    }

    /// <summary>Runs work on the window's thread and returns its result (exceptions come back to the caller).</summary>
    public T Run<T>(Func<T> work)
    {
        DesktopProcess.RequireDisplay();
        if (!_opened.Task.Wait(TimeSpan.FromSeconds(30))) Assert.Fail("The test window did not open within 30 s.");
        if (_openError != null) Assert.Fail("The test window could not be opened: " + _openError.Message);
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        _work.Add(() =>
        {
            try { done.SetResult(work()); }
            catch (Exception ex) { done.SetException(ex); }
        });
        if (!done.Task.Wait(TimeSpan.FromSeconds(60))) Assert.Fail("Work on the window thread took longer than 60 s.");
        return done.Task.GetAwaiter().GetResult();
    }

    public void Run(Action work) => Run(() => { work(); return 0; });

    /// <summary>One frame: steps the world, draws it with the given layers and presents it.</summary>
    public static void Frame(World world, params IDesktopLayer[] layers)
    {
        world.Step(1f / 60f);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        foreach (var l in layers) l.Draw3D(world);
        Raylib.EndDrawing();
    }

    /// <summary>The picture last presented, as a screenshot (top row first); kept as <paramref name="keepAs"/> when given.</summary>
    public static Screenshot Capture(string? keepAs = null)
    {
        var path = keepAs ?? Path.Combine(Path.GetTempPath(), $"window-{Guid.NewGuid():N}.png");
        var img = Raylib.LoadImageFromScreen();
        try
        {
            Raylib.ExportImage(img, path);
            return Screenshot.Load(path);
        }
        finally
        {
            Raylib.UnloadImage(img);
            if (keepAs == null) File.Delete(path);
        }
    }

    public void Dispose()
    {
        _work.CompleteAdding();
        if (_thread.IsAlive) _thread.Join(TimeSpan.FromSeconds(10));
    }
}
