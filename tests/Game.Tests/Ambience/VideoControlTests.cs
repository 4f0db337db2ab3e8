/*
 * Runs the video screen's control, its player and the address bar against small pages and one clip
 * served locally. `Screen` builds the control and records the addresses its player resolves in
 * `_ready`; `Field` adds the bar with its text field and play button. The control looks for the
 * field repeatedly, so tests that use both let 0.3 s pass before relying on it. Log lines are
 * counted through `Lines`, as several rules are about a message appearing exactly once.
 */
using System.Text;
using Game.Ambience.Media;
using Game.Ambience.Video;
using Game.Content.Video;
using Game.Content.Weather;
using Platform;
using Platform.Audio;
using Platform.Services.Video;
using Platform.Testing;
using Platform.UI;

namespace Game.Tests.Ambience;

/// <summary>The video screen's control and its address field, against pages and a clip served from this process.</summary>
public class VideoControlTests : IDisposable
{
    readonly LocalHttpServer _server = new();
    readonly TestHost _host = new() { FrameTime = 0.02f };
    readonly World _w;
    /// <summary>
    /// Resolved addresses in the order they arrive, which is how the tests tell the two pages
    /// apart.
    /// </summary>
    readonly List<string> _ready = new();

    public VideoControlTests()
    {
        _w = _host.CreateWorld();
        AudioSystem.Install(_w, new NullAudioOutput(NullAudioOutput.TimekeepingRate));
        // Both pages lead to the same clip, one by a relative address in a meta tag and one by a
        // rooted source with `?two` added. The query makes the resolved addresses differ, so a
        // test can see which page was used.
        _server.Serve("clip.mp4", TestMedia.Mp4(1f));
        _server.Serve("one.html", Encoding.UTF8.GetBytes("<meta property='og:video' content='clip.mp4'>"));
        _server.Serve("two.html", Encoding.UTF8.GetBytes("<video src='/clip.mp4?two'></video>"));
        _w.Run(() =>
        {
            foreach (var tag in AmbienceTags.All) _w.Tags.Define(tag);
            PlayerPrefs.SetString(MediaAddresses.DemoVideoKeyPrefix + 1, _server.Url("one.html"));
            PlayerPrefs.SetString(MediaAddresses.DemoVideoKeyPrefix + 2, _server.Url("two.html"));
            _w.Scenes.Register(0, "Square", _ => { });
            _w.Scenes.LoadNow("Square");
        });
    }

    public void Dispose()
    {
        _host.Dispose();
        _server.Dispose();
    }

    YoutubeDemoScript Screen() => _w.Run(() =>
    {
        var c = VideoScreen.Build(new GameObject("City").Transform, System.Numerics.Vector3.Zero, 0f);
        // Subscribed in the same call that builds the screen, before a frame can pass, so no
        // resolved address is missed.
        c.player!.UrlReady += u => _ready.Add(u);
        return c;
    });

    /// <summary>
    /// Adds the bar to a new canvas and finds the field by name. Whether it comes before or after
    /// `Screen` depends on the test, since the control does not need the field to exist first.
    /// </summary>
    InputField Field(string text = "") => _w.Run(() =>
    {
        var hud = DefaultControls.CreateCanvas("HUD", 10).Transform;
        VideoScreen.AddBar(hud);
        var f = GameObject.Find(VideoScreen.FieldName)!.GetComponent<InputField>()!;
        f.Text = text;
        return f;
    });

    int Lines(string text) => _w.Log.Entries.Count(e => e.Message.Contains(text, StringComparison.Ordinal));

    /// <summary>
    /// Forty look-ups in ten seconds make one every 0.25 s. Eight have failed by 2 s, and the ninth
    /// at 2.25 s falls inside the next 0.3 s. The 12 s after that pass the ten-second limit,
    /// showing that the search ended with the find: no second message and no warning.
    /// </summary>
    [Fact]
    public void A_field_built_two_seconds_after_the_control_is_found_on_the_ninth_look_up()
    {
        var c = Screen();
        _host.StepSeconds(2f);
        Assert.Null(c.urlInput);
        var f = Field();
        _host.StepSeconds(0.3f);
        Assert.Same(f, c.urlInput);
        Assert.Equal(1, Lines("URL input bulundu."));
        _host.StepSeconds(12f);
        Assert.Equal(1, Lines("URL input bulundu."));
        Assert.Equal(0, Lines("URL input bulunamadı"));
    }

    [Fact]
    public void Without_a_field_one_warning_comes_after_forty_look_ups_ten_seconds_on()
    {
        Screen();
        // Just short of the ten seconds, so the warning is not due yet; one more second takes it
        // past the limit.
        _host.StepSeconds(9.7f);
        Assert.Equal(0, Lines("URL input bulunamadı"));
        _host.StepSeconds(1f);
        Assert.Equal(1, Lines("URL input bulunamadı. Tag: urltag."));
    }

