/*
 * Checks getting out without a room, and in a room the rules that tie looks and cars to their own
 * player. The offline tests step a single world, where input or direct calls switch the flow and
 * the results are read at once. The room tests wait for copies to arrive before comparing phones.
 * Looks start in VG_GenderPrefs, where 1 is female and 0 is male, and are read back from the
 * figures with ShowsMale.
 */
using System.Numerics;
using Game.Avatars.Gender;
using Game.Avatars.OnFoot;
using Game.Content.OnFoot;
using Game.Core.Ownership;
using Game.Tests.Vehicle;
using Platform;
using Platform.Input;
using Platform.Net;
using Platform.Testing;
using Platform.UI;
using Platform.Vehicle;
using static Game.Tests.OnFoot.OnFootArena;

namespace Game.Tests.OnFoot;

public class GetOutOfflineAndLooksTests
{
    [Fact]
    public void Offline_the_scene_flow_walks_a_local_pedestrian_and_dresses_the_driver_in_the_stored_look()
    {
        using var host = new TestHost();
        var w = host.CreateWorld();
        // Both variables are filled by the callback given to Install, so they must not be used
        // before it has run.
        EnterExitSingle flow = null!;
        GameObject camera = null!;
        w.Run(() => DrivingArena.Install(w, () =>
        {
            camera = GameObject.Find("Main Camera")!;
            flow = OnFootSceneParts.AddOffline(camera);
        }));
        // Saved before the car is spawned, so that the driver is dressed from the store when it
        // appears.
        w.Run(() => VG_GenderPrefs.Save(1));
        int car = DrivingArena.Spawn(w);
        host.Step(5);
        Assert.False(w.Run(() => ShowsMale(Driver(w, car))), "the driver wears the stored female look");
        // The car's own networked exit button needs a room and is hidden offline.
        Assert.False(w.Run(() => DrivingArena.Copy(w, car)!.GetComponentsInChildren<Button>(true).First(b => b.GameObject.Name == OnFootCarParts.ExitButtonName).GameObject.ActiveInHierarchy));

        var keys = InputSystem.UseFake(w);
        // F both gets out and gets in, so it is held for a single step and then released; the two
        // steps after that let the switch finish.
        keys.Press(KeyCode.F);
        host.Step(1);
        keys.Release(KeyCode.F);
        host.Step(2);
        Assert.True(w.Run(() => flow._onFoot));
        Assert.Single(Pedestrians(w));
        Assert.False(DriverShown(w, car));
        Assert.False(w.Run(() => camera.ActiveSelf), "the driving camera hands over");
        Assert.False(DrivingArena.Part<VehicleController>(w, car).CanControl);
        Assert.Equal((false, false, false), DrivingView(w, car));

        // The position is taken before the key goes down, as the distance walked is measured from
        // it.
        var start = w.Run(() => Pedestrians(w)[0].Transform.Position);
        keys.Press(KeyCode.W);
        host.StepSeconds(1f);
        keys.Release(KeyCode.W);
        Assert.True(Vector3.Distance(w.Run(() => Pedestrians(w)[0].Transform.Position), start) > 1.5f, "walks without a room");

        // The look changes to male while the player is on foot, so the later check can pass only
        // if getting in reads the store again.
        w.Run(() => VG_GenderPrefs.Save(0));
        keys.Press(KeyCode.F);
        host.Step(1);
        keys.Release(KeyCode.F);
        host.Step(2);
        Assert.Empty(Pedestrians(w));
        Assert.True(DriverShown(w, car));
        Assert.True(w.Run(() => ShowsMale(Driver(w, car))), "getting in dresses the driver again");
        Assert.True(w.Run(() => camera.ActiveSelf));
        Assert.Equal((true, true, true), DrivingView(w, car));
    }

