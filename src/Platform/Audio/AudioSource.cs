using System.Numerics;
using Platform.Animation;

namespace Platform.Audio;

/// <summary>How a 3D sound falls off with distance between its minimum and maximum distance.</summary>
public enum AudioRolloffMode { Logarithmic, Linear, Custom }

/// <summary>One playing stream of samples of a source (its clip, or a one-shot on top of it).</summary>
internal sealed class Voice
{
    public AudioClip? Clip;
    public double Position;   // frames into the clip
    public double DelayFrames;
    public bool Playing;
    public bool Paused;
    public bool OneShot;
    public float VolumeScale = 1f;
    public float GainL, GainR, Pitch = 1f, Peak, Volume;
    public bool Mixed;        // gains were computed at least once (no ramp from silence on the first buffer)
}

/// <summary>
/// Plays clips: 2D (the same everywhere) or 3D (spatial blend 1: quieter with distance from the listener, panned,
/// pitched by relative speed), through a mixer group. Playing, stopping, pausing, one-shots on top, looping,
/// volume, pitch and the play position.
/// </summary>
public sealed class AudioSource : Behaviour
{
    internal readonly Voice Main = new();
    internal readonly List<Voice> OneShots = new();
    float _volume = 1f, _pitch = 1f, _spatialBlend, _min = 1f, _max = 500f, _doppler = 1f, _pan;
    internal Vector3 LastPosition;
    internal Vector3 Velocity;
    internal bool HasLastPosition;

    public AudioClip? Clip { get; set; }
    public float Volume { get => _volume; set => _volume = Mathf.Clamp01(value); }
    /// <summary>Playback speed (and pitch): 1 normal, 2 an octave up.</summary>
    public float Pitch { get => _pitch; set => _pitch = Math.Clamp(value, 0.01f, 3f); }
    public bool Loop { get; set; }
    public bool PlayOnAwake { get; set; } = true;
    public bool Mute { get; set; }
    /// <summary>0 plays the same everywhere (2D), 1 is fully placed in the world (3D).</summary>
    public float SpatialBlend { get => _spatialBlend; set => _spatialBlend = Mathf.Clamp01(value); }
    public float MinDistance { get => _min; set => _min = MathF.Max(0f, value); }
    public float MaxDistance { get => _max; set => _max = MathF.Max(0.01f, value); }
    public AudioRolloffMode RolloffMode { get; set; } = AudioRolloffMode.Logarithmic;
    /// <summary>Gain over distance as a share of <see cref="MaxDistance"/> (0..1), for the custom roll-off.</summary>
    public AnimationCurve? CustomRolloffCurve { get; set; }
    public float DopplerLevel { get => _doppler; set => _doppler = Math.Clamp(value, 0f, 5f); }
    /// <summary>Left (-1) to right (1) for the 2D part of the sound.</summary>
    public float PanStereo { get => _pan; set => _pan = Math.Clamp(value, -1f, 1f); }
    public int Priority { get; set; } = 128;
    public AudioMixerGroup? OutputAudioMixerGroup { get; set; }
    public bool IgnoreListenerPause { get; set; }
    public bool IgnoreListenerVolume { get; set; }

    /// <summary>Playing and not paused.</summary>
    public bool IsPlaying => Main.Playing && !Main.Paused;

    /// <summary>Seconds into the clip.</summary>
    public float Time
    {
        get => Main.Clip == null ? 0f : (float)(Main.Position / Main.Clip.Frequency);
        set
        {
            var c = Main.Clip ?? Clip;
            if (c == null || c.IsStreaming) return;
            Main.Clip = c;
            Main.Position = Math.Clamp(value * (double)c.Frequency, 0, Math.Max(0, c.Samples - 1));
        }
    }

    public int TimeSamples
    {
        get => (int)Main.Position;
        set => Time = Clip == null ? 0f : value / (float)Clip.Frequency;
    }

