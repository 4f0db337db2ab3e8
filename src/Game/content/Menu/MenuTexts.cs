/*
 * Holds the main menu's translations as plain data with two readers. MainMenuScene.Build passes
 * the table to SceneTexts.Attach, which ties each row to a label on the canvas, and FitWidth
 * measures the three texts of a link button to set its width. A longer translation can therefore
 * widen the link row, while the other buttons keep fixed sizes.
 */
namespace Game.Content.Menu;

/// <summary>The main menu's labelled texts in English, Turkish and Arabic, by the label's object name.</summary>
public static class MenuTexts
{
    /// <summary>
    /// Keys are bare object names, and the first match on the canvas wins, so each name must stay
    /// unique there. A button's name reaches the label inside it. A key whose object is missing
    /// makes Attach throw, and a link button without a row makes FitWidth throw.
    /// </summary>
    public static readonly (string label, string en, string tr, string ar)[] All =
    [
        ("SingleButton", "Single Player", "Tek Oyunculu", "لاعب واحد"),
        ("HighwayButton", "Highway", "Otoyol", "الطريق السريع"),
        ("FreeRideButton", "Free Ride", "Serbest Sürüş", "قيادة حرة"),
        ("GarageButton", "Garage", "Garaj", "المرآب"),
        ("MultiplayerButton", "Multiplayer", "Çok Oyunculu", "متعدد اللاعبين"),
        ("SettingsButton", "Settings", "Ayarlar", "الإعدادات"),
        ("ExitButton", "Exit", "Çıkış", "خروج"),
        ("NickLabel", "Nickname", "Takma Ad", "الاسم المستعار"),
        ("SaveNameButton", "Save", "Kaydet", "حفظ"),
        ("LanguageLabel", "Language", "Dil", "اللغة"),
        ("Button1", "Videos", "Videolar", "الفيديوهات"),
        ("Button2", "Photos", "Fotoğraflar", "الصور"),
        ("Button3", "Rate us", "Bizi değerlendir", "قيّمنا"),
        ("OfflineText", "No internet connection", "İnternet bağlantısı yok", "لا يوجد اتصال بالإنترنت"),
        ("ExitQuestion", "Quit the game?", "Oyundan çıkılsın mı?", "هل تريد الخروج من اللعبة؟"),
        ("ExitYes", "Yes", "Evet", "نعم"),
        ("ExitNo", "No", "Hayır", "لا"),
        ("WelcomeTitle", "Welcome!", "Hoş geldin!", "أهلاً بك!"),
        ("WelcomeText", "Drive the open city alone or with friends.", "Açık şehirde tek başına ya da arkadaşlarınla sür.", "قد في المدينة المفتوحة وحدك أو مع أصدقائك."),
        ("WelcomeOk", "OK", "Tamam", "حسناً"),
        ("SettingsTitle", "Settings", "Ayarlar", "الإعدادات"),
        ("QualityLabel", "Quality", "Kalite", "الجودة"),
        ("LowButton", "Low", "Düşük", "منخفضة"),
        ("MediumButton", "Medium", "Orta", "متوسطة"),
        ("HighButton", "High", "Yüksek", "عالية"),
        ("MusicLabel", "Music", "Müzik", "الموسيقى"),
        ("CamOnButton", "Cameras on", "Kameralar açık", "تشغيل الكاميرات"),
        ("CamOffButton", "Cameras off", "Kameralar kapalı", "إيقاف الكاميرات"),
        ("SettingsClose", "Close", "Kapat", "إغلاق"),
        ("LoadingText", "Loading...", "Yükleniyor...", "جارٍ التحميل..."),
    ];
}
