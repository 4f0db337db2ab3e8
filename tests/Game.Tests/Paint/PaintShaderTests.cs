/*
 * Checks the agreement between the shaders and the code that feeds them: the properties and
 * keywords the car paint shader must declare, the programs a world receives from
 * GameContent.Install, and the uniforms their binders set. The binder tests prepare a material and
 * hand it to the Bind helper, which runs the program's binder against a RecordingDraw. The
 * uniforms can then be read from a dictionary without drawing anything.
 */
using System.Numerics;
using Game.Content;
using Platform;
using Platform.Rendering;
using Platform.Testing;

namespace Game.Tests.Paint;

public class PaintShaderTests : IDisposable
{
    readonly TestHost _host = new();
    readonly World _w;

    public PaintShaderTests()
    {
        _w = _host.CreateWorld("phone");
        GameContent.Install(_w);
    }

    public void Dispose() => _host.Dispose();

    public static TheoryData<string, ShaderPropertyType> PaintProperties => new()
    {
        { ShaderNames.BaseColor, ShaderPropertyType.Color },
        { ShaderNames.Color, ShaderPropertyType.Color },
        { CarPaint.FresnelColor, ShaderPropertyType.Color },
        { CarPaint.FresnelColor2, ShaderPropertyType.Color },
        { CarPaint.WeatherType, ShaderPropertyType.Float },
        { CarPaint.RainySwitch, ShaderPropertyType.Float },
        { CarPaint.SnowySwitch, ShaderPropertyType.Float },
        { CarPaint.DirtMapCutoff, ShaderPropertyType.Float },
        { ShaderNames.BaseMap, ShaderPropertyType.Texture },
        { ShaderNames.MainTex, ShaderPropertyType.Texture },
        { ShaderNames.BaseColorMap, ShaderPropertyType.Texture },
        { ShaderNames.EmissionColor, ShaderPropertyType.Color },
    };

    [Theory, MemberData(nameof(PaintProperties))]
    public void The_paint_shader_declares_what_paint_skins_weather_and_dirt_write(string name, ShaderPropertyType type)
    {
        var p = GameShaders.CarPaintShader.FindProperty(name);
        // Checked before the type, so a missing property fails differently from one declared with
        // the wrong type.
        Assert.NotNull(p);
        Assert.Equal(type, p!.Type);
    }

    [Fact]
    public void The_paint_shader_reacts_to_the_weather_dirt_and_emission_keywords()
    {
        foreach (var k in new[] { CarPaint.WeatherKeyword, CarPaint.DirtBumpKeyword, ShaderNames.EmissionKeyword })
            Assert.Contains(k, GameShaders.CarPaintShader.Keywords);
        Assert.False(GameShaders.CarPaintShader.DefaultState.IsTransparent);
    }

    [Fact]
    public void The_game_hands_its_shaders_to_each_world_with_the_programs_that_draw_them()
    {
        // The shaders are static objects shared by the worlds, but Shader.Find answers for the
        // world it runs in, hence the Run around it and the identity check.
        foreach (var s in new[] { GameShaders.CarPaintShader, GameShaders.LampConeShader, GameShaders.Road })
            Assert.Same(s, _w.Run(() => Shader.Find(s.Name)));
        var rw = RenderWorld.Of(_w);
        // The comparison is ordered, so registering the programs in another order fails here too.
        Assert.Equal([GameShaders.CarPaintName, GameShaders.LampConeName, GameShaders.RoadName], rw.Programs.Select(p => p.Shader.Name));
        Assert.NotNull(rw.ProgramOf(GameShaders.CarPaintName)!.GlslFragment);
        Assert.NotNull(rw.ProgramOf(GameShaders.LampConeName)!.GlslFragment);
        // The road is the lit program with a wet look.
        Assert.Null(rw.ProgramOf(GameShaders.RoadName)!.GlslFragment);
        Assert.Equal(Shaders.LitName, GameShaders.Road.DrawAs);
        // A world that never ran GameContent.Install does not know the paint shader, although the
        // static shader object exists in the process.
        Assert.Null(_host.CreateWorld("bare").Run(() => Shader.Find(GameShaders.CarPaintName)));
    }

