/*
 * Builds the whole main menu in code when the scene registry calls for it: camera, canvas,
 * controllers, buttons and hidden panels. Controllers sit on one "MenuController" object and are
 * created before the buttons, because the buttons bind directly to their methods. Each panel
 * helper returns its panel already hidden, and Build then connects it to the button or controller
 * that shows it. Translations are attached last, since that step searches the finished canvas for
 * every label named in MenuTexts.
 */
using System.Numerics;
using Game.Content.Localization;
using Game.Flow.Localization;
using Game.Flow.Menu;
using Game.UI;
using Platform;
using Platform.Audio;
using Platform.Rendering;
using Platform.UI;

namespace Game.Content.Menu;

/// <summary>
/// Scene 2: the main menu. Scene buttons on the left, nickname, languages and links on the right; the first-entry
/// panel, the settings panel, the offline notice, the exit menu and the loading panel lie over it, hidden.
/// </summary>
public static class MainMenuScene
{
    public const string Name = "MainMenu";
    public const int BuildIndex = 2;
    public const string GarageScene = "Garage";
    public const string DefaultProbeUrl = "https://www.example.com/";
    /// <summary>
    /// Keeps the probe address per world, starting from the default; Build copies the current value
    /// into the checker.
    /// </summary>
    static readonly PerWorld<string> ProbeUrlSlot = new(() => DefaultProbeUrl);
    /// <summary>
    /// The order matters: the entries go to url1, url2 and url3 in turn, in step with the captions
    /// Videos, Photos and Rate us in RightColumn.
    /// </summary>
    public static readonly string[] Links =
        ["https://www.example.com/cityroads/videos", "https://www.example.com/cityroads/photos", "https://www.example.com/cityroads/store"];

    /// <summary>
    /// Only the builder is stored here; no object is made until the scene is built.
    /// </summary>
    public static void Register(World world) => world.Scenes.Register(BuildIndex, Name, _ => Build());

    /// <summary>The page the offline notice probes, for the menus this world builds from now on.</summary>
    public static void SetProbeUrl(World world, string url) => ProbeUrlSlot.Set(world, url);

    static void Build()
    {
        var camGo = new GameObject("Main Camera") { Tag = Tags.MainCamera };
        var cam = camGo.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0.10f, 0.13f, 0.19f, 1f);
        camGo.AddComponent<MenuCamera>();
        camGo.AddComponent<AudioListener>();

        var theme = UiTheme.Default;
        var canvas = DefaultControls.CreateCanvas("Menu Canvas", 0, new Vector2(1280, 720));
        var ui = canvas.Transform;

        // Created first under the canvas, so the title, buttons and panels lie over it.
        var backdrop = DefaultControls.CreateRect("Backdrop", ui).Stretch().GameObject.AddComponent<RawImage>();
        backdrop.Texture = Stripes();
        // A width of 4 repeats the stripe texture four times across the screen, which relies on
        // the Repeat wrap mode set in Stripes.
        backdrop.UvRect = new Rect(0, 0, 4, 1);
        // The backdrop fills the canvas, so it is kept out of pointer hits.
        backdrop.RaycastTarget = false;
        backdrop.GameObject.AddComponent<Parallax>().speed = 0.02f;

        var title = DefaultControls.CreateLabel(ui, "Title", "City Roads", 46, theme.LightText);
        title.FontStyle = FontStyle.Bold;
        title.RectTransform.Place(new Vector2(0, 1), new Vector2(60, -40), new Vector2(600, 60));

        var menuGo = new GameObject("MenuController");
        var main = menuGo.AddComponent<Main>();
        var scenes = menuGo.AddComponent<sahnege>();

