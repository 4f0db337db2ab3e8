/*
 * Checks the zone playlist's track order, fades and source settings against generated clips and an
 * audio output that needs no sound device. `Zone` builds a configured playlist, the host steps at
 * 0.02 s a frame, and `Clip` tells which track is heard. The expected times add up from the first
 * step, so the steps within a test depend on one another.
 */
using System.Numerics;
using Game.Ambience.Music;
using Platform;
using Platform.Audio;
using Platform.Physics;
using Platform.Testing;

namespace Game.Tests.Ambience;

public class MusicZoneTests : IDisposable
{
    readonly TestHost _host = new() { FrameTime = 0.02f };
    readonly World _w;

    public MusicZoneTests()
    {
        _w = _host.CreateWorld();
        // The audio system goes in before the scene and any source, so the sources made by the
        // tests have a system to play on.
        AudioSystem.Install(_w, new NullAudioOutput(NullAudioOutput.TimekeepingRate));
        _w.Run(() =>
        {
            _w.Scenes.Register(0, "Zone", _ => { });
            _w.Scenes.LoadNow("Zone");
        });
    }

    public void Dispose() => _host.Dispose();

    static AudioClip Track(string name, float seconds) => AudioClip.Generate(name, seconds, _ => 0.2f, 1000);

    /// <summary>
    /// `Reset` first applies the component's defaults, then `setup` changes what the test is about,
    /// and only then is the object activated. Activating earlier would start the playlist with an
    /// empty track list.
    /// </summary>
    MobileMusicZonePlaylist Zone(Action<MobileMusicZonePlaylist> setup) => _w.Run(() =>
    {
        var go = new GameObject("Zone");
        go.SetActive(false);
        go.AddComponent<AudioSource>();
        var m = go.AddComponent<MobileMusicZonePlaylist>();
        m.Reset();
        setup(m);
        go.SetActive(true);
        return m;
    });

    /// <summary>
    /// Null when the source is silent, even if a clip is still assigned, so comparing with a name
    /// also proves that the track is playing.
    /// </summary>
    string? Clip(MobileMusicZonePlaylist m) => _w.Run(() => m.Source!.IsPlaying ? m.Source.Clip?.Name : null);

    /// <summary>
    /// At pitch 2 the 30 s track is heard out after 15 s, but the change still comes at 30 s. The
    /// checks fall at about 14.92, 15.12, 29.92 and 30.12 s, then at 74.92 and 75.12 s, on either
    /// side of 30 + 45 = 75, where the list wraps to the first track.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    public void Tracks_follow_each_other_by_their_nominal_length_whatever_the_pitch(float pitch)
    {
        var m = Zone(m => { m.tracks = [Track("a", 30f), Track("b", 45f)]; m.pitch = pitch; });
        _host.Step();
        Assert.Equal("a", Clip(m));
        Assert.Equal(pitch, _w.Run(() => m.Source!.Pitch));

        _host.StepSeconds(15f - 0.1f);
        Assert.Equal("a", Clip(m));
        _host.StepSeconds(0.2f);
        // Twice as fast, the first track has been heard to its end; the next waits for its nominal length.
        Assert.Equal(pitch == 2f ? null : "a", Clip(m));
        _host.StepSeconds(14.8f);
        Assert.Equal(pitch == 2f ? null : "a", Clip(m));
        _host.StepSeconds(0.2f);
        Assert.Equal("b", Clip(m));
        Assert.Equal(1, m.TrackIndex);
        _host.StepSeconds(44.8f);
        Assert.Equal(1, m.TrackIndex);
        _host.StepSeconds(0.2f);
        Assert.Equal(0, m.TrackIndex);
        Assert.Equal("a", Clip(m));
    }

    [Fact]
    public void The_next_track_is_timed_on_the_real_clock_while_the_game_is_paused()
    {
        var m = Zone(m => m.tracks = [Track("a", 2f), Track("b", 2f)]);
        _host.Step();
        // Game time stands still from here on. The 2 s track must give way after 2.1 s all the
        // same, so a timer on scaled time would fail.
        _w.Run(() => Time.TimeScale = 0f);
        _host.StepSeconds(2.1f);
        Assert.Equal(1, m.TrackIndex);
    }

