using Platform;
using Platform.Audio;

namespace Game.Content.Lights;

/// <summary>The indicator's tick, made here: a relay's dry click and, half a second later, its softer release.</summary>
public static class LampSounds
{
    static readonly PerWorld<AudioClip?> TickClip = new();

    public static AudioClip Tick() => TickClip.Value ??= AudioClip.Generate("IndicatorTick", 0.6f, t =>
    {
        float on = Click(t, 0f, 0.6f);
        float off = Click(t, 0.5f, 0.35f);
        return on + off;
    });

    static float Click(float t, float at, float loudness)
    {
        float u = t - at;
        if (u < 0f || u > 0.012f) return 0f;
        return loudness * MathF.Sin(2f * MathF.PI * 2400f * u) * (1f - u / 0.012f);
    }
}
