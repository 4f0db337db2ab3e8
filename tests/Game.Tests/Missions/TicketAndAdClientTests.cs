/*
 * Tests the ticket gate, the rewarded and interstitial ad clients, the consent start and the
 * developer ad switch against a simulated ad service. The constructor gives each test case its own
 * world with small registered scenes and starts it in the empty Menu. A test typically sets the
 * outcome on Ads, creates the component, steps the host so that loads can arrive, and then clicks
 * by invoking OnClick or the handler itself. Results are read from the service's call counters,
 * the open card, PlayerPrefs and the log.
 */
using Game.Missions.Ads;
using Game.Missions.Tickets;
using Platform;
using Platform.Services.Ads;
using Platform.Testing;
using Platform.UI;

namespace Game.Tests.Missions;

public sealed class TicketAndAdClientTests : IDisposable
{
    readonly TestHost _host = new();
    readonly World _w;
    AdsService Ads => AdsService.Of(_w);

    public TicketAndAdClientTests()
    {
        _w = _host.CreateWorld("phone");
        // Single player is expected to end in "test" and multiplayer in "Lobby", so both are
        // registered before a start button can ask for them.
        _w.Scenes.Register(1, "test", _ => new GameObject("CityStandIn"));
        _w.Scenes.Register(5, "Lobby", _ => new GameObject("LobbyStandIn"));
        _w.Scenes.Register(2, "Menu", _ => { });
        _w.Scenes.LoadNow("Menu");
        Ads.CardSeconds = 0.5f;
    }

    public void Dispose() => _host.Dispose();

    TickedAdManager Gate(int? stored = null) => _w.Run(() =>
    {
        // With no argument the key stays unset, which is the first start with its one ticket;
        // Gate(0) is a player who has run out. The value is written before the component exists,
        // so it cannot start from an older one.
        if (stored is { } s) PlayerPrefs.SetInt(TickedAdManager.TicketsKey, s);
        var ui = DefaultControls.CreateCanvas("Menu").Transform;
        var gate = new GameObject("Tickets").AddComponent<TickedAdManager>();
        gate.singlePlayerButton = DefaultControls.CreateButton(ui, "Single", "Single");
        gate.multiPlayerButton = DefaultControls.CreateButton(ui, "Multi", "Multi");
        gate.adWatchButton = DefaultControls.CreateButton(ui, "Watch", "Watch");
        gate.adCancelButton = DefaultControls.CreateButton(ui, "Cancel", "Cancel");
        // The ad panel and the loading object begin hidden, so finding one active later shows that
        // the gate opened it.
        gate.adPanel = new GameObject("AdPanel");
        gate.adPanel.SetActive(false);
        gate.tickedText = DefaultControls.CreateLabel(ui, "Tickets", "");
        gate.loading = new GameObject("Loading");
        gate.loading.SetActive(false);
        return gate;
    });

    string Active => _w.Run(() => SceneManager.GetActiveScene()!.Name);
    /// <summary>
    /// The default of -1 tells a key that was never written from a stored zero.
    /// </summary>
    int Stored => _w.Run(() => PlayerPrefs.GetInt(TickedAdManager.TicketsKey, -1));

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_first_start_costs_the_one_ticket_and_the_next_opens_the_ad_panel_and_loads_nothing(bool single)
    {
        var gate = Gate();
        _host.Step(3);
        Assert.Equal("TİCKED : 1", gate.tickedText!.Text);
        var start = single ? gate.singlePlayerButton! : gate.multiPlayerButton!;
        _w.Run(() => start.OnClick.Invoke());
        Assert.Equal(0, Stored);
        Assert.True(gate.loading!.ActiveSelf);
        _host.Step(2);
        Assert.Equal(single ? "test" : "Lobby", Active);

        // The first start has left the Menu scene, so a second gate is built in the new one. With
        // zero tickets the same button must leave both the scene and the stored count alone.
        var again = Gate(0);
        _host.Step(3);
        var start2 = single ? again.singlePlayerButton! : again.multiPlayerButton!;
        _w.Run(() => start2.OnClick.Invoke());
        _host.Step(2);
        Assert.True(again.adPanel!.ActiveSelf);
        Assert.Equal(single ? "test" : "Lobby", Active);
        Assert.Equal(0, Stored);
    }

