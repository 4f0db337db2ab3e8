namespace Platform.Hosting;

/// <summary>Where a host shows its world: the desktop's window, or nothing when headless.</summary>
public interface IHostWindow : IDisposable
{
    /// <summary>Opens it; false when it could not be opened (the host then runs no frame).</summary>
    bool Open();

    /// <summary>The player asked to close it: the loop ends before the next frame.</summary>
    bool CloseRequested { get; }

    /// <summary>Wall-clock seconds the last frame took; the step of the next frame unless the host fixes it.</summary>
    float FrameTime { get; }
}
