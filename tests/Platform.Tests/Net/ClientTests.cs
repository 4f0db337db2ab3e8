/*
 * Runs clients against a server inside NetHarness and checks connection life cycle, callback
 * timing, clock sync and disconnect causes. Room returns clients already in one room, the creator
 * first, and their wrappers record callbacks in lists such as Events, Trace and Disconnects.
 * Network effects need frames to travel, so tests step the harness or use WaitUntil before
 * asserting. Local refusals are checked straight after the call.
 */
using Platform.Net;

namespace Platform.Tests.Net;

public class ClientTests
{
    [Fact]
    public void Nothing_reaches_user_code_until_poll_and_then_on_the_polling_thread()
    {
        using var h = new NetHarness();
        var cs = h.Room("r", "a", "b");
        var (a, b) = (cs[0], cs[1]);
        Assert.True(b.Net.RaiseEvent(1, "x"));
        // The loop below does not step the clients, so b's message has to be pushed out by hand.
        b.Net.Flush();
        // Only the network moves: what it brings waits in the client's queue until the client polls.
        for (int frame = 0; frame < 10 && a.Net.Pending == 0; frame++) h.Harness.Network.Step(1 / 60.0);
        Assert.True(a.Net.Pending > 0, "event queued at a");
        Assert.Empty(a.Events);
        a.Net.Poll();
        Assert.Single(a.Events);
        Assert.Equal(Environment.CurrentManagedThreadId, a.CallbackThread);
        // The order is part of the contract: a creates the room and joins it before it hears of
        // player 2, and the event comes last.
        Assert.Equal(["connected", "ready", "created", "joined", "entered:2", "event:1"], a.Trace);
    }

    [Fact]
    public void In_memory_a_message_takes_one_frame_to_the_server_and_one_more_to_the_other_client()
    {
        using var h = new NetHarness();
        var cs = h.Room("r", "a", "b");
        var (a, b) = (cs[0], cs[1]);
        Assert.True(b.Net.RaiseEvent(1, "x"));
        // The first frame brings the event only as far as the server, so a must still have
        // nothing. The second delivers it.
        h.Harness.Step(1);
        Assert.Empty(a.Events);
        h.Harness.Step(1);
        Assert.Equal(["x"], a.Events.Select(e => e.Payload));
    }

    [Fact]
    public void Network_time_follows_the_servers_clock()
    {
        using var h = new NetHarness();
        var a = h.Connect("a");
        // The clock estimate rests on ping samples, so the comparison waits until several have
        // arrived.
        h.WaitUntil(() => a.Net.Clock.Samples >= 4, "a few pings");
        Assert.InRange(a.Net.ServerTime - h.Server.Now, -0.1, 0.1);
        Assert.InRange(a.Net.RoundTripMs, 0, 1000);
    }

    [Fact]
    public void Operations_before_the_server_is_ready_are_refused_locally()
    {
        var c = new NetClient();
        Assert.False(c.CreateRoom("r"));
        Assert.False(c.JoinLobby());
        Assert.False(c.RaiseEvent(1, null));
        Assert.False(c.SendStream(1001, []));
        Assert.Equal(NetClientState.Disconnected, c.State);
        // Bad arguments throw even while disconnected, where valid calls merely return false, so
        // arguments are checked before the connection state. An empty method name and a
        // 65-character room name are both rejected.
        Assert.Throws<ArgumentException>(() => c.Rpc(1, "", null, RpcTarget.All));
        Assert.Throws<ArgumentException>(() => c.JoinRoom(new string('x', 65)));
    }

    [Fact]
    public void Disconnecting_tells_both_sides_and_a_client_can_connect_again()
    {
        using var h = new NetHarness();
        var cs = h.Room("r", "a", "b");
        var (a, b) = (cs[0], cs[1]);
        b.Net.Disconnect();
        // Sending is refused at once, before a frame has passed and before the disconnect callback
        // is awaited.
        Assert.False(b.Net.RaiseEvent(1, null));
        h.WaitUntil(() => b.Disconnects.Count == 1 && a.PlayersLeft.Contains(2), "both sides know");
        Assert.Equal(DisconnectCause.ClientDisconnect, b.Disconnects[0]);
        Assert.False(b.Net.InRoom);
        Assert.Equal(NetClientState.Disconnected, b.Net.State);

        Assert.True(b.Net.Connect("127.0.0.1", h.Port, NetHarness.App));
        h.WaitUntil(() => b.Net.IsConnectedAndReady, "reconnected");
        h.JoinAndWait(b, "r");
        // Player a keeps the room alive, and the returning client gets a new number, 3. Its old
        // number 2 is not reused, so a stale reference cannot point to the newcomer.
        Assert.Equal(3, b.Actor);
        Assert.Single(b.Disconnects);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_stopping_server_disconnects_its_clients(bool udp)
    {
        var h = NetHarness.On(udp);
        try
        {
            var cs = h.Room("r", "a", "b");
            h.Server.Stop();
            h.WaitUntil(() => cs.All(c => c.Disconnects.Count == 1), "both dropped");
            // A deliberate stop has its own cause, so clients can tell it from a link that timed
            // out.
            Assert.All(cs, c => Assert.Equal(DisconnectCause.ServerDisconnect, c.Disconnects[0]));
            Assert.All(cs, c => Assert.Null(c.Net.CurrentRoom));
        }
        finally { h.Dispose(); }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Connecting_where_no_server_listens_fails(bool udp)
    {
        using var h = NetHarness.On(udp);
        int port = h.Port;
        h.Server.Stop();
        // Waiting for readiness would never succeed here, so the harness is told not to wait, and
        // the short timeout keeps the test quick.
        var c = h.Connect("c", wait: false, connectTimeoutMs: 500);
        h.WaitUntil(() => c.Disconnects.Count == 1, "connect fails");
        Assert.Equal(DisconnectCause.ConnectFailed, c.Disconnects[0]);
        Assert.DoesNotContain("ready", c.Trace);
    }

    [Fact]
    public void A_link_that_goes_silent_times_out_on_both_sides()
    {
        using var h = new NetHarness();
        var cs = h.Room("r", "a", "b");
        var (a, b) = (cs[0], cs[1]);
        // Neither end is told about the cut. Client and server must each notice the silence,
        // unlike a disconnect that is announced.
        h.Harness.Network.CutLink(b.Net);
        h.WaitUntil(() => b.Disconnects.Count == 1 && a.PlayersLeft.Contains(2), "both sides notice");
        Assert.Equal(DisconnectCause.Timeout, b.Disconnects[0]);
        Assert.True(h.Server.Log.Contains("closed: Timeout"));
        // Only b's link was cut, so a stays connected and just sees player 2 leave.
        Assert.Empty(a.Disconnects);
    }

    [Fact]
    public void A_udp_port_in_use_cannot_be_listened_on_again()
    {
        // The embedded server relies on this to find the game already running on its port.
        using var h = NetHarness.OverUdp();
        Assert.Throws<InvalidOperationException>(() => Platform.Net.Server.NetServer.StartLoopback(h.Port));
    }
}
