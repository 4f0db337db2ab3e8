/*
 * Runs the single-player city with a fake input device and sends clicks through the screen, so
 * whatever lies on top of a button can take the click first. The constructor builds a fresh world
 * with the city loaded for each test, and Dispose ends its host. The tests cover the car's own
 * HUD, the pause panel's way to the menu, and how the two share the pointer.
 */
using System.Numerics;
using Game.Content;
using Game.Content.Cars;
using Game.Content.Leaving;
using Game.Content.SinglePlayer;
using Game.Content.Suspension;
using Platform;
using Platform.Input;
using Platform.Testing;
using Platform.UI;

namespace Game.Tests.Leaving;

/// <summary>The single-player city as a player clicks it: pointer presses at the buttons' places on a 1280 x 720 screen.</summary>
public class SinglePlayerHudTests : IDisposable
{
    readonly TestHost _host = new();
    readonly World _w;
    readonly FakeInputDevice _input;

    /// <summary>
    /// xUnit constructs the class anew for each test, so open panels and moved cars do not carry
    /// over. The fake device and the screen size are in place before the city loads.
    /// </summary>
    public SinglePlayerHudTests()
    {
        _w = _host.CreateWorld();
        GameContent.Install(_w);
        _input = InputSystem.UseFake(_w);
        _input.SetScreen(1280, 720);
        _w.Scenes.LoadNow(SinglePlayerScenes.CityName);
        _host.Step(5);
    }

    public void Dispose() => _host.Dispose();

    void ClickOn(GameObject target) => _host.ClickOn(_w, _input, target);

    [Fact]
    public void The_cars_hud_buttons_take_a_click()
    {
        var hud = _w.Run(() => GameObject.FindWithTag(GameTags.FM)!.Transform.Find(CarTemplateBuilder.HudName)!);
        var panel = _w.Run(() => hud.Find(SuspensionParts.PanelName)!.GameObject);
        Assert.False(panel.ActiveSelf);
        ClickOn(_w.Run(() => hud.Find(SuspensionParts.ToggleName)!.GameObject));
        Assert.True(panel.ActiveSelf, "the suspension button opened its panel");
    }

    [Fact]
    public void Escape_opens_the_pause_panel_and_its_menu_button_leads_to_the_main_menu()
    {
        _input.Press(KeyCode.Escape);
        _host.Step();
        _input.Release(KeyCode.Escape);
        var panel = _w.Run(() => GameObject.Find(GameplayHud.CanvasName)!.Transform.Find(GameplayHud.PausePanelName)!);
        Assert.True(panel.GameObject.ActiveSelf);
        ClickOn(_w.Run(() => panel.Find("Panel/" + GameplayHud.MenuButton)!.GameObject));
        // Waits up to 600 steps, since the scene change need not finish in the frame of the click.
        Assert.True(_host.StepUntil(() => _w.Run(() => SceneManager.GetActiveScene()?.Name) == "MainMenu", 600), "the main menu");
    }

    [Fact]
    public void The_open_pause_panel_keeps_clicks_off_the_cars_hud_and_a_drive_into_the_square_clears_the_ramp_hint()
    {
        var hud = _w.Run(() => GameObject.FindWithTag(GameTags.FM)!.Transform.Find(CarTemplateBuilder.HudName)!);
        var suspension = _w.Run(() => hud.Find(SuspensionParts.PanelName)!.GameObject);
        var toggle = _w.Run(() => hud.Find(SuspensionParts.ToggleName)!.GameObject);
        var canvas = _w.Run(() => GameObject.Find(GameplayHud.CanvasName)!.Transform);
        _w.Run(() => canvas.GetComponent<Game.Flow.Leaving.PausePanel>()!.Open());
        _host.Step();
        // The same button opens the suspension panel in the first test, so a panel that stays shut
        // here means the pause cover stopped the click.
        ClickOn(toggle);
        Assert.False(suspension.ActiveSelf, "the cover took the click");
        var tips = _w.Run(() => canvas.Find(GameplayHud.PausePanelName + "/Panel/" + GameplayHud.TipsButton)!.GetComponent<Game.UI.Controls.ToggleObjectsSequential>()!);
        ClickOn(tips.GameObject);
        // An index of 1 after one click shows that the cover blocks what lies behind the panel but
        // not the panel's own buttons.
        Assert.Equal(1, tips.currentIndex);
        _w.Run(() => canvas.GetComponent<Game.Flow.Leaving.PausePanel>()!.BackToRoad());
        _host.Step();
        // Repeats the blocked click at the same target, which ties the earlier refusal to the open
        // panel and not to a wrong position.
        ClickOn(toggle);
        Assert.True(suspension.ActiveSelf, "with the panel shut the HUD hears the click again");

        var hint = _w.Run(() => canvas.Find(Game.Content.Hints.RampHint.HintName)!.GameObject);
        Assert.True(hint.ActiveSelf);
        var zone = _w.Run(() => GameObject.Find(Game.Content.Hints.RampHint.ZoneName)!.Transform.Position);
        _w.Run(() =>
        {
            // The car is moved through its rigidbody to 20 along z and 1 below the zone's
            // position, with its velocity cleared so that earlier motion does not carry it away.
            // The hint goes only in a later step, hence the wait of up to 120.
            var car = GameObject.FindWithTag(GameTags.FM)!.GetComponent<Platform.Physics.Rigidbody>()!;
            car.Position = zone + new Vector3(0f, -1f, 20f);
            car.Velocity = Vector3.Zero;
        });
        Assert.True(_host.StepUntil(() => !hint.ActiveSelf, 120), "the car in the square cleared the hint");
    }
}
