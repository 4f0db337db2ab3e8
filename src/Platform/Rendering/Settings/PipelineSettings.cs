namespace Platform.Rendering;

public enum UpscalingFilter { Automatic = 0, Linear = 1, Point = 2, FSR = 3 }

/// <summary>
/// The render pipeline's settings of a world: anti-aliasing, render scale, HDR, shadows, additional lights and
/// post-processing. The renderer obeys these; the quality level writes the anti-aliasing when it changes and the
/// graphics settings write the rest, the last write winning. The members keep the names graphics settings look
/// settings up by, so writes by name reach them. The shadow distance is held once, by the quality settings.
/// </summary>
#pragma warning disable IDE1006 // the names writers look up
public sealed class PipelineSettings
{
    static readonly object Key = new();
    readonly World _world;

    PipelineSettings(World world) => _world = world;

    public static PipelineSettings Of(World world) => world.GetSlot(Key, static w => new PipelineSettings(w));

    public static PipelineSettings Current => Of(World.Require());

    int _msaa = QualitySettings.AntiAliasingOf(QualitySettings.DefaultLevel);
    float _renderScale = 1f;

    /// <summary>Samples per pixel: 1 (none), 2, 4 or 8.</summary>
    public int msaaSampleCount
    {
        get => _msaa;
        set => _msaa = value >= 8 ? 8 : value >= 4 ? 4 : value >= 2 ? 2 : 1;
    }

    /// <summary>The 3D picture's size as a share of the window's (0.1 to 2).</summary>
    public float renderScale
    {
        get => _renderScale;
        set => _renderScale = float.IsFinite(value) ? Math.Clamp(value, 0.1f, 2f) : 1f;
    }

    public bool supportsHDR { get; set; } = true;
    public bool supportsCameraOpaqueTexture { get; set; }
    public bool supportsCameraDepthTexture { get; set; } = true;
    public UpscalingFilter upscalingFilter { get; set; }
    public bool supportsMainLightShadows { get; set; } = true;
    public bool supportsAdditionalLightShadows { get; set; }
    public bool supportsSoftShadows { get; set; }

    public float shadowDistance
    {
        get => QualitySettings.Of(_world).ShadowDistance;
        set => QualitySettings.Of(_world).ShadowDistance = value;
    }

    int _cascades = 1, _additional = 8;

    public int shadowCascadeCount { get => _cascades; set => _cascades = Math.Clamp(value, 1, 4); }

    /// <summary>Nearby lights an object is lit by at most (0 to 8).</summary>
    public int maxAdditionalLightsCount { get => _additional; set => _additional = Math.Clamp(value, 0, 8); }

    public bool supportsPostProcessing { get; set; } = true;
}
#pragma warning restore IDE1006
