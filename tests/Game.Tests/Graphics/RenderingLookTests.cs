/*
 * Checks the components that shape the final picture: MobileBeautifyRender with its looks and
 * tester's switcher, UIBloomOverlaySetupLite with its overlay camera for the UI,
 * MobileClarityAndEmuTextureFix with its texture filtering and emulator check, and the blending
 * done by VolumeManager. Tests start from Empty, a world with the game content installed but no
 * scene loaded, so an object found later was made by the test or by the component.
 * MobileBeautifyRender does its work in the first frame and needs a step before it is read, while
 * the others are called directly.
 */
using System.Numerics;
using Game.Graphics;
using Platform;
using Platform.Input;
using Platform.Rendering;
using Platform.Rendering.PostProcessing;
using Platform.Testing;
using Bloom = Platform.Rendering.PostProcessing.Bloom;

namespace Game.Tests.Graphics;

public class RenderingLookTests
{
    static World Empty(TestHost host)
    {
        var w = host.CreateWorld();
        Game.Content.GameContent.Install(w);
        return w;
    }

    [Fact]
    public void An_empty_scene_gets_a_global_volume_with_the_clean_look_and_a_probe_25_m_wide_at_2_m()
    {
        using var host = new TestHost();
        var w = Empty(host);
        var look = w.Run(() => new GameObject("Look").AddComponent<MobileBeautifyRender>());
        host.Step();
        w.Run(() =>
        {
            var v = GameObject.Find(MobileBeautifyRender.VolumeName)!.GetComponent<Volume>()!;
            Assert.True(v.isGlobal);
            var p = v.sharedProfile!;
            // The count covers the whole profile, so an effect added to the look has to be counted
            // here as well.
            Assert.Equal(7, p.components.Count);
            // Exact comparison works here because the look assigns these numbers as they stand.
            // The evaluated values further down have been through blending and are compared to
            // four decimals.
            Assert.True(p.TryGet<ColorAdjustments>(out var c) && c.postExposure.value == 0.4f && c.saturation.value == 8f);
            var probe = GameObject.Find(MobileBeautifyRender.ProbeName)!.GetComponent<ReflectionProbe>()!;
            Assert.Equal(new Vector3(0f, 2f, 0f), probe.Transform.Position);
            Assert.Equal(new Vector3(25f), probe.Size);
            Assert.Equal(ReflectionProbeMode.Realtime, probe.Mode);
            // What the camera is drawn with: exposure, ACES and bloom of the look.
            var e = VolumeManager.Of(w).Evaluate(Vector3.Zero);
            // The volume is global, so the point at which it is evaluated makes no difference.
            Assert.True(e.Aces);
            Assert.Equal(0.22f, e.BloomIntensity, 4);
            Assert.Equal(0.05f, e.VignetteIntensity, 4);
        });
    }

    [Fact]
    public void A_local_volume_is_made_global_and_takes_the_look()
    {
        using var host = new TestHost();
        var w = Empty(host);
        // Weight, priority and the global flag all start with values other than the expected ones,
        // so each check shows that the component wrote that field.
        var v = w.Run(() => { var x = new GameObject("Local").AddComponent<Volume>(); x.isGlobal = false; x.weight = 0.3f; x.priority = 4; return x; });
        // The flag is set after the component is added and before the first frame, in time to stop
        // the probe from being made.
        w.Run(() => new GameObject("Look").AddComponent<MobileBeautifyRender>().createReflectionProbe = false);
        host.Step();
        w.Run(() => Assert.True(v.isGlobal && v.weight == 1f && v.priority == 0f && v.sharedProfile!.Has<Bloom>()));
    }

