/*
 * Tests the real garage scene with its full content: rewards, paint, skins, part shop, car
 * purchase and the link to the spawner. The constructor installs the content, loads the scene and
 * steps three frames, so each test begins with a started garage on a fresh profile. Some tests
 * call handlers directly through World.Run; the later ones click at screen positions, which also
 * proves that no other panel covers the button. Results are read from the preview car, the UI and
 * PlayerPrefs.
 */
using System.Numerics;
using Game.Content.Cars;
using Game.Content.Garage;
using Game.Content;
using Game.Customization.Garage;
using Game.Customization.Paint;
using Game.Customization.PartSync;
using Game.Customization.Shop;
using Game.Customization.Skins;
using Game.Customization.Wallet;
using Platform.Input;
using Platform.Rendering;
using Platform.Testing;
using Platform.UI;
using Platform;

namespace Game.Tests.Garage;

public sealed class GarageSceneTests : IDisposable
{
    readonly TestHost _host = new();
    readonly World _w;
    readonly FakeInputDevice _input;

    public GarageSceneTests()
    {
        _w = _host.CreateWorld("phone");
        _input = InputSystem.UseFake(_w);
        _input.SetScreen(1280, 720);
        GameContent.Install(_w);
        _w.Scenes.LoadNow(GarageScene.Name);
        _host.Step(3);
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_reward_button_asks_first_and_a_watched_ad_lights_the_showroom_for_this_visit()
    {
        // Shortens the ad so that it can finish within the 600 steps allowed below.
        Platform.Services.Ads.AdsService.Of(_w).CardSeconds = 0.3f;
        _host.Step(3);
        // The rim and the show lights are opposites: the rim is on at first, and the reward swaps
        // the two.
        var rim = _w.Run(() => GameObject.Find("Turntable")!.Transform.Find("Rim")!.GameObject);
        var lights = _w.Run(() => GameObject.Find("Turntable")!.Transform.Find(GarageRewardContent.ShowLightsName)!.GameObject);
        var panel = _w.Run(() => EngineObject.FindObjectOfType<Game.Missions.Ads.GarageRewardAd>()!.rewardConfirmPanel!);
        Assert.False(_w.Run(() => panel.ActiveSelf));
        _host.ClickOn(_w, _input, _w.Run(() => GameObject.Find(GarageRewardContent.WatchButtonName)!));
        Assert.True(_w.Run(() => panel.ActiveSelf));
        Assert.True(_w.Run(() => rim.ActiveSelf && !lights.ActiveSelf), "nothing changes before the ad");
        _host.ClickOn(_w, _input, _w.Run(() => panel.Transform.Find("Yes")!.GameObject));
        var ads = Platform.Services.Ads.AdsService.Of(_w);
        Assert.True(_host.StepUntil(() => ads.OpenCard?.Finished == true, 600), "the ad ran");
        // The swap is checked after the card is closed, so the test covers the whole path of
        // confirm, watch and close.
        _w.Run(() => ads.OpenCard!.CloseButton.OnClick.Invoke());
        _host.Step(3);
        Assert.True(_w.Run(() => !rim.ActiveSelf && lights.ActiveSelf));
        // Loading the scene again stands for a new visit. The lights are off once more because the
        // reward lives in the scene's objects, not in the preferences.
        _w.Scenes.LoadNow(GarageScene.Name);
        _host.Step(3);
        Assert.False(_w.Run(() => GameObject.Find("Turntable")!.Transform.Find(GarageRewardContent.ShowLightsName)!.GameObject.ActiveSelf), "nothing is stored");
    }

    [Fact]
    public void A_fresh_profiles_preview_car_is_painted_the_white_the_spawner_sends_online()
    {
        _w.Run(() =>
        {
            // No colour is stored on a fresh profile, so the garage and the spawner each fall back
            // to a default. The two must agree, or a player would see one colour here and another
            // online.
            var paint = GameObject.FindGameObjectWithTag(GameTags.FM)!.GetComponent<Game.Customization.Paint.colorUygula>()!;
            var body = paint.colorMaterial[0]!.GetSharedMaterial(paint.materialIndices[0])!;
            Assert.Equal(Color.white, body.GetColor(Platform.Rendering.ShaderNames.BaseColor));
            Assert.Equal(Color.white, Game.Flow.Spawning.CarNetDemo.GetSelectedColorFromPrefs());
        });
    }

    [Fact]
    public void The_customize_menu_carries_a_wired_skin_panel_that_finds_the_preview_car()
    {
        // The panel sits inside the customize menu, which is closed at this point, so a search of
        // active objects alone would miss it.
        var skin = _w.Run(() => EngineObject.FindObjectOfType<GarageSkinUI>(includeInactive: true)!);
        Assert.NotNull(skin.skinInputField);
        Assert.NotNull(skin.applyButton);
        Assert.NotNull(skin.removeButton);
        Assert.NotNull(skin.infoText);
        var garage = _w.Run(() => EngineObject.FindObjectOfType<VehicleSelect>()!);
        Assert.True(skin.Transform.IsChildOf(garage.customizeMenu!.Transform));
        _w.Run(() => garage.OpenCustomizeMenu());
        // Gives the panel time to find the car by itself; the test never assigns carSkinApplier.
        _host.Step(40);
        Assert.Same(garage.CurrentVehicle!.GetComponent<CarSkinApplier>(), skin.carSkinApplier);
    }

    [Fact]
    public void The_garage_is_scene_4_and_shows_the_chosen_car_standing_on_the_turntable()
    {
        Assert.Equal(GarageScene.BuildIndex, _w.Run(() => SceneManager.GetActiveScene()?.BuildIndex));
        var garage = _w.Run(() => EngineObject.FindObjectOfType<VehicleSelect>()!);
        // The order is compared as well as the names, since the position in this list is the
        // number stored for a car.
        Assert.Equal(CarCatalogue.Models.Select(m => m.Name), garage.vehicles.Select(v => v!.Name));
        Assert.Equal(CarCatalogue.Models.Count, garage.vehicleButtons.Length);
        var car = garage.CurrentVehicle!;
        Assert.Equal(("Car", "FM"), (car.Name, car.Tag));
        var y = car.Transform.Position.Y;
        _host.StepSeconds(1f);
        Assert.Equal(y, car.Transform.Position.Y, 3); // a display model: it does not fall or drive off
        Assert.NotNull(_w.Run(() => T_Money.Find()!.totalMoneyText));
    }

    [Fact]
    public void Every_catalogue_car_carries_every_part_group_under_its_model_number_and_the_shop_prices_fit()
    {
        var shop = _w.Run(() => T_Shop.Find()!);
        for (int i = 0; i < CarCatalogue.Models.Count; i++)
        {
            var template = _w.Run(() => Resources.Load(CarCatalogue.Models[i].Name)!);
            Assert.NotNull(template.GetComponent<CarModificationSync_V6>());
            var parts = template.GetComponents<CarPart>();
            // Comparing the sorted lists catches a missing group and a doubled one alike.
            Assert.Equal(Enum.GetValues<ItemType>().Order(), parts.Select(p => p.Category).Order());
            foreach (var part in parts)
            {
                Assert.Equal(i, part.carID);
                var prices = shop.Prices(part.Category)!;
                // The shop's arrays are looked up by category alone and serve all the cars, so
                // each car needs the same number of variants in a group. A part added to one car
                // only would fail here.
                Assert.Equal(part.Count, prices.price.Length);
                Assert.Equal(part.Count, prices.locks.Length);
                Assert.Equal(part.Count, prices.priceTexts.Length);
            }
        }
    }

    [Fact]
    public void Customizing_the_owned_car_previews_a_rim_set_buys_it_in_the_shop_window_and_stores_it()
    {
        _w.Run(() => PlayerPrefs.SetInt(T_Money.WalletKey, 10_000));
        var garage = _w.Run(() => EngineObject.FindObjectOfType<VehicleSelect>()!);
        _w.Run(garage.OnCustomizeButton);
        Assert.True(garage.customizeMenu!.ActiveSelf);
        _host.Step(2);

        var rimButton = _w.Run(() => GameObject.Find("PanelRing")!.Transform.Find("Variant2")!.GetComponent<Button>()!);
        _w.Run(() => rimButton.OnClick.Invoke());
        var window = _w.Run(() => GameObject.Find(GarageScene.ShopWindowName)!);
        Assert.True(window.ActiveSelf);
        // The rim is already on the car while the window is open, before anything is paid.
        Assert.Equal(2, _w.Run(() => garage.CurrentVehicle!.GetComponent<T_Rings>()!.FirstShown()));

        _w.Run(() => window.Transform.Find("BuyItem")!.GetComponent<Button>()!.OnClick.Invoke());
        int price = CarPartVariants.Price(ItemType.Ring, 2);
        // In "0Ring2" the 0 is the car, Ring the group and 2 the variant, and the value 3 marks it
        // as owned. "0RingID" holds the variant that is fitted.
        Assert.Equal((10_000 - price, 3, 2), (_w.Run(() => PlayerPrefs.GetInt(T_Money.WalletKey)), _w.Run(() => PlayerPrefs.GetInt("0Ring2")), _w.Run(() => PlayerPrefs.GetInt("0RingID"))));
        Assert.False(window.ActiveSelf);
        Assert.Equal(["Purchase"], _w.Run(() => T_Money.Find()!.audioSource!.OneShots.Select(v => v.Clip!.Name).ToArray()));
        Assert.True(_w.Run(() => T_Shop.Find()!.boxSound!.IsPlaying));
    }

    [Fact]
    public void The_spawner_lists_the_cars_in_the_garage_order_so_the_chosen_number_spawns_the_chosen_car()
    {
        var garage = _w.Run(() => EngineObject.FindObjectOfType<VehicleSelect>()!);
        var spawnable = _w.Run(() => Game.Flow.Spawning.CarNetDemoVehicles.Instance!.vehicles.Select(v => v.GameObject.Name).ToArray());
        // The garage stores a number and the spawner uses it as an index into its own list. If the
        // orders differed, a player would drive another car than the one chosen.
        Assert.Equal(garage.vehicles.Select(v => v!.Name), spawnable);

        _w.Run(() => PlayerPrefs.SetInt(T_Money.WalletKey, 1_000_000));
        // Clicking a car button only previews the car; BuyCar then pays for it and stores its
        // number and name.
        _w.Run(() => garage.OnClickCarButton(3));
        _w.Run(garage.BuyCar);
        Assert.Equal((3, "Truck"), (_w.Run(() => PlayerPrefs.GetInt(VehicleSelect.CarIdKey)), _w.Run(() => PlayerPrefs.GetString(VehicleSelect.CarNameKey))));
        // The spawner, woken but not started, picks the bought car.
        int picked = _w.Run(() => new GameObject("Spawner").AddComponent<Game.Flow.Spawning.CarNetDemo>().LoadSelectedCarIndex());
        Assert.Equal("Truck", spawnable[picked]);
    }

    [Fact]
    public void Opening_the_customize_menu_shows_the_locks_of_the_previewed_car()
    {
        _w.Run(() =>
        {
            PlayerPrefs.SetInt("Car1", 3);
            // The leading 1 is the car number, so this roof belongs to the second model and must
            // stay locked on the first.
            PlayerPrefs.SetInt("1Roof2", 3); // roof 2 owned on the minibus only
        });
        var garage = _w.Run(() => EngineObject.FindObjectOfType<VehicleSelect>()!);
        var roofLock = _w.Run(() => T_Shop.Find()!.roofLocks[2]!);
        var customize = _w.Run(() => garage.customizeButton!);
        _w.Run(() => customize.OnClick.Invoke());
        _host.Step();
        // Car 0 is previewed and does not own the roof, so its lock shows.
        Assert.True(roofLock.ActiveSelf);

        _w.Run(() => GameObject.Find("GarageMenus")!.GetComponent<GarageMenus>()!.CloseCustomize());
        _w.Run(() => garage.OnClickCarButton(1));
        _w.Run(() => customize.OnClick.Invoke());
        // No step runs between the click and this check, so the locks have to be refreshed within
        // the click itself.
        Assert.False(roofLock.ActiveSelf); // the roof tab has never been opened, yet its locks follow the car
    }

    // ---- the garage as a player clicks it: pointer clicks at the buttons' places on a 1280 x 720 screen ----

    VehicleSelect Garage => _w.Run(() => EngineObject.FindObjectOfType<VehicleSelect>()!);

    void ClickOn(GameObject target) => _host.ClickOn(_w, _input, target);

    /// <summary>
    /// Finds the first name in the scene, then walks down child by child. The walk also reaches
    /// inactive children, which the paint test needs to check the hidden ring panel. A wrong path
    /// throws here instead of returning null.
    /// </summary>
    GameObject Find(string path) => _w.Run(() =>
    {
        var parts = path.Split('/');
        var t = GameObject.Find(parts[0])!.Transform;
        foreach (var p in parts.Skip(1)) t = t.Find(p)!;
        return t.GameObject;
    });

    /// <summary>
    /// Checks that the menu opened, so a failure shows up here and not at a later click on
    /// something hidden.
    /// </summary>
    void OpenCustomize()
    {
        ClickOn(_w.Run(() => Garage.customizeButton!.GameObject));
        Assert.True(Garage.customizeMenu!.ActiveSelf);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(10_000, true)]
    public void The_part_buy_window_lies_over_the_skin_panel_and_its_buy_button_takes_the_click(int balance, bool bought)
    {
        // With 0 the window must stay open and say what is missing; with 10,000 it must close and
        // the rim becomes owned.
        _w.Run(() => PlayerPrefs.SetInt(T_Money.WalletKey, balance));
        OpenCustomize();
        ClickOn(Find("PanelRing/Variant2"));
        var window = Find(GarageScene.ShopWindowName);
        Assert.True(window.ActiveSelf);
        // Read before the click, so the comparison afterwards shows whether the click fell through
        // to the panel underneath.
        var skinInfo = _w.Run(() => EngineObject.FindObjectOfType<GarageSkinUI>()!.infoText!.Text);

        ClickOn(window.Transform.Find("BuyItem")!.GameObject);

        int price = CarPartVariants.Price(ItemType.Ring, 2);
        Assert.Equal(bought ? 3 : 0, _w.Run(() => PlayerPrefs.GetInt("0Ring2")));
        Assert.Equal(!bought, window.ActiveSelf);
        // The skin panel under the window never saw the click.
        Assert.Equal(skinInfo, _w.Run(() => EngineObject.FindObjectOfType<GarageSkinUI>()!.infoText!.Text));
        var status = _w.Run(() => T_Shop.Find()!.windowStatusText!);
        Assert.Equal(bought ? "" : T_Money.NotEnoughMoneyText(price, 0), status.Text);
        if (!bought) Assert.True(status.GameObject.ActiveInHierarchy);

        if (bought) return;
        // After a refused purchase the window is still open, so its Close button can be tried as
        // well.
        ClickOn(window.Transform.Find("Close")!.GameObject);
        Assert.False(window.ActiveSelf);
    }

    [Fact]
    public void A_car_the_balance_cannot_pay_says_so_on_screen()
    {
        ClickOn(_w.Run(() => Garage.vehicleButtons[1].button!.GameObject));
        ClickOn(_w.Run(() => Garage.Buy!));
        _host.Step(20);
        var toast = _w.Run(() => Garage.toastText!);
        // The second model costs 60,000 in this scene, not the 5,000 of GarageFixture, and a fresh
        // profile has a balance of 0.
        Assert.Equal(T_Money.NotEnoughMoneyText(60_000, 0), toast.Text);
        Assert.True(toast.GameObject.ActiveInHierarchy);
        Assert.False(_w.Run(() => VehicleSelect.IsOwned(1)));
    }

    [Fact]
    public void The_paint_panel_paints_the_preview_car_and_the_next_car_keeps_the_colour()
    {
        OpenCustomize();
        ClickOn(Find("CustomizeMenu/Tabs/TabPaint"));
        var panel = Find("CustomizeMenu/PanelPaint");
        Assert.True(panel.ActiveInHierarchy);
        // The tabs exclude each other: opening paint hides the ring panel.
        Assert.False(Find("CustomizeMenu/PanelRing").ActiveSelf);
        var picker = _w.Run(() => panel.GetComponentInChildren<ColorPicker>()!);

        // Setting the colour stands for dragging in the picker. 0.9 × 255 is about 229.5, stored
        // as E6, and 0.1 × 255 is about 25.5, stored as 1A, which gives the text checked below.
        _w.Run(() => picker.Color = new Color(0.9f, 0.1f, 0.1f));
        _host.Step(2);
        var car = _w.Run(() => Garage.CurrentVehicle!);
        var driver = car.GetComponent<colorUygula>()!;
        // The car's paint driver must be joined to this very picker, or moving it would change
        // nothing on the car.
        Assert.Same(picker, driver.colorPicker);
        AssertRed(Paint(driver));
        Assert.Equal("#E61A1A", _w.Run(() => PlayerPrefs.GetString(colorUygula.HexPrefKey)));

        ClickOn(Find("CustomizeMenu/Back"));
        ClickOn(_w.Run(() => Garage.vehicleButtons[2].button!.GameObject));
        _host.Step(2);
        var next = _w.Run(() => Garage.CurrentVehicle!);
        // Guards the last check: if the preview had not changed, the old car would still be red
        // and prove nothing.
        Assert.NotSame(car, next);
        AssertRed(Paint(next.GetComponent<colorUygula>()!));
    }

    /// <summary>
    /// Reads the first painted renderer only, taken as a sample of the whole car.
    /// </summary>
    static Color Paint(colorUygula driver) => driver.colorMaterial[0]!.Material!.GetColor(ShaderNames.BaseColor);

    /// <summary>
    /// Wide limits, since the question is whether the paint arrived and not its exact shade.
    /// </summary>
    static void AssertRed(Color c) => Assert.True(c.r > 0.85f && c.g < 0.15f && c.b < 0.15f, $"the car is not painted red: {c}");
}
