using Platform.Net;
using Platform.Net.Server;
using Platform.Testing;

namespace Platform.Tests.NetViews;

/// <summary>
/// A rogue phone beside two honest ones in one room: whatever it sends, the honest phones and a later joiner
/// keep every honest player's state as its owner has it, and the room goes on. Callbacks rethrow on these
/// phones, so nothing may throw out of a frame.
/// </summary>
public class RogueTests
{
    /// <summary>Honest a (the master) and b, rogue r; a's car, painted blue and kept for later joiners.</summary>
    sealed class Room : IDisposable
    {
        public readonly RoomHarness P;
        public readonly World A, B, R;
        public readonly int Car;
        readonly List<World> _honest = new();
        /// <summary>The honest phones' dispatch budget per frame, in units of one message.</summary>
        const int Budget = 100;

        /// <summary>The most any honest phone dispatched in one frame, in budget units.</summary>
        public int MostDispatched { get; private set; }

        public Room(string name, ServerSettings? settings = null)
        {
            P = new RoomHarness(TestContent.Install, settings);
            var ws = P.Room(name, "a", "b", "r");
            (A, B, R) = (ws[0], ws[1], ws[2]);
            _honest.AddRange([A, B]);
            foreach (var w in _honest) w.Run(() => Multiplayer.Session.DispatchBudget = Budget);
            // Read before each frame steps the phones: what each honest phone dispatched in the frame before.
            P.Host.AddPoller(() =>
            {
                foreach (var w in _honest) MostDispatched = Math.Max(MostDispatched, w.Run(() => Multiplayer.Session.DispatchedLastFrame));
            });
            Car = P.SpawnSeen(A, ws);
            A.Run(() => Multiplayer.GetView(Car)!.RPCReplacing("SetColor", RpcTarget.AllBuffered, "paint", "blue"));
            Chat(A, "a here");
            Chat(B, "b here");
            P.Sync(A, ws);
            P.Sync(B, ws);
        }

        public World[] All => [A, B, R];

        public void Chat(World w, string line, string? key = null) => w.Run(() =>
        {
            var view = TestPhones.Beacon(w).View!;
            if (key == null) view.RPC("Chat", RpcTarget.AllBuffered, line);
            else view.RPCReplacing("Chat", RpcTarget.AllBuffered, key, line);
        });

        /// <summary>A phone that joins now, once it has replayed the room's history up to an honest marker.</summary>
        public World LateJoiner(string name = "late")
        {
            var c = P.Add(name);
            _honest.Add(c);
            c.Run(() => Multiplayer.Session.DispatchBudget = Budget);
            P.Connect(c);
            P.Join(c, A.Run(() => Multiplayer.CurrentRoom!.Name));
            P.Until(() => TestPhones.Car(c, Car) != null, "the late joiner has a's car");
            P.Sync(A, A, B, c);
            return c;
        }

        /// <summary>Honest chat lines ("actor:line") a phone shows, in order.</summary>
        public string[] HonestLines(World w) => TestPhones.Beacon(w).Lines.Where(l => !l.StartsWith(R.Actor() + ":")).ToArray();

        /// <summary>The honest phones never dispatched more in a frame than their budget allows.</summary>
        public void AssertFramesWithinBudget() => Assert.InRange(MostDispatched, 1, Budget);

        /// <summary>The room goes on: a's line reaches every honest phone.</summary>
        public void AssertRoomGoesOn(string line)
        {
            Chat(A, line);
            P.Until(() => _honest.All(w => TestPhones.Beacon(w).Lines.Contains("1:" + line)), "a's line reaches every honest phone");
        }

        public void Dispose() => P.Dispose();
    }

    [Fact]
    public void A_replace_key_is_the_view_owners_and_a_scene_views_key_is_each_senders()
    {
        using var room = new Room("keys");
        var (a, r) = (room.A, room.R);
        // The rogue buffers on a's car with a's key, and on the shared beacon with the key a uses there.
        room.Chat(a, "a status", key: "status");
        r.Run(() => Multiplayer.GetView(room.Car)!.RPCReplacing("SetColor", RpcTarget.AllBuffered, "paint", "green"));
        room.Chat(r, "r status", key: "status");
        room.P.Sync(r, room.All);

        var c = room.LateJoiner();
        Assert.Equal(["color:blue"], TestPhones.Car(c, room.Car)!.Calls);
        Assert.Equal(["1:a here", "2:b here", "1:a status"], room.HonestLines(c));
        Assert.Contains($"{r.Actor()}:r status", TestPhones.Beacon(c).Lines);
        Assert.True(room.P.Server.Log.Contains("relayed, not buffered"));

        // The owner's own key still replaces its own call.
        a.Run(() => Multiplayer.GetView(room.Car)!.RPCReplacing("SetColor", RpcTarget.AllBuffered, "paint", "red"));
        room.P.Sync(a, room.All);
        var d = room.LateJoiner("later");
        Assert.Equal(["color:red"], TestPhones.Car(d, room.Car)!.Calls);
    }