    [Fact]
    public void Looks_write_their_row_and_keep_what_theirs_leaves_unwritten()
    {
        using var host = new TestHost();
        var w = Empty(host);
        var look = w.Run(() => new GameObject("Look").AddComponent<MobileBeautifyRender>());
        host.Step();
        w.Run(() =>
        {
            var p = look.ActiveVolume!.sharedProfile!;
            // The effects are fetched once and read again after each look, so ApplyMode has to
            // write into these same objects and must not replace them.
            p.TryGet<WhiteBalance>(out var wb);
            p.TryGet<LiftGammaGain>(out var lgg);
            p.TryGet<Bloom>(out var bloom);
            // The order matters. A value that a look does not write stays as the look before it
            // left it, so the numbers below hold only for the sequence Cinematic, Clean,
            // SunnyClear, Neutral.
            look.ApplyMode(MobileBeautifyRender.GraphicMode.Cinematic);
            look.ApplyMode(MobileBeautifyRender.GraphicMode.Clean);
            Assert.Equal(1f, wb.tint.value);
            Assert.Equal(3f, wb.temperature.value);
            look.ApplyMode(MobileBeautifyRender.GraphicMode.SunnyClear);
            Assert.Equal((0.003f, 0.58f), (lgg.lift.value.W, bloom.scatter.value));
            look.ApplyMode(MobileBeautifyRender.GraphicMode.Neutral);
            // Neutral moves the lift from 0.003 to 0.008 and the bloom scatter from 0.58 to 0.6,
            // so it does write both of them and does not inherit them from SunnyClear.
            Assert.Equal((0.008f, 0.01f, 0.6f), (lgg.lift.value.W, lgg.gamma.value.W, bloom.scatter.value));
        });
    }

    [Fact]
    public void F1_shows_the_testers_switcher_whose_buttons_change_the_look_and_f1_hides_it()
    {
        using var host = new TestHost();
        var w = Empty(host);
        var input = InputSystem.UseFake(w);
        var look = w.Run(() => new GameObject("Look").AddComponent<MobileBeautifyRender>());
        host.Step();
        // The switcher does not exist until F1 is pressed, so a normal run carries no trace of it.
        Assert.Null(w.Run(() => GameObject.Find(MobileBeautifyRender.SwitcherName)));
        input.Press(KeyCode.F1);
        host.Step();
        Assert.True(w.Run(() => look.SwitcherShown), "F1 showed nothing");
        var switcher = w.Run(() => GameObject.Find(MobileBeautifyRender.SwitcherName)!);
        // The buttons are found by the name of their look under Box, so renaming one breaks this
        // lookup.
        w.Run(() => switcher.Transform.Find("Box/Vibrant")!.GetComponent<Platform.UI.Button>()!.OnClick.Invoke());
        Assert.Equal(MobileBeautifyRender.GraphicMode.Vibrant, w.Run(() => look.mode));
        // The bloom goes from 0.22 in the clean look to 0.24, which shows that the button changed
        // what is drawn and not just the mode field.
        Assert.Equal(0.24f, w.Run(() => VolumeManager.Of(w).Evaluate(Vector3.Zero).BloomIntensity), 4);
        // The key has to be up for some frames, or the second press would not count as a new one.
        input.Release(KeyCode.F1);
        host.Step(3);
        input.Press(KeyCode.F1);
        host.Step(3);
        // The switcher is hidden, not destroyed: the object found earlier is still there, but
        // inactive.
        Assert.False(w.Run(() => switcher.ActiveSelf));
    }

