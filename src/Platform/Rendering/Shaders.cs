using System.Numerics;

namespace Platform.Rendering;

/// <summary>Property and keyword names our shaders share.</summary>
public static class ShaderNames
{
    public const string Color = "_Color";
    public const string BaseColor = "_BaseColor";
    public const string MainTex = "_MainTex";
    public const string BaseMap = "_BaseMap";
    public const string BaseColorMap = "_BaseColorMap";
    public const string EmissionColor = "_EmissionColor";
    public const string EmissionMap = "_EmissionMap";
    public const string BumpMap = "_BumpMap";
    public const string BumpScale = "_BumpScale";
    public const string Metallic = "_Metallic";
    public const string Smoothness = "_Smoothness";
    public const string Glossiness = "_Glossiness";
    public const string Cutoff = "_Cutoff";
    public const string Surface = "_Surface";
    public const string SrcBlend = "_SrcBlend";
    public const string DstBlend = "_DstBlend";
    public const string ZWrite = "_ZWrite";
    public const string Cull = "_Cull";

    public const string EmissionKeyword = "_EMISSION";
    public const string NormalMapKeyword = "_NORMALMAP";
    public const string AlphaTestKeyword = "_ALPHATEST_ON";
    public const string AlphaBlendKeyword = "_ALPHABLEND_ON";
    public const string AlphaPremultiplyKeyword = "_ALPHAPREMULTIPLY_ON";
}

/// <summary>The car paint's vocabulary beyond the common names.</summary>
public static class CarPaint
{
    public const string FresnelColor = "_FresnelColor";
    public const string FresnelColor2 = "_FresnelColor2";
    public const string WeatherType = "_WeatherType";
    /// <summary>Float switch, 1 while the paint shows rain.</summary>
    public const string RainySwitch = "_Rainy";
    /// <summary>Float switch, 1 while the paint shows snow.</summary>
    public const string SnowySwitch = "_Snowy";
    /// <summary>Keyword: the weather look (rain or snow) is drawn at all.</summary>
    public const string WeatherKeyword = "_PAINT_WEATHER";
    /// <summary>0 clean .. 1 fully dirty.</summary>
    public const string DirtMapCutoff = "_DirtMapCutoff";
    public const string DirtMap = "_DirtMap";
    public const string DirtColor = "_DirtColor";
    /// <summary>Keyword: dirt roughens the surface as well as colouring it.</summary>
    public const string DirtBumpKeyword = "_DIRTBUMP";
    public const string ClearCoat = "_ClearCoat";
    public const string FlakeAmount = "_FlakeAmount";
}

/// <summary>The head-lamp cone's properties.</summary>
public static class LampCone
{
    public const string Tint = "_Tint";
    public const string Intensity = "_Intensity";
    public const string MasterAlpha = "_MasterAlpha";
}

/// <summary>The wet road's properties.</summary>
public static class RoadSurface
{
    public const string Contrast = "_ContrastDetailMap";
    public const string Spread = "_SpreadDetailMap";
}

/// <summary>Our built-in shaders by name.</summary>
public static class Shaders
{
    public const string LitName = "Lit";
    public const string CarPaintName = "CarPaint";
    public const string GlassName = "Glass";
    public const string LampConeName = "LampCone";
    public const string UnlitName = "Unlit";
    public const string ParticlesName = "Particles";
    public const string SpriteName = "Sprite";
    public const string LineName = "Line";
    public const string SkyName = "Sky";
    public const string RoadName = "Road";

    static ShaderProperty C(string n, float r = 1, float g = 1, float b = 1, float a = 1)
        => new(n, ShaderPropertyType.Color, new Vector4(r, g, b, a));
    static ShaderProperty F(string n, float v) => new(n, ShaderPropertyType.Float, new Vector4(v, 0, 0, 0));
    static ShaderProperty T(string n, string def = "white") => new(n, ShaderPropertyType.Texture, default, def);

    static IEnumerable<ShaderProperty> SurfaceState(float surface, BlendFactor src, BlendFactor dst, bool zwrite, CullMode cull) => new[]
    {
        F(ShaderNames.Surface, surface), F(ShaderNames.SrcBlend, (float)src), F(ShaderNames.DstBlend, (float)dst),
        F(ShaderNames.ZWrite, zwrite ? 1 : 0), F(ShaderNames.Cull, (float)cull), F(ShaderNames.Cutoff, 0.5f),
    };

    static readonly string[] AlphaKeywords =
        { ShaderNames.AlphaTestKeyword, ShaderNames.AlphaBlendKeyword, ShaderNames.AlphaPremultiplyKeyword };

    static readonly RenderState Opaque = new(BlendFactor.One, BlendFactor.Zero, true, CullMode.Back, RenderQueue.Geometry);
    static readonly RenderState AlphaBlended = new(BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha, false, CullMode.Back, RenderQueue.Transparent);

    static ShaderProperty[] LitProperties() => new[]
    {
        C(ShaderNames.Color), C(ShaderNames.BaseColor), T(ShaderNames.MainTex), T(ShaderNames.BaseMap),
        C(ShaderNames.EmissionColor, 0, 0, 0, 1), T(ShaderNames.EmissionMap), T(ShaderNames.BumpMap, "bump"),
        F(ShaderNames.BumpScale, 1), F(ShaderNames.Metallic, 0), F(ShaderNames.Smoothness, 0.5f), F(ShaderNames.Glossiness, 0.5f),
    };

    public static readonly Shader Lit = new(LitName,
        LitProperties().Concat(SurfaceState(0, BlendFactor.One, BlendFactor.Zero, true, CullMode.Back)),
        new[] { ShaderNames.EmissionKeyword, ShaderNames.NormalMapKeyword }.Concat(AlphaKeywords), Opaque);