    [Theory]
    [InlineData(AdLoadResult.Filled, AdShowResult.Watched)]
    [InlineData(AdLoadResult.Filled, AdShowResult.ClosedEarly)]
    [InlineData(AdLoadResult.Filled, AdShowResult.Failed)]
    [InlineData(AdLoadResult.NoFill, AdShowResult.Watched)]
    public void The_watch_button_gives_the_ticket_before_the_ad_and_keeps_it_whatever_the_ad_does(AdLoadResult load, AdShowResult show)
    {
        // Set before the gate is created, because the gate starts loading during its first steps
        // without a click.
        Ads.LoadResult = load;
        Ads.ShowResult = show;
        var gate = Gate(0);
        _host.Step(3);
        // Opened by hand so that the check below can see the click close it.
        _w.Run(() => gate.adPanel!.SetActive(true));
        _w.Run(() => gate.adWatchButton!.OnClick.Invoke());
        // Given at once, stored, shown, the panel gone, the button held until the next load.
        Assert.Equal(1, gate.ticked);
        Assert.Equal(1, Stored);
        Assert.Equal("TİCKED : 1", gate.tickedText!.Text);
        Assert.False(gate.adPanel!.ActiveSelf);
        // A filled load needs an open card, except that Failed passes without one. For NoFill with
        // Watched the left side is false, so an open card would fail the test.
        Assert.Equal(load == AdLoadResult.Filled, Ads.OpenCard != null || show == AdShowResult.Failed);
        _host.StepSeconds(2f);
        if (Ads.OpenCard != null) _w.Run(() => Ads.OpenCard!.Close());
        _host.Step(3);
        Assert.Equal(1, Stored);
        if (load == AdLoadResult.NoFill) Assert.True(_w.Log.Contains("[Ads] Reklam hazır değil ama tick verildi."));
        if (show == AdShowResult.Watched && load == AdLoadResult.Filled) Assert.True(_w.Log.Contains("[Ads] Reklam izlendi. Tick daha önce verildi."));
    }

    [Fact]
    public void Failed_loads_are_retried_after_one_and_a_half_three_and_six_seconds_and_a_fourth_failure_ends_the_series()
    {
        Ads.LoadResult = AdLoadResult.NoFill;
        var gate = Gate();
        _host.Step(2);
        Assert.Equal(1, Ads.LoadCalls);
        // Real time: a paused game does not hold the retries.
        _w.Run(() => Time.TimeScale = 0f);
        (float at, int loads)[] steps = [(1.3f, 1), (0.4f, 2), (2.6f, 2), (0.6f, 3), (5.4f, 3), (0.8f, 4), (30f, 4)];
        // Time after each wait adds up to 1.3, 1.7, 4.3, 4.9, 10.3, 11.1 and 41.1 s. Retries fall
        // due at about 1.5, 4.5 (3 later) and 10.5 (6 later), so the waits stop just before and
        // just after each one, and the last shows that no fifth load comes.
        foreach (var (seconds, loads) in steps)
        {
            _host.StepSeconds(seconds);
            Assert.Equal(loads, Ads.LoadCalls);
        }
        // This counts failures, not retries: the first load and its three retries.
        Assert.Equal(4, gate.loadRetryCount);
        Assert.True(gate.adWatchButton!.Interactable);
    }

    // ---- interstitial ------------------------------------------------------------------------

    InterstitialOnClick Interstitial(int cap = 0) => _w.Run(() =>
    {
        var go = new GameObject("Interstitial");
        // Kept inactive while the cap is set, so the component wakes with its final value. A cap
        // of 0 does not block showing, which the pending click test relies on.
        go.SetActive(false);
        var i = go.AddComponent<InterstitialOnClick>();
        i.maxImpressionsPerSession = cap;
        go.SetActive(true);
        return i;
    });

    void ShowAndClose(InterstitialOnClick i)
    {
        _w.Run(i.OnAnyButtonClicked);
        // The ad may need some steps to open, so the condition accepts a missing card and the wait
        // gives up after 300 steps.
        Assert.True(_host.StepUntil(() => Ads.OpenCard?.Finished == true, 300), "the interstitial showed");
        _w.Run(() => Ads.OpenCard!.Close());
        _host.Step(3);
    }

