/*
 * Runs the hanging ornament and the blow-off valve sound of a car in small simulated worlds, frame
 * by frame. The ornament tests build a mount with two links through Ornament, let it settle and
 * measure angles with Degrees. The blow-off tests get a running car from BlowOffCar and push it
 * through Drive, which rewrites speed and pedals before each frame and reports the bursts that
 * frame caused. Scene changes are made inside World.Run, and time moves on only through the host's
 * step calls between them. BlowOffCar hands its host to the caller, so each test that uses it
 * disposes the host itself.
 */
using System.Numerics;
using Game.Content.Cars;
using Game.Vehicle.Cosmetic;
using Platform;
using Platform.Net;
using Platform.Physics;
using Platform.Testing;
using Platform.Vehicle;

namespace Game.Tests.Vehicle;

/// <summary>Pushes its body forward at a steady acceleration every physics step.</summary>
sealed class Thrust : Behaviour
{
    /// <summary>
    /// In metres per second squared along world axes; ForceMode.Acceleration leaves the body's mass
    /// out, so the test's expected lean needs no mass term.
    /// </summary>
    public Vector3 acceleration;
    protected internal override void FixedUpdate() => GetComponent<Rigidbody>()!.AddForce(acceleration, ForceMode.Acceleration);
}

public class CosmeticTests
{
    // ---- the hanging ornament ----

    /// <summary>Mount, string and charm, the mount tilted about x; the sway reads its rest pose on activation.</summary>
    static (GameObject mount, MobileAccessorySway sway) Ornament(World w, float tilt, Rigidbody? body = null, int links = 3) => w.Run(() =>
    {
        var mount = new GameObject("Mount");
        // Kept inactive while it is put together, so that activation finds the tilt, the body and
        // the full chain already in place.
        mount.SetActive(false);
        if (body != null) mount.Transform.SetParent(body.Transform, false);
        mount.Transform.LocalRotation = Rotation.Euler(tilt, 0f, 0f);
        var parent = mount.Transform;
        var chain = new List<Transform> { parent };
        // Two links are built whatever the links argument says; that argument only limits how many
        // transforms the sway is told about. With links = 1 the chain holds the mount alone,
        // although two children hang below it.
        for (int i = 1; i < 3; i++)
        {
            var link = new GameObject("Link" + i);
            link.Transform.SetParent(parent, false);
            link.Transform.LocalPosition = new Vector3(0f, -0.1f, 0f);
            parent = link.Transform;
            chain.Add(parent);
        }
        var sway = mount.AddComponent<MobileAccessorySway>();
        sway.vehicleRb = body;
        sway.chain.AddRange(chain.Take(links));
        mount.SetActive(true);
        return (mount, sway);
    });

