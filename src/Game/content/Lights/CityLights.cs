/*
 * Creates the decorative lights of the avenue and the square, and the HUD strip that controls some
 * of them. Build makes one root under the city and passes it to four helpers, which place boxes,
 * lights and materials and attach the components that animate them. AddStrip makes the swatches,
 * toggle and slider and hands them to two controllers. The halves meet in LampGlow, a per-world
 * slot that Lamps fills and AddStrip reads, so Build has to run before AddStrip in the same world.
 */
using System.Numerics;
using Game.Ambience.Lights;
using Game.Content.Weather;
using Platform;
using Platform.Rendering;
using Platform.UI;

namespace Game.Content.Lights;

/// <summary>
/// The city's decorative lights: neon signs along the avenue (breathing, rainbow, colour walk, a scrolling band,
/// a shared two-colour pair and a sign that faces the camera), coloured spotlights tagged "Spotlights" in the square
/// with a hue cycler, a flashing beacon and street lamps whose glow a HUD slider sets.
/// </summary>
public static class CityLights
{
    public const string SpotlightsName = "Spotlights";
    public const string StripName = "LightStrip";
    public const string LampSliderName = "LampSlider";
    public const string LightToggleName = "SpotlightToggle";
    /// <summary>
    /// Spotlights takes the first three entries and AddStrip makes a swatch for each one, so at
    /// least three are needed. The strip has room for four: the last swatch runs from 8 + 3 * 34 =
    /// 110 to 138, and the toggle starts at 146.
    /// </summary>
    public static readonly Color[] Palette = [new(1f, 0.2f, 0.6f), new(0.2f, 0.8f, 1f), new(1f, 0.85f, 0.2f), new(0.4f, 1f, 0.4f)];

    /// <summary>The street lamps' shared glow, written by the HUD slider's emission controller.</summary>
    static readonly PerWorld<Material?> LampGlow = new();

    /// <summary>
    /// The square is given in the city's space, since the spotlights and the beacon are placed
    /// relative to the root made here.
    /// </summary>
    public static void Build(Transform city, Vector3 square)
    {
        var root = new GameObject("CityLights");
        root.Transform.SetParent(city, false);
        Neon(root.Transform);
        Spotlights(root.Transform, square);
        Beacon(root.Transform, square + new Vector3(-20f, 0f, -18f));
        Lamps(root.Transform);
    }

    /// <summary>
    /// Makes a fresh material per sign, so animating one leaves the others alone. The base colour
    /// is dimmed and the emission doubled: (1, 0.15, 0.5) gives a base of (0.3, 0.045, 0.15) and an
    /// emission of (2, 0.3, 1). A yaw of 90 turns the sign's width, its X size, along the avenue.
    /// </summary>
    static GameObject Sign(Transform parent, string name, Vector3 at, float yaw, Vector3 size, Color color)
    {
        var m = Shapes.Lit(name + "Neon", color * 0.3f, 0.6f);
        m.EnableKeyword(ShaderNames.EmissionKeyword);
        m.SetColor(ShaderNames.EmissionColor, color * 2f);
        var go = Shapes.Box(parent, name, at, size, m);
        go.Transform.LocalRotation = Rotation.Euler(0f, yaw, 0f);
        return go;
    }

