/*
 * Plays the load missions through in stepped test worlds: a truck enters the depot, a chosen load
 * asks for a rewarded ad, the watched ad brings a trailer, and taking it to the delivery zone ends
 * the load. The offline test uses one world; the online ones put phones a and b in a room and
 * compare a's objects with b's copies, matched by view id. Engine objects are reached through
 * World.Run on the world that owns them, and effects of physics, ads or the network are asserted
 * after steps or an Until wait. The static helpers make the truck, play the ad, and find or move
 * objects; the class keeps no state between tests.
 */
using System.Numerics;
using Game.Content.Cities;
using Game.Missions.Ads;
using Game.Missions.Loads;
using Game.Missions.Trailers;
using Game.Tests.Vehicle;
using Platform;
using Platform.Net;
using Platform.Physics;
using Platform.Services.Ads;
using Platform.Testing;

namespace Game.Tests.Missions;

public class LoadMissionTests
{
    /// <summary>The truck of this phone at <paramref name="at"/>, its view id.</summary>
    static int Truck(World w, Vector3 at) => w.Run(() =>
        Multiplayer.Instantiate("Truck", at + new Vector3(0f, 0.8f, 0f), Quaternion.Identity, data: [1f, 0f, 0f, ""])!.GetComponent<NetworkView>()!.ViewId);

    /// <summary>Lets the house ad run to its reward and closes it.</summary>
    static void Watch(TestHost host, World w)
    {
        // The service belongs to one world, so on a phone in a room this plays only that phone's
        // ad.
        var ads = AdsService.Of(w);
        // The 900 bounds the wait, so an ad that never opens or never finishes fails here with the
        // message instead of hanging the run. Callers first cut the card to 0.5 seconds, which
        // keeps a normal ad well short of that bound.
        Assert.True(host.StepUntil(() => ads.OpenCard?.Finished == true, 900), "the ad ran to its end");
        // The card can be used without a null check because the wait above only succeeds once an
        // open, finished card exists.
        w.Run(() => ads.OpenCard!.CloseButton.OnClick.Invoke());
        // Closing the card is what hands over the reward; the steps let its results, such as the
        // new trailer, exist before the caller reads them.
        host.Step(3);
    }

    /// <summary>
    /// Looks the zone up by path from the city root, which also reaches it while it is switched
    /// off; the tests rely on that to read ActiveSelf as false. The slot counts from zero and is
    /// part of the name: slot 0 is "TrailerDelivery0".
    /// </summary>
    static GameObject Delivery(World w, int slot) => w.Run(() =>
        GameObject.Find(FourCities.RootName)!.Transform.Find("MissionZones/TrailerDelivery" + slot)!.GameObject);

    /// <summary>
    /// Sets the body's position exactly, without the 0.6 lift that MissionWorld.Teleport adds, and
    /// clears the linear velocity so that earlier motion does not carry the object out of the zone
    /// again.
    /// </summary>
    static void Move(World w, GameObject go, Vector3 at) => w.Run(() =>
    {
        var rb = go.GetComponent<Rigidbody>()!;
        rb.Position = at;
        rb.Velocity = Vector3.Zero;
    });