    [Fact]
    public void Volumes_lay_over_each_other_by_priority_and_a_local_one_fades_out_over_its_blend_distance()
    {
        using var host = new TestHost();
        var w = Empty(host);
        w.Run(() =>
        {
            var global = new GameObject("G").AddComponent<Volume>();
            global.sharedProfile = new VolumeProfile();
            global.sharedProfile.Add<Bloom>().intensity.Override(1f);
            var localGo = new GameObject("L");
            localGo.Transform.Position = new Vector3(100f, 0f, 0f);
            // The collider gives the local volume its extent: 10 m around x = 100, so from 95 to
            // 105.
            localGo.AddComponent<Platform.Physics.BoxCollider>().Size = new Vector3(10f);
            var local = localGo.AddComponent<Volume>();
            local.isGlobal = false;
            // The higher priority lays the local volume over the global one. In the opposite order
            // the global intensity of 1 would cover the 3 inside the box.
            local.priority = 1f;
            local.blendDistance = 10f;
            local.sharedProfile = new VolumeProfile();
            local.sharedProfile.Add<Bloom>().intensity.Override(3f);
            var vm = VolumeManager.Of(w);
            // The origin is 95 m from the box, far beyond the blend distance of 10, so only the
            // global volume counts.
            Assert.Equal(1f, vm.Evaluate(Vector3.Zero).BloomIntensity, 3);
            Assert.Equal(3f, vm.Evaluate(new Vector3(100f, 0f, 0f)).BloomIntensity, 3);
            // x = 110 is 5 m outside the box, half of the blend distance, so the local volume
            // counts by half: 1 + (3 - 1) x 0.5 = 2.
            Assert.Equal(2f, vm.Evaluate(new Vector3(110f, 0f, 0f)).BloomIntensity, 3);
        });
    }

    [Fact]
    public void The_ui_stack_puts_one_overlay_camera_on_the_main_one_once_and_takes_the_ui_canvases()
    {
        using var host = new TestHost();
        var w = Empty(host);
        var (stack, world) = w.Run(() =>
        {
            var cam = new GameObject("Main Camera") { Tag = Tags.MainCamera }.AddComponent<Camera>();
            var canvas = Platform.UI.DefaultControls.CreateCanvas("Hud");
            var wc = Platform.UI.DefaultControls.CreateCanvas("WorldUi");
            // This canvas starts in world space, so finding it in camera space afterwards shows
            // that the setup converted it.
            wc.RenderMode = Platform.UI.RenderMode.WorldSpace;
            var s = new GameObject("Stack").AddComponent<UIBloomOverlaySetupLite>();
            s.TrySetup();
            return (s, wc);
        });
        w.Run(() =>
        {
            var data = CameraData.Of(Camera.Main!);
            // The overlay camera may be in the stack only once, as a second entry would draw the
            // UI twice.
            Assert.Single(data.cameraStack);
            Assert.Equal(CameraRenderType.Overlay, stack.uiCamera!.RenderType);
            Assert.Equal(UIBloomOverlaySetupLite.UiCameraName, stack.uiCamera.Name);
            Assert.Equal(Platform.UI.RenderMode.ScreenSpaceCamera, world.RenderMode);
            Assert.Equal(stack.uiCamera, GameObject.Find("Hud")!.GetComponent<Platform.UI.Canvas>()!.WorldCamera);
        });
        // The main camera and the overlay camera make two. A third would mean that the setup had
        // made its camera more than once.
        Assert.True(w.Run(() => GameObject.FindObjectsOfType<Camera>().Length) == 2);
    }

    [Fact]
    public void Without_a_main_camera_the_ui_stack_logs_and_changes_nothing()
    {
        using var host = new TestHost();
        var w = Empty(host);
        // No camera carries the main camera tag, so TrySetup has to return false and leave its
        // error in the world's log instead of throwing.
        Assert.False(w.Run(() => new GameObject("Stack").AddComponent<UIBloomOverlaySetupLite>().TrySetup()));
        Assert.Contains(w.Log.Entries, e => e.Message == UIBloomOverlaySetupLite.NoCameraError);
    }

    [Fact]
    public void The_bloom_step_reuses_a_global_bloom_and_writes_without_touching_its_overrides()
    {
        using var host = new TestHost();
        var w = Empty(host);
        w.Run(() =>
        {
            new GameObject("Main Camera") { Tag = Tags.MainCamera }.AddComponent<Camera>();
            var v = new GameObject("GV").AddComponent<Volume>();
            v.sharedProfile = new VolumeProfile();
            // This bloom is added without any overrides, so its flags are off when the component
            // finds it.
            var existing = v.sharedProfile.Add<Bloom>();
            var s = new GameObject("Stack").AddComponent<UIBloomOverlaySetupLite>();
            var bloom = s.EnsureGlobalBloom();
            Assert.Same(existing, bloom);
            // Intensity and threshold are written to the values alone. The override flag stays
            // off, as opposed to a call of Override, which also sets it.
            Assert.Equal((5f, 1.1f, false), (bloom.intensity.value, bloom.threshold.value, bloom.intensity.overrideState));
            // A global volume with a bloom already exists, so no second volume may be made for it.
            Assert.Null(GameObject.Find(UIBloomOverlaySetupLite.BloomVolumeName));
        });
    }

