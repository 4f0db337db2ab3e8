/*
 * Tests the garage's ownership, prices, purchases, messages and balance on the small garage of
 * GarageFixture. Most tests store preferences in the fixture's setup callback, which runs before
 * the garage wakes, then preview a model with OnClickCarButton and act on it with BuyCar,
 * SelectCar or OnCustomizeButton. The previewed model (ID) and the chosen one (committedID) are
 * separate, and many checks rest on that difference.
 */
using System.Globalization;
using Game.Customization.Garage;
using Game.Customization.Wallet;
using Platform;
using Platform.Input;
using Platform.Prefs;
using Platform.Testing;

namespace Game.Tests.Garage;

public sealed class GarageTests
{
    [Fact]
    public void A_fresh_install_owns_and_chooses_the_first_model()
    {
        using var g = new GarageFixture();
        // The value 3 is the mark for "owned" in the Car keys and for "done" in FirstRun.
        Assert.Equal((3, 3, 0, "Sedan"), (g.Int("FirstRun"), g.Int("Car0"), g.Int("CarID"), g.Str("CarName")));
        Assert.Equal("Sedan", g.Preview);
        Assert.Equal("Owned", g.Garage.vehicleButtons[0].priceText!.Text);
        Assert.False(g.Buy.ActiveSelf);
        var tagged = g.W.Run(() => GameObject.FindGameObjectsWithTag("FM"));
        // Exactly one object may carry the tag, so a leftover preview car would fail here.
        Assert.Equal([g.Garage.CurrentVehicle!], tagged);
    }

    [Theory]
    [InlineData(true, 3)]   // stored 9 of 4 models: clamped to 3, owned
    [InlineData(false, 1)]  // model 3 not owned: the first owned model
    public void A_stored_choice_out_of_range_falls_back_without_storing(bool ownsLast, int previewed)
    {
        using var g = new GarageFixture(() =>
        {
            // Marks the first run as done, so the garage does not hand out model 0 and choose it
            // before the bad number is read.
            PlayerPrefs.SetInt("FirstRun", 3);
            PlayerPrefs.SetInt("CarID", 9);
            PlayerPrefs.SetInt("Car1", 3);
            if (ownsLast) PlayerPrefs.SetInt("Car3", 3);
        });
        Assert.Equal((previewed, previewed), (g.Garage.ID, g.Garage.committedID));
        Assert.Equal(GarageFixture.Models[previewed], g.Preview);
        // The fallback lives in memory only; the stored 9 is left as it was.
        Assert.Equal(9, g.Int("CarID"));
    }

    [Fact]
    public void With_no_model_owned_model_0_is_owned_again()
    {
        using var g = new GarageFixture(() => PlayerPrefs.SetInt("FirstRun", 3));
        // Nothing was owned and the first-run gift was already spent, so the garage grants model 0
        // as a way out.
        Assert.Equal((3, "Sedan"), (g.Int("Car0"), g.Preview));
    }

    [Theory]
    [InlineData(1, 5000, 0, true)]        // exactly the price
    [InlineData(1, 4999, 4999, false)]    // too little
    [InlineData(3, 10, 10, true)]         // price -100 counts as 0
    [InlineData(2, 250_001, 1, true)]
    public void Buying_the_previewed_model(int model, int balance, int left, bool bought)
    {
        // FirstRun is not set, so this is also a fresh install: model 0 is owned and chosen, which
        // is why a refused purchase leaves CarID at 0.
        using var g = new GarageFixture(() => PlayerPrefs.SetInt(T_Money.WalletKey, balance));
        g.W.Run(() => g.Garage.OnClickCarButton(model));
        Assert.Equal(GarageFixture.Models[model], g.Preview);
        Assert.True(g.Buy.ActiveSelf);
        g.W.Run(g.Garage.BuyCar);
        g.W.Run(g.Garage.BuyCar); // a second press never charges again
        Assert.Equal(left, g.Int(T_Money.WalletKey));
        // The wallet's own total must match the stored balance, as both have to change in one
        // purchase.
        Assert.Equal(left, g.Money!.totalMoney);
        Assert.Equal(bought, g.Int("Car" + model) == 3);
        Assert.Equal(bought ? model : 0, g.Int("CarID"));
        Assert.Equal(bought ? GarageFixture.Models[model] : "Sedan", g.Str("CarName"));
        Assert.Equal(!bought, g.Buy.ActiveSelf);
        // The price in the message matters only for the refused row, model 1 at 5000. In the other
        // rows the message must be absent.
        Assert.Equal(!bought, g.W.Log.Contains($"Yetersiz bakiye. Gerekli: {model switch { 1 => 5000, _ => 0 }}, sende: {balance}"));
    }

