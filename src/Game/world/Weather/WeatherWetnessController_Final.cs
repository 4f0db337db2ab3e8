/*
 * Polls a weather dropdown each frame and carries its index to the road, the rain effects and the
 * car paint. ResolveFromDropdown turns the index into a target wetness and two durations, and
 * Update moves the shared _wetness toward that target before writing it to the materials. The rain
 * gate then compares the new wetness and the quality level with its limits, while the vehicle gate
 * works from the index alone. Both gates remember their last result and act only on a change
 * unless forced. Object and car lists come from scans, which must run before the gates can reach
 * anything.
 */
using Game.Core.Ownership;
using Game.Customization.Paint;
using Platform;
using Platform.Rendering;
using Platform.UI;

namespace Game.Ambience.Weather;

/// <summary>
/// Turns the weather dropdown's index into road wetness (two float properties of the road materials, eased toward
/// a target), rain effect objects switched by wetness and quality level, and the car paint's weather look.
/// It reads only the dropdown; the weather system is never asked or changed here.
/// </summary>
public sealed class WeatherWetnessController_Final : Behaviour
{
    [Serializable]
    public sealed class IndexWetMap
    {
        /// <summary>
        /// The first entry with the current index wins. The target is clamped to 0..1 when read,
        /// and the seconds describe a full swing from 0 to 1, so reaching 0.5 from dry takes half
        /// of secondsToMaxWet.
        /// </summary>
        public int index;
        public float targetWetness = 1f;
        public float secondsToMaxWet = 8f;
        public float secondsToDry = 6f;
    }

    public bool controlEnabled = true;
    public Dropdown? uDropdown;
    /// <summary>The second dropdown kind reads the same widget here; used only while <see cref="uDropdown"/> is unset.</summary>
    public Dropdown? textDropdown;
    public List<int> rainIndices = new();
    public List<int> snowIndices = new();
    /// <summary>
    /// One entry here is enough to stop rainIndices and snowIndices from deciding wetness; an index
    /// without an entry is then dry. The two lists still choose the car paint's look.
    /// </summary>
    public List<IndexWetMap> customMappings = new();
    public List<Material?> wetMaterials = new();
    public string contrastProperty = "_ContrastDetailMap";
    public string spreadProperty = "_SpreadDetailMap";
    public float dryContrast = 0f, wetContrast = 2f;
    public float drySpread = 0f, wetSpread = 1f;
    public float secondsToMaxWet_Default = 8f;
    public float secondsToDry_Default = 6f;
    public bool testForceWet;
    public float testWetness = 1f;
    public string rainFxTag = "RainFX";
    public int maxControlledRainFx = 3;
    public float wetnessActivateThreshold = 0.12f;
    public string[] allowedQualityNames = ["High", "Ultra"];
    public bool controlVehicleWeather = true;
    public string vehicleTag = OwnCar.Tag;
    public bool onlyAffectLocalVehicle;
    public float vehicleRescanInterval = 1f;
    public bool debugLog, debugQuality, debugVehicle;

    float _wetness;
    /// <summary>
    /// Stays -1 until the first controlled Update, which makes the vehicle gate read the dropdown
    /// itself.
    /// </summary>
    int _lastIndex = -1;
    GameObject?[] _rainFx = [];
    bool _lastRainFx;
    colorUygula?[] _paints = [];
    /// <summary>
    /// A value no weather type has, so the first comparison counts as a change.
    /// </summary>
    int _lastCarType = int.MinValue;
    float _nextCarRefresh;
    readonly HashSet<string> _warned = new();

    public float CurrentWetness => _wetness;
    public IReadOnlyList<GameObject?> RainFxObjects => _rainFx;
    public int LastVehicleType => _lastCarType;

    protected override void OnEnable()
    {
        uDropdown?.OnValueChanged.AddListener(OnDropUD);
        textDropdown?.OnValueChanged.AddListener(OnDropText);
        ScanRainFxByTag();
        ApplyNow();
        // Forced because the scanned objects may start active while _lastRainFx is still false; an
        // unforced call would see no change and leave them on.
        EvaluateRainFxGate(true);
        if (controlVehicleWeather)
        {
            ScanVehicles(true);
            EvaluateVehicleWeatherGate(true);
        }
    }