    public static readonly Shader CarPaintShader = new(CarPaintName, new[]
    {
        C(ShaderNames.BaseColor), C(ShaderNames.Color), C(CarPaint.FresnelColor), C(CarPaint.FresnelColor2),
        F(CarPaint.WeatherType, 0), F(CarPaint.RainySwitch, 0), F(CarPaint.SnowySwitch, 0),
        F(CarPaint.DirtMapCutoff, 0), T(CarPaint.DirtMap, "gray"), C(CarPaint.DirtColor, 0.36f, 0.29f, 0.2f, 1),
        T(ShaderNames.BaseMap), T(ShaderNames.MainTex), T(ShaderNames.BaseColorMap),
        C(ShaderNames.EmissionColor, 0, 0, 0, 1), T(ShaderNames.EmissionMap),
        F(ShaderNames.Metallic, 0.5f), F(ShaderNames.Smoothness, 0.85f), F(CarPaint.ClearCoat, 1f), F(CarPaint.FlakeAmount, 0.3f),
    }, new[] { CarPaint.WeatherKeyword, CarPaint.DirtBumpKeyword, ShaderNames.EmissionKeyword }, Opaque);

    public static readonly Shader Glass = new(GlassName, new[]
    {
        C(ShaderNames.Color, 0.8f, 0.9f, 1f, 0.35f), C(ShaderNames.BaseColor, 0.8f, 0.9f, 1f, 0.35f),
        T(ShaderNames.MainTex), T(ShaderNames.BaseMap), F(ShaderNames.Smoothness, 0.95f), F(ShaderNames.Metallic, 0),
        C(ShaderNames.EmissionColor, 0, 0, 0, 1),
    }.Concat(SurfaceState(1, BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha, false, CullMode.Back)),
        new[] { ShaderNames.EmissionKeyword }.Concat(AlphaKeywords), AlphaBlended);

    public static readonly Shader LampConeShader = new(LampConeName, new[]
    {
        C(LampCone.Tint), F(LampCone.Intensity, 1), F(LampCone.MasterAlpha, 1), T(ShaderNames.MainTex),
    }, null, new RenderState(BlendFactor.One, BlendFactor.One, false, CullMode.Off, RenderQueue.Transparent + 10));

    public static readonly Shader Unlit = new(UnlitName, new[]
    {
        C(ShaderNames.Color), C(ShaderNames.BaseColor), T(ShaderNames.MainTex), T(ShaderNames.BaseMap),
    }.Concat(SurfaceState(0, BlendFactor.One, BlendFactor.Zero, true, CullMode.Back)), AlphaKeywords, Opaque);

    public static readonly Shader Particles = new(ParticlesName, new[]
    {
        C(ShaderNames.Color), C(ShaderNames.BaseColor), C("_TintColor", 0.5f, 0.5f, 0.5f, 0.5f), T(ShaderNames.MainTex, "particle"),
        T(ShaderNames.BaseMap, "particle"), C(ShaderNames.EmissionColor, 0, 0, 0, 1),
    }.Concat(SurfaceState(1, BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha, false, CullMode.Off)),
        new[] { ShaderNames.EmissionKeyword }.Concat(AlphaKeywords), AlphaBlended with { Cull = CullMode.Off });

    public static readonly Shader Sprite = new(SpriteName, new[] { C(ShaderNames.Color), T(ShaderNames.MainTex) },
        null, AlphaBlended with { Cull = CullMode.Off });

    public static readonly Shader Line = new(LineName, new[] { C(ShaderNames.Color), T(ShaderNames.MainTex) }
        .Concat(SurfaceState(1, BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha, true, CullMode.Off)),
        AlphaKeywords, AlphaBlended with { Cull = CullMode.Off, ZWrite = true });

    public static readonly Shader Sky = new(SkyName, new[]
    {
        C("_SkyColor", 0.32f, 0.52f, 0.86f), C("_HorizonColor", 0.78f, 0.84f, 0.9f), C("_GroundColor", 0.36f, 0.35f, 0.33f),
        F("_Exposure", 1), F("_SunSize", 0.04f),
    }, null, new RenderState(BlendFactor.One, BlendFactor.Zero, false, CullMode.Off, RenderQueue.Background));

    public static readonly Shader Road = new(RoadName,
        LitProperties().Concat(new[] { F(RoadSurface.Contrast, 0), F(RoadSurface.Spread, 0) })
            .Concat(SurfaceState(0, BlendFactor.One, BlendFactor.Zero, true, CullMode.Back)),
        new[] { ShaderNames.EmissionKeyword, ShaderNames.NormalMapKeyword }, Opaque, drawAs: LitName);

    static readonly Dictionary<string, Shader> ByName = new Shader[]
    {
        Lit, CarPaintShader, Glass, LampConeShader, Unlit, Particles, Sprite, Line, Sky, Road,
    }.ToDictionary(s => s.Name, StringComparer.Ordinal);

    public static IReadOnlyCollection<Shader> All => ByName.Values;

    public static Shader? Find(string name)
    {
        if (ByName.TryGetValue(name, out var s)) return s;
        // Familiar names people reach for map onto ours.
        return name switch
        {
            "Standard" or "Universal Render Pipeline/Lit" or "Diffuse" => Lit,
            "Unlit/Color" or "Unlit/Texture" or "Universal Render Pipeline/Unlit" => Unlit,
            "Particles/Standard Unlit" or "Universal Render Pipeline/Particles/Unlit" => Particles,
            "Sprites/Default" => Sprite,
            _ => null,
        };
    }
}
