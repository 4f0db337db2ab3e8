/*
 * Runs several simulated phones in one room and checks who may hold a seat, under races, forged
 * messages, departures, late joins and destroyed cars. Each test opens a room through `SeatArena`,
 * where the first world, `a`, acts as master, and waits in `UntilIdsAgree` before using seat ids,
 * because the ids are the keys under which occupants are looked up in every world. Requests go out
 * through the router or a pressed button, and the result is read back per world with `Occupant`
 * and `Seated`. Changes that must happen are awaited with `Until`; changes that must not happen
 * get a fixed number of steps and are then checked for.
 */
using System.Numerics;
using Game.Content.Seating;
using Game.Core.Shared;
using Game.Tests.Vehicle;
using Platform;
using Platform.Animation;
using Platform.Net;
using VorsanGames.Seating.Online;
using static Game.Tests.Seating.SeatArena;

namespace Game.Tests.Seating;

public class SeatRoomTests
{
    /// <summary>
    /// Raises the event directly instead of going through the router's request methods, so a test
    /// can send payloads those methods would not build. The receivers are limited to the master
    /// client, the one that judges requests.
    /// </summary>
    static void Ask(World w, byte code, params object?[] payload) =>
        w.Run(() => Multiplayer.RaiseEvent(code, payload, new RaiseEventOptions { Receivers = ReceiverGroup.MasterClient }));

