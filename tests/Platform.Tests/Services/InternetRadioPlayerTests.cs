/*
 * Plays radio streams from a local server through the real player and a silent audio output, and
 * checks the order of the events it raises. Player builds a radio, hooks its events to the shared
 * _events list and starts it; Until then steps the host's frames until a condition holds or the
 * time limit is reached. Routes that must stay silent wait on _hold, which the stall test
 * completes itself and Dispose completes for the rest.
 */
using Platform.Audio;
using Platform.Services.Radio;
using Platform.Testing;

namespace Platform.Tests.Services;

/// <summary>The radio against stations served from this process: ICY titles, a stall, an end, time-outs.</summary>
public class InternetRadioPlayerTests : IDisposable
{
    readonly LocalHttpServer _server = new();
    /// <summary>
    /// Continuations run asynchronously so that completing the gate does not run the waiting server
    /// handlers inside the test's own call.
    /// </summary>
    readonly TaskCompletionSource _hold = new(TaskCreationOptions.RunContinuationsAsynchronously);
    readonly TestHost _host = new() { FrameTime = 0.02f };
    readonly World _w;
    readonly AudioSystem _audio;
    readonly List<string> _events = new();

    public InternetRadioPlayerTests()
    {
        _w = _host.CreateWorld();
        _audio = AudioSystem.Install(_w, new NullAudioOutput(NullAudioOutput.TimekeepingRate));
        _w.Run(() => new GameObject("Listener").AddComponent<AudioListener>());
    }

