using Platform;
using Platform.Net;
using Platform.Net.Server;
using Platform.Testing;

namespace Game.Tests;

/// <summary>One real room server on 127.0.0.1 (a free port) for a test class.</summary>
public sealed class RoomServerFixture : IDisposable
{
    public NetServer Server { get; } = NetServer.StartLoopback(0);
    public void Dispose() => Server.Dispose();
}

/// <summary>
/// Phones (worlds of one test host) pointed at the fixture's server, each set up by <paramref name="install"/>.
/// Every instance has its own app version, so its lobby and rooms are its own.
/// </summary>
public sealed class RoomPhones(RoomServerFixture server, Action<World> install) : IDisposable
{
    public readonly TestHost Host = new();
    readonly string _app = "g" + Guid.NewGuid().ToString("N")[..12];

    public World Add(string name)
    {
        var w = Host.CreateWorld(name);
        install(w);
        w.Run(() =>
        {
            Multiplayer.Settings.Host = "127.0.0.1";
            Multiplayer.Settings.Port = server.Server.Port;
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

    public void Join(World w, string room)
    {
        Assert.True(w.Run(() => Multiplayer.JoinRoom(room)));
        Until(() => w.Run(() => Multiplayer.InRoom), $"{w.Name} joined {room}");
    }

    /// <summary>The first phone creates the room, the others join; returns once everyone sees everyone.</summary>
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

    public void Dispose() => Host.Dispose();
}
