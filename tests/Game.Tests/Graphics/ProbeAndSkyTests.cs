/*
 * Checks the ReflectionProbeFollower, which moves a reflection probe along with the car, and the
 * SkyboxManager, which swaps the cube map of the sky. Follow builds a world with a car and a probe
 * 2 m above it and steps one frame, so its tests begin with a follower that has started. They then
 * move or turn the car by hand, step, and read the probe's position, axes or capture count. The
 * sky test builds its own world.
 */
using System.Numerics;
using Game.Graphics;
using Platform;
using Platform.Rendering;
using Platform.Testing;

namespace Game.Tests.Graphics;

public class ProbeAndSkyTests
{
    static (World w, Transform car, ReflectionProbe probe) Follow(TestHost host, Action<ReflectionProbeFollower>? setup = null)
    {
        var w = host.CreateWorld();
        Game.Content.GameContent.Install(w);
        var (car, probe) = w.Run(() =>
        {
            // The follower is never handed the car, so this tag is how it can find it.
            var c = new GameObject("Car") { Tag = Game.Content.GameTags.FM }.Transform;
            var go = new GameObject("Probe");
            // The object stays inactive until setup has run, so the follower starts with the
            // options the test has chosen.
            go.SetActive(false);
            go.Transform.Position = new Vector3(0f, 2f, 0f);
            var p = go.AddComponent<ReflectionProbe>();
            var f = go.AddComponent<ReflectionProbeFollower>();
            setup?.Invoke(f);
            go.SetActive(true);
            return (c, p);
        });
        host.Step();
        return (w, car, probe);
    }

    [Fact]
    public void A_slow_car_never_asks_for_a_capture_and_a_fast_one_at_most_four_a_second()
    {
        using var host = new TestHost();
        var (w, car, probe) = Follow(host);
        // Start-up may already have asked for captures, so the test compares with this count and
        // not with zero.
        int before = w.Run(() => probe.RenderRequests);
        for (int i = 0; i < 120; i++)
        {
            // The car covers half a metre in 120 frames, which is two seconds at sixty frames a
            // second.
            w.Run(() => car.Position += new Vector3(0.5f / 120f, 0f, 0f));
            host.Step();
        }
        Assert.Equal(before, w.Run(() => probe.RenderRequests));
        // 30 m a tenth of a second for a second.
        for (int i = 0; i < 60; i++)
        {
            w.Run(() => car.Position += new Vector3(0f, 0f, 30f / 6f));
            host.Step();
        }
        int fast = w.Run(() => probe.RenderRequests) - before;
        // Four is the most allowed in one second. Three is accepted too, as the 60 frames need not
        // line up with the capture interval.
        Assert.InRange(fast, 3, 4);
        Assert.Equal(ReflectionProbeRefreshMode.ViaScripting, w.Run(() => probe.RefreshMode));
    }

    [Fact]
    public void After_a_jump_of_hundreds_of_metres_the_probe_catches_up_in_a_few_frames()
    {
        using var host = new TestHost();
        var (w, car, probe) = Follow(host);
        w.Run(() => car.Position = new Vector3(-800f, 0f, 0f));
        host.Step(60);
        // The car is at height 0 and the probe is expected at 2, so the follower has to keep its
        // starting height above the car.
        Assert.True(w.Run(() => Vector3.Distance(probe.Transform.Position, new Vector3(-800f, 2f, 0f))) < 0.1f);
    }

    [Fact]
    public void Following_the_heading_only_a_car_on_its_side_turns_the_probe_about_the_vertical_only()
    {
        using var host = new TestHost();
        var (w, car, probe) = Follow(host, f => { f.followRotation = true; f.smooth = false; });
        // The car is turned 90 degrees to face +X and also rolled onto its side. The probe may
        // take over the heading only: forward becomes +X and up stays +Y.
        w.Run(() => car.Rotation = Rotation.Euler(0f, 90f, 90f));
        host.Step();
        var up = w.Run(() => probe.Transform.Up);
        Assert.True(Vector3.Distance(up, Vector3.UnitY) < 1e-3f, $"probe up {up}");
        var fwd = w.Run(() => probe.Transform.Forward);
        Assert.True(Vector3.Distance(fwd, Vector3.UnitX) < 1e-3f, $"probe forward {fwd}");
    }

    [Fact]
    public void The_sky_switcher_ignores_out_of_range_reuses_its_material_and_takes_ambient_from_the_sky()
    {
        using var host = new TestHost();
        var w = host.CreateWorld();
        Game.Content.GameContent.Install(w);
        var sky = w.Run(() =>
        {
            var m = new GameObject("Sky").AddComponent<SkyboxManager>();
            // The cube maps are assigned after the component is added, but before the first frame,
            // in which the manager applies the first of them.
            m.skyCubemaps = GraphicsScenes.Skies();
            return m;
        });
        host.Step();
        var (first, ambient) = w.Run(() => (RenderSettings.Skybox, RenderSettings.AmbientSkyColor));
        var skies = w.Run(GraphicsScenes.Skies);
        Assert.Same(skies[0], w.Run(() => first!.GetTexture("_Tex")));
        // There are two skies, so -1 and 2 lie just outside the valid indexes 0 and 1.
        w.Run(() => { sky.ApplySkybox(-1); sky.ApplySkybox(2); });
        Assert.Same(skies[0], w.Run(() => RenderSettings.Skybox!.GetTexture("_Tex")));
        w.Run(() => sky.ApplySkybox(1));
        // A switch changes only the texture of the material in use, which is why the new sky can
        // be read through the old reference.
        Assert.Same(first, w.Run(() => RenderSettings.Skybox));
        Assert.Same(skies[1], w.Run(() => first!.GetTexture("_Tex")));
        var sunset = w.Run(() => RenderSettings.AmbientEquatorColor);
        // The second sky is reddish at the horizon, so its equator colour must have more red than
        // blue, and the sky colour must differ from the one taken from the first.
        Assert.True(sunset.r > sunset.b && ambient != w.Run(() => RenderSettings.AmbientSkyColor), $"ambient {sunset}");
    }
}
