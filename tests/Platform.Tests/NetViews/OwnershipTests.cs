/*
 * Follows a car's ownership between phones in a real room: a direct transfer, a request under each
 * ownership option, and a transfer the server turns down. Each test spawns the car, waits until
 * every phone has it, changes ownership on one phone, and steps until the result shows on the
 * others. Actor numbers follow join order, so a is 1, b is 2 and c is 3.
 */
using Platform.Net;
using Platform.Testing;

namespace Platform.Tests.NetViews;

public class OwnershipTests
{
    [Fact]
    public void A_transfer_moves_IsMine_the_owner_and_the_stream_to_the_new_owner()
    {
        using var p = TestPhones.Harness();
        var ws = p.Room("transfer", "a", "b");
        var (a, b) = (ws[0], ws[1]);
        int id = p.SpawnSeen(a, ws);

        a.Run(() => Multiplayer.GetView(id)!.TransferOwnership(Multiplayer.PlayerList[1]));
        // Checked before any frame is stepped, so the old owner gives up control locally without
        // waiting for the server.
        Assert.False(a.Run(() => Multiplayer.GetView(id)!.IsMine), "the old owner lets go at once");
        p.Until(() => b.Run(() => Multiplayer.GetView(id)!.IsMine), "b owns the car");

        foreach (var w in ws)
            w.Run(() =>
            {
                var v = Multiplayer.GetView(id)!;
                Assert.Equal((2, 1, "b"), (v.OwnerActorNr, v.CreatorActorNr, v.Owner!.NickName));
                // Each phone hears of the transfer exactly once, with a's actor number 1; the
                // creator also stays 1 while the owner becomes 2.
                Assert.Equal(new[] { (v, 1) }, TestPhones.Car(w, id)!.Transfers);
            });
        Assert.False(a.Run(() => Multiplayer.GetView(id)!.IsMine));

        // Set only on b, so a can reach 44 only by reading what b now streams.
        b.Run(() => TestPhones.Car(b, id)!.Speed = 44f);
        p.Until(() => TestPhones.Car(a, id)!.Speed == 44f, "a reads the new owner's stream");
    }

    [Fact]
    public void Requests_go_to_the_controller_who_hands_over_on_takeover_asks_on_request_and_refuses_when_fixed()
    {
        using var p = TestPhones.Harness();
        var ws = p.Room("request", "a", "b");
        var (a, b) = (ws[0], ws[1]);
        int id = p.SpawnSeen(a, ws);

        // The option has not been changed yet, and b's own phone stops the request, logging it
        // locally.
        b.Run(() => Multiplayer.GetView(id)!.RequestOwnership());
        Assert.True(b.Log.Contains("is fixed; request not sent"));

        // Set on both phones, because b checks its own copy before sending and a's copy decides
        // how the request is answered.
        a.Run(() => Multiplayer.GetView(id)!.OwnershipTransfer = OwnershipOption.Request);
        b.Run(() => Multiplayer.GetView(id)!.OwnershipTransfer = OwnershipOption.Request);
        b.Run(() => Multiplayer.GetView(id)!.RequestOwnership());
        p.Until(() => TestPhones.Car(a, id)!.Requests.Count == 1, "a is asked");
        // The recorded 2 is the actor number of b, who asked.
        Assert.Equal(2, TestPhones.Car(a, id)!.Requests[0]);
        Assert.True(a.Run(() => Multiplayer.GetView(id)!.IsMine), "a request alone moves nothing");

        a.Run(() => Multiplayer.GetView(id)!.OwnershipTransfer = OwnershipOption.Takeover);
        b.Run(() => Multiplayer.GetView(id)!.OwnershipTransfer = OwnershipOption.Takeover);
        b.Run(() => Multiplayer.GetView(id)!.RequestOwnership());
        // Waits for both sides, since b gaining the car and a losing it may show in different
        // frames.
        p.Until(() => b.Run(() => Multiplayer.GetView(id)!.IsMine) && !a.Run(() => Multiplayer.GetView(id)!.IsMine), "b took over");
    }

    [Fact]
    public void A_transfer_the_server_refuses_is_undone_and_reported()
    {
        using var p = TestPhones.Harness();
        var ws = p.Room("refused", "a", "b", "c");
        var (a, b, c) = (ws[0], ws[1], ws[2]);
        // Owned by b while a is the master, so c has no right to the car on either ground.
        int id = p.SpawnSeen(b, ws);
        var failures = new List<int>();
        c.Run(() => Multiplayer.AddCallbackTarget(new FailureProbe(failures)));

        // c neither owns the car nor is the master: the server refuses, and c's view goes back to b.
        c.Run(() => Multiplayer.GetView(id)!.TransferOwnership(3));
        p.Until(() => failures.Count == 1, "c hears of the refusal");
        Assert.Equal(new[] { id }, failures);
        Assert.Equal(2, c.Run(() => Multiplayer.GetView(id)!.OwnerActorNr));
        // Once a's marker has come back to every phone, a's view is checked to show that the
        // refused transfer did not change the owner there.
        p.Sync(a, ws);
        Assert.Equal(2, a.Run(() => Multiplayer.GetView(id)!.OwnerActorNr));
    }

    /// <summary>
    /// Writes into the test's own list, so the test can count refusals and compare the view ids.
    /// </summary>
    sealed class FailureProbe(List<int> failures) : IOwnershipCallbacks
    {
        public void OnOwnershipTransferFailed(NetworkView view, NetPlayer? sender) => failures.Add(view.ViewId);
    }
}
