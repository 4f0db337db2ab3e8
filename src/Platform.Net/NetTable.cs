namespace Platform.Net;

/// <summary>A string-keyed table of wire values (properties, event payloads). Keys compare ordinally.</summary>
public sealed class NetTable : Dictionary<string, object?>
{
    public NetTable() : base(StringComparer.Ordinal) { }
    public NetTable(int capacity) : base(capacity, StringComparer.Ordinal) { }
    public NetTable(IEnumerable<KeyValuePair<string, object?>> items) : base(StringComparer.Ordinal)
    {
        foreach (var kv in items) this[kv.Key] = kv.Value;
    }

    /// <summary>The value as <typeparamref name="T"/>, or <paramref name="fallback"/> when missing or of another form.</summary>
    public T Get<T>(string key, T fallback = default!) => TryGetValue(key, out var v) && v is T t ? t : fallback;
}
