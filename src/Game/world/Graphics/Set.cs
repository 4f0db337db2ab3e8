/*
 * Drives the graphics panel from four choices, each with an Apply method that clamps its input and
 * writes it to the engine. Awake loads the stored choices, binds the controls, applies everything
 * silently and then calls RefreshUI once. Later a button or the dropdown calls the matching Apply
 * method with silent false, which also repaints the panel. The current index fields are the shared
 * state: the Apply methods write them and RefreshUI only reads them. The field of view stands
 * apart, as its slider's listener does the storing.
 */
using System.Reflection;
using Platform;
using Platform.Rendering;
using Platform.Rendering.PostProcessing;
using Platform.UI;

namespace Game.Graphics;

/// <summary>
/// The graphics settings panel: a preset (Low to Ultra), a texture quality, a resolution and the field of view,
/// each applied at once and stored, and all applied again from the store when the panel's scene is made. A preset
/// writes the pipeline settings, the engine's values, the frame rate, every global volume and the camera; the
/// quality level it leaves to others.
/// </summary>
public sealed class Set : Behaviour
{
    public const string KEY_PRESET = "Vorsan.MobileGraphicsPreset";
    public const string KEY_TEXQL = "Vorsan.MobileGraphics.TexQL";
    public const string KEY_RESIDX = "Vorsan.MobileGraphics.ResIdx";
    public const string KEY_FOV = "Vorsan.MobileGraphics.FOV";
    static readonly string[] LevelNames = ["Low", "Medium", "High", "Ultra"];

    public Camera? targetCamera;
    public Button? lowButton, mediumButton, highButton, ultraButton;
    public Component? presetLabel;
    public Slider? fovSlider;
    public float fovMin = 40f, fovMax = 90f, fovDefault = 60f;
    public Label? fovLabel;
    public Button? lowTexButton, mediumTexButton, highTexButton, ultraTexButton;
    public Label? textureLabel;
    public Dropdown? resolutionDropdown;
    public Label? resolutionLabel;
    /// <summary>
    /// The stored choice is a position in this list, so reordering or inserting entries changes
    /// what a saved index selects.
    /// </summary>
    public (int width, int height)[] resolutionList = [(960, 540), (1280, 720), (1600, 900), (1920, 1080), (2560, 1440)];
    public bool highlightSelected = true;
    public bool toggleInteractable = true;
    public Color selectedColor = new(0.25f, 0.8f, 0.35f, 1f);
    public Color normalColor = new(1f, 1f, 1f, 1f);
    public bool showCheckmark = true;
    public string checkmarkChar = "✓";
    public bool controlAnisotropicFiltering = true;
    public bool controlStreamingMipmaps = true;
    public bool streamingActive = true;
    public float streamingMemoryBudgetMB = 128f;
    public int streamingPriority;

    /// <summary>
    /// These three starting values serve as defaults when nothing is stored: High, High and the
    /// fourth resolution, 1920 x 1080.
    /// </summary>
    public int currentPresetIdx = 2;
    public int currentTexIdx = 2;
    public int currentResIdx = 3;
    /// <summary>
    /// Set at the end of Awake, so OnEnable does not paint the panel before the stored choices are
    /// loaded and applied.
    /// </summary>
    bool inited;

    /// <summary>The shader integer the streaming priority is written to.</summary>
    public const string StreamingPriorityName = "_GlobalTextureMipmapStreamingPriority";

    protected override void Awake()
    {
        if (targetCamera == null) targetCamera = Camera.Main;
        // Not clamped here, because ApplyPresetIndex clamps it below.
        currentPresetIdx = PlayerPrefs.GetInt(KEY_PRESET, currentPresetIdx);
        currentTexIdx = Math.Clamp(PlayerPrefs.GetInt(KEY_TEXQL, currentTexIdx), 0, 3);
        int count = resolutionList?.Length ?? 0;
        // An empty list is handled apart because Math.Clamp throws when its upper bound, here -1,
        // is below the lower one.
        currentResIdx = count == 0 ? 0 : Math.Clamp(PlayerPrefs.GetInt(KEY_RESIDX, currentResIdx), 0, count - 1);
        float fov = Math.Clamp(PlayerPrefs.GetFloat(KEY_FOV, fovDefault), fovMin, fovMax);

        BindPresetButtons();
        BindTextureButtons();
        BindResolutionDropdown();
        if (fovSlider != null)
        {
            fovSlider.MinValue = fovMin;
            fovSlider.MaxValue = fovMax;
            // The value is set without notifying and before the listener is added, so opening the
            // panel does not count as a change by the player.
            fovSlider.SetValueWithoutNotify(fov);
            fovSlider.OnValueChanged.RemoveAllListeners();
            fovSlider.OnValueChanged.AddListener(v =>
            {
                ApplyFOV(v);
                PlayerPrefs.SetFloat(KEY_FOV, v);
            });
        }
        // Silent calls skip RefreshUI but still write the preferences, so the first run also
        // stores the defaults. The single refresh at the end covers them all.
        ApplyPresetIndex(currentPresetIdx, true);
        ApplyTextureQuality(currentTexIdx, true);
        ApplyResolutionIndex(currentResIdx, true);
        ApplyFOV(fov);
        inited = true;
        RefreshUI();
    }

