using Platform;
using Platform.Audio;

namespace Game.Content.Doors;

/// <summary>
/// A car door's sounds, made here: the open is a latch click and a short hinge creak; the close is a dull thud
/// with the latch snapping home.
/// </summary>
public static class DoorSounds
{
    static readonly PerWorld<AudioClip?> OpenClip = new();
    static readonly PerWorld<AudioClip?> CloseClip = new();

    public static AudioClip Open() => OpenClip.Value ??= AudioClip.Generate("DoorOpen", 0.45f, t =>
    {
        float click = t < 0.02f ? Noise(t) * (1f - t / 0.02f) : 0f;
        // The creak: a rough tone gliding down.
        float creak = t > 0.05f ? 0.25f * MathF.Sin(2f * MathF.PI * (520f - 260f * t) * t) * MathF.Sign(MathF.Sin(2f * MathF.PI * 37f * t)) * MathF.Exp(-(t - 0.05f) * 6f) : 0f;
        return 0.7f * click + creak;
    });

    public static AudioClip Close() => CloseClip.Value ??= AudioClip.Generate("DoorClose", 0.35f, t =>
    {
        float thud = 0.9f * MathF.Sin(2f * MathF.PI * 70f * t) * MathF.Exp(-t * 18f);
        float latch = t is > 0.03f and < 0.05f ? 0.5f * Noise(t) : 0f;
        return MathF.Tanh(1.4f * (thud + latch));
    });

    /// <summary>Repeatable noise from the sample time, so every phone makes the same clip.</summary>
    static float Noise(float t)
    {
        uint x = (uint)(t * 48000f) * 2654435761u;
        x ^= x >> 13;
        return (x & 0xFFFF) / 32767.5f - 1f;
    }
}
