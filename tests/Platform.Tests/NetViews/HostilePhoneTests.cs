/*
 * Puts a rogue phone in a room with honest ones and compares the honest phones before and after
 * its messages: car poses, view counts, recorded calls and log lines. The bad messages go straight
 * through the session's client, below the Multiplayer calls a game would use. In the first two
 * tests a further phone joins late, so that what the server replays is tested as well as what
 * arrives live. Sync calls among the honest phones show that they still reach each other.
 */
using System.Numerics;
using Platform.Net;
using Platform.Physics;
using Platform.Net.Server;
using Platform.Testing;

namespace Platform.Tests.NetViews;

/// <summary>
/// A rogue phone beside two honest ones: whatever it sends, the honest phones' frames run to their end (the
/// harness's worlds rethrow any callback's exception), they go on seeing each other and keep their cars' poses.
/// </summary>
public class HostilePhoneTests
{
    [Fact]
    public void A_car_with_a_body_built_by_a_message_before_any_physics_brings_physics_and_breaks_no_frame()
    {
        using var p = TestPhones.Harness();
        var ws = p.Room("lobby-car", "a", "b", "rogue");
        var (a, b, rogue) = (ws[0], ws[1], ws[2]);
        // Without this the test would prove nothing: physics has to be brought in by the message
        // that builds the car.
        Assert.All(ws, w => Assert.Null(w.GetSystem<PhysicsWorld>())); // the lobby has no body

        int id = p.SpawnSeen(rogue, ws, TestContent.BodyCar);
        p.Sync(a, ws);
        // The late joiner builds the car from what the server replays and not from the live
        // message, which is a separate way to the same first body.
        var c = p.Add("c");
        p.Connect(c);
        p.Join(c, "lobby-car");
        p.Until(() => c.Run(() => Multiplayer.GetView(id)) != null, "c builds the car");
        // Gives the bodies time to fall, so that the height check below can tell a simulated car
        // from one that merely exists.
        p.Host.StepSeconds(0.5f);

        foreach (var w in new[] { a, b, c })
        {
            Assert.NotNull(w.GetSystem<PhysicsWorld>());
            // The body is simulated: it fell from where it was made.
            Assert.True(w.Run(() => Multiplayer.GetView(id)!.Transform.Position.Y) < 2f, w.Name);
        }
        p.Sync(b, a, b, c);
    }

    static void Ground(World w) => w.Run(() =>
    {
        // The box is 1 high with its centre at -0.5, so its top lies at y = 0.
        var box = new GameObject("Ground").AddComponent<BoxCollider>();
        box.Size = new Vector3(200, 1, 200);
        box.Center = new Vector3(0, -0.5f, 0);
    });

    static Vector3 PoseOf(World w, int id) => w.Run(() => Multiplayer.GetView(id)!.Transform.Position);

    /// <summary>
    /// Each row breaks one rule. 3e38 is still a finite float, just under the largest of about
    /// 3.4e38, and a default Quaternion is all zeros, not Identity. In the last row the position is
    /// good, so the rotation alone must cause the refusal.
    /// </summary>
    public static TheoryData<string, Vector3, Quaternion> BadPoses => new()
    {
        { "not a number", new Vector3(float.NaN, 1, 0), Quaternion.Identity },
        { "finite but huge", new Vector3(3e38f, 1, 0), Quaternion.Identity },
        { "beyond the bounds", new Vector3(0, 0, -2e6f), Quaternion.Identity },
        { "a rotation of zero", new Vector3(5, 1, 0), default },
    };