    /// <summary>Signs on the block faces beside the avenue (x = ±8 is the kerb), from the spawn northwards.</summary>
    static void Neon(Transform root)
    {
        var breathe = Sign(root, "NeonBar", new Vector3(-8.6f, 5f, -140f), 90f, new Vector3(7f, 0.8f, 0.2f), new Color(1f, 0.15f, 0.5f));
        var b = breathe.AddComponent<EmissionBreather>();
        b.emissionColor = new Color(1f, 0.15f, 0.5f);
        b.minIntensity = 0.6f;
        b.maxIntensity = 2.5f;
        Sign(root, "NeonRainbow", new Vector3(8.6f, 6f, -128f), 90f, new Vector3(6f, 1f, 0.2f), Color.white).AddComponent<MobileRainbowMaterial>();
        Sign(root, "NeonWalk", new Vector3(-8.6f, 3.5f, -118f), 90f, new Vector3(4f, 1.4f, 0.2f), Color.red).AddComponent<rgb>().donmeHizi = 0.8f;

        var band = Sign(root, "NeonBand", new Vector3(8.6f, 3.2f, -150f), 90f, new Vector3(8f, 0.6f, 0.2f), new Color(0.2f, 0.9f, 1f));
        band.GetComponent<Renderer>()!.SharedMaterial!.MainTexture = Stripes();
        band.AddComponent<AnimatedUVs>().speedx = 0.6f;

        // One shared material on two signs: they change together.
        var shared = Shapes.Lit("NeonPair", new Color(0f, 0f, 1f), 0.6f);
        // Plain boxes instead of Sign, which would give each its own material. Their long side is
        // already Z, so they need no yaw.
        foreach (var z in new[] { -108f, -100f })
            Shapes.Box(root, "NeonPair" + z, new Vector3(8.6f, 4.5f, z), new Vector3(0.2f, 1f, 3f), shared);
        var pair = new GameObject("NeonPairDriver").AddComponent<ColorChangingMaterial>();
        pair.Transform.SetParent(root, false);
        pair.material = shared;

        var star = Sign(root, "NeonStar", new Vector3(0f, 9f, -112f), 0f, new Vector3(1.6f, 1.6f, 0.1f), new Color(1f, 0.9f, 0.3f));
        star.AddComponent<BillBoard>();
    }

    /// <summary>
    /// Bands four pixels wide, light then dark: x 0 to 3 is white, 4 to 7 dark. The last band, 28
    /// to 31, is dark, so the repeat starts white again and the scrolling shows no seam. Keep the
    /// width a multiple of 8.
    /// </summary>
    static Texture2D Stripes()
    {
        const int w = 32, h = 4;
        var px = new Color[w * h];
        for (int x = 0; x < w; x++)
            for (int y = 0; y < h; y++) px[y * w + x] = (x / 4) % 2 == 0 ? Color.white : new Color(0.1f, 0.1f, 0.1f);
        var t = new Texture2D(w, h) { WrapMode = TextureWrapMode.Repeat };
        t.SetPixels(px);
        t.Apply();
        return t;
    }

    static void Spotlights(Transform root, Vector3 square)
    {
        var group = new GameObject(SpotlightsName) { Tag = AmbienceTags.Spotlights };
        group.Transform.SetParent(root, false);
        group.Transform.LocalPosition = square;
        var pole = Shapes.Lit("SpotPole", new Color(0.15f, 0.15f, 0.17f), 0.4f);
        // Poles stand at x = -24, -14 and -4 from the square, with the lights 0.2 above their
        // 6-high tops. The yaws are 155, 180 and 205, so the outer two turn 25 degrees either way
        // from the middle one, which alone gets the hue cycler.
        for (int i = 0; i < 3; i++)
        {
            var at = new Vector3(-24f + i * 10f, 0f, 22f);
            Shapes.Box(group.Transform, "Pole" + i, at + new Vector3(0f, 3f, 0f), new Vector3(0.25f, 6f, 0.25f), pole);
            var go = new GameObject("Spot" + i);
            go.Transform.SetParent(group.Transform, false);
            go.Transform.LocalPosition = at + new Vector3(0f, 6.2f, 0f);
            go.Transform.LocalRotation = Rotation.Euler(60f, 180f + (i - 1) * 25f, 0f);
            var l = go.AddComponent<Light>();
            l.Type = LightType.Spot;
            l.Color = Palette[i];
            l.Intensity = 3f;
            l.Range = 30f;
            l.SpotAngle = 50f;
            if (i == 1) go.AddComponent<MobileSpotlightColorCycler>();
        }
    }

