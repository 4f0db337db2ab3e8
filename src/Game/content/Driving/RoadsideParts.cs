/*
 * Builds the roadside controls under a given UI transform and wires them to the components that
 * act on them. Add is the entry point: it creates the stop manager before its button, because the
 * click listener is bound to that instance, then builds the tow widgets and hands them to
 * RoadsideTowManager in one assignment. It finishes with the two private builders and the camera.
 * Freeze zones and the tagged camera are looked up while Add runs, so they must already be in the
 * scene.
 */
using System.Numerics;
using Game.Vehicle.Cameras;
using Game.Vehicle.Stops;
using Game.Vehicle.Tow;
using Platform;
using Platform.Net;
using Platform.UI;

namespace Game.Content.Driving;

/// <summary>
/// The gameplay screen's stop and tow controls in the bottom right corner, right of the dashboard and under the horn:
/// "Dur" stops the own car at once on every phone, "Çekici" asks and then tows it back to the road; under them the
/// camera's field-of-view slider. Also the freeze
/// zones' countdown panel, and the pinch zoom (the mouse wheel) on the driving camera.
/// </summary>
public static class RoadsideParts
{
    public const string StopManagerName = "CarStopManager";
    public const string StopButtonName = "StopButton";
    public const string TowButtonName = "TowButton";
    public const string TowConfirmName = "TowConfirm";
    public const string TowYesName = "TowYes";
    public const string TowNoName = "TowNo";
    public const string TowWaitingName = "TowWaiting";
    public const string FreezePanelName = "FreezeCountdown";
    public const string FovSliderName = "FovSlider";

    /// <summary>
    /// Call it once per scene: each call creates new manager objects and controls and adds another
    /// zoom controller to the camera.
    /// </summary>
    public static void Add(Transform ui)
    {
        var theme = UiTheme.Default;
        var stopGo = new GameObject(StopManagerName);
        stopGo.AddComponent<NetworkView>();
        var stops = stopGo.AddComponent<CarStopManagerNet>();
        var stop = DefaultControls.CreateButton(ui, StopButtonName, "Dur");
        // Anchor and pivot are both the bottom right corner, so offsets count leftwards and up
        // from there. This button covers x -216 to -120 and the tow button -112 to -16, which
        // leaves a gap of 8.
        stop.RectTransform.Place(new Vector2(1, 0), new Vector2(-120, 84), new Vector2(96, 48), new Vector2(1, 0));
        stop.OnClick.AddPersistentListener(stops.StopMyCar);

        var tow = DefaultControls.CreateButton(ui, TowButtonName, "Çekici");
        tow.RectTransform.Place(new Vector2(1, 0), new Vector2(-16, 84), new Vector2(96, 48), new Vector2(1, 0));
        // This panel and the waiting panel are left active here; both go to RoadsideTowManager
        // below as GameObjects.
        var confirm = DefaultControls.CreatePanel(ui, TowConfirmName, theme.Panel);
        confirm.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 150));
        var ask = DefaultControls.CreateLabel(confirm.Transform, "Question", "Araç yola çekilsin mi?", 22, theme.LightText, TextAnchor.MiddleCenter);
        ask.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -16), new Vector2(380, 40), new Vector2(0.5f, 1));
        var yes = DefaultControls.CreateButton(confirm.Transform, TowYesName, "Evet");
        // With a centred pivot and a width of 140, offsets of -80 and 80 put the buttons at -150
        // to -10 and 10 to 150.
        yes.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(-80, 18), new Vector2(140, 48), new Vector2(0.5f, 0));
        var no = DefaultControls.CreateButton(confirm.Transform, TowNoName, "Hayır");
        no.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(80, 18), new Vector2(140, 48), new Vector2(0.5f, 0));
        var waiting = DefaultControls.CreatePanel(ui, TowWaitingName, theme.Panel);
        waiting.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(320, 70));
        DefaultControls.CreateLabel(waiting.Transform, "Text", "Çekici geliyor…", 22, theme.LightText, TextAnchor.MiddleCenter).RectTransform.Stretch();
        var towing = new GameObject("RoadsideTow").AddComponent<RoadsideTowManager>();
        // GameTags.All holds this same constant and GameContent.Install defines it, so the tag
        // given here and the registered one cannot drift apart.
        towing.towTargetTag = CityStops.TowTargetTag;
        (towing.openTowButton, towing.confirmPanel, towing.yesButton, towing.noButton, towing.waitingPanel) = (tow, confirm.GameObject, yes, no, waiting.GameObject);

        FovSlider(ui, theme);
        FreezeCountdown(ui, theme);
        var cam = GameObject.FindGameObjectWithTag(Tags.MainCamera);
        // Without a tagged camera the controls are still built, only the pinch zoom is left out.
        if (cam != null) cam.AddComponent<CameraZoomController>();
    }

    static void FovSlider(Transform ui, UiTheme theme)
    {
        var box = DefaultControls.CreatePanel(ui, "Fov", theme.Panel);
        // The box reaches from 12 to 76 in height, 8 below the buttons that start at 84, and its
        // 200 width equals theirs with the gap.
        box.RectTransform.Place(new Vector2(1, 0), new Vector2(-16, 12), new Vector2(200, 64), new Vector2(1, 0));
        var title = DefaultControls.CreateLabel(box.Transform, "Title", "Görüş açısı", 15, theme.LightText);
        title.RectTransform.Place(new Vector2(0, 1), new Vector2(10, -4), new Vector2(130, 22), new Vector2(0, 1));
        var value = DefaultControls.CreateLabel(box.Transform, "Value", "", 15, theme.LightText, TextAnchor.MiddleRight);
        value.RectTransform.Place(new Vector2(1, 1), new Vector2(-10, -4), new Vector2(50, 22), new Vector2(1, 1));
        var slider = DefaultControls.CreateSlider(box.Transform, FovSliderName, 10f, 120f, 60f);
        slider.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 6), new Vector2(184, 30), new Vector2(0.5f, 0));
        var binder = slider.GameObject.AddComponent<CarFOVSliderBinder>();
        binder.fovSlider = slider;
        binder.valueText = value;
    }

    /// <summary>One countdown panel for every freeze zone of the scene.</summary>
    static void FreezeCountdown(Transform ui, UiTheme theme)
    {
        var panel = DefaultControls.CreatePanel(ui, FreezePanelName, theme.Panel);
        panel.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 120), new Vector2(300, 110));
        DefaultControls.CreateLabel(panel.Transform, "Title", "Bekleyin", 18, theme.LightText, TextAnchor.MiddleCenter)
            .RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -6), new Vector2(280, 26), new Vector2(0.5f, 1));
        var number = DefaultControls.CreateLabel(panel.Transform, "Seconds", "4", 34, Color.white, TextAnchor.MiddleCenter);
        number.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 4), new Vector2(120, 40));
        number.FontStyle = FontStyle.Bold;
        var slider = DefaultControls.CreateSlider(panel.Transform, "Slider", 0f, 4f, 4f);
        slider.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 8), new Vector2(260, 24), new Vector2(0.5f, 0));
        // The slider only displays the remaining time, so the player must not be able to drag it.
        slider.Interactable = false;
        panel.GameObject.SetActive(false);
        // The argument true includes inactive objects, so a zone that is switched off now gets the
        // panel too. Zones share the same three references, so a change made through one shows for
        // the others.
        foreach (var zone in EngineObject.FindObjectsOfType<CarFreezeSimple>(true))
            (zone.countdownPanel, zone.countdownSlider, zone.countdownText) = (panel.GameObject, slider, number);
    }
}
