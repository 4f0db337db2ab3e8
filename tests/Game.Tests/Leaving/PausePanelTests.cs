using Game.Content;
using Game.Content.Leaving;
using Game.Content.Spawning;
using Platform;
using Platform.Input;
using Platform.Net;
using Platform.Testing;
using Platform.UI;

namespace Game.Tests.Leaving;

public class PausePanelTests
{
    [Fact]
    public void Escape_opens_and_closes_the_pause_panel_over_the_city_and_its_garage_button_leaves_for_the_garage()
    {
        using var host = new TestHost();
        var w = LeaveFlowTests.OfflineCity(host);
        var keys = InputSystem.UseFake(w);
        // The panel starts inactive, so it is looked up as a child of the canvas and kept for the
        // whole test.
        var panel = w.Run(() => GameObject.Find(GameplayHud.CanvasName)!.Transform.Find(GameplayHud.PausePanelName)!.GameObject);
        Assert.False(panel.ActiveSelf);

        keys.Press(KeyCode.Escape);
        host.Step();
        Assert.True(panel.ActiveSelf);
        // The key goes up and a frame passes before the next press, so that press counts as a new
        // one and not as a key still held.
        keys.Release(KeyCode.Escape);
        host.Step();
        keys.Press(KeyCode.Escape);
        host.Step();
        Assert.False(panel.ActiveSelf);
        keys.Release(KeyCode.Escape);
        host.Step();

        keys.Press(KeyCode.Escape);
        host.Step();
        Button Choice(string name) => w.Run(() => panel.Transform.Find("Panel/" + name)!.GetComponent<Button>()!);
        w.Run(() => Choice(GameplayHud.ResumeButton).OnClick.Invoke());
        Assert.False(panel.ActiveSelf);
        w.Run(() => Choice(GameplayHud.GarageButton).OnClick.Invoke());
        host.Step(5);
        Assert.Equal("Garage", w.Run(() => SceneManager.GetActiveScene()!.Name));
    }

    [Theory]
    [InlineData(3, true)]
    [InlineData(0, false)]
    public void The_show_fps_button_opens_showing_the_stored_setting_and_a_click_flips_both(int stored, bool shown)
    {
        using var host = new TestHost();
        var w = host.CreateWorld();
        GameContent.Install(w);
        LeaveFlowTests.StandIns(w);
        // The preference is stored before the scene loads, so the readout and the button come up
        // from it and not from a later change.
        w.Run(() => { Multiplayer.OfflineMode = true; PlayerPrefs.SetInt(FpsReadoutSetting.PrefKey, stored); });
        w.Scenes.LoadNow(OnlineScene.Name);
        host.Step(3);
        var canvas = w.Run(() => GameObject.Find(GameplayHud.CanvasName)!.Transform);
        var readout = w.Run(() => canvas.Find(GameplayHud.FpsReadout)!.GameObject);
        w.Run(() => canvas.GetComponent<Game.Flow.Leaving.PausePanel>()!.Open());
        host.Step(2);
        var button = w.Run(() => canvas.Find(GameplayHud.PausePanelName + "/Panel/" + GameplayHud.FpsButton)!.GetComponent<Button>()!);
        var lit = new Color(0f, 1f, 0f, 1f);
        var white = new Color(1f, 1f, 1f, 1f);
        Assert.Equal(shown, readout.ActiveSelf);
        Assert.Equal(shown ? lit : white, button.Image!.Color);

        w.Run(() => button.OnClick.Invoke());
        Assert.Equal(!shown, readout.ActiveSelf);
        Assert.Equal(shown ? white : lit, button.Image!.Color);
        // A click turns 3 into 0 and 0 into 3. The fallback of -1 matches neither, so a missing
        // key fails the test.
        Assert.Equal(shown ? 0 : 3, w.Run(() => PlayerPrefs.GetInt(FpsReadoutSetting.PrefKey, -1)));
    }
}
