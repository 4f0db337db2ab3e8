/*
 * Plays getting out and back in for the truck and the bus in a room of two simulated phones. Room
 * lets a create the car and waits until b holds its copy; the tests then press buttons on a and
 * compare what the two worlds show. The pressing and most of the reading come from OnFootArena,
 * which looks up objects by view id, tag or name. Objects belong to one world and are reached
 * through that world's Run, and a change on a shows on b only after the harness has been stepped.
 */
using System.Numerics;
using Game.Avatars.OnFoot;
using Game.Content.Cars;
using Game.Content.Driving;
using Game.Content.OnFoot;
using Game.Tests.Vehicle;
using Platform;
using Platform.Net;
using Platform.Rendering;
using Platform.Testing;
using Platform.UI;
using Platform.Vehicle;
using static Game.Tests.OnFoot.OnFootArena;

namespace Game.Tests.OnFoot;

/// <summary>The truck's and the bus's own ways out, in a room of an owner and a watcher.</summary>
public class CarVariantFlowTests
{
    /// <summary>
    /// Returns the car's view id and not an object, because each world has its own copy and the id
    /// finds the right one in either. The car is created on a, which makes a its owner.
    /// </summary>
    static (World a, World b, int car) Room(RoomHarness p, string room, string model)
    {
        var ws = p.Room(room, "a", "b");
        int car = ws[0].Run(() => Multiplayer.Instantiate(model, new Vector3(0f, 0.6f, 0f), Quaternion.Identity, data: [1f, 0f, 0f, ""])!
            .GetComponent<NetworkView>()!.ViewId);
        // The copy reaches b over the simulated network, so its arrival is waited for; the five
        // further steps give the components of both copies time to start.
        p.Until(() => DrivingArena.Copy(ws[1], car) != null, "b has a's car");
        p.Step(5);
        return (ws[0], ws[1], car);
    }

    /// <summary>
    /// The search includes inactive objects, since the get-in button has to be found while it is
    /// hidden. First throws if no button has the name.
    /// </summary>
    static Button ButtonOf(World w, GameObject root, string name) =>
        w.Run(() => root.GetComponentsInChildren<Button>(true).First(b => b.GameObject.Name == name));

    /// <summary>
    /// Asks for activity in the hierarchy, so a button under a hidden parent counts as not shown.
    /// </summary>
    static bool Shown(World w, Component c) => w.Run(() => c.GameObject.ActiveInHierarchy);

    [Fact]
    public void The_truck_flow_spawns_the_rooms_pedestrian_beside_its_door_shows_its_character_and_the_pedestrian_brings_the_player_back()
    {
        using var p = new RoomHarness(DrivingArena.Install);
        var (a, b, truck) = Room(p, "truckflow", OnFootCarParts.TruckFlowModel);
        var flow = DrivingArena.Part<EnterExit>(a, truck);
        Assert.Equal(DrivingArena.Copy(a, truck), a.Run(() => flow.localTruck));
        // The copy on b binds to nothing: the car that announced itself there is not b's.
        Assert.Null(b.Run(() => DrivingArena.Part<EnterExit>(b, truck).localTruck));
        var karakter = a.Run(() => DrivingArena.Copy(a, truck)!.Transform.Find(DrivingParts.KarakterName)!.GameObject);
        Assert.False(a.Run(() => karakter.ActiveSelf));
        Assert.Equal((true, true, true), DrivingView(a, truck));

        // Two presses without a step between them must still give one pedestrian, as the counts on
        // both phones check.
        PressExit(a, truck);
        PressExit(a, truck);
        p.Until(() => Pedestrians(b).Length == 1, "b sees a's pedestrian");
        Assert.Single(Pedestrians(a));
        Assert.True(a.Run(() => karakter.ActiveSelf), "the character object shows while the player is out");
        var (door, ped) = a.Run(() => (DrivingArena.Copy(a, truck)!.Transform.Find(OnFootCarVariants.TruckDoorName)!, Pedestrians(a)[0]));
        // The place is worked out from the door: its position moved along its own right axis by
        // doorSideOffset. Only X and Z are compared, to one decimal.
        var expected = a.Run(() => door.Position + door.Right * flow.doorSideOffset);
        var placed = a.Run(() => ped.Transform.Position);
        Assert.Equal(expected.X, placed.X, 1);
        Assert.Equal(expected.Z, placed.Z, 1);
        // The truck was created at x = 0, so a value below -1.2 lies out to one side of it.
        Assert.True(placed.X < -1.2f, $"out on the driver's side, clear of the cab: {placed}");
        p.Step(2);
        Assert.Equal((false, false, false), DrivingView(a, truck));

        // The button pressed here belongs to the pedestrian and not to the truck.
        PressEnter(a);
        p.Until(() => Pedestrians(a).Length == 0 && Pedestrians(b).Length == 0, "the pedestrian is gone everywhere");
        Assert.False(a.Run(() => karakter.ActiveSelf), "hidden again on getting in");
        p.Step(2);
        Assert.Equal((true, true, true), DrivingView(a, truck));
    }

