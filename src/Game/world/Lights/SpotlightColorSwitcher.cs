/*
 * Keeps a list of lights and drives their colour and on/off state from buttons and a toggle. Awake
 * gathers the lights before wiring the UI, and Start applies the starting state and colour. Clicks
 * end in SetLightsOn or ApplyColor, which gather the lights again if the list is empty. Switching
 * works either through the light's enabled flag or through its intensity, in which case the
 * remembered intensities bring it back. Listeners live only while the component is enabled.
 */
using Platform;
using Platform.Rendering;
using Platform.UI;

namespace Game.Ambience.Lights;

/// <summary>
/// On-screen control of the scene's spot and point lights (under the objects of its tags, plus a list): colour
/// buttons paint them all one colour, on, off and toggle buttons and an on/off toggle switch them.
/// </summary>
public sealed class SpotlightColorSwitcher : Behaviour
{
    const string LogTag = "[LightSwitcher] ";

    public string[] targetTags = ["Spotlights"];
    public Light?[] extraLights = [];
    public bool includeSpot = true;
    public bool includePoint = true;
    public Button?[] colorButtons = [];
    public Color[] colors = [];
    public Button? onButton, offButton, toggleButton;
    public Toggle? onOffToggle;
    /// <summary>
    /// A negative index leaves the lights' own colours in place at start.
    /// </summary>
    public int applyOnStartIndex = -1;
    public bool startEnabled = true;
    public bool disableComponentInsteadOfIntensity = true;
    public bool useFixedOnIntensity;
    public float fixedOnIntensity = 1.5f;
    public bool debugLogs = true;

    readonly List<Light> _targets = new();
    /// <summary>
    /// Intensity each light had when registered, used to restore it after it was dimmed to 0.
    /// </summary>
    readonly Dictionary<Light, float> _cachedIntensity = new();
    /// <summary>
    /// True while the code itself moves the toggle, so OnToggleChanged does not answer as if the
    /// user had done it.
    /// </summary>
    bool _suppressUIEvents;

    public IReadOnlyList<Light> Targets => _targets;

    protected override void Awake()
    {
        RefreshTargets();
        WireAllUI();
    }

    protected override void OnEnable()
    {
        // Awake has already wired the UI when this first runs; without the removal each click
        // would be handled twice, and a toggle button would undo itself.
        UnwireAllUI();
        WireAllUI();
    }

    protected override void OnDisable() => UnwireAllUI();

    protected override void Start()
    {
        // Silent, because the wiring has already set the toggle to startEnabled.
        SetLightsOn(startEnabled, true);
        if (applyOnStartIndex >= 0 && applyOnStartIndex < colors.Length) ApplyColor(applyOnStartIndex);
    }

    public void RefreshTargets()
    {
        _targets.Clear();
        _cachedIntensity.Clear();
        var tags = World.Require().Tags;
        foreach (var tag in targetTags)
        {
            if (string.IsNullOrWhiteSpace(tag)) continue;
            // An undefined tag is passed over, so the remaining tags and the extra lights are
            // still gathered.
            if (!tags.IsDefined(tag))
            {
                if (debugLogs) Log.Warn(LogTag + "Tag tanımsız: '" + tag + "'");
                continue;
            }
            foreach (var go in GameObject.FindGameObjectsWithTag(tag))
                foreach (var l in go.GetComponentsInChildren<Light>(includeInactive: true))
                    Register(l, "tag:" + tag + "/" + go.Name);
        }
        foreach (var l in extraLights) Register(l, "extraLights");
        if (debugLogs) Log.Info(LogTag + $"Toplam hedef ışık: {_targets.Count}");
    }

    void Register(Light? l, string source)
    {
        if (l == null) return;
        if ((l.Type == LightType.Spot && includeSpot) || (l.Type == LightType.Point && includePoint))
        {
            // A light reached through two tags or also listed as extra is kept once, with its
            // first recorded intensity.
            if (!_targets.Contains(l)) _targets.Add(l);
            _cachedIntensity.TryAdd(l, l.Intensity);
        }
        else if (debugLogs) Log.Info(LogTag + $"Atlandı (tip uymuyor): {l.GameObject.Name} ({l.Type}) src:{source}");
    }

