/*
 * Runs the decorative light components on a fake clock and checks the colours, intensities and log
 * lines they leave behind. A test builds its objects inside `_w.Run`, steps `_host` so that the
 * components update, then reads the results back, going through `_w.Run` again for material and
 * property block values. `Box` supplies a lit cube and `Block` reads what a component wrote over
 * its material. `Switcher` assembles a whole spotlight rig for the two switcher tests. Components
 * whose fields must be in place at start-up are added to an inactive object, which is activated
 * last.
 */
using System.Numerics;
using Game.Ambience.Lights;
using Platform;
using Platform.Rendering;
using Platform.Testing;
using Platform.UI;

namespace Game.Tests.Ambience;

/// <summary>The decorative light effects, the spotlight switcher and the slider-driven emission, timed on the fake clock.</summary>
public class LightEffectsTests : IDisposable
{
    static readonly int Emission = Shader.PropertyToID("_EmissionColor");
    readonly TestHost _host = new() { FrameTime = 0.02f };
    readonly World _w;

    public LightEffectsTests()
    {
        // The tag has to be defined and a scene loaded before a test builds anything, because
        // `Switcher` tags its parent object "Spotlights". The scene builder is empty, so the
        // objects present are the ones a test makes.
        _w = _host.CreateWorld();
        _w.Run(() =>
        {
            _w.Tags.Define("Spotlights");
            _w.Scenes.Register(0, "Lights", _ => { });
            _w.Scenes.LoadNow("Lights");
        });
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Without a material the cube gets a new lit one named after it. A material passed in is used
    /// as it is, so two boxes given the same one share it, which the colour pair test relies on.
    /// </summary>
    static MeshRenderer Box(string name, Material? m = null)
    {
        var go = Primitives.Create(PrimitiveType.Cube, name, m ?? new Material(Shaders.Lit) { Name = name });
        return go.GetComponent<MeshRenderer>()!;
    }

    /// <summary>
    /// Reads the renderer's property block and not its material, so it sees a colour written for
    /// this one renderer while the shared material stays as it was.
    /// </summary>
    static Color Block(Renderer r, int id)
    {
        var b = new MaterialPropertyBlock();
        r.GetPropertyBlock(b);
        return b.GetColor(id);
    }

    /// <summary>
    /// Both rows span 2 to 4, once given backwards. Half way through the range is 2 + 0.5 × 2 = 3
    /// either way, so the rows fail if the order of the limits matters at that point.
    /// </summary>
    [Theory]
    [InlineData(2f, 4f)]
    [InlineData(4f, 2f)]
    public void The_breather_is_at_three_half_a_second_in_whichever_way_round_its_range_is(float min, float max)
    {
        var (r, b) = _w.Run(() =>
        {
            var r = Box("Sign");
            var b = r.GameObject.AddComponent<EmissionBreather>();
            // No camera is made here, so the visibility skip is turned off and the writes do not
            // depend on the cube being seen.
            b.skipWhenNotVisible = false;
            b.SetRange(min, max);
            return (r, b);
        });
        _host.StepSeconds(0.5f);
        Assert.Equal(0.5f, b.Phase, 2);
        var c = _w.Run(() => Block(r, Emission));
        Assert.Equal(3f, c.r, 1);
        // Alpha reaches 3 as well, so the strength scales the alpha channel along with the red
        // one.
        Assert.Equal(3f, c.a, 1);
        // The keyword is switched on in the shared material while the colour goes into the
        // property block. That is how the cube glows without a material copy of its own.
        Assert.True(_w.Run(() => r.SharedMaterial!.IsKeywordEnabled("_EMISSION")));
        Assert.False(_w.Run(() => r.HasOwnMaterial(0)), "no material copy");
    }

    /// <summary>
    /// Tells a throttled write from a throttled clock. At 0.35 of a turn per second, one frame of
    /// 1/60 s moves the hue by about 0.0058, while half a second would move it by 0.175. The test
    /// expects the small step between two writes.
    /// </summary>
    [Fact]
    public void The_rainbow_throttled_to_half_a_second_moves_one_frame_of_hue_per_write()
    {
        var (r, rainbow) = _w.Run(() =>
        {
            var r = Box("Rainbow");
            // Inactive while the interval is set, so the component starts with 0.5 s and not with
            // its default.
            r.GameObject.SetActive(false);
            var m = r.GameObject.AddComponent<MobileRainbowMaterial>();
            m.updateInterval = 0.5f;
            r.GameObject.SetActive(true);
            return (r, m);
        });
        var colors = new List<Color>();
        var hues = new List<float>();
        for (int i = 0; i < 60; i++)
        {
            _host.Step(1, 1f / 60f);
            var c = _w.Run(() => Block(r, Shader.PropertyToID("_BaseColor"))); // the lit shader has both; the first found wins
            // A colour is stored only when it differs from the last one, so the list counts
            // visible writes over the 60 frames. The hue is taken in the same frame, which lets
            // the last two entries be compared.
            if (colors.Count == 0 || colors[^1] != c) { colors.Add(c); hues.Add(rainbow.hue); }
        }
        // One second at a half-second interval gives two or three colours, depending on whether
        // the last write falls inside the 60 frames.
        Assert.InRange(colors.Count, 2, 3);
        Assert.Equal(0.35f / 60f, hues[^1] - hues[^2], 4);
        Assert.False(_w.Run(() => r.HasOwnMaterial(0)));
    }

    [Fact]
    public void The_colour_walk_with_one_colour_stays_on_it_and_the_shared_pair_changes_every_user()
    {
        var (walk, shared, a, b) = _w.Run(() =>
        {
            var w = Box("Walk").GameObject.AddComponent<rgb>();
            // With a single entry the next index has to wrap to 0, so both the index and the
            // colour stay put for the whole second.
            w.renkler = [new Color(0f, 1f, 0f, 1f)];
            var m = new Material(Shaders.Lit) { Name = "Pair" };
            var ra = Box("A", m);
            var rb = Box("B", m);
            // The driver sits on an object of its own and gets the material directly, so both
            // boxes change through the material they share and not through their renderers.
            new GameObject("Driver").AddComponent<ColorChangingMaterial>().material = m;
            return (w, m, ra, rb);
        });
        _host.StepSeconds(1f);
        Assert.Equal(0, walk.renkIndex);
        Assert.Equal(new Color(0f, 1f, 0f, 1f), _w.Run(() => walk.GetComponent<Renderer>()!.Material!.Color));
        // One second of a 2 s duration: half way from blue to magenta.
        var c = _w.Run(() => shared.GetColor("_Color"));
        // Blue (0, 0, 1) to magenta (1, 0, 1) changes red alone, so half way red is 0.5 and blue
        // is still 1.
        Assert.Equal(0.5f, c.r, 1);
        Assert.Equal(1f, c.b, 3);
        // Still the same instance on both boxes, so the driver has written to the pair itself and
        // neither box has been given a copy.
        Assert.Same(a.SharedMaterial, b.SharedMaterial);
        Assert.Equal(GlobalIlluminationFlags.RealtimeEmissive, shared.GlobalIlluminationFlags);
    }

    /// <summary>
    /// Checks one point in each of three phases: blue after the first frame, red at about 0.57 s
    /// and blue again at about 1.07 s. Each point lies past a multiple of 0.5 s, so a frame of
    /// rounding does not matter.
    /// </summary>
    [Fact]
    public void The_simple_flasher_shows_blue_first_and_swaps_every_half_second()
    {
        var m = _w.Run(() =>
        {
            var mat = new Material(Shaders.Lit) { Name = "Police" };
            var f = Box("Beacon", mat).GameObject.AddComponent<light>();
            f.polisMateryal = mat;
            f.emisyonGucu = 2f;
            return mat;
        });
        _host.Step();
        // Emission is the colour times `emisyonGucu`, alpha included: (0, 0, 1, 1) × 2 = (0, 0, 2,
        // 2). The base colour checked below is not multiplied.
        Assert.Equal(new Color(0f, 0f, 2f, 2f), _w.Run(() => m.GetColor("_EmissionColor")));
        _host.StepSeconds(0.55f);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), _w.Run(() => m.GetColor("_Color")));
        _host.StepSeconds(0.5f);
        Assert.Equal(new Color(0f, 0f, 1f, 1f), _w.Run(() => m.GetColor("_Color")));
    }

    [Fact]
    public void The_hue_cycler_turns_once_in_four_seconds_and_uvs_scroll_unwrapped()
    {
        var (cycler, uvs) = _w.Run(() =>
        {
            var l = new GameObject("Spot").AddComponent<Light>();
            // Red is hue 0, so the 0.5 read after two seconds is half a turn from the light's own
            // colour.
            l.Color = new Color(1f, 0f, 0f);
            var c = l.GameObject.AddComponent<MobileSpotlightColorCycler>();
            var u = Box("Band").GameObject.AddComponent<AnimatedUVs>();
            return (c, u);
        });
        _host.StepSeconds(2f);
        Assert.Equal(0.5f, cycler.hue, 2);
        _host.StepSeconds(2f);
        // The distance to the nearest whole number accepts a hue just below 1 as well as one just
        // past the wrap at 0.
        Assert.InRange(MathF.Abs(cycler.hue - MathF.Round(cycler.hue)), 0f, 0.03f); // a full turn
        // The offset has reached 2 after four seconds, which a value wrapped into 0 to 1 could not
        // do. The next check shows that the texture receives that same unwrapped number.
        Assert.Equal(2f, uvs.offsety, 1);
        Assert.Equal(new Vector2(0f, uvs.offsety), _w.Run(() => uvs.GetComponent<Renderer>()!.Material!.GetTextureOffset("_MainTex")));
    }

    (SpotlightColorSwitcher s, Light spot, Light point, Toggle toggle, Button[] buttons) Switcher(Action<SpotlightColorSwitcher> setup) => _w.Run(() =>
    {
        // The lights are children of the tagged object, and the switcher is given no light
        // directly. It has to find them through the tag, as the source in the log text checked
        // below shows.
        var group = new GameObject("Spotlights") { Tag = "Spotlights" };
        Light Add(string name, LightType type, float intensity)
        {
            var l = new GameObject(name).AddComponent<Light>();
            l.Transform.SetParent(group.Transform, false);
            l.Type = type;
            l.Intensity = intensity;
            return l;
        }
        // The two intensities differ, so restoring them shows that each light got its own value
        // back. The directional light is there to be skipped.
        var spot = Add("Spot", LightType.Spot, 2f);
        var point = Add("Point", LightType.Point, 3f);
        Add("Sun", LightType.Directional, 1f);
        var canvas = DefaultControls.CreateCanvas().Transform;
        // Three buttons against two colours, to make the counts disagree on purpose: the first two
        // pairs are wired and the third button is left without a colour.
        var buttons = Enumerable.Range(0, 3).Select(i => DefaultControls.CreateButton(canvas, "B" + i, "")).ToArray();
        var toggle = DefaultControls.CreateToggle(canvas, "OnOff", "", true);
        var go = new GameObject("Switcher");
        // Inactive until the fields are set and `setup` has run, so the component starts with the
        // lists, the toggle and the test's own options in place. `setup` comes last and can
        // override the values given here.
        go.SetActive(false);
        var s = go.AddComponent<SpotlightColorSwitcher>();
        s.colorButtons = buttons;
        s.colors = [Color.red, Color.green];
        s.onOffToggle = toggle;
        setup(s);
        go.SetActive(true);
        return (s, spot, point, toggle, buttons);
    });

    [Fact]
    public void The_switcher_keeps_intensities_across_offs_skips_directional_lights_and_wires_the_common_buttons()
    {
        // With this option off, lights go dark by having their intensity set to 0, so the old
        // values must be remembered somewhere.
        var (s, spot, point, toggle, buttons) = Switcher(s => s.disableComponentInsteadOfIntensity = false);
        _host.Step();
        Assert.Equal([spot, point], s.Targets);
        Assert.True(_w.Log.Contains("[LightSwitcher] Atlandı (tip uymuyor): Sun (Directional) src:tag:Spotlights/Spotlights"));
        Assert.True(_w.Log.Contains("[LightSwitcher] UYARI: Button (3) ve Color (2) sayıları farklı. Yalnızca ortak min(2) kadar eşlenecek."));

        // The second call finds the lights already at 0. If it stored the current intensity again,
        // the remembered 2 and 3 would be lost and switching on would give 0.
        _w.Run(() => { s.SetLightsOn(false, false); s.SetLightsOn(false, false); });
        Assert.Equal((0f, 0f), (spot.Intensity, point.Intensity));
        Assert.False(toggle.IsOn);
        _w.Run(() => s.SetLightsOn(true, false));
        Assert.Equal((2f, 3f), (spot.Intensity, point.Intensity));

        // Button 1 applies the second colour, green. Button 2 has no partner among the two
        // colours, so pressing it must leave the light green.
        _w.Run(() => { buttons[1].OnClick.Invoke(); buttons[2].OnClick.Invoke(); });
        Assert.Equal(Color.green, spot.Color);
        // The lights are on here, so two toggles end at on again. With the fixed intensity both
        // come back at 1.5 and not at their own 2 and 3.
        _w.Run(() => { s.useFixedOnIntensity = true; s.ToggleLights(); s.ToggleLights(); });
        Assert.Equal((1.5f, 1.5f), (spot.Intensity, point.Intensity));
        Assert.True(toggle.IsOn);

        // The toggle itself switches without being rewritten.
        _w.Run(() => toggle.IsOn = false);
        Assert.Equal(0f, spot.Intensity);
        // Only indices 0 and 1 exist; an index beyond them is reported in the log and does not
        // throw.
        _w.Run(() => s.ApplyColor(5));
        Assert.True(_w.Log.Contains("[LightSwitcher] Geçersiz renk index: 5"));

        // Re-enabled: the toggle shows the start state again and the lights stay as they were.
        _w.Run(() => { s.Enabled = false; s.Enabled = true; });
        Assert.True(toggle.IsOn);
        Assert.Equal(0f, spot.Intensity);
    }

    [Fact]
    public void A_refresh_while_off_by_intensity_remembers_zero()
    {
        var (s, spot, _, _, _) = Switcher(s => s.disableComponentInsteadOfIntensity = false);
        _host.Step();
        // The order matters: switching off writes 0, the refresh then reads that 0 as the light's
        // own intensity, and switching on restores it. Refresh while the lights are on if their
        // values are to be kept.
        _w.Run(() => { s.SetLightsOn(false, true); s.RefreshTargets(); s.SetLightsOn(true, true); });
        Assert.Equal(0f, spot.Intensity);
        // The switcher's default mode disables the light component and does not touch the
        // intensity, so 2 is still there while the light is off.
        var (enabledMode, spot2, _, _, _) = Switcher(_ => { });
        _host.Step();
        _w.Run(() => enabledMode.SetLightsOn(false, true));
        Assert.False(spot2.Enabled);
        Assert.Equal(2f, spot2.Intensity);
    }

    /// <summary>
    /// The first range is given backwards and means 2 to 4. The value 3.5 lies in both ranges and
    /// is three quarters up the first: 0.2 + 0.75 × 1.8 = 1.55; the second range would give 0.65.
    /// The value 4.5 is three quarters up the second. Close to 1 the full 2 is written, 1.5 lies in
    /// no range and gives 0, and without mapping a range gives the full 2.
    /// </summary>
    [Theory]
    // slider value, mapped across the range, the written intensity (-1: the property is left alone)
    [InlineData(3.5f, true, 1.55f)]
    [InlineData(4.5f, true, 1.55f)]
    [InlineData(1.005f, true, 2f)]
    [InlineData(1.5f, true, 0f)]
    [InlineData(3.5f, false, 2f)]
    public void The_slider_lights_its_materials_through_the_first_range_or_a_trigger_value(float value, bool map, float intensity)
    {
        var (m, plain) = _w.Run(() =>
        {
            var slider = DefaultControls.CreateSlider(DefaultControls.CreateCanvas().Transform, "Slider", 0f, 5f, 0f);
            var lamp = new Material(Shaders.Lit) { Name = "Lamp" };
            var ui = new Material(Shaders.Sprite) { Name = "NoEmission" };
            var go = new GameObject("Lamps");
            go.SetActive(false);
            var c = go.AddComponent<SliderEmissionController>();
            c.slider = slider;
            // Without copies the controller writes to `lamp` itself, which is the material the
            // assertions read.
            c.instantiateRuntimeCopies = false;
            c.mapIntensityWithinActiveRange = map;
            c.activeRanges = [new ValueRange(4f, 2f), new ValueRange(3f, 5f)];
            c.materials.Add(new EmissiveMat { material = lamp });
            c.materials.Add(new EmissiveMat { material = ui });
            go.SetActive(true);
            // Moved after activation, so the controller has to react to a change and not just to
            // the value it started with.
            slider.Value = value;
            return (lamp, ui);
        });
        _host.Step();
        _w.Run(() =>
        {
            Assert.Equal(intensity, m.GetColor(Emission).r, 3);
            // The keyword follows the intensity: on for a positive value and off in the row that
            // expects 0.
            Assert.Equal(intensity > 0f, m.IsKeywordEnabled("_EMISSION"));
            Assert.False(plain.IsKeywordEnabled("_EMISSION"));
            // The sprite material has no emission property. The controller must pass over it,
            // neither adding the property nor switching the keyword on.
            Assert.False(plain.HasProperty(Emission));
        });
    }

    [Fact]
    public void Runtime_copies_leave_the_material_asset_untouched()
    {
        var (asset, entry) = _w.Run(() =>
        {
            var lamp = new Material(Shaders.Lit) { Name = "Lamp" };
            var go = new GameObject("Lamps");
            go.SetActive(false);
            var c = go.AddComponent<SliderEmissionController>();
            var e = new EmissiveMat { material = lamp };
            c.materials.Add(e);
            go.SetActive(true);
            // Called directly, as no slider is set. The controller's own ranges apply, and 3 lands
            // half way up: 0.2 + 0.5 × 1.8 = 1.1, found on the runtime copy while the asset stays
            // black.
            c.Apply(3f);
            return (lamp, e);
        });
        Assert.Equal(new Color(0f, 0f, 0f, 1f), _w.Run(() => asset.GetColor(Emission)));
        Assert.Equal(1.1f, _w.Run(() => entry.runtimeMat!.GetColor(Emission).r), 3);
    }
}
