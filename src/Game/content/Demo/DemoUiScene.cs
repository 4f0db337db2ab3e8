/*
 * Builds the UI showcase scene: a camera with a plain background, a swaying text in the world and
 * a 1280 x 720 canvas full of controls. Register stores a callback, and Build does all the work
 * when it runs. Build creates the controls group by group, then gives DemoUiController the labels
 * and images it writes to, and last connects the control events to its handlers. Small helpers
 * make the text lines, fix row heights and animate the sign.
 */
using System.Numerics;
using Platform;
using Platform.Animation;
using Platform.Rendering;
using Platform.UI;

namespace Game.Content.Demo;

/// <summary>
/// The UI showcase: a panel with buttons, a slider, a toggle, a dropdown and a text field, labels in Turkish and
/// Arabic, a scrolling room list, the colour picker, fills, an on-screen stick and a text standing in the world.
/// </summary>
public static class DemoUiScene
{
    public const string Name = "DemoUI";
    public const int BuildIndex = 103;

    /// <summary>
    /// Holds the letters that fonts and encodings most easily lose, such as the dotted İ and the
    /// dotless ı.
    /// </summary>
    public const string TurkishLine = "Çağrı, İğdır'dan Üsküdar'a şoförlük yapıyor. ĞÜŞİÖÇ ğüşıöç";
    /// <summary>
    /// Tests right-to-left order and joined letters, both in the panel and on the world sign.
    /// </summary>
    public const string ArabicLine = "مرحبا بكم في مدينتنا";

    public static void Register(World world) => world.Scenes.Register(BuildIndex, Name, _ => Build());

    static void Build()
    {
        var cameraGo = new GameObject("Main Camera") { Tag = Tags.MainCamera };
        cameraGo.Transform.Position = new Vector3(0, 1.6f, -6f);
        cameraGo.Transform.LookAt(new Vector3(0, 1.2f, 0));
        var cam = cameraGo.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0.16f, 0.22f, 0.3f, 1f);

        var sign = new GameObject("World Sign").AddComponent<WorldText>();
        sign.Text = "<b>Hoş geldiniz</b>\n" + ArabicLine;
        sign.FontSize = 0.28f;
        sign.Color = new Color(1f, 0.92f, 0.55f);
        sign.Transform.Position = new Vector3(3.05f, 0.95f, 0f);
        Sway(sign.GameObject);

        var theme = UiTheme.Default;
        var canvas = DefaultControls.CreateCanvas("Demo Canvas", 0, new Vector2(1280, 720));
        var root = canvas.Transform;
        // Added early because the room buttons need its handler inside their loop. Its fields are
        // filled at the end, once the controls exist.
        var controller = canvas.GameObject.AddComponent<DemoUiController>();

        // ---- left panel ----
        var panel = DefaultControls.CreatePanel(root, "Panel", theme.Panel);
        // Anchored to the top left corner, where a negative y goes down. Starting 20 down and 680
        // high, the panel ends 20 above the bottom of the 720 canvas.
        panel.RectTransform.Place(new Vector2(0, 1), new Vector2(20, -20), new Vector2(430, 680));
        var column = panel.GameObject.AddComponent<VerticalLayoutGroup>();
        column.Padding = new RectOffset(18, 18, 16, 16);
        column.Spacing = 10;
        // Spare height is not shared out among the rows, so they keep the heights that Fixed asks
        // for.
        column.ChildForceExpandHeight = false;

        var title = Line(panel.Transform, "Title", "Arayüz vitrini", 28, theme.LightText);
        title.FontStyle = FontStyle.Bold;
        Line(panel.Transform, "Turkish", TurkishLine, 18, new Color(0.85f, 0.9f, 1f));
        var arabic = Line(panel.Transform, "Arabic", ArabicLine, 24, new Color(0.7f, 1f, 0.8f));
        // Line aligns to the left, which is wrong for Arabic, so it is overridden here.
        arabic.Alignment = TextAnchor.MiddleRight;
        Line(panel.Transform, "Rich", "Zengin metin: <b>kalın</b>, <i>eğik</i>, <color=#FFB347>turuncu</color>, <size=24>büyük</size>", 18, theme.LightText);

        var buttons = DefaultControls.CreateRect("Buttons", panel.Transform);
        Fixed(buttons, 46);
        var row = buttons.GameObject.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 10;
        var start = DefaultControls.CreateButton(buttons, "Start", "Başla");
        var settings = DefaultControls.CreateButton(buttons, "Settings", "Ayarlar");
        var quit = DefaultControls.CreateButton(buttons, "Quit", "Çıkış");
        // Shows the disabled look; no listener is attached to this button.
        quit.Interactable = false;