    public void SetLightsOn(bool on, bool silentUI)
    {
        if (_targets.Count == 0) RefreshTargets();
        int n = 0;
        foreach (var l in _targets)
        {
            if (l == null) continue;
            n++;
            // This mode leaves the intensity untouched, so nothing has to be restored.
            if (disableComponentInsteadOfIntensity) l.Enabled = on;
            else if (on) l.Intensity = useFixedOnIntensity ? fixedOnIntensity : _cachedIntensity.TryGetValue(l, out var i) ? i : l.Intensity;
            else
            {
                // Adds only when missing, so switching off twice cannot replace the remembered
                // value with 0.
                _cachedIntensity.TryAdd(l, l.Intensity);
                l.Intensity = 0f;
            }
        }
        if (!silentUI) SetToggle(on);
        if (debugLogs) Log.Info(LogTag + $"Lights {(on ? "ON" : "OFF")} | Etkilenen ışık: {n}");
    }

    public void ApplyColor(int index)
    {
        if (index < 0 || index >= colors.Length)
        {
            if (debugLogs) Log.Warn(LogTag + $"Geçersiz renk index: {index}");
            return;
        }
        // Covers lights that did not exist yet when the list was last built.
        if (_targets.Count == 0) RefreshTargets();
        int n = 0;
        foreach (var l in _targets)
        {
            if (l == null) continue;
            l.Color = colors[index];
            n++;
        }
        if (debugLogs) Log.Info(LogTag + $"Renk uygulandı (index {index} → {colors[index]}) | Etkilenen ışık: {n}");
    }

    public void ToggleLights()
    {
        // One lit light is enough to count as on, so a mixed group goes dark on the first press
        // and lights up together on the next.
        bool anyOn = _targets.Any(l => l != null && (disableComponentInsteadOfIntensity ? l.Enabled : l.Intensity > 0.0001f));
        SetLightsOn(!anyOn, false);
    }

    public void WireAllUI()
    {
        // Pairs buttons and colours by position; with 5 buttons and 3 colours the last two buttons
        // get no listener.
        int common = Math.Min(colorButtons.Length, colors.Length);
        for (int i = 0; i < common; i++)
        {
            // Each lambda needs its own copy: capturing i would leave all buttons with its final
            // value.
            int index = i;
            colorButtons[i]?.OnClick.AddListener(() => ApplyColor(index));
        }
        if (colorButtons.Length != colors.Length && debugLogs)
            Log.Warn(LogTag + $"UYARI: Button ({colorButtons.Length}) ve Color ({colors.Length}) sayıları farklı. " + $"Yalnızca ortak min({common}) kadar eşlenecek.");
        onButton?.OnClick.AddListener(() => SetLightsOn(true, false));
        offButton?.OnClick.AddListener(() => SetLightsOn(false, false));
        toggleButton?.OnClick.AddListener(ToggleLights);
        onOffToggle?.OnValueChanged.AddListener(OnToggleChanged);
        SetToggle(startEnabled);
    }

    void OnToggleChanged(bool value)
    {
        if (_suppressUIEvents) return;
        // Silent, since the toggle already shows the value that it just reported.
        SetLightsOn(value, true);
    }

    void SetToggle(bool on)
    {
        if (onOffToggle == null) return;
        // Raised before IsOn is set, because the assignment can fire OnValueChanged immediately.
        _suppressUIEvents = true;
        onOffToggle.IsOn = on;
        _suppressUIEvents = false;
    }

    public void UnwireAllUI()
    {
        // The lambdas added in WireAllUI are not stored and cannot be removed one by one, so the
        // whole list is cleared, including listeners other code added at run time.
        foreach (var b in colorButtons) b?.OnClick.RemoveAllListeners();
        onButton?.OnClick.RemoveAllListeners();
        offButton?.OnClick.RemoveAllListeners();
        toggleButton?.OnClick.RemoveAllListeners();
        onOffToggle?.OnValueChanged.RemoveAllListeners();
    }
}
