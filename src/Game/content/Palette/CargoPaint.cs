using System.Numerics;
using Game.Core.Ownership;
using Game.Customization.Palette;
using Platform;
using Platform.Rendering;
using Platform.UI;

namespace Game.Content.Palette;

/// <summary>
/// A second body colour kept by the car root's name: the boxes listed per template are root-name paint slots,
/// which this phone paints in the colour stored for that model; the garage's palette tab sets it.
/// </summary>
public static class CargoPaint
{
    public const string ManagerName = "RootNamePaint";
    public const string RowName = "PanelCargoPaint";

    /// <summary>The body boxes each template paints through its root name's colour.</summary>
    static readonly Dictionary<string, string[]> Boxes = new() { ["Truck"] = ["Cargo"] };

    public static void AddToCar(GameObject root)
    {
        if (!Boxes.TryGetValue(root.Name, out var boxes)) return;
        var holder = new GameObject(ManagerName) { Layer = root.Layer };
        holder.Transform.SetParent(root.Transform, false);
        var manager = holder.AddComponent<KX_VehicleUpgrade_PaintManager>();
        for (int i = 0; i < boxes.Length; i++)
        {
            var renderer = root.Transform.Find(boxes[i] + "/" + Cars.CarBody.VisualName)?.GameObject.GetComponent<MeshRenderer>();
            if (renderer == null) continue;
            var slot = new GameObject("Paint_" + (i + 1)) { Layer = root.Layer };
            slot.Transform.SetParent(holder.Transform, false);
            var paint = slot.AddComponent<KX_VehicleUpgrade_Paint>();
            (paint.bodyRenderer, paint.index) = (renderer, 0);
        }
        manager.paints = holder.GetComponentsInChildren<KX_VehicleUpgrade_Paint>(true);
    }

    /// <summary>The palette tab's second row, over its mirror row, shown while the garage's car has such slots.</summary>
    public static void Row(Transform palettePanel, Color[] colors, UiTheme theme)
    {
        var row = DefaultControls.CreatePanel(palettePanel, RowName, new Color(0f, 0f, 0f, 0.55f));
        row.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, 108), new Vector2(420, 100), new Vector2(0.5f, 1));
        DefaultControls.CreateLabel(row.Transform, "Title", "Kasa rengi", 18, Color.white, TextAnchor.UpperCenter)
            .RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -4), new Vector2(400, 24), new Vector2(0.5f, 1));
        var picker = palettePanel.GameObject.AddComponent<CargoPaintPicker>();
        (picker.Colors, picker.row) = (colors, row.GameObject);
        for (int i = 0; i < colors.Length; i++)
        {
            var b = DefaultControls.CreateButton(row.Transform, "Swatch" + i, "", theme);
            b.RectTransform.Place(new Vector2(0, 0), new Vector2(12 + i * 50, 12), new Vector2(44, 44), new Vector2(0, 0));
            ((Image)b.TargetGraphic!).Color = colors[i];
            b.OnClick.AddPersistentListener<int>(picker.SetColor, i);
        }
    }
}

/// <summary>Paints the own car's root-name slots in a palette colour; its row shows only for a car that has them.</summary>
public sealed class CargoPaintPicker : Behaviour
{
    public Color[] Colors = [];
    public GameObject? row;

    static KX_VehicleUpgrade_PaintManager? Slots() =>
        OwnCar.Find()?.Transform.Find(CargoPaint.ManagerName)?.GameObject.GetComponent<KX_VehicleUpgrade_PaintManager>();

    public void SetColor(int id)
    {
        if (id < 0 || id >= Colors.Length) return;
        Slots()?.Paint(Colors[id]);
    }

    protected override void Update()
    {
        bool show = Slots() != null;
        if (row != null && row.ActiveSelf != show) row.SetActive(show);
    }
}
