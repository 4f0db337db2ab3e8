/*
 * Runs the radio panel and the station presets against a local server in the same process. `Panel`
 * stores the station addresses and builds the panel, a test presses its controls by calling
 * `RadioManager` methods, and `Labels` and `Noise` read what a listener would notice. Streams
 * arrive in real time, so tests that wait for sound step the world until a condition holds or the
 * limit of 30 runs out. `_hold` lets a test stall a station and release it again.
 */
using Game.Ambience.Media;
using Game.Ambience.Radio;
using Game.Content.Radio;
using Platform;
using Platform.Audio;
using Platform.Services.Radio;
using Platform.Testing;
using Platform.UI;

namespace Game.Tests.Ambience;

/// <summary>The radio panel of the driving screen against stations served from this process.</summary>
public class RadioTests : IDisposable
{
    readonly LocalHttpServer _server = new();
    /// <summary>
    /// Continuations run asynchronously, so releasing the station does not run its sending code
    /// inside the test's `SetResult` call.
    /// </summary>
    readonly TaskCompletionSource _hold = new(TaskCreationOptions.RunContinuationsAsynchronously);
    readonly TestHost _host = new() { FrameTime = 0.02f };
    readonly World _w;

    public RadioTests()
    {
        _w = _host.CreateWorld();
        AudioSystem.Install(_w, new NullAudioOutput(NullAudioOutput.TimekeepingRate));
        _w.Run(() =>
        {
            _w.Scenes.Register(0, "Radio", _ => new GameObject("Listener").AddComponent<AudioListener>());
            _w.Scenes.LoadNow("Radio");
        });
    }

