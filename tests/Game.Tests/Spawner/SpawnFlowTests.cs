/*
 * Drives the spawners from stored choice to finished car, offline and between several simulated
 * phones. SpawnFlowTests lets CarNetDemo do the connecting, room finding and spawning by itself,
 * then checks the car's template, data, pose and behaviour after a disconnection. SpawnerTwinTests
 * enters a room first and then loads a second scene, so its spawners start with the room already
 * joined. Prefs, offline mode and scene registrations have to be set before the scene that reads
 * them is loaded, and state belonging to one phone is read inside that world's Run.
 */
using System.Numerics;
using Game.Customization.Paint;
using Game.Flow.Spawning;
using Platform;
using Platform.Net;
using Platform.Testing;
using Platform.Vehicle;

namespace Game.Tests.Spawner;

public class SpawnFlowTests
{
    /// <summary>
    /// Requires a NetworkView, so it counts networked cars, both a phone's own and its copies of
    /// other players' cars.
    /// </summary>
    static GameObject[] Cars(World w) => w.Run(() =>
        EngineObject.FindObjectsOfType<VehicleController>().Where(c => c.GetComponent<NetworkView>() != null).Select(c => c.GameObject).ToArray());

    static object?[] Data(GameObject car) => car.GetComponent<NetworkView>()!.InstantiationData!;

