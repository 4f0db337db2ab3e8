using System.Globalization;
using Game.Core.Shared;
using Game.Social.Bubbles;
using Platform;
using Platform.Net;

namespace Game.Social.Chat;

/// <summary>
/// The room chat of the gameplay scene: takes what the player typed ("/w name text" whispers), limits the sending
/// rate, cuts and filters the text and raises it to the room (101 public, 102 whisper); formats what arrives as
/// rich-text lines for the panel, the log and <see cref="OnMessageLine"/>, and puts public lines in the speaker's
/// bubble. Outside a room a public line is echoed on this phone only.
/// </summary>
public sealed class ChatManager : NetBehaviour
{
    public enum ChatMessageType { System = 0, Public = 1, Private = 2 }

    public const byte EVT_PUBLIC = 101;
    public const byte EVT_PRIVATE = 102;
    public const float BubbleSeconds = 2.5f;
    public const string UsageLine = "[Sohbet] /w <OyuncuAdı> <mesaj>";
    public const string NoTargetLine = "[Sohbet] Hedef oyuncu adı bulunamadı.";
    public const string EmptyLine = "[Sohbet] Mesaj boş olamaz.";
    public const string NotInRoomLine = "[Sohbet] Odada değilsin.";
    public const string NoPlayerLine = "[Sohbet] Oyuncu bulunamadı: ";
    public const string TooFastLine = "[Sohbet] Çok hızlı gönderiyorsun, biraz bekle.";
    public const string LocalOnlyLine = "<i>Odadı değilsin; mesaj yerel gösterildi.</i>";
    public const string DefaultName = "Player";

    static readonly PerWorld<ChatManager?> Slot = new();
    static readonly PerWorld<Action<string, ChatMessageType>?> LineSlot = new();

    public static ChatManager? Instance => Slot.Value;

    /// <summary>Every line this phone's chat produces, with its kind (the ticker listens).</summary>
    public static event Action<string, ChatMessageType>? OnMessageLine
    {
        add => LineSlot.Value += value;
        remove => LineSlot.Value -= value;
    }

    public int maxMessageLength = 200;
    public float minSendInterval = 0.6f;
    public int maxMessagesInUI = 100;
    public bool showTimestamp = true;
    public bool enableProfanityFilter = true;
    public List<string> profanityList = ["salak", "aptal", "fuck", "shit"];

    // No send yet: the first line is never held back, however soon after start it comes.
    float _lastSendTime = float.NegativeInfinity;
    ChatUI? _ui;

    static readonly Type[] PublicForm = [typeof(int), typeof(string), typeof(string)];

    protected override void Awake() => SingleInstance.Claim(this, Slot);

    protected override void OnDestroy() => SingleInstance.Release(this, Slot);

    protected override void Start()
    {
        _ui = FindObjectOfType<ChatUI>(includeInactive: true);
        if (_ui == null) Log.Warn("[Chat] ChatUI sahnede yok. Mesajlar sadece Console’da görünecek.");
    }

    // ---- sending ----

    /// <summary>What the player typed: a whisper when it begins with "/w ", else a public line.</summary>
    public void SendFromInput(string? raw)
    {
        if (string.IsNullOrWhiteSpace(raw)) return;
        if (raw.StartsWith("/w ", StringComparison.OrdinalIgnoreCase)) ParseAndSendWhisper(raw);
        else SendPublic(raw);
    }

    public void SendPublic(string? message)
    {
        if (RateLimited()) return;
        string text = ClampAndFilter(message);
        if (text.Length == 0) return;
        _lastSendTime = Time.UnscaledTime;
        string name = GetMyName();
        int actor = GetMyActorNumber();
        if (!Multiplayer.InRoom)
        {
            LocalEchoPublic(name, text);
            ChatHeadBubbleRouter.ShowForActor(0, SafeText.EscapeRichText(text), BubbleSeconds);
            LocalEchoSystem(LocalOnlyLine);
            return;
        }
        Multiplayer.RaiseEvent(EVT_PUBLIC, new object?[] { actor, name, text, DateTime.UtcNow.Ticks },
            new RaiseEventOptions { Receivers = ReceiverGroup.All });
    }

    public void SendPrivateByName(string name, string? message)
    {
        if (!Multiplayer.InRoom) { LocalEchoSystem(NotInRoomLine); return; }
        foreach (var p in Multiplayer.PlayerList)
            if (string.Equals(p.NickName, name, StringComparison.OrdinalIgnoreCase))
            {
                SendPrivate(p, message);
                return;
            }
        LocalEchoSystem(NoPlayerLine + name);
    }

