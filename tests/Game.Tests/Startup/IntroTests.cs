/*
 * Tests when the intro scene gives way to the main menu: at the end of the video, on a tap, on an
 * error, or after one of several time limits. Most tests script the shared FakeVideoDecoder, call
 * Open and step frames until the active scene changes. Time limits are checked from both sides,
 * first that the intro still shows shortly before the limit and then that the menu follows soon
 * after. Two tests use the real ffmpeg decoder, and the last checks the sizing arithmetic alone.
 */
using Game.Content;
using Game.Flow.Intro;
using Game.Flow.Localization;
using Platform;
using Platform.Input;
using Platform.Services;
using Platform.Testing;
using Platform.UI;

namespace Game.Tests.Startup;

public sealed class IntroTests : IDisposable
{
    readonly TestHost _host = new();
    readonly World _w;
    readonly FakeVideoDecoder _video = new();

    public IntroTests()
    {
        _w = _host.CreateWorld("phone");
        GameContent.Install(_w);
        // Hands the scene the decoder that the test holds. It must be set before Open; tests that
        // want ffmpeg replace it again.
        VideoBackend.Of(_w).CreateDecoder = () => _video;
    }

    public void Dispose() => _host.Dispose();

    string? Active => _w.Scenes.ActiveScene?.Name;

    void Open()
    {
        _w.Scenes.LoadNow(Game.Content.Intro.IntroScene.Name);
        _host.Step();
    }

    /// <summary>
    /// At 25 frames a second, 75 frames fill a clip of 3 seconds and 12 frames about half a second.
    /// </summary>
    static VideoInfo Clip(double seconds) => new(320, 180, 25, seconds, false);

    [Fact]
    public void The_menu_loads_behind_the_intro_and_comes_in_when_the_video_ends()
    {
        _video.Info = Clip(3);
        _video.FramesLeft = 75;
        Open();
        _host.Step(5);
        Assert.Equal("Intro", Active);
        // A full bar while the intro is still active shows that the menu has finished loading and
        // is waiting for the video.
        Assert.Equal(1f, _w.Run(() => EngineObject.FindObjectOfType<SplashVideoLoaderUI>()!.progressBar!.Value));
        Assert.True(_host.StepUntil(() => Active == "MainMenu", 60 * 5));
        // Frames alone could end too early, so the clock is checked too, with a tenth of a second
        // of slack.
        Assert.True(_w.Time.UnscaledTime >= 2.9f, "the menu came in before the video ended");
        // The language holder of the intro outlives it, so the menu's localizer follows changes.
        Assert.NotNull(_w.Run(() => LocalizationManager.Instance));
    }

    [Fact]
    public void A_tap_before_the_start_does_nothing_and_a_tap_after_it_leaves_at_once()
    {
        _video.Info = Clip(3);
        _video.FramesLeft = 75;
        // The clip is prepared but shows no frame, so the first tap comes before the video counts
        // as started.
        _video.Stall = true;
        var keys = InputSystem.UseFake(_w);
        Open();
        _host.Step(3);
        keys.Press(KeyCode.Space).Release(KeyCode.Space);
        _host.Step(3);
        Assert.Equal("Intro", Active);
        _video.Stall = false;
        _host.Step(2);
        keys.Press(KeyCode.Space).Release(KeyCode.Space);
        // Nearly all of the 3 second clip is left, so leaving within 3 frames can only come from
        // the tap.
        Assert.True(_host.StepUntil(() => Active == "MainMenu", 3));
    }

    [Fact]
    public void A_video_error_leaves_at_once()
    {
        _video.Info = Clip(3);
        Open();
        // The error comes after the scene has opened with a prepared clip, so it interrupts a
        // running intro.
        _video.Error = "broken stream";
        Assert.True(_host.StepUntil(() => Active == "MainMenu", 3));
    }

    [Fact]
    public void A_video_never_prepared_leaves_after_eight_seconds()
    {
        // Info stays null, so the decoder never reports itself prepared and the eight second limit
        // has to act.
        Open();
        _host.StepSeconds(7.8f);
        Assert.Equal("Intro", Active);
        Assert.True(_host.StepUntil(() => Active == "MainMenu", 30));
    }

