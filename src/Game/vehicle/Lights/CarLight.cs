/*
 * Turns the state of a car into the light, glow, flare and sound of one lamp. Initialize collects
 * the parts and scans the car for high beam and park lamps, whose presence changes what head and
 * brake lamps do. Each Update picks a target intensity by lamp type and passes it to Lighting,
 * which fades the light and hands the reached fraction to ApplyEmission. From there Glow and
 * SwitchKeyword write to the renderers, remembering their last writes to skip repeats. Indicator
 * lamps share a blink timer held by the car controller, which they read and reset but do not
 * advance. OnCollision can break the lamp, which keeps it dark until OnRepair.
 */
using System.Numerics;
using Platform;
using Platform.Audio;
using Platform.Rendering;
using Platform.Vehicle;

namespace Game.Vehicle.Lights;

/// <summary>
/// One lamp of a car, on the object of its light: it reads the car's switches, pedals, direction and indicators
/// from the vehicle controller and drives the light (a short fade, the head lamps' beam shapes), the glow of its
/// glass through per-renderer property blocks, its flare and trail, the indicator tick, and breaking in a knock.
/// Every phone runs it on every copy from the car's own state, so the same lamps light everywhere.
/// </summary>
public sealed class CarLight : VehicleComponent, IVehicleLamp
{
    /// <summary>
    /// External has no case in Update's switch: its intensity is left as other code sets it, unless
    /// the lamp is broken.
    /// </summary>
    public enum LightType { HeadLight = 0, BrakeLight = 1, ReverseLight = 2, Indicator = 3, ParkLight = 4, HighBeamHeadLight = 5, External = 6 }

    /// <summary>A glass or housing renderer that glows with the lamp.</summary>
    public sealed class EmissionTarget : IEngineCloneable
    {
        public Renderer? renderer;
        public Color baseColor = Color.white;
        public float maxIntensity = 8.4f;
        public float offIntensity;
        public bool multiplyByLightColor = true;

        object IEngineCloneable.CloneFor(Func<EngineObject?, EngineObject?> map)
        {
            var copy = (EmissionTarget)MemberwiseClone();
            // The memberwise copy still points at the source car's renderer, so it is exchanged
            // for the matching one of the copy; otherwise the copy would light the source's glass.
            copy.renderer = map(renderer) as Renderer;
            return copy;
        }
    }

    public const string IndicatorSoundPath = "All Audio Sources/Indicator Sound AudioSource";
    public const string IndicatorSoundName = "Indicator Sound AudioSource";
    public const string EmissionColorName = "_EmissionColor";
    public const string EmissionKeyword = "_EMISSION";
    /// <summary>Flare distances below this are taken as this (metres): a camera at the lamp would divide by zero.</summary>
    public const float MinFlareDistance = 0.01f;
    /// <summary>Flare angles above this are taken as this (degrees): beyond it the formula turns negative.</summary>
    public const float MaxFlareAngle = 100f;

