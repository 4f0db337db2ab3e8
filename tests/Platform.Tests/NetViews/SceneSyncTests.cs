/*
 * Checks that phones with scene sync switched on follow the master's scene, and that a late joiner
 * ends up there with the room's spawned car and buffered calls.
 */
using Platform.Net;
using Platform.Testing;

namespace Platform.Tests.NetViews;

public class SceneSyncTests
{
    static string Active(World w) => w.Run(() => SceneManager.GetActiveScene()!.Name);

    /// <summary>
    /// Only the Arena has this object, so a phone must be in that scene first; the wait for c tests
    /// Active before Board for this reason.
    /// </summary>
    static TestBeacon Board(World w) => w.Run(() => GameObject.Find("Stands/Board")!.GetComponent<TestBeacon>()!);

    [Fact]
    public void The_masters_scene_loads_on_every_phone_and_a_late_joiner_gets_it_before_the_rooms_objects()
    {
        using var p = TestPhones.Harness();
        var ws = p.Room("sync", "a", "b");
        var (a, b) = (ws[0], ws[1]);
        foreach (var w in ws) w.Run(() => Multiplayer.AutomaticallySyncScene = true);

        a.Run(() => Multiplayer.LoadLevel("Arena"));
        p.Until(() => Active(a) == "Arena" && Active(b) == "Arena", "both in the arena");
        Assert.Equal(998, Board(a).View!.ViewId);
        // The ids must match across phones, since a call made on a's board finds b's board by view
        // id.
        Assert.Equal(Board(a).View!.ViewId, Board(b).View!.ViewId);

        int car = p.SpawnSeen(a, ws);
        // Buffered, so that c, who joins later, still receives it.
        a.Run(() => Board(a).View!.RPC("Chat", RpcTarget.AllBuffered, "race starts"));
        p.Sync(a, ws);

        var c = p.Add("c");
        c.Run(() => Multiplayer.AutomaticallySyncScene = true);
        p.Connect(c);
        p.Join(c, "sync");
        p.Until(() => TestPhones.Car(c, car) != null && Active(c) == "Arena" && Board(c).Lines.Count == 1, "c follows the room");
        Assert.Equal(["1:race starts"], Board(c).Lines);
        // The car must sit in the Arena, not in the Lobby where c started.
        Assert.Equal("Arena", c.Run(() => TestPhones.Car(c, car)!.GameObject.Scene!.Name));
        Assert.Equal(["1:race starts"], Board(b).Lines);

        // Without the sync switched on, a joiner stays where it is.
        var d = p.Add("d");
        p.Connect(d);
        p.Join(d, "sync");
        p.Until(() => TestPhones.Car(d, car) != null, "d has the car");
        Assert.Equal("Lobby", Active(d));
    }
}
