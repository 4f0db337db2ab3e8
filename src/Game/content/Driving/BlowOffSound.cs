using Platform.Audio;

namespace Game.Content.Driving;

/// <summary>The turbo's sounds, made from noise: a soft high hiss to loop, and short "pssh" bursts that fall away.</summary>
public static class BlowOffSound
{
    public static AudioClip Hiss()
    {
        var noise = new Noise(7);
        float lp = 0f, prev = 0f;
        return AudioClip.Generate("ventil hiss", 1.5f, t =>
        {
            // High-passed noise: the difference of a smoothed copy leaves the hiss.
            float n = noise.Next();
            lp += (n - lp) * 0.35f;
            float hp = lp - prev;
            prev = lp;
            return 0.5f * hp;
        });
    }

    public static AudioClip Burst(int variant)
    {
        var noise = new Noise(31 + variant);
        float lp = 0f;
        float length = 0.45f + 0.1f * variant;
        return AudioClip.Generate("ventil burst " + variant, length, t =>
        {
            float n = noise.Next();
            // Brighter at the start, duller as the valve closes.
            float k = 0.9f - 0.6f * (t / length);
            lp += (n - lp) * k;
            float attack = MathF.Min(1f, t / 0.01f);
            float decay = MathF.Exp(-t * (7f - variant));
            return 0.8f * lp * attack * decay;
        });
    }

    /// <summary>Repeatable white noise in −1..1, so every phone makes the same clip.</summary>
    sealed class Noise(int seed)
    {
        uint _state = (uint)seed * 2654435761u + 1u;

        public float Next()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return _state / (float)uint.MaxValue * 2f - 1f;
        }
    }
}
