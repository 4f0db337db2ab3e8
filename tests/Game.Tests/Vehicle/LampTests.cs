/*
 * Checks the car lamps from the single light up to the finished car templates: intensity and beam
 * shape, glowing glass, indicators, lens flare, light cones and the dashboard lamps. Many tests
 * use Rig, a weightless car to which lamps are added, set the car's inputs, step frames and read
 * the light back. Others build small worlds for the beam controller, the emission helpers or the
 * blink controller. Fades and blinks advance with the frames, and the frame counts in the tests
 * assume 60 a second. A high inertia is set where a test wants the end value and not the fade.
 */
using System.Numerics;
using Game.Content.Cars;
using Game.Vehicle.Lights;
using Platform;
using Platform.Audio;
using Platform.Physics;
using Platform.Rendering;
using Platform.Testing;
using Platform.UI;
using Platform.Vehicle;
using static Game.Vehicle.Lights.CarLight;
using LightType = Game.Vehicle.Lights.CarLight.LightType;

namespace Game.Tests.Vehicle;

public class LampTests
{
    /// <summary>A bare car: a rigid body and a vehicle controller, lamps added by the test.</summary>
    sealed class Rig : IDisposable
    {
        /// <summary>
        /// The rig owns the host, so disposing the rig also ends its world.
        /// </summary>
        public readonly TestHost Host = new();
        public readonly World W;
        /// <summary>
        /// Assigned inside the Run callback of the constructor, which the compiler cannot follow;
        /// hence the null! start values.
        /// </summary>
        public VehicleController Car = null!;
        public Rigidbody Body = null!;

        public Rig()
        {
            W = Host.CreateWorld();
            // The 0.3 s tick is shorter than a one-second blink, so the source falls silent
            // between ticks and each one can be counted. It is set before any lamp exists.
            VehicleSettings.Of(W).IndicatorClip = AudioClip.Generate("tick", 0.3f, t => 0.5f);
            W.Run(() =>
            {
                var go = new GameObject("Car");
                Body = go.AddComponent<Rigidbody>();
                // There is no ground in this world; without gravity the car stays in place and
                // keeps the velocity a test gives it.
                Body.UseGravity = false;
                Car = go.AddComponent<VehicleController>();
            });
        }

        /// <summary>
        /// The authored value goes into the light before the lamp wakes, since the lamp takes its
        /// default intensity from it: 0.5 and 1 come out as 1.2, while 2 stays 2. The setUp
        /// callback runs before waking too.
        /// </summary>
        public CarLight Lamp(LightType kind, Vector3 at, float authored = 1f, Action<CarLight>? setUp = null, string name = "Lamp") => W.Run(() =>
        {
            // Set up while inactive, as a template is: the lamp wakes with its settings.
            var go = new GameObject(name);
            go.SetActive(false);
            go.Transform.SetParent(Car.Transform, false);
            go.Transform.LocalPosition = at;
            var light = go.AddComponent<Light>();
            light.Type = Platform.Rendering.LightType.Spot;
            light.Intensity = authored;
            var lamp = go.AddComponent<CarLight>();
            lamp.lightType = kind;
            setUp?.Invoke(lamp);
            // Switching on comes last; earlier, the lamp would wake without its kind and settings.
            go.SetActive(true);
            return lamp;
        });

