/*
 * Tests the rescues paid for with an ad: filling a low tank and bringing back a fallen car with
 * its trailer. An AdRig supplies the world, the ad manager and the car, a watcher or fall zone
 * raises the offer, and the test then accepts or cancels it, watches the ad and steps time while
 * reading tank, panels, log and positions. The clock matters throughout: the single-player refill
 * waits in game time, while the respawn stops the game and waits in real time. SingleRefuel and
 * FallScene hand their rig to the calling test, which must dispose it.
 */
using System.Collections;
using System.Numerics;
using Game.Missions.Ads;
using Game.Missions.Rescues;
using Platform;
using Platform.Physics;
using Platform.Vehicle;

namespace Game.Tests.Missions;

public sealed class RescueTests
{
    /// <summary>Two waits started together: one in game time, one in real time.</summary>
    sealed class WaitProbe : Behaviour
    {
        public bool scaledDone, realDone;
        /// <summary>
        /// Both coroutines start in the same call with the same length, so any difference between
        /// the flags comes from the clock alone.
        /// </summary>
        public void Begin(float seconds)
        {
            StartCoroutine(Scaled(seconds));
            StartCoroutine(Real(seconds));
        }
        /// <summary>
        /// WaitForSeconds follows Time.TimeScale, so at scale 0 it makes no progress and scaledDone
        /// stays false.
        /// </summary>
        IEnumerator Scaled(float s) { yield return new WaitForSeconds(s); scaledDone = true; }
        /// <summary>
        /// WaitForSecondsRealtime ignores the time scale and therefore finishes during a pause.
        /// </summary>
        IEnumerator Real(float s) { yield return new WaitForSecondsRealtime(s); realDone = true; }
    }

    /// <summary>
    /// Builds the scene with the tank already at the given level and steps it twice, so the watcher
    /// has made its first judgement when the caller gets it: 0.5 comes back warned, 30 does not.
    /// </summary>
    static (AdRig rig, AdManager ads, FuelAdTrigger watcher, VehicleController car) SingleRefuel(float fuel)
    {
        var rig = new AdRig();
        var ads = rig.Single();
        // The fuel manager shares the ad manager's transition panel, so the tests can follow the
        // refill through ads.transitionPanel.
        ads.fuelManager!.transitionPanel = ads.transitionPanel;
        var car = rig.Car(fuel);
        // Engine and control are switched off first, so finding them on later proves that the
        // refill restored them.
        rig.W.Run(() => { car.KillEngine(); car.CanControl = false; });
        var watcher = rig.W.Run(() => new GameObject("FuelWatcher").AddComponent<FuelAdTrigger>());
        rig.Host.Step(2);
        return (rig, ads, watcher, car);
    }

    [Fact]
    public void A_low_tank_warns_once_and_the_watched_ad_fills_it_after_five_seconds_of_game_time()
    {
        var (rig, ads, watcher, car) = SingleRefuel(0.5f);
        using var _ = rig;
        // With consumption off the tank changes only through the refill, which allows the exact
        // comparisons with 0.5 and with the full capacity.
        car.UseFuelConsumption = false;
        Assert.True(ads.fuelWarningPanel!.ActiveSelf);
        Assert.True(watcher.warningPanelShown);

        rig.W.Run(watcher.OnAcceptFuelAd);
        Assert.False(ads.fuelWarningPanel.ActiveSelf);
        rig.WatchAndClose();
        Assert.True(ads.transitionPanel!.ActiveSelf);
        Assert.Same(car, ads.fuelManager!.car);

        // The refill waits in game time: a pause holds it.
        rig.W.Run(() => Time.TimeScale = 0f);
        // Six seconds would be more than the five-second wait needs, so an unchanged tank shows
        // that the pause held it.
        rig.Host.StepSeconds(6f);
        Assert.Equal(0.5f, car.FuelTank);
        Assert.True(ads.transitionPanel.ActiveSelf);
        rig.W.Run(() => Time.TimeScale = 1f);
        // Just over five seconds at normal speed, enough to complete the wait that the pause had
        // held up.
        rig.Host.StepSeconds(5.1f);
        Assert.Equal(car.FuelTankCapacity, car.FuelTank);
        Assert.True(car.CanControl);
        Assert.True(car.EngineRunning);
        Assert.False(ads.transitionPanel.ActiveSelf);

        // Never a second warning in the watcher's life.
        rig.W.Run(() => car.FuelTank = 0.1f);
        // The tank was filled in between and is low again, yet the panel stays shut:
        // warningPanelShown is not reset by a refill in single player.
        rig.Host.Step(3);
        Assert.False(ads.fuelWarningPanel.ActiveSelf);
    }

