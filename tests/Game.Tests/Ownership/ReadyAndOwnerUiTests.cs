/*
 * Checks two things that depend on who owns a car: the ready event of LocalTruckBinder, and the UI
 * components that show only to the owner. OwnerUiProbe builds a template with the UI pieces in
 * different starting states, and the room tests compare the owner's object with its copy on the
 * other phone. The offline tests use a plain host with one world, mostly with cars that have no
 * network view. Listeners are attached inside a world's Run and before the car is enabled, because
 * the event is heard per world and is not repeated for late subscribers.
 */
using Game.Content;
using Game.Core.Ownership;
using Platform;
using Platform.Net;
using Platform.Rendering;
using Platform.Testing;
using Platform.UI;

namespace Game.Tests.Ownership;

/// <summary>Owner-only UI pieces under a networked object, in every form a template carries them.</summary>
static class OwnerUiProbe
{
    public const string Template = "OwnerUiProbe";

    public static void Install(World w)
    {
        GateScene.Install(w);
        w.Resources.RegisterTemplate(Template, root =>
        {
            root.AddComponent<NetworkView>();
            root.AddComponent<LocalTruckBinder>();
            Child(root, "Canvas", typeof(Canvas), typeof(OwnerOnlyCanvas));
            Child(root, "SafeVisible", typeof(OwnerOnlyLocalUI_Safe));
            var hidden = Child(root, "SafeHidden");
            // Sets this piece apart from SafeVisible: with the flag off it disappears on other
            // phones, while with the default it stays visible there but takes no input.
            hidden.AddComponent<OwnerOnlyLocalUI_Safe>().keepVisibleForOthers = false;
            var local = Child(root, "LocalUI", typeof(OwnerOnlyLocalUI));
            // The camera starts off and the canvas below starts on, so the owner's camera proves
            // that something was switched on and the copy's canvas that something was switched
            // off.
            Child(local, "Cam", typeof(Camera)).SetActive(false);
            Child(local, "HudCanvas", typeof(Canvas));
        });
    }

    static GameObject Child(GameObject parent, string name, params Type[] types)
    {
        var go = new GameObject(name, types);
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    /// <summary>
    /// The path may go through several levels, as in LocalUI/Cam, and it has to reach inactive
    /// children too, since several checks are about parts that are off.
    /// </summary>
    public static GameObject Part(GameObject root, string path) => root.Transform.Find(path)!.GameObject;
}

public class ReadyAndOwnerUiTests : IDisposable
{
    readonly RoomHarness _phones = new(OwnerUiProbe.Install);

    public void Dispose() => _phones.Dispose();

    static List<GameObject> Listen(World w)
    {
        // The list is returned while still empty and fills as events are raised, so a test can
        // call this first and look at it later.
        var heard = new List<GameObject>();
        w.Run(() => LocalTruckBinder.OnLocalTruckReady += heard.Add);
        return heard;
    }

    [Fact]
    public void The_ready_event_is_raised_once_for_the_own_car_and_never_for_a_copy()
    {
        var ws = _phones.Room("ready", "owner", "other");
        var heardOwner = Listen(ws[0]);
        var heardOther = Listen(ws[1]);
        var mine = GateScene.Spawn(ws[0], "Truck");
        int id = GateScene.Id(mine);
        _phones.Until(() => GateScene.Copy(ws[1], id) != null, "the copy arrives");
        // Five more frames leave room for a late or repeated raise, on the copy's phone too,
        // before the lists are compared.
        _phones.Host.Step(5);
        // Switched off and on again: still one raise for this car.
        ws[0].Run(() => { mine.SetActive(false); mine.SetActive(true); });
        _phones.Host.Step(5);

        // Comparing with a one-item list checks the count and the very object at once; a second
        // raise after the switch off and on would make it two items.
        Assert.Equal([mine], heardOwner);
        Assert.Empty(heardOther);

        // A second own car raises anew; the other phone still hears nothing.
        var second = GateScene.Spawn(ws[0], "Car", 6f);
        _phones.Until(() => GateScene.Copy(ws[1], GateScene.Id(second)) != null, "the second copy arrives");
        _phones.Host.Step(5);
        // The once-only rule holds per car and not per phone: the second car adds itself, and the
        // first is not announced again.
        Assert.Equal([mine, second], heardOwner);
        Assert.Empty(heardOther);
    }

