/*
 * Checks that a horn sounds on the right phones, at the right car, and ends when it should.
 * HornTests drives the event-based relay, where a key press or a raised event creates a remote
 * sound listed in ActiveSources, and a stop or a departure takes it off that list before it has
 * faded out. HornButtonRpcTests covers the button that does the same by remote calls and also
 * works the car's lamps. Most tests run several worlds in one room and wait for the cars to be
 * copied before a horn refers to them; one test measures the mixed audio of a single world.
 */
using System.Numerics;
using Game.Vehicle.Horn;
using Platform;
using Platform.Audio;
using Platform.Input;
using Platform.Net;
using Platform.Testing;

namespace Game.Tests.Vehicle;

public class HornTests
{
    static OnlineHornRelay Relay(World w) => w.Run(() => OnlineHornRelay.Instance!);

    /// <summary>
    /// Null stands for both no entry for the actor and an entry whose source has been destroyed, so
    /// the waits below need one check for either.
    /// </summary>
    static AudioSource? Sounding(World w, int actor) =>
        w.Run(() => Relay(w).ActiveSources.TryGetValue(actor, out var s) && s.IsAlive ? s : null);

    /// <summary>
    /// Counts by object name rather than through ActiveSources. This also finds fading horns that
    /// have left the dictionary, and doubles that a lookup by actor would hide.
    /// </summary>
    static int RemoteHornObjects(World w) =>
        w.Run(() => EngineObject.FindObjectsOfType<AudioSource>().Count(s => s.GameObject.Name.StartsWith("RemoteHorn_", StringComparison.Ordinal)));

    static int Actor(World w) => w.Run(() => Multiplayer.LocalPlayer.ActorNumber);

    [Fact]
    public void Three_phones_hear_one_honk_on_the_right_car_and_fade_it_out_while_the_sender_hears_only_its_own_horn()
    {
        using var p = new RoomHarness(DrivingArena.Install);
        // The "is var" pattern matches any value, so it just names the room's worlds to split them
        // in one expression; the default branch is not taken.
        var (a, b, c) = p.Room("honk", "a", "b", "c") is var ws ? (ws[0], ws[1], ws[2]) : default;
        // The three cars are spawned at 0, 6 and 12, so they stand apart, and cars[0] belongs to
        // a.
        var cars = new[] { a, b, c }.Select((w, i) => DrivingArena.Spawn(w, i * 6f)).ToArray();
        // The horn is expected to hang on a copy of the car, so every phone must have the copies
        // before the key goes down.
        p.Until(() => new[] { a, b, c }.All(w => cars.All(id => DrivingArena.Copy(w, id) != null)), "every phone has every car");
        p.Step(3);
        int actorA = Actor(a);

        var keys = InputSystem.UseFake(a);
        keys.Press(KeyCode.H);
        p.Until(() => Sounding(b, actorA) != null && Sounding(c, actorA) != null, "b and c hear a's horn");
        foreach (var w in new[] { b, c })
            w.Run(() =>
            {
                var s = Sounding(w, actorA)!;
                // The parent is the receiving phone's own copy of a's car, so the sound moves with
                // it there.
                Assert.Same(DrivingArena.Copy(w, cars[0])!.Transform, s.Transform.Parent);
                Assert.True(s.IsPlaying && s.Loop);
                // A blend of 1 is fully positional sound, heard from the car rather than equally
                // everywhere.
                Assert.Equal(1f, s.SpatialBlend);
                Assert.InRange(s.Pitch, 0.95f, 1.05f);
                Assert.Equal("RemoteHorn_" + actorA, s.GameObject.Name);
            });
        p.Step(20); // key repeat and time: still one sound each, and none on the sender
        Assert.Equal([0, 1, 1], new[] { a, b, c }.Select(RemoteHornObjects));
        Assert.Null(Sounding(a, actorA));
        Assert.True(a.Run(() => DrivingArena.Part<CarHornEmitter_Net>(a, cars[0]).LocalSource!.IsPlaying));

        // The reference is taken before the release, because the stop removes the entry and
        // Sounding could no longer return the fading source.
        var heard = Sounding(b, actorA)!;
        keys.Release(KeyCode.H);
        p.Until(() => Sounding(b, actorA) == null, "b gets the stop");
        // The stop fades over 0.12 s: the sound is still there, quieter, then gone.
        Assert.True(b.Run(() => heard.IsAlive && heard.IsPlaying), "the horn fades, not cuts");
        p.Step();
        Assert.True(b.Run(() => heard.IsAlive && heard.Volume is > 0f and < 0.85f), $"fading: volume {heard.Volume}");
        // At 60 frames a second the 0.12 s fade takes seven to eight frames; twelve allow for the
        // message and the removal but not for a horn that lingers.
        p.Until(() => RemoteHornObjects(b) == 0 && RemoteHornObjects(c) == 0, "the faded horns are removed", maxFrames: 12);
        Assert.False(a.Run(() => DrivingArena.Part<CarHornEmitter_Net>(a, cars[0]).LocalSource!.IsPlaying));
    }

