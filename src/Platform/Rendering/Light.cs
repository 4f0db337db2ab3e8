using System.Numerics;

namespace Platform.Rendering;

public enum LightType { Spot = 0, Directional = 1, Point = 2 }

public enum LightShadows { None, Hard, Soft }

public enum LightRenderMode { Auto, ForcePixel, ForceVertex }

/// <summary>
/// A light: directional (the sun), spot or point, with colour, intensity, range, spot and inner angles, colour
/// temperature and shadow settings. Spot and point lights shine along the object's forward (+Z). Registered with
/// the world's <see cref="RenderWorld"/> while enabled and active; each drawn object takes the nearest few.
/// </summary>
public sealed class Light : Behaviour
{
    float _spot = 30f, _inner = 21.8f, _range = 10f, _intensity = 1f;
    internal int _registryIndex = -1;

    public LightType Type { get; set; } = LightType.Point;
    public Color Color { get; set; } = Color.white;

    public float Intensity
    {
        get => _intensity;
        set => _intensity = MathF.Max(0f, value);
    }

    /// <summary>Metres; spot and point lights only.</summary>
    public float Range
    {
        get => _range;
        set => _range = MathF.Max(0f, value);
    }

    /// <summary>Full opening angle of a spot light, degrees (1..179).</summary>
    public float SpotAngle
    {
        get => _spot;
        set => _spot = Math.Clamp(value, 1f, 179f);
    }

    /// <summary>Full angle of the spot's bright core, degrees, at most the spot angle.</summary>
    public float InnerSpotAngle
    {
        get => MathF.Min(_inner, _spot);
        set => _inner = Math.Clamp(value, 0f, 179f);
    }

    public bool UseColorTemperature { get; set; }

    /// <summary>Kelvin; tints the colour while <see cref="UseColorTemperature"/> is on.</summary>
    public float ColorTemperature { get; set; } = 6570f;

    public LightShadows Shadows { get; set; } = LightShadows.None;
    public float ShadowStrength { get; set; } = 1f;
    public float ShadowBias { get; set; } = 0.05f;
    public float ShadowNormalBias { get; set; } = 0.4f;
    public LightRenderMode RenderMode { get; set; } = LightRenderMode.Auto;
    public int CullingMask { get; set; } = ~0;
    public Texture? Cookie { get; set; }
    public float BounceIntensity { get; set; } = 1f;

    /// <summary>Linear colour times intensity (with the temperature tint) as the shaders use it.</summary>
    public Vector3 FinalColor
    {
        get
        {
            var c = Color.linear;
            var rgb = new Vector3(c.r, c.g, c.b);
            if (UseColorTemperature)
            {
                var t = ColorFromTemperature(ColorTemperature).linear;
                rgb *= new Vector3(t.r, t.g, t.b);
            }
            return rgb * _intensity;
        }
    }

    /// <summary>The colour of a black body at this temperature (1000..40000 K), brightest channel 1.</summary>
    public static Color ColorFromTemperature(float kelvin)
    {
        // A fitted curve through the black-body locus, good to a few percent over the useful range.
        float t = Math.Clamp(kelvin, 1000f, 40000f) / 100f;
        float r, g, b;
        if (t <= 66f)
        {
            r = 1f;
            g = 0.39008157f * MathF.Log(t) - 0.63184144f;
            b = t <= 19f ? 0f : 0.54320679f * MathF.Log(t - 10f) - 1.19625409f;
        }
        else
        {
            r = 1.29293619f * MathF.Pow(t - 60f, -0.1332047592f);
            g = 1.12989086f * MathF.Pow(t - 60f, -0.0755148492f);
            b = 1f;
        }
        return new Color(Mathf.Clamp01(r), Mathf.Clamp01(g), Mathf.Clamp01(b), 1f);
    }

    /// <summary>How much this light reaches a point (0..1 before intensity): range fall-off and the spot cone.</summary>
    public float Attenuation(Vector3 point)
    {
        if (Type == LightType.Directional) return 1f;
        var d = point - Transform.Position;
        float dist = d.Length();
        if (dist >= _range) return 0f;
        float x = dist / MathF.Max(_range, 1e-4f);
        float fall = Mathf.Clamp01(1f - x * x);
        fall *= fall;
        if (Type == LightType.Spot && dist > 1e-5f)
        {
            float cosAngle = Vector3.Dot(d / dist, Transform.Forward);
            float cosOuter = MathF.Cos(_spot * 0.5f * Mathf.Deg2Rad);
            float cosInner = MathF.Cos(InnerSpotAngle * 0.5f * Mathf.Deg2Rad);
            fall *= Mathf.SmoothStep(0f, 1f, Mathf.InverseLerp(cosOuter, MathF.Max(cosInner, cosOuter + 1e-4f), cosAngle));
        }
        return fall;
    }

    protected internal override void OnEnable() => RenderWorld.Of(World).Add(this);
    protected internal override void OnDisable() => RenderWorld.Of(World).Remove(this);
    protected internal override void OnCloned(Func<EngineObject?, EngineObject?> map) => _registryIndex = -1;
}

/// <summary>A flare image a <see cref="LensFlare"/> shows.</summary>
public sealed class Flare : EngineObject
{
    public Flare() : base(World.Current) => Name = "Flare";
    public Texture? Texture { get; set; }
}

/// <summary>A glow drawn over a bright lamp; the desktop draws it as a soft camera-facing sprite.</summary>
public sealed class LensFlare : Behaviour
{
    internal int _registryIndex = -1;

    public float Brightness { get; set; } = 1f;
    public Color Color { get; set; } = Color.white;
    public float FadeSpeed { get; set; } = 3f;
    public Flare? Flare { get; set; }

    protected internal override void OnEnable() => RenderWorld.Of(World).Add(this);
    protected internal override void OnDisable() => RenderWorld.Of(World).Remove(this);
    protected internal override void OnCloned(Func<EngineObject?, EngineObject?> map) => _registryIndex = -1;
}
