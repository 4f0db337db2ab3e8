/*
 * Sets up the trailer-load missions. FourCities.Build calls Build once the HUD exists, because the
 * load panel, the marker buttons and the hitch button go on the HUD's canvas. The depot trigger,
 * spawn slots and delivery zones are made first, then a mission manager is added to the depot and
 * wired to them. The online and single-player managers are different types, so the online flag
 * picks one branch, and the depot trigger and delivery zones there get the matching manager.
 * ShowWhileTargeted then polls the shared marker each frame to show or hide its buttons.
 */
using System.Numerics;
using Game.Missions.Loads;
using Game.Missions.Trailers;
using Platform;
using Platform.Physics;
using Platform.UI;

namespace Game.Content.Cities;

/// <summary>
/// The load missions in a gameplay scene: a depot on Adana's east ring road where the truck asks for a load, trailer
/// spawn slots on the grass beside it, delivery points on Maras's east road (one per slot; single player uses the
/// first), the load panel, the marker buttons and the hitch button.
/// </summary>
public static class LoadMissionContent
{
    public const string DepotName = "LoadDepot";
    public const string LoadPanelName = "LoadPanel";
    public const string HitchButtonName = "HitchButton";
    public const string ShowTargetName = "ShowTarget";
    public const string HideTargetName = "HideTarget";
    public static readonly Vector3 Depot = new(City.City.Half, 0f, -100f);
    /// <summary>
    /// The slots stand 7 m apart along X, at 200, 207, 214 and 221. Build makes a transform for
    /// each in both modes, but only the online manager receives the whole array.
    /// </summary>
    public static readonly Vector3[] Slots = [new(200f, 0.6f, -100f), new(207f, 0.6f, -100f), new(214f, 0.6f, -100f), new(221f, 0.6f, -100f)];
    /// <summary>
    /// Four points at x = 2600 + 90 = 2690, 40 m apart in Z. Build makes each zone 18 m long in Z,
    /// so 22 m stays clear between neighbours and the zones never overlap.
    /// </summary>
    public static readonly Vector3[] Deliveries = [.. new[] { -60f, -20f, 20f, 60f }.Select(z => new Vector3(FourCities.TownDistance + 90f, 0f, z))];

    public static void Build(Transform zones, MissionHud hud, bool online)
    {
        var depot = new GameObject(DepotName) { Layer = GameLayers.Trigger };
        depot.Transform.SetParent(zones, false);
        // The 3 m high box is centred 1.5 m up, so its underside is at y = 0. The pad, at local
        // -1.47 and 0.04 thick, then spans 0.01 to 0.05, just above that plane. Change the lift,
        // the box height and the pad offset together.
        depot.Transform.Position = Depot + new Vector3(0f, 1.5f, 0f);
        var box = depot.AddComponent<BoxCollider>();
        box.Size = new Vector3(14f, 3f, 14f);
        box.IsTrigger = true;
        var pad = Shapes.Lit("DepotPad", new Color(0.3f, 0.6f, 1f, 0.4f), 0.1f);
        Shapes.Box(depot.Transform, "Pad", new Vector3(0f, -1.47f, 0f), new Vector3(14f, 0.04f, 14f), pad);

        var slots = new Transform[Slots.Length];
        for (int i = 0; i < Slots.Length; i++)
        {
            var slot = new GameObject("TrailerSlot" + i);
            slot.Transform.SetParent(zones, false);
            slot.Transform.Position = Slots[i];
            slots[i] = slot.Transform;
        }
        var targets = new List<Transform?>();
        var deliveries = new List<GameObject>();
        // Both lists grow in this loop, so index i means the same delivery point in targets and in
        // deliveries.
        for (int i = 0; i < (online ? Deliveries.Length : 1); i++)
        {
            var point = new GameObject("TrailerDelivery" + i) { Layer = GameLayers.Trigger };
            point.Transform.SetParent(zones, false);
            point.Transform.Position = Deliveries[i] + new Vector3(0f, 1.5f, 0f);
            var zone = point.AddComponent<BoxCollider>();
            zone.Size = new Vector3(14f, 3f, 18f);
            zone.IsTrigger = true;
            Shapes.Box(point.Transform, "Pad", new Vector3(0f, -1.47f, 0f), new Vector3(14f, 0.04f, 18f), Shapes.Lit("DeliveryPad", new Color(1f, 0.45f, 0.1f, 0.45f), 0.1f));
            // Switching the point off hides its pad along with its trigger. The delivery component
            // is added further down, while the point is still inactive.
            point.SetActive(false);
            targets.Add(point.Transform);
            deliveries.Add(point);
        }

        var (panel, buttons, close) = LoadPanel(hud.Canvas);
        // The ! is no run-time check, so each template name has to resolve by the time Build runs.
        var templates = TrailerTemplates.Names.Select(n => Resources.Load(n)!).ToList();
        if (online)
        {
            var m = depot.AddComponent<OnlineMissionManager>();
            (m.missionPanel, m.loadButtons, m.trailerPrefabs, m.trailerSpawnSlots, m.deliveryTargets, m.targetUI) = (panel, buttons, templates, slots, targets, hud.Marker);
            close.OnClick.AddPersistentListener(m.CloseMissionPanel);
            depot.AddComponent<OnlineMissionTrigger>().missionManager = m;
            foreach (var d in deliveries) d.AddComponent<OnlineDeliveryZone>().missionManager = m;
        }
        else
        {
            // This manager takes a single spawn point, slots[0], and its target list holds one
            // entry.
            var m = depot.AddComponent<MissionManager>();
            (m.missionPanel, m.loadButtons, m.trailerPrefabs, m.trailerSpawnPoint, m.deliveryTargets, m.targetUI) = (panel, buttons, templates, slots[0], targets, hud.Marker);
            // Load missions share the passenger missions' completion panel, so a change to that
            // panel shows in both.
            m.görev = hud.CompletePanel;
            // Only the online branch gives Close a listener. Here the button would do nothing when
            // pressed, so it is hidden.
            close.GameObject.SetActive(false);
            depot.AddComponent<MissionTrigger>().missionManager = m;
            foreach (var d in deliveries) d.AddComponent<DeliveryZone>().missionManager = m;
        }
        MarkerButtons(hud.Canvas, hud.Marker);
        HitchButton(hud.Canvas);
    }

