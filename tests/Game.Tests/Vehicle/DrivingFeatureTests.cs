/*
 * Checks the driving features on cars spawned into the arena that DrivingArena builds: collision
 * wear, stops, the freeze zone, the tow, the render shift of CarJitterReducer, solver tuning and
 * the minibus profile. Most tests take one world from Offline, spawn a car, change it inside
 * w.Run, advance the host and read the components back. The stop test runs two worlds in one room
 * instead and polls with Until, because its results have to travel between them. The world must be
 * installed before anything is spawned, and a car is given steps before results that depend on
 * running frames are read.
 */
using System.Numerics;
using Game.Content;
using Game.Content.Cars;
using Game.Content.Driving;
using Game.Vehicle.Damage;
using Game.Vehicle.Handling;
using Game.Vehicle.Render;
using Game.Vehicle.Stops;
using Game.Vehicle.Tow;
using Platform;
using Platform.Net;
using Platform.Physics;
using Platform.Rendering;
using Platform.Testing;
using Platform.Vehicle;

namespace Game.Tests.Vehicle;

public class DrivingFeatureTests
{
    /// <summary>
    /// Hands the host to the caller, who must dispose it; the tests do so with a using on the
    /// returned value. The optional action runs while the scene is being built, so its objects
    /// exist before the two steps taken here.
    /// </summary>
    static (TestHost host, World w) Offline(Action? more = null)
    {
        var host = new TestHost();
        var w = host.CreateWorld();
        DrivingArena.Install(w, more);
        host.Step(2);
        return (host, w);
    }

    static GameObject SpawnModel(World w, string model, Vector3 at) => w.Run(() =>
        Multiplayer.Instantiate(model, at, Quaternion.Identity, data: [1f, 0f, 0f, ""])!);

    /// <summary>
    /// Calls the collision handler directly with a hand-made collision, so the speed is exact and
    /// no physics step has to produce it. The velocity points along negative z with the given
    /// length and the contact list is empty. Both objects need a collider, the car's being looked
    /// up among its children.
    /// </summary>
    static void Knock(World w, TruckDamage d, GameObject other, float speed) => w.Run(() =>
        ((Behaviour)d).OnCollisionEnter(new Collision(d.GetComponentInChildren<Collider>()!, other.GetComponent<Collider>()!,
            new Vector3(0f, 0f, -speed), [], Vector3.Zero)));

    [Fact]
    public void Knocks_on_layer_Object_from_3_ms_wear_the_car_with_white_then_black_smoke_and_control_off_until_repair()
    {
        var (host, w) = Offline();
        using var _ = host;
        var car = SpawnModel(w, CarCatalogue.First.Name, new Vector3(0f, 0.6f, 0f));
        host.Step(2);
        // The two obstacles differ only in layer, so a different outcome can come only from the
        // layer.
        var (d, wall, post) = w.Run(() =>
        {
            var a = new GameObject("Wall") { Layer = GameLayers.Object };
            a.AddComponent<BoxCollider>();
            var b = new GameObject("Post") { Layer = GameLayers.Road };
            b.AddComponent<BoxCollider>();
            return (car.GetComponent<TruckDamage>()!, a, b);
        });
        var controller = w.Run(() => car.GetComponent<VehicleController>()!);
        // Just under the limit on the right layer, then far over it on the wrong one: neither may
        // cost any health.
        Knock(w, d, wall, 2.99f);
        Knock(w, d, post, 50f);
        Assert.Equal(1f, d.health);

        bool Shown(string name) => w.Run(() => car.Transform.Find(name)!.GameObject.ActiveSelf);
        // Each knock takes 0.2, so health runs 0.8, 0.6, 0.4, 0.2. The fifth knock leaves a float
        // remainder of about 3e-8 rather than zero, so control survives it and goes only with the
        // sixth. White smoke shows at 0.4 alone, and black replaces it from 0.2 down.
        var expected = new (float health, bool white, bool black, bool control)[]
        {
            (0.8f, false, false, true), (0.6f, false, false, true), (0.4f, true, false, true),
            (0.2f, false, true, true), (3e-8f, false, true, true), (0f, false, true, false),
        };
        foreach (var e in expected)
        {
            // Exactly 3 must count, which together with the 2.99 above pins the limit as
            // inclusive.
            Knock(w, d, wall, 3f);
            host.Step();
            // Six decimals cannot tell 3e-8 from 0; the control flag in the next check is what
            // separates the last two rows.
            Assert.Equal(e.health, d.health, 6);
            Assert.Equal((e.white, e.black, e.control), (Shown(DrivingParts.WhiteSmokeName), Shown(DrivingParts.BlackSmokeName), controller.CanControl));
        }
        // At zero every further knock switches control off again, even after something switched it back on.
        w.Run(() => controller.CanControl = true);
        Knock(w, d, wall, 4f);
        Assert.False(controller.CanControl);
        w.Run(() => d.Repair());
        // Read with no step in between, so the repair itself has to restore health, control and
        // smoke at once.
        Assert.Equal((1f, true, false), (d.health, controller.CanControl, Shown(DrivingParts.BlackSmokeName)));
        // The owner's gauges read the car: full health bar again, the GPS arc empty.
        host.Step(60);
        // Passing true searches inactive children as well, so the gauges are found even if their
        // object is switched off.
        var gauges = w.Run(() => car.GetComponentInChildren<Korvel.SpeedometerController>(true)!);
        Assert.Same(controller, gauges.targetCar);
        Assert.Equal(1f, gauges.damageSliderValue);
    }