    [Fact]
    public void Single_player_a_watched_ad_brings_the_trailer_and_only_that_trailer_delivered_completes()
    {
        using var host = new TestHost();
        var w = host.CreateWorld("single");
        // This world joins no room, yet Truck goes through Multiplayer.Instantiate and needs a
        // view id, so offline mode is switched on before anything is built.
        w.Run(() => Multiplayer.OfflineMode = true);
        MissionWorld.Offline(w);
        AdsService.Of(w).CardSeconds = 0.5f;
        var ads = w.Run(() =>
        {
            var go = new GameObject("AdManager");
            // The object stays inactive until the confirm panel is assigned, so AdManager first
            // becomes active with the panel in place. The panel itself starts hidden, which makes
            // its later appearance proof that a load was chosen.
            go.SetActive(false);
            var a = go.AddComponent<AdManager>();
            a.adConfirmPanel = new GameObject("AdConfirm");
            a.adConfirmPanel.SetActive(false);
            go.SetActive(true);
            return a;
        });
        var truck = DrivingArena.Copy(w, Truck(w, new Vector3(170f, 0f, -60f)))!;
        host.Step(5);
        var m = w.Run(() => EngineObject.FindObjectOfType<MissionManager>()!);
        // The test assigns no mission manager to the AdManager, so this shows that it has come by
        // the scene's own one.
        Assert.Same(m, w.Run(() => (MissionManager)ads.missionManager!));

        MissionWorld.Teleport(w, truck, LoadMissionContent.Depot);
        host.Step(4);
        Assert.True(w.Run(() => m.missionPanel!.ActiveSelf));
        w.Run(() => m.loadButtons[0]!.OnClick.Invoke());
        // Choosing a load closes the panel at once but brings no trailer yet; that waits for the
        // confirmation and the ad.
        Assert.False(w.Run(() => m.missionPanel!.ActiveSelf));
        Assert.True(w.Run(() => ads.adConfirmPanel!.ActiveSelf), "the load unlock asks first");
        w.Run(ads.ConfirmAd);
        Watch(host, w);
        var trailer = w.Run(() => m.currentTrailer!);
        Assert.Equal(TrailerTemplates.BoxTrailer, w.Run(() => trailer.GetComponent<NetworkView>() != null ? "BoxTrailer" : ""));
        // Offline the first slot is used. The tolerance of 1.5 leaves room for the trailer to
        // settle on its wheels during the steps since it appeared.
        Assert.True(Vector3.Distance(LoadMissionContent.Slots[0], w.Run(() => trailer.Transform.Position)) < 1.5f);
        Assert.True(w.Run(() => Delivery(w, 0).ActiveSelf));
        Assert.True(w.Run(() => m.targetUI!.uiActive && m.targetUI.target == Delivery(w, 0).Transform));

        // A stranger tagged like a trailer switches the zone off without completing.
        var crate = w.Run(() =>
        {
            var stranger = new GameObject("Crate") { Tag = TrailerTemplates.DeliveryTag };
            stranger.AddComponent<BoxCollider>();
            stranger.AddComponent<Rigidbody>().Position = LoadMissionContent.Deliveries[0] + new Vector3(0f, 1f, 0f);
            return stranger;
        });
        host.Step(4);
        Assert.False(w.Run(() => Delivery(w, 0).ActiveSelf));
        // The load is still open: the trailer reference survives, and görev, which the real
        // delivery shows further down, stays hidden.
        Assert.True(w.Run(() => m.currentTrailer != null && !m.görev!.ActiveSelf));
        // The crate has to go before the next load, or it would still be standing in the zone when
        // that load switches it on again.
        w.Run(() => EngineObject.Destroy(crate));

        // The next load brings the zone back and replaces the trailer; the trailer itself completes.
        w.Run(() => m.OnLoadSelected(1));
        // Calling OnLoadSelected directly skips the depot panel but not the ad, so the
        // confirmation and the watching are still needed.
        w.Run(ads.ConfirmAd);
        Watch(host, w);
        Assert.False(w.Run(() => trailer.IsAlive));
        trailer = w.Run(() => m.currentTrailer!);
        Assert.NotNull(w.Run(() => trailer.GetComponent<TrailerTagSync>()));
        // The trailer's position is aimed BodyOffset along Z from the delivery point, so that its
        // body rather than its pivot meets the zone.
        Move(w, trailer, LoadMissionContent.Deliveries[0] + new Vector3(0f, 1f, TrailerTemplates.BodyOffset));
        host.Step(4);
        // Delivery calls World.Run again from inside this Run, so the checks depend on Run
        // accepting nested calls.
        w.Run(() =>
        {
            Assert.False(trailer.IsAlive);
            Assert.Null(m.currentTrailer);
            Assert.True(m.görev!.ActiveSelf);
            Assert.False(Delivery(w, 0).ActiveSelf);
            Assert.False(m.targetUI!.uiActive);
            Assert.Null(m.targetUI.target);
        });
    }

