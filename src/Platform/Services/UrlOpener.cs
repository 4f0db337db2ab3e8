using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace Platform;

/// <summary>
/// Opens a web address with whatever the system has for it. Only absolute http, https and mailto addresses go out,
/// handed to the opener as one argument and never through a shell; a world can put its own opener in (tests do).
/// </summary>
public static class UrlOpener
{
    static readonly object Slot = new();

    public static void SetOpener(World world, Action<string> open) => world.GetSlot(Slot, () => new StrongBox<Action<string>>(SystemOpen)).Value = open;

    /// <summary>Whether <paramref name="url"/> went to the opener.</summary>
    public static bool Open(string? url)
    {
        if (!IsSafe(url)) return false;
        World.Require().GetSlot(Slot, () => new StrongBox<Action<string>>(SystemOpen)).Value!(url!);
        return true;
    }

    public static bool IsSafe(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https" or "mailto" && !url!.Any(char.IsControl);

    static void SystemOpen(string url)
    {
        try
        {
            var start = new ProcessStartInfo(OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            start.ArgumentList.Add(url);
            Process.Start(start)?.Dispose();
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warn("[UrlOpener] could not open " + url + ": " + ex.Message);
        }
    }
}
