/*
 * Start records each slider's value and subscribes to its changes; Changed then measures each new
 * value against the one at the last click, so small steps add up until they pass 0.01.
 */
using Platform;
using Platform.Audio;
using Platform.UI;

namespace Game.UI.Controls;

/// <summary>Clicks once per 0.01 of a slider's travel, so slow drags tick rather than buzz.</summary>
public sealed class SliderClickSound : Behaviour
{
    public AudioSource? sharedAudioSource;
    public AudioClip? sliderClickSound;
    public Slider?[] sliders = [];
    public float[] lastValues = [];

    protected override void Start()
    {
        lastValues = new float[sliders.Length];
        for (int i = 0; i < sliders.Length; i++)
        {
            if (sliders[i] is not { } s) continue;
            lastValues[i] = s.Value;
            // The lambda needs its own copy, since all passes of a for loop share one i.
            int index = i;
            s.OnValueChanged.AddListener(v => Changed(index, v));
        }
    }

    void Changed(int index, float value)
    {
        if (MathF.Abs(value - lastValues[index]) <= 0.01f) return;
        if (sharedAudioSource != null && sliderClickSound != null) sharedAudioSource.PlayOneShot(sliderClickSound);
        lastValues[index] = value;
    }
}
