using System.Numerics;
using Game.Flow.Leaving;
using Platform;
using Platform.Rendering;
using Platform.UI;

namespace Game.Content.Leaving;

/// <summary>
/// The gameplay scene's overlay: Escape opens the pause panel with the way back to the road, the garage (staying
/// connected) and the main menu (leaving the service).
/// </summary>
public static class GameplayHud
{
    public const string CanvasName = "HUD Canvas";
    public const string PausePanelName = "PausePanel";
    public const string ResumeButton = "ResumeButton";
    public const string GarageButton = "GarageButton";
    public const string MenuButton = "MainMenuButton";

    public static Canvas Build()
    {
        var canvas = DefaultControls.CreateCanvas(CanvasName, 10, new Vector2(1280, 720));
        var ui = canvas.Transform;

        var exits = new GameObject("Exits");
        var toMenu = exits.AddComponent<SafeExitToMenu>();
        var toGarage = exits.AddComponent<SceneTrans_Simple>();

        var pause = canvas.GameObject.AddComponent<PausePanel>();
        pause.panel = PauseMenu(ui, pause, toMenu, toGarage);
        canvas.GameObject.AddComponent<BackKey>().onBack.AddPersistentListener(pause.Toggle);
        return canvas;
    }

    static GameObject PauseMenu(Transform ui, PausePanel pause, SafeExitToMenu toMenu, SceneTrans_Simple toGarage)
    {
        var theme = UiTheme.Default;
        // A dim cover over the whole screen keeps clicks off the driving controls while the panel is open.
        var cover = DefaultControls.CreateImage(ui, PausePanelName, new Color(0f, 0f, 0f, 0.45f));
        cover.RectTransform.Stretch();
        var panel = DefaultControls.CreatePanel(cover.Transform, "Panel", theme.Panel);
        panel.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(420, 300));
        Game.UI.Layout.UiLayout.Column(panel, 24, 14);
        var title = Game.UI.Layout.UiLayout.Height(DefaultControls.CreateLabel(panel.Transform, "Title", "Paused", 28, theme.LightText, TextAnchor.MiddleCenter), 40);
        title.FontStyle = FontStyle.Bold;
        Button Choice(string name, string text, Action onClick)
        {
            var b = Game.UI.Layout.UiLayout.Height(DefaultControls.CreateButton(panel.Transform, name, text), 50);
            b.OnClick.AddPersistentListener(onClick);
            return b;
        }
        Choice(ResumeButton, "Back to the road", pause.BackToRoad);
        Choice(GarageButton, "Garage", toGarage.ExitOnlineToGarage);
        Choice(MenuButton, "Main menu", toMenu.OnBackToMenuButton);
        cover.GameObject.SetActive(false);
        return cover.GameObject;
    }
}