    /// <summary>
    /// The view sits on the same object as the manager because the stop RPC is sent through it. As
    /// a scene builder this runs in both worlds of the room, giving each phone its own manager.
    /// </summary>
    static void Stops(World w)
    {
        var go = new GameObject("Stops");
        go.AddComponent<NetworkView>();
        go.AddComponent<CarStopManagerNet>();
    }

    [Fact]
    public void An_instant_stop_holds_the_car_on_both_phones_and_gives_it_back_a_forged_or_broken_stop_is_ignored()
    {
        using var p = new RoomHarness(w => DrivingArena.Install(w, () => Stops(w)));
        var (a, b, car) = DrivingArena.OwnerAndWatcher(p, "stops");
        // Looked up per world, since each phone has its own manager and its own copy of the car;
        // only the view id is shared.
        CarStopManagerNet Manager(World w) => w.Run(() => EngineObject.FindObjectOfType<CarStopManagerNet>()!);
        VehicleController Car(World w) => DrivingArena.Part<VehicleController>(w, car);

        // b forges a stop of a's car, and a sends broken ones: nobody stops.
        b.Run(() => Manager(b).GetComponent<NetworkView>()!.RPC(CarStopManagerNet.StopRpc, RpcTarget.AllViaServer, car, 2, 1000f, 10f));
        // These come from the car's owner, so they must be refused for their values, one negative
        // and one NaN, and not for their sender.
        a.Run(() =>
        {
            var view = Manager(a).GetComponent<NetworkView>()!;
            view.RPC(CarStopManagerNet.StopRpc, RpcTarget.AllViaServer, car, 2, -5f, 10f);
            view.RPC(CarStopManagerNet.StopRpc, RpcTarget.AllViaServer, car, 2, 1000f, float.NaN);
        });
        // Nothing happening cannot be waited for, so the messages get ten steps to arrive before
        // the checks. Without them the checks would pass before any message was handled.
        p.Step(10);
        Assert.True(a.Run(() => Car(a).CanControl));
        Assert.All(new[] { a, b }, w => Assert.True(w.Run(() => !Car(w).CutGas && Car(w).Rigid!.LinearDamping != 10f)));

        // Gives the stop some speed to remove: 12 now, under 0.5 once the car is held.
        a.Run(() => Car(a).Rigid!.Velocity = new Vector3(0f, 0f, 12f));
        // A long hold, so the watcher is seen holding its copy too.
        a.Run(() => { Manager(a).stickFrames = 40; Manager(a).StopMyCar(); });
        // Read before the room is stepped again, so it is still the watcher's damping from before
        // the hold. The end of the test expects exactly this value back.
        float damping = b.Run(() => Car(b).Rigid!.LinearDamping);
        p.Until(() => a.Run(() => !Car(a).CanControl), "a's car is held");
        a.Run(() =>
        {
            Assert.Equal(10f, Car(a).Rigid!.LinearDamping);
            Assert.True(Car(a).Rigid!.Velocity.Length() < 0.5f);
        });
        // The watcher holds its copy in the same hold: gas cut, damped, and standing where a's car stopped.
        p.Until(() => b.Run(() => Car(b).CutGas && Car(b).Rigid!.LinearDamping == 10f), "b holds its copy of a's car");
        // Fifteen steps are well short of the 40 stick frames, so the copy must still be held
        // afterwards, and it has had time to settle where the owner's car stands.
        p.Step(15);
        Assert.True(b.Run(() => Car(b).CutGas), "b's copy is still held");
        Assert.True(Vector3.Distance(a.Run(() => Car(a).Transform.Position), b.Run(() => Car(b).Transform.Position)) < 0.2f, "b's copy stands where a's car stopped");
        p.Until(() => a.Run(() => Car(a).CanControl), "a gets its car back");
        p.Until(() => b.Run(() => !Car(b).CutGas), "b lets its copy go");
        a.Run(() => Assert.NotEqual(10f, Car(a).Rigid!.LinearDamping));
        Assert.Equal(damping, b.Run(() => Car(b).Rigid!.LinearDamping));
        // The button's own short hold reaches the watcher too.
        a.Run(() => { Manager(a).stickFrames = 2; Manager(a).StopMyCar(); });
        p.Until(() => b.Run(() => Car(b).CutGas), "b holds its copy for the button's short stop");
        p.Until(() => b.Run(() => !Car(b).CutGas) && a.Run(() => Car(a).CanControl), "both let go");
    }