    VehicleController? _carController;
    Light? _light;
    public LensFlare? lensFlare;
    public TrailRenderer? trail;
    public float defaultIntensity = 1f;
    public float flareBrightness = 1.5f;
    /// <summary>
    /// Result of the flare formula before the light's intensity is multiplied in. It is kept
    /// between refreshes.
    /// </summary>
    public float finalFlareBrightness;
    public LightType lightType = LightType.HeadLight;
    public float inertia = 1f;
    public LightRenderMode renderMode = LightRenderMode.Auto;
    public bool overrideRenderMode;
    public Flare? flare;
    public int refreshRate = 30;
    public float refreshTimer;
    /// <summary>
    /// Raised in Initialize when the car has a park lamp. A brake lamp then no longer doubles as a
    /// dim tail light.
    /// </summary>
    public bool parkLightFound;
    /// <summary>
    /// Raised in Initialize when the car has a separate high beam lamp. An ordinary head lamp then
    /// follows the low beam switch alone.
    /// </summary>
    public bool highBeamLightFound;
    public LampEmission[] emission = [];
    public bool useEmissionTexture;
    public float strength = 100f;
    public float orgStrength = 100f;
    public bool isBreakable = true;
    /// <summary>
    /// The lamp breaks once its strength is at or below this value.
    /// </summary>
    public int breakPoint = 35;
    public bool broken;
    public IndicatorState indicatorsOn;
    public Component? indicatorSound;
    public bool controlMaterialEmission = true;
    public List<EmissionTarget>? targets = new();
    public Color autoBaseColor = Color.white;
    public float autoMaxIntensity = 8.4f;
    public float autoOffIntensity;
    public bool autoMultiplyByLightColor = true;
    /// <summary>
    /// Percentage: 300 means a factor of 3. It scales the intensity of the head lamp beams, and
    /// their range too when useAbsoluteDistance is off.
    /// </summary>
    public int power = 300;
    public int distance = 150;
    /// <summary>
    /// When on, beam ranges come from absoluteDistance alone, and the low, fallback and dedicated
    /// range fields, the speed scaling of range and the distance percentage have no effect on them.
    /// </summary>
    public bool useAbsoluteDistance = true;
    public float absoluteDistance = 45f;
    public float absoluteHighMultiplier = 1.6f;
    public bool overrideLowBeam = true;
    public float lowBeamRange = 70f;
    public float lowBeamSpot = 75f;
    public bool overrideHighBeamFallback = true;
    public float highBeamFallbackRange = 160f;
    public float highBeamFallbackSpot = 38f;
    public bool overrideDedicatedHighBeam = true;
    public float dedicatedHighBeamRange = 220f;
    public float dedicatedHighBeamSpot = 36f;
    public bool lowBeamUseInnerSpot = true;
    public float lowBeamInnerSpot = 32f;
    public bool lowBeamScaleWithSpeed = true;
    public float lowBeamSpeedAtMax = 80f;
    public float lowBeamRangeMax = 95f;
    public float lowBeamIntensityMinMult = 1.6f;
    public float lowBeamIntensityMaxMult = 2.4f;
    public float highBeamIntensityMult = 1.6f;

    /// <summary>
    /// One block reused for all renderers of the lamp; Glow clears it before each use.
    /// </summary>
    MaterialPropertyBlock? _mpb;
    public static readonly int EmissionColorID = Shader.PropertyToID(EmissionColorName);
    /// <summary>
    /// Filled in Initialize only if the lamp has no targets then, and used by ApplyEmission only
    /// while there are none.
    /// </summary>
    Renderer[]? _autoRenderers;

    /// <summary>
    /// Looked up on first use and then kept. OnCloned empties the field so that a copy finds its
    /// own car.
    /// </summary>
    public VehicleController? CarController => _carController ??= GetComponentInParent<VehicleController>(true);
    public Light? LightSource => _light ??= GetComponent<Light>();
    public object? IndicatorClip => PackageSettings.IndicatorClip;

    public float P() => power / 100f;
    public float D() => distance / 100f;
    /// <summary>
    /// The small floor keeps a zero or negative percentage from turning a range or an intensity
    /// negative.
    /// </summary>
    float PClamped => MathF.Max(power / 100f, 0.0001f);
    float DClamped => MathF.Max(distance / 100f, 0.0001f);

    protected override void Awake() => Initialize();