    protected override void OnEnable()
    {
        if (inited) RefreshUI();
    }

    void BindPresetButtons()
    {
        SafeBind(lowButton, () => ApplyPresetIndex(0, false));
        SafeBind(mediumButton, () => ApplyPresetIndex(1, false));
        SafeBind(highButton, () => ApplyPresetIndex(2, false));
        SafeBind(ultraButton, () => ApplyPresetIndex(3, false));
    }

    void BindTextureButtons()
    {
        SafeBind(lowTexButton, () => ApplyTextureQuality(0, false));
        SafeBind(mediumTexButton, () => ApplyTextureQuality(1, false));
        SafeBind(highTexButton, () => ApplyTextureQuality(2, false));
        SafeBind(ultraTexButton, () => ApplyTextureQuality(3, false));
    }

    void BindResolutionDropdown()
    {
        if (resolutionDropdown == null) return;
        resolutionDropdown.ClearOptions();
        var list = resolutionList ?? [];
        resolutionDropdown.AddOptions(list.Select(r => $"{r.width} x {r.height}"));
        // Set before the listener is attached and without notifying, so filling the dropdown does
        // not change the resolution.
        resolutionDropdown.SetValueWithoutNotify(list.Length == 0 ? 0 : Math.Clamp(currentResIdx, 0, list.Length - 1));
        resolutionDropdown.RefreshShownValue();
        resolutionDropdown.OnValueChanged.RemoveAllListeners();
        resolutionDropdown.OnValueChanged.AddListener(i => ApplyResolutionIndex(i, false));
    }

    /// <summary>
    /// Clears the button's earlier listeners so that a click runs one action. A handler added by
    /// other code before Awake is lost.
    /// </summary>
    static void SafeBind(Button? button, Action action)
    {
        if (button == null) return;
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(action);
    }

    /// <summary>
    /// Runs one write and swallows any exception, so a refused setting does not stop those that
    /// follow. Inside one action, though, a failure skips the rest of that action.
    /// </summary>
    static void Safe(Action action)
    {
        try { action(); }
        catch (Exception) { /* a setting the pipeline refuses is left as it was */ }
    }

    /// <summary>
    /// Applies and stores a preset; an index outside 0..3 is pulled to the nearest end. The order
    /// of the writes matters little, but the index is stored only after they have gone through.
    /// </summary>
    public void ApplyPresetIndex(int index, bool silent)
    {
        index = Math.Clamp(index, 0, 3);
        currentPresetIdx = index;
        var p = Presets.Get((MobileGraphicsPreset)index);
        var pipe = PipelineSettings.Of(World);
        Safe(() => pipe.msaaSampleCount = p.msaa < 2 ? 1 : Math.Min(p.msaa, 8));
        Safe(() => pipe.renderScale = Math.Clamp(p.renderScale, 0.5f, 2f));
        // Each call lists a public name first and then a field-like name. The result is ignored,
        // so a pipeline with no matching member keeps its value.
        RenderCompat.TrySet(pipe, p.hdr, "supportsHDR", "m_SupportsHDR");
        RenderCompat.TrySet(pipe, p.opaqueTex, "supportsCameraOpaqueTexture", "m_RequireOpaqueTexture");
        RenderCompat.TrySet(pipe, p.depthTex, "supportsCameraDepthTexture", "m_RequireDepthTexture");
        RenderCompat.TrySet(pipe, p.upscaling, "upscalingFilter", "m_UpscalingFilter");
        RenderCompat.TrySet(pipe, p.mainLightShadows, "supportsMainLightShadows", "m_SupportsMainLightShadows", "mainLightShadowsSupported");
        RenderCompat.TrySet(pipe, p.additionalLightShadows, "supportsAdditionalLightShadows", "m_SupportsAdditionalLightShadows", "additionalLightShadowsSupported");
        RenderCompat.TrySet(pipe, p.softShadows, "supportsSoftShadows", "m_SoftShadowsSupported");
        RenderCompat.TrySet(pipe, Math.Clamp(p.shadowDistance, 0f, 2000f), "shadowDistance", "m_ShadowDistance");
        RenderCompat.TrySet(pipe, Math.Clamp(p.shadowCascades, 1, 4), "shadowCascadeCount", "m_ShadowCascadeCount");
        RenderCompat.TrySet(pipe, Math.Clamp(p.maxAdditionalLights, 0, 8), "maxAdditionalLightsCount", "m_MaxAdditionalLightsCount");
        // Post-processing stays available in the pipeline at any preset; EnsureCameraPostAndHDR
        // decides whether the camera uses it.
        RenderCompat.TrySet(pipe, true, "supportsPostProcessing", "m_SupportsPostProcessing");

        var q = QualitySettings.Of(World);
        q.VSyncCount = p.vSync;
        q.LodBias = p.lodBias;
        // Shadow distance goes to the quality settings as well as the pipeline.
        // MobileGraphicsManager.SetQuality writes this one too, so the later call wins.
        q.ShadowDistance = p.shadowDistance;
        FrameRateSettings.Of(World).TargetFrameRate = p.targetFrameRate;
        ToggleAllGlobalVolumes(p);
        EnsureCameraPostAndHDR(p);
        PlayerPrefs.SetInt(KEY_PRESET, index);
        if (!silent) RefreshUI();
    }

