/*
 * Checks how graphics choices are applied, stored and read back: by the Set panel, by
 * MobileGraphicsManager with its three quality levels, and by RenderCompat, which writes settings
 * by member name. Stored values are read when a component starts, so the tests fill PlayerPrefs
 * before they add it, often through the Panel helper. The results are read inside Run from the
 * current pipeline, quality and texture settings. Tests about a restart or an immediate save keep
 * the preferences in a file, so that a second world or a second store can read them.
 */
using System.Numerics;
using Game.Graphics;
using Platform;
using Platform.Rendering;
using Platform.Rendering.PostProcessing;
using Platform.Testing;
using Platform.UI;

namespace Game.Tests.Graphics;

public class GraphicsSettingsTests
{
    /// <summary>A scene with a main camera and a global volume, the panel made after <paramref name="stored"/> is in the store.</summary>
    static (World w, Set set, Camera cam, Volume volume) Panel(TestHost host, Action? stored = null, string name = "p", bool filePrefs = false)
    {
        var w = host.CreateWorld(name, filePrefs);
        Game.Content.GameContent.Install(w);
        return w.Run(() =>
        {
            // This has to come before Set is added. Callers check the applied settings without
            // stepping a frame, so Set reads the store as soon as it is added and would miss
            // anything written later.
            stored?.Invoke();
            // The camera and the volume are made ahead of Set, so they are there when it applies
            // the field of view and the preset.
            var cam = new GameObject("Main Camera") { Tag = Tags.MainCamera }.AddComponent<Camera>();
            var volume = new GameObject("GV").AddComponent<Volume>();
            volume.sharedProfile = new VolumeProfile();
            var set = new GameObject("Settings").AddComponent<Set>();
            return (w, set, cam, volume);
        });
    }

    [Fact]
    public void Nothing_stored_gives_high_high_textures_1920_by_1080_full_screen_and_60_degrees()
    {
        using var host = new TestHost();
        var (w, _, cam, _) = Panel(host);
        w.Run(() =>
        {
            // The default of -9 tells a stored preset from a missing one: reading 2 shows that Set
            // wrote its own default to the store.
            Assert.Equal(2, PlayerPrefs.GetInt(Set.KEY_PRESET, -9));
            Assert.Equal(4, PipelineSettings.Current.msaaSampleCount);
            Assert.Equal(1f, PipelineSettings.Current.renderScale);
            Assert.Equal(60f, QualitySettings.Current.ShadowDistance);
            Assert.Equal(0, TextureSettings.Current.GlobalMipmapLimit);
            Assert.Equal(AnisotropicFiltering.Enable, TextureSettings.Current.Anisotropic);
            var screen = ScreenSettings.Of(w);
            Assert.Equal((1920, 1080, true), (screen.RequestedWidth, screen.RequestedHeight, screen.RequestedFullScreen));
            Assert.Equal(60f, cam.FieldOfView);
        });
    }

    /// <summary>
    /// In the first row preset 7 comes back as 3 and texture quality -1 as 0. The mipmap limit runs
    /// against the quality: 0 gives a limit of 2, 1 gives 1 and 3 gives 0, because a higher limit
    /// skips more of the large mip levels.
    /// </summary>
    [Theory]
    [InlineData(7, 3, -1, 0, 2, AnisotropicFiltering.Disable)]
    [InlineData(1, 1, 1, 1, 1, AnisotropicFiltering.Enable)]
    [InlineData(0, 0, 3, 3, 0, AnisotropicFiltering.ForceEnable)]
    public void Stored_values_are_clamped_applied_and_stored_back(int preset, int presetBack, int tex, int texBack, int mipLimit, AnisotropicFiltering aniso)
    {
        using var host = new TestHost();
        var (w, _, _, _) = Panel(host, () => { PlayerPrefs.SetInt(Set.KEY_PRESET, preset); PlayerPrefs.SetInt(Set.KEY_TEXQL, tex); });
        w.Run(() =>
        {
            Assert.Equal(presetBack, PlayerPrefs.GetInt(Set.KEY_PRESET));
            Assert.Equal(texBack, PlayerPrefs.GetInt(Set.KEY_TEXQL));
            Assert.Equal(mipLimit, TextureSettings.Current.GlobalMipmapLimit);
            Assert.Equal(aniso, TextureSettings.Current.Anisotropic);
        });
    }

