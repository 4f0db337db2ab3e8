/*
 * Builds the online lobby's scene in code and wires it to its network manager. Register lists the
 * scene, and Build runs when the scene is loaded: it makes the camera, canvas and manager first,
 * then lets one helper per panel create widgets, bind their events to the manager's methods and
 * store them in the manager's fields. No panel is shown or hidden here; the manager holds the
 * panel roots for that. A widget that is created but not stored in its field is out of the
 * manager's reach.
 */
using System.Numerics;
using Game.Content.Spawning;
using Game.Flow.Lobby;
using Game.UI;
using Game.UI.Controls;
using Game.UI.Layout;
using Platform;
using Platform.Audio;
using Platform.Net;
using Platform.Rendering;
using Platform.UI;

namespace Game.Content.Lobby;

/// <summary>
/// The lobby: nickname and Connect in the middle; once connected, the open rooms on the left and the create panel
/// on the right (room name, room size 2..20); in a room, the lobby chat and the leave button. Counters top right,
/// the status line at the bottom.
/// </summary>
public static class LobbyScene
{
    public const string Name = "Lobby";
    public const int BuildIndex = 5;
    public const string ManagerName = "CarNetManager";
    public const string ChatOpacitySlider = "ChatOpacitySlider";
    /// <summary>A room request takes a round trip; a second one meanwhile would ask for a second room.</summary>
    public const float CreateCooldownSeconds = 3f;

    /// <summary>
    /// Templates are registered before the scene, because Build loads the room row and the chat
    /// line by their LobbyTemplates names. Nothing is created yet: Build is handed over as a
    /// callback.
    /// </summary>
    public static void Register(World world)
    {
        LobbyTemplates.Register(world);
        world.Scenes.Register(BuildIndex, Name, _ => Build());
    }

    static void Build()
    {
        var camGo = new GameObject("Main Camera") { Tag = Tags.MainCamera };
        var cam = camGo.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0.13f, 0.17f, 0.23f, 1f);

        var theme = UiTheme.Default;
        var canvas = DefaultControls.CreateCanvas("Lobby Canvas", 0, new Vector2(1280, 720));
        var ui = canvas.Transform;

        // The manager comes before the panels, since their listeners bind to its methods and their
        // widgets go into its fields. Its NetworkView is added first, so it is already there when
        // CarNetManager is added.
        var managerGo = new GameObject(ManagerName);
        managerGo.AddComponent<NetworkView>();
        var m = managerGo.AddComponent<CarNetManager>();
        m.gameplaySceneName = OnlineScene.Name;

        var title = DefaultControls.CreateLabel(ui, "Title", "City Roads · Online", 30, theme.LightText);
        title.FontStyle = FontStyle.Bold;
        title.RectTransform.Place(new Vector2(0, 1), new Vector2(24, -14), new Vector2(600, 44));
        m.informer = DefaultControls.CreateLabel(ui, "Informer", "", 18, new Color(0.75f, 0.85f, 1f));
        m.informer.RectTransform.Place(new Vector2(0, 1), new Vector2(26, -56), new Vector2(700, 26));
        // Status lines carry typed room names: shown as typed, never read as markup.
        m.informer.RichText = false;

        // The room list (600 by 540) and the chat (700 by 440) cannot both fit in the 1280 by 720
        // layout without overlapping, so they have to be shown in turn.
        Counters(ui, m);
        NickPanel(ui, m);
        RoomBrowser(ui, m);
        CreatePanel(ui, m);
        ChatPanel(ui, m);

        var exit = DefaultControls.CreateButton(ui, "ExitRoomButton", "Leave room");
        exit.RectTransform.Place(new Vector2(1, 0), new Vector2(-24, 56), new Vector2(180, 44));
        exit.OnClick.AddPersistentListener(m.ExitRoom);
        m.exitRoomButton = exit.GameObject;

        m.status = DefaultControls.CreateLabel(ui, "Status", "", 20, new Color(1f, 0.9f, 0.6f));
        m.status.RectTransform.Place(new Vector2(0, 0), new Vector2(24, 16), new Vector2(900, 30));
        m.status.RichText = false;

        // Escape, the back button, leaves the room, the lobby and the service for the main menu.
        var toMenu = managerGo.AddComponent<Flow.Leaving.SafeExitToMenu>();
        canvas.GameObject.AddComponent<Flow.Leaving.BackKey>().onBack.AddPersistentListener(toMenu.OnBackToMenuButton);

