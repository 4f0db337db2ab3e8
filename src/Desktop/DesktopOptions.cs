/*
 * Turns the command line into one immutable record that the host, the window and the layers read.
 * Parse starts from the defaults and copies the record with each option it accepts, so a repeated
 * option keeps its last value. Bad input ends in an ArgumentException whose message names the
 * option, and a request for help in HelpRequested, so a caller gets either a complete record or an
 * exception. Checks that depend on several options run after the loop, which keeps the order of
 * the arguments free.
 */
using System.Globalization;

namespace Desktop;

/// <summary>Command-line options of the game program.</summary>
public sealed record DesktopOptions
{
    public string Profile { get; init; } = "default";
    public string? Server { get; init; }
    /// <summary>The skin-image server, stored in the profile; null keeps the stored one (else the room server's).</summary>
    public string? SkinServer { get; init; }
    /// <summary>Radio stream addresses from the first on, stored in the profile; null keeps the stored ones.</summary>
    public string[]? RadioStreams { get; init; }
    /// <summary>The two demo video pages, stored in the profile; null keeps the stored ones.</summary>
    public string[]? DemoVideos { get; init; }
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Windowed { get; init; }
    public string? ScreenshotPath { get; init; }
    /// <summary>
    /// Zero means not given, which Parse can rely on because --frames refuses anything below 1.
    /// </summary>
    public int Frames { get; init; }
    public string? Scene { get; init; }
    public bool Developer { get; init; }

    public static DesktopOptions Parse(string[] args)
    {
        var o = new DesktopOptions();
        for (int i = 0; i < args.Length; i++)
        {
            // Moves i on to the value, so the loop does not read it as an option. It takes
            // whatever follows, even text starting with dashes: "--scene --developer" asks for a
            // scene named "--developer". When nothing follows, i has not moved and the message
            // still names the option.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value.");
            switch (args[i])
            {
                case "--profile":
                    var p = Next();
                    // The name becomes a folder under the profiles directory, so separators and
                    // dots are refused to keep it a single path segment. Letters outside ASCII
                    // pass.
                    if (p.Length == 0 || p.Length > 64 || p.Any(ch => !(char.IsLetterOrDigit(ch) || ch is '-' or '_')))
                        throw new ArgumentException("--profile takes letters, digits, '-' and '_' only.");
                    o = o with { Profile = p };
                    break;
                case "--server":
                    var server = Next();
                    if (!Platform.Net.MultiplayerSettings.TryParseAddress(server, out _, out _))
                        throw new ArgumentException("--server takes HOST:PORT, for example 127.0.0.1:7350.");
                    o = o with { Server = server };
                    break;
                case "--skin-server":
                    // Keeps the form TryNormalize hands back rather than the text typed; --server
                    // above only checks its text and keeps it as it came.
                    if (!Game.Customization.Skins.SkinServer.TryNormalize(Next(), out var skinUrl))
                        throw new ArgumentException("--skin-server takes an http or https address, for example http://127.0.0.1:7350/skins/.");
                    o = o with { SkinServer = skinUrl };
                    break;
                case "--radio":
                    o = o with { RadioStreams = WebAddresses(Next(), "--radio", Game.Ambience.Media.MediaAddresses.StreamCount) };
                    break;
                case "--videos":
                    o = o with { DemoVideos = WebAddresses(Next(), "--videos", 2) };
                    break;
                case "--windowed":
                    var wh = Next().Split('x', 'X');
                    // NumberStyles.None admits digits only, so signs and spaces fail. "800x600"
                    // splits into two parts and passes, while "800x600x2" gives three and is
                    // refused.
                    if (wh.Length != 2 || !int.TryParse(wh[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
                        || !int.TryParse(wh[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) || w < 320 || h < 240)
                        throw new ArgumentException("--windowed takes WIDTHxHEIGHT, at least 320x240.");
                    o = o with { Windowed = true, Width = w, Height = h };
                    break;
                case "--screenshot": o = o with { ScreenshotPath = Next() }; break;
                case "--frames":
                    if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
                        throw new ArgumentException("--frames takes a positive whole number.");
                    o = o with { Frames = n };
                    break;
                case "--scene": o = o with { Scene = Next() }; break;
                case "--developer": o = o with { Developer = true }; break;
                case "--help" or "-h": throw new HelpRequested();
                default: throw new ArgumentException($"Unknown option {args[i]}.");
            }
        }
        // Waits until all arguments are read, since --frames may come after --screenshot. A
        // screenshot without a frame count gets 60.
        if (o.ScreenshotPath != null && o.Frames == 0) o = o with { Frames = 60 };
        if (o.ScreenshotPath != null) RequireWritableFolder(o.ScreenshotPath);
        return o;
    }

    static string[] WebAddresses(string list, string option, int max)
    {
        // Empty entries are dropped before counting, so "a,,b" counts as two addresses and the
        // second moves up a place. A list of only commas ends up empty and is refused.
        var urls = list.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (urls.Length == 0 || urls.Length > max || urls.Any(u => !Platform.Services.WebDownloader.TryParseWebUrl(u, out _)))
            throw new ArgumentException($"{option} takes 1 to {max} http or https addresses separated by commas.");
        return urls;
    }

    /// <summary>A screenshot run that cannot save its picture is refused before the window opens, not after.</summary>
    static void RequireWritableFolder(string file)
    {
        // Stays empty if the path itself cannot be resolved, and the message then names the file
        // as given instead of the folder.
        string folder = "";
        try
        {
            folder = Path.GetDirectoryName(Path.GetFullPath(file)) ?? throw new IOException("it has no folder");
            Directory.CreateDirectory(folder);
            // Creating a real file tests the permissions directly. The process id keeps runs side
            // by side from sharing a probe, and DeleteOnClose removes it when the method ends. The
            // folder itself stays, ready for the picture.
            using var probe = new FileStream(Path.Combine(folder, $".write-test-{Environment.ProcessId}"), FileMode.Create,
                FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw new ArgumentException($"--screenshot: the folder {(folder.Length > 0 ? folder : file)} cannot be written ({ex.Message}).");
        }
    }

    public const string Usage =
        "Usage: dotnet run --project src/Desktop -- [--profile NAME] [--server HOST:PORT] [--skin-server URL] [--windowed WxH]\n" +
        "       [--radio URL,URL,...] [--videos URL,URL] [--screenshot PATH --frames N] [--scene NAME] [--developer]";

    /// <summary>
    /// Not an ArgumentException, so a caller can tell a wish for the usage text from a mistake. It
    /// is thrown as soon as the loop reaches the option, so a bad option before it is reported
    /// first.
    /// </summary>
    public sealed class HelpRequested : Exception;
}