        // The 60 is written by hand to match the slider's start value. OnVolume is connected only
        // later, so it does not fill in the first text.
        var volumeLabel = Line(panel.Transform, "Volume Label", "Ses: %60", 18, theme.LightText);
        var volume = DefaultControls.CreateSlider(panel.Transform, "Volume", 0, 100, 60);
        volume.WholeNumbers = true;
        Fixed(volume.RectTransform, 30);

        var rain = DefaultControls.CreateToggle(panel.Transform, "Rain", "Yağmur efekti", isOn: true);
        Fixed(rain.RectTransform, 32);

        // The same list, in the same order, stands in DemoUiController.Resolutions. The handler
        // gets only an index, so change both together.
        var resolution = DefaultControls.CreateDropdown(panel.Transform, "Resolution", new[] { "1280 x 720", "1600 x 900", "1920 x 1080", "2560 x 1440" });
        Fixed(resolution.RectTransform, 42);

        var nick = DefaultControls.CreateInputField(panel.Transform, "Nickname", "Takma adını yaz…");
        nick.Text = "Şoför_42";
        nick.CharacterLimit = 20;
        Fixed(nick.RectTransform, 42);

        var status = Line(panel.Transform, "Status", "Hazır.", 18, new Color(1f, 0.9f, 0.6f));
        Line(panel.Transform, "Emoji", "Emoji: 😀 ☺ ♥ ★ ✔ ☀ ☂", 22, theme.LightText);

        // ---- room list ----
        var listTitle = DefaultControls.CreateLabel(root, "List Title", "Odalar", 24, theme.LightText, TextAnchor.MiddleLeft);
        listTitle.RectTransform.Place(new Vector2(0, 1), new Vector2(475, -22), new Vector2(320, 34));
        listTitle.FontStyle = FontStyle.Bold;
        // The buttons must go under content, the part that scrolls, and not under the list itself.
        var list = DefaultControls.CreateScrollView(root, "Room List", out var content, spacing: 4);
        list.RectTransform().Place(new Vector2(0, 1), new Vector2(470, -60), new Vector2(330, 440));
        string[] cities = { "İstanbul", "Ankara", "İzmir", "Kayseri", "Adana", "Maraş", "Nevşehir", "Muğla" };
        for (int i = 0; i < 24; i++)
        {
            // The cities repeat after eight rooms. The made-up player count runs from 1 to 19, so
            // no room looks full: i = 3 gives 21 % 19 + 1 = 3.
            var rb = DefaultControls.CreateButton(content, "Room " + (i + 1), $"Oda {i + 1} · {cities[i % cities.Length]} · {(i * 7) % 19 + 1}/20");
            ((Image)rb.TargetGraphic!).Color = i % 2 == 0 ? new Color(0.92f, 0.94f, 0.98f) : new Color(0.82f, 0.87f, 0.95f);
            rb.GetComponentInChildren<Label>()!.Alignment = TextAnchor.MiddleLeft;
            // 24 rows of 40 with gaps of 4 need 1052 units, far more than the view's 440, so the
            // list has something to scroll.
            rb.GameObject.AddComponent<LayoutElement>().PreferredHeight = 40;
            // The number is passed as an argument and so fixed per button, 1 to 24. A lambda
            // reading i would see 24 on every click, since the loop variable is shared.
            rb.OnClick.AddPersistentListener(controller.OnRoomPicked, i + 1);
        }

        // ---- fills under the list ----
        var ring = DefaultControls.CreateImage(root, "Cooldown", new Color(0.3f, 0.8f, 1f), UiSprites.Disc(World.Require()));
        ring.RectTransform.Place(new Vector2(0, 0), new Vector2(480, 30), new Vector2(120, 120));
        ring.Type = Image.ImageType.Filled;
        ring.FillMethod = Image.FillMethodKind.Radial360;
        ring.FillOrigin = (int)Image.Origin360.Top;
        // Seven tenths of the circle, 252 degrees, measured from the top.
        ring.FillAmount = 0.7f;
        var bar = DefaultControls.CreateImage(root, "Progress", new Color(0.35f, 0.9f, 0.45f));
        bar.RectTransform.Place(new Vector2(0, 0), new Vector2(620, 80), new Vector2(180, 22));
        bar.Type = Image.ImageType.Filled;
        bar.FillMethod = Image.FillMethodKind.Horizontal;
        bar.FillAmount = 0.45f;
        var barFrame = DefaultControls.CreatePanel(root, "Progress Frame", new Color(1, 1, 1, 0.15f));
        // Four units larger than the bar on every side: 620 - 4, 80 - 4, 180 + 8 and 22 + 8. Move
        // or resize both together.
        barFrame.RectTransform.Place(new Vector2(0, 0), new Vector2(616, 76), new Vector2(188, 30));
        // Later siblings draw on top, and the frame was created after the bar. Taking the bar's
        // index puts the frame behind it.
        barFrame.Transform.SetSiblingIndex(bar.Transform.GetSiblingIndex());
        // Fixed text that repeats the bar's FillAmount of 0.45; nothing updates it.
        var fillLabel = DefaultControls.CreateLabel(root, "Fill Label", "%45 yüklendi", 16, theme.LightText, TextAnchor.MiddleLeft);
        fillLabel.RectTransform.Place(new Vector2(0, 0), new Vector2(620, 40), new Vector2(180, 28));

