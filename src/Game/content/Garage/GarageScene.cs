/*
 * Builds the whole garage scene in code, from the showroom to the menus. Register hands Build to
 * the scene system; Build makes the showroom first, then the wallet, the main menu, the shop
 * window, the customize menu and the camera controls. The steps depend on each other, since each
 * builder stores objects in VehicleSelect, GarageMenus or T_Shop that later ones read. The
 * VehicleSelect object stays inactive until the end, so it wakes with its references filled. From
 * then on clicks reach those components through the listeners attached here.
 */
using System.Numerics;
using Game.Content.Cars;
using Game.Content.Localization;
using Game.Customization.Garage;
using Game.Customization.PreviewCameras;
using Game.Customization.Shop;
using Game.Customization.Skins;
using Game.Customization.Wallet;
using Game.UI.Controls;
using Platform;
using Platform.Audio;
using Platform.Physics;
using Platform.Rendering;
using Platform.UI;

namespace Game.Content.Garage;

/// <summary>
/// The garage: a lit showroom with the turntable the preview car stands on and the showroom camera orbiting it;
/// the wallet top right; the car list on the left, the previewed car's price panel with buy, choose and customize
/// below; the customize menu with one tab per part category, the paint panel and the skin panel; the part shop
/// window over them; the message label.
/// </summary>
public static class GarageScene
{
    public const string Name = "Garage";
    public const int BuildIndex = 4;
    public const string ControllerName = "VehicleSelect";
    public const string ShopWindowName = "ShopWindow";

    /// <summary>
    /// Handed over beside garage.vehicles, which follows the order of CarCatalogue.Models. Keep
    /// both in the same order and of the same length when a model is added or moved; the first car
    /// costs 0.
    /// </summary>
    static readonly int[] CarPrices = [0, 60_000, 150_000, 250_000];

    /// <summary>
    /// The position of an entry here is also the index its tab passes to GarageMenus.ShowCategory.
    /// </summary>
    static readonly (ItemType type, string label)[] Categories = GarageTexts.Categories.Select(c => (c.type, c.tr)).ToArray();

    /// <summary>
    /// Only a callback is registered; nothing is built until the scene system calls it.
    /// </summary>
    public static void Register(World world) => world.Scenes.Register(BuildIndex, Name, _ => Build());

