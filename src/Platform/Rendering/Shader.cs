using System.Collections.Concurrent;
using System.Numerics;

namespace Platform.Rendering;

public enum ShaderPropertyType { Color, Vector, Float, Range, Int, Texture }

/// <summary>One property a shader declares, with the value a material shows until it sets its own.</summary>
public sealed record ShaderProperty(string Name, ShaderPropertyType Type, Vector4 Default = default, string? DefaultTexture = null)
{
    public int Id { get; } = Shader.PropertyToID(Name);

    public static ShaderProperty Color(string name, float r = 1, float g = 1, float b = 1, float a = 1)
        => new(name, ShaderPropertyType.Color, new Vector4(r, g, b, a));

    public static ShaderProperty Float(string name, float value) => new(name, ShaderPropertyType.Float, new Vector4(value, 0, 0, 0));

    /// <summary>A texture slot showing a built-in image ("white", "gray", "bump", "particle") until one is set.</summary>
    public static ShaderProperty Texture(string name, string defaultTexture = "white") => new(name, ShaderPropertyType.Texture, default, defaultTexture);
}

/// <summary>Blend factors; the numbers match the values materials store in "_SrcBlend" and "_DstBlend".</summary>
public enum BlendFactor
{
    Zero = 0, One = 1, DstColor = 2, SrcColor = 3, OneMinusDstColor = 4, SrcAlpha = 5,
    OneMinusSrcColor = 6, DstAlpha = 7, OneMinusDstAlpha = 8, SrcAlphaSaturate = 9, OneMinusSrcAlpha = 10,
}

public enum CullMode { Off = 0, Front = 1, Back = 2 }

/// <summary>Render queue bands: lower draws first; from <see cref="Transparent"/> on, back to front.</summary>
public static class RenderQueue
{
    public const int Background = 1000;
    public const int Geometry = 2000;
    public const int AlphaTest = 2450;
    public const int GeometryLast = 2500;
    public const int Transparent = 3000;
    public const int Overlay = 4000;
}

/// <summary>How the desktop draws one material: blending, depth writes, culling and queue.</summary>
public readonly record struct RenderState(BlendFactor Src, BlendFactor Dst, bool ZWrite, CullMode Cull, int Queue)
{
    public bool IsTransparent => Queue >= RenderQueue.GeometryLast || !(Src == BlendFactor.One && Dst == BlendFactor.Zero);
    public bool IsAdditive => Dst == BlendFactor.One;
}

/// <summary>
/// A shader: its name, the properties it declares (what "has property" answers), the keywords it reacts to and its
/// default render state. The engine's are built in (<see cref="Shaders"/>) and the desktop has a program for each;
/// a world registers more, with a program of their own or drawn as one of ours (<see cref="RenderWorld.RegisterShader"/>).
/// </summary>
public sealed class Shader
{
    readonly Dictionary<int, ShaderProperty> _byId = new();

    public Shader(string name, IEnumerable<ShaderProperty> properties, IEnumerable<string>? keywords = null,
        RenderState? state = null, string? drawAs = null)
    {
        Name = name;
        foreach (var p in properties) _byId[p.Id] = p;
        Properties = _byId.Values.ToArray();
        Keywords = (keywords ?? Array.Empty<string>()).ToHashSet(StringComparer.Ordinal);
        DefaultState = state ?? new RenderState(BlendFactor.One, BlendFactor.Zero, true, CullMode.Back, Platform.Rendering.RenderQueue.Geometry);
        DrawAs = drawAs ?? name;
    }

    public string Name { get; }

    /// <summary>The desktop program that draws it; a registered shader may reuse one of ours.</summary>
    public string DrawAs { get; }

    public IReadOnlyList<ShaderProperty> Properties { get; }

    /// <summary>Keywords the shader reacts to; materials may hold others, which change nothing.</summary>
    public IReadOnlySet<string> Keywords { get; }

    public RenderState DefaultState { get; }

    public int RenderQueue => DefaultState.Queue;

    public bool IsSupported => true;

    public bool HasProperty(string name) => _byId.ContainsKey(PropertyToID(name));
    public bool HasProperty(int id) => _byId.ContainsKey(id);

    public ShaderProperty? FindProperty(int id) => _byId.GetValueOrDefault(id);
    public ShaderProperty? FindProperty(string name) => FindProperty(PropertyToID(name));

    /// <summary>Our shader of this name (the current world's registrations first), or null.</summary>
    public static Shader? Find(string name)
    {
        var w = World.Current;
        if (w != null && RenderWorld.Of(w).FindRegisteredShader(name) is { } s) return s;
        return Shaders.Find(name);
    }

    /// <summary>A world-wide shader value by name (the current world's).</summary>
    public static void SetGlobalInt(string name, int value) => RenderWorld.Current.GlobalInts[name] = value;

    public static int GetGlobalInt(string name) => RenderWorld.Current.GlobalInts.GetValueOrDefault(name);

    /// <summary>The highest shader level of detail drawn in the current world (a quality setting; 0 or less: no limit).</summary>
    public static int GlobalMaximumLOD
    {
        get => RenderWorld.Current.GlobalMaximumLOD;
        set => RenderWorld.Current.GlobalMaximumLOD = value;
    }

    // Property names become small integers once per process, like interned strings; they carry no game state
    // and mean the same in every world.
    static readonly ConcurrentDictionary<string, int> Ids = new(StringComparer.Ordinal);
    static readonly List<string> Names = new();
    static readonly object NamesLock = new();

    public static int PropertyToID(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (Ids.TryGetValue(name, out var id)) return id;
        lock (NamesLock)
        {
            if (Ids.TryGetValue(name, out id)) return id;
            id = Names.Count;
            Names.Add(name);
            Ids[name] = id;
            return id;
        }
    }

    /// <summary>The name behind an id from <see cref="PropertyToID"/>.</summary>
    public static string PropertyName(int id)
    {
        lock (NamesLock) return id >= 0 && id < Names.Count ? Names[id] : "";
    }

    public override string ToString() => Name;
}