    /// <summary>
    /// Rounding can push the dot product of two unit vectors just past 1, where Acos returns NaN,
    /// hence the clamp. A zero vector has no direction and would still give NaN.
    /// </summary>
    static float Degrees(Vector3 a, Vector3 b) => MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)), -1f, 1f)) * Mathf.Rad2Deg;

    [Theory]
    // A small tilt: the string hangs straight down; a large one: at most 35 degrees from the mount, the charm straight below.
    [InlineData(20f, 0f, 20f)]
    [InlineData(60f, 25f, 35f)]
    public void Standing_still_each_link_hangs_towards_gravity_at_most_35_degrees_from_its_parent(float tilt, float fromVertical, float fromMount)
    {
        using var host = new TestHost();
        var w = host.CreateWorld();
        var (mount, _) = Ornament(w, tilt);
        // Three seconds give the swing time to die out, as the angles below are those of the
        // resting pose.
        host.StepSeconds(3f);
        w.Run(() =>
        {
            // With the mount at 60 degrees the first link may turn back 35, which leaves it 60 -
            // 35 = 25 from vertical. The second link then needs only 25 of its own 35 degrees, so
            // it ends upright in both cases.
            var str = mount.Transform.GetChild(0);
            Assert.Equal(fromVertical, Degrees(str.Up, Vector3.UnitY), 0.5f);
            Assert.Equal(fromMount, Degrees(str.Up, mount.Transform.Up), 0.5f);
            Assert.True(Degrees(str.GetChild(0).Up, Vector3.UnitY) < 0.5f);
        });
    }

    [Fact]
    public void A_chain_of_one_link_never_moves_and_an_empty_chain_takes_the_object_and_its_first_child()
    {
        using var host = new TestHost();
        var w = host.CreateWorld();
        var (mount, sway) = Ornament(w, 50f, links: 1);
        // Taken after activation on a mount tilted by 50 degrees, so a sway that worked on this
        // link would visibly turn it towards vertical within the next second.
        var before = w.Run(() => mount.Transform.GetChild(0).Rotation);
        host.StepSeconds(1f);
        Assert.False(sway._cached);
        Assert.Equal(before, w.Run(() => mount.Transform.GetChild(0).Rotation));

        // ResetChain refills the emptied list with two transforms, not with the whole hierarchy of
        // three: the second link stays out.
        w.Run(() => { sway.chain.Clear(); sway.ResetChain(); });
        Assert.Equal([mount.Transform, w.Run(() => mount.Transform.GetChild(0))], sway.chain);
    }

    [Fact]
    public void A_steady_acceleration_leans_the_ornament_steadily_though_some_frames_have_no_physics_step()
    {
        using var host = new TestHost();
        var w = host.CreateWorld();
        const float accel = 4f;
        var body = w.Run(() =>
        {
            var go = new GameObject("Body");
            go.AddComponent<BoxCollider>();
            var rb = go.AddComponent<Rigidbody>();
            // Without gravity the body does not fall, which leaves the thrust as the one
            // acceleration the ornament should feel from it.
            rb.UseGravity = false;
            go.AddComponent<Thrust>().acceleration = new Vector3(0f, 0f, accel);
            return rb;
        });
        var (mount, _) = Ornament(w, 0f, body);
        host.StepSeconds(2f);
        // Gravity less the acceleration times the inertia: the string's up leans forward by atan(4 * 1.2 / g).
        float expected = MathF.Atan(accel * 1.2f / 9.81f) * Mathf.Rad2Deg;
        var leans = new List<float>();
        // Each of the 60 frames is checked by itself, not an average. A frame without a physics
        // step that was read as zero acceleration would swing the link back and miss the expected
        // 26.1 degrees, atan(4.8 / 9.81), by more than the 1 degree allowed.
        for (int i = 0; i < 60; i++)
        {
            host.Step();
            var up = w.Run(() => mount.Transform.GetChild(0).Up);
            Assert.True(up.Z > 0f);
            leans.Add(Degrees(up, Vector3.UnitY));
        }
        Assert.All(leans, a => Assert.Equal(expected, a, 1f));
    }

    // ---- the blow-off ----

    static (TestHost host, World w, VehicleController car, VG_VentilValveAudio audio) BlowOffCar()
    {
        var host = new TestHost();
        var w = host.CreateWorld();
        DrivingArena.Install(w);
        host.Step(2);
        var go = w.Run(() => Multiplayer.Instantiate(CarCatalogue.First.Name, new Vector3(0f, 0.6f, -150f), Quaternion.Identity, data: [1f, 0f, 0f, ""])!);
        host.Step(3);
        var car = w.Run(() => go.GetComponent<VehicleController>()!);
        var audio = w.Run(() => go.GetComponent<VG_VentilValveAudio>()!);
        // Control off so the pedals keep what the test writes; no random burst unless a test asks for one.
        w.Run(() => { car.CanControl = false; car.StartEngineInstantly(); audio._nextRandomTime = float.MaxValue; });
        return (host, w, car, audio);
    }

    /// <summary>Drives <paramref name="frames"/> frames at a held speed and pedals; the times of the bursts heard.</summary>
    static List<float> Drive(TestHost host, World w, VehicleController car, VG_VentilValveAudio audio, int frames, float kmh, float throttle = 0f, float brake = 0f)
    {
        var bursts = new List<float>();
        for (int i = 0; i < frames; i++)
        {
            // A burst is recognised by a changed time stamp across one step, so a frame adds at
            // most one entry to the list.
            float last = audio._lastBurstTime;
            w.Run(() =>
            {
                // Set again before every frame so that drag, engine and brakes cannot drift the
                // speed away from the wanted one; dividing by 3.6 turns km/h into m/s, e.g. 30
                // into 8.33.
                car.Rigid!.Velocity = car.Transform.Forward * (kmh / 3.6f);
                car.ThrottleInput = throttle;
                car.BrakeInput = brake;
            });
            host.Step();
            if (audio._lastBurstTime != last) bursts.Add(audio._lastBurstTime);
        }
        return bursts;
    }

    [Fact]
    public void Lifting_off_at_speed_gives_one_full_volume_burst_and_no_second_within_the_cooldown()
    {
        var (host, w, car, audio) = BlowOffCar();
        using var _ = host;
        // These frames give the valve a high throttle to fall from; the drop from 0.8 to 0.5 in
        // the next call is what counts as lifting off.
        Assert.Empty(Drive(host, w, car, audio, 30, 30f, throttle: 0.8f));
        Assert.Single(Drive(host, w, car, audio, 1, 30f, throttle: 0.5f));
        var shot = Assert.Single(audio.burstSource!.OneShots);
        Assert.Equal(1f, shot.VolumeScale);
        Assert.InRange(audio.burstSource.Pitch, 0.96f, 1.04f);
        // A second lift-off within 0.3 s is not heard; one after it is.
        Assert.Empty(Drive(host, w, car, audio, 5, 30f, throttle: 0.2f));
        // 5 + 20 frames at 60 a second make about 0.42 s since the burst, past the 0.3 s cooldown,
        // and bring the pedal back up so that it can be lifted again.
        Assert.Empty(Drive(host, w, car, audio, 20, 30f, throttle: 0.8f));
        Assert.Single(Drive(host, w, car, audio, 1, 30f, throttle: 0.4f));
    }

    [Fact]
    public void Holding_the_brake_at_speed_bursts_every_cooldown()
    {
        var (host, w, car, audio) = BlowOffCar();
        using var _ = host;
        // 75 frames are 1.25 s. Gaps of exactly 0.3 s fit five bursts (0, 0.3, 0.6, 0.9, 1.2),
        // while gaps one frame longer fit only four.
        var bursts = Drive(host, w, car, audio, 75, 20f, brake: 0.5f);
        Assert.InRange(bursts.Count, 4, 5);
        var gaps = bursts.Zip(bursts.Skip(1), (a, b) => b - a);
        // A burst can fall only on a frame, so a gap may overrun the cooldown by up to a frame;
        // the extra half frame absorbs rounding.
        Assert.All(gaps, g => Assert.InRange(g, 0.3f, 0.3f + 1.5f / 60f));
    }

    [Fact]
    public void A_due_random_burst_waits_for_5_kmh_and_then_schedules_the_next_from_that_speed()
    {
        var (host, w, car, audio) = BlowOffCar();
        using var _ = host;
        w.Run(() => audio._nextRandomTime = w.Time.Time + 0.1f);
        // The burst falls due after 0.1 s of this second, yet at 3 km/h it stays pending instead
        // of being dropped, and the first frame at 5 km/h releases it.
        Assert.Empty(Drive(host, w, car, audio, 60, 3f));
        var burst = Assert.Single(Drive(host, w, car, audio, 1, 5f));
        // At 5 km/h: t = 1/16, so the next one comes between 6.34 and 6.93 s later.
        Assert.InRange(audio._nextRandomTime - burst, 6.3f, 6.95f);
    }

    [Fact]
    public void With_the_engine_off_the_hiss_fades_at_2_2_a_second_and_pauses()
    {
        var (host, w, car, audio) = BlowOffCar();
        using var _ = host;
        Drive(host, w, car, audio, 90, 60f, throttle: 0.5f);
        var loop = audio.loopSource!;
        float start = loop.Volume;
        Assert.True(start > 0.3f && loop.IsPlaying, $"{start}");
        w.Run(() => car.KillEngine());
        int frames = 0;
        while (loop.IsPlaying && frames < 120)
        {
            float before = loop.Volume;
            // Speed and throttle stay as they were before the engine stopped, so the fade can come
            // only from the engine being off.
            Drive(host, w, car, audio, 1, 60f, throttle: 0.5f);
            frames++;
            Assert.Equal(MathF.Max(0f, before - 2.2f * w.Time.FrameDeltaTime), loop.Volume, 4);
        }
        Assert.False(loop.IsPlaying);
        // From a volume of 0.5 the fade lasts 0.227 s or 13.6 frames: the cast gives 13 as the
        // lower limit, the volume reaches zero in frame 14, and one more frame is left for the
        // pause.
        Assert.InRange(frames, (int)(start / 2.2f * 60f), (int)(start / 2.2f * 60f) + 2);
    }
}