    [Fact]
    public void Owner_only_ui_shows_for_the_owner_and_stays_off_or_deaf_on_the_other_phone()
    {
        var ws = _phones.Room("ui", "owner", "other");
        var mine = GateScene.Spawn(ws[0], OwnerUiProbe.Template);
        int id = GateScene.Id(mine);
        _phones.Until(() => GateScene.Copy(ws[1], id) != null, "the copy arrives");
        // The copy exists by now, but its UI components may need a few frames to settle who the
        // owner is.
        _phones.Host.Step(3);
        var copy = GateScene.Copy(ws[1], id)!;

        ws[0].Run(() =>
        {
            Assert.True(OwnerUiProbe.Part(mine, "Canvas").ActiveSelf);
            Assert.True(OwnerUiProbe.Part(mine, "SafeVisible").GetComponent<CanvasGroup>()!.Interactable);
            Assert.True(OwnerUiProbe.Part(mine, "SafeHidden").ActiveSelf);
            Assert.True(OwnerUiProbe.Part(mine, "LocalUI/Cam").ActiveSelf, "the owner's camera is switched on");
            Assert.True(OwnerUiProbe.Part(mine, "LocalUI/HudCanvas").ActiveSelf);
        });
        ws[1].Run(() =>
        {
            Assert.False(OwnerUiProbe.Part(copy, "Canvas").ActiveSelf);
            var safe = OwnerUiProbe.Part(copy, "SafeVisible");
            // The piece stays active and is only made deaf: its group neither reacts nor blocks
            // touches meant for what lies behind it.
            Assert.True(safe.ActiveSelf);
            Assert.False(safe.GetComponent<CanvasGroup>()!.Interactable);
            Assert.False(safe.GetComponent<CanvasGroup>()!.BlocksRaycasts);
            Assert.False(OwnerUiProbe.Part(copy, "SafeHidden").ActiveSelf);
            // This camera was built switched off and must stay so here, while the canvas beside it
            // was built active and has to be switched off.
            Assert.False(OwnerUiProbe.Part(copy, "LocalUI/Cam").ActiveSelf);
            Assert.False(OwnerUiProbe.Part(copy, "LocalUI/HudCanvas").ActiveSelf);
        });
    }
}

/// <summary>Single player: a car without a network view.</summary>
public class OfflineOwnerTests : IDisposable
{
    readonly TestHost _host = new();
    readonly World _w;