        public void Step(int frames = 1) => Host.Step(frames);
        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void The_low_beam_follows_the_speed_and_the_high_beam_takes_the_fallback_or_the_dedicated_shape()
    {
        using var rig = new Rig();
        // An inertia of 1000 makes the fade so quick that the target is reached within the steps
        // below. The second lamp differs just in using relative distance.
        var head = rig.Lamp(LightType.HeadLight, new Vector3(-0.6f, 0.5f, 2f), setUp: l => l.inertia = 1000f);
        var relative = rig.Lamp(LightType.HeadLight, new Vector3(0.6f, 0.5f, 2f), setUp: l => { l.inertia = 1000f; l.useAbsoluteDistance = false; });
        rig.Step();
        rig.W.Run(() =>
        {
            // 40 km/h: halfway to the speed of the longest beam.
            rig.Body.Velocity = new Vector3(0f, 0f, 40f / 3.6f);
            // Velocity is in metres a second: 40 / 3.6 = 11.11 m/s, which the lamp turns back into
            // 40 km/h.
            Assert.Equal(40f, head.GetSpeedKPH(), 3);
            head.LightingLowBeam(head.defaultIntensity);
            relative.LightingLowBeam(relative.defaultIntensity);
            Assert.Equal(1.2f, head.defaultIntensity, 4);
            // Called directly instead of by a frame, so the values belong to exactly this speed.
            // The intensity is 6 × 1.2 = 7.2.
            Assert.Equal(6f * 1.2f, head.LightSource!.Intensity, 3);
            Assert.Equal(45f, head.LightSource.Range, 3);
            Assert.Equal(75f, head.LightSource.SpotAngle, 3);
            Assert.Equal(32f, head.LightSource.InnerSpotAngle, 3);
            // 371.25 is 82.5 × 3 × 1.5, against 70 × 3 × 1.5 = 315 for the starting range used at
            // the end of the test. The half-way speed has thus added 12.5 before scaling.
            Assert.Equal(371.25f, relative.LightSource!.Range, 2);
            rig.Body.Velocity = Vector3.Zero;
            // Both switches are on and the car has no high-beam lamp, so the head lamp itself must
            // take the narrow high-beam shape.
            rig.Car.LowBeamHeadLightsOn = true;
            rig.Car.HighBeamHeadLightsOn = true;
        });
        rig.Step(2);
        rig.W.Run(() =>
        {
            Assert.Equal(72f, head.LightSource!.Range, 3);
            Assert.Equal(38f, head.LightSource.SpotAngle, 3);
            Assert.Equal(36f, head.LightSource.InnerSpotAngle, 3);
            // 1.6 × 3 × 1.2 = 5.76.
            Assert.Equal(1.6f * 3f * 1.2f, head.LightSource.Intensity, 3);
        });

        // With a dedicated high-beam lamp the head lamps stay on low beam.
        var high = rig.Lamp(LightType.HighBeamHeadLight, new Vector3(0f, 0.5f, 2f), setUp: l => l.inertia = 1000f);
        // The head lamp looks through the car's lamps again, from its authored intensity.
        rig.W.Run(() => { head.LightSource!.Intensity = 1f; head.Initialize(); });
        rig.Step(2);
        rig.W.Run(() =>
        {
            Assert.True(head.highBeamLightFound);
            // Low and high beam both give 5.76 here, so the intensity cannot tell them apart; the
            // angle of 75° instead of 38° does.
            Assert.Equal(75f, head.LightSource!.SpotAngle, 3);
            Assert.Equal(1.6f * 3f * 1.2f, head.LightSource.Intensity, 3);
            Assert.Equal(72f, high.LightSource!.Range, 3);
            Assert.Equal(36f, high.LightSource.SpotAngle, 3);
            // The range stays put at every speed when the longest beam is set below the start.
            relative.lowBeamRangeMax = 10f;
            relative.LightingLowBeam(relative.defaultIntensity);
            Assert.Equal(70f * 3f * 1.5f, relative.LightSource!.Range, 2);
        });
    }

    [Fact]
    public void Brake_reverse_park_fades_a_tiny_command_and_the_glass_glow_follow_the_light()
    {
        using var rig = new Rig();
        var glass = rig.W.Run(() =>
        {
            var m = new Material(Shaders.Lit);
            // The keyword starts switched on, so finding it off after the first frame shows that
            // the dark lamp cleared it.
            m.EnableKeyword(EmissionKeyword);
            var go = Primitives.Create(PrimitiveType.Cube, "Glass", m);
            go.Transform.SetParent(rig.Car.Transform, false);
            return go.GetComponent<MeshRenderer>()!;
        });
        var brake = rig.Lamp(LightType.BrakeLight, new Vector3(-0.6f, 0.5f, -2f), 0.5f, l =>
        {
            l.inertia = 1000f;
            l.targets!.Add(new EmissionTarget { renderer = glass, maxIntensity = 4f });
        });
        var reverse = rig.Lamp(LightType.ReverseLight, new Vector3(0f, 0.5f, -2f), 2f, l => l.inertia = 1000f);
        rig.Step();
        rig.W.Run(() =>
        {
            // The brake lamp's authored 0.5 is raised to 1.2, while the reverse lamp's 2 is kept.
            Assert.Equal(1.2f, brake.defaultIntensity);
            Assert.Equal(2f, reverse.defaultIntensity);
            Assert.Equal(0f, brake.LightSource!.Intensity);
            Assert.False(glass.Materials[0].IsKeywordEnabled(EmissionKeyword));
            // The tail light of a car without park lamps.
            rig.Car.LowBeamHeadLightsOn = true;
        });
        rig.Step(2);
        rig.W.Run(() =>
        {
            // No park lamp is fitted, so the brake lamp doubles as the tail light, at 0.25 instead
            // of its full 1.2.
            Assert.Equal(0.25f, brake.LightSource!.Intensity, 3);
            var block = new MaterialPropertyBlock();
            glass.GetPropertyBlock(block);
            // The glow is the target's maximum scaled by the lamp's share of its default: 4 × 0.25
            // / 1.2 = 0.833.
            Assert.Equal(4f * 0.25f / 1.2f, block.GetColor(EmissionColorName).r, 3);
            Assert.True(glass.Materials[0].IsKeywordEnabled(EmissionKeyword));
            rig.Car.BrakeInput = 1f;
            rig.Car.Direction = -1;
        });
        rig.Step(2);
        rig.W.Run(() =>
        {
            Assert.Equal(1.2f, brake.LightSource!.Intensity, 3);
            Assert.Equal(2f, reverse.LightSource!.Intensity, 3);
            // A command under 0.05 goes dark at once rather than fading.
            brake.inertia = 0.001f;
            // With an inertia of 0.001 a fade from 1.2 would hardly have begun, so a reading of
            // exactly zero can only be the cut-off.
            brake.Lighting(0.04f);
            Assert.Equal(0f, brake.LightSource.Intensity);
            // The quick inertia is needed again for the repair check, where the lamp must be back
            // at full within two frames.
            brake.inertia = 1000f;
        });

        // Knocks: 6.5 of impulse in all takes the strength from 100 to the break point; repair brings it back.
        rig.W.Run(() =>
        {
            // The knocks add up: neither 3 nor 3.5 is tested as breaking a fresh lamp, but
            // together they do.
            brake.OnCollision(3f);
            Assert.False(brake.broken);
            brake.OnCollision(3.5f);
            Assert.True(brake.broken);
        });
        rig.Step(2);
        rig.W.Run(() =>
        {
            // The brake is still pressed, so the darkness comes from the broken state. For the
            // same reason the lamp returns to 1.2 after the repair with no new input.
            Assert.Equal(0f, brake.LightSource!.Intensity);
            brake.OnRepair();
            Assert.Equal(100f, brake.strength);
        });
        rig.Step(2);
        Assert.Equal(1.2f, rig.W.Run(() => brake.LightSource!.Intensity), 3);
    }

