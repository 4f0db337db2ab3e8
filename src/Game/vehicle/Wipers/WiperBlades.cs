using System.Collections;
using Platform;
using Platform.Animation;
using Platform.Audio;

namespace Game.Vehicle.Wipers;

/// <summary>
/// The blades of one car and their sound, the same on every phone: a command sets the sweep's speed, rewinds it or
/// parks it at the end of a sweep; the loop's volume fades and its pitch follows the speed. The networked agent and
/// the button-driven twin differ only in who may press, how a press travels and where they look things up.
/// </summary>
public abstract class WiperBlades : Behaviour
{
    public enum WiperState { Off = 0, Low = 1, Fast = 2, Stopping = 3 }
    public enum NetCmd { Low = 0, Fast = 1, ParkStop = 2, StopImmediate = 3 }

    public const string WiperRpc = "RPC_WiperCmd";
    /// <summary>One buffered call per car: a later joiner replays only the last command, which sets the current state.</summary>
    public const string WiperReplaceKey = "wiper";
    const float RetrySeconds = 2f;

    public float lowSpeed = 1f;
    public float fastSpeed = 1.8f;
    public float preWrapGate = 0.9f;
    public float parkWindow = 0.08f;
    public bool playAudioLocallyOnly = true;
    public AudioClip? wiperLoopClip;
    public float pitchAtLow = 0.9f;
    public float pitchAtFast = 1.25f;
    public float baseVolume = 0.55f;
    public float fadeTime = 0.15f;
    public WiperState state = WiperState.Off;
    public Animator? wiperAnimator;
    public AudioSource? wiperAudio;
    protected Coroutine? stoppingRoutine;
    protected Coroutine? audioFadeRoutine;

    /// <summary>The animator layer that holds the sweep.</summary>
    protected abstract int Layer { get; }

    /// <summary>Whether this phone may play the sound at all.</summary>
    protected abstract bool SoundAllowed { get; }

    /// <summary>Looks the animator up; true when one is known afterwards.</summary>
    protected abstract bool FindAnimator();

    /// <summary>Whether the per-frame pitch step may run (the two kinds need different things).</summary>
    protected abstract bool PitchStepReady { get; }

