/*
 * Picks weather in the dropdown and checks what follows: road wetness, rain effects, car paint and
 * puddles. Install builds the arena and weather rig in a simulated world, and the small helpers
 * look objects up afresh through w.Run, which runs code inside that world. The tests then advance
 * simulated time and compare levels with ranges worked out from the swing times. One test joins
 * two phones in a room, the others use a single world, and one of those loads the scene again to
 * see what survives.
 */
using System.Numerics;
using Game.Ambience.Weather;
using Game.Content;
using Game.Content.Weather;
using Game.Customization.Paint;
using Game.Tests.Vehicle;
using Platform;
using Platform.Rendering;
using Platform.Services;
using Platform.Testing;
using Platform.UI;

namespace Game.Tests.Ambience;

public class WeatherTests
{
    /// <summary>The arena with the game's weather rig: road material, dropdown on a canvas, the puddles as its rain effect.</summary>
    static void Install(World w) => DrivingArena.Install(w, () =>
    {
        var root = new GameObject("Scenery");
        WeatherRig.Build(root.Transform, WeatherRig.Road("Asphalt", new Color(0.2f, 0.2f, 0.2f)));
        WeatherRig.AddDropdown(DefaultControls.CreateCanvas("HUD", 10).Transform);
    });

    static WeatherWetnessController_Final Wet(World w) => w.Run(() => EngineObject.FindObjectOfType<WeatherWetnessController_Final>()!);
    static Dropdown Drop(World w) => w.Run(() => GameObject.Find(WeatherRig.DropdownName)!.GetComponent<Dropdown>()!);
    /// <summary>
    /// Reads the value the road shader is given, from the first wet material, so a test can tell
    /// the controller's own level from what reaches the road.
    /// </summary>
    static float RoadSpread(World w) => w.Run(() => Wet(w).wetMaterials[0]!.GetFloat(RoadSurface.Spread));
    /// <summary>
    /// The effect is switched by activating its object, so inactive ones are searched too. Single
    /// fails the test if the tag is on no object or on several.
    /// </summary>
    static bool RainFxOn(World w) => w.Run(() => GameObject.FindGameObjectsWithTag(WeatherRig.RainFxTag, includeInactive: true).Single().ActiveSelf);
    /// <summary>
    /// One entry for each painted car in that world, so an expected [1, 1] checks the number of
    /// cars as well as the weather value.
    /// </summary>
    static float[] PaintTypes(World w) => w.Run(() => EngineObject.FindObjectsOfType<colorUygula>().Select(p => p.LastAppliedWeather).ToArray());

    [Fact]
    public void Rain_picked_on_one_phone_wets_its_road_and_paints_every_car_it_shows_while_the_other_phone_stays_dry()
    {
        using var p = new RoomHarness(Install);
        var ws = p.Room("rain", "a", "b");
        var (a, b) = (ws[0], ws[1]);
        int carA = DrivingArena.Spawn(a), carB = DrivingArena.Spawn(b, 6f);
        p.Until(() => DrivingArena.Copy(a, carB) != null && DrivingArena.Copy(b, carA) != null, "both phones show both cars");
        // Rain effects need a top level, and it is set on a alone; b keeps its own, which the snow
        // step at the end relies on.
        a.Run(() => QualitySettings.Current.SetLevel(QualitySettings.IndexOf("High")));
        p.Step(70); // the periodic car list has both cars

        a.Run(() => Drop(a).Value = WeatherRig.RainIndex);
        p.Host.StepSeconds(4f, 0.02f);
        Assert.InRange(Wet(a).CurrentWetness, 0.47f, 0.53f); // 8 s for a full swing
        Assert.InRange(RoadSpread(a), 0.47f, 0.53f);
        Assert.True(RainFxOn(a));
        Assert.Equal([1f, 1f], PaintTypes(a));
        a.Run(() => Assert.Equal(WeatherRig.RainIndex, WeatherManager.Instance!.Weather!.CurrentIndex));
        a.Run(() => Assert.True(WeatherManager.Instance!.Rain!.GameObject.ActiveSelf));
        Assert.Equal(0f, Wet(b).CurrentWetness);
        Assert.Equal([0f, 0f], PaintTypes(b));
        Assert.False(RainFxOn(b));

        // Driving on a's wet road lays puddles ahead, flat on it; b lays none.
        var spawner = a.Run(() => EngineObject.FindObjectOfType<RainPuddleSpawner>()!);
        var mover = a.Run(() => new GameObject("Mover"));
        spawner.target = mover.Transform;
        // Fifty moves of 0.2 m, with a step after each, take the target 10 m along Z, for which
        // two to six puddles are expected.
        for (int i = 0; i < 50; i++)
        {
            a.Run(() => mover.Transform.Position += new Vector3(0f, 0f, 0.2f));
            p.Step();
        }
        var laid = a.Run(() => EngineObject.FindObjectsOfType<MeshRenderer>().Where(r => r.Transform.Root.GameObject.Name == "PuddleTemplate" && r.Transform.Root.Parent == null).ToArray());
        Assert.True(laid.Length is >= 2 and <= 6, $"laid {laid.Length}, pooled {spawner.Pooled}, recent {spawner.RecentPositions.Count}, names {string.Join(",", a.Run(() => EngineObject.FindObjectsOfType<MeshRenderer>().Select(r => r.Transform.Root.GameObject.Name).Distinct()))}");
        Assert.All(laid, r => Assert.Equal(0.003f, r.Transform.Root.Position.Y, 3));
        Assert.All(laid, r => Assert.Equal(Layers.IgnoreRaycast, r.Transform.Root.GameObject.Layer));
        // Scaled evenly, a puddle stays a film on the road.
        Assert.All(laid, r => Assert.InRange(a.Run(() => r.Bounds.size.Y), 0f, 0.01f));
        Assert.Equal(0, b.Run(() => EngineObject.FindObjectsOfType<RainPuddleSpawner>().Length));

        // Back to clear halfway: it dries from where it is, 6 s for a full swing.
        p.Host.StepSeconds(2f, 0.02f);
        // Rain has had at least 6 s by now, so the level is about 0.75 or more. Three seconds of
        // drying take off 3 / 6 = 0.5, which cannot hit zero and hide the rate.
        float reached = Wet(a).CurrentWetness;
        a.Run(() => Drop(a).Value = 0);
        p.Host.StepSeconds(3f, 0.02f);
        Assert.InRange(Wet(a).CurrentWetness, reached - 0.53f, reached - 0.47f);
        Assert.Equal([0f, 0f], PaintTypes(a));

        // Snow on b under "Medium": wet road and snow paint, but no rain effects at that quality.
        b.Run(() => Drop(b).Value = WeatherRig.SnowIndex);
        p.Host.StepSeconds(9f, 0.02f);
        Assert.Equal(1f, Wet(b).CurrentWetness);
        Assert.Equal([10f, 10f], PaintTypes(b));
        Assert.False(RainFxOn(b));
    }