    public void Initialize()
    {
        var light = LightSource;
        lensFlare = GetComponent<LensFlare>();
        trail = GetComponentInChildren<TrailRenderer>(true);
        if (light != null) light.Enabled = true;
        // Takes the light's set intensity, but at least 1.2: a light at 0.5, or no light, gives
        // 1.2. It must run before OnEnable and the fades darken the light, since a second call on
        // a dark lamp would read 0 and fall back to 1.2.
        defaultIntensity = MathF.Max(light?.Intensity ?? 0f, 1.2f);
        // The head lamps' renderer controller may have started first; its value holds whichever order they start in.
        if (CarHeadlightRenderController.OverrideFor(this) is { } o) defaultIntensity = o;
        // The strength at start-up is what OnRepair restores.
        orgStrength = strength;
        if (lensFlare != null)
        {
            lensFlare.Brightness = 0f;
            lensFlare.Color = Color.white;
            lensFlare.FadeSpeed = 20f;
            lensFlare.Flare = flare;
        }
        // A separate high beam lamp and a lamp with overrideRenderMode keep their own render mode;
        // the rest take vertex or pixel lighting from the package settings.
        if (!overrideRenderMode && lightType != LightType.HighBeamHeadLight)
            renderMode = VertexLightsFor(lightType) ? LightRenderMode.ForceVertex : LightRenderMode.ForcePixel;
        if (light != null) light.RenderMode = renderMode;
        var car = CarController;
        if (car != null)
        {
            if (lightType == LightType.Indicator)
            {
                // The tick source is first searched for at a fixed path under the car, so
                // indicator lamps that find it there share it. One is created only if none is
                // found.
                indicatorSound = car.Transform.Find(IndicatorSoundPath)?.GameObject.GetComponent<AudioSource>();
                indicatorSound ??= CreateAudioSource(car.GameObject, new VehicleAudioSourceSpec(IndicatorSoundName, 1f, 3f, 1f, IndicatorClip, false, false, PackageSettings.AudioMixerGroup));
            }
            // The list is refreshed before it is scanned. The scan only raises the two flags and
            // never lowers them.
            car.RefreshLights();
            foreach (var lamp in car.Lights)
            {
                if (lamp is not CarLight l) continue;
                if (l.lightType == LightType.HighBeamHeadLight) highBeamLightFound = true;
                if (l.lightType == LightType.ParkLight) parkLightFound = true;
            }
        }
        _mpb ??= new MaterialPropertyBlock();
        // Without listed targets, the renderers below the lamp that have at least one material
        // with an emission colour serve as the glowing glass.
        if (controlMaterialEmission && (targets == null || targets.Count == 0))
            _autoRenderers = GetComponentsInChildren<Renderer>(true).Where(r => r.SharedMaterials.Any(m => m != null && m.HasProperty(EmissionColorID))).ToArray();
    }

    /// <summary>
    /// Park and external lamps fall under the setting for other lights.
    /// </summary>
    bool VertexLightsFor(LightType kind)
    {
        var s = PackageSettings;
        return kind switch
        {
            LightType.HeadLight => s.UseVertexLightsForHeadLights,
            LightType.BrakeLight => s.UseVertexLightsForBrakeLights,
            LightType.ReverseLight => s.UseVertexLightsForReverseLights,
            LightType.Indicator => s.UseVertexLightsForIndicatorLights,
            _ => s.UseVertexLightsForOtherLights,
        };
    }

    protected override void OnEnable()
    {
        if (LightSource is { } light)
        {
            // Starting from zero lets the first Update steps fade the lamp up rather than flash it
            // at the intensity set on the light.
            light.Intensity = 0f;
            // The inner cone stays at least one degree inside the outer one, as long as the outer
            // one is 2 degrees or more.
            if (lowBeamUseInnerSpot) light.InnerSpotAngle = Math.Clamp(lowBeamInnerSpot, 1f, MathF.Max(lowBeamSpot - 1f, 1f));
        }
        if (controlMaterialEmission) ApplyEmission(0f);
    }

    protected override void OnDisable()
    {
        // Darkened here at once, because no Update follows to fade out a disabled lamp.
        if (LightSource is { } light) light.Intensity = 0f;
        if (controlMaterialEmission) ApplyEmission(0f);
    }

    protected override void Update()
    {
        var car = CarController;
        if (car == null) return;
        float dt = World.Time.DeltaTime;
        // Flare and trail run before the switch below, so they follow the intensity reached in the
        // previous frame. They also run for a broken lamp, whose flare and trail would otherwise
        // stay as they were when it broke.
        FlareStep(dt);
        TrailStep();
        if (useEmissionTexture)
            foreach (var e in emission) e?.Emission(LightSource);
        if (broken)
        {
            Lighting(0f);
            return;
        }
        switch (lightType)
        {
            // With a separate high beam lamp on the car, this one ignores the high beam switch.
            case LightType.HeadLight when highBeamLightFound:
                LightingLowBeam(car.LowBeamHeadLightsOn ? defaultIntensity : 0f);
                break;
            case LightType.HeadLight:
                // Without one, the same lamp makes both beams, and high wins when both switches
                // are on.
                if (car.HighBeamHeadLightsOn) LightingHighBeamFallback(defaultIntensity);
                else if (car.LowBeamHeadLightsOn) LightingLowBeam(defaultIntensity);
                else Lighting(0f);
                break;
            case LightType.HighBeamHeadLight:
                LightingDedicatedHighBeam(car.HighBeamHeadLightsOn ? defaultIntensity : 0f);
                break;
            case LightType.BrakeLight:
                // A pedal below a tenth counts as released. The lamp then glows at 0.25 as a tail
                // light with the low beams on, unless a park lamp does that job.
                if (car.BrakeInput >= 0.1f) Lighting(defaultIntensity);
                else Lighting(!parkLightFound && car.LowBeamHeadLightsOn ? 0.25f : 0f);
                break;
            case LightType.ReverseLight:
                Lighting(car.Direction == -1 ? defaultIntensity : 0f);
                break;
            case LightType.ParkLight:
                Lighting(car.LowBeamHeadLightsOn ? defaultIntensity : 0f);
                break;
            case LightType.Indicator:
                indicatorsOn = car.IndicatorsOn;
                Indicators();
                break;
        }
    }