        // ---- colour picker ----
        var pickerTitle = DefaultControls.CreateLabel(root, "Picker Title", "Boya rengi", 24, theme.LightText, TextAnchor.MiddleLeft);
        // The last argument sets the pivot to the top centre, so x is the title's middle: 280 wide
        // at -160, it spans -300 to -20.
        pickerTitle.RectTransform.Place(new Vector2(1, 1), new Vector2(-160, -22), new Vector2(280, 34), new Vector2(0.5f, 1f));
        pickerTitle.FontStyle = FontStyle.Bold;
        var picker = DefaultControls.CreateColorPicker(root, "Color Picker");
        // Set before OnColor is connected, so the panel keeps its theme colour until the user
        // picks one.
        picker.Color = new Color(0.2f, 0.55f, 0.95f);
        picker.RectTransform().Place(new Vector2(1, 1), new Vector2(-20, -62), new Vector2(280, 260));

        // ---- joystick and its readout ----
        var stick = DefaultControls.CreateJoystick(root, "Joystick", 170);
        stick.RectTransform().Place(new Vector2(1, 0), new Vector2(-50, 40), new Vector2(170, 170));
        var stickLabel = DefaultControls.CreateLabel(root, "Joystick Label", "Joystick: 0.00, 0.00", 16, theme.LightText, TextAnchor.MiddleRight);
        stickLabel.RectTransform.Place(new Vector2(1, 0), new Vector2(-40, 215), new Vector2(260, 26));

        // The targets are assigned before the listeners are added, so that a handler finds them
        // from its first call.
        controller.Status = status;
        controller.VolumeLabel = volumeLabel;
        controller.StickLabel = stickLabel;
        controller.Stick = stick;
        // The swatch is the whole left panel, so picking a colour tints the background behind its
        // text.
        controller.Swatch = panel;
        start.OnClick.AddPersistentListener(controller.OnStart);
        settings.OnClick.AddPersistentListener(controller.OnSettings);
        volume.OnValueChanged.AddPersistentListener(controller.OnVolume);
        rain.OnValueChanged.AddPersistentListener(controller.OnRain);
        resolution.OnValueChanged.AddPersistentListener(controller.OnResolution);
        // Reports on submit rather than on each keystroke, unlike the value-changed events around
        // it.
        nick.OnSubmit.AddPersistentListener(controller.OnNickname);
        picker.OnColorChanged.AddPersistentListener(controller.OnColor);
    }

    /// <summary>The sign turns gently to and fro, played by an animator.</summary>
    static void Sway(GameObject sign)
    {
        var clip = new AnimationClip("Sway") { Loop = true };
        // Pairs of seconds and degrees: out to 18, back through 0 to -18 and home in six seconds.
        // The first and last values are equal, so the loop restarts without a jump.
        clip.SetCurve("", "localEulerAngles.y", AnimationCurve.Polyline((0, 0), (1.5f, 18), (3, 0), (4.5f, -18), (6, 0)));
        var controller = new AnimatorController("Sign");
        controller.BaseLayer.AddState("Sway", clip);
        sign.AddComponent<Animator>().Controller = controller;
    }

    static Label Line(Transform parent, string name, string text, float size, Color color)
    {
        var l = DefaultControls.CreateLabel(parent, name, text, size, color, TextAnchor.MiddleLeft);
        // The panel's padding leaves 394 of its 430 units for text, so long lines need to wrap.
        l.WordWrap = true;
        return l;
    }

    /// <summary>
    /// Gives a row in a layout group a set height: it asks for this much and, with a flexible
    /// height of 0, takes no share of spare room. Each call adds another LayoutElement, so call it
    /// once per object.
    /// </summary>
    static void Fixed(RectTransform rt, float height)
    {
        var e = rt.GameObject.AddComponent<LayoutElement>();
        e.PreferredHeight = height;
        e.FlexibleHeight = 0;
    }

    /// <summary>
    /// Lets the scroll view, the picker and the joystick be placed like the other controls. The
    /// cast throws if the component does not sit on a RectTransform.
    /// </summary>
    static RectTransform RectTransform(this Component c) => (RectTransform)c.Transform;
}
