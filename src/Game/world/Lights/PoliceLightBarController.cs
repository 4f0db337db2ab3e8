/*
 * Turns the clock into an on/off target for each colour, eases a level towards it and writes that
 * level to glass and lamps. Update does this each frame: the phase picks which colour is on,
 * SmoothDamp moves redLevel and blueLevel, Glass writes emission and Lamps sets light intensity.
 * The levels and their velocities carry over from frame to frame. Reset only fills the renderer
 * arrays; the lights have to be assigned separately.
 */
using Platform;
using Platform.Rendering;

namespace Game.Ambience.Lights;

/// <summary>
/// A red and blue light bar: the two groups alternate at <see cref="flashHz"/> with red on for <see cref="duty"/>
/// of each cycle, levels smoothed, glass lit through one cached property block per renderer, real lights driven.
/// </summary>
public sealed class PoliceLightBarController : Behaviour
{
    public Renderer?[] redRenderers = [];
    public Renderer?[] blueRenderers = [];
    public Light?[] redLights = [];
    public Light?[] blueLights = [];
    public Color redColor = new(1f, 0f, 0f, 1f);
    public Color blueColor = new(0f, 0.45f, 1f, 1f);
    public float onIntensity = 8f;
    public float offIntensity;
    public float flashHz = 6f;
    public float duty = 0.55f;
    public float smoothTime = 0.08f;
    public float globalPhaseDeg;

    public float redLevel, blueLevel;
    /// <summary>
    /// SmoothDamp's running speeds, one per colour; they must persist between frames for the easing
    /// to be continuous.
    /// </summary>
    float redVel, blueVel;
    readonly Dictionary<Renderer, MaterialPropertyBlock> mpbCache = new();

    public static readonly int EmissionColorID = Shader.PropertyToID("_EmissionColor");
    public static readonly int EmissiveColorID = Shader.PropertyToID("_EmissiveColor");
    const float LightOnAbove = 0.02f;

    /// <summary>What the editor's reset does: the glass by name, red tested first.</summary>
    public void Reset()
    {
        var red = new List<Renderer?>();
        var blue = new List<Renderer?>();
        foreach (var r in GetComponentsInChildren<Renderer>(true))
        {
            // Lowered first so the match ignores case; a renderer matching neither colour is left
            // out of both groups.
            string n = r.GameObject.Name.ToLowerInvariant();
            if (n.Contains("red") || n.Contains("kirmizi") || n.Contains("kırmızı")) red.Add(r);
            else if (n.Contains("blue") || n.Contains("mavi")) blue.Add(r);
        }
        redRenderers = red.ToArray();
        blueRenderers = blue.ToArray();
    }

    protected override void Update()
    {
        // Counted in cycles, so 360 degrees is one cycle and 180 makes two bars flash in
        // opposition.
        float phase = Time.Now * flashHz + globalPhaseDeg / 360f;
        // Only the fraction of the phase counts. At 6 Hz and a duty of 0.55 a cycle lasts about
        // 0.167 s, with red on for about 0.092 s and blue for the remaining 0.075 s.
        float redTarget = phase - MathF.Floor(phase) < duty ? 1f : 0f;
        float blueTarget = 1f - redTarget;
        // Without a smoothing time the levels jump straight to their targets.
        if (smoothTime <= 0f)
        {
            redLevel = redTarget;
            blueLevel = blueTarget;
        }
        else
        {
            float dt = Time.DeltaTime;
            redLevel = Mathf.SmoothDamp(redLevel, redTarget, ref redVel, smoothTime, float.PositiveInfinity, dt);
            blueLevel = Mathf.SmoothDamp(blueLevel, blueTarget, ref blueVel, smoothTime, float.PositiveInfinity, dt);
        }
        Glass(redRenderers, redColor, redLevel);
        Glass(blueRenderers, blueColor, blueLevel);
        Lamps(redLights, redLevel, onIntensity);
        Lamps(blueLights, blueLevel, onIntensity);
    }

    void Glass(Renderer?[] group, Color color, float level)
    {
        // Blends from off to on: with 0 and 8, a level of 0.5 gives 4. The clamps keep an
        // overshooting level or a negative setting from producing odd colours.
        float i = MathF.Max(0f, offIntensity + (onIntensity - offIntensity) * Mathf.Clamp01(level));
        var c = new Color(color.r * i, color.g * i, color.b * i, color.a * i);
        foreach (var r in group)
        {
            if (r == null || !r.IsAlive) continue;
            if (!mpbCache.TryGetValue(r, out var block)) mpbCache[r] = block = new MaterialPropertyBlock();
            // Fetches the present overrides first, so only the two emission colours change.
            r.GetPropertyBlock(block);
            // Both names are written because shaders differ in which one they read.
            block.SetColor(EmissionColorID, c);
            block.SetColor(EmissiveColorID, c);
            r.SetPropertyBlock(block);
        }
    }

    static void Lamps(Light?[] group, float level, float onIntensity)
    {
        // Lamps fade to zero whatever offIntensity says; that setting affects the glass only.
        float i = onIntensity * Mathf.Clamp01(level);
        foreach (var l in group)
        {
            if (l == null || !l.IsAlive) continue;
            l.Intensity = i;
            // Switches the lamp off near the end of its fade: with an on intensity of 8, at a
            // level of 0.0025 or below.
            l.Enabled = i > LightOnAbove;
        }
    }
}