        float y = -130;
        // Each call places one button and then lowers the shared y, so the order of calls is the
        // order on screen. Buttons 52 high at steps of 64 leave gaps of 12: the first sits at -130
        // and the seventh at -514.
        Button Left(string name, string text)
        {
            var b = DefaultControls.CreateButton(ui, name, text);
            b.RectTransform.Place(new Vector2(0, 1), new Vector2(60, y), new Vector2(280, 52));
            y -= 64;
            return b;
        }
        Left("SingleButton", "Single Player").OnClick.AddPersistentListener(scenes.single);
        Left("HighwayButton", "Highway").OnClick.AddPersistentListener(scenes.high);
        // Free Ride runs scenes.garage, while the Garage button below passes the scene name in
        // GarageScene to main.LoadLevel; the two take different routes.
        Left("FreeRideButton", "Free Ride").OnClick.AddPersistentListener(scenes.garage);
        Left("GarageButton", "Garage").OnClick.AddPersistentListener(main.LoadLevel, GarageScene);
        Left("MultiplayerButton", "Multiplayer").OnClick.AddPersistentListener(scenes.multiplayer);
        // These two buttons are kept in variables because the panels they open do not exist yet;
        // their listeners are bound once SettingsPanel and ExitMenu have returned.
        var settingsButton = Left("SettingsButton", "Settings");
        var exitButton = Left("ExitButton", "Exit");

        RightColumn(ui, theme);
        OnFoot.OnFootSceneParts.AddLookChoice(ui, new Vector2(0, 0), new Vector2(60, 40));

        var settings = SettingsPanel(ui, theme, main);
        settingsButton.OnClick.AddPersistentListener(main.SetTrue, settings);

        var exitMenu = ExitMenu(ui, scenes, main);
        exitButton.OnClick.AddPersistentListener(main.SetTrue, exitMenu);
        // The controller gets the same panel as the Exit button, so both act on one object.
        main.exitMenu = exitMenu;

