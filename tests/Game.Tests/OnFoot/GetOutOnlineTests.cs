/*
 * Follows one player out of a car and back in, and checks that the other phones in the room agree.
 * Three things travel separately: the pedestrian as a networked object, the on-foot flag in the
 * car's stream, and the driver's presence as a buffered call. For that reason each is waited for
 * on its own, while the owner's state is read straight after the press. A phone that joins midway
 * must reach the same picture from what the room has kept.
 */
using System.Numerics;
using Game.Avatars.Gender;
using Game.Avatars.OnFoot;
using Game.Content.OnFoot;
using Game.Tests.Vehicle;
using Platform;
using Platform.Input;
using Platform.Net;
using Platform.Testing;
using Platform.Vehicle;
using static Game.Tests.OnFoot.OnFootArena;

namespace Game.Tests.OnFoot;

public class GetOutOnlineTests
{
    [Fact]
    public void Getting_out_and_back_in_is_seen_by_every_phone_and_a_late_joiner_gets_the_current_state_once()
    {
        using var p = new RoomHarness(DrivingArena.Install);
        var ws = p.Room("onfoot", "a", "b", "c");
        var (a, b, c) = (ws[0], ws[1], ws[2]);
        // Saved before a gets out, so the pedestrian can take the female look from the store.
        a.Run(() => VG_GenderPrefs.Save(1));
        int carA = DrivingArena.Spawn(a, 0f);
        int carB = DrivingArena.Spawn(b, 8f);
        p.Until(() => ws.All(w => DrivingArena.Copy(w, carA) != null && DrivingArena.Copy(w, carB) != null), "every phone has both cars");
        p.Step(5);
        Assert.All(ws, w => Assert.True(DriverShown(w, carA) && DriverShown(w, carB)));
        // Counts what the room keeps while both drivers are seated. The same count is expected
        // after the trip out and back, so anything left behind would raise it.
        int cachedBefore = p.Server.FindRoom("onfoot")!.Value.CachedItems;

        PressExit(a, carA);
        // The owner's flag is set by the press itself, with no step in between.
        Assert.True(GetOut(a, carA)._onFoot);
        Assert.False(DrivingArena.Part<VehicleController>(a, carA).CanControl, "the car gives up control");
        p.Until(() => ws.All(w => Pedestrians(w).Length == 1), "every phone has a's pedestrian");
        p.Until(() => ws.All(w => !DriverShown(w, carA)), "a's driver is hidden everywhere");
        Assert.All(ws, w => Assert.True(DriverShown(w, carB), "b's driver stays in b's car"));
        // The stream carries a's flag to the copies of a's car on the other phones.
        p.Until(() => GetOut(b, carA)._onFoot && GetOut(c, carA)._onFoot, "the on-foot flag arrives");
        Assert.All(ws, w => Assert.False(w.Run(() => ShowsMale(Pedestrians(w)[0])), "the stored female look shows on every copy"));

        // a walks forward with the key; b and c see the pedestrian move.
        var start = a.Run(() => Pedestrians(a)[0].Transform.Position);
        var keys = InputSystem.UseFake(a);
        keys.Press(KeyCode.W);
        p.Step(90);
        keys.Release(KeyCode.W);
        var walked = a.Run(() => Pedestrians(a)[0].Transform.Position);
        Assert.True(Vector3.Distance(walked, start) > 2f, $"a walked from {start} to {walked}");
        // The copies follow the walker over the network, so they are given time and a tolerance of
        // 0.3.
        p.Until(() => new[] { b, c }.All(w => Vector3.Distance(w.Run(() => Pedestrians(w)[0].Transform.Position), walked) < 0.3f), "the others see a walk");

        // Pressing exit again while on foot spawns nothing more.
        PressExit(a, carA);
        // A second pedestrian would need time to reach the other phones, so the steps come before
        // the count.
        p.Step(10);
        Assert.All(ws, w => Assert.Single(Pedestrians(w)));

        // A late joiner sees a's car without its driver, from one buffered call per car.
        var d = p.Add("d");
        p.Connect(d);
        p.Join(d, "onfoot");
        // Joining comes after a got out, so d never saw the switch happen and depends on what the
        // room replays.
        p.Until(() => DrivingArena.Copy(d, carA) != null && Pedestrians(d).Length == 1, "d has a's car and pedestrian");
        p.Step(5);
        Assert.False(DriverShown(d, carA));
        Assert.True(DriverShown(d, carB));

        // PressEnter picks the pedestrian that is a's own and presses the button on it.
        PressEnter(a);
        p.Until(() => new[] { a, b, c, d }.All(w => Pedestrians(w).Length == 0), "the pedestrian is gone everywhere");
        p.Until(() => new[] { a, b, c, d }.All(w => DriverShown(w, carA)), "a's driver is back everywhere");
        Assert.True(DrivingArena.Part<VehicleController>(a, carA).CanControl);
        Assert.False(GetOut(a, carA)._onFoot);
        // Every switch replaced the car's earlier presence call: the room holds one per car, as before.
        Assert.Equal(cachedBefore, p.Server.FindRoom("onfoot")!.Value.CachedItems - 0);
    }

    [Fact]
    public void A_presence_call_forged_by_another_player_is_ignored_and_the_exit_places_the_pedestrian_at_the_door()
    {
        using var p = new RoomHarness(DrivingArena.Install);
        var (a, b, car) = DrivingArena.OwnerAndWatcher(p, "onfoot-forge");
        p.Step(5);
        // The call goes out from b for a car that a owns, with false, the value that would hide
        // the driver. Being buffered, it would also reach later joiners if it were accepted.
        b.Run(() => DrivingArena.Copy(b, car)!.GetComponent<NetworkView>()!.RPC(CarDriverOccupancyBinderNet.RpcName, RpcTarget.AllBuffered, false));
        p.Step(20);
        Assert.True(DriverShown(a, car) && DriverShown(b, car), "b cannot hide a's driver");

        PressExit(a, car);
        // No step follows the press, so the pedestrian must already stand in its final place when
        // PressExit returns.
        var (door, ped) = a.Run(() => (DrivingArena.Copy(a, car)!.Transform.Find(OnFootCarParts.DoorName)!.Position, Pedestrians(a)[0].Transform));
        // Beside the door point, snapped onto the arena's ground (its top is at y = 0).
        Assert.Equal(door.X, ped.Position.X, 2);
        Assert.Equal(door.Z, ped.Position.Z, 2);
        Assert.Equal(0f, ped.Position.Y, 2);
        // For unit vectors a dot product above 0.99 means the directions differ by about 8 degrees
        // at most.
        Assert.True(a.Run(() => Vector3.Dot(ped.Forward, DrivingArena.Copy(a, car)!.Transform.Forward)) > 0.99f, "facing along the car");
    }
}
