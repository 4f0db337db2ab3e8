namespace Platform;

/// <summary>Unseeded random ranges for effects; anything that must repeat takes its own seeded System.Random.</summary>
public static class RandomRange
{
    /// <summary>A float in [min, max].</summary>
    public static float Range(float min, float max) => min + (max - min) * Random.Shared.NextSingle();

    /// <summary>An int in [min, max); min when max ≤ min.</summary>
    public static int Range(int min, int max) => max <= min ? min : Random.Shared.Next(min, max);
}
