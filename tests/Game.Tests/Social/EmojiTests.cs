using Game.Content.Emoji;
using Game.Social.Emoji;
using Game.Tests.Vehicle;
using Platform;
using Platform.Net;
using Platform.Testing;
using static Game.Social.Emoji.EmojiControllerNet;

namespace Game.Tests.Social;

public class EmojiTests
{
    static EmojiControllerNet Emoji(World w, int car) =>
        w.Run(() => DrivingArena.Copy(w, car)!.Transform.Find(EmojiParts.ControllerName)!.GameObject.GetComponent<EmojiControllerNet>()!);

    static int Showing(World w, int car) => w.Run(() =>
    {
        var c = Emoji(w, car);
        var active = c.emojiItems.Select((item, i) => (item, i)).Where(x => x.item!.ActiveInHierarchy).Select(x => x.i).ToList();
        Assert.True(active.Count <= 1, "one emoji at a time");
        Assert.Equal(active.Count == 1 ? active[0] : -1, c.currentIndex);
        return c.currentIndex;
    });

    static bool Locked(World w, int car) => w.Run(() => Emoji(w, car).emojiButtons.All(b => !b!.Interactable));

    [Fact]
    public void The_owners_tap_shows_on_every_phone_and_a_forged_play_or_hide_from_another_player_is_ignored()
    {
        using var p = new RoomHarness(DrivingArena.Install);
        var (a, b, car) = DrivingArena.OwnerAndWatcher(p, "emoji-forge");
        p.Step(2);
        Assert.False(Locked(a, car), "the owner's panel is live");
        Assert.True(Locked(b, car), "another player's panel never is");

        a.Run(() => Emoji(a, car).emojiButtons[2]!.OnClick.Invoke());
        Assert.Equal(2, Showing(a, car)); // the sender runs its own call at once
        Assert.True(Locked(a, car), "locked while it shows");
        p.Until(() => Showing(b, car) == 2, "b shows a's emoji");

        // b forges a play and a hide on a's car: nobody takes them.
        b.Run(() =>
        {
            var view = DrivingArena.Copy(b, car)!.GetComponent<NetworkView>()!;
            view.RPC(EmojiRPCProxy.RPC_Play, RpcTarget.All, 7, Multiplayer.Time);
            view.RPCReplacing(EmojiRPCProxy.RPC_Hide, RpcTarget.AllBuffered, ReplaceKey);
        });
        p.Step(10);
        Assert.Equal([2, 2], new[] { a, b }.Select(w => Showing(w, car)));

        // A second tap while it shows is refused; then both phones hide it at about the same time.
        a.Run(() => Emoji(a, car).TryPlayEmoji(4));
        Assert.True(a.Log.Contains("[Emoji] Zaten oynuyor, kilitli."));
        p.Until(() => Showing(a, car) == -1 && Showing(b, car) == -1, "both hide it", maxFrames: 4 * 60);
        Assert.False(Locked(a, car), "unlocked after the hide");

        // A tap forced on b's copy of a's car sends nothing.
        b.Run(() => Emoji(b, car).TryPlayEmoji(9));
        p.Step(10);
        Assert.True(b.Log.Contains("[Emoji] Tıklandı ama IsMine=false."));
        Assert.Equal([-1, -1], new[] { a, b }.Select(w => Showing(w, car)));
    }

