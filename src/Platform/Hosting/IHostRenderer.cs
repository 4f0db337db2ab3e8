namespace Platform.Hosting;

/// <summary>Draws a world's frame after its step: the desktop's scene and UI, or nothing when headless.</summary>
public interface IHostRenderer : IDisposable
{
    void Render(World world);

    /// <summary>Saves the picture last drawn as a PNG file.</summary>
    void SaveScreenshot(string path);
}
