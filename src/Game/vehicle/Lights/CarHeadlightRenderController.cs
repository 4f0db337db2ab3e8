/*
 * Shapes the beams of one car's head lamps and gives each lamp a wide spill light. Awake gathers
 * the head lamps below this object into packs, sets up their lights and keeps each lamp's rest
 * rotation. LateUpdate then reads the car's low and high beam switches and rewrites range, cone,
 * tilt and spill for each living lamp. The main light's intensity is not set here: CarLight fades
 * it in Update, and the spill takes a fraction of it afterwards, so this has to stay in the later
 * step.
 */
using System.Numerics;
using Platform;
using Platform.Rendering;
using Platform.Vehicle;

namespace Game.Vehicle.Lights;

/// <summary>
/// Gives a car's head lamps fixed beam shapes for low and high beam (range, spot, inner angle, a downward tilt on
/// low beam), their shadows, colour temperature and cookie, and a wide soft spill light each that lights the road
/// near the car. It runs after the frame's updates, so its shapes replace the lamps' own of that frame.
/// </summary>
public sealed class CarHeadlightRenderController : Behaviour
{
    /// <summary>
    /// Also the lookup key: Spill searches the lamp for a child of this name and reuses it, so
    /// setting up the same lamp twice does not stack a second spill light on it.
    /// </summary>
    public const string SpillName = "__Render_Spill";

    public sealed class Pack
    {
        public CarLight lamp = null!;
        public Light main = null!;
        public Light? spill;
        public bool isHighBeamObj;
        /// <summary>
        /// Rotation of the lamp before any tilt. Beam composes the tilt from this value each frame,
        /// so the tilt cannot add up over time.
        /// </summary>
        public Quaternion origLocalRot;
    }

    /// <summary>
    /// Zero or less switches the override off: the lamps then keep the intensity they worked out
    /// themselves.
    /// </summary>
    public float overrideDefaultIntensity = 1.6f;
    public bool setShadows = true;
    public LightShadows mainShadowType = LightShadows.Soft;
    public float shadowStrength = 0.85f;
    public float shadowBias = 0.05f;
    public float shadowNormalBias = 0.35f;
    public bool useColorTemperature = true;
    public float colorTemperature = 4500f;
    public float lowBeamRange = 70f;
    public float lowBeamSpot = 105f;
    /// <summary>
    /// Percentage of the outer cone, not degrees: 55 with a 105 degree cone gives an inner cone of
    /// 57.75 degrees.
    /// </summary>
    public float lowBeamInnerPercent = 55f;
    public float lowBeamDownTiltDeg = 6f;
    public float highBeamRange = 125f;
    public float highBeamSpot = 72f;
    public float highBeamInnerPercent = 60f;
    public bool addSpillLight = true;
    public float spillLowIntensityScale = 0.35f;
    public float spillHighIntensityScale = 0.5f;
    public float spillLowRange = 45f;
    public float spillHighRange = 60f;
    public float spillLowSpot = 145f;
    public float spillHighSpot = 115f;
    public bool spillCastShadows;
    public Texture? cookieTexture;

    readonly List<Pack> _packs = new();
    VehicleController? _car;

    public IReadOnlyList<Pack> Packs => _packs;

    static bool IsHeadLamp(CarLight l) => l.lightType is CarLight.LightType.HeadLight or CarLight.LightType.HighBeamHeadLight;

    /// <summary>The start-up intensity a head lamp takes from the controller of its car, if any.</summary>
    public static float? OverrideFor(CarLight lamp)
    {
        if (!IsHeadLamp(lamp) || lamp.LightSource == null) return null;
        var c = lamp.GetComponentInParent<CarHeadlightRenderController>(true);
        return c != null && c.overrideDefaultIntensity > 0f ? c.overrideDefaultIntensity : null;
    }

    protected override void Awake()
    {
        _car = GetComponentInParent<VehicleController>(true);
        // Cleared first so that a repeated Awake rebuilds the list instead of doubling it.
        _packs.Clear();
        foreach (var lamp in GetComponentsInChildren<CarLight>(true))
        {
            var light = lamp.LightSource;
            if (light == null || !IsHeadLamp(lamp)) continue;
            // The rotation is captured here, before LateUpdate can tilt the lamp; captured later
            // it could already contain the low beam tilt.
            var pack = new Pack { lamp = lamp, main = light, isHighBeamObj = lamp.lightType == CarLight.LightType.HighBeamHeadLight, origLocalRot = lamp.Transform.LocalRotation };
            light.RenderMode = LightRenderMode.ForcePixel;
            if (setShadows)
            {
                light.Shadows = mainShadowType;
                light.ShadowStrength = shadowStrength;
                light.ShadowBias = shadowBias;
                light.ShadowNormalBias = shadowNormalBias;
            }
            if (useColorTemperature)
            {
                light.UseColorTemperature = true;
                light.ColorTemperature = colorTemperature;
            }
            if (cookieTexture != null) light.Cookie = cookieTexture;
            // Covers a lamp that has already initialized. One that initializes later recomputes
            // its default and then asks OverrideFor, ending at the same value.
            if (overrideDefaultIntensity > 0f) lamp.defaultIntensity = overrideDefaultIntensity;
            // Has to follow the colour temperature block, because the spill copies those settings
            // from the main light.
            if (addSpillLight) pack.spill = Spill(lamp, light);
            _packs.Add(pack);
        }
    }

