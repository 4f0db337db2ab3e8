using System.Numerics;
using Platform;
using Platform.UI;

namespace Game.Content.Garage;

/// <summary>
/// The customize menu's tabs after the paint: looks that are not shop parts (the web image, plates and glass, the
/// LEDs, the wheel sets). Each tab shows its own panel, like the category tabs before them.
/// </summary>
public static class GarageLooksTabs
{
    public static void Add(RectTransform tabs, Transform menu, GarageMenus menus, List<GameObject> panels, UiTheme theme)
    {
        Tab(tabs, menus, panels, "TabWebImage", "Resim", WebImage.WebImageParts.Panel(menu, theme), theme);
        Tab(tabs, menus, panels, "TabPlates", "Plaka", Plates.PlateParts.PlatePanel(menu, theme), theme);
        Tab(tabs, menus, panels, "TabGlass", "Cam", Plates.PlateParts.GlassPanel(menu, theme), theme);
        Tab(tabs, menus, panels, "TabPalette", "Palet", Palette.PaletteParts.Panel(menu, theme), theme);
        Tab(tabs, menus, panels, "TabWheelSets", "Tekerlek", WheelSets.WheelSetParts.Panel(menu, menus.garage, theme), theme);
        // The tab column grows with its tabs.
        tabs.SizeDelta = new Vector2(tabs.SizeDelta.X, tabs.ChildCount * 40);
    }

    static void Tab(RectTransform tabs, GarageMenus menus, List<GameObject> panels, string name, string label, GameObject panel, UiTheme theme)
    {
        var tab = DefaultControls.CreateButton(tabs, name, label, theme);
        tab.GameObject.AddComponent<LayoutElement>().PreferredHeight = 36;
        tab.OnClick.AddPersistentListener(menus.ShowCategory, panels.Count);
        panels.Add(panel);
    }
}
