/*
 * Computes one emission colour per frame from the clock and writes it to every target. OnEnable
 * must run first: it fills an empty target list from the children, creates the shared block and
 * switches on the emission keyword. Update then turns time into a phase, the phase into an
 * intensity, and the intensity into the colour it hands out.
 */
using Platform;
using Platform.Rendering;

namespace Game.Ambience.Lights;

/// <summary>
/// Pulses emission between two intensities: low → high → low every 2 / <see cref="speed"/> seconds, through one
/// shared property block (no material copies) or the renderers' own materials, skipping targets no camera sees.
/// </summary>
public sealed class EmissionBreather : Behaviour
{
    public static readonly int EmissionColorID = Shader.PropertyToID("_EmissionColor");

    public List<Renderer?> targets = new();
    public Color emissionColor = new(1f, 1f, 1f, 1f);
    public float minIntensity = 2f;
    public float maxIntensity = 4f;
    public float speed = 1f;
    public bool unscaledTime;
    public bool skipWhenNotVisible = true;
    public bool gammaCorrectIntensity;
    public bool usePropertyBlock = true;

    MaterialPropertyBlock? _mpb;
    float _t;
    bool _initialized;

    /// <summary>
    /// Position within the pulse, 0 at the low intensity and 1 at the high one; it holds its last
    /// value while updates are skipped.
    /// </summary>
    public float Phase => _t;

    public void Reset() => targets = GetComponentsInChildren<Renderer>(includeInactive: true).Cast<Renderer?>().ToList();

    protected override void OnEnable()
    {
        if (targets.Count == 0) Reset();
        // The block is made only here, so usePropertyBlock has to be chosen before the component
        // is enabled.
        if (usePropertyBlock) _mpb ??= new MaterialPropertyBlock();
        foreach (var r in targets)
        {
            if (r == null) continue;
            // Property blocks cannot switch keywords, so the keyword goes on the shared materials
            // in that mode.
            foreach (var m in usePropertyBlock ? r.SharedMaterials : r.Materials) m?.EnableKeyword("_EMISSION");
        }
        _initialized = true;
    }

    public void SetRange(float min, float max)
    {
        minIntensity = MathF.Max(0f, min);
        maxIntensity = MathF.Max(0f, max);
    }

    /// <summary>
    /// One unit is one sweep from low to high, so 1 gives a full low-high-low pulse in two seconds;
    /// 0 freezes the pulse.
    /// </summary>
    public void SetSpeed(float cyclesPerSecond) => speed = MathF.Max(0f, cyclesPerSecond);

    public void SetColor(Color c) => emissionColor = c;

    protected override void Update()
    {
        if (!_initialized || targets.Count == 0) return;
        if (skipWhenNotVisible && !targets.Any(r => r != null && r.IsVisible)) return;
        // Taken from the clock rather than summed up, so a target coming back into view is at the
        // phase it would have had anyway.
        float x = (unscaledTime ? Time.UnscaledTime : Time.Now) * speed;
        _t = LightMath.PingPong(x);
        // Accepts the limits in either order. With 2 and 4, x = 0.5 and x = 1.5 both give phase
        // 0.5 and intensity 3.
        float lo = MathF.Min(minIntensity, maxIntensity), hi = MathF.Max(minIntensity, maxIntensity);
        float i = lo + (hi - lo) * _t;
        if (gammaCorrectIntensity) i = Mathf.LinearToGammaSpace(i);
        var c = LightMath.Times(emissionColor, i);
        foreach (var r in targets)
        {
            if (r == null) continue;
            if (usePropertyBlock)
            {
                _mpb!.SetColor(EmissionColorID, c);
                r.SetPropertyBlock(_mpb);
            }
            else
                foreach (var m in r.Materials)
                {
                    if (m == null || !m.HasProperty(EmissionColorID)) continue;
                    m.EnableKeyword("_EMISSION");
                    m.SetColor(EmissionColorID, c);
                }
        }
    }
}
