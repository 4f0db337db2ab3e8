/*
 * Checks previewing, buying and restoring car parts against the stored preferences. A selection
 * previews a variant; if it is unowned, the shop window opens with that purchase pending, and
 * `BuyItem` then charges the wallet, marks the variant as owned and stores it as the car's choice.
 * Keys are made of car, category and variant: `1Egzoz2` holding 3 means that car 1 owns exhaust 2,
 * and `1EgzozID` holds the chosen exhaust. Each test builds its own `ShopFixture`, so no balance
 * or ownership carries over.
 */
using Game.Customization.Shop;
using Platform;

namespace Game.Tests.Shop;

public sealed class ShopTests
{
    [Theory]
    [InlineData(300, 300, 0, true)]     // exactly the price: bought, nothing left
    [InlineData(120, 0, 120, true)]     // free variant: bought without payment
    [InlineData(299, 300, 299, false)]  // too little: refused
    [InlineData(0, 100, 0, false)]
    public void Buying_the_previewed_exhaust(int balance, int price, int left, bool bought)
    {
        using var f = new ShopFixture();
        // Overwrites the price after the shop has started, so the purchase has to use the current
        // array value and not one remembered from start-up.
        f.Shop.egzozPrice[2] = price;
        f.SetBalance(balance);
        f.W.Run(() => f.EgzozSelection.SelectEgzoz(2));
        Assert.True(f.Window.ActiveSelf, "an unowned variant opens the shop window");
        // The preview has filled in the pending purchase, which `BuyItem` takes no arguments for
        // and reads from these fields.
        Assert.Equal((ShopFixture.Car, 2, ItemType.Egzoz), (f.Shop.carID, f.Shop.itemID, f.Shop.itemType));

        f.W.Run(f.Shop.BuyItem);

        Assert.Equal(left, f.Balance);
        Assert.Equal(bought, f.Stored("1Egzoz2") == 3);
        // A refused purchase must store no choice at all, which shows up as the fallback -1.
        Assert.Equal(bought ? 2 : -1, f.Stored("1EgzozID"));
        Assert.Equal(!bought, f.Shop.egzozLocks[2]!.ActiveSelf);
        Assert.Equal(!bought, f.Window.ActiveSelf);
        Assert.Equal([bought ? "buy" : "error"], f.Sounds);
        // The previewed exhaust stays on the car in both outcomes; a refusal does not undo the
        // preview.
        Assert.Equal([2], ShopFixture.Shown(f.Egzoz.Egzozs));
    }

    [Fact]
    public void A_second_press_or_a_reopened_window_never_charges_again()
    {
        using var f = new ShopFixture();
        f.SetBalance(1000);
        f.W.Run(() => f.EgzozSelection.SelectEgzoz(1));
        f.W.Run(f.Shop.BuyItem);
        f.W.Run(f.Shop.BuyItem); // double tap
        f.W.Run(() => f.Shop.ShowWindow(true));
        f.W.Run(f.Shop.BuyItem); // the window opened again on the same pending purchase
        // Exhaust 1 costs 200, so one charge leaves 1000 - 200 = 800. The balance would cover
        // further charges, so it is not lack of money that stops the other two presses.
        Assert.Equal(800, f.Balance);
        Assert.Equal(3, f.Stored("1Egzoz1"));
        // The last press closes the reopened window although nothing was charged.
        Assert.False(f.Window.ActiveSelf);
    }

    [Fact]
    public void A_colour_variant_is_bought_like_every_other_category()
    {
        using var f = new ShopFixture();
        f.SetBalance(50);
        f.W.Run(() => f.ColorSelection.SelectColor(1));
        f.W.Run(() => f.ColorSelection.SelectColor(2)); // a later preview replaces the pending purchase
        f.W.Run(() => f.ColorSelection.SelectColor(1));
        f.W.Run(f.Shop.BuyItem);
        // Colour 1 costs exactly the 50 in the wallet. Had colour 2 stayed pending at 500, the
        // purchase would have been refused and the balance left at 50.
        Assert.Equal((3, 1, 0), (f.Stored("1Color1"), f.Stored("1ColorID"), f.Balance));
        Assert.False(f.Shop.colorLocks[1]!.ActiveSelf);
        Assert.True(f.Shop.colorLocks[2]!.ActiveSelf);
    }