    [Fact]
    public void A_steady_lamp_lights_its_glass_again_after_the_block_is_cleared_and_keeps_others_values()
    {
        using var rig = new Rig();
        var glass = rig.W.Run(() =>
        {
            var go = Primitives.Create(PrimitiveType.Cube, "Glass", new Material(Shaders.Lit));
            go.Transform.SetParent(rig.Car.Transform, false);
            return go.GetComponent<MeshRenderer>()!;
        });
        rig.Lamp(LightType.ReverseLight, new Vector3(0f, 0.5f, -2f), 2f, l =>
        {
            l.inertia = 1000f;
            // Without the light's colour as a factor, the expected glow is the plain maximum of 4.
            l.targets!.Add(new EmissionTarget { renderer = glass, maxIntensity = 4f, multiplyByLightColor = false });
        });
        rig.W.Run(() => rig.Car.Direction = -1);
        rig.Step(3);
        // Reads the renderer's property block rather than the material, as that is where the lamp
        // writes its glow.
        float Glow() => rig.W.Run(() =>
        {
            var b = new MaterialPropertyBlock();
            glass.GetPropertyBlock(b);
            return b.GetColor(EmissionColorName).r;
        });
        // The reverse lamp stands at its full default of 2, a share of 1, so the glass has the
        // whole 4.
        Assert.Equal(4f, Glow(), 3);
        rig.W.Run(() =>
        {
            // Clearing the block and setting one that holds nothing but _Dirt wipes the glow while
            // the lamp's intensity stays the same. A lamp that wrote only on a change of intensity
            // would leave the glass dark from here on.
            glass.SetPropertyBlock(null);
            var other = new MaterialPropertyBlock();
            other.SetFloat("_Dirt", 0.5f);
            glass.SetPropertyBlock(other);
        });
        rig.Step();
        Assert.Equal(4f, Glow(), 3);
        rig.W.Run(() =>
        {
            var b = new MaterialPropertyBlock();
            glass.GetPropertyBlock(b);
            // The lamp has to add its colour to the block already on the renderer; writing a fresh
            // block would lose this value.
            Assert.Equal(0.5f, b.GetFloat("_Dirt"));
        });
    }

