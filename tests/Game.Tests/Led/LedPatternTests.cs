/*
 * Checks the car LED strips from the brightness formula up to the panel and the network. Renderers
 * are collected into groups, one per car, inside a RenderEmissionPatterns manager; the panel
 * operations act on the manager's active group, which is the player's own car. Some tests ask the
 * manager for a level at a given time, so they need no stepping, while others step the world and
 * read what was written to the renderers. The room test follows settings from the owner to a
 * watcher and a late joiner, and the HUD test reaches the same group by clicking.
 */
using System.Numerics;
using Game.Content.Led;
using Game.Customization.Led;
using Game.Tests.Vehicle;
using Platform;
using Platform.Net;
using Platform.Rendering;
using Platform.Testing;
using static Game.Customization.Led.RenderEmissionPatterns;

namespace Game.Tests.Led;

public class LedPatternTests
{
    /// <summary>
    /// The manager is handed to the arena as part of its town, so it is set up apart from the cars
    /// and DrivingArena.Spawn comes afterwards.
    /// </summary>
    static void Install(World w) => DrivingArena.Install(w, () => LedParts.Manager(new GameObject("Town").Transform));

    static RenderEmissionPatterns Manager(World w) => w.Run(() => AllManagers[0]);
    /// <summary>
    /// Gives null when the manager has no group for that car, which the tests use to see that a car
    /// has gone or not yet arrived.
    /// </summary>
    static GroupData? Group(World w, int car) => w.Run(() => Manager(w).Group(car));

    /// <summary>
    /// Reads the colour back from the renderer's property block, so it shows what the manager has
    /// applied, where EmissionOf only computes it.
    /// </summary>
    static Color Drawn(Renderer r)
    {
        var b = new MaterialPropertyBlock();
        r.GetPropertyBlock(b);
        return b.GetColor(EmissionColorName);
    }

    /// <summary>A manager alone with <paramref name="n"/> tagged renderers in one group, animation left to the test.</summary>
    static (RenderEmissionPatterns m, GroupData g) Bare(World w, int n, Pattern p) => w.Run(() =>
    {
        var m = new GameObject("M").AddComponent<RenderEmissionPatterns>();
        var rs = Enumerable.Range(0, n).Select(i => (Renderer)new GameObject("R" + i) { Tag = LedParts.Tag }.AddComponent<MeshRenderer>()).ToList();
        // Registers the group by hand under id 1 without a car or agent. Ids belong to one
        // manager, so two bare managers in the same world can both use 1.
        m.RegisterGroup(1, rs);
        var g = m.Group(1)!;
        g.pattern = p;
        return (m, g);
    });