    void ToggleAllGlobalVolumes(PresetParams p)
    {
        // Volumes go off only when the first flag is true and the second false, as in Low. The
        // other presets turn them on, including any that other code had disabled. Volumes on
        // inactive objects are passed over and keep their state until a preset is applied while
        // they are active.
        bool on = !p.disableAllVolumesOnLow || p.enableAllVolumes;
        foreach (var v in EngineObject.FindObjectsOfType<Volume>(true))
            if (v.isGlobal && v.GameObject.ActiveInHierarchy) v.Enabled = on;
    }

    void EnsureCameraPostAndHDR(PresetParams p)
    {
        // Falls back to the main camera without remembering it, unlike ApplyFOV, which keeps the
        // camera it finds.
        var cam = targetCamera != null ? targetCamera : Camera.Main;
        if (cam == null) return;
        cam.AllowHDR = p.hdr;
        CameraData.Of(cam).renderPostProcessing = p.enableAllVolumes;
    }

    /// <summary>
    /// Writes the same texture settings as MobileClarityAndEmuTextureFix.ApplyNow, including
    /// streaming and anisotropic filtering, so whichever runs last decides them.
    /// </summary>
    public void ApplyTextureQuality(int index, bool silent)
    {
        currentTexIdx = Math.Clamp(index, 0, 3);
        var tex = TextureSettings.Of(World);
        // Index 0 gives limit 2, index 1 gives 1, and 2 and 3 both give 0. High and Ultra
        // therefore differ only in anisotropic filtering, and not at all when
        // controlAnisotropicFiltering is off.
        SetGlobalTextureLimit(index <= 0 ? 2 : index == 1 ? 1 : 0);
        if (controlAnisotropicFiltering)
            tex.Anisotropic = currentTexIdx switch { 0 => AnisotropicFiltering.Disable, 3 => AnisotropicFiltering.ForceEnable, _ => AnisotropicFiltering.Enable };
        if (controlStreamingMipmaps)
            Safe(() =>
            {
                tex.StreamingActive = streamingActive;
                // The budget has a floor of 32: a configured 10 becomes 32, while the default 128
                // passes unchanged.
                tex.StreamingMemoryBudget = MathF.Max(32f, streamingMemoryBudgetMB);
                tex.StreamingAddAllCameras = true;
                tex.StreamingMaxLevelReduction = 2;
                tex.StreamingRenderersPerFrame = 512;
                tex.StreamingMaxFileIORequests = 1024;
                Shader.SetGlobalInt(StreamingPriorityName, streamingPriority);
            });
        // Called after the writes above, so that the notice covers them all.
        tex.Changed();
        PlayerPrefs.SetInt(KEY_TEXQL, currentTexIdx);
        if (!silent) RefreshUI();
    }

    void SetGlobalTextureLimit(int limit) => Safe(() => TextureSettings.Of(World).GlobalMipmapLimit = Math.Clamp(limit, 0, 3));

    public void ApplyResolutionIndex(int index, bool silent)
    {
        // With no list it returns before storing, so a saved index survives.
        if (resolutionList == null || resolutionList.Length == 0) return;
        index = Math.Clamp(index, 0, resolutionList.Length - 1);
        currentResIdx = index;
        var (w, h) = resolutionList[index];
        Screen.SetResolution(w, h, true);
        PlayerPrefs.SetInt(KEY_RESIDX, index);
        if (resolutionLabel != null) resolutionLabel.Text = $"Resolution: {w}x{h}";
        if (!silent) RefreshUI();
    }

