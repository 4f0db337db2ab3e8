/*
 * Checks how a car changes between sets of wheels: which wheels the controller drives on, which
 * models they carry and which objects are active. The first test spawns catalogue cars in the
 * driving arena and lets simulated time pass, since it measures ride height and ground contact.
 * The other two build bare cars through Car and Node and call the manager, the router and the
 * visual fix directly inside one world run. In those, order matters: later assertions build on the
 * set or model that an earlier call left on the car.
 */
using System.Numerics;
using Game.Content.Cars;
using Game.Content.WheelSets;
using Game.Customization.WheelSets;
using Game.Tests.Vehicle;
using Platform;
using Platform.Testing;
using Platform.Vehicle;
using DriveType = Platform.Vehicle.DriveType;

namespace Game.Tests.WheelSets;

public class WheelSetTests
{
    [Fact]
    public void Every_catalogue_car_switches_to_its_tall_set_drives_on_it_and_the_choice_is_stored_for_its_model()
    {
        using var host = new TestHost();
        var w = host.CreateWorld();
        DrivingArena.Install(w);
        int car = DrivingArena.Spawn(w);
        // The car needs time to settle on its suspension, or the height read below would be that
        // of a car still falling.
        host.StepSeconds(2f);
        var controller = DrivingArena.Part<VehicleController>(w, car);
        var router = DrivingArena.Part<CarWheelSetRouter>(w, car);
        // Copied before the switch, because AllWheels holds the tall set afterwards and the old
        // wheels are still needed for the checks on activity and radius.
        var standard = controller.AllWheels.ToArray();
        float low = w.Run(() => controller.Transform.Position.Y);
        Assert.Equal(2, router.wheelSets!.Length);
        Assert.All(router.wheelSets[1]!.Wheels, x => Assert.False(x!.GameObject.ActiveSelf));

        w.Run(() => DrivingArena.Part<WheelSetChoice>(w, car).Choose(5)); // past the end: the last set
        Assert.Equal(1, router.activeWheelSetIndex);
        // What is stored is the clamped index 1, not the requested 5. The default of -1 would show
        // that nothing had been written.
        Assert.Equal(1, w.Run(() => PlayerPrefs.GetInt(WheelSetChoice.KeyPrefix + "0", -1)));
        var tall = router.wheelSets[1]!;
        // The order is part of the check: front left, front right, rear left, rear right.
        Assert.Equal([tall.FLCollider!, tall.FRCollider!, tall.RLCollider!, tall.RRCollider!], controller.AllWheels);
        Assert.Same(tall.FLModel, controller.FrontLeftWheel!.WheelModel);
        Assert.All(standard, x => Assert.False(x.GameObject.ActiveSelf));
        Assert.All(tall.Models, m => Assert.True(m!.GameObject.ActiveSelf));
        host.StepSeconds(2f);
        // The car stands on the taller tyres: up by about their extra radius, on all four.
        float high = w.Run(() => controller.Transform.Position.Y);
        // The tall tyre is expected to add 18 percent of the standard radius. With a radius of
        // 0.35 that is 0.063, and the 30 percent margin for suspension travel accepts a rise of
        // about 0.044 to 0.082.
        float extra = standard[0].WheelCollider!.Radius * 0.18f;
        Assert.InRange(high - low, extra * 0.7f, extra * 1.3f);
        Assert.All(controller.AllWheels, x => Assert.True(x.IsGrounded));

        // The next car of this model starts on the stored set; the truck keeps its own, with its extra axle.
        int second = DrivingArena.Spawn(w, 12f);
        // The stored choice is applied within the first frames after the spawn, not necessarily by
        // the spawn call itself.
        host.Step(2);
        Assert.Equal(1, DrivingArena.Part<CarWheelSetRouter>(w, second).activeWheelSetIndex);
        // One copy of each catalogue model, 15 units apart along X so that they do not stand
        // inside each other.
        var copies = CarCatalogue.Models.Select((model, i) => (model, go: w.Run(() =>
            Platform.Net.Multiplayer.Instantiate(model.Name, new Vector3(-30f - 15f * i, 0.6f, 0f), Quaternion.Identity, data: [1f, 0f, 0f, ""])!))).ToArray();
        host.Step(2);
        foreach (var (model, go) in copies)
        {
            var r = go.GetComponent<CarWheelSetRouter>()!;
            Assert.True(r.wheelSets!.Length >= 2, model.Name);
            // Only the first model has a stored choice, so the others must stay on set 0; a choice
            // kept under one shared key would fail here.
            Assert.Equal(model.Name == CarCatalogue.First.Name ? 1 : 0, r.activeWheelSetIndex);
            // Both sets need the same number of extra rear wheels, so that a switch does not leave
            // an axle without wheels.
            Assert.Equal(r.wheelSets[0]!.extraRearColliders!.Length, r.wheelSets[1]!.extraRearColliders!.Length);
        }
    }

