/*
 * Holds the fixed values behind the four graphics levels and hands them out through Presets.Get,
 * which returns a fresh copy each time. Set.ApplyPresetIndex asks for one and writes its fields to
 * the pipeline, the quality settings, the volumes and the camera.
 */
using Platform.Rendering;

namespace Game.Graphics;

/// <summary>
/// The numbers are positions in Presets.All, and Set stores them in the player's preferences, so
/// renumbering would change what a stored choice means.
/// </summary>
public enum MobileGraphicsPreset { Low = 0, Medium = 1, High = 2, Ultra = 3 }

/// <summary>What one graphics preset writes.</summary>
public sealed class PresetParams
{
    public float renderScale = 1f;
    public int msaa = 1;
    public bool hdr;
    public bool opaqueTex;
    public bool depthTex = true;
    public UpscalingFilter upscaling = UpscalingFilter.Automatic;
    public bool mainLightShadows = true;
    public bool additionalLightShadows;
    public bool softShadows;
    public float shadowDistance = 50f;
    public int shadowCascades = 2;
    public int maxAdditionalLights;
    public int vSync;
    public float lodBias = 1f;
    public int targetFrameRate = 60;
    public bool disableAllVolumesOnLow;
    public bool enableAllVolumes = true;

    /// <summary>
    /// The copy is shallow: a field of a mutable reference type added here would be shared between
    /// the table and its copies.
    /// </summary>
    public PresetParams Clone() => (PresetParams)MemberwiseClone();
}

/// <summary>The four presets, from cheapest to richest.</summary>
public static class Presets
{
    /// <summary>
    /// The order must follow the enum. A field not named in a row takes the class default, such as
    /// depthTex = true or targetFrameRate = 60.
    /// </summary>
    static readonly PresetParams[] All =
    [
        new() { renderScale = 0.7f, msaa = 1, hdr = false, opaqueTex = false, upscaling = UpscalingFilter.FSR, shadowDistance = 25f, shadowCascades = 1, maxAdditionalLights = 0, lodBias = 0.8f, disableAllVolumesOnLow = true, enableAllVolumes = false },
        new() { renderScale = 0.9f, msaa = 2, hdr = true, opaqueTex = true, upscaling = UpscalingFilter.FSR, shadowDistance = 45f, shadowCascades = 2, maxAdditionalLights = 2, lodBias = 1f },
        new() { renderScale = 1f, msaa = 4, hdr = true, opaqueTex = true, additionalLightShadows = true, shadowDistance = 60f, shadowCascades = 2, maxAdditionalLights = 4, lodBias = 1.25f },
        new() { renderScale = 1.15f, msaa = 4, hdr = true, opaqueTex = true, additionalLightShadows = true, softShadows = true, shadowDistance = 80f, shadowCascades = 4, maxAdditionalLights = 8, lodBias = 1.5f },
    ];

    /// <summary>
    /// A value outside 0..2, negative ones included, gives the last row. Cloning lets a caller
    /// alter its copy without changing the table.
    /// </summary>
    public static PresetParams Get(MobileGraphicsPreset preset) => All[(int)preset switch { 0 => 0, 1 => 1, 2 => 2, _ => 3 }].Clone();
}
