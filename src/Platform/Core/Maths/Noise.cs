namespace Platform;

/// <summary>Gradient noise with a fixed permutation, so terrain and wobble look the same on every run.</summary>
static class Noise
{
    static readonly byte[] Perm = BuildPermutation();

    static byte[] BuildPermutation()
    {
        var p = new byte[512];
        for (int i = 0; i < 256; i++) p[i] = (byte)i;
        // Fixed xorshift shuffle: independent of System.Random's implementation.
        uint s = 0x9E3779B9u;
        for (int i = 255; i > 0; i--)
        {
            s ^= s << 13; s ^= s >> 17; s ^= s << 5;
            int j = (int)(s % (uint)(i + 1));
            (p[i], p[j]) = (p[j], p[i]);
        }
        for (int i = 0; i < 256; i++) p[256 + i] = p[i];
        return p;
    }

    static float Fade(float t) => t * t * t * (t * (t * 6f - 15f) + 10f);

    static float Grad(int hash, float x, float y) => (hash & 7) switch
    {
        0 => x + y,
        1 => -x + y,
        2 => x - y,
        3 => -x - y,
        4 => x,
        5 => -x,
        6 => y,
        _ => -y,
    };

    public static float Perlin2(float x, float y)
    {
        float fx = MathF.Floor(x), fy = MathF.Floor(y);
        // Wrap the lattice so huge inputs stay in range; the pattern repeats every 256 units.
        int xi = (int)((long)fx & 255), yi = (int)((long)fy & 255);
        x -= fx; y -= fy;
        float u = Fade(x), v = Fade(y);

        int aa = Perm[Perm[xi] + yi], ab = Perm[Perm[xi] + yi + 1];
        int ba = Perm[Perm[xi + 1] + yi], bb = Perm[Perm[xi + 1] + yi + 1];

        float x1 = Mathf.LerpUnclamped(Grad(aa, x, y), Grad(ba, x - 1f, y), u);
        float x2 = Mathf.LerpUnclamped(Grad(ab, x, y - 1f), Grad(bb, x - 1f, y - 1f), u);
        float n = Mathf.LerpUnclamped(x1, x2, v);
        // Diagonal gradients reach about ±1; map to 0..1.
        return Mathf.Clamp01((n + 1f) * 0.5f);
    }
}
