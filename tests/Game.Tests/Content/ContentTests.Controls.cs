/*
 * Checks the small controls of the pause panel, the lobby and the garage, first by their
 * references and then, where it matters, by using them. Scenes are loaded into the shared world
 * _w, and panels that start hidden are opened or switched on and given a step before they are
 * read. The click tests go through the fake pointer or the pointer handlers, so they cover the
 * path from a press to the method it calls.
 */
using System.Numerics;
using Game.Content.Garage;
using Game.Content.Hints;
using Game.Content.Leaving;
using Game.Content.Lobby;
using Game.Content.Spawning;
using Game.Customization.PreviewCameras;
using Game.Flow.Leaving;
using Game.Flow.Lobby;
using Game.UI.Controls;
using Platform.Testing;
using Platform;
using Platform.Input;
using Platform.Net;
using Platform.Physics;
using Platform.UI;

namespace Game.Tests.Content;

/// <summary>The small controls sit where the player meets them, with their references set.</summary>
public partial class ContentTests
{
    [Fact]
    public void The_pause_panel_and_the_city_carry_the_blocker_backdrop_exit_cooldowns_tips_link_and_hint_zone()
    {
        // Offline mode has to be on before the scene loads, so that the scene's start-up already
        // finds it set.
        _w.Run(() => Multiplayer.OfflineMode = true);
        _w.Run(() => _w.Scenes.LoadNow(OnlineScene.Name));
        _host.Step(2);
        var canvas = _w.Run(() => GameObject.Find(GameplayHud.CanvasName)!.Transform);
        // The panel is opened and stepped before its backdrop is measured, so the sizes read below
        // are those of the shown layout.
        _w.Run(() => canvas.GetComponent<PausePanel>()!.Open());
        _host.Step(2);
        _w.Run(() =>
        {
            var cover = canvas.Find(GameplayHud.PausePanelName)!;
            Assert.NotNull(cover.GetComponent<TouchBlockerImage>());
            var backdrop = cover.Find(GameplayHud.BackdropName)!.GetComponent<UICoverBackground>()!;
            Assert.Same(cover, backdrop.parentRT);
            // The null-conditional makes one assert cover both a missing image and an image
            // without a texture.
            Assert.NotNull(backdrop.raw?.Texture);
            // The picture is 16:9 and covers the whole screen, however its shape.
            Assert.True(backdrop.rt!.Rect.width >= ((RectTransform)cover).Rect.width - 0.5f && backdrop.rt.Rect.height >= ((RectTransform)cover).Rect.height - 0.5f);
            // As the first child, the backdrop is drawn before its siblings and so lies behind the
            // panel's buttons.
            Assert.Same(backdrop.Transform, cover.GetChild(0));

            var panel = cover.Find("Panel")!;
            foreach (var exit in new[] { GameplayHud.GarageButton, GameplayHud.MenuButton })
            {
                var cooldown = panel.Find(exit)!.GetComponent<CooldownPanelButton>()!;
                // The cooldown must rest the button on its own object; a reference to the other
                // exit would leave this one open to repeated presses.
                Assert.Same(panel.Find(exit)!.GetComponent<Button>(), cooldown.button);
                Assert.Equal(GameplayHud.ExitCooldownSeconds, cooldown.cooldownSeconds);
            }
            var tips = panel.Find(GameplayHud.TipsButton)!;
            var sequence = tips.GetComponent<ToggleObjectsSequential>()!;
            Assert.Equal(3, sequence.objects.Length);
            // The tips are children of the button that steps through them, and the first of the
            // three is the one showing at the start.
            Assert.All(sequence.objects, o => Assert.Same(tips, o!.Transform.Parent));
            Assert.Equal([true, false, false], sequence.objects.Select(o => o!.ActiveSelf));
            Assert.Equal(nameof(ToggleObjectsSequential.ToggleNext), tips.GetComponent<Button>()!.OnClick.GetPersistentMethodName(0));
            var rate = panel.Find(GameplayHud.RateButton)!;
            Assert.StartsWith("https://", rate.GetComponent<urlbutton>()!.urlToOpen);
            Assert.Equal(nameof(urlbutton.OpenURL), rate.GetComponent<Button>()!.OnClick.GetPersistentMethodName(0));

            var zone = GameObject.Find(RampHint.ZoneName)!;
            Assert.True(zone.GetComponent<BoxCollider>()!.IsTrigger);
            // The zone's trigger switches the hint found on this canvas, so the two must be wired
            // to the same object.
            Assert.Same(canvas.Find(RampHint.HintName)!.GameObject, zone.GetComponent<FMTriggerController>()!.fmObject);
        });
    }