    [Fact]
    public void The_own_cars_strips_glow_with_the_defaults_and_the_panel_operations_clamp_and_toggle()
    {
        using var host = new TestHost();
        var w = host.CreateWorld();
        Install(w);
        int car = DrivingArena.Spawn(w);
        host.Step(3);
        var agent = DrivingArena.Part<VehicleEmissionAgent>(w, car);
        var m = Manager(w);
        // Offline the group is the agent's own instance id, and the own car's group is the panel's.
        int id = w.Run(() => agent.GetInstanceID());
        Assert.Equal(id, m.ActiveGroupId);
        var g = Group(w, id)!;
        Assert.Equal(2 * LedParts.SegmentsPerSide, g.renderers.Count);
        // A material ignores its emission colour while this keyword is off, so the colours checked
        // below would not be visible without it.
        Assert.All(g.renderers, r => Assert.True(r.SharedMaterial!.IsKeywordEnabled(EmissionKeyword)));

        // A lit LED swings between half and full intensity, twice a second.
        g.desyncObjects = false;
        // At two swings a second, 0.125 s is a quarter swing and gives the peak of 1.5, 0.375 s is
        // three quarters and gives the trough of 0.75, and 0.625 s is the next peak. The three
        // different renderer indexes show that with desyncObjects off the position in the strip
        // does not matter.
        Assert.Equal(new Color(1.5f, 1.5f, 1.5f, 1.5f), m.EmissionOf(g, 0, 0.125f));
        Assert.Equal(new Color(0.75f, 0.75f, 0.75f, 0.75f), m.EmissionOf(g, 3, 0.375f));
        Assert.Equal(new Color(1.5f, 1.5f, 1.5f, 1.5f), m.EmissionOf(g, 5, 0.625f));
        host.StepSeconds(0.5f);
        Assert.All(g.renderers, r => Assert.InRange(Drawn(r).r, 0.749f, 1.501f));

        // With no amplitude the level rests at the low end, 0.75, and not at the middle of the
        // swing, 1.125.
        w.Run(() => m.UI_SetPulseAmplitude(0f));
        foreach (var t in new[] { 0.125f, 0.3f, 0.375f })
            Assert.Equal(new Color(0.75f, 0.75f, 0.75f, 0.75f), m.EmissionOf(g, 0, t));

        w.Run(() => m.UI_ToggleEmission());
        host.StepSeconds(0.2f);
        // Switched off, the strips are written as black with alpha 1; the renderers are not left
        // with their last colour.
        Assert.All(g.renderers, r => Assert.Equal(new Color(0f, 0f, 0f, 1f), Drawn(r)));

        var patterns = new List<Pattern>();
        // 9 is held to the last pattern and -3 to the first. The closing 6 puts the group on the
        // last one again, so that UI_NextPattern has to wrap round to the first.
        foreach (var p in new[] { 9, -3, 6 })
        {
            w.Run(() => m.UI_SetPattern(p));
            patterns.Add(g.pattern);
        }
        w.Run(() => m.UI_NextPattern());
        patterns.Add(g.pattern);
        Assert.Equal([Pattern.GroupBurst, Pattern.AllTogether, Pattern.GroupBurst, Pattern.AllTogether], patterns);

        w.Run(() => m.UI_SetColor(6));
        w.Run(() => m.UI_SetColor(-1));
        Assert.Equal(Color.white, g.emissionColor);
        w.Run(() => m.UI_SetColor(1));
        Assert.Equal(new Color(0.2f, 0.7f, 1f, 1f), g.emissionColor);
        // A negative intensity is held at 0.
        w.Run(() => m.UI_SetIntensity(-4f));
        Assert.Equal(0f, g.intensity);

        // A car switched off leaves the manager; the panel then acts on nothing.
        w.Run(() => DrivingArena.Copy(w, car)!.SetActive(false));
        Assert.Null(Group(w, id));
        Assert.False(m.HasActiveGroup);
        w.Run(() => m.UI_SetColor(0)); // nothing to act on, nothing thrown
    }

    [Fact]
    public void Sequential_and_group_patterns_follow_their_heads_without_wrapping_round()
    {
        using var host = new TestHost();
        var w = host.CreateWorld();
        Game.Content.GameContent.Install(w);
        var (m, seq) = Bare(w, 5, Pattern.SequentialLoop);
        // At 1 s, six steps a second: step 6, the head is renderer 6 mod 5 = 1.
        Assert.Equal(1f, m.ComputeOscGroup(seq, 1, 1f));
        // The level falls as exp(-1.2 d) with the distance d from the head. Renderer 3 is two away
        // from head 1 and gets exp(-2.4), about 0.09; renderer 0 is one away and gets exp(-1.2),
        // about 0.30.
        Assert.Equal(MathF.Exp(-2.4f), m.ComputeOscGroup(seq, 3, 1f), 4);
        Assert.Equal(MathF.Exp(-1.2f), m.ComputeOscGroup(seq, 0, 1f), 4);
        // Held at full level for 0.6 of the step, then down to 0.2 at its end.
        Assert.Equal(1f, m.ComputeOscGroup(seq, 1, 1f + 0.59f / 6f), 4);
        // Just before the step ends, since at the full sixth of a second the head would already
        // have moved to renderer 2.
        Assert.Equal(0.2f, m.ComputeOscGroup(seq, 1, 1f + 0.99999f / 6f), 2);
        // Renderer 4 is far from head 0 and never next to it across the end.
        Assert.Equal(MathF.Exp(-4.8f), m.ComputeOscGroup(seq, 4, 0.01f), 4);

        var (m2, burst) = w.Run(() => Bare(w, 10, Pattern.GroupBurst));
        // Blocks of 4, 4 and 2; block 0 half-way through its burst.
        float t = 0.5f / 6f;
        // At this time the step is still 0. Block 0 gives 0.6, midway between 1 and 0.2, the next
        // block waits at 0.2 and the last one is dark.
        var levels = Enumerable.Range(0, 10).Select(i => m2.ComputeOscGroup(burst, i, t)).ToArray();
        Assert.All(levels[..4], v => Assert.Equal(0.6f, v, 4));
        Assert.All(levels[4..8], v => Assert.Equal(0.2f, v));
        Assert.All(levels[8..], v => Assert.Equal(0f, v));

        burst.pattern = Pattern.AlternateEvenOdd;
        // Even and odd renderers run in opposite phase: at 0.25 s the even ones are at full level
        // and the odd ones at zero.
        Assert.Equal(1f, m2.ComputeOscGroup(burst, 0, 0.25f), 4);
        Assert.Equal(0f, m2.ComputeOscGroup(burst, 1, 0.25f), 4);
    }

