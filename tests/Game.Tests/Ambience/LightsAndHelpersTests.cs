/*
 * Checks the police light bar, the random activator, the offset keeper and the tag follower frame
 * by frame. The tests start from `Scene`, which hands back a new host and world; the test owns the
 * host and disposes it through `using`. `Bar` builds a complete light bar for the two flashing
 * tests. Objects are made inside `w.Run`, then `host.Step` advances the frames, with an explicit
 * frame length where the timing itself is measured.
 */
using System.Numerics;
using Game.Ambience.Helpers;
using Game.Ambience.Lights;
using Platform;
using Platform.Rendering;
using Platform.Testing;

namespace Game.Tests.Ambience;

public class LightsAndHelpersTests
{
    /// <summary>
    /// Gives each caller its own world, so nothing carries over between tests or between two runs
    /// within one test. The "FM" tag must exist before the follower test tags its car.
    /// </summary>
    static (TestHost host, World w) Scene()
    {
        var host = new TestHost();
        var w = host.CreateWorld();
        w.Run(() =>
        {
            w.Tags.Define("FM");
            w.Scenes.Register(0, "Lights", _ => { });
            w.Scenes.LoadNow("Lights");
        });
        return (host, w);
    }

    static PoliceLightBarController Bar(float smooth, float phaseDeg = 0f)
    {
        var go = new GameObject("Bar");
        // One name contains both colour words, one the word for blue in Turkish, and one neither.
        // They show that red wins when both occur and that other parts are left out.
        foreach (var name in new[] { "Glass_Red_Blue", "Glass_Mavi", "Body" })
        {
            var g = new GameObject(name, typeof(MeshFilter), typeof(MeshRenderer));
            g.Transform.SetParent(go.Transform, false);
        }
        var bar = go.AddComponent<PoliceLightBarController>();
        // Called after the children are attached, because it sorts the ones it finds by name. The
        // lamp and the timing are assigned afterwards, so nothing `Reset` fills in can replace
        // them.
        bar.Reset();
        bar.redLights = [new GameObject("RedLamp").AddComponent<Light>()];
        bar.smoothTime = smooth;
        bar.globalPhaseDeg = phaseDeg;
        return bar;
    }

    [Fact]
    public void The_light_bar_groups_glass_by_name_and_flashes_red_for_the_duty_share_of_each_sixth_of_a_second()
    {
        var (host, w) = Scene();
        using var _ = host;
        // Both bars are built in the same call and stepped together, so their phases differ only
        // by the 180 degrees.
        var (hard, shifted) = w.Run(() => (Bar(0f), Bar(0f, 180f)));
        Assert.Equal(["Glass_Red_Blue"], hard.redRenderers.Select(r => r!.GameObject.Name));
        Assert.Equal(["Glass_Mavi"], hard.blueRenderers.Select(r => r!.GameObject.Name));

        // 1/600 s frames: red for 0.55 of the 1/6 s cycle, the shifted bar half a cycle apart.
        int red = 0, frames = 100, opposite = 0;
        // 100 frames of 1/600 s make one cycle of 1/6 s. Red should last 55 of them, and the
        // accepted 53 to 57 leaves room for rounding at the edges. With a share of 0.55, bars half
        // a cycle apart agree for twice 0.05 of the cycle, so about 90 frames differ.
        for (int i = 0; i < frames; i++)
        {
            host.Step(1, 1f / 600f);
            // Without smoothing one colour is fully on and the other fully off, so the sum is
            // exactly 1.
            Assert.Equal(1f, hard.redLevel + hard.blueLevel);
            if (hard.redLevel == 1f) red++;
            if (hard.redLevel != shifted.redLevel) opposite++;
            var glass = w.Run(() => { var b = new MaterialPropertyBlock(); hard.redRenderers[0]!.GetPropertyBlock(b); return b.GetColor(PoliceLightBarController.EmissionColorID); });
            Assert.Equal(hard.redLevel * 8f, glass.r, 3);
            Assert.Equal(hard.redLevel > 0.5f, hard.redLights[0]!.Enabled);
        }
        Assert.InRange(red, 53, 57);
        Assert.InRange(opposite, 85, 100);
    }