    [Fact]
    public void A_tank_that_runs_low_while_another_panel_is_open_never_warns_and_no_ad_leaves_the_tank_as_it_was()
    {
        var (rig, ads, watcher, car) = SingleRefuel(30f);
        using var _ = rig;
        // The panel opens and the tank drops in one Run, so the watcher never sees a low tank
        // without another panel in the way.
        rig.W.Run(() => { ads.adConfirmPanel!.SetActive(true); car.FuelTank = 0.3f; });
        rig.Host.Step(2);
        rig.W.Run(() => ads.adConfirmPanel!.SetActive(false));
        rig.Host.Step(2);
        // The flag is set although no warning was shown: the blocked attempt used up the single
        // one, so closing the other panel brings nothing.
        Assert.True(watcher.warningPanelShown);
        Assert.False(ads.fuelWarningPanel!.ActiveSelf);

        // No ad ready: the accept is refused quietly and the panel stays shut.
        rig.W.Run(() => ads.rewardedAd = null);
        rig.W.Run(watcher.OnAcceptFuelAd);
        rig.Host.StepSeconds(6f);
        Assert.Equal(0.3f, car.FuelTank, 3);
        // The refusal comes before the ad service is asked to show anything, so the count stays at
        // zero.
        Assert.Equal(0, rig.Ads.ShowCalls);
        Assert.False(ads.fuelWarningPanel.ActiveSelf);
    }

    [Fact]
    public void Online_the_warning_comes_at_once_for_a_zero_capacity_tank_is_refused_over_another_panel_and_rearms_above_two_percent()
    {
        using var rig = new AdRig();
        var ads = rig.Online();
        // Both fuel and capacity are 0, the case where a fill ratio has no meaning; the watcher
        // must still treat the tank as low.
        var car = rig.Car(0f, capacity: 0f);
        var watcher = rig.W.Run(() => new GameObject("FuelWatcher").AddComponent<OnlineFuelAdTrigger>());
        rig.Host.Step(2);
        // The test never gives the watcher a car, so it has to find the player's own.
        Assert.Same(car, watcher.localCar);
        Assert.True(ads.fuelWarningPanel!.ActiveSelf);
        rig.W.Run(() => ads.fuelWarningPanel.SetActive(false));
        // The tank is still low after the panel was hidden by hand; it must not open again because
        // the warning has already been given.
        rig.Host.Step(5);
        Assert.False(ads.fuelWarningPanel.ActiveSelf);

        // A real tank: low while the transition panel shows is refused with a warning, and stays refused.
        rig.W.Run(() => { car.FuelTankCapacity = 60f; car.FuelTank = 30f; });
        // 30 of 60 is 50 %, well above the re-arm level, so the flag from the zero-capacity
        // warning is cleared.
        rig.Host.Step(2);
        Assert.False(watcher.warningPanelShown);
        rig.W.Run(() => { ads.transitionPanel!.SetActive(true); car.FuelTank = 0.3f; });
        rig.Host.Step(2);
        Assert.True(rig.W.Log.Contains("[FuelAdTrigger] Panel yok veya başka panel açık / AdManager yok."));
        rig.W.Run(() => ads.transitionPanel!.SetActive(false));
        // The refused attempt also counts as given, so the warning does not follow once the
        // transition panel is gone.
        rig.Host.Step(2);
        Assert.False(ads.fuelWarningPanel.ActiveSelf);
        // 1.5 % is not enough to re-arm; above 2 % is.
        rig.W.Run(() => car.FuelTank = 0.9f);
        rig.Host.Step(2);
        rig.W.Run(() => car.FuelTank = 0.3f);
        rig.Host.Step(2);
        Assert.False(ads.fuelWarningPanel.ActiveSelf);
        // With a capacity of 60 the 2 % level lies at 1.2. The earlier 0.9 stayed below it, while
        // 1.5 is 2.5 % and re-arms, so the next drop to 0.3 warns again.
        rig.W.Run(() => car.FuelTank = 1.5f);
        rig.Host.Step(2);
        rig.W.Run(() => car.FuelTank = 0.3f);
        rig.Host.Step(2);
        Assert.True(ads.fuelWarningPanel.ActiveSelf);

        // Accepted and watched: the car gets its own refill component, with no panel and no sound.
        rig.W.Run(() => { car.KillEngine(); car.CanControl = false; car.UseFuelConsumption = false; });
        rig.W.Run(watcher.OnAcceptFuelAd);
        rig.WatchAndClose();
        // Online the refill is through within 0.4 seconds, where the single-player one waits five.
        rig.Host.StepSeconds(0.4f);
        // The test adds no such component; it is the accepted ad that puts it on the car.
        var refill = rig.W.Run(() => car.GetComponent<OnlineFuelAdManager>());
        Assert.NotNull(refill);
        Assert.Null(refill!.transitionPanel);
        Assert.Equal(60f, car.FuelTank);
        Assert.True(car.CanControl);
        Assert.True(car.EngineRunning);
        Assert.True(rig.W.Log.Contains("[FuelAdManager] Yakıt dolduruldu: 0.30 -> 60.00 / cap:60.00"));
    }