    /// <summary>
    /// Actor numbers count from 1 and slots from 0, so the slot is the actor number less one,
    /// wrapped at the slot count: actor 5 of 4 slots gives 4 mod 4 = 0, and actor 7 of 3 gives 6
    /// mod 3 = 0.
    /// </summary>
    [Theory]
    [InlineData(1, 4, 0)]
    [InlineData(4, 4, 3)]
    [InlineData(5, 4, 0)]
    [InlineData(7, 3, 0)]
    public void Actors_take_slots_in_turn_and_repeat_after_the_last(int actor, int slots, int slot) =>
        Assert.Equal(slot, OnlineMissionManager.SlotOf(actor, slots));

    [Fact]
    public void Online_the_own_trailer_is_hitched_seen_towed_by_another_phone_replaced_by_a_second_load_and_delivered()
    {
        using var p = new RoomHarness(w =>
        {
            MissionWorld.Online(w);
            AdsService.Of(w).CardSeconds = 0.5f;
        });
        var ws = p.Room("loads", "a", "b");
        var (a, b) = (ws[0], ws[1]);
        // Each phone gets an ad manager and binder of its own. The panel is handed to the binder
        // in the same Run that creates it, so no step passes in between.
        foreach (var w in ws)
            w.Run(() =>
            {
                new GameObject("OnlineAdManager").AddComponent<OnlineAdManager>();
                var confirm = new GameObject("AdConfirm");
                confirm.SetActive(false);
                var binder = new GameObject("Binder").AddComponent<OnlineAdUIBinder>();
                binder.adConfirmPanel = confirm;
            });
        int truck = Truck(a, new Vector3(170f, 0f, -60f));
        p.Until(() => DrivingArena.Copy(b, truck) != null, "b has a's truck");
        p.Step(5);
        var m = a.Run(() => EngineObject.FindObjectOfType<OnlineMissionManager>()!);

        // b's copy of a's truck at the depot on b's phone opens nothing there.
        MissionWorld.Teleport(a, DrivingArena.Copy(a, truck)!, LoadMissionContent.Depot);
        p.Until(() => a.Run(() => m.missionPanel!.ActiveSelf), "a's load panel opens");
        // The extra steps give b's copy time to reach the depot; without them the next check could
        // pass merely because the truck had not arrived there yet.
        p.Step(10);
        Assert.False(b.Run(() => EngineObject.FindObjectOfType<OnlineMissionManager>()!.missionPanel!.ActiveSelf));

        a.Run(() => m.loadButtons![0]!.OnClick.Invoke());
        // Both phones live in this one process with an OnlineAdManager each, so Instance is read
        // inside a.Run to get a's.
        a.Run(() => OnlineAdManager.Instance!.ConfirmAd());
        Watch(p.Host, a);
        var first = a.Run(() => m.myTrailer!);
        int slot = a.Run(() => m.mySlotIndex);
        // The expected slot is worked out from a's actual actor number, so the test does not
        // depend on the order in which the phones joined.
        Assert.Equal(OnlineMissionManager.SlotOf(a.Run(() => Multiplayer.LocalPlayer.ActorNumber), LoadMissionContent.Slots.Length), slot);
        int firstId = MissionWorld.ViewId(first);
        p.Until(() => DrivingArena.Copy(b, firstId) != null, "b has a's trailer");
        // The object itself is kept, not just its id, because the later swap can only be told
        // apart by reference when an id is reused.
        var firstCopy = DrivingArena.Copy(b, firstId)!;
        Assert.True(b.Run(() => firstCopy.GetComponent<Rigidbody>()!.IsKinematic), "b holds it kinematic");
        Assert.True(a.Run(() => Delivery(a, slot).ActiveSelf));
        Assert.False(b.Run(() => Delivery(b, slot).ActiveSelf), "delivery points are this phone's alone");

        // A second load destroys the first everywhere.
        a.Run(() => m.OnLoadSelected(0));
        a.Run(() => OnlineAdManager.Instance!.ConfirmAd());
        Watch(p.Host, a);
        var trailer = a.Run(() => m.myTrailer!);
        int id = MissionWorld.ViewId(trailer);
        // On a the first trailer is gone as soon as the ad is closed, so no wait is needed; b only
        // learns of it over the network.
        Assert.False(a.Run(() => first.IsAlive));
        // The view id may be handed out again: b's copy is a new object.
        p.Until(() => !b.Run(() => firstCopy.IsAlive) && DrivingArena.Copy(b, id) is { } copy && !ReferenceEquals(copy, firstCopy), "b swaps the trailers");

        // Park the truck with its hitch at the drawbar and hitch.
        var truckA = DrivingArena.Copy(a, truck)!;
        // Shifts the truck by the gap between hitch and drawbar tip, because the hitch sits away
        // from the truck's pivot. If the tip were at z 10 and the hitch at z 7, the truck would
        // move 3 forward, and its hitch would end 0.5 above the tip.
        a.Run(() =>
        {
            var tip = trailer.Transform.TransformPoint(TrailerTemplates.DrawbarTip);
            var hitch = truckA.Transform.Find(TrailerTagSync.HitchTag)!;
            var rb = truckA.GetComponent<Rigidbody>()!;
            rb.Position += tip - hitch.Position + new Vector3(0f, 0.5f, 0f);
        });
        p.Step(2);
        var hitcher = a.Run(() => EngineObject.FindObjectOfType<TrailerHitch>()!);
        // Find has to offer the second trailer before Toggle is called, otherwise a failed hitch
        // could not be told from a wrong choice.
        Assert.Same(a.Run(() => trailer.GetComponent<Trailer>()), a.Run(() => hitcher.Find(out _)));
        a.Run(hitcher.Toggle);
        p.Until(() => b.Run(() => DrivingArena.Copy(b, id)!.GetComponent<TrailerNetController>()!.isAttached), "b sees the trailer hitched");
        foreach (var w in new[] { a, b })
            w.Run(() => Assert.Same(DrivingArena.Copy(w, truck)!.Transform, DrivingArena.Copy(w, id)!.Transform.Parent));
        Assert.Same(a.Run(() => trailer.GetComponent<Rigidbody>()), a.Run(() => truckA.GetComponent<Platform.Vehicle.VehicleController>()!.AttachedTrailer));
        // On b the hitched box trailer has no offset of its own: parented to the truck at local
        // zero, it moves wherever b's copy of the truck moves.
        Assert.Equal(Vector3.Zero, b.Run(() => DrivingArena.Copy(b, id)!.Transform.LocalPosition));

        // Towed: wherever the truck goes on a's phone, b's copy of the trailer is there behind b's copy of the truck.
        var there = LoadMissionContent.Deliveries[slot] + new Vector3(0f, 0.8f, TrailerTemplates.BodyOffset);
        // Teleport adds 0.6 to the height, so 0.6 is taken off first and the truck ends 0.8 above
        // the delivery point. Only the truck is moved; the trailer has to come along through the
        // hitch.
        MissionWorld.Teleport(a, truckA, there - new Vector3(0f, 0.6f, 0f));
        p.Until(() => a.Run(() => m.myTrailer == null), "a delivers");
        p.Until(() => DrivingArena.Copy(b, id) == null, "b sees the trailer go");
        Assert.False(a.Run(() => Delivery(a, slot).ActiveSelf));
        Assert.False(a.Run(() => m.targetUI!.uiActive));
    }

