using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Numerics;
using LiteNetLib;
using Platform.Net;
using Platform.Net.Server;

namespace Bench;

/// <summary>
/// Full rooms of 20 clients on loopback, each streaming its view at 20 per second plus an RPC
/// and two events a second, relayed by the room server; then the same load relayed by a bare
/// LiteNetLib forwarder in the same run as the baseline.
/// `dotnet run -c Release --project bench -- roomserver [--rooms N] [--seconds S]`
/// </summary>
static class RoomServerBench
{
    const int PlayersPerRoom = 20;
    const int StreamsPerSecond = 20;
    const int RpcsPerSecond = 1;
    const int EventsPerSecond = 2;
    static readonly double TickMs = 1000.0 / Stopwatch.Frequency;

    public static void Register() => Program.Add("roomserver", Run);

    sealed class Figures
    {
        public long Sent, Expected, Delivered;
        public readonly List<double> LatenciesMs = new();
        public double Seconds;
        public double PerSecond => Delivered / Seconds;
        public double Loss => Expected == 0 ? 0 : 1 - (double)Delivered / Expected;
        public double Percentile(double p)
        {
            if (LatenciesMs.Count == 0) return double.NaN;
            LatenciesMs.Sort();
            return LatenciesMs[Math.Clamp((int)(p * LatenciesMs.Count), 0, LatenciesMs.Count - 1)];
        }
    }

    /// <summary>What one worker thread sees; merged at the end so callbacks need no locks.</summary>
    sealed class Tally
    {
        public long Sent, Delivered;
        public readonly List<double> LatenciesMs = new();
        public void Got(long sentTicks)
        {
            Delivered++;
            LatenciesMs.Add((Stopwatch.GetTimestamp() - sentTicks) * TickMs);
        }
    }

    static int Run(string[] args)
    {
        int rooms = 5;
        double seconds = 10;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--rooms") rooms = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            else if (args[i] == "--seconds") seconds = double.Parse(args[i + 1], CultureInfo.InvariantCulture);
        }
        int workers = Math.Clamp(Environment.ProcessorCount / 2, 1, 8);
        Console.WriteLine($"{rooms} rooms x {PlayersPerRoom} clients on 127.0.0.1, {seconds} s each, {workers} client threads");

