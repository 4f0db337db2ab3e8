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

/// <summary>The project's 32 layers. Fixed for every world, like a project setting.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int TransparentFX = 1;
    public const int IgnoreRaycast = 2;
    public const int Water = 4;
    public const int UI = 5;
    public const int Road = 8;
    public const int Vehicle = 9;
    public const int Player = 10;
    public const int CarCharacter = 11;
    public const int Door = 12;
    public const int Ground = 13;
    public const int Building = 14;
    public const int Prop = 15;
    public const int Trigger = 16;
    public const int Preview = 17;
    public const int Object = 18;

    static readonly string[] Names = BuildNames();

    static string[] BuildNames()
    {
        var n = new string[32];
        n[Default] = "Default";
        n[TransparentFX] = "TransparentFX";
        n[IgnoreRaycast] = "Ignore Raycast";
        n[Water] = "Water";
        n[UI] = "UI";
        n[Road] = "Road";
        n[Vehicle] = "Vehicle";
        n[Player] = "Player";
        n[CarCharacter] = "carcharacter";
        n[Door] = "door";
        n[Ground] = "Ground";
        n[Building] = "Building";
        n[Prop] = "Prop";
        n[Trigger] = "Trigger";
        n[Preview] = "Preview";
        n[Object] = "Object";
        for (int i = 0; i < 32; i++) n[i] ??= "";
        return n;
    }

    /// <summary>-1 when no layer has this name.</summary>
    public static int NameToLayer(string name)
    {
        for (int i = 0; i < 32; i++)
            if (Names[i].Length > 0 && string.Equals(Names[i], name, StringComparison.Ordinal)) return i;
        return -1;
    }

    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? Names[layer] : "";

    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }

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
