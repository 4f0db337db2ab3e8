using System.Numerics;
using Desktop.Rendering;
using Platform;
using Platform.Rendering;
using Platform.Testing;

namespace Desktop.Tests.Rendering;

/// <summary>Which renderers a spot light is left out for: only those its outer cone cannot reach.</summary>
public sealed class SpotConeTests : IDisposable
{
    readonly TestHost _host = new();
    readonly World _w;

    public SpotConeTests() => _w = _host.CreateWorld();

    public void Dispose() => _host.Dispose();

    // A spot at the origin looking along +z with a 60 degree cone, against unit boxes (radius 0.87) at these centres.
    [Theory]
    [InlineData(0f, 0f, 5f, 60f, false)]     // on the axis
    [InlineData(3.2f, 0f, 5f, 60f, false)]   // centre outside the cone, its corner inside
    [InlineData(4.5f, 0f, 5f, 60f, true)]    // wholly beside the cone
    [InlineData(0f, 0f, -2f, 60f, true)]     // behind the lamp
    [InlineData(0f, 0f, -0.5f, 60f, false)]  // around the lamp itself
    [InlineData(3f, 0f, -2f, 179f, true)]    // the widest cone still misses what is behind its lamp
    [InlineData(0f, 4f, 1f, 170f, false)]    // nearly flat: beside it is lit
    public void A_spot_light_is_left_out_only_where_its_cone_misses_the_whole_box(float x, float y, float z, float angle, bool misses)
    {
        _w.Run(() =>
        {
            var lamp = new GameObject("lamp").AddComponent<Light>();
            lamp.Type = LightType.Spot;
            lamp.SpotAngle = angle;
            lamp.Range = 50f;
            var box = new Bounds(new Vector3(x, y, z), Vector3.One);
            Assert.Equal(misses, WorldRenderer.SpotMisses(lamp, box));
            lamp.Type = LightType.Point;
            Assert.False(WorldRenderer.SpotMisses(lamp, box));
        });
    }
}
