/*
 * Holds the catalogue of built-in shaders: each one pairs a list of default properties with its
 * keywords and a fixed render state. The small factory helpers and SurfaceState build the property
 * lists, the static fields turn them into Shader instances once, when the class initialises, and a
 * name table built from those instances serves Find and All. Static fields initialise in textual
 * order, so the shared keyword array and render states have to stay above the shaders, and the
 * table below them.
 */
namespace Platform.Rendering;

/// <summary>Property and keyword names our shaders share.</summary>
public static class ShaderNames
{
    /// <summary>
    /// Lit, Glass, Unlit and Particles declare this together with _BaseColor, with equal defaults;
    /// Sprite and Line declare only this one.
    /// </summary>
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
    /// <summary>
    /// Stored as a float: SurfaceState receives 0 for Lit and Unlit, and 1 for Glass, Particles and
    /// Line.
    /// </summary>
    public const string Surface = "_Surface";
    public const string SrcBlend = "_SrcBlend";
    public const string DstBlend = "_DstBlend";
    public const string ZWrite = "_ZWrite";
    public const string Cull = "_Cull";

    /// <summary>
    /// Declared by Lit, Glass and Particles, whereas the normal map keyword below belongs to Lit
    /// alone.
    /// </summary>
    public const string EmissionKeyword = "_EMISSION";
    public const string NormalMapKeyword = "_NORMALMAP";
    public const string AlphaTestKeyword = "_ALPHATEST_ON";
    public const string AlphaBlendKeyword = "_ALPHABLEND_ON";
    public const string AlphaPremultiplyKeyword = "_ALPHAPREMULTIPLY_ON";
}

/// <summary>Our built-in shaders by name.</summary>
public static class Shaders
{
    public const string LitName = "Lit";
    public const string GlassName = "Glass";
    public const string UnlitName = "Unlit";
    public const string ParticlesName = "Particles";
    public const string SpriteName = "Sprite";
    public const string LineName = "Line";
    public const string SkyName = "Sky";

    /// <summary>
    /// Omitted channels default to 1, so C(name) is opaque white and a three-number call keeps
    /// alpha at 1.
    /// </summary>
    static ShaderProperty C(string n, float r = 1, float g = 1, float b = 1, float a = 1) => ShaderProperty.Color(n, r, g, b, a);
    static ShaderProperty F(string n, float v) => ShaderProperty.Float(n, v);
    static ShaderProperty T(string n, string def = "white") => ShaderProperty.Texture(n, def);

    /// <summary>The blend, depth and cull properties a material stores its surface type in.</summary>
    public static IEnumerable<ShaderProperty> SurfaceState(float surface, BlendFactor src, BlendFactor dst, bool zwrite, CullMode cull) => new[]
    {
        F(ShaderNames.Surface, surface), F(ShaderNames.SrcBlend, (float)src), F(ShaderNames.DstBlend, (float)dst),
        F(ShaderNames.ZWrite, zwrite ? 1 : 0), F(ShaderNames.Cull, (float)cull), F(ShaderNames.Cutoff, 0.5f),
    };

    /// <summary>
    /// One array shared by the shaders that take a surface state. It must be initialised before
    /// them, because Concat throws on a null second sequence.
    /// </summary>
    static readonly string[] AlphaKeywords =
        { ShaderNames.AlphaTestKeyword, ShaderNames.AlphaBlendKeyword, ShaderNames.AlphaPremultiplyKeyword };

    public static readonly RenderState Opaque = new(BlendFactor.One, BlendFactor.Zero, true, CullMode.Back, RenderQueue.Geometry);
    /// <summary>
    /// Source over destination: at alpha 0.35 the result is 0.35 of the source plus 0.65 of what is
    /// already there. Depth is not written, so surfaces behind can still be drawn afterwards.
    /// </summary>
    static readonly RenderState AlphaBlended = new(BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha, false, CullMode.Back, RenderQueue.Transparent);

    /// <summary>What the lit program reads: colour, maps, emission, normal map, metallic and smoothness.</summary>
    public static ShaderProperty[] LitProperties() => new[]
    {
        C(ShaderNames.Color), C(ShaderNames.BaseColor), T(ShaderNames.MainTex), T(ShaderNames.BaseMap),
        C(ShaderNames.EmissionColor, 0, 0, 0, 1), T(ShaderNames.EmissionMap), T(ShaderNames.BumpMap, "bump"),
        F(ShaderNames.BumpScale, 1), F(ShaderNames.Metallic, 0), F(ShaderNames.Smoothness, 0.5f), F(ShaderNames.Glossiness, 0.5f),
    };

    /// <summary>
    /// The surface defaults repeat the values in Opaque, once as material properties and once as
    /// render state. Change both together or the two descriptions disagree.
    /// </summary>
    public static readonly Shader Lit = new(LitName,
        LitProperties().Concat(SurfaceState(0, BlendFactor.One, BlendFactor.Zero, true, CullMode.Back)),
        new[] { ShaderNames.EmissionKeyword, ShaderNames.NormalMapKeyword }.Concat(AlphaKeywords), Opaque);