    [Fact]
    public void Medium_writes_two_samples_nine_tenths_scale_and_the_upscaling_filter_by_name()
    {
        using var host = new TestHost();
        // Index 1 is Medium. It is stored before the panel exists, so the values below come from
        // start-up and not from a button.
        var (w, _, _, _) = Panel(host, () => PlayerPrefs.SetInt(Set.KEY_PRESET, 1));
        w.Run(() =>
        {
            var pipe = PipelineSettings.Current;
            Assert.Equal((2, 0.9f, UpscalingFilter.FSR, 45f, 2), (pipe.msaaSampleCount, pipe.renderScale, pipe.upscalingFilter, pipe.shadowDistance, pipe.maxAdditionalLightsCount));
        });
    }

    [Fact]
    public void A_stored_wide_field_of_view_is_applied_clamped_and_kept_until_the_slider_moves()
    {
        using var host = new TestHost();
        // The camera gets 90, the upper limit, while the store keeps the 120 it was given: the
        // clamp works on the applied value and is not written back.
        var (w, set, cam, _) = Panel(host, () => PlayerPrefs.SetFloat(Set.KEY_FOV, 120f));
        Assert.Equal(90f, w.Run(() => cam.FieldOfView));
        Assert.Equal(120f, w.Run(() => PlayerPrefs.GetFloat(Set.KEY_FOV)));
        // An orthographic camera has no use for a field of view. ApplyFOV(50) therefore writes a
        // dash to the label and leaves the 90 from before on the camera.
        w.Run(() => cam.Orthographic = true);
        var label = w.Run(() => { var c = DefaultControls.CreateCanvas(); var l = DefaultControls.CreateLabel(c.Transform, "F", ""); set.fovLabel = l; set.ApplyFOV(50f); return l; });
        Assert.Equal("FOV: -", w.Run(() => label.Text));
        Assert.Equal(90f, w.Run(() => cam.FieldOfView));
    }

    [Fact]
    public void Low_switches_every_global_volume_and_the_cameras_post_off_and_medium_switches_them_all_on()
    {
        using var host = new TestHost();
        var (w, set, cam, volume) = Panel(host);
        // This volume is switched off by hand before a preset is applied. Medium must switch it on
        // as well, so a preset overrides the state a volume had on its own.
        var off = w.Run(() => { var v = new GameObject("Off").AddComponent<Volume>(); v.Enabled = false; return v; });
        w.Run(() => set.ApplyPresetIndex(0, false));
        Assert.False(w.Run(() => volume.Enabled));
        Assert.False(w.Run(() => CameraData.DrawsPost(cam)));
        w.Run(() => set.ApplyPresetIndex(1, false));
        Assert.True(w.Run(() => volume.Enabled && off.Enabled && CameraData.DrawsPost(cam)));
    }

    [Fact]
    public void Each_preset_and_texture_quality_is_what_the_next_start_applies()
    {
        using var host = new TestHost();
        for (int preset = 0; preset < 4; preset++)
        {
            // Each round has its own profile, so nothing stored by the round before can make this
            // one pass.
            string profile = "restart" + preset;
            var (first, set, _, _) = Panel(host, name: profile, filePrefs: true);
            // The texture quality runs against the preset, as 0 and 3, 1 and 2, 2 and 1, 3 and 0.
            // The two are never equal, so a mix-up of their keys would show.
            first.Run(() => { set.ApplyPresetIndex(preset, false); set.ApplyTextureQuality(3 - preset, false); set.ApplyResolutionIndex(preset, false); set.fovSlider = null; });
            // This stores 45, 55, 65 and 75. They lie inside the panel's limits, so the camera of
            // the next start must show them unchanged.
            first.Run(() => PlayerPrefs.SetFloat(Set.KEY_FOV, 45f + preset * 10f));
            // The first world is ended and disposed before the second opens the same profile, so
            // the second can get the values only from the file.
            first.Quit();
            first.Dispose();

            var (again, _, cam, _) = Panel(host, name: profile, filePrefs: true);
            // The scale and the shadow distance are compared with the preset table itself, so
            // tuning a preset does not break this test. The screen widths further down are fixed
            // numbers and do have to follow a change.
            var expected = Presets.Get((MobileGraphicsPreset)preset);
            again.Run(() =>
            {
                Assert.Equal(preset, PlayerPrefs.GetInt(Set.KEY_PRESET));
                Assert.Equal(3 - preset, PlayerPrefs.GetInt(Set.KEY_TEXQL));
                Assert.Equal(preset, PlayerPrefs.GetInt(Set.KEY_RESIDX));
                Assert.Equal(expected.renderScale, PipelineSettings.Current.renderScale);
                Assert.Equal(expected.shadowDistance, QualitySettings.Current.ShadowDistance);
                Assert.Equal(45f + preset * 10f, cam.FieldOfView);
                Assert.Equal(preset switch { 0 => 960, 1 => 1280, 2 => 1600, _ => 1920 }, ScreenSettings.Of(again).RequestedWidth);
            });
        }
    }

