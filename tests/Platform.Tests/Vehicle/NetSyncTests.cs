/*
 * Tests the car's network state in three layers: the codec that packs a sample, the smoother that
 * turns samples into a pose at a given time, and the component that joins both to a car. The long
 * test runs an owner and a remote copy in two worlds, carries samples between them by hand with
 * loss and delay, and compares the copy with the owner's recorded path. The shorter ones feed the
 * codec and the smoother directly.
 */
using System.Numerics;
using Platform.Physics;
using Platform.Vehicle;

namespace Platform.Tests.Vehicle;

public class NetSyncTests : VehicleFixture
{
    [Fact]
    public void A_smoothed_copy_follows_its_owner_through_loss_and_jitter_within_fifteen_centimetres_of_the_pose_it_shows()
    {
        var other = Host.CreateWorld("copy");
        foreach (var w in new[] { W, other })
            w.Run(() => new GameObject("Ground").AddComponent<GroundPlaneCollider>());
        var design = TestVehicles.Car();
        var owner = Car(design, new Vector3(0, RideHeight(design), 0));
        var ownerSync = W.Run(() => owner.GameObject.AddComponent<VehicleNetSync>());
        var copy = other.Run(() =>
        {
            var root = new GameObject("copy");
            root.Transform.Position = new Vector3(0, RideHeight(design), 0);
            var car = VehicleBuilder.Build(root, design);
            var sync = root.AddComponent<VehicleNetSync>();
            // Set by hand, as no network view is present to decide it; the copy must then follow
            // samples and stay kinematic.
            sync.IsRemote = true;
            return sync;
        });

        // The owner's position after each step, in time order as At requires, to compare with the
        // past moment the copy shows.
        var history = new List<(double t, Vector3 p)>();
        float worst = 0f, fastest = 0f;
        double nextSend = 0;
        int sent = 0;
        var inFlight = new List<(int due, object[] data)>();
        W.Run(() => { owner.CanControl = false; owner.ThrottleInput = 0.8f; });
        for (int frame = 0; frame < 500; frame++)
        {
            if (frame == 150) W.Run(() => owner.SteerInput = 0.6f);
            if (frame == 300) W.Run(() => { owner.SteerInput = -0.4f; owner.BrakeInput = 0.3f; owner.LowBeamHeadLightsOn = true; });
            Host.Step();
            double now = W.Time.TimeAsDouble;
            history.Add((now, W.Run(() => owner.Rigid!.Position)));
            fastest = MathF.Max(fastest, owner.Speed);
            // The tiny margin keeps rounding in the clock from pushing a due sample into the next
            // frame.
            if (now + 1e-9 >= nextSend)
            {
                // 20 samples a second through the wire form; one in six lost, the rest 0 to 2 frames late.
                var data = W.Run(() => ownerSync.Write());
                // The counter rises first, so samples 6, 12 and so on are lost, while 1 to 5
                // arrive 1, 2, 0, 1 and 2 frames late.
                if (++sent % 6 != 0) inFlight.Add((frame + sent % 3, data));
                nextSend += 0.05;
            }
            // ToArray takes a snapshot, because the loop removes entries from the list.
            foreach (var (due, data) in inFlight.Where(p => p.due <= frame).ToArray())
            {
                Assert.True(other.Run(() => copy.Receive(data)));
                inFlight.RemoveAll(p => p.data == data);
            }
            // The first frames are skipped while the copy collects samples.
            if (frame < 20) continue;
            double shown = copy.Smoother.RenderTime(other.Time.UnscaledTimeAsDouble);
            // Shown behind by the smoothing delay plus the transport's latency, never more than a frame or two beyond.
            Assert.InRange(now - shown, copy.Smoother.InterpolationDelay - 0.01, copy.Smoother.InterpolationDelay + 0.06);
            // The copy is judged against where the owner was at the shown time, not where it is
            // now, so the intended delay is not counted as error.
            var expected = At(history, shown);
            float err = Vector3.Distance(other.Run(() => copy.Car!.Rigid!.Position), expected);
            worst = MathF.Max(worst, err);
        }
        Assert.True(fastest > 40f, $"the owner really drove ({fastest:F0} km/h)");
        Assert.True(worst < 0.15f, $"worst error {worst:F3} m");
        Assert.True(copy.Car!.LowBeamHeadLightsOn, "lamps follow");
        Assert.Equal(0.3f, copy.Car.BrakeInput, 3);
        Assert.True(copy.Car.Rigid!.IsKinematic);
    }

    /// <summary>
    /// Position at time t, linear between the two recorded points around it and held at the ends.
    /// With points at 1.0 and 1.2, t = 1.05 gives u = 0.25. The list must be sorted by time.
    /// </summary>
    static Vector3 At(List<(double t, Vector3 p)> h, double t)
    {
        if (t <= h[0].t) return h[0].p;
        for (int i = 1; i < h.Count; i++)
            if (h[i].t >= t)
            {
                float u = (float)((t - h[i - 1].t) / (h[i].t - h[i - 1].t));
                return Vector3.Lerp(h[i - 1].p, h[i].p, u);
            }
        return h[^1].p;
    }

    [Theory]
    [InlineData(10)]
    [InlineData(12)]
    public void Malformed_samples_are_refused(int length)
    {
        var state = new VehicleNetState { Time = 1, Rotation = Quaternion.Identity, Position = Vector3.One };
        var good = VehicleNetCodec.Write(state);
        Assert.True(VehicleNetCodec.TryRead(good, out var back));
        Assert.Equal(Vector3.One, back.Position);
        // Two spare values are appended before cutting, so lengths beyond the good sample can be
        // made too.
        var wrongLength = good.Concat(Enumerable.Repeat<object>(0, 2)).Take(length).ToArray();
        Assert.False(VehicleNetCodec.TryRead(wrongLength, out _));
        // Each bad sample starts from a fresh clone, so it carries exactly one fault.
        var wrongType = (object[])good.Clone();
        wrongType[5] = 1; // int where a float belongs
        Assert.False(VehicleNetCodec.TryRead(wrongType, out _));
        var notFinite = (object[])good.Clone();
        notFinite[1] = new Vector3(float.NaN, 0, 0);
        Assert.False(VehicleNetCodec.TryRead(notFinite, out _));
        Assert.False(VehicleNetCodec.TryRead(null, out _));
    }

    [Fact]
    public void Late_samples_are_extrapolated_for_a_short_while_only()
    {
        var s = new VehicleNetSmoother { InterpolationDelay = 0.1, MaxExtrapolation = 0.25 };
        // Five samples from 0 to 0.2 s, moving 10 per second, so the last has Z = 2.0.
        for (int i = 0; i <= 4; i++)
            s.Add(new VehicleNetState { Time = i * 0.05, Position = new Vector3(0, 0, i * 0.5f), Velocity = new Vector3(0, 0, 10), Rotation = Quaternion.Identity }, i * 0.05);
        Assert.True(s.TrySample(0.2, out var p, out _, out _));
        Assert.Equal(1.0f, p.Z, 2); // shown 0.1 s in the past
        // 0.4 less the delay is 0.3, which is 0.1 past the last sample: 2.0 + 1.0 = 3.0.
        Assert.True(s.TrySample(0.4, out p, out _, out _));
        Assert.Equal(2.0f + 10f * 0.1f, p.Z, 2); // guessed ahead
        // Here the time is 1.7 past the last sample, but the 0.25 limit stops the guess at 4.5.
        Assert.True(s.TrySample(2.0, out p, out _, out _));
        Assert.Equal(2.0f + 10f * 0.25f, p.Z, 2); // but no further than the limit
    }
}