        var offline = DefaultControls.CreatePanel(ui, "OfflineNotice", new Color(0.55f, 0.12f, 0.12f, 0.92f));
        offline.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(460, 44));
        DefaultControls.CreateLabel(offline.Transform, "OfflineText", "No internet connection", 20, Color.white, TextAnchor.MiddleCenter).RectTransform.Stretch();
        offline.GameObject.SetActive(false);
        // The checker sits on the controller object and not on the notice, so hiding the notice
        // does not deactivate the checker with it.
        var check = menuGo.AddComponent<InternetConnectionCheck>();
        check.targetObject = offline.GameObject;
        check.probeUrl = ProbeUrlSlot.Value;

        var links = menuGo.AddComponent<OpenURLButton>();
        (links.url1, links.url2, links.url3) = (Links[0], Links[1], Links[2]);

        var welcome = WelcomePanel(ui, main);
        // The welcome panel is built hidden and no button here opens it; the component receives it
        // as its first-entry panel.
        menuGo.AddComponent<mane>().ilkGirisPaneli = welcome;

        // Stretched over the whole canvas, hence the square corners; it stays hidden and is handed
        // to main through the Loading field.
        var loading = DefaultControls.CreatePanel(ui, "Loading", new Color(0, 0, 0, 0.85f), rounded: false);
        loading.RectTransform.Stretch();
        DefaultControls.CreateLabel(loading.Transform, "LoadingText", "Loading...", 30, Color.white, TextAnchor.MiddleCenter).RectTransform.Stretch();
        loading.GameObject.SetActive(false);
        main.Loading = loading.GameObject;

        Missions.MenuRewards.Add(ui, main);
        // Must follow the creation of every label in the table. The search includes inactive
        // objects, so labels in hidden panels are found too, but a key without a matching object
        // throws and stops the build.
        SceneTexts.Attach(ui, MenuTexts.All);
    }

    /// <summary>
    /// Lays out three groups against the right edge: the nickname row, the language row and, at the
    /// bottom, the links. Positions use a right-hand pivot, so an x offset is the distance of an
    /// element's right edge from the canvas edge.
    /// </summary>
    static void RightColumn(Transform ui, UiTheme theme)
    {
        var nickLabel = DefaultControls.CreateLabel(ui, "NickLabel", "Nickname", 20, theme.LightText);
        nickLabel.RectTransform.Place(new Vector2(1, 1), new Vector2(-60, -130), new Vector2(380, 28), new Vector2(1, 1));
        var field = DefaultControls.CreateInputField(ui, "NickField", "Player");
        // The Save button covers 60 to 170 from the right edge, so the field's right edge at 180
        // leaves a gap of 10.
        field.RectTransform.Place(new Vector2(1, 1), new Vector2(-180, -164), new Vector2(260, 44), new Vector2(1, 1));
        field.CharacterLimit = 20;
        var save = DefaultControls.CreateButton(ui, "SaveNameButton", "Save");
        save.RectTransform.Place(new Vector2(1, 1), new Vector2(-60, -164), new Vector2(110, 44), new Vector2(1, 1));
        // The saver lives on the field's object and reads the field it is given; the Save button
        // only calls it.
        var nameSaver = field.GameObject.AddComponent<PlayerName_Save>();
        nameSaver.nickPanel = field;
        save.OnClick.AddPersistentListener(nameSaver.saveName);

        var langLabel = DefaultControls.CreateLabel(ui, "LanguageLabel", "Language", 20, theme.LightText);
        langLabel.RectTransform.Place(new Vector2(1, 1), new Vector2(-60, -240), new Vector2(380, 28), new Vector2(1, 1));
        (string name, string text, Language lang)[] languages =
            [("LangEnglish", "English", Language.English), ("LangTurkish", "Türkçe", Language.Turkish), ("LangArabic", "العربية", Language.Arabic)];
        for (int i = 0; i < languages.Length; i++)
        {
            var b = DefaultControls.CreateButton(ui, languages[i].name, languages[i].text);
            // Counts back from the last button, which keeps the row flush with the column: i = 0,
            // 1, 2 give x = -320, -190, -60, and a width of 120 leaves gaps of 10.
            b.RectTransform.Place(new Vector2(1, 1), new Vector2(-60 - (2 - i) * 130, -274), new Vector2(120, 44), new Vector2(1, 1));
            // Each button carries its own component holding its language, so one listener method
            // without arguments serves all three.
            var lb = b.GameObject.AddComponent<LanguageButton>();
            lb.languageToSet = languages[i].lang;
            b.OnClick.AddPersistentListener(lb.OnClick_SetLanguage);
        }

        // The link row is laid out from the right, each button as wide as its longest translation.
        string[] texts = ["Videos", "Photos", "Rate us"];
        // Holds the right edge of the next button to place. With three buttons at the minimum
        // width of 120 it takes the values -60, -190 and -320.
        float right = -60;
        // Runs from the last name to the first because the row grows leftwards; texts is read with
        // the same index, so it needs a caption for each entry of ButtonNames.
        for (int i = OpenURLButton.ButtonNames.Length - 1; i >= 0; i--)
        {
            var b = DefaultControls.CreateButton(ui, OpenURLButton.ButtonNames[i], texts[i]);
            float width = FitWidth(b, OpenURLButton.ButtonNames[i], 120);
            b.RectTransform.Place(new Vector2(1, 0), new Vector2(right, 90), new Vector2(width, 44), new Vector2(1, 0));
            right -= width + 10;
        }
    }

    /// <summary>A button's width that shows each of its label's translations whole: the label's inset and some air.</summary>
    static float FitWidth(Button button, string name, float min)
    {
        // Comes to 32: an inset of 6 on both sides plus 20 of air.
        const float InsetAndAir = 2 * 6 + 20;
        // Measuring with the button's own label makes the widths follow its font and size.
        var label = button.GetComponentInChildren<Label>()!;
        // Infinite bounds measure each text on one line, without wrapping. A name that has no
        // entry in MenuTexts leaves an empty sequence, and Max then throws.
        float widest = MenuTexts.All.Where(t => t.label == name)
            .SelectMany(t => new[] { t.en, t.tr, t.ar })
            .Max(t => label.GetPreferredValues(t, float.PositiveInfinity, float.PositiveInfinity).X);
        // Rounds up so that no fraction is cut off, then applies the minimum: a widest text of
        // 140.3 gives 173, while one of 80 gives 112 and so the minimum of 120.
        return MathF.Max(min, MathF.Ceiling(widest + InsetAndAir));
    }

    /// <summary>
    /// Builds the panel around one AyarKodu component, which receives the quality buttons, the
    /// slider and the music source. Only the camera and close buttons get their listeners here. The
    /// panel is returned hidden for the caller to open.
    /// </summary>
    static GameObject SettingsPanel(Transform ui, UiTheme theme, Main main)
    {
        var panel = DefaultControls.CreatePanel(ui, "SettingsPanel", new Color(0.16f, 0.2f, 0.27f, 0.97f));
        panel.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560, 420));
        var p = panel.Transform;
        var settings = panel.GameObject.AddComponent<AyarKodu>();
        DefaultControls.CreateLabel(p, "SettingsTitle", "Settings", 30, theme.LightText, TextAnchor.MiddleCenter).RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(500, 40));
        DefaultControls.CreateLabel(p, "QualityLabel", "Quality", 20, theme.LightText).RectTransform.Place(new Vector2(0, 1), new Vector2(30, -80), new Vector2(200, 30));
        Button Quality(string name, string text, int i)
        {
            var b = DefaultControls.CreateButton(p, name, text);
            // Indices 0, 1 and 2 give x = 30, 200 and 370; with a width of 160 the last ends at
            // 530, leaving the same margin of 30 in the 560-wide panel.
            b.RectTransform.Place(new Vector2(0, 1), new Vector2(30 + i * 170, -116), new Vector2(160, 44));
            return b;
        }
        settings.lowButton = Quality("LowButton", "Low", 0);
        settings.mediumButton = Quality("MediumButton", "Medium", 1);
        settings.highButton = Quality("HighButton", "High", 2);

        DefaultControls.CreateLabel(p, "MusicLabel", "Music", 20, theme.LightText).RectTransform.Place(new Vector2(0, 1), new Vector2(30, -180), new Vector2(200, 30));
        // The range 0 to 1 starts at 0.6. No listener is bound here; the component gets both the
        // slider and the source.
        var slider = DefaultControls.CreateSlider(p, "MusicSlider", 0f, 1f, 0.6f);
        slider.RectTransform.Place(new Vector2(0, 1), new Vector2(30, -214), new Vector2(500, 30));
        settings.sl = slider;
        var music = panel.GameObject.AddComponent<AudioSource>();
        // A 220 Hz tone whose peak swells between 0.024 and 0.12 every two seconds. Four seconds
        // hold 880 whole cycles of the tone and two whole swells, so the loop joins without a
        // jump; a new length or pitch should keep both counts whole.
        music.Clip = AudioClip.Generate("menu music", 4f, t => 0.12f * MathF.Sin(2 * MathF.PI * 220f * t) * (0.6f + 0.4f * MathF.Sin(MathF.PI * t)));
        music.Loop = true;
        // Zero makes the sound flat, so its loudness does not depend on where the listener stands.
        music.SpatialBlend = 0f;
        settings.Music = music;

        var camOn = DefaultControls.CreateButton(p, "CamOnButton", "Cameras on");
        camOn.RectTransform.Place(new Vector2(0, 1), new Vector2(30, -270), new Vector2(240, 44));
        camOn.OnClick.AddPersistentListener(settings.camon);
        var camOff = DefaultControls.CreateButton(p, "CamOffButton", "Cameras off");
        camOff.RectTransform.Place(new Vector2(0, 1), new Vector2(290, -270), new Vector2(240, 44));
        camOff.OnClick.AddPersistentListener(settings.camof);
        Missions.MenuRewards.PushScreen(p, ui);

        var close = DefaultControls.CreateButton(p, "SettingsClose", "Close");
        close.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(200, 44));
        // The close button hides this same object that the caller's settings button shows.
        var go = panel.GameObject;
        close.OnClick.AddPersistentListener(main.SetFalse, go);
        go.SetActive(false);
        return go;
    }

    /// <summary>
    /// Returns the quit question hidden. Yes goes to scenes.ExitGame, while No only hides the panel
    /// again and leaves the menu as it was.
    /// </summary>
    static GameObject ExitMenu(Transform ui, sahnege scenes, Main main)
    {
        var panel = DefaultControls.CreatePanel(ui, "ExitMenu", new Color(0.12f, 0.14f, 0.2f, 0.97f));
        panel.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(440, 200));
        DefaultControls.CreateLabel(panel.Transform, "ExitQuestion", "Quit the game?", 26, Color.white, TextAnchor.MiddleCenter)
            .RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(400, 50));
        var yes = DefaultControls.CreateButton(panel.Transform, "ExitYes", "Yes");
        // Centres at -100 and +100 with widths of 160 leave 40 between Yes and No.
        yes.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(-100, 30), new Vector2(160, 48));
        yes.OnClick.AddPersistentListener(scenes.ExitGame);
        var no = DefaultControls.CreateButton(panel.Transform, "ExitNo", "No");
        no.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(100, 30), new Vector2(160, 48));
        no.OnClick.AddPersistentListener(main.SetFalse, panel.GameObject);
        panel.GameObject.SetActive(false);
        return panel.GameObject;
    }

    /// <summary>
    /// Returns the greeting hidden; its OK button does no more than hide it through main.SetFalse.
    /// </summary>
    static GameObject WelcomePanel(Transform ui, Main main)
    {
        var panel = DefaultControls.CreatePanel(ui, "FirstEntryPanel", new Color(0.14f, 0.3f, 0.45f, 0.98f));
        panel.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(620, 260));
        DefaultControls.CreateLabel(panel.Transform, "WelcomeTitle", "Welcome!", 34, Color.white, TextAnchor.MiddleCenter)
            .RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(560, 50));
        var text = DefaultControls.CreateLabel(panel.Transform, "WelcomeText", "Drive the open city alone or with friends.", 22, Color.white, TextAnchor.MiddleCenter);
        // Wrapping lets the longer translations run over several lines within the 560 by 70 box.
        text.WordWrap = true;
        text.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -90), new Vector2(560, 70));
        var ok = DefaultControls.CreateButton(panel.Transform, "WelcomeOk", "OK");
        ok.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(180, 48));
        ok.OnClick.AddPersistentListener(main.SetFalse, panel.GameObject);
        panel.GameObject.SetActive(false);
        return panel.GameObject;
    }

    /// <summary>Soft diagonal bands the backdrop scrolls through.</summary>
    static Texture2D Stripes()
    {
        // Repeat along U is what lets the backdrop tile and scroll sideways.
        var tex = new Texture2D(64, 16, TextureFormat.RGBA32, false) { WrapModeU = TextureWrapMode.Repeat };
        for (int yy = 0; yy < 16; yy++)
            for (int x = 0; x < 64; x++)
            {
                // The sine has a period of 64 texels, the texture's width, so the left and right
                // edges meet without a seam. Each row shifts the phase by 2 texels, which slants
                // the bands. v runs from 0 to 1: at x = 16 in row 0 the sine is 1 and v is 1, the
                // lightest colour.
                float v = 0.5f + 0.5f * MathF.Sin((x + yy * 2) * MathF.PI / 32f);
                tex.SetPixel(x, yy, new Color(0.10f + 0.05f * v, 0.13f + 0.06f * v, 0.20f + 0.08f * v, 1f));
            }
        // SetPixel only changes the copy in memory; Apply uploads it for drawing.
        tex.Apply();
        return tex;
    }
}