    public static readonly Shader Glass = new(GlassName, new[]
    {
        C(ShaderNames.Color, 0.8f, 0.9f, 1f, 0.35f), C(ShaderNames.BaseColor, 0.8f, 0.9f, 1f, 0.35f),
        T(ShaderNames.MainTex), T(ShaderNames.BaseMap), F(ShaderNames.Smoothness, 0.95f), F(ShaderNames.Metallic, 0),
        C(ShaderNames.EmissionColor, 0, 0, 0, 1),
    }.Concat(SurfaceState(1, BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha, false, CullMode.Back)),
        new[] { ShaderNames.EmissionKeyword }.Concat(AlphaKeywords), AlphaBlended);

    public static readonly Shader Unlit = new(UnlitName, new[]
    {
        C(ShaderNames.Color), C(ShaderNames.BaseColor), T(ShaderNames.MainTex), T(ShaderNames.BaseMap),
    }.Concat(SurfaceState(0, BlendFactor.One, BlendFactor.Zero, true, CullMode.Back)), AlphaKeywords, Opaque);

    /// <summary>
    /// The with expression copies AlphaBlended and turns culling off in the copy, so Glass keeps
    /// back-face culling. CullMode.Off is also passed to SurfaceState to keep the properties in
    /// step.
    /// </summary>
    public static readonly Shader Particles = new(ParticlesName, new[]
    {
        C(ShaderNames.Color), C(ShaderNames.BaseColor), C("_TintColor", 0.5f, 0.5f, 0.5f, 0.5f), T(ShaderNames.MainTex, "particle"),
        T(ShaderNames.BaseMap, "particle"), C(ShaderNames.EmissionColor, 0, 0, 0, 1),
    }.Concat(SurfaceState(1, BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha, false, CullMode.Off)),
        new[] { ShaderNames.EmissionKeyword }.Concat(AlphaKeywords), AlphaBlended with { Cull = CullMode.Off });

    /// <summary>
    /// Has no surface properties or keywords, so its blending is described by the render state
    /// alone.
    /// </summary>
    public static readonly Shader Sprite = new(SpriteName, new[] { C(ShaderNames.Color), T(ShaderNames.MainTex) },
        null, AlphaBlended with { Cull = CullMode.Off });

    /// <summary>
    /// Blends like the other transparent shaders but writes depth, which is why ZWrite is true both
    /// in the properties and in the copied state.
    /// </summary>
    public static readonly Shader Line = new(LineName, new[] { C(ShaderNames.Color), T(ShaderNames.MainTex) }
        .Concat(SurfaceState(1, BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha, true, CullMode.Off)),
        AlphaKeywords, AlphaBlended with { Cull = CullMode.Off, ZWrite = true });

    /// <summary>
    /// Writes no depth and sits in the background queue, so it leaves nothing in the depth buffer
    /// to hide later geometry.
    /// </summary>
    public static readonly Shader Sky = new(SkyName, new[]
    {
        C("_SkyColor", 0.32f, 0.52f, 0.86f), C("_HorizonColor", 0.78f, 0.84f, 0.9f), C("_GroundColor", 0.36f, 0.35f, 0.33f),
        F("_Exposure", 1), F("_SunSize", 0.04f),
    }, null, new RenderState(BlendFactor.One, BlendFactor.Zero, false, CullMode.Off, RenderQueue.Background));

    /// <summary>A sky drawn from a cube map ("_Tex"), tinted and exposed.</summary>
    public static readonly Shader SkyCubemap = new(SkyCubemapName, new[]
    {
        T("_Tex", "grey"), C("_Tint", 0.5f, 0.5f, 0.5f, 0.5f), F("_Exposure", 1), F("_Rotation", 0),
    }, null, new RenderState(BlendFactor.One, BlendFactor.Zero, false, CullMode.Off, RenderQueue.Background));

    /// <summary>
    /// Being a constant, it can be used by the field above without regard to initialisation order.
    /// </summary>
    public const string SkyCubemapName = "Skybox/Cubemap";

    /// <summary>
    /// A new shader must be listed here to be reachable through Find and All. Names must be unique,
    /// since ToDictionary throws on a duplicate key and that would fail the whole class's
    /// initialisation.
    /// </summary>
    static readonly Dictionary<string, Shader> ByName = new Shader[]
    {
        Lit, Glass, Unlit, Particles, Sprite, Line, Sky, SkyCubemap,
    }.ToDictionary(s => s.Name, StringComparer.Ordinal);

    public static IReadOnlyCollection<Shader> All => ByName.Values;

    /// <summary>
    /// Matching is case-sensitive: "Lit" and "Standard" both give Lit, while "lit" gives null.
    /// Callers must handle null for unknown names; a null name throws in the dictionary lookup.
    /// </summary>
    public static Shader? Find(string name)
    {
        // Built-in names win over the aliases below, so an alias equal to a registered name would
        // never be reached.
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