    [Fact]
    public void Indicators_blink_on_their_side_half_of_each_second_tick_once_a_blink_and_stop()
    {
        using var rig = new Rig();
        var left = rig.Lamp(LightType.Indicator, new Vector3(-0.8f, 0.5f, 2f), setUp: l => l.inertia = 1000f, name: "IndL");
        var right = rig.Lamp(LightType.Indicator, new Vector3(0.8f, 0.5f, 2f), setUp: l => l.inertia = 1000f, name: "IndR");
        rig.Step();
        var tick = rig.W.Run(() => (AudioSource)left.indicatorSound!);
        // Both lamps share one source under the car, so several lamps blinking together make one
        // tick and not one each.
        Assert.Same(tick, rig.W.Run(() => right.indicatorSound));
        Assert.NotNull(rig.W.Run(() => rig.Car.Transform.Find(IndicatorSoundPath)));
        rig.W.Run(() => rig.Car.ToggleIndicators(IndicatorState.Left));
        var lit = new List<(float t, bool left, bool right)>();
        int ticks = 0;
        bool wasPlaying = false;
        // 180 frames are three seconds, or three whole blinks.
        for (int i = 0; i < 180; i++)
        {
            rig.Step();
            rig.W.Run(() =>
            {
                lit.Add((i / 60f, left.LightSource!.Intensity > 0.5f, right.LightSource!.Intensity > 0.5f));
                // Counts the change from silent to playing, so a tick lasting many frames counts
                // once.
                if (tick.IsPlaying && !wasPlaying) ticks++;
                wasPlaying = tick.IsPlaying;
            });
        }
        Assert.All(lit, s => Assert.False(s.right));
        int on = lit.Count(s => s.left);
        // Exactly half would be 90 lit frames; six either way allow for the fade and for where the
        // first frame falls.
        Assert.InRange(on, 84, 96); // half of three seconds
        // Frames 10, 45 and 70 lie at 0.17, 0.75 and 1.17 s: the lit half, the dark half and the
        // next lit half.
        Assert.True(lit[10].left && !lit[45].left && lit[70].left, "lit, dark, lit again");
        Assert.Equal(3, ticks);

        // Toggling to a different state switches over directly, here from left to hazard. Toggling
        // the state already active, as done after it, turns the indicators off.
        rig.W.Run(() => rig.Car.ToggleIndicators(IndicatorState.All));
        rig.Step(10);
        Assert.True(rig.W.Run(() => left.LightSource!.Intensity > 0.5f && right.LightSource!.Intensity > 0.5f), "hazard: both sides");
        rig.W.Run(() => rig.Car.ToggleIndicators(IndicatorState.All));
        // A full second passes, so a blink that was still running would have lit the lamps again
        // in between; the timer must be back at 0 as well.
        rig.Step(60);
        rig.W.Run(() =>
        {
            Assert.Equal(IndicatorState.Off, rig.Car.IndicatorsOn);
            Assert.Equal(0f, left.LightSource!.Intensity);
            Assert.Equal(0f, right.LightSource!.Intensity);
            Assert.Equal(0f, rig.Car.IndicatorTimer);
        });
    }

    /// <summary>
    /// The expected values fit 1.5 × (4 / distance) × (300 - 3 × angle) / 300 / 3. At 30° and a
    /// distance raised to 0.01 this is 1.5 × 400 × 210 / 300 / 3 = 140. At 180° the angle is held
    /// at 100°, so the middle factor is zero. At 4 m and 0.5° it is 1.5 × 1 × 298.5 / 300 / 3,
    /// about 0.5.
    /// </summary>
    [Theory]
    [InlineData(0.001f, 30f, 1.5f * 400f * 210f / 300f / 3f)] // a camera 1 mm off the lamp: taken as 1 cm
    [InlineData(2f, 180f, 0f)]                          // behind the lamp: the angle stops at 100°, never negative
    [InlineData(4f, 0.5f, 1.5f * 1f * 298.5f / 300f / 3f)]
    public void The_flare_is_finite_and_never_negative_at_the_clamped_ends(float distance, float angle, float expected)
    {
        using var rig = new Rig();
        var lamp = rig.Lamp(LightType.HeadLight, new Vector3(0f, 0.5f, 2f), setUp: l => l.inertia = 1000f);
        rig.W.Run(() =>
        {
            lamp.GameObject.AddComponent<LensFlare>();
            // The flare is added to a lamp that is already awake, so the lamp must look through
            // its components again to find it.
            lamp.Initialize();
            rig.Car.LowBeamHeadLightsOn = true;
            var cam = new GameObject("Main Camera") { Tag = Tags.MainCamera };
            cam.AddComponent<Camera>();
            // The car is not rotated and the lamp faces +Z. Turning that axis by the angle
            // therefore puts the camera exactly that far off the beam, at the given distance.
            var dir = Rotation.Rotate(Rotation.Euler(0f, angle, 0f), Vector3.UnitZ);
            cam.Transform.Position = lamp.Transform.Position + dir * distance;
        });
        rig.Step(10);
        rig.W.Run(() =>
        {
            Assert.True(float.IsFinite(lamp.finalFlareBrightness));
            Assert.Equal(expected, lamp.finalFlareBrightness, 1);
            Assert.True(lamp.lensFlare!.Brightness >= 0f);
        });
    }