    public void Dispose()
    {
        // Handlers still waiting are let go before the server is closed. TrySetResult is needed
        // because the stall test has already completed the gate, and SetResult would throw the
        // second time.
        _hold.TrySetResult();
        _host.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// Events are hooked before Play so that the first "buffering" is not missed. The setup runs
    /// after the station is set and before Play, so it can replace the address or the time limits.
    /// </summary>
    InternetRadioPlayer Player(string path, Action<InternetRadioPlayer>? setup = null) => _w.Run(() =>
    {
        var p = new GameObject("Radio").AddComponent<InternetRadioPlayer>();
        p.Station = new RadioStation("Station " + path, _server.Url(path));
        p.BufferingStarted += (_, _) => _events.Add("buffering");
        p.BufferingEnded += (_, _) => _events.Add("buffered");
        p.AudioStarted += (_, _) => _events.Add("audio");
        p.PlaybackEnded += (_, error) => _events.Add(error == null ? "ended" : "failed");
        setup?.Invoke(p);
        p.Play();
        return p;
    });

    bool Until(Func<bool> condition) => _host.StepUntilRealTime(condition, maxRealSeconds: 30);

    [Fact]
    public void A_station_plays_into_the_mixer_with_its_titles_and_ends_when_the_stream_ends()
    {
        // A title block follows every 1024 bytes of sound. The second title carries a bell and a
        // line break to test the cleaning of control characters.
        _server.Route("live", TestMedia.IcyStation(TestMedia.Mp3(2f), ["Ezgi - İlk Şarkı", "Band\u0007 - Second\nSong"], metaInt: 1024));
        var p = Player("live", p => p.Volume = 0.8f);

        // The message is built after Until returns, so it shows the error and events as they stood
        // at the end of the wait.
        Assert.True(Until(() => p.IsPlaying), "the stream started: " + p.Error + string.Join(",", _events));
        Assert.Equal(["buffering", "audio"], _events);
        Assert.True(Until(() => _audio.Playing.Any(s => s.Source == p.Source && s.Peak > 0.05f)), "the mixed sound is not silent");
        Assert.Equal(0.8f, p.Source!.Volume);
        Assert.Equal("Test FM", p.CurrentRecord!.StationName);

        // Titles change as the blocks pass; control characters never reach a label.
        Assert.True(Until(() => p.CurrentRecord?.Info == "Band  - Second Song"), "the second title arrived");

        Assert.True(Until(() => _events.Contains("ended")), "the end of the stream was told");
        Assert.False(p.IsPlaying);
        Assert.Null(p.Error);
        Assert.Null(p.CurrentRecord);
    }

    [Fact]
    public void A_stream_that_stalls_pauses_as_buffering_and_carries_on_when_sound_comes_again()
    {
        var audio = TestMedia.Mp3(4f);
        // The station sends a quarter of the sound's bytes and then waits for _hold with the
        // connection open, so the player sees a stall and not an end.
        _server.Route("stall", TestMedia.IcyStation(audio, ["Stall"], holdAfter: audio.Length / 4, release: _hold.Task));
        var p = Player("stall");

        Assert.True(Until(() => p.IsPlaying));
        // The first quarter is heard, then the buffer runs dry while the station holds back.
        Assert.True(Until(() => _events.Count(e => e == "buffering") == 2), "the stall was told");
        Assert.True(p.IsBuffering);
        Assert.False(p.IsPlaying);
        int mixedBefore = _audio.Playing.Count(s => s.Source == p.Source && s.Peak > 0f);
        Assert.Equal(0, mixedBefore);

        _hold.SetResult();
        Assert.True(Until(() => _events.Contains("buffered")), "playing again");
        Assert.True(p.IsPlaying);
        Assert.True(Until(() => _events.Contains("ended")));
        // Coming back from a stall raises "buffered" and not a second "audio", which belongs to
        // the first start.
        Assert.Equal(["buffering", "audio", "buffering", "buffered", "ended"], _events);
    }

    [Fact]
    public void Silence_after_the_headers_ends_with_a_read_time_out_and_no_answer_with_a_connect_time_out()
    {
        // This station answers with 200 and 16 bytes and then goes quiet, so the read limit
        // applies. The next one never begins its answer, so the connect limit applies.
        _server.Route("mute", async (System.Net.HttpListenerContext ctx) => { ctx.Response.StatusCode = 200; await ctx.Response.OutputStream.WriteAsync(new byte[16]); await _hold.Task; });
        _server.Route("deaf", async (System.Net.HttpListenerContext _) => await _hold.Task);
        var mute = Player("mute", p => p.ReadTimeout = TimeSpan.FromMilliseconds(300));
        var deaf = Player("deaf", p => p.ConnectTimeout = TimeSpan.FromMilliseconds(300));

        // Both players write to the same list, so two failures are awaited before each player's
        // own error is read.
        Assert.True(Until(() => _events.Count(e => e == "failed") == 2));
        Assert.Contains("sent nothing", mute.Error);
        Assert.Contains("did not answer", deaf.Error);
        Assert.False(mute.IsPlaying || mute.IsBuffering || deaf.IsPlaying || deaf.IsBuffering);
    }

    [Theory]
    [InlineData("missing", "HTTP 404")]
    [InlineData("file:///etc/passwd", "only http and https")]
    [InlineData("junk", "MPEG")]
    public void A_station_that_cannot_be_played_fails_with_a_reason(string path, string reason)
    {
        // Zero bytes contain no MPEG frame header, so the player finds nothing to decode.
        _server.Serve("junk", new byte[20000]);
        // A path with a colon is already a whole address and is used as it stands; others are
        // placed on the local server, where "missing" has no route and gives 404.
        var p = Player("x", p => p.Station!.Url = path.Contains(':') ? path : _server.Url(path));
        Assert.True(Until(() => _events.Contains("failed")));
        Assert.Contains(reason, p.Error);
        Assert.DoesNotContain("audio", _events);
    }

    /// <summary>
    /// A missing title gives null and an empty one gives "", so callers can tell them apart. A
    /// quote inside the title does not end it, and doubled quotes are kept as they are.
    /// </summary>
    [Theory]
    [InlineData("StreamTitle='A - B';StreamUrl='';", "A - B")]
    [InlineData("StreamTitle='It''s';", "It''s")]
    [InlineData("StreamUrl='x';", null)]
    [InlineData("StreamTitle='';", "")]
    public void Titles_are_read_from_the_metadata_text(string meta, string? title)
        => Assert.Equal(title, IcyStream.ParseTitle(meta));
}
