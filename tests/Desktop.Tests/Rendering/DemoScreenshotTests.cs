/*
 * Runs the desktop program as a process of its own and judges it from outside, by its last
 * picture, its output and its exit code. The two demo tests capture a named scene, then look for
 * each expected object by counting or locating pixels of its colour. The last test takes the
 * display away and expects a clean refusal. Since objects are known only by colour, a change to a
 * demo scene's paints or lighting can require new thresholds here.
 */
using Game.Content;
using Game.Content.Demo;

namespace Desktop.Tests.Rendering;

/// <summary>
/// Sharing one xUnit collection with the other window tests keeps them from running in parallel
/// with these.
/// </summary>
[Collection(WindowCollection.Name)]
public class DemoScreenshotTests
{
    /// <summary>
    /// Red and Yellow both need blue under 0.3, which shuts out Purple and Blue; green then parts
    /// them, under 0.3 for Red and over 0.5 for Yellow.
    /// </summary>
    static bool Red(Rgb c) => c.R > 0.55f && c.G < 0.3f && c.B < 0.3f;
    static bool Purple(Rgb c) => c.R > 0.3f && c.B > 0.45f && c.G < 0.35f && c.B > c.G + 0.15f;
    static bool Blue(Rgb c) => c.B > 0.55f && c.R < 0.35f && c.G < 0.6f;
    static bool Yellow(Rgb c) => c.R > 0.6f && c.G > 0.5f && c.B < 0.3f;

    [Fact]
    public void The_demo_draws_lit_shapes_on_the_ground_under_a_sky_with_plus_x_on_the_right()
    {
        var shot = DesktopProcess.Capture(DemoScene.Name, frames: 20).RequireImage();
        // The pixel limits below, such as 800 for the box, are absolute counts and so depend on
        // this picture size.
        Assert.Equal((1280, 720), (shot.Width, shot.Height));
        Assert.True(shot.DistinctColours() > 60, $"only {shot.DistinctColours()} colours: the picture is nearly blank");

        var sky = shot.Mean(0, 0, 1, 0.15f);
        var ground = shot.Mean(0, 0.8f, 1, 0.2f);
        Assert.True(sky.B > sky.R && sky.B > 0.5f, $"sky {sky} is not blue");
        Assert.True(ground.G > ground.R && ground.G > ground.B, $"ground {ground} is not green");

        // The box stands at x = -3.6 and the capsule at x = +3.4, the sphere left of the cylinder.
        var box = shot.Centroid(Red);
        var capsule = shot.Centroid(Purple);
        var sphere = shot.Centroid(Blue);
        var cylinder = shot.Centroid(Yellow);
        // Must come before the .Value reads: a shape with no matching pixels then fails with a
        // message listing all four centroids, not with an exception.
        Assert.True(box != null && capsule != null && sphere != null && cylinder != null,
            $"shapes missing: box {box}, capsule {capsule}, sphere {sphere}, cylinder {cylinder}");
        // A mirrored x axis would reverse this order, so the chain checks handedness as well as
        // placement.
        Assert.True(box!.Value.X < sphere!.Value.X && sphere.Value.X < cylinder!.Value.X && cylinder.Value.X < capsule!.Value.X,
            $"left to right should be box, sphere, cylinder, capsule: {box}, {sphere}, {cylinder}, {capsule}");
        // Lit from one side: the shapes are not flat colour.
        Assert.True(shot.Count(Red) > 800 && shot.Count(c => c.R > 0.35f && c.R < 0.55f && c.G < 0.2f) > 100, "the box shows no shading");
    }

    [Fact]
    public void The_render_demo_shows_cars_lamps_beams_smoke_a_trail_and_a_line_at_night()
    {
        var shot = DesktopProcess.Capture(DemoRenderScene.Name, frames: 60).RequireImage();
        Assert.True(shot.DistinctColours() > 250, $"only {shot.DistinctColours()} colours");

        var sky = shot.Mean(0, 0, 1, 0.2f);
        Assert.True(sky.Brightness < 0.25f, $"the sky {sky} is not a night sky");

        int beams = shot.Count(c => c.R > 0.8f && c.G > 0.72f && c.B > 0.5f);
        Assert.True(beams > 1500, $"head-lamp beams and glows: {beams} bright warm pixels");
        Assert.True(shot.Count(c => c.R > 0.4f && c.G < 0.15f && c.B < 0.15f && c.R > 2.5f * c.G) > 500, "no red painted car");
        // Green between 0.25 and 0.6 keeps this count apart from the painted car above, whose
        // green must stay under 0.15.
        Assert.True(shot.Count(c => c.R > 0.6f && c.G is > 0.25f and < 0.6f && c.B < 0.2f) > 500, "no orange car skin");
        Assert.True(shot.Count(c => c.B > 0.7f && c.G > 0.6f && c.R < 0.55f) > 80, "no cyan trail");
        Assert.True(shot.Count(c => c.R > 0.55f && c.B > 0.55f && c.G < 0.45f) > 150, "no magenta line");
        // Only the right 40% of the upper half is counted, x from 768 and y up to 360 in a 1280 x
        // 720 picture.
        Assert.True(shot.Count(c => c.G > 0.3f && c.R < 0.15f && c.B < 0.3f && c.G > c.B + 0.1f, 0.6f, 0, 0.4f, 0.5f) > 1500, "no road sign");
        // Smoke: pale grey puffs behind the painted car's tail, where the road is dark.
        Assert.True(shot.Count(c => MathF.Abs(c.R - c.B) < 0.08f && c.R is > 0.25f and < 0.8f, 0.06f, 0.5f, 0.12f, 0.08f) > 150, "no exhaust smoke");
    }

    [Fact]
    public void Without_a_display_the_program_says_so_and_exits()
    {
        var dir = Directory.CreateTempSubdirectory("desktop-test-").FullName;
        try
        {
            // Both variables are nulled because a Linux program can reach a screen through X11 or
            // through Wayland; leaving one set could still let a window open.
            var (code, output) = DesktopProcess.Run(new[] { "--screenshot", Path.Combine(dir, "x.png"), "--frames", "1" }, dir,
                new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
            Assert.Equal(3, code);
            Assert.Contains("display", output, StringComparison.OrdinalIgnoreCase);
            Assert.False(File.Exists(Path.Combine(dir, "x.png")));
        }
        finally { Directory.Delete(dir, true); }
    }
}