    [Fact]
    public void A_flood_of_buffered_calls_and_cached_events_drops_only_the_flooders_oldest()
    {
        // The server takes the whole burst here, so that the cache, not the message budget, is what holds.
        using var room = new Room("flood", new ServerSettings { MessageBurst = 10_000, DropsBeforeDisconnect = int.MaxValue });
        var r = room.R;
        r.Run(() =>
        {
            var beacon = TestPhones.Beacon(r).View!;
            for (int i = 0; i < 2500; i++)
            {
                beacon.RPC("Chat", RpcTarget.AllBuffered, "spam " + i);
                Multiplayer.RaiseEvent(7, i, new RaiseEventOptions { Caching = EventCaching.AddToRoomCacheGlobal });
            }
        });
        room.P.Sync(r, room.All);

        var c = room.LateJoiner();
        Assert.Equal(["color:blue"], TestPhones.Car(c, room.Car)!.Calls);
        Assert.Equal(["1:a here", "2:b here"], room.HonestLines(c));
        // The rogue keeps only its newest share.
        var kept = TestPhones.Beacon(c).Lines.Count - 2;
        Assert.InRange(kept, 1, new ServerSettings().MaxCachedItemsPerPlayer);
        Assert.Equal($"{r.Actor()}:spam 2499", TestPhones.Beacon(c).Lines[^1]);
        Assert.True(room.P.Server.FindRoom("flood")!.Value.CachedItems <= 3 * new ServerSettings().MaxCachedItemsPerPlayer);
        Assert.True(room.P.Server.Log.Contains($"actor {r.Actor()} holds more than its"));
    }

    static readonly ServerSettings Rules = new()
    {
        PropertyRules = [new("own_", RoomPropertyWriter.ViewOwner), new("seat_", RoomPropertyWriter.MasterClient)],
    };

    static object? Prop(World w, string key) => w.Run(() => Multiplayer.CurrentRoom!.Properties.GetValueOrDefault(key));

    [Fact]
    public void Room_properties_that_name_a_view_or_a_seat_are_written_only_by_the_views_owner_or_the_master()
    {
        using var room = new Room("props", Rules);
        var (a, b, r) = (room.A, room.B, room.R);
        var rb = Recorder.On(b);
        string carKey = "own_" + room.Car;
        a.Run(() => Multiplayer.CurrentRoom!.SetCustomProperties(new NetTable { [carKey] = "a's parts", ["seat_1"] = a.Actor() }));
        room.P.Until(() => Prop(b, "seat_1") is 1, "b sees a's properties");

        int rogueCar = room.P.SpawnSeen(r, room.All);
        r.Run(() =>
        {
            var props = Multiplayer.CurrentRoom!;
            props.SetCustomProperties(new NetTable { [carKey] = "r's parts" });
            props.SetCustomProperties(new NetTable { [carKey] = null });
            props.SetCustomProperties(new NetTable { ["seat_1"] = r.Actor() });
            props.SetCustomProperties(new NetTable { ["own_x"] = 1, ["free"] = 1 });
            props.SetCustomProperties(new NetTable { ["own_" + rogueCar] = "r's own parts" });
        });
        room.P.Until(() => Prop(b, "own_" + rogueCar) != null, "b sees the rogue's own car's property");
        foreach (var w in room.All)
        {
            Assert.Equal(("a's parts", (object?)1), (Prop(w, carKey), Prop(w, "seat_1")));
            Assert.Null(Prop(w, "own_x"));
            Assert.Null(Prop(w, "free")); // a refused write changes none of its keys
        }
        Assert.Contains($"room-props:{a.Actor()}:{carKey},seat_1", rb.Trace);
        Assert.Equal([$"room-props:{r.Actor()}:own_{rogueCar}"], rb.Trace.Where(t => t.StartsWith($"room-props:{r.Actor()}:")));
        Assert.Equal(4, r.Log.Entries.Count(e => e.Message.Contains("the server refused SetRoomProperties")));

        var c = room.LateJoiner();
        Assert.Equal(("a's parts", (object?)1), (Prop(c, carKey), Prop(c, "seat_1")));

        // Once the rogue has left with its car, the master clears what the car left behind; b may not.
        r.Run(() => Multiplayer.LeaveRoom());
        room.P.Until(() => a.Run(() => Multiplayer.PlayerList.Length) == 3, "the rogue is gone");
        b.Run(() => Multiplayer.CurrentRoom!.SetCustomProperties(new NetTable { ["own_" + rogueCar] = null }));
        room.P.Until(() => b.Log.Contains("the server refused SetRoomProperties"), "b's removal refused");
        a.Run(() => Multiplayer.CurrentRoom!.SetCustomProperties(new NetTable { ["own_" + rogueCar] = null }));
        room.P.Until(() => Prop(b, "own_" + rogueCar) == null && Prop(c, "own_" + rogueCar) == null, "the master cleared it");

        // A room's creator is its master, but no view exists yet for a key to name.
        r.Run(() => Multiplayer.CreateRoom("mine", new RoomOptions { CustomProperties = new NetTable { ["own_3001"] = "x", ["seat_1"] = 3 } }));
        room.P.Until(() => r.Run(() => Multiplayer.InRoom), "the rogue's own room");
        Assert.Equal((null, (object?)3), (Prop(r, "own_3001"), Prop(r, "seat_1")));
    }

