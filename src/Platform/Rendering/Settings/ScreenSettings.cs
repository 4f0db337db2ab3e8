namespace Platform.Rendering;

/// <summary>
/// The resolution and mode the game asks of its window; the desktop applies a request (and only a changed one), a
/// headless world just records it.
/// </summary>
public sealed class ScreenSettings
{
    static readonly object Key = new();

    ScreenSettings() { }

    public static ScreenSettings Of(World world) => world.GetSlot(Key, () => new ScreenSettings());

    public int RequestedWidth { get; private set; }
    public int RequestedHeight { get; private set; }
    public bool RequestedFullScreen { get; private set; }

    /// <summary>Bumped on every request.</summary>
    public int Version { get; private set; }

    public void SetResolution(int width, int height, bool fullScreen)
    {
        if (width <= 0 || height <= 0) return;
        (RequestedWidth, RequestedHeight, RequestedFullScreen) = (width, height, fullScreen);
        Version++;
    }
}

/// <summary>The current world's screen, as game code asks for a resolution.</summary>
public static class Screen
{
    public static int Width => RenderWorld.Current.ScreenWidth;
    public static int Height => RenderWorld.Current.ScreenHeight;
    public static void SetResolution(int width, int height, bool fullScreen) => ScreenSettings.Of(World.Require()).SetResolution(width, height, fullScreen);
}

/// <summary>The running program's frame pacing: the target frame rate (-1: the platform's default).</summary>
public sealed class FrameRateSettings
{
    static readonly object Key = new();

    FrameRateSettings() { }

    public static FrameRateSettings Of(World world) => world.GetSlot(Key, () => new FrameRateSettings());

    public int TargetFrameRate { get; set; } = -1;
}

/// <summary>What the device says of itself; a host sets it, tests set what they need.</summary>
public sealed class SystemInfo
{
    static readonly object Key = new();

    SystemInfo() { }

    public static SystemInfo Of(World world) => world.GetSlot(Key, () => new SystemInfo());

    public static SystemInfo Current => Of(World.Require());

    public string DeviceModel { get; set; } = Environment.MachineName;
    public string GraphicsDeviceName { get; set; } = "";
    public string GraphicsDeviceVendor { get; set; } = "";
    /// <summary>True on a phone of the kind the game was first made for; the desktop is not one.</summary>
    public bool IsAndroid { get; set; }
}
