using Platform;
using Platform.Rendering;

namespace Game.Vehicle.Lights;

/// <summary>
/// A fake light cone in front of a lamp: its tint and intensity follow the light, its opacity fades in and out
/// smoothly, written through a property block; the mesh is not drawn while the cone has faded out.
/// </summary>
public sealed class HeadlightConeBinder : Behaviour
{
    public Light? sourceLight;
    public Renderer? coneRenderer;
    public Color tintMultiplier = Color.white;
    public float offAlpha;
    public float intensityScale = 1f;
    public float smooth = 12f;

    static readonly int _TintID = Shader.PropertyToID("_Tint");
    static readonly int _IntensityID = Shader.PropertyToID("_Intensity");
    static readonly int _MasterAlphaID = Shader.PropertyToID("_MasterAlpha");

    public float currentAlpha;
    MaterialPropertyBlock? mpb;

    protected override void OnEnable()
    {
        coneRenderer ??= GetComponentInChildren<Renderer>();
        mpb ??= new MaterialPropertyBlock();
        UpdateNow();
    }

    protected override void Update() => UpdateNow();

    public void UpdateNow()
    {
        if (coneRenderer == null) return;
        var light = sourceLight;
        bool lit = light != null && light.IsActiveAndEnabled && light.Intensity > 0.01f;
        float target = lit ? 1f : offAlpha;
        currentAlpha += (target - currentAlpha) * Mathf.Clamp01(1f - MathF.Exp(-smooth * World.Time.DeltaTime));
        mpb ??= new MaterialPropertyBlock();
        coneRenderer.GetPropertyBlock(mpb);
        mpb.SetColor(_TintID, light != null ? light.Color * tintMultiplier : Color.white);
        mpb.SetFloat(_IntensityID, light != null ? light.Intensity * intensityScale : 1f);
        mpb.SetFloat(_MasterAlphaID, currentAlpha);
        coneRenderer.SetPropertyBlock(mpb);
        bool show = currentAlpha > 0.02f;
        if (coneRenderer.Enabled != show) coneRenderer.Enabled = show;
    }
}