    public void Dispose()
    {
        // Comes first, so a station still waiting on the hold can finish before the host and
        // server go. `TrySetResult` is needed because a test may have completed it already, and a
        // second `SetResult` would throw.
        _hold.TrySetResult();
        _host.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// The addresses are stored before the panel is built. Keys count from 1 and channels from 0,
    /// so the first path becomes channel 0, shown as "Radyo 1". With no paths nothing is stored.
    /// </summary>
    RadioManager Panel(params string[] paths) => _w.Run(() =>
    {
        for (int i = 0; i < paths.Length; i++) PlayerPrefs.SetString(MediaAddresses.StreamKeyPrefix + (i + 1), _server.Url(paths[i]));
        return RadioPanel.Add(DefaultControls.CreateCanvas("HUD", 10).Transform);
    });

    /// <summary>
    /// The order is channel, song, status; the tests index into the array by that position.
    /// </summary>
    string[] Labels(RadioManager m) => _w.Run(() => new[] { m.channelNameText!.Text, m.songNameText!.Text, m.statusText!.Text });
    bool Noise(RadioManager m) => _w.Run(() => m.effectSource!.IsPlaying);

    [Fact]
    public void A_channel_loads_with_noise_buffers_plays_its_titles_and_stops_back_to_the_idle_labels()
    {
        // One second of sound titled blank, then the station holds back until released.
        _server.Route("one", TestMedia.IcyStation(TestMedia.Mp3(4f), ["   ", "Grup - Şarkı <b>x</b>"], metaInt: 4096, holdAfter: 4096, release: _hold.Task));
        var m = Panel("one");
        Assert.Equal([RadioManager.NoChannel, RadioManager.NoSong, RadioManager.Off], Labels(m));

        _w.Run(() => m.PlayChannel(0));
        // No frame has passed since the call, so the labels and the noise must change at once and
        // not when the stream answers.
        Assert.Equal(["Kanal: Radyo 1", RadioManager.NoSong, RadioManager.Loading], Labels(m));
        Assert.True(Noise(m));
        // Connecting and decoding depend on real input and output, so the test waits for the label
        // and does not count frames.
        Assert.True(_host.StepUntilRealTime(() => Labels(m)[2] == RadioManager.Playing, 30), "the station plays");
        Assert.False(Noise(m));
        // A blank title is an unknown song.
        Assert.Equal("Şarkı: " + RadioManager.UnknownSong, Labels(m)[1]);

        // The station sends nothing more for now, so what has been buffered runs out. The noise
        // must come back with the status and stop again when playing resumes.
        Assert.True(_host.StepUntilRealTime(() => Labels(m)[2] == RadioManager.Buffering, 30), "the stall shows");
        Assert.True(Noise(m));
        _hold.SetResult();
        Assert.True(_host.StepUntilRealTime(() => Labels(m)[2] == RadioManager.Playing, 30), "playing after the stall");
        Assert.False(Noise(m));
        Assert.True(_host.StepUntilRealTime(() => Labels(m)[1] == "Şarkı: Grup - Şarkı <b>x</b>", 30), "the next title, as sent");
        // With rich text off, the tags inside a title sent by a station are shown as characters
        // and not applied as formatting.
        Assert.False(_w.Run(() => m.songNameText!.RichText));

        _w.Run(m.StopRadio);
        Assert.Equal([RadioManager.NoChannel, RadioManager.NoSong, RadioManager.Off], Labels(m));
        Assert.Equal(-1, m.currentIndex);
        Assert.False(_w.Run(() => m.player!.IsPlaying || m.player.IsBuffering));
    }

    /// <summary>
    /// Nothing chosen counts as index -1. Next gives (-1 + 1) % 4 = 0, and previous gives (-1 - 1 +
    /// 4) % 4 = 2, so it lands on the last channel but one. With one channel the same sum is -1 % 1
    /// = 0. From a real index both simply wrap: 3 goes to 0 and 0 goes to 3.
    /// </summary>
    [Theory]
    // channels, start index (-1: nothing chosen), next or previous, the index played
    [InlineData(4, -1, true, 0)]
    [InlineData(4, -1, false, 2)]
    [InlineData(2, -1, false, 0)]
    [InlineData(1, -1, false, 0)]
    [InlineData(4, 3, true, 0)]
    [InlineData(4, 0, false, 3)]
    public void Next_and_previous_wrap_round_the_list(int count, int start, bool next, int played)
    {
        var m = Panel();
        _w.Run(() =>
        {
            // The addresses lead to nothing on the server. That is enough here, since the test
            // checks which station is selected and not whether it plays.
            m.channels = Enumerable.Range(0, count).Select(i => new RadioChannel { channelName = "C" + i, channelUrl = _server.Url("c" + i) }).ToList();
            if (start >= 0) m.PlayChannel(start);
            if (next) m.NextChannel(); else m.PrevChannel();
        });
        Assert.Equal(played, m.currentIndex);
        Assert.Equal("Kanal: C" + played, Labels(m)[0]);
        Assert.Equal(_server.Url("c" + played), _w.Run(() => m.player!.Station!.Url));
    }

    [Fact]
    public void Out_of_range_channels_and_an_empty_list_do_nothing()
    {
        var m = Panel("a");
        _w.Run(() =>
        {
            m.PlayChannel(6);
            m.PlayChannel(-1);
            // An empty list is the case where a remainder by the channel count would divide by
            // zero, so both calls have to stop before that.
            m.channels.Clear();
            m.NextChannel();
            m.PrevChannel();
        });
        Assert.Equal(-1, m.currentIndex);
        Assert.Equal(RadioManager.Off, Labels(m)[2]);
        Assert.Null(_w.Run(() => m.player!.Station));
    }

    [Fact]
    public void The_volume_slider_moves_the_radio_and_the_extra_source_together()
    {
        var m = Panel();
        _w.Run(() =>
        {
            // Assigned after the panel was built, so the slider's handler must look at the field
            // when the value changes.
            m.extraAudioSource = new GameObject("Extra").AddComponent<AudioSource>();
            m.volumeSlider!.Value = 0.3f;
        });
        Assert.Equal(0.3f, _w.Run(() => m.player!.Volume), 3);
        Assert.Equal(0.3f, _w.Run(() => m.extraAudioSource!.Volume), 3);
    }

    [Fact]
    public void Without_a_radio_player_the_manager_does_nothing()
    {
        var m = _w.Run(() =>
        {
            var label = DefaultControls.CreateLabel(DefaultControls.CreateCanvas().Transform, "Status", "");
            var go = new GameObject("Lonely");
            go.SetActive(false);
            var mgr = go.AddComponent<RadioManager>();
            mgr.statusText = label;
            // A valid channel is present, so the missing player is the only reason for
            // `PlayChannel(0)` to do nothing.
            mgr.channels.Add(new RadioChannel { channelName = "x", channelUrl = _server.Url("x") });
            go.SetActive(true);
            mgr.PlayChannel(0);
            mgr.NextChannel();
            mgr.StopRadio();
            return mgr;
        });
        // A few frames are run too, so per-frame work has to cope with the missing player as well
        // as the direct calls.
        _host.Step(3);
        Assert.Equal(-1, m.currentIndex);
        Assert.Equal(RadioManager.Off, _w.Run(() => m.statusText!.Text));
    }

    /// <summary>
    /// The arrays hold the stored stream number behind each of the six presets. The variants differ
    /// in the fourth, 4 against 7, and in the sixth, 6 against 8.
    /// </summary>
    [Theory]
    [InlineData(RadioCon.Variant.A, new[] { 1, 2, 3, 4, 5, 6 })]
    [InlineData(RadioCon.Variant.B, new[] { 1, 2, 3, 7, 5, 8 })]
    public void Presets_only_change_the_current_stations_address(RadioCon.Variant variant, int[] streams)
    {
        var audio = TestMedia.Mp3(3f);
        _server.Route("playing", TestMedia.IcyStation(audio, ["Now"]));
        var (con, player) = _w.Run(() =>
        {
            for (int i = 1; i <= 8; i++) PlayerPrefs.SetString(MediaAddresses.StreamKeyPrefix + i, _server.Url("s" + i));
            var p = new GameObject("Player").AddComponent<InternetRadioPlayer>();
            p.Station = new RadioStation("Mine", _server.Url("playing"));
            p.Play();
            var c = new GameObject("Presets").AddComponent<RadioCon>();
            c.rd = p;
            c.variant = variant;
            return (c, p);
        });
        // The presets are pressed only once sound is running, so the last check can show that
        // changing the address does not interrupt it.
        Assert.True(_host.StepUntilRealTime(() => player.IsPlaying, 30));
        Action[] presets = [con.Station1, con.Station2, con.Station3, con.Station4, con.Station5, con.Station6];
        for (int i = 0; i < 6; i++)
        {
            _w.Run(presets[i]);
            Assert.Equal(_server.Url("s" + streams[i]), _w.Run(() => player.Station!.Url));
            // The name stays "Mine" while the address changes, so a preset edits the current
            // station's address only.
            Assert.Equal("Mine", _w.Run(() => player.Station!.Name));
        }
        // The preset addresses have no route on the server. If a preset had restarted the player,
        // it could not still be playing from them.
        _host.Step(5);
        Assert.True(player.IsPlaying, "the station that plays goes on");
    }
}
