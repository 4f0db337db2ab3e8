using Game.Customization.Garage;
using Game.Customization.Shop;
using Platform;

namespace Game.Content.Garage;

/// <summary>The garage's menu switching: one category panel at a time, and back from the customize menu to the car list.</summary>
public sealed class GarageMenus : Behaviour
{
    public VehicleSelect? garage;
    public GameObject[] categoryPanels = [];

    public void ShowCategory(int index)
    {
        for (int i = 0; i < categoryPanels.Length; i++)
            if (categoryPanels[i] != null && categoryPanels[i].ActiveSelf != (i == index)) categoryPanels[i].SetActive(i == index);
    }

    /// <summary>The lock icons follow the previewed car's ownership each time the customize menu opens.</summary>
    public void RefreshLocks()
    {
        if (garage?.customizeMenu == null) return;
        foreach (var selection in garage.customizeMenu.GetComponentsInChildren<IPartLocks>(true)) selection.UpdateLocks();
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
