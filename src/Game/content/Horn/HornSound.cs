using Platform;
using Platform.Audio;

namespace Game.Content.Horn;

/// <summary>
/// The car horn: two reedy tones a wide third apart, the way twin horns sound, softly clipped for their buzz. Whole
/// cycles of both fit the clip, so it loops without a click.
/// </summary>
public static class HornSound
{
    public const string ClipName = "CarHorn";
    const float Seconds = 1f, Low = 400f, High = 500f;

    static readonly PerWorld<AudioClip?> Cached = new();

    public static AudioClip Clip() => Cached.Value ??= AudioClip.Generate(ClipName, Seconds, t =>
    {
        float a = Reed(Low * t), b = Reed(High * t);
        return 0.8f * MathF.Tanh(1.6f * (a + b));
    });

    // A few odd harmonics over the tone: brighter than a sine, softer than a square.
    static float Reed(float cycles)
    {
        float x = 2f * MathF.PI * cycles;
        return 0.5f * MathF.Sin(x) + 0.2f * MathF.Sin(3f * x) + 0.1f * MathF.Sin(5f * x);
    }
}