    protected internal override void OnEnable()
    {
        AudioSystem.For(World).Register(this);
        HasLastPosition = false;
        if (PlayOnAwake && Clip != null && !Main.Playing) Play();
    }

    protected internal override void OnDisable()
    {
        Stop();
        AudioSystem.For(World).Unregister(this);
    }

    /// <summary>Plays the clip from its start (again, when already playing).</summary>
    public void Play() => PlayDelayed(0f);

    public void PlayDelayed(float seconds)
    {
        if (Clip == null) return;
        Main.Clip = Clip;
        Main.Position = 0;
        Main.DelayFrames = MathF.Max(0f, seconds) * Clip.Frequency;
        Main.Playing = true;
        Main.Paused = false;
        Main.Mixed = false;
        if (Clip.IsStreaming && Main.DelayFrames == 0) Main.Clip.Stream!.Completed = false;
    }

    /// <summary>Plays a clip once on top of whatever plays, at a share of the volume; it does not change <see cref="Clip"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null || clip.IsStreaming || !IsActiveAndEnabled) return;
        OneShots.Add(new Voice { Clip = clip, Playing = true, OneShot = true, VolumeScale = MathF.Max(0f, volumeScale) });
    }

    public void Stop()
    {
        Main.Playing = false;
        Main.Paused = false;
        Main.Position = 0;
        OneShots.Clear();
    }

    public void Pause()
    {
        if (Main.Playing) Main.Paused = true;
        foreach (var v in OneShots) v.Paused = true;
    }

    public void UnPause()
    {
        Main.Paused = false;
        foreach (var v in OneShots) v.Paused = false;
    }

    /// <summary>The distance gain of this source (before volume and spatial blend) at a distance from the listener.</summary>
    public float GetAttenuation(float distance)
    {
        float min = MathF.Max(1e-4f, _min), max = MathF.Max(min, _max);
        switch (RolloffMode)
        {
            case AudioRolloffMode.Linear:
                if (distance <= min) return 1f;
                return max <= min ? 0f : Mathf.Clamp01((max - distance) / (max - min));
            case AudioRolloffMode.Custom:
                return CustomRolloffCurve == null ? 1f : Mathf.Clamp01(CustomRolloffCurve.Evaluate(Mathf.Clamp01(distance / max)));
            default:
                // Inverse distance: halves with each doubling beyond the minimum; it stays at its maximum-distance level beyond.
                return min / Math.Clamp(distance, min, max);
        }
    }

    /// <summary>Plays a clip once at a point in the world on a temporary object, destroyed when it ends.</summary>
    public static AudioSource PlayClipAtPoint(AudioClip clip, Vector3 position, float volume = 1f)
    {
        var go = new GameObject("One shot audio");
        go.Transform.Position = position;
        var s = go.AddComponent<AudioSource>();
        s.Clip = clip;
        s.SpatialBlend = 1f;
        s.Volume = volume;
        s.Play();
        Destroy(go, clip.Length + 0.1f);
        return s;
    }
}

/// <summary>Where sounds are heard from: usually on the main camera. Only the first active one listens.</summary>
public sealed class AudioListener : Behaviour
{
    internal Vector3 LastPosition;
    internal Vector3 Velocity;
    internal bool HasLastPosition;

    protected internal override void OnEnable() { AudioSystem.For(World).Register(this); HasLastPosition = false; }
    protected internal override void OnDisable() => AudioSystem.For(World).Unregister(this);

    /// <summary>Master volume of the current world (0..1).</summary>
    public static float Volume
    {
        get => AudioSystem.For(World.Require()).ListenerVolume;
        set => AudioSystem.For(World.Require()).ListenerVolume = Mathf.Clamp01(value);
    }

    /// <summary>Pauses every source of the current world except those that ignore it.</summary>
    public static bool Pause
    {
        get => AudioSystem.For(World.Require()).ListenerPaused;
        set => AudioSystem.For(World.Require()).ListenerPaused = value;
    }
}
