/*
 * These tests run several phones (worlds) against a room server and check how a car's chosen parts
 * travel between them. A phone stores its choices, spawns a car and steps the harness until
 * another world's copy shows the expected numbers. The parts reach other phones by a buffered call
 * and also sit in a room property named "mod_" plus the car's view id, so both routes are tried,
 * from owners and from strangers. Choices must be stored before the spawn where a test expects
 * them in the first set sent. Waiting is done with Until, and checks that something did not happen
 * follow some extra steps or a logged refusal.
 */
using Game.Core.Shared;
using Game.Customization.PartSync;
using Game.Customization.Shop;
using Platform;
using Platform.Net;
using Platform.Net.Server;
using Platform.Testing;

namespace Game.Tests.PartSync;

public sealed class PartSyncTests
{
    // The server holds the game's room rules, as the embedded one and the RoomServer program do.
    RoomHarness Phones() => new(PartCars.Install, new ServerSettings { PropertyRules = RoomRules.All });

    /// <summary>
    /// Reads what one world's copy of the car displays, not what was stored or sent, so raw and
    /// clamped values can be told apart. The order is roof, spoiler, rims, exhaust, which differs
    /// from the eight-number set, where the exhaust is at index 6.
    /// </summary>
    static (int roof, int spoiler, int rims, int exhaust) Looks(World w, int car) =>
        (PartCars.Shown<T_Roof>(w, car), PartCars.Shown<T_Spoiler>(w, car), PartCars.Shown<T_Rings>(w, car), PartCars.Shown<T_Egzoz>(w, car));

    [Fact]
    public void The_owners_parts_show_on_a_second_phone_and_on_a_later_joiner_with_out_of_range_values_clamped()
    {
        using var p = Phones();
        var ws = p.Room("parts", "a", "b");
        var (a, b) = (ws[0], ws[1]);
        PartCars.Store(a, ItemType.Roof, 1);
        PartCars.Store(a, ItemType.Spoiler, 1);
        // Rims 9 must show as 5, the last of the six sets counted from 0.
        PartCars.Store(a, ItemType.Ring, 9);   // beyond the six sets
        // The exhaust must show as 0, yet the room property further down still holds -3, so the
        // clamping belongs to showing the parts and not to sending them.
        PartCars.Store(a, ItemType.Egzoz, -3);
        PartCars.Store(b, ItemType.Roof, 2);   // b's own choices must not show on a's car
        int car = PartCars.Spawn(a, PartCars.V6);

        p.Until(() => Looks(b, car) == (1, 1, 5, 0), "b shows a's parts, clamped");
        p.Until(() => Looks(a, car) == (1, 1, 5, 0), "a shows its own parts, clamped");
        // On a watcher's copy the part components must be off; the offline test below expects the
        // spoiler's component to be on.
        Assert.All(PartCars.Car(b, car)!.GetComponents<CarPart>(), part => Assert.False(part.Enabled));
        p.Host.StepSeconds(1f); // four checks with nothing changed: nothing more is sent
        // Single fails on none as well as on two, so the four stored choices must have left in one
        // call, and the idle second must have added none.
        Assert.Single(a.Log.Entries, e => e.Message.Contains("RPC OthersBuffered"));

        PartCars.Store(a, ItemType.Roof, 2);
        PartCars.Store(a, ItemType.Ring, 3);
        p.Until(() => Looks(b, car) == (2, 1, 3, 0), "b follows a change");
        // Going back to 0 checks that zero is sent as a real choice and not taken for "nothing
        // chosen".
        PartCars.Store(a, ItemType.Roof, 0);
        p.Until(() => Looks(b, car) == (0, 1, 3, 0), "b follows a second change");
        var key = "mod_" + car;
        // The pattern needs exactly these eight numbers. A missing property gives null, which does
        // not match, so the wait simply goes on until the last set has been written.
        p.Until(() => a.Run(() => Multiplayer.CurrentRoom!.Properties.Get<int[]>(key)) is [0, 1, 3, 0, 0, 0, -3, 0], "the room property holds the latest set");

        var c = p.Add("c");
        p.Connect(c);
        p.Join(c, "parts");
        p.Until(() => Looks(c, car) == (0, 1, 3, 0), "the later joiner shows the latest parts");
        // Ten more frames give an older buffered call time to arrive; if one did and were applied,
        // the look would fall back from (0, 1, 3, 0).
        p.Host.Step(10);
        Assert.Equal((0, 1, 3, 0), Looks(c, car));
        // Buffered calls replace each other: the joiner got the latest buffered call (not all three), and perhaps
        // the owner's push to a newcomer.
        Assert.InRange(c.Log.Entries.Count(e => e.Message.Contains("RPC RECEIVED")), 1, 2);
    }

