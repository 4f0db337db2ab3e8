/*
 * Plays clips from a local server and checks the path from a page address to a finished video: the
 * page is fetched, its media address is found and reported as ready, and the clip is then drawn
 * into a texture. Player hooks the events to the shared _events list but leaves starting to each
 * test, and Until steps frames until the expected event arrives. The last test calls the page
 * parser directly, without a player or a server.
 */
using System.Text;
using Platform.Audio;
using Platform.Rendering;
using Platform.Services.Video;
using Platform.Testing;

namespace Platform.Tests.Services;

/// <summary>Online video against pages and clips served from this process, played by the system's ffmpeg.</summary>
public class OnlineVideoPlayerTests : IDisposable
{
    readonly LocalHttpServer _server = new();
    readonly TestHost _host = new();
    readonly World _w;
    readonly List<string> _events = new();

    public OnlineVideoPlayerTests()
    {
        _w = _host.CreateWorld();
        AudioSystem.Install(_w, new NullAudioOutput(NullAudioOutput.TimekeepingRate));
        _server.Serve("clip.mp4", TestMedia.Mp4(1.5f));
        _server.Serve("second.mp4", TestMedia.Mp4(1f, 32, 32));
        // The two pages differ on purpose: one names its clip from the root of the site in a meta
        // tag, the other relative to the page in a source tag.
        Page("page.html", "<html><head><meta property=\"og:video\" content=\"/clip.mp4\"></head><body>hi</body></html>");
        Page("second.html", "<video controls><source src='second.mp4' type='video/mp4'></video>");
    }

    public void Dispose()
    {
        _host.Dispose();
        _server.Dispose();
    }

    void Page(string path, string html) => _server.Serve(path, Encoding.UTF8.GetBytes(html));

    /// <summary>
    /// The handlers are attached before the caller can start anything, so the first event in the
    /// list is the first one raised. Two players in one test share the list.
    /// </summary>
    OnlineVideoPlayer Player(Action<OnlineVideoPlayer>? setup = null) => _w.Run(() =>
    {
        var p = new GameObject("Screen").AddComponent<OnlineVideoPlayer>();
        p.TargetTexture = new RenderTexture(32, 24);
        p.AudioSource = p.GameObject.AddComponent<AudioSource>();
        p.UrlReady += u => _events.Add("ready " + u);
        p.ErrorOccurred += (u, e) => _events.Add("error " + e);
        p.VideoStarted += () => _events.Add("started");
        p.VideoEnded += () => _events.Add("ended");
        setup?.Invoke(p);
        return p;
    });

    bool Until(Func<bool> condition) => _host.StepUntilWallClock(condition, 30);

    [Fact]
    public void A_page_resolves_to_its_video_which_plays_into_the_texture_with_sound()
    {
        var p = Player();
        _w.Run(() => p.Play(_server.Url("page.html")));
        Assert.True(Until(() => _events.Contains("started")), string.Join(", ", _events));
        // The event carries the clip's address, not the page's, and comes before "started".
        Assert.Equal("ready " + _server.Url("clip.mp4"), _events[0]);
        Assert.True(p.IsPlaying);
        // The three channels add up to 3 at most, so a sum over 0.3 is a pixel clearly brighter
        // than black. The span is copied to an array because LINQ cannot run over a span.
        Assert.True(p.TargetTexture!.PixelSpan.ToArray().Any(c => c.r + c.g + c.b > 0.3f), "a picture was drawn");
        Assert.True(Until(() => _events.Contains("ended")), string.Join(", ", _events));
    }

    [Fact]
    public void A_start_second_skips_the_beginning()
    {
        var p = Player();
        _w.Run(() => p.Play(_server.Url("clip.mp4"), 1f));
        Assert.True(Until(() => _events.Contains("started")), string.Join(", ", _events));
        // The clock counts from the start of the clip, not from the point where playing began.
        Assert.True(p.Video!.Time >= 1.0);
        Assert.True(Until(() => _events.Contains("ended")));
        // Half a second of a 1.5 s clip at 10 frames a second.
        Assert.InRange(p.Video.Time, 1.3, 1.6);
    }

