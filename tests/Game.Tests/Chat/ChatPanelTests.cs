/*
 * Drives the chat panel and the chat ticker by fake key presses and stepped frames, then checks
 * the text, focus and colours a player would see. Two tests start from the offline city that
 * City() builds, while the list test makes a bare canvas so that the panel has to complete its own
 * wiring. Scene objects are looked up and changed inside w.Run, and host.Step then gives the
 * components frames to react before the asserts. The test that receives a host from City() owns it
 * and disposes it.
 */
using Game.Content;
using Game.Content.Chat;
using Game.Content.Leaving;
using Game.Content.Spawning;
using Game.Core.Ownership;
using Game.Social.Chat;
using Game.Tests.Leaving;
using Platform;
using Platform.Input;
using Platform.Net;
using Platform.Testing;
using Platform.UI;
using Platform.Vehicle;

namespace Game.Tests.Chat;

public class ChatPanelTests
{
    /// <summary>
    /// The fake keyboard is installed into the world after the city exists, and the three parts
    /// belong together: keys act on this world, and only this host steps it. The caller must
    /// dispose the host.
    /// </summary>
    static (TestHost host, World w, FakeInputDevice keys) City()
    {
        var host = new TestHost();
        var w = LeaveFlowTests.OfflineCity(host);
        return (host, w, InputSystem.UseFake(w));
    }

    [Fact]
    public void Enter_opens_the_field_typed_keys_never_reach_the_car_Enter_sends_and_Escape_closes_before_pausing()
    {
        var (host, w, keys) = City();
        using var _ = host;
        var hud = w.Run(() => GameObject.Find(GameplayHud.CanvasName)!.Transform);
        var chat = w.Run(() => hud.GetComponentInChildren<ChatUI>(true)!);
        var field = chat.input!;
        var pause = w.Run(() => hud.Find(GameplayHud.PausePanelName)!.GameObject);
        var car = w.Run(() => OwnCar.Find()!.GetComponent<VehicleController>()!);

        // Press and release get a step apiece, so a frame sees the key down and a later one sees
        // it up. Without the step between them, two taps of one key in a row could not be told
        // apart.
        void Tap(KeyCode key) { keys.Press(key); host.Step(); keys.Release(key); host.Step(); }

        Tap(KeyCode.Return);
        Assert.True(field.IsFocused);
        // Holding W with the field open types a letter and drives nothing.
        keys.Press(KeyCode.W).Type("w");
        // The same 30 steps push the throttle above 0.5 at the end of the test, so a zero here
        // means the key was held back, not that the car had too little time.
        host.Step(30);
        keys.Release(KeyCode.W);
        Assert.Equal("w", field.Text);
        Assert.Equal(0f, car.ThrottleInput);
        Tap(KeyCode.Return);
        Assert.False(field.IsFocused);
        Assert.Equal("", field.Text);
        // EndsWith leaves whatever comes before the sender's name unchecked, and Single also fails
        // if the line was added twice.
        Assert.Single(chat.Lines, l => w.Run(() => l.GetComponentInChildren<Label>()!.Text).EndsWith("<b>Player:</b> w"));

        Tap(KeyCode.Return);
        keys.Type("yarım");
        host.Step();
        Tap(KeyCode.Escape);
        Assert.False(field.IsFocused);
        Assert.False(pause.ActiveSelf, "the Escape that closed the field also paused");
        // The field is closed by now, so this second Escape reaches the pause panel. The pair
        // shows that one press does one thing.
        Tap(KeyCode.Escape);
        Assert.True(pause.ActiveSelf);

        // With the field closed the same key drives again.
        Tap(KeyCode.Escape);
        keys.Press(KeyCode.W);
        host.Step(30);
        Assert.True(car.ThrottleInput > 0.5f);
    }

    [Fact]
    public void The_list_keeps_the_newest_hundred_lines_and_a_bare_scroll_view_gets_its_content()
    {
        using var host = new TestHost();
        var w = host.CreateWorld();
        var (chat, scroll) = w.Run(() =>
        {
            var canvas = DefaultControls.CreateCanvas();
            var scroll = DefaultControls.CreateRect("Scroll", canvas.Transform).GameObject.AddComponent<ScrollRect>();
            var go = DefaultControls.CreateRect("Chat", canvas.Transform).GameObject;
            // Adding the component to an inactive object holds back its start-up until scrollRect
            // is set; SetActive(true) then lets it run with the reference in place.
            go.SetActive(false);
            var chat = go.AddComponent<ChatUI>();
            chat.scrollRect = scroll;
            go.SetActive(true);
            return (chat, scroll);
        });
        Assert.Equal("Content", scroll.Content!.Name);
        Assert.Same(scroll.Transform, scroll.Content.Parent);
        // Numbers 0 to 100 make 101 lines, one over the limit, so "satır 0" is dropped and "satır
        // 1" becomes the oldest.
        w.Run(() => { for (int i = 0; i < 101; i++) chat.AddLine("satır " + i); });
        host.Step(2);
        Assert.Equal(100, chat.Lines.Count);
        Assert.Equal("satır 1", w.Run(() => chat.Lines[0].GetComponentInChildren<Label>()!.Text));
        // Counts the rows in the scene as well as the list, so a row forgotten by Lines but left
        // under Content would fail.
        Assert.Equal(100, w.Run(() => scroll.Content.ChildCount));
        // A limit of zero leaves the list as it is; it does not empty it.
        w.Run(() => chat.TrimToMax(0));
        Assert.Equal(100, chat.Lines.Count);
    }

    [Fact]
    public void The_ticker_shows_the_newest_passing_line_and_fades_the_one_before_out()
    {
        var (host, w, _) = City();
        using var __ = host;
        var ticker = w.Run(() => GameObject.Find(ChatHud.TickerName)!.GetComponent<ChatTickerUI>()!);
        w.Run(() => ChatManager.Instance!.SendFromInput("ilk"));
        host.Step(40);
        Assert.EndsWith("<b>Player:</b> ilk", ticker.currentText!.Text);
        Assert.Equal(1f, ticker.currentText.Color.a);
        Assert.Equal(0f, ticker.previousText!.Color.a);

        ticker.onlyPublic = true;
        host.StepSeconds(1f);
        // The whisper names a player who is not there. Its answer goes to the log, and with
        // onlyPublic set the ticker must stay on the line before.
        w.Run(() => ChatManager.Instance!.SendFromInput("/w biri selam"));
        host.Step(40);
        Assert.Contains(w.Log.Entries, e => e.Message.EndsWith(ChatManager.NoPlayerLine + "biri</color>"));
        Assert.EndsWith("<b>Player:</b> ilk", ticker.currentText.Text);
        w.Run(() => ChatManager.Instance!.SendFromInput("ikinci"));
        // One step is enough to swap the texts but not to finish the fade, so the old line is
        // still above 0.8 here; the 40 steps further down take it to 0.
        host.Step();
        Assert.EndsWith("<b>Player:</b> ikinci", ticker.currentText.Text);
        Assert.EndsWith("<b>Player:</b> ilk", ticker.previousText.Text);
        Assert.True(ticker.previousText.Color.a > 0.8f, "the line before shows at once and then fades");
        host.Step(40);
        Assert.Equal(0f, ticker.previousText.Color.a);
        Assert.Equal(1f, ticker.currentText.Color.a);
    }
}