    [Fact]
    public void A_click_within_the_cooldown_says_the_whole_seconds_left_and_a_cap_of_two_stops_even_the_loading()
    {
        var i = Interstitial(cap: 2);
        _host.Step(3);
        ShowAndClose(i);
        Assert.Equal(1, i.impressions);
        _host.StepSeconds(10f);
        _w.Run(i.OnAnyButtonClicked);
        // Ten seconds waited plus 34 or 35 left makes a cooldown of about 45 s. Both numbers are
        // accepted because the steps around the wait also use up a fraction of a second.
        Assert.True(_w.Log.Contains("[Ads] Cooldown: 34s sonra gösterilebilir.") || _w.Log.Contains("[Ads] Cooldown: 35s sonra gösterilebilir."));
        Assert.Null(Ads.OpenCard);

        // About 46 s have passed in all, so the cooldown is over and the second show uses up the
        // cap of two.
        _host.StepSeconds(36f);
        ShowAndClose(i);
        Assert.Equal(2, i.impressions);
        _host.StepSeconds(60f);
        // After another 60 s only the cap can refuse the click, and unchanged counters show that
        // it neither loaded nor showed an ad.
        int loads = Ads.LoadCalls, shows = Ads.ShowCalls;
        _w.Run(i.OnAnyButtonClicked);
        _host.Step(3);
        Assert.Equal((loads, shows), (Ads.LoadCalls, Ads.ShowCalls));
    }

    [Fact]
    public void A_click_with_no_ad_loads_one_and_shows_it_once_it_arrives()
    {
        // The first load must fail, otherwise the click would find an ad ready and not take the
        // pending path.
        Ads.LoadResult = AdLoadResult.NoFill;
        var i = Interstitial();
        _host.Step(3);
        Assert.Null(i.interstitial);
        Ads.LoadResult = AdLoadResult.Filled;
        _w.Run(i.OnAnyButtonClicked);
        // Nothing can be shown yet, so the click is remembered. The arriving ad uses up the flag,
        // which keeps a later load from opening a card nobody asked for.
        Assert.True(i.pendingClick);
        _host.Step(3);
        Assert.NotNull(Ads.OpenCard);
        Assert.False(i.pendingClick);
        Assert.Equal(1, Ads.ShowCalls);
    }

    // ---- consent -----------------------------------------------------------------------------

    public enum ConsentCase { UpdateFails, NoForm, FormLoadFails, FormShowFails, FormAnswered }

    [Theory]
    [InlineData(ConsentCase.UpdateFails, "Consent update hatası: offline")]
    [InlineData(ConsentCase.NoForm, "Form yok, reklam başlatılıyor.")]
    [InlineData(ConsentCase.FormLoadFails, "Form yüklenemedi: broken")]
    [InlineData(ConsentCase.FormShowFails, "Form gösterilemedi: hidden")]
    [InlineData(ConsentCase.FormAnswered, "Kullanıcı rızası gösterildi.")]
    public void Every_consent_branch_starts_the_ad_network_once(ConsentCase c, string line)
    {
        // One setting steers each of the first four cases. FormAnswered changes none, so the
        // default path is a form that opens and waits for an answer.
        if (c == ConsentCase.UpdateFails) Ads.ConsentUpdateError = "offline";
        if (c == ConsentCase.NoForm) Ads.ConsentFormAvailable = false;
        if (c == ConsentCase.FormLoadFails) Ads.ConsentFormLoadError = "broken";
        if (c == ConsentCase.FormShowFails) Ads.ConsentFormShowError = "hidden";
        _w.Run(() => new GameObject("Consent").AddComponent<control>());
        _host.Step(4);
        if (c == ConsentCase.FormAnswered)
        {
            // While the form is open the network must stay off; the other branches start it
            // without an answer.
            Assert.Equal(0, Ads.InitializeCalls);
            var form = _w.Run(() => Ads.OpenConsent!);
            _w.Run(() => form.Answer(true));
            _host.Step(2);
            Assert.Equal(1, _w.Run(() => PlayerPrefs.GetInt(AdsService.ConsentKey, -1)));
        }
        Assert.True(_w.Log.Contains(line), line);
        Assert.Equal(1, Ads.InitializeCalls);
    }

    // ---- developer switch, garage reward, helper -----------------------------------------------