    /// <summary>A bare drivable car of the builder, no wheel-set component yet.</summary>
    static VehicleController Car(DriveType drive = DriveType.RWD)
    {
        var root = new GameObject("Car_A");
        return VehicleBuilder.Build(root, new VehicleSpec { Drive = drive });
    }

    static Transform Node(string name, Transform? parent = null)
    {
        var go = new GameObject(name);
        // With false the node keeps its local pose, so a new one lands on its parent's origin.
        if (parent != null) go.Transform.SetParent(parent, false);
        return go.Transform;
    }

    [Fact]
    public void The_manager_picks_the_first_marked_set_clamps_indices_and_creates_the_wheels_a_set_lacks_for_the_drive()
    {
        using var host = new TestHost();
        var w = host.CreateWorld();
        w.Run(() =>
        {
            // The two flags are the expected CanPower of the front and rear wheels for each drive
            // type.
            foreach (var (drive, frontPowered, rearPowered) in new[] { (DriveType.RWD, false, true), (DriveType.FWD, true, false), (DriveType.AWD, true, true) })
            {
                var car = Car(drive);
                var m = car.GameObject.AddComponent<CarWheelSetManager>();
                // The sets get models and markers but no colliders, so the manager has to create
                // the wheels itself.
                var sets = Enumerable.Range(0, 3).Select(i => new CarWheelSetManager.WheelSet
                {
                    name = "Set" + i,
                    FrontLeft = Node("FLm" + i, car.Transform), FrontRight = Node("FRm" + i, car.Transform),
                    RearLeft = Node("RLm" + i, car.Transform), RearRight = Node("RRm" + i, car.Transform),
                    activeFlag = Node("Mark" + i, car.Transform).GameObject,
                }).ToList();
                // Moved off the car's origin, where Node puts the others, so that the position
                // check below proves the wheel was placed at its model.
                sets[1].FrontLeft!.Position = car.Transform.Position + new Vector3(-0.8f, 0f, 1.4f);
                // The array holds the same WheelSet objects as the list, so wheels created by the
                // manager can be read back through sets.
                m.wheelSets = [.. sets];
                // All three markers are active; detection is off so that the index passed in
                // decides, not the markers.
                m.detectActiveByObjectState = false;

                // Out-of-range indices are clamped to the nearest end: with three sets, 7 becomes
                // 2 and -1 becomes 0.
                m.ActivateSet(7);
                Assert.Equal(2, m.activeSetIndex);
                m.ActivateSet(-1);
                Assert.Equal(0, m.activeSetIndex);
                m.ActivateSet(1);
                var fl = sets[1].FL_Collider!;
                // Steering belongs to the front wheels and the handbrake to the rear ones whatever
                // the drive; only CanPower follows it.
                Assert.Equal(("FL", true, frontPowered, false), (fl.Name, fl.CanSteer, fl.CanPower, fl.CanHandbrake));
                var rl = sets[1].RL_Collider!;
                Assert.Equal(("RL", false, rearPowered, true), (rl.Name, rl.CanSteer, rl.CanPower, rl.CanHandbrake));
                Assert.Equal(sets[1].FrontLeft!.Position, fl.Transform.Position);
                Assert.Same(fl, car.FrontLeftWheel);
                Assert.Same(sets[1].FrontLeft, fl.WheelModel);
                Assert.Equal([fl, sets[1].FR_Collider!, rl, sets[1].RR_Collider!], car.AllWheels);
                Assert.Empty(car.ExtraRearWheels);

                // Both markers on: the first in the list wins; the same set again applies nothing unless forced.
                m.detectActiveByObjectState = true;
                // With the first marker off, sets 1 and 2 are still marked and the lower index is
                // found.
                sets[0].activeFlag!.SetActive(false);
                Assert.Equal(1, m.DetectActiveSetIndex());
                sets[0].activeFlag!.SetActive(true);
                Assert.Equal(0, m.DetectActiveSetIndex());
                m.activeSetIndex = 1;
                // Cleared as a probe: the wheel comes back only if the set is really applied
                // again.
                car.FrontLeftWheel = null;
                m.ApplyActiveSet(true, true, false);
                Assert.Null(car.FrontLeftWheel);
                // The last argument forces the apply. The wheel that returns is from set 1
                // although detection would now give 0, so this call goes by activeSetIndex.
                m.ApplyActiveSet(true, true, true);
                Assert.Same(fl, car.FrontLeftWheel);
            }

            // Two extra models and three extra wheels: a new array of two, both created.
            var truck = Car();
            var mt = truck.GameObject.AddComponent<CarWheelSetManager>();
            // A wheel that is not part of the truck. It fills the first slot of an array whose
            // length does not match the models, and must not be taken over.
            var old = new GameObject("Old").AddComponent<VehicleWheel>();
            var s = new CarWheelSetManager.WheelSet
            {
                hasExtraWheels = true, ExtraRears = [Node("X0", truck.Transform), Node("X1", truck.Transform)],
                ExtraRear_Colliders = [old, null!, null!],
            };
            mt.wheelSets = [s];
            mt.ApplyActiveSet(true, true, true);
            Assert.Equal(["ExtraR_0", "ExtraR_1"], s.ExtraRear_Colliders!.Select(x => x.Name));
            Assert.DoesNotContain(old, s.ExtraRear_Colliders!);
            // The four wheels from the builder plus the two created ones; the set names no main
            // wheels, so the truck keeps its own.
            Assert.Equal(6, truck.AllWheels.Length);
        });
    }

