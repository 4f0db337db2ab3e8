using Game.Customization.Wallet;
using Platform;
using Platform.Audio;
using Platform.UI;

namespace Game.Customization.Shop;

/// <summary>
/// One category's prices, lock icons and price labels, indexed by variant number: a view of the shop's own three
/// fields of that category, so reading and writing here is reading and writing those fields.
/// </summary>
public sealed class ShopPrices
{
    readonly T_Shop _shop;
    readonly ItemType _type;

    internal ShopPrices(T_Shop shop, ItemType type)
    {
        _shop = shop;
        _type = type;
    }

    public int[] price { get => _shop.FieldsOf(_type).Price; set => _shop.FieldsOf(_type).Price = value; }
    public GameObject?[] locks { get => _shop.FieldsOf(_type).Locks; set => _shop.FieldsOf(_type).Locks = value; }
    public Label?[] priceTexts { get => _shop.FieldsOf(_type).PriceTexts; set => _shop.FieldsOf(_type).PriceTexts = value; }
}

/// <summary>References to one category's three fields of the shop.</summary>
internal ref struct CategoryFields(ref int[] price, ref GameObject?[] locks, ref Label?[] priceTexts)
{
    public ref int[] Price = ref price;
    public ref GameObject?[] Locks = ref locks;
    public ref Label?[] PriceTexts = ref priceTexts;
}

/// <summary>
/// The garage's part shop: the prices and locks of every category, the pending purchase a preview sets, and the
/// window that buys it through the wallet.
/// </summary>
public sealed class T_Shop : Behaviour
{
    public GameObject? shopWindow;
    public int carID;
    public int itemID;
    public ItemType itemType;
    public AudioSource? boxSound;
    // Per category three parallel arrays, indexed by variant number, as long as the car's variant list.
    public int[] ringPrice = [];
    public GameObject?[] ringLocks = [];
    public Label?[] ringPriceTexts = [];
    public int[] roofPrice = [];
    public GameObject?[] roofLocks = [];
    public Label?[] roofPriceTexts = [];
    public int[] camPrice = [];
    public GameObject?[] camLocks = [];
    public Label?[] camPriceTexts = [];
    public int[] egzozPrice = [];
    public GameObject?[] egzozLocks = [];
    public Label?[] egzozPriceTexts = [];
    public int[] spoilerPrice = [];
    public GameObject?[] spoilerLocks = [];
    public Label?[] spoilerPriceTexts = [];
    public int[] icaksePrice = [];
    public GameObject?[] icakseLocks = [];
    public Label?[] icaksePriceTexts = [];
    public int[] cakarPrice = [];
    public GameObject?[] cakarLocks = [];
    public Label?[] cakarPriceTexts = [];
    public int[] stickerPrice = [];
    public GameObject?[] stickerLocks = [];
    public Label?[] stickerPriceTexts = [];
    public int[] spekerPrice = [];
    public GameObject?[] spekerLocks = [];
    public Label?[] spekerPriceTexts = [];
    public int[] colorPrice = [];
    public GameObject?[] colorLocks = [];
    public Label?[] colorPriceTexts = [];
    /// <summary>Label of the window showing the pending variant's price.</summary>
    public Label? windowPriceText;
    /// <summary>Label of the window telling why a purchase was refused; empty otherwise.</summary>
    public Label? windowStatusText;
    public T_Money? tMoney;

    protected override void Awake() => tMoney = T_Money.Find();

    /// <summary>The three arrays of a category, or none for a type outside the ten.</summary>
    public ShopPrices? Prices(ItemType type) => Enum.IsDefined(type) ? new ShopPrices(this, type) : null;

    internal CategoryFields FieldsOf(ItemType type)
    {
        switch (type)
        {
            case ItemType.Ring: return new(ref ringPrice, ref ringLocks, ref ringPriceTexts);
            case ItemType.Roof: return new(ref roofPrice, ref roofLocks, ref roofPriceTexts);
            case ItemType.Cam: return new(ref camPrice, ref camLocks, ref camPriceTexts);
            case ItemType.Egzoz: return new(ref egzozPrice, ref egzozLocks, ref egzozPriceTexts);
            case ItemType.Spoiler: return new(ref spoilerPrice, ref spoilerLocks, ref spoilerPriceTexts);
            case ItemType.İcakse: return new(ref icaksePrice, ref icakseLocks, ref icaksePriceTexts);
            case ItemType.Cakar: return new(ref cakarPrice, ref cakarLocks, ref cakarPriceTexts);
            case ItemType.Sticker: return new(ref stickerPrice, ref stickerLocks, ref stickerPriceTexts);
            case ItemType.Speker: return new(ref spekerPrice, ref spekerLocks, ref spekerPriceTexts);
            case ItemType.Color: return new(ref colorPrice, ref colorLocks, ref colorPriceTexts);
            default: throw new ArgumentOutOfRangeException(nameof(type));
        }
    }

    /// <summary>Sets the pending purchase from a preview and opens the window with its price.</summary>
    public void Offer(int car, ItemType type, int item)
    {
        carID = car;
        itemID = item;
        itemType = type;
        if (windowPriceText != null && Prices(type) is { } p && item >= 0 && item < p.price.Length)
            windowPriceText.Text = T_Money.Format(p.price[item], System.Globalization.CultureInfo.CurrentCulture);
        if (windowStatusText != null) windowStatusText.Text = "";
        ShowWindow(true);
    }

    /// <summary>Buys the pending purchase. A variant already owned is never charged again (a double tap, a reopened window).</summary>
    public void BuyItem()
    {
        tMoney ??= T_Money.Find();
        var prices = Prices(itemType);
        if (tMoney == null || prices == null || itemID < 0 || itemID >= prices.price.Length) return;
        if (PartKeys.IsOwned(carID, itemType, itemID))
        {
            PlayerPrefs.SetInt(PartKeys.Choice(carID, itemType), itemID);
            ShowWindow(false);
            return;
        }
        int balance = PlayerPrefs.GetInt(tMoney.totalMoneyKey, tMoney.totalMoney);
        tMoney.totalMoney = balance;
        int price = prices.price[itemID];
        if (balance < price)
        {
            var refused = T_Money.NotEnoughMoneyText(price, balance);
            Log.Warn("[T_Shop] " + refused);
            if (windowStatusText != null) windowStatusText.Text = refused;
            tMoney.PlayAudio(1);
            ShowWindow(true);
            return;
        }
        tMoney.ChangeMoney(-price);
        PlayerPrefs.SetInt(PartKeys.Variant(carID, itemType, itemID), PartKeys.Owned);
        PlayerPrefs.SetInt(PartKeys.Choice(carID, itemType), itemID);
        if (itemID < prices.locks.Length && prices.locks[itemID] is { } lockIcon) lockIcon.SetActive(false);
        tMoney.PlayAudio(0);
        boxSound?.Play();
        ShowWindow(false);
    }

    public void ShowWindow(bool show)
    {
        if (shopWindow != null && shopWindow.ActiveSelf != show) shopWindow.SetActive(show);
    }

    public static T_Shop? Find() => FindObjectOfType<T_Shop>();
}