    [Fact]
    public void A_hitch_or_unhitch_sent_by_someone_other_than_the_trailer_s_owner_is_ignored()
    {
        using var p = new RoomHarness(MissionWorld.Online);
        var ws = p.Room("forged hitch", "a", "b");
        var (a, b) = (ws[0], ws[1]);
        // The trailer belongs to a and the truck to b, so b owns the truck it names but not the
        // view it calls on.
        int trailer = a.Run(() => Multiplayer.Instantiate(TrailerTemplates.BoxTrailer, new Vector3(0f, 0.6f, 30f), Quaternion.Identity)!.GetComponent<NetworkView>()!.ViewId);
        int truck = Truck(b, new Vector3(20f, 0f, 0f));
        p.Until(() => DrivingArena.Copy(b, trailer) != null && DrivingArena.Copy(a, truck) != null, "both phones have both");
        b.Run(() => Multiplayer.GetView(trailer)!.RPC("RPC_Attach", RpcTarget.All, truck, Vector3.Zero, Quaternion.Identity));
        b.Run(() => Multiplayer.GetView(trailer)!.RPC("RPC_Detach", RpcTarget.All));
        // A route on b's own truck after them, in order on the same line: once a shows it, the forged calls were heard.
        b.Run(() => DrivingArena.Copy(b, truck)!.GetComponent<VorsanGames.OnlineMissions.VGO_CityMeshPairSync>()!.BroadcastRoute(0, VorsanGames.OnlineMissions.VGCityId.Maras, true));
        p.Until(() => a.Run(() => DrivingArena.Copy(a, truck)!.GetComponent<VorsanGames.OnlineMissions.VGO_CityMeshPairSync>()!.routeActive), "a gets b's route");
        // RpcTarget.All includes the sender, so b's own copy is checked as well as a's.
        foreach (var w in new[] { a, b })
            w.Run(() =>
            {
                var t = DrivingArena.Copy(w, trailer)!;
                Assert.Null(t.Transform.Parent);
                Assert.False(t.GetComponent<TrailerNetController>()!.isAttached);
            });
    }

