using Platform;
using Platform.Rendering;

namespace Game.Vehicle.Lights;

/// <summary>
/// Lamp-glass glow from any light, per material slot or for every slot, under a chosen colour property: an
/// alternative to the lamp's own emission. It runs after the frame's updates, so where it and the lamp write the
/// same renderer its value is the one drawn.
/// </summary>
public sealed class CarLightEmissionDriver : Behaviour
{
    public sealed class Target : IEngineCloneable
    {
        public Renderer? renderer;
        public int materialIndex = -1;
        public Color baseColor = Color.white;
        public float maxIntensity = 8.4f;
        public float offIntensity;
        public bool multiplyByLightColor = true;
        public string colorProperty = CarLight.EmissionColorName;

        object IEngineCloneable.CloneFor(Func<EngineObject?, EngineObject?> map)
        {
            var copy = (Target)MemberwiseClone();
            copy.renderer = map(renderer) as Renderer;
            return copy;
        }
    }

    public CarLight? carLight;
    public Light? lightOverride;
    public bool scaleWithLightIntensity = true;
    public bool normalizeWithDefaultIntensity = true;
    public bool applyWhenOff = true;
    public List<Target> targets = new();

    public static readonly int EmissionColorID = CarLight.EmissionColorID;
    MaterialPropertyBlock? _mpb;

    protected override void Awake()
    {
        carLight ??= GetComponent<CarLight>();
        lightOverride ??= GetComponent<Light>();
    }

    public Light? GetLight() => lightOverride != null ? lightOverride : carLight?.LightSource;

    protected override void LateUpdate()
    {
        var light = GetLight();
        if (light == null) return;
        float a = scaleWithLightIntensity && normalizeWithDefaultIntensity && carLight != null && carLight.defaultIntensity > 0.0001f
            ? Mathf.Clamp01(light.Intensity / carLight.defaultIntensity)
            : light.Intensity > 0.001f ? 1f : 0f;
        foreach (var t in targets)
        {
            if (t?.renderer == null) continue;
            float i = !applyWhenOff && a <= 0.0001f ? 0f : t.offIntensity + MathF.Max(a, 0f) * (t.maxIntensity - t.offIntensity);
            var c = (t.multiplyByLightColor ? light.Color * t.baseColor : t.baseColor) * MathF.Max(i, 0f);
            ApplyToRenderer(t.renderer, t.materialIndex, t.colorProperty, c, i > 0.001f);
        }
    }

    /// <summary>Writes the colour into the slot's property block (every slot for an index outside them) and switches the emission keyword.</summary>
    public void ApplyToRenderer(Renderer r, int materialIndex, string propertyName, Color colour, bool on)
    {
        int id = propertyName == CarLight.EmissionColorName ? EmissionColorID : Shader.PropertyToID(propertyName);
        _mpb ??= new MaterialPropertyBlock();
        int count = r.MaterialCount;
        bool every = materialIndex < 0 || materialIndex >= count;
        for (int m = 0; m < count; m++)
        {
            if (!every && m != materialIndex) continue;
            _mpb.Clear();
            r.GetPropertyBlock(_mpb, m);
            _mpb.SetColor(id, colour);
            r.SetPropertyBlock(_mpb, m);
            var mat = r.OwnMaterial(m);
            if (mat == null || !mat.HasProperty(id)) continue;
            if (on) mat.EnableKeyword(CarLight.EmissionKeyword); else mat.DisableKeyword(CarLight.EmissionKeyword);
        }
    }
}
