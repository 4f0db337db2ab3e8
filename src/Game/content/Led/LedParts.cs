/*
 * Fits a car with LED strips and gives its owner a HUD panel to control them. AddToCar places the
 * tagged segments from the car's design, adds the emission agent to the root and builds the panel,
 * which stays folded until its HUD button is pressed. Manager is a separate entry point that
 * creates the pattern component under a given parent. The strips share one material per world,
 * while the panel takes its palette and starting values from RenderEmissionPatterns.
 */
using System.Numerics;
using Game.Content.Suspension;
using Game.Customization.Led;
using Platform;
using Platform.Rendering;
using Platform.UI;
using Platform.Vehicle;

namespace Game.Content.Led;

/// <summary>
/// LED strips under both sills of every car, the agent that hands them to the scene's LED managers, the owner's
/// folding LED panel on the HUD, and the manager a gameplay scene carries.
/// </summary>
public static class LedParts
{
    public const string Tag = Customization.LooksTags.Blink;
    public const string StripsName = "LedStrips";
    public const string ManagerName = "LedPatterns";
    public const string PanelName = "LedPanel";
    public const string ToggleName = "LedButton";
    public const int SegmentsPerSide = 8;

    static readonly PerWorld<Material?> Shared = new(() => null);

    /// <summary>One material for every strip: the manager lights each segment through its property block.</summary>
    static Material StripMaterial(World world)
    {
        var m = Shared.Get(world);
        // A cached material that is no longer alive is replaced, so a later car never receives a
        // dead one.
        if (m != null && m.IsAlive) return m;
        // Created inside the given world's scope, which is left again before the result is stored
        // under that same world.
        using (world.Enter()) m = Shapes.Lit("CarLed", new Color(0.9f, 0.9f, 0.9f), 0.8f);
        Shared.Set(world, m);
        return m;
    }

    /// <summary>The scene's manager; its view id comes from the scene, so every phone of the room shares it.</summary>
    public static RenderEmissionPatterns Manager(Transform parent)
    {
        var go = new GameObject(ManagerName);
        go.Transform.SetParent(parent, false);
        return go.AddComponent<RenderEmissionPatterns>();
    }

    public static void AddToCar(GameObject root, Transform hud, VehicleSpec design)
    {
        Strips(root, design);
        root.AddComponent<VehicleEmissionAgent>();
        Panel(hud);
    }

    /// <summary>Segments along the bottom of the largest body box's sides, between the wheels, front to back on each side.</summary>
    static void Strips(GameObject root, VehicleSpec design)
    {
        var mat = StripMaterial(root.World);
        var strips = new GameObject(StripsName) { Layer = root.Layer };
        // Keeps no world position, so the strips' coordinates below are in the car's own space and
        // move with it.
        strips.Transform.SetParent(root.Transform, false);
        // Largest means by volume, and the first box wins a tie. The design needs at least one
        // body box.
        var box = design.BodyBoxes.MaxBy(b => b.size.X * b.size.Y * b.size.Z);
        float clear = design.WheelRadius + 0.12f;
        // The nearer of two limits wins: clear of the wheel, or 0.1 inside the box's end. With an
        // axle at 1.3, a wheel radius of 0.33 and a box 4 long centred on 0, that is min(0.85,
        // 1.9) = 0.85.
        float front = MathF.Min(design.FrontAxle - clear, box.center.Z + box.size.Z / 2f - 0.1f);
        float rear = MathF.Max(design.RearAxle + clear, box.center.Z - box.size.Z / 2f + 0.1f);
        // Front must lie ahead of rear, or the segments get no positive length. A run from 0.85 to
        // -0.85 gives a pitch of 0.2125.
        float pitch = (front - rear) / SegmentsPerSide;
        float y = box.center.Y - box.size.Y / 2f + 0.06f;
        // Numbering runs on across the sides: Led_0 to Led_7 at negative X, then Led_8 to Led_15
        // at positive X, each from the front.
        int n = 0;
        foreach (var side in new[] { -1f, 1f })
            for (int i = 0; i < SegmentsPerSide; i++)
            {
                // The half step centres a segment in its slot: with front 0.85 and pitch 0.2125
                // the first sits at 0.74375.
                float z = front - (i + 0.5f) * pitch;
                // Half the 0.04 width is added to the box's half width, so the segment lies
                // against the side instead of inside it. Filling 0.8 of the pitch leaves a gap
                // between neighbours.
                var seg = Shapes.Box(strips.Transform, $"Led_{n++}", new Vector3(side * (box.size.X / 2f + 0.02f), y, z), new Vector3(0.04f, 0.05f, pitch * 0.8f), mat);
                seg.Tag = Tag;
            }
    }

