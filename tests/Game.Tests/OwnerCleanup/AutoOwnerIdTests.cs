/*
 * Checks how VG_AutoOwnerId settles which actor owns an object: first the parsing of a key, then
 * the order of its sources across a room, then its behaviour on an object without a network view.
 * The harness callback installs the game content and two probe templates, and the tests spawn from
 * these by name. Spawned objects are followed by view id, which finds the same object on both
 * phones, and Owner reads back the recorded actor with the source it came from. A phone may only
 * be read after Until has seen the object arrive there.
 */
using System.Numerics;
using Game.Avatars.Props;
using Game.Content;
using Game.Core.OwnerCleanup;
using Platform;
using Platform.Net;
using Platform.Testing;

namespace Game.Tests.OwnerCleanup;

public class AutoOwnerIdTests : IDisposable
{
    const string Keyed = "OwnerProbeKeyed";
    const string Plain = "OwnerProbe";

    readonly RoomHarness _phones = new(w =>
    {
        GameContent.Install(w);
        w.Resources.RegisterTemplate(Keyed, root =>
        {
            // Only this template carries VG_NetPlacedObject, and only objects made from it are
            // expected to report registryKey as their source.
            root.AddComponent<NetworkView>();
            root.AddComponent<VG_NetPlacedObject>();
            root.AddComponent<VG_AutoOwnerId>();
        });
        w.Resources.RegisterTemplate(Plain, root =>
        {
            root.AddComponent<NetworkView>();
            root.AddComponent<VG_AutoOwnerId>();
        });
    });

    public void Dispose() => _phones.Dispose();

    [Theory]
    [InlineData("Global_P7", true, 7)]
    [InlineData("Global_P3_P12", true, 12)]
    [InlineData("Global_P", false, 0)]
    [InlineData("Global_Px", false, 0)]
    [InlineData("Global", false, 0)]
    [InlineData("", false, 0)]
    [InlineData(null, false, 0)]
    [InlineData("Global_p5", false, 0)]
    [InlineData("Global_P-3", false, 0)]
    [InlineData("Global_P+3", false, 0)]
    [InlineData("Global_P 3", false, 0)]
    [InlineData("Global_P0", false, 0)]
    [InlineData("Global_P3 ", false, 0)]
    [InlineData("Global_P99999999999", false, 0)]
    public void The_actor_is_the_number_after_the_last_P_of_the_key(string? key, bool parsed, int actor)
    {
        // The refused rows check the out value too: a failed parse has to leave 0 and not a
        // half-read number. In Global_P3_P12 the last P wins, giving 12, and 99999999999 lies
        // above the int maximum of 2147483647, so it is refused without an exception.
        Assert.Equal(parsed, VG_AutoOwnerId.TryParseActorFromKey(key, out int got));
        Assert.Equal(actor, got);
    }

    /// <summary>
    /// Reads both fields inside the world and returns them by value, so the asserts can run outside
    /// it. The view must already exist on that phone, or the lookup fails on null.
    /// </summary>
    static (int actor, string source) Owner(World w, int viewId) => w.Run(() =>
    {
        var id = Multiplayer.GetView(viewId)!.GetComponent<VG_AutoOwnerId>()!;
        return (id.ownerActor, id.ownerDebugSource);
    });