    [Fact]
    public void Two_stops_in_one_hold_restore_the_dampings_from_before_the_first()
    {
        var (host, w) = Offline(() => { });
        using var _ = host;
        w.Run(() => Stops(w));
        var car = SpawnModel(w, CarCatalogue.First.Name, new Vector3(0f, 0.6f, 0f));
        host.Step(5);
        var rb = w.Run(() => car.GetComponent<Rigidbody>()!);
        float before = rb.LinearDamping;
        var m = w.Run(() => EngineObject.FindObjectOfType<CarStopManagerNet>()!);
        // With no step between the two calls, the second stop arrives while the first still holds
        // the car. If it recorded the damping it found, it would save the held value and later
        // restore that instead of the original.
        w.Run(() => m.stickFrames = 0);
        w.Run(() => m.StopMyCar());
        w.Run(() => m.StopMyCar());
        host.Step(10);
        Assert.Equal(before, rb.LinearDamping);
        Assert.True(w.Run(() => car.GetComponent<VehicleController>()!.CanControl));
    }

    [Fact]
    public void A_car_entering_the_freeze_zone_loses_control_with_a_countdown_and_gets_it_back_when_it_leaves()
    {
        var (host, w) = Offline(() => { });
        using var _ = host;
        var zone = w.Run(() =>
        {
            var go = new GameObject("Zone") { Layer = Layers.IgnoreRaycast };
            go.Transform.Position = new Vector3(0f, 1f, 20f);
            // Centred on z 20 with a depth of 4, the box covers z 18 to 22. The car therefore
            // starts outside at 0, lands in the middle at 20 and is well clear at -20.
            go.AddComponent<BoxCollider>().Size = new Vector3(10f, 3f, 4f);
            var z = go.AddComponent<CarFreezeSimple>();
            z.countdownPanel = new GameObject("Panel");
            z.countdownText = new GameObject("Text", typeof(Platform.UI.RectTransform)).AddComponent<Platform.UI.Label>();
            return z;
        });
        var car = SpawnModel(w, CarCatalogue.First.Name, new Vector3(0f, 0.6f, 0f));
        host.Step(5);
        var c = w.Run(() => car.GetComponent<VehicleController>()!);
        // Moves the car by teleport instead of driving it, so entering and leaving happen at a
        // known moment.
        void Place(float z) => w.Run(() => car.GetComponent<TowTeleportable>()!.ApplyTeleport(new Vector3(0f, 0.6f, z), Quaternion.Identity));
        Place(20f);
        host.StepUntil(() => !c.CanControl, 30);
        Assert.Equal((false, 1f, true, "4"), (c.CanControl, c.BrakeInput, zone.countdownPanel!.ActiveSelf, zone.countdownText!.Text));
        // A little over one second, enough for the countdown to go from 4 to 3 but not on to 2.
        host.StepSeconds(1.2f);
        Assert.Equal("3", zone.countdownText.Text);
        Place(-20f);
        host.Step(3);
        Assert.Equal((true, 0f, false), (c.CanControl, c.BrakeInput, zone.countdownPanel.ActiveSelf));
        // The zone must also forget the car, not only release its controls.
        Assert.Null(zone.currentVehicleRoot);
    }