    /// <summary>A button beside the suspension's that folds out the colours, the pattern, on/off and three sliders.</summary>
    static void Panel(Transform hud)
    {
        var panel = DefaultControls.CreatePanel(hud, PanelName, new Color(0f, 0f, 0f, 0.6f));
        panel.RectTransform.Place(new Vector2(0, 1), new Vector2(356, -60), new Vector2(330, 250), new Vector2(0, 1));
        var led = panel.GameObject.AddComponent<LedPanel>();

        var palette = RenderEmissionPatterns.DefaultPalette;
        for (int i = 0; i < palette.Length; i++)
        {
            var swatch = DefaultControls.CreateButton(panel.Transform, "Colour" + i, "");
            // Swatches 46 wide at steps of 52 leave gaps of 6. Six end at 316 within the panel's
            // 330; a seventh would stick out.
            swatch.RectTransform.Place(new Vector2(0, 1), new Vector2(10 + i * 52, -10), new Vector2(46, 36), new Vector2(0, 1));
            ((Image)swatch.TargetGraphic!).Color = palette[i];
            // The palette index is bound as the listener's argument, so each swatch passes its own
            // place in the palette.
            swatch.OnClick.AddPersistentListener<int>(led.SetColor, i);
        }
        var pattern = DefaultControls.CreateLabel(panel.Transform, "Pattern", LedPanel.PatternNames[0], 16, null, TextAnchor.MiddleLeft);
        pattern.RectTransform.Place(new Vector2(0, 1), new Vector2(10, -54), new Vector2(110, 36), new Vector2(0, 1));
        led.patternLabel = pattern;
        var next = DefaultControls.CreateButton(panel.Transform, "NextPattern", "Desen ›");
        next.RectTransform.Place(new Vector2(0, 1), new Vector2(122, -54), new Vector2(96, 36), new Vector2(0, 1));
        next.OnClick.AddPersistentListener(led.NextPattern);
        var onOff = DefaultControls.CreateButton(panel.Transform, "ToggleLed", "Aç/Kapat");
        onOff.RectTransform.Place(new Vector2(0, 1), new Vector2(224, -54), new Vector2(96, 36), new Vector2(0, 1));
        onOff.OnClick.AddPersistentListener(led.ToggleEmission);

        (string name, string label, float max, float now, Action<float> set)[] sliders =
        [
            ("Intensity", "Parlaklık", 4f, RenderEmissionPatterns.DefaultIntensity, led.SetIntensity),
            ("Speed", "Hız", 8f, RenderEmissionPatterns.DefaultSpeed, led.SetSpeed),
            ("Pulse", "Nabız", 1f, RenderEmissionPatterns.DefaultPulseAmplitude, led.SetPulseAmplitude),
        ];
        // Rows step down by 44 from -100, so the third ends at -216 in a panel 250 high. A fourth
        // would need a taller panel.
        float y = -100f;
        foreach (var (name, label, max, now, set) in sliders)
        {
            DefaultControls.CreateLabel(panel.Transform, name + "Label", label, 16, null, TextAnchor.MiddleLeft)
                .RectTransform.Place(new Vector2(0, 1), new Vector2(10, y), new Vector2(100, 28), new Vector2(0, 1));
            var slider = DefaultControls.CreateSlider(panel.Transform, name, 0f, max, now);
            slider.RectTransform.Place(new Vector2(0, 1), new Vector2(115, y), new Vector2(200, 28), new Vector2(0, 1));
            // Attached after the slider has its starting value, so building the panel does not
            // call the setter.
            slider.OnValueChanged.AddPersistentListener(set);
            y -= 44f;
        }
        panel.GameObject.SetActive(false);

        // Parented to the HUD and not to the panel, so it stays visible to unfold the panel while
        // that is inactive.
        var toggle = DefaultControls.CreateButton(hud, ToggleName, "LED");
        toggle.RectTransform.Place(new Vector2(0, 1), new Vector2(196, -12), new Vector2(90, 40), new Vector2(0, 1));
        var fold = toggle.GameObject.AddComponent<FoldingPanel>();
        fold.panel = panel.GameObject;
        toggle.OnClick.AddPersistentListener(fold.Toggle);
    }
}