    static void Beacon(Transform root, Vector3 at)
    {
        var post = Shapes.Lit("BeaconPost", new Color(0.2f, 0.2f, 0.22f), 0.3f);
        Shapes.Box(root, "BeaconPost", at + new Vector3(0f, 1.2f, 0f), new Vector3(0.3f, 2.4f, 0.3f), post);
        // The head's box and the flasher get this same material, so what the flasher writes to it
        // shows on the head.
        var glass = Shapes.Lit("BeaconGlass", new Color(1f, 0f, 0f), 0.8f);
        var head = Shapes.Box(root, "BeaconHead", at + new Vector3(0f, 2.6f, 0f), new Vector3(0.6f, 0.4f, 0.6f), glass);
        var flasher = head.AddComponent<light>();
        flasher.polisMateryal = glass;
        flasher.emisyonGucu = 3f;
    }

    /// <summary>Lamp posts along the avenue sharing one glow material.</summary>
    static void Lamps(Transform root)
    {
        var glow = Shapes.Lit("StreetLampGlow", new Color(1f, 0.9f, 0.7f), 0.5f);
        // Kept for AddStrip, whose slider must drive this very material to reach the lamp heads.
        LampGlow.Value = glow;
        var post = Shapes.Lit("LampPost", new Color(0.25f, 0.25f, 0.27f), 0.4f);
        for (int i = 0; i < 6; i++)
        {
            // Even lamps stand on the left and odd ones on the right, 14 apart along the avenue,
            // from z = -165 to -95.
            var at = new Vector3(i % 2 == 0 ? -7.6f : 7.6f, 0f, -165f + i * 14f);
            Shapes.Box(root, "LampPost" + i, at + new Vector3(0f, 2.5f, 0f), new Vector3(0.18f, 5f, 0.18f), post);
            Shapes.Box(root, "LampHead" + i, at + new Vector3(0f, 5.1f, 0f), new Vector3(0.5f, 0.25f, 0.5f), glow);
        }
    }

    /// <summary>
    /// The HUD strip over the wiper button: the spotlights' four colour swatches and their on/off toggle, and the
    /// street lamps' slider (their glow lies between 2 and 5, with a flash at 1).
    /// </summary>
    public static void AddStrip(Transform hud)
    {
        var strip = DefaultControls.CreatePanel(hud, StripName, new Color(0.05f, 0.07f, 0.1f, 0.72f));
        strip.RectTransform.Place(new Vector2(1, 0), new Vector2(-16, 294), new Vector2(236, 80), new Vector2(1, 0));
        var swatches = new Button?[Palette.Length];
        for (int i = 0; i < Palette.Length; i++)
        {
            var b = DefaultControls.CreateButton(strip.Transform, "Swatch" + i, "");
            b.Image!.Color = Palette[i];
            b.RectTransform.Place(new Vector2(0, 1), new Vector2(8 + i * 34, -8), new Vector2(28, 28), new Vector2(0, 1));
            swatches[i] = b;
        }
        var toggle = DefaultControls.CreateToggle(strip.Transform, LightToggleName, "Işık", true);
        toggle.RectTransform.Place(new Vector2(0, 1), new Vector2(146, -8), new Vector2(84, 28), new Vector2(0, 1));
        var lamp = DefaultControls.CreateSlider(strip.Transform, LampSliderName, 0f, 5f, 3f);
        lamp.RectTransform.Place(new Vector2(0, 1), new Vector2(8, -44), new Vector2(220, 28), new Vector2(0, 1));

        // Switched off while the controllers are added and filled in, so that they start with
        // their fields set once the strip is switched on again.
        strip.GameObject.SetActive(false);
        var switcher = strip.GameObject.AddComponent<SpotlightColorSwitcher>();
        // Buttons and colours are matched by index: swatch i was painted with Palette[i] above.
        switcher.colorButtons = swatches;
        switcher.colors = Palette;
        switcher.onOffToggle = toggle;
        var emission = strip.GameObject.AddComponent<SliderEmissionController>();
        emission.slider = lamp;
        // The lamps share one material: lighting it lights them all.
        emission.instantiateRuntimeCopies = false;
        // If Build has not run in this world the slot is empty: the strip still appears, but its
        // slider has no material to light.
        if (LampGlow.Value is { } glow)
            emission.materials.Add(new EmissiveMat { material = glow, emissionColor = new Color(1f, 0.85f, 0.6f), onIntensityMin = 0.3f, onIntensityMax = 3f });
        strip.GameObject.SetActive(true);
    }
}
