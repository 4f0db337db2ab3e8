using Platform;
using Platform.Audio;

namespace Game.Content.Wipers;

/// <summary>
/// The wiper motor's loop: a low hum with a soft rubbery swish twice a sweep. Whole cycles fit the clip, so it
/// loops without a click.
/// </summary>
public static class WiperSound
{
    public const string ClipName = "WiperLoop";
    const float Seconds = 1.2f, Hum = 110f;

    static readonly PerWorld<AudioClip?> Cached = new();

    public static AudioClip Clip() => Cached.Value ??= AudioClip.Generate(ClipName, Seconds, t =>
    {
        float swish = MathF.Pow(MathF.Sin(2f * MathF.PI * t / Seconds * 2f), 2f);
        // Two high tones beating against each other: enough grain for a blade on glass.
        float grain = MathF.Sin(2f * MathF.PI * 1800f * t) * MathF.Sin(2f * MathF.PI * 2900f * t);
        return 0.25f * MathF.Sin(2f * MathF.PI * Hum * t) + 0.18f * swish * grain;
    });
}