    /// <summary>A car whose head lamps and beam controller are created in the order given.</summary>
    static (CarLight lamp, CarHeadlightRenderController controller) OrderedCar(World w, bool controllerFirst, bool highBeamLamp)
    {
        // The template is inactive, so nothing on it wakes while it is put together. The order in
        // which components are added is what the two variants differ in, and the copy wakes as a
        // whole when it is switched on.
        return w.Run(() =>
        {
            var template = new GameObject("Template");
            template.SetActive(false);
            template.AddComponent<Rigidbody>().UseGravity = false;
            template.AddComponent<VehicleController>();
            if (controllerFirst) template.AddComponent<CarHeadlightRenderController>();
            foreach (var (name, kind, x) in new[] { ("Head", LightType.HeadLight, -0.6f), ("High", LightType.HighBeamHeadLight, 0f) })
            {
                // Without this lamp the head lamp has to serve as high beam too.
                if (kind == LightType.HighBeamHeadLight && !highBeamLamp) continue;
                var go = new GameObject(name);
                go.Transform.SetParent(template.Transform, false);
                go.Transform.LocalPosition = new Vector3(x, 0.5f, 2f);
                go.AddComponent<Light>().Type = Platform.Rendering.LightType.Spot;
                var l = go.AddComponent<CarLight>();
                l.lightType = kind;
                l.inertia = 1000f;
            }
            if (!controllerFirst) template.AddComponent<CarHeadlightRenderController>();
            var car = EngineObject.Instantiate(template);
            car.SetActive(true);
            return (car.Transform.Find("Head")!.GameObject.GetComponent<CarLight>()!, car.GetComponent<CarHeadlightRenderController>()!);
        });
    }

    [Fact]
    public void The_beam_controller_gives_every_head_lamp_its_intensity_whichever_starts_first_and_shapes_the_beams()
    {
        using var host = new TestHost();
        var w = host.CreateWorld();
        foreach (bool first in new[] { true, false })
        {
            var (lamp, c) = OrderedCar(w, first, highBeamLamp: false);
            host.Step();
            // The 1.6 comes from the controller; a lamp on its own would have its authored value
            // or 1.2. If the order of waking mattered, one of the two rounds would show a
            // different number.
            Assert.Equal(1.6f, w.Run(() => lamp.defaultIntensity));
            // The car has one head lamp and no high-beam lamp, so the controller keeps one pack.
            Assert.Single(w.Run(() => c.Packs));
        }

        var (head, controller) = OrderedCar(w, true, highBeamLamp: false);
        var car = w.Run(() => head.CarController!);
        w.Run(() => car.LowBeamHeadLightsOn = true);
        host.Step(2);
        w.Run(() =>
        {
            var light = head.LightSource!;
            Assert.Equal(70f, light.Range, 3);
            Assert.Equal(105f, light.SpotAngle, 3);
            // The inner angle is a share of the outer one: 57.75 is 55 % of 105, and for the spill
            // light 87 is 60 % of 145.
            Assert.Equal(57.75f, light.InnerSpotAngle, 3);
            Assert.True(head.Transform.Forward.Y < -0.1f, "pitched down");
            // The forward vector has length 1, so its downward part is the sine of the pitch: sin
            // 6° is about 0.105, which also satisfies the rougher check before it.
            Assert.Equal(6f, MathF.Asin(-head.Transform.Forward.Y) * Mathf.Rad2Deg, 1);
            var spill = head.Transform.Find(CarHeadlightRenderController.SpillName)!.GameObject.GetComponent<Light>()!;
            Assert.True(spill.Enabled);
            Assert.Equal(45f, spill.Range, 3);
            Assert.Equal(145f, spill.SpotAngle, 3);
            Assert.Equal(87f, spill.InnerSpotAngle, 3);
            // The spill light is tied to the main light's intensity, at 0.35 on low beam and 0.5
            // on high beam.
            Assert.Equal(0.35f * light.Intensity, spill.Intensity, 3);
            car.LowBeamHeadLightsOn = false;
            car.HighBeamHeadLightsOn = true;
        });
        host.Step(2);
        w.Run(() =>
        {
            var light = head.LightSource!;
            Assert.Equal(125f, light.Range, 3);
            Assert.Equal(72f, light.SpotAngle, 3);
            Assert.Equal(43.2f, light.InnerSpotAngle, 3);
            // High beam looks straight ahead, so the 6° pitch of the low beam must be taken back
            // and not left standing.
            Assert.Equal(0f, head.Transform.Forward.Y, 3);
            var spill = head.Transform.Find(CarHeadlightRenderController.SpillName)!.GameObject.GetComponent<Light>()!;
            Assert.Equal(60f, spill.Range, 3);
            Assert.Equal(0.5f * light.Intensity, spill.Intensity, 3);
            // Clamps: a 5° spot is 10°, an inner share of 150 % is the whole spot.
            controller.lowBeamSpot = 5f;
            // Both settings change while the car exists, and one frame later the light has them,
            // so the controller reads them as it runs and not just at the start.
            controller.lowBeamInnerPercent = 150f;
            car.HighBeamHeadLightsOn = false;
            car.LowBeamHeadLightsOn = true;
        });
        host.Step();
        w.Run(() =>
        {
            Assert.Equal(10f, head.LightSource!.SpotAngle, 3);
            Assert.Equal(10f, head.LightSource.InnerSpotAngle, 3);
        });

        // With a high-beam lamp, both switches on: the head lamps keep the low-beam shape.
        var (head2, _) = OrderedCar(w, false, highBeamLamp: true);
        w.Run(() => { head2.CarController!.LowBeamHeadLightsOn = true; head2.CarController.HighBeamHeadLightsOn = true; });
        host.Step(2);
        w.Run(() =>
        {
            Assert.Equal(105f, head2.LightSource!.SpotAngle, 3);
            var high = head2.CarController!.Transform.Find("High")!.GameObject.GetComponent<CarLight>()!;
            // The dedicated lamp has the same 72° and 125 m that the head lamp took when it stood
            // alone, while the head lamp stays at 105°.
            Assert.Equal(72f, high.LightSource!.SpotAngle, 3);
            Assert.Equal(125f, high.LightSource.Range, 3);
        });
    }

