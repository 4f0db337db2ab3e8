/*
 * Moves one hue round the colour circle and writes the resulting colours to all targets. Awake
 * collects the renderers if none were listed, decides which colour property to write and takes the
 * starting hue from the first target's material. Update advances the hue, builds the base and
 * emission colours once, then merges them into each renderer's property block. The single block is
 * only a scratch buffer, refilled for each renderer.
 */
using Platform;
using Platform.Rendering;

namespace Game.Ambience.Lights;

/// <summary>
/// Cycles the base colour (and, offset in hue, the emission) of a set of renderers through property blocks, so
/// their shared materials stay untouched; <see cref="updateInterval"/> throttles the writes.
/// </summary>
public sealed class MobileRainbowMaterial : Behaviour
{
    static readonly int BaseColorID = Shader.PropertyToID("_BaseColor");
    static readonly int ColorID = Shader.PropertyToID("_Color");
    static readonly int EmissionColorID = Shader.PropertyToID("_EmissionColor");

    public List<Renderer?> targets = new();
    public bool includeChildren = true;
    public float hueSpeed = 0.35f;
    public float saturation = 1f;
    public float value = 1f;
    public float baseAlpha = 1f;
    public float hueOffsetEmission = 0.1f;
    public bool animateEmission = true;
    public float emissionIntensity = 1.2f;
    public bool enableEmissionKeywordOnSharedMaterial = true;
    public float updateInterval;

    /// <summary>
    /// Shader property that receives the base colour, or -1 when none was found and only emission
    /// can be written.
    /// </summary>
    int _activeBaseColorID = -1;
    public float hue;
    float _acc;
    MaterialPropertyBlock? _mpb;

    public void Reset()
    {
        // Starts from an empty list and puts the object's own renderer first, which matters
        // because Awake reads the starting colour from the first entry.
        targets.Clear();
        if (GetComponent<Renderer>() is { } own) targets.Add(own);
        if (!includeChildren) return;
        foreach (var r in GetComponentsInChildren<Renderer>(includeInactive: true))
            if (!targets.Contains(r)) targets.Add(r);
    }

    protected override void Awake()
    {
        if (targets.Count == 0) Reset();
        _mpb = new MaterialPropertyBlock();
        // The first target that has a material decides the property for the whole set, with
        // _BaseColor preferred to _Color.
        var firstWithMaterial = targets.FirstOrDefault(r => r?.SharedMaterial != null)?.SharedMaterial;
        _activeBaseColorID = firstWithMaterial == null ? -1
            : firstWithMaterial.HasProperty(BaseColorID) ? BaseColorID
            : firstWithMaterial.HasProperty(ColorID) ? ColorID : -1;
        var first = targets.FirstOrDefault()?.SharedMaterial;
        if (enableEmissionKeywordOnSharedMaterial && first != null && first.HasProperty(EmissionColorID)) first.EnableKeyword("_EMISSION");
        // Falls back to white when the first target has no material or lacks the chosen property.
        var baseColor = first != null && _activeBaseColorID >= 0 && first.HasProperty(_activeBaseColorID) ? first.GetColor(_activeBaseColorID) : Color.white;
        hue = LightMath.Hue(baseColor);
    }

    protected override void Update()
    {
        if (updateInterval > 0f)
        {
            _acc += Time.DeltaTime;
            // Frames that come before the interval has passed leave both the hue and the renderers
            // unchanged.
            if (_acc < updateInterval) return;
            _acc = 0f;
        }
        // Keeps the hue within 0 to 1: 0.95 plus 0.1 wraps to 0.05.
        hue = LightMath.Frac(hue + hueSpeed * Time.DeltaTime);
        var baseColor = Color.HSVToRGB(hue, saturation, value);
        // The HSV conversion carries no alpha, so it is set separately.
        baseColor.a = baseAlpha;
        var emission = animateEmission
            ? LightMath.Times(Color.HSVToRGB(LightMath.Frac(hue + hueOffsetEmission), saturation, value), MathF.Max(0f, emissionIntensity))
            : default;
        foreach (var r in targets)
        {
            if (r == null) continue;
            // Reads the renderer's current block first, so values set there by other code survive
            // the write below.
            r.GetPropertyBlock(_mpb!);
            if (_activeBaseColorID >= 0) _mpb!.SetColor(_activeBaseColorID, baseColor);
            if (animateEmission && r.SharedMaterial != null && r.SharedMaterial.HasProperty(EmissionColorID)) _mpb!.SetColor(EmissionColorID, emission);
            r.SetPropertyBlock(_mpb);
        }
    }
}