    /// <summary>
    /// The exhausts have prices for indices 0 to 2, so 3 is the first index past the end.
    /// </summary>
    [Theory]
    [InlineData(ItemType.Egzoz, 3)]   // no price entry for that variant
    [InlineData((ItemType)12, 0)]     // no such category
    public void A_pending_purchase_without_a_price_buys_nothing(ItemType type, int item)
    {
        using var f = new ShopFixture();
        f.SetBalance(1000);
        // Makes the offer directly, since no selection in the fixture could preview such a variant
        // or category.
        f.W.Run(() => f.Shop.Offer(ShopFixture.Car, type, item));
        f.W.Run(f.Shop.BuyItem);
        Assert.Equal(1000, f.Balance);
        // The window stays open, unlike after a purchase that goes through.
        Assert.True(f.Window.ActiveSelf);
    }

    [Fact]
    public void Selecting_an_owned_variant_stores_the_choice_and_an_unowned_one_stores_nothing()
    {
        using var f = new ShopFixture(() => PlayerPrefs.SetInt("1Egzoz1", 3));
        // Opened by hand first, so the closed window below proves that selecting an owned variant
        // closes it.
        f.W.Run(() => f.Shop.ShowWindow(true));
        f.W.Run(() => f.EgzozSelection.SelectEgzoz(1));
        Assert.Equal(1, f.Stored("1EgzozID"));
        Assert.False(f.Window.ActiveSelf);

        f.W.Run(() => f.EgzozSelection.SelectEgzoz(2));
        // The preview of exhaust 2 changes what the car shows, while the stored choice stays at 1.
        Assert.Equal(1, f.Stored("1EgzozID"));
        Assert.False(f.Has("1Egzoz2"));
        Assert.Equal([2], ShopFixture.Shown(f.Egzoz.Egzozs));
    }

    [Theory]
    [InlineData(-1, 2)] // nothing stored: the previewed exhaust stays
    [InlineData(1, 1)]  // the stored exhaust comes back
    public void Back_after_previewing_an_unowned_exhaust(int stored, int shown)
    {
        // A negative value stands for no stored choice, so nothing is written and the key stays
        // absent.
        using var f = new ShopFixture(() => { if (stored >= 0) PlayerPrefs.SetInt("1EgzozID", stored); });
        f.W.Run(() => f.EgzozSelection.SelectEgzoz(2));
        f.W.Run(() => f.Back.OnClick.Invoke());
        Assert.Equal([shown], ShopFixture.Shown(f.Egzoz.Egzozs));
    }

    [Theory]
    [InlineData(-1, 0)]
    [InlineData(4, 4)]
    public void Back_after_previewing_unowned_rims_shows_the_stored_set_or_set_0(int stored, int shown)
    {
        using var f = new ShopFixture(() => { if (stored >= 0) PlayerPrefs.SetInt("1RingID", stored); });
        f.W.Run(() => f.RingSelection.SelectRing(3));
        // `FirstShown` gives the index of the visible rim set, and the next check confirms that
        // all four rims of that set are on.
        Assert.Equal(3, f.W.Run(f.Rings.FirstShown));
        Assert.Equal([0, 1, 2, 3], ShopFixture.Shown(f.Rings.Ring_3));
        f.W.Run(() => f.Back.OnClick.Invoke());
        // With nothing stored, rims fall back to set 0, whereas an exhaust keeps its preview in
        // the same situation.
        Assert.Equal(shown, f.W.Run(f.Rings.FirstShown));
        Assert.Empty(ShopFixture.Shown(f.Rings.Ring_3));
    }

    [Fact]
    public void Price_labels_and_locks_are_set_when_the_menu_first_runs()
    {
        using var f = new ShopFixture(() => PlayerPrefs.SetInt("1Egzoz0", 3));
        Assert.Equal(["100", "200", "300"], f.Shop.egzozPriceTexts.Select(l => l!.Text));
        // A lock is visible while its variant is unowned. Exhaust 0 was marked as owned before the
        // first run, so its lock alone is hidden.
        Assert.Equal([false, true, true], f.Shop.egzozLocks.Select(l => l!.ActiveSelf));
    }

    [Fact]
    public void The_car_shows_its_stored_choices_when_it_first_runs_and_an_unknown_index_hides_all()
    {
        using var f = new ShopFixture(() =>
        {
            PlayerPrefs.SetInt("1EgzozID", 2);
            PlayerPrefs.SetInt("1RingID", 5);
            PlayerPrefs.SetInt("1ColorID", 9);
        });
        Assert.Equal([2], ShopFixture.Shown(f.Egzoz.Egzozs));
        Assert.Equal(5, f.W.Run(f.Rings.FirstShown));
        // Index 9 lies past the three colours, so none is shown and nothing throws.
        Assert.Empty(ShopFixture.Shown(f.Colors.Colors));
        f.W.Run(() => PlayerPrefs.SetInt("1EgzozID", 1));
        f.Host.Step();
        Assert.Equal(1, f.Egzoz.egzozId);
        Assert.Equal([2], ShopFixture.Shown(f.Egzoz.Egzozs)); // the mirror refreshes, the shown variant does not
    }