    [Fact]
    public void A_cone_fades_with_its_light_by_the_smoothing_rate_and_is_hidden_once_faded()
    {
        using var host = new TestHost();
        var w = host.CreateWorld();
        var (binder, light, cone) = w.Run(() =>
        {
            var l = new GameObject("Lamp").AddComponent<Light>();
            l.Intensity = 2f;
            var go = Primitives.Create(PrimitiveType.Cube, "Cone");
            var b = go.AddComponent<HeadlightConeBinder>();
            b.sourceLight = l;
            return (b, l, go.GetComponent<MeshRenderer>()!);
        });
        // Two seconds are ample for the cone to reach nearly full strength at this smoothing rate.
        host.Step(120);
        Assert.True(w.Run(() => binder.currentAlpha) > 0.99f);
        w.Run(() => light.Enabled = false);
        float before = w.Run(() => binder.currentAlpha);
        host.Step();
        float after = w.Run(() => binder.currentAlpha);
        // The drop is measured against the value before the step, so the check holds whatever the
        // cone started from: 1 - e^-0.2 = 0.181.
        Assert.Equal(1f - MathF.Exp(-12f / 60f), (before - after) / before, 3); // about 18 % a frame
        Assert.True(w.Run(() => cone.Enabled));
        // Falling by that share each frame, the cone needs about 20 frames from 1 to 0.02; 200 is
        // a generous limit.
        Assert.True(host.StepUntil(() => w.Run(() => !cone.Enabled), 200));
        Assert.True(w.Run(() => binder.currentAlpha) <= 0.02f);
        var block = new MaterialPropertyBlock();
        w.Run(() => cone.GetPropertyBlock(block));
        // The value handed to the shader must be the one the binder holds, even after the renderer
        // has been hidden.
        Assert.Equal(w.Run(() => binder.currentAlpha), block.GetFloat("_MasterAlpha"), 4);
    }

    [Fact]
    public void The_emission_driver_lights_every_slot_for_an_index_outside_them_and_scales_with_the_lamps_intensity()
    {
        using var host = new TestHost();
        var w = host.CreateWorld();
        var (driver, light, r, lamp) = w.Run(() =>
        {
            var car = new GameObject("Car");
            car.AddComponent<VehicleController>();
            var go = new GameObject("Lamp");
            go.Transform.SetParent(car.Transform, false);
            var l = go.AddComponent<Light>();
            l.Intensity = 1.2f;
            var cl = go.AddComponent<CarLight>();
            cl.lightType = LightType.External;
            // The lamp leaves the glass alone here, so any glow found on it comes from the driver.
            cl.controlMaterialEmission = false;
            var glass = Primitives.Create(PrimitiveType.Cube, "Glass");
            var mr = glass.GetComponent<MeshRenderer>()!;
            mr.SharedMaterials = [new Material(Shaders.Lit), new Material(Shaders.Lit)];
            var d = go.AddComponent<CarLightEmissionDriver>();
            // Index 5 does not exist on a renderer with two materials; the driver then has to
            // treat both slots as its target.
            d.targets.Add(new CarLightEmissionDriver.Target { renderer = mr, materialIndex = 5 });
            return (d, l, mr, cl);
        });
        // The lamp must wake with the light at 1.2 and take that as its default. Dimmed any
        // earlier, 0.6 would not be half of anything.
        host.Step();
        w.Run(() => light.Intensity = 0.6f);
        host.Step();
        w.Run(() =>
        {
            Assert.Equal(1.2f, lamp.defaultIntensity);
            for (int slot = 0; slot < 2; slot++)
            {
                var b = new MaterialPropertyBlock();
                // The block is read per slot, since the driver writes to single slots and not to
                // the renderer as a whole.
                r.GetPropertyBlock(b, slot);
                Assert.Equal(4.2f, b.GetColor(EmissionColorName).r, 3);
                Assert.True(r.Materials[slot].IsKeywordEnabled(EmissionKeyword));
            }
            light.Intensity = 0f;
            // With the light dark and applyWhenOff off, no colour may remain in the slot, not even
            // in alpha, and the keyword must be off.
            driver.applyWhenOff = false;
        });
        host.Step();
        w.Run(() =>
        {
            var b = new MaterialPropertyBlock();
            r.GetPropertyBlock(b, 1);
            Assert.Equal(new Color(0f, 0f, 0f, 0f), b.GetColor(EmissionColorName));
            Assert.False(r.Materials[1].IsKeywordEnabled(EmissionKeyword));
        });
    }