    [Fact]
    public void An_inactive_tagged_field_is_found_and_a_tagged_template_is_not()
    {
        var (inactive, template) = _w.Run(() =>
        {
            // The template carries the same tag as the field but is a loaded resource and not an
            // object of the scene, so a search that covers every object in memory would wrongly
            // return it.
            _w.Resources.Register("TemplateField", () =>
            {
                var go = new GameObject("TemplateField") { Tag = AmbienceTags.UrlField };
                go.AddComponent<InputField>();
                return go;
            });
            var t = Resources.Load("TemplateField");
            var f = Field();
            f.GameObject.SetActive(false);
            return (f.GameObject, t);
        });
        Assert.Same(inactive, _w.Run(() => YoutubeDemoScript.FindWithTagIncludingInactive(AmbienceTags.UrlField)));
        _w.Run(() => EngineObject.Destroy(inactive));
        // `Destroy` takes effect only when the frame is run, so without this step the second
        // search could still find the field.
        _host.Step();
        Assert.Null(_w.Run(() => YoutubeDemoScript.FindWithTagIncludingInactive(AmbienceTags.UrlField)));
        // The template was really loaded, so the null above is not due to its absence.
        Assert.NotNull(template);
    }

    [Fact]
    public void The_play_button_plays_the_typed_address_as_typed_and_an_empty_one_warns()
    {
        var c = Screen();
        // Spaces alone count as empty: the button logs a warning and no address reaches the
        // player.
        var f = Field("   ");
        _host.StepSeconds(0.3f); // the control's next look-up finds the field
        _w.Run(() => GameObject.Find(VideoScreen.PlayButton)!.GetComponent<Button>()!.OnClick.Invoke());
        Assert.Equal(1, Lines("URL boş, oynatılmadı."));
        Assert.Null(c.player!.RequestedUrl);

        _w.Run(() => { f.Text = " " + _server.Url("one.html"); c.PlayFromUrlFieldStartingAt(); });
        // The leading space is kept in the requested address, and the page has to load in spite of
        // it.
        Assert.Equal(" " + _server.Url("one.html"), c.player.RequestedUrl);
        Assert.True(_host.StepUntilWallClock(() => c.player.IsPlaying, 30), "the typed page plays");
        // The start second must reach the video itself, not just be accepted by the call.
        Assert.Equal(YoutubeDemoScript.StartSecond, c.player.Video!.StartTime);
        Assert.Equal([_server.Url("clip.mp4")], _ready);
    }

    [Fact]
    public void The_custom_player_gets_resolved_addresses_only_until_the_next_operation()
    {
        var c = Screen();
        Field(_server.Url("two.html"));
        _host.StepSeconds(0.3f);
        _w.Run(c.LoadUrlForACustomPlayer);
        Assert.True(_host.StepUntilRealTime(() => _ready.Count == 1, 30));
        // The custom player receives the address of the clip, already resolved from the page,
        // while the control's own player stays silent.
        Assert.Equal(_server.Url("clip.mp4"), c.customPlayer!.LastUrl);
        Assert.False(c.player!.IsPlaying);

        _w.Run(c.PlayFromUrlField);
        Assert.True(_host.StepUntilRealTime(() => _ready.Count == 2, 30));
        Assert.Equal(_server.Url("clip.mp4?two"), _ready[1]);
        // Playing from the field resolves the page once more, but the custom player still holds
        // the earlier address. The hand-over ended when the next operation began.
        Assert.Equal(_server.Url("clip.mp4"), c.customPlayer.LastUrl);
    }

    [Fact]
    public void The_demo_list_plays_both_videos_in_turn_and_a_missing_page_is_the_players_error()
    {
        var c = Screen();
        _w.Run(c.PlayCustomPlaylist);
        // The second address appears only when the list moves on after the one-second clip, hence
        // the wait on the wall clock. The addresses seen so far are the failure message.
        Assert.True(_host.StepUntilWallClock(() => _ready.Count == 2 && c.player!.IsPlaying, 30), string.Join(", ", _ready));
        Assert.Equal([_server.Url("clip.mp4"), _server.Url("clip.mp4?two")], _ready);

        // Replaced after the screen was built, so the control has to read the stored address at
        // the time of the call. No such page is served, which gives the 404.
        _w.Run(() => PlayerPrefs.SetString(MediaAddresses.DemoVideoKeyPrefix + 1, _server.Url("gone.html")));
        _w.Run(c.PreLoadTheVideoOnly);
        Assert.True(_host.StepUntilRealTime(() => c.player!.Error != null, 30));
        Assert.Equal("HTTP 404", c.player!.Error);
        Assert.Equal(1, Lines("gone.html: HTTP 404"));
    }

    [Fact]
    public void Without_a_control_tagged_youtubemanager_the_play_button_only_warns()
    {
        // Only the bar is built here, without `Screen`, so the button finds no control to pass the
        // address to.
        Field(_server.Url("one.html"));
        _w.Run(() => GameObject.Find(VideoScreen.PlayButton)!.GetComponent<Button>()!.OnClick.Invoke());
        Assert.Equal(1, Lines("[YoutubePlayerManager]"));
        Assert.Null(_w.Run(() => GameObject.Find(VideoScreen.ListButton)));
    }
}
