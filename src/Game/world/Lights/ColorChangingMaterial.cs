using Platform;
using Platform.Rendering;

namespace Game.Ambience.Lights;

/// <summary>Sweeps a shared material between two colours (and lights its emission with them): every user of it changes.</summary>
public sealed class ColorChangingMaterial : Behaviour
{
    public Material? material;
    public Color color1 = new(0f, 0f, 1f, 1f);
    public Color color2 = new(1f, 0f, 1f, 1f);
    public float duration = 2f;
    public float emissionStrength = 1f;
    public float t;

    protected override void Update()
    {
        if (material == null) return;
        t += Time.DeltaTime / duration;
        var c = LightMath.Lerp4(color1, color2, LightMath.PingPong(t));
        material.SetColor("_Color", c);
        material.SetColor("_EmissionColor", LightMath.Times(c, Mathf.LinearToGammaSpace(emissionStrength)));
        material.EnableKeyword("_EMISSION");
        material.GlobalIlluminationFlags = GlobalIlluminationFlags.RealtimeEmissive;
    }
}
