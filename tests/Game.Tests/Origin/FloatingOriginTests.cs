/*
 * Checks that moving the world back towards the origin keeps everything in its relative place, for
 * three variants of the shifting component. Marker builds a scene with one tagged player and one
 * scenery root for exact sums, while Track loads the OriginTrack road for long drives. The offset
 * that a variant has applied is read from the world's WorldOrigin, and OriginTrack.Unshifted gives
 * positions in which a shift must not show as a jump. The room tests repeat the drive over the
 * network, where the master's shifts must reach the other phones and nobody else's may count.
 */
using System.Numerics;
using Game.Content.Cars;
using Game.Origin;
using Platform;
using Platform.Net;
using Platform.Physics;
using Platform.Testing;

namespace Game.Tests.Origin;

public class FloatingOriginTests
{
    /// <summary>
    /// The variant is passed as an action because its component has to be created while the scene
    /// is being built. The extra frame lets the new objects start before the test touches them.
    /// </summary>
    static World Track(TestHost host, Action variant)
    {
        var w = host.CreateWorld();
        OriginTrack.Install(w, variant);
        w.Run(() => w.Scenes.LoadNow(OriginTrack.Scene));
        host.Step();
        return w;
    }

    /// <summary>A "player" marker tagged "FM" at <paramref name="p"/> beside one plain scenery root.</summary>
    static (World w, Transform player, Transform scenery) Marker(TestHost host, Vector3 p, Action variant)
    {
        var w = host.CreateWorld();
        Game.Content.GameContent.Install(w);
        // Both are filled in by the scene's build action, so they stay null until LoadNow has run.
        Transform? player = null, scenery = null;
        w.Scenes.Register(212, "Marker", _ =>
        {
            var go = new GameObject("Player") { Tag = Game.Content.GameTags.FM };
            go.Transform.Position = p;
            player = go.Transform;
            scenery = new GameObject("Scenery").Transform;
            scenery.Position = new Vector3(5f, 1f, 5f);
            variant();
        });
        w.Run(() => w.Scenes.LoadNow("Marker"));
        return (w, player!, scenery!);
    }

    /// <summary>
    /// Offsets are multiples of 200, and halves go to the even multiple: 700 / 200 = 3.5 gives 4
    /// and 900 / 200 = 4.5 also gives 4, so both shift by 800. The third row triggers although
    /// neither axis reaches 599.9, because the distance counts, about 640 m. The last row stays
    /// just below the limit and nothing moves.
    /// </summary>
    public static TheoryData<float, float, float, float, float, float> NetworkedCases => new()
    {
        { 700, 0, 0, -800, 0, 0 },
        { 900, 0, 0, -800, 0, 0 },
        { 500, 0, 400, -400, 0, -400 },
        { 0, 650, 0, 0, -600, 0 },
        { 599.9f, 0, 0, 0, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(NetworkedCases))]
    public void The_room_variant_offline_shifts_by_whole_200_m_steps_at_once(float x, float y, float z, float ox, float oy, float oz)
    {
        using var host = new TestHost();
        var (w, player, scenery) = Marker(host, new Vector3(x, y, z), () => FloatingOriginScenes.AddNetworked());
        // A single frame has to be enough, as offline there is nobody to agree the shift with.
        host.Step();
        var offset = new Vector3(ox, oy, oz);
        Assert.Equal(offset, w.Run(() => WorldOrigin.Of(w).Total));
        Assert.Equal(new Vector3(x, y, z) + offset, w.Run(() => player.Position));
        Assert.Equal(new Vector3(5f, 1f, 5f) + offset, w.Run(() => scenery.Position));
    }