    /// <summary>A draw over one material that records what a binder sets.</summary>
    sealed class RecordingDraw(Material m) : IShaderDraw
    {
        /// <summary>
        /// Values are boxed with the type of the overload the binder called, so a float uniform
        /// must be compared with 1f and an int one with 1. A repeated name keeps the last value.
        /// </summary>
        public readonly Dictionary<string, object> Set_ = new();
        /// <summary>
        /// Falls back to alt only if the material has no value for id and an alt was given; with
        /// neither, the read of id stands.
        /// </summary>
        public Vector4 Value(int id, int alt = -1) => Has(id) || alt < 0 ? m.GetVector(id) : m.GetVector(alt);
        public bool Has(int id) => m.HasValue(Shader.PropertyName(id));
        public bool IsKeywordEnabled(string keyword) => m.IsKeywordEnabled(keyword);
        public Vector3 Emission => Vector3.Zero;
        /// <summary>
        /// Centred at height 1 with a height of 2, so the mesh runs from 0 to 2, which is the
        /// height range the paint test expects.
        /// </summary>
        public Bounds MeshBounds => new(new Vector3(0, 1, 0), new Vector3(2, 2, 4));
        public void Set(string uniform, float value) => Set_[uniform] = value;
        public void Set(string uniform, int value) => Set_[uniform] = value;
        public void Set(string uniform, Vector2 value) => Set_[uniform] = value;
        public void Set(string uniform, Vector3 value) => Set_[uniform] = value;
        public void Set(string uniform, Vector4 value) => Set_[uniform] = value;
        /// <summary>
        /// Keeps the texture unit rather than the texture, and returns the same vector for every
        /// call.
        /// </summary>
        public Vector4 SetTexture(string uniform, int unit, int id, int alt = -1) { Set_[uniform] = unit; return new Vector4(1, 1, 0, 0); }
    }

    /// <summary>
    /// Finds the program by the name of the material's shader, so the world must have had the game
    /// content installed first.
    /// </summary>
    static RecordingDraw Bind(World w, Material m)
    {
        var d = new RecordingDraw(m);
        RenderWorld.Of(w).ProgramOf(m.Shader.Name)!.Bind!(d);
        return d;
    }

    [Fact]
    public void Paint_without_fresnel_colours_keeps_the_body_colour_at_its_edges()
    {
        _w.Run(() =>
        {
            var m = new Material(GameShaders.CarPaintShader) { Color = new Color(0.5f, 0.25f, 1f) };
            // The binder hands colours over in linear space, so the expected body colour is
            // converted in the same way. Channels at 1 stay 1, which is why plain red can be
            // compared directly further down.
            var body = ShaderProgram.Linear(new Vector4(0.5f, 0.25f, 1f, 1f));
            var plain = Bind(_w, m);
            Assert.Equal(new Vector4(body, 1), plain.Set_["uBaseColor"]);
            Assert.Equal(body, plain.Set_["uFresnelMid"]);
            Assert.Equal(body, plain.Set_["uFresnelEnd"]);
            Assert.Equal(new Vector2(0f, 2f), plain.Set_["uHeightRange"]);

            // Only the first fresnel colour is set, so the middle turns red while the end still
            // falls back to the body colour. The dirt of 3 must come out clamped to 1.
            m.SetColor(CarPaint.FresnelColor, Color.red);
            m.SetFloat(CarPaint.DirtMapCutoff, 3f);
            m.EnableKeyword(CarPaint.WeatherKeyword);
            var dressed = Bind(_w, m);
            Assert.Equal(new Vector3(1, 0, 0), dressed.Set_["uFresnelMid"]);
            Assert.Equal(body, dressed.Set_["uFresnelEnd"]);
            Assert.Equal(1f, dressed.Set_["uDirt"]);
            Assert.Equal(1, dressed.Set_["uWeatherOn"]);
        });
    }

    [Theory]
    [InlineData(0.35f, 0.6f, 0.35f, 0.3f)]
    [InlineData(-1f, 9f, 0f, 2f)]
    [InlineData(2f, -3f, 1f, 0f)]
    public void The_road_wets_the_lit_program_within_its_range(float spread, float contrast, float wet, float wetContrast)
    {
        // Wetness follows the spread, held to 0..1: 0.35 passes unchanged, -1 gives 0 and 2 gives
        // 1. The contrast 0.6 arrives as 0.3, and the result is held to 0..2, as the rows with 9
        // and -3 show.
        _w.Run(() =>
        {
            var m = new Material(GameShaders.Road);
            m.SetFloat(RoadSurface.Spread, spread);
            m.SetFloat(RoadSurface.Contrast, contrast);
            var d = Bind(_w, m);
            Assert.Equal(wet, (float)d.Set_["uWet"], 5);
            Assert.Equal(wetContrast, (float)d.Set_["uWetContrast"], 5);
        });
    }
}