    [Fact]
    public void The_bus_gets_out_at_its_exit_point_shows_one_of_its_buttons_and_either_get_in_button_brings_the_player_back()
    {
        using var p = new RoomHarness(DrivingArena.Install);
        var (a, b, bus) = Room(p, "exitpoint", OnFootCarParts.ExitPointFlowModel);
        var flow = DrivingArena.Part<EnterExitOnline>(a, bus);
        var exit = ButtonOf(a, DrivingArena.Copy(a, bus)!, OnFootCarParts.ExitButtonName);
        var enter = a.Run(() => flow.enterButton!);
        Assert.True(Shown(a, exit) && !Shown(a, enter));

        // The first round gets in with the walker's button and the second with the bus's own. The
        // second round also shows that the whole cycle can be repeated.
        foreach (bool byPedestrian in new[] { true, false })
        {
            a.Run(() => exit.OnClick.Invoke());
            p.Until(() => Pedestrians(a).Length == 1 && Pedestrians(b).Length == 1, "both phones have a's walker");
            var foot = a.Run(() => Pedestrians(a)[0]);
            // Instances carry "(Clone)" after the template's name, so it is removed before
            // comparing.
            Assert.Equal(PedestrianTemplates.FootCharacter, a.Run(() => foot.Name.Replace("(Clone)", "")));
            Assert.Equal(a.Run(() => flow.exitPoint!.Position.X), a.Run(() => foot.Transform.Position.X), 2);
            Assert.True(!Shown(a, exit) && Shown(a, enter), "only the get-in button shows");
            // The walker's camera is its owner's alone.
            Assert.False(b.Run(() => Pedestrians(b)[0].GetComponent<CharacterSetup>()!.footCamera!.ActiveSelf));
            p.Step(2);
            Assert.Equal((false, false, false), DrivingView(a, bus));

            if (byPedestrian) PressEnter(a);
            else a.Run(() => enter.OnClick.Invoke());
            p.Until(() => Pedestrians(a).Length == 0 && Pedestrians(b).Length == 0, "the walker is gone everywhere");
            // Both ways in must end in the same state, or the next round would start without its
            // exit button.
            Assert.True(Shown(a, exit) && !Shown(a, enter), "only the get-out button shows again");
            p.Step(2);
            Assert.Equal((true, true, true), DrivingView(a, bus));
        }

        // The driver button hides the seated driver of a's own bus only, and shows it again.
        var toggle = ButtonOf(a, DrivingArena.Copy(a, bus)!, OnFootCarVariants.DriverToggleName);
        a.Run(() => toggle.OnClick.Invoke());
        Assert.False(DriverShown(a, bus));
        Assert.True(DriverShown(b, bus));
        // The same button works both ways: a second press undoes the first.
        a.Run(() => toggle.OnClick.Invoke());
        Assert.True(DriverShown(a, bus));
    }
}