    public OfflineOwnerTests()
    {
        // The world must exist before the scene is installed, as Install also loads the scene into
        // it.
        _w = _host.CreateWorld("solo");
        GateScene.Install(_w);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Builds a car tagged as the player's but without a NetworkView. With active false it is
    /// switched off before the components are added, so the binder is first enabled when the test
    /// switches the car on, after the listeners and children are in place.
    /// </summary>
    GameObject ViewlessCar(bool active = true) => _w.Run(() =>
    {
        var car = new GameObject("Solo") { Tag = GameTags.FM };
        car.SetActive(active);
        car.AddComponent<LocalTruckBinder>();
        var canvas = new GameObject("Canvas", typeof(Canvas), typeof(OwnerOnlyCanvas));
        canvas.Transform.SetParent(car.Transform, false);
        var safe = new GameObject("Safe", typeof(OwnerOnlyLocalUI_Safe));
        safe.Transform.SetParent(car.Transform, false);
        return car;
    });

    [Fact]
    public void A_car_without_a_view_is_ready_one_frame_after_it_is_enabled_once_keeps_its_safe_ui_and_hides_its_owner_canvas()
    {
        var heard = new List<GameObject>();
        _w.Run(() => LocalTruckBinder.OnLocalTruckReady += heard.Add);
        var car = ViewlessCar(active: false);
        _w.Run(() => car.SetActive(true));
        // The event is not raised during SetActive itself; it comes with the next frame, which is
        // the single step below.
        Assert.Empty(heard);
        _host.Step(1);
        Assert.Equal([car], heard);

        // Gives the owner-only pieces more frames to act before their final state is read.
        _host.Step(3);
        _w.Run(() => Assert.Same(car, Game.Core.Ownership.OwnCar.Find()));
        Assert.False(car.Transform.Find("Canvas")!.GameObject.ActiveSelf, "an owner-only canvas without any view is hidden, offline too");
        // The safe variant treats a missing view as one's own, so it keeps taking input where the
        // plain owner-only canvas is hidden.
        Assert.True(car.Transform.Find("Safe")!.GameObject.GetComponent<Platform.UI.CanvasGroup>()!.Interactable);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Offline_an_owner_only_canvas_stays_only_under_a_view(bool withView, bool staysActive)
    {
        var canvas = _w.Run(() =>
        {
            var root = new GameObject("Solo");
            // The view sits two levels above the canvas, with Panel in between, so the canvas has
            // to look further up than its direct parent.
            if (withView) root.AddComponent<NetworkView>();
            var panel = new GameObject("Panel");
            panel.Transform.SetParent(root.Transform, false);
            var go = new GameObject("Canvas", typeof(Canvas), typeof(OwnerOnlyCanvas));
            go.Transform.SetParent(panel.Transform, false);
            return go;
        });
        _host.Step(2);
        _w.Run(() => Assert.Equal(staysActive, canvas.ActiveSelf));
    }

    [Fact]
    public void Offline_the_catalogue_cars_hud_shows_and_takes_touches()
    {
        // The same network spawn call is used without any room, and the HUD has to treat the car
        // as the player's own.
        var car = GateScene.Spawn(_w, Game.Content.Cars.CarCatalogue.Models[0].Name);
        var hud = _w.Run(() => car.Transform.FindDeep(Game.Content.Cars.CarTemplateBuilder.HudName)!.GameObject);
        _host.Step(2);
        _w.Run(() =>
        {
            Assert.True(hud.ActiveInHierarchy && hud.GetComponent<Canvas>()!.Enabled);
            Assert.True(hud.GetComponent<Platform.UI.CanvasGroup>()!.Interactable);
        });
    }

    [Fact]
    public void Enabled_disabled_before_the_frame_passes_and_enabled_again_raises_once()
    {
        var heard = new List<GameObject>();
        _w.Run(() => LocalTruckBinder.OnLocalTruckReady += heard.Add);
        var car = ViewlessCar(active: false);
        // Enables the car twice within one frame, so a raise still waiting from the first enable
        // must not add to that of the second.
        _w.Run(() => { car.SetActive(true); car.SetActive(false); car.SetActive(true); });
        // One frame would be enough for the first raise; the others would reveal a second one.
        _host.Step(4);
        Assert.Single(heard);
    }

    [Fact]
    public void Another_world_does_not_hear_this_worlds_ready_event()
    {
        // Both worlds run on the same host and are stepped together, so the second has the same
        // chance to hear the event. Only the first world gets a car.
        var other = _host.CreateWorld("other");
        GateScene.Install(other);
        var heardOther = new List<GameObject>();
        other.Run(() => LocalTruckBinder.OnLocalTruckReady += heardOther.Add);
        ViewlessCar();
        _host.Step(3);
        Assert.Empty(heardOther);
    }

    [Theory]
    [InlineData(typeof(NetVehicleOwnerSetup))]
    [InlineData(typeof(CustomCarNetworkController))]
    [InlineData(typeof(LocalControl))]
    public void Offline_a_gated_car_without_a_view_keeps_its_control_camera_and_canvas(Type gate)
    {
        var car = _w.Run(() =>
        {
            var root = new GameObject("Solo") { Tag = GameTags.FM };
            var controller = Platform.Vehicle.VehicleBuilder.Build(root, Game.Content.Cars.CarCatalogue.Car());
            // Control is granted before the gate is added, so the check below shows that the gate
            // does not take it away when there is no view.
            controller.CanControl = true;
            root.AddComponent(gate);
            var cam = new GameObject("Cam", typeof(Camera));
            cam.Transform.SetParent(root.Transform, false);
            var canvas = new GameObject("Hud", typeof(Canvas));
            canvas.Transform.SetParent(root.Transform, false);
            return root;
        });
        // Three frames give the gate time to act on the camera and canvas, which are added after
        // it.
        _host.Step(3);
        _w.Run(() =>
        {
            Assert.True(car.GetComponent<Platform.Vehicle.VehicleController>()!.CanControl);
            // The pattern fails on a missing child too, so a gate that removed the camera would
            // not pass.
            Assert.True(car.Transform.Find("Cam") is { } cam && cam.GameObject.ActiveSelf);
            Assert.True(car.Transform.Find("Hud")!.GameObject.GetComponent<Canvas>()!.Enabled);
        });
    }
}
