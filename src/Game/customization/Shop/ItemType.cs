using System.Globalization;
using Platform;

namespace Game.Customization.Shop;

/// <summary>Category of a cosmetic car part.</summary>
public enum ItemType
{
    Ring = 0,
    Roof = 1,
    Spoiler = 2,
    Color = 3,
    Speker = 4,
    Cakar = 5,
    İcakse = 6,
    Sticker = 7,
    Egzoz = 8,
    Cam = 9,
}

/// <summary>
/// The stored keys of cars and parts: carID + stem + "ID" holds the chosen variant, carID + stem + index = 3 marks
/// a variant owned. Numbers are written invariantly, whatever the phone's culture.
/// </summary>
public static class PartKeys
{
    /// <summary>The stored value that means owned, on or done.</summary>
    public const int Owned = 3;

    public static string Stem(ItemType type) => type switch
    {
        ItemType.Ring => "Ring",
        ItemType.Roof => "Roof",
        ItemType.Spoiler => "Spoiler",
        ItemType.Color => "Color",
        ItemType.Speker => "Speker",
        ItemType.Cakar => "Cakar",
        ItemType.İcakse => "İcakse",
        ItemType.Sticker => "Sticker",
        ItemType.Egzoz => "Egzoz",
        ItemType.Cam => "Cam",
        _ => throw new ArgumentOutOfRangeException(nameof(type)),
    };

    public static string Choice(int carId, ItemType type) => N(carId) + Stem(type) + "ID";

    public static string Variant(int carId, ItemType type, int index) => N(carId) + Stem(type) + N(index);

    public static int StoredChoice(int carId, ItemType type, int fallback = 0) => PlayerPrefs.GetInt(Choice(carId, type), fallback);

    public static bool IsOwned(int carId, ItemType type, int index) => PlayerPrefs.GetInt(Variant(carId, type, index), 0) == Owned;

    static string N(int n) => n.ToString(CultureInfo.InvariantCulture);
}
