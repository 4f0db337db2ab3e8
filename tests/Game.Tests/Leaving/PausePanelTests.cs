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
        var w = host.CreateWorld();
        GameContent.Install(w);
        LeaveFlowTests.StandIns(w);
        w.Run(() => Multiplayer.OfflineMode = true);
        w.Scenes.LoadNow(OnlineScene.Name);
        host.Step(5);
        var keys = InputSystem.UseFake(w);
        var panel = w.Run(() => GameObject.Find(GameplayHud.CanvasName)!.Transform.Find(GameplayHud.PausePanelName)!.GameObject);
        Assert.False(panel.ActiveSelf);

        keys.Press(KeyCode.Escape);
        host.Step();
        Assert.True(panel.ActiveSelf);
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
}
