/*
 * Trades weather detail for speed when the frame rate falls below a target. Enabling it notes the
 * shadow distance and the expander's size, scans the manager's precipitation systems into a list
 * and applies the current tier to them. From then on Update averages recent frame rates, switches
 * far systems off, and at intervals lets two opposing timers decide whether ApplyTier runs with a
 * neighbouring tier. ApplyTier multiplies the scanned values, so a scan has to come before it.
 * Weather events start a coroutine that scans and applies again.
 */
using System.Collections;
using System.Numerics;
using Platform;
using Platform.Rendering;
using Platform.Services;

namespace Game.Ambience.Weather;

/// <summary>
/// Measures the frame rate and steps through four tiers that scale precipitation emission, particle limits and
/// area, the dynamic-resolution scale and the shadow distance; switches far precipitation off and near again.
/// Two checks in a row below the target lower the tier, three at or above it raise it (with the defaults).
/// </summary>
public sealed class WeatherMobileOptimizer : Behaviour
{
    /// <summary>
    /// The numbers run from full detail to least because ++ and -- step through them. A new tier
    /// must keep that order and needs its own arm in ApplyTier, whose default arm serves UltraLow.
    /// </summary>
    public enum Tier { High = 0, Medium = 1, Low = 2, UltraLow = 3 }

    /// <summary>A taken particle system and its values when it was last scanned.</summary>
    public sealed class PSInit
    {
        public ParticleSystem? ps;
        /// <summary>
        /// Zero when the rate was not a constant, which makes ApplyTier leave the emission alone.
        /// </summary>
        public float emissionConstant;
        public int maxParticles;
        public Vector3 shapeBoxScale;
        public bool hasBoxShape;
    }

    public WeatherManager? manager;
    public Transform? follow;
    public bool rescanOnWeatherChange = true;
    public int targetFPS = 55;
    public float checkInterval = 1f;
    public int movingAvgSamples = 30;
    public float tierDownGrace = 1.5f;
    public float tierUpGrace = 3f;
    public bool useDynamicResolution = true;
    public float drScaleHigh = 1f, drScaleMed = 0.9f, drScaleLow = 0.8f, drScaleUltra = 0.7f;
    public bool tweakShadowDistance = true;
    public float shadowHigh = 45f, shadowMed = 35f, shadowLow = 28f, shadowUltra = 22f;
    public bool enableDistanceCulling = true;
    public float cullStartDistance = 120f;
    public float cullResumeDistance = 100f;
    public bool autoFindByNames = true;
    /// <summary>
    /// Compared as written with a lower-cased object name, so entries must be lower case: "rain"
    /// finds "HeavyRain", but "Rain" would find nothing.
    /// </summary>
    public string[] nameFilters = ["rain", "snow", "hail", "sleet", "drizzle", "mist", "fog"];
    public float emitMul_H = 1f, emitMul_M = 0.8f, emitMul_L = 0.6f, emitMul_U = 0.45f;
    public int maxCap_H = 12000, maxCap_M = 9000, maxCap_L = 7000, maxCap_U = 5000;
    public float areaMul_H = 1f, areaMul_M = 0.85f, areaMul_L = 0.75f, areaMul_U = 0.65f;
    public bool disableParticleLightsOnLow = true;
    public bool disableCollisionOnLow = true;
    public bool forceWorldSim = true;
    public bool disableShadowsOnParticles = true;

    readonly Queue<float> _samples = new();
    readonly List<PSInit> _systems = new();
    float _average, _timeBelow, _timeAbove, _lastCheck;
    Tier _tier = Tier.High;
    WeatherPrecipitationAreaExpander? _expander;
    float _baseXZ, _baseY;
    float _defaultShadowDistance;
    bool _wired;

    public Tier CurrentTier => _tier;
    public float AverageFps => _average;
    public IReadOnlyList<PSInit> Systems => _systems;
    public float DefaultShadowDistance => _defaultShadowDistance;

    protected override void OnEnable()
    {
        manager ??= WeatherManager.Instance;
        ResolveFollow();
        // Has to run before ApplyTier, which overwrites both the shadow distance and the expander
        // size read here.
        CacheDefaults();
        ScanParticleSystems();
        // The flag keeps the handlers from being added twice and tells OnDisable whether there is
        // anything to remove.
        if (rescanOnWeatherChange && manager != null && !_wired)
        {
            manager.WeatherChanged += OnWeatherChanged;
            manager.ZoneWeatherChanged += OnZoneWeatherChanged;
            _wired = true;
        }
        ApplyTier(_tier, immediate: true);
    }

    protected override void OnDisable()
    {
        if (manager == null || !_wired) return;
        manager.WeatherChanged -= OnWeatherChanged;
        manager.ZoneWeatherChanged -= OnZoneWeatherChanged;
        _wired = false;
    }

