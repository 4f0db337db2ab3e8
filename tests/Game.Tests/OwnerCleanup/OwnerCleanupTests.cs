/*
 * Checks that VG_OwnerAutoCleanup removes the props of players who have left a room, on the master
 * only, and keeps those of players still present. PlaceFor makes room objects that the master
 * creates on behalf of an actor, so the owner comes from the key and number in their data and not
 * from their creator. Each phone in a room gets its own cleaner, because the duty passes to
 * another phone when the master drops out. The tests wait until the props are visible, make
 * someone leave, wait for the removal, and then run extra frames before checking what must
 * survive.
 */
using System.Numerics;
using Game.Avatars.Props;
using Game.Content;
using Game.Core.OwnerCleanup;
using Platform;
using Platform.Net;
using Platform.Testing;

namespace Game.Tests.OwnerCleanup;

public class OwnerCleanupTests : IDisposable
{
    const string Prop = "CleanupProp";

    readonly RoomHarness _phones = new(w =>
    {
        GameContent.Install(w);
        w.Resources.RegisterTemplate(Prop, root =>
        {
            root.AddComponent<NetworkView>();
            root.AddComponent<VG_NetPlacedObject>();
            root.AddComponent<VG_AutoOwnerId>();
        });
    });

    public void Dispose() => _phones.Dispose();

    /// <summary>
    /// Has to be called for each phone: the cleaner is a plain local object and is not spawned over
    /// the network.
    /// </summary>
    static void Cleaner(World w) => w.Run(() => new GameObject("OwnerAutoCleanup").AddComponent<VG_OwnerAutoCleanup>());

    /// <summary>A prop the master places for <paramref name="actor"/>, as the prop placer does: a room object with its key and number.</summary>
    static int PlaceFor(World master, int actor) => master.Run(() =>
        Multiplayer.InstantiateRoomObject(Prop, Vector3.Zero, Quaternion.Identity, data: VG_NetPlacedObject.InstantiationData($"Global_P{actor}", 1, actor))!
            .GetComponent<NetworkView>()!.ViewId);

    /// <summary>
    /// Looks only at this phone's own view table, so the same id can be gone on one phone and still
    /// present on another.
    /// </summary>
    static bool Exists(World w, int view) => w.Run(() => Multiplayer.GetView(view) != null);

    [Fact]
    public void When_a_player_leaves_the_master_removes_its_props_and_keeps_those_of_players_present()
    {
        var ws = _phones.Room("cleanup", "master", "stays", "leaves");
        foreach (var w in ws) Cleaner(w);
        var (master, stays, leaves) = (ws[0], ws[1], ws[2]);
        // Join order gives the actor numbers: master 1, stays 2, leaves 3.
        int forStays = PlaceFor(master, 2), forLeaver = PlaceFor(master, 3);
        // The leaver's own object is recorded as its creator's: both passes name it (a repeated destroy is harmless).
        int leaversCar = leaves.Run(() => Multiplayer.Instantiate(Prop, Vector3.One, Quaternion.Identity)!.GetComponent<NetworkView>()!.ViewId);
        // All props must be known on all phones first, or a later absence could simply mean that a
        // prop had not arrived yet.
        _phones.Until(() => ws.All(w => Exists(w, forStays) && Exists(w, forLeaver) && Exists(w, leaversCar)), "every object everywhere");

        leaves.Run(() => Multiplayer.LeaveRoom());
        _phones.Until(() => !Exists(master, forLeaver) && !Exists(stays, forLeaver), "the leaver's prop goes on every phone");
        // Thirty more frames give a wrong removal time to show before the prop of the player who
        // stayed is checked.
        _phones.Step(30);
        Assert.True(Exists(master, forStays) && Exists(stays, forStays));
        Assert.False(Exists(stays, leaversCar));
        // Single also demands that the master logs this just once. The owner pass counts 2, the
        // placed prop and the leaver's car; the creator pass counts 1, the car alone, since the
        // placed prop was created as a room object.
        Assert.Equal("[VG OwnerAutoCleanup] OnPlayerLeftRoom → actor:3  AutoOwnerId:2  Creator:1  (playerOwned:try)", master.Log.Entries.Select(e => e.Message).Single(m => m.Contains("OnPlayerLeftRoom")));
        // A phone that is not master logs that it passes and leaves the sweep to the master.
        Assert.True(stays.Log.Contains("[VG OwnerAutoCleanup] OnPlayerLeftRoom: Master değilim, pas."));
    }

    [Fact]
    public void A_master_that_drops_out_mid_clean_up_leaves_it_to_the_new_master()
    {
        var ws = _phones.Room("switch", "master", "heir", "leaves");
        foreach (var w in ws) Cleaner(w);
        var (master, heir, leaves) = (ws[0], ws[1], ws[2]);
        int forMaster = PlaceFor(master, 1), forHeir = PlaceFor(master, 2), forLeaver = PlaceFor(master, 3);
        _phones.Until(() => new[] { forMaster, forHeir, forLeaver }.All(v => Exists(heir, v)), "the heir sees every prop");

        // The leaver goes and the master drops out before its clean-up gets through.
        leaves.Run(() => Multiplayer.LeaveRoom());
        // The client is fetched inside the master's world, but the link is cut on the shared
        // network, so the master vanishes without leaving the room itself.
        _phones.Network.CutLink(master.Run(() => Multiplayer.Session.Client));
        // The loss of the master has to be noticed before the role moves on, so this wait may take
        // up to 60 * 15 = 900 frames.
        _phones.Until(() => heir.Run(() => Multiplayer.IsMasterClient), "the heir becomes master", maxFrames: 60 * 15);
        // Actors 1 and 3 are both gone by now, though the heir was not master when the leaver
        // went; the sweep on taking over has to cover both.
        _phones.Until(() => !Exists(heir, forMaster) && !Exists(heir, forLeaver), "the heir removes the props of both players gone");
        _phones.Step(30);
        Assert.True(Exists(heir, forHeir));
        Assert.True(heir.Log.Contains("[VG OwnerAutoCleanup] OnMasterClientSwitched → AutoOwnerId:"));
    }

    [Fact]
    public void Outside_a_room_a_sweep_destroys_nothing()
    {
        var w = _phones.Add("alone");
        Cleaner(w);
        var counts = w.Run(() =>
        {
            var c = EngineObject.FindObjectOfType<VG_OwnerAutoCleanup>()!;
            var id = new GameObject("Owned").AddComponent<VG_AutoOwnerId>();
            id.ownerActor = 9;
            // With the master check off, that check cannot be what keeps the sweep from destroying
            // anything.
            c.masterOnly = false;
            c.SweepNow();
            return (c.SweepByAutoOwnerId(), c.SweepByCreatorActorNr(), c.AliveActors().Count, id.IsAlive);
        });
        // Outside a room the set of present actors is empty, so owner 9 is not in it; the object
        // must survive all the same, with both passes counting 0.
        Assert.Equal((0, 0, 0, true), counts);
        Assert.True(w.Log.Contains("[VG OwnerAutoCleanup] SweepNow → AutoOwnerId:0  Creator:0"));
    }
}
