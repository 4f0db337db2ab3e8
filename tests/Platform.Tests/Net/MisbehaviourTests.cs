/*
 * Sends malformed packets, floods and bad connect requests to the room server and checks that it
 * rejects them while honest traffic goes on. Packets are built as raw bytes and pass through
 * SendRaw, and the server's RejectedMessages counter and log show what became of them. The counter
 * only grows, so a test reads it before sending and waits for the difference. The connect test
 * goes over real UDP with a bare LiteNetLib client, since NetClient would write a proper request.
 */
using System.Net;
using LiteNetLib;
using Platform.Net;
using Platform.Net.Server;

namespace Platform.Tests.Net;

/// <summary>A client that sends what no honest client would: the server drops it, logs it, and the room goes on.</summary>
public class MisbehaviourTests
{
    static byte[] Build(Action<PacketWriter> write)
    {
        var w = new PacketWriter();
        write(w);
        return w.ToArray();
    }

    /// <summary>
    /// Many rows are well formed up to a single fault, so that the check for that fault is the one
    /// that answers. Those that Protocol's writers could not produce write the fields by hand in
    /// the same order: for an RPC, view, method, target, an int, a string and then the arguments. A
    /// change to that layout must be made here too, or the rows will fail for another reason than
    /// their label says.
    /// </summary>
    public static TheoryData<string, byte[]> BadPackets => new()
    {
        { "unknown operation", [0xEE, 1, 2, 3] },
        { "truncated rpc", [(byte)ClientOp.Rpc, 1, 2] },
        { "rpc with trailing bytes", [.. Build(w => Protocol.WriteRpc(w, 1001, "Honk", [], RpcTarget.Others, 0, null)), 0] },
        { "rpc args that are not an array", Build(w => { Protocol.WriteOp(w, ClientOp.Rpc); w.WriteInt(1001); w.WriteString("Honk"); w.WriteByte(1); w.WriteInt(0); w.WriteString(null); ValueCodec.Write(w, 5); }) },
        { "bad rpc target", Build(w => { Protocol.WriteOp(w, ClientOp.Rpc); w.WriteInt(1001); w.WriteString("Honk"); w.WriteByte(77); w.WriteInt(0); w.WriteString(null); ValueCodec.Write(w, null); }) },
        { "bad receiver group", Build(w => { Protocol.WriteOp(w, ClientOp.RaiseEvent); w.WriteByte(1); w.WriteByte(9); w.WriteIntArray(null); w.WriteByte(0); ValueCodec.Write(w, 1); }) },
        { "event payload with a lying count", [(byte)ClientOp.RaiseEvent, 1, 0, 0, 0, 15, 0xFF, 0xFF, 0xFF, 0x0F] },
        { "too many event targets", Build(w => Protocol.WriteRaiseEvent(w, 1, null, new RaiseEventOptions { TargetActors = new int[500] })) },
        { "properties that are not a table", Build(w => { Protocol.WriteOp(w, ClientOp.SetRoomProperties); ValueCodec.Write(w, "x"); ValueCodec.Write(w, null); }) },
        { "over-long method name", Build(w => { Protocol.WriteOp(w, ClientOp.Rpc); w.WriteInt(1001); w.WriteString(new string('m', 500)); w.WriteByte(1); w.WriteInt(0); w.WriteString(null); ValueCodec.Write(w, null); }) },
        { "object without views", Build(w => Protocol.WriteInstantiate(w, "car", default, default, [], null, 0, false)) },
        { "oversized", [(byte)ClientOp.RaiseEvent, .. new byte[NetLimits.MaxClientMessageBytes + 10]] },
    };

    [Theory]
    [MemberData(nameof(BadPackets))]
    public void A_bad_packet_is_dropped_and_the_room_goes_on(string why, byte[] packet)
    {
        using var h = new NetHarness();
        var cs = h.Room("r", "a", "b");
        var (a, b) = (cs[0], cs[1]);
        // Read before sending, because the rejection may be counted at any time after it.
        long before = h.Server.RejectedMessages;
        Assert.True(b.Net.SendRaw(packet));
        h.WaitForRejections(before);
        Assert.True(h.Server.Log.Contains("rejected"), why);

        // The sender stays connected and the room still relays.
        Assert.True(b.Net.RaiseEvent(5, "still here"));
        Assert.True(a.Net.RaiseEvent(6, "me too"));
        h.WaitUntil(() => a.Events.Any(e => e.Code == 5) && b.Events.Any(e => e.Code == 6), "room goes on");
        Assert.True(b.Net.IsConnected);
        Assert.Equal(2, h.Server.FindRoom("r")!.Value.Players);
        // Several bad packets are events with code 1, so a partly handled one would show up here.
        // It also shows that a's own event 6 does not come back to a.
        Assert.DoesNotContain(a.Events, e => e.Code != 5);
        // Catches a malformed RPC that was relayed to the other player in spite of being counted
        // as rejected.
        Assert.Empty(a.Rpcs);
    }

