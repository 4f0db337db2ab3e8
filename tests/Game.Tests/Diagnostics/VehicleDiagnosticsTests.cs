/*
 * Checks the text report that VehicleNetworkDiagnostics makes about a car, its comparison with the
 * first car of the group, its file, and the developer-only ways to ask for it. Car builds a small
 * vehicle, the next host step lets its tool report on start, and Reports picks the finished
 * reports out of the world's log. Cars made by Car land in the group CarsA, so the order of
 * creation decides which one is the baseline.
 */
using Game.Content;
using Game.Content.Leaving;
using Game.Content.Spawning;
using Game.Flow.Diagnostics;
using Game.Flow.Leaving;
using Game.Tests.Leaving;
using Platform;
using Platform.Input;
using Platform.Net;
using Platform.Physics;
using Platform.Testing;
using Platform.UI;

namespace Game.Tests.Diagnostics;

public class VehicleDiagnosticsTests : IDisposable
{
    readonly TestHost _host = new();
    readonly World _w;

    public VehicleDiagnosticsTests() => _w = _host.CreateWorld();

    public void Dispose() => _host.Dispose();

    /// <summary>A small car: a network view on the root, a body when asked, and a collider on an inactive child.</summary>
    VehicleNetworkDiagnostics Car(string root, bool body = true, string display = "", bool toFile = false) => _w.Run(() =>
    {
        var go = new GameObject(root);
        go.AddComponent<NetworkView>();
        if (body) go.AddComponent<Rigidbody>().Mass = 1200f;
        var hidden = new GameObject("Hidden");
        hidden.Transform.SetParent(go.Transform);
        hidden.AddComponent<BoxCollider>();
        hidden.SetActive(false);
        var tool = go.AddComponent<VehicleNetworkDiagnostics>();
        // Set after AddComponent but before the next step: the report is made when frames run, so
        // it still sees these values.
        tool.DisplayName = display;
        tool.WriteToFile = toFile;
        return tool;
    });

    /// <summary>
    /// Matches the report header, so error lines and the notice about the file are left out.
    /// Entries keep log order, so index 1 is the second report.
    /// </summary>
    string[] Reports() => _w.Log.Entries.Where(e => e.Message.StartsWith("==== VEHICLE DIAGNOSTICS", StringComparison.Ordinal)).Select(e => e.Message).ToArray();

    [Fact]
    public void The_first_car_asks_for_a_second_and_a_later_report_compares_every_node_against_the_baseline()
    {
        Car("CarA");
        _host.Step();
        var first = Assert.Single(Reports());
        Assert.StartsWith("==== VEHICLE DIAGNOSTICS :: CarA (CarA) ====\nTime: ", first);
        // A group of one has nothing to compare with, so a message takes the place of the
        // comparison.
        Assert.Contains("---- COMPARISON (CarsA) ----\n Karşılaştırma için aynı grupta en az 2 örnek gerekir.\n\n", first);
        Assert.Contains(" Object: CarA\n   - Platform.Transform\n   - Platform.Net.NetworkView (enabled=True)\n", first);
        Assert.Contains(" Body: mass=1200, drag=", first);
        // The collider sits on an inactive object and still counts.
        Assert.Contains(" Colliders: 1 adet\n", first);
        // The view is found by its full and its short name, so it is listed twice; the kits are not there.
        Assert.Contains(" Net: VAR\n  viewId: 0\n  ownedLocally: True\n", first);
        Assert.Contains(" KitA: yok\n KitB: yok\n Sync Components:\n  - Platform.Net.NetworkView @ CarA\n  - Platform.Net.NetworkView @ CarA\n\n", first);
        Assert.Contains(" Car: (bulunamadı) — bu araç Car root’u değil olabilir.\n", first);

        Car("CarB", body: false);
        _host.Step();
        var second = Reports()[1];
        Assert.Contains(" Body: (yok)\n", second);
        Assert.Contains(" Baseline: CarA\n Compare → CarB\n", second);
        // Different root names: every node is only in its own car.
        Assert.Contains("  Node: CarA\n   - OnlyIn[CarA]: Game.Flow.Diagnostics.VehicleNetworkDiagnostics, Platform.Net.NetworkView, Platform.Physics.Rigidbody, Platform.Transform\n", second);
        Assert.Contains("  Node: CarB\n   - OnlyIn[CarB]: ", second);
        Assert.Contains("  Node: CarA/Hidden\n   - OnlyIn[CarA]: Platform.Physics.BoxCollider, Platform.Transform\n", second);
        // Counts are given baseline first: CarA has one Rigidbody and CarB none. Both have one
        // NetworkView, so that type gets no hint.
        Assert.Contains("  HINTS:\n   - Platform.Physics.Rigidbody sayısı farkı: 1 vs 0\n", second);
        Assert.DoesNotContain("NetworkView sayısı farkı", second);
    }

