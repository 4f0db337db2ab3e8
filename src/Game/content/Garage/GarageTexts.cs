/*
 * Supplies the garage's labels as rows holding an object name or path and its English, Turkish and
 * Arabic text. Categories is the single source of the part names: All spreads it twice, so a
 * category's tab and its panel title read the same. Static fields initialise in textual order, so
 * Categories must stay declared above All, which reads it while being built.
 */
using Game.Customization.Shop;

namespace Game.Content.Garage;

/// <summary>The garage's labelled texts in English, Turkish and Arabic, by the label's object name or path.</summary>
public static class GarageTexts
{
    /// <summary>The part categories in their tab order, with the names of their tabs and panel titles.</summary>
    public static readonly (ItemType type, string en, string tr, string ar)[] Categories =
    [
        (ItemType.Ring, "Rims", "Jant", "الجنوط"),
        (ItemType.Roof, "Roof", "Tavan", "السقف"),
        (ItemType.Spoiler, "Spoiler", "Spoyler", "الجناح الخلفي"),
        (ItemType.Color, "Colour", "Renk", "اللون"),
        (ItemType.Speker, "Speakers", "Hoparlör", "مكبرات الصوت"),
        (ItemType.Cakar, "Flashers", "Çakar", "أضواء وامضة"),
        (ItemType.İcakse, "Interior", "İç aksesuar", "الداخلية"),
        (ItemType.Sticker, "Stickers", "Sticker", "الملصقات"),
        (ItemType.Egzoz, "Exhaust", "Egzoz", "العادم"),
        (ItemType.Cam, "Windows", "Cam", "الزجاج"),
    ];

    /// <summary>
    /// A category's keys are built from its enum member's name: ItemType.Ring yields "TabRing" and
    /// "PanelRing/Title", both with Rims, Jant and الجنوط. Renaming a member therefore changes
    /// these keys too. Paint is not in Categories, so its two rows are written by hand.
    /// </summary>
    public static readonly (string label, string en, string tr, string ar)[] All =
    [
        ("Buy", "Buy", "Satın al", "شراء"),
        ("Select", "Select", "Seç", "اختيار"),
        ("Customize", "Customize", "Özelleştir", "تخصيص"),
        ("Online", "Online", "Çevrimiçi", "عبر الإنترنت"),
        ("ShopWindow/Title", "Buy a part", "Parça satın al", "شراء قطعة"),
        ("BuyItem", "Buy", "Satın al", "شراء"),
        ("ShopWindow/Close", "Close", "Kapat", "إغلاق"),
        ("SkinCode/Text Area/Placeholder", "Skin code", "Skin kodu", "رمز الطلاء"),
        ("ApplySkin", "Apply", "Uygula", "تطبيق"),
        ("RemoveSkin", "Remove", "Kaldır", "إزالة"),
        ("CustomizeMenu/Back", "Back", "Geri", "رجوع"),
        ("TabPaint", "Paint", "Boya", "الطلاء"),
        ("PanelPaint/Title", "Paint", "Boya", "الطلاء"),
        .. Categories.Select(c => ("Tab" + c.type, c.en, c.tr, c.ar)),
        .. Categories.Select(c => ("Panel" + c.type + "/Title", c.en, c.tr, c.ar)),
    ];
}
