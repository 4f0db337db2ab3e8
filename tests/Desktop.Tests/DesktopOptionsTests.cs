/*
 * Checks how command-line options are parsed, and that a bad one ends in a readable refusal. Most
 * cases call Parse directly; the unwritable screenshot path is also given to a real child process,
 * to check the exit code and printed text.
 */
using Desktop;

namespace Desktop.Tests;

public class DesktopOptionsTests
{
    [Fact]
    public void Options_are_read_and_a_screenshot_defaults_to_sixty_frames()
    {
        var o = DesktopOptions.Parse(new[] { "--profile", "two", "--server", "127.0.0.1:7350", "--windowed", "800x600", "--screenshot", "a.png", "--scene", "Lobby", "--developer" });
        // No --frames is passed, so the 60 comes from Parse itself.
        Assert.Equal(("two", "127.0.0.1:7350", 800, 600, "a.png", 60, "Lobby", true),
            (o.Profile, o.Server, o.Width, o.Height, o.ScreenshotPath, o.Frames, o.Scene, o.Developer));
    }

    /// <summary>
    /// The input has no final slash and the expected value has one, so Parse must add it.
    /// </summary>
    [Fact]
    public void The_skin_server_option_takes_an_http_address()
        => Assert.Equal("http://10.0.0.5:7350/skins/", DesktopOptions.Parse(new[] { "--skin-server", "http://10.0.0.5:7350/skins" }).SkinServer);

    /// <summary>
    /// Assert.Throws accepts exactly ArgumentException, so a derived type would fail the row. The
    /// port 99999 is over the 65535 limit.
    /// </summary>
    [Theory]
    [InlineData("--profile", "../etc")]      // a profile name becomes a folder name
    [InlineData("--profile", "")]
    [InlineData("--server", "nohost")]
    [InlineData("--server", "127.0.0.1:99999")]
    [InlineData("--windowed", "10x10")]
    [InlineData("--frames", "-3")]
    [InlineData("--bogus", "x")]
    [InlineData("--skin-server", "ftp://skins.example/")]
    [InlineData("--skin-server", "file:///etc/")]
    [InlineData("--skin-server", "skins.example")]
    public void Bad_options_are_refused_with_a_message(string flag, string value)
        => Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(new[] { flag, value }));
}

public class ScreenshotFolderAndLogTests
{
    [Fact]
    public void A_screenshot_into_a_folder_that_cannot_be_written_is_refused_with_exit_code_2()
    {
        var dir = Directory.CreateTempSubdirectory("shot-folder-").FullName;
        try
        {
            // A regular file where the folder should be: not writable even for the superuser.
            var blocker = Path.Combine(dir, "not-a-folder");
            File.WriteAllText(blocker, "");
            var target = Path.Combine(blocker, "shot.png");
            Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(new[] { "--screenshot", target }));

            // Run reports a timeout as -1, so expecting 2 also tells a refusal from a hang.
            var (code, output) = DesktopProcess.Run(new[] { "--screenshot", target, "--frames", "2" }, dir, env: null);
            Assert.Equal(2, code);
            Assert.Contains("cannot be written", output);
            Assert.DoesNotContain("Unhandled exception", output);
        }
        finally { Directory.Delete(dir, true); }
    }
}
