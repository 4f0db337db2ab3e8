/*
 * Checks how property blocks layer over a material on a mesh renderer: values merge by property
 * name, a block on one slot beats the block on the whole renderer, and both beat the material.
 * Each test runs its body inside one World and builds its subject with Lamp, a sphere whose two
 * slots share a material. Drawn asks the renderer which value a slot would use, so the tests can
 * compare that resolved value with what the blocks and the material hold.
 */
using Platform.Rendering;
using Platform.Testing;

namespace Platform.Tests.Rendering;

public class PropertyBlockTests : IDisposable
{
    readonly TestHost _host = new();
    readonly World _w;
    static readonly int Emission = Shader.PropertyToID(ShaderNames.EmissionColor);
    static readonly int Tint = Shader.PropertyToID("_Tint");

    public PropertyBlockTests() => _w = _host.CreateWorld();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Callers are already inside _w.Run when they call this, so it relies on Run accepting a
    /// nested call.
    /// </summary>
    MeshRenderer Lamp(Material m) => _w.Run(() =>
    {
        var go = Primitives.Create(PrimitiveType.Sphere, "lamp", m);
        var r = go.GetComponent<MeshRenderer>()!;
        // Both slots hold the same material, so a difference between slot 0 and slot 1 can come
        // only from the blocks.
        r.SharedMaterials = new[] { m, m };
        return r;
    });

    /// <summary>
    /// The -1 stands where the base colour test passes a second property id. A value that no layer
    /// holds comes back as Color.clear, which differs from the colours the tests set.
    /// </summary>
    static Color Drawn(Renderer r, int slot, int id)
        => r.TryGetDrawnValue(slot, id, -1, out var v) ? (Color)v.Vector : Color.clear;

    [Fact]
    public void Two_writers_keep_each_others_values()
    {
        _w.Run(() =>
        {
            var r = Lamp(new Material(Shaders.Lit));
            // The lamp's glow and the cone's tint each read, write their own name and write back.
            var glow = new MaterialPropertyBlock();
            glow.SetColor(Emission, Color.yellow);
            r.SetPropertyBlock(glow);

            var tint = new MaterialPropertyBlock();
            tint.SetColor(Tint, Color.cyan);
            // This block holds just "_Tint" and was not filled from the renderer first. The yellow
            // emission must still be there afterwards, so setting a block merges by name and does
            // not replace what was set before.
            r.SetPropertyBlock(tint);

            var read = new MaterialPropertyBlock();
            r.GetPropertyBlock(read);
            Assert.Equal(Color.yellow, read.GetColor(Emission));
            Assert.Equal(Color.cyan, read.GetColor(Tint));

            // A writer that cleared its own block first still leaves the other's name alone.
            glow.Clear();
            glow.SetColor(Emission, Color.red);
            r.SetPropertyBlock(glow);
            r.GetPropertyBlock(read);
            Assert.Equal(Color.red, read.GetColor(Emission));
            Assert.Equal(Color.cyan, read.GetColor(Tint));
        });
    }

    [Fact]
    public void A_slot_block_overrides_the_renderer_block_which_overrides_the_material()
    {
        _w.Run(() =>
        {
            var m = new Material(Shaders.Lit);
            m.SetColor(Emission, Color.blue);
            var r = Lamp(m);
            Assert.Equal(Color.blue, Drawn(r, 0, Emission));

            var all = new MaterialPropertyBlock();
            all.SetColor(Emission, Color.green);
            r.SetPropertyBlock(all);
            var slot1 = new MaterialPropertyBlock();
            slot1.SetColor(Emission, Color.red);
            r.SetPropertyBlock(slot1, 1);

            Assert.Equal(Color.green, Drawn(r, 0, Emission));
            Assert.Equal(Color.red, Drawn(r, 1, Emission));
            // Blocks change what is drawn, not the material: the blue stays in m although neither
            // slot draws it.
            Assert.Equal(Color.blue, m.GetColor(Emission));

            var read = new MaterialPropertyBlock();
            // Reading slot 0 returns that slot's own block, not the resolved value, so it is empty
            // even while the slot draws green from the renderer's block.
            r.GetPropertyBlock(read, 0);
            Assert.True(read.IsEmpty);
            r.GetPropertyBlock(read, 1);
            Assert.Equal(Color.red, read.GetColor(Emission));

            // Null removes a block. Both must go before blue shows again in slot 1: without the
            // second call the renderer's green would still win.
            r.SetPropertyBlock(null, 1);
            r.SetPropertyBlock(null);
            Assert.Equal(Color.blue, Drawn(r, 1, Emission));
            Assert.False(r.HasPropertyBlock());
        });
    }

    [Fact]
    public void Getting_a_block_copies_it_so_later_edits_need_a_write_back()
    {
        _w.Run(() =>
        {
            var r = Lamp(new Material(Shaders.Lit));
            var b = new MaterialPropertyBlock();
            b.SetFloat("_Intensity", 2f);
            r.SetPropertyBlock(b);
            var read = new MaterialPropertyBlock();
            r.GetPropertyBlock(read);
            read.SetFloat("_Intensity", 5f);
            var again = new MaterialPropertyBlock();
            r.GetPropertyBlock(again);
            Assert.Equal(2f, again.GetFloat("_Intensity"));
            Assert.True(again.HasFloat("_Intensity"));
            // The type belongs to the entry: a name stored as a float is not reported as a colour.
            Assert.False(again.HasColor("_Intensity"));
        });
    }

    [Fact]
    public void The_base_colour_pair_is_resolved_per_layer()
    {
        _w.Run(() =>
        {
            var m = new Material(Shaders.Lit) { Color = Color.white };
            var r = Lamp(m);
            int baseId = Shader.PropertyToID(ShaderNames.BaseColor), colorId = Shader.PropertyToID(ShaderNames.Color);
            var b = new MaterialPropertyBlock();
            b.SetColor(colorId, Color.red);
            r.SetPropertyBlock(b);
            // The block holds only "_Color", yet it is the nearer layer, so it wins over the material's "_BaseColor".
            Assert.True(r.TryGetDrawnValue(0, baseId, colorId, out var v));
            // A lookup that tried "_BaseColor" through every layer before "_Color" would have
            // returned the material's white here.
            Assert.Equal(Color.red, (Color)v.Vector);
        });
    }
}
