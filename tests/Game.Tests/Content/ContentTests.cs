/*
 * Builds the real scenes and templates in a test world and checks the wiring that play relies on:
 * scene registry, lobby references, city layout, car components and the camera set. xUnit makes a
 * new instance for each test, so each gets its own world with the content installed, and Dispose
 * tears the host down. Scene lookups go through Run, while frames are advanced with Step between
 * Runs. Tests that need a settled scene therefore load in one Run, step, and assert in the next.
 */
using Game.Content;
using Game.Content.Cars;
using Game.Content.City;
using Game.Content.Demo;
using Game.Content.Lobby;
using Game.Content.Spawning;
using Game.Core.Ownership;
using Game.Flow.Menu;
using Game.Flow.Lobby;
using Platform;
using Platform.Net;
using Platform.Physics;
using Platform.Rendering;
using Platform.Testing;
using Platform.UI;
using Platform.Vehicle;

namespace Game.Tests.Content;

/// <summary>Every scene builds and every reference the lobby, the gates and the spawn need is wired.</summary>
public partial class ContentTests : IDisposable
{
    readonly TestHost _host = new();
    readonly World _w;

    public ContentTests()
    {
        _w = _host.CreateWorld("content");
        GameContent.Install(_w);
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_registry_has_the_lobby_and_the_online_scene_at_their_build_indexes_and_every_scene_builds()
    {
        // Build indexes are fixed numbers: the startup scenes take 0 to 3 in the order below, the
        // lobby 5 and the online scene 6. Inserting a scene in front shifts them and fails here.
        Assert.Equal(LobbyScene.Name, _w.Scenes.NameOfBuildIndex(5));
        Assert.Equal(OnlineScene.Name, _w.Scenes.NameOfBuildIndex(6));
        Assert.Equal(Game.Content.Intro.IntroScene.Name, GameContent.FirstScene);
        string[] startup = ["Intro", "test", "MainMenu", "Highway"];
        for (int i = 0; i < startup.Length; i++) Assert.Equal(startup[i], _w.Scenes.NameOfBuildIndex(i));
        // One world loads the scenes in turn, so each also has to open over the one before it. The
        // active name is read after two frames, so a scene that hands over to another within them
        // fails.
        foreach (var scene in new[] { "Intro", "test", "MainMenu", "Highway", LobbyScene.Name, OnlineScene.Name, DemoScene.Name, "DemoTrack", "DemoRender", "DemoUI" })
        {
            _w.Run(() => _w.Scenes.LoadNow(scene));
            _host.Step(2);
            Assert.Equal(scene, _w.Run(() => SceneManager.GetActiveScene()?.Name));
        }
    }

    [Fact]
    public void The_lobby_wires_every_panel_and_template_of_the_manager()
    {
        _w.Run(() => _w.Scenes.LoadNow(LobbyScene.Name));
        // No frame runs between the load and this read, so the manager must have set Instance by
        // the time LoadNow returns.
        var m = _w.Run(() => CarNetManager.Instance!);
        Assert.Equal(OnlineScene.Name, m.gameplaySceneName);
        object?[] refs = [m.nickPanelRoot, m.nickPanel, m.browseRoomsPanel, m.roomsContent, m.chatLinesPanel, m.chatLinesContent, m.noRoomsYet,
            m.createRoomButton, m.exitRoomButton, m.status, m.totalOnlinePlayers, m.totalRooms, m.region, m.informer, m.roomPrefab,
            m.chatLinePrefab, m.createPanel, m.roomNameInput, m.maxPlayersSlider, m.maxPlayersLabel];
        Assert.All(refs, Assert.NotNull);
        Assert.NotNull(m.GetComponent<NetworkView>());
        Assert.Equal((2f, 20f, 4f), (m.maxPlayersSlider!.MinValue, m.maxPlayersSlider.MaxValue, m.maxPlayersSlider.Value));
        Assert.True(m.roomPrefab!.GameObject.IsAsset && m.roomPrefab.roomName != null && m.roomPrefab.playerCount != null);
        // Exactly one stored binding: none would leave the row dead to clicks, and two would make
        // one click call twice.
        Assert.Equal(1, m.roomPrefab.GetComponent<Button>()!.OnClick.GetPersistentEventCount());
        Assert.NotNull(m.chatLinePrefab!.lineText);
        // Connect, create, leave and chat are bound to the scene's controls.
        Assert.Equal(nameof(CarNetManager.Connect), _w.Run(() => GameObject.Find("ConnectButton")!.GetComponent<Button>()!.OnClick.GetPersistentMethodName(0)));
        Assert.Equal(nameof(CarNetManager.CreateRoom), _w.Run(() => GameObject.Find("CreateRoomButton")!.GetComponent<Button>()!.OnClick.GetPersistentMethodName(0)));
        Assert.Equal(nameof(CarNetManager.ExitRoom), _w.Run(() => GameObject.Find("ExitRoomButton")!.GetComponent<Button>()!.OnClick.GetPersistentMethodName(0)));
        Assert.Equal(nameof(CarNetManager.Chat), _w.Run(() => GameObject.Find("ChatInput")!.GetComponent<InputField>()!.OnSubmit.GetPersistentMethodName(0)));
    }

    [Fact]
    public void The_online_scene_tunes_the_rates_and_has_roads_blocks_squares_a_ramp_spawn_points_on_the_road_camera_and_light()
    {
        _w.Run(() =>
        {
            // Other values are set first, so the 20, 20 and 0.02 expected below must have been
            // written by the scene and cannot be leftovers or defaults.
            var s = NetSession.For(_w);
            s.SendRate = 5;
            s.SerializationRate = 7;
            _w.Time.FixedDeltaTime = 0.05f;
            _w.Scenes.LoadNow(OnlineScene.Name);
        });
        _host.Step(3);
        _w.Run(() =>
        {
            Assert.Equal((20, 20, 0.02f), (NetSession.For(_w).SendRate, NetSession.For(_w).SerializationRate, _w.Time.FixedDeltaTime));
            var roads = GameObject.Find(City.RootName + "/Roads")!;
            // A row of n blocks has n + 1 streets around and between its blocks, counted for two
            // directions: 3 blocks would ask for at least 8 children.
            Assert.True(roads.Transform.ChildCount >= 2 * (City.Blocks + 1));
            Assert.All(roads.GetComponentsInChildren<BoxCollider>(), c => Assert.Equal(GameLayers.Road, c.GameObject.Layer));
            Assert.True(GameObject.Find(City.RootName + "/Blocks")!.GetComponentsInChildren<BoxCollider>().Length > 30);
            Assert.Equal(City.Squares.Length, GameObject.Find(City.RootName + "/Squares")!.Transform.ChildCount);
            Assert.NotNull(GameObject.Find(City.RootName + "/Squares/Square_0/Ramp"));
            Assert.True(GameObject.Find(City.RootName + "/" + City.SpawnPointsName)!.Transform.ChildCount >= 8);
            Assert.NotNull(EngineObject.FindObjectOfType<VehicleCamera>());
            Assert.Contains(EngineObject.FindObjectsOfType<Light>(), l => l.Type == LightType.Directional);
            // Every spawn point stands over the road.
            foreach (var p in GameObject.Find(City.RootName + "/" + City.SpawnPointsName)!.Transform.Children)
            {
                // The ray starts 5 above the point and runs 20 down, so it reaches 15 below it.
                // The mask lets it hit the Road layer alone, and the next check ties that layer
                // name to GameLayers.Road.
                Assert.True(Physics.Raycast(p.Position + new System.Numerics.Vector3(0, 5, 0), -System.Numerics.Vector3.UnitY, out var hit, 20f, Layers.GetMask("Road")), p.Name);
                Assert.Equal(GameLayers.Road, hit.Collider!.GameObject.Layer);
            }
        });
    }

    [Fact]
    public void Every_catalogue_car_carries_its_view_gate_binder_camera_and_owner_canvas()
    {
        Assert.Equal(["Car", "Minibus", "Bus", "Truck"], CarCatalogue.Models.Select(m => m.Name).ToArray());
        _w.Run(() =>
        {
            foreach (var model in CarCatalogue.Models)
            {
                var t = Resources.Load<GameObject>(model.Name)!;
                Assert.Equal(GameTags.FM, t.Tag);
                var view = t.GetComponent<NetworkView>()!;
                // Sitting on the same object is not enough: the sync must also be in the view's
                // observed list.
                Assert.Contains(t.GetComponent<VehicleNetSync>(), view.ObservedComponents);
                Assert.NotNull(t.GetComponent<VehicleController>());
                Assert.NotNull(t.GetComponent<LocalTruckBinder>());
                // Counts how many of these three components are present and asks for exactly one.
                // A car with two gives 2 and a car with none gives 0, and both fail.
                Assert.Equal(1, new Component?[] { t.GetComponent<NetVehicleOwnerSetup>(), t.GetComponent<CustomCarNetworkController>(), t.GetComponent<LocalControl>() }.Count(c => c != null));
                Assert.NotNull(t.GetComponentInChildren<Camera>(true));
                var canvas = t.GetComponentInChildren<Canvas>(true)!;
                // The HUD must also show in single player, so it carries the gate that counts a missing view as the owner's.
                Assert.Null(canvas.GetComponent<OwnerOnlyCanvas>());
                Assert.False(canvas.GetComponent<OwnerOnlyLocalUI_Safe>()!.keepVisibleForOthers);
                Assert.True(t.GetComponentsInChildren<MeshRenderer>(true).Length >= 8, $"{model.Name} has a body to draw");
            }
        });
    }

    [Fact]
    public void The_gameplay_scene_switches_its_six_camera_objects_together()
    {
        _w.Run(() => _w.Scenes.LoadNow(OnlineScene.Name));
        _host.Step(2);
        _w.Run(() =>
        {
            var set = GameObject.FindGameObjectWithTag(camlar.SetTag)!.GetComponent<camlar>()!;
            Assert.Equal(camlar.Count, set.cam.Length);
            Assert.All(set.cam, go => Assert.NotNull(go!.GetComponent<Camera>()));
            // Six references to the same camera would pass the checks above, so the entries must
            // also differ.
            Assert.Equal(camlar.Count, set.cam.Distinct().Count());
            Assert.All(set.cam, go => Assert.False(go!.ActiveSelf));

            set.oncam();
            // ActiveInHierarchy is stricter than ActiveSelf: it also fails when a parent of the
            // camera is off.
            Assert.All(set.cam, go => Assert.True(go!.ActiveInHierarchy));
            set.falsecam();
            Assert.All(set.cam, go => Assert.False(go!.ActiveSelf));
        });
    }

    [Fact]
    public void A_short_list_an_empty_entry_and_entries_past_the_sixth_are_skipped()
    {
        _w.Run(() =>
        {
            var objects = Enumerable.Range(0, 8).Select(i => new GameObject("C" + i)).ToArray();
            var set = new GameObject("Set").AddComponent<camlar>();
            // Slot 1 is empty, objects[6] sits in the seventh slot, beyond the six that are
            // switched, and objects[7] is in no slot. New objects start active, so 1, 6 and 7 are
            // the ones still on after falsecam.
            set.cam = [objects[0], null, objects[2], objects[3], objects[4], objects[5], objects[6]];
            set.falsecam();
            Assert.Equal([false, true, false, false, false, false, true, true], objects.Select(o => o.ActiveSelf).ToArray());

            // Now the list has two entries, and both calls must stop at its end without throwing.
            // Objects 1 and 2 go off and on again, while 3 keeps the off state from the first
            // call.
            set.cam = [objects[1], objects[2]];
            set.falsecam();
            set.oncam();
            Assert.True(objects[1].ActiveSelf && objects[2].ActiveSelf);
            Assert.False(objects[3].ActiveSelf);
        });
    }
}
