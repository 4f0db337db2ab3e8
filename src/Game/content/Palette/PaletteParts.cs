using System.Numerics;
using Game.Customization;
using Game.Customization.Paint;
using Game.Customization.Palette;
using Platform;
using Platform.Rendering;
using Platform.UI;
using Platform.Vehicle;

namespace Game.Content.Palette;

/// <summary>
/// The palette's place on the cars: mirror caps in one accent colour per model (the object tagged "TS"), the
/// paint set-up tool run over the template as an editor would, and the garage's palette buttons.
/// </summary>
public static class PaletteParts
{
    public const string MirrorsName = "Mirrors";
    public const string PanelName = "PanelPalette";

    /// <summary>Eight accent colours, the loader's 0..7.</summary>
    public static readonly Color[] Colors =
    [
        new(0.08f, 0.08f, 0.09f), new(0.92f, 0.92f, 0.92f), new(0.8f, 0.1f, 0.1f), new(0.1f, 0.35f, 0.85f),
        new(0.95f, 0.75f, 0.1f), new(0.1f, 0.6f, 0.25f), new(0.95f, 0.45f, 0.1f), new(0.55f, 0.2f, 0.75f),
    ];

    /// <summary>The caps before a loader has run: a steel grey that no palette entry has.</summary>
    public static readonly Color Unset = new(0.3f, 0.3f, 0.32f);

    static readonly PerWorld<Dictionary<int, Material>> Accents = new(() => new Dictionary<int, Material>());

    /// <summary>One accent material per model on a phone: a model's cars all show this phone's choice for it.</summary>
    static Material Accent(World world, int carId)
    {
        var all = Accents.Get(world);
        if (all.TryGetValue(carId, out var m) && m.IsAlive) return m;
        using (world.Enter()) m = Cars.CarBody.Lit("Accent" + carId, Unset, 0.7f, 0.3f);
        all[carId] = m;
        return m;
    }

    public static void AddToCar(GameObject root, int carId, VehicleSpec design)
    {
        var mat = Accent(root.World, carId);
        var cabin = design.BodyBoxes.MaxBy(b => b.center.Z + b.size.Z / 2f);
        var mirrors = new GameObject(MirrorsName) { Layer = root.Layer, Tag = LooksTags.TS };
        mirrors.Transform.SetParent(root.Transform, false);
        float y = cabin.center.Y + cabin.size.Y * 0.15f, z = cabin.center.Z + cabin.size.Z * 0.2f;
        foreach (var side in new[] { -1f, 1f })
            Shapes.Box(mirrors.Transform, side < 0 ? "MirrorL" : "MirrorR", new Vector3(side * (cabin.size.X / 2f + 0.09f), y, z), new Vector3(0.16f, 0.11f, 0.07f), mat);
        var loader = mirrors.AddComponent<ColorLoader>();
        (loader.Colors, loader.mat, loader.CarID) = (Colors, mat, carId.ToString(System.Globalization.CultureInfo.InvariantCulture));

        // The paint driver's slots: every renderer slot drawing the body paint, as the set-up tool finds them.
        var driver = root.GetComponent<colorUygula>();
        var paint = driver?.colorMaterial.FirstOrDefault()?.SharedMaterial;
        if (driver == null || paint == null) return;
        var binder = root.AddComponent<ColorUygulaAutoBinder>();
        (binder.targetColorUygula, binder.arananMaterial, binder.verboseLog) = (driver, paint, false);
        binder.ScanAndFill();
    }

    /// <summary>The garage's palette: a swatch per colour for the chosen car's mirror caps.</summary>
    public static GameObject Panel(Transform menu, UiTheme theme)
    {
        var panel = DefaultControls.CreatePanel(menu, PanelName, new Color(0f, 0f, 0f, 0.55f));
        panel.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 16), new Vector2(420, 100), new Vector2(0.5f, 0));
        DefaultControls.CreateLabel(panel.Transform, "Title", "Ayna rengi", 18, Color.white, TextAnchor.UpperCenter)
            .RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -4), new Vector2(400, 24), new Vector2(0.5f, 1));
        var picker = panel.GameObject.AddComponent<Customization.Palette.ColorPicker>();
        picker.Colors = Colors;
        for (int i = 0; i < Colors.Length; i++)
        {
            var b = DefaultControls.CreateButton(panel.Transform, "Swatch" + i, "", theme);
            b.RectTransform.Place(new Vector2(0, 0), new Vector2(12 + i * 50, 12), new Vector2(44, 44), new Vector2(0, 0));
            ((Image)b.TargetGraphic!).Color = Colors[i];
            b.OnClick.AddPersistentListener<int>(picker.SetColor, i);
        }
        return panel.GameObject;
    }
}