    [Fact]
    public void A_flood_of_rejections_is_logged_as_a_few_lines_and_then_a_count_per_sender_and_kind()
    {
        using var h = new NetHarness();
        var cs = h.Room("r", "a", "b");
        long before = h.Server.RejectedMessages;
        for (int i = 0; i < 50; i++)
        {
            cs[1].Net.SendRaw([0xEE]);
            cs[1].Net.SendRaw([(byte)ClientOp.Rpc, 1, 2]);
        }
        cs[0].Net.SendRaw([0xEE]);
        // 50 rounds of two packets from b and one from a make 101. The counter includes rejections
        // whose log lines were held back, so it can be waited on while the log stays short.
        h.WaitForRejections(before, 101);
        // A few lines of each of b's two kinds, and a's own line: b's flood does not silence a.
        Assert.Equal(2 * ServerLog.LinesPerWindow + 1, h.Server.Log.Count("rejected"));

        // The summary lines are written once the window has run out, with no further bad packet
        // needed. The extra 0.2 seconds carries the clock clearly past the edge.
        h.Harness.Host.StepSeconds((float)ServerLog.WindowSeconds + 0.2f);
        int more = 50 - ServerLog.LinesPerWindow;
        // An unknown operation is named by its number, and 0xEE is 238. A known one is named by
        // its enum member, as in the next line.
        Assert.Equal(1, h.Server.Log.Count($"{more} more warnings of the kind 'rejected 238'"));
        Assert.Equal(1, h.Server.Log.Count($"{more} more warnings of the kind 'rejected Rpc'"));
        // One summary for each of b's two kinds; a's single rejection was logged in full and
        // leaves nothing to sum up.
        Assert.Equal(2, h.Server.Log.Count("more warnings"));

        // A new window writes lines again.
        cs[1].Net.SendRaw([0xEE]);
        h.WaitForRejections(before, 102);
        // The earlier 2 * LinesPerWindow + 1 lines, the two summaries, whose text also contains
        // "rejected", and the one new line make + 4.
        Assert.Equal(2 * ServerLog.LinesPerWindow + 4, h.Server.Log.Count("rejected"));
        Assert.True(cs[1].Net.IsConnected);
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("old protocol")]
    public void A_bad_connect_request_is_refused(string kind)
    {
        // A raw LiteNetLib client: the request's bytes as they come off UDP.
        using var h = NetHarness.OverUdp();
        var listener = new EventBasedNetListener();
        DisconnectInfo? got = null;
        listener.PeerDisconnectedEvent += (_, info) => got = info;
        var manager = new NetManager(listener) { IPv6Enabled = false };
        try
        {
            Assert.True(manager.Start());
            var data = new LiteNetLib.Utils.NetDataWriter();
            if (kind == "garbage") data.Put(new byte[] { 1, 2, 3 });
            else
            {
                // A version one higher than the server's, followed by readable strings, so the
                // mismatch and not the format is what gets refused.
                data.Put(NetLimits.ProtocolVersion + 1);
                var w = new PacketWriter();
                w.WriteString("test-1");
                w.WriteString("x");
                data.Put(w.ToArray());
            }
            manager.Connect(new IPEndPoint(IPAddress.Loopback, h.Port), data);
            // The harness does not know this manager, so the wait has to poll it. Without
            // PollEvents the disconnect handler would not run and got would stay null.
            h.WaitUntil(() => { manager.PollEvents(); return got != null; }, "refusal");
            // The reason tells an explicit refusal from a timeout, which would also raise the
            // disconnect event.
            Assert.Equal(DisconnectReason.ConnectionRejected, got!.Value.Reason);
            Assert.Equal(0, h.Server.ConnectionCount);
            Assert.True(h.Server.Log.Contains("refused connection"));
        }
        finally
        {
            // Closes the socket and ends the manager's threads even when an assertion above has
            // thrown.
            manager.Stop();
        }
    }
}