    protected override void OnDisable()
    {
        uDropdown?.OnValueChanged.RemoveListener(OnDropUD);
        textDropdown?.OnValueChanged.RemoveListener(OnDropText);
    }

    /// <summary>
    /// The listeners only log. The value itself is polled in Update, so a change takes effect even
    /// without the event.
    /// </summary>
    void OnDropUD(int i) { if (debugLog) Log.Info(string.Format("[Wet/Final] UI.Dropdown -> {0}", i)); }
    void OnDropText(int i) { if (debugLog) Log.Info(string.Format("[Wet/Final] Text.Dropdown -> {0}", i)); }

    protected override void Update()
    {
        // With control off, wetness and materials keep their last values. The rain objects are
        // still held to the gate and the car list is still refreshed, but no paint weather is
        // sent.
        if (!controlEnabled)
        {
            EvaluateRainFxGate(true);
            if (controlVehicleWeather) EvaluateVehiclePeriodicScan();
            return;
        }
        var (target, wetSecs, drySecs, index) = ResolveFromDropdown();
        // Replaces target and durations but not the index, so the car paint still follows the
        // dropdown during a test.
        if (testForceWet)
        {
            target = Mathf.Clamp01(testWetness);
            wetSecs = secondsToMaxWet_Default;
            drySecs = secondsToDry_Default;
        }
        _lastIndex = index;
        float secs = target > _wetness ? wetSecs : drySecs;
        // Zero or negative seconds would break the division, so they give a speed of 1, a full
        // swing in one second.
        float speed = secs <= 0f ? 1f : 1f / secs;
        float step = speed * Time.DeltaTime;
        // Moves at a constant speed and lands exactly on the target once it is within one step,
        // which prevents swinging around it. With 8 seconds and a 0.02 s frame the step is 0.0025,
        // so dry to fully wet takes 400 frames.
        _wetness = MathF.Abs(target - _wetness) <= step ? target : _wetness + MathF.Sign(target - _wetness) * step;
        WriteToMaterials(_wetness);
        EvaluateRainFxGate(false);
        if (controlVehicleWeather)
        {
            EvaluateVehiclePeriodicScan();
            EvaluateVehicleWeatherGate(false);
        }
    }

    /// <summary>
    /// The result is -1 when neither dropdown is set, which the paint treats as no weather.
    /// </summary>
    int ReadDropdownIndex() => uDropdown != null ? uDropdown.Value : textDropdown != null ? textDropdown.Value : -1;

    (float target, float wetSecs, float drySecs, int index) ResolveFromDropdown()
    {
        int index = ReadDropdownIndex();
        if (customMappings.Count > 0)
        {
            foreach (var m in customMappings)
                if (m != null && m.index == index) return (Mathf.Clamp01(m.targetWetness), m.secondsToMaxWet, m.secondsToDry, index);
            return (0f, secondsToMaxWet_Default, secondsToDry_Default, index);
        }
        float t = rainIndices.Contains(index) || snowIndices.Contains(index) ? 1f : 0f;
        return (t, secondsToMaxWet_Default, secondsToDry_Default, index);
    }

    /// <summary>
    /// Blends linearly between the dry and wet values: with the defaults, a wetness of 0.5 writes
    /// contrast 1 and spread 0.5. Empty slots and destroyed materials are skipped.
    /// </summary>
    void WriteToMaterials(float w)
    {
        float t = Mathf.Clamp01(w);
        foreach (var m in wetMaterials)
        {
            if (m == null || !m.IsAlive) continue;
            WriteOne(m, contrastProperty, dryContrast + t * (wetContrast - dryContrast));
            WriteOne(m, spreadProperty, drySpread + t * (wetSpread - drySpread));
        }
    }

