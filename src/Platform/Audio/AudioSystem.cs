using System.Numerics;

namespace Platform.Audio;

/// <summary>Where a world's mixed sound goes: the desktop's sound device, or nowhere (tests, no device).</summary>
public interface IAudioOutput
{
    /// <summary>Called at the end of each frame: mix what the device needs (or what the frame's time covers).</summary>
    void Render(AudioSystem system, float deltaSeconds);
}

/// <summary>A sound being heard: its source, clip, level and pitch as of the last mix.</summary>
public readonly record struct PlayingSound(AudioSource? Source, AudioClip Clip, bool OneShot, float Volume, float LeftGain, float RightGain,
    float Pitch, float Peak, float Time);

/// <summary>
/// Plays nothing but keeps time like a device would: each frame it mixes the frame's length of sound, so clips
/// end, positions move and <see cref="AudioSystem.Playing"/> tells what is heard and how loud.
/// </summary>
public sealed class NullAudioOutput(int sampleRate = 48000) : IAudioOutput
{
    /// <summary>
    /// A rate for outputs nobody listens to (the headless host): clips end, levels and peaks are reported as at a
    /// device's rate, for a sixth of the mixing.
    /// </summary>
    public const int TimekeepingRate = 8000;

    double _owed;
    float[] _buffer = Array.Empty<float>();

    public int SampleRate { get; } = sampleRate;
    /// <summary>Largest sample of the last mix, both channels.</summary>
    public float LastPeak { get; private set; }

    public void Render(AudioSystem system, float deltaSeconds)
    {
        _owed += deltaSeconds * SampleRate;
        int frames = (int)_owed;
        if (frames <= 0) return;
        _owed -= frames;
        if (_buffer.Length < frames * 2) _buffer = new float[frames * 2];
        var span = _buffer.AsSpan(0, frames * 2);
        system.Mix(span, SampleRate);
        float peak = 0f;
        foreach (var s in span) peak = MathF.Max(peak, MathF.Abs(s));
        LastPeak = peak;
    }
}

/// <summary>
/// The sound of one world: its sources and listener, the master volume and pause, and the mixer that turns them
/// into stereo samples (resampling, volume, mixer buses, 3D distance roll-off, panning and Doppler pitch).
/// </summary>
public sealed class AudioSystem : WorldSystem
{
    public const float SpeedOfSound = 343f;

    readonly List<AudioSource> _sources = new();
    readonly List<AudioListener> _listeners = new();
    readonly List<PlayingSound> _playing = new();
    readonly List<AudioSource> _mixList = new();
    float[] _scratch = Array.Empty<float>();
    bool _warnedNoListener;

    public override int Order => 1000;

    public IAudioOutput Output { get; set; } = new NullAudioOutput();
    public float ListenerVolume { get; set; } = 1f;
    public bool ListenerPaused { get; set; }

    /// <summary>What was heard in the last mix.</summary>
    public IReadOnlyList<PlayingSound> Playing => _playing;

    /// <summary>Gives a world its audio with an output (a null one by default); call before the world runs.</summary>
    public static AudioSystem Install(World world, IAudioOutput? output = null)
    {
        var s = For(world);
        if (output != null) s.Output = output;
        return s;
    }

    /// <summary>The audio of a world; made on first use (a sound started by a network event included).</summary>
    public static AudioSystem For(World world) => world.GetSystem<AudioSystem>() ?? world.AddSystem(new AudioSystem());

    internal void Register(AudioSource s) { if (!_sources.Contains(s)) _sources.Add(s); }
    internal void Unregister(AudioSource s) => _sources.Remove(s);
    internal void Register(AudioListener l) { if (!_listeners.Contains(l)) _listeners.Add(l); }
    internal void Unregister(AudioListener l) => _listeners.Remove(l);

    public IReadOnlyList<AudioSource> Sources => _sources;

    public AudioListener? ActiveListener
    {
        get
        {
            foreach (var l in _listeners) if (l.IsAlive && l.IsActiveAndEnabled) return l;
            return null;
        }
    }

    protected internal override void EndFrame()
    {
        float dt = World.Time.UnscaledDeltaTime;
        foreach (var s in _sources) Track(s.Transform.Position, ref s.LastPosition, ref s.Velocity, ref s.HasLastPosition, dt);
        foreach (var l in _listeners) Track(l.Transform.Position, ref l.LastPosition, ref l.Velocity, ref l.HasLastPosition, dt);
        Output.Render(this, dt);
    }

