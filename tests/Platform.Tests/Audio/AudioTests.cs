/*
 * Checks audio playback through what the AudioSystem lists in Playing (volume, channel gains,
 * pitch and peak) and through the state of each AudioSource. The constructor prepares a world with
 * an installed system and a listener, Source adds a configured sound to it, and Heard finds the
 * entry for that sound. A test then steps frames of 0.02 s and compares levels or times that can
 * be worked out by hand. One test uses a second world instead, to start without an installed
 * system.
 */
using System.Numerics;
using Platform.Animation;
using Platform.Audio;
using Platform.Testing;

namespace Platform.Tests.Audio;

public class AudioTests : IDisposable
{
    readonly TestHost _host = new() { FrameTime = 0.02f };
    readonly World _w;
    readonly AudioSystem _audio;

    public AudioTests()
    {
        _w = _host.CreateWorld();
        _audio = AudioSystem.Install(_w);
        // The listener stays at the origin, so a source's position is also its offset from the
        // listener.
        _w.Run(() => new GameObject("Listener").AddComponent<AudioListener>());
    }

    public void Dispose() => _host.Dispose();

    AudioSource Source(Vector3 at, AudioClip clip, Action<AudioSource>? setup = null) => _w.Run(() =>
    {
        var go = new GameObject("Source");
        go.Transform.Position = at;
        // Enabling a source starts it playing, so the object stays inactive until the clip and all
        // settings are in place. Setup runs after the defaults and can override them, Loop
        // included.
        go.SetActive(false);
        var s = go.AddComponent<AudioSource>();
        s.Clip = clip;
        s.Loop = true;
        setup?.Invoke(s);
        go.SetActive(true);
        return s;
    });

    /// <summary>
    /// Constant samples of 0.5, so the expected peak is simply half the volume.
    /// </summary>
    static AudioClip Hum() => AudioClip.Generate("hum", 1f, t => 0.5f);

    /// <summary>
    /// Single makes the test fail if the source has no regular voice or more than one; one-shots
    /// are left out because they share the source.
    /// </summary>
    PlayingSound Heard(AudioSource s) => _audio.Playing.Single(p => p.Source == s && !p.OneShot);

    /// <summary>
    /// Logarithmic is minimum over distance, held at 1 inside the minimum: 2 / 8 = 0.25. Linear
    /// falls from the minimum to the maximum: (40 - 20.5) / 39 = 0.5. Custom reads the curve at
    /// distance over maximum: 10 / 40 = 0.25 gives 0.75.
    /// </summary>
    [Theory]
    [InlineData(AudioRolloffMode.Logarithmic, 0.5f, 1f)]
    [InlineData(AudioRolloffMode.Logarithmic, 2f, 1f)]
    [InlineData(AudioRolloffMode.Logarithmic, 8f, 0.25f)]
    [InlineData(AudioRolloffMode.Logarithmic, 40f, 0.05f)]
    [InlineData(AudioRolloffMode.Logarithmic, 400f, 0.05f)] // stays at its level at the maximum distance
    [InlineData(AudioRolloffMode.Linear, 1f, 1f)]
    [InlineData(AudioRolloffMode.Linear, 20.5f, 0.5f)]
    [InlineData(AudioRolloffMode.Linear, 40f, 0f)]
    [InlineData(AudioRolloffMode.Linear, 90f, 0f)]
    [InlineData(AudioRolloffMode.Custom, 10f, 0.75f)]
    [InlineData(AudioRolloffMode.Custom, 30f, 0.25f)]
    public void A_3d_source_falls_off_with_distance_by_its_rolloff(AudioRolloffMode mode, float distance, float expected)
    {
        var s = Source(new Vector3(0, 0, distance), Hum(), src =>
        {
            src.SpatialBlend = 1f;
            src.Volume = 0.8f;
            src.RolloffMode = mode;
            src.MinDistance = mode == AudioRolloffMode.Logarithmic ? 2f : 1f;
            src.MaxDistance = 40f;
            src.CustomRolloffCurve = AnimationCurve.Linear(0, 1, 1, 0);
        });
        _host.Step(2);
        Assert.Equal(expected, s.GetAttenuation(distance), 3);
        Assert.Equal(0.8f * expected, Heard(s).Volume, 3);
        // A source straight ahead is centred; the level of its samples follows.
        Assert.Equal(Heard(s).LeftGain, Heard(s).RightGain, 4);
        Assert.Equal(0.5f * 0.8f * expected, Heard(s).Peak, 2);
    }