    /// <summary>Flare brightness from the distance and angle to the camera, at most <see cref="refreshRate"/> times a second.</summary>
    void FlareStep(float dt)
    {
        if (lensFlare == null) return;
        // At a refreshRate of 30 the timer has to pass about 0.033 seconds. A rate of zero or
        // below counts as 1, which avoids dividing by zero.
        if (refreshTimer > 1f / Math.Max(refreshRate, 1))
        {
            refreshTimer = 0f;
            var cam = Camera.Main;
            // The timer is already reset, so without a camera the next try comes a full interval
            // later and the flare keeps its last brightness.
            if (cam == null) return;
            var to = cam.Transform.Position - Transform.Position;
            float d = MathF.Max(to.Length(), MinFlareDistance);
            // An external lamp is treated as almost facing the camera from every side; other lamps
            // lose flare as the camera moves off their axis.
            float a = lightType == LightType.External ? 1f : MathF.Min(AngleDegrees(Transform.Forward, to), MaxFlareAngle);
            // Example: brightness 1.5 at 2 m and 50 degrees gives 1.5 * 2 * 0.5 / 3 = 0.5, and at
            // 100 degrees the result is 0. An angle of exactly 0 keeps the previous value;
            // AngleDegrees also returns 0 when a vector has almost no length.
            if (a != 0f) finalFlareBrightness = FlareBrightness(flareBrightness, d, a);
            var light = LightSource;
            lensFlare.Brightness = finalFlareBrightness * (light?.Intensity ?? 0f);
            lensFlare.Color = light?.Color ?? Color.white;
        }
        refreshTimer += dt;
    }

    /// <summary>The flare formula: brighter near the camera and when the lamp faces it.</summary>
    public static float FlareBrightness(float brightness, float distance, float angle) => brightness * (4f / distance) * ((300f - 3f * angle) / 300f) / 3f;

    static float AngleDegrees(Vector3 a, Vector3 b)
    {
        float la = a.Length(), lb = b.Length();
        if (la < 1e-6f || lb < 1e-6f) return 0f;
        // Rounding can push the cosine slightly past 1, for which Acos returns NaN, hence the
        // clamp.
        return MathF.Acos(Math.Clamp(Vector3.Dot(a, b) / (la * lb), -1f, 1f)) * Mathf.Rad2Deg;
    }

    void TrailStep()
    {
        if (trail == null) return;
        var light = LightSource;
        trail.Emitting = light != null && light.Intensity > 0.1f;
        trail.StartColor = light?.Color ?? Color.white;
    }

    /// <summary>Fades the light towards an intensity (at once to dark below 0.05) and lights the glass to match.</summary>
    public void Lighting(float intensity)
    {
        var light = LightSource;
        if (light == null) return;
        // The fade covers a share of the remaining gap each frame: with 0.02 s and inertia 1 the
        // share is 0.4, so a target of 1 is approached as 0.4, 0.64 and so on. Clamping the share
        // to 1 stops a long frame from overshooting; from 0.05 s on, the target is reached in one
        // step.
        if (intensity < 0.05f) light.Intensity = 0f;
        else light.Intensity += (intensity - light.Intensity) * Mathf.Clamp01(World.Time.DeltaTime * inertia * 20f);
        if (!controlMaterialEmission) return;
        // The glow is relative to defaultIntensity: a tail light at 0.25 with a default of 1.2
        // glows at about 0.21, and beams boosted above the default stop at 1. With a default near
        // zero the glass is simply on or off.
        float level = defaultIntensity > 0.0001f ? Mathf.Clamp01(light.Intensity / defaultIntensity) : light.Intensity > 0f ? 1f : 0f;
        ApplyEmission(level);
    }