    static string NameOf(World on, World player) => on.Run(() => Multiplayer.CurrentRoom!.GetPlayer(player.Actor())!.NickName);

    [Fact]
    public void Names_lose_control_and_bidirectional_characters_are_unique_in_the_room_and_cannot_forge_a_log_line()
    {
        using var room = new Room("names");
        var (a, b, r) = (room.A, room.B, room.R);
        r.Run(() => Multiplayer.NickName = "A");
        room.P.Until(() => NameOf(b, r) == "A (2)", "b sees the rogue under a name of its own");
        Assert.Equal("A (2)", r.Run(() => Multiplayer.NickName));

        r.Run(() => Multiplayer.NickName = "\u202Eb\r\n");
        room.P.Until(() => NameOf(a, r) == "b (2)", "a sees the rogue's next name, cleaned and made unique");
        Assert.Equal(("a", "b", "b (2)"), (NameOf(r, a), NameOf(r, b), r.Run(() => Multiplayer.NickName)));

        // A line break in what a line carries from a client is escaped, so it cannot start a line of its own.
        r.Run(() => Multiplayer.GetView(room.Car)!.RPC("Honk\n[RoomServer] warning: forged", RpcTarget.AllBuffered, 1));
        room.P.Sync(r, room.All);
        Assert.True(room.P.Server.Log.Contains("Honk\\u000A[RoomServer] warning: forged"));
        Assert.DoesNotContain(room.P.Server.Log.Lines, l => l.StartsWith("[RoomServer] warning: forged") || l.Contains('\n'));

        var c = room.P.Add("a");
        room.P.Connect(c);
        room.P.Join(c, "names");
        room.P.Until(() => NameOf(b, c) == "a (2)", "b sees the joiner under a name of its own");
        Assert.Equal("a (2)", c.Run(() => Multiplayer.NickName));
        Assert.Equal("a", NameOf(c, a));

        // Outside the room the rogue has the name it asked for; a room's name is cleaned the same way.
        r.Run(() => Multiplayer.LeaveRoom());
        room.P.Until(() => !r.Run(() => Multiplayer.InRoom) && r.Run(() => Multiplayer.IsConnectedAndReady), "the rogue left");
        Assert.Equal("b", r.Run(() => Multiplayer.NickName));
        r.Run(() => Multiplayer.CreateRoom("\u202Eevil\nroom"));
        room.P.Until(() => r.Run(() => Multiplayer.InRoom), "the rogue's room");
        Assert.Equal("evilroom", r.Run(() => Multiplayer.CurrentRoom!.Name));
        Assert.NotNull(room.P.Server.FindRoom("evilroom"));
    }

    static int CarsOf(World on, int actor) =>
        on.Run(() => EngineObject.FindObjectsOfType<TestCar>().Count(car => car.View!.OwnerActorNr == actor));

