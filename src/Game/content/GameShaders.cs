/*
 * Declares the shaders the game adds to the renderer and the code that feeds them their uniforms.
 * Each shader lists its properties with defaults, its keywords and its render state; Register
 * pairs it with a ShaderProgram holding a bind method, which reads the material through
 * IShaderDraw and sets the uniforms. The name constants serve both the property lists and the ids,
 * so a rename in one place reaches both. The uniform names are plain strings and must match what
 * the shader programs declare.
 */
using System.Numerics;
using Platform;
using Platform.Rendering;

using static Platform.Rendering.ShaderProgram;

namespace Game.Content;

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
    /// <summary>
    /// A float despite its name: it is declared with F, and BindRoad clamps it to 0..4 and halves
    /// it.
    /// </summary>
    public const string Contrast = "_ContrastDetailMap";
    /// <summary>
    /// Also a float. BindRoad sends it as uWet, held to 0..1, so 0 is a dry road.
    /// </summary>
    public const string Spread = "_SpreadDetailMap";
}

/// <summary>The game's own shaders: car paint, the head-lamp beam and the wet road, with the programs that draw them.</summary>
public static partial class GameShaders
{
    public const string CarPaintName = "CarPaint";
    public const string LampConeName = "LampCone";
    public const string RoadName = "Road";

    /// <summary>
    /// Channels left out are 1, so C(name) alone declares opaque white.
    /// </summary>
    static ShaderProperty C(string n, float r = 1, float g = 1, float b = 1, float a = 1) => ShaderProperty.Color(n, r, g, b, a);
    static ShaderProperty F(string n, float v) => ShaderProperty.Float(n, v);
    static ShaderProperty T(string n, string def = "white") => ShaderProperty.Texture(n, def);

    /// <summary>
    /// The defaults describe a clean, dry car: both weather switches and the dirt cutoff are 0, and
    /// the emission colour is black. Three base texture names are declared because materials may
    /// carry any of them; BindPaint chooses between them.
    /// </summary>
    public static readonly Shader CarPaintShader = new(CarPaintName, new[]
    {
        C(ShaderNames.BaseColor), C(ShaderNames.Color), C(CarPaint.FresnelColor), C(CarPaint.FresnelColor2),
        F(CarPaint.WeatherType, 0), F(CarPaint.RainySwitch, 0), F(CarPaint.SnowySwitch, 0),
        F(CarPaint.DirtMapCutoff, 0), T(CarPaint.DirtMap, "gray"), C(CarPaint.DirtColor, 0.36f, 0.29f, 0.2f, 1),
        T(ShaderNames.BaseMap), T(ShaderNames.MainTex), T(ShaderNames.BaseColorMap),
        C(ShaderNames.EmissionColor, 0, 0, 0, 1), T(ShaderNames.EmissionMap),
        F(ShaderNames.Metallic, 0.5f), F(ShaderNames.Smoothness, 0.85f), F(CarPaint.ClearCoat, 1f), F(CarPaint.FlakeAmount, 0.3f),
    }, new[] { CarPaint.WeatherKeyword, CarPaint.DirtBumpKeyword, ShaderNames.EmissionKeyword }, Shaders.Opaque);

    /// <summary>
    /// One/One blending adds the cone to what is already in the frame, so its black parts leave no
    /// trace. With culling off both sides of the cone are drawn, and the queue of Transparent + 10
    /// puts it after surfaces queued at Transparent.
    /// </summary>
    public static readonly Shader LampConeShader = new(LampConeName, new[]
    {
        C(LampCone.Tint), F(LampCone.Intensity, 1), F(LampCone.MasterAlpha, 1), T(ShaderNames.MainTex),
    }, null, new RenderState(BlendFactor.One, BlendFactor.One, false, CullMode.Off, RenderQueue.Transparent + 10));

    /// <summary>
    /// The lit shader's properties plus the two wet values, both 0 by default, so a road material
    /// is dry until something sets them. One/Zero blending replaces the frame's colour, which makes
    /// it opaque.
    /// </summary>
    public static readonly Shader Road = new(RoadName,
        Shaders.LitProperties().Concat(new[] { F(RoadSurface.Contrast, 0), F(RoadSurface.Spread, 0) })
            .Concat(Shaders.SurfaceState(0, BlendFactor.One, BlendFactor.Zero, true, CullMode.Back)),
        new[] { ShaderNames.EmissionKeyword, ShaderNames.NormalMapKeyword }, Shaders.Opaque, drawAs: Shaders.LitName);

    /// <summary>Hands the game's shaders and their programs to a world, before anything is drawn in it.</summary>
    public static void Register(World world)
    {
        // Registration goes to this world's renderer, so each further world needs its own call,
        // while the shader objects are static and shared between them.
        var rw = RenderWorld.Of(world);
        rw.RegisterShader(CarPaintShader, new ShaderProgram(PaintFragment, BindPaint));
        rw.RegisterShader(LampConeShader, new ShaderProgram(ConeFragment, BindCone));
        // No fragment is given because the shader is declared to draw as the lit one; BindRoad
        // only supplies the wet values.
        rw.RegisterShader(Road, new ShaderProgram(null, BindRoad));
    }