    [Theory]
    [MemberData(nameof(BadPoses))]
    public void Bad_poses_streams_rpc_vectors_and_event_numbers_are_refused_where_they_are_read_with_one_line_per_sender(
        string why, Vector3 position, Quaternion rotation)
    {
        using var p = TestPhones.Harness();
        var ws = p.Room("bad-poses", "a", "b", "rogue");
        var (a, b, rogue) = (ws[0], ws[1], ws[2]);
        // Without ground the cars would go on falling and there would be no resting pose to
        // compare.
        foreach (var w in ws) Ground(w);
        int car = p.SpawnSeen(a, ws, TestContent.BodyCar);
        int streamer = p.SpawnSeen(rogue, ws, TestContent.Streamer);
        // Lets the car settle before its pose is recorded; otherwise its own landing would look
        // like a push.
        p.Host.StepSeconds(2f);
        var honest = new[] { a, b };
        var rested = honest.Select(w => PoseOf(w, car)).ToArray();
        var events = honest.Select(Recorder.On).ToArray();
        // The baseline with the honest car and the streamer in place. A rogue car that was built
        // would raise it.
        int viewsBefore = a.Run(() => NetSession.Current.Views.Count());

        // y is infinite in each row, so the stream and the RPC carry a bad number even where the
        // position is fine: the last row gives (5, infinity, 0).
        var bad = new Vector3(position.X, float.PositiveInfinity, position.Z);
        var client = rogue.Run(() => NetSession.Current.Client);
        for (int i = 0; i < 30; i++)
        {
            client.Instantiate(TestContent.BodyCar, position, rotation, [client.AllocateViewId()]);
            // The pose is good here and the NaN sits in the creation data, so a check of the pose
            // alone would let this object through.
            client.Instantiate(TestContent.BodyCar, new Vector3(1, 1, 1), Quaternion.Identity, [client.AllocateViewId()], [float.NaN, 0f, 0f, "1"]);
            // "forged" travels behind the bad vector. Finding it in Reads later would mean that a
            // refused state had been passed on to the component.
            client.SendStream(streamer, [new object?[] { 3 }, new object?[] { bad, "forged" }]);
            client.Rpc(car, "Push", [bad], RpcTarget.Others);
            client.RaiseEvent(7, new object?[] { 1, new[] { 1f, float.NaN } });
            p.Step();
        }
        p.Sync(rogue, ws);
        p.Host.StepSeconds(1f);

        // Joins after the bad messages, so it has to deal with whatever the server replays for the
        // room.
        var c = p.Add("c");
        Ground(c);
        p.Connect(c);
        p.Join(c, "bad-poses");
        p.Until(() => c.Run(() => Multiplayer.GetView(car)) != null, "c builds the honest car");
        p.Host.StepSeconds(2f);
        p.Sync(a, a, b, c);

        for (int i = 0; i < honest.Length; i++)
        {
            var w = honest[i];
            Assert.Equal(viewsBefore, w.Run(() => NetSession.Current.Views.Count()));
            // Compares with the pose recorded before the bad messages. The Push with an infinite
            // vector would have moved the car if it had been applied.
            Assert.True(Vector3.Distance(rested[i], PoseOf(w, car)) < 0.01f, $"{why}: {w.Name}'s honest car stayed where it rested");
            Assert.Empty(TestPhones.Car(w, car)!.Pushes);
            Assert.DoesNotContain(w.Run(() => Multiplayer.GetView(streamer)!.GetComponent<Tail>()!.Reads), r => r.b is "forged");
            Assert.DoesNotContain(events[i].Events, e => e.code == 7);
            // 30 bad messages of each kind may give one such line per phone. A later summary must
            // be worded differently, or this count would rise to 2.
            foreach (var kind in new[] { "stream refused", "RPC refused", "event refused" })
                Assert.Equal(1, w.Log.Count($"[Net] {kind} from actor {rogue.Actor()}"));
        }
        // 60 objects refused: one line on each phone, then a count; the late joiner refuses the replayed ones too.
        foreach (var w in new[] { a, b, c })
        {
            Assert.Equal(1, w.Log.Count($"[Net] object refused from actor {rogue.Actor()}"));
            // Also checks c, which has no earlier pose to compare with: its car must rest on the
            // ground, neither sunk in nor thrown up.
            Assert.InRange(PoseOf(w, car).Y, 0.3f, 0.7f);
        }
        Assert.Equal(viewsBefore, c.Run(() => NetSession.Current.Views.Count()));
    }

    [Fact]
    public void A_flood_of_refused_messages_writes_a_line_per_kind_and_then_counts()
    {
        // The server's own flood budget would close the rogue first; here every message must reach the phones.
        using var p = TestPhones.Harness(new ServerSettings { MessageBurst = 10_000, DropsBeforeDisconnect = int.MaxValue });
        var ws = p.Room("flood", "a", "b", "rogue");
        var (a, b, rogue) = (ws[0], ws[1], ws[2]);
        int car = p.SpawnSeen(a, ws);
        int streamer = p.SpawnSeen(rogue, ws, TestContent.Streamer);
        p.Sync(a, ws);
        // Lines logged during set-up are left out of the count below.
        int before = a.Log.Entries.Count;

        var client = rogue.Run(() => NetSession.Current.Client);
        const int rounds = 40, perFrame = 25; // 1,000 of each kind
        for (int r = 0; r < rounds; r++)
        {
            // The four kinds are a view that does not exist, a call to Secret, a SetColor given 5,
            // and a stream with NaN. The last is sent reliably, so that the stream messages are
            // not lost on the way.
            for (int i = 0; i < perFrame; i++)
            {
                client.Rpc(999_001, "Honk", [1], RpcTarget.Others);
                client.Rpc(car, "Secret", [], RpcTarget.Others);
                client.Rpc(car, "SetColor", [5], RpcTarget.Others);
                client.SendStream(streamer, [new object?[] { 1 }, new object?[] { new Vector3(float.NaN, 0, 0), "x" }], reliable: true);
            }
            p.Step();
        }
        p.Sync(rogue, ws);
        // The summary counts are written only after some time has passed, so the phones must run
        // on before the log is read.
        p.Host.StepSeconds(6f);
        p.Sync(a, ws);

        string from = $"actor {rogue.Actor()}";
        foreach (var w in new[] { a, b })
        {
            // Both the first line and the count name the sender, so this filter catches the two of
            // them.
            var lines = w.Log.Entries.Skip(before).Select(e => e.Message).Where(m => m.Contains(from)).ToList();
            // Four kinds: a first line and a count each, whatever the number of messages.
            Assert.InRange(lines.Count, 4, 8);
            // The count line has the same start as the first line but ends with, for example,
            // "more from actor 3".
            Assert.Contains(lines, l => l.Contains("[Net] RPC for a missing view: ") && l.EndsWith("more from " + from));
            Assert.Contains(lines, l => l.Contains("[Net] stream refused: "));
            // Secret and SetColor were aimed at a car that exists, so an empty list shows that the
            // calls were refused and did not run.
            Assert.Empty(TestPhones.Car(w, car)!.Calls);
        }
    }
}