    [Fact]
    public void A_car_with_the_same_root_name_differs_only_where_its_components_do()
    {
        // Node paths begin with the root name, so two roots called Truck line up node by node. The
        // roots differ by the Rigidbody; the Hidden children match and are not listed.
        Car("Truck");
        Car("Truck", body: false);
        _host.Step();
        var report = Reports()[1];
        Assert.Contains(" Compare → Truck\n  Node: Truck\n   - OnlyIn[Truck]: Platform.Physics.Rigidbody\n  HINTS:\n", report);
        Assert.DoesNotContain("Node: Truck/Hidden", report);
    }

    /// <summary>
    /// Slashes become underscores while dots stay, so "../../escape" turns into ".._.._escape", a
    /// plain file name. An empty display name falls back to the root's name, Minibus.
    /// </summary>
    [Theory]
    [InlineData("Bus/Blue", "VehicleDiag_Bus_Blue.txt")]
    [InlineData("../../escape", "VehicleDiag_.._.._escape.txt")]
    [InlineData("", "VehicleDiag_Minibus.txt")]
    public void The_file_takes_the_cars_name_made_safe_and_stays_in_the_profile_folder(string display, string file)
    {
        var tool = Car("Minibus", display: display, toFile: true);
        _host.Step();
        var path = Path.Combine(_w.DataPath, file);
        Assert.Equal(path, tool.ReportPath);
        Assert.Equal(Reports().Single(), File.ReadAllText(path));
        Assert.True(_w.Log.Contains("[VehicleNetworkDiagnostics] Rapor dosyaya yazıldı: " + path));
        // The search goes through subfolders too, so exactly one report may exist anywhere below
        // the profile folder.
        Assert.Equal([file], Directory.GetFiles(_w.DataPath, "VehicleDiag_*", SearchOption.AllDirectories).Select(Path.GetFileName));
    }

    [Fact]
    public void A_destroyed_car_stays_in_its_group_and_a_later_report_logs_an_error_and_writes_nothing()
    {
        var gone = Car("Gone");
        _host.Step();
        _w.Run(() => EngineObject.Destroy(gone.GameObject));
        _host.Step();
        var later = Car("Later", toFile: true);
        _host.Step();
        Assert.Single(Reports());
        // Both entries are still there, since destroying a car does not take it out of the group.
        // The later report meets the destroyed entry, and the tool logs an error in place of the
        // report and its file.
        Assert.Equal(2, _w.Run(() => VehicleNetworkDiagnostics.GroupMap["CarsA"].Count));
        var error = Assert.Single(_w.Log.Entries, e => e.Message.StartsWith("[VehicleNetworkDiagnostics] Report error: ", StringComparison.Ordinal));
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.False(File.Exists(later.ReportPath));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Only_the_developer_tools_show_the_report_button_and_answer_its_key(bool developer)
    {
        GameContent.Install(_w);
        LeaveFlowTests.StandIns(_w);
        _w.DeveloperMode = developer;
        _w.Run(() => Multiplayer.OfflineMode = true);
        _w.Scenes.LoadNow(OnlineScene.Name);
        _host.Step(3);
        var keys = InputSystem.UseFake(_w);
        var tool = Car("DevCar", toFile: true);
        // Turned off before the first step, so this car makes no report on start and the counts
        // below come from the key and the button.
        _w.Run(() => tool.AutoReportOnStart = false);
        _host.Step();
        var canvas = _w.Run(() => GameObject.Find(GameplayHud.CanvasName)!.Transform);
        _w.Run(() => canvas.GetComponent<PausePanel>()!.Open());
        _host.Step(2);
        var button = _w.Run(() => canvas.Find(GameplayHud.PausePanelName + "/Panel/" + GameplayHud.VehicleReportButton)!.GameObject);
        Assert.Equal(developer, button.ActiveSelf);
        // Picked by name, so other tools of this type in the scene do not matter.
        var path = _w.Run(() => EngineObject.FindObjectsOfType<VehicleNetworkDiagnostics>().First(t => t.GameObject.Name == "DevCar").ReportPath);

        keys.Press(VehicleReportKey.Key);
        _host.Step();
        keys.Release(VehicleReportKey.Key);
        Assert.Equal(developer, File.Exists(path) || Reports().Length > 0);
        // Invoke reaches the button even while it is hidden, so a count of 0 shows that the click
        // itself does nothing without developer mode. With it, one report from the key and one
        // from the button make 2.
        _w.Run(() => button.GetComponent<Button>()!.OnClick.Invoke());
        Assert.Equal(developer ? 2 : 0, Reports().Length);
    }
}
