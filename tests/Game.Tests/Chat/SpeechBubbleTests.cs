/*
 * Checks speech bubbles from the routing of a line to an actor's bubble, through its timing and
 * fade, to the size of its background and the way it turns to the camera. Most tests build small
 * scenes by hand, and one sends a real chat line in the offline city to cover the whole path.
 * Bubbles need a step after they are made so that they can register before a line is routed to
 * them. Timed checks advance the host's clock, so they do not depend on real time.
 */
using System.Numerics;
using Game.Content.Bubbles;
using Game.Core.Ownership;
using Game.Social.Bubbles;
using Game.Social.Chat;
using Game.Tests.Leaving;
using Platform;
using Platform.Rendering;
using Platform.Testing;
using Platform.UI;

namespace Game.Tests.Chat;

public class SpeechBubbleTests
{
    /// <summary>
    /// Builds the smallest bubble the component accepts: a world-space canvas with a "Text" label.
    /// The object stays inactive until ownerActorNumber is set, because the bubble registers under
    /// its owner when it starts. Call it inside w.Run.
    /// </summary>
    static HeadChatBubble Bubble(int owner)
    {
        var go = new GameObject("Bubble" + owner);
        go.AddComponent<RectTransform>();
        go.AddComponent<Canvas>().RenderMode = RenderMode.WorldSpace;
        DefaultControls.CreateLabel(go.Transform, "Text", "");
        go.SetActive(false);
        var b = go.AddComponent<HeadChatBubble>();
        b.ownerActorNumber = owner;
        go.SetActive(true);
        return b;
    }

    static float Alpha(HeadChatBubble b) => b.canvasGroup!.Alpha;

    [Fact]
    public void A_line_shows_on_its_actors_bubble_for_its_time_then_fades_and_a_second_line_starts_it_again()
    {
        using var host = new TestHost();
        var w = host.CreateWorld();
        var (three, five) = w.Run(() => (Bubble(3), Bubble(5)));
        host.Step();
        w.Run(() => ChatHeadBubbleRouter.ShowForActor(3, new string('x', 100), 2.5f));
        host.Step();
        // The line sent has 100 characters and the bubble keeps the first 80.
        Assert.Equal(new string('x', 80), three.bubbleText!.Text);
        Assert.Equal(1f, Alpha(three));
        Assert.Equal("", five.bubbleText!.Text);

        // The second line comes 2 s into the first one's 2.5 s. After 2.4 s more, 4.4 s have
        // passed since the first line, so full alpha can only mean that the time was started
        // again.
        host.StepSeconds(2f);
        w.Run(() => ChatHeadBubbleRouter.ShowForActor(3, "yeni", 0f)); // 0 means the bubble's own 2.5 s
        host.StepSeconds(2.4f);
        Assert.Equal("yeni", three.bubbleText.Text);
        Assert.Equal(1f, Alpha(three));
        // Now 2.6 s after the second line, 0.1 s past its time, so the bubble is caught part way
        // through the fade. At 2.8 s the fade is over and the text is cleared.
        host.StepSeconds(0.2f);
        Assert.InRange(Alpha(three), 0.01f, 0.99f);
        host.StepSeconds(0.2f);
        Assert.Equal(0f, Alpha(three));
        Assert.Equal("", three.bubbleText.Text);
    }

    [Fact]
    public void A_miss_rebuilds_the_map_actor_zero_takes_the_first_bubble_and_an_empty_scene_says_so()
    {
        using var host = new TestHost();
        var w = host.CreateWorld();
        // With no bubble in the scene, actor 0 and a numbered actor take different paths, told
        // apart by their log messages. Neither call throws.
        w.Run(() => ChatHeadBubbleRouter.ShowForActor(0, "kimse", 2.5f));
        Assert.True(w.Log.Contains("[ChatBubble] Aktör=0 (single) için balon bulunamadı."));
        w.Run(() => ChatHeadBubbleRouter.ShowForActor(4, "kimse", 2.5f));
        Assert.True(w.Log.Contains("[ChatBubble] Aktöre balon bulunamadı: 4"));

        // Registered under 0 at its start (no owner yet); its owner is known by the time the owner speaks.
        var late = w.Run(() => Bubble(-1));
        host.Step();
        w.Run(() => late.ownerActorNumber = 7);
        // Switching the bubble off checks that the search after a miss also finds inactive
        // objects, and that showing a line turns the bubble on again.
        w.Run(() => late.GameObject.SetActive(false));
        w.Run(() => ChatHeadBubbleRouter.ShowForActor(7, "geç", 2.5f));
        host.Step();
        Assert.True(late.GameObject.ActiveSelf);
        Assert.Equal("geç", late.bubbleText!.Text);

        // This bubble has owner number 0, yet the line for actor 0 goes to the other one, whose
        // owner is 7. Zero is therefore not looked up as an owner number.
        var first = w.Run(() => Bubble(0));
        host.Step();
        w.Run(() => ChatHeadBubbleRouter.ShowForActor(0, "tek", 2.5f));
        host.Step();
        Assert.Equal("tek", late.bubbleText.Text); // the first bubble the scene search returns
        Assert.Equal("", first.bubbleText!.Text);
    }