    [Fact]
    public void Two_phones_asking_for_one_seat_in_one_frame_never_both_win_and_forged_or_foreign_requests_change_nothing()
    {
        using var p = Phones();
        var ws = p.Room("seats-race", "a", "b", "c");
        var (a, b, c) = (ws[0], ws[1], ws[2]);
        UntilIdsAgree(p, ws);
        string s0 = BenchSeat(a, 0).seatId, s1 = BenchSeat(a, 1).seatId;
        // Recording starts before either request goes out, so even a brief grant to the wrong
        // phone would be in the list.
        var seenByC = Record(c);

        // No step lies between the two calls, so both requests leave in the same frame and the
        // order of arrival decides. That is why the winner is read from the room rather than fixed
        // in advance.
        b.Run(() => VGO_SeatNetRouter_Net.RequestSeat(s0));
        c.Run(() => VGO_SeatNetRouter_Net.RequestSeat(s0));
        p.Until(() => Occupant(c, s0) != 0, "the seat is taken");
        // The wait above ends at the first occupant seen. These extra steps let the second request
        // be judged too, so a late overwrite would show.
        p.Step(30);
        int winner = Occupant(a, s0);
        Assert.Contains(winner, new[] { Actor(b), Actor(c) });
        // The room never showed the seat going to the second asker.
        Assert.Equal([(s0, winner)], seenByC);
        // Every world, the loser's included, must name the same occupant, not just the master.
        Assert.All(ws, w => Assert.Equal(winner, Occupant(w, s0)));
        var loser = winner == Actor(b) ? c : b;

        // The loser takes the other seat, then asks for the taken one: refused, and its own seat is freed all the same.
        loser.Run(() => VGO_SeatNetRouter_Net.RequestSeat(s1));
        p.Until(() => Occupant(a, s1) == Actor(loser), "the loser gets the free seat");
        loser.Run(() => VGO_SeatNetRouter_Net.RequestSeat(s0));
        // The loser held `s1` and asked for `s0`. The refusal does not hand `s1` back to it, so
        // both the old seat and the new one are without it afterwards.
        p.Until(() => ws.All(w => Occupant(w, s1) == 0), "a refused request frees the asker's seat");
        Assert.Equal(winner, Occupant(a, s0));

        // Horn payloads (an int first), a request naming another actor, an over-long id and a direct write from a
        // phone that is not the master: none of them moves a seat.
        Ask(loser, VGO_SeatNetRouter_Net.EV_REQ_SEAT, Actor(loser), Vector3.Zero, 1f, 7);
        // These three name the winner as the actor although the loser sends them: a leave for the
        // held seat, a claim on the free seat, and a leave for all of the winner's seats.
        Ask(loser, VGO_SeatNetRouter_Net.EV_REQ_LEAVE, s0, winner);
        Ask(loser, VGO_SeatNetRouter_Net.EV_REQ_SEAT, s1, winner);
        Ask(loser, VGO_SeatNetRouter_Net.EV_REQ_LEAVE_ALL_BY_ACTOR, winner);
        // One character past the limit, so this is the shortest id that must be turned down for
        // its length. It carries the loser's own actor number, which leaves the length as the
        // reason for refusal.
        string longId = new('x', VGO_SeatNetRouter_Net.MaxSeatIdLength + 1);
        Ask(loser, VGO_SeatNetRouter_Net.EV_REQ_SEAT, longId, Actor(loser));
        // Skips the master altogether and tries to write both seat properties: the free seat to
        // the loser and the held seat to 0.
        loser.Run(() => Multiplayer.CurrentRoom!.SetCustomProperties(new NetTable { [VGO_SeatNetRouter_Net.Key(s1)] = Actor(loser), [VGO_SeatNetRouter_Net.Key(s0)] = 0 }));
        // The expected outcome is no change, which gives `Until` nothing to wait for, so a fixed
        // span of steps passes before the check.
        p.Step(60);
        Assert.All(ws, w =>
        {
            Assert.Equal(winner, Occupant(w, s0));
            Assert.Equal(0, Occupant(w, s1));
            Assert.Equal(0, Occupant(w, longId));
        });
        // The direct property write is turned down on the server, which leaves this line in its
        // log. Without this check the unchanged seats could also mean that the write was never
        // sent.
        Assert.Contains(p.Server.Log.Lines, l => l.Contains("only the master client writes it"));

        // A leave from the holder frees the seat; a leave of a seat one does not hold writes nothing.
        int keys = a.Run(() => Multiplayer.CurrentRoom!.Properties.Count);
        // The loser asks to leave a seat that the winner holds. The key count was taken just
        // before, while `s0` was still occupied, and serves as the baseline for the last check.
        loser.Run(() => VGO_SeatNetRouter_Net.RequestLeave(s0));
        p.Step(30);
        Assert.Equal(winner, Occupant(a, s0));
        // The line appears in `a`'s log because the master does the judging, and `occ` carries the
        // actor number of the real holder.
        Assert.True(a.Log.Contains($"[SeatRouter] Leave: {VGO_SeatNetRouter_Net.Key(s0)} zaten bana ait değil (occ={winner})."));
        (winner == Actor(b) ? b : c).Run(() => VGO_SeatNetRouter_Net.RequestLeave(s0));
        p.Until(() => ws.All(w => Occupant(w, s0) == 0), "the holder's leave frees the seat");
        // A freed seat leaves no key behind, so the room's key budget does not fill up with old seats.
        Assert.True(a.Run(() => Multiplayer.CurrentRoom!.Properties.Keys.Count(k => k.StartsWith(RoomRules.Seat))) == 0);
        // Writing 0 into the seat's property would free it but keep the count equal. A smaller
        // count shows that the key itself was removed.
        Assert.True(a.Run(() => Multiplayer.CurrentRoom!.Properties.Count) < keys);
    }

    [Fact]
    public void A_leavers_seats_are_freed_in_one_write_and_the_others_keep_theirs()
    {
        using var p = Phones();
        var ws = p.Room("seats-leave", "a", "b", "c");
        var (a, b, c) = (ws[0], ws[1], ws[2]);
        UntilIdsAgree(p, ws);
        string s0 = BenchSeat(a, 0).seatId, s1 = BenchSeat(a, 1).seatId;
        b.Run(() => VGO_SeatNetRouter_Net.RequestSeat(s0));
        c.Run(() => VGO_SeatNetRouter_Net.RequestSeat(s1));
        p.Until(() => Occupant(a, s0) == Actor(b) && Occupant(a, s1) == Actor(c), "both seated");

        // b leaves the room without asking to leave its seat, so the release has to come from the
        // phones that remain.
        b.Run(() => Multiplayer.LeaveRoom());
        p.Until(() => Occupant(a, s0) == 0 && Occupant(c, s0) == 0, "b's seat is freed");
        p.Step(20);
        Assert.Equal(Actor(c), Occupant(a, s1));
        // Exactly one entry is expected even after the extra steps, so the release must not be
        // repeated for the same leaver.
        Assert.Single(a.Log.Entries, e => e.Message.StartsWith("[SeatRouter] ForceLeaveAllByActor("));
    }

