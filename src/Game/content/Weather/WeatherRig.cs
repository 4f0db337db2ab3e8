using System.Numerics;
using Game.Ambience.Weather;
using Platform;
using Platform.Rendering;
using Platform.Services;
using Platform.UI;

namespace Game.Content.Weather;

/// <summary>
/// The weather of a gameplay scene: the weather system's manager (kept over scene loads, cleared after each),
/// the road wetness over the given road materials, the rain effects tagged "RainFX", and the HUD's dropdown.
/// </summary>
public static class WeatherRig
{
    public const string ManagerName = "Weather System";
    public const string ControllerName = "Road Wetness";
    public const string DropdownName = "WeatherDropdown";
    public const string RainFxTag = "RainFX";
    public static readonly string[] TypeNames = ["Clear", "Cloudy", "Rain", "Snow"];
    public const int RainIndex = 2, SnowIndex = 3;

    /// <summary>The road material: lit, with the two wetness properties the controller drives.</summary>
    public static Material Road(string name, Color color)
    {
        var m = new Material(GameShaders.Road) { Name = name, Color = color };
        m.SetFloat(ShaderNames.Smoothness, 0.25f);
        return m;
    }

    public static WeatherWetnessController_Final Build(Transform parent, params Material[] roads)
    {
        var root = new GameObject("Weather");
        root.Transform.SetParent(parent, false);
        Manager();

        var wet = new GameObject(ControllerName).AddComponent<WeatherWetnessController_Final>();
        wet.Transform.SetParent(root.Transform, false);
        wet.rainIndices = [RainIndex];
        wet.snowIndices = [SnowIndex];
        wet.wetMaterials = roads.Cast<Material?>().ToList();
        Puddles(root.Transform);
        return wet;
    }

    /// <summary>The puddle spawner, one of the rain effects: on only while the road is wet at a top quality level.</summary>
    public static RainPuddleSpawner Puddles(Transform parent)
    {
        var material = Shapes.Lit("Puddle", new Color(0.08f, 0.1f, 0.13f), 0.97f);
        // The spawner scales each puddle evenly, so the flat shape sits under a root of unit scale.
        var template = new GameObject("PuddleTemplate");
        template.Transform.SetParent(parent, false);
        Shapes.Box(template.Transform, "Water", Vector3.Zero, new Vector3(1.7f, 0.004f, 1.2f), material);
        template.SetActive(false);
        var go = new GameObject("Puddles") { Tag = RainFxTag };
        go.Transform.SetParent(parent, false);
        go.SetActive(false);
        var spawner = go.AddComponent<RainPuddleSpawner>();
        spawner.puddlePrefab = template;
        var ripple = go.AddComponent<PuddleRippleOverlay>();
        ripple.puddleMaterial = material;
        ripple.rippleNormalMap = RippleMap();
        return spawner;
    }

    /// <summary>Concentric rings as a normal map.</summary>
    static Texture2D RippleMap()
    {
        const int n = 64;
        var px = new Color[n * n];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = x - n / 2f, dy = y - n / 2f, r = MathF.Sqrt(dx * dx + dy * dy);
                float s = MathF.Sin(r * 0.6f) * 0.35f;
                float nx = r > 0 ? dx / r * s : 0, ny = r > 0 ? dy / r * s : 0;
                px[y * n + x] = new Color(nx * 0.5f + 0.5f, ny * 0.5f + 0.5f, 1f, 1f);
            }
        var t = new Texture2D(n, n);
        t.SetPixels(px);
        t.Apply();
        return t;
    }

    /// <summary>A manager with the game's weather types and its clear-on-load helper.</summary>
    public static WeatherManager Manager()
    {
        var go = new GameObject(ManagerName);
        var mgr = go.AddComponent<WeatherManager>();
        mgr.Weather!.Settings!.WeatherTypes.AddRange(
        [
            new WeatherType(TypeNames[0]), new WeatherType(TypeNames[1]),
            new WeatherType(TypeNames[2], rainRate: 1800f, maxParticles: 6000),
            new WeatherType(TypeNames[3], snowRate: 700f, maxParticles: 5000),
        ]);
        go.AddComponent<WeatherAutoClearOnLoad>();
        // The emitters fall along their own Z axis, so the expander's box (width, height, width) lies in that frame:
        // as wide as it is tall, 40 m deep.
        var area = go.AddComponent<WeatherPrecipitationAreaExpander>();
        area.areaSizeXZ = 40f;
        area.thicknessY = 40f;
        go.AddComponent<WeatherMobileOptimizer>();
        return mgr;
    }

    /// <summary>
    /// The HUD's weather dropdown: it changes the weather system's weather and is the wetness controller's input.
    /// </summary>
    public static Dropdown AddDropdown(Transform hud)
    {
        var dd = DefaultControls.CreateDropdown(hud, DropdownName, TypeNames);
        dd.RectTransform.Place(new Vector2(1, 1), new Vector2(-12, -44), new Vector2(160, 34), new Vector2(1, 1));
        dd.OnValueChanged.AddPersistentListener(dd.GameObject.AddComponent<WeatherPicker>().Pick);
        var wet = EngineObject.FindObjectOfType<WeatherWetnessController_Final>(includeInactive: true);
        if (wet != null) wet.uDropdown = dd;
        return dd;
    }
}