    [Fact]
    public void A_refill_without_an_active_player_vehicle_fills_the_tank_and_leaves_the_engine_off()
    {
        using var rig = new AdRig();
        var car = rig.Car(1f, player: false);
        // The engine is killed beforehand, so finding it off at the end shows that the refill did
        // not start it.
        var refill = rig.W.Run(() => { car.KillEngine(); return car.GameObject.AddComponent<OnlineFuelAdManager>(); });
        // The target has to be set before the success call, which takes no car of its own.
        rig.W.Run(() => { refill.SetTarget(car); refill.OnAdSuccessForFuel(); });
        rig.Host.StepSeconds(0.5f);
        Assert.Equal(car.FuelTankCapacity, car.FuelTank);
        Assert.False(car.EngineRunning);
    }

    /// <summary>
    /// Bundles what the fall tests need. Points keeps the order of the respawn list, so index 0 is
    /// the one a tie should pick, and whoever receives the record disposes Rig.
    /// </summary>
    sealed record Fall(AdRig Rig, AdManager Ads, FallTriggerZone Zone, FallRespawnManager Respawn, VehicleController Car, Rigidbody Trailer, Transform[] Points);

    /// <summary>
    /// Places car and trailer inside the zone from the start, so the steps at the end already
    /// trigger it: callers receive a scene where the fall has happened and the offer is open.
    /// </summary>
    static Fall FallScene()
    {
        var rig = new AdRig();
        var ads = rig.Single();
        var car = rig.Car(60f);
        var (zone, respawn, trailer, points) = rig.W.Run(() =>
        {
            car.Transform.Position = new Vector3(0f, -30f, 0f);
            var trailerGo = new GameObject("Trailer");
            trailerGo.Transform.Position = new Vector3(0f, -30f, -8f);
            var trailerBody = trailerGo.AddComponent<Rigidbody>();
            trailerGo.AddComponent<BoxCollider>().Size = new Vector3(2f, 2f, 6f);
            car.AttachTrailer(trailerBody, new Vector3(0f, 0f, -3f));

            var zoneGo = new GameObject("FallZone");
            zoneGo.Transform.Position = new Vector3(0f, -30f, 0f);
            var box = zoneGo.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            // Centred at y -30 with a height of 20, the zone spans y -40 to -20, and the car and
            // the trailer at -30 are both within it.
            box.Size = new Vector3(200f, 20f, 200f);
            var z = zoneGo.AddComponent<FallTriggerZone>();

            // Two points equally near the car; the first faces along +X.
            var a = new GameObject("PointA").Transform;
            // The car at x 0 is 50 across and 31 below either point, about 58.8 away from both, so
            // only the order of the list can decide between them.
            a.Position = new Vector3(50f, 1f, 0f);
            a.Rotation = Rotation.Euler(0f, 90f, 0f);
            var b = new GameObject("PointB").Transform;
            b.Position = new Vector3(-50f, 1f, 0f);
            var m = new GameObject("FallRespawnManager").AddComponent<FallRespawnManager>();
            m.respawnPoints = [a, b];
            m.transitionPanel = ads.transitionPanel;
            return (z, m, trailerBody, new[] { a, b });
        });
        rig.Host.Step(3);
        return new Fall(rig, ads, zone, respawn, car, trailer, points);
    }

