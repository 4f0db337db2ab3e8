namespace Game.Core.Shared;

/// <summary>
/// The one check of a network payload's form: receivers ignore anything whose item count and item types are not
/// exactly their own, so two message kinds that share a code never act on each other's payloads.
/// </summary>
public static class PayloadForm
{
    /// <summary>True when <paramref name="payload"/> is an object array with exactly these item types.</summary>
    public static bool Is(object? payload, params Type[] types)
    {
        if (payload is not object?[] items || items.Length != types.Length) return false;
        for (int i = 0; i < types.Length; i++)
            if (items[i] == null ? types[i].IsValueType : items[i]!.GetType() != types[i]) return false;
        return true;
    }

    /// <summary>True when the payload has at least these leading item types (extra items allowed).</summary>
    public static bool StartsWith(object? payload, params Type[] types)
    {
        if (payload is not object?[] items || items.Length < types.Length) return false;
        for (int i = 0; i < types.Length; i++)
            if (items[i] == null ? types[i].IsValueType : items[i]!.GetType() != types[i]) return false;
        return true;
    }
}
