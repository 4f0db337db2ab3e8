/*
 * Types lines into one phone's chat and checks what appears on that phone and on the others. Room
 * joins the phones and installs a manager in each world; a handler stores the lines in _lines, and
 * Shown strips their markup so that plain text can be compared. Say goes through the normal input
 * path, while some tests raise network events themselves to send what that path would not. Where a
 * test sends several lines that must get through, it lets simulated time pass between them because
 * of the rate limit.
 */
using Game.Social.Chat;
using Platform;
using Platform.Net;
using Platform.Testing;
using Platform.UI;

namespace Game.Tests.Chat;

/// <summary>Three phones in one room, each with a chat manager that records every line it produces.</summary>
public sealed class ChatManagerTests : IDisposable
{
    readonly RoomHarness _h = new();
    readonly Dictionary<World, List<(string line, ChatManager.ChatMessageType type)>> _lines = new();

    public void Dispose() => _h.Dispose();

    World[] Room(params string[] names)
    {
        var phones = _h.Room("chat", names);
        foreach (var w in phones) Install(w);
        return phones;
    }

    ChatManager Install(World w)
    {
        var seen = new List<(string, ChatManager.ChatMessageType)>();
        _lines[w] = seen;
        return w.Run(() =>
        {
            var chat = new GameObject("Chat").AddComponent<ChatManager>();
            chat.showTimestamp = false;
            // Subscribed inside w.Run, so that the list belongs to this world's chat and not to
            // the other phones'.
            ChatManager.OnMessageLine += (l, t) => seen.Add((l, t));
            return chat;
        });
    }

    List<string> Shown(World w) => _lines[w].Select(x => RichText.StripTags(x.line)).ToList();

    static void Say(World w, string typed) => w.Run(() => ChatManager.Instance!.SendFromInput(typed));

    [Fact]
    public void Public_lines_reach_everyone_and_whispers_only_their_two_ends()
    {
        // "is var" always matches, so the default branch is never taken; the form just names the
        // array so that it can be unpacked in one statement.
        var (ana, bob, cem) = Room("ana", "bob", "cem") is var p ? (p[0], p[1], p[2]) : default;
        Say(ana, "  merhaba  ");
        _h.Until(() => new[] { ana, bob, cem }.All(w => Shown(w).Contains("ana: merhaba")), "the public line on every phone");

        _h.Host.StepSeconds(1f);
        // Upper case on purpose: the command and the name are matched without regard to case, and
        // both ends show the sender's name.
        Say(ana, "/W BOB gizli söz");
        _h.Until(() => Shown(bob).Contains("[PM] ana: gizli söz") && Shown(ana).Contains("[PM] ana: gizli söz"), "the whisper at both ends");
        // The third phone gets one more public line, so it has had every chance to see the whisper first.
        _h.Host.StepSeconds(1f);
        Say(bob, "herkese");
        _h.Until(() => Shown(cem).Contains("bob: herkese"), "cem sees the next public line");
        Assert.DoesNotContain(Shown(cem), l => l.Contains("gizli"));
        Assert.Contains(_lines[bob], x => x.type == ChatManager.ChatMessageType.Private && x.line.Contains("#FFC107"));
        Assert.Contains(_lines[ana], x => x.type == ChatManager.ChatMessageType.Private && x.line.Contains("#00BCD4"));

        // A whisper to oneself arrives once, in the incoming colour.
        _h.Host.StepSeconds(1f);
        Say(cem, "/w cem not");
        _h.Until(() => Shown(cem).Contains("[PM] cem: not"), "the whisper to oneself");
        // Gives a second copy time to show up before Single counts.
        _h.Step(30);
        Assert.Single(_lines[cem], x => x.line.Contains("#FFC107") && x.line.Contains("not"));
    }

    [Fact]
    public void A_forged_speaker_or_a_payload_of_another_form_shows_nothing()
    {
        var p = Room("ana", "bob", "cem");
        var (ana, bob, cem) = (p[0], p[1], p[2]);
        int anasActor = ana.Run(() => Multiplayer.LocalPlayer.ActorNumber);
        var all = new RaiseEventOptions { Receivers = ReceiverGroup.All };
        cem.Run(() =>
        {
            // cem claims to be ana in item 0, and sends a text that is a number, and a non-array.
            Multiplayer.RaiseEvent(ChatManager.EVT_PUBLIC, new object?[] { anasActor, "ana", "sahte", 0L }, all);
            Multiplayer.RaiseEvent(ChatManager.EVT_PUBLIC, new object?[] { Multiplayer.LocalPlayer.ActorNumber, "cem", 42, 0L }, all);
            Multiplayer.RaiseEvent(ChatManager.EVT_PUBLIC, "düz metin", all);
            Multiplayer.RaiseEvent(ChatManager.EVT_PRIVATE, new object?[] { Multiplayer.LocalPlayer.ActorNumber, "cem", "x", 0L, "bob" }, all);
            // And a line whose name is not cem's: the room's nickname is what shows.
            Multiplayer.RaiseEvent(ChatManager.EVT_PUBLIC, new object?[] { Multiplayer.LocalPlayer.ActorNumber, "ana", "son", 0L }, all);
        });
        _h.Until(() => Shown(bob).Count > 0, "bob sees the one well-formed line");
        // The bad events were raised before the good one; the extra steps let a late line appear
        // before the list is compared whole.
        _h.Step(20);
        Assert.Equal(["cem: son"], Shown(bob));
        Assert.True(bob.Log.Contains("[Chat] OnEvent parse error: ", LogLevel.Error));
    }

