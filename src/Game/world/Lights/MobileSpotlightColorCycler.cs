/*
 * Takes the light's own hue plus an offset in Awake, then advances it each frame and rebuilds the
 * colour from it.
 */
using Platform;
using Platform.Rendering;

namespace Game.Ambience.Lights;

/// <summary>Turns a light's colour round the hue circle, one turn every 1 / <see cref="hueSpeed"/> seconds.</summary>
public sealed class MobileSpotlightColorCycler : Behaviour
{
    public Light? targetLight;
    public float hueSpeed = 0.25f;
    public float saturation = 1f;
    public float value = 1f;
    public float hueOffset;
    public float hue;

    /// <summary>
    /// Looks on this object only when no light was assigned.
    /// </summary>
    public void Reset() => targetLight ??= GetComponent<Light>();

    protected override void Awake()
    {
        Reset();
        hue = LightMath.Frac(LightMath.Hue(targetLight != null ? targetLight.Color : Color.white) + hueOffset);
    }

    protected override void Update()
    {
        // Wraps at 1, so at a speed of 0.25 the colour returns to its start after four seconds.
        hue = LightMath.Frac(hue + hueSpeed * Time.DeltaTime);
        if (targetLight != null) targetLight.Color = Color.HSVToRGB(hue, saturation, value);
    }
}