    [Fact]
    public void A_scene_load_keeps_one_manager_and_starts_clear_with_a_dry_road_and_no_saved_weather()
    {
        using var host = new TestHost();
        var w = host.CreateWorld();
        w.Run(() => PlayerPrefs.SetInt(WeatherManager.SavedWeatherKey, WeatherRig.SnowIndex)); // from an earlier run
        w.Run(() => Install(w));
        host.Step(3);
        Assert.Equal(0, w.Run(() => WeatherManager.Instance!.Weather!.CurrentIndex));
        Assert.False(w.Run(() => PlayerPrefs.HasKey(WeatherManager.SavedWeatherKey)));
        w.Run(() => Drop(w).Value = WeatherRig.RainIndex);
        host.StepSeconds(9f, 0.02f);
        var first = w.Run(() => WeatherManager.Instance!);
        Assert.Equal(1f, Wet(w).CurrentWetness);

        // Loading brings a second manager while the first is still alive. The road is fully wet at
        // this point, so a dry one afterwards proves a reset.
        w.Run(() => w.Scenes.LoadScene(DrivingArena.Scene));
        host.Step(4);
        w.Run(() =>
        {
            var all = EngineObject.FindObjectsOfType<WeatherManager>(includeInactive: true);
            Assert.Same(first, Assert.Single(all)); // the one the new scene brought was destroyed
            Assert.Equal(0, first.Weather!.CurrentIndex);
            // Switched off by the clear, then on again by the distance cull near the camera, but with nothing to emit.
            Assert.Equal(0f, first.Rain!.Emission.RateOverTime.Max);
            Assert.False(PlayerPrefs.HasKey(WeatherManager.SavedWeatherKey));
            Assert.Equal(0, Drop(w).Value);
        });
        Assert.True(w.Log.Contains("Birden çok Weather bulundu, teke düşürüldü (2 -> 1)."));
        Assert.Equal(0f, Wet(w).CurrentWetness);
        Assert.Equal(0f, RoadSpread(w));
    }

    /// <summary>
    /// 0.11 and 0.12 bracket the threshold at a level that allows effects, while full wetness under
    /// Low and Medium shows that quality alone can hold them back.
    /// </summary>
    [Theory]
    [InlineData("High", 0.11f, false)]
    [InlineData("High", 0.12f, true)]
    [InlineData("Ultra", 1f, true)]
    [InlineData("Low", 1f, false)]
    [InlineData("Medium", 1f, false)]
    public void Rain_effects_need_the_threshold_and_a_top_quality_level(string level, float wetness, bool on)
    {
        using var host = new TestHost();
        var w = host.CreateWorld();
        w.Run(() => Install(w));
        w.Run(() => QualitySettings.Current.SetLevel(QualitySettings.IndexOf(level)));
        // The override sets the level directly, so two frames are enough and no swing has to be
        // waited out.
        w.Run(() => { Wet(w).testForceWet = true; Wet(w).testWetness = wetness; });
        host.Step(2);
        Assert.Equal(on, RainFxOn(w));
    }

    [Fact]
    public void A_custom_mapping_replaces_the_lists_for_the_road_but_not_for_the_paint_and_zero_seconds_take_one_second()
    {
        using var host = new TestHost();
        var w = host.CreateWorld();
        w.Run(() => Install(w));
        w.Run(() => DrivingArena.Spawn(w));
        host.Step(2);
        var wet = Wet(w);
        w.Run(() =>
        {
            // Zero seconds count as one second for a full swing from 0 to 1, not for the way to
            // the target: 0.26 s gives about 0.26, where reaching 0.5 in one second would give
            // 0.13. After 1.26 s the level has stopped at the target.
            wet.customMappings = [new() { index = 1, targetWetness = 0.5f, secondsToMaxWet = 0f }];
            Drop(w).Value = 1;
        });
        host.StepSeconds(0.26f, 0.02f);
        Assert.InRange(wet.CurrentWetness, 0.24f, 0.28f);
        host.StepSeconds(1f, 0.02f);
        Assert.Equal(0.5f, wet.CurrentWetness);
        // The mapping holds index 1 alone, so rain has no entry and the road dries from 0.5, while
        // the paint still follows the lists and shows 1.
        w.Run(() => Drop(w).Value = WeatherRig.RainIndex);
        host.StepSeconds(7f, 0.02f);
        Assert.True(wet.CurrentWetness < 0.01f, "an unmapped index dries even when listed as rain");
        Assert.Equal([1f], PaintTypes(w));
    }
}