    public void SendPrivate(NetPlayer target, string? message)
    {
        if (RateLimited()) return;
        string text = ClampAndFilter(message);
        if (text.Length == 0) return;
        _lastSendTime = Time.UnscaledTime;
        int me = GetMyActorNumber();
        // Sent to both ends; a whisper to oneself names one actor twice and the room delivers it once.
        Multiplayer.RaiseEvent(EVT_PRIVATE, new object?[] { me, GetMyName(), text, DateTime.UtcNow.Ticks, target.ActorNumber },
            new RaiseEventOptions { TargetActors = [target.ActorNumber, me] });
    }

    bool RateLimited()
    {
        if (Time.UnscaledTime - _lastSendTime >= minSendInterval) return false;
        LocalEchoSystem(TooFastLine);
        return true;
    }

    void ParseAndSendWhisper(string input)
    {
        var pieces = input.Split(' ');
        if (pieces.Length < 3) { LocalEchoSystem(UsageLine); return; }
        string name = pieces[1];
        // The message is what follows the name piece itself, so a name that also occurs in "/w" is not a problem.
        int at = "/w ".Length;
        if (name.Length == 0 || string.CompareOrdinal(input, at, name, 0, name.Length) != 0) { LocalEchoSystem(NoTargetLine); return; }
        string message = input[(at + name.Length)..].Trim();
        if (message.Length == 0) { LocalEchoSystem(EmptyLine); return; }
        SendPrivateByName(name, message);
    }

    /// <summary>Trimmed, cut to <see cref="maxMessageLength"/> whole text elements, filtered.</summary>
    public string ClampAndFilter(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return "";
        text = SafeText.Cut(text.Trim(), maxMessageLength);
        if (!enableProfanityFilter || profanityList.Count == 0) return text;
        string lower = text.ToLowerInvariant();
        foreach (var word in profanityList)
            if (!string.IsNullOrEmpty(word) && lower.Contains(word, StringComparison.Ordinal))
                text = text.Replace(word, "***", StringComparison.OrdinalIgnoreCase);
        return text;
    }

    // ---- receiving ----

    public override void OnEvent(byte code, object? payload, int sender)
    {
        if (code != EVT_PUBLIC && code != EVT_PRIVATE) return;
        bool whisper = code == EVT_PRIVATE;
        if (!PayloadForm.StartsWith(payload, PublicForm) || ((object?[])payload!).Length < (whisper ? 5 : 3)
            || whisper && ((object?[])payload!)[4] is not int)
        {
            World.Log.AddLimited(LogLevel.Error, "actor " + sender.ToString(CultureInfo.InvariantCulture), "chat form",
                "[Chat] OnEvent parse error: payload of another form from actor " + sender.ToString(CultureInfo.InvariantCulture));
            return;
        }
        var items = (object?[])payload!;
        if ((int)items[0]! != sender) return;
        // The name is the room's, never the payload's: nobody speaks under another player's name.
        string name = SenderName(sender);
        string text = SafeText.Cut((string?)items[2] ?? "", maxMessageLength);
        if (!whisper)
        {
            LocalEchoPublic(name, text);
            ChatHeadBubbleRouter.ShowForActor(sender, SafeText.EscapeRichText(text), BubbleSeconds);
        }
        else LocalEchoPrivate(name, text, incoming: (int)items[4]! == GetMyActorNumber());
        TrimUI();
    }

    static string SenderName(int actor)
    {
        string? nick = Multiplayer.CurrentRoom?.GetPlayer(actor)?.NickName;
        return string.IsNullOrEmpty(nick) ? DefaultName : nick;
    }

    // ---- lines ----

    string NowStamp() => showTimestamp ? string.Format(CultureInfo.InvariantCulture, "[{0:HH:mm}] ", DateTime.Now) : "";

    void LocalEchoSystem(string message) => Emit(NowStamp() + "<color=#AAAAAA>" + message + "</color>", ChatMessageType.System);

    void LocalEchoPublic(string name, string text) =>
        Emit(NowStamp() + "<b>" + SafeText.EscapeRichText(name) + ":</b> " + SafeText.EscapeRichText(text), ChatMessageType.Public);

    void LocalEchoPrivate(string name, string text, bool incoming) =>
        Emit(NowStamp() + (incoming ? "<color=#FFC107>[PM]</color>" : "<color=#00BCD4>[PM]</color>") + " <b>" + SafeText.EscapeRichText(name) + ":</b> "
             + SafeText.EscapeRichText(text), ChatMessageType.Private);

    void Emit(string line, ChatMessageType type)
    {
        if (_ui != null && _ui.IsAlive) _ui.AddLine(line);
        Log.Info(line);
        LineSlot.Value?.Invoke(line, type);
    }

    void TrimUI()
    {
        if (_ui != null && _ui.IsAlive) _ui.TrimToMax(maxMessagesInUI);
    }

    static string GetMyName() => string.IsNullOrEmpty(Multiplayer.NickName) ? DefaultName : Multiplayer.NickName;

    static int GetMyActorNumber() => Math.Max(0, Multiplayer.LocalPlayer.ActorNumber);
}
