/*
 * Checks the reward and advert content of the single-player maps, the online scene and the main
 * menu: services, panels, rescue zone, wallet, tickets, wheel and daily row. Scenes are loaded
 * into the shared world and stepped before anything is looked up. Two tests go on past the wiring:
 * one loads a second map to see which service object survives, and the other spends the free
 * ticket and returns to the menu.
 */
using Game.Content.Missions;
using Game.Missions.Ads;
using Game.Missions.Income;
using Game.Missions.Push;
using Game.Missions.Rescues;
using Game.Missions.Tickets;
using Platform;
using Platform.Physics;
using Platform.Services.Ads;
using Platform.UI;
using Quenlo;

namespace Game.Tests.Content;

public partial class ContentTests
{
    /// <summary>
    /// The second load in this test is of "test" as well, so one case reloads the same map and the
    /// other moves between two maps.
    /// </summary>
    [Theory]
    [InlineData("test")]
    [InlineData("Highway")]
    public void A_single_player_map_carries_the_ad_service_its_panels_the_rescues_and_the_paid_wallet(string scene)
    {
        _w.Run(() => _w.Scenes.LoadNow(scene));
        _host.Step(3);
        var ads = _w.Run(() => AdManager.Instance!);
        Assert.All(new object?[] { ads.fuelWarningPanel, ads.transitionPanel, ads.adConfirmPanel, ads.fallAdPanel, ads.fuelManager, ads.fuelManager!.fuelSound }, Assert.NotNull);
        Assert.NotNull(ads.rewardedAd);
        Assert.NotNull(_w.Run(() => EngineObject.FindObjectOfType<FuelAdTrigger>()));
        var respawn = _w.Run(() => FallRespawnManager.Instance!);
        Assert.NotEmpty(respawn.respawnPoints);
        var zone = _w.Run(() => GameObject.Find(RescueContent.FallVolumeName)!);
        Assert.True(zone.GetComponent<BoxCollider>()!.IsTrigger);
        // The trigger's centre must lie deeper than FallDepth below zero height, out of reach of a
        // car that is merely driving on the map.
        Assert.True(zone.Transform.Position.Y < -RescueContent.FallDepth);
        var income = _w.Run(() => EngineObject.FindObjectOfType<MoneyKazanma>()!);
        Assert.NotNull(income.tc);
        Assert.NotNull(income.tc!.totalMoneyText);

        // The persistent service and its panels survive a load of another map; the new map's copy goes.
        _w.Run(() => _w.Scenes.LoadNow("test"));
        _host.Step(3);
        // Same instance, living panel and a count of one belong together: the first service stays
        // usable, and the copy that came with the new map is gone.
        Assert.Same(ads, _w.Run(() => AdManager.Instance));
        Assert.True(ads.fuelWarningPanel!.IsAlive);
        Assert.Single(_w.Run(() => EngineObject.FindObjectsOfType<AdManager>()));
    }

    [Fact]
    public void The_online_scene_hands_its_panels_to_the_online_service_and_watches_the_fuel()
    {
        // Offline mode is set before the load in the same run, so the online scene starts without
        // a connection.
        _w.Run(() => { Platform.Net.Multiplayer.OfflineMode = true; _w.Scenes.LoadNow(Game.Content.Spawning.OnlineScene.Name); });
        _host.Step(3);
        var ads = _w.Run(() => OnlineAdManager.Instance!);
        Assert.All(new object?[] { ads.fuelWarningPanel, ads.transitionPanel, ads.adConfirmPanel, ads.fallAdPanel }, Assert.NotNull);
        Assert.NotNull(_w.Run(() => EngineObject.FindObjectOfType<OnlineFuelAdTrigger>()));
        Assert.NotNull(_w.Run(() => EngineObject.FindObjectOfType<MoneyKazanma>()));
    }

    [Fact]
    public void The_menu_gates_its_play_buttons_with_tickets_and_offers_the_wheel_the_daily_row_and_the_push_screen()
    {
        // Set before the menu loads, because the consent step runs as the menu starts. With no
        // form to show, it must go on and start the ad network, which InitializeCalls confirms
        // further down.
        AdsService.Of(_w).ConsentFormAvailable = false;
        _w.Run(() => _w.Scenes.LoadNow("MainMenu"));
        _host.Step(3);
        var gate = _w.Run(() => EngineObject.FindObjectOfType<TickedAdManager>()!);
        Assert.All(new object?[] { gate.singlePlayerButton, gate.multiPlayerButton, gate.adWatchButton, gate.adCancelButton, gate.adPanel, gate.tickedText, gate.loading }, Assert.NotNull);
        // No call may be stored on the button in the scene, as it would run beside the gate and
        // start the game without a ticket. The gate attaches its own handler at run time.
        Assert.Equal(0, gate.singlePlayerButton!.OnClick.GetPersistentEventCount());
        Assert.Equal("TİCKED : 1", gate.tickedText!.Text);
        // Passing true includes inactive objects, since the wheel's window need not be open when
        // the menu appears.
        var wheel = _w.Run(() => EngineObject.FindObjectOfType<SpinWheelController>(true)!);
        Assert.Equal(LuckyWheelWindow.Slices, wheel.rewards.Length);
        Assert.All(wheel.rewardItemComponents, Assert.NotNull);
        Assert.NotNull(wheel.money);
        var daily = _w.Run(() => EngineObject.FindObjectOfType<DailyRewardManager>()!);
        Assert.Equal(MenuRewards.Days, daily.dailyButtons.Length);
        Assert.NotNull(_w.Run(() => EngineObject.FindObjectOfType<PushStatusToText>(true)));
        var settings = _w.Run(() => EngineObject.FindObjectOfType<Game.Flow.Menu.AyarKodu>(true)!);
        Assert.NotNull(_w.Run(() => settings.Transform.Find("NotificationsButton")));
        Assert.True(AdsService.Of(_w).InitializeCalls > 0, "the consent step started the ad network");

        // The one free ticket plays; the next press offers the ad instead.
        _w.Run(() => gate.singlePlayerButton.OnClick.Invoke());
        _host.Step(3);
        Assert.Equal("test", _w.Run(() => SceneManager.GetActiveScene()!.Name));
        _w.Run(() => _w.Scenes.LoadNow("MainMenu"));
        _host.Step(3);
        // The menu was loaded afresh, so its gate is looked up again; the earlier reference
        // belongs to the scene that was left.
        var again = _w.Run(() => EngineObject.FindObjectOfType<TickedAdManager>()!);
        // The other play button is pressed this time. Both draw on the same tickets, and the spent
        // one stays spent across the scene loads, so the menu remains and the ad panel opens.
        _w.Run(() => again.multiPlayerButton!.OnClick.Invoke());
        _host.Step(3);
        Assert.Equal("MainMenu", _w.Run(() => SceneManager.GetActiveScene()!.Name));
        Assert.True(again.adPanel!.ActiveSelf);
    }
}