    [Fact]
    public void A_list_plays_its_videos_one_after_another_when_auto_next_is_on()
    {
        var p = Player(p => p.AutoPlayNext = true);
        _w.Run(() => p.Play([_server.Url("page.html"), _server.Url("second.html")]));
        Assert.True(Until(() => _events.Count(e => e == "ended") == 2), string.Join(", ", _events));
        // The second address is reported as ready only after the first video has ended, so the six
        // events never interleave.
        Assert.Equal(["ready " + _server.Url("clip.mp4"), "started", "ended", "ready " + _server.Url("second.mp4"), "started", "ended"], _events);
    }

    [Fact]
    public void Loading_an_address_only_resolves_it()
    {
        // There are two ways to resolve without playing: this flag, which stops Play after the
        // address is found, and LoadUrl, which needs no flag.
        var p = Player(p => p.LoadUrlsOnly = true);
        _w.Run(() => p.Play(_server.Url("second.html")));
        Assert.True(Until(() => _events.Count > 0));
        var q = Player();
        _w.Run(() => q.LoadUrl(_server.Url("page.html")));
        Assert.True(Until(() => _events.Count > 1));
        // A few more frames give a video started by mistake the chance to show up in the list.
        _host.Step(10);
        Assert.Equal(["ready " + _server.Url("second.mp4"), "ready " + _server.Url("clip.mp4")], _events);
        Assert.Null(p.Video);
        Assert.Null(q.Video);
    }

    [Theory]
    [InlineData("missing.html", "HTTP 404")]
    [InlineData("empty.html", "no video")]
    [InlineData("script.html", "no video")]
    [InlineData("file:///etc/passwd", "only http and https")]
    [InlineData("broken.mp4", "error")]
    public void Pages_without_a_playable_video_fail_with_a_reason(string path, string reason)
    {
        Page("empty.html", "<html><body>nothing here</body></html>");
        // Both addresses are found in the page but neither is http or https, so the page counts as
        // having no video.
        Page("script.html", "<meta property='og:video' content='javascript:alert(1)'><video src=\"file:///etc/passwd\"></video>");
        // The answer is labelled as a video but holds 500 zero bytes, so the failure comes from
        // playing it and not from searching a page.
        _server.Route("broken.mp4", async (System.Net.HttpListenerResponse r) => { r.ContentType = "video/mp4"; await r.OutputStream.WriteAsync(new byte[500]); });
        var p = Player();
        _w.Run(() => p.Play(path.Contains(':') ? path : _server.Url(path)));
        Assert.True(Until(() => _events.Any(e => e.StartsWith("error", StringComparison.Ordinal))), string.Join(", ", _events));
        Assert.Contains(reason, _events.Last());
        Assert.DoesNotContain("started", _events);
    }

    [Theory]
    [InlineData("<meta property=\"og:video:secure_url\" content=\"https://cdn.example/v.mp4\">", "https://cdn.example/v.mp4")]
    [InlineData("<META content='v/a.webm' property='og:video'>", "http://host/dir/v/a.webm")]
    [InlineData("<video src=\"../b.mp4?x=1&amp;y=2\"></video>", "http://host/b.mp4?x=1&y=2")]
    [InlineData("<video><source src=//other.example/c.mp4></video>", "http://other.example/c.mp4")]
    [InlineData("<meta property='og:video' content='ftp://x/y.mp4'><video src='ok.mp4'>", "http://host/dir/ok.mp4")]
    [InlineData("<p>no video</p>", null)]
    public void The_media_address_is_read_from_the_page(string html, string? media)
        => Assert.Equal(media, VideoPageResolver.FindInPage(html, new Uri("http://host/dir/page.html")));
}
