/*
 * Checks the two ways out of an online room, SafeExitToMenu and SceneTrans_Simple, by the scene
 * that loads, the time it takes and the connection state left behind. The theory puts two phones
 * in one room, disturbs the service in the chosen way, presses the button twice and reads the
 * leaver's load events and log. The fact covers the menu button with no connection. OfflineCity
 * and StandIns are public because the pause panel tests build their worlds with them.
 */
using Game.Content;
using Game.Content.Spawning;
using Game.Flow.Leaving;
using Game.Tests.Spawner;
using Platform;
using Platform.Net;
using Platform.Testing;
using Platform.Vehicle;

namespace Game.Tests.Leaving;

public class LeaveFlowTests
{
    public enum Way { Menu, Garage }
    /// <summary>
    /// Answers leaves the link alone, Slow cuts the leaver's link so that no reply comes, and Gone
    /// stops the server itself.
    /// </summary>
    public enum Service { Answers, Slow, Gone }

    /// <summary>The gameplay scene offline on a new phone, five frames in.</summary>
    public static World OfflineCity(TestHost host)
    {
        var w = host.CreateWorld();
        GameContent.Install(w);
        // Runs after GameContent.Install, because StandIns registers only the names still free at
        // that moment.
        StandIns(w);
        w.Run(() => Multiplayer.OfflineMode = true);
        w.Scenes.LoadNow(OnlineScene.Name);
        host.Step(5);
        return w;
    }

    /// <summary>The menu and the garage as empty scenes where the game has not registered them.</summary>
    public static void StandIns(World w)
    {
        if (!w.Scenes.IsRegistered("MainMenu")) w.Scenes.Register(2, "MainMenu", _ => new GameObject("MenuStandIn"));
        if (!w.Scenes.IsRegistered("Garage")) w.Scenes.Register(4, "Garage", _ => new GameObject("GarageStandIn"));
    }

    /// <summary>
    /// Counts cars as this phone sees them, its own and the copies of others, so two players in the
    /// room give 2.
    /// </summary>
    static int Cars(World w) => w.Run(() => EngineObject.FindObjectsOfType<VehicleController>().Count(c => c.GetComponent<NetworkView>() != null));

