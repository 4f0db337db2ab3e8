/*
 * Checks when the single-player and the online ad service pay a reward, reload an ad, keep or
 * clear a request, and hold their panels. The tests build an AdRig with the wanted load and show
 * results, make a request, let the ad card run, and then read the service's stored callback and
 * purpose beside the load and show counts. A service has room for one stored request, which is why
 * later requests can replace earlier ones. Where the two services differ, the expected value is
 * chosen by Kind.
 */
using Game.Missions.Ads;
using Platform;
using Platform.Services.Ads;

namespace Game.Tests.Missions;

public sealed class AdServiceTests
{
    public enum Kind { Single, Online }
    public enum Outcome { Watched, NoFill, ShowFailed, ClosedEarly }

    /// <summary>Makes a request as its client does, pressing the service's own confirm where the purpose has one.</summary>
    static void Request(AdRig rig, Kind kind, AdPurpose purpose, Action step)
    {
        rig.W.Run(() =>
        {
            if (kind == Kind.Single)
            {
                var ads = AdManager.Instance!;
                // A respawn on the single-player service has its own request method and waits
                // behind the fall panel, so the confirm press belongs to the request.
                if (purpose == AdPurpose.Respawn) { ads.ShowRewardedAdForRespawn(step); ads.ConfirmFallAd(); }
                else
                {
                    // Only a load unlock stops at the confirm panel; a refuel goes straight to the
                    // ad.
                    ads.ShowRewardedAd(purpose, step);
                    if (purpose == AdPurpose.LoadUnlock) ads.ConfirmAd();
                }
            }
            else
            {
                var ads = OnlineAdManager.Instance!;
                // The cast carries the purpose over by its number, so both enums must give the
                // purposes used here the same values.
                ads.ShowRewardedAd((OnlineAdPurpose)purpose, step);
                if (purpose == AdPurpose.LoadUnlock) ads.ConfirmAd();
            }
        });
    }

    /// <summary>
    /// The load result has to be known when the service is built, as it loads at once. The show
    /// result can wait until after that, since nothing is shown before a request.
    /// </summary>
    static AdRig Rig(Kind kind, Outcome outcome)
    {
        var rig = new AdRig();
        var load = outcome == Outcome.NoFill ? AdLoadResult.NoFill : AdLoadResult.Filled;
        if (kind == Kind.Single) rig.Single(load); else rig.Online(load);
        rig.Ads.ShowResult = outcome switch { Outcome.ShowFailed => AdShowResult.Failed, Outcome.ClosedEarly => AdShowResult.ClosedEarly, _ => AdShowResult.Watched };
        return rig;
    }