    [Fact]
    public void The_tow_stops_the_car_and_puts_it_still_and_asleep_on_the_tow_point_read_at_the_start()
    {
        var (host, w) = Offline(() => { });
        using var _ = host;
        var car = SpawnModel(w, CarCatalogue.First.Name, new Vector3(0f, 0.6f, 0f));
        host.Step(5);
        var (manager, target) = w.Run(() =>
        {
            var t = new GameObject("TowPoint") { Tag = CityStops.TowTargetTag };
            t.Transform.SetPositionAndRotation(new Vector3(30f, 0.6f, 40f), Rotation.Euler(0f, 90f, 0f));
            var m = new GameObject("Tow").AddComponent<RoadsideTowManager>();
            m.waitingPanel = new GameObject("Waiting");
            return (m, t);
        });
        var rb = w.Run(() => car.GetComponent<Rigidbody>()!);
        w.Run(() => rb.Velocity = new Vector3(0f, 0f, 8f));
        // TowFlow is not public, so it is found by name through reflection; renaming it compiles
        // but fails here at run time. The coroutine is started before the tow point is moved on
        // the next line, which is what shows that the pose is taken at the start.
        w.Run(() => manager.StartCoroutine((System.Collections.IEnumerator)typeof(RoadsideTowManager)
            .GetMethod("TowFlow", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.Invoke(manager, null)!));
        w.Run(() => target.Transform.Position = new Vector3(-50f, 0.6f, -50f)); // moved during the wait: no effect
        // After 0.2 seconds the car is already in place while the waiting panel is still up; the
        // later 1.6 seconds bring the panel down.
        host.StepSeconds(0.2f);
        w.Run(() =>
        {
            Assert.True(Vector3.Distance(car.Transform.Position, new Vector3(30f, 0.6f, 40f)) < 0.05f, $"{car.Transform.Position}");
            Assert.True(Rotation.Angle(car.Transform.Rotation, Rotation.Euler(0f, 90f, 0f)) < 1f);
            // Only horizontal speed is measured, so slight vertical settling on the ground does
            // not fail the test.
            Assert.True(new Vector2(rb.Velocity.X, rb.Velocity.Z).Length() < 0.05f, $"{rb.Velocity}");
            Assert.True(manager.waitingPanel!.ActiveSelf);
        });
        host.StepSeconds(1.6f);
        Assert.False(manager.waitingPanel!.ActiveSelf);
    }

    /// <summary>A plain test car: a body with a collider, its own renderer, parts below it, and the reducer.</summary>
    static (GameObject car, CarJitterReducer r) TestCar(World w, Vector3 at, Action<GameObject>? dress = null) => w.Run(() =>
    {
        var car = new GameObject("TestCar");
        car.Transform.Position = at;
        car.AddComponent<MeshRenderer>();
        // Parts are added before the reducer because it picks what to adopt when it is created.
        dress?.Invoke(car);
        var r = car.AddComponent<CarJitterReducer>();
        return (car, r);
    });

    /// <summary>
    /// Keeps the local pose when parented, so a part sits exactly at its parent's position. The
    /// render tests rely on this when they expect the body at the car's coordinates.
    /// </summary>
    static GameObject Part(GameObject parent, string name, int layer = 0)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.SetParent(parent.Transform, false);
        go.AddComponent<MeshRenderer>();
        return go;
    }