    /// <summary>
    /// 900 and 300 make 4.5 and 1.5 steps of 200, which round to the even 4 and 2, so the player
    /// ends at 100 and -100. The height of 35 stays as it is. In the last row 500 m of height must
    /// not help 700 m of ground distance over the limit.
    /// </summary>
    public static TheoryData<float, float, float, float, float, float> GroundPlaneCases => new()
    {
        { 1000, 35, 0, 0, 35, 0 },
        { 900, 0, 300, 100, 0, -100 },
        { 700, 500, 0, 700, 500, 0 },
    };

    [Theory]
    [MemberData(nameof(GroundPlaneCases))]
    public void The_ground_plane_variant_moves_on_x_and_z_only_in_the_physics_step(float x, float y, float z, float ex, float ey, float ez)
    {
        using var host = new TestHost();
        FloatingOrigin_XZ_Safe? fo = null;
        var (w, player, _) = Marker(host, new Vector3(x, y, z), () => { });
        w.Run(() =>
        {
            var go = new GameObject("FO");
            // The object is inactive while the component is added, so that the player and the flag
            // are set before it starts. Added to an active object it would start without a player
            // and switch itself off.
            go.SetActive(false);
            fo = go.AddComponent<FloatingOrigin_XZ_Safe>();
            fo.player = player;
            // With the starting snap off, only the distance rule can move the player.
            fo.initialSnapOnStart = false;
            go.SetActive(true);
        });
        // Three frames leave room for a physics step, where this variant does its work.
        host.Step(3);
        Assert.Equal(new Vector3(ex, ey, ez), w.Run(() => player.Position));
    }

    /// <summary>
    /// The snap rounds to whole steps of 200 however near the player is: 120 is 0.6 of a step and
    /// gives 1, 90 is 0.45 and gives 0, and exactly half, 100, goes to the even 0.
    /// </summary>
    [Theory]
    [InlineData(120f, -200f)]
    [InlineData(90f, 0f)]
    [InlineData(100f, 0f)]
    public void The_ground_plane_variant_snaps_once_when_it_starts(float x, float expected)
    {
        using var host = new TestHost();
        var (w, player, _) = Marker(host, new Vector3(x, 0f, 0f), () => { });
        w.Run(() =>
        {
            var go = new GameObject("FO");
            go.SetActive(false);
            go.AddComponent<FloatingOrigin_XZ_Safe>().player = player;
            go.SetActive(true);
        });
        host.Step(3);
        Assert.Equal(new Vector3(expected, 0f, 0f), w.Run(() => WorldOrigin.Of(w).Total));
    }

    [Fact]
    public void The_ground_plane_variant_without_a_player_logs_and_switches_off()
    {
        using var host = new TestHost();
        var w = host.CreateWorld();
        // The object is active, so the component starts as it is added, before a player could be
        // assigned.
        var fo = w.Run(() => new GameObject("FO").AddComponent<FloatingOrigin_XZ_Safe>());
        Assert.False(w.Run(() => fo.Enabled));
        Assert.Contains(w.Log.Entries, e => e.Message == FloatingOrigin_XZ_Safe.NoPlayerError);
    }

