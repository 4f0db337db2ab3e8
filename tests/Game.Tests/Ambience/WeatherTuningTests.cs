/*
 * Checks two components that adapt weather particles at run time: an optimizer that moves between
 * tiers by measured frame rate, and an expander that enlarges precipitation areas. The constructor
 * makes a world with an empty scene, and Rig puts a manager, its particle systems and the tuners
 * into it. Tests then either let simulated time pass, so that the frame rate picks the tier, or
 * call the tier and apply methods directly. Results are read back from the particle systems and
 * from global settings such as shadow distance.
 */
using System.Numerics;
using Game.Ambience.Weather;
using Platform;
using Platform.Rendering;
using Platform.Services;
using Platform.Testing;

namespace Game.Tests.Ambience;

public class WeatherTuningTests : IDisposable
{
    /// <summary>
    /// 0.02 s a frame is 50 frames a second, slow enough to make the optimizer step down when a
    /// test runs for some seconds.
    /// </summary>
    readonly TestHost _host = new() { FrameTime = 0.02f };
    readonly World _w;

    public WeatherTuningTests()
    {
        _w = _host.CreateWorld();
        _w.Run(() =>
        {
            _w.Scenes.Register(0, "Weather", _ => { });
            _w.Scenes.LoadNow("Weather");
        });
    }

    public void Dispose() => _host.Dispose();

    /// <summary>A manager with extra precipitation systems, then the tuners (the expander only when asked).</summary>
    (WeatherManager mgr, WeatherMobileOptimizer opt, WeatherPrecipitationAreaExpander? area) Rig(bool expander, params (string name, int max, Vector3? box)[] systems) => _w.Run(() =>
    {
        var go = new GameObject("Weather System");
        var mgr = go.AddComponent<WeatherManager>();
        mgr.Weather!.Settings!.WeatherTypes.Add(new WeatherType("Clear"));
        foreach (var (name, max, box) in systems)
        {
            var child = new GameObject(name);
            child.Transform.SetParent(go.Transform, false);
            var ps = child.AddComponent<ParticleSystem>();
            ps.Main.MaxParticles = max;
            ps.Emission.RateOverTime = 100f;
            ps.Lights.Enabled = true;
            ps.Collision.Enabled = true;
            if (box is { } b) { ps.Shape.ShapeType = ParticleSystemShapeType.Box; ps.Shape.Scale = b; }
        }
        // The object is inactive while the tuners are added, so distance culling can be switched
        // off, and the particle systems are in place, before the tuners start.
        go.SetActive(false);
        var area = expander ? go.AddComponent<WeatherPrecipitationAreaExpander>() : null;
        var opt = go.AddComponent<WeatherMobileOptimizer>();
        opt.enableDistanceCulling = false;
        go.SetActive(true);
        return (mgr, opt, area);
    });

    ParticleSystem Ps(string name) => _w.Run(() => GameObject.Find(name)!.GetComponent<ParticleSystem>()!);

    [Fact]
    public void Fifty_frames_a_second_lowers_the_tier_after_two_checks_and_sixty_raises_it_after_three()
    {
        var (_, opt, _) = Rig(false);
        // Checks come about a second apart: one has run after 1.1 s and changes nothing, and the
        // second, within 2.1 s, lowers the tier.
        _host.StepSeconds(1.1f);
        Assert.Equal(WeatherMobileOptimizer.Tier.High, opt.CurrentTier);
        _host.StepSeconds(1.0f);
        Assert.Equal(WeatherMobileOptimizer.Tier.Medium, opt.CurrentTier);
        _w.Run(() =>
        {
            Assert.Equal(0.9f, ScalableBufferManager.WidthScaleFactor, 3);
            Assert.Equal(35f, QualitySettings.Current.ShadowDistance);
            Assert.True(Camera.Main == null || Camera.Main.AllowDynamicResolution);
        });

        // Down to the floor, where a further drop changes nothing.
        _host.StepSeconds(8f);
        Assert.Equal(WeatherMobileOptimizer.Tier.UltraLow, opt.CurrentTier);
        Assert.Equal(22f, _w.Run(() => QualitySettings.Current.ShadowDistance));

        // At 60 frames a second: three checks per step up (the average needs half a second to recover first).
        _host.FrameTime = 1f / 60f;
        _host.StepSeconds(3.6f);
        Assert.Equal(WeatherMobileOptimizer.Tier.Low, opt.CurrentTier);
        _host.StepSeconds(3f);
        Assert.Equal(WeatherMobileOptimizer.Tier.Medium, opt.CurrentTier);
        // Thirty seconds leave time for far more than three checks, so this also shows that the
        // tier stops at High.
        _host.StepSeconds(30f);
        Assert.Equal(WeatherMobileOptimizer.Tier.High, opt.CurrentTier);
        Assert.Equal((1f, 45f), _w.Run(() => (ScalableBufferManager.WidthScaleFactor, QualitySettings.Current.ShadowDistance)));
    }