    [Fact]
    public void Pedestrians_sit_on_granted_seats_every_phone_sees_it_and_a_master_switch_keeps_every_occupant()
    {
        using var p = Phones();
        var ws = p.Room("seats-sit", "a", "b", "c");
        var (a, b, c) = (ws[0], ws[1], ws[2]);
        UntilIdsAgree(p, ws);
        // Keeps the network view ids of the two pedestrians. Each world resolves the same id to
        // its own copy through `GetView`, so these numbers work on every phone.
        int pb = WalkUpTo(b, w => BenchSeat(w, 0).Transform), pc = WalkUpTo(c, w => BenchSeat(w, 1).Transform);
        p.Until(() => ws.All(w => w.Run(() => Multiplayer.GetView(pb) != null && Multiplayer.GetView(pc) != null)), "everyone has both pedestrians");
        p.Step(3);
        Assert.True(b.Run(() => Multiplayer.GetView(pb)!.GetComponentsInChildren<Platform.UI.Button>().Any(x => x.GameObject.Name == OnFootSeatsAndProps.SitButtonName)), "the sit button shows near a free seat");

        Press(b, pb, OnFootSeatsAndProps.SitButtonName);
        Press(c, pc, OnFootSeatsAndProps.SitButtonName);
        // Checked straight after the presses with no step between, since sitting must wait for the
        // room's answer rather than start locally.
        Assert.False(Seated(b, pb), "nobody sits before the room records it");
        p.Until(() => Seated(b, pb) && Seated(c, pc), "both sit down once granted");
        string s0 = BenchSeat(a, 0).seatId, s1 = BenchSeat(a, 1).seatId;
        Assert.All(ws, w => Assert.Equal((Actor(b), Actor(c)), (Occupant(w, s0), Occupant(w, s1))));
        // The others see b on the seat (its stream) and sitting (its flag).
        var sitAt = b.Run(() => BenchSeat(b, 0).GetSitPoint().Position);
        p.Until(() => Vector3.Distance(a.Run(() => Multiplayer.GetView(pb)!.Transform.Position), sitAt) < 0.1f, "a sees b on the seat");
        // Looks up the animator of one world's copy, so the same pedestrian can be compared phone
        // by phone.
        Animator Anim(World w, int ped) => w.Run(() => Multiplayer.GetView(ped)!.GetComponentInChildren<Animator>()!);
        p.Until(() => a.Run(() => Anim(a, pb).GetBool("Sit")), "a's copy of b sits");

        // c forges b's sit flag off: b's copies stay seated.
        c.Run(() => Multiplayer.GetView(pb)!.RPC(VGO_OnlinePlayerSeatInteractor_Net.SitStateRpc, RpcTarget.All, false));
        // Time for the forged call to reach `a`, whose copy must keep the sitting flag.
        p.Step(20);
        Assert.True(a.Run(() => Anim(a, pb).GetBool("Sit")));

        // The master leaves: the room keeps both records, the new master judges against them.
        a.Run(() => Multiplayer.LeaveRoom());
        // Either remaining phone may become master, so the wait accepts both.
        p.Until(() => b.Run(() => Multiplayer.IsMasterClient) || c.Run(() => Multiplayer.IsMasterClient), "a new master");
        p.Step(20);
        Assert.True(Seated(b, pb) && Seated(c, pc));
        Assert.Equal((Actor(b), Actor(c)), (Occupant(c, s0), Occupant(c, s1)));
        // Puts the new master to the test: the request must be refused on the strength of the
        // record made under the old one. c's own seat is not checked afterwards, because a refused
        // request also frees the asker's seat.
        c.Run(() => VGO_SeatNetRouter_Net.RequestSeat(s0));
        p.Step(30);
        Assert.Equal(Actor(b), Occupant(b, s0));
        Assert.True(Seated(b, pb));

        // Standing up frees the seat at once for everyone; the stand button shows only while seated.
        Press(b, pb, OnFootSeatsAndProps.StandButtonName);
        // Unlike sitting down, standing up takes effect locally at once, so no step is needed
        // before this check. The room's record follows and is awaited below.
        Assert.False(Seated(b, pb));
        p.Until(() => Occupant(c, s0) == 0, "b's seat is free again");
        p.Until(() => !b.Run(() => Anim(b, pb).GetBool("Sit")) && !c.Run(() => Anim(c, pb).GetBool("Sit")), "b stands on every phone");
    }

