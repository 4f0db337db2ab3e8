/*
 * Holds the data that post-processing is described with: a volume points to a profile, a profile
 * lists effects, and an effect is a group of parameters that each carry a value and a flag saying
 * whether it counts. An enabled volume is enrolled in its world's VolumeManager, which asks
 * WeightAt how strongly it acts at a point and then reads the profile's active components
 * directly. Values and flags are therefore picked up at the next evaluation with no change notice.
 * No blending between volumes happens here; a volume only supplies its weight.
 */
using System.Numerics;
using Platform.Physics;

namespace Platform.Rendering.PostProcessing;

/// <summary>
/// A post-processing volume: global (everywhere) or local (inside its object's colliders, fading out over the
/// blend distance). Volumes of higher priority are laid over lower ones, each by its weight.
/// </summary>
public sealed class Volume : Behaviour
{
    public bool isGlobal = true;
    public float priority;
    public float weight = 1f;
    public float blendDistance;
    /// <summary>The profile shared with other volumes.</summary>
    public VolumeProfile? sharedProfile;

    /// <summary>
    /// Another name for sharedProfile, not a private copy: an effect edited through it changes for
    /// every volume that holds the same profile.
    /// </summary>
    public VolumeProfile? profile { get => sharedProfile; set => sharedProfile = value; }

    /// <summary>
    /// Enabling again after a disable puts the volume at the end of the manager's list, so it is
    /// then laid over others of equal priority.
    /// </summary>
    protected internal override void OnEnable() => VolumeManager.Of(World).Add(this);

    protected internal override void OnDisable() => VolumeManager.Of(World).Remove(this);

    /// <summary>How much this volume counts at <paramref name="point"/>: its weight inside, fading to 0 outside.</summary>
    public float WeightAt(Vector3 point)
    {
        // Clamped because the manager uses the result as a blend fraction; above 1 it would
        // overshoot the volume's own values.
        float w = Math.Clamp(weight, 0f, 1f);
        if (isGlobal) return w;
        float nearest = float.MaxValue;
        foreach (var c in GetComponents<Collider>())
        {
            // A disabled collider adds no volume; the enabled ones act together as one shape,
            // since only the nearest distance counts.
            if (!c.Enabled) continue;
            float d = Vector3.Distance(c.ClosestPoint(point), point);
            nearest = MathF.Min(nearest, d);
        }
        // Still the starting value, so there was no enabled collider to be inside of: a local
        // volume without a shape has no effect.
        if (nearest == float.MaxValue) return 0f;
        if (nearest <= 0f) return w;
        // Linear fade: with weight 0.8, blend distance 4 and the nearest surface 1 away, the
        // result is 0.8 * (1 - 1/4) = 0.6. A blend distance of 0 gives a hard edge, and testing it
        // first also keeps the division from running on zero.
        return blendDistance > 0f && nearest < blendDistance ? w * (1f - nearest / blendDistance) : 0f;
    }
}

/// <summary>A set of post-processing effects with their values.</summary>
public sealed class VolumeProfile : EngineObject
{
    public List<VolumeComponent> components { get; } = new();

    /// <summary>
    /// Counts an effect that is present but not active as well.
    /// </summary>
    public bool Has<T>() where T : VolumeComponent => components.Any(c => c is T);

    /// <summary>
    /// Gives the first effect of the type. When there is none, component is null despite its
    /// non-null type, so check the result before using it.
    /// </summary>
    public bool TryGet<T>(out T component) where T : VolumeComponent
    {
        component = components.OfType<T>().FirstOrDefault()!;
        return component != null;
    }

    /// <summary>Adds an effect; with <paramref name="overrides"/> every parameter is marked as set.</summary>
    public T Add<T>(bool overrides = false) where T : VolumeComponent, new()
    {
        var c = new T();
        // The marked parameters still hold their starting values, and those now count: a Bloom
        // added this way with intensity 0 pulls down the bloom of lower volumes until a value is
        // written.
        if (overrides) c.SetAllOverridesTo(true);
        // Duplicates are not refused. A second effect of the same type is laid over the first when
        // evaluated, while TryGet keeps returning the first.
        components.Add(c);
        return c;
    }

    public void Remove<T>() where T : VolumeComponent => components.RemoveAll(c => c is T);
}

/// <summary>A value of an effect and whether the volume sets it (else the effect's default stands).</summary>
public interface IVolumeParameter
{
    bool overrideState { get; set; }
}

/// <summary>
/// Writing value alone has no visible result while overrideState is false, its starting state;
/// Override sets both together.
/// </summary>
public sealed class VolumeParameter<T>(T value) : IVolumeParameter
{
    public T value = value;
    public bool overrideState { get; set; }

    public void Override(T v)
    {
        overrideState = true;
        value = v;
    }
}

/// <summary>One effect of a profile.</summary>
public abstract class VolumeComponent
{
    public bool active = true;

