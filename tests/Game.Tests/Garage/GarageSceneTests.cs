using Game.Content;
using Game.Content.Cars;
using Game.Content.Garage;
using Game.Customization.Garage;
using Game.Customization.PartSync;
using Game.Customization.Shop;
using Game.Customization.Skins;
using Game.Customization.Wallet;
using Platform;
using Platform.Testing;
using Platform.UI;

namespace Game.Tests.Garage;

public sealed class GarageSceneTests : IDisposable
{
    readonly TestHost _host = new();
    readonly World _w;

    public GarageSceneTests()
    {
        _w = _host.CreateWorld("phone");
        GameContent.Install(_w);
        _w.Scenes.LoadNow(GarageScene.Name);
        _host.Step(3);
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_fresh_profiles_preview_car_is_painted_the_white_the_spawner_sends_online()
    {
        _w.Run(() =>
        {
            var paint = GameObject.FindGameObjectWithTag(GameTags.FM)!.GetComponent<Game.Customization.Paint.colorUygula>()!;
            var body = paint.colorMaterial[0]!.GetSharedMaterial(paint.materialIndices[0])!;
            Assert.Equal(Color.white, body.GetColor(Platform.Rendering.ShaderNames.BaseColor));
            Assert.Equal(Color.white, Game.Flow.Spawning.CarNetDemo.GetSelectedColorFromPrefs());
        });
    }

    [Fact]
    public void The_customize_menu_carries_a_wired_skin_panel_that_finds_the_preview_car()
    {
        var skin = _w.Run(() => EngineObject.FindObjectOfType<GarageSkinUI>(includeInactive: true)!);
        Assert.NotNull(skin.skinInputField);
        Assert.NotNull(skin.applyButton);
        Assert.NotNull(skin.removeButton);
        Assert.NotNull(skin.infoText);
        var garage = _w.Run(() => EngineObject.FindObjectOfType<VehicleSelect>()!);
        Assert.True(skin.Transform.IsChildOf(garage.customizeMenu!.Transform));
        _w.Run(() => garage.OpenCustomizeMenu());
        _host.Step(40);
        Assert.Same(garage.CurrentVehicle!.GetComponent<CarSkinApplier>(), skin.carSkinApplier);
    }

    [Fact]
    public void The_garage_is_scene_4_and_shows_the_chosen_car_standing_on_the_turntable()
    {
        Assert.Equal(GarageScene.BuildIndex, _w.Run(() => SceneManager.GetActiveScene().BuildIndex));
        var garage = _w.Run(() => EngineObject.FindObjectOfType<VehicleSelect>()!);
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
            Assert.Equal(Enum.GetValues<ItemType>().Order(), parts.Select(p => p.Category).Order());
            foreach (var part in parts)
            {
                Assert.Equal(i, part.carID);
                var prices = shop.Prices(part.Category)!;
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
        Assert.Equal(2, _w.Run(() => garage.CurrentVehicle!.GetComponent<T_Rings>()!.FirstShown()));

        _w.Run(() => window.Transform.Find("BuyItem")!.GetComponent<Button>()!.OnClick.Invoke());
        int price = CarPartVariants.Price(ItemType.Ring, 2);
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
        Assert.Equal(garage.vehicles.Select(v => v!.Name), spawnable);

        _w.Run(() => PlayerPrefs.SetInt(T_Money.WalletKey, 1_000_000));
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
            PlayerPrefs.SetInt("1Roof2", 3); // roof 2 owned on the minibus only
        });
        var garage = _w.Run(() => EngineObject.FindObjectOfType<VehicleSelect>()!);
        var roofLock = _w.Run(() => T_Shop.Find()!.roofLocks[2]!);
        var customize = _w.Run(() => garage.customizeButton!);
        _w.Run(() => customize.OnClick.Invoke());
        _host.Step();
        Assert.True(roofLock.ActiveSelf);

        _w.Run(() => GameObject.Find("GarageMenus")!.GetComponent<GarageMenus>()!.CloseCustomize());
        _w.Run(() => garage.OnClickCarButton(1));
        _w.Run(() => customize.OnClick.Invoke());
        Assert.False(roofLock.ActiveSelf); // the roof tab has never been opened, yet its locks follow the car
    }
}