    /// <summary>
    /// The third and fourth rows differ only in the Android flag: the same vendor marks an emulator
    /// on Android and not elsewhere. In the last row the model name alone is enough, even off
    /// Android.
    /// </summary>
    [Theory]
    [InlineData("Pixel 7", "Intel HD Graphics 4000", "Intel", false, true)]
    [InlineData("SM-A515F", "Mali-G72", "ARM", true, false)]
    [InlineData("SM-A515F", "Adreno 640", "Intel Corporation", true, true)]
    [InlineData("SM-A515F", "Adreno 640", "Intel Corporation", false, false)]
    [InlineData("BlueStacks Air", "Adreno", "Qualcomm", false, true)]
    public void Emulators_are_told_by_their_device_words(string model, string gpu, string vendor, bool android, bool emulator)
    {
        using var host = new TestHost();
        var w = Empty(host);
        w.Run(() =>
        {
            // The device data belongs to this world and can be written, so each row plays a
            // different device without touching the machine the test runs on.
            var info = SystemInfo.Of(w);
            (info.DeviceModel, info.GraphicsDeviceName, info.GraphicsDeviceVendor, info.IsAndroid) = (model, gpu, vendor, android);
            Assert.Equal(emulator, new GameObject("C").AddComponent<MobileClarityAndEmuTextureFix>().IsProbablyEmulator());
        });
    }

    [Fact]
    public void Clarity_sharpens_each_texture_once_normal_maps_at_half_and_leaves_render_textures_bias()
    {
        using var host = new TestHost();
        var w = Empty(host);
        w.Run(() =>
        {
            var go = new GameObject("R");
            go.AddComponent<MeshFilter>().Mesh = RenderWorld.Current.SharedPrimitive(PrimitiveType.Cube);
            var r = go.AddComponent<MeshRenderer>();
            // One material holds three kinds of texture: a colour map, a normal map and a render
            // texture. The slot name tells the normal map from the colour map, as both are plain 4
            // x 4 textures.
            var m = new Material(Shaders.Lit);
            var main = new Texture2D(4, 4);
            var bump = new Texture2D(4, 4);
            var rtex = new RenderTexture(4, 4);
            m.SetTexture("_MainTex", main);
            m.SetTexture("_BumpMap", bump);
            m.SetTexture("_EmissionMap", rtex);
            r.SharedMaterial = m;
            var fix = go.AddComponent<MobileClarityAndEmuTextureFix>();
            // An odd level shows how halving rounds for the normal map: 3 / 2 gives 1 in whole
            // numbers.
            fix.globalAniso = 3;
            fix.ApplyNow();
            Assert.Equal((3, -0.35f, FilterMode.Trilinear), (main.AnisoLevel, main.MipMapBias, main.FilterMode));
            // The normal map gets half of the colour map's bias: -0.35 / 2 = -0.175. Sharpening it
            // as much as the colour map would make the lighting shimmer more.
            Assert.Equal((1, -0.175f), (bump.AnisoLevel, bump.MipMapBias));
            // A render texture takes the anisotropic level, but its mipmap bias stays at 0.
            Assert.Equal((3, 0f), (rtex.AnisoLevel, rtex.MipMapBias));
            // ApplyNow also changes settings for the whole world: texture streaming is off and
            // anisotropic filtering is forced on, whatever the single textures ask for.
            Assert.False(TextureSettings.Current.StreamingActive);
            Assert.Equal(AnisotropicFiltering.ForceEnable, TextureSettings.Current.Anisotropic);
        });
    }
}