    /// <summary>
    /// Every combination is tested: 2 services, 3 purposes and 4 outcomes make 24 cases.
    /// </summary>
    public static TheoryData<Kind, AdPurpose, Outcome> Cases()
    {
        var data = new TheoryData<Kind, AdPurpose, Outcome>();
        foreach (var k in Enum.GetValues<Kind>())
            foreach (var p in new[] { AdPurpose.FuelRefill, AdPurpose.LoadUnlock, AdPurpose.Respawn })
                foreach (var o in Enum.GetValues<Outcome>())
                    data.Add(k, p, o);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_outcome_of_each_purpose_pays_only_a_watched_ad_and_reloads_as_its_service_does(Kind kind, AdPurpose purpose, Outcome outcome)
    {
        using var rig = Rig(kind, outcome);
        int paid = 0;
        Request(rig, kind, purpose, () => paid++);
        // A watched ad needs its close button pressed, while one closed early goes away by itself.
        // The other two outcomes leave no card to wait for.
        if (outcome == Outcome.Watched) rig.WatchAndClose();
        else if (outcome == Outcome.ClosedEarly) rig.UntilNoCard();
        rig.Host.Step(5);

        Assert.Equal(outcome == Outcome.Watched ? 1 : 0, paid);
        // A show that fails still counts as a call; only a missing ad keeps the service from
        // trying.
        Assert.Equal(outcome == Outcome.NoFill ? 0 : 1, rig.Ads.ShowCalls);
        // A new ad after each close; after a failed show only the online service loads again; a failed load stays failed.
        int loads = outcome switch
        {
            Outcome.NoFill => 1,
            Outcome.ShowFailed => kind == Kind.Online ? 2 : 1,
            _ => 2,
        };
        // The first load happens when the service starts, so 1 means that nothing was loaded again
        // and 2 means one reload.
        Assert.Equal(loads, rig.Ads.LoadCalls);

        // Both purposes are turned into numbers so that one comparison serves the two enum types.
        // The online side reports false for the fall panel because only the single-player one is
        // examined.
        var (stored, storedPurpose, fallOpen) = rig.W.Run(() => kind == Kind.Single
            ? (AdManager.Instance!.onAdSuccessCallback != null, (int)AdManager.Instance.currentPurpose, AdManager.Instance.fallAdPanel!.ActiveSelf)
            : (OnlineAdManager.Instance!.onAdSuccessCallback != null, (int)OnlineAdManager.Instance.currentPurpose, false));
        // Refused requests store nothing, paid ones are cleared; an ad that did not pay keeps its request.
        bool keeps = purpose != AdPurpose.Respawn || kind == Kind.Online;
        // The "or" is part of the pattern, so the keeps condition applies to both outcomes. For a
        // respawn closed early this expects a stored request online and none in single player.
        bool expectStored = keeps && outcome is Outcome.ShowFailed or Outcome.ClosedEarly;
        Assert.Equal(expectStored, stored);
        Assert.Equal(expectStored ? (int)purpose : 0, storedPurpose);
        // The single player's fall panel stays open when there was no ad to show.
        Assert.Equal(kind == Kind.Single && purpose == AdPurpose.Respawn && outcome == Outcome.NoFill, fallOpen);
        if (outcome == Outcome.NoFill)
            Assert.True(rig.W.Log.Contains("hazır değil"), "the refusal is logged");
    }

    [Theory]
    [InlineData(Kind.Single)]
    [InlineData(Kind.Online)]
    public void Of_two_requests_only_the_one_whose_ad_was_shown_pays(Kind kind)
    {
        using var rig = Rig(kind, Outcome.Watched);
        var ran = new List<string>();
        // Unlike Request, this does not confirm, so a load unlock stays waiting behind its panel
        // until Confirm is called.
        void Show(AdPurpose p, string name) => rig.W.Run(() =>
        {
            if (kind == Kind.Single) AdManager.Instance!.ShowRewardedAd(p, () => ran.Add(name));
            else OnlineAdManager.Instance!.ShowRewardedAd((OnlineAdPurpose)p, () => ran.Add(name));
        });
        void Confirm() => rig.W.Run(() => { if (kind == Kind.Single) AdManager.Instance!.ConfirmAd(); else OnlineAdManager.Instance!.ConfirmAd(); });

        // Two load unlocks in a row: the second replaces the first.
        Show(AdPurpose.LoadUnlock, "load 1");
        Show(AdPurpose.LoadUnlock, "load 2");
        Confirm();
        rig.WatchAndClose();
        Assert.Equal(["load 2"], ran);

        // A refuel while a load waits behind the confirm panel is shown at once and pays only the refuel.
        rig.Host.Step(5);
        // Load 3 is stored but not shown. The refuel overwrites it, so its step is lost and must
        // not run when the refuel's ad is paid.
        Show(AdPurpose.LoadUnlock, "load 3");
        Show(AdPurpose.FuelRefill, "fuel");
        // A second request while the ad is on screen is refused: the shown ad cannot be shown again.
        Show(AdPurpose.Respawn, "respawn during the ad");
        rig.WatchAndClose();
        Assert.Equal(["load 2", "fuel"], ran);

        // The confirm panel's button now shows an ad that rewards nothing.
        rig.Host.Step(5);
        Confirm();
        rig.WatchAndClose();
        Assert.Equal(["load 2", "fuel"], ran);
        // The three shows are load 2, the refuel and the ad without a reward; the respawn refused
        // while a card was open is not counted.
        Assert.Equal(3, rig.Ads.ShowCalls);
    }

    [Fact]
    public void Cancel_clears_the_request_and_the_single_players_step_that_throws_is_logged_and_cleared()
    {
        using var rig = Rig(Kind.Single, Outcome.Watched);
        var ads = rig.W.Run(() => AdManager.Instance!);
        // The step throws, so if cancelling ran it by mistake, the exception would show up here.
        rig.W.Run(() => ads.ShowRewardedAd(AdPurpose.LoadUnlock, () => throw new InvalidOperationException("boom")));
        Assert.True(ads.adConfirmPanel!.ActiveSelf);
        rig.W.Run(ads.CancelAd);
        Assert.False(ads.adConfirmPanel.ActiveSelf);
        Assert.Equal(AdPurpose.None, ads.currentPurpose);
        Assert.Null(ads.onAdSuccessCallback);

        // The same step is now paid. The service must catch the exception, log its message and
        // still clear the request, or the next ad would run the failing step again.
        rig.W.Run(() => { ads.ShowRewardedAd(AdPurpose.LoadUnlock, () => throw new InvalidOperationException("boom")); ads.ConfirmAd(); });
        rig.WatchAndClose();
        Assert.True(rig.W.Log.Contains("🔥 Ad Success Callback Hatası: boom"));
        Assert.Null(ads.onAdSuccessCallback);
        Assert.Equal(AdPurpose.None, ads.currentPurpose);
    }

    [Fact]
    public void Only_the_online_service_counts_its_fall_panel_as_open()
    {
        using var rig = new AdRig();
        var single = rig.Single();
        var online = rig.Online();
        // Both services live in one world with only their fall panels open, so the different
        // answers come from the services themselves.
        rig.W.Run(() => { single.fallAdPanel!.SetActive(true); online.fallAdPanel!.SetActive(true); });
        Assert.False(rig.W.Run(single.IsAnyPanelOpen));
        Assert.True(rig.W.Run(online.IsAnyPanelOpen));
        // With the transition panel open the single-player service does answer true, so the
        // earlier false was about the fall panel alone.
        rig.W.Run(() => { single.fallAdPanel!.SetActive(false); single.transitionPanel!.SetActive(true); });
        Assert.True(rig.W.Run(single.IsAnyPanelOpen));
    }

    [Fact]
    public void A_service_in_a_reloaded_scene_destroys_itself_and_the_first_keeps_its_panels_and_ad()
    {
        using var rig = new AdRig();
        // Each load of this scene builds another service, so loading it twice makes the second
        // meet the first, which has outlived its scene.
        rig.W.Scenes.Register(50, "AdsA", _ => { var go = new GameObject("AdManager"); go.AddComponent<AdManager>().fuelWarningPanel = go; });
        rig.W.Scenes.LoadNow("AdsA");
        rig.Host.Step(3);
        var first = rig.W.Run(() => AdManager.Instance!);
        rig.W.Scenes.LoadNow("AdsA");
        rig.Host.Step(3);
        Assert.Same(first, rig.W.Run(() => AdManager.Instance));
        Assert.Single(rig.W.Run(() => EngineObject.FindObjectsOfType<AdManager>()));
        // The duplicate must go without taking the loaded ad of the surviving service with it.
        Assert.NotNull(first.rewardedAd);
    }

    [Fact]
    public void The_online_service_drops_the_panels_of_a_scene_that_unloads()
    {
        using var rig = new AdRig();
        rig.W.Scenes.Register(51, "OnlineA", _ =>
        {
            var p = AdRig.Panels();
            var binder = new GameObject("Binder").AddComponent<OnlineAdUIBinder>();
            (binder.fuelWarningPanel, binder.transitionPanel, binder.adConfirmPanel, binder.fallAdPanel) = (p[0], p[1], p[2], p[3]);
        });
        rig.W.Scenes.Register(52, "Elsewhere", _ => new GameObject("Nothing"));
        // The service is created outside both scenes and before the binder's scene loads, so it is
        // there to receive the panels and stays when that scene goes.
        rig.W.Run(() => new GameObject("OnlineAdManager").AddComponent<OnlineAdManager>());
        rig.W.Scenes.LoadNow("OnlineA");
        rig.Host.Step(3);
        var ads = rig.W.Run(() => OnlineAdManager.Instance!);
        Assert.NotNull(ads.adConfirmPanel);
        Assert.True(rig.W.Log.Contains("[AdManager] UI panels bound. fuel:FuelWarning transition:Transition confirm:AdConfirm fall:FallAd"));

        rig.W.Scenes.LoadNow("Elsewhere");
        rig.Host.Step(3);
        // References to panels of the unloaded scene must be cleared, so that later requests do
        // not work on destroyed objects.
        Assert.Null(ads.fuelWarningPanel);
        Assert.Null(ads.adConfirmPanel);
        Assert.Null(ads.fallAdPanel);
        int paid = 0;
        // With no confirm panel left, a load unlock is still stored but opens nothing: the purpose
        // is set while no panel counts as open.
        rig.W.Run(() => ads.ShowRewardedAd(OnlineAdPurpose.LoadUnlock, () => paid++));
        Assert.False(rig.W.Run(ads.IsAnyPanelOpen));
        Assert.Equal(OnlineAdPurpose.LoadUnlock, ads.currentPurpose);
    }
}
