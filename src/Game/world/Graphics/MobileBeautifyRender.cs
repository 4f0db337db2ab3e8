/*
 * Sets up post-processing through one global volume and its profile. Start calls Apply, which
 * secures the volume, writes the chosen look and then fits the reflection probe to the scene.
 * ApplyMode first writes values common to all looks and then those of one table row, so it can be
 * called again to change looks. The switcher's buttons call ApplyMode directly and leave the probe
 * as it is.
 */
using System.Numerics;
using Platform;
using Platform.Rendering;
using Platform.Rendering.PostProcessing;
using Platform.Input;
using Platform.UI;
using Bloom = Platform.Rendering.PostProcessing.Bloom;

namespace Game.Graphics;

/// <summary>
/// One-tap rendering look: writes one of six colour looks into the scene's global volume (found, made global, or
/// created), switches depth of field and motion blur off, and can place one real-time reflection probe around the
/// whole scene. A tester's switcher (F1) tries the looks at run time.
/// </summary>
public sealed class MobileBeautifyRender : Behaviour
{
    public enum GraphicMode { Neutral = 0, Vibrant = 1, Clean = 2, Cinematic = 3, BatterySaver = 4, SunnyClear = 5 }

    public const string VolumeName = "Global Volume";
    public const string ProbeName = "AutoReflectionProbe";
    public const string SwitcherTitle = "Vorsan — Graphic Mode";
    public const string SwitcherName = "GraphicModeSwitcher";

    public GraphicMode mode = GraphicMode.Clean;
    public bool applyOnStart = true;
    public bool createReflectionProbe = true;
    public bool enableRuntimeSwitcher = true;
    public KeyCode toggleKey = KeyCode.F1;

    Volume? _volume;
    VolumeProfile? _profile;
    bool _show;
    GameObject? _switcher;

    public Volume? ActiveVolume => _volume;
    public bool SwitcherShown => _show;

    protected override void Start()
    {
        if (applyOnStart) Apply();
    }

    public void Apply()
    {
        EnsureGlobalVolume();
        ApplyMode(mode);
        if (createReflectionProbe) SetupReflectionProbe();
        World.Log.Add(LogLevel.Info, $"[MobileBeautifyRender] Applied Mode: {mode} (v1.3 Dehaze)");
    }

    /// <summary>
    /// Can be called repeatedly: a live volume is kept, otherwise one is looked up, and only if
    /// none is found is one created. A profile already on the volume is edited in place, so its
    /// other components survive and whatever shares that profile sees the changes.
    /// </summary>
    public void EnsureGlobalVolume()
    {
        if (_volume == null || !_volume.IsAlive)
        {
            _volume = EngineObject.FindObjectOfType<Volume>();
            _volume ??= new GameObject(VolumeName).AddComponent<Volume>();
        }
        _volume.isGlobal = true;
        _volume.priority = 0f;
        _volume.weight = 1f;
        _volume.sharedProfile ??= new VolumeProfile { Name = "Profile" };
        _profile = _volume.sharedProfile;
    }

    static T GetOrAdd<T>(VolumeProfile p) where T : VolumeComponent, new()
    {
        if (!p.TryGet<T>(out var c)) c = p.Add<T>(true);
        // A component found in the profile may have been switched off, in which case its values
        // would have no effect.
        c.active = true;
        return c;
    }

    /// <summary>
    /// Leaves a profile that lacks the component as it is; nothing is added just to be disabled.
    /// </summary>
    static void TryDisable<T>(VolumeProfile p) where T : VolumeComponent
    {
        if (p.TryGet<T>(out var c)) c.active = false;
    }

    /// <summary>
    /// Equal x, y and z keep the colour neutral, so only w carries the strength.
    /// </summary>
    static Vector4 W(float w) => new(1f, 1f, 1f, w);