    void ResolveFollow() => follow = WeatherFollow.Resolve(follow, manager, Transform);

    void CacheDefaults()
    {
        _defaultShadowDistance = QualitySettings.Current.ShadowDistance;
        _expander = manager != null ? manager.GetComponent<WeatherPrecipitationAreaExpander>() : null;
        // The base sizes may stay unset without an expander, since ApplyTier tests the same field
        // before using them.
        if (_expander == null) return;
        _baseXZ = _expander.areaSizeXZ;
        _baseY = _expander.thicknessY;
    }

    void ScanParticleSystems()
    {
        _systems.Clear();
        if (manager == null) return;
        // Inactive objects are included because distance culling deactivates them; a rescan
        // without them would drop them from the list and they could not be switched on again.
        foreach (var ps in manager.GetComponentsInChildren<ParticleSystem>(includeInactive: true))
        {
            if (autoFindByNames && !WeatherFollow.NameMatches(ps.GameObject.Name, nameFilters, lowerFilters: false)) continue;
            var rate = ps.Emission.RateOverTime;
            bool box = ps.Shape.ShapeType == ParticleSystemShapeType.Box;
            _systems.Add(new PSInit
            {
                ps = ps,
                emissionConstant = rate.Mode == MinMaxMode.Constant ? rate.Max : 0f,
                maxParticles = ps.Main.MaxParticles,
                shapeBoxScale = box ? ps.Shape.Scale : Vector3.Zero,
                hasBoxShape = box,
            });
            if (forceWorldSim && ps.Main.SimulationSpace != ParticleSystemSimulationSpace.World) ps.Main.SimulationSpace = ParticleSystemSimulationSpace.World;
            if (disableShadowsOnParticles && ps.Renderer is { } r)
            {
                r.ShadowCastingMode = ShadowCastingMode.Off;
                r.ReceiveShadows = false;
            }
        }
    }

    void ApplyTier(Tier tier, bool immediate)
    {
        // Emission and area factors multiply scanned values; the particle cap, resolution scale
        // and shadow distance are absolute.
        var (m, c, r, a, s) = tier switch
        {
            Tier.High => (emitMul_H, maxCap_H, drScaleHigh, areaMul_H, shadowHigh),
            Tier.Medium => (emitMul_M, maxCap_M, drScaleMed, areaMul_M, shadowMed),
            Tier.Low => (emitMul_L, maxCap_L, drScaleLow, areaMul_L, shadowLow),
            _ => (emitMul_U, maxCap_U, drScaleUltra, areaMul_U, shadowUltra),
        };
        bool low = tier is Tier.Low or Tier.UltraLow;
        foreach (var p in _systems)
        {
            var ps = p.ps;
            if (ps == null || !ps.IsAlive) continue;
            // The live mode is tested again because assigning a plain number would replace a curve
            // set since the scan.
            if (p.emissionConstant > 0f && ps.Emission.RateOverTime.Mode == MinMaxMode.Constant)
                ps.Emission.RateOverTime = MathF.Max(0f, m * p.emissionConstant);
            // The scanned limit is raised to at least 1000, then cut to the tier's cap. On Medium
            // (9000) a limit of 20000 becomes 9000, 3000 stays 3000 and 300 becomes 1000.
            ps.Main.MaxParticles = Math.Min(Math.Max(p.maxParticles, 1000), c);
            if (p.hasBoxShape)
                ps.Shape.Scale = new Vector3(MathF.Max(1f, p.shapeBoxScale.X * a), MathF.Max(1f, p.shapeBoxScale.Y * a), MathF.Max(1f, p.shapeBoxScale.Z * a));
            if (low && disableParticleLightsOnLow) ps.Lights.Enabled = false;
            if (low && disableCollisionOnLow) ps.Collision.Enabled = false;
        }
        // Changing the fields alone moves nothing: the expander has to run a pass to write them to
        // the particle systems. With the default size of 150 by 40, UltraLow gives 97.5 by 26. The
        // pass comes after the loop above, so for the box systems it matches its size is the one
        // that stays.
        if (_expander != null)
        {
            _expander.areaSizeXZ = MathF.Max(5f, _baseXZ * a);
            _expander.thicknessY = MathF.Max(5f, _baseY * a);
            if (immediate) _expander.ApplyToAllPrecipitation();
            else StartCoroutine(ApplyExpanderDelayed());
        }
        if (useDynamicResolution)
        {
            // Cameras must allow dynamic resolution for the buffer resize to affect what they
            // draw.
            TryEnableDynamicResolutionOnCameras(true);
            ScalableBufferManager.ResizeBuffers(r, r);
        }
        if (tweakShadowDistance) QualitySettings.Current.ShadowDistance = s;
    }