    /// <summary>
    /// A shift must not be applied twice to something that is moved by its parent as well as by
    /// itself. The cases are a plain child, a character controller, a rigid body, a body nested in
    /// another body, an object made later and one that is switched off.
    /// </summary>
    [Fact]
    public void Each_collected_object_moves_exactly_once_whatever_carries_it()
    {
        using var host = new TestHost();
        var (w, player, scenery) = Marker(host, new Vector3(1000f, 0f, 0f), () => { });
        var (child, controller, body, bodyChild, hidden) = w.Run(() =>
        {
            var c = new GameObject("Child").Transform;
            // Without keeping its world position the child lands on its parent, so it starts at 5,
            // 1, 5 like the scenery.
            c.SetParent(scenery, false);
            var ccGo = new GameObject("Walker");
            ccGo.Transform.Position = new Vector3(0f, 1f, 50f);
            ccGo.AddComponent<CharacterController>();
            var rbGo = new GameObject("Crate");
            rbGo.Transform.Position = new Vector3(0f, 10f, 60f);
            rbGo.AddComponent<BoxCollider>();
            // Kinematic bodies ignore gravity, so any movement seen later comes from the shift
            // alone.
            rbGo.AddComponent<Rigidbody>().IsKinematic = true;
            var inner = new GameObject("CrateInCrate");
            inner.Transform.Position = new Vector3(0f, 10f, 64f);
            inner.AddComponent<BoxCollider>();
            inner.AddComponent<Rigidbody>().IsKinematic = true;
            // The nested crate keeps its world position when it is parented, so it still starts at
            // z = 64.
            inner.Transform.SetParent(rbGo.Transform, true);
            var off = new GameObject("Hidden");
            off.Transform.Position = new Vector3(3f, 0f, 3f);
            off.SetActive(false);
            var go = new GameObject("FO");
            go.SetActive(false);
            var fo = go.AddComponent<FloatingOrigin_XZ_Safe>();
            fo.player = player;
            fo.initialSnapOnStart = false;
            go.SetActive(true);
            return (c, ccGo.Transform, rbGo.Transform, inner.Transform, off.Transform);
        });
        // Created after the shifting component became active but before the shift, so a list of
        // objects collected only at the start would miss it.
        var made = w.Run(() => { var t = new GameObject("Late").Transform; t.Position = new Vector3(7f, 0f, 7f); return t; });
        host.Step(3);
        // The player stands exactly five steps of 200 out, so the shift is the full 1000.
        var d = new Vector3(-1000f, 0f, 0f);
        Assert.Equal(new Vector3(5f, 1f, 5f) + d, w.Run(() => child.Position));
        Assert.Equal(new Vector3(0f, 1f, 50f) + d, w.Run(() => controller.Position));
        Assert.Equal(new Vector3(0f, 10f, 60f) + d, w.Run(() => body.Position));
        Assert.Equal(new Vector3(0f, 10f, 64f) + d, w.Run(() => bodyChild.Position));
        Assert.Equal(new Vector3(7f, 0f, 7f) + d, w.Run(() => made.Position));
        // Switched off when collected: stays put (with ignoreDisabledObjects on, as by default).
        Assert.Equal(new Vector3(3f, 0f, 3f), w.Run(() => hidden.Position));
    }

    /// <summary>
    /// A 2 cm overlap is cleared with 1 cm to spare, a push of 3 cm. An overlap of 30 cm would need
    /// more than the cap allows, so it gets only 5 cm and the car stays partly sunk.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 0.03f)]
    [InlineData(0.3f, 0.05f)]
    public void After_a_shift_the_car_is_pushed_out_of_one_overlap_by_at_most_5_cm(float depth, float push)
    {
        using var host = new TestHost();
        var w = host.CreateWorld();
        Game.Content.GameContent.Install(w);
        var (fo, rb) = w.Run(() =>
        {
            var ground = new GameObject("Road");
            ground.AddComponent<BoxCollider>().Size = new Vector3(50f, 1f, 50f);
            ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
            var car = new GameObject("Car") { Tag = Game.Content.GameTags.FM };
            // The road's top is at 0 and the car is 1 m high, so its centre would be at 0.5 when
            // just touching. Lowering it by the depth creates exactly that overlap.
            car.Transform.Position = new Vector3(0f, 0.5f - depth, 0f);
            car.AddComponent<BoxCollider>().Size = new Vector3(2f, 1f, 4f);
            var body = car.AddComponent<Rigidbody>();
            body.IsKinematic = true;
            var go = new GameObject("FO");
            go.SetActive(false);
            var f = go.AddComponent<FloatingOrigin_XZ_Safe>();
            f.player = car.Transform;
            go.SetActive(true);
            return (f, body);
        });
        // The transforms were only just set, so the physics has to take them over before it can
        // find the overlap. The separation is called directly, without waiting for a shift.
        w.Run(() => { Physics.SyncTransforms(); fo.SafeSeparateVehicle(); });
        Assert.Equal(0.5f - depth + push, w.Run(() => rb.Position.Y), 3);
    }