    /// <summary>
    /// Without the expander the 600 system is lifted to 1000 at every tier. With it, no limit ends
    /// below 8000: 9000 stays as it is at Medium, while 7000 and 5000 become 8000.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { 1000, 1000, 1000, 1000 }, new[] { 10000, 9000, 7000, 5000 })]
    [InlineData(true, new[] { 8000, 8000, 8000, 8000 }, new[] { 10000, 9000, 8000, 8000 })]
    public void Particle_limits_follow_the_tier_caps_and_the_expander_lifts_small_ones_to_8000(bool expander, int[] small, int[] large)
    {
        var (_, opt, _) = Rig(expander, ("Hail Small", 600, null), ("Sleet Large", 10000, null));
        for (int tier = 0; tier < 4; tier++)
        {
            if (tier > 0) _w.Run(opt.TierDown);
            _host.Step(2); // the expander's pass comes a frame after a tier change
            Assert.Equal((WeatherMobileOptimizer.Tier)tier, opt.CurrentTier);
            Assert.Equal(small[tier], _w.Run(() => Ps("Hail Small").Main.MaxParticles));
            Assert.Equal(large[tier], _w.Run(() => Ps("Sleet Large").Main.MaxParticles));
        }
        _w.Run(opt.TierDown);
        Assert.Equal(WeatherMobileOptimizer.Tier.UltraLow, opt.CurrentTier);
    }

    [Fact]
    public void A_box_scales_by_the_tier_at_least_a_metre_and_lights_switched_off_low_stay_off()
    {
        var (_, opt, _) = Rig(false, ("Drizzle", 2000, new Vector3(0.5f, 2f, 0.5f)));
        _w.Run(() => { opt.TierDown(); opt.TierDown(); opt.TierDown(); });
        var ps = Ps("Drizzle");
        // At the lowest tier lengths are multiplied by 0.65 and then held to at least 1: 2 becomes
        // 1.3, and 0.5 would be 0.325 but ends at 1. Emission falls from 100 to 45.
        Assert.Equal(new Vector3(1f, 1.3f, 1f), _w.Run(() => ps.Shape.Scale));
        Assert.Equal(45f, _w.Run(() => ps.Emission.RateOverTime.Max), 3);
        Assert.False(ps.Lights.Enabled || ps.Collision.Enabled);
        _w.Run(() => { opt.TierUp(); opt.TierUp(); opt.TierUp(); });
        Assert.Equal(WeatherMobileOptimizer.Tier.High, opt.CurrentTier);
        Assert.False(ps.Lights.Enabled || ps.Collision.Enabled);
        // Y is back at 2, so sizes are worked out from the starting box and do not shrink further
        // with each change. X and Z keep the floor of 1 even at the top tier.
        Assert.Equal(new Vector3(1f, 2f, 1f), _w.Run(() => ps.Shape.Scale));
        Assert.Equal(ParticleSystemSimulationSpace.World, ps.Main.SimulationSpace);
        Assert.Equal(ShadowCastingMode.Off, ps.Renderer.ShadowCastingMode);
    }

    [Fact]
    public void Precipitation_far_from_the_follow_point_goes_off_and_comes_back_only_within_the_resume_distance()
    {
        var (_, opt, _) = Rig(false, ("Fog Bank", 1000, null));
        var fog = _w.Run(() =>
        {
            opt.follow = new GameObject("Player").Transform;
            opt.enableDistanceCulling = true;
            return GameObject.Find("Fog Bank")!;
        });
        _w.Run(() => fog.Transform.Position = new Vector3(130f, 0f, 0f));
        _host.Step();
        Assert.False(fog.ActiveSelf);
        // Coming from 130, the system is still off at 110 and back on at 99, so the resume
        // distance lies between those two. The follow point stands at the origin, which makes X
        // the distance.
        _w.Run(() => fog.Transform.Position = new Vector3(110f, 0f, 0f));
        _host.Step();
        Assert.False(fog.ActiveSelf);
        _w.Run(() => fog.Transform.Position = new Vector3(99f, 0f, 0f));
        _host.Step();
        Assert.True(fog.ActiveSelf);
    }

    [Fact]
    public void The_expander_boxes_the_view_and_its_multiplier_compounds_pass_after_pass()
    {
        var (_, _, area) = Rig(true, ("Mist Low", 500, null));
        // Set before the first pass, so that pass already uses it. A pass multiplies the current
        // rate, not a remembered one: a rate r is 0.9 r after one pass and 0.81 r after two.
        _w.Run(() => area!.emissionMultiplier = 0.9f);
        _host.StepSeconds(0.3f); // its first pass comes a frame and 0.1 s after it is enabled
        var mist = Ps("Mist Low");
        float afterFirst = _w.Run(() => mist.Emission.RateOverTime.Max);
        _w.Run(() => area!.ApplyToAllPrecipitation());
        Assert.Equal(afterFirst * 0.9f, _w.Run(() => mist.Emission.RateOverTime.Max), 2);
        _w.Run(() =>
        {
            Assert.Equal(ParticleSystemShapeType.Box, mist.Shape.ShapeType);
            Assert.Equal(new Vector3(150f, 40f, 150f), mist.Shape.Scale);
            Assert.Equal(25f, mist.Transform.LocalPosition.Y);
            // With the cone kept, the shape is sized by radius and length instead of being turned
            // into a box, and a radius of -1 is raised to 0.01.
            area!.keepConeShape = true;
            mist.Shape.ShapeType = ParticleSystemShapeType.ConeVolume;
            area.coneRadius = -1f;
            area.ApplyToAllPrecipitation();
            Assert.Equal(ParticleSystemShapeType.ConeVolume, mist.Shape.ShapeType);
            Assert.Equal(0.01f, mist.Shape.Radius);
            Assert.Equal(40f, mist.Shape.Length);
        });
    }
}