    /// <summary>
    /// Fades as above, then sets range and cone at once. Both are written even when the target is
    /// dark, so the shape is in place before the lamp lights up.
    /// </summary>
    public void Lighting(float intensity, float range, float spotAngle)
    {
        Lighting(intensity);
        if (LightSource is not { } light) return;
        light.Range = MathF.Max(range, 0f);
        light.SpotAngle = Math.Clamp(spotAngle, 1f, 179f);
    }

    public float GetSpeedKPH()
    {
        var rb = CarController?.GameObject.GetComponent<Platform.Physics.Rigidbody>();
        // Metres per second to km/h: 20 becomes 72. A car without a rigidbody counts as standing
        // still.
        return rb == null ? 0f : rb.Velocity.Length() * 3.6f;
    }

    /// <summary>
    /// Low beam whose strength, and relative range, grow with speed. With the default values at 40
    /// km/h, t is 0.5, the multiplier is 2.0 and the power factor 3, so an input of 1 aims for an
    /// intensity of 6. An input of 0 makes the target 0 and the lamp goes dark.
    /// </summary>
    public void LightingLowBeam(float input)
    {
        float r0 = overrideLowBeam ? lowBeamRange : 50f;
        float spot = overrideLowBeam ? lowBeamSpot : 90f;
        float t = lowBeamScaleWithSpeed ? Mathf.Clamp01(GetSpeedKPH() / MathF.Max(lowBeamSpeedAtMax, 1f)) : 0f;
        // Taking the larger of r0 and lowBeamRangeMax keeps the range from shrinking with speed.
        // In the relative mode, 70 growing to 95 gives 82.5 at half speed, then times 3 and 1.5
        // for power and distance.
        float range = useAbsoluteDistance ? MathF.Max(absoluteDistance, 0.01f) : (r0 + t * (MathF.Max(r0, lowBeamRangeMax) - r0)) * PClamped * DClamped;
        if (lowBeamUseInnerSpot && LightSource is { } light) light.InnerSpotAngle = Math.Clamp(lowBeamInnerSpot, 1f, MathF.Max(spot - 1f, 1f));
        float intensity = (lowBeamIntensityMinMult + t * (lowBeamIntensityMaxMult - lowBeamIntensityMinMult)) * PClamped * input;
        Lighting(intensity, range, spot);
    }

    /// <summary>
    /// High beam made by an ordinary head lamp, used when the car has no separate high beam lamp.
    /// </summary>
    public void LightingHighBeamFallback(float input) =>
        HighBeam(input, overrideHighBeamFallback ? highBeamFallbackRange : 120f, overrideHighBeamFallback ? highBeamFallbackSpot : 45f);

    public void LightingDedicatedHighBeam(float input) =>
        HighBeam(input, overrideDedicatedHighBeam ? dedicatedHighBeamRange : 200f, overrideDedicatedHighBeam ? dedicatedHighBeamSpot : 45f);

    /// <summary>
    /// Common path of both high beams; they differ only in cone and relative range, and the latter
    /// counts only when useAbsoluteDistance is off. The inner cone is 2 degrees narrower than the
    /// outer, for example 36 inside 38, which gives a hard edge.
    /// </summary>
    void HighBeam(float input, float relativeRange, float spot)
    {
        float range = useAbsoluteDistance ? AbsoluteRange(true) : relativeRange * PClamped * DClamped;
        if (LightSource is { } light) light.InnerSpotAngle = Math.Clamp(spot - 2f, 1f, 178f);
        Lighting(highBeamIntensityMult * PClamped * input, range, spot);
    }

    /// <summary>
    /// The default 45 becomes 72 for a high beam with the multiplier 1.6.
    /// </summary>
    public float AbsoluteRange(bool high) => MathF.Max(absoluteDistance, 0.01f) * (high ? MathF.Max(absoluteHighMultiplier, 0.01f) : 1f);

