/*
 * Builds the menu's reward and ad controls at run time and wires them to the components that run
 * them. Add is the entry point for the menu: it hangs the ticket gate, sounds, window switcher and
 * daily manager on one "Rewards" object, where DailyGreeting later looks up the manager with
 * GetComponent. Windows and panels are filled first, then hidden, and a button or the greeting
 * opens them. PushScreen is a second entry point that shares no state with Add.
 */
using System.Numerics;
using Game.Flow.Menu;
using Game.Missions.Ads;
using Game.Missions.Income;
using Game.Missions.Push;
using Game.Missions.Tickets;
using Platform;
using Platform.Audio;
using Platform.Services.RewardWindows;
using Platform.UI;

namespace Game.Content.Missions;

/// <summary>
/// What the main menu carries of the rewards and ads: the consent step, the ticket gate on single player and
/// multiplayer with its ad offer, the reward kit's windows (lucky wheel, daily reward) behind two buttons, an
/// interstitial on the way to the garage, and the developers' ad switch.
/// </summary>
public static class MenuRewards
{
    public const string TicketLabelName = "TicketLabel";
    public const string NoTicketPanelName = "NoTicketPanel";
    public const string WheelButtonName = "LuckyWheelButton";
    public const string DailyButtonName = "DailyRewardButton";
    public const string DailyWindowName = "DailyRewardWindow";
    public const string DevAdsButtonName = "DevAdsButton";
    /// <summary>
    /// Sets the number of day buttons and so the range of indexes, 0 to 6, passed to the manager.
    /// The row in DailyWindow is laid out for seven, so a larger value needs new widths there.
    /// </summary>
    public const int Days = 7;

    public static void Add(Transform ui, Main main)
    {
        var root = new GameObject("Rewards");
        root.AddComponent<control>();
        Tickets(ui, root, main);

        var sounds = root.AddComponent<RewardSoundController>();
        // The tick fades linearly from 0.3 to silence at 0.04 s, so it ends without a click. The
        // win sound changes pitch at 0.2 s and 0.4 s, where both neighbouring tones have finished
        // whole cycles (660 × 0.2 = 132, 880 × 0.2 = 176), so the wave stays continuous at the
        // joins.
        sounds.clips = [
            AudioClip.Generate(Quenlo.SpinWheelController.TickSound, 0.04f, t => 0.3f * MathF.Sin(2 * MathF.PI * 1800f * t) * (1f - t / 0.04f)),
            AudioClip.Generate(Quenlo.SpinWheelController.WinSound, 0.6f, t => 0.2f * MathF.Sin(2 * MathF.PI * (t < 0.2f ? 660f : t < 0.4f ? 880f : 1320f) * t)),
            AudioClip.Tone(RewardWindowSwitcher.OpenSound, 700f, 0.06f, 0.2f),
        ];

        // The kit's main menu: the two buttons that open its windows.
        var menu = DefaultControls.CreateRect("RewardsMenu", ui).Stretch();
        // Must exist before DailyWindow runs, because that window's Close button is bound to its
        // Hide method.
        var switcher = root.AddComponent<RewardWindowSwitcher>();
        switcher.mainMenu = menu.GameObject;
        var wheel = LuckyWheelWindow.Build(ui);
        var daily = DailyWindow(ui, root, switcher);
        // Both windows are registered once built; the same two references are bound to the buttons
        // below as the argument of Show.
        switcher.windows = [wheel, daily];
        var wheelButton = MenuButton(menu, WheelButtonName, "Lucky Wheel", -350);
        wheelButton.GameObject.Tag = DevAdToggleRuntime.DefaultTag;
        wheelButton.OnClick.AddPersistentListener(switcher.Show, wheel);
        MenuButton(menu, DailyButtonName, "Daily Reward", -414).OnClick.AddPersistentListener(switcher.Show, daily);
        // Has to sit on the root, where DailyWindow has already put the DailyRewardManager it
        // looks for.
        root.AddComponent<DailyGreeting>().window = daily;

        // An interstitial on the way to the garage, after the consent step.
        var interstitial = root.AddComponent<InterstitialOnClick>();
        // A menu with no garage button is skipped quietly. The listener is added beside those
        // already there, unlike the play buttons, whose listeners are replaced.
        if (ui.Find("GarageButton")?.GetComponent<Button>() is { } garage) garage.OnClick.AddPersistentListener(interstitial.OnAnyButtonClicked);

        if (World.Require().DeveloperMode) DevSwitch(ui);
    }