    [Fact]
    public void The_scene_root_variant_lands_the_player_on_the_origin_and_keeps_the_sum()
    {
        using var host = new TestHost();
        var (w, player, scenery) = Marker(host, new Vector3(800f, 0f, 0f), () => FloatingOriginScenes.AddSceneRoots());
        var kept = w.Run(() =>
        {
            var ui = new GameObject("Hud") { Tag = FloatingOriginRuntime.UiTag };
            // This tag exempts the object from the shift, so its position must come out unchanged
            // below.
            var fixedOne = new GameObject("Fixed") { Tag = FloatingOriginRuntime.DontShiftTag };
            fixedOne.Transform.Position = new Vector3(1f, 2f, 3f);
            return fixedOne.Transform;
        });
        host.Step();
        Assert.Equal(Vector3.Zero, w.Run(() => player.Position));
        Assert.Equal(new Vector3(-800f, 0f, 0f), w.Run(() => FloatingOriginRuntime.AccumulatedOffset));
        // Converting adds the sum of the shifts: 1000 - 800 = 200.
        Assert.Equal(new Vector3(200f, 0f, 0f), w.Run(() => FloatingOriginRuntime.ToScenePosition(new Vector3(1000f, 0f, 0f))));
        Assert.Equal(new Vector3(-795f, 1f, 5f), w.Run(() => scenery.Position));
        Assert.Equal(new Vector3(1f, 2f, 3f), w.Run(() => kept.Position));
        // Not rounded to any grid, and the sums add up.
        w.Run(() => player.Position = new Vector3(0f, 0f, 900f));
        // The second shift adds to the first on another axis, so the sum must hold both and not
        // just the latest.
        host.Step();
        Assert.Equal(new Vector3(-800f, 0f, -900f), w.Run(() => FloatingOriginRuntime.AccumulatedOffset));
        // 799 m lies just under the limit that the 800 m start reached, so the sum stays as it
        // was.
        w.Run(() => player.Position = new Vector3(799f, 0f, 0f));
        host.Step();
        Assert.Equal(new Vector3(-800f, 0f, -900f), w.Run(() => FloatingOriginRuntime.AccumulatedOffset));
    }

    public static TheoryData<string> Variants => new() { "networked", "ground plane", "scene roots" };

    /// <summary>
    /// The variants travel as names, which keeps the test data readable. A name that is not listed
    /// falls through to the scene root variant.
    /// </summary>
    static Action VariantOf(string name) => name switch
    {
        "networked" => () => FloatingOriginScenes.AddNetworked(),
        "ground plane" => () => FloatingOriginScenes.AddGroundPlane(),
        _ => () => FloatingOriginScenes.AddSceneRoots(),
    };

