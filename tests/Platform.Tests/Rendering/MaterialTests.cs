/*
 * Checks how materials, shaders and renderers share and copy state: own copies against shared
 * materials, property blocks, declared properties, keywords, render state and the paired names for
 * main colour and texture. The two test shaders are static and so common to all tests, but a
 * shader is known by name only in a world it was registered with, which is why the constructor
 * registers both in each new world. Body supplies a renderer with two slots holding the same
 * material, so tests can tell a change to one slot from a change to the material behind both.
 */
using System.Numerics;
using Platform.Rendering;
using Platform.Testing;

namespace Platform.Tests.Rendering;

public class MaterialTests : IDisposable
{
    readonly TestHost _host = new();
    readonly World _w;

    /// <summary>A shader of the world's own, declaring both names of the main colour and texture and a third map.</summary>
    static readonly Shader Paint = new("TestPaint", new[]
    {
        ShaderProperty.Color(ShaderNames.BaseColor), ShaderProperty.Color(ShaderNames.Color),
        ShaderProperty.Texture(ShaderNames.BaseMap), ShaderProperty.Texture(ShaderNames.MainTex), ShaderProperty.Texture(ShaderNames.BaseColorMap),
    }, null, Shaders.Opaque);

    /// <summary>An additive beam with properties of its own and no emission.</summary>
    static readonly Shader Beam = new("TestBeam", new[]
    {
        ShaderProperty.Color(Tint), ShaderProperty.Float(Intensity, 1), ShaderProperty.Texture(ShaderNames.MainTex),
    }, null, new RenderState(BlendFactor.One, BlendFactor.One, false, CullMode.Off, RenderQueue.Transparent + 10));

    /// <summary>
    /// Being constants, these can be used by the static shader above. Static fields are initialised
    /// in textual order, so as static readonly fields declared here they would still be null at
    /// that point.
    /// </summary>
    const string Tint = "_Tint", Intensity = "_Intensity";