    [Fact]
    public void The_lobby_ticks_its_room_size_slider_shades_its_chat_panel_and_rests_its_create_button()
    {
        _w.Run(() => _w.Scenes.LoadNow(LobbyScene.Name));
        _host.Step(2);
        var m = _w.Run(() => CarNetManager.Instance!);
        // The chat panel as it shows in a room.
        _w.Run(() => m.chatLinesPanel!.SetActive(true));
        _host.Step();
        _w.Run(() =>
        {
            var ticks = m.createPanel!.GetComponent<SliderClickSound>()!;
            // Compares the whole list, so an extra slider would fail just like a missing one.
            Assert.Equal([m.maxPlayersSlider], ticks.sliders);
            Assert.NotNull(ticks.sharedAudioSource);
            Assert.NotNull(ticks.sliderClickSound);
            var shade = m.chatLinesPanel!.GetComponent<UIOpacityController>()!;
            Assert.Same(m.chatLinesPanel.Transform.Find(LobbyScene.ChatOpacitySlider)!.GetComponent<Slider>(), shade.opacitySlider);
            Assert.Equal([m.chatLinesPanel.GetComponent<Image>()], shade.imagesToAffect);
            // The new value must reach the image's alpha at once, as no step lies between setting
            // it and reading it. The check is to three decimals.
            shade.opacitySlider!.Value = 0.5f;
            Assert.Equal(0.5f, m.chatLinesPanel.GetComponent<Image>()!.Color.a, 3);
            var cooldown = m.createRoomButton!.GetComponent<CooldownPanelButton>()!;
            Assert.Same(m.createRoomButton.GetComponent<Button>(), cooldown.button);
            Assert.NotNull(cooldown.countdownText);
        });
    }

    [Fact]
    public void The_lobby_create_button_takes_one_click_then_rests_before_the_next()
    {
        // The pointer must be the fake one with a known screen size, since the clicks below are
        // made at screen positions.
        var input = InputSystem.UseFake(_w);
        input.SetScreen(1280, 720);
        _w.Run(() => _w.Scenes.LoadNow(LobbyScene.Name));
        _host.Step(2);
        var m = _w.Run(() => CarNetManager.Instance!);
        // The create panel as it shows once connected to the lobby.
        _w.Run(() =>
        {
            // The nickname panel is switched off and the create controls on by hand, because this
            // test never connects to the lobby.
            m.nickPanelRoot!.SetActive(false);
            foreach (var go in new[] { m.createPanel!, m.createRoomButton!, m.roomNameInput!.GameObject }) go.SetActive(true);
            m.roomNameInput.Text = "";
        });
        // The steps let the newly shown controls settle into their layout before a click is aimed
        // at the button.
        _host.Step(2);
        void Click() => _host.ClickOn(_w, input, m.createRoomButton!);
        string Status() => _w.Run(() => m.status!.Text);

        // An empty room name is the one answer that does not need the service.
        Click();
        Assert.Equal("Room name cannot be empty.", Status());
        // Clearing the status makes the next click readable: had it got through, the same message
        // would be back.
        _w.Run(() => m.status!.Text = "");
        Click();
        Assert.Equal("", Status());
        var countdown = _w.Run(() => m.createRoomButton!.GetComponent<CooldownPanelButton>()!.countdownText!.Text);
        // The countdown is a single whole number from 1 to 3 while the button rests.
        Assert.Matches("^[1-3]$", countdown);

        // Waits for the button itself to become usable, for at most 600 steps, so the test does
        // not depend on the exact length of the rest.
        Assert.True(_host.StepUntil(() => _w.Run(() => m.createRoomButton!.GetComponent<Button>()!.Interactable), 600), "ready again");
        Click();
        Assert.Equal("Room name cannot be empty.", Status());
    }

    [Fact]
    public void The_garage_turns_the_view_while_a_turn_button_is_held_and_a_tap_on_the_showroom_flips_the_slow_turn()
    {
        _w.Run(() => _w.Scenes.LoadNow(GarageScene.Name));
        _host.Step(2);
        _w.Run(() =>
        {
            var camera = GameObject.Find("Main Camera")!.GetComponent<CarShowroomCamera>()!;
            var area = GameObject.Find("OrbitArea")!;
            var auto = area.Transform.Find(GarageScene.AutoTurnButton)!.GetComponent<Button>()!;
            // The tap area has no action of its own: it passes a tap on to this button, whose
            // stored call is FlipAutoRotation.
            Assert.Same(auto, area.GetComponent<FlexibleButton>()!.targetButton);
            Assert.Equal(nameof(CarShowroomCamera.FlipAutoRotation), auto.OnClick.GetPersistentMethodName(0));
            // The left and right buttons call the same Turn method at the same speed and differ by
            // the sign of their direction.
            foreach (var (name, sign) in new[] { (GarageScene.TurnLeftButton, -1f), (GarageScene.TurnRightButton, 1f) })
            {
                var hold = area.Transform.Find(name)!.GetComponent<PressHoldButton>()!;
                Assert.Equal(nameof(CarShowroomCamera.Turn), hold.onHoldTick.GetPersistentMethodName(0));
                Assert.Equal(sign, MathF.Sign(hold.direction));
                Assert.Equal(GarageScene.TurnSpeed, hold.unitsPerSecond);
            }
            // Read before the tap, so the check is that the state flips, whatever the scene starts
            // with.
            bool was = camera.orbitingNow;
            var flex = area.GetComponent<FlexibleButton>()!;
            flex.OnPointerDown(new PointerEventData(null) { Position = new Vector2(600, 300) });
            // The finger lifts 5 pixels from where it went down, and this small slip must still
            // count as a tap.
            flex.OnPointerUp(new PointerEventData(null) { Position = new Vector2(605, 300) });
            Assert.Equal(!was, camera.orbitingNow);
        });
    }
}