    [Fact]
    public void The_set_up_tool_orders_by_name_adds_no_target_twice_and_picks_the_slot_with_an_emission_texture()
    {
        using var host = new TestHost();
        var w = host.CreateWorld();
        w.Run(() =>
        {
            var lamp = new GameObject("Lamp").AddComponent<CarLight>();
            var tool = lamp.GameObject.AddComponent<CarLightEmissionAssigner>();
            // Called by hand, since the test relies on it to fill carLight from the lamp on the
            // same object.
            tool.OnValidate();
            Assert.Same(lamp, tool.carLight);
            MeshRenderer R(string name)
            {
                var go = Primitives.Create(PrimitiveType.Cube, name);
                return go.GetComponent<MeshRenderer>()!;
            }
            var (tailR, tailL, brake) = (R("Tail_R"), R("Tail_L"), R("Brake"));
            var texture = new Texture2D(2, 2);
            var second = new Material(Shaders.Lit);
            second.SetTexture("_EmissionMap", texture);
            // Slot 0 has no emission texture and slot 1 does, so a tool that simply took the first
            // slot would be caught by the index check below.
            brake.SharedMaterials = [new Material(Shaders.Unlit), second];
            // Added in an order that is not alphabetical, so the sorted result cannot come about
            // by chance.
            tool.renderers.AddRange([tailR, tailL, brake]);
            tool.sortMode = CarLightEmissionAssigner.SortMode.ByName;
            tool.assignMaterialTargets = true;
            tool.ApplyInternal();
            Assert.Equal(["Brake", "Tail_L", "Tail_R"], lamp.targets!.Select(t => t.renderer!.GameObject.Name));
            Assert.Equal(["Brake", "Tail_L", "Tail_R"], lamp.emission.Select(e => e.LightRenderer!.GameObject.Name));
            var entry = lamp.emission[0];
            Assert.Equal(1, entry.MaterialIndex);
            Assert.False(entry.NoTexture);
            Assert.Same(texture, entry.EmissionTexture);
            // The tail lights have no emission texture, so their entries are marked as such, while
            // one textured entry is enough to turn on useEmissionTexture for the lamp.
            Assert.True(lamp.emission[1].NoTexture);
            Assert.True(lamp.useEmissionTexture);

            // Nothing is cleared on the second run, so the lists stay at three only if the tool
            // recognises renderers it has already added. The log line confirms that with +0 for
            // both.
            tool.clearExistingTargets = false;
            tool.clearExistingEmissionArray = false;
            tool.ApplyInternal();
            Assert.Equal(3, lamp.targets!.Count);
            Assert.Equal(3, lamp.emission.Length);
            Assert.Contains(w.Log.Entries, e => e.Message == "[CarLightEmissionAssigner] Tamam: Targets +0, Emission[] +0");

            // An empty list is reported in the log and does not throw.
            tool.renderers.Clear();
            tool.ApplyInternal();
            Assert.Contains(w.Log.Entries, e => e.Message == "[CarLightEmissionAssigner] Renderer listesi boş.");
        });
    }