    [Fact]
    public void Buttons_show_the_choice_with_a_check_mark_and_colour_and_lose_them_when_left()
    {
        using var host = new TestHost();
        var w = host.CreateWorld();
        var (set, high, low) = w.Run(() =>
        {
            new GameObject("Main Camera") { Tag = Tags.MainCamera }.AddComponent<Camera>();
            var c = DefaultControls.CreateCanvas();
            var h = DefaultControls.CreateButton(c.Transform, "H", "High");
            var l = DefaultControls.CreateButton(c.Transform, "L", "Low");
            var go = new GameObject("S");
            // The object stays inactive until both buttons are assigned. Otherwise Set would start
            // as it is added, while its button fields are still null.
            go.SetActive(false);
            var s = go.AddComponent<Set>();
            s.highButton = h;
            s.lowButton = l;
            go.SetActive(true);
            return (s, h, l);
        });
        string Text(Button b) => w.Run(() => b.GetComponentInChildren<Label>()!.Text);
        // Nothing is stored in this world, so the panel starts on High. The button of the current
        // choice carries the mark and cannot be pressed again.
        Assert.Equal("✓ High", Text(high));
        Assert.False(w.Run(() => high.Interactable));
        Assert.Equal(set.selectedColor, w.Run(() => high.Colors.NormalColor));
        // The click handler is invoked directly, so this also shows that Set attached its own
        // listener to the button.
        w.Run(() => low.OnClick.Invoke());
        Assert.Equal("High", Text(high));
        Assert.Equal("✓ Low", Text(low));
        Assert.True(w.Run(() => high.Interactable));
    }

    // The settings are written by name through reflection: the compiler sees no writer.
#pragma warning disable CS0649
    sealed class Named
    {
        public bool supportsHDR { get; set; }
        /// <summary>
        /// Private, so a test can see a write by name only through Cascades.
        /// </summary>
        int m_ShadowCascadeCount;
        public UpscalingFilter filter;
        public int Cascades => m_ShadowCascadeCount;
    }
#pragma warning restore CS0649

    [Fact]
    public void Settings_are_found_by_name_then_by_a_field_that_holds_the_name_and_only_with_a_fitting_type()
    {
        var n = new Named();
        Assert.True(RenderCompat.TrySet(n, true, "supportsHDR"));
        Assert.True(n.supportsHDR);
        // Named has no member called shadowCascadeCount, so the first name fails and TrySet goes
        // on to the second, which is the private field.
        Assert.True(RenderCompat.TrySet(n, 3, "shadowCascadeCount", "m_ShadowCascadeCount"));
        Assert.Equal(3, n.Cascades);
        // A string does not fit an int field, so the write is refused with false and no exception.
        // A null target is answered in the same way.
        Assert.False(RenderCompat.TrySet(n, "three", "m_ShadowCascadeCount"));
        Assert.False(RenderCompat.TrySet(null, true, "supportsHDR"));
        Assert.True(RenderCompat.IsAssignable(typeof(UpscalingFilter), UpscalingFilter.FSR));
        // Null fits a reference type such as string, but not a value type such as int.
        Assert.False(RenderCompat.IsAssignable(typeof(int), null));
        Assert.True(RenderCompat.IsAssignable(typeof(string), null));
    }

