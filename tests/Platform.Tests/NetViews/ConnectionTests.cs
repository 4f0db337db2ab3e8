/*
 * Runs several simulated phones, each its own world, and checks how they find a server, join rooms
 * and act on network objects. Multiplayer is reached through static members, so each use is
 * wrapped in Run, which makes it apply to that phone. Between actions the tests advance the
 * harness with Until, Sync or Host.Step, because messages need frames to arrive and take effect.
 */
using Platform.Net;
using Platform.Testing;

namespace Platform.Tests.NetViews;

public class ConnectionTests
{
    [Fact]
    public void With_no_host_phones_meet_on_the_embedded_server_or_on_the_one_already_on_its_port()
    {
        // Another game on this machine holds the port: this one connects to that server.
        using (var p = TestPhones.Harness())
        {
            // The harness's own server holds this port already, so the embedded one cannot start
            // and a connects to the server it finds there.
            p.Network.Embedded.Port = p.Port;
            var a = p.Add("a");
            a.Run(() => Multiplayer.Settings.Host = null);
            p.Connect(a);
            Assert.Null(p.Network.Embedded.Server);
            Assert.True(a.Log.Contains($"port {p.Port} is in use"));
        }

        // Here the embedded server keeps its default port, which differs from the harness's. The
        // first phone to connect brings it up and the second meets it there.
        using (var p = TestPhones.Harness())
        {
            var (a, b) = (p.Add("a"), p.Add("b"));
            foreach (var w in new[] { a, b }) w.Run(() => Multiplayer.Settings.Host = null);
            p.Connect(a);
            p.Connect(b);
            Assert.NotNull(p.Network.Embedded.Server);
            Assert.Equal(NetDefaults.Port, p.Network.Embedded.Port);
            Assert.NotEqual(p.Port, p.Network.Embedded.Port);
            a.Run(() => Multiplayer.CreateRoom("home"));
            p.Until(() => a.Run(() => Multiplayer.InRoom), "a in home");
            p.Join(b, "home");
            // The room counts tell which server was used: the embedded one has the room, the
            // harness's server has none.
            Assert.Equal(1, p.Network.Embedded.Server!.RoomCount);
            Assert.Equal(0, p.Server.RoomCount);
            Assert.Equal("local", b.Run(() => Multiplayer.CloudRegion));
        }
    }

    [Theory]
    [InlineData("10.0.0.5:7350", true, "10.0.0.5", 7350)]
    [InlineData("rooms.example.org:9000", true, "rooms.example.org", 9000)]
    [InlineData("host", false, "", 0)]
    [InlineData("host:", false, "", 0)]
    [InlineData(":7350", false, "", 0)]
    [InlineData("host:70000", false, "", 0)]
    [InlineData("host:-1", false, "", 0)]
    [InlineData("", false, "", 0)]
    public void Server_addresses_parse_as_host_and_port(string address, bool ok, string host, int port)
    {
        Assert.Equal(ok, MultiplayerSettings.TryParseAddress(address, out var h, out var n));
        // On failure the out values are not looked at, so the host and port in those rows are mere
        // fillers. 70000 is refused because ports end at 65535.
        if (ok) Assert.Equal((host, port), (h, n));
        var s = new MultiplayerSettings();
        Assert.Equal(ok, s.TrySetServer(address));
        // A refused address leaves Host at null, the state of new settings, and not half filled
        // in.
        Assert.Equal(ok ? host : null, s.Host);
    }

    [Fact]
    public void Properties_set_before_joining_go_with_the_player_into_the_room()
    {
        using var p = TestPhones.Harness();
        var ws = p.Room("carry", "a");
        var b = p.Add("b");
        p.Connect(b);
        b.Run(() => Assert.True(Multiplayer.LocalPlayer.SetCustomProperties(new NetTable { ["gender"] = 1 })));
        // Actor is -1 outside a room, which proves that the properties were set before b joined.
        Assert.Equal(-1, b.Actor());
        p.Join(b, "carry");
        p.Until(() => ws[0].Run(() => Multiplayer.PlayerList.Length) == 2, "a sees b");
        Assert.Equal(1, ws[0].Run(() => Multiplayer.PlayerList[1].Properties["gender"]));
        Assert.Equal("b", ws[0].Run(() => Multiplayer.PlayerList[1].NickName));
    }

    [Fact]
    public void A_held_message_queue_keeps_calls_until_it_runs_again()
    {
        using var p = TestPhones.Harness();
        var ws = p.Room("held", "a", "b");
        var (a, b) = (ws[0], ws[1]);
        int car = p.SpawnSeen(a, ws);
        // Only b's queue is held; a goes on sending as usual.
        b.Run(() => Multiplayer.IsMessageQueueRunning = false);
        a.Run(() => Multiplayer.GetView(car)!.RPC("Honk", RpcTarget.Others, 1));
        // Shows that the call has reached b. Without this wait an empty Calls list could simply
        // mean that it was still on its way.
        p.Until(() => b.Run(() => Multiplayer.Session.Waiting) > 0, "the call arrived at b");
        p.Host.Step(3);
        Assert.Empty(TestPhones.Car(b, car)!.Calls);

        b.Run(() => Multiplayer.IsMessageQueueRunning = true);
        p.Until(() => TestPhones.Car(b, car)!.Calls.Count == 1, "the held call runs");
    }

    [Fact]
    public void Only_the_controller_or_the_master_destroys_a_network_object()
    {
        using var p = TestPhones.Harness();
        var ws = p.Room("destroy", "a", "b", "c");
        var (a, b, c) = (ws[0], ws[1], ws[2]);
        // b spawns the car and so controls it. a is master by joining first, which leaves c with
        // neither right.
        int car = p.SpawnSeen(b, ws);

        c.Run(() => Multiplayer.Destroy(Multiplayer.GetView(car)!.GameObject));
        Assert.True(c.Log.Contains("destroy of Car (view " + car + ") refused"));
        // Gives a destroy message from c, had one been sent, time to reach the others before the
        // car is looked for.
        p.Sync(c, ws);
        Assert.All(ws, w => Assert.NotNull(TestPhones.Car(w, car)));

        b.Run(() => Multiplayer.Destroy(Multiplayer.GetView(car)!));
        // Waits for all three phones, because b's destroy has to travel to the others.
        p.Until(() => ws.All(w => TestPhones.Car(w, car) == null), "gone everywhere");
    }
}
