namespace Platform.Rendering;

/// <summary>
/// The one holder of a world's quality level: named levels "Low", "Medium", "High", "Ultra" (index 0 to 3). The
/// graphics settings read it and the renderer obeys it; every writer writes here, so the last write wins.
/// </summary>
public sealed class QualitySettings
{
    public static readonly IReadOnlyList<string> Names = ["Low", "Medium", "High", "Ultra"];

    /// <summary>"Medium": the level the software renderer still draws a busy street at full rate on.</summary>
    public const int DefaultLevel = 1;

    static readonly object Key = new();
    readonly World? _world;

    QualitySettings(World world) => _world = world;

    public static QualitySettings Of(World world) => world.GetSlot(Key, static w => new QualitySettings(w));

    public static QualitySettings Current => Of(World.Require());

    public int Level { get; private set; } = DefaultLevel;

    public string LevelName => Names[Level];

    /// <summary>
    /// Multisampling samples per pixel the level draws with (0: none). "Medium" has none: on a software rasteriser
    /// four samples cost more than the rest of a busy frame.
    /// </summary>
    public int AntiAliasing => AntiAliasingOf(Level);

    /// <summary>The samples of a level by its index (clamped like <see cref="SetLevel"/>).</summary>
    public static int AntiAliasingOf(int level) => Math.Clamp(level, 0, Names.Count - 1) switch { 0 or 1 => 0, 2 => 2, _ => 4 };

    /// <summary>
    /// "Low" and "Medium" shade with the renderer's cheaper programs (no normal maps, no fine noise, a simpler
    /// gamma): per-pixel shading is most of a software rasteriser's frame.
    /// </summary>
    public bool FastShading => Level <= 1;

    /// <summary>Raised with the new level when it changes.</summary>
    public event Action<int>? Changed;

    /// <summary>
    /// Sets the level; an index outside 0 to 3 is clamped into that range. The level writes its anti-aliasing
    /// into the pipeline settings, where a later graphics preset may write another.
    /// </summary>
    public void SetLevel(int index)
    {
        int level = Math.Clamp(index, 0, Names.Count - 1);
        // Setting a level applies its settings again, even the same level: a later write wins over an earlier one.
        if (_world != null) PipelineSettings.Of(_world).msaaSampleCount = AntiAliasingOf(level);
        if (level == Level) return;
        Level = level;
        Changed?.Invoke(level);
    }

    float _shadowDistance = 50f;

    /// <summary>How far from the camera the sun's shadows reach (metres); 0 or less: no shadows. Several tuners write it; the last write wins.</summary>
    public float ShadowDistance
    {
        get => _shadowDistance;
        set => _shadowDistance = float.IsFinite(value) ? Math.Max(0f, value) : _shadowDistance;
    }

    /// <summary>Vertical blanks waited per frame: 0 none, 1 every one.</summary>
    public int VSyncCount { get; set; }

    /// <summary>Level-of-detail bias: above 1 keeps detail further out.</summary>
    public float LodBias { get; set; } = 1f;

    /// <summary>The index of a level by its name (ordinal), or -1.</summary>
    public static int IndexOf(string name)
    {
        for (int i = 0; i < Names.Count; i++)
            if (string.Equals(Names[i], name, StringComparison.Ordinal)) return i;
        return -1;
    }
}
