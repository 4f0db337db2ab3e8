/*
 * Checks that what one player says or plays reaches another player's screen, both as component
 * state and as changed pixels. World a is the watcher and the only one drawn; world b owns the
 * other car and sends. For each event the test waits until a shows the new state, steps on for the
 * animations, draws, and counts the pixels that differ from an earlier picture where the element
 * should be. World access goes through that world's Run and drawing through window.Run, and the
 * renderer must be initialised for a before the first Draw.
 */
using System.Numerics;
using Desktop.Rendering;
using Desktop.UI;
using Game.Content;
using Game.Content.Chat;
using Platform.Input;
using Game.Content.Spawning;
using Game.Core.Ownership;
using Game.Social.Bubbles;
using Game.Social.Chat;
using Game.Social.Emoji;
using Game.Social.Nameplates;
using Platform;
using Platform.Net;
using Platform.Physics;
using Platform.Testing;
using Platform.UI;
using Raylib_cs;

namespace Desktop.Tests.Social;

/// <summary>
/// Two phones in the online scene of one room, stepped frame by frame: the speaker's car stands facing the
/// watcher's camera, says a Turkish and an Arabic line and plays an emoji; the window draws what the watcher sees.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ChatScreenshotTests(WindowThread window) : IDisposable
{
    /// <summary>
    /// The Turkish line has letters outside ASCII; the Arabic one runs from right to left and joins
    /// its letters.
    /// </summary>
    const string Turkish = "Merhaba, nasılsın?", Arabic = "مرحبا كيف حالك";
    readonly WorldRenderer _renderer = new();
    readonly UiOverlay _ui = new();

    /// <summary>
    /// Both hold graphics resources, which have to be released on the thread that owns the window's
    /// context.
    /// </summary>
    public void Dispose() => window.Run(() => { _renderer.Dispose(); _ui.Dispose(); });

    /// <summary>
    /// The overlay is drawn after the 3D scene so that it lies on top. Nothing is stepped here, so
    /// the picture shows the world as the last step left it; the name is the file that failure
    /// messages point to.
    /// </summary>
    Screenshot Draw(World w, string name) => window.Run(() =>
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        _renderer.Draw3D(w);
        _ui.DrawOverlay(w);
        Raylib.EndDrawing();
        return WindowThread.Capture(Path.Combine(AppContext.BaseDirectory, name));
    });

    /// <summary>A world point's place in the watcher's picture, as fractions from the top left.</summary>
    static Vector2 OnPicture(World w, Vector3 at) => w.Run(() =>
    {
        // Viewport y counts from the bottom and picture regions from the top, hence the flip: 0.75
        // becomes 0.25. The world needs a main camera.
        var v = Platform.Rendering.Camera.Main!.WorldToViewportPoint(at);
        return new Vector2(v.X, 1f - v.Y);
    });

    [Fact]
    public void The_watcher_sees_turkish_and_arabic_lines_in_panel_ticker_and_bubble_an_emoji_and_the_speakers_plate()
    {
        DesktopProcess.RequireDisplay();
        using var p = new RoomHarness(w => GameContent.Install(w));
        var ws = p.Room("chatshot", "Ayşe", "Bülent");
        var (a, b) = (ws[0], ws[1]);
        foreach (var w in ws) w.Run(() => w.Scenes.LoadNow(OnlineScene.Name));
        p.Until(() => ws.All(w => w.Run(() => GameObject.FindGameObjectsWithTag(OwnCar.Tag).Length) == 2), "two cars on both phones");
        var mine = a.Run(() => OwnCar.Find()!);
        var bCar = b.Run(() => OwnCar.Find()!);
        // Objects are not shared between the worlds, but the view id is, so it leads from B's own
        // car to its copy in A's world.
        int bView = b.Run(() => bCar.GetComponent<NetworkView>()!.ViewId);
        var copy = a.Run(() => Multiplayer.GetView(bView)!.GameObject);
        p.Step(120);

        // B's car a few metres ahead of A's, facing it.
        var (at, fwd) = a.Run(() => (mine.Transform.Position, mine.Transform.Forward));
        b.Run(() =>
        {
            var rb = bCar.GetComponent<Rigidbody>();
            var pos = at + fwd * 9f + new Vector3(0f, 0.3f, 0f);
            var rot = Quaternion.CreateFromRotationMatrix(Matrix4x4.CreateWorld(Vector3.Zero, -fwd, Vector3.UnitY));
            bCar.Transform.Position = pos;
            bCar.Transform.Rotation = rot;
            // A body has a pose and velocity of its own; setting them along with the transform
            // keeps the next physics step from carrying the car off the new place.
            if (rb != null) { rb.Position = pos; rb.Rotation = rot; rb.Velocity = Vector3.Zero; }
        });
        // The car was moved only in b, so these steps also give the copy in a time to follow
        // before the baseline picture.
        p.Step(180);
        window.Run(() => { _renderer.Init(a, new DesktopOptions()); });
        var before = Draw(a, "chat-before.png");

        // The name plate: B's room nickname over B's car, none over A's own.
        var plate = a.Run(() => copy.GetComponentInChildren<CarNameplateBillboard>(includeInactive: true)!);
        var ownPlate = a.Run(() => mine.GetComponentInChildren<CarNameplateBillboard>(includeInactive: true)!);
        a.Run(() =>
        {
            Assert.True(plate._plateRoot!.GameObject.ActiveInHierarchy, "no plate over the other car");
            Assert.Equal("Bülent", plate._text!.Text);
            // An own plate that was never built passes as well as one that is hidden.
            Assert.False(ownPlate._plateRoot != null && ownPlate._plateRoot.GameObject.ActiveInHierarchy, "a plate over the own car");
        });

        var bubble = a.Run(() => copy.GetComponentInChildren<HeadChatBubble>(includeInactive: true)!);
        var ticker = a.Run(() => EngineObject.FindObjectOfType<ChatTickerUI>()!);
        var chatUi = a.Run(() => EngineObject.FindObjectOfType<ChatUI>()!);
        foreach (var (line, name) in new[] { (Turkish, "tr"), (Arabic, "ar") })
        {
            b.Run(() => ChatManager.Instance!.SendPublic(line));
            // The panel may put text before the message, so only the end is compared, with markup
            // stripped. The count guards the index of the last line.
            p.Until(() => a.Run(() => chatUi.Lines.Count > 0 && RichText.StripTags(chatUi.Lines[^1].GetComponentInChildren<Label>()!.Text).EndsWith(line)), $"the {name} line in A's panel");
            p.Step(30); // the ticker's slide and the bubble's fade in
            var shot = Draw(a, $"chat-{name}.png");
            a.Run(() =>
            {
                Assert.EndsWith(line, RichText.StripTags(ticker.currentText!.Text));
                // The bubble must hold the line alone, whereas the ticker may have something
                // before it.
                Assert.Equal(line, RichText.StripTags(bubble.bubbleText!.Text));
                Assert.True(bubble.GameObject.ActiveInHierarchy, "the bubble is hidden");
            });
            // The panel: 420 x 250 at 12 px from the bottom left of the 640 x 360 picture.
            int inPanel = before.Changed(shot, 12f / 640f, 98f / 360f, 420f / 640f, 250f / 360f);
            // The place is read with no step since the picture was drawn, so it matches where the
            // bubble stands in it.
            var bc = OnPicture(a, a.Run(() => bubble.bubbleText!.Transform.Position));
            var bubbleRect = (bc.X - 0.06f, bc.Y - 0.04f, 0.12f, 0.08f);
            int inBubble = before.Changed(shot, bubbleRect.Item1, bubbleRect.Item2, bubbleRect.Item3, bubbleRect.Item4);
            // The panel starts 360 - 250 - 12 = 98 pixels down and covers 105,000 pixels; 200
            // changed ones are enough to show that text appeared.
            Assert.True(inPanel > 200, $"{name}: {inPanel} changed pixels in the panel (see chat-{name}.png)");
            Assert.True(inBubble > 60, $"{name}: {inBubble} changed pixels in the bubble {bubbleRect} (see chat-{name}.png)");
            p.Host.StepSeconds(3f); // past the rate limit and the bubble's time
        }

        // A new baseline, as the panel has gained lines since the first picture.
        var quiet = Draw(a, "chat-quiet.png");
        var emoji = b.Run(() => bCar.GetComponentInChildren<EmojiControllerNet>(includeInactive: true)!);
        b.Run(() => emoji.TryPlayEmoji(3));
        var seenEmoji = a.Run(() => copy.GetComponentInChildren<EmojiControllerNet>(includeInactive: true)!);
        // The emoji is started on B's own car; the copy must play the same index, not merely some
        // emoji.
        p.Until(() => a.Run(() => seenEmoji.isPlaying && seenEmoji.currentIndex == 3), "the emoji plays on A's copy");
        p.Step(20);
        var withEmoji = Draw(a, "chat-emoji.png");
        var over = OnPicture(a, a.Run(() => seenEmoji.emojiItems[3]!.Transform.Position));
        // The region is centred on the emoji, 0.16 of the width by 0.2 of the height, so changes
        // elsewhere in the picture do not count.
        int emojiPixels = quiet.Changed(withEmoji, over.X - 0.08f, over.Y - 0.1f, 0.16f, 0.2f);
        Assert.True(emojiPixels > 60, $"{emojiPixels} changed pixels around the emoji at {over} (see chat-emoji.png)");
    }
}