    [Fact]
    public void A_fall_opens_the_fall_panel_once_and_the_watched_ad_respawns_car_and_trailer_behind_a_real_time_pause()
    {
        var f = FallScene();
        using var _ = f.Rig;
        var rig = f.Rig;
        Assert.True(f.Zone.triggered);
        Assert.True(f.Ads.fallAdPanel!.ActiveSelf);
        // The trailer is in the zone together with the car, and the fall is still logged only
        // once.
        Assert.Equal(1, rig.W.Log.Count("Uçurum tetiklendi"));

        // Starts from half speed to show what the respawn does with the scale: it goes to 0 during
        // the pause and ends at 1, not back at 0.5.
        rig.W.Run(() => Time.TimeScale = 0.5f);
        rig.W.Run(f.Ads.ConfirmFallAd);
        Assert.False(f.Ads.fallAdPanel.ActiveSelf);
        rig.WatchAndClose();
        Assert.Equal(0f, rig.W.Time.TimeScale);
        Assert.True(f.Ads.transitionPanel!.ActiveSelf);

        // While paused, game-time waits stand still and real-time waits run.
        var probe = rig.W.Run(() => new GameObject("Probe").AddComponent<WaitProbe>());
        rig.W.Run(() => probe.Begin(1f));
        // Longer than the probe's one second, so both waits would be over if both clocks were
        // running.
        rig.Host.StepSeconds(1.2f);
        Assert.True(probe.realDone);
        Assert.False(probe.scaledDone);
        Assert.Equal(0f, rig.W.Time.TimeScale);

        // Placed after 2 s, still paused for half a second more (the hitch pulls the trailer once the game runs).
        rig.Host.StepSeconds(0.9f);
        // 1.2 and 0.9 make 2.1 seconds since the ad closed, past the placement at 2 but before the
        // pause ends at 2.5.
        Assert.Equal(0f, rig.W.Time.TimeScale);
        var a = f.Points[0];
        Assert.True(Vector3.Distance(a.Position, f.Car.Transform.Position) < 0.5f, "the car stands on the first of two equally near points");
        // The trailer goes 6 m towards -Z of the point, not behind a car that faces +X.
        var t = f.Trailer.Transform.Position;
        // The point is (50, 1, 0), so the trailer belongs at (50, 1, -6). Placed behind a car
        // facing +X it would be near (44, 1, 0), far outside the tolerance.
        Assert.True(Vector3.Distance(a.Position + new Vector3(0f, 0f, -6f), t) < 0.5f, $"trailer at {t}");
        Assert.True(rig.W.Log.Contains("✔ Dorse de ışınlandı."));
        // Brings the real time to 2.7 seconds, past the end of the pause, so the game has been
        // running again for about 0.2.
        rig.Host.StepSeconds(0.6f);
        Assert.Equal(1f, rig.W.Time.TimeScale);
        Assert.False(f.Ads.transitionPanel.ActiveSelf);
        Assert.False(f.Zone.triggered);
        // The probe's game-time wait only began to count when the pause ended; this second
        // completes it.
        rig.Host.StepSeconds(1f);
        Assert.True(probe.scaledDone);
    }

    [Fact]
    public void A_cancelled_fall_leaves_the_zone_waiting_for_good_and_a_trailer_alone_never_triggers_it()
    {
        var f = FallScene();
        using var _ = f.Rig;
        var rig = f.Rig;
        rig.W.Run(f.Ads.CancelFallAd);
        Assert.False(f.Ads.fallAdPanel!.ActiveSelf);
        // Cancelling also drops the callback, so a later ad reward cannot start this respawn.
        Assert.Null(f.Ads.respawnCallback);
        // Out of the zone and back in: nothing.
        rig.W.Run(() => { f.Car.Rigid!.Position = new Vector3(0f, 200f, 0f); });
        // At y 200 the car is far above the zone's top at -20, so the return below is a real
        // second entry. The zone stays triggered after the cancel and ignores it.
        rig.Host.Step(5);
        rig.W.Run(() => { f.Car.Rigid!.Position = new Vector3(0f, -30f, 0f); });
        rig.Host.Step(5);
        Assert.False(f.Ads.fallAdPanel.ActiveSelf);
        Assert.Equal(1, rig.W.Log.Count("Uçurum tetiklendi"));

        // A fresh zone ignores the trailer falling alone.
        rig.W.Run(() => { f.Car.DetachTrailer(); f.Car.Rigid!.Position = new Vector3(0f, 500f, 0f); });
        // The car was detached and lifted to y 500 first, so only the trailer can touch the new
        // zone.
        var zone2 = rig.W.Run(() =>
        {
            var go = new GameObject("Zone2");
            go.Transform.Position = f.Trailer.Transform.Position;
            var box = go.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            // The box reaches 25 to each side of the trailer's current position, so the trailer is
            // inside from the start and is still there after falling for a few steps.
            box.Size = new Vector3(50f, 50f, 50f);
            return go.AddComponent<FallTriggerZone>();
        });
        rig.Host.Step(5);
        Assert.False(zone2.triggered);
    }

    [Fact]
    public void A_respawn_without_a_point_logs_it_pauses_nothing_and_rearms_the_zone()
    {
        var f = FallScene();
        using var _ = f.Rig;
        f.Respawn.respawnPoints = [];
        // Calls the success handler directly, without an ad. The checks follow with no step
        // between, so the failed search must log and re-arm within the call, unlike a cancel,
        // which leaves the zone triggered.
        f.Rig.W.Run(f.Zone.OnAdSuccess);
        Assert.True(f.Rig.W.Log.Contains("❌ Yakın respawn noktası bulunamadı."));
        Assert.Equal(1f, f.Rig.W.Time.TimeScale);
        Assert.False(f.Zone.triggered);
    }
}
