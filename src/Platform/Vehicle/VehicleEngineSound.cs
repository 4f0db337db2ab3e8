using Platform.Audio;

namespace Platform.Vehicle;

/// <summary>
/// The engine's hum: a looping tone made in code whose pitch follows the revs and whose loudness follows the
/// throttle; silent while the engine is off. Every copy of a car plays it, so other players' cars are heard too.
/// </summary>
public sealed class VehicleEngineSound : VehicleComponent
{
    public float MinPitch = 0.55f;
    public float MaxPitch = 1.9f;
    public float IdleVolume = 0.25f;
    public float FullVolume = 0.7f;
    public float MaxDistance = 120f;

    VehicleController? _car;
    AudioSource? _source;

    static readonly PerWorld<AudioClip?> SharedClip = new(() => null);

    protected internal override void Start()
    {
        _car = GetComponent<VehicleController>();
        var clip = SharedClip.Value ??= MakeClip();
        _source = CreateAudioSource(GameObject,
            new VehicleAudioSourceSpec("Engine Sound", 4f, MaxDistance, 0f, clip, true, false, PackageSettings.AudioMixerGroup)) as AudioSource;
    }

    protected internal override void Update()
    {
        if (_car == null || _source == null) return;
        if (!_car.EngineRunning)
        {
            if (_source.IsPlaying) _source.Stop();
            return;
        }
        if (!_source.IsPlaying) _source.Play();
        float revs = Math.Clamp(_car.EngineRpm / MathF.Max(_car.MaxEngineRpm, 1f), 0f, 1f);
        _source.Pitch = Mathf.Lerp(MinPitch, MaxPitch, revs);
        _source.Volume = Mathf.Lerp(IdleVolume, FullVolume, Math.Clamp(MathF.Abs(_car.ThrottleInput), 0f, 1f));
    }

    /// <summary>One second of a low, slightly rough engine note that loops without a click.</summary>
    static AudioClip MakeClip() => AudioClip.Generate("engine", 1f, t =>
    {
        const float f = 55f; // whole cycles per second keep the loop seamless
        float w = 2f * MathF.PI * f * t;
        return 0.45f * MathF.Sin(w) + 0.25f * MathF.Sin(2f * w + 0.3f) + 0.12f * MathF.Sin(3f * w + 1.1f)
               + 0.08f * MathF.Sign(MathF.Sin(0.5f * w));
    });
}