    /// <summary>
    /// The ids are resolved once, when the class is initialised, so the bind methods look values up
    /// by number instead of by string on each draw.
    /// </summary>
    static readonly int IdBaseColor = Shader.PropertyToID(ShaderNames.BaseColor);
    static readonly int IdColor = Shader.PropertyToID(ShaderNames.Color);
    static readonly int IdBaseMap = Shader.PropertyToID(ShaderNames.BaseMap);
    static readonly int IdMainTex = Shader.PropertyToID(ShaderNames.MainTex);
    static readonly int IdBaseColorMap = Shader.PropertyToID(ShaderNames.BaseColorMap);
    static readonly int IdSmoothness = Shader.PropertyToID(ShaderNames.Smoothness);
    static readonly int IdMetallic = Shader.PropertyToID(ShaderNames.Metallic);
    static readonly int IdFresnel = Shader.PropertyToID(CarPaint.FresnelColor);
    static readonly int IdFresnel2 = Shader.PropertyToID(CarPaint.FresnelColor2);
    static readonly int IdRainy = Shader.PropertyToID(CarPaint.RainySwitch);
    static readonly int IdSnowy = Shader.PropertyToID(CarPaint.SnowySwitch);
    static readonly int IdDirt = Shader.PropertyToID(CarPaint.DirtMapCutoff);
    static readonly int IdDirtMap = Shader.PropertyToID(CarPaint.DirtMap);
    static readonly int IdDirtColor = Shader.PropertyToID(CarPaint.DirtColor);
    static readonly int IdClearCoat = Shader.PropertyToID(CarPaint.ClearCoat);
    static readonly int IdFlakes = Shader.PropertyToID(CarPaint.FlakeAmount);
    static readonly int IdTint = Shader.PropertyToID(LampCone.Tint);
    static readonly int IdIntensity = Shader.PropertyToID(LampCone.Intensity);
    static readonly int IdMasterAlpha = Shader.PropertyToID(LampCone.MasterAlpha);
    static readonly int IdWetSpread = Shader.PropertyToID(RoadSurface.Spread);
    static readonly int IdWetContrast = Shader.PropertyToID(RoadSurface.Contrast);

    static void BindPaint(IShaderDraw d)
    {
        // Only the colour is taken: the uniform's fourth component is fixed at 1, whatever alpha
        // the material holds.
        var lin = Linear(d.Value(IdBaseColor, IdColor));
        d.Set("uBaseColor", new Vector4(lin, 1));
        // A paint without its own fresnel colours keeps the body colour at the edges.
        d.Set("uFresnelMid", d.Has(IdFresnel) ? Linear(d.Value(IdFresnel)) : lin);
        d.Set("uFresnelEnd", d.Has(IdFresnel2) ? Linear(d.Value(IdFresnel2)) : lin);
        // _BaseColorMap is used only if the material has neither _BaseMap nor _MainTex. A material
        // with both _BaseColorMap and _MainTex therefore takes the second call, as does one with
        // none of the three. The result goes on as uMainST, so it belongs to the texture that was
        // chosen.
        var st = d.Has(IdBaseColorMap) && !d.Has(IdBaseMap) && !d.Has(IdMainTex)
            ? d.SetTexture("uMainTex", 0, IdBaseColorMap) : d.SetTexture("uMainTex", 0, IdBaseMap, IdMainTex);
        d.Set("uMainST", st);
        d.Set("uEmission", d.Emission);
        d.Set("uSmoothness", d.Float(IdSmoothness));
        d.Set("uMetallic", d.Float(IdMetallic));
        d.Set("uClearCoat", d.Float(IdClearCoat));
        d.Set("uFlakes", d.Float(IdFlakes));
        // The keyword reaches the program as a 1 or 0 uniform. The rain and snow switches are sent
        // either way, so the program has to test this one too.
        d.Set("uWeatherOn", d.IsKeywordEnabled(CarPaint.WeatherKeyword) ? 1 : 0);
        d.Set("uRainy", d.Float(IdRainy));
        d.Set("uSnowy", d.Float(IdSnowy));
        d.Set("uDirt", Mathf.Clamp01(d.Float(IdDirt)));
        d.Set("uDirtBump", d.IsKeywordEnabled(CarPaint.DirtBumpKeyword) ? 1 : 0);
        d.Set("uDirtColor", Linear(d.Value(IdDirtColor)));
        // Texture unit 1, since uMainTex occupies unit 0.
        d.SetTexture("uDirtTex", 1, IdDirtMap);
        var b = d.MeshBounds;
        // The lowest and highest Y of the mesh bounds: a body from 0.2 to 1.5 sends (0.2, 1.5),
        // and a flat mesh sends two equal values.
        d.Set("uHeightRange", new Vector2(b.min.Y, b.max.Y));
    }

    static void BindCone(IShaderDraw d)
    {
        d.Set("uTint", Linear(d.Value(IdTint)));
        // Only the lower end is limited: -1 becomes 0, while 5 passes unchanged. The alpha below
        // is held to 0..1.
        d.Set("uIntensity", MathF.Max(0f, d.Float(IdIntensity)));
        d.Set("uAlpha", Mathf.Clamp01(d.Float(IdMasterAlpha)));
        d.SetTexture("uMainTex", 0, IdMainTex);
    }

    static void BindRoad(IShaderDraw d)
    {
        d.Set("uWet", Mathf.Clamp01(d.Float(IdWetSpread)));
        // Clamped first and halved after, so the uniform lies in 0..2: 3 gives 1.5, and 6 is cut
        // to 4 and gives 2.
        d.Set("uWetContrast", Math.Clamp(d.Float(IdWetContrast), 0f, 4f) * 0.5f);
    }
}
