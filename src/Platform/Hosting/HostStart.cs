namespace Platform.Hosting;

/// <summary>How <see cref="GameHost.Start"/> went; the values are the program's exit codes.</summary>
public enum HostStart
{
    Ready = 0,
    UnknownScene = 2,
    WindowFailed = 4,
}
