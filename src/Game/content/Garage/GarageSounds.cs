using Platform.Audio;

namespace Game.Content.Garage;

/// <summary>The garage's short sounds, generated: a rising chime for a purchase, a low buzz for a refusal, a box thud.</summary>
public static class GarageSounds
{
    public static AudioClip Purchase() => AudioClip.Generate("Purchase", 0.3f, t =>
        Envelope(t, 0.3f) * 0.4f * MathF.Sin(2f * MathF.PI * (t < 0.12f ? 880f : 1320f) * t));

    public static AudioClip Refusal() => AudioClip.Generate("Refusal", 0.25f, t =>
        Envelope(t, 0.25f) * 0.35f * MathF.Sign(MathF.Sin(2f * MathF.PI * 150f * t)));

    public static AudioClip Box() => AudioClip.Generate("Box", 0.2f, t =>
        Envelope(t, 0.2f) * 0.6f * MathF.Exp(-t * 25f) * MathF.Sin(2f * MathF.PI * 90f * t));

    // Short fades at both ends so a clip starts and stops without a click.
    static float Envelope(float t, float length) => MathF.Min(1f, MathF.Min(t, length - t) / 0.01f);
}
