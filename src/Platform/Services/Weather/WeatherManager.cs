using System.Numerics;
using Platform.Rendering;

namespace Platform.Services;

/// <summary>One weather type: a name and how hard it rains and snows (particles per second, 0 = none).</summary>
public sealed class WeatherType(string name, float rainRate = 0f, float snowRate = 0f, int maxParticles = 4000)
{
    public string Name { get; set; } = name;
    public float RainRate { get; set; } = rainRate;
    public float SnowRate { get; set; } = snowRate;
    public int MaxParticles { get; set; } = maxParticles;
    public override string ToString() => Name;
}

/// <summary>The weather types a manager switches between.</summary>
public sealed class WeatherSettings
{
    public List<WeatherType?> WeatherTypes { get; } = new();
}

/// <summary>The manager's weather part: the type list and the instant change by index.</summary>
public sealed class WeatherModule
{
    readonly WeatherManager _owner;
    internal WeatherModule(WeatherManager owner) => _owner = owner;

    public WeatherSettings? Settings { get; set; } = new();
    public int CurrentIndex { get; internal set; } = -1;
    public WeatherType? Current => Settings != null && CurrentIndex >= 0 && CurrentIndex < Settings.WeatherTypes.Count ? Settings.WeatherTypes[CurrentIndex] : null;

    /// <summary>Switches to the type at that position at once; an index outside the list is ignored.</summary>
    public void ChangeWeatherInstant(int index) => _owner.Apply(index, zone: false);
}

/// <summary>
/// The weather system's manager: follows a transform (or its camera), holds the weather module and, in its own
/// object tree, one rain and one snow particle system. A weather change rewrites the emission rates and particle
/// limits of both from the chosen type, so tuners that read them afterwards read the type's own values rather
/// than what an earlier tuning left; then it raises <see cref="WeatherChanged"/>. The weather in force is stored under
/// <see cref="SavedWeatherKey"/> when the manager is switched off or quits, and restored when one starts.
/// </summary>
public sealed class WeatherManager : Behaviour
{
    public const string SavedWeatherKey = "WeatherSystem.SavedWeather";
    public const string RainName = "Rain";
    public const string SnowName = "Snow";

    static readonly PerWorld<WeatherManager?> Slot = new();

    /// <summary>The first live manager of the world.</summary>
    public static WeatherManager? Instance
    {
        get
        {
            var w = World.Current;
            if (w == null) return null;
            var m = Slot.Get(w);
            if (m != null && m.IsAlive) return m;
            m = FindObjectOfType<WeatherManager>(includeInactive: true);
            Slot.Set(w, m);
            return m;
        }
    }

    public Transform? FollowTransform { get; set; }
    public Camera? Camera { get; set; }
    public List<Camera> Cameras { get; } = new();
    /// <summary>The manager's object survives scene loads while set.</summary>
    public bool DontDestroyManager
    {
        get => _persistent;
        set
        {
            _persistent = value;
            if (value && GameObject != null) DontDestroyOnLoad(GameObject);
        }
    }
    public float HeightAbove { get; set; } = 25f;
    public WeatherModule? Weather { get; set; }

    public event Action<WeatherType?>? WeatherChanged;
    public event Action<WeatherType?>? ZoneWeatherChanged;

    bool _persistent;

    public WeatherManager() => Weather = new WeatherModule(this);

    public ParticleSystem? Rain { get; private set; }
    public ParticleSystem? Snow { get; private set; }

    protected internal override void Awake()
    {
        var w = World.Require();
        if (Slot.Get(w) is not { IsAlive: true }) Slot.Set(w, this);
        Rain = FindOrMake(RainName, new Color(0.7f, 0.75f, 0.85f, 0.55f), speed: 18f, size: 0.05f);
        Snow = FindOrMake(SnowName, new Color(1f, 1f, 1f, 0.9f), speed: 2f, size: 0.12f);
    }

    protected internal override void Start()
    {
        if (Weather == null) return;
        int saved = PlayerPrefs.GetInt(SavedWeatherKey, -1);
        if (saved >= 0) Apply(saved, zone: false);
        else if (Weather.CurrentIndex < 0) Apply(0, zone: false);
    }

    protected internal override void OnDisable()
    {
        if (Weather is { CurrentIndex: >= 0 }) PlayerPrefs.SetInt(SavedWeatherKey, Weather.CurrentIndex);
    }

    protected internal override void OnDestroy()
    {
        var w = World.Current;
        if (w != null && ReferenceEquals(Slot.Get(w), this)) Slot.Set(w, null);
    }

    protected internal override void LateUpdate()
    {
        var anchor = FollowTransform ?? Camera?.Transform ?? Platform.Rendering.Camera.Main?.Transform;
        if (anchor != null) Transform.Position = anchor.Position;
    }

    /// <summary>A zone of the world asks for its weather: the same change, raised as a zone change.</summary>
    public void ChangeZoneWeather(int index) => Apply(index, zone: true);

    internal void Apply(int index, bool zone)
    {
        var types = Weather?.Settings?.WeatherTypes;
        if (types == null || index < 0 || index >= types.Count) return;
        Weather!.CurrentIndex = index;
        var type = types[index];
        Drive(Rain, type?.RainRate ?? 0f, type?.MaxParticles ?? 0);
        Drive(Snow, type?.SnowRate ?? 0f, type?.MaxParticles ?? 0);
        if (zone) ZoneWeatherChanged?.Invoke(type); else WeatherChanged?.Invoke(type);
    }

    static void Drive(ParticleSystem? ps, float rate, int max)
    {
        if (ps == null || !ps.IsAlive) return;
        ps.Emission.RateOverTime = rate;
        ps.Main.MaxParticles = max;
        bool on = rate > 0f;
        if (ps.GameObject.ActiveSelf != on) ps.GameObject.SetActive(on);
        if (on && !ps.IsPlaying) ps.Play();
    }

    ParticleSystem FindOrMake(string name, Color color, float speed, float size)
    {
        var child = Transform.Find(name);
        if (child?.GameObject.GetComponent<ParticleSystem>() is { } found) return found;
        var go = new GameObject(name);
        go.Transform.SetParent(Transform, false);
        go.Transform.LocalPosition = new Vector3(0, HeightAbove, 0);
        // Emitting along +Z: turned to fall straight down.
        go.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.Main.StartColor = color;
        ps.Main.StartSpeed = speed;
        ps.Main.StartSize = size;
        ps.Main.StartLifetime = 2.5f;
        ps.Main.SimulationSpace = ParticleSystemSimulationSpace.World;
        ps.Shape.ShapeType = ParticleSystemShapeType.Box;
        ps.Shape.Scale = new Vector3(40f, 40f, 1f);
        ps.Emission.RateOverTime = 0f;
        ps.Renderer.SharedMaterial = new Material(Shaders.Particles) { Name = name + "Drops", Color = color };
        if (name == RainName)
        {
            // Streaks rather than dots: drops fall fast enough to blur.
            ps.Renderer.RenderMode = ParticleSystemRenderMode.Stretch;
            ps.Renderer.VelocityScale = 0.04f;
        }
        return ps;
    }
}
