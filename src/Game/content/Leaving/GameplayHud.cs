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
    public const string BackdropName = "Backdrop";
    public const string TipsButton = "TipsButton";
    public const string RateButton = "RateButton";
    /// <summary>Long enough for a leave step to give up before the same exit can be pressed again.</summary>
    public const float ExitCooldownSeconds = 5f;

    static readonly string[] Tips =
    [
        "Tip: hold H or the horn button to honk",
        "Tip: the suspension button opens the ride height sliders",
        "Tip: Escape pauses and brings you back here",
    ];

    /// <summary>The overlay; <paramref name="online"/> for the room's scene, whose drones every phone sees.</summary>
    public static Canvas Build(bool online = false)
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

        // Under the pause panel's cover, so the cover keeps clicks off it too.
        Chat.ChatHud.Add(ui);
        Driving.RoadsideParts.Add(ui);
        Drones.Content.DroneLauncherParts.Add(ui, online);
        Weather.WeatherRig.AddDropdown(ui);
        Doors.DoorGazeParts.Add(ui);
        Radio.MediaHud.Add(ui);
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
        // Its parent, the canvas, takes no touches either; the blocker makes sure none passes through to the road.
        cover.GameObject.AddComponent<TouchBlockerImage>();
        Backdrop(cover.Transform);
        var panel = DefaultControls.CreatePanel(cover.Transform, "Panel", theme.Panel);
        panel.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(420, 498));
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
        // An exit starts a leave flow; a second press while it runs would start another.
        foreach (var exit in new[] { Choice(GarageButton, "Garage", toGarage.ExitOnlineToGarage), Choice(MenuButton, "Main menu", toMenu.OnBackToMenuButton) })
        {
            var cooldown = exit.GameObject.AddComponent<CooldownPanelButton>();
            cooldown.button = exit;
            cooldown.cooldownSeconds = ExitCooldownSeconds;
        }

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

        TipsRow(panel.Transform);
        var rate = Game.UI.Layout.UiLayout.Height(DefaultControls.CreateButton(panel.Transform, RateButton, "Rate the game"), 44);
        var link = rate.GameObject.AddComponent<urlbutton>();
        link.urlToOpen = Menu.MainMenuScene.Links[2];
        rate.OnClick.AddPersistentListener(link.OpenURL);
        cover.GameObject.SetActive(false);
        return cover.GameObject;
    }

    /// <summary>A vignette behind the panel that fills the screen whatever its shape.</summary>
    static void Backdrop(Transform cover)
    {
        var go = new GameObject(BackdropName);
        go.AddComponent<RectTransform>();
        go.Transform.SetParent(cover, false);
        const int w = 160, h = 90;
        var tex = new Texture2D(w, h, mipChain: false);
        var pixels = new Color[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float dx = (x + 0.5f) / w * 2f - 1f, dy = (y + 0.5f) / h * 2f - 1f;
                pixels[y * w + x] = new Color(0.02f, 0.03f, 0.06f, Math.Clamp((dx * dx + dy * dy) * 0.5f, 0f, 0.6f));
            }
        tex.SetPixels(pixels);
        tex.Apply();
        var raw = go.AddComponent<RawImage>();
        raw.Texture = tex;
        raw.RaycastTarget = false;
        go.AddComponent<UICoverBackground>();
    }

    /// <summary>One tip at a time; a press shows the next.</summary>
    static void TipsRow(Transform panel)
    {
        var button = Game.UI.Layout.UiLayout.Height(DefaultControls.CreateButton(panel, TipsButton, ""), 44);
        var tips = new GameObject?[Tips.Length];
        for (int i = 0; i < Tips.Length; i++)
        {
            var tip = DefaultControls.CreateLabel(button.Transform, "Tip" + i, Tips[i], 15, UiTheme.Default.Text, TextAnchor.MiddleCenter);
            tip.RectTransform.Stretch(8, 0, 8, 0);
            tip.RaycastTarget = false;
            tip.GameObject.SetActive(false);
            tips[i] = tip.GameObject;
        }
        var sequence = button.GameObject.AddComponent<ToggleObjectsSequential>();
        sequence.objects = tips;
        sequence.ToggleNext();
        button.OnClick.AddPersistentListener(sequence.ToggleNext);
    }
}