    [Fact]
    public void A_part_call_from_a_phone_that_does_not_own_the_car_is_ignored()
    {
        using var p = Phones();
        var ws = p.Room("forged", "a", "b", "c");
        var (a, b, c) = (ws[0], ws[1], ws[2]);
        PartCars.Store(a, ItemType.Roof, 1);
        int car = PartCars.Spawn(a, PartCars.V6);
        // Both watchers must show the owner's roof first, otherwise an unchanged look after the
        // forged call could just mean that nothing had arrived yet.
        p.Until(() => PartCars.Shown<T_Roof>(b, car) == 1 && PartCars.Shown<T_Roof>(c, car) == 1, "everyone shows roof 1");

        // Roof 2, rims 4 and exhaust 2 (index 6) each differ from a's 1, 0, 0, so accepting even
        // one of them would change the tuple compared below.
        b.Run(() => Multiplayer.GetView(car)!.RPC(CarModificationSync_V6.Rpc, RpcTarget.AllBuffered, 2, 0, 4, 0, 0, 0, 2, 1));
        // The refusal in the log is the proof that the call was delivered; without this wait the
        // next check could pass before it came.
        p.Until(() => a.Log.Contains("not the car's owner") && c.Log.Contains("not the car's owner"), "the forged call reaches everyone");
        // The sender is checked too, as its own copy must not take the forged parts either.
        foreach (var w in ws) Assert.Equal((1, 0, 0), (PartCars.Shown<T_Roof>(w, car), PartCars.Shown<T_Rings>(w, car), PartCars.Shown<T_Egzoz>(w, car)));

        // The owner's own call still goes through.
        a.Run(() => Multiplayer.GetView(car)!.RPC(CarModificationSync_V6.Rpc, RpcTarget.Others, 1, 1, 0, 0, 0, 0, 0, 0));
        // The spoiler goes from 0 to 1 only through this call, which shows that the refusal
        // depends on the sender and does not block the call altogether. The call goes to Others,
        // so a itself is not checked.
        p.Until(() => PartCars.Shown<T_Spoiler>(b, car) == 1 && PartCars.Shown<T_Spoiler>(c, car) == 1, "the owner's call arrives");
    }

    [Fact]
    public void A_rogue_writing_the_cars_room_property_never_shows_its_parts_on_the_car()
    {
        using var p = Phones();
        var ws = p.Room("rogue", "a", "b", "r");
        var (a, b, r) = (ws[0], ws[1], ws[2]);
        PartCars.Store(a, ItemType.Roof, 1);
        PartCars.Store(a, ItemType.Ring, 2);
        int car = PartCars.Spawn(a, PartCars.V6);
        p.Until(() => ws.All(w => Looks(w, car) == (1, 0, 2, 0)), "every phone shows a's parts");

        // Every frame for a second the rogue writes its own parts into a's car's property, and clears it.
        for (int frame = 0; frame < 60; frame++)
        {
            // Even frames write a full set that differs from a's in all four shown parts, odd
            // frames write null, which clears the key. Both ways of spoiling the property are
            // therefore tried thirty times.
            r.Run(() => Multiplayer.CurrentRoom!.SetCustomProperties(new NetTable { ["mod_" + car] = frame % 2 == 0 ? new[] { 2, 1, 5, 1, 1, 0, 2, 1 } : null }));
            p.Step();
            // Checked after each frame, so parts that flash up for a single frame fail the test as
            // well.
            Assert.Equal((1, 0, 2, 0), Looks(a, car));
            Assert.Equal((1, 0, 2, 0), Looks(b, car));
        }
        // The property itself must also hold a's set at the end: roof 1 at index 0 and rims 2 at
        // index 2.
        Assert.Equal([1, 0, 2, 0, 0, 0, 0, 0], b.Run(() => Multiplayer.CurrentRoom!.Properties.Get<int[]>("mod_" + car)));

        // A newcomer has seen none of the earlier calls live and depends on what the room kept, so
        // this is where a spoiled property would show.
        var c = p.Add("c");
        p.Connect(c);
        p.Join(c, "rogue");
        p.Until(() => Looks(c, car) == (1, 0, 2, 0), "the later joiner shows a's parts");
        p.Host.Step(10);
        Assert.Equal((1, 0, 2, 0), Looks(c, car));
    }

