/*
 * Checks how a launcher opens and closes a drone in one offline world, and how the launchers in
 * three scenes are wired. The constructor builds the world with the arena and registers a small
 * two-button template. Launcher then adds a DroneManager with two objects for it to hide and, if
 * asked, a tagged launch point. The tests drive it through DroneAc, DroneKapat or a button inside
 * the drone, then read SpawnedDrone and the two objects; a removal is checked only after a host
 * step. The last test skips Launcher and inspects a loaded scene instead.
 */
using System.Numerics;
using Bramvik.Skyvane;
using Game.Content.Spawning;
using Game.Drones;
using Game.Drones.Content;
using Game.Tests.Vehicle;
using Platform;
using Platform.Testing;
using Platform.UI;

namespace Game.Tests.Drones;

/// <summary>The offline launcher on one phone, and each gameplay scene's launchers.</summary>
public class DroneLauncherTests : IDisposable
{
    const string TwoButtons = "TwoButtonFlier";

    /// <summary>
    /// xUnit builds a new instance for each test case, so a warning logged by one case cannot
    /// satisfy or spoil the log check of another.
    /// </summary>
    readonly TestHost _host = new();
    readonly World _w;

    public DroneLauncherTests()
    {
        _w = _host.CreateWorld("pilot");
        DrivingArena.Install(_w);
        // A bare flier with an untagged button named "ByName" before one tagged "DroneKapat".
        _w.Resources.RegisterTemplate(TwoButtons, root =>
        {
            var canvas = DefaultControls.CreateCanvas("Canvas", 20, new Vector2(1280, 720));
            canvas.Transform.SetParent(root.Transform, false);
            // The untagged button comes first on purpose: a tag search that merely took the first
            // button would pick this one and fail the tag rows.
            DefaultControls.CreateButton(canvas.Transform, "ByName", "a");
            DefaultControls.CreateButton(canvas.Transform, "Tagged", "b").GameObject.Tag = DroneTags.Close;
        });
    }

    public void Dispose() => _host.Dispose();

    sealed record Scene(DroneManager Launcher, GameObject Shown1, GameObject Shown2);

    /// <summary>The offline launcher with <paramref name="template"/>, its two hidden objects, and a launch point when given.</summary>
    Scene Launcher(string? template, Vector3? spot = null, Quaternion? turned = null) => _w.Run(() =>
    {
        // With no spot there is no tagged point at all, which is what the fallback to the origin
        // needs.
        if (spot is { } at)
        {
            var point = new GameObject("Pad") { Tag = DroneTags.Spawn };
            point.Transform.SetPositionAndRotation(at, turned ?? Quaternion.Identity);
        }
        var launcher = new GameObject("Launcher").AddComponent<DroneManager>();
        launcher.dronePrefab = template == null ? null : Resources.Load(template);
        launcher.obje1 = new GameObject("Hud");
        launcher.obje2 = new GameObject("Driving");
        return new Scene(launcher, launcher.obje1, launcher.obje2);
    });

    /// <summary>
    /// Counts by DroneController, which the two-button flier does not carry, so tests using that
    /// template look at SpawnedDrone instead.
    /// </summary>
    int Drones() => _w.Run(() => EngineObject.FindObjectsOfType<DroneController>().Length);

    /// <summary>
    /// True only when both objects are active; a false result means at least one is hidden, not
    /// necessarily both.
    /// </summary>
    bool Shown(Scene s) => _w.Run(() => s.Shown1.ActiveSelf && s.Shown2.ActiveSelf);

    [Fact]
    public void Open_twice_launches_one_drone_at_the_turned_point_levelled_to_heading_zero_and_its_own_button_closes_it()
    {
        var at = new Vector3(4f, 2f, 6f);
        var turned = Rotation.Euler(15f, 120f, -10f);
        var s = Launcher(DroneTemplates.Drone, at, turned);
        // Both calls run with no frame between them, so the second must already see the drone
        // launched by the first.
        _w.Run(() => { s.Launcher.DroneAc(); s.Launcher.DroneAc(); });
        Assert.Equal(1, Drones());
        Assert.False(_w.Run(() => s.Shown1.ActiveSelf || s.Shown2.ActiveSelf));
        var drone = _w.Run(() => s.Launcher.SpawnedDrone!);
        // The pose is read before any host step, because the first physics step turns the drone
        // away from the point's rotation.
        Assert.Equal(at, _w.Run(() => drone.Transform.Position));
        Assert.InRange(_w.Run(() => Rotation.Angle(drone.Transform.Rotation, turned)), 0f, 0.01f);
        // Its first physics step turns it level and to world heading 0, whatever the point's rotation.
        long steps = _w.Run(() => Platform.Physics.PhysicsWorld.Of(_w).StepCount);
        _host.StepUntil(() => _w.Run(() => Platform.Physics.PhysicsWorld.Of(_w).StepCount) > steps);
        Assert.InRange(_w.Run(() => Rotation.Angle(drone.Transform.Rotation, Quaternion.Identity)), 0f, 0.5f);

        // Invoking the button's own event, rather than DroneKapat, proves that the launcher
        // attached its listener. Single also fails if the drone has no button with the tag, or
        // several.
        _w.Run(() => drone.GetComponentsInChildren<Button>(includeInactive: true).Single(b => b.GameObject.CompareTag(DroneTags.Close)).OnClick.Invoke());
        _host.Step(1);
        Assert.Equal(0, Drones());
        Assert.Null(_w.Run(() => s.Launcher.SpawnedDrone));
        Assert.True(Shown(s));

        // Close with none out only shows the two objects again.
        _w.Run(() => { s.Shown1.SetActive(false); s.Launcher.DroneKapat(); });
        _host.Step(1);
        Assert.True(Shown(s));
        Assert.Equal(0, Drones());
    }