    [Fact]
    public void Each_manager_drives_only_the_renderers_with_its_tag()
    {
        using var host = new TestHost();
        var w = host.CreateWorld();
        Game.Content.GameContent.Install(w);
        var (blink, other, agent, parts) = w.Run(() =>
        {
            var a = new GameObject("Blinks").AddComponent<RenderEmissionPatterns>();
            var b = new GameObject("Wipers").AddComponent<RenderEmissionPatterns>();
            // Set before the car is switched on, because the tag decides which renderers this
            // manager takes when the agent registers them.
            b.acceptsTag = Game.Content.GameTags.Wiper;
            var car = new GameObject("Car");
            // The car stays inactive while its children and agent are added, so the agent first
            // becomes active with all three renderers in place.
            car.SetActive(false);
            var rs = new[] { LedParts.Tag, Game.Content.GameTags.Wiper, "Untagged" }.Select(tag =>
            {
                var go = new GameObject(tag) { Tag = tag };
                go.Transform.SetParent(car.Transform, false);
                return (Renderer)go.AddComponent<MeshRenderer>();
            }).ToArray();
            var ag = car.AddComponent<VehicleEmissionAgent>();
            car.SetActive(true);
            return (a, b, ag, rs);
        });
        int id = w.Run(() => agent.GetInstanceID());
        // Both managers keep a group under the same agent id, each holding just the one renderer
        // with its tag.
        Assert.Equal([parts[0]], blink.Group(id)!.renderers);
        Assert.Equal([parts[1]], other.Group(id)!.renderers);
        host.Step(3);
        var untouched = new MaterialPropertyBlock();
        parts[2].GetPropertyBlock(untouched);
        // The untagged renderer ends with an empty property block, so neither manager wrote to it
        // even after three frames.
        Assert.True(untouched.IsEmpty);
    }