    static void Track(Vector3 pos, ref Vector3 last, ref Vector3 velocity, ref bool has, float dt)
    {
        var v = has && dt > 0f ? (pos - last) / dt : Vector3.Zero;
        // A jump (a teleport, a shift of the world's origin) is not motion.
        velocity = v.LengthSquared() > 150f * 150f ? Vector3.Zero : v;
        last = pos;
        has = true;
    }

    /// <summary>Mixes every playing voice into interleaved stereo at <paramref name="outputRate"/>, moving them on.</summary>
    public void Mix(Span<float> stereo, int outputRate)
    {
        stereo.Clear();
        _playing.Clear();
        int frames = stereo.Length / 2;
        var listener = ActiveListener;
        if (listener == null && _sources.Count > 0 && !_warnedNoListener)
        {
            _warnedNoListener = true;
            World.Log.Add(LogLevel.Warning, "[Audio] There is no audio listener in the scene; 3D sounds are placed from the origin.");
        }
        // A stream's reader may start or stop sources: walk a copy (mixing does not nest).
        _mixList.Clear();
        _mixList.AddRange(_sources);
        foreach (var source in _mixList)
        {
            if (!source.IsAlive) continue;
            Spatial(source, listener, out float distanceGain, out float pan, out float doppler);
            MixVoice(source, source.Main, stereo, frames, outputRate, distanceGain, pan, doppler);
            for (int i = 0; i < source.OneShots.Count; i++)
            {
                var v = source.OneShots[i];
                MixVoice(source, v, stereo, frames, outputRate, distanceGain, pan, doppler);
                if (!v.Playing) source.OneShots.RemoveAt(i--);
            }
        }
        _mixList.Clear();
    }

    void Spatial(AudioSource s, AudioListener? listener, out float gain, out float pan, out float doppler)
    {
        float blend = s.SpatialBlend;
        var lp = listener?.Transform.Position ?? Vector3.Zero;
        var sp = s.Transform.Position;
        var toSource = sp - lp;
        float d = toSource.Length();
        float att = s.GetAttenuation(d);
        gain = Mathf.Lerp(1f, att, blend);
        float side = 0f;
        if (d > 1e-4f && listener != null) side = Vector3.Dot(toSource / d, listener.Transform.Right);
        pan = Math.Clamp(s.PanStereo * (1f - blend) + side * 0.8f * blend, -1f, 1f);

        doppler = 1f;
        if (blend > 0f && s.DopplerLevel > 0f && d > 1e-3f)
        {
            var dir = toSource / d;
            // Speeds along the line between them, positive when closing in.
            float listenerTowards = Vector3.Dot(listener?.Velocity ?? Vector3.Zero, dir);
            float sourceTowards = -Vector3.Dot(s.Velocity, dir);
            float k = s.DopplerLevel * blend;
            float f = (SpeedOfSound + listenerTowards * k) / MathF.Max(1f, SpeedOfSound - sourceTowards * k);
            doppler = Math.Clamp(f, 0.5f, 2f);
        }
    }