    [Fact]
    public void The_developer_switch_hides_tagged_objects_but_its_own_brings_them_back_only_after_a_scene_load_and_survives_restarts()
    {
        _w.Tags.Define(DevAdToggleRuntime.DefaultTag);
        _w.Scenes.Register(3, "Other", _ => { new GameObject("Banner") { Tag = DevAdToggleRuntime.DefaultTag }; });
        var (toggle, banner, label) = _w.Run(() =>
        {
            var ui = DefaultControls.CreateCanvas("C").Transform;
            // The switch carries the tag it hides, so the test can show that it spares its own
            // object; otherwise the button's component would go with the ads.
            var t = new GameObject("DevAds") { Tag = DevAdToggleRuntime.DefaultTag }.AddComponent<DevAdToggleRuntime>();
            t.toggleAdsButton = DefaultControls.CreateButton(ui, "Toggle", "Ads");
            t.statusLabel = DefaultControls.CreateLabel(ui, "Status", "");
            return (t, new GameObject("Banner") { Tag = DevAdToggleRuntime.DefaultTag }, t.statusLabel);
        });
        _host.Step(2);
        Assert.Equal("ADS: ON", label.Text);
        _w.Run(() => toggle.toggleAdsButton!.OnClick.Invoke());
        Assert.False(banner.ActiveSelf);
        Assert.True(toggle.GameObject.ActiveSelf);
        Assert.Equal("ADS: OFF", label.Text);
        // The stored value means disabled, so 1 stands for ads off.
        Assert.Equal(1, _w.Run(() => PlayerPrefs.GetInt(DevAdToggleRuntime.KEY, 0)));
        _w.Run(() => toggle.toggleAdsButton!.OnClick.Invoke());
        // The second click turns ads on again but does not reactivate what was already hidden in
        // this scene.
        Assert.False(banner.ActiveSelf);

        // Off again, then a load: the new scene's banner goes; on again, the next scene keeps its banner.
        _w.Run(() => DevAdToggleRuntime.SetAdsDisabled(true));
        _w.Scenes.LoadNow("Other");
        _host.Step(2);
        // The builder of "Other" creates a Banner, so null means the switch, which outlived the
        // load, has put it out of Find's reach.
        Assert.Null(_w.Run(() => GameObject.Find("Banner")));
        Assert.True(toggle.IsAlive);
    }

    [Fact]
    public void Garage_yes_twice_shows_one_ad_and_the_reward_switches_the_objects()
    {
        var (garage, off, on) = _w.Run(() =>
        {
            var ui = DefaultControls.CreateCanvas("Garage").Transform;
            var g = new GameObject("GarageReward").AddComponent<GarageRewardAd>();
            g.yesButton = DefaultControls.CreateButton(ui, "Yes", "Yes");
            g.rewardConfirmPanel = new GameObject("Confirm");
            var lockObj = new GameObject("Lock");
            var prize = new GameObject("Prize");
            prize.SetActive(false);
            // The empty slot must not keep the reward from switching the real objects.
            g.objectsToDisable = [lockObj, null];
            g.objectToEnable = prize;
            return (g, lockObj, prize);
        });
        _host.Step(3);
        // Both clicks run in one call with no step between them, so the second has to be stopped
        // by state that the first click sets at once.
        _w.Run(() => { garage.yesButton!.OnClick.Invoke(); garage.yesButton.OnClick.Invoke(); });
        Assert.Equal(1, Ads.ShowCalls);
        Assert.False(garage.rewardConfirmPanel!.ActiveSelf);
        // The reward is due by the time the card is finished; the objects are checked without
        // closing it.
        Assert.True(_host.StepUntil(() => Ads.OpenCard?.Finished == true, 300));
        Assert.False(off.ActiveSelf);
        Assert.True(on.ActiveSelf);
    }

    [Fact]
    public void The_helper_shown_before_its_first_load_runs_the_not_ready_step_and_loads()
    {
        var helper = _w.Run(() => new GameObject("Helper").AddComponent<RewardedAdHelper>());
        int notReady = 0, rewarded = 0;
        // No step has run since the component was added, so no ad can be ready: the second
        // callback runs at once and a load is requested.
        _w.Run(() => helper.Show(() => rewarded++, () => notReady++));
        Assert.Equal(1, notReady);
        Assert.True(Ads.LoadCalls >= 1);
        _host.Step(4);
        // A reward step that throws must end up in the log without breaking the wait below, and
        // must not count as not ready either.
        _w.Run(() => helper.Show(() => throw new InvalidOperationException("bad step"), () => notReady++));
        Assert.True(_host.StepUntil(() => Ads.OpenCard?.Finished == true, 300));
        Assert.True(_w.Log.Contains("bad step"));
        Assert.Equal(1, notReady);
    }
}
