/*
 * Sizes and places the manager's active precipitation systems so that their particles fill the
 * view. Enabling it subscribes to weather changes, settles the follow target and starts a delayed
 * pass; each weather event starts another. A pass filters the systems by name and hands them to
 * ConfigureParticle, which writes the public fields into them. Other code can change those fields
 * and call ApplyToAllPrecipitation, as WeatherMobileOptimizer does on a tier change. Update is
 * separate and moves only this object's own transform.
 */
using System.Collections;
using System.Numerics;
using Platform;
using Platform.Rendering;
using Platform.Services;

namespace Game.Ambience.Weather;

/// <summary>
/// Reshapes the weather system's precipitation into one large box (or a cone) around the view, so it covers what
/// the camera sees, and lifts small particle limits to 8000. It runs again one frame and 0.1 s after each weather
/// change; its emission multiplier applies on every pass, so passes compound.
/// </summary>
public sealed class WeatherPrecipitationAreaExpander : Behaviour
{
    public WeatherManager? manager;
    public Transform? follow;
    public float areaSizeXZ = 150f;
    public float thicknessY = 40f;
    public float heightOffset = 25f;
    public bool keepConeShape;
    public float coneAngle;
    public float coneRadius = 75f;
    public float coneLength = 40f;
    /// <summary>
    /// Multiplies the rate the system has at that moment: with 1.5, a constant rate of 100 becomes
    /// 150 after one pass and 225 after two.
    /// </summary>
    public float emissionMultiplier = 1f;
    public bool forceWorldSimulation = true;
    public bool autoFindByNames = true;
    public string[] nameFilters = ["Rain", "Snow", "Hail", "Sleet", "Drizzle", "Mist", "Fog"];
    public bool reapplyOnWeatherChange = true;
    public bool hardFollowEachFrame;
    public bool drawGizmo = true;
    public Color gizmoColor = new(0.2f, 0.6f, 1f, 0.2f);

    bool _wired;

    protected override void OnEnable()
    {
        manager ??= WeatherManager.Instance;
        TryWireEvents();
        ResolveFollowTarget();
        StartCoroutine(DelayedApply());
    }

    protected override void OnDisable() => UnwireEvents();

    void TryWireEvents()
    {
        // The reapply setting is read only here, so turning it on later takes effect at the next
        // enable. The flag prevents a double subscription.
        if (manager == null || !reapplyOnWeatherChange || _wired) return;
        manager.WeatherChanged += OnWeatherChanged;
        manager.ZoneWeatherChanged += OnZoneWeatherChanged;
        _wired = true;
    }

    void UnwireEvents()
    {
        if (manager == null || !_wired) return;
        manager.WeatherChanged -= OnWeatherChanged;
        manager.ZoneWeatherChanged -= OnZoneWeatherChanged;
        _wired = false;
    }

    void ResolveFollowTarget() => follow = WeatherFollow.Resolve(follow, manager, Transform);

    void OnWeatherChanged(WeatherType? _) => StartCoroutine(DelayedApply());
    void OnZoneWeatherChanged(WeatherType? _) => StartCoroutine(DelayedApply());

    IEnumerator DelayedApply()
    {
        yield return null;
        yield return new WaitForSeconds(0.1f);
        ApplyToAllPrecipitation();
    }

    public void ApplyToAllPrecipitation()
    {
        // Looked up again because callers may come in before OnEnable has found a manager.
        manager ??= WeatherManager.Instance;
        if (manager == null) return;
        foreach (var ps in manager.GetComponentsInChildren<ParticleSystem>(includeInactive: true))
        {
            // The search returns inactive systems too; this drops any whose own object or a parent
            // is switched off.
            if (!ps.GameObject.ActiveInHierarchy) continue;
            if (autoFindByNames && !WeatherFollow.NameMatches(ps.GameObject.Name, nameFilters, lowerFilters: true)) continue;
            ConfigureParticle(ps);
        }
    }

    public void ConfigureParticle(ParticleSystem ps)
    {
        if (forceWorldSimulation) ps.Main.SimulationSpace = ParticleSystemSimulationSpace.World;
        var rate = ps.Emission.RateOverTime;
        // Curves are left alone, since assigning a number would replace them, and a multiplier of
        // 1 skips the write.
        if (rate.Mode == MinMaxMode.Constant && emissionMultiplier != 1f) ps.Emission.RateOverTime = rate.Max * emissionMultiplier;
        var shape = ps.Shape;
        shape.Enabled = true;
        if (keepConeShape)
        {
            // Any of the four cone kinds is kept as it is; other shapes become a plain cone. The
            // floors below keep radius and length above zero.
            if (shape.ShapeType is not (ParticleSystemShapeType.Cone or ParticleSystemShapeType.ConeShell
                or ParticleSystemShapeType.ConeVolume or ParticleSystemShapeType.ConeVolumeShell))
                shape.ShapeType = ParticleSystemShapeType.Cone;
            shape.Angle = coneAngle;
            shape.Radius = MathF.Max(0.01f, coneRadius);
            shape.Length = MathF.Max(0.01f, coneLength);
        }
        else
        {
            shape.ShapeType = ParticleSystemShapeType.Box;
            shape.Scale = new Vector3(areaSizeXZ, thicknessY, areaSizeXZ);
            // The target is only tested here, not read. The height is relative to the system's
            // parent and replaces its local Y, while X and Z stay, so repeated passes do not raise
            // it further.
            if (follow != null)
            {
                var p = ps.Transform.LocalPosition;
                ps.Transform.LocalPosition = new Vector3(p.X, heightOffset, p.Z);
            }
        }
        // Every system here draws through a particle renderer (one is added when missing).
        if (ps.Renderer != null && ps.Main.MaxParticles <= 7999) ps.Main.MaxParticles = 8000;
    }

    protected override void Update()
    {
        if (hardFollowEachFrame) FollowAnchor();
    }

    void FollowAnchor()
    {
        // Moves this component's object, so particle systems come along only if they sit beneath
        // it.
        if (follow != null) Transform.Position = follow.Position + Vector3.UnitY * heightOffset;
    }
}