    [Fact]
    public void The_router_unwraps_nested_pivots_skips_a_set_with_a_hole_and_the_visual_fix_mends_a_mirrored_model()
    {
        using var host = new TestHost();
        var w = host.CreateWorld();
        w.Run(() =>
        {
            var car = Car();
            var holder = Node("Models", car.Transform);
            // Two pivots around the real model, as if it had been wrapped twice. The set below
            // names the outer one, and the router has to find the model inside.
            var outer = Node("FL_PivotAuto", holder);
            var inner = Node("FL_PivotFixed", outer);
            var model = Node("FLModel", inner);
            // A world position away from the origin, so that a shift while the model is taken out
            // of its pivots would show.
            model.Position = new Vector3(1f, 2f, 3f);
            var router = car.GameObject.AddComponent<CarWheelSetRouter>();
            var own = new CarWheelSetRouter.WheelSet
            {
                FLModel = outer, FRModel = car.FrontRightWheelModel, RLModel = car.RearLeftWheelModel, RRModel = car.RearRightWheelModel,
                FLCollider = car.FrontLeftWheel, FRCollider = car.FrontRightWheel, RLCollider = car.RearLeftWheel, RRCollider = car.RearRightWheel,
            };
            // The null entry makes the whole set unusable: applying it must leave both the index
            // and the wheels as they were.
            var holed = new CarWheelSetRouter.WheelSet { extraRearColliders = [car.FrontLeftWheel!, null!] };
            router.wheelSets = [own, holed];
            router.ApplyWheelSet(0);
            Assert.Same(model, car.FrontLeftWheelModel);
            // The model moves up to where the outer pivot hung, so no level of the old nesting
            // remains.
            Assert.Same(holder, model.Parent);
            Assert.Equal(new Vector3(1f, 2f, 3f), model.Position);
            // Checked only after a frame has run, which gives a deferred destroy time to take
            // effect.
            host.Step(1);
            Assert.False(outer.IsAlive || inner.IsAlive);

            router.ApplyWheelSet(1);
            Assert.Equal(0, router.activeWheelSetIndex);
            Assert.Same(model, car.FrontLeftWheelModel);

            var fix = car.GameObject.AddComponent<CarWheelVisualAutoFix>();
            fix.car = car;
            var mirrored = car.RearLeftWheelModel!;
            // Aligned with its wheel first, so that the negative scale is the only thing left to
            // correct.
            mirrored.Rotation = car.RearLeftWheel!.Transform.Rotation;
            mirrored.LocalScale = new Vector3(-1f, 1f, 1f);
            // The suffix in the name marks a model that already has its pivot, so the fix must
            // leave this one alone.
            var done = Node("Done" + CarWheelVisualAutoFix.PivotSuffix, car.Transform);
            car.FrontRightWheelModel = done;
            fix.NormalizeNow();
            Assert.Same(done, car.FrontRightWheelModel);
            var pivot = car.RearLeftWheelModel!;
            Assert.Equal(mirrored.Name + CarWheelVisualAutoFix.PivotSuffix, pivot.Name);
            Assert.Same(pivot, mirrored.Parent);
            Assert.Same(pivot, car.RearLeftWheel.WheelModel);
            Assert.Equal(Vector3.One, mirrored.LocalScale);
            // The mirroring is replaced by a half turn about Y, whose quaternion has Y = sin(90°)
            // = 1. The sign is ignored because q and -q are the same rotation.
            var turn = mirrored.LocalRotation;
            Assert.True(MathF.Abs(MathF.Abs(turn.Y) - 1f) < 1e-4f, $"one half turn about up: {turn}");
            fix.NormalizeNow();
            Assert.Same(pivot, car.RearLeftWheelModel); // a second run changes nothing
        });
    }
}