    void WriteOne(Material m, string prop, float value)
    {
        // Clearing a property name switches off that one write without a warning.
        if (string.IsNullOrEmpty(prop)) return;
        if (m.HasProperty(prop)) m.SetFloat(prop, value);
        else WarnOnce(m, prop);
    }

    void WarnOnce(Material? m, string prop)
    {
        // The key joins material and property, so a pair is reported once. It is recorded even
        // while debugLog is off, so turning logging on later does not bring back earlier misses.
        string key = (m != null ? m.GetInstanceID().ToString(System.Globalization.CultureInfo.InvariantCulture) : "null") + "|" + prop;
        if (_warned.Add(key) && debugLog) Log.Warn("[Wet/Final] '" + (m?.Name ?? "null") + "' param bulunamadı: " + prop);
    }

    void ApplyNow()
    {
        if (!controlEnabled) return;
        WriteToMaterials(testForceWet ? Mathf.Clamp01(testWetness) : _wetness);
    }

    // ---- rain effect objects ----

    void ScanRainFxByTag()
    {
        // Without a tag there is nothing to look for, and the empty list makes the rain gate do
        // nothing.
        if (string.IsNullOrEmpty(rainFxTag)) { _rainFx = []; return; }
        var found = new List<GameObject?>();
        // Prefers the scene this object lives in and falls back to the active one when that is not
        // loaded.
        var scene = GameObject.Scene is { IsLoaded: true } s ? s : World.Scenes.ActiveScene;
        // Walking the hierarchy also reaches inactive objects, which matters because this class
        // switches the effects off itself and must find them again.
        if (scene != null)
            foreach (var root in scene.GetRootGameObjects())
                if (CollectWithTagRecursive(root, found)) break;
        _rainFx = found.ToArray();
        if (debugLog) Log.Info(string.Format("[Wet/Final] Scan: '{0}' tag'li {1} obje yönetilecek (inactive dahil).", rainFxTag, _rainFx.Length));
    }

    /// <summary>Depth first, each object before its children; true once the limit is reached.</summary>
    bool CollectWithTagRecursive(GameObject go, List<GameObject?> into)
    {
        // Tested before adding as well, so a limit of zero or less collects nothing.
        if (into.Count >= maxControlledRainFx) return true;
        if (string.Equals(go.Tag, rainFxTag, StringComparison.Ordinal))
        {
            into.Add(go);
            if (into.Count >= maxControlledRainFx) return true;
        }
        for (int i = 0; i < go.Transform.ChildCount; i++)
            if (CollectWithTagRecursive(go.Transform.GetChild(i).GameObject, into)) return true;
        return false;
    }

    void EvaluateRainFxGate(bool force)
    {
        // An empty list or a destroyed entry triggers a new scan, so effects that are replaced or
        // appear later are picked up.
        if (_rainFx.Length == 0 || _rainFx.Any(g => g == null || !g.IsAlive)) ScanRainFxByTag();
        float w = testForceWet ? testWetness : _wetness;
        // The threshold itself counts as wet enough. With the defaults, going from dry toward full
        // wetness reaches 0.12 after about 0.96 seconds (0.12 × 8).
        bool want = w >= wetnessActivateThreshold && IsQualityAllowed();
        if (force || want != _lastRainFx)
        {
            SetRainFxActive(want);
            _lastRainFx = want;
        }
    }

