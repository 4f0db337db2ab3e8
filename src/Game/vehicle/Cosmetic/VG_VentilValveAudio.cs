/*
 * Plays a looping hiss and one-shot bursts from the car's speed, throttle and brake. Awake finds
 * the car, creates the sources it needs and sets them up, with the loop starting silent. Update
 * then steers the 3D blend and the loop's volume, and looks for a reason to burst. Burst records
 * its time, which CanBurst checks against the cooldown, while ScheduleNextRandom sets when the
 * next random one is due. Without a car, Update does nothing.
 */
using System.Numerics;
using Platform;
using Platform.Animation;
using Platform.Audio;
using Platform.Vehicle;

namespace Game.Vehicle.Cosmetic;

/// <summary>
/// The turbo's blow-off: a hiss loop that grows with speed, and short bursts when the driver lifts off, brakes hard,
/// or now and then at random, sooner at speed. Heard more in 3D the faster the car goes. Every copy plays its own.
/// </summary>
public sealed class VG_VentilValveAudio : Behaviour
{
    public VehicleController? car;
    public AudioSource? loopSource, burstSource;
    public AudioMixerGroup? outputMixer;
    public AudioClip? ventilLoop;
    public AudioClip[]? ventilBurstClips;
    public float masterGainDb = 6f, loopGainDb = 3f, burstGainDb = 4f;
    public bool onlyWhenEngineRunning = true;
    public float minSpeedForBurstKmh = 5f;
    public float minThrottleDrop = 0.25f;
    public Vector2 burstIntervalRange = new(3.5f, 6.5f);
    public float highSpeedKmh = 80f;
    public float burstBaseVolume = 0.9f;
    public float burstPitchJitter = 0.04f;
    public float burstCooldown = 0.3f;
    public bool burstOnBrake = true;
    public float brakeThreshold = 0.45f;
    public float loopBaseMaxVolume = 0.5f;
    public AnimationCurve speedToLoopVolume = AnimationCurve.Polyline((0f, 0f), (10f, 0.2f), (40f, 0.4f), (100f, 0.5f));
    public float speedForFull3D = 60f;
    public float minSpatialAtZeroSpeed = 0.15f;
    public float minDistance = 2.5f, maxDistance = 40f;
    public AnimationCurve distanceCurve = AnimationCurve.Polyline((0f, 1f), (0.5f, 0.55f), (1f, 0.2f));

    /// <summary>
    /// Negative infinity lets the first burst through, as the elapsed time is then infinite.
    /// </summary>
    public float _prevThrottle, _nextRandomTime, _lastBurstTime = float.NegativeInfinity;

    public const string BurstChildName = "VentilBurst_Audio";

    /// <summary>
    /// Amplitude decibels: 0 dB is 1, 6 dB about 2, -6 dB about 0.5.
    /// </summary>
    public static float DbToLinear(float db) => MathF.Pow(10f, db / 20f);

    public bool CanBurst(float now) => now - _lastBurstTime >= burstCooldown && ventilBurstClips is { Length: > 0 };

    protected override void Awake()
    {
        car ??= GetComponent<VehicleController>() ?? GetComponentInParent<VehicleController>(true);
        if (loopSource == null && ventilLoop != null)
        {
            loopSource = GameObject.AddComponent<AudioSource>();
            loopSource.Loop = true;
            loopSource.PlayOnAwake = false;
        }
        if (loopSource != null)
        {
            Setup(loopSource);
            if (ventilLoop != null)
            {
                loopSource.Clip = ventilLoop;
                loopSource.Volume = 0f;
                loopSource.Play();
            }
        }
        if (burstSource == null)
        {
            var go = new GameObject(BurstChildName) { Layer = GameObject.Layer };
            go.Transform.SetParent(Transform, false);
            go.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
            burstSource = go.AddComponent<AudioSource>();
            burstSource.Loop = false;
            burstSource.PlayOnAwake = false;
        }
        Setup(burstSource);
        ScheduleNextRandom(car != null ? MathF.Abs(car.Speed) : 0f);
        _prevThrottle = car != null ? Mathf.Clamp01(car.ThrottleInput) : 0f;
    }

