using Game.Customization.Wallet;
using Platform;
using Platform.Audio;
using Platform.UI;

namespace Game.Customization.Shop;

/// <summary>Prices, lock icons and price labels of one category's variants, indexed by variant number.</summary>
public sealed class ShopPrices
{
    public int[] price = [];
    public GameObject?[] locks = [];
    public Label?[] priceTexts = [];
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
    public ShopPrices ring = new(), roof = new(), cam = new(), egzoz = new(), spoiler = new(),
        icakse = new(), cakar = new(), sticker = new(), speker = new(), color = new();
    /// <summary>Label of the window showing the pending variant's price.</summary>
    public Label? windowPriceText;
    /// <summary>Label of the window telling why a purchase was refused; empty otherwise.</summary>
    public Label? windowStatusText;
    public T_Money? tMoney;

    protected override void Awake() => tMoney = T_Money.Find();

    public ShopPrices? Prices(ItemType type) => type switch
    {
        ItemType.Ring => ring,
        ItemType.Roof => roof,
        ItemType.Spoiler => spoiler,
        ItemType.Color => color,
        ItemType.Speker => speker,
        ItemType.Cakar => cakar,
        ItemType.İcakse => icakse,
        ItemType.Sticker => sticker,
        ItemType.Egzoz => egzoz,
        ItemType.Cam => cam,
        _ => null,
    };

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
