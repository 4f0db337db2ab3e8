namespace Platform.Rendering;

public enum AnisotropicFiltering { Disable, Enable, ForceEnable }

/// <summary>
/// How a world's textures are sampled: the mip levels skipped at the top (texture quality), anisotropic filtering,
/// and texture streaming with its budget. The renderer obeys these; the last write wins.
/// </summary>
public sealed class TextureSettings
{
    static readonly object Key = new();

    TextureSettings() { }

    public static TextureSettings Of(World world) => world.GetSlot(Key, () => new TextureSettings());

    public static TextureSettings Current => Of(World.Require());

    int _limit;

    /// <summary>Top mip levels skipped (0 to 3): 0 draws full detail.</summary>
    public int GlobalMipmapLimit { get => _limit; set => _limit = Math.Clamp(value, 0, 3); }

    public AnisotropicFiltering Anisotropic { get; set; } = AnisotropicFiltering.Enable;

    public bool StreamingActive { get; set; }
    public float StreamingMemoryBudget { get; set; } = 512f;
    public bool StreamingAddAllCameras { get; set; }
    public int StreamingMaxLevelReduction { get; set; } = 2;
    public int StreamingRenderersPerFrame { get; set; } = 512;
    public int StreamingMaxFileIORequests { get; set; } = 1024;

    /// <summary>Bumped on every write the renderer must pass on to its samplers.</summary>
    public int Version { get; private set; }

    public void Changed() => Version++;
}