    [Fact]
    public void The_shop_exposes_three_arrays_per_category_under_their_names_and_the_category_view_writes_them()
    {
        string[] order = ["ring", "roof", "cam", "egzoz", "spoiler", "icakse", "cakar", "sticker", "speker", "color"];
        var fields = typeof(T_Shop).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance)
            .Select(f => f.Name).ToArray();
        // Compares the complete ordered list, so adding, renaming or moving a public field of the
        // shop breaks this check.
        Assert.Equal(
            ["shopWindow", "carID", "itemID", "itemType", "boxSound",
             .. order.SelectMany(c => new[] { c + "Price", c + "Locks", c + "PriceTexts" }),
             "windowPriceText", "windowStatusText", "tMoney"],
            fields);

        using var f = new ShopFixture();
        var shop = f.Shop;
        // Written through the category view and read back from the shop's own field, the path the
        // fixture uses to set its prices.
        f.W.Run(() => shop.Prices(ItemType.İcakse)!.price = [7, 8]);
        Assert.Equal([7, 8], shop.icaksePrice);
        Assert.Same(shop.colorLocks, shop.Prices(ItemType.Color)!.locks);
        Assert.Null(shop.Prices((ItemType)10));
    }

    [Theory]
    [InlineData(typeof(T_RingSelection), "backButton")]
    [InlineData(typeof(T_RoofSelection), "backButton_")]
    [InlineData(typeof(T_SpoilerSelection), "backButton")]
    [InlineData(typeof(T_ColorSelection), "backButton_")]
    [InlineData(typeof(T_SpekerSelection), "backButton")]
    [InlineData(typeof(T_CakarSelection), "backButton")]
    [InlineData(typeof(T_İcakseSelection), "backButton")]
    [InlineData(typeof(T_StickerSelection), "backButton")]
    [InlineData(typeof(T_EgzozSelection), "backButton")]
    [InlineData(typeof(T_CamSelection), "backButton")]
    public void Each_selection_has_one_back_button_field_by_its_categorys_name(Type selection, string name)
    {
        // Finds the button by field type instead of by name, so a second button field would fail
        // as well as a renamed one. Roof and colour carry a trailing underscore, the others do
        // not.
        var backs = selection.GetFields().Where(f => f.FieldType == typeof(Platform.UI.Button)).Select(f => f.Name);
        Assert.Equal([name], backs);
    }

    [Fact]
    public void Roof_back_through_its_own_field_puts_the_stored_roof_back()
    {
        using var f = new ShopFixture();
        // The fixture's car has no roofs, so a second car is built with the same car id and the
        // same `Back` button.
        var (roof, selection) = f.W.Run(() =>
        {
            var car = new GameObject("Roofed");
            var r = car.AddComponent<T_Roof>();
            r.carID = ShopFixture.Car;
            r.Roofs = Enumerable.Range(0, 3).Select(i => { var go = new GameObject("Roof" + i); go.SetActive(false); return (GameObject?)go; }).ToArray();
            var s = new GameObject("RoofMenu").AddComponent<T_RoofSelection>();
            s.backButton_ = f.Back;
            return (r, s);
        });
        // Stored after the components are created but before the step that first runs them, so the
        // stored roof is known when they start.
        f.W.Run(() => PlayerPrefs.SetInt("1RoofID", 1));
        f.Host.Step();
        f.W.Run(() => selection.SelectRoof(2));
        Assert.Equal([2], ShopFixture.Shown(roof.Roofs));
        f.W.Run(() => f.Back.OnClick.Invoke());
        Assert.Equal([1], ShopFixture.Shown(roof.Roofs));
    }

    [Fact]
    public void Update_locks_with_no_car_component_of_its_category_leaves_the_icons_alone()
    {
        using var f = new ShopFixture(() => PlayerPrefs.SetInt("0Egzoz1", 3));
        f.W.Run(() =>
        {
            EngineObject.DestroyImmediate(f.Egzoz);
            // Hides every icon beforehand, so a pass that recomputed them would be seen: unowned
            // variants would get their locks back.
            foreach (var icon in f.Shop.egzozLocks) icon!.SetActive(false);
            f.EgzozSelection.UpdateLocks();
        });
        Assert.Equal([false, false, false], f.Shop.egzozLocks.Select(l => l!.ActiveSelf));
    }
}