    /// <summary>
    /// Each string splits on '|' into exactly six fields, and an empty field leaves its key unset.
    /// With two templates in the list, id 7 is out of range: a known name decides first, otherwise
    /// the id is clamped to the last index, 1. A skin code is sent when it starts with the chosen
    /// car's own digit, so "5ab" stored for the digit 3 car is dropped.
    /// </summary>
    public static TheoryData<string, string, int, object?[]> Choices() => new()
    {
        // CarID, CarName, CarColor_, color, CarSkinId_3 / _5 → template, data
        { "id 0, red hex, matching code", "0||#FF0000||3ab|", 0, [1f, 0f, 0f, "3ab"] },
        { "id out of range, name of the van", "7|SpawnVan|||3ab|5zz", 1, [1f, 1f, 1f, "5zz"] },
        { "id out of range, no name: clamped", "7|||||", 1, [1f, 1f, 1f, ""] },
        { "unreadable hex falls back to packed", "0||nonsense|packed||", 0, [0f, 0.5f, 1f, ""] },
        { "code of another model is not sent", "0||||5ab|", 0, [1f, 1f, 1f, ""] },
        { "code that is no plain name is not sent", "0||||3/..|", 0, [1f, 1f, 1f, ""] },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void Offline_the_stored_choice_becomes_one_car_with_its_data_on_the_ground_level_and_turned(string why, string prefs, int template, object?[] data)
    {
        _ = why;
        using var host = new TestHost();
        var w = host.CreateWorld("solo");
        var p = prefs.Split('|');
        w.Run(() =>
        {
            PlayerPrefs.SetInt("CarID", int.Parse(p[0]));
            if (p[1].Length > 0) PlayerPrefs.SetString("CarName", p[1]);
            if (p[2].Length > 0) PlayerPrefs.SetString("CarColor_", p[2]);
            // The alpha of 0.3 must not show up in the result: the data holds red, green and blue,
            // then the skin code.
            if (p[3].Length > 0) colorUygula.SetPackedColor("color", new Color(0f, 0.5f, 1f, 0.3f));
            if (p[4].Length > 0) PlayerPrefs.SetString("CarSkinId_3", p[4]);
            if (p[5].Length > 0) PlayerPrefs.SetString("CarSkinId_5", p[5]);
            Multiplayer.OfflineMode = true;
        });
        // Install loads the scene at once, so the prefs and offline mode above must already be in
        // place.
        SpawnScene.Install(w, withSpawner: true);
        w.Run(() => SpawnScene.Point(w, 0).Rotation = Rotation.Euler(10, 30, 0));
        host.Step(20);

        var car = Assert.Single(Cars(w));
        Assert.Equal(template == 0 ? SpawnScene.CarTemplate : SpawnScene.VanTemplate, car.Name);
        Assert.Equal(data, Data(car));
        // Pins the boxed type as well as the number, since unboxing a double or an int as float
        // throws.
        Assert.IsType<float>(Data(car)[0]);
        var spawner = SpawnScene.Spawner(w);
        Assert.True(spawner.HasSpawned);
        Assert.False(spawner.loadingPanel!.ActiveSelf);
        Assert.True(w.Log.Contains($"[CarNetDemo] Spawning idx={template} path={car.Name} | skin='{data[3]}'"));
        Assert.Same(car.GetComponent<VehicleController>(), w.Run(() => VehicleSceneManager.PlayerVehicle));
        Assert.True(car.GetComponent<VehicleController>()!.CanControl);
    }

    [Fact]
    public void The_car_appears_one_metre_above_the_ground_turned_by_the_points_heading_only()
    {
        using var host = new TestHost();
        var w = host.CreateWorld("solo");
        w.Run(() => Multiplayer.OfflineMode = true);
        SpawnScene.Install(w, withSpawner: true);
        // Gives the point both a pitch of 10 and a heading of 30 degrees, so that the car can be
        // seen to take over just the heading.
        w.Run(() => SpawnScene.Point(w, 0).Rotation = Rotation.Euler(10, 30, 0));
        GameObject? car = null;
        // Stops at the first frame in which the car exists, because later frames would measure a
        // falling car.
        Assert.True(host.StepUntil(() => (car = Cars(w).FirstOrDefault()) != null, 30));
        var (pos, rot) = w.Run(() => (car!.Transform.Position, car.Transform.Rotation));
        // Read in the spawn frame's instantiation: the car has not fallen yet.
        Assert.Equal(0f, pos.X, 3);
        // The ground's top lies at y = 0, so one metre above it is 1; the lower bound leaves room
        // for a first bit of fall.
        Assert.InRange(pos.Y, 0.5f, 1.001f);
        var e = Rotation.ToEuler(rot);
        Assert.Equal(30f, e.Y, 1);
        // The yaw check alone would miss a leftover tilt; the point's pitch of 10 degrees would
        // show here as an angle of about 10.
        Assert.True(Rotation.Angle(rot, Rotation.Euler(0, 30, 0)) < 0.5f);
    }

    [Fact]
    public void An_empty_car_list_logs_and_spawns_nothing()
    {
        using var host = new TestHost();
        var w = host.CreateWorld("solo");
        w.Run(() => Multiplayer.OfflineMode = true);
        // Registers a vehicle asset with no entries and skips SpawnScene.Install, which would
        // register a filled one.
        w.Resources.Register(CarNetDemoVehicles.AssetName, () => new CarNetDemoVehicles());
        w.Scenes.Register(0, "Bare", _ => new GameObject("CarNetDemo").AddComponent<CarNetDemo>());
        w.Scenes.LoadNow("Bare");
        host.Step(10);
        Assert.True(w.Log.Contains("[CarNetDemo] Vehicle list empty!"));
        Assert.Empty(Cars(w));
        // Giving up must also clear the in-progress state, not just skip the car.
        Assert.False(SpawnScene.Spawner(w).IsSpawning);
    }

    [Fact]
    public void Phones_run_the_flow_themselves_and_each_spawns_one_car_at_its_own_point()
    {
        // No test code connects these phones; adding one is enough, as the spawner in its scene
        // runs the whole flow.
        using var phones = new RoomHarness(w => SpawnScene.Install(w, withSpawner: true));
        var a = phones.Add("ayla");
        phones.Until(() => Cars(a).Length == 1, "a creates a room and spawns");
        // With no room to join, the first phone has to create one, and the name prefix shows that
        // it did.
        Assert.True(a.Run(() => Multiplayer.CurrentRoom!.Name.StartsWith("New Room ", StringComparison.Ordinal)));
        phones.Host.Step(30);
        Assert.Single(Cars(a)); // created and joined both arrived: still one car
        Assert.Equal(4, a.Run(() => Multiplayer.CurrentRoom!.MaxPlayers));

        var b = phones.Add("bora");
        // Both worlds must reach two cars: each phone has its own plus a copy of the other's.
        phones.Until(() => Cars(b).Length == 2 && Cars(a).Length == 2, "b joins the random room and spawns");
        Assert.Equal(a.Run(() => Multiplayer.CurrentRoom!.Name), b.Run(() => Multiplayer.CurrentRoom!.Name));
        var bCar = b.Run(() => Cars(b).Single(c => c.GetComponent<NetworkView>()!.IsMine));
        var spawnedAt = b.Run(() => bCar.Transform.Position);
        // The second player is actor 2 and starts at point 1, which stands at x = 20.
        Assert.Equal(20f, spawnedAt.X, 1);
        Assert.Same(bCar.GetComponent<VehicleController>(), b.Run(() => VehicleSceneManager.PlayerVehicle));
        // A view id means the same car on both phones, so b's id finds a's copy. That copy must
        // not take the place of a's own car as the player vehicle.
        var aCopyOfB = a.Run(() => Multiplayer.GetView(bCar.GetComponent<NetworkView>()!.ViewId)!.GameObject);
        Assert.NotSame(aCopyOfB.GetComponent<VehicleController>(), a.Run(() => VehicleSceneManager.PlayerVehicle));

        // A dropped connection: b reconnects by itself, keeps its name and spawns again.
        int oldId = bCar.GetComponent<NetworkView>()!.ViewId;
        b.Run(Multiplayer.Disconnect);
        // Waiting for the flag to drop comes first; otherwise the next wait could be met by the
        // state from before the disconnection.
        phones.Until(() => !SpawnScene.Spawner(b).HasSpawned, "b's spawner hears the disconnection");
        phones.Until(() => b.Run(() => Multiplayer.InRoom) && SpawnScene.Spawner(b).HasSpawned, "b back in the room with a new car");
        Assert.Equal("bora", b.Run(() => Multiplayer.NickName));
        int newId = b.Run(() => Cars(b).Single(c => c.GetComponent<NetworkView>()!.IsMine).GetComponent<NetworkView>()!.ViewId);
        Assert.NotEqual(oldId, newId);
        phones.Until(() => a.Run(() => Multiplayer.GetView(oldId) == null && Multiplayer.GetView(newId) != null), "a swaps b's old car for the new one");
        Assert.Equal(2, Cars(a).Length);

        // A leave the player asked for is not answered with a reconnection.
        b.Run(() =>
        {
            // Set before Disconnect, so that the spawner already knows the reason when it hears of
            // the disconnection.
            CarNetDemo.LeaveRequested = true;
            Multiplayer.Disconnect();
        });
        phones.Until(() => b.Log.Contains("disconnected on the player's request"), "b's spawner hears the leave");
        // Gives an unwanted reconnection 60 frames in which to show itself.
        phones.Host.Step(60);
        Assert.False(b.Run(() => Multiplayer.IsConnected));
        phones.Until(() => Cars(a).Length == 1, "a drops b's car");
    }

    [Fact]
    public void A_joiner_chooses_its_pose_with_the_rooms_cars_already_in_place()
    {
        // The world named "host" gets no spawner, so the test itself connects it, creates the room
        // and places a car where it wants one.
        using var phones = new RoomHarness(w => SpawnScene.Install(w, withSpawner: w.Name != "host"));
        var host = phones.Add("host");
        phones.Connect(host);
        Assert.True(host.Run(() => Multiplayer.CreateRoom("parked", new RoomOptions { MaxPlayers = 4 })));
        phones.Until(() => host.Run(() => Multiplayer.InRoom), "host in its room");
        // A car on point 1, where actor 2 would start.
        Assert.NotNull(host.Run(() => Multiplayer.Instantiate(SpawnScene.CarTemplate, new Vector3(20f, 0.6f, 0f), Quaternion.Identity, data: [0f, 0f, 0f, ""])));

        var joiner = phones.Add("joiner");
        phones.Until(() => SpawnScene.Spawner(joiner).HasSpawned, "the joiner spawns");
        Assert.Equal(2, joiner.Actor());
        var own = joiner.Run(() => Cars(joiner).Single(c => c.GetComponent<NetworkView>()!.IsMine).Transform.Position);
        // Point 1 at x = 20 is taken by the host's car, so the joiner moves on to point 2 at x =
        // 40. A pose chosen before the room's cars had arrived would give 20.
        Assert.Equal(40f, own.X, 1);
    }
}

public class SpawnerTwinTests
{
    /// <summary>
    /// Registers a second scene beside the ground scene without loading it. Its three points stand
    /// at x = 100, 110 and 120, far from the first scene's, so a car's x tells which scene's points
    /// were used. The points are built before the callback runs, because a callback may look them
    /// up by name.
    /// </summary>
    static void Scene(World w, Action<GameObject> spawner)
    {
        SpawnScene.Install(w, withSpawner: false);
        w.Scenes.Register(1, "Twin", _ =>
        {
            var points = new GameObject("Points");
            for (int i = 0; i < 3; i++)
            {
                var p = new GameObject("P" + i);
                p.Transform.SetParent(points.Transform);
                p.Transform.Position = new Vector3(100 + i * 10, 0, 50);
            }
            spawner(new GameObject("Spawner"));
        });
    }

