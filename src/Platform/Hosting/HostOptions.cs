namespace Platform.Hosting;

/// <summary>The game a host runs: what to install into its fresh world, and the scene it opens on.</summary>
public sealed record HostedGame(string FirstScene, Action<World> Install);

/// <summary>How a host runs its world.</summary>
public sealed record HostOptions
{
    /// <summary>The world's name (the desktop's profile).</summary>
    public string Name { get; init; } = "default";

    /// <summary>The world's data folder; a fresh temporary path when null.</summary>
    public string? DataPath { get; init; }

    public bool Developer { get; init; }

    /// <summary>The scene to open instead of the game's first one.</summary>
    public string? Scene { get; init; }

    /// <summary>Steps every frame by this many seconds instead of the time the window measured, so a run repeats exactly.</summary>
    public float? FixedFrameTime { get; init; }

    /// <summary>Stops after this many frames (after saving <see cref="ScreenshotPath"/>, when set).</summary>
    public int? Frames { get; init; }

    /// <summary>Where the picture of the last frame goes once <see cref="Frames"/> have run.</summary>
    public string? ScreenshotPath { get; init; }
}