        var relay = RoomServerRun(rooms, seconds, workers);
        Print("room server", relay);
        var bare = BareRun(rooms, seconds, workers);
        Print("bare LiteNetLib forwarder", bare);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"ratio room server / bare: delivered per second {relay.PerSecond / bare.PerSecond:0.00}, p50 latency {relay.Percentile(0.5) / bare.Percentile(0.5):0.00}, p99 latency {relay.Percentile(0.99) / bare.Percentile(0.99):0.00}"));
        return 0;
    }

    static void Print(string name, Figures f) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name,-26} delivered {f.PerSecond,10:0} msg/s  loss {f.Loss * 100,6:0.00}%  p50 {f.Percentile(0.5),7:0.00} ms  p99 {f.Percentile(0.99),7:0.00} ms  ({f.Delivered} of {f.Expected})"));

    // ---- the room server ----

    static Figures RoomServerRun(int rooms, double seconds, int workers)
    {
        using var server = NetServer.StartLoopback();
        var clients = new List<NetClient>();
        var tallies = Enumerable.Range(0, workers).Select(_ => new Tally()).ToArray();
        try
        {
            for (int i = 0; i < rooms * PlayersPerRoom; i++)
            {
                var c = new NetClient();
                var t = tallies[i % workers];
                c.OnStream += (_, _, _, payload) => t.Got((long)payload[3]!);
                c.OnRpc += r => t.Got((long)r.Args[0]!);
                c.OnEvent += e => t.Got((long)((object?[])e.Payload!)[0]!);
                c.Connect("127.0.0.1", server.Port, "bench");
                clients.Add(c);
            }
            WaitAll(clients, c => c.IsConnectedAndReady, "connect");
            for (int r = 0; r < rooms; r++)
            {
                clients[r * PlayersPerRoom].CreateRoom("room" + r, new RoomOptions { MaxPlayers = PlayersPerRoom });
                WaitAll(clients, c => clients[r * PlayersPerRoom].InRoom, "create");
                for (int k = 1; k < PlayersPerRoom; k++) clients[r * PlayersPerRoom + k].JoinRoom("room" + r);
            }
            WaitAll(clients, c => c.CurrentRoom?.PlayerCount == PlayersPerRoom, "fill rooms");
            var views = clients.Select(c =>
            {
                int id = c.AllocateViewId();
                c.Instantiate("car", Vector3.Zero, Quaternion.Identity, [id]);
                return id;
            }).ToArray();
            Pump(clients, 0.5);

            var sw = Stopwatch.StartNew();
            Drive(clients.Count, workers, seconds, tallies, (i, kind) =>
            {
                long now = Stopwatch.GetTimestamp();
                var c = clients[i];
                switch (kind)
                {
                    case 0: c.SendStream(views[i], [new Vector3(i, 0, 1), Quaternion.Identity, 12.5f, now]); break;
                    case 1: c.Rpc(views[i], "Honk", [now, "horn"], RpcTarget.Others); break;
                    default: c.RaiseEvent(3, new object?[] { now, i }); break;
                }
            }, i => clients[i].Poll());
            return Merge(tallies, sw.Elapsed.TotalSeconds);
        }
        finally
        {
            foreach (var c in clients) c.Dispose();
        }
    }

    // ---- the baseline: LiteNetLib forwarding each packet to the sender's room, nothing else ----

    static Figures BareRun(int rooms, double seconds, int workers)
    {
        var serverListener = new EventBasedNetListener();
        var server = new NetManager(serverListener) { AutoRecycle = true, UnsyncedEvents = true, IPv6Enabled = false };
        var groups = new Dictionary<int, List<NetPeer>>();
        var gate = new object();
        serverListener.ConnectionRequestEvent += r =>
        {
            var peer = r.Accept();
            lock (gate)
            {
                int g = (peer.Id) / PlayersPerRoom;
                if (!groups.TryGetValue(g, out var list)) groups[g] = list = new List<NetPeer>();
                list.Add(peer);
            }
        };
        serverListener.NetworkReceiveEvent += (peer, reader, _, method) =>
        {
            var data = reader.RawData.AsSpan(reader.Position, reader.AvailableBytes);
            lock (gate)
                foreach (var p in groups[peer.Id / PlayersPerRoom])
                    if (p != peer) p.Send(data, method);
            server.TriggerUpdate();
        };
        server.Start(IPAddress.Loopback, IPAddress.IPv6Any, 0);

        var tallies = Enumerable.Range(0, workers).Select(_ => new Tally()).ToArray();
        var clients = new List<NetManager>();
        try
        {
            for (int i = 0; i < rooms * PlayersPerRoom; i++)
            {
                var l = new EventBasedNetListener();
                var t = tallies[i % workers];
                l.NetworkReceiveEvent += (_, reader, _, _) => t.Got(BitConverter.ToInt64(reader.RawData, reader.Position + 1));
                var m = new NetManager(l) { AutoRecycle = true, IPv6Enabled = false };
                m.Start();
                // Connect one at a time so peer ids, and with them the groups, follow the client order.
                m.Connect("127.0.0.1", server.LocalPort, "bench");
                var wait = Stopwatch.StartNew();
                while (m.FirstPeer?.ConnectionState != ConnectionState.Connected && wait.ElapsedMilliseconds < 5000) { m.PollEvents(); Thread.Sleep(1); }
                clients.Add(m);
            }

            // Same sizes as the room server's messages.
            int streamBytes = Size(w => Protocol.WriteStream(w, 1001, [Vector3.Zero, Quaternion.Identity, 12.5f, 0L]));
            int rpcBytes = Size(w => Protocol.WriteRpc(w, 1001, "Honk", [0L, "horn"], RpcTarget.Others, 0, null));
            int eventBytes = Size(w => Protocol.WriteRaiseEvent(w, 3, new object?[] { 0L, 0 }, RaiseEventOptions.Default));
            var sw = Stopwatch.StartNew();
            Drive(clients.Count, workers, seconds, tallies, (i, kind) =>
            {
                var buf = new byte[kind == 0 ? streamBytes : kind == 1 ? rpcBytes : eventBytes];
                buf[0] = (byte)kind;
                BitConverter.TryWriteBytes(buf.AsSpan(1), Stopwatch.GetTimestamp());
                clients[i].FirstPeer?.Send(buf, kind == 0 ? DeliveryMethod.Sequenced : DeliveryMethod.ReliableOrdered);
            }, i => { clients[i].PollEvents(); clients[i].TriggerUpdate(); });
            return Merge(tallies, sw.Elapsed.TotalSeconds);
        }
        finally
        {
            foreach (var m in clients) m.Stop();
            server.Stop();
        }
    }

    static int Size(Action<PacketWriter> write)
    {
        var w = new PacketWriter();
        write(w);
        return w.Length;
    }

    // ---- driving ----

    /// <summary>
    /// Worker threads each own a slice of the clients: poll them, and send each client's streams,
    /// RPCs and events when due. Then a short drain so late messages still count.
    /// </summary>
    static void Drive(int clientCount, int workers, double seconds, Tally[] tallies, Action<int, int> send, Action<int> poll)
    {
        var threads = new Thread[workers];
        long start = Stopwatch.GetTimestamp();
        long end = start + (long)(seconds * Stopwatch.Frequency);
        long drainEnd = end + Stopwatch.Frequency;
        for (int w = 0; w < workers; w++)
        {
            int worker = w;
            threads[w] = new Thread(() =>
            {
                var mine = Enumerable.Range(0, clientCount).Where(i => i % workers == worker).ToArray();
                var next = new long[mine.Length, 3];
                long[] period = [Stopwatch.Frequency / StreamsPerSecond, Stopwatch.Frequency / RpcsPerSecond, Stopwatch.Frequency / EventsPerSecond];
                for (int k = 0; k < mine.Length; k++)
                    for (int kind = 0; kind < 3; kind++)
                        next[k, kind] = start + period[kind] * k / mine.Length;    // spread the sends over a period
                while (true)
                {
                    long now = Stopwatch.GetTimestamp();
                    if (now > drainEnd) break;
                    for (int k = 0; k < mine.Length; k++)
                    {
                        if (now < end)
                            for (int kind = 0; kind < 3; kind++)
                                if (now >= next[k, kind])
                                {
                                    send(mine[k], kind);
                                    tallies[worker].Sent++;
                                    next[k, kind] += period[kind];
                                }
                        poll(mine[k]);
                    }
                    Thread.Sleep(1);
                }
            }) { IsBackground = true, Name = "bench client " + w };
            threads[w].Start();
        }
        foreach (var t in threads) t.Join();
    }

    static Figures Merge(Tally[] tallies, double elapsed)
    {
        var f = new Figures { Seconds = elapsed - 1 };   // the drain second adds no sends
        foreach (var t in tallies)
        {
            f.Sent += t.Sent;
            f.Delivered += t.Delivered;
            f.LatenciesMs.AddRange(t.LatenciesMs);
        }
        f.Expected = f.Sent * (PlayersPerRoom - 1);
        return f;
    }

    static void WaitAll(List<NetClient> clients, Func<NetClient, bool> done, string what)
    {
        var sw = Stopwatch.StartNew();
        while (!clients.All(done))
        {
            foreach (var c in clients) c.Poll();
            if (sw.Elapsed.TotalSeconds > 30) throw new TimeoutException("bench setup timed out: " + what);
            Thread.Sleep(1);
        }
    }

    static void Pump(List<NetClient> clients, double seconds)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            foreach (var c in clients) c.Poll();
            Thread.Sleep(1);
        }
    }
}
