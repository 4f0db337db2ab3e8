using System.Numerics;
using Platform.Net;
using Platform.Net.Server;
using Platform.Testing;

namespace Platform.Tests.NetViews;

/// <summary>What the test content adds to the room harness: its beacon, cars and spawns.</summary>
static class TestPhones
{
    static int _marker;

    /// <summary>A room harness whose phones have the test content.</summary>
    public static RoomHarness Harness(ServerSettings? settings = null) => new(TestContent.Install, settings);

    /// <summary>
    /// An AllViaServer marker RPC from <paramref name="from"/> on a scene view, awaited on every phone of the room.
    /// The server relays one sender's messages in order, so what it sent before has been handled everywhere then.
    /// </summary>
    public static void Sync(this RoomHarness p, World from, params World[] room)
    {
        int id = Interlocked.Increment(ref _marker);
        from.Run(() => Beacon(from).View!.RPC("Mark", RpcTarget.AllViaServer, id));
        p.Until(() => room.All(w => Beacon(w).Marks.Contains(id)), $"marker {id} from {from.Name}");
    }

    /// <summary>The phone's beacon, a scene view every test scene has.</summary>
    public static TestBeacon Beacon(World w) => w.Run(() => EngineObject.FindObjectOfType<TestBeacon>()!);

    public static GameObject? Spawn(World w, string resource = TestContent.Car, object?[]? data = null, bool room = false) =>
        w.Run(() => room
            ? Multiplayer.InstantiateRoomObject(resource, new Vector3(1, 2, 3), Quaternion.Identity, data: data)
            : Multiplayer.Instantiate(resource, new Vector3(1, 2, 3), Quaternion.Identity, data: data));

    /// <summary>Spawns on <paramref name="owner"/> and waits until every phone of <paramref name="room"/> has it; returns its first view id.</summary>
    public static int SpawnSeen(this RoomHarness p, World owner, World[] room, string resource = TestContent.Car, bool roomObject = false)
    {
        int id = Spawn(owner, resource, room: roomObject)!.GetComponent<NetworkView>()!.ViewId;
        p.Until(() => room.All(w => w.Run(() => Multiplayer.GetView(id)) != null), $"every phone has view {id}");
        return id;
    }

    /// <summary>The car with this view id on a phone, or null.</summary>
    public static TestCar? Car(World w, int viewId) =>
        w.Run(() => Multiplayer.GetView(viewId)?.GetComponent<TestCar>());

    public static int Actor(this World w) => w.Run(() => Multiplayer.LocalPlayer.ActorNumber);
}
