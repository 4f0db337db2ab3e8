/*
 * Drives the wheel and plate tabs of the real garage scene with pointer clicks. The constructor
 * installs the content, loads the scene and opens the customize menu, stepping after each so that
 * objects start and the layout settles before a click needs their positions. The test then
 * compares the preview car with what was stored.
 */
using Game.Content;
using Game.Content.Garage;
using Game.Content.Plates;
using Game.Content.WheelSets;
using Game.Customization;
using Game.Customization.Garage;
using Game.Customization.WheelSets;
using Platform;
using Platform.Input;
using Platform.Testing;
using Platform.UI;

namespace Game.Tests.Garage;

/// <summary>The garage's looks tabs pressed as a player does: each reaches the preview car and stores the choice.</summary>
public sealed class GarageLooksTabsTests : IDisposable
{
    readonly TestHost _host = new();
    readonly World _w;
    readonly FakeInputDevice _input;

    public GarageLooksTabsTests()
    {
        _w = _host.CreateWorld("phone");
        _input = InputSystem.UseFake(_w);
        _input.SetScreen(1280, 720);
        GameContent.Install(_w);
        _w.Scenes.LoadNow(GarageScene.Name);
        _host.Step(3);
        _w.Run(() => EngineObject.FindObjectOfType<VehicleSelect>()!.OpenCustomizeMenu());
        _host.Step(3);
    }

    public void Dispose() => _host.Dispose();

    GameObject Find(string path) => _w.Run(() => GameObject.Find(path)!);
    void Click(GameObject go) => _host.ClickOn(_w, _input, go);
    /// <summary>
    /// Looked up afresh on each use, so it follows the garage if the preview car is replaced.
    /// </summary>
    GameObject Preview => _w.Run(() => EngineObject.FindObjectOfType<VehicleSelect>()!.CurrentVehicle!);

    [Fact]
    public void The_wheel_tab_puts_the_tall_set_on_the_preview_and_the_plate_tab_writes_its_plates()
    {
        Click(Find("TabWheelSets"));
        Click(Find(WheelSetParts.PanelName).Transform.Find("WheelSet1")!.GameObject);
        var router = _w.Run(() => Preview.GetComponent<CarWheelSetRouter>()!);
        Assert.Equal(1, router.activeWheelSetIndex);
        // The key ends in the car number, here 0 for the first model. The -1 fallback makes a
        // choice that was never stored fail.
        Assert.Equal(1, _w.Run(() => PlayerPrefs.GetInt(WheelSetChoice.KeyPrefix + "0", -1)));
        // Checks the whole parent chain, so a wheel model enabled under a hidden set would not
        // pass.
        Assert.True(_w.Run(() => router.wheelSets![1]!.FLModel!.GameObject.ActiveInHierarchy));

        Click(Find("TabPlates"));
        var panel = Find(PlateParts.PlatePanelName);
        Assert.True(_w.Run(() => panel.ActiveInHierarchy));
        // The text is set directly; nothing reaches the car or the preferences until SavePlate is
        // clicked.
        _w.Run(() => panel.Transform.Find("PlateInput")!.GetComponent<InputField>()!.Text = "06 ANK 06");
        Click(panel.Transform.Find("SavePlate")!.GameObject);
        var plates = _w.Run(() => Preview.GetComponentsInChildren<Label>()
            .Where(l => l.GameObject.CompareTag(LooksTags.PlakaOn) || l.GameObject.CompareTag(LooksTags.PlakaArka)).Select(l => l.Text).ToArray());
        // Two entries are expected, one for each of the two tags, so a car missing either plate
        // fails here.
        Assert.Equal(["06 ANK 06", "06 ANK 06"], plates);
        Assert.Equal("06 ANK 06", _w.Run(() => PlayerPrefs.GetString(Game.Customization.Plates.Plaka.Key, "")));
    }
}
