/*
 * Holds the lobby's translations as plain data, in the tuple shape that SceneTexts.Attach takes.
 * Each key is looked up against object names in the scene, and Attach throws when a key matches
 * nothing, so an object and its key must be renamed together.
 */
namespace Game.Content.Lobby;

/// <summary>The lobby's labelled texts in English, Turkish and Arabic, by the label's object name or path.</summary>
public static class LobbyTexts
{
    /// <summary>
    /// A key is matched from its last name upwards: "CreatePanel/Heading" needs an object "Heading"
    /// whose direct parent is "CreatePanel". The paths tell apart the three headings and the three
    /// placeholders; a button key reaches the label inside the button.
    /// </summary>
    public static readonly (string label, string en, string tr, string ar)[] All =
    [
        ("Lobby Canvas/Title", "City Roads · Online", "City Roads · Çevrimiçi", "City Roads · عبر الإنترنت"),
        ("NickLabel", "Your nickname", "Takma adın", "اسمك المستعار"),
        ("Nickname/Text Area/Placeholder", "Type a nickname…", "Bir takma ad yaz…", "اكتب اسماً مستعاراً…"),
        ("ConnectButton", "Connect", "Bağlan", "اتصال"),
        ("BrowseRoomsPanel/Heading", "Open rooms (click one to join)", "Açık odalar (katılmak için birine tıkla)", "الغرف المفتوحة (انقر على غرفة للانضمام)"),
        ("NoRoomsYet", "No rooms yet: create one on the right.", "Henüz oda yok: sağdan bir tane oluştur.", "لا توجد غرف بعد: أنشئ غرفة من اليمين."),
        ("CreatePanel/Heading", "Create a room", "Oda oluştur", "إنشاء غرفة"),
        ("RoomNameLabel", "Room name", "Oda adı", "اسم الغرفة"),
        ("RoomNameInput/Text Area/Placeholder", "Room name…", "Oda adı…", "اسم الغرفة…"),
        ("CreateRoomButton", "Create room", "Odayı oluştur", "أنشئ الغرفة"),
        ("ChatLinesPanel/Heading", "Lobby chat", "Lobi sohbeti", "دردشة الردهة"),
        ("ChatInput/Text Area/Placeholder", "Say something…", "Bir şey yaz…", "قل شيئاً…"),
        ("SendButton", "Send", "Gönder", "إرسال"),
        ("ExitRoomButton", "Leave room", "Odadan çık", "مغادرة الغرفة"),
    ];
}