    [Fact]
    public void A_smoothed_red_light_shows_eight_when_on_and_goes_out_once_its_level_drops_below_the_cut()
    {
        var (host, w) = Scene();
        using var _ = host;
        var bar = w.Run(() => Bar(0.08f));
        // At this rate a cycle takes 2 s, which the 200 frames of 0.01 s cover once, and each
        // phase is long against the 0.08 s of smoothing.
        bar.flashHz = 0.5f; // one second red, one second blue
        bool sawFull = false, sawOut = false;
        for (int i = 0; i < 200; i++)
        {
            host.Step(1, 0.01f);
            var lamp = bar.redLights[0]!;
            // The intensity is the level times 8: a level just over 0.999 gives at least 7.992,
            // inside the accepted band.
            if (bar.redLevel > 0.999f) { sawFull = true; Assert.InRange(lamp.Intensity, 7.99f, 8f); }
            Assert.Equal(lamp.Intensity > 0.02f, lamp.Enabled);
            // The first 100 frames are ignored, so a lamp that is still dark at the start does not
            // count as having gone out.
            if (i > 100 && !lamp.Enabled) sawOut = true;
        }
        Assert.True(sawFull && sawOut);
    }

    [Theory]
    [InlineData(0f, false, 0)]
    [InlineData(0f, true, 1)]
    [InlineData(1f, false, 4)]
    public void The_random_activator_follows_its_probability_and_the_at_least_one_rule(float p, bool atLeastOne, int expectedOn)
    {
        var (host, w) = Scene();
        using var _ = host;
        var targets = w.Run(() => Enumerable.Range(0, 5).Select(i => new GameObject("T" + i)).ToList());
        // Leaves a destroyed object in the list handed over below. The activator must step over
        // it, so full probability opens four targets and not five.
        w.Run(() => EngineObject.DestroyImmediate(targets[4]));
        var ra = w.Run(() =>
        {
            var r = new GameObject("Random").AddComponent<RandomActivatorSingle>();
            r.openProbability = p;
            r.ensureAtLeastOneActive = atLeastOne;
            r.targets = targets.Cast<GameObject?>().ToList();
            return r;
        });
        host.Step(2);
        Assert.Equal(expectedOn, targets.Take(4).Count(t => t.ActiveSelf));
    }

    [Fact]
    public void A_fixed_seed_makes_the_same_choice_every_run()
    {
        // Builds a whole new world per call, so the choices can agree only through the fixed seed
        // and not through objects or state left over.
        string Run()
        {
            var (host, w) = Scene();
            using var _ = host;
            var targets = w.Run(() => Enumerable.Range(0, 12).Select(i => new GameObject("T" + i)).ToList());
            w.Run(() =>
            {
                var r = new GameObject("Random").AddComponent<RandomActivatorSingle>();
                r.seedMode = RandomActivatorSingle.SeedMode.FixedSeed;
                r.targets = targets.Cast<GameObject?>().ToList();
            });
            host.Step(2);
            return string.Concat(targets.Select(t => t.ActiveSelf ? '1' : '0'));
        }
        string first = Run();
        Assert.Equal(first, Run());
        // Both digits must occur; otherwise an activator that opens everything, or nothing, would
        // pass as repeatable.
        Assert.Contains('0', first);
        Assert.Contains('1', first);
    }

    [Fact]
    public void The_offset_keeper_turns_its_world_offset_with_the_target_and_the_follower_waits_for_a_car()
    {
        var (host, w) = Scene();
        using var _ = host;
        var (target, kept, follower) = w.Run(() =>
        {
            var t = new GameObject("Target");
            // The target is turned a quarter before the first frame. The keeper's offset of (0, 0,
            // 2) is therefore expected at (2, 0, 0) and not where it was placed.
            t.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
            var k = new GameObject("Kept").AddComponent<SabitleOffsetli>();
            k.Transform.Position = new Vector3(0, 0, 2);
            k.hedefObje = t.Transform;
            var f = new GameObject("Follower").AddComponent<AttachToFM>();
            return (t, k, f);
        });
        host.Step(2);
        var turned = Vector3.Transform(new Vector3(0, 0, 2), target.Transform.Rotation);
        Assert.True(Vector3.Distance(turned, kept.Transform.Position) < 1e-4f, $"{kept.Transform.Position}");
        // Nothing carries the "FM" tag yet, so the follower has had two frames without a target
        // and must still be waiting.
        Assert.False(follower.attached);

        var car = w.Run(() => { var c = new GameObject("Car") { Tag = "FM" }; c.Transform.Position = new Vector3(5, 1, 3); return c; });
        host.Step(1);
        Assert.True(follower.attached);
        Assert.Equal(new Vector3(5, 1, 3), follower.Transform.Position);
        // A second position shows that the follower keeps up with the car and did not just copy
        // the place where it first found it.
        w.Run(() => car.Transform.Position = new Vector3(9, 1, 3));
        host.Step(1);
        Assert.Equal(new Vector3(9, 1, 3), follower.Transform.Position);
    }
}
