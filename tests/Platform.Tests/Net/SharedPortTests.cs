using System.Net;
using Platform.Net.Server;

namespace Platform.Tests.Net;

/// <summary>A UDP server whose one port several LiteNetLib managers share: the kernel hands each client to one of them.</summary>
public class SharedPortTests
{
    static NetServer Listen(int managers, int port = 0) =>
        NetServer.Start(new LiteNetServerTransport(IPAddress.Loopback, port, 10_000, managers), new RealServerClock());

    [Fact]
    public void Players_spread_over_the_managers_share_one_room()
    {
        using var server = Listen(managers: 3);
        using var h = NetHarness.OverUdp(server.Port);
        // Six clients leave all on one of three managers about once in 250 runs; usually the room spans them all.
        var cs = h.Room("r", "a", "b", "c", "d", "e", "f");
        foreach (var c in cs) h.Sync(c);
        cs[5].Net.Disconnect();
        h.WaitUntil(() => cs.Take(5).All(c => c.PlayersLeft.Contains(6)), "everyone sees f leave");
        Assert.Equal(5, server.FindRoom("r")!.Value.Players);
    }

    [Theory]
    [InlineData(3, 3)]
    [InlineData(3, 1)]
    [InlineData(1, 3)]
    public void A_port_in_use_is_refused_whether_either_server_shares_it(int first, int second)
    {
        using var server = Listen(first);
        Assert.Throws<InvalidOperationException>(() => Listen(second, server.Port));
        // The first server still holds its port alone.
        using var h = NetHarness.OverUdp(server.Port);
        var cs = h.Room("r", "a", "b");
        h.Sync(cs[0]);
    }
}