    /// <summary>
    /// Must list each parameter that SetAllOverridesTo should reach, and nothing that isn't an
    /// IVolumeParameter, or the cast there throws. The items differ in their value type, so they
    /// are handled through that non-generic interface.
    /// </summary>
    public abstract IEnumerable<object> Parameters { get; }

    public void SetAllOverridesTo(bool state)
    {
        foreach (var p in Parameters) ((IVolumeParameter)p).overrideState = state;
    }
}

public enum TonemappingMode { None, Neutral, ACES }

public sealed class Tonemapping : VolumeComponent
{
    /// <summary>
    /// When set, only ACES turns the ACES curve on; None and Neutral both turn off one that a lower
    /// volume turned on.
    /// </summary>
    public VolumeParameter<TonemappingMode> mode = new(TonemappingMode.None);
    public override IEnumerable<object> Parameters => [mode];
}

public sealed class ColorAdjustments : VolumeComponent
{
    public VolumeParameter<float> postExposure = new(0f);
    /// <summary>-100 to 100.</summary>
    public VolumeParameter<float> contrast = new(0f);
    /// <summary>-100 to 100.</summary>
    public VolumeParameter<float> saturation = new(0f);
    public VolumeParameter<Color> colorFilter = new(Color.white);
    public override IEnumerable<object> Parameters => [postExposure, contrast, saturation, colorFilter];
}

public sealed class WhiteBalance : VolumeComponent
{
    /// <summary>-100 (cool) to 100 (warm).</summary>
    public VolumeParameter<float> temperature = new(0f);
    /// <summary>-100 (green) to 100 (magenta).</summary>
    public VolumeParameter<float> tint = new(0f);
    public override IEnumerable<object> Parameters => [temperature, tint];
}

public sealed class Bloom : VolumeComponent
{
    public VolumeParameter<float> intensity = new(0f);
    /// <summary>
    /// The same number that PostEffects.Defaults starts from, as with scatter, so marking it as set
    /// without changing it leaves the default look alone.
    /// </summary>
    public VolumeParameter<float> threshold = new(0.9f);
    public VolumeParameter<float> scatter = new(0.7f);
    public VolumeParameter<float> clamp = new(65472f);
    public VolumeParameter<bool> highQualityFiltering = new(false);
    public override IEnumerable<object> Parameters => [intensity, threshold, scatter, clamp, highQualityFiltering];
}

public sealed class Vignette : VolumeComponent
{
    public VolumeParameter<float> intensity = new(0f);
    public VolumeParameter<float> smoothness = new(0.2f);
    public VolumeParameter<bool> rounded = new(false);
    public VolumeParameter<Color> color = new(Color.black);
    public override IEnumerable<object> Parameters => [intensity, smoothness, rounded, color];
}

/// <summary>Colour wheels: rgb tint, w the offset added to every channel.</summary>
public sealed class LiftGammaGain : VolumeComponent
{
    /// <summary>
    /// White with no offset is the neutral wheel that PostEffects.Any compares against; a different
    /// start would make the post pass run as soon as the parameter is marked as set.
    /// </summary>
    public VolumeParameter<Vector4> lift = new(new Vector4(1, 1, 1, 0));
    public VolumeParameter<Vector4> gamma = new(new Vector4(1, 1, 1, 0));
    public VolumeParameter<Vector4> gain = new(new Vector4(1, 1, 1, 0));
    public override IEnumerable<object> Parameters => [lift, gamma, gain];
}

public sealed class ShadowsMidtonesHighlights : VolumeComponent
{
    public VolumeParameter<Vector4> shadows = new(new Vector4(1, 1, 1, 0));
    public VolumeParameter<Vector4> midtones = new(new Vector4(1, 1, 1, 0));
    public VolumeParameter<Vector4> highlights = new(new Vector4(1, 1, 1, 0));
    public VolumeParameter<float> shadowsStart = new(0f);
    public VolumeParameter<float> shadowsEnd = new(0.3f);
    public VolumeParameter<float> highlightsStart = new(0.55f);
    public VolumeParameter<float> highlightsEnd = new(1f);
    public override IEnumerable<object> Parameters => [shadows, midtones, highlights, shadowsStart, shadowsEnd, highlightsStart, highlightsEnd];
}

/// <summary>Distance fog laid over the picture.</summary>
public sealed class Fog : VolumeComponent
{
    /// <summary>
    /// Density and colour are set separately, so a volume can recolour fog whose density comes from
    /// a lower one.
    /// </summary>
    public VolumeParameter<float> density = new(0f);
    public VolumeParameter<Color> color = new(new Color(0.7f, 0.75f, 0.8f, 1f));
    public override IEnumerable<object> Parameters => [density, color];
}

public sealed class DepthOfField : VolumeComponent
{
    public VolumeParameter<float> focusDistance = new(10f);
    public override IEnumerable<object> Parameters => [focusDistance];
}

public sealed class MotionBlur : VolumeComponent
{
    public VolumeParameter<float> intensity = new(0f);
    public override IEnumerable<object> Parameters => [intensity];
}