    [Fact]
    public void Without_a_template_nothing_changes_and_without_a_launch_point_the_drone_starts_at_the_origin()
    {
        var none = Launcher(null);
        _w.Run(none.Launcher.DroneAc);
        Assert.True(_w.Log.Contains("[DroneManager] Drone prefabı atanmadı!"));
        Assert.True(Shown(none));
        Assert.Null(_w.Run(() => none.Launcher.SpawnedDrone));

        var s = Launcher(DroneTemplates.Drone);
        _w.Run(s.Launcher.DroneAc);
        Assert.True(_w.Log.Contains("[DroneManager] 'DroneSpawn' tag'li spawn noktası bulunamadı. World origin kullanılacak."));
        Assert.Equal(Vector3.Zero, _w.Run(() => s.Launcher.SpawnedDrone!.Transform.Position));
        Assert.False(Shown(s));
    }

    [Theory]
    // tag setting, name setting; the inner button that closes the drone (none: the warning)
    [InlineData(DroneTags.Close, "ByName", "Tagged")]
    [InlineData(DroneTags.Close, "", "Tagged")]
    [InlineData("", "ByName", "ByName")]
    [InlineData("", "Tagged", "Tagged")]
    [InlineData("", "", null)]
    public void The_inner_close_button_is_found_by_tag_before_name_and_an_empty_setting_is_skipped(string tag, string name, string? closer)
    {
        var s = Launcher(TwoButtons, Vector3.One);
        _w.Run(() =>
        {
            // Both settings must be in place before DroneAc, since the button search and its
            // warning happen during the launch. With the tag set and the name "ByName", each
            // setting matches a button, and "Tagged" must win.
            s.Launcher.prefabIciKapatButtonTag = tag;
            s.Launcher.prefabIciKapatButtonName = name;
            s.Launcher.DroneAc();
        });
        var drone = _w.Run(() => s.Launcher.SpawnedDrone!);
        Button In(string button) => _w.Run(() => drone.GetComponentsInChildren<Button>(includeInactive: true).Single(b => b.GameObject.Name == button));
        // Compares both ways: the warning must appear when no button is expected and must be
        // absent when one is.
        Assert.Equal(closer == null, _w.Log.Contains("[DroneManager] Prefab içindeki kapatma butonu bulunamadı. Tag/isim ayarlarını kontrol et."));

        // The other button does nothing; the picked one closes.
        foreach (var other in new[] { "ByName", "Tagged" }.Where(b => b != closer))
            _w.Run(In(other).OnClick.Invoke);
        // In the row without a closer, both buttons have been clicked by now, and the flier must
        // still survive a full frame.
        _host.Step(1);
        Assert.NotNull(_w.Run(() => s.Launcher.SpawnedDrone));
        if (closer == null) return;
        _w.Run(In(closer).OnClick.Invoke);
        _host.Step(1);
        Assert.Null(_w.Run(() => s.Launcher.SpawnedDrone));
        Assert.True(Shown(s));
    }

    [Fact]
    public void A_drone_removed_by_other_means_counts_as_none_and_the_objects_stay_hidden_until_close()
    {
        var s = Launcher(DroneTemplates.Drone, new Vector3(0f, 1f, 0f));
        _w.Run(s.Launcher.DroneAc);
        // Destroys the drone behind the launcher's back, so DroneKapat never runs and nothing
        // shows the hidden objects again.
        _w.Run(() => EngineObject.Destroy(s.Launcher.SpawnedDrone!));
        _host.Step(1);
        Assert.Null(_w.Run(() => s.Launcher.SpawnedDrone));
        Assert.False(Shown(s));

        // The launcher must treat the destroyed drone as gone here; if it still counted as out,
        // this call would launch nothing and the count below would be 0.
        _w.Run(s.Launcher.DroneAc);
        _host.Step(1);
        Assert.Equal(1, Drones());
        _w.Run(s.Launcher.DroneKapat);
        _host.Step(1);
        Assert.Equal(0, Drones());
        Assert.True(Shown(s));
    }

    [Theory]
    [InlineData("test", false)]
    [InlineData("Highway", false)]
    [InlineData(OnlineScene.Name, true)]
    public void Each_gameplay_scene_carries_its_own_twin_for_every_flier_wired_to_a_button_the_pads_and_the_driving_gate(string scene, bool online)
    {
        _w.Run(() => _w.Scenes.LoadNow(scene));
        _host.Step(1);
        var launchers = _w.Run(() => EngineObject.FindObjectsOfType<DroneLauncher>(includeInactive: true));
        // Both sides are sorted, so scene order is irrelevant, while a missing, extra or doubled
        // launcher fails.
        Assert.Equal(DroneTemplates.Names.Order(), launchers.Select(l => l.dronePrefab!.Name).Order());
        Assert.All(launchers, l =>
        {
            // Compares the exact type, so a launcher of the other kind, or of a derived class,
            // does not pass.
            Assert.Equal(online ? typeof(DroneManagerNet) : typeof(DroneManager), l.GetType());
            Assert.NotNull(l.droneAcButton);
            Assert.Equal(DroneTags.Spawn, l.spawnTag);
            Assert.Equal(DroneLauncherParts.ControlsName, l.obje1!.Name);
            Assert.NotNull(l.obje2!.GetComponent<DrivingControlGate>());
            // Online the resource of that name is what every phone builds.
            Assert.NotNull(_w.Run(() => Resources.Load(l.dronePrefab!.Name)));
        });
        Assert.Equal(DroneSpots.Pads.Length, _w.Run(() => GameObject.FindGameObjectsWithTag(DroneTags.Spawn, includeInactive: true).Length));
    }
}
