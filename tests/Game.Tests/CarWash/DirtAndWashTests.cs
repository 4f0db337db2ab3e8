/*
 * Checks how dirt builds up on a car and how the car wash removes it, alone and between two phones
 * in a room. Install sets a wash station in the driving arena, and IntoStation drops a car on it
 * when a test needs the panel. The dirt component's level is compared with what the paint shows
 * and with the copy stored in PlayerPrefs. A test sets the dirt above zero before a wash, or the
 * final zero would prove nothing.
 */
using System.Numerics;
using Game.Content.CarWash;
using Game.Customization.Dirt;
using Game.Customization.Paint;
using Game.Tests.Vehicle;
using Platform;
using Platform.Net;
using Platform.Testing;
using Platform.Vehicle;

namespace Game.Tests.CarWash;

public class DirtAndWashTests
{
    static void Install(World w) => DrivingArena.Install(w, () => CarWashParts.Station(new GameObject("Town").Transform, new Vector3(0f, 0f, 30f)));

    static CarWashZoneTwoColliders Zone(World w) => w.Run(() => EngineObject.FindObjectOfType<CarWashZoneTwoColliders>()!);
    static float Paint(World w, int car) => w.Run(() => DrivingArena.Part<colorUygula>(w, car).runtimeDirt01);
    static DirtAutoIncrease Dirt(World w, int car) => DrivingArena.Part<DirtAutoIncrease>(w, car);

    /// <summary>
    /// Moves the body itself rather than driving there, and clears its speed so that the car stays
    /// in the zone while the panel opens.
    /// </summary>
    static void IntoStation(World w, int car) => w.Run(() =>
    {
        var rb = DrivingArena.Part<VehicleController>(w, car).Rigid!;
        rb.Position = new Vector3(0f, 0.6f, 30f);
        rb.LinearVelocity = Vector3.Zero;
    });

    [Fact]
    public void Dirt_grows_at_its_rate_to_its_cap_and_is_stored()
    {
        using var host = new TestHost();
        var w = host.CreateWorld();
        Install(w);
        int car = DrivingArena.Spawn(w, 20f);
        host.Step(1);
        host.StepSeconds(10f);
        // 0.02 a second gives 0.2 after 10 s. Over the whole 45 s it would come to 0.9, so the
        // later check for exactly 0.85 shows the cap.
        Assert.InRange(Dirt(w, car).current, 0.195f, 0.205f);
        Assert.Equal(Dirt(w, car).current, Paint(w, car), 3);
        // Autosaves every 2 s: what is stored is at most 2 s behind.
        Assert.InRange(w.Run(() => PlayerPrefs.GetFloat(DirtAutoIncrease.DefaultSaveKey, -1f)), 0.155f, 0.205f);
        host.StepSeconds(35f);
        Assert.Equal(0.85f, Dirt(w, car).current);
        // Saves skip changes under 0.01, so the stored level is within that of the cap.
        float stored = w.Run(() => PlayerPrefs.GetFloat(DirtAutoIncrease.DefaultSaveKey, -1f));
        Assert.InRange(stored, 0.84f, 0.85f);

        // A new car of the same phone starts from the stored level.
        int second = DrivingArena.Spawn(w, -20f);
        // One step lets the new car take over the stored level, and the 0.001 leaves room for what
        // grows in that step.
        host.Step(1);
        Assert.InRange(Dirt(w, second).current, stored, stored + 0.001f);
    }

    [Fact]
    public void Offline_yes_washes_at_once_and_stores_zero()
    {
        using var host = new TestHost();
        var w = host.CreateWorld();
        Install(w);
        int car = DrivingArena.Spawn(w, 20f);
        host.Step(1);
        w.Run(() => Dirt(w, car).SetDirt(0.5f));
        IntoStation(w, car);
        Assert.True(host.StepUntil(() => Zone(w).PanelOpen, 120), "the panel opens");
        Assert.False(DrivingArena.Part<VehicleController>(w, car).CanControl);
        w.Run(() => Zone(w).OnYes());
        Assert.True(host.StepUntil(() => !Zone(w).IsWashing, 400), "the wash ends");
        Assert.Equal(0f, Paint(w, car));
        // The fallback is -1, so a stored zero can be told from a key that was never written.
        Assert.Equal(0f, w.Run(() => PlayerPrefs.GetFloat(DirtAutoIncrease.DefaultSaveKey, -1f)));
        Assert.False(Dirt(w, car).running);
        Assert.True(DrivingArena.Part<VehicleController>(w, car).CanControl);
    }

    [Fact]
    public void A_wash_ends_at_zero_on_both_phones_and_a_forged_wash_is_ignored()
    {
        using var p = new RoomHarness(Install);
        var (a, b, car) = DrivingArena.OwnerAndWatcher(p, "wash");
        a.Run(() => Dirt(a, car).SetDirt(0.6f));
        p.Until(() => MathF.Abs(Paint(b, car) - 0.6f) < 0.02f, "b sees a's dirt through the stream");

        // b forges washes of a's car, one too long and one not a number: nobody washes.
        b.Run(() =>
        {
            var view = Zone(b).GetComponent<NetworkView>()!;
            // b does not own the car, so this call has no effect although the car exists; the next
            // one passes -1 in place of a car.
            view.RPC("RPC_BeginWashAnim", RpcTarget.All, car, 2.5f);
            view.RPC("RPC_BeginWashAnim", RpcTarget.All, -1, 2.5f);
        });
        // Sent from the owner's own phone, so the sender cannot be the reason for the refusal and
        // NaN has to be.
        a.Run(() => Zone(a).GetComponent<NetworkView>()!.RPC("RPC_BeginWashAnim", RpcTarget.All, car, float.NaN));
        // Gives the calls time to arrive; otherwise the check that nobody washes could pass before
        // they were handled.
        p.Step(20);
        Assert.False(Zone(a).IsWashing || Zone(b).IsWashing);
        Assert.True(Paint(a, car) > 0.59f && Paint(b, car) > 0.59f);

        IntoStation(a, car);
        p.Until(() => Zone(a).PanelOpen, "a's panel opens");
        Assert.False(Zone(b).PanelOpen); // b has no car in the station
        Assert.False(DrivingArena.Part<VehicleController>(a, car).CanControl);
        a.Run(() => Zone(a).OnYes());
        p.Until(() => Zone(b).IsWashing, "b runs a's wash");
        p.Step(60);
        float midA = Paint(a, car), midB = Paint(b, car);
        // Sixty steps in, both levels must lie strictly between 0 and 0.6, which shows a gradual
        // wash on the watching phone too, not a jump at the end.
        Assert.True(midA is > 0f and < 0.6f && midB is > 0f and < 0.6f, $"half-way {midA} {midB}");
        p.Until(() => !Zone(a).IsWashing && !Zone(b).IsWashing, "both washes end");
        p.Step(10); // the stream has spoken since
        Assert.Equal(0f, Paint(a, car));
        Assert.Equal(0f, Paint(b, car));
        Assert.Equal(0f, a.Run(() => PlayerPrefs.GetFloat(DirtAutoIncrease.DefaultSaveKey, -1f)));
        Assert.True(DrivingArena.Part<VehicleController>(a, car).CanControl);
    }
}
