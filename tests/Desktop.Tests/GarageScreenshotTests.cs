/*
 * Runs the desktop program on two garage scenes and judges each screenshot by counting pixels of a
 * given colour inside a region. Regions are x, y, width and height as fractions of the picture, so
 * the checks depend on the screen layout.
 */
using Game.Content.Garage;

namespace Desktop.Tests;

[Collection(WindowCollection.Name)]
public class GarageScreenshotTests
{
    /// <summary>
    /// Gold and PriceYellow overlap: (0.85, 0.75, 0.2) satisfies both. The region passed with them
    /// decides which item is being counted.
    /// </summary>
    static bool Gold(Rgb c) => c.R > 0.7f && c.G is > 0.45f and < 0.8f && c.B < 0.3f;
    static bool PriceYellow(Rgb c) => c.R > 0.8f && c.G > 0.7f && c.B < 0.45f;

    [Fact]
    public void The_garage_shows_a_car_on_the_turntable_its_price_and_the_part_shop_window()
    {
        var shot = DesktopProcess.Capture(GarageShowcase.SceneName, frames: 60).RequireImage();
        Assert.True(shot.DistinctColours() > 60, $"only {shot.DistinctColours()} colours: the picture is nearly blank");

        Assert.True(shot.Count(Gold, 0.2f, 0.55f, 0.6f, 0.25f) > 1500, "no turntable rim under the car");
        // The car stands on the turntable: a dark body over the pale disc in the middle of the picture.
        Assert.True(shot.Count(c => c.Brightness < 0.12f, 0.3f, 0.25f, 0.4f, 0.35f) > 8000, "no car body on the turntable");
        Assert.True(shot.Count(PriceYellow, 0.38f, 0.78f, 0.24f, 0.1f) > 150, "no price under the car");

        // The shop window top right under the wallet: a dark panel holding the part's price in yellow.
        var window = shot.Mean(0.72f, 0.28f, 0.25f, 0.014f);
        // The strip spans 0.28 to 0.294 in height, between the price region ending at 0.26 and the
        // buttons starting at 0.32, so the mean measures bare panel.
        Assert.True(window.Brightness < 0.15f, $"no dark shop window on the right: {window}");
        Assert.True(shot.Count(PriceYellow, 0.72f, 0.17f, 0.26f, 0.09f) > 150, "no part price in the shop window");
        Assert.True(shot.Count(c => c.Brightness > 0.85f, 0.72f, 0.32f, 0.26f, 0.065f) > 1500, "no buy and close buttons in the window");
    }

    [Fact]
    public void The_garage_opens_on_the_chosen_car_with_the_wallet_and_the_car_list()
    {
        var shot = DesktopProcess.Capture(GarageScene.Name, frames: 40).RequireImage();
        Assert.True(shot.Count(Gold, 0.2f, 0.55f, 0.6f, 0.25f) > 1500, "no turntable");
        Assert.True(shot.Count(c => c.G > 0.6f && c.R < 0.6f && c.B < 0.6f, 0.8f, 0.02f, 0.18f, 0.07f) > 100, "no green balance top right");
        Assert.True(shot.Count(c => c.Brightness > 0.85f, 0.01f, 0.1f, 0.22f, 0.35f) > 5000, "no car list on the left");
        // Same region and brightness as the button check in the other test, but with an upper
        // limit: over 1500 pixels there means open, under 100 here means closed.
        Assert.True(shot.Count(c => c.Brightness > 0.85f, 0.72f, 0.32f, 0.26f, 0.065f) < 100, "the shop window is closed until a part is previewed");
        Assert.True(shot.Count(PriceYellow, 0.72f, 0.17f, 0.26f, 0.09f) < 20, "no part price shows while the shop window is closed");
    }
}