    /// <summary>
    /// Waits one frame, then checks the expander again because it may have been destroyed
    /// meanwhile. The pass reads the expander's fields when it runs, so after two quick tier
    /// changes it uses the latest size.
    /// </summary>
    IEnumerator ApplyExpanderDelayed()
    {
        yield return null;
        if (_expander != null && _expander.IsAlive) _expander.ApplyToAllPrecipitation();
    }

    /// <summary>
    /// With a manager only its own cameras are touched; without one, the cameras found in the scene
    /// are.
    /// </summary>
    void TryEnableDynamicResolutionOnCameras(bool enable)
    {
        if (manager != null)
        {
            if (manager.Camera != null) manager.Camera.AllowDynamicResolution = enable;
            foreach (var cam in manager.Cameras) if (cam != null) cam.AllowDynamicResolution = enable;
            return;
        }
        foreach (var cam in FindObjectsOfType<Camera>()) cam.AllowDynamicResolution = enable;
    }

    protected override void Update()
    {
        // The floor on the frame time avoids dividing by zero and caps one sample at 10000 frames
        // per second.
        float sample = 1f / MathF.Max(Time.UnscaledDeltaTime, 0.0001f);
        _samples.Enqueue(sample);
        while (_samples.Count > Math.Max(1, movingAvgSamples)) _samples.Dequeue();
        // This is the mean of per-frame rates, not frames over total time: frames of 10 ms and 30
        // ms give 100 and 33.3, so about 66.7, although two frames in 40 ms is 50 per second.
        _average = _samples.Average();
        if (enableDistanceCulling) DistanceCullTick();

        float now = Time.UnscaledTime;
        // Unscaled time keeps the checks going when game time is slowed or paused.
        if (now - _lastCheck <= checkInterval) return;
        _lastCheck = now;
        if (_average < targetFPS)
        {
            _timeAbove = 0f;
            // Adds the nominal interval, not the time really passed, so a grace period amounts to
            // a whole number of checks. With checkInterval at 0.5, stepping down takes three
            // checks (1.5) and stepping up six (3.0). Each branch clears the other's timer, so one
            // check on the other side starts the count afresh.
            _timeBelow += checkInterval;
            if (_timeBelow < tierDownGrace) return;
            _timeBelow = 0f;
            // Keeps the increment inside the enum; the timer is already cleared, so at the last
            // tier it just counts again.
            if (_tier == Tier.UltraLow) return;
            _tier++;
            ApplyTier(_tier, immediate: false);
        }
        else
        {
            _timeBelow = 0f;
            _timeAbove += checkInterval;
            if (_timeAbove < tierUpGrace) return;
            _timeAbove = 0f;
            if (_tier == Tier.High) return;
            _tier--;
            ApplyTier(_tier, immediate: false);
        }
    }

    /// <summary>
    /// The gap between the two distances stops flicker at the edge. With the defaults a system goes
    /// off beyond 120, stays off at 110 on the way back and returns below 100, so
    /// cullResumeDistance must stay below cullStartDistance.
    /// </summary>
    void DistanceCullTick()
    {
        if (follow == null) return;
        var from = follow.Position;
        foreach (var p in _systems)
        {
            var ps = p.ps;
            if (ps == null || !ps.IsAlive) continue;
            float d = Vector3.Distance(from, ps.Transform.Position);
            var go = ps.GameObject;
            if (go.ActiveSelf && d > cullStartDistance) go.SetActive(false);
            else if (!go.ActiveSelf && d < cullResumeDistance) go.SetActive(true);
        }
    }

    /// <summary>
    /// Steps at once without the grace period. The automatic checks carry on afterwards and may
    /// move the tier back.
    /// </summary>
    public void TierDown()
    {
        _timeBelow = 0f;
        if (_tier == Tier.UltraLow) return;
        _tier++;
        ApplyTier(_tier, immediate: false);
    }

    public void TierUp()
    {
        _timeAbove = 0f;
        if (_tier == Tier.High) return;
        _tier--;
        ApplyTier(_tier, immediate: false);
    }

    void OnWeatherChanged(WeatherType? _) => StartCoroutine(RescanAndReapply());
    void OnZoneWeatherChanged(WeatherType? _) => StartCoroutine(RescanAndReapply());

    /// <summary>
    /// Waits a frame so the scan reads the hierarchy after the event's handlers have finished.
    /// Having waited already, it asks for the expander's pass immediately.
    /// </summary>
    IEnumerator RescanAndReapply()
    {
        yield return null;
        ScanParticleSystems();
        ApplyTier(_tier, immediate: true);
    }
}
