/*
 * Works out the post-processing values for a point in a world. Volumes add and remove themselves
 * as they are enabled and disabled; Evaluate then starts from PostEffects.Defaults and lays each
 * volume that reaches the point over the running result, lowest priority first. Lay picks the
 * fields for each kind of effect, and F and V move them towards the volume's values by its weight.
 * Nothing is cached between calls, so each call sees the current profiles, weights and positions.
 */
using System.Numerics;

namespace Platform.Rendering.PostProcessing;

/// <summary>The post-processing values a camera draws with, after every volume that reaches it is laid on.</summary>
public struct PostEffects
{
    public bool Aces;
    public float Exposure, Contrast, Saturation;
    public Color ColorFilter;
    public float Temperature, Tint;
    public float BloomIntensity, BloomThreshold, BloomScatter;
    public float VignetteIntensity, VignetteSmoothness;
    public bool VignetteRounded;
    public Vector4 Lift, Gamma, Gain;
    public Vector4 Shadows, Midtones, Highlights;
    public float ShadowsEnd, HighlightsStart;
    public float FogDensity;
    public Color FogColor;

    /// <summary>
    /// Start from this rather than default(PostEffects), whose zeroed colour wheels and filter
    /// would make Any true. The numbers agree with the starting values of the matching effect
    /// parameters and should be changed together with them.
    /// </summary>
    public static PostEffects Defaults => new()
    {
        ColorFilter = Color.white, BloomThreshold = 0.9f, BloomScatter = 0.7f, VignetteSmoothness = 0.2f,
        Lift = new(1, 1, 1, 0), Gamma = new(1, 1, 1, 0), Gain = new(1, 1, 1, 0),
        Shadows = new(1, 1, 1, 0), Midtones = new(1, 1, 1, 0), Highlights = new(1, 1, 1, 0),
        ShadowsEnd = 0.3f, HighlightsStart = 0.55f, FogColor = new Color(0.7f, 0.75f, 0.8f, 1f),
    };

    /// <summary>Whether the post pass changes the picture at all (else it is skipped); fog is drawn by the lit programs.</summary>
    public readonly bool Any => Aces || Exposure != 0 || Contrast != 0 || Saturation != 0 || ColorFilter != Color.white
        || Temperature != 0 || Tint != 0 || BloomIntensity > 0 || VignetteIntensity > 0
        || Lift != new Vector4(1, 1, 1, 0) || Gamma != new Vector4(1, 1, 1, 0) || Gain != new Vector4(1, 1, 1, 0)
        || Shadows != new Vector4(1, 1, 1, 0) || Midtones != new Vector4(1, 1, 1, 0) || Highlights != new Vector4(1, 1, 1, 0);
}

/// <summary>The enabled volumes of a world, and the values they give at a point.</summary>
public sealed class VolumeManager
{
    static readonly object Key = new();
    readonly List<Volume> _volumes = new();

    VolumeManager() { }

    public static VolumeManager Of(World world) => world.GetSlot(Key, () => new VolumeManager());

    /// <summary>
    /// A live view of the list, not a copy; it changes as volumes come and go.
    /// </summary>
    public IReadOnlyList<Volume> Volumes => _volumes;

    internal void Add(Volume v)
    {
        // Keeps a volume from being listed twice, which would lay it on twice and leave it listed
        // after a single Remove.
        if (!_volumes.Contains(v)) _volumes.Add(v);
    }

    internal void Remove(Volume v) => _volumes.Remove(v);

    /// <summary>Lower priorities first, so higher ones are laid over them; equal ones in the order they came on.</summary>
    public PostEffects Evaluate(Vector3 point)
    {
        var e = PostEffects.Defaults;
        // OrderBy is a stable sort, which is what keeps equal priorities in list order. Volumes
        // without a profile are dropped here, so the loop can read sharedProfile without a null
        // check.
        var order = _volumes.Where(v => v.IsActiveAndEnabled && v.sharedProfile != null).OrderBy(v => v.priority).ToList();
        foreach (var v in order)
        {
            float w = v.WeightAt(point);
            // More than a shortcut: on/off values ignore the weight, so without this a volume out
            // of reach would still switch them.
            if (w <= 0f) continue;
            foreach (var c in v.sharedProfile!.components)
                if (c.active) Lay(ref e, c, w);
        }
        return e;
    }

    static void Lay(ref PostEffects e, VolumeComponent c, float w)
    {
        switch (c)
        {
            // A mode can't be half on, so any weight above 0 switches it fully; the same goes for
            // the rounded vignette below.
            case Tonemapping t: if (t.mode.overrideState) e.Aces = t.mode.value == TonemappingMode.ACES; break;
            case ColorAdjustments a:
                F(ref e.Exposure, a.postExposure, w); F(ref e.Contrast, a.contrast, w); F(ref e.Saturation, a.saturation, w);
                if (a.colorFilter.overrideState) e.ColorFilter = Color.Lerp(e.ColorFilter, a.colorFilter.value, w);
                break;
            case WhiteBalance b: F(ref e.Temperature, b.temperature, w); F(ref e.Tint, b.tint, w); break;
            case Bloom b: F(ref e.BloomIntensity, b.intensity, w); F(ref e.BloomThreshold, b.threshold, w); F(ref e.BloomScatter, b.scatter, w); break;
            case Vignette v:
                F(ref e.VignetteIntensity, v.intensity, w); F(ref e.VignetteSmoothness, v.smoothness, w);
                if (v.rounded.overrideState) e.VignetteRounded = v.rounded.value;
                break;
            case LiftGammaGain l: V(ref e.Lift, l.lift, w); V(ref e.Gamma, l.gamma, w); V(ref e.Gain, l.gain, w); break;
            case ShadowsMidtonesHighlights s:
                V(ref e.Shadows, s.shadows, w); V(ref e.Midtones, s.midtones, w); V(ref e.Highlights, s.highlights, w);
                F(ref e.ShadowsEnd, s.shadowsEnd, w); F(ref e.HighlightsStart, s.highlightsStart, w);
                break;
            case Fog f:
                F(ref e.FogDensity, f.density, w);
                if (f.color.overrideState) e.FogColor = Color.Lerp(e.FogColor, f.color.value, w);
                break;
        }
    }

    static void F(ref float x, VolumeParameter<float> p, float w)
    {
        // Moves from the value so far, not from the default. If a lower volume left exposure at 2,
        // one with value 1 and weight 0.5 gives 2 + (1 - 2) * 0.5 = 1.5; at weight 1 it replaces
        // what was below.
        if (p.overrideState) x += (p.value - x) * w;
    }

    static void V(ref Vector4 x, VolumeParameter<Vector4> p, float w)
    {
        // Blends all four parts, so the offset in w fades along with the tint.
        if (p.overrideState) x = Vector4.Lerp(x, p.value, w);
    }
}