    [Fact]
    public void In_a_room_with_automatic_spawn_off_the_panel_is_hidden_and_no_car_comes()
    {
        using var phones = new RoomHarness(w => Scene(w, go =>
        {
            var s = go.AddComponent<CarNetDemo>();
            s.autoSpawnOnJoin = false;
            s.loadingPanel = new GameObject("Panel");
        }));
        // The phone joins the room first and loads the scene afterwards, so the spawner cannot
        // count on hearing the join.
        var a = phones.Room("manual", "a")[0];
        a.Run(() => SceneManager.LoadScene("Twin"));
        phones.Host.Step(10);
        var spawner = SpawnScene.Spawner(a);
        Assert.False(spawner.loadingPanel!.ActiveSelf);
        Assert.False(spawner.HasSpawned);
        Assert.Empty(a.Run(() => EngineObject.FindObjectsOfType<VehicleController>()));
    }

    /// <summary>
    /// Unlike CarNetDemo, this spawner passes no colour or skin, so the view's instantiation data
    /// stays null.
    /// </summary>
    [Fact]
    public void The_simple_spawner_puts_its_template_on_one_of_the_points_without_data_and_registers_it()
    {
        using var phones = new RoomHarness(w => Scene(w, go =>
        {
            var s = go.AddComponent<OnlinePlayerSpawner>();
            s.prefabName = SpawnScene.CarTemplate;
            s.spawnPoints = GameObject.Find("Points")!.Transform.Children.Select(t => (Transform?)t).ToList();
        }));
        var a = phones.Room("simple", "a")[0];
        a.Run(() => SceneManager.LoadScene("Twin"));
        phones.Until(() => a.Run(() => VehicleSceneManager.PlayerVehicle) != null, "the car is registered");
        var car = a.Run(() => VehicleSceneManager.PlayerVehicle)!;
        var at = a.Run(() => car.GetComponent<NetworkView>()!.InstantiationData);
        Assert.Null(at);
        var pos = a.Run(() => car.Transform.Position);
        // Any of the points will do. They are 10 m apart, so a tolerance of half a metre cannot
        // confuse two of them.
        Assert.Contains(new[] { 100f, 110f, 120f }, x => MathF.Abs(pos.X - x) < 0.5f);
    }
}

static class WorldActor
{
    /// <summary>
    /// Goes through Run because the multiplayer state belongs to a world; actor numbers start at 1
    /// in a room.
    /// </summary>
    public static int Actor(this World w) => w.Run(() => Multiplayer.LocalPlayer.ActorNumber);
}