    static (GameObject panel, Button?[] loads, Button close) LoadPanel(Transform ui)
    {
        var theme = UiTheme.Default;
        var panel = DefaultControls.CreatePanel(ui, LoadPanelName, theme.Panel);
        panel.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(520, 240));
        var title = DefaultControls.CreateLabel(panel.Transform, "Title", "Choose a load (watch an ad to unlock it)", 22, theme.LightText, TextAnchor.MiddleCenter);
        title.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -32), new Vector2(500, 40));
        string[] texts = ["Box trailer", "Tanker"];
        var loads = new Button?[texts.Length];
        for (int i = 0; i < texts.Length; i++)
        {
            var b = DefaultControls.CreateButton(panel.Transform, "Load" + i, texts[i]);
            // Centres fall at -120 and 120, and with a width of 210 the buttons leave a 30 gap. A
            // third text would be centred at 360, beyond the panel's right edge at 260, so adding
            // one means new spacing or a wider panel.
            b.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(-120 + i * 240, 0), new Vector2(210, 60));
            loads[i] = b;
        }
        var close = DefaultControls.CreateButton(panel.Transform, "Close", "Close");
        close.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(140, 44));
        panel.GameObject.SetActive(false);
        return (panel.GameObject, loads, close);
    }

    /// <summary>Show and hide the target marker: a pair under the top-left buttons and the video bar, there while the marker has a target.</summary>
    static void MarkerButtons(Transform ui, TargetUI marker)
    {
        var row = DefaultControls.CreateRect("TargetButtons", ui);
        row.Place(new Vector2(0f, 1f), new Vector2(16, -104), new Vector2(270, 40), new Vector2(0f, 1f));
        var map = row.GameObject.AddComponent<missontargetmap>();
        map.targetUI = marker;
        var show = DefaultControls.CreateButton(row, ShowTargetName, "Target on");
        show.RectTransform.Place(new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(130, 40), new Vector2(0f, 0.5f));
        show.OnClick.AddPersistentListener(map.EnableTargetUI);
        var hide = DefaultControls.CreateButton(row, HideTargetName, "Target off");
        hide.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(140, 0), new Vector2(130, 40), new Vector2(0f, 0.5f));
        hide.OnClick.AddPersistentListener(map.DisableTargetUI);
        // The watcher sits on the canvas and not on the row it switches: on an inactive row its
        // Update would stop, and nothing would bring the row back.
        var shown = ui.GameObject.AddComponent<ShowWhileTargeted>();
        (shown.targetUI, shown.row) = (marker, row.GameObject);
        row.GameObject.SetActive(false);
    }

    /// <summary>
    /// As with the marker buttons, the component goes on the canvas so that it stays active while
    /// its button is hidden. The label is found by the child name "Text", which the button must
    /// keep.
    /// </summary>
    static void HitchButton(Transform ui)
    {
        var b = DefaultControls.CreateButton(ui, HitchButtonName, "Hitch trailer");
        b.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 170), new Vector2(200, 50), new Vector2(0.5f, 0f));
        var hitch = ui.GameObject.AddComponent<TrailerHitch>();
        (hitch.button, hitch.label, hitch.couplingPoint) = (b, b.Transform.Find("Text")!.GetComponent<Label>(), TrailerTemplates.DrawbarTip);
        b.OnClick.AddPersistentListener(hitch.Toggle);
        b.GameObject.SetActive(false);
    }
}

/// <summary>Keeps the marker's on/off pair on screen only while the marker has something to point at.</summary>
public sealed class ShowWhileTargeted : Behaviour
{
    public TargetUI? targetUI;
    public GameObject? row;

    protected override void Update()
    {
        // A target that is set but no longer alive counts as no target, so the buttons also go
        // away when the object pointed at is destroyed.
        bool want = targetUI != null && targetUI.target != null && targetUI.target.IsAlive;
        // SetActive is called only when the state has to change, not on every frame.
        if (row != null && row.ActiveSelf != want) row.SetActive(want);
    }
}