    [Fact]
    public void After_many_plays_a_late_joiner_sees_the_current_emoji_at_most_and_the_room_keeps_one_call_per_car()
    {
        using var p = new RoomHarness(DrivingArena.Install);
        var (a, b, car) = DrivingArena.OwnerAndWatcher(p, "emoji-late");
        p.Step(2);
        int cachedBefore = p.Server.FindRoom("emoji-late")!.Value.CachedItems;
        for (int i = 0; i < 6; i++)
        {
            a.Run(() => Emoji(a, car).TryPlayEmoji(i));
            p.Until(() => Showing(b, car) == i, $"b shows emoji {i}");
            p.Until(() => Showing(a, car) == -1 && Showing(b, car) == -1, $"emoji {i} hidden", maxFrames: 4 * 60);
        }
        a.Run(() => Emoji(a, car).TryPlayEmoji(11));
        p.Until(() => Showing(b, car) == 11, "b shows the current emoji");
        Assert.Equal(1, p.Server.FindRoom("emoji-late")!.Value.CachedItems - cachedBefore);

        var c = p.Add("c");
        p.Connect(c);
        p.Join(c, "emoji-late");
        p.Until(() => DrivingArena.Copy(c, car) != null && Showing(c, car) == 11, "c shows the emoji still showing");
        Assert.Equal(1, c.Log.Count("[Emoji] >>> PLAY"));
        p.Until(() => Showing(a, car) == -1 && Showing(c, car) == -1, "it hides on the owner's and c's phones", maxFrames: 4 * 60);
        Assert.Equal(1, p.Server.FindRoom("emoji-late")!.Value.CachedItems - cachedBefore);

        // A joiner after the hide gets only the hide: no emoji flashes up.
        var d = p.Add("d");
        p.Connect(d);
        p.Join(d, "emoji-late");
        p.Until(() => DrivingArena.Copy(d, car) != null, "d has a's car");
        p.Step(10);
        Assert.Equal(-1, Showing(d, car));
        Assert.Equal(0, d.Log.Count("[Emoji] >>> PLAY"));
    }

    public static TheoryData<double, double, float> Times => new()
    {
        { 0, 50, 3f },     // no sent time: the whole time
        { 50, 50.2, 2.8f }, // 0.2 s late
        { 40, 50, 0.05f },  // 10 s in the past: a flash
        { 60, 50, 3f },     // from the future: never longer than the whole time
    };

    [Theory, MemberData(nameof(Times))]
    public void What_is_left_of_the_display_time(double sent, double now, float left) =>
        Assert.Equal(left, Remaining(sent, now, 3f), 4);

    [Fact]
    public void A_canvas_under_owner_only_ui_moves_to_a_head_anchor_and_the_sixteen_pictures_differ()
    {
        using var host = new TestHost();
        var w = host.CreateWorld();
        w.Run(() =>
        {
            var character = new GameObject("Avatar");
            var ui = new GameObject("LocalUI");
            ui.Transform.SetParent(character.Transform, false);
            ui.AddComponent<Game.Core.Ownership.OwnerOnlyLocalUI>();
            var canvasGo = new GameObject("Canvas", typeof(Platform.UI.RectTransform));
            canvasGo.Transform.SetParent(ui.Transform, false);
            var canvas = canvasGo.AddComponent<Platform.UI.Canvas>();
            canvas.RenderMode = Platform.UI.RenderMode.WorldSpace;
            // A head lamp is named like a head: it is the first match, as for any character.
            var lamp = new GameObject("HeadLamp_L");
            lamp.Transform.SetParent(character.Transform, false);
            character.SetActive(false);
            var c = character.AddComponent<EmojiControllerNet>();
            c.worldEmojiCanvas = canvas;
            character.SetActive(true);
            Assert.Equal(lamp.Transform, canvas.Transform.Parent);
            Assert.True(w.Log.Contains("[EmojiDiag] Tehlike: OwnerOnly/LocalUI komponenti bulundu: OwnerOnlyLocalUI @ /Avatar/LocalUI"));

            // Without anything head-like the anchor is made at 1.8 + 1.8.
            var bare = new GameObject("Bare").AddComponent<EmojiControllerNet>();
            Assert.Equal(3.6f, bare.HeadAnchor().LocalPosition.Y, 4);
        });
        var pictures = w.Run(() => EmojiImages.Sprites(w).Select(s => ((Platform.Rendering.Texture2D)s.Texture).GetPixels32()).ToList());
        Assert.Equal(16, pictures.Count);
        Assert.Equal(16, pictures.Select(px => Convert.ToBase64String(px.SelectMany(c => new[] { c.r, c.g, c.b, c.a }).ToArray())).Distinct().Count());
        Assert.All(pictures, px => Assert.InRange(px.Count(c => c.a > 128) / (float)px.Length, 0.2f, 0.9f));
    }
}