    /// <summary>Builds the scene's tree and returns its controller.</summary>
    public static VehicleSelect Build()
    {
        // Has to come first: the camera and the turntable made here are looked up by name further
        // down.
        var point = Showroom();
        var theme = UiTheme.Default;
        // The offsets and sizes given to Place below are in units of this 1280 x 720 reference,
        // not in screen pixels.
        var canvas = DefaultControls.CreateCanvas("Garage Canvas", 0, new Vector2(1280, 720));
        var ui = canvas.Transform;

        // The AudioSource is created together with the object, so the GetComponent call below is
        // sure to find it.
        var wallet = new GameObject("Wallet", typeof(AudioSource)).AddComponent<T_Money>();
        wallet.totalMoneyKey = T_Money.WalletKey;
        wallet.buyClip = GarageSounds.Purchase();
        wallet.errorClip = GarageSounds.Refusal();
        wallet.GetComponent<AudioSource>()!.PlayOnAwake = false;
        var walletPanel = DefaultControls.CreatePanel(ui, "WalletPanel", new Color(0f, 0f, 0f, 0.55f));
        walletPanel.RectTransform.Place(new Vector2(1, 1), new Vector2(-16, -16), new Vector2(240, 48));
        wallet.totalMoneyText = DefaultControls.CreateLabel(walletPanel.Transform, "Balance", "0 $", 26, new Color(0.5f, 1f, 0.5f), TextAnchor.MiddleCenter);
        wallet.totalMoneyText.RectTransform.Stretch(6f);

        var garageGo = new GameObject(ControllerName);
        garageGo.SetActive(false); // woken once its references are set
        var garage = garageGo.AddComponent<VehicleSelect>();
        garage.point = point;
        // Each model's Name doubles as its resource name, so renaming a model means renaming its
        // resource as well.
        garage.vehicles = CarCatalogue.Models.Select(m => Resources.Load(m.Name)).ToArray();
        garage.Values = CarPrices;

        // Active from the start, unlike the garage object. Its Update does nothing while
        // paintPanel is null, so it can wait for CustomizeMenu to set it.
        var menus = new GameObject("GarageMenus").AddComponent<GarageMenus>();
        menus.garage = garage;
        MainMenu(ui, garage, menus, theme);
        // Needed before CustomizeMenu, whose category panels write their prices, price labels and
        // lock icons into this shop.
        var shop = ShopWindow(ui);
        CustomizeMenu(ui, garage, menus, shop, theme);
        // Relies on CustomizeMenu having just stored garage.customizeMenu; moved above that call,
        // it would find null.
        SkinPanel(garage.customizeMenu!.Transform, theme);
        // The purchase window is modal: drawn over the menus and the first to take a click.
        shop.shopWindow!.Transform.SetAsLastSibling();

        garage.toastText = DefaultControls.CreateLabel(ui, "Toast", "", 24, Color.white, TextAnchor.MiddleCenter);
        // Lets messages carry markup, such as a coloured word, instead of showing the tags as
        // text.
        garage.toastText.RichText = true;
        garage.toastText.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 200), new Vector2(600, 48));

        // Found by the name Showroom gives it. Renaming the camera there makes this lookup return
        // null and stops the build here.
        var camera = GameObject.Find("Main Camera")!.GetComponent<CarShowroomCamera>()!;
        // Practically invisible at alpha 0.001, yet still an image the pointer can hit, which is
        // how drags over the open showroom are caught.
        var dragArea = DefaultControls.CreateImage(ui, "OrbitArea", new Color(1, 1, 1, 0.001f));
        dragArea.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(40, 60), new Vector2(640, 400));
        // Behind the menus, so that a button lying over the area gets the click before the drag
        // area does.
        dragArea.Transform.SetAsFirstSibling();
        dragArea.GameObject.AddComponent<ShowroomDragArea>().showroomCamera = camera;
        camera.zoomArea = dragArea;
        ViewControls(dragArea, camera);

        // Sits on the still inactive garage object, so its LateUpdate cannot run before the next
        // line has set its references.
        var stand = garageGo.AddComponent<GaragePreviewStand>();
        (stand.garage, stand.showroomCamera) = (garage, camera);

        // Looks up "MainMenu" under the canvas and "Turntable" in the scene, so both must exist by
        // now. Otherwise its button would land directly on the canvas and the plain rim would not
        // be found for swapping.
        GarageRewardContent.Add(ui);
        // Comes after the last panel is built, because it is given the whole UI tree to work on.
        SceneTexts.Attach(ui, GarageTexts.All);
        // Wakes the controller and the preview stand. Everything they refer to has to be assigned
        // above this line.
        garageGo.SetActive(true);
        return garage;
    }

    /// <summary>Floor, turntable, lights and the camera; returns the preview point on the turntable.</summary>
    static Transform Showroom()
    {
        var env = RenderWorld.Current.Environment;
        // This mode blends the three colours below by surface direction: sky from above, equator
        // from the sides, ground from below. The ground colour is the darkest, so the underside of
        // a car stays in shade.
        env.AmbientMode = AmbientMode.Trilight;
        env.AmbientSkyColor = new Color(0.55f, 0.58f, 0.66f);
        env.AmbientEquatorColor = new Color(0.35f, 0.35f, 0.4f);
        env.AmbientGroundColor = new Color(0.15f, 0.15f, 0.17f);

        var sun = new GameObject("Key Light").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Intensity = 1.1f;
        sun.Transform.Rotation = Rotation.Euler(45, -30, 0);
        RenderSettings.Sun = sun;

        // Centred at -0.25 with a height of 0.5, so the top of the floor lies at y = 0, where the
        // turntable stands.
        var floor = Shapes.Box(new GameObject("Showroom").Transform, "Floor", new Vector3(0, -0.25f, 0), new Vector3(40, 0.5f, 40),
            Shapes.Lit("GarageFloor", new Color(0.22f, 0.23f, 0.26f), 0.35f));
        // Repeats the size of the visible box; change the two together.
        floor.AddComponent<BoxCollider>().Size = new Vector3(40, 0.5f, 40);

        var turntable = new GameObject("Turntable");
        var disc = Shapes.MeshChild(turntable.Transform, "Disc", Primitives.Cylinder(3.6f, 0.16f, 48), Shapes.Lit("Turntable", new Color(0.5f, 0.52f, 0.58f), 0.7f));
        // Half the disc's height of 0.16, so it stands on the floor and its top is at 0.16. The
        // collider below uses the same height and centre.
        disc.Transform.LocalPosition = new Vector3(0, 0.08f, 0);
        // A radius 0.15 larger than the disc's makes it show as a band round the edge. The name
        // matters: the reward content finds this child as "Rim" and hides it when its own rim is
        // shown.
        var ring = Shapes.MeshChild(turntable.Transform, "Rim", Primitives.Cylinder(3.75f, 0.1f, 48), Shapes.Lit("TurntableRim", new Color(0.9f, 0.65f, 0.15f), 0.8f));
        ring.Transform.LocalPosition = new Vector3(0, 0.04f, 0);
        var collider = turntable.AddComponent<BoxCollider>();
        collider.Size = new Vector3(7, 0.16f, 7);
        collider.Center = new Vector3(0, 0.08f, 0);

        var point = new GameObject("PreviewPoint");
        point.Transform.SetParent(turntable.Transform, false);
        // 0.39 above the top of the disc (0.55 - 0.16). The camera orbits this same point, so
        // moving it shifts the car and the view together.
        point.Transform.LocalPosition = new Vector3(0, 0.55f, 0);
        point.Transform.LocalRotation = Rotation.Euler(0, 30, 0);

        var camGo = new GameObject("Main Camera") { Tag = Tags.MainCamera };
        var cam = camGo.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0.1f, 0.11f, 0.14f, 1f);
        cam.FieldOfView = 50f;
        var orbit = camGo.AddComponent<CarShowroomCamera>();
        orbit.target = point.Transform;
        // Only a starting value: GaragePreviewStand sets the distance again for each new preview
        // car. A car with a bounds diagonal of 5 gets 6.25, after the limits have been widened to
        // take in at least 3 to 8.
        orbit.distance = 9f;
        orbit.orbitX = 150f; // the front quarter of the car, which stands turned by 30 degrees
        orbit.orbitY = 16f;
        orbit.smooth = false;
        // Places the camera at once where the orbit values above would put it, so the view does
        // not begin somewhere else. The numbers 16, 150 and 9 repeat those fields and must be
        // changed with them.
        camGo.Transform.SetPositionAndRotation(Orbit.Position(Rotation.Euler(16, 150, 0), 9f, point.Transform.Position), Rotation.Euler(16, 150, 0));
        return point.Transform;
    }

    /// <summary>The car list (left), the price panel and the buy, choose and customize buttons (bottom).</summary>
    static void MainMenu(Transform ui, VehicleSelect garage, GarageMenus menus, UiTheme theme)
    {
        var main = DefaultControls.CreateRect("MainMenu", ui).Stretch();
        garage.mainMenu = main.GameObject;

        // Parented to the canvas and not to the main menu, so hiding the menu does not hide the
        // list. That is why the garage holds it separately as selectButtons and CloseCustomize
        // switches both back on.
        var list = DefaultControls.CreateScrollView(ui, "CarList", out var content, 6f);
        ((RectTransform)list.Transform).Place(new Vector2(0, 1), new Vector2(16, -16), new Vector2(280, 300));
        garage.selectButtons = list.GameObject;
        // Built in catalogue order like garage.vehicles, so one index means the same car in both
        // arrays.
        garage.vehicleButtons = CarCatalogue.Models.Select(m => CarEntry(content, m.Name, theme)).ToArray();

        var pricePanel = DefaultControls.CreatePanel(main, "aracFiyat", new Color(0f, 0f, 0f, 0.6f));
        pricePanel.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 96), new Vector2(320, 56));
        garage.aracFiyat = pricePanel.GameObject;
        garage.vehiclePriceText = DefaultControls.CreateLabel(pricePanel.Transform, "Price", "", 30, new Color(1f, 0.85f, 0.3f), TextAnchor.MiddleCenter);
        garage.vehiclePriceText.RectTransform.Stretch(6f);
        var lockIcon = DefaultControls.CreatePanel(main, "Lock", new Color(0.85f, 0.2f, 0.2f, 0.9f));
        lockIcon.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(-190, 96), new Vector2(44, 44));
        garage.Lock = lockIcon.GameObject;

        var buy = Action(main, "Buy", "Satın al", new Vector2(-180, 24), garage.BuyCar);
        garage.Buy = buy.GameObject;
        Action(main, "Select", "Seç", new Vector2(0, 24), garage.SelectCar);
        var customize = Action(main, "Customize", "Özelleştir", new Vector2(180, 24), garage.OnCustomizeButton);
        customize.GameObject.AddComponent<CanvasGroup>();
        // A second listener beside OnCustomizeButton on the same click. RefreshLocks searches
        // inactive children too, so it also reaches the category panels that are not showing.
        customize.OnClick.AddPersistentListener(menus.RefreshLocks);
        garage.customizeButton = customize;
        // The offset given here does not last: Action places buttons at the bottom centre, and the
        // next line moves this one to the lower right corner.
        var online = Action(main, "Online", "Online", new Vector2(0, 0), menus.GoOnline);
        online.RectTransform.Place(new Vector2(1, 0), new Vector2(-16, 16), new Vector2(160, 44));
    }

    /// <summary>
    /// Builds one row of the car list and returns its parts, so the garage can later change price,
    /// lock, badge and highlight without searching for them.
    /// </summary>
    static VehicleSelect.VehicleButtonUI CarEntry(RectTransform content, string name, UiTheme theme)
    {
        var button = DefaultControls.CreateButton(content, name, name, theme);
        button.GameObject.AddComponent<LayoutElement>().PreferredHeight = 64;
        // Fetched before PriceText is added, while the button's own caption is the only label
        // under it.
        var caption = button.GetComponentInChildren<Label>()!;
        caption.Alignment = TextAnchor.UpperLeft;
        // The insets split the 64-high row into two bands that do not overlap: the price takes 6
        // to 30 from the bottom, the caption 30 to 58.
        caption.RectTransform.Stretch(10, 30, 10, 6);
        var price = DefaultControls.CreateLabel(button.Transform, "PriceText", "", 16, theme.Hint, TextAnchor.LowerLeft);
        price.RectTransform.Stretch(10, 6, 10, 34);
        var lockIcon = DefaultControls.CreatePanel(button.Transform, "LockIcon", new Color(0.85f, 0.2f, 0.2f, 0.9f));
        lockIcon.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(-10, 0), new Vector2(22, 22));
        var badge = DefaultControls.CreatePanel(button.Transform, "OwnedBadge", new Color(0.2f, 0.7f, 0.25f, 0.95f));
        // The same place and size as the lock icon, so only one of the two should be visible at a
        // time.
        badge.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(-10, 0), new Vector2(22, 22));
        var highlight = DefaultControls.CreateImage(button.Transform, "SelectedHighlight", new Color(1f, 0.85f, 0.3f, 1f));
        highlight.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(0, 0), new Vector2(6, 56), new Vector2(0, 0.5f));
        return new VehicleSelect.VehicleButtonUI
        {
            button = button,
            priceText = price,
            background = button.GetComponent<Image>(),
            lockIcon = lockIcon.GameObject,
            ownedBadge = badge.GameObject,
            selectedHighlight = highlight.GameObject,
        };
    }

    /// <summary>The purchase window: the variant's price and the buy button; hidden until a preview offers a part.</summary>
    static T_Shop ShopWindow(Transform ui)
    {
        // The shop component lives on its own object and not on the window, so it stays active
        // while the window is hidden.
        var shop = new GameObject("T_Shop").AddComponent<T_Shop>();
        var box = shop.GameObject.AddComponent<AudioSource>();
        box.PlayOnAwake = false;
        box.Clip = GarageSounds.Box();
        shop.boxSound = box;
        var window = DefaultControls.CreatePanel(ui, ShopWindowName, new Color(0.08f, 0.09f, 0.12f, 0.95f));
        // Top right under the wallet, clear of the skin panel of the customize menu.
        window.RectTransform.Place(new Vector2(1, 1), new Vector2(-16, -76), new Vector2(360, 216));
        DefaultControls.CreateLabel(window.Transform, "Title", "Parça satın al", 24, Color.white, TextAnchor.MiddleCenter)
            .RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -10), new Vector2(300, 34), new Vector2(0.5f, 1));
        shop.windowPriceText = DefaultControls.CreateLabel(window.Transform, "ItemPrice", "", 30, new Color(1f, 0.85f, 0.3f), TextAnchor.MiddleCenter);
        shop.windowPriceText.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 30), new Vector2(300, 40));
        shop.windowStatusText = DefaultControls.CreateLabel(window.Transform, "Status", "", 16, new Color(1f, 0.45f, 0.4f), TextAnchor.MiddleCenter);
        shop.windowStatusText.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -10), new Vector2(340, 30));
        var buy = DefaultControls.CreateButton(window.Transform, "BuyItem", "Satın al");
        buy.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(-78, 16), new Vector2(140, 44), new Vector2(0.5f, 0));
        buy.OnClick.AddPersistentListener(shop.BuyItem);
        var close = DefaultControls.CreateButton(window.Transform, "Close", "Kapat");
        close.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(78, 16), new Vector2(140, 44), new Vector2(0.5f, 0));
        // The false is stored with the listener, so a click calls ShowWindow(false) and closes the
        // window without buying.
        close.OnClick.AddPersistentListener(shop.ShowWindow, false);
        shop.shopWindow = window.GameObject;
        window.GameObject.SetActive(false);
        return shop;
    }

    /// <summary>The skin-code panel of the customize menu: code field, apply, remove and a status line.</summary>
    static GarageSkinUI SkinPanel(Transform menu, UiTheme theme)
    {
        var panel = DefaultControls.CreatePanel(menu, "SkinPanel", new Color(0.08f, 0.09f, 0.12f, 0.9f));
        // On the 720-high reference the panel covers 300 to 460 from the top. The purchase window
        // above it ends at 76 + 216 = 292, which leaves 8 between them; a taller window or panel
        // would make them overlap.
        panel.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(-16, -20), new Vector2(360, 160), new Vector2(1, 0.5f));
        var skin = panel.GameObject.AddComponent<GarageSkinUI>();
        skin.skinInputField = DefaultControls.CreateInputField(panel.Transform, "SkinCode", "Skin kodu", theme);
        skin.skinInputField.RectTransform.Place(new Vector2(0, 1), new Vector2(12, -12), new Vector2(336, 40), new Vector2(0, 1));
        skin.applyButton = DefaultControls.CreateButton(panel.Transform, "ApplySkin", "Uygula", theme);
        skin.applyButton.RectTransform.Place(new Vector2(0, 1), new Vector2(12, -62), new Vector2(160, 40), new Vector2(0, 1));
        skin.removeButton = DefaultControls.CreateButton(panel.Transform, "RemoveSkin", "Kaldır", theme);
        // 188 is 12 + 160 + a gap of 16. The button therefore ends at 348, level with the right
        // edge of the code field (12 + 336).
        skin.removeButton.RectTransform.Place(new Vector2(0, 1), new Vector2(188, -62), new Vector2(160, 40), new Vector2(0, 1));
        skin.infoText = DefaultControls.CreateLabel(panel.Transform, "SkinInfo", "", 15, Color.white, TextAnchor.MiddleLeft);
        skin.infoText.RectTransform.Place(new Vector2(0, 0), new Vector2(12, 8), new Vector2(336, 44), new Vector2(0, 0));
        return skin;
    }

    /// <summary>One tab per category, each with its variant buttons (lock icon and price label) and its selection component.</summary>
    static void CustomizeMenu(Transform ui, VehicleSelect garage, GarageMenus menus, T_Shop shop, UiTheme theme)
    {
        var menu = DefaultControls.CreateRect("CustomizeMenu", ui).Stretch();
        garage.customizeMenu = menu.GameObject;

        // Made before the panels because each category's selection component is given a reference
        // to it.
        var back = DefaultControls.CreateButton(menu, "Back", "Geri", theme);
        back.RectTransform.Place(new Vector2(0, 0), new Vector2(16, 16), new Vector2(140, 44), new Vector2(0, 0));
        back.OnClick.AddPersistentListener(menus.CloseCustomize);

        var tabs = DefaultControls.CreateRect("Tabs", menu);
        // One row of 40 (36 for the button, 4 spacing) per category and one more for the paint
        // tab: ten categories would give 440. GarageLooksTabs.Add sets the height again from the
        // real number of tabs.
        tabs.Place(new Vector2(0, 1), new Vector2(16, -16), new Vector2(150, (Categories.Length + 1) * 40), new Vector2(0, 1));
        var tabGroup = tabs.GameObject.AddComponent<VerticalLayoutGroup>();
        tabGroup.Spacing = 4;
        tabGroup.ChildControlHeight = tabGroup.ChildControlWidth = true;
        tabGroup.ChildForceExpandWidth = true;
        // Without this the rows would stretch to fill the column instead of keeping the preferred
        // height of 36 set on each tab.
        tabGroup.ChildForceExpandHeight = false;

        var panels = new List<GameObject>();
        for (int c = 0; c < Categories.Length; c++)
        {
            var (type, label) = Categories[c];
            var tab = DefaultControls.CreateButton(tabs, "Tab" + type, label, theme);
            tab.GameObject.AddComponent<LayoutElement>().PreferredHeight = 36;
            // The index is passed by value with the listener, so each tab keeps its own number. It
            // has to equal the panel's position in the list, so add exactly one panel per tab and
            // in the same order.
            tab.OnClick.AddPersistentListener(menus.ShowCategory, c);
            panels.Add(CategoryPanel(menu, type, label, shop, back, theme));
        }
        var paintTab = DefaultControls.CreateButton(tabs, "TabPaint", "Boya", theme);
        paintTab.GameObject.AddComponent<LayoutElement>().PreferredHeight = 36;
        // Read before the paint panel is added, so the count is the index that panel is about to
        // get: after ten categories, 10. Read after the Add it would point one too far.
        paintTab.OnClick.AddPersistentListener(menus.ShowCategory, panels.Count);
        (menus.paintPanel, menus.paintPicker) = PaintPanel(menu, theme);
        panels.Add(menus.paintPanel);
        GarageLooksTabs.Add(tabs, menu, menus, panels, theme);
        // Copied only after the looks tabs have added their panels. The array is a snapshot, so a
        // panel put into the list later would not be switched.
        menus.categoryPanels = panels.ToArray();
        // Leaves the first panel on and switches the others off, so the menu opens on the first
        // category; the next line then hides the menu as a whole.
        menus.ShowCategory(0);
        menu.GameObject.SetActive(false);
    }

    /// <summary>
    /// The body paint panel: the colour picker the preview car's paint driver follows while the panel is in use.
    /// It starts on the stored colour, so showing it (which stores what it shows) keeps the player's paint.
    /// </summary>
    static (GameObject panel, ColorPicker picker) PaintPanel(Transform menu, UiTheme theme)
    {
        var panel = DefaultControls.CreatePanel(menu, "PanelPaint", new Color(0f, 0f, 0f, 0.55f));
        panel.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 16), new Vector2(312, 316), new Vector2(0.5f, 0));
        DefaultControls.CreateLabel(panel.Transform, "Title", "Boya", 18, Color.white, TextAnchor.UpperCenter)
            .RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -4), new Vector2(300, 24), new Vector2(0.5f, 1));
        var stored = PlayerPrefs.GetString(Customization.Paint.colorUygula.HexPrefKey, "");
        var picker = DefaultControls.CreateColorPicker(panel.Transform, "ColorPicker", theme);
        ((RectTransform)picker.Transform).Place(new Vector2(0.5f, 0), new Vector2(0, 12), new Vector2(280, 260), new Vector2(0.5f, 0));
        // If the stored text cannot be read as a colour, the picker keeps the colour it was
        // created with.
        if (ColorUtility.TryParseHtmlString(stored, out var c)) picker.Color = c;
        return (panel.GameObject, picker);
    }

    static GameObject CategoryPanel(Transform menu, ItemType type, string label, T_Shop shop, Button back, UiTheme theme)
    {
        int count = CarPartVariants.Count(type);
        var panel = DefaultControls.CreatePanel(menu, "Panel" + type, new Color(0f, 0f, 0f, 0.55f));
        // 124 per variant is a button of 116 and a gap of 8. With four variants the panel is 512
        // wide, the buttons start at 14, 138, 262 and 386, and the last one ends at 502.
        panel.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 16), new Vector2(count * 124 + 16, 110), new Vector2(0.5f, 0));
        DefaultControls.CreateLabel(panel.Transform, "Title", label, 18, Color.white, TextAnchor.UpperCenter)
            .RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -4), new Vector2(300, 24), new Vector2(0.5f, 1));
        var select = SelectionFor(panel.GameObject, type, back);
        // This is the shop's own object for the category, so the arrays set below are the ones the
        // shop works with. A type the shop has no prices for fails on the next line.
        var prices = shop.Prices(type)!;
        prices.price = Enumerable.Range(0, count).Select(i => CarPartVariants.Price(type, i)).ToArray();
        // All three arrays have one slot per variant and share its index; this one and the next
        // are filled in the loop.
        prices.locks = new GameObject?[count];
        prices.priceTexts = new Label?[count];
        for (int i = 0; i < count; i++)
        {
            // The caption counts from 1 while the index counts from 0: the button reading "1"
            // selects variant 0.
            var b = DefaultControls.CreateButton(panel.Transform, "Variant" + i, (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), theme);
            b.RectTransform.Place(new Vector2(0, 0), new Vector2(14 + i * 124, 10), new Vector2(116, 64), new Vector2(0, 0));
            b.GetComponentInChildren<Label>()!.RectTransform.Stretch(6, 26, 6, 4);
            b.OnClick.AddPersistentListener(select, i);
            var price = DefaultControls.CreateLabel(b.Transform, "Price", "", 15, theme.Hint, TextAnchor.LowerCenter);
            price.RectTransform.Stretch(4, 4, 4, 36);
            prices.priceTexts[i] = price;
            var lockIcon = DefaultControls.CreatePanel(b.Transform, "Lock", new Color(0.85f, 0.2f, 0.2f, 0.9f));
            lockIcon.RectTransform.Place(new Vector2(1, 1), new Vector2(-4, -4), new Vector2(16, 16), new Vector2(1, 1));
            prices.locks[i] = lockIcon.GameObject;
        }
        return panel.GameObject;
    }

    /// <summary>
    /// Adds the selection component that belongs to the category, gives it the back button and
    /// returns its select method, which CategoryPanel binds to each variant button. The components
    /// name their methods and back button fields differently, hence one case for each.
    /// </summary>
    static Action<int> SelectionFor(GameObject go, ItemType type, Button back)
    {
        switch (type)
        {
            case ItemType.Ring: { var s = go.AddComponent<T_RingSelection>(); s.backButton = back; return s.SelectRing; }
            case ItemType.Roof: { var s = go.AddComponent<T_RoofSelection>(); s.backButton_ = back; return s.SelectRoof; }
            case ItemType.Spoiler: { var s = go.AddComponent<T_SpoilerSelection>(); s.backButton = back; return s.SelectSpoiler; }
            case ItemType.Color: { var s = go.AddComponent<T_ColorSelection>(); s.backButton_ = back; return s.SelectColor; }
            case ItemType.Speker: { var s = go.AddComponent<T_SpekerSelection>(); s.backButton = back; return s.SelectSpeker; }
            case ItemType.Cakar: { var s = go.AddComponent<T_CakarSelection>(); s.backButton = back; return s.SelectCakar; }
            case ItemType.İcakse: { var s = go.AddComponent<T_İcakseSelection>(); s.backButton = back; return s.Selectİcakse; }
            case ItemType.Sticker: { var s = go.AddComponent<T_StickerSelection>(); s.backButton = back; return s.SelectSticker; }
            case ItemType.Egzoz: { var s = go.AddComponent<T_EgzozSelection>(); s.backButton = back; return s.SelectEgzoz; }
            // Catches each type not named above, so a new category without its own case would be
            // handled by T_CamSelection.
            default: { var s = go.AddComponent<T_CamSelection>(); s.backButton = back; return s.SelectCam; }
        }
    }

    public const string TurnLeftButton = "TurnLeft";
    public const string TurnRightButton = "TurnRight";
    public const string AutoTurnButton = "AutoTurn";
    /// <summary>Degrees a held turn button moves the view each second.</summary>
    public const float TurnSpeed = 90f;

    /// <summary>
    /// Under the showroom: hold a button to walk the view round the car, or start and stop its slow turn; a tap on
    /// the showroom itself does the same as that button, while a drag there only turns the view.
    /// </summary>
    static void ViewControls(Image area, CarShowroomCamera camera)
    {
        // The buttons are children of the drag area, so they move with it; x is measured from the
        // middle of its lower edge.
        Button Small(string name, string text, float x, float width)
        {
            var b = DefaultControls.CreateButton(area.Transform, name, text);
            b.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(x, 8), new Vector2(width, 40), new Vector2(0.5f, 0));
            return b;
        }
        // The side buttons reach from 102 to 158 either side of the centre and the middle one from
        // -85 to 85, which leaves a gap of 17.
        foreach (var (name, text, x, direction) in new[] { (TurnLeftButton, "<", -130f, -1f), (TurnRightButton, ">", 130f, 1f) })
        {
            var hold = Small(name, text, x, 56).GameObject.AddComponent<PressHoldButton>();
            // At 90 degrees a second, holding a button for 4 seconds walks once round the car.
            hold.unitsPerSecond = TurnSpeed;
            hold.direction = direction;
            hold.onHoldTick.AddPersistentListener(camera.Turn);
        }
        var auto = Small(AutoTurnButton, "Oto dönüş", 0f, 170);
        auto.OnClick.AddPersistentListener(camera.FlipAutoRotation);
        area.GameObject.AddComponent<FlexibleButton>().targetButton = auto;
    }

    /// <summary>
    /// Places a 160 x 48 button relative to the bottom centre, so the offsets -180, 0 and 180 used
    /// by the main menu leave 20 between neighbours. The button is returned for callers that store
    /// it, add listeners or place it elsewhere.
    /// </summary>
    static Button Action(Transform parent, string name, string text, Vector2 offset, Action onClick)
    {
        var b = DefaultControls.CreateButton(parent, name, text);
        b.RectTransform.Place(new Vector2(0.5f, 0), offset, new Vector2(160, 48), new Vector2(0.5f, 0));
        b.OnClick.AddPersistentListener(onClick);
        return b;
    }
}