    [Fact]
    public void The_zone_fades_a_tenth_of_the_gap_a_frame_at_fifty_frames_and_jumps_without_a_fade_time()
    {
        var listener = _w.Run(() =>
        {
            var l = new GameObject("Listener");
            l.AddComponent<AudioListener>();
            l.Transform.Position = new Vector3(100f, 0f, 0f);
            return l;
        });
        // The box reaches 5 units each way from the origin, so the listener at 100 is outside and
        // at zero inside. The two playlists differ only in fade time.
        MobileMusicZonePlaylist Make(float fade) => Zone(m =>
        {
            var box = m.GameObject.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(10f, 10f, 10f);
            m.tracks = [Track("a", 60f)];
            m.useZoneCollider = true;
            m.zoneCollider = box;
            m.zoneFadeTime = fade;
        });
        var soft = Make(0.2f);
        var hard = Make(0f);
        // The target starts at full volume and falls away outside the zone.
        _host.Step(1);
        // A frame of 0.02 s against a fade time of 0.2 s closes a tenth of the gap: 1 falls to
        // 0.9. After 200 more frames 0.9^201 rounds to 0.
        Assert.Equal(0.9f, _w.Run(() => soft.Source!.Volume), 3);
        _host.Step(200);
        Assert.Equal(0f, _w.Run(() => soft.Source!.Volume), 3);

        _w.Run(() => listener.Transform.Position = Vector3.Zero);
        _host.Step(1);
        Assert.Equal(0.1f, _w.Run(() => soft.Source!.Volume), 3);
        Assert.Equal(1f, _w.Run(() => hard.Source!.Volume), 3);
        _host.Step(9);
        Assert.InRange(_w.Run(() => soft.Source!.Volume), 0.64f, 0.66f); // 1 - 0.9^10 after 0.2 s
        Assert.Equal("a", Clip(soft));

        // Leaving fades out; the track plays on.
        _w.Run(() => listener.Transform.Position = new Vector3(100f, 0f, 0f));
        _host.Step(1);
        Assert.Equal(0f, _w.Run(() => hard.Source!.Volume), 3);
        // One frame out takes the volume from about 0.65 to 0.59, below the lower limit checked
        // before.
        Assert.True(_w.Run(() => soft.Source!.Volume) < 0.64f);
        Assert.Equal("a", Clip(soft));
    }

    /// <summary>
    /// An outer radius that is not larger than the inner one becomes the inner one plus 0.01, so
    /// the two distances never meet. A negative inner radius becomes 0.
    /// </summary>
    [Theory]
    // inner, outer, the source's minimum and maximum distance
    [InlineData(2f, 10f, 2f, 10f)]
    [InlineData(10f, 5f, 10f, 10.01f)]
    [InlineData(4f, 4f, 4f, 4.01f)]
    [InlineData(-3f, 10f, 0f, 10f)]
    public void The_source_is_fully_3D_between_the_two_radii(float inner, float outer, float min, float max)
    {
        var m = Zone(m => { m.innerRadius = inner; m.maxRadius = outer; });
        // Read without stepping, so the settings have to be in place as soon as the object is
        // activated.
        _w.Run(() =>
        {
            var s = m.Source!;
            Assert.Equal(1f, s.SpatialBlend);
            Assert.Equal(AudioRolloffMode.Linear, s.RolloffMode);
            Assert.Equal(0f, s.DopplerLevel);
            Assert.Equal(min, s.MinDistance, 3);
            Assert.Equal(max, s.MaxDistance, 3);
            // The playlist starts and changes the tracks itself; a source that looped or started
            // on its own would interfere with that.
            Assert.False(s.PlayOnAwake || s.Loop);
        });
    }

    [Fact]
    public void An_empty_list_plays_nothing()
    {
        // No tracks are assigned, so starting and skipping by hand have nothing to choose from.
        // They must neither throw nor move the index from 0.
        var m = Zone(_ => { });
        _host.Step(3);
        _w.Run(() => { m.StartPlaylist(); m.Next(); });
        Assert.Null(Clip(m));
        Assert.Equal(0, m.TrackIndex);
    }
}