    /// <summary>
    /// Applies the angle without storing it. An orthographic camera, or none at all, leaves the
    /// angle alone and shows a dash.
    /// </summary>
    public void ApplyFOV(float degrees)
    {
        if (targetCamera == null) targetCamera = Camera.Main;
        var cam = targetCamera;
        if (cam != null && !cam.Orthographic)
        {
            // fovMin must not exceed fovMax, or Math.Clamp throws.
            cam.FieldOfView = Math.Clamp(degrees, fovMin, fovMax);
            if (fovLabel != null) fovLabel.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, "FOV: {0:0}", cam.FieldOfView);
        }
        else if (fovLabel != null) fovLabel.Text = "FOV: -";
    }

    public void RefreshUI()
    {
        TrySetLabel(presetLabel, "Graphics: " + IdxToName(currentPresetIdx));
        TrySetLabel(textureLabel, "Texture: " + TexIdxToName(currentTexIdx));
        if (resolutionList is { Length: > 0 } list && resolutionLabel != null)
        {
            var (w, h) = list[Math.Clamp(currentResIdx, 0, list.Length - 1)];
            resolutionLabel.Text = $"Resolution: {w}x{h}";
        }
        // With highlighting off, colours, interactability and check marks are all left untouched;
        // only the labels are updated.
        if (!highlightSelected) return;
        Button?[] presets = [lowButton, mediumButton, highButton, ultraButton];
        Button?[] textures = [lowTexButton, mediumTexButton, highTexButton, ultraTexButton];
        for (int i = 0; i < 4; i++)
        {
            SetButtonVisual(presets[i], i == currentPresetIdx);
            SetButtonVisual(textures[i], i == currentTexIdx);
        }
    }

    /// <summary>Writes the "text" of any component that has one (a label of any kind).</summary>
    public static void TrySetLabel(Component? component, string text)
    {
        if (component == null) return;
        if (TextMember(component) is { } set) set(text);
    }

    /// <summary>
    /// Finds a public string member and returns a setter for it, or null. The lookup is
    /// case-sensitive and tries the property before the field for "text", then the same for "Text".
    /// </summary>
    static Action<string>? TextMember(object target)
    {
        var t = target.GetType();
        foreach (var name in new[] { "text", "Text" })
        {
            if (t.GetProperty(name, BindingFlags.Instance | BindingFlags.Public) is { CanWrite: true, CanRead: true } p && p.PropertyType == typeof(string))
                return s => p.SetValue(target, s);
            if (t.GetField(name, BindingFlags.Instance | BindingFlags.Public) is { } f && f.FieldType == typeof(string))
                return s => f.SetValue(target, s);
        }
        return null;
    }

    public static string IdxToName(int i) => LevelNames[Math.Clamp(i, 0, 3)];

    public static string TexIdxToName(int i) => i <= 0 ? "Low" : i == 1 ? "Medium" : i == 2 ? "High" : "Ultra";

    void SetButtonVisual(Button? button, bool selected)
    {
        if (button == null) return;
        // The chosen button cannot be clicked again. The others are made interactable on each
        // refresh, even if other code had disabled them.
        if (toggleInteractable) button.Interactable = !selected;
        var c = button.Colors;
        // Both colours get the same value, so highlighting does not hide which button is selected.
        c.NormalColor = c.HighlightedColor = selected ? selectedColor : normalColor;
        button.Colors = c;
        if (showCheckmark) TryPrefixChildText(button, selected ? checkmarkChar + " " : "");
    }

    /// <summary>
    /// Puts the prefix on the first child component with a readable and writable string property;
    /// any further text is left alone. An empty prefix just removes the mark.
    /// </summary>
    void TryPrefixChildText(Button button, string prefix)
    {
        foreach (var comp in button.GetComponentsInChildren<Component>(true))
        {
            var t = comp.GetType();
            var p = t.GetProperty("Text", BindingFlags.Instance | BindingFlags.Public) ?? t.GetProperty("text", BindingFlags.Instance | BindingFlags.Public);
            if (p is not { CanRead: true, CanWrite: true } || p.PropertyType != typeof(string)) continue;
            var text = (string?)p.GetValue(comp) ?? "";
            // An old mark is stripped first, so repeated refreshes do not stack them: "✓ High"
            // becomes "High" and then "✓ High" again.
            if (text.Length > 0 && text.TrimStart().StartsWith(checkmarkChar, StringComparison.Ordinal))
                text = text.TrimStart()[checkmarkChar.Length..].TrimStart();
            p.SetValue(comp, prefix + text);
            return;
        }
    }
}
