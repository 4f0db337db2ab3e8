/*
 * Tests the main menu and what it leaves in the prefs: first-run seeding, panels, keys, the
 * offline notice, links and language. Phone makes a world whose prefs live in files, so a test can
 * open the same store again and see what was really committed. OpenMenu loads the menu and steps
 * one frame; calling it again on the same world stands for a second start. Language tests load the
 * intro scene first, because it brings the LocalizationManager that later scenes keep using. Some
 * of them go on to the garage and the lobby.
 */
using Platform.Prefs;
using Game.Content;
using Game.Flow.Localization;
using Game.Flow.Menu;
using Platform;
using Platform.Input;
using Platform.Services;
using Platform.Testing;
using Platform.UI;

namespace Game.Tests.Startup;

public sealed class MenuTests : IDisposable
{
    readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The file-backed store lies in "prefs" under the world's DataPath, where other stores can
    /// open it.
    /// </summary>
    World Phone(string name = "phone")
    {
        var w = _host.CreateWorld(name, filePrefs: true);
        GameContent.Install(w);
        return w;
    }

    /// <summary>
    /// Tries the ordinary lookup first, then the active scene's whole tree with hidden objects
    /// included. Gives null when neither knows the name.
    /// </summary>
    static GameObject? Find(World w, string name) => w.Run(() => GameObject.Find(name) ?? FindInactive(name));

    // Hidden panels are not found by name; look through the loaded scenes' trees.
    static GameObject? FindInactive(string name) =>
        SceneManager.GetActiveScene()?.GetRootGameObjects()
            .SelectMany(r => r.GetComponentsInChildren<Transform>(true))
            .FirstOrDefault(t => t.GameObject.Name == name)?.GameObject;

    void OpenMenu(World w)
    {
        w.Scenes.LoadNow(Game.Content.Menu.MainMenuScene.Name);
        _host.Step();
    }

    [Fact]
    public void A_fresh_profile_is_seeded_in_one_save_and_a_second_start_writes_nothing()
    {
        var w = Phone();
        OpenMenu(w);
        w.Run(() =>
        {
            Assert.Equal(3, PlayerPrefs.GetInt("FirstRun"));
            Assert.Equal(3, PlayerPrefs.GetInt("Car0"));
            // The default of -1 tells a stored 0 from a missing key.
            Assert.Equal(0, PlayerPrefs.GetInt("CarColor0", -1));
            for (int i = 0; i < 10; i++)
                foreach (var part in new[] { "Ring0", "Spoiler0", "Mirror0" }) Assert.Equal(3, PlayerPrefs.GetInt(i + part));
            // The seeded cars are numbered 0 to 9, so nothing may exist for 10.
            foreach (var part in new[] { "Ring0", "Spoiler0", "Mirror0" }) Assert.False(PlayerPrefs.HasKey("10" + part));
            // A player's later choice must survive the next start.
            PlayerPrefs.SetInt("Car0", 0);
            // A missing key must stay missing: FirstRun decides whether to seed, not the presence
            // of each single key.
            PlayerPrefs.DeleteKey("9Ring0");
            PlayerPrefs.Save();
        });
        OpenMenu(w);
        w.Run(() =>
        {
            Assert.Equal(0, PlayerPrefs.GetInt("Car0"));
            Assert.False(PlayerPrefs.HasKey("9Ring0"));
        });
    }

    [Fact]
    public void The_table_is_in_its_order_and_seeding_ends_with_one_save()
    {
        var keys = FirstRunSeed.Table().Select(r => r.key).ToArray();
        Assert.Equal(["FirstRun", "LevelNum", "AmbientSound", "Sea", "Car0", "CarColor0", "CarColor1", "LevelXP", "0Ring0", "0Spoiler0", "0Mirror0"], keys[..11]);
        Assert.Equal("9Mirror0", keys[^1]);
        // Eight single keys plus three parts for each of ten cars: 8 + 30 = 38.
        Assert.Equal(8 + 30, keys.Length);

        // Nothing is committed until the whole table is written: a store reopened without the save seeds again.
        var w = Phone();
        w.Run(() =>
        {
            // Writes the first five rows, FirstRun among them, without saving, like a start that
            // was cut short. Had FirstRun reached the disk by itself, the next start would skip
            // the remaining rows.
            foreach (var (key, value) in FirstRunSeed.Table().Take(5)) PlayerPrefs.SetInt(key, value);
        });
        var dir = w.DataPath;
        var reopened = PrefsStore.Open(Path.Combine(dir, "prefs"));
        Assert.False(reopened.HasKey("FirstRun"));
        // Closed before the same directory is opened again for the next world.
        reopened.Dispose();
        // The next start on that store seeds the whole table.
        var next = _host.CreateWorld("next");
        next.Prefs = PrefsStore.Open(Path.Combine(dir, "prefs"));
        // True means that the table was written in this call; the last row is then checked to show
        // that it ran to the end.
        next.Run(() => Assert.True(FirstRunSeed.SeedIfFirstRun()));
        Assert.Equal(3, next.Run(() => PlayerPrefs.GetInt("9Mirror0")));
    }

