using Game.Content.Demo;

namespace Desktop.Tests.UI;

[Collection(WindowCollection.Name)]
public class DemoUiScreenshotTests
{
    // Regions are shares of the 1280 x 720 picture: x, y (from the top), width, height.
    static bool Dark(Rgb c) => c.Brightness < 0.2f;

    [Fact]
    public void The_ui_demo_shows_its_panel_list_picker_stick_and_legible_turkish_and_arabic_text()
    {
        var run = DesktopProcess.Capture(DemoUiScene.Name, frames: 20);
        var shot = run.RequireImage();
        Assert.Equal((1280, 720), (shot.Width, shot.Height));

        // The panel: dark, with light text in it (anti-aliased, so many grey levels, not blocks).
        Assert.True(shot.Mean(0.02f, 0.8f, 0.3f, 0.15f).Brightness < 0.2f, "the left panel is missing");
        int turkishInk = shot.Count(c => c.B > 0.55f && c.R > 0.45f, 0.03f, 0.105f, 0.31f, 0.065f);
        Assert.InRange(turkishInk, 600, 9000);

        // The Arabic line is green and laid out from the panel's right edge.
        static bool Green(Rgb c) => c.G > 0.6f && c.R < c.G - 0.1f && c.B < c.G;
        int arabicInk = shot.Count(Green, 0.02f, 0.175f, 0.33f, 0.055f);
        Assert.InRange(arabicInk, 400, 6000);
        int leftHalf = shot.Count(Green, 0.02f, 0.175f, 0.16f, 0.055f);
        Assert.True(leftHalf < arabicInk / 4, $"the Arabic line is not right-aligned ({leftHalf} of {arabicInk} ink pixels on the left)");

        // Text edges are smooth: between the text colour and the panel there are in-between shades.
        var shades = new HashSet<int>();
        for (int y = 78; y < 120; y++)
            for (int x = 38; x < 430; x++)
                shades.Add((int)(shot.At(x, y).Brightness * 20));
        Assert.True(shades.Count >= 10, $"only {shades.Count} shades in the Turkish line: glyphs are not anti-aliased");

        // The room list: light rows with dark text on them.
        var rows = shot.Mean(0.375f, 0.1f, 0.245f, 0.55f);
        Assert.True(rows.Brightness > 0.7f, $"the room list rows {rows} are missing");
        Assert.True(shot.Count(Dark, 0.375f, 0.1f, 0.245f, 0.55f) > 1500, "the room list has no text");

        // The colour picker: a gradient square (many colours) and a hue bar with red, green and blue in it.
        Assert.True(shot.Count(c => c.B > 0.7f && c.R < 0.4f, 0.77f, 0.09f, 0.18f, 0.28f) > 1500, "the saturation-value square is missing");
        Assert.True(shot.Count(c => c.R > 0.8f && c.G < 0.25f && c.B < 0.25f, 0.96f, 0.09f, 0.025f, 0.28f) > 40, "the hue bar has no red");
        Assert.True(shot.Count(c => c.G > 0.8f && c.R < 0.25f && c.B < 0.3f, 0.96f, 0.09f, 0.025f, 0.28f) > 40, "the hue bar has no green");

        // The stick: a light knob on a round base near the bottom-right corner.
        Assert.True(shot.Count(c => c.Brightness > 0.85f, 0.85f, 0.75f, 0.12f, 0.15f) > 1500, "the joystick knob is missing");
        Assert.DoesNotContain("Exception", run.Output);
    }
}