    /// <summary>Blinks with the controller's indicator timer: lit for the first half of each second, on its own side.</summary>
    public void Indicators()
    {
        var car = CarController;
        if (car == null) return;
        // Sideways position in the car's own space: negative is left, positive is right, however
        // the car is turned in the world.
        float x = car.Transform.InverseTransformPoint(Transform.Position).X;
        if (indicatorsOn == IndicatorState.Off)
        {
            Lighting(0f);
            // Holding the timer at zero makes the next blink start with its lit half.
            car.IndicatorTimer = 0f;
            return;
        }
        // Lamps on the other side leave here and do not touch the timer. A lamp exactly in the
        // middle blinks for both sides, and a state other than off, left or right blinks every
        // indicator lamp.
        if ((indicatorsOn == IndicatorState.Right && x < 0f) || (indicatorsOn == IndicatorState.Left && x > 0f))
        {
            Lighting(0f);
            return;
        }
        var sound = indicatorSound as AudioSource;
        if (car.IndicatorTimer < 0.5f)
        {
            Lighting(defaultIntensity);
            // The tick may start only in the first 0.05 s of the lit half, so a short clip is not
            // restarted within the same blink. The IsPlaying check keeps a second lamp sharing the
            // source from restarting it.
            if (sound != null && !sound.IsPlaying && car.IndicatorTimer <= 0.05f) sound.Play();
        }
        else
        {
            Lighting(0f);
            if (sound != null && sound.IsPlaying) sound.Stop();
        }
        // The first active lamp to see a full second starts the next blink, and lamps that run
        // after it read 0.
        if (car.IndicatorTimer >= 1f) car.IndicatorTimer = 0f;
    }

    /// <summary>Lights the glass: every target (or, without targets, the glowing renderers found at start-up) at this level 0..1.</summary>
    public void ApplyEmission(float level)
    {
        float l = Mathf.Clamp01(level);
        var lightColor = LightSource?.Color ?? Color.white;
        _mpb ??= new MaterialPropertyBlock();
        // Counts only renderers that exist, and serves as Glow's index into _written. If a
        // renderer drops out, the later places shift, and the comparison in Glow makes them write
        // again.
        int k = 0;
        // Listed targets win over the renderers found at start-up. The level blends from off to
        // full intensity: off 0.4 and max 8.4 at level 0.5 give 4.4.
        if (targets is { Count: > 0 })
        {
            foreach (var t in targets)
                if (t?.renderer != null)
                    Glow(k++, t.renderer, t.multiplyByLightColor ? lightColor * t.baseColor : t.baseColor, t.offIntensity + l * (t.maxIntensity - t.offIntensity));
        }
        else if (_autoRenderers != null)
        {
            var c = autoMultiplyByLightColor ? lightColor * autoBaseColor : autoBaseColor;
            float i = autoOffIntensity + l * (autoMaxIntensity - autoOffIntensity);
            foreach (var r in _autoRenderers)
                if (r != null) Glow(k++, r, c, i);
        }
    }

    void Glow(int k, Renderer r, Color colour, float intensity)
    {
        var glow = colour * MathF.Max(intensity, 0f);
        // Judged by the glow intensity, not by the lamp's state: an off intensity above 0.001
        // keeps the keyword enabled on a dark lamp.
        bool on = intensity > 0.001f;
        // The same glow as this place wrote last, and nobody wrote the block since: block and keyword are as wanted.
        if (k < _written.Length && _written[k] is { } w && w.renderer == r && w.glow == glow && w.on == on && w.version == r.PropertyBlockVersion)
            return;
        // Setting a block merges into the renderer's: a steady lamp writes nothing, others' values stay as they are.
        if (!r.BlockHoldsColor(EmissionColorID, glow))
        {
            // Cleared so that only the emission colour is merged into the renderer. The block
            // exists here because ApplyEmission, the sole caller, creates it first.
            _mpb!.Clear();
            _mpb.SetColor(EmissionColorID, glow);
            r.SetPropertyBlock(_mpb);
        }
        SwitchKeyword(r, on);
        if (k >= _written.Length) Array.Resize(ref _written, Math.Max(k + 1, _written.Length * 2));
        // The version is read after the writes above, so that this lamp's own write is not taken
        // for someone else's in the next pass.
        _written[k] = (r, glow, on, r.PropertyBlockVersion);
    }