    [Fact]
    public void The_developer_wipe_needs_the_developer_start_and_ctrl_shift()
    {
        var w = Phone();
        var keys = InputSystem.UseFake(w);
        OpenMenu(w);
        keys.Press(KeyCode.H).Release(KeyCode.H);
        _host.Step(2);
        Assert.True(w.Run(() => PlayerPrefs.HasKey("FirstRun")), "H alone is the horn");
        // Ctrl and Shift are not released, so they still count for the last press, where developer
        // mode is the one thing that changed.
        keys.Press(KeyCode.LeftControl).Press(KeyCode.LeftShift).Press(KeyCode.H).Release(KeyCode.H);
        _host.Step(2);
        Assert.True(w.Run(() => PlayerPrefs.HasKey("FirstRun")), "no developer start");
        w.DeveloperMode = true;
        keys.Press(KeyCode.H).Release(KeyCode.H);
        _host.Step(2);
        Assert.False(w.Run(() => PlayerPrefs.HasKey("FirstRun")));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Escape_shows_the_exit_menu_and_a_second_press_hides_it(bool tapShorterThanAFrame)
    {
        var w = Phone();
        OpenMenu(w);
        var keys = InputSystem.UseFake(w);
        var exitMenu = Find(w, "ExitMenu")!;
        // One press of Escape in either form. The short tap goes down and up before a frame is
        // stepped, so polling the held state would miss it; the long one is held over two frames
        // and must still toggle the menu once.
        void Back()
        {
            if (tapShorterThanAFrame) { keys.Press(KeyCode.Escape).Release(KeyCode.Escape); _host.Step(2); }
            else { keys.Press(KeyCode.Escape); _host.Step(2); keys.Release(KeyCode.Escape); _host.Step(2); }
        }
        Assert.False(exitMenu.ActiveSelf);
        Back();
        Assert.True(exitMenu.ActiveSelf);
        Back();
        Assert.False(exitMenu.ActiveSelf);
        // Escape must not leave the scene either, whichever way it was pressed.
        Assert.Equal(Game.Content.Menu.MainMenuScene.Name, w.Run(() => SceneManager.GetActiveScene()?.Name));
    }

    [Fact]
    public void The_first_entry_panel_shows_on_the_first_start_only_also_after_a_kill()
    {
        var first = Phone("first");
        OpenMenu(first);
        Assert.True(Find(first, "FirstEntryPanel")!.ActiveSelf);
        // The same world opens the menu again, now with the panel's first showing already
        // recorded.
        OpenMenu(first);
        Assert.False(Find(first, "FirstEntryPanel")!.ActiveSelf);

        // Killed right after it appeared: a process that never closes its store; the next one opens the file.
        var second = _host.CreateWorld("second");
        GameContent.Install(second);
        // The first world's store is still open and was never closed. The panel can stay hidden
        // here only if its showing was written to disk when it appeared, not at exit.
        second.Prefs = PrefsStore.Open(Path.Combine(first.DataPath, "prefs"));
        OpenMenu(second);
        Assert.False(Find(second, "FirstEntryPanel")!.ActiveSelf);
    }

    [Fact]
    public void The_offline_notice_follows_a_page_that_stops_and_starts_answering()
    {
        using var server = new LocalHttpServer();
        server.Serve("", "ok"u8.ToArray());
        var w = Phone();
        // Set before the menu opens, so that even the first probe goes to the local page.
        Game.Content.Menu.MainMenuScene.SetProbeUrl(w, server.BaseUrl());
        OpenMenu(w);
        var check = w.Run(() => EngineObject.FindObjectOfType<InternetConnectionCheck>()!);
        var notice = Find(w, "OfflineNotice")!;

        // Steps frames for the given seconds, letting each probe that starts finish before the next frame.
        void Run(float seconds)
        {
            for (float t = 0; t < seconds; t += _host.FrameTime)
            {
                _host.Step();
                var probe = check.PendingProbe;
                if (probe != null) Assert.True(probe.Wait(InternetConnectionCheck.ProbeTimeout * 2), "the probe never ends");
            }
        }

        Run(1f);
        Assert.False(notice.ActiveSelf);
        int answered = server.Requests;
        server.Stop();
        // One whole interval guarantees that a new probe starts; the extra half second lets its
        // result reach the notice.
        Run(check.checkInterval + 0.5f);
        Assert.True(notice.ActiveSelf, "shown within one interval of losing the page");
        server.Start();
        Run(check.checkInterval + 0.5f);
        Assert.False(notice.ActiveSelf, "hidden within one interval of getting it back");
        // The count was taken before the page stopped, so a higher one means that the loop asked
        // again after the page came back.
        Assert.True(server.Requests > answered, "the scene's own loop probes the local page");
    }

    [Fact]
    public void The_third_link_button_opens_the_store_page()
    {
        var w = Phone();
        var opened = new List<string>();
        // Records addresses instead of opening a browser.
        LinkOpener.Of(w).Launcher = u => opened.Add(u.AbsoluteUri);
        OpenMenu(w);
        w.Run(() => Find(w, "Button3")!.GetComponent<Button>()!.OnClick.Invoke());
        // Buttons count from one and Links from zero, so Button3 belongs to Links[2].
        Assert.Equal([Game.Content.Menu.MainMenuScene.Links[2]], opened);
        Assert.False(w.Run(() => LinkOpener.Current.Open("file:///etc/passwd")));
        // The refused file address must not have reached the launcher: the list still holds just
        // the store page.
        Assert.Single(opened);
    }

    [Fact]
    public void The_language_is_stored_raised_only_on_change_and_switches_the_menu_labels()
    {
        var w = Phone();
        // The intro creates the LocalizationManager, which stays alive when the menu replaces it.
        w.Scenes.LoadNow(Game.Content.Intro.IntroScene.Name);
        OpenMenu(w);
        var manager = w.Run(() => LocalizationManager.Instance!);
        int raised = 0;
        manager.OnLanguageChanged += () => raised++;
        var single = w.Run(() => Find(w, "SingleButton")!.GetComponentInChildren<Label>()!);
        Assert.Equal("Single Player", single.Text);

        w.Run(() => Find(w, "LangTurkish")!.GetComponent<Button>()!.OnClick.Invoke());
        Assert.Equal("Tek Oyunculu", single.Text);
        Assert.Equal(1, raised);
        // Setting the language that is already in use must not raise the event, so the count stays
        // at 1.
        w.Run(() => manager.SetLanguage(Language.Turkish));
        Assert.Equal(1, raised);
        w.Run(() => Find(w, "LangArabic")!.GetComponent<Button>()!.OnClick.Invoke());
        Assert.Equal("لاعب واحد", single.Text);
        // Opens a second store on the same files while the first is still in use, so it sees the
        // language only if that was saved on the change. The value is stored as the enum's number.
        var stored = PrefsStore.Open(Path.Combine(w.DataPath, "prefs"));
        Assert.Equal((int)Language.Arabic, stored.GetInt(LocalizationManager.PrefsKey));
        stored.Dispose();
    }

    /// <summary>
    /// A path is either a single name or a parent and a name. "Back" needs its parent because
    /// Single below fails when two objects match.
    /// </summary>
    [Theory]
    [InlineData("Garage", "Buy", "Buy", "Satın al", "شراء")]
    [InlineData("Garage", "CustomizeMenu/Back", "Back", "Geri", "رجوع")]
    [InlineData("Lobby", "ConnectButton", "Connect", "Bağlan", "اتصال")]
    [InlineData("Lobby", "CreatePanel/Heading", "Create a room", "Oda oluştur", "إنشاء غرفة")]
    public void Switching_the_language_switches_the_garage_and_lobby_labels(string scene, string path, string en, string tr, string ar)
    {
        var w = Phone();
        w.Scenes.LoadNow(Game.Content.Intro.IntroScene.Name);
        w.Scenes.LoadNow(scene);
        _host.Step();
        var names = path.Split('/');
        // Searches hidden objects too, since panels such as the customize menu may be closed when
        // the scene opens.
        var label = w.Run(() => SceneManager.GetActiveScene()!.GetRootGameObjects()
            .SelectMany(r => r.GetComponentsInChildren<Transform>(true))
            .Single(t => t.GameObject.Name == names[^1] && (names.Length == 1 || t.Parent!.GameObject.Name == names[0]))
            .GameObject.GetComponentInChildren<Label>(true)!);
        var manager = w.Run(() => LocalizationManager.Instance!);
        Assert.Equal(en, label.Text);
        w.Run(() => manager.SetLanguage(Language.Turkish));
        Assert.Equal(tr, label.Text);
        // Guards against direction carrying over: Turkish text must not have a single
        // right-to-left glyph.
        Assert.All(w.Run(() => label.Layout).Glyphs, g => Assert.False(g.RightToLeft));
        w.Run(() => manager.SetLanguage(Language.Arabic));
        Assert.Equal(ar, label.Text);
        var laid = w.Run(() => label.Layout);
        Assert.True(laid.Lines[0].RightToLeft);
        // The line reads from the right: its first letter lies rightmost.
        var first = laid.Glyphs.Single(g => g.Cluster == 0);
        Assert.Equal(laid.Glyphs.Max(g => g.X), first.X);
        w.Run(() => manager.SetLanguage(Language.English));
        Assert.Equal(en, label.Text);
    }

    [Theory]
    [InlineData("MainMenu", null)]
    [InlineData("Garage", null)]
    [InlineData("Garage", "Customize")]
    [InlineData("Lobby", null)]
    public void Every_translated_text_fits_its_label_in_every_language(string scene, string? openedBy)
    {
        var w = Phone();
        w.Scenes.LoadNow(Game.Content.Intro.IntroScene.Name);
        w.Scenes.LoadNow(scene);
        _host.Step();
        // Opens a panel through its button, so that its labels are measured once laid out; the
        // step after it lets the layout settle.
        if (openedBy != null) w.Run(() => Find(w, openedBy)!.GetComponent<Button>()!.OnClick.Invoke());
        _host.Step();
        var manager = w.Run(() => LocalizationManager.Instance!);
        // Takes the labels from the scene's own localizer, so a newly collected text is tested
        // without a change here.
        var items = w.Run(() => EngineObject.FindObjectOfType<SceneLocalizer>()!.items.Select(i => i!.uiText!).ToArray());
        var cut = new List<string>();
        foreach (var lang in new[] { Language.English, Language.Turkish, Language.Arabic })
        {
            w.Run(() => manager.SetLanguage(lang));
            w.Run(() =>
            {
                // Lays the new texts out at once; without it the widths could still be those of
                // the previous language.
                Canvas.ForceUpdateCanvases();
                // Hidden panels count too; a laid-out list (the garage's tabs) is judged once it is open.
                foreach (var label in items)
                {
                    var width = label.RectTransform.Rect.width;
                    // Catches text cut short as well as text running past its box, with half a
                    // pixel allowed for rounding. Misfits are gathered and reported together, so
                    // one run lists them for all three languages.
                    if (label.IsTruncated || label.RenderedWidth > width + 0.5f)
                        cut.Add($"{lang} {label.GameObject.Name} \"{label.Text}\" in {width:0} px");
                }
            });
        }
        Assert.Empty(cut);
    }

    /// <summary>
    /// Here -1 means that nothing is stored, and 7 matches no language; both end up in English.
    /// </summary>
    [Theory]
    [InlineData(-1, "Single Player")]
    [InlineData(1, "Tek Oyunculu")]
    [InlineData(2, "لاعب واحد")]
    [InlineData(7, "Single Player")]
    public void The_stored_language_shows_at_start_and_unknown_ones_show_english(int stored, string shown)
    {
        var w = Phone();
        // Stored before the intro loads, because the manager it creates takes up the language at
        // its start.
        if (stored >= 0) w.Run(() => PlayerPrefs.SetInt(LocalizationManager.PrefsKey, stored));
        w.Scenes.LoadNow(Game.Content.Intro.IntroScene.Name);
        OpenMenu(w);
        Assert.Equal(shown, w.Run(() => Find(w, "SingleButton")!.GetComponentInChildren<Label>()!.Text));
    }

    /// <summary>
    /// A letter is needed but not enough: "New Text" and "Text", even with spaces round it, are
    /// turned down too. Digits may stand beside letters, as in "Garage 2", and letters of other
    /// scripts count.
    /// </summary>
    [Theory]
    [InlineData("New Text", false)]
    [InlineData("  Text  ", false)]
    [InlineData("12345", false)]
    [InlineData("", false)]
    [InlineData("Garage 2", true)]
    [InlineData("خروج", true)]
    public void Only_texts_with_a_letter_are_collected(string text, bool useful) =>
        Assert.Equal(useful, SceneLocalizer.IsUsefulText(text));
}
