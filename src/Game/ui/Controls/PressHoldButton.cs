using Platform;
using Platform.Audio;
using Platform.UI;

namespace Game.UI.Controls;

/// <summary>
/// A button that acts while it is held: a tick each frame of unscaled time × rate, a looped sound while held, and a
/// release when the pointer lifts or leaves, or when the button goes away (a disabled button is never left held).
/// </summary>
public sealed class PressHoldButton : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    public sealed class FloatEvent : UiEvent<float>;

    public float unitsPerSecond = 1f;
    public float direction = 1f;
    public AudioSource? audioSource;
    public AudioClip? holdLoopClip;
    public float holdLoopPitch = 1f;
    public float holdLoopVolume = 0.75f;
    public UiEvent onPressed = new();
    public FloatEvent onHoldTick = new();
    public UiEvent onReleased = new();
    public bool _holding;

    public bool IsHolding => _holding;

    protected override void Awake()
    {
        if (audioSource == null) audioSource = GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();
        audioSource.PlayOnAwake = false;
        audioSource.Loop = true;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        _holding = true;
        onPressed.Invoke();
        if (holdLoopClip == null || audioSource == null) return;
        audioSource.Clip = holdLoopClip;
        audioSource.Pitch = holdLoopPitch;
        audioSource.Volume = holdLoopVolume;
        if (!audioSource.IsPlaying) audioSource.Play();
    }

    protected override void Update()
    {
        if (!_holding) return;
        float tick = Time.UnscaledDeltaTime * MathF.Max(0f, unitsPerSecond);
        onHoldTick.Invoke(direction < 0f ? -tick : tick);
    }

    public void OnPointerUp(PointerEventData eventData) => Release();

    public void OnPointerExit(PointerEventData eventData) => Release();

    // The pointer's up event never reaches a button that was switched off mid-hold.
    protected override void OnDisable() => Release();

    void Release()
    {
        if (!_holding) return;
        _holding = false;
        if (audioSource != null && audioSource.IsPlaying) audioSource.Stop();
        onReleased.Invoke();
    }
}