    [Fact]
    public void The_cars_room_property_leaves_with_the_car()
    {
        using var p = Phones();
        var ws = p.Room("leave", "a", "b");
        var (a, b) = (ws[0], ws[1]);
        int first = PartCars.Spawn(b, PartCars.V6);
        int second = PartCars.Spawn(b, PartCars.V6);
        // Asks a's view of the room, so a removal counts only once it has reached a phone other
        // than the car's owner.
        bool Has(int car) => a.Run(() => Multiplayer.CurrentRoom!.Properties.ContainsKey("mod_" + car));
        p.Until(() => Has(first) && Has(second), "both cars published");

        b.Run(() => Multiplayer.Destroy(Multiplayer.GetView(first)!));   // the owner removes its car
        p.Until(() => !Has(first), "the destroyed car's property is gone");
        // Two cars of one owner are used so that clearing too much, such as all keys of that
        // player, is caught here.
        Assert.True(Has(second));

        b.Run(() => Multiplayer.LeaveRoom());                             // the master clears after a leaver
        p.Until(() => !Has(second), "the leaver's car property is gone");
    }

    [Fact]
    public void The_twin_sends_to_every_phone_and_its_setters_change_the_car_everywhere()
    {
        using var p = Phones();
        var ws = p.Room("twin", "a", "b");
        var (a, b) = (ws[0], ws[1]);
        PartCars.Store(a, ItemType.Egzoz, 2);
        PartCars.Store(a, ItemType.Ring, 1);
        int car = PartCars.Spawn(a, PartCars.V2);
        p.Until(() => Looks(b, car) is (0, 0, 1, 2), "b shows a's stored parts");

        // 7 lies beyond the last roof and must show as 2. b asks for 1 straight afterwards, so the
        // final number tells whose setter was obeyed.
        a.Run(() => PartCars.Car(a, car)!.GetComponent<T_CustomizationSyncNetV2>()!.SetRoofNet(7));
        b.Run(() => PartCars.Car(b, car)!.GetComponent<T_CustomizationSyncNetV2>()!.SetRoofNet(1)); // not b's car: nothing
        p.Until(() => Looks(b, car).roof == 2, "b shows the new roof, clamped");
        // The owner's own copy must follow its setter too, not just the copies of the other
        // phones.
        Assert.Equal(2, PartCars.Shown<T_Roof>(a, car));

        var c = p.Add("c");
        p.Connect(c);
        p.Join(c, "twin");
        p.Until(() => Looks(c, car) == (2, 0, 1, 2), "the later joiner shows the latest parts");
    }

    [Fact]
    public void Offline_the_car_shows_the_stored_choice_and_nothing_is_published()
    {
        using var p = Phones();
        // The world is added but never connected, so there is no room to publish to.
        var a = p.Add("solo");
        PartCars.Store(a, ItemType.Spoiler, 1);
        int car = PartCars.Spawn(a, PartCars.V6);
        // Twenty frames leave time for a mistaken send, which the log check at the end would find.
        p.Host.Step(20);
        Assert.Equal(1, PartCars.Shown<T_Spoiler>(a, car));
        Assert.True(a.Run(() => PartCars.Car(a, car)!.GetComponent<T_Spoiler>()!.Enabled));
        Assert.False(a.Log.Contains("RPC OthersBuffered"));
    }
}
