/*
 * Measures delivery rate, loss and latency of the room server against a plain packet forwarder
 * under the same load. Run starts one relay after the other and hands its port to Clients, which
 * either drives the load in this process or starts child processes that enter through RunChild.
 * Both ways lead to ClientSide, which connects the clients, waits for a start time and lets Drive
 * send and poll from worker threads. Each message carries the Stopwatch tick of its sending, and
 * the receiver subtracts it from its own reading, so all processes must share one clock. Tallies
 * are kept per worker, merged, and passed from child to parent as a line of text.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Numerics;
using System.Text;
using LiteNetLib;
using LiteNetLib.Utils;
using Platform.Net;
using Platform.Net.Server;

namespace Bench;

/// <summary>
/// Full rooms of 20 clients on loopback, each streaming its view at 20 per second plus an RPC
/// and two events a second, relayed by the room server; then the same load relayed by a bare
/// LiteNetLib forwarder in the same run as the baseline.
/// The clients run in child processes (this program again, in the hidden `roomserver-clients`
/// mode) so the relay under test has its process to itself; `--in-process` keeps everything in
/// one process as before.
/// `dotnet run -c Release --project bench -- roomserver [--rooms N] [--seconds S] [--in-process]`
/// </summary>
static class RoomServerBench
{
    /// <summary>
    /// Also the fan-out: Figures.Expected counts on each message reaching everyone in the room but
    /// its sender, so rooms have to be full before driving starts.
    /// </summary>
    const int PlayersPerRoom = 20;
    const int StreamsPerSecond = 20;
    const int RpcsPerSecond = 1;
    const int EventsPerSecond = 2;
    const int ThreadsPerChild = 2;
    /// <summary>
    /// A message that arrives later than this after the last send counts as lost.
    /// </summary>
    const double DrainSeconds = 1;
    /// <summary>Full load before the counted window, so neither relay is measured while its code is still being compiled.</summary>
    const double WarmupSeconds = 2;
    /// <summary>
    /// Milliseconds per Stopwatch tick; at a frequency of 1,000,000,000 it is 0.000001.
    /// </summary>
    static readonly double TickMs = 1000.0 / Stopwatch.Frequency;

    public static void Register()
    {
        // The second mode is the one Clients names on the command line of its children, so the two
        // strings must stay equal.
        Program.Add("roomserver", Run);
        Program.Add("roomserver-clients", RunChild);
    }

    /// <summary>Latencies in buckets of 0.01 ms up to 1 s, then one overflow bucket; cheap to merge across processes.</summary>
    sealed class Histogram
    {
        public const int Buckets = 100_000;
        public readonly long[] Counts = new long[Buckets + 1];
        public long Total;

        public void Add(double ms)
        {
            // The bucket is the latency times 100, cut to a whole number: 2.537 ms goes to bucket
            // 253. Zero and negative values go to the first, and 1000 ms or more to the extra last
            // one.
            Counts[ms <= 0 ? 0 : (int)Math.Min(ms * 100, Buckets)]++;
            Total++;
        }

        public void Merge(Histogram other)
        {
            for (int i = 0; i < Counts.Length; i++) Counts[i] += other.Counts[i];
            Total += other.Total;
        }

        /// <summary>
        /// Walks the buckets until more than rank samples have been seen, with rank counted from
        /// zero: of 4 samples, p = 0.5 gives rank 2, the third smallest. The clamp keeps p = 1 on
        /// the last sample. With no samples the result is NaN.
        /// </summary>
        public double Percentile(double p)
        {
            if (Total == 0) return double.NaN;
            long rank = Math.Clamp((long)(p * Total), 0, Total - 1);
            long seen = 0;
            for (int i = 0; i < Counts.Length; i++)
            {
                seen += Counts[i];
                // The middle of the bucket, so 253 reads as 2.535 ms. The overflow bucket has no
                // middle and reads as 1000, meaning a second or more.
                if (seen > rank) return i == Buckets ? 1000 : (i + 0.5) / 100;
            }
            return 1000;
        }

        /// <summary>
        /// Writes just the filled buckets as index:count pairs, such as "253:4,300:1". The text
        /// must hold no spaces, because the parent splits the whole result line at them. A dash
        /// stands for an empty histogram, and Decode tests for it before parsing.
        /// </summary>
        public string Encode()
        {
            var sb = new StringBuilder();
            for (int i = 0; i < Counts.Length; i++)
                if (Counts[i] != 0) sb.Append(sb.Length == 0 ? "" : ",").Append(i.ToString(CultureInfo.InvariantCulture)).Append(':').Append(Counts[i].ToString(CultureInfo.InvariantCulture));
            return sb.Length == 0 ? "-" : sb.ToString();
        }

        /// <summary>
        /// Adds to what is already counted instead of replacing it, so the results of several
        /// children can be decoded into one histogram one after another.
        /// </summary>
        public void Decode(string text)
        {
            if (text == "-") return;
            foreach (var pair in text.Split(','))
            {
                int colon = pair.IndexOf(':');
                int i = int.Parse(pair.AsSpan(0, colon), CultureInfo.InvariantCulture);
                long n = long.Parse(pair.AsSpan(colon + 1), CultureInfo.InvariantCulture);
                Counts[i] += n;
                Total += n;
            }
        }
    }

    /// <summary>What one worker thread (or one client process) saw; merged at the end so callbacks need no locks.</summary>
    sealed class Tally
    {
        /// <summary>
        /// Sent counts a message once, while Delivered counts each copy received; Figures.Expected
        /// makes the two comparable.
        /// </summary>
        public long Sent, Delivered;
        /// <summary>Messages sent before this (the warm-up) are not counted.</summary>
        public long From;
        public readonly Histogram Latency = new();
        public void Got(long sentTicks)
        {
            // Judged by when the message was sent, not when it arrived, so a warm-up message that
            // comes in after the counted window has opened is still left out. Drive applies the
            // same test to Sent.
            if (sentTicks < From) return;
            Delivered++;
            Latency.Add((Stopwatch.GetTimestamp() - sentTicks) * TickMs);
        }
        public void Merge(Tally other)
        {
            // From is not merged: it only filters incoming messages, and merging happens once the
            // receiving is over.
            Sent += other.Sent;
            Delivered += other.Delivered;
            Latency.Merge(other.Latency);
        }
    }

    sealed class Figures(Tally tally, double seconds)
    {
        public readonly Tally Tally = tally;
        /// <summary>Only known when the clients ran elsewhere, so this process is the relay alone.</summary>
        public RelayLoad? Load;
        /// <summary>
        /// 1,000 messages sent should give 19,000 deliveries in rooms of 20.
        /// </summary>
        public long Expected => Tally.Sent * (PlayersPerRoom - 1);
        /// <summary>
        /// Divided by the sending window alone, although copies that arrive during the drain are
        /// counted as well.
        /// </summary>
        public double PerSecond => Tally.Delivered / seconds;
        public double Loss => Expected == 0 ? 0 : 1 - (double)Tally.Delivered / Expected;
        public double Percentile(double p) => Tally.Latency.Percentile(p);
    }

    /// <summary>
    /// The names travel to the child processes as text and are parsed back there.
    /// </summary>
    enum Mode { Room, Bare }

    static int Run(string[] args)
    {
        int rooms = 5;
        double seconds = 10;
        bool inProcess = false;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--in-process") inProcess = true;
            else if (i + 1 < args.Length && args[i] == "--rooms") rooms = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (i + 1 < args.Length && args[i] == "--seconds") seconds = double.Parse(args[++i], CultureInfo.InvariantCulture);
        }
        // Half the processors, between 1 and 8, so that the relay has some left. In one process
        // this is the number of client threads; otherwise it limits the child processes, which are
        // also no more than the rooms so that each gets at least one. 16 processors and 5 rooms
        // give 8 and then 5.
        int spread = Math.Clamp(Environment.ProcessorCount / 2, 1, 8);
        int processes = Math.Min(spread, rooms);
        Console.WriteLine(inProcess
            ? $"{rooms} rooms x {PlayersPerRoom} clients on 127.0.0.1, {seconds} s each after {WarmupSeconds} s warm-up, {spread} client threads in the relay's process"
            : $"{rooms} rooms x {PlayersPerRoom} clients on 127.0.0.1, {seconds} s each after {WarmupSeconds} s warm-up, {processes} client processes x {ThreadsPerChild} threads");

        // The runs follow each other, and the first relay is disposed before the second starts, so
        // they do not compete for the processor.
        var relay = RoomServerRun(rooms, seconds, inProcess, processes, spread);
        Print("room server", relay);
        var bare = BareRun(rooms, seconds, inProcess, processes, spread);
        Print("bare LiteNetLib forwarder", bare);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"ratio room server / bare: delivered per second {relay.PerSecond / bare.PerSecond:0.00}, p50 latency {relay.Percentile(0.5) / bare.Percentile(0.5):0.00}, p99 latency {relay.Percentile(0.99) / bare.Percentile(0.99):0.00}"));
        return 0;
    }

    static void Print(string name, Figures f)
    {
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name,-26} delivered {f.PerSecond,10:0} msg/s  loss {f.Loss * 100,6:0.00}%  p50 {f.Percentile(0.5),7:0.00} ms  p99 {f.Percentile(0.99),7:0.00} ms  ({f.Tally.Delivered} of {f.Expected})"));
        if (f.Load is { } l)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{"",-26} relay process used {l.Cores:0.00} cores while sending, its busiest thread ({l.BusiestName}) {l.BusiestThread:0.00} of a core"));
    }

    /// <summary>CPU the relay's process spent over the sending window, to tell a busy relay from a busy machine.</summary>
    sealed record RelayLoad(double Cores, double BusiestThread, string BusiestName)
    {
        /// <summary>
        /// Blocks until the counted window is over and compares processor time at its two ends. The
        /// divisor is the time that really passed between the snapshots, since a sleep can overrun:
        /// 15 processor seconds over 10 s are 1.5 cores.
        /// </summary>
        public static RelayLoad Measure(long start, double seconds)
        {
            SleepUntil(start);
            var (total0, threads0) = Snapshot();
            var wall = Stopwatch.StartNew();
            SleepUntil(start + (long)(seconds * Stopwatch.Frequency));
            var (total1, threads1) = Snapshot();
            double s = wall.Elapsed.TotalSeconds;
            // A thread that began during the window is missing from the first snapshot and is
            // counted from zero.
            var busiest = threads1.MaxBy(t => t.Value - threads0.GetValueOrDefault(t.Key));
            return new RelayLoad((total1 - total0) / s, (busiest.Value - threads0.GetValueOrDefault(busiest.Key)) / s, ThreadName(busiest.Key));
        }

        /// <summary>
        /// Reads the name that Linux keeps for each thread. Where that file does not exist, or the
        /// thread has ended, the id has to do.
        /// </summary>
        static string ThreadName(int id)
        {
            try { return File.ReadAllText($"/proc/self/task/{id}/comm").Trim(); }
            catch (IOException) { return "thread " + id; }
            catch (UnauthorizedAccessException) { return "thread " + id; }
        }

        static void SleepUntil(long ticks)
        {
            // The wait is negative when the moment has already passed, and the method then returns
            // at once.
            long wait = ticks - Stopwatch.GetTimestamp();
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds((double)wait / Stopwatch.Frequency));
        }

        static (double Total, Dictionary<int, double> Threads) Snapshot()
        {
            using var me = Process.GetCurrentProcess();
            var threads = new Dictionary<int, double>();
            foreach (ProcessThread t in me.Threads)
            {
                try { threads[t.Id] = t.TotalProcessorTime.TotalSeconds; }
                catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception) { }    // ended meanwhile
            }
            return (me.TotalProcessorTime.TotalSeconds, threads);
        }
    }

    static Figures RoomServerRun(int rooms, double seconds, bool inProcess, int processes, int threads)
    {
        // Every bench client comes from 127.0.0.1, so the per-address cap that guards a public server is lifted.
        int clients = rooms * PlayersPerRoom;
        // Lives until Clients has returned. The total limit grows only when needed: 5 rooms are
        // 100 clients and keep 4000, while 300 rooms raise it to 6000.
        using var server = NetServer.StartLoopback(settings: new ServerSettings
        {
            MaxConnections = Math.Max(4000, clients),
            MaxConnectionsPerAddress = clients,
        });
        return Clients(Mode.Room, server.Port, rooms, seconds, inProcess, processes, threads);
    }

    // ---- the baseline: LiteNetLib forwarding each packet to the sender's room, nothing else ----

    static Figures BareRun(int rooms, double seconds, bool inProcess, int processes, int threads)
    {
        var serverListener = new EventBasedNetListener();
        // With UnsyncedEvents the callbacks run on the library's own threads and nobody has to
        // poll this server. That is why the groups are guarded by a lock.
        var server = new NetManager(serverListener) { AutoRecycle = true, UnsyncedEvents = true, IPv6Enabled = false };
        var groups = new Dictionary<int, List<NetPeer>>();
        var gate = new object();
        serverListener.ConnectionRequestEvent += r =>
        {
            // Clients from several processes connect interleaved, so each names its room.
            if (r.Data.AvailableBytes < 4) { r.Reject(); return; }
            int room = r.Data.GetInt();
            var peer = r.Accept();
            lock (gate)
            {
                if (!groups.TryGetValue(room, out var list)) groups[room] = list = new List<NetPeer>();
                list.Add(peer);
                // The tag leads straight from a peer to its room's list, so forwarding a packet
                // needs no dictionary lookup. A packet from a peer without a tag is not forwarded.
                peer.Tag = list;
            }
        };
        serverListener.NetworkReceiveEvent += (peer, reader, _, method) =>
        {
            // A view into the received packet, not a copy. AutoRecycle takes the reader back after
            // the handler, so the data must be sent on before returning.
            var data = reader.RawData.AsSpan(reader.Position, reader.AvailableBytes);
            lock (gate)
                if (peer.Tag is List<NetPeer> group)
                    foreach (var p in group)
                        if (p != peer) p.Send(data, method);
            // Wakes the library's update thread to send the queued copies now; left to its regular
            // interval, they would show up as extra latency.
            server.TriggerUpdate();
        };
        // Port 0 lets the system choose a free port, which is read back from LocalPort below.
        server.Start(IPAddress.Loopback, IPAddress.IPv6Any, 0);
        try
        {
            return Clients(Mode.Bare, server.LocalPort, rooms, seconds, inProcess, processes, threads);
        }
        finally
        {
            server.Stop();
        }
    }

    // ---- where the clients run ----

    static Figures Clients(Mode mode, int port, int rooms, double seconds, bool inProcess, int processes, int threads)
    {
        if (inProcess)
        {
            // The callback gets a way to poll but does not need it, because it answers at once.
            // Sending begins one warm-up before the returned time, which leaves 0.2 s to start the
            // threads.
            var t = ClientSide(mode, port, 0, rooms, seconds, threads, _ => Stopwatch.GetTimestamp() + (long)((0.2 + WarmupSeconds) * Stopwatch.Frequency));
            return new Figures(t, seconds);
        }

        var children = new List<Process>();
        try
        {
            string exe = Environment.ProcessPath ?? throw new InvalidOperationException("no path to this program");
            // When launched through the dotnet host, the process path is the host and not this
            // program, so the assembly has to be passed as its first argument.
            bool viaHost = Path.GetFileNameWithoutExtension(exe) == "dotnet";
            for (int k = 0; k < processes; k++)
            {
                // Half-open ranges that meet without gaps: 5 rooms over 4 processes give 0-1, 1-2,
                // 2-3 and 3-5. Rounding down puts the spare room in the last one.
                int from = rooms * k / processes, to = rooms * (k + 1) / processes;
                var psi = new ProcessStartInfo(exe)
                {
                    RedirectStandardInput = true,
                    RedirectStandardOutput = true,
                    UseShellExecute = false,
                };
                if (viaHost) psi.ArgumentList.Add(typeof(RoomServerBench).Assembly.Location);
                foreach (var a in new[] { "roomserver-clients", mode.ToString(), port.ToString(CultureInfo.InvariantCulture),
                    from.ToString(CultureInfo.InvariantCulture), to.ToString(CultureInfo.InvariantCulture), seconds.ToString(CultureInfo.InvariantCulture) })
                    psi.ArgumentList.Add(a);
                children.Add(Process.Start(psi) ?? throw new InvalidOperationException("could not start a client process"));
            }

            // Every child sets up its rooms, says it is ready, then all begin sending at one agreed instant.
            foreach (var p in children) ExpectLine(p, "ready", TimeSpan.FromSeconds(90));
            // The extra half second lets the line reach every child before its warm-up is due. The
            // value is a raw Stopwatch tick, which means the same instant only where processes on
            // one machine share that counter.
            long start = Stopwatch.GetTimestamp() + (long)((0.5 + WarmupSeconds) * Stopwatch.Frequency);
            foreach (var p in children)
            {
                p.StandardInput.WriteLine(start.ToString(CultureInfo.InvariantCulture));
                p.StandardInput.Flush();
            }
            // Holds this thread through the whole window. Children that finish in the meantime
            // keep their result in the pipe until it is read below.
            var load = RelayLoad.Measure(start, seconds);
            var total = new Tally();
            foreach (var p in children)
            {
                // The line reads "result SENT DELIVERED HISTOGRAM", so the first part is the word
                // itself. RunChild writes it, and both ends must change together.
                var parts = ExpectLine(p, "result ", TimeSpan.FromSeconds(seconds + DrainSeconds + 30)).Split(' ');
                total.Sent += long.Parse(parts[1], CultureInfo.InvariantCulture);
                total.Delivered += long.Parse(parts[2], CultureInfo.InvariantCulture);
                total.Latency.Decode(parts[3]);
            }
            foreach (var p in children) p.WaitForExit(10_000);
            return new Figures(total, seconds) { Load = load };
        }
        finally
        {
            // Also reached after a timeout or a failed start, so no child is left running.
            foreach (var p in children)
            {
                if (!p.HasExited) p.Kill();
                p.Dispose();
            }
        }
    }

    /// <summary>The first line from the child that starts with <paramref name="prefix"/>; anything else it prints is passed on.</summary>
    static string ExpectLine(Process p, string prefix, TimeSpan timeout)
    {
        var deadline = Stopwatch.StartNew();
        while (true)
        {
            // Read asynchronously so that the wait can be limited. One deadline covers all lines,
            // so a child that keeps printing other text cannot extend it.
            var read = p.StandardOutput.ReadLineAsync();
            var left = timeout - deadline.Elapsed;
            // The time left is held at zero or above because Wait rejects negative spans, apart
            // from the one that means no limit.
            if (!read.Wait(left > TimeSpan.Zero ? left : TimeSpan.Zero)) throw new TimeoutException($"client process {p.Id} sent no '{prefix.Trim()}' line in time");
            // A null line means the child closed its output, normally by ending.
            var line = read.Result ?? throw new InvalidOperationException($"client process {p.Id} ended before its '{prefix.Trim()}' line");
            if (line.StartsWith(prefix, StringComparison.Ordinal)) return line;
            Console.Error.WriteLine(line);
        }
    }

    /// <summary>`roomserver-clients MODE PORT FROM TO SECONDS`: runs rooms [FROM, TO) against the relay on PORT.</summary>
    static int RunChild(string[] args)
    {
        var mode = Enum.Parse<Mode>(args[0]);
        int port = int.Parse(args[1], CultureInfo.InvariantCulture);
        int from = int.Parse(args[2], CultureInfo.InvariantCulture);
        int to = int.Parse(args[3], CultureInfo.InvariantCulture);
        double seconds = double.Parse(args[4], CultureInfo.InvariantCulture);
        var t = ClientSide(mode, port, from, to, seconds, ThreadsPerChild, poll =>
        {
            Console.WriteLine("ready");
            Console.Out.Flush();
            // Reading the console blocks, so it is done on a pool thread while this one polls the
            // clients about once a millisecond; unpolled, they would not handle what arrives
            // before the start. A closed input gives null and ends the child with an exception.
            var read = Task.Run(Console.In.ReadLine);
            while (!read.Wait(1)) poll();
            return long.Parse(read.Result ?? throw new InvalidOperationException("no start time"), CultureInfo.InvariantCulture);
        });
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"result {t.Sent} {t.Delivered} {t.Latency.Encode()}"));
        Console.Out.Flush();
        return 0;
    }

    /// <summary>
    /// Connects and sets up the clients of rooms [from, to), asks <paramref name="awaitStart"/> when to
    /// begin (it gets a way to keep the clients polled meanwhile), then drives them.
    /// </summary>
    static Tally ClientSide(Mode mode, int port, int from, int to, double seconds, int threads, Func<Action, long> awaitStart) =>
        mode == Mode.Room ? RoomClients(port, from, to, seconds, threads, awaitStart) : BareClients(port, from, to, seconds, threads, awaitStart);

    static Tally RoomClients(int port, int from, int to, double seconds, int workers, Func<Action, long> awaitStart)
    {
        var clients = new List<NetClient>();
        var tallies = Enumerable.Range(0, workers).Select(_ => new Tally()).ToArray();
        try
        {
            int rooms = to - from;
            for (int i = 0; i < rooms * PlayersPerRoom; i++)
            {
                var c = new NetClient();
                // Must follow the same i % workers rule as Drive. Then only the thread that polls
                // a client writes to its tally, and no lock is needed.
                var t = tallies[i % workers];
                // The index of the stamp has to match what is sent below: it is fourth in a
                // stream, and first in an RPC and in an event.
                c.OnStream += (_, _, _, _, payload) => t.Got((long)payload[3]!);
                c.OnRpc += r => t.Got((long)r.Args[0]!);
                c.OnEvent += e => t.Got((long)((object?[])e.Payload!)[0]!);
                c.Connect("127.0.0.1", port, "bench");
                clients.Add(c);
            }
            WaitAll(clients, c => c.IsConnectedAndReady, "connect");
            // The others join only when the first client is in the room, since a join could
            // otherwise arrive before the room exists. The names use the overall room number, so
            // that child processes do not meet in the same room.
            for (int r = 0; r < rooms; r++)
            {
                var first = clients[r * PlayersPerRoom];
                first.CreateRoom("room" + (from + r), new RoomOptions { MaxPlayers = PlayersPerRoom });
                WaitAll(clients, _ => first.InRoom, "create");
                for (int k = 1; k < PlayersPerRoom; k++) clients[r * PlayersPerRoom + k].JoinRoom("room" + (from + r));
            }
            WaitAll(clients, c => c.CurrentRoom?.PlayerCount == PlayersPerRoom, "fill rooms");
            // Gives each client one networked object; its view id is what the streams and RPCs are
            // addressed to.
            var views = clients.Select(c =>
            {
                int id = c.AllocateViewId();
                c.Instantiate("car", Vector3.Zero, Quaternion.Identity, [id]);
                return id;
            }).ToArray();
            // There is no condition to wait for here, so half a second is allowed for the new
            // objects to reach the other clients before messages refer to them.
            Pump(clients, 0.5);

            long start = awaitStart(() => { foreach (var c in clients) c.Poll(); });
            Drive(clients.Count, workers, start, seconds, tallies, (i, kind) =>
            {
                // The same reading goes into the message and back to Drive, so sender and
                // receivers agree on whether it falls into the counted window.
                long now = Stopwatch.GetTimestamp();
                var c = clients[i];
                switch (kind)
                {
                    case 0: c.SendStream(views[i], [new Vector3(i, 0, 1), Quaternion.Identity, 12.5f, now]); break;
                    case 1: c.Rpc(views[i], "Honk", [now, "horn"], RpcTarget.Others); break;
                    default: c.RaiseEvent(3, new object?[] { now, i }); break;
                }
                return now;
            }, i => clients[i].Poll());
            return Merge(tallies);
        }
        finally
        {
            foreach (var c in clients) c.Dispose();
        }
    }

    static Tally BareClients(int port, int from, int to, double seconds, int workers, Func<Action, long> awaitStart)
    {
        var tallies = Enumerable.Range(0, workers).Select(_ => new Tally()).ToArray();
        var clients = new List<NetManager>();
        try
        {
            for (int i = 0; i < (to - from) * PlayersPerRoom; i++)
            {
                var l = new EventBasedNetListener();
                var t = tallies[i % workers];
                // Skips the byte that holds the kind of message; the stamp is in the next eight.
                l.NetworkReceiveEvent += (_, reader, _, _) => t.Got(BitConverter.ToInt64(reader.RawData, reader.Position + 1));
                var m = new NetManager(l) { AutoRecycle = true, IPv6Enabled = false };
                m.Start();
                var hello = new NetDataWriter();
                // The four bytes the forwarder reads to choose a group. With from = 2, client 45
                // names room 4.
                hello.Put(from + i / PlayersPerRoom);
                m.Connect("127.0.0.1", port, hello);
                clients.Add(m);
            }
            var wait = Stopwatch.StartNew();
            // FirstPeer is null before a connection exists, which compares as not connected, so
            // the loop goes on.
            while (!clients.All(m => m.FirstPeer?.ConnectionState == ConnectionState.Connected))
            {
                if (wait.Elapsed.TotalSeconds > 30) throw new TimeoutException("bench setup timed out: connect");
                foreach (var m in clients) m.PollEvents();
                Thread.Sleep(1);
            }

            // Same sizes as the room server's messages.
            int streamBytes = Size(w => Protocol.WriteStream(w, 1001, [Vector3.Zero, Quaternion.Identity, 12.5f, 0L]));
            // Sample messages are written with the real protocol only to learn their length; the
            // bare clients send buffers of that size, so both relays carry equal payloads.
            int rpcBytes = Size(w => Protocol.WriteRpc(w, 1001, "Honk", [0L, "horn"], RpcTarget.Others, 0, null));
            int eventBytes = Size(w => Protocol.WriteRaiseEvent(w, 3, new object?[] { 0L, 0 }, RaiseEventOptions.Default));
            long start = awaitStart(() => { foreach (var m in clients) m.PollEvents(); });
            // Like the room client: wake the transport to flush only after something was sent.
            var unflushed = new bool[clients.Count];
            Drive(clients.Count, workers, start, seconds, tallies, (i, kind) =>
            {
                // Only the first nine bytes are set, the kind and the stamp, and the rest stays
                // zero. A size below nine would leave no room for the stamp.
                var buf = new byte[kind == 0 ? streamBytes : kind == 1 ? rpcBytes : eventBytes];
                buf[0] = (byte)kind;
                long now = Stopwatch.GetTimestamp();
                BitConverter.TryWriteBytes(buf.AsSpan(1), now);
                // Sequenced streams may be dropped on the way and are not sent again, whereas the
                // reliable RPCs and events are repeated until they arrive.
                clients[i].FirstPeer?.Send(buf, kind == 0 ? DeliveryMethod.Sequenced : DeliveryMethod.ReliableOrdered);
                unflushed[i] = true;
                return now;
            }, i =>
            {
                // Drive calls this after the client's sends in each pass, so one wake-up covers up
                // to three messages.
                clients[i].PollEvents();
                if (!unflushed[i]) return;
                unflushed[i] = false;
                clients[i].TriggerUpdate();
            });
            return Merge(tallies);
        }
        finally
        {
            foreach (var m in clients) m.Stop();
        }
    }

    /// <summary>
    /// Runs the writer on an empty packet and keeps nothing but the length.
    /// </summary>
    static int Size(Action<PacketWriter> write)
    {
        var w = new PacketWriter();
        write(w);
        return w.Length;
    }

    // ---- driving ----

    /// <summary>
    /// Worker threads each own a slice of the clients: poll them, and send each client's streams, RPCs
    /// and events when due, from a warm-up before <paramref name="start"/> on; only what is sent from
    /// <paramref name="start"/> on counts. Then a short drain so late messages still count.
    /// </summary>
    static void Drive(int clientCount, int workers, long start, double seconds, Tally[] tallies, Func<int, int, long> send, Action<int> poll)
    {
        var threads = new Thread[workers];
        // Set before any worker starts, and to the counted start rather than the earlier start of
        // sending.
        foreach (var t in tallies) t.From = start;
        long counted = start;
        // From here on start means the beginning of the warm-up. If the agreed time is second 10
        // and the window is 10 s, sending runs from 8 to 20, counting from 10, and polling until
        // 21.
        start -= (long)(WarmupSeconds * Stopwatch.Frequency);
        long end = counted + (long)(seconds * Stopwatch.Frequency);
        long drainEnd = end + (long)(DrainSeconds * Stopwatch.Frequency);
        for (int w = 0; w < workers; w++)
        {
            // The loop variable is shared by all the lambdas and goes on changing, so each thread
            // needs its own copy.
            int worker = w;
            threads[w] = new Thread(() =>
            {
                // With 40 clients and 2 workers, worker 1 owns 1, 3, 5 and so on up to 39. The
                // tallies were given out by the same rule.
                var mine = Enumerable.Range(0, clientCount).Where(i => i % workers == worker).ToArray();
                var next = new long[mine.Length, 3];
                // In ticks, and in the order of the kinds the send callbacks expect: stream every
                // 50 ms, RPC every second, event every 500 ms.
                long[] period = [Stopwatch.Frequency / StreamsPerSecond, Stopwatch.Frequency / RpcsPerSecond, Stopwatch.Frequency / EventsPerSecond];
                // Without this offset all clients would send at the same moment. Among 20 clients,
                // number 10 sends its first stream 25 ms after number 0.
                for (int k = 0; k < mine.Length; k++)
                    for (int kind = 0; kind < 3; kind++)
                        next[k, kind] = start + period[kind] * k / mine.Length;    // spread the sends over a period
                while (true)
                {
                    long now = Stopwatch.GetTimestamp();
                    if (now > drainEnd) break;
                    for (int k = 0; k < mine.Length; k++)
                    {
                        // After the end nothing more is sent, but polling continues up to drainEnd
                        // so that copies still on their way are received.
                        if (now < end)
                            for (int kind = 0; kind < 3; kind++)
                                if (now >= next[k, kind])
                                {
                                    // Counted by the stamp the message carries, as its receivers count it.
                                    if (send(mine[k], kind) >= counted) tallies[worker].Sent++;
                                    // Moves on from the due time, not from now. After a late pass
                                    // the missed sends are made up one per pass, and the average
                                    // rate is kept.
                                    next[k, kind] += period[kind];
                                }
                        poll(mine[k]);
                    }
                    // Keeps the worker from spinning. A message can wait about this long before it
                    // is polled, which adds to the latency of both relays alike.
                    Thread.Sleep(1);
                }
            }) { IsBackground = true, Name = "bench client " + w };
            threads[w].Start();
        }
        // Once the threads have ended, the caller can read and merge their tallies without locks.
        foreach (var t in threads) t.Join();
    }

    static Tally Merge(Tally[] tallies)
    {
        var all = new Tally();
        foreach (var t in tallies) all.Merge(t);
        return all;
    }

    /// <summary>
    /// Polls all clients, not just the one being waited for, because their progress depends on it.
    /// Each call has its own limit of 30 s, and the text names the step that got stuck.
    /// </summary>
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