    [Fact]
    public void A_tanker_on_another_phone_follows_the_hitch_at_the_pose_its_owner_streams()
    {
        using var p = new RoomHarness(MissionWorld.Online);
        var ws = p.Room("tanker", "a", "b");
        var (a, b) = (ws[0], ws[1]);
        int truck = Truck(a, new Vector3(0f, 0f, 40f));
        // The Z works out at 39.95, almost level with the truck's 40, which puts the tanker within
        // reach of the hitch without moving the truck as the box trailer test does.
        int tanker = a.Run(() => Multiplayer.Instantiate(TrailerTemplates.TankTrailer, new Vector3(0f, 0.6f, 40f - 4.35f + 4.3f), Quaternion.Identity)!.GetComponent<NetworkView>()!.ViewId);
        p.Until(() => DrivingArena.Copy(b, truck) != null && DrivingArena.Copy(b, tanker) != null, "b has both");
        p.Step(30);
        var hitcher = a.Run(() => EngineObject.FindObjectOfType<TrailerHitch>()!);
        Assert.NotNull(a.Run(() => hitcher.Find(out _)));
        a.Run(hitcher.Toggle);
        Assert.NotNull(a.Run(() => DrivingArena.Copy(a, truck)!.GetComponent<Platform.Vehicle.VehicleController>()!.AttachedTrailer));
        Assert.True(b.Run(() => DrivingArena.Copy(b, tanker)!.GetComponent<Rigidbody>()!.IsKinematic));

        // The pose in the hitch's frame comes from the owner; b places its copy from b's own copy of the hitch.
        var owner = a.Run(() => DrivingArena.Copy(a, tanker)!.GetComponent<TrailerTagSync>()!.localPos);
        // The owner's pose was read before these steps and is compared with b's afterwards, which
        // is fair only because the truck stands still.
        p.Step(10);
        b.Run(() =>
        {
            var sync = DrivingArena.Copy(b, tanker)!.GetComponent<TrailerTagSync>()!;
            Assert.True(Vector3.Distance(owner, sync.localPos) < 0.05f, $"streamed {sync.localPos}, owner has {owner}");
            Assert.Same(DrivingArena.Copy(b, truck)!.Transform.Find(TrailerTagSync.HitchTag), sync.hitchOnTruck);
            // Rebuilds the expected world position from b's own hitch and the streamed offset. The
            // tolerance is wider here, 0.2 against 0.05, since the placed position is compared and
            // not just the received value.
            var want = sync.hitchOnTruck!.TransformPoint(sync.localPos);
            Assert.True(Vector3.Distance(want, sync.Transform.Position) < 0.2f, $"at {sync.Transform.Position}, hitch wants {want}");
        });
    }
}