    void MixVoice(AudioSource source, Voice v, Span<float> stereo, int frames, int outputRate, float distanceGain, float pan, float doppler)
    {
        var clip = v.Clip;
        if (!v.Playing || clip == null || !clip.IsAlive) { v.Playing = v.Playing && clip != null && clip.IsAlive; return; }
        bool paused = v.Paused || (ListenerPaused && !source.IgnoreListenerPause) || !source.IsActiveAndEnabled;
        if (paused) return;

        float volume = source.Mute ? 0f : source.Volume * v.VolumeScale * distanceGain
                                        * (source.OutputAudioMixerGroup?.Gain ?? 1f) * (source.IgnoreListenerVolume ? 1f : ListenerVolume);
        float gl = volume * (pan > 0f ? 1f - pan : 1f), gr = volume * (pan < 0f ? 1f + pan : 1f);
        float pitch = source.Pitch * doppler;
        // Gains glide over the buffer so changes do not click.
        float startL = v.Mixed ? v.GainL : gl, startR = v.Mixed ? v.GainR : gr;
        v.GainL = gl;
        v.GainR = gr;
        v.Pitch = pitch;
        v.Volume = volume;
        v.Mixed = true;

        int start = 0;
        if (v.DelayFrames > 0)
        {
            double wait = v.DelayFrames * outputRate / clip.Frequency;
            int skip = (int)Math.Min(frames, Math.Ceiling(wait));
            v.DelayFrames = Math.Max(0, v.DelayFrames - skip * (double)clip.Frequency / outputRate);
            start = skip;
            if (start >= frames) { Report(source, v, 0f); return; }
        }

        double step = clip.Frequency * (double)pitch / outputRate;
        int ch = clip.Channels;
        if (volume == 0f && startL == 0f && startR == 0f && clip.Stream == null)
        {
            // Silent over the whole buffer: only time moves on.
            Skip(source, v, clip.Samples, frames - start, step);
            Report(source, v, 0f);
            return;
        }
        float peak = 0f;
        if (clip.Stream is { } stream)
        {
            int need = (int)Math.Ceiling((frames - start) * step) + 1;
            if (_scratch.Length < need * ch) _scratch = new float[need * ch];
            var src = _scratch.AsSpan(0, need * ch);
            int got = stream.Read(src);
            double pos = 0;
            for (int i = start; i < frames; i++)
            {
                int a = (int)pos;
                if (a >= got) break;
                float t = (float)(pos - a);
                int b = Math.Min(a + 1, Math.Max(0, got - 1));
                float l = Lerp(src, a, b, ch, 0, t), r = ch > 1 ? Lerp(src, a, b, ch, 1, t) : l;
                float k = (i - start) / (float)Math.Max(1, frames - start);
                peak = Emit(stereo, i, l * Mathf.LerpUnclamped(startL, gl, k), r * Mathf.LerpUnclamped(startR, gr, k), peak);
                pos += step;
            }
            v.Position += got;
            if (stream.Completed && stream.AvailableFrames == 0 && got == 0) v.Playing = false;
            Report(source, v, peak);
            return;
        }

        var data = clip.Data;
        int n = clip.Samples;
        if (n == 0) { v.Playing = false; return; }
        bool loop = !v.OneShot && source.Loop;
        for (int i = start; i < frames; i++)
        {
            if (v.Position >= n)
            {
                if (!loop) { v.Playing = false; v.Position = 0; break; }
                v.Position %= n;
            }
            int a = (int)v.Position;
            int b = a + 1 < n ? a + 1 : (loop ? 0 : a);
            float t = (float)(v.Position - a);
            float l = Lerp(data, a, b, ch, 0, t), r = ch > 1 ? Lerp(data, a, b, ch, 1, t) : l;
            float k = (i - start) / (float)Math.Max(1, frames - start);
            peak = Emit(stereo, i, l * Mathf.LerpUnclamped(startL, gl, k), r * Mathf.LerpUnclamped(startR, gr, k), peak);
            v.Position += step;
        }
        Report(source, v, peak);
    }

    /// <summary>Moves a silent voice on as the sample loop would, ending or wrapping it at the clip's end.</summary>
    static void Skip(AudioSource source, Voice v, int samples, int frames, double step)
    {
        if (samples == 0) { v.Playing = false; return; }
        if (frames <= 0 || step <= 0) return;
        double end = v.Position + frames * step;
        if (end < samples) { v.Position = end; return; }
        if (v.OneShot || !source.Loop)
        {
            // The loop stops when a step starts at or past the end, which it does only when there is a step left.
            double stepsToEnd = Math.Ceiling((samples - v.Position) / step);
            if (stepsToEnd < frames) { v.Playing = false; v.Position = 0; }
            else v.Position = end;
            return;
        }
        v.Position = end % samples;
    }

    static float Emit(Span<float> stereo, int frame, float left, float right, float peak)
    {
        stereo[2 * frame] += left;
        stereo[2 * frame + 1] += right;
        return MathF.Max(peak, MathF.Max(MathF.Abs(left), MathF.Abs(right)));
    }

    static float Lerp(ReadOnlySpan<float> d, int a, int b, int channels, int c, float t)
        => d[a * channels + c] + (d[b * channels + c] - d[a * channels + c]) * t;

    void Report(AudioSource source, Voice v, float peak)
    {
        v.Peak = peak;
        _playing.Add(new PlayingSound(source, v.Clip!, v.OneShot, v.Volume, v.GainL, v.GainR, v.Pitch, peak,
            (float)(v.Position / v.Clip!.Frequency)));
    }
}