    public void ApplyMode(GraphicMode m)
    {
        EnsureGlobalVolume();
        var p = _profile!;
        var tone = GetOrAdd<Tonemapping>(p);
        tone.mode.Override(TonemappingMode.ACES);
        var color = GetOrAdd<ColorAdjustments>(p);
        var white = GetOrAdd<WhiteBalance>(p);
        var bloom = GetOrAdd<Bloom>(p);
        var vig = GetOrAdd<Vignette>(p);
        var lgg = GetOrAdd<LiftGammaGain>(p);
        var smh = GetOrAdd<ShadowsMidtonesHighlights>(p);
        TryDisable<DepthOfField>(p);
        TryDisable<MotionBlur>(p);

        // These common values are written again at each call so that one look's exceptions do not
        // leak into the next: SunnyClear sets scatter to 0.58, and a switch to Clean brings back
        // 0.6.
        vig.intensity.Override(0.05f);
        vig.smoothness.Override(0.32f);
        vig.rounded.Override(false);
        bloom.highQualityFiltering.Override(false);
        bloom.clamp.Override(65472f);
        bloom.threshold.Override(0.95f);
        bloom.scatter.Override(0.6f);
        lgg.lift.Override(new Vector4(1f, 1f, 1f, 0.008f));
        lgg.gamma.Override(new Vector4(1f, 1f, 1f, 0.01f));
        lgg.gain.Override(new Vector4(1.015f, 1.015f, 1.015f, 0f));
        smh.shadowsStart.Override(0f);
        smh.shadowsEnd.Override(0.3f);
        smh.highlightsStart.Override(0.55f);
        smh.highlightsEnd.Override(1f);

        // exposure, saturation, contrast, temperature, tint (null: kept), bloom, threshold, scatter, lift, gamma, s, m, h
        (float ex, float sat, float con, float temp, float? tint, float bl, float? th, float? sc, float? lift, float? gam, float s, float mid, float h)? look = m switch
        {
            GraphicMode.Neutral => (0.28f, 4f, 10f, 0f, 0f, 0.18f, null, null, null, null, 0.02f, 0.02f, 0f),
            GraphicMode.Vibrant => (0.35f, 12f, 9f, 2f, 0f, 0.24f, 0.93f, null, null, null, 0.03f, 0.03f, 0.01f),
            GraphicMode.Clean => (0.4f, 8f, 8f, 3f, null, 0.22f, null, null, null, null, 0.03f, 0.03f, 0.01f),
            GraphicMode.Cinematic => (0.3f, 2f, 13f, 4f, 1f, 0.2f, null, null, null, null, 0.02f, 0.015f, 0.015f),
            GraphicMode.BatterySaver => (0.26f, 3f, 7f, 1f, null, 0.14f, 0.97f, null, null, null, 0.015f, 0.01f, 0f),
            GraphicMode.SunnyClear => (0.42f, 9f, 9f, 2.5f, null, 0.2f, 0.96f, 0.58f, 0.003f, 0.008f, 0.02f, 0.025f, 0.01f),
            _ => null,
        };
        // A value outside the enum has no row and ends here, with only the common values written.
        if (look is not { } l) return;
        color.postExposure.Override(l.ex);
        color.saturation.Override(l.sat);
        color.contrast.Override(l.con);
        white.temperature.Override(l.temp);
        // Tint has no common value above, so a null keeps what the profile holds: Clean after
        // Cinematic still has tint 1, while Neutral sets it to 0.
        if (l.tint is { } tint) white.tint.Override(tint);
        bloom.intensity.Override(l.bl);
        // Null leaves the common value in force, here 0.95; Vibrant lowers it to 0.93.
        if (l.th is { } th) bloom.threshold.Override(th);
        if (l.sc is { } sc) bloom.scatter.Override(sc);
        if (l.lift is { } lift) lgg.lift.Override(W(lift));
        if (l.gam is { } gam) lgg.gamma.Override(W(gam));
        smh.shadows.Override(W(l.s));
        smh.midtones.Override(W(l.mid));
        smh.highlights.Override(W(l.h));
    }

