namespace Platform;

/// <summary>The tags a world knows; setting an undefined tag is an error, as a typo would be.</summary>
public sealed class TagRegistry
{
    readonly HashSet<string> _tags = new(StringComparer.Ordinal)
    {
        Tags.Untagged, "Respawn", "Finish", "EditorOnly", Tags.MainCamera, "Player", "GameController",
    };

    public bool IsDefined(string tag) => _tags.Contains(tag);

    public void Define(params string[] tags)
    {
        foreach (var t in tags)
            if (!string.IsNullOrEmpty(t)) _tags.Add(t);
    }

    public IReadOnlyCollection<string> All => _tags;
}

public static class Tags
{
    public const string Untagged = "Untagged";
    public const string MainCamera = "MainCamera";
}

/// <summary>
/// The names of a world's 32 layers, a project setting: the engine names its own, the game names the rest before
/// any scene builds. Numbers are what objects store; names are how code and content look them up.
/// </summary>
public sealed class LayerRegistry
{
    readonly string[] _names = new string[32];

    public LayerRegistry()
    {
        Array.Fill(_names, "");
        Define(Layers.Default, "Default");
        Define(Layers.TransparentFX, "TransparentFX");
        Define(Layers.IgnoreRaycast, "Ignore Raycast");
        Define(Layers.Water, "Water");
        Define(Layers.UI, "UI");
    }

    /// <summary>Names a free layer; naming a layer again the same way is harmless, renaming one is an error.</summary>
    public void Define(int layer, string name)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(layer);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(layer, 32);
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (_names[layer] == name) return;
        if (_names[layer].Length > 0)
            throw new InvalidOperationException($"Layer {layer} is already \"{_names[layer]}\".");
        if (NameToLayer(name) is var other and >= 0)
            throw new InvalidOperationException($"\"{name}\" already names layer {other}.");
        _names[layer] = name;
    }

    /// <summary>-1 when no layer has this name.</summary>
    public int NameToLayer(string name) => Array.FindIndex(_names, n => n.Length > 0 && string.Equals(n, name, StringComparison.Ordinal));

    public string LayerToName(int layer) => layer is >= 0 and < 32 ? _names[layer] : "";

    public int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }
}

/// <summary>The engine's own layers, and name look-ups in the current world's <see cref="LayerRegistry"/>.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int TransparentFX = 1;
    public const int IgnoreRaycast = 2;
    public const int Water = 4;
    public const int UI = 5;

    /// <summary>-1 when no layer has this name.</summary>
    public static int NameToLayer(string name) => World.Require().Layers.NameToLayer(name);

    public static string LayerToName(int layer) => World.Require().Layers.LayerToName(layer);

    public static int GetMask(params string[] names) => World.Require().Layers.GetMask(names);

    public const int AllLayers = ~0;

    /// <summary>What a query hits when no mask is given: everything but "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycast);
}

/// <summary>A set of layers as a bit mask.</summary>
public readonly record struct LayerMask(int Value)
{
    public static implicit operator int(LayerMask m) => m.Value;
    public static implicit operator LayerMask(int v) => new(v);
    public bool Contains(int layer) => (Value & (1 << layer)) != 0;
    public static LayerMask Everything => new(~0);
    public static LayerMask Nothing => new(0);
}