    /// <summary>
    /// Anchored to the top right corner, with y running downwards: at 52 high, the buttons at -350
    /// and -414 keep a gap of 12.
    /// </summary>
    static Button MenuButton(RectTransform menu, string name, string text, float y)
    {
        var b = DefaultControls.CreateButton(menu, name, text);
        b.RectTransform.Place(new Vector2(1, 1), new Vector2(-60, y), new Vector2(250, 52), new Vector2(1, 1));
        return b;
    }

    /// <summary>The two play buttons go through the gate instead of straight to their scenes.</summary>
    static void Tickets(Transform ui, GameObject root, Main main)
    {
        var gate = root.AddComponent<TickedAdManager>();
        // Pairs each button's name with the gate field that receives it, so a menu lacking one
        // button still gets the other gated.
        foreach (var (name, set) in new (string, Action<Button>)[] { ("SingleButton", b => gate.singlePlayerButton = b), ("MultiplayerButton", b => gate.multiPlayerButton = b) })
            if (ui.Find(name)?.GetComponent<Button>() is { } b)
            {
                // Without this, a press would still run the button's earlier persistent listeners
                // and bypass the ticket check.
                b.OnClick.RemoveAllPersistentListeners();
                set(b);
            }
        var label = DefaultControls.CreateLabel(ui, TicketLabelName, "", 22, new Color(1f, 0.9f, 0.5f), TextAnchor.MiddleLeft);
        label.RectTransform.Place(new Vector2(0, 1), new Vector2(360, -524), new Vector2(260, 32));
        gate.tickedText = label;
        gate.loading = main.Loading;

        var panel = DefaultControls.CreatePanel(ui, NoTicketPanelName, new Color(0.14f, 0.18f, 0.3f, 0.98f));
        panel.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560, 250));
        var title = DefaultControls.CreateLabel(panel.Transform, "Title", "No tickets left", 32, Color.white, TextAnchor.MiddleCenter);
        title.FontStyle = FontStyle.Bold;
        title.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(520, 44));
        DefaultControls.CreateLabel(panel.Transform, "Text", "Watch a short ad for a free ticket.", 22, Color.white, TextAnchor.MiddleCenter)
            .RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 5), new Vector2(520, 50));
        // Neither this button nor Cancel gets a listener here; the gate receives both as
        // references.
        gate.adWatchButton = DefaultControls.CreateButton(panel.Transform, "WatchButton", "Watch ad");
        gate.adWatchButton.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(110, 36), new Vector2(190, 50));
        gate.adCancelButton = DefaultControls.CreateButton(panel.Transform, "CancelButton", "Cancel");
        gate.adCancelButton.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(-110, 36), new Vector2(190, 50));
        panel.GameObject.SetActive(false);
        gate.adPanel = panel.GameObject;
    }

    static RewardWindow DailyWindow(Transform ui, GameObject root, RewardWindowSwitcher switcher)
    {
        var panel = DefaultControls.CreatePanel(ui, DailyWindowName, new Color(0.12f, 0.16f, 0.26f, 1f));
        panel.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000, 360));
        var window = panel.GameObject.AddComponent<RewardWindow>();
        var title = DefaultControls.CreateLabel(panel.Transform, "Title", "Daily Reward", 36, Color.white, TextAnchor.MiddleCenter);
        title.FontStyle = FontStyle.Bold;
        title.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(600, 50));
        DefaultControls.CreateLabel(panel.Transform, "Hint", "Come back every day: the day you are on lights up.", 20, new Color(0.85f, 0.9f, 1f), TextAnchor.MiddleCenter)
            .RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -86), new Vector2(900, 30));
        var row = DefaultControls.CreateRect("Days", panel.Transform);
        row.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -10), new Vector2(940, 110));
        // Lives on the root, not on the panel, so it stays on an active object while the window is
        // hidden.
        var manager = root.AddComponent<DailyRewardManager>();
        manager.dailyButtons = new Button?[Days];
        for (int i = 0; i < Days; i++)
        {
            var b = DefaultControls.CreateButton(row, "Day" + (i + 1), "Day " + (i + 1));
            // Buttons are 120 wide at a step of 133, leaving gaps of 13. The last one (i = 6)
            // starts at 808 and ends at 928, inside the 940 row; an eighth would end at 1061 and
            // overflow.
            b.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(10 + i * 133, 0), new Vector2(120, 100), new Vector2(0, 0.5f));
            // The manager gets the zero-based index, while name and caption count from one: "Day
            // 1" passes 0.
            b.OnClick.AddPersistentListener(manager.OnDailyButtonClicked, i);
            manager.dailyButtons[i] = b;
        }
        row.GameObject.AddComponent<ListAnimation>();
        var close = DefaultControls.CreateButton(panel.Transform, "CloseButton", "Close");
        close.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(200, 50));
        close.OnClick.AddPersistentListener(switcher.Hide, window);
        panel.GameObject.SetActive(false);
        return window;
    }

    static void DevSwitch(Transform ui)
    {
        var button = DefaultControls.CreateButton(ui, DevAdsButtonName, "ADS: ON");
        button.RectTransform.Place(new Vector2(0, 0), new Vector2(60, 30), new Vector2(160, 40), new Vector2(0, 0));
        var toggle = new GameObject("DevAdToggle").AddComponent<DevAdToggleRuntime>();
        toggle.toggleAdsButton = button;
        // The status is written on the button's own caption, which starts as "ADS: ON".
        toggle.statusLabel = button.GetComponentInChildren<Label>();
    }

    /// <summary>The notifications row of the settings panel: a button that opens the push status screen.</summary>
    public static void PushScreen(Transform settings, Transform ui)
    {
        // A child of the menu's ui, not of the settings panel that holds its opening button.
        var panel = DefaultControls.CreatePanel(ui, "PushStatusPanel", new Color(0.1f, 0.12f, 0.18f, 0.98f));
        panel.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(720, 460));
        var title = DefaultControls.CreateLabel(panel.Transform, "Title", "Notifications", 30, Color.white, TextAnchor.MiddleCenter);
        title.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(600, 40));
        var text = DefaultControls.CreateLabel(panel.Transform, "Status", "", 20, Color.white, TextAnchor.UpperLeft);
        text.WordWrap = true;
        text.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -200), new Vector2(660, 260));
        var status = panel.GameObject.AddComponent<PushStatusToText>();
        status.targetText = text;
        // Three buttons 210 wide at -230, 0 and 230 leave gaps of 20 and span 670 of the panel's
        // 720.
        Button Row(string name, string label, float x)
        {
            var b = DefaultControls.CreateButton(panel.Transform, name, label);
            b.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(x, 36), new Vector2(210, 48));
            return b;
        }
        Row("RefreshButton", "Refresh", -230).OnClick.AddPersistentListener(status.Refresh);
        Row("OpenSettingsButton", "System settings", 0).OnClick.AddPersistentListener(status.OpenAndroidNotificationSettings);
        var close = Row("CloseButton", "Close", 230);
        // Captured by both the Close and the open listeners, so they switch the same panel.
        var go = panel.GameObject;
        close.OnClick.AddListener(() => go.SetActive(false));
        go.SetActive(false);

        var open = DefaultControls.CreateButton(settings, "NotificationsButton", "Notifications");
        open.RectTransform.Place(new Vector2(0, 1), new Vector2(30, -326), new Vector2(240, 44));
        open.OnClick.AddListener(() => go.SetActive(true));
    }
}

/// <summary>Greets a returning player with the daily window when one of its days can be taken.</summary>
public sealed class DailyGreeting : Behaviour
{
    /// <summary>
    /// Assigned by Add; while null, the greeting does nothing.
    /// </summary>
    public RewardWindow? window;
    bool _done;

    protected override void Update()
    {
        if (_done) return;
        // Set before the checks, so the greeting gets one attempt: a day that becomes available
        // later in this menu does not pop the window up.
        _done = true;
        var manager = GetComponent<DailyRewardManager>();
        // An interactable day button is the sign that a reward can be taken. One such button among
        // the seven is enough; empty slots are passed over, and with none the window stays closed.
        if (window == null || manager == null || !manager.dailyButtons.Any(b => b != null && b.Interactable)) return;
        RewardWindowSwitcher.For(this)?.Show(window);
    }
}
