/*
 * Drives the garage scene with a fake mouse and checks the shop window, the toast and the paint
 * panel by what is on screen and what PlayerPrefs holds. xUnit makes a new instance for each test
 * case, so each starts with its own world. The constructor installs the fake input before it loads
 * the scene, then steps three frames before it looks up the VehicleSelect that the tests share.
 * Find gets an object by its path and ClickOn turns that object's place on screen into pointer
 * input.
 */
using System.Numerics;
using Game.Content;
using Game.Content.Cars;
using Game.Content.Garage;
using Game.Customization.Garage;
using Game.Customization.Paint;
using Game.Customization.Shop;
using Game.Customization.Skins;
using Game.Customization.Wallet;
using Platform;
using Platform.Input;
using Platform.Rendering;
using Platform.Testing;
using Platform.UI;

namespace Game.Tests.Garage;

/// <summary>The garage as a player clicks it: real pointer clicks at the buttons' places on a 1280 x 720 screen.</summary>
public sealed class GarageWindowsTests : IDisposable
{
    readonly TestHost _host = new();
    readonly World _w;
    readonly FakeInputDevice _input;
    readonly VehicleSelect _garage;

    public GarageWindowsTests()
    {
        _w = _host.CreateWorld("phone");
        _input = InputSystem.UseFake(_w);
        _input.SetScreen(1280, 720);
        GameContent.Install(_w);
        _w.Scenes.LoadNow(GarageScene.Name);
        _host.Step(3);
        _garage = _w.Run(() => EngineObject.FindObjectOfType<VehicleSelect>()!);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Move, press and release each get a frame of their own, so the UI sees them as separate
    /// states. The click lands at the centre of the target's rectangle and goes to whatever takes
    /// input there.
    /// </summary>
    void ClickOn(GameObject target)
    {
        var r = _w.Run(() => RectTransformUtility.ScreenRect((RectTransform)target.Transform, null));
        _input.MoveMouse(new Vector2(r.center.X, r.center.Y));
        _host.Step();
        _input.MouseDown();
        _host.Step();
        _input.MouseUp();
        _host.Step();
    }

    /// <summary>
    /// The first part of the path is looked up in the whole scene, the others child by child. A
    /// part that is not found ends in a null dereference, which fails the test at the lookup.
    /// </summary>
    GameObject Find(string path) => _w.Run(() =>
    {
        var parts = path.Split('/');
        var t = GameObject.Find(parts[0])!.Transform;
        foreach (var p in parts.Skip(1)) t = t.Find(p)!;
        return t.GameObject;
    });

    void OpenCustomize()
    {
        ClickOn(_w.Run(() => _garage.customizeButton!.GameObject));
        Assert.True(_garage.customizeMenu!.ActiveSelf);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(10_000, true)]
    public void The_part_buy_window_lies_over_the_skin_panel_and_its_buy_button_takes_the_click(int balance, bool bought)
    {
        // The balance is stored before the first click, so the purchase finds it in place.
        _w.Run(() => PlayerPrefs.SetInt(T_Money.WalletKey, balance));
        OpenCustomize();
        ClickOn(Find("PanelRing/Variant2"));
        var window = Find(GarageScene.ShopWindowName);
        Assert.True(window.ActiveSelf);
        var skinInfo = _w.Run(() => EngineObject.FindObjectOfType<GarageSkinUI>()!.infoText!.Text);

        ClickOn(window.Transform.Find("BuyItem")!.GameObject);

        int price = CarPartVariants.Price(ItemType.Ring, 2);
        // A purchase stores 3 under this key. Without one the key is unwritten and reads as 0.
        Assert.Equal(bought ? 3 : 0, _w.Run(() => PlayerPrefs.GetInt("0Ring2")));
        Assert.Equal(!bought, window.ActiveSelf);
        // The skin panel under the window never saw the click.
        Assert.Equal(skinInfo, _w.Run(() => EngineObject.FindObjectOfType<GarageSkinUI>()!.infoText!.Text));
        var status = _w.Run(() => T_Shop.Find()!.windowStatusText!);
        // The price comes from CarPartVariants, so a new price does not break the test. The text
        // is built with a balance of 0, the one that goes with the refused case.
        Assert.Equal(bought ? "" : T_Money.NotEnoughMoneyText(price, 0), status.Text);
        if (!bought) Assert.True(status.GameObject.ActiveInHierarchy);

        if (bought) return;
        ClickOn(window.Transform.Find("Close")!.GameObject);
        Assert.False(window.ActiveSelf);
    }

    [Fact]
    public void A_car_the_balance_cannot_pay_says_so_on_screen()
    {
        // No wallet is written in this test, so the expected text counts a balance of 0 against a
        // price of 60,000.
        ClickOn(_w.Run(() => _garage.vehicleButtons[1].button!.GameObject));
        ClickOn(_w.Run(() => _garage.Buy!));
        _host.Step(20);
        var toast = _w.Run(() => _garage.toastText!);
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
        Assert.False(Find("CustomizeMenu/PanelRing").ActiveSelf);
        var picker = _w.Run(() => panel.GetComponentInChildren<ColorPicker>()!);

        // The colour is set on the picker itself, not by a click. Two frames let it reach the
        // car's material and the store.
        _w.Run(() => picker.Color = new Color(0.9f, 0.1f, 0.1f));
        _host.Step(2);
        var car = _w.Run(() => _garage.CurrentVehicle!);
        var driver = car.GetComponent<colorUygula>()!;
        Assert.Same(picker, driver.colorPicker);
        AssertRed(Paint(driver));
        // 0.9 x 255 = 229.5 is rounded up to 230, E6 in hex, and 0.1 x 255 = 25.5 to 26, 1A.
        Assert.Equal("#E61A1A", _w.Run(() => PlayerPrefs.GetString(colorUygula.HexPrefKey)));

        ClickOn(Find("CustomizeMenu/Back"));
        ClickOn(_w.Run(() => _garage.vehicleButtons[2].button!.GameObject));
        _host.Step(2);
        var next = _w.Run(() => _garage.CurrentVehicle!);
        Assert.NotSame(car, next);
        AssertRed(Paint(next.GetComponent<colorUygula>()!));
    }

    static Color Paint(colorUygula driver) => driver.colorMaterial[0]!.Material!.GetColor(ShaderNames.BaseColor);

    /// <summary>
    /// The limits leave 0.05 on each side of the 0.9 and 0.1 the test paints with.
    /// </summary>
    static void AssertRed(Color c) => Assert.True(c.r > 0.85f && c.g < 0.15f && c.b < 0.15f, $"the car is not painted red: {c}");
}