    [Fact]
    public void Offline_the_truck_and_exit_point_variants_spawn_nothing_but_switch_their_controls_and_give_up_cleanly()
    {
        using var host = new TestHost();
        var w = host.CreateWorld();
        DrivingArena.Install(w);
        // Both flows are put on bare objects with little more than their canvases set. They share
        // one car canvas, so each part must leave it active for the next.
        var (truck, online, canvas, carCanvas) = w.Run(() =>
        {
            var canvasGo = new GameObject("OnFootCanvas");
            var carCanvasGo = new GameObject("CarCanvas");
            var t = new GameObject("TruckFlow").AddComponent<EnterExit>();
            t.Canvas = canvasGo;
            t.CarCanvas = carCanvasGo;
            var o = new GameObject("ExitPointCar").AddComponent<EnterExitOnline>();
            o.exitPoint = o.Transform;
            o.carCanvasGO = carCanvasGo;
            return (t, o, canvasGo, carCanvasGo);
        });
        // Before any car is ready the truck variant only warns.
        w.Run(() => truck.Exits());
        Assert.True(w.Log.Contains("[EnterExit] Exits: Yerel tır yok. LocalTruckBinder olayı tetiklenmedi."));
        // Spawning the car is what gives the truck flow its localTruck, which was missing at the
        // first call.
        DrivingArena.Spawn(w);
        host.Step(5);
        Assert.NotNull(w.Run(() => truck.localTruck));
        w.Run(() => truck.Exits());
        Assert.True(w.Run(() => canvas.ActiveSelf && !carCanvas.ActiveSelf));
        // Without a room no networked character is created, yet the canvases have switched, so the
        // player is not left with the wrong controls.
        Assert.Null(w.Run(() => truck.spawnedNetChar));
        w.Run(() => truck.Enter_s());
        Assert.True(w.Run(() => !canvas.ActiveSelf && carCanvas.ActiveSelf));

        // The exit is carried through offline too: isInCar and the car canvas go off though no
        // pedestrian appears, and EnterCar has to restore both.
        w.Run(() => online.ExitCar());
        host.Step(2);
        Assert.False(w.Run(() => online.isInCar || carCanvas.ActiveSelf));
        Assert.Empty(Pedestrians(w));
        w.Run(() => online.EnterCar());
        Assert.True(w.Run(() => online.isInCar && carCanvas.ActiveSelf));
    }

    [Fact]
    public void A_look_chosen_in_the_room_shows_on_the_players_pedestrian_and_driver_on_every_phone()
    {
        using var p = new RoomHarness(DrivingArena.Install);
        var ws = p.Room("looks", "a", "b");
        var (a, b) = (ws[0], ws[1]);
        int car = DrivingArena.Spawn(a);
        int other = DrivingArena.Spawn(b, 8f);
        p.Until(() => DrivingArena.Copy(b, car) != null && DrivingArena.Copy(a, other) != null, "both cars everywhere");
        p.Step(5);
        Assert.All(ws, w => Assert.True(w.Run(() => ShowsMale(Driver(w, car))), "no choice yet: male"));
        // With a on foot there are two figures to dress, the pedestrian and the hidden driver in
        // the car.
        PressExit(a, car);
        p.Until(() => Pedestrians(b).Length == 1, "b sees a's pedestrian");

        var panel = a.Run(() => new GameObject("Panel").AddComponent<GenderChoicePanel>());
        // The choice does two things: it is saved on this phone, as the 1 read below shows, and it
        // is sent to the room.
        a.Run(() => panel.SelectFemale());
        p.Until(() => !b.Run(() => ShowsMale(Pedestrians(b)[0])) && !b.Run(() => ShowsMale(Driver(b, car))), "b sees a's female look");
        // The driver is hidden at this point, but ShowsMale also searches inactive objects and
        // reads their own flags, so the look can still be checked.
        Assert.False(a.Run(() => ShowsMale(Driver(a, car))));
        Assert.True(b.Run(() => ShowsMale(Driver(b, other))), "b's own driver keeps b's look");
        Assert.Equal(1, a.Run(() => VG_GenderPrefs.Load()));

        // Another player's forged "gender" never reaches a's figures: properties are written by their own player only.
        b.Run(() => Multiplayer.LocalPlayer.SetCustomProperties(new NetTable { [VG_GenderPrefs.PROP_GENDER] = 0 }));
        // Nothing is meant to change, so there is no condition to wait for; the steps give the
        // property time to arrive and do harm.
        p.Step(20);
        Assert.False(b.Run(() => ShowsMale(Driver(b, car))));
    }

    [Fact]
    public void The_binder_finder_binds_only_this_phones_car()
    {
        using var p = new RoomHarness(DrivingArena.Install);
        var ws = p.Room("binder", "a", "b");
        int carB = DrivingArena.Spawn(ws[1], 8f);
        p.Until(() => DrivingArena.Copy(ws[0], carB) != null, "a has b's car");
        // The flow goes onto the object ahead of the finder, whose target is read in the checks
        // below.
        var finder = ws[0].Run(() =>
        {
            var go = new GameObject("Flow");
            go.AddComponent<EnterExitNetwork>();
            return go.AddComponent<BindMyFMBinderAtRuntime>();
        });
        // Only b's car exists during these steps, which gives the finder ample chance to pick the
        // wrong one.
        p.Step(30);
        Assert.Null(ws[0].Run(() => finder.target!.binderOverride));
        int carA = DrivingArena.Spawn(ws[0], 0f);
        // The finder must still be searching after the earlier steps found nothing, because a's
        // car appears only now.
        p.Step(40);
        // Compares references: it has to be the binder on a's own car, not just one of the same
        // type.
        Assert.Same(DrivingArena.Part<CarDriverOccupancyBinderNet>(ws[0], carA), ws[0].Run(() => finder.target!.binderOverride));
        Assert.True(ws[0].Run(() => OwnCar.IsOwn(finder.target!.binderOverride!.GameObject)));
    }
}
