/*
 * Maps a slider value to emission on a list of materials. Awake makes private copies if asked,
 * OnEnable subscribes to the slider and applies its current value, and later changes arrive
 * through the listener, through Update, or both. Each Apply asks IsActive whether the value counts
 * and in which range, turns its place in that range into a fraction, and gives each material its
 * own intensity from that.
 */
using Platform;
using Platform.Rendering;
using Platform.UI;

namespace Game.Ambience.Lights;

/// <summary>A span of slider values, given in either order; both ends count.</summary>
[Serializable]
public sealed class ValueRange
{
    public float min;
    public float max;

    public ValueRange() { }
    public ValueRange(float min, float max) { this.min = min; this.max = max; }

    public float Length => MathF.Abs(max - min);
    public bool Contains(float v) => v >= MathF.Min(min, max) && v <= MathF.Max(min, max);

    public float Normalize(float v)
    {
        float lo = MathF.Min(min, max), hi = MathF.Max(min, max);
        // A range of almost no width counts as fully on, which also avoids dividing by zero.
        return Length < 1e-6f ? 1f : Mathf.Clamp01((v - lo) / (hi - lo));
    }
}

/// <summary>One material the slider lights, with its colour and its on and off intensities.</summary>
[Serializable]
public sealed class EmissiveMat
{
    public string note = "örn: Sağ Sokak Lambası";
    public Material? material;
    public Color emissionColor = new(1f, 1f, 1f, 1f);
    public float onIntensityMin = 0.2f;
    public float onIntensityMax = 2f;
    /// <summary>Negative: use the controller's default off intensity.</summary>
    public float offIntensity;
    public string emissionColorProperty = "_EmissionColor";
    public bool manageKeyword = true;
    /// <summary>
    /// The private copy made in Awake; while it is set, it is written instead of the source
    /// material.
    /// </summary>
    public Material? runtimeMat;
}

/// <summary>
/// Lights a list of materials while a slider's value lies in an active range or hits a trigger value, the on
/// intensity spread across the range; otherwise each falls to its off intensity.
/// </summary>
public sealed class SliderEmissionController : Behaviour
{
    public Slider? slider;
    /// <summary>
    /// Polling also picks up edits to ranges, colours or intensities while the slider stands still.
    /// </summary>
    public bool updateEveryFrame = true;
    public List<ValueRange> activeRanges = [new(2f, 4f), new(3f, 5f)];
    public List<float> discreteTriggerValues = [1f];
    public float discreteTolerance = 0.01f;
    public bool mapIntensityWithinActiveRange = true;
    public float defaultOffIntensity;
    public float globalIntensityMultiplier = 1f;
    public List<EmissiveMat> materials = new();
    public bool instantiateRuntimeCopies = true;

    protected override void Awake()
    {
        if (!instantiateRuntimeCopies) return;
        // Writing to copies keeps the shared material, and everything else that uses it,
        // unchanged.
        foreach (var e in materials)
            if (e.material != null) e.runtimeMat = new Material(e.material) { Name = e.material.Name + " (Runtime)" };
    }

    protected override void OnEnable()
    {
        slider?.OnValueChanged.AddListener(OnSliderChanged);
        // Sets the materials at once, since the listener fires only on a later change; with no
        // slider the value counts as 0.
        Apply(slider != null ? slider.Value : 0f);
    }

    protected override void OnDisable() => slider?.OnValueChanged.RemoveListener(OnSliderChanged);

    protected override void Update()
    {
        if (updateEveryFrame && slider != null) Apply(slider.Value);
    }

    public void OnSliderChanged(float value) => Apply(value);

    public static Material? GetMat(EmissiveMat e) => e.runtimeMat ?? e.material;

    /// <summary>
    /// Ranges are tested before trigger values and the first match wins. With 2 to 4 listed before
    /// 3 to 5, a value of 3.5 is measured against 2 to 4 and normalizes to 0.75.
    /// </summary>
    public bool IsActive(float v, out ValueRange range)
    {
        foreach (var r in activeRanges)
            if (r != null && r.Contains(v)) { range = r; return true; }
        // A trigger has no width, so a span of 0 to 1 stands in for it; a value of 1 then
        // normalizes to 1, full on.
        foreach (var t in discreteTriggerValues)
            if (MathF.Abs(v - t) <= discreteTolerance) { range = new ValueRange(0f, 1f); return true; }
        range = new ValueRange(0f, 0f);
        return false;
    }

    public void Apply(float v)
    {
        bool active = IsActive(v, out var range);
        // Stays 1 when mapping is off, so an active value gives each material its maximum.
        float n = 1f;
        if (active && mapIntensityWithinActiveRange) n = range.max - range.min == 0f ? 1f : range.Normalize(v);
        foreach (var e in materials)
        {
            var m = GetMat(e);
            if (m == null) continue;
            // With on limits of 0.2 and 2, a fraction of 0.75 gives 0.2 + 0.75 * 1.8 = 1.55.
            float intensity = active
                ? e.onIntensityMin + Mathf.Clamp01(n) * (e.onIntensityMax - e.onIntensityMin)
                : e.offIntensity >= 0f ? e.offIntensity : defaultOffIntensity;
            if (!m.HasProperty(e.emissionColorProperty)) continue;
            // Scales off intensities too; a negative multiplier counts as 0.
            intensity *= MathF.Max(0f, globalIntensityMultiplier);
            if (e.manageKeyword)
            {
                // At zero the keyword is switched off as well, so the emission variant is not used
                // for a black result.
                if (intensity > 0f) m.EnableKeyword("_EMISSION");
                else m.DisableKeyword("_EMISSION");
            }
            m.SetColor(e.emissionColorProperty, LightMath.Times(e.emissionColor, intensity));
        }
    }
}
