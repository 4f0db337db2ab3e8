/*
 * Plays the city-to-city missions with several phones in one room and checks which effects stay on
 * the runner's phone and which reach the others. One test takes a car from pickup through the
 * destination choice to the drop-off while a third phone joins midway; the other sends a route for
 * a car from a phone that does not own it. Each phone has its own router, marker and car copies,
 * so lookups run in the world they ask about, and a car is named across phones by its view id.
 * Network effects are awaited with Until, and the checks that nothing happened follow a wait or
 * steps that gave it time to show.
 */
using Game.Content.Cities;
using Game.Tests.Vehicle;
using Platform;
using Platform.Input;
using Platform.Net;
using Platform.Testing;
using VorsanGames.OnlineMissions;

namespace Game.Tests.Missions;

public class OnlineMissionTests
{
    /// <summary>
    /// The static Instance is read inside w.Run so that it yields this phone's router and not
    /// another's.
    /// </summary>
    static VGO_MissionRouter_Net Router(World w) => w.Run(() => VGO_MissionRouter_Net.Instance!);

    /// <summary>
    /// The car is given by view id, so the same number finds a different object, with its own sign
    /// state, in each world.
    /// </summary>
    static VGO_CityMeshPairSync Sign(World w, int car) => DrivingArena.Part<VGO_CityMeshPairSync>(w, car);

    /// <summary>The sign's two slots as a phone shows them: null while hidden, else the meshes' names.</summary>
    static string? SignShows(World w, int car) => w.Run(() =>
    {
        var s = Sign(w, car);
        // Both slots must be active for the sign to count as shown; one alone reads as hidden. A
        // full sign reads like "KayseriShape>NevsehirShape".
        return s.meshA!.GameObject.ActiveSelf && s.meshB!.GameObject.ActiveSelf ? s.meshA.SharedMesh!.Name + ">" + s.meshB.SharedMesh!.Name : null;
    });

    static TargetUI Marker(World w) => w.Run(() => EngineObject.FindObjectOfType<TargetUI>()!);