    bool IsQualityAllowed()
    {
        string name = QualitySettings.Names.Count > 0 ? QualitySettings.Current.LevelName : "";
        if (debugQuality) Log.Info("[Wet/Final] Active Quality: " + name);
        // No list means every level is allowed. Otherwise the whole name must match, ignoring
        // case, so "High" does not admit "Very High".
        if (allowedQualityNames == null || allowedQualityNames.Length == 0) return true;
        foreach (var n in allowedQualityNames)
            if (string.Equals(n, name, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    void SetRainFxActive(bool on)
    {
        // Objects already in the wanted state are left alone, which makes forced calls cheap to
        // repeat.
        foreach (var go in _rainFx)
            if (go != null && go.IsAlive && go.ActiveSelf != on) go.SetActive(on);
        if (debugLog) Log.Info(string.Format("[Wet/Final] RainFX {0} (wet={1:F2})", on ? "AKTİF" : "PASİF", _wetness));
    }

    // ---- car paint ----

    static int ResolveWeatherFromIndex(int index, List<int> rain, List<int> snow) =>
        index < 0 ? 0 : snow.Contains(index) ? 10 : rain.Contains(index) ? 1 : 0;

    /// <summary>
    /// Rebuilds the list from tagged cars, taking one paint component from each, inactive children
    /// included. The argument affects only the log line.
    /// </summary>
    void ScanVehicles(bool forceLog)
    {
        if (string.IsNullOrEmpty(vehicleTag)) { _paints = []; return; }
        var list = new List<colorUygula?>();
        foreach (var car in GameObject.FindGameObjectsWithTag(vehicleTag))
        {
            if (car == null || !car.IsAlive) continue;
            if (onlyAffectLocalVehicle && !IsMine(car)) continue;
            var p = car.GetComponentInChildren<colorUygula>(true);
            if (p != null) list.Add(p);
        }
        _paints = list.ToArray();
        if (forceLog || debugVehicle) Log.Info(string.Format("[Wet/Final] FM tarama: {0} adet colorUygula bulundu. (onlyLocal={1})", _paints.Length, onlyAffectLocalVehicle));
    }

    /// <summary>A car without a view on itself counts as this phone's.</summary>
    static bool IsMine(GameObject? car)
    {
        if (car == null) return true;
        var view = LocalAuthority.FindView(car, ViewLookup.SelfOnly);
        return view == null || view.IsMine;
    }

    void EvaluateVehiclePeriodicScan()
    {
        float now = Time.UnscaledTime;
        // The time starts at zero, so the first Update scans; later scans wait
        // vehicleRescanInterval in unscaled seconds.
        if (now < _nextCarRefresh) return;
        ScanVehicles(false);
        _nextCarRefresh = now + vehicleRescanInterval;
    }

    void EvaluateVehicleWeatherGate(bool force)
    {
        // During OnEnable no Update may have stored an index yet, hence the direct read. An index
        // in both lists counts as snow (10), one only in the rain list gives 1, and anything else
        // gives 0.
        int type = ResolveWeatherFromIndex(_lastIndex >= 0 ? _lastIndex : ReadDropdownIndex(), rainIndices, snowIndices);
        if (!force && type == _lastCarType) return;
        ApplyVehicleWeather(type);
        _lastCarType = type;
    }

    void ApplyVehicleWeather(int type)
    {
        // Cars can be destroyed between scans, so dead entries are dropped before the call.
        var live = _paints.Where(p => p != null && p.IsAlive).ToList();
        foreach (var p in live) p!.SetWeatherType((colorUygula.PaintWeatherType)type);
        if (!debugVehicle) return;
        if (_paints.Length == 0) Log.Info("[Wet/Final] colorUygula bulunamadı, weather uygulanamadı.");
        else Log.Info("[Wet/Final] FM weather -> " + (type == 1 ? "RainN(1)" : type == 10 ? "Snow(10)" : "None(0)"));
    }

    // ---- commands nothing in play calls ----

    public void SetDryNow() => SetNow(0f);
    public void SetWetNow() => SetNow(1f);

    /// <summary>
    /// Jumps without easing. While control is on, the next Update starts moving the wetness back
    /// toward the dropdown's target. The car paint is sent again but follows the dropdown index,
    /// not the value given here.
    /// </summary>
    void SetNow(float w)
    {
        _wetness = w;
        WriteToMaterials(w);
        EvaluateRainFxGate(true);
        if (controlVehicleWeather) EvaluateVehicleWeatherGate(true);
    }

    /// <summary>
    /// Each scan comes before its forced gate, so newly found objects and cars receive the current
    /// state even though it has not changed.
    /// </summary>
    public void Rescan()
    {
        ScanRainFxByTag();
        EvaluateRainFxGate(true);
        if (!controlVehicleWeather) return;
        ScanVehicles(true);
        EvaluateVehicleWeatherGate(true);
    }
}