    [Fact]
    public void Seat_ids_agree_on_a_late_joiner_and_a_seated_player_keeps_the_id_it_sits_under()
    {
        using var p = Phones();
        var ws = p.Room("seats-ids", "a", "b");
        var (a, b) = (ws[0], ws[1]);
        int car = DrivingArena.Spawn(a, 10f);
        p.Until(() => DrivingArena.Copy(b, car) != null, "b has a's car");
        UntilIdsAgree(p, a, b);
        // The car's seats are told apart once the master named them: each its own id, with the car's view id in it.
        var carSeats = a.Run(() => DrivingArena.Copy(a, car)!.GetComponentsInChildren<VGO_OnlineSeatPoint_Net>().Select(s => s.seatId).ToArray());
        Assert.True(carSeats.Length >= 3 && carSeats.Distinct().Count() == carSeats.Length);
        // For view id 1001, `SEAT-1001-K7P2M` would match. The five-character tail leaves out I,
        // O, 0 and 1.
        Assert.All(carSeats, id => Assert.Matches($"^SEAT-{car}-[A-HJ-NP-Z2-9]{{5}}$", id));

        int pb = WalkUpTo(b, w => BenchSeat(w, 0).Transform);
        p.Step(3);
        Press(b, pb, OnFootSeatsAndProps.SitButtonName);
        p.Until(() => Seated(b, pb), "b sits");
        // Maps each seat's place to its id. Ids are compared by place because that is what two
        // phones can agree on for the same seat.
        var before = IdsByPlace(a);

        // d joins after the ids were handed out and b has sat down, so it must receive the
        // existing ids instead of new ones.
        var d = p.Add("d");
        p.Connect(d);
        p.Join(d, "seats-ids");
        p.Until(() => DrivingArena.Copy(d, car) != null, "d has the car");
        UntilIdsAgree(p, a, b, d);
        Assert.Equal(before, IdsByPlace(d));
        // Further steps after the ids agree, so that a stand-up set off by the repeated id map
        // would have time to happen.
        p.Step(10);
        Assert.True(Seated(b, pb), "a re-send does not stand anyone up");
        Assert.Equal(Actor(b), Occupant(d, BenchSeat(d, 0).seatId));

        // Only the master's map counts.
        b.Run(() => GameObject.Find(SeatContent.AssignerName)!.GetComponent<NetworkView>()!.RPC(VGO_SeatIdRuntimeAssigner.RpcName, RpcTarget.All,
            before.Keys.ToArray(), before.Keys.Select(_ => "SEAT-FORGED").ToArray()));
        // b is not the master, so the map it sent, with one forged id for every place, must leave
        // the ids on `a` and `d` as they were.
        p.Step(20);
        Assert.Equal(before, IdsByPlace(a));
        Assert.Equal(before, IdsByPlace(d));

        // A car that comes later gets ids too, and so does the next arrival after a change of master.
        int later = DrivingArena.Spawn(d, -10f);
        p.Until(() => DrivingArena.Copy(a, later) != null && DrivingArena.Copy(b, later) != null, "everyone has d's car");
        UntilIdsAgree(p, a, b, d);
        a.Run(() => Multiplayer.LeaveRoom());
        p.Until(() => b.Run(() => Multiplayer.IsMasterClient) || d.Run(() => Multiplayer.IsMasterClient), "a new master");
        var e = p.Add("e");
        p.Connect(e);
        p.Join(e, "seats-ids");
        p.Until(() => DrivingArena.Copy(e, later) != null, "e has d's car");
        // e never shared the room with `a`, so its ids, including those of the later car, must
        // come from the phones that stayed.
        UntilIdsAgree(p, b, d, e);
        Assert.True(Seated(b, pb));
    }

