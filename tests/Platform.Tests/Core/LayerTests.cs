/*
 * Checks that layer names, numbers and bit masks map onto each other within one world. The
 * constructor names layers 8 and 11 beside the built-in ones, and the static Layers look-ups go
 * through World.Run because they answer for the current world. Definitions are made on the world's
 * own Layers object instead, outside World.Run.
 */
using Platform.Testing;
using P = Platform.Physics.Physics;

namespace Platform.Tests.Core;

public class LayerTests : IDisposable
{
    readonly TestHost _host = new();
    readonly World _w;

    public LayerTests()
    {
        _w = _host.CreateWorld();
        _w.Layers.Define(8, "Street");
        _w.Layers.Define(11, "rider");
    }

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData("Default", 0)]
    [InlineData("TransparentFX", 1)]
    [InlineData("Ignore Raycast", 2)]
    [InlineData("Water", 4)]
    [InlineData("UI", 5)]
    [InlineData("Street", 8)]
    [InlineData("rider", 11)]
    [InlineData("Rider", -1)]
    [InlineData("", -1)]
    [InlineData("Nowhere", -1)]
    public void Names_find_the_engines_layers_and_the_registered_ones(string name, int layer)
    {
        Assert.Equal(layer, _w.Run(() => Layers.NameToLayer(name)));
        // A name that is not found gives -1, which has no name to look up in turn; "Rider" misses
        // because "rider" differs in case.
        if (layer >= 0) Assert.Equal(name, _w.Run(() => Layers.LayerToName(layer)));
    }

    [Fact]
    public void A_mask_holds_the_named_layers_and_skips_unknown_names()
    {
        // Bits 8, 11 and 5 give 256 + 2048 + 32 = 2336; "Nowhere" adds no bit and raises no error.
        Assert.Equal((1 << 8) | (1 << 11) | (1 << Layers.UI), _w.Run(() => Layers.GetMask("Street", "rider", "UI", "Nowhere")));
        Assert.Equal("", _w.Run(() => Layers.LayerToName(9)));
        Assert.Equal("", _w.Run(() => Layers.LayerToName(32)));
    }

    [Fact]
    public void Layers_belong_to_their_world()
    {
        var other = _host.CreateWorld("other");
        Assert.Equal(-1, other.Run(() => Layers.NameToLayer("Street")));
        other.Layers.Define(8, "Road works");
        Assert.Equal(8, other.Run(() => Layers.NameToLayer("Road works")));
        Assert.Equal(-1, _w.Run(() => Layers.NameToLayer("Road works")));
    }

    [Fact]
    public void Naming_a_layer_twice_the_same_way_is_harmless_and_renaming_is_an_error()
    {
        _w.Layers.Define(8, "Street");
        // A pairing is fixed in both directions once set: neither the number 8 nor the name
        // "Street" can be paired with anything else.
        Assert.Throws<InvalidOperationException>(() => _w.Layers.Define(8, "Lane"));
        Assert.Throws<InvalidOperationException>(() => _w.Layers.Define(9, "Street"));
        Assert.Throws<InvalidOperationException>(() => _w.Layers.Define(Layers.UI, "Menu"));
        Assert.Throws<ArgumentOutOfRangeException>(() => _w.Layers.Define(32, "Beyond"));
        Assert.Equal(8, _w.Run(() => Layers.NameToLayer("Street")));
    }

    [Fact]
    public void The_default_ray_mask_is_every_layer_but_ignore_raycast()
    {
        Assert.Equal(P.DefaultRaycastLayers, ~(1 << Layers.IgnoreRaycast));
        Assert.Equal(P.DefaultRaycastLayers, ~_w.Run(() => Layers.GetMask("Ignore Raycast")));
    }
}