    [Fact]
    public void The_dashboard_lamps_blink_at_their_rate_toggle_off_hand_over_and_step_the_third_lamp()
    {
        using var host = new TestHost();
        var w = host.CreateWorld();
        // The tags are defined before the images are given them.
        w.Tags.Define(Game.Content.Lights.LampParts.Tags);
        var (blink, images) = w.Run(() =>
        {
            var canvas = DefaultControls.CreateCanvas("HUD");
            // One image per tag, in the order of the tag list, so images[0] to images[2] are the
            // first, second and third lamp.
            var imgs = Game.Content.Lights.LampParts.Tags.Select(t =>
            {
                var i = DefaultControls.CreateImage(canvas.Transform, t, Color.white);
                i.GameObject.Tag = t;
                return i;
            }).ToArray();
            // The controller is added after the images are tagged, so they are all there when it
            // starts.
            return (canvas.GameObject.AddComponent<BlinkController>(), imgs);
        });
        host.Step();
        Color C(int i) => w.Run(() => images[i].Color);
        var (green, black, blue) = (new Color(0f, 1f, 0f, 1f), new Color(0f, 0f, 0f, 1f), new Color(0f, 0f, 1f, 1f));
        Assert.Equal([black, black, black], new[] { C(0), C(1), C(2) });

        w.Run(() => blink.StartBlinkImage1());
        var seen = new List<Color>();
        for (int i = 0; i < 120; i++)
        {
            host.Step();
            seen.Add(C(0));
            Assert.Equal(black, C(1));
        }
        // Two seconds at half lit give 60 green frames, with two either way for the edges of the
        // blink.
        Assert.InRange(seen.Count(c => c == green), 58, 62);
        // Frames 15, 45 and 75 lie at 0.25, 0.75 and 1.25 s, in the middle of a half blink, where
        // an offset of a frame or two does no harm.
        Assert.Equal(green, seen[15]);
        Assert.Equal(black, seen[45]);
        Assert.Equal(green, seen[75]);

        // Paused: the blink stands still.
        var frozen = C(0);
        w.Run(() => w.Time.TimeScale = 0f);
        // 90 frames are one and a half blinks. A blink that ignored the time scale would show the
        // opposite colour now, whereas 60 or 120 frames would hide the error.
        host.Step(90);
        Assert.Equal(frozen, C(0));
        w.Run(() => w.Time.TimeScale = 1f);

        w.Run(() => blink.StartBlinkImage2());
        // Ten frames stay within the lit half of the new blink; the first lamp must be black by
        // then and not stuck in its last colour.
        host.Step(10);
        Assert.Equal((black, green), (C(0), C(1)));
        Assert.Equal(BlinkController.BlinkMode.Image2, w.Run(() => blink.currentMode));
        // Starting the lamp that is already blinking stops it and puts the mode back to None.
        w.Run(() => blink.StartBlinkImage2());
        host.Step(40);
        Assert.Equal((black, black), (C(0), C(1)));
        Assert.Equal(BlinkController.BlinkMode.None, w.Run(() => blink.currentMode));

        var third = new List<Color>();
        // The fourth call proves the wrap: from black the lamp goes green, blue, black and green
        // again.
        for (int i = 0; i < 4; i++)
        {
            w.Run(() => blink.CycleImage3Color());
            third.Add(C(2));
        }
        Assert.Equal([green, blue, black, green], third);
    }

    [Fact]
    public void Every_car_template_has_lamps_of_each_kind_lit_glass_cones_and_the_dashboard_strip()
    {
        using var host = new TestHost();
        var w = host.CreateWorld();
        Game.Content.GameContent.Install(w);
        foreach (var model in CarCatalogue.Models)
        {
            w.Run(() =>
            {
                // Loads by the catalogue's name, so a model without a template under that name
                // fails here.
                var car = EngineObject.Instantiate(w.Resources.Load<GameObject>(model.Name)!);
                // Inactive children are included, as the copy need not have every lamp switched
                // on.
                var kinds = car.GetComponentsInChildren<CarLight>(true).Select(l => l.lightType).ToHashSet();
                Assert.Superset(new HashSet<LightType> { LightType.HeadLight, LightType.BrakeLight, LightType.ReverseLight, LightType.Indicator }, kinds);
                // The expectation goes both ways: the truck must have a dedicated high-beam lamp
                // and no other model may, so their head lamps have to take over the high beam.
                Assert.Equal(model.Name == "Truck", kinds.Contains(LightType.HighBeamHeadLight));
                // Likewise just the bus has park lamps; on the other models the brake lamps serve
                // as tail lights.
                Assert.Equal(model.Name == "Bus", kinds.Contains(LightType.ParkLight));
                // A lamp set to control glass needs at least one target, or it would shine while
                // its glass stayed dark.
                Assert.All(car.GetComponentsInChildren<CarLight>(true).Where(l => l.controlMaterialEmission), l => Assert.NotEmpty(l.targets!));
                Assert.NotEmpty(car.GetComponentsInChildren<HeadlightConeBinder>(true));
                Assert.NotNull(car.GetComponent<CarHeadlightRenderController>());
                Assert.NotNull(car.GetComponentInChildren<BlinkController>(true));
            });
        }
    }
}
