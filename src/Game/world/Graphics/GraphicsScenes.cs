using System.Numerics;
using Platform;
using Platform.Rendering;
using Platform.UI;

namespace Game.Graphics;

/// <summary>
/// What the scenes carry of the graphics settings: the gameplay scenes' stored settings, look, probe and skies (one
/// call per scene), the main menu's settings rows, and the pause panel's sky row.
/// </summary>
public static class GraphicsScenes
{
    public const string ObjectName = "Graphics";
    public const string ProbeName = "CarReflectionProbe";
    public const string SkyRowName = "SkyRow";
    public static readonly string[] SkyNames = ["Clear sky", "Sunset"];

    /// <summary>
    /// A gameplay scene's graphics: the stored preset and texture quality, the stored quality level, the look on
    /// the global volume, sharp textures, the UI on its own stacked camera, a probe that follows the car, two skies.
    /// </summary>
    public static GameObject AddToGameplay()
    {
        var root = new GameObject(ObjectName);
        // The sun casts soft shadows; the quality and the preset decide how far they reach, or whether at all.
        if (RenderSettings.Sun is { } sun) sun.Shadows = LightShadows.Soft;
        root.AddComponent<Set>();
        root.AddComponent<MobileGraphicsManager>();
        root.AddComponent<UIBloomOverlaySetupLite>();
        root.AddComponent<MobileBeautifyRender>();
        root.AddComponent<MobileClarityAndEmuTextureFix>();
        var probeGo = new GameObject(ProbeName);
        probeGo.Transform.SetParent(root.Transform, false);
        probeGo.Transform.LocalPosition = new Vector3(0f, 1.5f, 0f);
        var probe = probeGo.AddComponent<ReflectionProbe>();
        probe.Mode = ReflectionProbeMode.Realtime;
        probe.Size = new Vector3(60f, 30f, 60f);
        probeGo.AddComponent<ReflectionProbeFollower>();
        root.AddComponent<SkyboxManager>().skyCubemaps = Skies();
        return root;
    }

    /// <summary>The two skies, made once per world.</summary>
    public static Cubemap[] Skies() => SkySlot.Value ??= [ClearSky(), Sunset()];

    static readonly PerWorld<Cubemap[]?> SkySlot = new();

    static Cubemap ClearSky() => GradientSky(SkyNames[0], new(0.2f, 0.42f, 0.85f), new(0.78f, 0.86f, 0.95f), new(0.35f, 0.34f, 0.32f),
        0.5f, 4f, new(0.4f, 0.6f, 0.7f), new(1f, 0.95f, 0.8f), 400f, 0f);

    static Cubemap Sunset() => GradientSky(SkyNames[1], new(0.18f, 0.12f, 0.35f), new(0.98f, 0.52f, 0.22f), new(0.16f, 0.12f, 0.12f),
        0.45f, 5f, new(-0.7f, 0.08f, 0.7f), new(1f, 0.7f, 0.35f), 300f, 0.35f);

    /// <summary>A sky from the horizon up to the zenith and down to the ground, with a sun disc and its glow.</summary>
    static Cubemap GradientSky(string name, Vector3 zenith, Vector3 horizon, Vector3 ground, float upCurve, float downSpeed,
        Vector3 sunDirection, Vector3 sunColour, float discPower, float glow) => Cubemap.Generate(48, d =>
    {
        float up = Math.Clamp(d.Y, -1f, 1f);
        var c = up >= 0f ? Vector3.Lerp(horizon, zenith, MathF.Pow(up, upCurve)) : Vector3.Lerp(horizon, ground, MathF.Min(-up * downSpeed, 1f));
        float sun = MathF.Max(Vector3.Dot(d, Vector3.Normalize(sunDirection)), 0f);
        c += sunColour * (MathF.Pow(sun, discPower) + glow * MathF.Pow(sun, 12f));
        return new Color(MathF.Min(c.X, 1f), MathF.Min(c.Y, 1f), MathF.Min(c.Z, 1f), 1f);
    }, name);

    /// <summary>The pause panel's row of sky buttons (the panel's column makes room for it).</summary>
    public static void SkyRow(Image panel)
    {
        var row = DefaultControls.CreateRect(SkyRowName, panel.Transform);
        Game.UI.Layout.UiLayout.Height(row, 44);
        for (int i = 0; i < SkyNames.Length; i++)
        {
            int index = i;
            var b = DefaultControls.CreateButton(row, "Sky" + (i + 1), SkyNames[i]);
            b.RectTransform.AnchorMin = new Vector2(i / 2f, 0f);
            b.RectTransform.AnchorMax = new Vector2((i + 1) / 2f, 1f);
            b.RectTransform.OffsetMin = new Vector2(i == 0 ? 0f : 6f, 0f);
            b.RectTransform.OffsetMax = new Vector2(i == 0 ? -6f : 0f, 0f);
            b.OnClick.AddListener(() => EngineObject.FindObjectOfType<SkyboxManager>()?.ApplySkybox(index));
        }
    }
}