    [Theory]
    [InlineData(-1, 1, 40f, 300, "Grafik: Orta")]
    [InlineData(0, 0, 0f, 200, "Grafik: Düşük")]
    [InlineData(2, 2, 80f, 600, "Grafik: Yüksek")]
    public void Quality_buttons_set_level_shadow_distance_and_detail_limit_and_save_at_once(int stored, int level, float shadow, int lod, string label)
    {
        using var host = new TestHost();
        var w = host.CreateWorld("q", filePrefs: true);
        var (m, text) = w.Run(() =>
        {
            // A negative value in the test data means that nothing is stored. The manager then
            // falls back to level 1, with a shadow distance of 40 and a detail limit of 300.
            if (stored >= 0) PlayerPrefs.SetInt(MobileGraphicsManager.Key, stored);
            var c = DefaultControls.CreateCanvas();
            var go = new GameObject("Q");
            var mgr = go.AddComponent<MobileGraphicsManager>();
            // The label is assigned after the component is added and still gets its text, because
            // the manager fills it during the first frame, which host.Step runs.
            mgr.graphicsText = DefaultControls.CreateLabel(c.Transform, "T", "");
            return (mgr, mgr.graphicsText);
        });
        host.Step();
        w.Run(() =>
        {
            Assert.Equal(level, QualitySettings.Current.Level);
            Assert.Equal(shadow, QualitySettings.Current.ShadowDistance);
            Assert.Equal(lod, Shader.GlobalMaximumLOD);
            Assert.Equal(label, text.Text);
        });
        // Saved at once: a second store on the same file reads it.
        w.Run(() => m.SetQuality(0));
        // The world is still running and has not quit, so the value must already be in the file.
        // The default of -1 tells a saved 0 from a missing key.
        Assert.Equal(0, Platform.Prefs.PrefsStore.Open(Path.Combine(w.DataPath, "prefs")).GetInt(MobileGraphicsManager.Key, -1));
    }

    [Fact]
    public void A_stored_level_the_engine_lacks_is_clamped_there_stored_as_asked_and_sets_nothing_else()
    {
        using var host = new TestHost();
        var w = host.CreateWorld();
        w.Run(() => PlayerPrefs.SetInt(MobileGraphicsManager.Key, 5));
        w.Run(() => new GameObject("Q").AddComponent<MobileGraphicsManager>());
        host.Step();
        w.Run(() =>
        {
            // The stored 5 is above the highest level, so the engine ends at 3, while the store
            // and the log message keep the 5 that was asked for.
            Assert.Equal(3, QualitySettings.Current.Level);
            Assert.Equal(5, PlayerPrefs.GetInt(MobileGraphicsManager.Key));
            // 50 is none of the distances the manager sets for its own levels, which are 0, 40 and
            // 80, so it shows that the manager left the shadow distance alone.
            Assert.Equal(50f, QualitySettings.Current.ShadowDistance);
        });
        Assert.Contains(w.Log.Entries, e => e.Message == "Grafik seviyesi ayarlandı: 5");
    }

    [Fact]
    public void At_scene_start_with_every_writer_texture_streaming_ends_off_and_the_quality_is_the_stored_one()
    {
        using var host = new TestHost();
        var w = host.CreateWorld();
        Game.Content.GameContent.Install(w);
        w.Run(() => PlayerPrefs.SetInt(MobileGraphicsManager.Key, 2));
        // The whole city scene is loaded because the result depends on what its components leave
        // behind together. Three frames let their start-up code run before the settings are read.
        w.Run(() => w.Scenes.LoadNow(Game.Content.SinglePlayer.SinglePlayerScenes.CityName));
        host.Step(3);
        w.Run(() =>
        {
            Assert.False(TextureSettings.Current.StreamingActive);
            Assert.Equal(2, QualitySettings.Current.Level);
            Assert.Equal("High", QualitySettings.Current.LevelName);
        });
    }
}
