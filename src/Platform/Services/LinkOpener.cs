using System.Diagnostics;

namespace Platform.Services;

/// <summary>
/// Opens web links with the desktop's opener. Only absolute http(s) addresses go out, and the address is passed as
/// one argument, never through a shell. A world may swap the launcher (tests record instead of opening).
/// </summary>
public sealed class LinkOpener
{
    static readonly object Key = new();
    const string LogTag = "LinkOpener";

    LinkOpener() { }

    public static LinkOpener Of(World world) => world.GetSlot(Key, () => new LinkOpener());

    public static LinkOpener Current => Of(World.Require());

    /// <summary>What actually opens a checked address; by default the desktop's "xdg-open".</summary>
    public Action<Uri> Launcher { get; set; } = LaunchDesktop;

    /// <summary>Opens the link; false (and a warning) for anything that is not a web address or fails to start.</summary>
    public bool Open(string? url)
    {
        if (!WebDownloader.TryParseWebUrl(url, out var uri))
        {
            Log.Warn(LogTag, $"not a web address, not opened: '{url}'");
            return false;
        }
        try
        {
            Launcher(uri);
            Log.Info(LogTag, "opened " + uri.AbsoluteUri);
            return true;
        }
        catch (Exception ex)
        {
            Log.Warn(LogTag, $"could not open {uri.AbsoluteUri}: {ex.Message}");
            return false;
        }
    }

    static void LaunchDesktop(Uri uri)
    {
        var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(uri.AbsoluteUri);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("xdg-open did not start");
    }
}