    [Fact]
    public void A_pedestrian_seated_in_a_car_that_goes_stands_up_unharmed_and_frees_the_seat()
    {
        using var p = Phones();
        var ws = p.Room("seats-car", "a", "b", "c");
        var (a, b, c) = (ws[0], ws[1], ws[2]);
        // The car belongs to c while b will be the passenger, so the seat's holder and the car's
        // owner are different phones.
        int car = DrivingArena.Spawn(c, 0f);
        p.Until(() => ws.All(w => DrivingArena.Copy(w, car) != null), "everyone has c's car");
        UntilIdsAgree(p, ws);
        var seat = b.Run(() => DrivingArena.Copy(b, car)!.GetComponentsInChildren<VGO_OnlineSeatPoint_Net>()[0]);
        // Walks to the stand point rather than to the seat itself, which is inside the car.
        int pb = WalkUpTo(b, _ => seat.standPoint!);
        p.Step(3);
        Press(b, pb, OnFootSeatsAndProps.SitButtonName);
        p.Until(() => Seated(b, pb), "b sits in c's car");
        // The id and the stand position are read while the car exists, because the seat component
        // goes away with it.
        string id = b.Run(() => seat.seatId);
        Assert.Equal(Actor(b), Occupant(a, id));
        var standAt = b.Run(() => seat.standPoint!.Position);
        // The passenger's copies do not push: the owner's car stays upright where it stood, also for a later joiner.
        var carAt = c.Run(() => DrivingArena.Copy(c, car)!.Transform.Position);
        var d = p.Add("d");
        p.Connect(d);
        p.Join(d, "seats-car");
        // d arrives after b sat down, so it has to learn the seated state on joining. A disabled
        // character controller is the sign that it did.
        p.Until(() => d.Run(() => Multiplayer.GetView(pb) is { } v && !v.GetComponent<Platform.Physics.CharacterController>()!.Enabled), "d's copy of b sits without its collider");
        p.Step(120);
        // The dot product of two unit vectors is the cosine of the tilt, so 0.95 allows the car to
        // lean by about 18 degrees.
        Assert.True(c.Run(() => Vector3.Dot(DrivingArena.Copy(c, car)!.Transform.Up, Vector3.UnitY)) > 0.95f, "c's car stays upright");
        Assert.True(Vector3.Distance(c.Run(() => DrivingArena.Copy(c, car)!.Transform.Position), carAt) < 0.3f, "c's car stays put");

        c.Run(() => Multiplayer.Destroy(DrivingArena.Copy(c, car)!));
        p.Until(() => !Seated(b, pb), "b stands up when the car goes");
        p.Until(() => ws.All(w => Occupant(w, id) == 0), "the seat record goes");
        p.Step(10);
        // The pedestrian must outlive the car it sat in, on every phone and not just on its
        // owner's.
        Assert.All(ws, w => Assert.True(w.Run(() => Multiplayer.GetView(pb) != null), $"{w.Name} still has b's pedestrian"));
        var at = b.Run(() => Multiplayer.GetView(pb)!.Transform.Position);
        // Height is set to zero on both sides, so the half-unit limit applies to the ground
        // distance alone.
        Assert.True(Vector3.Distance(new Vector3(at.X, 0f, at.Z), new Vector3(standAt.X, 0f, standAt.Z)) < 0.5f, $"b stood up beside the car, at {at}");
    }

    [Fact]
    public void A_pedestrian_that_gets_back_in_while_seated_gives_its_seat_back()
    {
        using var p = Phones();
        var ws = p.Room("seats-gone", "a", "b");
        var (a, b) = (ws[0], ws[1]);
        UntilIdsAgree(p, ws);
        int pb = WalkUpTo(b, w => BenchSeat(w, 1).Transform);
        p.Step(3);
        Press(b, pb, OnFootSeatsAndProps.SitButtonName);
        p.Until(() => Seated(b, pb), "b sits");
        string id = BenchSeat(a, 1).seatId;
        // The pedestrian is destroyed while seated, with no stand button pressed and no leave
        // requested. The room's record must be cleared all the same.
        b.Run(() => Multiplayer.Destroy(Multiplayer.GetView(pb)!.GameObject));
        p.Until(() => Occupant(a, id) == 0, "the seat is freed");
    }
}