    [Theory]
    [InlineData(Way.Menu, Service.Answers)]
    [InlineData(Way.Menu, Service.Slow)]
    [InlineData(Way.Menu, Service.Gone)]
    [InlineData(Way.Garage, Service.Answers)]
    [InlineData(Way.Garage, Service.Slow)]
    [InlineData(Way.Garage, Service.Gone)]
    public void The_target_scene_loads_once_within_one_step_limit_whatever_the_service_does(Way way, Service service)
    {
        using var phones = new RoomHarness(w =>
        {
            SpawnScene.Install(w, withSpawner: true);
            StandIns(w);
        });
        var leaver = phones.Add("leaver");
        phones.Until(() => SpawnScene.Spawner(leaver).HasSpawned, "the leaver drives");
        var watcher = phones.Add("watcher");
        phones.Until(() => SpawnScene.Spawner(watcher).HasSpawned && Cars(watcher) == 2, "the watcher sees both cars");

        string target = way == Way.Menu ? "MainMenu" : "Garage";
        var loads = new List<(string scene, double at)>();
        // Subscribed only after both cars are up, so the loads that brought the leaver into the
        // room stay out of the list. Times come from the leaver's own clock, the one that also
        // gives the moment of the press.
        leaver.Scenes.SceneLoaded += (s, _) => loads.Add((s.Name, leaver.Time.RealtimeSinceStartup));
        var (toMenu, toGarage) = leaver.Run(() =>
        {
            var go = new GameObject("Exits");
            return (go.AddComponent<SafeExitToMenu>(), go.AddComponent<SceneTrans_Simple>());
        });
        phones.Step();

        var client = leaver.Run(() => Multiplayer.Session.Client);
        double pressed = leaver.Run(() => Time.RealtimeSinceStartup);
        // The disturbance and both presses share one Run with no step between them, so the flow
        // starts with the link already cut or the server already stopped.
        leaver.Run(() =>
        {
            if (service == Service.Slow) phones.Network.CutLink(client);
            if (service == Service.Gone) phones.Server.Stop();
            // A second press while the flow runs changes nothing.
            for (int i = 0; i < 2; i++)
                if (way == Way.Menu) toMenu.OnBackToMenuButton();
                else toGarage.ExitOnlineToGarage();
        });
        // The limit is 420 frames, seven seconds at sixty a second, which leaves room for the 5.3
        // s the slow case may take.
        phones.Until(() => loads.Count > 0, "a scene loads", maxFrames: 60 * 7);
        // Two more seconds give a second load time to show up; the comparison below then fails on
        // a list of two.
        phones.Host.StepSeconds(2f);

        Assert.Equal([target], loads.Select(l => l.scene));
        double took = loads[0].at - pressed;
        // One step limit is about 5 s, so waiting out two limits in a row would end near 10 s and
        // miss this range. The other two services must not wait for the limit at all.
        if (service == Service.Slow) Assert.InRange(took, 5.0, 5.3);
        else Assert.InRange(took, 0.0, 0.5);

        // Each component logs its own timeout text, and the line must appear in the slow case and
        // be absent in the other two.
        string timeout = way == Way.Menu ? "[SafeExitToMenu] Step timeout reached, proceeding to next step." : "[SceneTrans_Simple] LeaveRoom timeout (devam ediliyor)";
        Assert.Equal(service == Service.Slow, leaver.Log.Contains(timeout));
        Assert.False(leaver.Log.Contains("[SafeExitToMenu] Overall failsafe triggered. Loading menu anyway."));

        leaver.Run(() =>
        {
            // The spawner never answers the leave with a reconnection.
            if (way == Way.Menu || service == Service.Gone) Assert.Equal(NetClientState.Disconnected, Multiplayer.State);
            // The garage exit gives up the room but keeps the connection, while the menu exit ends
            // disconnected.
            if (way == Way.Garage && service == Service.Answers)
            {
                Assert.True(Multiplayer.IsConnectedAndReady);
                Assert.False(Multiplayer.InRoom);
            }
            Assert.False(Multiplayer.AutomaticallySyncScene);
        });
        // Only here does the leave get through to the room, so only here are the watcher's view
        // and the OnLeftRoom log line checked.
        if (service == Service.Answers)
        {
            phones.Until(() => Cars(watcher) == 1, "the watcher drops the leaver's car");
            Assert.True(leaver.Log.Contains(way == Way.Menu ? "[SafeExitToMenu] OnLeftRoom" : "[SceneTrans_Simple] OnLeftRoom"));
        }
    }

    [Fact]
    public void Not_connected_at_all_the_menu_is_asked_for_at_once_and_an_empty_name_leaves_the_button_inert()
    {
        using var host = new TestHost();
        var w = host.CreateWorld();
        StandIns(w);
        var loads = new List<string>();
        w.Scenes.SceneLoaded += (s, _) => loads.Add(s.Name);
        var exit = w.Run(() => new GameObject("Exits").AddComponent<SafeExitToMenu>());
        w.Run(() => exit.menuSceneName = "");
        w.Run(exit.OnBackToMenuButton);
        host.Step(3);
        Assert.Empty(loads);
        Assert.True(w.Log.Contains("[SafeExitToMenu] menuSceneName boş! Lütfen inspector'da ayarla."));
        // Pressing again shows that the refused press did not leave a load waiting to happen.
        w.Run(exit.OnBackToMenuButton);
        host.Step(3);
        Assert.Empty(loads);

        // A new component still has its default scene name, which the assertion below shows to be
        // MainMenu. With no room to leave, two steps are enough and no leaving line is logged.
        var fresh = w.Run(() => new GameObject("Exits2").AddComponent<SafeExitToMenu>());
        w.Run(fresh.OnBackToMenuButton);
        host.Step(2);
        Assert.Equal(["MainMenu"], loads);
        Assert.False(w.Log.Contains("Leaving room"));
    }
}
