/*
 * Starts the desktop program: the arguments become options, a display is looked for, then the app
 * runs and its result becomes the exit code. Runs that end earlier return 0 after a request for
 * help, 2 for bad arguments and 3 without a display.
 */
namespace Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        DesktopOptions options;
        try { options = DesktopOptions.Parse(args); }
        catch (DesktopOptions.HelpRequested) { Console.WriteLine(DesktopOptions.Usage); return 0; }
        catch (ArgumentException ex) { Console.Error.WriteLine(ex.Message); Console.Error.WriteLine(DesktopOptions.Usage); return 2; }

        if (!DisplayAvailable())
        {
            Console.Error.WriteLine("No display found (DISPLAY is not set). Run the game on a desktop, or under xvfb-run.");
            return 3;
        }

        using var app = new DesktopApp(options);
        return app.Run();
    }

    /// <summary>The window library aborts the process without a display, so look before opening one.</summary>
    public static bool DisplayAvailable()
    {
        // Only Linux and FreeBSD are judged by these variables; either one being non-empty is
        // enough.
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
               || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
    }
}