        // A template that is not registered fails here, while the scene is being built, rather
        // than later when the first room or chat line arrives.
        m.roomPrefab = Resources.Load<GameObject>(LobbyTemplates.RoomRow)!.GetComponent<CarNetUIRoom>();
        m.chatLinePrefab = Resources.Load<GameObject>(LobbyTemplates.ChatLine)!.GetComponent<CarNetUIChatLine>();
        // Comes last, when the labels and buttons above exist under the canvas. Rows made later
        // from the two templates are not there yet.
        Localization.SceneTexts.Attach(ui, LobbyTexts.All);
    }

    static void Counters(Transform ui, CarNetManager m)
    {
        // Makes one right-aligned line, empty until the manager writes to it. Lines are 24 high
        // and the calls below step y by 24, so they stack without a gap.
        Label Counter(string name, float y)
        {
            var l = DefaultControls.CreateLabel(ui, name, "", 17, new Color(0.85f, 0.9f, 0.95f), TextAnchor.MiddleRight);
            l.RectTransform.Place(new Vector2(1, 1), new Vector2(-24, y), new Vector2(360, 24));
            return l;
        }
        m.totalOnlinePlayers = Counter("TotalOnlinePlayers", -16);
        m.totalRooms = Counter("TotalRooms", -40);
        m.region = Counter("Region", -64);
    }

    static void NickPanel(Transform ui, CarNetManager m)
    {
        var panel = DefaultControls.CreatePanel(ui, "NickPanel", UiTheme.Default.Panel);
        panel.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(440, 186));
        UiLayout.Column(panel, 20, 12);
        DefaultControls.CreateLabel(panel.Transform, "NickLabel", "Your nickname", 20, UiTheme.Default.LightText);
        var field = UiLayout.Height(DefaultControls.CreateInputField(panel.Transform, "Nickname", "Type a nickname…"), 44);
        field.CharacterLimit = 24;
        var connect = UiLayout.Height(DefaultControls.CreateButton(panel.Transform, "ConnectButton", "Connect"), 46);
        // The button and the Enter key take the same path. Connect is passed no text, so the
        // nickname has to come from the field stored in m.nickPanel.
        connect.OnClick.AddPersistentListener(m.Connect);
        field.OnSubmit.AddPersistentListener(m.Connect);
        // Mind the two fields: nickPanelRoot is the whole panel, while nickPanel is the input
        // field inside it.
        m.nickPanelRoot = panel.GameObject;
        m.nickPanel = field;
    }

    static void RoomBrowser(Transform ui, CarNetManager m)
    {
        var panel = DefaultControls.CreatePanel(ui, "BrowseRoomsPanel", UiTheme.Default.Panel);
        panel.RectTransform.Place(new Vector2(0, 1), new Vector2(24, -96), new Vector2(600, 540));
        var heading = DefaultControls.CreateLabel(panel.Transform, "Heading", "Open rooms (click one to join)", 20, UiTheme.Default.LightText);
        heading.RectTransform.Place(new Vector2(0, 1), new Vector2(16, -10), new Vector2(560, 30));
        // The top inset of 48 clears the heading, which ends at 10 + 30 = 40.
        var list = DefaultControls.CreateScrollView(panel.Transform, "RoomList", out var content, spacing: 6);
        ((RectTransform)list.Transform).Stretch(12, 12, 12, 48);
        // A child of the panel and not of the list's content, so emptying the list does not remove
        // it.
        var none = DefaultControls.CreateLabel(panel.Transform, "NoRoomsYet", "No rooms yet: create one on the right.", 18, UiTheme.Default.Hint, TextAnchor.MiddleCenter);
        none.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(520, 40));
        m.browseRoomsPanel = panel.GameObject;
        // Rows belong under the scroll view's content, the part that moves, not under the scroll
        // view itself.
        m.roomsContent = content.GameObject;
        m.noRoomsYet = none.GameObject;
    }

    static void CreatePanel(Transform ui, CarNetManager m)
    {
        var theme = UiTheme.Default;
        var panel = DefaultControls.CreatePanel(ui, "CreatePanel", theme.Panel);
        panel.RectTransform.Place(new Vector2(1, 1), new Vector2(-24, -110), new Vector2(460, 300));
        UiLayout.Column(panel, 20, 10);
        // The rows' fixed heights add up to 30 + 24 + 44 + 24 + 30 + 46 = 198 of the panel's 300,
        // before the column's padding and gaps. Another row needs that sum checked, or a taller
        // panel.
        UiLayout.Height(DefaultControls.CreateLabel(panel.Transform, "Heading", "Create a room", 22, theme.LightText), 30).FontStyle = FontStyle.Bold;
        UiLayout.Height(DefaultControls.CreateLabel(panel.Transform, "RoomNameLabel", "Room name", 18, theme.LightText), 24);
        var name = UiLayout.Height(DefaultControls.CreateInputField(panel.Transform, "RoomNameInput", "Room name…"), 44);
        name.CharacterLimit = 40;
        // This starting text is a literal: it does not follow DefaultMaxPlayers, where the slider
        // below starts.
        var max = UiLayout.Height(DefaultControls.CreateLabel(panel.Transform, "MaxPlayersLabel", "Max: 4", 18, theme.LightText), 24);
        var slider = UiLayout.Height(DefaultControls.CreateSlider(panel.Transform, "MaxPlayersSlider", CarNetManager.MinPlayers, CarNetManager.MaxPlayers, CarNetManager.DefaultMaxPlayers), 30);
        var create = UiLayout.Height(DefaultControls.CreateButton(panel.Transform, "CreateRoomButton", "Create room"), 46);
        create.OnClick.AddPersistentListener(m.CreateRoom);
        name.OnSubmit.AddPersistentListener(m.CreateRoom);
        var cooldown = create.GameObject.AddComponent<CooldownPanelButton>();
        cooldown.button = create;
        cooldown.cooldownSeconds = CreateCooldownSeconds;
        cooldown.countdownText = DefaultControls.CreateLabel(create.Transform, "Countdown", "", 16, theme.Text, TextAnchor.MiddleRight);
        cooldown.countdownText.RectTransform.Stretch(0, 0, 12, 0);
        // The countdown is stretched over the button, so it is left out of pointer hits and the
        // click lands on the button itself.
        cooldown.countdownText.RaycastTarget = false;

        // The room size ticks as it moves, one click per step of the slider.
        var source = panel.GameObject.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        // Fully 2D: the tick is equally loud wherever the listener is.
        source.SpatialBlend = 0f;
        var ticks = panel.GameObject.AddComponent<SliderClickSound>();
        ticks.sharedAudioSource = source;
        // A 2200 Hz tone whose loudness falls in a straight line from 0.25 to zero, so it ends
        // without a pop: halfway, at 0.015 s, it is 0.125. The length 0.03 stands both as the
        // clip's duration and in the fade, and the two must change together.
        ticks.sliderClickSound = AudioClip.Generate("Slider tick", 0.03f, t => 0.25f * MathF.Sin(2 * MathF.PI * 2200f * t) * (1f - t / 0.03f));
        ticks.sliders = [slider];

        m.createPanel = panel.GameObject;
        m.roomNameInput = name;
        m.maxPlayersLabel = max;
        m.maxPlayersSlider = slider;
        m.createRoomButton = create.GameObject;
    }

    static void ChatPanel(Transform ui, CarNetManager m)
    {
        var panel = DefaultControls.CreatePanel(ui, "ChatLinesPanel", UiTheme.Default.Panel);
        panel.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 10), new Vector2(700, 440));
        var heading = DefaultControls.CreateLabel(panel.Transform, "Heading", "Lobby chat", 20, UiTheme.Default.LightText);
        heading.RectTransform.Place(new Vector2(0, 1), new Vector2(16, -10), new Vector2(600, 30));
        // The lower inset of 70 in the next step keeps the lines clear of the input row, which
        // ends at 14 + 44 = 58.
        var lines = DefaultControls.CreateScrollView(panel.Transform, "ChatLines", out var content, spacing: 2);
        ((RectTransform)lines.Transform).Stretch(12, 70, 12, 48);
        var field = DefaultControls.CreateInputField(panel.Transform, "ChatInput", "Say something…");
        field.RectTransform.Place(new Vector2(0, 0), new Vector2(12, 14), new Vector2(540, 44));
        field.CharacterLimit = CarNetManager.MaxChatChars;
        var send = DefaultControls.CreateButton(panel.Transform, "SendButton", "Send");
        send.RectTransform.Place(new Vector2(1, 0), new Vector2(-12, 14), new Vector2(124, 44));
        // Enter and Send both hand the field itself to Chat, since the manager keeps no reference
        // to it from here.
        field.OnSubmit.AddPersistentListener<InputField>(m.Chat, field);
        send.OnClick.AddPersistentListener<InputField>(m.Chat, field);
        // The panel's shade, lighter or darker to taste.
        var opacity = DefaultControls.CreateSlider(panel.Transform, ChatOpacitySlider, 0.3f, 1f, panel.Color.a);
        opacity.RectTransform.Place(new Vector2(1, 1), new Vector2(-16, -12), new Vector2(140, 26));
        var shade = panel.GameObject.AddComponent<UIOpacityController>();
        shade.opacitySlider = opacity;
        shade.imagesToAffect.Add(panel);
        m.chatLinesPanel = panel.GameObject;
        m.chatLinesContent = content.GameObject;
    }
}
