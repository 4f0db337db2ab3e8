using Platform;
using Platform.Audio;

namespace Game.Vehicle.Doors;

/// <summary>A door's open and close sounds: a 3D source at the door, a little pitch jitter each time.</summary>
public sealed class DoorSfx : Behaviour
{
    public AudioClip? openClip, closeClip;
    public AudioSource? source;
    public float volume = 1f;
    public bool randomizePitch = true;
    public float minPitch = 0.96f;
    public float maxPitch = 1.04f;
    public float spatialBlend = 1f;
    public float minDistance = 2f;
    public float maxDistance = 15f;
    public float dopplerLevel;

    protected override void Awake()
    {
        if (source == null) Setup();
    }

    /// <summary>The door's own source, made when missing: silent until a sound plays, logarithmic roll-off.</summary>
    public void Setup()
    {
        source ??= GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.Loop = false;
        source.RolloffMode = AudioRolloffMode.Logarithmic;
        Apply3D(source);
    }

    void Apply3D(AudioSource s)
    {
        s.SpatialBlend = spatialBlend;
        s.MinDistance = minDistance;
        s.MaxDistance = maxDistance;
        s.DopplerLevel = dopplerLevel;
    }

    public void PlayOpen() => Play(openClip);
    public void PlayClose() => Play(closeClip);

    void Play(AudioClip? clip)
    {
        if (clip == null || source == null) return;
        Apply3D(source);
        source.Pitch = randomizePitch ? RandomRange.Range(minPitch, maxPitch) : 1f;
        source.PlayOneShot(clip, volume);
    }
}