    [Fact]
    public void Half_spatial_blend_mixes_the_near_and_far_levels_and_2d_ignores_distance()
    {
        // At its maximum distance the linear level is 0, so a half blend gives 0.5 * 1 + 0.5 * 0 =
        // 0.5.
        var half = Source(new Vector3(0, 0, 20), Hum(), s => { s.SpatialBlend = 0.5f; s.RolloffMode = AudioRolloffMode.Linear; s.MaxDistance = 20; });
        var flat = Source(new Vector3(0, 0, 1000), Hum());
        _host.Step();
        Assert.Equal(0.5f, Heard(half).Volume, 3);
        Assert.Equal(1f, Heard(flat).Volume, 3);
    }

    [Fact]
    public void A_source_to_the_right_is_louder_on_the_right()
    {
        // The listener is not rotated, so +X is its right-hand side.
        var s = Source(new Vector3(5, 0, 0), Hum(), src => src.SpatialBlend = 1f);
        _host.Step();
        Assert.True(Heard(s).RightGain > Heard(s).LeftGain * 3);
    }

    [Fact]
    public void Clips_play_to_their_end_loop_pause_and_stop()
    {
        // A clip of 0.1 s lasts five frames: three frames reach 0.06, and six are past the end.
        var clip = AudioClip.Tone("beep", 440, 0.1f);
        var s = Source(Vector3.Zero, clip, src => src.Loop = false);
        Assert.True(s.IsPlaying); // played on being enabled
        _host.Step(3);
        Assert.Equal(0.06f, s.Time, 2);
        _host.Step(3);
        Assert.False(s.IsPlaying);

        _w.Run(() => { s.Loop = true; s.Play(); });
        // 0.16 s is longer than the clip, so a time below 0.1 shows that the position wrapped
        // round.
        _host.Step(8);
        Assert.True(s.IsPlaying);
        Assert.InRange(s.Time, 0f, 0.1f);

        _w.Run(() => s.Pause());
        // Read right after the pause; five more frames must not change it at all, hence the exact
        // comparison.
        float at = s.Time;
        _host.Step(5);
        Assert.Equal(at, s.Time);
        Assert.False(s.IsPlaying);
        _w.Run(() => s.UnPause());
        _host.Step();
        Assert.True(s.IsPlaying);

        _w.Run(() => s.Stop());
        _host.Step();
        Assert.DoesNotContain(_audio.Playing, p => p.Source == s);
    }

    [Fact]
    public void One_shots_play_on_top_with_their_own_volume()
    {
        var s = Source(Vector3.Zero, Hum(), src => src.Volume = 0.5f);
        var shot = AudioClip.Tone("coin", 880, 0.05f);
        _w.Run(() => s.PlayOneShot(shot, 0.5f));
        _host.Step();
        var heard = _audio.Playing.Where(p => p.Source == s).ToList();
        Assert.Equal(2, heard.Count);
        // The source's volume and the shot's own multiply: 0.5 * 0.5 = 0.25.
        Assert.Equal(0.25f, heard.Single(p => p.OneShot).Volume, 3);
        Assert.Same(s.Clip, heard.Single(p => !p.OneShot).Clip);
        // Five more frames outlast the 0.05 s shot, while the looping clip goes on.
        _host.Step(5);
        Assert.Single(_audio.Playing, p => p.Source == s);
    }

    [Fact]
    public void Mixer_buses_and_the_listener_scale_the_level()
    {
        var mixer = new AudioMixer();
        var music = mixer.AddGroup("Music");
        mixer.ExposeVolume(music, "MusicVol");
        var s = Source(Vector3.Zero, Hum(), src => src.OutputAudioMixerGroup = music);
        // -6.0206 dB is a factor of one half. The group and the master each halve the level,
        // giving 0.25, and the listener's 0.5 brings it to 0.125.
        Assert.True(mixer.SetFloat("MusicVol", -6.0206f));
        // A name that was not exposed is reported by the return value, not by an exception.
        Assert.False(mixer.SetFloat("Nope", 0f));
        mixer.Master.VolumeDb = -6.0206f;
        _host.Step();
        Assert.Equal(0.25f, Heard(s).Volume, 3);
        _w.Run(() => AudioListener.Volume = 0.5f);
        _host.Step();
        Assert.Equal(0.125f, Heard(s).Volume, 3);
        music.Mute = true;
        _host.Step();
        Assert.Equal(0f, Heard(s).Volume);
    }