    /// <summary>The first animator below <paramref name="root"/> on an object with <paramref name="tag"/>, else one named like a wiper.</summary>
    protected static Animator? FindBelow(GameObject root, string tag)
    {
        var all = root.GetComponentsInChildren<Animator>(true);
        return all.FirstOrDefault(a => a.GameObject.Tag == tag)
               ?? all.FirstOrDefault(a => a.GameObject.Name.Contains("wiper", StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>Whether the animator has the sweep's layer; a copy's animator may wake after this component.</summary>
    bool HasLayer(Animator a)
    {
        if (a.LayerCount == 0 && a.IsInitialized) a.Rebind();
        return Layer >= 0 && Layer < a.LayerCount;
    }

    /// <summary>Speed 0 at the start of a sweep, as the blades rest on a new copy.</summary>
    protected void Park()
    {
        if (wiperAnimator == null) return;
        wiperAnimator.Speed = 0f;
        Rewind();
    }

    /// <summary>The fraction of the current sweep the blades have passed.</summary>
    public float SweepFraction
    {
        get
        {
            if (wiperAnimator == null || !HasLayer(wiperAnimator)) return 0f;
            float t = wiperAnimator.GetCurrentAnimatorStateInfo(Layer).NormalizedTime;
            return t - MathF.Floor(t);
        }
    }

    void Rewind()
    {
        var a = wiperAnimator!;
        if (!HasLayer(a)) return;
        int hash = a.GetCurrentAnimatorStateInfo(Layer).FullPathHash;
        if (hash != 0) a.Play(hash, Layer, 0f);
        a.Update(0f);
    }

    /// <summary>Runs <paramref name="cmd"/> on this copy; commands outside the set, or with no animator known, do nothing.</summary>
    protected void Run(int cmd)
    {
        if (cmd is < 0 or > 3 || wiperAnimator == null) return;
        switch ((NetCmd)cmd)
        {
            case NetCmd.Low:
                StopPark();
                Rewind();
                wiperAnimator.Speed = lowSpeed;
                state = WiperState.Low;
                StartSound();
                PitchStep(lowSpeed);
                break;
            case NetCmd.Fast:
                StopPark();
                wiperAnimator.Speed = fastSpeed;
                state = WiperState.Fast;
                StartSound();
                PitchStep(fastSpeed);
                break;
            case NetCmd.ParkStop:
                StopPark();
                stoppingRoutine = StartCoroutine(ParkAtSweepEnd());
                break;
            case NetCmd.StopImmediate:
                StopPark();
                wiperAnimator.Speed = 0f;
                Rewind();
                StopSoundSmoothly();
                state = WiperState.Off;
                break;
        }
    }

    void StopPark()
    {
        if (stoppingRoutine != null) StopCoroutine(stoppingRoutine);
        stoppingRoutine = null;
    }

    IEnumerator ParkAtSweepEnd()
    {
        state = WiperState.Stopping;
        wiperAnimator!.Speed = MathF.Max(lowSpeed, 0.2f);
        // First past the gate near the end, then into the start of the next sweep: a frame that jumps from the gate
        // straight past the window runs one more sweep.
        while (wiperAnimator != null && SweepFraction < preWrapGate) yield return null;
        while (wiperAnimator != null && SweepFraction > parkWindow) yield return null;
        if (wiperAnimator == null) yield break;
        wiperAnimator.Speed = 0f;
        Rewind();
        StopSoundSmoothly();
        stoppingRoutine = null;
        state = WiperState.Off;
    }

    protected override void Update()
    {
        if (state is (WiperState.Low or WiperState.Fast or WiperState.Stopping) && PitchStepReady && wiperAnimator != null)
            PitchStep(MathF.Max(0f, wiperAnimator.Speed));
    }

    /// <summary>Keeps looking for an animator that comes late (a model loaded after the car), for a little while.</summary>
    protected IEnumerator RetryFind()
    {
        float waited = 0f;
        while (waited < RetrySeconds && wiperAnimator == null)
        {
            if (FindAnimator()) yield break;
            yield return null;
            waited += Time.UnscaledDeltaTime;
        }
    }

    /// <summary>The source as the wipers use it: a looping 2D sound that waits for its first command.</summary>
    protected static void Settle(AudioSource s)
    {
        s.PlayOnAwake = false;
        s.Loop = true;
        s.DopplerLevel = 0f;
    }

    protected static AudioSource NewSource(GameObject on)
    {
        var s = on.AddComponent<AudioSource>();
        Settle(s);
        s.SpatialBlend = 0f;
        s.RolloffMode = AudioRolloffMode.Linear;
        return s;
    }

    bool CanSound => wiperAudio != null && SoundAllowed;

    void StartSound()
    {
        if (!CanSound || wiperLoopClip == null) return;
        StopFade();
        if (!wiperAudio!.IsPlaying)
        {
            wiperAudio.Clip = wiperLoopClip;
            wiperAudio.Volume = 0f;
            wiperAudio.Pitch = pitchAtLow;
            wiperAudio.Play();
        }
        audioFadeRoutine = StartCoroutine(Fade(wiperAudio.Volume, baseVolume, fadeTime, stopAfter: false));
    }

    void StopSoundSmoothly()
    {
        if (!CanSound) return;
        StopFade();
        audioFadeRoutine = StartCoroutine(Fade(wiperAudio!.Volume, 0f, fadeTime, stopAfter: true));
    }

    void StopFade()
    {
        if (audioFadeRoutine != null) StopCoroutine(audioFadeRoutine);
        audioFadeRoutine = null;
    }

    /// <summary>The pitch closes a quarter of its gap to the speed's pitch.</summary>
    void PitchStep(float speed)
    {
        if (!CanSound || !wiperAudio!.IsPlaying) return;
        float span = fastSpeed - lowSpeed;
        float t = MathF.Abs(span) <= 0.0001f ? 0f : Mathf.Clamp01((speed - lowSpeed) / span);
        float target = pitchAtLow + t * (pitchAtFast - pitchAtLow);
        wiperAudio.Pitch += (target - wiperAudio.Pitch) * 0.25f;
    }

    IEnumerator Fade(float from, float to, float seconds, bool stopAfter)
    {
        var s = wiperAudio;
        if (s == null) yield break;
        if (seconds <= 0f) s.Volume = to;
        else
        {
            float elapsed = 0f;
            while (elapsed < seconds && s.IsAlive)
            {
                elapsed += Time.UnscaledDeltaTime;
                s.Volume = from + (to - from) * Mathf.Clamp01(elapsed / seconds);
                if (elapsed < seconds) yield return null;
            }
            if (!s.IsAlive) yield break;
            s.Volume = to;
        }
        if (stopAfter)
        {
            s.Stop();
            audioFadeRoutine = null;
        }
    }
}