    [Fact]
    public void The_room_sees_the_owners_settings_forged_ones_are_ignored_and_a_late_joiner_gets_one_call_per_setting()
    {
        using var p = new RoomHarness(Install);
        var (a, b, car) = DrivingArena.OwnerAndWatcher(p, "leds");
        p.Step(3);
        // In a room the group goes by the car number that both phones share, where offline it is
        // the agent's local instance id. That is why a and b can be asked for the same group.
        Assert.Equal(car, Manager(a).ActiveGroupId);
        Assert.False(Manager(b).HasActiveGroup); // b's copy of a's car is not b's to set
        // Taken before any LED change, so that calls the room already holds for the cars are not
        // counted at the end.
        int cachedBefore = p.Server.FindRoom("leds")!.Value.CachedItems;

        a.Run(() =>
        {
            var m = Manager(a);
            m.UI_SetPattern((int)Pattern.WaveSine);
            m.UI_SetColor(2);
            // Sends 501 values from 0 to 5 in steps of 0.01 within one Run, like a slider dragged
            // fast. However few of them are passed on, the last one must arrive.
            for (int i = 0; i <= 500; i++) m.UI_SetIntensity(i / 100f);
        });
        p.Until(() => Group(b, car)!.intensity == 5f, "b follows a's intensity to its last value");
        Assert.Equal(Pattern.WaveSine, Group(b, car)!.pattern);
        Assert.Equal(new Color(0.8f, 0.2f, 1f, 1f), Group(b, car)!.emissionColor);

        // b forges a's colour, pattern and lights-off: nobody takes them; b's own panel acts on nothing.
        b.Run(() =>
        {
            // The forged calls use the manager's own view and call names, so only the sender tells
            // them from real ones. The colour goes out buffered, which means the room may also
            // replay it to c, who must refuse it as well.
            var view = Manager(b).GetComponent<NetworkView>()!;
            view.RPC(RpcSetColor, RpcTarget.AllBuffered, car, 0f, 1f, 0f, 1f);
            view.RPC(RpcSetPattern, RpcTarget.All, car, 0);
            view.RPC(RpcSetEmissionEnabled, RpcTarget.All, car, false);
            Manager(b).UI_ToggleEmission();
        });
        // Gives the forged calls time to reach both phones; checked at once, unchanged settings
        // would prove nothing.
        p.Step(10);
        foreach (var w in new[] { a, b })
        {
            var g = Group(w, car)!;
            Assert.Equal((Pattern.WaveSine, true), (g.pattern, g.emissionEnabled));
            Assert.Equal(new Color(0.8f, 0.2f, 1f, 1f), g.emissionColor);
        }

        var c = p.Add("c");
        p.Connect(c);
        p.Join(c, "leds");
        p.Until(() => DrivingArena.Copy(c, car) != null && Group(c, car)?.intensity == 5f, "c has a's car with its LED settings");
        var late = Group(c, car)!;
        Assert.Equal((Pattern.WaveSine, true), (late.pattern, late.emissionEnabled));
        Assert.Equal(new Color(0.8f, 0.2f, 1f, 1f), late.emissionColor);
        int added = p.Server.FindRoom("leds")!.Value.CachedItems - cachedBefore;
        // Four leaves room for one buffered call each for a's pattern, colour and intensity, plus
        // b's forged colour. Keeping every intensity value would exceed it by hundreds.
        Assert.True(added <= 4, $"{added} buffered LED calls kept after 502 changes");
    }
}

/// <summary>
/// Goes from pointer clicks on the car's HUD to the settings of the manager's active group, with no
/// direct call to the panel operations.
/// </summary>
public class LedHudTests
{
    [Fact]
    public void The_own_cars_LED_button_folds_out_a_panel_whose_swatch_and_pattern_buttons_set_its_LEDs()
    {
        using var host = new TestHost();
        var w = host.CreateWorld();
        var input = Platform.Input.InputSystem.UseFake(w);
        input.SetScreen(1280, 720);
        // The town also gets an event system, which the UI needs to turn pointer input into button
        // clicks.
        DrivingArena.Install(w, () =>
        {
            LedParts.Manager(new GameObject("Town").Transform);
            Platform.UI.DefaultControls.CreateEventSystem();
        });
        int car = DrivingArena.Spawn(w);
        host.Step(3);
        // Looks the part up under the car's HUD at each call, and also finds the panel while it is
        // still folded away.
        GameObject Hud(string path) => w.Run(() => DrivingArena.Copy(w, car)!.Transform.Find(Game.Content.Cars.CarTemplateBuilder.HudName + "/" + path)!.GameObject);
        var panel = Hud(LedParts.PanelName);
        Assert.False(panel.ActiveSelf);
        host.ClickOn(w, input, Hud(LedParts.ToggleName));
        Assert.True(panel.ActiveSelf);
        host.ClickOn(w, input, Hud(LedParts.PanelName + "/Colour5"));
        host.ClickOn(w, input, Hud(LedParts.PanelName + "/NextPattern"));
        host.Step(2);
        var m = w.Run(() => AllManagers[0]);
        var g = w.Run(() => m.Group(m.ActiveGroupId)!);
        // Swatch 5 is green, and one click on the pattern button moves from the default first
        // pattern to the second, so the label must show name 1.
        Assert.Equal((new Color(0f, 1f, 0f, 1f), Pattern.AlternateEvenOdd), (g.emissionColor, g.pattern));
        Assert.Equal(LedPanel.PatternNames[1], w.Run(() => Hud(LedParts.PanelName + "/Pattern").GetComponent<Platform.UI.Label>()!.Text));
    }
}