    [Theory]
    [MemberData(nameof(Variants))]
    public void A_3_km_drive_keeps_car_camera_and_road_together(string variant)
    {
        using var host = new TestHost();
        var w = Track(host, VariantOf(variant));
        var rb = OriginTrack.BoxCar(w);
        // The car gets 30 frames to settle on the road before the push is added.
        host.Step(30);
        w.Run(() => rb.GameObject.AddComponent<OriginTrack.Push>());
        var car = w.Run(() => rb.Transform);
        var last = OriginTrack.Unshifted(w, car);
        // Allows twice the distance covered in one frame at full speed, plus 6 cm. A shift that
        // moved the car but was left out of the sum would be hundreds of metres and break this at
        // once.
        float maxStep = OriginTrack.Speed * host.FrameTime * 2f + 0.06f;
        // Stops at 3 km. The frame cap only keeps a stuck car from looping for ever, and the check
        // after the loop then reports how far it got.
        for (int frame = 0; frame < 5000 && last.Z < 3000f; frame++)
        {
            host.Step();
            var now = OriginTrack.Unshifted(w, car);
            Assert.True(MathF.Abs(now.Z - last.Z) <= maxStep, $"{variant}: the car jumped from {last} to {now}");
            // The car's centre rides at 0.5 m, half its height, and it drives straight along z, so
            // height and sideways drift may each be off by 5 cm at most.
            Assert.True(MathF.Abs(now.Y - 0.5f) <= 0.05f && MathF.Abs(now.X) <= 0.05f, $"{variant}: the car left the road plane: {now}");
            last = now;
        }
        Assert.True(last.Z >= 3000f, $"{variant}: the car only got to {last}");
        // The checks on smooth driving would also pass if nothing ever shifted, so a minimum
        // number of shifts is required, and the real position must have stayed within 1 km.
        Assert.True(w.Run(() => WorldOrigin.Of(w).Shifts) >= 3, $"{variant}: shifts {w.Run(() => WorldOrigin.Of(w).Shifts)}");
        Assert.True(w.Run(() => car.Position.Length()) < 1000f, $"{variant}: the car is at {w.Run(() => car.Position)}");
        // The whole drive must pass without a recorded hit, including the frames in which the
        // ground was moved under the car.
        Assert.Empty(w.Run(() => car.GameObject.GetComponent<OriginTrack.Bumps>()!.Hits));
        OriginTrack.AssertSceneryInPlace(w);
    }

    [Fact]
    public void A_replaced_car_is_followed_again()
    {
        using var host = new TestHost();
        var w = Track(host, VariantOf("scene roots"));
        var first = OriginTrack.BoxCar(w);
        host.Step(2);
        w.Run(() => EngineObject.Destroy(first.GameObject));
        // A frame passes between the two cars, so the follower spends some time without any player
        // and must look for a new one.
        host.Step();
        var second = OriginTrack.BoxCar(w);
        w.Run(() => second.Transform.Position = new Vector3(0f, 0.5f, 900f));
        host.Step(2);
        // Only the ground plane is compared, as the car's own height is not what is being tested.
        Assert.Equal(new Vector3(0f, 0f, -900f), w.Run(() => WorldOrigin.Of(w).Total with { Y = 0f }));
    }

    // ---- the room ------------------------------------------------------------------------------------

    static void RoomTrack(World w) => OriginTrack.Install(w, () => FloatingOriginScenes.AddNetworked());

    /// <summary>
    /// Returns the view id, because it names the same car on every phone, while the object itself
    /// belongs to one world.
    /// </summary>
    static int SpawnCar(World w) => w.Run(() =>
        Multiplayer.Instantiate(CarCatalogue.First.Name, new Vector3(0f, 0.6f, 0f), Quaternion.Identity, data: [1f, 0f, 0f, ""])!
            .GetComponent<NetworkView>()!.ViewId);

    /// <summary>
    /// Null until the car has arrived on that phone, which is what the tests wait for.
    /// </summary>
    static Transform? CopyOf(World w, int view) => w.Run(() => Multiplayer.GetView(view)?.GameObject.Transform);

