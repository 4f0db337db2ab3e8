/*
 * Checks which lights are picked for an object, how spot lights and colour temperature behave, and
 * how trails and lines build their points. Each test case has its own host and world, created in
 * the constructor and released in Dispose. Lights come from MakeLight, and the light budget is
 * then asked of the RenderWorld directly, whereas the trail test has to step the host because its
 * points are dropped and aged by passing frames.
 */
using System.Numerics;
using Platform.Rendering;
using Platform.Testing;

namespace Platform.Tests.Rendering;

public class LightAndStripTests : IDisposable
{
    readonly TestHost _host = new();
    readonly World _w;

    public LightAndStripTests() => _w = _host.CreateWorld();

    public void Dispose() => _host.Dispose();

    Light MakeLight(LightType type, Vector3 pos, float range = 10f) => _w.Run(() =>
    {
        var l = new GameObject("light").AddComponent<Light>();
        l.Type = type;
        l.Range = range;
        l.Transform.Position = pos;
        return l;
    });

    [Fact]
    public void The_light_budget_takes_the_nearest_lights_that_reach_the_object()
    {
        // At z = 50 with a range of 10 it reaches no nearer than z = 40, so it must be left out
        // whatever the budget.
        var far = MakeLight(LightType.Point, new Vector3(0, 0, 50), 10);
        // Twelve spots at x = 1 to 12 all reach the origin with range 30, so distance alone
        // decides between them and array order equals nearest first.
        var lights = Enumerable.Range(0, 12).Select(i => MakeLight(LightType.Spot, new Vector3(i + 1, 0, 0), 30)).ToArray();
        var sun = MakeLight(LightType.Directional, Vector3.Zero);
        // This would be the nearest of all at 0.5, so its absence from the result shows that
        // disabled lights are skipped.
        var off = MakeLight(LightType.Point, new Vector3(0.5f, 0, 0));
        _w.Run(() => off.Enabled = false);

        var picked = new List<Light>();
        var box = new Bounds(Vector3.Zero, Vector3.One);
        RenderWorld.Of(_w).GatherLights(box, 0, 4, picked);
        Assert.Equal(lights.Take(4), picked);
        Assert.DoesNotContain(far, picked);
        // The directional light takes none of the four places and is reported separately as the
        // sun.
        Assert.Same(sun, RenderWorld.Of(_w).Sun);

        const int vehicles = 9;
        _w.Run(() => lights[1].CullingMask = ~(1 << vehicles));
        // The list from the first call is passed again and must be replaced, not extended. The
        // light at x = 2 masks out this layer, so the one at x = 5 moves up into its place.
        RenderWorld.Of(_w).GatherLights(box, vehicles, 4, picked);
        Assert.Equal(new[] { lights[0], lights[2], lights[3], lights[4] }, picked);
    }

    [Fact]
    public void Spot_lights_reach_inside_their_cone_and_range_only()
    {
        var spot = MakeLight(LightType.Spot, Vector3.Zero, 20);
        _w.Run(() =>
        {
            spot.SpotAngle = 60;
            spot.InnerSpotAngle = 30;
            Assert.True(spot.Attenuation(new Vector3(0, 0, 5)) > 0.8f);
            Assert.Equal(0f, spot.Attenuation(new Vector3(5, 0, 5)));   // 45° off axis, outside the 30° half-angle
            Assert.Equal(0f, spot.Attenuation(new Vector3(0, 0, 25)));  // beyond the range
            // Angles above the limit are clamped to 179 and not rejected. The inner angle is set
            // after the outer one has already become 179.
            spot.SpotAngle = 500;
            Assert.Equal(179f, spot.SpotAngle);
            spot.InnerSpotAngle = 300;
            Assert.Equal(179f, spot.InnerSpotAngle);
        });
    }

    [Theory]
    [InlineData(1500f)]
    [InlineData(4500f)]
    [InlineData(6570f)]
    [InlineData(12000f)]
    public void Colour_temperature_runs_from_warm_to_cool(float kelvin)
    {
        var c = Light.ColorFromTemperature(kelvin);
        // Below 6000 red leads and blue trails, above 7000 the order is reversed, and in between,
        // as at 6570, red and blue must nearly match.
        if (kelvin < 6000) Assert.True(c.r >= c.g && c.g >= c.b);
        else if (kelvin > 7000) Assert.True(c.b >= c.g && c.g >= c.r);
        else Assert.True(MathF.Abs(c.r - c.b) < 0.1f);
    }

    [Fact]
    public void A_trail_drops_points_as_it_moves_and_forgets_them_after_its_time()
    {
        var trail = _w.Run(() =>
        {
            var t = new GameObject("trail").AddComponent<TrailRenderer>();
            t.Time = 0.5f;
            t.MinVertexDistance = 0.5f;
            return t;
        });
        for (int i = 0; i < 30; i++)
        {
            _w.Run(() => trail.Transform.Position = new Vector3(i * 0.25f, 0, 0));
            _host.Step();
        }
        // A point every other frame, each living half a second (30 frames).
        Assert.InRange(trail.PositionCount, 14, 16);
        _w.Run(() => trail.Emitting = false);
        // No new points arrive, and 0.6 seconds outlasts the 0.5 second life of the newest one, so
        // the trail empties by ageing alone.
        _host.StepSeconds(0.6f);
        Assert.Equal(0, trail.PositionCount);

        _w.Run(() =>
        {
            trail.Emitting = true;
            trail.AddPosition(Vector3.One);
            trail.Clear();
        });
        Assert.Equal(0, trail.PositionCount);
    }

    [Fact]
    public void A_line_in_local_space_follows_its_object_and_a_loop_closes()
    {
        _w.Run(() =>
        {
            var line = new GameObject("line").AddComponent<LineRenderer>();
            line.UseWorldSpace = false;
            line.PositionCount = 3;
            line.SetPositions(new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY });
            line.Transform.Position = new Vector3(0, 0, 10);
            line.Loop = true;
            var pts = new List<Vector3>();
            line.GetWorldPoints(pts);
            // Three points give four: each is shifted by the object's z of 10, and the loop
            // repeats the first at the end.
            Assert.Equal(new[] { new Vector3(0, 0, 10), new Vector3(1, 0, 10), new Vector3(0, 1, 10), new Vector3(0, 0, 10) }, pts);
            line.StartWidth = 1;
            line.EndWidth = 0;
            line.WidthMultiplier = 2;
            // Halfway between widths 1 and 0 is 0.5, and the multiplier of 2 makes it 1.
            Assert.Equal(1f, line.WidthAt(0.5f), 4);
            Assert.True(line.Bounds.Contains(new Vector3(0.5f, 0.5f, 10)));
        });
    }
}
