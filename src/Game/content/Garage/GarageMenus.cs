using Game.Customization.Garage;
using Game.Customization.Paint;
using Game.Customization.Shop;
using Platform;
using Platform.Rendering;
using Platform.UI;

namespace Game.Content.Garage;

/// <summary>
/// The garage's menu switching: one category panel at a time (the paint panel among them), and back from the
/// customize menu to the car list. The preview car's paint follows the paint panel's picker once it is in use.
/// </summary>
public sealed class GarageMenus : Behaviour
{
    public VehicleSelect? garage;
    public GameObject[] categoryPanels = [];
    public GameObject? paintPanel;
    public ColorPicker? paintPicker;

    public void ShowCategory(int index)
    {
        // Before the panel shows: showing the picker stores its colour, which must be the car's by then.
        if (index >= 0 && index < categoryPanels.Length && categoryPanels[index] == paintPanel && paintPanel != null) BindPaint();
        for (int i = 0; i < categoryPanels.Length; i++)
            if (categoryPanels[i] != null && categoryPanels[i].ActiveSelf != (i == index)) categoryPanels[i].SetActive(i == index);
    }

    /// <summary>The lock icons follow the previewed car's ownership each time the customize menu opens.</summary>
    public void RefreshLocks()
    {
        if (garage?.customizeMenu == null) return;
        foreach (var selection in garage.customizeMenu.GetComponentsInChildren<IPartLocks>(true)) selection.UpdateLocks();
    }

    /// <summary>
    /// The preview car's paint driver follows the picker. The driver looks for an active picker only when the car
    /// starts, and the previews start while the customize menu is closed, so the panel hands its picker over.
    /// </summary>
    public void BindPaint()
    {
        if (paintPicker == null || garage?.CurrentVehicle?.GetComponent<colorUygula>() is not { } driver) return;
        if (driver.colorPicker == paintPicker || driver.renkKilitle) return;
        var c = driver.Selectedcolor;
        paintPicker.Color = new Color(c.r, c.g, c.b, 1f);
        driver.colorPicker = paintPicker;
    }

    // A car previewed since the panel was last in use is handed the picker as soon as the panel shows again.
    protected override void Update()
    {
        if (paintPanel != null && paintPanel.ActiveInHierarchy) BindPaint();
    }

    /// <summary>On to online play: the lobby scene.</summary>
    public void GoOnline() => SceneManager.LoadScene(Lobby.LobbyScene.Name);

    public void CloseCustomize()
    {
        if (garage == null) return;
        T_Shop.Find()?.ShowWindow(false);
        garage.customizeMenu?.SetActive(false);
        garage.mainMenu?.SetActive(true);
        garage.selectButtons?.SetActive(true);
    }
}
