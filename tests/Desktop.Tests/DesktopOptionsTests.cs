using Desktop;

namespace Desktop.Tests;

public class DesktopOptionsTests
{
    [Fact]
    public void Options_are_read_and_a_screenshot_defaults_to_sixty_frames()
    {
        var o = DesktopOptions.Parse(new[] { "--profile", "two", "--server", "127.0.0.1:7350", "--windowed", "800x600", "--screenshot", "a.png", "--scene", "Lobby", "--developer" });
        Assert.Equal(("two", "127.0.0.1:7350", 800, 600, "a.png", 60, "Lobby", true),
            (o.Profile, o.Server, o.Width, o.Height, o.ScreenshotPath, o.Frames, o.Scene, o.Developer));
    }

    [Theory]
    [InlineData("--profile", "../etc")]      // a profile name becomes a folder name
    [InlineData("--profile", "")]
    [InlineData("--server", "nohost")]
    [InlineData("--server", "127.0.0.1:99999")]
    [InlineData("--windowed", "10x10")]
    [InlineData("--frames", "-3")]
    [InlineData("--bogus", "x")]
    public void Bad_options_are_refused_with_a_message(string flag, string value)
        => Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(new[] { flag, value }));
}