    [Fact]
    public void Markup_is_shown_as_typed_and_long_text_is_cut_to_whole_letters_on_both_sides()
    {
        var p = Room("ana", "bob");
        var (ana, bob) = (p[0], p[1]);
        Say(ana, "<color=red>kırmızı</color> <b>kalın");
        _h.Until(() => _lines[bob].Count == 1, "the marked-up line");
        // Stripping tags leaves the text whole, so the manager has made the typed markup inert.
        // Otherwise StripTags would remove the colour and bold tags and the texts would differ.
        Assert.Equal("ana: <color=red>kırmızı</color> <b>kalın", RichText.StripTags(_lines[bob][0].line));

        // A sender that skips the cut: ten thousand characters with an emoji across the 200 mark.
        string huge = new string('a', 199) + "😀" + new string('b', 9799);
        // The emoji takes two UTF-16 units, the 200th and 201st, so a cut at 200 would leave half
        // of it and the text must end at 199. Raising the event directly makes this result the
        // receiver's work.
        ana.Run(() => Multiplayer.RaiseEvent(ChatManager.EVT_PUBLIC, new object?[] { Multiplayer.LocalPlayer.ActorNumber, "ana", huge, 0L },
            new RaiseEventOptions { Receivers = ReceiverGroup.All }));
        _h.Until(() => _lines[bob].Count == 2, "the long line");
        Assert.Equal("ana: " + new string('a', 199), Shown(bob)[1]);

        var chat = ana.Run(() => ChatManager.Instance!);
        Assert.Equal(new string('a', 199), chat.ClampAndFilter(huge));
        Assert.Equal(new string('x', 200), chat.ClampAndFilter(new string('x', 250)));
        // The word is found in either case, and its five letters become three stars.
        Assert.Equal("sen *** ve *** mısın", chat.ClampAndFilter("sen SaLaK ve salak mısın"));
        chat.enableProfanityFilter = false;
        Assert.Equal("sen SaLaK", chat.ClampAndFilter("sen SaLaK"));
    }

    [Fact]
    public void Lines_and_whispers_share_one_rate_limit()
    {
        var p = Room("ana", "bob");
        var (ana, bob) = (p[0], p[1]);
        Say(ana, "bir");
        _h.Host.StepSeconds(0.3f);
        Say(ana, "iki");
        // Refused like the line before it, though it is a whisper: both kinds are measured against
        // the same last send.
        Say(ana, "/w bob üç");
        Assert.Equal(2, _lines[ana].Count(x => RichText.StripTags(x.line) == ChatManager.TooFastLine));
        _h.Host.StepSeconds(0.4f);
        // Sent 0.7 s after the accepted line, and it goes through, while 0.3 s was too soon.
        Say(ana, "dört");
        _h.Until(() => Shown(bob).Contains("ana: dört"), "the line after the wait");
        _h.Step(10);
        Assert.Equal(["ana: bir", "ana: dört"], Shown(bob));
    }

    /// <summary>
    /// The first two rows differ by trailing spaces alone, so those spaces must survive until the
    /// command is parsed, or both would give the usage line.
    /// </summary>
    [Theory]
    [InlineData("/w bob", ChatManager.UsageLine)]
    [InlineData("/w bob    ", ChatManager.EmptyLine)]
    [InlineData("/w kimse selam", ChatManager.NoPlayerLine + "kimse")]
    public void Whisper_commands_that_cannot_be_sent_answer_locally(string typed, string answer)
    {
        var p = Room("ana", "bob");
        // No step follows, as the answer comes within the call, without a trip through the
        // network.
        Say(p[0], typed);
        Assert.Equal([answer], Shown(p[0]));
    }

    [Fact]
    public void Outside_a_room_a_line_is_echoed_here_only_and_whispers_are_refused()
    {
        var w = _h.Host.CreateWorld("yalnız");
        Install(w);
        w.Run(() => Multiplayer.NickName = "");
        Say(w, "selam");
        _h.Step();
        Assert.Equal(["Player: selam", "Odadı değilsin; mesaj yerel gösterildi."], Shown(w));
        _h.Host.StepSeconds(1f);
        Say(w, "/w bob selam");
        Assert.Equal(ChatManager.NotInRoomLine, Shown(w)[^1]);
        // Comes from the first line: the actor number is 0 here, and when no bubble is found for
        // it the chat logs that and still shows the text.
        Assert.True(w.Log.Contains("[ChatBubble] Aktör=0 (single) için balon bulunamadı."));
    }
}
