using Platform;

namespace Game.Avatars.Props;

/// <summary>
/// Placed props by registry key and prop index, on every phone: what tells a placer whether its prop N exists.
/// Entries of destroyed props stay until removed or pruned; a look-up never returns one.
/// </summary>
public static class VG_NetPlacedRegistry
{
    static readonly PerWorld<Dictionary<string, Dictionary<int, GameObject>>> Map = new(() => new(StringComparer.Ordinal));

    public static void RegSet(string? key, int index, GameObject? prop)
    {
        if (string.IsNullOrEmpty(key) || prop == null || !prop) return;
        var map = Map.Value;
        if (!map.TryGetValue(key, out var inner)) map[key] = inner = new Dictionary<int, GameObject>();
        inner[index] = prop;
    }

    /// <summary>Removes the entry only while it still holds this same prop.</summary>
    public static void RegRemove(string? key, int index, GameObject? prop)
    {
        if (string.IsNullOrEmpty(key) || !Map.Value.TryGetValue(key, out var inner)) return;
        if (inner.TryGetValue(index, out var cur) && ReferenceEquals(cur, prop)) inner.Remove(index);
    }

    public static GameObject? RegGet(string? key, int index)
    {
        if (string.IsNullOrEmpty(key) || !Map.Value.TryGetValue(key, out var inner)) return null;
        return inner.TryGetValue(index, out var prop) && prop ? prop : null;
    }

    public static void RegCleanupNulls(string? key)
    {
        if (string.IsNullOrEmpty(key) || !Map.Value.TryGetValue(key, out var inner)) return;
        foreach (var index in inner.Where(kv => !kv.Value).Select(kv => kv.Key).ToList()) inner.Remove(index);
    }
}