    [Fact]
    public void Every_phone_takes_the_key_then_the_data_item_then_the_creator_then_the_owner()
    {
        // Actor numbers follow the order of the names: master is 1 and second is 2.
        var ws = _phones.Room("owner-id", "master", "second");
        var (master, second) = (ws[0], ws[1]);
        int Spawn(World w, string template, object?[]? data, bool room) => w.Run(() =>
            (room ? Multiplayer.InstantiateRoomObject(template, Vector3.Zero, Quaternion.Identity, data: data)
                  : Multiplayer.Instantiate(template, Vector3.Zero, Quaternion.Identity, data: data))!
            .GetComponent<NetworkView>()!.ViewId);

        // The master makes room objects on the second player's behalf: their creator is the room, not a player.
        int byKey = Spawn(master, Keyed, ["Global_P1_P3", 0, 2], room: true);
        // This key names no actor, so the number at index 2 decides. The object before it carries
        // both a key ending in P3 and the number 2, so its answer of 3 shows that the key comes
        // first.
        int byData = Spawn(master, Plain, ["Global", 0, 2], room: true);
        // With no data, no player as creator and no player as owner, the search finds nothing and
        // ends at 0 with an empty source.
        int bare = Spawn(master, Plain, null, room: true);
        // A number as text is no actor: the creator counts.
        int byCreator = Spawn(second, Plain, ["Global", 0, "1"], room: false);
        // Objects reach the other phone some frames later, so the ids are looked up until both
        // phones know all four.
        _phones.Until(() => ws.All(w => w.Run(() => new[] { byKey, byData, bare, byCreator }.All(v => Multiplayer.GetView(v) != null))), "every object on every phone");

        foreach (var w in ws)
        {
            Assert.Equal((3, "registryKey"), Owner(w, byKey));
            Assert.Equal((2, "InstantiationData[2]"), Owner(w, byData));
            Assert.Equal((2, "CreatorActorNr"), Owner(w, byCreator));
            Assert.Equal((0, ""), Owner(w, bare));
        }
        // This line is logged when no source gave an owner, here for the bare room object.
        Assert.True(master.Log.Contains("[VG AutoOwnerId] Awake: owner atanamadı → 0 (fallback'a kalır)"));

        // Ownership of the bare room object passes to the second player; enabling it again finds the owner, and a
        // recorded owner is never replaced by the search.
        master.Run(() => Multiplayer.GetView(bare)!.TransferOwnership(2));
        // The new search reads the owner as each phone sees it, so the transfer has to arrive on
        // both before the objects are enabled again.
        _phones.Until(() => ws.All(w => w.Run(() => Multiplayer.GetView(bare)!.Owner?.ActorNumber == 2)), "the transfer reaches every phone");
        foreach (var w in ws)
            w.Run(() =>
            {
                // The keyed object goes through the same switch as a control: bare moves from 0 to
                // 2, while byKey must stay at 3.
                foreach (var v in new[] { bare, byKey })
                {
                    var go = Multiplayer.GetView(v)!.GameObject;
                    go.SetActive(false);
                    go.SetActive(true);
                }
            });
        foreach (var w in ws)
        {
            Assert.Equal((2, "PV.Owner"), Owner(w, bare));
            Assert.Equal((3, "registryKey"), Owner(w, byKey));
        }
        Assert.True(second.Log.Contains("[VG AutoOwnerId] OnEnable: owner=2 (PV.Owner)"));
    }

    [Fact]
    public void Without_a_view_the_owner_stays_unset_and_a_manual_reassign_searches_again()
    {
        // Add gives a single phone that joins no room.
        var w = _phones.Add("solo");
        w.Run(() =>
        {
            var go = new GameObject("Loose");
            var id = go.AddComponent<VG_AutoOwnerId>();
            Assert.Equal(0, id.ownerActor);
            id.ownerActor = 4;
            id.ownerDebugSource = "Spawner(RPC)";
            // An owner is already recorded, so the call changes nothing and only logs it; the text
            // passed in becomes the prefix of the log line.
            id.TryAssignOwner("Probe");
            Assert.Equal((4, "Spawner(RPC)"), (id.ownerActor, id.ownerDebugSource));
            // Reassigning drops the recorded 4 before it searches; without a view nothing is
            // found, so the fields end at 0 and empty.
            id.ReassignOwnerNow();
            Assert.Equal((0, ""), (id.ownerActor, id.ownerDebugSource));
        });
        Assert.True(w.Log.Contains("[VG AutoOwnerId] Probe: owner zaten atanmış → 4 (Spawner(RPC))"));
        Assert.True(w.Log.Contains("[VG AutoOwnerId] Manual: owner atanamadı → 0 (fallback'a kalır)"));
    }
}