    void Setup(AudioSource s)
    {
        if (outputMixer != null) s.OutputAudioMixerGroup = outputMixer;
        s.SpatialBlend = minSpatialAtZeroSpeed;
        s.MinDistance = minDistance;
        s.MaxDistance = maxDistance;
        s.RolloffMode = AudioRolloffMode.Custom;
        s.CustomRolloffCurve = new AnimationCurve(distanceCurve.Keys.ToArray());
    }

    /// <summary>The next random burst: sooner the faster the car goes.</summary>
    public void ScheduleNextRandom(float speedKmh)
    {
        float t = highSpeedKmh == 0f ? 0f : Mathf.Clamp01(speedKmh / highSpeedKmh);
        float x = burstIntervalRange.X, y = burstIntervalRange.Y;
        // With the defaults, standing still gives bounds of 6.5 and 7.15 seconds, and t = 1 gives
        // 3.95 and 3.675. The two cross on the way, hence the Min and Max below.
        float lower = y + (x - y) * Mathf.Clamp01(0.85f * t);
        float upper = 1.1f * y + t * (1.05f * x - 1.1f * y);
        _nextRandomTime = World.Time.Time + RandomRange.Range(MathF.Min(lower, upper), MathF.Max(lower, upper));
    }

    protected override void Update()
    {
        if (car == null) return;
        float now = World.Time.Time;
        float dt = World.Time.DeltaTime;
        bool active = car.EngineRunning || !onlyWhenEngineRunning;
        float s = MathF.Abs(car.Speed);

        // Rises from the minimum at rest to 1 at full 3D speed: with the defaults, 30 km/h gives
        // 0.15 + 0.85 * 0.5 = 0.575.
        float blend = minSpatialAtZeroSpeed + (1f - minSpatialAtZeroSpeed) * (speedForFull3D == 0f ? 0f : Mathf.Clamp01(s / speedForFull3D));
        if (loopSource != null) loopSource.SpatialBlend = blend;
        if (burstSource != null) burstSource.SpatialBlend = blend;

        if (loopSource != null && loopSource.Clip != null)
        {
            float target = active ? speedToLoopVolume.Evaluate(s) * loopBaseMaxVolume : 0f;
            // At 100 km/h the defaults give 0.5 * 0.5 = 0.25, and 9 dB multiplies that by about
            // 2.82, so the target is near 0.70.
            target = Mathf.Clamp01(target * DbToLinear(masterGainDb + loopGainDb));
            loopSource.Volume = Mathf.MoveTowards(loopSource.Volume, target, 2.2f * dt);
            // The start and pause levels differ, so a volume hovering near silence does not flip
            // the source on and off.
            if (!loopSource.IsPlaying && loopSource.Volume > 0.01f) loopSource.Play();
            else if (loopSource.IsPlaying && loopSource.Volume <= 0.001f) loopSource.Pause();
        }

        float throttle = Mathf.Clamp01(car.ThrottleInput);
        if (active && CanBurst(now) && s >= minSpeedForBurstKmh)
        {
            // At most one cause fires per frame. The drop is taken between consecutive frames: 1
            // to 0.7 passes 0.25. Only the random branch reschedules, so a random burst that fell
            // due meanwhile comes as soon as the conditions above allow.
            if (_prevThrottle - throttle >= minThrottleDrop) Burst(now);
            else if (burstOnBrake && Mathf.Clamp01(car.BrakeInput) >= brakeThreshold) Burst(now);
            else if (now >= _nextRandomTime)
            {
                Burst(now);
                ScheduleNextRandom(s);
            }
        }
        // Updated even when no burst is allowed, so a lift during the cooldown is not answered
        // late.
        _prevThrottle = throttle;
    }

    void Burst(float now)
    {
        // Recorded before the clip check, so an empty slot in the list still uses up the cooldown.
        _lastBurstTime = now;
        var clips = ventilBurstClips!;
        var clip = clips[RandomRange.Range(0, clips.Length)];
        if (clip == null || burstSource == null) return;
        burstSource.Pitch = Math.Clamp(1f + RandomRange.Range(-burstPitchJitter, burstPitchJitter), 0.8f, 1.2f);
        // With the defaults, 0.9 raised by 10 dB (about 3.16 times) is 2.85, which the clamp cuts
        // to 1.
        burstSource.PlayOneShot(clip, Mathf.Clamp01(burstBaseVolume * DbToLinear(masterGainDb + burstGainDb)));
    }
}