    [Fact]
    public void An_approaching_source_sounds_higher_and_a_receding_one_lower()
    {
        var s = Source(new Vector3(0, 0, 100), Hum(), src => src.SpatialBlend = 1f);
        // One frame at rest first, so that the moves below start from a position already heard.
        _host.Step();
        for (int i = 0; i < 5; i++)
        {
            _w.Run(() => s.Transform.Position += new Vector3(0, 0, -0.6f)); // 30 m/s towards the listener
            _host.Step();
        }
        float approaching = Heard(s).Pitch;
        Assert.Equal(SpeedOfSoundRatio(30f), approaching, 2);
        for (int i = 0; i < 5; i++)
        {
            _w.Run(() => s.Transform.Position += new Vector3(0, 0, 0.6f));
            _host.Step();
        }
        Assert.True(Heard(s).Pitch < 1f);
        // The Doppler ratio for a source coming straight at a still listener: at a speed of sound
        // of 343 m/s, 343 / (343 - 30) is about 1.10.
        static float SpeedOfSoundRatio(float v) => AudioSystem.SpeedOfSound / (AudioSystem.SpeedOfSound - v);
    }

    [Fact]
    public void A_stream_plays_what_its_producer_writes_and_counts_gaps()
    {
        var clip = AudioClip.CreateStream("radio", 2, 48000);
        var s = Source(Vector3.Zero, clip);
        // 48000 / 50 = 960 samples per 0.02 s frame, times 2 channels, times 3 frames: 0.06 s of
        // sound. The first two steps are covered, and the next three run dry.
        var tone = new float[48000 / 50 * 2 * 3];
        Array.Fill(tone, 0.25f);
        clip.Stream!.Write(tone);
        _host.Step(2);
        Assert.Equal(0.25f, Heard(s).Peak, 2);
        Assert.True(s.IsPlaying);
        _host.Step(3);
        Assert.True(clip.Stream.Underruns > 0);
        // Marks that nothing more will be written, so the empty stream now ends the sound instead
        // of counting as another gap.
        clip.Stream.Completed = true;
        _host.Step(2);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Wav_bytes_decode_and_other_bytes_are_refused()
    {
        var samples = new float[] { 0f, 0.5f, -0.5f, 1f, -1f, 0.25f };
        var wav = AudioDecoder.EncodeWav16(samples, 2, 22050);
        var clip = AudioClip.Decode("test", wav);
        // Six interleaved values in two channels are three samples per channel, which is what
        // Samples counts.
        Assert.Equal((2, 22050, 3), (clip.Channels, clip.Frequency, clip.Samples));
        var back = new float[6];
        Assert.True(clip.GetData(back, 0));
        // Compared to three places because 16-bit storage rounds each value.
        for (int i = 0; i < 6; i++) Assert.Equal(samples[i], back[i], 3);
        Assert.Throws<InvalidDataException>(() => AudioClip.Decode("junk", "not a sound at all"u8.ToArray()));
        // Thirty bytes are fewer than the usual 44-byte WAV header, so no sample data is left to
        // decode.
        Assert.Throws<InvalidDataException>(() => AudioClip.Decode("cut", wav[..30]));
    }

    [Fact]
    public void Sounds_started_from_a_component_get_a_system_when_none_was_installed()
    {
        var w2 = _host.CreateWorld("bare");
        var s = w2.Run(() =>
        {
            new GameObject("L").AddComponent<AudioListener>();
            var src = new GameObject("S").AddComponent<AudioSource>();
            src.Clip = AudioClip.Tone("t", 300, 0.05f);
            src.Play();
            return src;
        });
        // 0.12 s is more than the 0.05 s tone, so the sound must have been advanced to its end by
        // a system nobody installed here.
        _host.Step(6);
        Assert.NotNull(w2.GetSystem<AudioSystem>());
        Assert.False(s.IsPlaying);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_muted_voice_keeps_the_time_an_audible_one_keeps(bool loop)
    {
        var clip = AudioClip.Tone("t", 300, 0.15f);
        var heard = Source(Vector3.Zero, clip, s => s.Loop = loop);
        var muted = Source(Vector3.Zero, clip, s => { s.Loop = loop; s.Mute = true; });
        // Twelve frames are 0.24 s, past the 0.15 s clip: the looping pair wraps and the other
        // pair ends, and both must do so in the same frame.
        for (int frame = 0; frame < 12; frame++)
        {
            _host.Step(1);
            Assert.Equal(heard.IsPlaying, muted.IsPlaying);
            Assert.Equal(heard.Time, muted.Time, 3);
        }
        Assert.Equal(loop, muted.IsPlaying);
        // A voice that has ended is no longer listed, and Max throws on an empty sequence of
        // floats; DefaultIfEmpty supplies a 0 instead.
        Assert.Equal(0f, _audio.Playing.Where(p => p.Source == muted).Select(p => p.Peak).DefaultIfEmpty().Max());
    }
}
