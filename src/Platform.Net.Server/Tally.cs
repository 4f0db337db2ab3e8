namespace Platform.Net.Server;

/// <summary>Counts per key that drop their key at zero, so what left leaves no entry behind.</summary>
static class Tally
{
    public static void Add<TKey>(Dictionary<TKey, int> counts, TKey key, int delta) where TKey : notnull
    {
        int n = counts.GetValueOrDefault(key) + delta;
        if (n <= 0) counts.Remove(key);
        else counts[key] = n;
    }
}