    public ReflectionProbe SetupReflectionProbe()
    {
        // A probe already in the scene is taken over, and its modes, position and size are
        // overwritten.
        var probe = EngineObject.FindObjectOfType<ReflectionProbe>() ?? new GameObject(ProbeName).AddComponent<ReflectionProbe>();
        probe.Mode = ReflectionProbeMode.Realtime;
        probe.RefreshMode = ReflectionProbeRefreshMode.OnAwake;
        probe.TimeSlicingMode = ReflectionProbeTimeSlicingMode.IndividualFaces;
        probe.Intensity = 1f;
        probe.BoxProjection = true;
        probe.ClearFlags = ReflectionProbeClearFlags.Skybox;
        var b = GetSceneBounds();
        // Sits 2 m above the middle of the scene with 5 m added to each dimension: bounds of 100 x
        // 10 x 100 centred at height 5 give a probe at height 7 with a size of 105 x 15 x 105.
        probe.Transform.Position = b.center + new Vector3(0f, 2f, 0f);
        probe.Size = b.size + new Vector3(5f);
        // Comes last so that the capture uses the place and size just set.
        probe.RenderProbe();
        return probe;
    }

    public static Bounds GetSceneBounds()
    {
        // Starts as null rather than as an empty box at the origin, which would stretch the result
        // to include the origin. Without an active renderer the result is a 20 m cube there.
        Bounds? all = null;
        foreach (var r in RenderWorld.Current.Renderers)
        {
            if (!r.GameObject.ActiveInHierarchy) continue;
            // The pattern yields a copy, so the grown box has to be stored back.
            if (all is { } a) { a.Encapsulate(r.Bounds); all = a; }
            else all = r.Bounds;
        }
        return all ?? new Bounds(Vector3.Zero, new Vector3(20f));
    }

    protected override void Update()
    {
        if (!enableRuntimeSwitcher) return;
        if (Input.GetKeyDown(toggleKey)) ShowSwitcher(!_show);
    }

    /// <summary>The tester's switcher: a small box in the top-left corner with one button per look.</summary>
    public void ShowSwitcher(bool show)
    {
        _show = show;
        // Built when first shown and then only switched on and off, or built anew if it was
        // destroyed. Hiding it before it exists does nothing.
        if (show && (_switcher == null || !_switcher.IsAlive)) _switcher = BuildSwitcher();
        _switcher?.SetActive(show);
    }

    GameObject BuildSwitcher()
    {
        var canvas = DefaultControls.CreateCanvas(SwitcherName, 500);
        var box = DefaultControls.CreatePanel(canvas.Transform, "Box", new Color(0.08f, 0.09f, 0.11f, 0.85f));
        box.RectTransform.Place(new Vector2(0f, 1f), new Vector2(15f, -15f), new Vector2(260f, 170f), new Vector2(0f, 1f));
        DefaultControls.CreateLabel(box.Transform, "Title", SwitcherTitle, 15, Color.white).RectTransform
            .Place(new Vector2(0f, 1f), new Vector2(10f, -4f), new Vector2(240f, 22f), new Vector2(0f, 1f));
        var names = Enum.GetNames<GraphicMode>();
        for (int i = 0; i < names.Length; i++)
        {
            // The index doubles as the enum value, so the modes must stay numbered from 0 without
            // gaps.
            var look = (GraphicMode)i;
            var b = DefaultControls.CreateButton(box.Transform, names[i], names[i]);
            // Two columns, filled row by row. The sixth button (i = 5) lands at x 132, y -118 and
            // ends at -156, inside the 170 high box; a seventh would start at -162 and run over
            // the edge.
            b.RectTransform.Place(new Vector2(0f, 1f), new Vector2(10f + (i % 2) * 122f, -30f - (i / 2) * 44f), new Vector2(116f, 38f), new Vector2(0f, 1f));
            // Storing the mode as well makes a later Apply repeat the picked look. The variable is
            // declared inside the loop, so each button keeps its own.
            b.OnClick.AddListener(() => { mode = look; ApplyMode(look); });
        }
        return canvas.GameObject;
    }
}