    void SwitchKeyword(Renderer r, bool on)
    {
        // The keyword is switched only when it changes: every frame of every lamp would copy the material list.
        if (_keywords.TryGetValue(r, out var was) && was == on) return;
        // Recorded per renderer even if none of its materials has an emission colour, so such a
        // renderer is not searched again every frame.
        _keywords[r] = on;
        foreach (var m in r.Materials)
        {
            if (m == null || !m.HasProperty(EmissionColorID)) continue;
            if (on) m.EnableKeyword(EmissionKeyword); else m.DisableKeyword(EmissionKeyword);
        }
    }

    Dictionary<Renderer, bool> _keywords = new(ReferenceEqualityComparer.Instance);
    // What each place of the last pass wrote, and the block's version just after.
    (Renderer renderer, Color glow, bool on, int version)?[] _written = [];

    public void OnCollision(float impulse)
    {
        if (!isBreakable || broken) return;
        // Damage adds up over several knocks. From 100, an impulse of 6.5 takes off 65 and leaves
        // 35, which breaks a lamp with the default break point.
        strength = MathF.Max(strength - impulse * 10f, 0f);
        if (strength > breakPoint) return;
        broken = true;
        Lighting(0f);
        // Lighting returns early for a lamp without a light, so the glass is darkened here as
        // well.
        if (controlMaterialEmission) ApplyEmission(0f);
    }

    /// <summary>
    /// Restores the strength kept by Initialize. The light itself comes back through the next
    /// Update, which fades it up if its switch is on.
    /// </summary>
    public void OnRepair()
    {
        strength = orgStrength;
        broken = false;
    }

    /// <summary>The editor's clamps, applied by the builders after they set values.</summary>
    public void OnValidate()
    {
        if (targets != null)
            foreach (var t in targets)
            {
                if (t == null) continue;
                t.maxIntensity = MathF.Max(t.maxIntensity, 0f);
                t.offIntensity = MathF.Max(t.offIntensity, 0f);
            }
        lowBeamRange = MathF.Max(lowBeamRange, 0f);
        highBeamFallbackRange = MathF.Max(highBeamFallbackRange, 0f);
        dedicatedHighBeamRange = MathF.Max(dedicatedHighBeamRange, 0f);
        lowBeamSpot = Math.Clamp(lowBeamSpot, 1f, 179f);
        highBeamFallbackSpot = Math.Clamp(highBeamFallbackSpot, 1f, 179f);
        dedicatedHighBeamSpot = Math.Clamp(dedicatedHighBeamSpot, 1f, 179f);
        // Depends on the outer angle clamped a few lines above, so the order matters.
        lowBeamInnerSpot = Math.Clamp(lowBeamInnerSpot, 1f, MathF.Max(lowBeamSpot - 1f, 1f));
        autoMaxIntensity = MathF.Max(autoMaxIntensity, 0f);
        autoOffIntensity = MathF.Max(autoOffIntensity, 0f);
        absoluteDistance = MathF.Max(absoluteDistance, 0.01f);
        absoluteHighMultiplier = MathF.Max(absoluteHighMultiplier, 0.01f);
        // Comes after lowBeamRange is clamped, so that the range at full speed is not below the
        // one at rest.
        lowBeamRangeMax = MathF.Max(lowBeamRangeMax, lowBeamRange);
        // A multiplier of exactly 0 would extinguish the entry, so it is taken as not set and
        // becomes 1.
        foreach (var e in emission)
            if (e != null && e.Multiple == 0f) e.Multiple = 1f;
    }

    /// <summary>
    /// Drops what still belongs to the source lamp. Car and light are found again on first use, but
    /// _autoRenderers comes back only through Initialize; until then a copy without targets lights
    /// no glass. The write records have to go too, since they describe the source's renderers.
    /// </summary>
    protected override void OnCloned(Func<EngineObject?, EngineObject?> map)
    {
        _carController = null;
        _light = null;
        _mpb = null;
        _autoRenderers = null;
        _keywords = new(ReferenceEqualityComparer.Instance);
        _written = [];
    }
}