    [Fact]
    public void A_rogue_instantiating_999_cars_owns_at_most_its_share_and_honest_frames_take_them_a_few_at_a_time()
    {
        using var room = new Room("cars");
        var (a, b, r) = (room.A, room.B, room.R);
        int ra = r.Actor(), limit = new ServerSettings().MaxObjectsPerPlayer;
        r.Run(() =>
        {
            for (int i = 0; i < 999; i++) Multiplayer.Instantiate(TestContent.Car, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        });
        room.P.Sync(r, room.All);
        Assert.Equal((limit, limit), (CarsOf(a, ra), CarsOf(b, ra)));
        Assert.True(r.Log.Contains("the server refused Instantiate"));

        var c = room.LateJoiner();
        room.P.Until(() => CarsOf(c, ra) == limit, "the late joiner has the rogue's share");
        Assert.Equal(["color:blue"], TestPhones.Car(c, room.Car)!.Calls);
        room.AssertRoomGoesOn("still here");
        room.AssertFramesWithinBudget();
    }

    [Theory]
    [InlineData(100_000, 8, true)]      // a burst of small messages: dropped beyond the burst, then the rogue is closed
    [InlineData(60, 60_000, false)]     // few large ones: dropped beyond the byte burst, the rogue stays
    public void A_flood_of_messages_is_dropped_beyond_the_burst_and_spread_over_honest_frames(int count, int bytes, bool closed)
    {
        using var room = new Room("burst");
        var (a, r) = (room.A, room.R);
        var rec = Recorder.On(room.B);
        var settings = new ServerSettings();
        r.Run(() =>
        {
            var payload = new byte[bytes];
            for (int i = 0; i < count; i++) Multiplayer.Session.Client.RaiseEvent(9, payload);
        });
        if (closed)
        {
            room.P.Until(() => r.Run(() => Multiplayer.LastDisconnectCause) == DisconnectCause.ServerDisconnect, "the rogue is closed");
            room.P.Until(() => a.Run(() => Multiplayer.PlayerList.Length) == 2, "the room lets the rogue go");
        }
        else
        {
            room.P.Sync(r, room.All);
            Assert.True(r.Run(() => Multiplayer.InRoom));
        }
        room.P.Host.StepSeconds(1);
        int got = rec.Events.Count(e => e.code == 9);
        Assert.InRange(got, 1, Math.Min(settings.MessageBurst, count - 1));
        Assert.InRange(room.P.Server.Log.Count("dropped a message from"), 1, ServerLog.LinesPerWindow);

        var c = room.LateJoiner();
        Assert.Equal(["color:blue"], TestPhones.Car(c, room.Car)!.Calls);
        Assert.Equal(["1:a here", "2:b here"], room.HonestLines(c));
        room.AssertRoomGoesOn("still here");
        room.AssertFramesWithinBudget();
    }

    [Fact]
    public void One_address_takes_only_its_share_of_the_connections()
    {
        using var room = new Room("address");
        int limit = new ServerSettings().MaxConnectionsPerAddress;
        room.P.Network.ClientAddress = "10.66.6.6";
        var rogues = Enumerable.Range(0, limit + 10).Select(_ => new NetClient(room.P.ClientSettings(_ => { }))).ToList();
        try
        {
            foreach (var n in rogues)
            {
                room.P.Track(n);
                Assert.True(n.Connect(room.P.Address, room.P.Port, room.P.AppVersion));
            }
            room.P.Until(() => rogues.All(n => n.IsConnectedAndReady || n.State == NetClientState.Disconnected), "every rogue connection answered");
            Assert.Equal(limit, rogues.Count(n => n.IsConnectedAndReady));
            Assert.All(rogues.Where(n => !n.IsConnectedAndReady), n => Assert.Equal(DisconnectCause.ServerFull, n.LastDisconnectCause));

            room.P.Network.ClientAddress = null;
            var c = room.LateJoiner();
            Assert.Equal(["color:blue"], TestPhones.Car(c, room.Car)!.Calls);

            // A slot that closes is free again.
            room.P.Network.ClientAddress = "10.66.6.6";
            rogues[0].Disconnect();
            room.P.Step(3);
            var again = new NetClient(room.P.ClientSettings(_ => { }));
            rogues.Add(again);
            room.P.Track(again);
            Assert.True(again.Connect(room.P.Address, room.P.Port, room.P.AppVersion));
            room.P.Until(() => again.IsConnectedAndReady, "a freed slot takes a new connection");
            room.AssertRoomGoesOn("still here");
        }
        finally
        {
            foreach (var n in rogues) n.Dispose();
        }
    }
}