    [Fact]
    public void Prices_follow_the_culture_and_model_0_is_free_when_not_owned()
    {
        var before = CultureInfo.CurrentCulture;
        // Set before the fixture is built, because the button prices are written while the garage
        // starts. The old culture is restored in finally so that other tests are not affected.
        CultureInfo.CurrentCulture = new CultureInfo("en-US");
        try
        {
            using var g = new GarageFixture(() => { PlayerPrefs.SetInt("FirstRun", 3); PlayerPrefs.SetInt("Car1", 3); });
            Assert.Equal(["Free", "Owned", "250,000 ₺", "0 ₺"], g.Garage.vehicleButtons.Select(b => b.priceText!.Text));
            CultureInfo.CurrentCulture = new CultureInfo("tr-TR");
            g.W.Run(() => g.Garage.OnClickCarButton(2));
            // The price is formatted anew on each preview, so the new culture shows without a
            // restart.
            Assert.Equal("250.000 ₺", g.PriceText.Text);
            g.W.Run(() => g.Garage.OnClickCarButton(0));
            g.W.Run(g.Garage.BuyCar);
            Assert.Equal((3, 0), (g.Int("Car0"), g.Int(T_Money.WalletKey, 0)));
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void Owned_cars_and_the_chosen_car_survive_a_restart()
    {
        using var host = new TestHost();
        // Real preference files are needed here, since the second fixture must read what the first
        // one wrote.
        using (var first = new GarageFixture(() => PlayerPrefs.SetInt(T_Money.WalletKey, 300_000), host: host, filePrefs: true))
        {
            first.W.Run(() => first.Garage.OnClickCarButton(2));
            first.W.Run(first.Garage.BuyCar);
            // Goes to model 0 and back to 2, so the stored choice comes from SelectCar and not
            // merely from the purchase.
            first.W.Run(() => first.Garage.OnClickCarButton(0));
            first.W.Run(first.Garage.SelectCar);
            first.W.Run(() => first.Garage.OnClickCarButton(2));
            first.W.Run(first.Garage.SelectCar);
            // Opens the files while the first world is still running, which shows that the choice
            // was saved at once and not at shutdown.
            using var reopened = PrefsStore.Open(Path.Combine(first.W.DataPath, "prefs"));
            Assert.Equal((3, 2, "Bus"), (reopened.GetInt("Car2"), reopened.GetInt("CarID"), reopened.GetString("CarName")));
        }

        // The phone starts again on the same folder: the garage shows the chosen car, owned.
        using var second = new GarageFixture(host: host, filePrefs: true);
        // Both fixtures use the default name "phone" on one host and so share a folder. The price
        // was paid once: 300,000 - 250,000 leaves 50,000.
        Assert.Equal(("Bus", 2), (second.Preview, second.Garage.committedID));
        Assert.Equal("Owned", second.PriceText.Text);
        Assert.Equal(50_000, second.Int(T_Money.WalletKey));
    }

    [Fact]
    public void Escape_on_an_unowned_preview_returns_to_the_chosen_car()
    {
        using var g = new GarageFixture();
        var keys = InputSystem.UseFake(g.W);
        g.W.Run(() => g.Garage.OnClickCarButton(2));
        keys.Press(KeyCode.Escape);
        // The garage looks for Escape during a frame, so the key does nothing until this step.
        g.Host.Step();
        Assert.Equal(("Sedan", 0), (g.Preview, g.Garage.ID));
        Assert.False(g.Buy.ActiveSelf);
    }

    [Fact]
    public void The_customize_menu_opens_only_for_an_owned_model()
    {
        using var g = new GarageFixture();
        g.W.Run(() => g.Garage.OnClickCarButton(1));
        g.W.Run(g.Garage.OnCustomizeButton);
        Assert.Equal(("Aracı önce satın almalısınız", true), (g.Toast.Text, g.Toast.GameObject.ActiveSelf));
        Assert.False(g.CustomizeMenu.ActiveSelf);

        g.W.Run(() => g.Garage.OnClickCarButton(0));
        g.W.Run(g.Garage.OnCustomizeButton);
        Assert.Equal((false, true), (g.MainMenu.ActiveSelf, g.CustomizeMenu.ActiveSelf));
    }

    [Fact]
    public void A_message_fades_in_stays_and_fades_out_on_real_time_and_a_second_one_starts_again()
    {
        using var g = new GarageFixture();
        g.W.Run(() => g.Garage.ShowToast("one"));
        g.Host.StepSeconds(1f);
        g.W.Time.TimeScale = 0f; // a paused game still hides its messages
        g.W.Run(() => g.Garage.ShowToast("two"));
        g.Host.Step(2);
        var group = g.Toast.GetComponent<Platform.UI.CanvasGroup>()!;
        Assert.Equal("two", g.Toast.Text);
        // The first message had been up for a second. A low alpha two frames into the second one
        // shows that the fade began again.
        Assert.InRange(group.Alpha, 0.01f, 0.5f);
        // Longer than fade in, stay and fade out together. Time scale is 0, so this passes only if
        // the message runs on unscaled time.
        g.Host.StepSeconds(2.2f);
        Assert.False(g.Toast.GameObject.ActiveSelf);
    }

    [Fact]
    public void Messages_shown_while_another_one_animates_each_start_from_the_labels_own_scale()
    {
        using var g = new GarageFixture();
        var full = new System.Numerics.Vector3(2f, 2f, 1f);
        g.W.Run(() => g.Toast.Transform.LocalScale = full);
        for (int i = 0; i < 5; i++)
        {
            g.W.Run(() => g.Garage.ShowToast("message " + i));
            g.Host.Step(1);
            // A message that took the label's current, shrunken scale as its base would lose a
            // little each time: five rounds at 0.95 would end near 0.77. Each must instead stay
            // between 1.9 and 2.
            Assert.InRange(g.Toast.Transform.LocalScale.X, 0.95f * full.X, full.X);
        }
        g.Host.StepSeconds(0.5f);
        Assert.Equal(("message 4", full), (g.Toast.Text, g.Toast.Transform.LocalScale));
    }

    [Fact]
    public void Without_a_wallet_the_garage_reads_and_writes_the_stored_balance_itself()
    {
        // The balance is stored as text under "Coins", with a thousands dot and a currency, and is
        // read as 12,500.
        using var g = new GarageFixture(() => PlayerPrefs.SetString("Coins", "12.500 TL"), wallet: false);
        Assert.Equal(12_500, g.W.Run(g.Garage.ReadBalance));
        g.W.Run(() => g.Garage.OnClickCarButton(1));
        g.W.Run(g.Garage.BuyCar);
        // 12,500 less the price of 5000 is written under both keys; "Money" did not exist and is
        // not created.
        Assert.Equal((7500, 7500), (g.Int("T_Money"), g.Int("Coins")));
        Assert.False(g.W.Run(() => PlayerPrefs.HasKey("Money")));
    }

    [Theory]
    [InlineData("12.500 TL", 12500)]
    [InlineData("-40", 0)]
    [InlineData("99999999999", int.MaxValue)]
    [InlineData("TL", -1)]
    public void Balance_text_keeps_only_its_digits(string text, int expected)
    {
        bool ok = VehicleSelect.TryParseDigits(text, out int value);
        // A text without digits makes the parse fail, shown here as -1 so that it differs from a
        // real 0. A negative amount gives 0, and a number too large for an int stops at
        // int.MaxValue.
        Assert.Equal(expected, ok ? value : -1);
    }
}