    /// <summary>
    /// The first phone drives its car for 3 km while the second watches its copy. Both are compared
    /// in unshifted positions, since their worlds may shift on different frames. A third phone then
    /// joins, having missed every shift.
    /// </summary>
    [Fact]
    public void In_a_room_the_master_shifts_every_phone_and_remote_cars_never_jump_also_for_a_late_joiner()
    {
        using var p = new RoomHarness(RoomTrack) { FrameBudget = 6000 };
        var ws = p.Room("origin", "a", "b");
        var (a, b) = (ws[0], ws[1]);
        foreach (var w in ws) w.Run(() => w.Scenes.LoadNow(OriginTrack.Scene));
        p.Step(2);
        int car = SpawnCar(a);
        p.Until(() => CopyOf(b, car) != null, "b has a's car");
        p.Step(60);
        var own = CopyOf(a, car)!;
        var copy = CopyOf(b, car)!;
        a.Run(() => own.GameObject.AddComponent<OriginTrack.Push>());
        var last = OriginTrack.Unshifted(b, copy);
        for (int frame = 0; frame < 6000 && OriginTrack.Unshifted(a, own).Z < 3000f; frame++)
        {
            p.Step();
            var now = OriginTrack.Unshifted(b, copy);
            // The copy lags and catches up, so its limit is looser than for a local car, yet far
            // below the smallest shift of 200 m.
            Assert.True(Vector3.Distance(now, last) < 10f, $"b saw a's car jump from {last} to {now}");
            last = now;
        }
        Assert.True(a.Run(() => WorldOrigin.Of(a).Shifts) >= 4, $"a shifted {a.Run(() => WorldOrigin.Of(a).Shifts)} times, its car is at {OriginTrack.Unshifted(a, own)}, b's copy at {last}");
        // The car has to stop first: while it moves, the copy trails it and would not come within
        // 10 cm.
        a.Run(() => own.GameObject.GetComponent<OriginTrack.Push>()!.Going = false);
        // The shift counts are compared too, because matching unshifted positions do not prove
        // that the last shift has reached the other phone.
        p.Until(() => Vector3.Distance(OriginTrack.Unshifted(b, copy), OriginTrack.Unshifted(a, own)) < 0.1f
            && b.Run(() => WorldOrigin.Of(b).Shifts) == a.Run(() => WorldOrigin.Of(a).Shifts), "b's copy rests where a's car is");
        OriginTrack.AssertSceneryInPlace(b);

        var c = p.Add("c");
        c.Run(() => c.Scenes.LoadNow(OriginTrack.Scene));
        p.Connect(c);
        p.Join(c, "origin");
        p.Until(() => CopyOf(c, car) != null, "c has a's car");
        var late = CopyOf(c, car)!;
        p.Until(() => Vector3.Distance(OriginTrack.Unshifted(c, late), OriginTrack.Unshifted(a, own)) < 0.1f,
            "c's copy rests where a's car is");
        // The late phone saw no shift happen, so an equal total shows that it took over the room's
        // offset on joining.
        Assert.Equal(a.Run(() => WorldOrigin.Of(a).Total), c.Run(() => WorldOrigin.Of(c).Total));
        OriginTrack.AssertSceneryInPlace(c);
    }

    [Fact]
    public void A_rebase_from_a_phone_that_is_not_the_master_is_ignored()
    {
        using var p = new RoomHarness(RoomTrack);
        var ws = p.Room("forged", "a", "b");
        foreach (var w in ws) w.Run(() => w.Scenes.LoadNow(OriginTrack.Scene));
        p.Step(2);
        var b = ws[1];
        // The call goes to all phones, the sender included, so the second phone must also refuse
        // its own request.
        b.Run(() => GameObject.Find(FloatingOriginScenes.ObjectName)!.GetComponent<NetworkView>()!
            .RPC(VG_FloatingOriginAuto.RebaseRpc, RpcTarget.All, new Vector3(-800f, 0f, 0f)));
        // Gives the message time to arrive, as a count of 0 would prove nothing before that.
        p.Step(20);
        foreach (var w in ws) Assert.Equal(0, w.Run(() => WorldOrigin.Of(w).Shifts));
        // Nor does a phone that is not the master start one, however far its own car goes.
        int car = SpawnCar(b);
        p.Step(5);
        // 2000 m is far beyond the distance at which this variant shifts offline, so only the
        // missing master role can hold it back.
        b.Run(() => Multiplayer.GetView(car)!.GameObject.GetComponent<Rigidbody>()!.Position = new Vector3(0f, 0.6f, 2000f));
        p.Step(30);
        foreach (var w in ws) Assert.Equal(0, w.Run(() => WorldOrigin.Of(w).Shifts));
    }
}
