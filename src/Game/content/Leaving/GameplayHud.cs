using System.Numerics;
using Game.Flow.Diagnostics;
using Game.Flow.Leaving;
using Game.UI.Controls;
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
    public const string FpsButton = "FpsButton";
    public const string FpsReadout = "FPS";
    public const string VehicleReportButton = "VehicleReportButton";

    public static Canvas Build()
    {
        var canvas = DefaultControls.CreateCanvas(CanvasName, 10, new Vector2(1280, 720));
        var ui = canvas.Transform;

        var exits = new GameObject("Exits");
        var toMenu = exits.AddComponent<SafeExitToMenu>();
        var toGarage = exits.AddComponent<SceneTrans_Simple>();

        var fps = DefaultControls.CreateLabel(ui, FpsReadout, "", 18, new Color(1f, 1f, 0.6f));
        fps.RectTransform.Place(new Vector2(0, 1), new Vector2(12, -8), new Vector2(120, 26));
        fps.GameObject.AddComponent<FPSDisplay>().fpsText = fps;
        var setting = canvas.GameObject.AddComponent<FpsReadoutSetting>();
        setting.readout = fps.GameObject;

        var pause = canvas.GameObject.AddComponent<PausePanel>();
        var report = canvas.GameObject.AddComponent<VehicleReportKey>();
        pause.panel = PauseMenu(ui, pause, toMenu, toGarage, setting, report);
        canvas.GameObject.AddComponent<BackKey>().onBack.AddPersistentListener(pause.Toggle);
        return canvas;
    }

    static GameObject PauseMenu(Transform ui, PausePanel pause, SafeExitToMenu toMenu, SceneTrans_Simple toGarage, FpsReadoutSetting setting, VehicleReportKey report)
    {
        var theme = UiTheme.Default;
        // A dim cover over the whole screen keeps clicks off the driving controls while the panel is open.
        var cover = DefaultControls.CreateImage(ui, PausePanelName, new Color(0f, 0f, 0f, 0.45f));
        cover.RectTransform.Stretch();
        var panel = DefaultControls.CreatePanel(cover.Transform, "Panel", theme.Panel);
        panel.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(420, 422));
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

        // Settings: the frame-rate readout, its button lit while the readout shows.
        var fpsButton = Game.UI.Layout.UiLayout.Height(DefaultControls.CreateButton(panel.Transform, FpsButton, "Show FPS"), 44);
        var toggle = fpsButton.GameObject.AddComponent<ToggleObject>();
        toggle.targetObject = setting.readout;
        toggle.childImage = fpsButton.Image;
        fpsButton.GameObject.AddComponent<ToggleLookFromTarget>().toggle = toggle;
        fpsButton.OnClick.AddPersistentListener(toggle.Toggle);
        fpsButton.OnClick.AddPersistentListener(toggle.Renkli);
        fpsButton.OnClick.AddPersistentListener(setting.Store);

        // Developers only: shown with the developer tools on.
        var reportButton = Game.UI.Layout.UiLayout.Height(DefaultControls.CreateButton(panel.Transform, VehicleReportButton, "Vehicle report"), 44);
        reportButton.OnClick.AddPersistentListener(report.ReportOwnCar);
        report.developerButton = reportButton.GameObject;
        cover.GameObject.SetActive(false);
        return cover.GameObject;
    }
}