    [Fact]
    public void Only_the_runner_s_phone_runs_the_mission_while_the_room_sees_its_route_sign_which_a_later_joiner_does_not_get()
    {
        using var p = new RoomHarness(MissionWorld.Online);
        var ws = p.Room("missions", "a", "b");
        var (a, b) = (ws[0], ws[1]);
        int carA = DrivingArena.Spawn(a, 20f), carB = DrivingArena.Spawn(b, 30f);
        p.Until(() => DrivingArena.Copy(a, carB) != null && DrivingArena.Copy(b, carA) != null, "both phones have both cars");
        // The lists are kept per world, so an event raised on one phone cannot be mistaken for one
        // on the other.
        var events = new Dictionary<World, List<string>> { [a] = new(), [b] = new() };
        foreach (var w in new[] { a, b })
            w.Run(() =>
            {
                // Subscribing inside w.Run ties the handler to that phone's event, and foreach
                // gives each handler its own w to file under.
                VGO_MissionRouter_Net.OnMissionStarted += (x, y, t) => events[w].Add($"started {x}>{y}");
                VGO_MissionRouter_Net.OnMissionCompleted += (x, y) => events[w].Add($"completed {x}>{y}");
            });

        MissionWorld.Teleport(a, DrivingArena.Copy(a, carA)!, MissionWorld.Place(1).Pickup);
        p.Step(4);
        Assert.True(a.Run(() => Router(a).destinationSelectPanel!.ActiveSelf));
        // b's copy of a's car has been moved into Kayseri's pickup on b's phone too: not b's car, ignored.
        p.Until(() => b.Run(() => System.Numerics.Vector3.Distance(DrivingArena.Copy(b, carA)!.Transform.Position, MissionWorld.Place(1).Pickup) < 8f), "b sees a's car at the pickup");
        p.Step(4);
        Assert.False(b.Run(() => Router(b).destinationSelectPanel!.ActiveSelf));

        // Control is checked only after 1.7 seconds, so the test requires the car to be held by
        // then, not at the moment the panel opens.
        p.Host.StepSeconds(1.7f);
        Assert.False(a.Run(() => MissionWorld.Controller(a, DrivingArena.Copy(a, carA)!).CanControl), "a's car stands until the choice");
        a.Run(() => Router(a).ChooseDestination(VGCityId.Nevsehir));
        // No step lies between the choice and this check, so ChooseDestination has to give control
        // back before it returns.
        Assert.True(a.Run(() => MissionWorld.Controller(a, DrivingArena.Copy(a, carA)!).CanControl));
        Assert.True(b.Run(() => MissionWorld.Controller(b, DrivingArena.Copy(b, carB)!).CanControl), "b's own car was never touched");
        p.Until(() => SignShows(b, carA) != null, "b sees a's route sign");
        Assert.Equal("KayseriShape>NevsehirShape", SignShows(a, carA));
        Assert.Equal("KayseriShape>NevsehirShape", SignShows(b, carA));
        // The route belongs to one car: b's car shows no sign even on the runner's phone.
        Assert.Null(SignShows(a, carB));
        Assert.Equal(["started Kayseri>Nevsehir"], events[a]);
        Assert.Empty(events[b]);
        p.Step(2);
        // The marker points at city 3's drop-off, which is Nevsehir here, just as city 1 is
        // Kayseri.
        Assert.True(a.Run(() => Marker(a).uiActive && Marker(a).target == MissionWorld.Zone(a, 3, "Dropoff").Transform));
        Assert.False(b.Run(() => Marker(b).uiActive));
        Assert.True(MissionWorld.Waiting(b, 1), "the other phones keep seeing Kayseri's passengers");
        Assert.False(MissionWorld.Waiting(a, 1));
        // The passengers show in every car on the runner's phone that carries a seat row, and on no other phone.
        Assert.True(MissionWorld.Seated(a, DrivingArena.Copy(a, carA)!) && MissionWorld.Seated(a, DrivingArena.Copy(a, carB)!));
        Assert.False(MissionWorld.Seated(b, DrivingArena.Copy(b, carA)!));

        // The third phone joins after the route was sent, so it could only show the sign if the
        // route were replayed to it.
        var c = p.Add("c");
        p.Connect(c);
        p.Join(c, "missions");
        p.Until(() => DrivingArena.Copy(c, carA) != null, "c has a's car");
        // The car's copy already exists; these steps leave time for a late route to arrive, so the
        // null below means that none came.
        p.Step(10);
        Assert.Null(SignShows(c, carA));

        MissionWorld.Teleport(a, DrivingArena.Copy(a, carA)!, MissionWorld.Place(3).Dropoff);
        // The second entry on a's list is the completion, since the start was the only one before
        // it.
        p.Until(() => events[a].Count == 2, "a completes at Nevsehir");
        Assert.Equal("completed Kayseri>Nevsehir", events[a][1]);
        Assert.Empty(events[b]);
        p.Until(() => SignShows(b, carA) == null, "b sees the sign go");
        Assert.Null(SignShows(a, carA));
        Assert.True(a.Run(() => Router(a).missionCompletePanel!.ActiveSelf));
    }

    [Fact]
    public void A_route_sent_by_someone_other_than_the_car_s_owner_changes_no_phone_s_sign()
    {
        using var p = new RoomHarness(MissionWorld.Online);
        var (a, b, carA) = DrivingArena.OwnerAndWatcher(p, "forged route");
        // Both phones write to this one list, and the world's name in each entry tells which of
        // them applied the route.
        var applied = new List<string>();
        foreach (var w in new[] { a, b })
            w.Run(() => VGO_CityMeshPairSync.OnRouteChanged += (s, from, to, on) => applied.Add($"{w.Name} {from}>{to} {on}"));
        // Sent to all, so the owner's phone and the sender's own must both drop it.
        b.Run(() => Multiplayer.GetView(carA)!.RPC("RPC_SetRoute", RpcTarget.All, 0, 1, true));
        // A real route from the owner after it: once it shows, the forged one has had its chance.
        a.Run(() => Sign(a, carA).BroadcastRoute(VGCityId.Maras, VGCityId.Adana, true));
        p.Until(() => SignShows(b, carA) != null, "b gets the owner's route");
        foreach (var w in new[] { a, b })
            Assert.Equal((VGCityId.Maras, VGCityId.Adana, "MarasShape>AdanaShape"), w.Run(() => (Sign(w, carA).currentFrom, Sign(w, carA).currentTo, SignShows(w, carA))));
        // The entries are sorted because the order in which the phones apply the route is not part
        // of the rule. Exactly two entries means that the forged route was applied nowhere.
        Assert.Equal(["a Maras>Adana True", "b Maras>Adana True"], applied.Order());
    }
}