    public MaterialTests()
    {
        _w = _host.CreateWorld();
        RenderWorld.Of(_w).RegisterShader(Paint);
        RenderWorld.Of(_w).RegisterShader(Beam);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Tests call this from inside their own _w.Run, so it relies on Run calls being allowed to
    /// nest.
    /// </summary>
    MeshRenderer Body(Material shared, string name = "body") => _w.Run(() =>
    {
        var go = new GameObject(name);
        go.AddComponent<MeshFilter>().SharedMesh = RenderWorld.Of(_w).SharedPrimitive(PrimitiveType.Cube);
        var r = go.AddComponent<MeshRenderer>();
        // The same material fills both slots on a mesh filter's shared cube, giving a slot 0 and a
        // slot 1 to compare.
        r.SharedMaterials = new[] { shared, shared };
        return r;
    });

    [Fact]
    public void A_write_through_the_renderer_reaches_its_own_copy_and_never_the_shared_material()
    {
        _w.Run(() =>
        {
            var paint = new Material(Paint) { Name = "Paint" };
            paint.SetColor(ShaderNames.BaseColor, Color.white);
            var a = Body(paint, "a");
            var b = Body(paint, "b");

            // Reading Materials is what creates the copies, one for each slot, and puts them on
            // the renderer. That is why slot 0 also stops being the shared material below although
            // only slot 1 is written.
            var own = a.Materials;
            own[1].SetColor(ShaderNames.BaseColor, Color.red);

            Assert.Equal(Color.white, paint.GetColor(ShaderNames.BaseColor));
            Assert.Equal(Color.red, a.GetSharedMaterial(1)!.GetColor(ShaderNames.BaseColor));
            // The second renderer never asked for its materials, so it still holds the shared one.
            Assert.Same(paint, b.GetSharedMaterial(1));
            Assert.NotSame(paint, a.GetSharedMaterial(0));
            Assert.Equal("Paint (Instance)", a.GetSharedMaterial(1)!.Name);
            // Asking again gives the same copies, not fresh ones.
            Assert.Same(own[1], a.Materials[1]);
            Assert.True(a.HasOwnMaterial(1));
            Assert.False(b.HasOwnMaterial(1));
        });
    }

    [Fact]
    public void A_cloned_car_gets_copies_of_its_own_materials_and_property_blocks()
    {
        _w.Run(() =>
        {
            var shared = new Material(Shaders.Lit);
            var r = Body(shared);
            // The singular Material copies slot 0 only. Slot 1 keeps the shared material, which
            // the clone is later expected to hold as well.
            r.Material!.Color = Color.blue;
            var block = new MaterialPropertyBlock();
            block.SetColor(ShaderNames.EmissionColor, Color.green);
            r.SetPropertyBlock(block);

            var clone = EngineObject.Instantiate(r.GameObject).GetComponent<MeshRenderer>()!;
            clone.Material!.Color = Color.yellow;
            // The same block object is changed and reused for the clone. The first renderer must
            // still read green, so SetPropertyBlock has to take a copy of the values and not keep
            // the reference.
            block.SetColor(ShaderNames.EmissionColor, Color.red);
            clone.SetPropertyBlock(block);

            Assert.Equal(Color.blue, r.Material!.Color);
            Assert.Equal(Color.yellow, clone.Material!.Color);
            // Reading goes through a fresh block, so the values can only have come from the
            // renderer.
            var read = new MaterialPropertyBlock();
            r.GetPropertyBlock(read);
            Assert.Equal(Color.green, read.GetColor(ShaderNames.EmissionColor));
            Assert.Same(shared, clone.GetSharedMaterial(1));
            // Cloning has to duplicate an own copy; if both renderers held the same one, yellow on
            // the clone would also repaint the source.
            Assert.NotSame(r.GetSharedMaterial(0), clone.GetSharedMaterial(0));
        });
    }

    [Fact]
    public void Assigning_shared_materials_drops_the_own_copies_and_assigning_materials_writes_the_list_back()
    {
        _w.Run(() =>
        {
            var glass = new Material(Shaders.Glass);
            var r = Body(glass);
            var list = r.Materials;
            var tinted = new Material(list[1]);
            // This changes only the array in hand; the renderer sees the new material once the
            // array is assigned back.
            list[1] = tinted;
            r.Materials = list;
            // The assigned material becomes the slot's own as it is. Wrapping it in a further copy
            // would break the identity here and in the later read of Materials.
            Assert.Same(tinted, r.GetSharedMaterial(1));
            Assert.True(r.HasOwnMaterial(1));
            Assert.Same(tinted, r.Materials[1]);

            // The new array has one entry, so the renderer goes from two slots to one and its
            // copies are forgotten.
            r.SharedMaterials = new[] { glass };
            Assert.False(r.HasOwnMaterial(0));
            Assert.Equal(1, r.MaterialCount);
        });
    }

    [Fact]
    public void Has_property_means_the_shader_declares_it_whatever_values_the_material_holds()
    {
        _w.Run(() =>
        {
            var lit = new Material(Shaders.Lit);
            Assert.True(lit.HasProperty(ShaderNames.EmissionColor));
            // The lookup by property id must agree with the lookup by name.
            Assert.True(lit.HasProperty(Shader.PropertyToID(ShaderNames.BaseMap)));
            Assert.False(lit.HasProperty(Tint));

            // A value can be stored under a name the shader lacks and read back, yet that does not
            // make the property declared.
            lit.SetFloat("_NotDeclared", 3f);
            Assert.False(lit.HasProperty("_NotDeclared"));
            Assert.Equal(3f, lit.GetFloat("_NotDeclared"));

            // Unset declared properties read as the shader's default.
            Assert.Equal(Color.white, lit.GetColor(ShaderNames.Color));
            Assert.Equal(new Color(0, 0, 0, 1), lit.GetColor(ShaderNames.EmissionColor));

            // A shader the world registered is found by name.
            var cone = new Material(Beam.Name);
            Assert.Same(Beam, cone.Shader);
            Assert.True(cone.HasProperty(Tint) && cone.HasProperty(Intensity));
            Assert.False(cone.HasProperty(ShaderNames.EmissionColor));
        });
    }

    [Fact]
    public void Keywords_switch_on_and_off_and_survive_a_copy()
    {
        _w.Run(() =>
        {
            var m = new Material(Shaders.Lit);
            Assert.False(m.IsKeywordEnabled(ShaderNames.EmissionKeyword));
            int v = m.Version;
            m.EnableKeyword(ShaderNames.EmissionKeyword);
            // The second call must change nothing: the keyword list below still has a single
            // entry.
            m.EnableKeyword(ShaderNames.EmissionKeyword);
            Assert.True(m.IsKeywordEnabled(ShaderNames.EmissionKeyword));
            // The test asks only that the version differs after the change, not by how much.
            Assert.NotEqual(v, m.Version);
            Assert.Equal(new[] { ShaderNames.EmissionKeyword }, m.ShaderKeywords);

            // The copy is taken while the keyword is on, so switching it off in the source
            // afterwards shows that the two do not share one keyword set.
            var copy = new Material(m);
            m.DisableKeyword(ShaderNames.EmissionKeyword);
            Assert.False(m.IsKeywordEnabled(ShaderNames.EmissionKeyword));
            Assert.True(copy.IsKeywordEnabled(ShaderNames.EmissionKeyword));
            // Keywords are case-sensitive names.
            Assert.False(copy.IsKeywordEnabled("_emission"));
        });
    }

    [Fact]
    public void A_registered_shader_belongs_to_its_world()
    {
        Assert.Same(Paint, _w.Run(() => Shader.Find(Paint.Name)));
        // The second world comes from the same host, so only the world boundary can hide the
        // shader.
        var other = _host.CreateWorld("other");
        Assert.Null(other.Run(() => Shader.Find(Paint.Name)));
        // A name the world cannot find still yields a usable material, which falls back to the Lit
        // shader.
        Assert.Same(Shaders.Lit, other.Run(() => new Material(Paint.Name).Shader));
    }

    [Fact]
    public void Glass_tinting_by_blend_values_and_queue_turns_a_material_transparent()
    {
        _w.Run(() =>
        {
            var m = new Material(Shaders.Lit);
            Assert.False(m.GetRenderState().IsTransparent);
            // Surface type, blend factors, depth writing, keyword and queue are set one by one as
            // material values, and GetRenderState must combine them over what the shader provides.
            m.SetFloat(ShaderNames.Surface, 1);
            m.SetInt(ShaderNames.SrcBlend, (int)BlendFactor.SrcAlpha);
            m.SetInt(ShaderNames.DstBlend, (int)BlendFactor.OneMinusSrcAlpha);
            m.SetInt(ShaderNames.ZWrite, 0);
            m.EnableKeyword(ShaderNames.AlphaBlendKeyword);
            m.RenderQueue = RenderQueue.Transparent;
            var s = m.GetRenderState();
            Assert.Equal((BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha, false, 3000), (s.Src, s.Dst, s.ZWrite, s.Queue));
            Assert.True(s.IsTransparent);

            // Minus one removes the material's override, so the queue reads as the shader's own
            // again, Geometry for Lit.
            m.RenderQueue = -1;
            Assert.Equal(RenderQueue.Geometry, m.RenderQueue);
            // A blend value outside the known factors keeps the shader's.
            m.SetInt(ShaderNames.SrcBlend, 99);
            Assert.Equal(BlendFactor.One, m.GetRenderState().Src);
        });
    }

    [Fact]
    public void The_main_colour_and_texture_write_both_names_a_shader_declares()
    {
        _w.Run(() =>
        {
            // Paint declares both colour names, so one assignment must reach both; otherwise the
            // result would depend on which name is read.
            var paint = new Material(Paint) { Color = Color.red };
            Assert.Equal(Color.red, paint.GetColor(ShaderNames.BaseColor));
            Assert.Equal(Color.red, paint.GetColor(ShaderNames.Color));
            var tex = new Texture2D(2, 2);
            paint.MainTexture = tex;
            Assert.Same(tex, paint.GetTexture(ShaderNames.BaseMap));
            Assert.Same(tex, paint.GetTexture(ShaderNames.MainTex));
            paint.MainTextureOffset = new Vector2(0.25f, 0.5f);
            paint.SetTextureScale(ShaderNames.MainTex, new Vector2(2, 3));
            // The offset was set through the main texture and is read by name, and setting the
            // scale in between must leave both it and the texture untouched.
            Assert.Equal(new Vector2(0.25f, 0.5f), paint.GetTextureOffset(ShaderNames.MainTex));
            Assert.Equal(new Vector2(2, 3), paint.GetTextureScale(ShaderNames.MainTex));
            Assert.Same(tex, paint.GetTexture(ShaderNames.MainTex));

            var sprite = new Material(Shaders.Sprite) { Color = Color.green };
            Assert.Equal(Color.green, sprite.GetColor(ShaderNames.Color));
            // For this shader the main colour goes to the one name, and no stray value is stored
            // under the other.
            Assert.False(sprite.HasValue(ShaderNames.BaseColor));
        });
    }
}