    /// <summary>
    /// The rows fit rounding each axis to the nearest multiple of 200, with halves going to the
    /// even step. So 150 is drawn at -50 after a shift of -200, 100 is half a step and stays, and
    /// 300 is one and a half steps and shifts by -400 to -100.
    /// </summary>
    [Theory]
    [InlineData(90f, 5f, -60f, 0f, 0f, 0f)]
    [InlineData(150f, 0f, 40f, -200f, 0f, 0f)]
    [InlineData(100f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(300f, 0f, 0f, -400f, 0f, 0f)]
    public void The_visual_root_is_moved_by_whole_steps_only_while_the_main_camera_draws(float x, float y, float z, float ox, float oy, float oz)
    {
        var (host, w) = Offline(() => { });
        using var _ = host;
        var (car, r) = TestCar(w, new Vector3(x, y, z), c => Part(c, "Body"));
        // Left null until the main camera draws, so a rendering that never reaches the callback
        // fails at the Value reads instead of passing.
        Vector3? during = null, otherDuring = null;
        var body = w.Run(() => car.Transform.Find(car.Name + CarJitterReducer.VisualRootSuffix + "/Body")!);
        // Added after the reducer exists, since handlers run in the order they were added and this
        // one must see the shifted position.
        w.Run(() => RenderPipeline.BeginCameraRendering += cam => { if (cam == Camera.Main) { during = body.Position; otherDuring = Camera.Main!.Transform.Position; } });
        var camBefore = w.Run(() => Camera.Main!.Transform.Position);
        w.Run(() => RenderWorld.Of(w).RenderHeadless());
        Assert.Equal(new Vector3(x + ox, y + oy, z + oz), during!.Value);
        Assert.Equal(camBefore, otherDuring!.Value);
        // After rendering the body must be back at its true position, so game code never meets the
        // shift.
        Assert.Equal(new Vector3(x, y, z), w.Run(() => body.Position));
    }

    [Fact]
    public void Only_physics_free_renderers_on_the_chosen_layers_are_adopted_once_and_disabling_restores_the_last_poses()
    {
        var (host, w) = Offline(() => { });
        using var _ = host;
        // One part per case: a body whose child follows it without its own entry, one with a
        // collider, one on another layer, and a particle system without a mesh renderer.
        var (car, r) = TestCar(w, new Vector3(150f, 0f, 0f), c =>
        {
            var body = Part(c, "Body");
            Part(body, "Trim");
            Part(c, "Bumper").AddComponent<BoxCollider>();
            Part(c, "Hidden", GameLayers.Preview);
            new GameObject("Smoke").Transform.SetParent(c.Transform, false);
            c.Transform.Find("Smoke")!.GameObject.AddComponent<ParticleSystem>();
        });
        w.Run(() => r.renderLayers = ~(1 << GameLayers.Preview));
        // The mask is read at creation: build a second car with it set from the start.
        var (car2, r2) = w.Run(() =>
        {
            var c = new GameObject("Car2");
            c.Transform.Position = new Vector3(150f, 0f, 0f);
            c.AddComponent<MeshRenderer>();
            var body = Part(c, "Body");
            Part(body, "Trim");
            Part(c, "Bumper").AddComponent<BoxCollider>();
            Part(c, "Hidden", GameLayers.Preview);
            var smoke = new GameObject("Smoke");
            smoke.Transform.SetParent(c.Transform, false);
            smoke.AddComponent<ParticleSystem>();
            // Adding a component to an inactive object delays its startup, so the mask set below
            // is in place when the reducer first reads it.
            c.SetActive(false);
            var rr = c.AddComponent<CarJitterReducer>();
            rr.renderLayers = ~(1 << GameLayers.Preview);
            c.SetActive(true);
            return (c, rr);
        });
        // The second car leaves out Hidden, while the first still lists it because its mask was
        // changed too late.
        Assert.Equal(["Body"], w.Run(() => r2._moved.Select(t => t.Name).ToArray()));
        Assert.Equal(["Body", "Hidden"], w.Run(() => r._moved.Select(t => t.Name).ToArray()));

        // Disabling puts the visual root back where the last rendering saved it, even with no offset applied now.
        w.Run(() => RenderWorld.Of(w).RenderHeadless());
        var root = w.Run(() => r2.visualRoot!);
        var saved = w.Run(() => root.Position);
        // Moves the root away from the saved pose, so that disabling has something visible to
        // undo.
        w.Run(() => root.Position += new Vector3(0f, 5f, 0f));
        w.Run(() => r2.Enabled = false);
        Assert.Equal(saved, w.Run(() => root.Position));
        Assert.False(r2._hooked);
    }

    [Fact]
    public void Physics_tuning_raises_the_solver_defaults_but_never_lowers_them()
    {
        var (host, w) = Offline(() => { });
        using var _ = host;
        // One value starts above the tuning and one below it: 20 must stay, and 1 must rise to 4.
        // They are set before the car is built because creating it applies the tuning.
        w.Run(() => { Platform.Physics.Physics.DefaultSolverIterations = 20; Platform.Physics.Physics.DefaultSolverVelocityIterations = 1; });
        TestCar(w, Vector3.Zero);
        Assert.Equal((20, 4), w.Run(() => (Platform.Physics.Physics.DefaultSolverIterations, Platform.Physics.Physics.DefaultSolverVelocityIterations)));
    }

    [Fact]
    public void A_catalogue_car_far_from_the_origin_is_drawn_where_its_body_is()
    {
        var (host, w) = Offline();
        using var _ = host;
        var car = SpawnModel(w, CarCatalogue.First.Name, new Vector3(1000f, 0.6f, 700f));
        host.Step(3);
        var renderers = w.Run(() => car.GetComponentsInChildren<MeshRenderer>().Where(m => m.GameObject.Layer == car.Layer).ToArray());
        // The worst distance starts at zero, so an empty list would pass the range check without
        // measuring anything.
        Assert.NotEmpty(renderers);
        float worst = 0f;
        w.Run(() => RenderPipeline.BeginCameraRendering += cam =>
        {
            if (cam != Camera.Main) return;
            // Measured during drawing, when a shift would be in effect. The limit of 8 leaves room
            // for parts spread over the car but not for one left a whole 200 unit step away.
            foreach (var m in renderers) worst = MathF.Max(worst, Vector3.Distance(m.Transform.Position, car.Transform.Position));
        });
        w.Run(() => RenderWorld.Of(w).RenderHeadless());
        Assert.InRange(worst, 0f, 8f);
    }

    [Fact]
    public void The_minibus_carries_its_profile_and_the_corrections_act_from_the_next_step()
    {
        var (host, w) = Offline();
        using var _ = host;
        var bus = SpawnModel(w, DrivingParts.MinibusModel, new Vector3(0f, 0.8f, 0f));
        // The corrections act from the next step, so values read straight after spawning could
        // still be uncorrected.
        host.Step(3);
        w.Run(() =>
        {
            var profile = bus.GetComponent<CarMinibusProfileSafe>()!;
            var c = bus.GetComponent<VehicleController>()!;
            Assert.Equal((2600f, 2800f, 0.2f, 36f, 0.28f), (c.Rigid!.Mass, c.BrakeTorque, c.EngineInertia, c.DownForce, c.ABSThreshold));
            // The controller must hold the profile's own curve object, not an equal copy.
            Assert.Same(profile.steerAngleCurve, c.SteerAngleCurve);
            Assert.Equal(4, profile._wheels.Count);
            var front = c.FrontLeftWheel!.WheelCollider!;
            var rear = c.RearLeftWheel!.WheelCollider!;
            Assert.Equal((80000f, 0.25f, 35f, 1.25f), (front.SuspensionSpring.Spring, front.SuspensionDistance, front.Mass, front.ForwardFriction.Stiffness));
            Assert.Equal(1.18f, front.SidewaysFriction.Stiffness, 4);
            // Rear sideways grip is a product, 0.95 times 1.28 or 1.216, slightly above the
            // front's 1.18; comparing to four decimals absorbs float rounding.
            Assert.Equal(0.95f * 1.28f, rear.SidewaysFriction.Stiffness, 4);
            Assert.Equal((5f, 12, 18), front.VehicleSubsteps);
        });
    }
}