    [Theory]
    // what the master's relay receives from b under the horn's codes, and must not act on
    [InlineData("seat request", 41)]
    [InlineData("seat leave", 42)]
    [InlineData("free all seats", 43)]
    [InlineData("forged sender", 41)]
    [InlineData("short start", 41)]
    [InlineData("int pitch", 41)]
    public void Events_that_are_not_a_horn_of_the_sender_are_ignored_without_an_error(string kind, byte code)
    {
        using var p = new RoomHarness(DrivingArena.Install);
        var ws = p.Room("seats", "a", "b");
        var (a, b) = (ws[0], ws[1]);
        int carA = DrivingArena.Spawn(a), carB = DrivingArena.Spawn(b, 6f);
        p.Until(() => DrivingArena.Copy(a, carB) != null, "a has b's car");
        int actorA = Actor(a), actorB = Actor(b);
        // The seat payloads carry seat data under the shared codes. The forged one comes from b
        // but names a, the short one has three values instead of four, and the last holds the
        // pitch as an int where a real start has a float.
        object?[] payload = kind switch
        {
            "seat request" or "seat leave" => ["Seat_0", actorB],
            "free all seats" => [actorB],
            "forged sender" => [actorA, Vector3.Zero, 1f, carA],
            "short start" => [actorB, Vector3.Zero, 1f],
            _ => [actorB, Vector3.Zero, 1, carB],
        };
        b.Run(() => Multiplayer.RaiseEvent(code, payload, new RaiseEventOptions { Receivers = ReceiverGroup.MasterClient }));
        // A real horn from b after it: it must arrive, so the one before had its chance.
        b.Run(() => OnlineHornRelay.RaiseHornStart(Vector3.Zero, carB, 0.05f));
        p.Until(() => Sounding(a, actorB) != null, "a hears b's real horn");
        Assert.Equal(1, RemoteHornObjects(a));
        // A forged start taken at its word would have been listed under a's actor number.
        Assert.Null(Sounding(a, actorA));
        Assert.DoesNotContain(a.Log.Entries, e => e.Level >= LogLevel.Warning && e.Message.Contains("Horn", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void A_horn_naming_another_players_car_stays_where_it_was_sent_and_a_leaver_s_horn_fades()
    {
        using var p = new RoomHarness(DrivingArena.Install);
        var ws = p.Room("forge", "a", "b", "c");
        var (a, b, c) = (ws[0], ws[1], ws[2]);
        int carA = DrivingArena.Spawn(a);
        p.Until(() => DrivingArena.Copy(b, carA) != null, "b has a's car");
        int actorC = Actor(c);
        var sent = new Vector3(40f, 1f, 40f);
        // c names a car that a owns, together with a position far from it, so the result shows
        // which of the two b goes by.
        c.Run(() => OnlineHornRelay.RaiseHornStart(sent, carA, 0.05f));
        p.Until(() => Sounding(b, actorC) != null, "b hears c's horn");
        // 70 frames are about 1.17 s, so a late binding to the car would have happened by now.
        p.Step(70); // past the second the binding is retried
        b.Run(() =>
        {
            var s = Sounding(b, actorC)!;
            Assert.Null(s.Transform.Parent);
            Assert.Equal(sent, s.Transform.Position);
        });

        // Leaving removes the entry just as a stop does, so the source is kept here to see it
        // fade.
        var heard = Sounding(b, actorC)!;
        c.Run(() => { Multiplayer.LeaveRoom(); });
        p.Until(() => Sounding(b, actorC) == null, "b sees c leave");
        Assert.True(b.Run(() => heard.IsAlive), "a leaver's horn fades out");
        p.Until(() => RemoteHornObjects(b) == 0, "and is removed", maxFrames: 12);
    }

    [Fact]
    public void The_mixed_output_carries_the_horn_while_H_is_held_and_goes_quiet_when_it_is_let_go()
    {
        using var host = new TestHost();
        var w = host.CreateWorld();
        DrivingArena.Install(w);
        var output = new NullAudioOutput();
        w.Run(() => AudioSystem.For(w).Output = output);
        int car = DrivingArena.Spawn(w);
        host.Step(3);
        // Only the horn may be heard: the engine's hum is muted for this check.
        w.Run(() =>
        {
            // The local horn source is left unmuted and the sources found beside it are silenced,
            // so a peak measured later comes from the horn.
            foreach (var s in EngineObject.FindObjectsOfType<AudioSource>())
                if (s != DrivingArena.Part<CarHornEmitter_Net>(w, car).LocalSource) s.Mute = true;
        });
        host.Step(3);
        // Silence before the key press is the baseline; without it the later peaks would prove
        // nothing about the horn.
        Assert.Equal(0f, output.LastPeak);

        var keys = InputSystem.UseFake(w);
        keys.Press(KeyCode.H);
        var peaks = new List<float>();
        for (int i = 0; i < 30; i++)
        {
            host.Step();
            peaks.Add(output.LastPeak);
        }
        // The first frame is not checked, which gives the horn one frame to reach the output. From
        // then on a single quiet frame in the half second fails, so a gap in the loop would show.
        Assert.All(peaks.Skip(1), peak => Assert.True(peak > 0.1f, $"quiet while H is held: {string.Join(", ", peaks)}"));
        keys.Release(KeyCode.H);
        host.Step(3);
        Assert.Equal(0f, output.LastPeak);
    }
}

public class HornButtonRpcTests
{
    /// <summary>
    /// Runs for each world of the room, so both phones have a button object with a network view for
    /// the remote calls to arrive at.
    /// </summary>
    static void Install(World w) => DrivingArena.Install(w, () =>
    {
        var go = new GameObject("HornButton");
        go.AddComponent<NetworkView>();
        go.AddComponent<HornButtonRPC>().hornClip = Game.Content.Horn.HornSound.Clip();
    });

    static HornButtonRPC Button(World w) => w.Run(() => EngineObject.FindObjectOfType<HornButtonRPC>()!);

    [Fact]
    public void The_twin_sounds_the_horn_at_the_senders_car_blinks_its_lamps_and_ends_both_on_release_or_leave()
    {
        using var p = new RoomHarness(Install);
        var ws = p.Room("twin", "a", "b");
        var (a, b) = (ws[0], ws[1]);
        int carA = DrivingArena.Spawn(a, 20f);
        p.Until(() => DrivingArena.Copy(b, carA) != null, "b has a's car");
        p.Step(2);
        int actorA = a.Run(() => Multiplayer.LocalPlayer.ActorNumber);

        a.Run(() => Button(a).Press());
        // Checked without a step in between: the sender's own sound and high beam start within
        // Press and do not wait for the network.
        Assert.True(a.Run(() => Button(a).localHornSource!.IsPlaying));
        Assert.True(a.Run(() => DrivingArena.Part<Platform.Vehicle.VehicleController>(a, carA).HighBeamHeadLightsOn));
        p.Until(() => b.Run(() => Button(b).RemoteSources.ContainsKey(actorA)), "b hears a's horn");
        var copy = DrivingArena.Part<Platform.Vehicle.VehicleController>(b, carA);
        // The source stands where b's copy of the car is, not at the position of b's own button.
        b.Run(() => Assert.Equal(copy.Transform.Position, Button(b).RemoteSources[actorA].Transform.Position));
        // A set of booleans reaches a count of two once the beam has been seen both on and off. It
        // proves the blinking but says nothing about its rate.
        var beams = new HashSet<bool>();
        for (int i = 0; i < 40; i++)
        {
            p.Step();
            beams.Add(b.Run(() => copy.LowBeamHeadLightsOn));
        }
        Assert.Equal(2, beams.Count); // on and off in turn on the receiving phone

        a.Run(() => Button(a).Release());
        p.Until(() => b.Run(() => !Button(b).RemoteSources.ContainsKey(actorA)), "b gets the stop");
        // The release can fall in either phase of the blink, so the lamp must be switched off
        // explicitly to end dark.
        Assert.False(b.Run(() => copy.LowBeamHeadLightsOn));
        Assert.False(a.Run(() => DrivingArena.Part<Platform.Vehicle.VehicleController>(a, carA).HighBeamHeadLightsOn));

        // A forged start naming a is ignored; a leaver's horn ends.
        b.Run(() => EngineObject.FindObjectOfType<HornButtonRPC>()!.pv!.RPC("RPC_HornStart", RpcTarget.Others, actorA));
        a.Run(() => Button(a).Press());
        // Waiting for a's real horn, and five frames more, gives the forged call time to reach a
        // before its absence is checked.
        p.Until(() => b.Run(() => Button(b).RemoteSources.ContainsKey(actorA)), "b hears a again");
        p.Step(5);
        Assert.False(a.Run(() => Button(a).RemoteSources.ContainsKey(actorA)), "a never sounds its own horn from b's forged call");
        a.Run(() => { Multiplayer.LeaveRoom(); });
        p.Until(() => b.Run(() => !Button(b).RemoteSources.ContainsKey(actorA)), "b ends a leaver's horn");
    }
}