    [Fact]
    public void A_video_that_plays_but_never_starts_leaves_after_two_seconds()
    {
        _video.Info = Clip(3);
        _video.FramesLeft = 75;
        // Prepared, but without a first frame: this meets the shorter limit for a start, not the
        // one for preparing.
        _video.Stall = true;
        Open();
        _host.StepSeconds(1.8f);
        Assert.Equal("Intro", Active);
        Assert.True(_host.StepUntil(() => Active == "MainMenu", 30));
    }

    [Fact]
    public void A_video_that_never_reports_its_end_leaves_after_its_length_and_two_seconds()
    {
        _video.Info = Clip(1);
        // The frames never run out, so Finished stays false and the limit of 1 + 2 = 3 seconds has
        // to end the intro.
        _video.FramesLeft = int.MaxValue;
        Open();
        _host.StepSeconds(2.7f);
        Assert.Equal("Intro", Active);
        Assert.True(_host.StepUntil(() => Active == "MainMenu", 40));
    }

    [Fact]
    public void A_half_second_video_is_shown_one_second()
    {
        _video.Info = Clip(0.5);
        _video.FramesLeft = 12;
        Open();
        Assert.True(_host.StepUntil(() => Active == "MainMenu", 120));
        // The frames are used up after about half a second, so the wait up to 1 second comes from
        // the minimum showing time.
        Assert.InRange(_w.Time.UnscaledTime, 1f, 1.2f);
    }

    [Fact]
    public void Without_ffmpeg_the_intro_leaves_at_once()
    {
        VideoBackend.Of(_w).CreateDecoder = () => new FfmpegVideoDecoder("/nonexistent/ffmpeg");
        var clip = Path.Combine(AppContext.BaseDirectory, "StreamingAssets", "intro.mp4");
        // Makes sure that the missing program, not a missing clip, is what ends the intro.
        Assert.True(File.Exists(clip), "the intro clip ships with the program");
        Open();
        Assert.True(_host.StepUntil(() => Active == "MainMenu", 5));
    }

    [Fact]
    public void The_shipped_clip_decodes_with_ffmpeg_into_the_image()
    {
        VideoBackend.Of(_w).CreateDecoder = () => new FfmpegVideoDecoder();
        Open();
        var loader = _w.Run(() => EngineObject.FindObjectOfType<SplashVideoLoaderUI>()!);
        // The decoder's start-up is the machine's, not the game's: game time creeps meanwhile (at most 1.5 s, under
        // the intro's own 2 s wait for a start) so a loaded machine does not trip the wait tested with fakes above.
        Assert.True(_host.StepUntilRealTime(() => loader.videoStarted, 30, maxFrames: 30000, dt: 0.00005f), "the clip started");
        Assert.Equal(320, loader.rt!.Width);
        Assert.Same(loader.rt, loader.rawImage!.Texture);
        // Pixels lie row by row, so this is row 125, column 160, the middle of a 320 pixel wide
        // line.
        var title = loader.rt.PixelSpan[125 * 320 + 160];
        Assert.True(title.a > 0.9f && title.b > 0.1f, "a decoded frame reached the render texture");
        Assert.True(_host.StepUntilWallClock(() => Active == "MainMenu", 20), "the intro left for the menu");
    }

    /// <summary>
    /// For 1920 x 1080 in 1080 x 2340 the scales are 0.5625 across and 2.1667 down. Fit takes the
    /// smaller, giving 1080 x 607.5; Fill takes the larger, giving 4160 x 2340; Stretch uses both
    /// and gives up the proportions.
    /// </summary>
    [Theory]
    [InlineData(FitMode.Fit, 1080f, 607.5f)]
    [InlineData(FitMode.Fill, 4160f, 2340f)]
    [InlineData(FitMode.Stretch, 1080f, 2340f)]
    public void A_wide_video_fits_fills_or_stretches_a_tall_parent(FitMode mode, float w, float h)
    {
        _w.Run(() =>
        {
            var parent = DefaultControls.CreateRect("Parent", null);
            parent.SizeDelta = new System.Numerics.Vector2(1080, 2340);
            var child = DefaultControls.CreateRect("Video", parent);
            SplashVideoLoaderUI.ApplyFit(child, 1920, 1080, mode);
            Assert.Equal(w, child.SizeDelta.X, 2);
            Assert.Equal(h, child.SizeDelta.Y, 2);
        });
    }
}