    /// <summary>
    /// Finds or creates the spill light on a child of the lamp, placed at the lamp's origin so that
    /// it follows the lamp's tilt. It starts at zero intensity and stays dark until SpillStep
    /// raises it.
    /// </summary>
    Light Spill(CarLight lamp, Light main)
    {
        var t = lamp.Transform.Find(SpillName);
        if (t == null)
        {
            var go = new GameObject(World, SpillName) { Layer = lamp.GameObject.Layer };
            go.Transform.SetParent(lamp.Transform, false);
            go.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
            t = go.Transform;
        }
        var spill = t.GameObject.GetComponent<Light>() ?? t.GameObject.AddComponent<Light>();
        spill.Type = LightType.Spot;
        spill.RenderMode = LightRenderMode.ForcePixel;
        spill.Intensity = 0f;
        spill.Shadows = spillCastShadows ? LightShadows.Soft : LightShadows.None;
        spill.Color = main.Color;
        spill.UseColorTemperature = main.UseColorTemperature;
        spill.ColorTemperature = main.ColorTemperature;
        spill.Cookie = cookieTexture;
        return spill;
    }

    protected override void LateUpdate()
    {
        if (_car == null) return;
        bool low = _car.LowBeamHeadLightsOn, high = _car.HighBeamHeadLightsOn;
        // Without a separate high beam lamp, the ordinary head lamps have to serve both beams.
        bool hasHighBeamLamp = _packs.Exists(p => p.isHighBeamObj);
        foreach (var p in _packs)
        {
            if (p.lamp == null || !p.lamp.IsAlive) continue;
            if (p.isHighBeamObj)
            {
                Beam(p, high, highBeamRange, highBeamSpot, highBeamInnerPercent, 0f);
                SpillStep(p, high, spillHighRange, spillHighSpot, spillHighIntensityScale);
            }
            else if (!high || hasHighBeamLamp)
            {
                // Reached whenever the lamp is not standing in for a high beam, also with the
                // lights off. The low shape is still written then, but an inactive beam loses its
                // tilt and its spill is disabled.
                Beam(p, low, lowBeamRange, lowBeamSpot, lowBeamInnerPercent, lowBeamDownTiltDeg);
                SpillStep(p, low, spillLowRange, spillLowSpot, spillLowIntensityScale);
            }
            else
            {
                p.lamp.Transform.LocalRotation = p.origLocalRot;
                // High beam without a separate lamp: this lamp takes the long narrow shape,
                // untilted, whatever the low beam switch says.
                Beam(p, true, highBeamRange, highBeamSpot, highBeamInnerPercent, 0f);
                SpillStep(p, true, spillHighRange, spillHighSpot, spillHighIntensityScale);
            }
        }
    }

    static void Beam(Pack p, bool active, float range, float spot, float innerPercent, float tilt)
    {
        var light = p.main;
        light.Range = MathF.Max(range, 0f);
        light.SpotAngle = Math.Clamp(spot, 10f, 170f);
        // Uses the outer angle already clamped above, so the inner cone cannot exceed the outer
        // one. The default high beam gives 60 % of 72, which is 43.2 degrees.
        light.InnerSpotAngle = Math.Clamp(innerPercent / 100f * light.SpotAngle, 0f, light.SpotAngle);
        // Pitching about the lamp's own x axis points the beam at the road.
        p.lamp.Transform.LocalRotation = tilt > 0.001f && active ? p.origLocalRot * Rotation.Euler(tilt, 0f, 0f) : p.origLocalRot;
    }

    /// <summary>
    /// Switches the spill with its beam and sizes it. A lamp set up without a spill light is
    /// skipped.
    /// </summary>
    static void SpillStep(Pack p, bool active, float range, float spot, float scale)
    {
        if (p.spill == null) return;
        p.spill.Enabled = active;
        if (!active)
        {
            p.spill.Intensity = 0f;
            return;
        }
        p.spill.Range = range;
        p.spill.SpotAngle = spot;
        p.spill.InnerSpotAngle = 0.6f * p.spill.SpotAngle;
        // Following the main light's current intensity makes the spill fade along with it: a main
        // light at 2 and a scale of 0.35 give 0.7. A broken lamp, whose main light is at 0,
        // therefore spills nothing even while its switch is on.
        p.spill.Intensity = MathF.Max(scale, 0f) * (p.main != null ? p.main.Intensity : 0f);
    }
}
