/*
 * These tests check props placed in a room, where a phone asks the master to toggle a numbered
 * prop and every phone then sees the result. Each prop carries a key made of "Global_P" and the
 * player's actor number, and the helpers use that key to tell whose prop it is. The first test
 * places five props and sends forged requests; the second follows props through a pedestrian's
 * removal, a player leaving and a change of master. Pedestrians must exist on the phones, and the
 * camera must have settled, before a button is pressed.
 */
using System.Numerics;
using Game.Avatars.Props;
using Game.Content.Props;
using Game.Content.Seating;
using Platform;
using Platform.Net;
using Tessaro.Strideon;
using static Game.Tests.Seating.SeatArena;

namespace Game.Tests.Seating;

public class PropRoomTests
{
    static LookPlaceSpawner4Buttons_Net Placer(World w, int pedestrian) =>
        w.Run(() => Multiplayer.GetView(pedestrian)!.GetComponent<LookPlaceSpawner4Buttons_Net>()!);

    /// <summary>A pedestrian at <paramref name="x"/> whose camera looks down at the ground ahead.</summary>
    static int Walker(World w, float x) => w.Run(() =>
    {
        var ped = Multiplayer.Instantiate(Game.Content.OnFoot.PedestrianTemplates.NetCharacter, new Vector3(x, 0f, -20f), Quaternion.Identity, data: [0])!;
        ped.GetComponentInChildren<MobileThirdPersonCamera>()!.currentVerticalAngle = 30f;
        return ped.GetComponent<NetworkView>()!.ViewId;
    });

    /// <summary>Turns the walker's view to <paramref name="yaw"/> and lets the camera follow.</summary>
    static void Look(Platform.Testing.RoomHarness p, World w, int pedestrian, float yaw)
    {
        // Turns the camera root and not the pedestrian. The two steps that follow matter, as a
        // button pressed at once would still use the old view.
        w.Run(() => Multiplayer.GetView(pedestrian)!.GetComponentInChildren<MobileThirdPersonCamera>()!.cameraRoot!.Rotation = Rotation.Euler(0f, yaw, 0f));
        p.Step(2);
    }

    static GameObject[] Props(World w) => w.Run(() => EngineObject.FindObjectsOfType<VG_NetPlacedObject>().Select(o => o.GameObject).ToArray());

    /// <summary>
    /// Matches the whole key, so the prefix cannot mix up players 1 and 10.
    /// </summary>
    static GameObject[] PropsOf(World w, int actor) => w.Run(() => Props(w).Where(o => o.GetComponent<VG_NetPlacedObject>()!.registryKey == $"Global_P{actor}").ToArray());

    /// <summary>
    /// Sends the toggle to the master without going through a button, which lets a test choose an
    /// index, a template name and a key that no button would send.
    /// </summary>
    static void ToggleRequest(World w, int pedestrian, int n, string? name, string key) => w.Run(() =>
        Multiplayer.GetView(pedestrian)!.RPC(LookPlaceSpawner4Buttons_Net.ToggleRpc, RpcTarget.MasterClient, n, new Vector3(3f, 0f, 3f), Quaternion.Identity, name, key, null));

    [Fact]
    public void Five_props_go_where_the_player_looks_for_every_phone_a_sixth_and_forged_requests_are_refused()
    {
        using var p = Phones();
        var ws = p.Room("props", "a", "b", "c");
        var (a, b, c) = (ws[0], ws[1], ws[2]);
        int pb = Walker(b, 0f), pc = Walker(c, 20f);
        p.Until(() => ws.All(w => w.Run(() => Multiplayer.GetView(pb) != null && Multiplayer.GetView(pc) != null)), "everyone has both pedestrians");
        p.Step(3);

        for (int n = 1; n <= 5; n++)
        {
            // Yaw runs from -60 to 60 degrees in steps of 30 (n = 3 looks straight ahead), so the
            // five props land on five different spots.
            Look(p, b, pb, -60f + 30f * (n - 1));
            Press(b, pb, OnFootSeatsAndProps.PropButtonPrefix + n);
        }
        p.Until(() => ws.All(w => PropsOf(w, Actor(b)).Length == 5), "b's five props everywhere");
        var placed = PropsOf(a, Actor(b));
        // Both lists are sorted because the order in which props are found says nothing about the
        // button that made them.
        Assert.Equal(PropTemplates.Names.Order(), placed.Select(o => o.Name).Order());
        Assert.All(placed, o =>
        {
            Assert.InRange(o.Transform.Position.Y, -0.01f, 0.02f);
            // Measured from b's own position, which is (0, 0, -20).
            Assert.InRange(Vector3.Distance(o.Transform.Position, new Vector3(0f, 0f, -20f)), 2f, 10f);
            // As room views the props do not go with their player by themselves, which is why the
            // next test expects the master to remove a leaver's.
            Assert.True(o.GetComponent<NetworkView>()!.IsRoomView);
        });
        Assert.Equal(5, placed.Select(o => o.Transform.Position).Distinct().Count());

        // No sixth: index 6 is nobody's button; a key of another player or the shared key is not b's to use; a
        // request naming another template still makes the master's own template for that index.
        string keyB = $"Global_P{Actor(b)}";
        ToggleRequest(b, pb, 6, PropTemplates.Cone, keyB);
        ToggleRequest(b, pb, 1, PropTemplates.Cone, $"Global_P{Actor(c)}");
        ToggleRequest(b, pb, 1, PropTemplates.Cone, "Global");
        // A refusal gives nothing to wait for, so forty frames pass to let a wrongly made prop
        // arrive before the count.
        p.Step(40);
        // Counts props of all players: a granted index 6, or one made under c's key or the shared
        // key, would make six.
        Assert.All(ws, w => Assert.Equal(5, Props(w).Length));
        Assert.Empty(Drones(a));
        // The key is c's own, so the request is granted, but index 3 gives Names[2] whatever name
        // was sent.
        ToggleRequest(c, pc, 3, "Drone", $"Global_P{Actor(c)}");
        p.Until(() => PropsOf(b, Actor(c)).Length == 1, "c's prop arrives");
        Assert.Equal(PropTemplates.Names[2], PropsOf(a, Actor(c))[0].Name);
        Assert.Empty(Drones(a));

        // The same button takes the prop away again, for everyone.
        Press(b, pb, OnFootSeatsAndProps.PropButtonPrefix + 2);
        p.Until(() => ws.All(w => PropsOf(w, Actor(b)).Length == 4), "b's second prop is gone");
        // Button 2 stands for Names[1], and it is c, neither sender nor first phone, that is asked
        // whether the right one went.
        Assert.DoesNotContain(PropTemplates.Names[1], PropsOf(c, Actor(b)).Select(o => o.Name));
    }