    [Fact]
    public void A_chat_line_shows_escaped_over_the_speakers_own_car()
    {
        using var host = new TestHost();
        var w = LeaveFlowTests.OfflineCity(host);
        // The bubble hangs under the car by name, so the lookup also proves that the city's own
        // car carries one.
        var bubble = w.Run(() => OwnCar.Find()!.Transform.Find(BubbleParts.BubbleName)!.GetComponent<HeadChatBubble>()!);
        w.Run(() => ChatManager.Instance!.SendFromInput("<b>selam</b>"));
        host.Step(3);
        // Stripping tags gives back the typed markup, so the bubble holds it in escaped form. Had
        // it been stored as live tags, the result would be "selam" alone.
        Assert.Equal("<b>selam</b>", RichText.StripTags(bubble.bubbleText!.Text));
        Assert.Equal(1f, bubble.canvasGroup!.Alpha);
        var bg = w.Run(() => bubble.Transform.Find("BG")!.GetComponent<RectTransform>()!);
        // The width may run from 60 up to the 220 wrap width plus 24 of padding, which is 244.
        Assert.InRange(bg.SizeDelta.X, 60f, 220f + 24f);
    }

    [Fact]
    public void The_background_wraps_at_its_width_plus_padding_and_rounds_halves_to_even()
    {
        using var host = new TestHost();
        var w = host.CreateWorld();
        var (sizer, label, bg) = w.Run(() =>
        {
            var canvas = DefaultControls.CreateCanvas();
            var bgRect = DefaultControls.CreateRect("BG", canvas.Transform);
            var label = DefaultControls.CreateLabel(bgRect, "Text", "");
            var sizer = bgRect.GameObject.AddComponent<TextBubbleAutoSizer>();
            sizer.wrapAtWidth = 200f;
            return (sizer, label, bgRect);
        });
        // The text is changed directly on the label, so MarkDirty tells the sizer to measure
        // again, and the step below gives it a frame to do so.
        w.Run(() => { label.Text = string.Join(" ", Enumerable.Repeat("uzun bir söz", 12)); sizer.MarkDirty(); });
        host.Step();
        // Measured at the same 200 wrap width the sizer was given, so both work from the same line
        // breaks.
        float textHeight = w.Run(() => label.GetPreferredValues(200f, 0f).Y);
        Assert.True(bg.SizeDelta.X <= 224f);
        Assert.True(textHeight > 40f, "the text wrapped onto several lines");
        // The height is the text plus 16 of padding, rounded with halves going to the even number:
        // 100.5 becomes 100 and 101.5 becomes 102.
        Assert.Equal(MathF.Round(textHeight + 16f, MidpointRounding.ToEven), bg.SizeDelta.Y);
    }

    [Fact]
    public void Yaw_only_keeps_its_rotation_under_a_camera_straight_above_and_turns_to_one_beside()
    {
        using var host = new TestHost();
        var w = host.CreateWorld();
        var (board, cam) = w.Run(() =>
        {
            var cam = new GameObject("Cam").AddComponent<Camera>();
            // Straight above the board the direction to the camera has no horizontal part, so
            // there is no yaw to turn to and the 30 degrees set below must stay.
            cam.Transform.Position = new Vector3(0, 10, 0);
            var board = new GameObject("Board").AddComponent<HeadChatBillboardPro>();
            board.targetCamera = cam;
            board.Transform.Rotation = Rotation.Euler(0, 30, 0);
            return (board, cam);
        });
        host.Step();
        // The dot product of two unit quaternions is 1 when they are the same rotation, so a value
        // this close to 1 means the board did not turn.
        Assert.True(Quaternion.Dot(Rotation.Euler(0, 30, 0), board.Transform.Rotation) > 0.9999f);
        // Without its height, the direction from the board at the origin to (5, 3, 0) is plain +X.
        // The board's forward axis must therefore end at (1, 0, 0), level in spite of the camera's
        // height.
        w.Run(() => cam.Transform.Position = new Vector3(5, 3, 0));
        host.Step();
        var forward = Vector3.Transform(Vector3.UnitZ, board.Transform.Rotation);
        Assert.True(Vector3.Distance(Vector3.UnitX, forward) < 1e-3f);
    }
}
