using System.Numerics;
using Platform.Net;
using Platform.Net.Server;
using Platform.Testing;

namespace Platform.Tests.NetViews;

/// <summary>One real room server on 127.0.0.1 (a free port) for a test class.</summary>
public sealed class ServerFixture : IDisposable
{
    public NetServer Server { get; } = NetServer.StartLoopback(0);
    public void Dispose() => Server.Dispose();
}

/// <summary>
/// Several phones (worlds of one test host) set up with the test content and pointed at the fixture's server.
/// Each instance has its own app version, so its lobby, rooms and counters are its own.
/// </summary>
sealed class Phones : IDisposable
{
    public readonly TestHost Host = new();
    readonly int _port;
    readonly string _app = "t" + Guid.NewGuid().ToString("N")[..12];

    public Phones(ServerFixture server) => _port = server.Server.Port;

    public World Add(string name)
    {
        var w = Host.CreateWorld(name);
        TestContent.Install(w);
        w.Run(() =>
        {
            Multiplayer.Settings.Host = "127.0.0.1";
            Multiplayer.Settings.Port = _port;
            Multiplayer.Settings.AppVersion = _app;
            Multiplayer.NickName = name;
        });
        return w;
    }

    public void Until(Func<bool> condition, string what) =>
        Assert.True(Host.StepUntil(condition, maxFrames: 3000, maxRealSeconds: 10), "timed out waiting for: " + what);

    public void Connect(World w)
    {
        Assert.True(w.Run(Multiplayer.ConnectUsingSettings));
        Until(() => w.Run(() => Multiplayer.IsConnectedAndReady), $"{w.Name} ready");
    }

    /// <summary>The first phone creates <paramref name="room"/>, the others join; returns once everyone sees everyone.</summary>
    public World[] Room(string room, params string[] names)
    {
        var ws = names.Select(Add).ToArray();
        foreach (var w in ws) Connect(w);
        Assert.True(ws[0].Run(() => Multiplayer.CreateRoom(room, new RoomOptions { MaxPlayers = 8 })));
        Until(() => ws[0].Run(() => Multiplayer.InRoom), $"{names[0]} in {room}");
        foreach (var w in ws.Skip(1)) Join(w, room);
        Until(() => ws.All(w => w.Run(() => Multiplayer.PlayerList.Length) == ws.Length), "everyone sees everyone");
        return ws;
    }

    public void Join(World w, string room)
    {
        Assert.True(w.Run(() => Multiplayer.JoinRoom(room)));
        Until(() => w.Run(() => Multiplayer.InRoom), $"{w.Name} joined {room}");
    }

    /// <summary>
    /// An AllViaServer marker RPC from <paramref name="from"/> on a scene view, awaited on every phone of the room.
    /// The server relays one sender's messages in order, so what it sent before has been handled everywhere then.
    /// </summary>
    public void Sync(World from, params World[] room)
    {
        int id = ++_marker;
        from.Run(() => Beacon(from).View!.RPC("Mark", RpcTarget.AllViaServer, id));
        Until(() => room.All(w => Beacon(w).Marks.Contains(id)), $"marker {id} from {from.Name}");
    }

    int _marker;

    /// <summary>The phone's beacon, a scene view every test scene has.</summary>
    public static TestBeacon Beacon(World w) => w.Run(() => EngineObject.FindObjectOfType<TestBeacon>()!);

    public static GameObject? Spawn(World w, string resource = TestContent.Car, object?[]? data = null, bool room = false) =>
        w.Run(() => room
            ? Multiplayer.InstantiateRoomObject(resource, new Vector3(1, 2, 3), Quaternion.Identity, data: data)
            : Multiplayer.Instantiate(resource, new Vector3(1, 2, 3), Quaternion.Identity, data: data));

    /// <summary>Spawns on <paramref name="owner"/> and waits until every phone of <paramref name="room"/> has it; returns its first view id.</summary>
    public int SpawnSeen(World owner, World[] room, string resource = TestContent.Car, bool roomObject = false)
    {
        int id = Spawn(owner, resource, room: roomObject)!.GetComponent<NetworkView>()!.ViewId;
        Until(() => room.All(w => w.Run(() => Multiplayer.GetView(id)) != null), $"every phone has view {id}");
        return id;
    }

    /// <summary>The car with this view id on a phone, or null.</summary>
    public static TestCar? Car(World w, int viewId) =>
        w.Run(() => Multiplayer.GetView(viewId)?.GetComponent<TestCar>());

    public void Dispose() => Host.Dispose();
}

static class WorldExtensions
{
    public static int Actor(this World w) => w.Run(() => Multiplayer.LocalPlayer.ActorNumber);
}