    /// <summary>
    /// The true argument is meant to include inactive objects, so a drone that was made but
    /// switched off would be found as well.
    /// </summary>
    static GameObject[] Drones(World w) => w.Run(() => EngineObject.FindObjectsOfType<Bramvik.Skyvane.DroneController>(true).Select(d => d.GameObject).ToArray());

    [Fact]
    public void A_leavers_props_are_removed_by_the_master_and_a_present_players_are_kept_also_after_the_master_leaves()
    {
        using var p = Phones();
        var ws = p.Room("props-leave", "a", "b", "c", "d");
        var (a, b, c, d) = (ws[0], ws[1], ws[2], ws[3]);
        int pb = Walker(b, 0f), pc = Walker(c, 20f), pd = Walker(d, -20f);
        p.Until(() => ws.All(w => w.Run(() => new[] { pb, pc, pd }.All(v => Multiplayer.GetView(v) != null))), "every pedestrian everywhere");
        p.Step(3);
        Press(b, pb, OnFootSeatsAndProps.PropButtonPrefix + 1);
        Press(c, pc, OnFootSeatsAndProps.PropButtonPrefix + 4);
        Press(d, pd, OnFootSeatsAndProps.PropButtonPrefix + 5);
        p.Until(() => ws.All(w => Props(w).Length == 3), "three props everywhere");

        // Getting back in (the pedestrian and its placer go) keeps the player's props and its car.
        d.Run(() => Multiplayer.Destroy(Multiplayer.GetView(pd)!.GameObject));
        p.Step(30);
        Assert.Single(PropsOf(a, Actor(d)));

        b.Run(() => Multiplayer.LeaveRoom());
        // b is left out of the check because it is no longer in the room.
        p.Until(() => new[] { a, c, d }.All(w => PropsOf(w, Actor(b)).Length == 0), "b's prop goes");
        p.Step(20);
        // The twenty frames before this give a cleanup that goes too far time to show; c's and d's
        // props must remain.
        Assert.All(new[] { a, c, d }, w => Assert.Equal(2, Props(w).Length));

        // The master goes with a prop-less record of its own; the new master keeps the props of players present.
        a.Run(() => Multiplayer.LeaveRoom());
        // Either remaining phone may become master, so the test accepts both.
        p.Until(() => c.Run(() => Multiplayer.IsMasterClient) || d.Run(() => Multiplayer.IsMasterClient), "a new master");
        p.Step(30);
        Assert.All(new[] { c, d }, w => Assert.Equal(2, Props(w).Length));
        // The new master takes requests: d toggles its prop off from a new pedestrian.
        int pd2 = Walker(d, -20f);
        p.Until(() => c.Run(() => Multiplayer.GetView(pd2) != null), "c has d's new pedestrian");
        p.Step(3);
        Press(d, pd2, OnFootSeatsAndProps.PropButtonPrefix + 5);
        p.Until(() => PropsOf(c, Actor(d)).Length == 0 && PropsOf(d, Actor(d)).Length == 0, "d's prop is taken away");
        // c's prop must still be there, which shows the toggle removed by key and not merely the
        // last prop.
        Assert.Single(PropsOf(d, Actor(c)));
    }
}
