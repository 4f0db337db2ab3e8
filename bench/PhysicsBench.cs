/*
 * Measures the physics step and the world step around it for 20 driven cars among a grid of box
 * buildings. Run builds the scene, steps it 100 times so the cars settle, then for each measured
 * frame sets the inputs and times world.Step alone. The lists cars and lanes share an index: a
 * lane is the X where its car was placed, and the steering pulls the car back to it. Report prints
 * the spread of both timings, and the mean step decides the target line but not the return code.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Game.Content;
using Game.Content.Cars;
using Platform;
using Platform.Physics;
using Platform.Vehicle;

namespace Bench;

/// <summary>
/// Physics step cost with 20 driven cars among 1,000 static buildings, single-threaded, at the 0.02 s step.
/// `dotnet run -c Release --project bench -- physics [--seconds S]`
/// Prints the physics step (simulation, wheels, contacts and their callbacks) and the whole frame around it.
/// </summary>
static class PhysicsBench
{
    public static void Register() => Program.Add("physics", Run);

    static int Run(string[] args)
    {
        float seconds = 30f;
        for (int i = 0; i + 1 < args.Length; i++)
            if (args[i] == "--seconds") seconds = float.Parse(args[i + 1], CultureInfo.InvariantCulture);

        using var world = new World("bench");
        GameLayers.Define(world);
        var cars = new List<VehicleController>();
        var lanes = new List<float>();
        world.Run(() =>
        {
            new GameObject("Ground").AddComponent<GroundPlaneCollider>().Size = new Vector2(3000f, 3000f);
            // A 40 x 25 grid of blocks with 24 m streets between them.
            var rng = new Random(7);
            for (int gx = 0; gx < 40; gx++)
                for (int gz = 0; gz < 25; gz++)
                {
                    var b = new GameObject($"Building_{gx}_{gz}") { Layer = GameLayers.Building };
                    // The fixed seed and draw order give the same sizes on each run, so results
                    // stay comparable. Sides are 10 to 18 m and heights 8 to 58 m; the 42 m
                    // spacing minus 18 m leaves the 24 m streets.
                    var size = new Vector3(10f + (float)rng.NextDouble() * 8f, 8f + (float)rng.NextDouble() * 50f, 10f + (float)rng.NextDouble() * 8f);
                    // Raised by half its height so that the base rests at Y = 0.
                    b.Transform.Position = new Vector3(-800f + gx * 42f, size.Y / 2f, -500f + gz * 42f);
                    b.AddComponent<BoxCollider>().Size = size;
                }
            // 20 cars down the streets, two abreast.
            for (int i = 0; i < 20; i++)
            {
                // Cycles through the designs: 7 cars, 7 minibuses and 6 trucks.
                var design = (i % 3) switch { 0 => CarCatalogue.Car(), 1 => CarCatalogue.Minibus(), _ => CarCatalogue.Truck() };
                var root = new GameObject($"Car_{i}");
                // 21 is half the spacing, so a street runs midway between two building columns.
                // Cars 2 and 3 get street -737 and stand at X -741 and -733.
                float street = -800f + (i / 2) * 42f + 21f;
                root.Transform.Position = new Vector3(street + (i % 2 == 0 ? -4f : 4f), design.WheelRadius + 0.05f, -480f + (i % 5) * 12f);
                var car = VehicleBuilder.Build(root, design);
                car.CanControl = false;
                cars.Add(car);
                lanes.Add(root.Transform.Position.X);
            }
        });
        var physics = PhysicsWorld.Of(world);

        // Settle, then drive: most at 70 % throttle keeping their lane, a few braking in turn.
        for (int i = 0; i < 100; i++) world.Step(0.02f);
        int frames = (int)(seconds / 0.02f);
        var stepMs = new double[frames];
        var frameMs = new double[frames];
        for (int f = 0; f < frames; f++)
        {
            world.Run(() =>
            {
                for (int i = 0; i < cars.Count; i++)
                {
                    var c = cars[i];
                    // Integer division moves the braking group on every 400 frames (8 s), with 4
                    // of the 20 cars braking at a time: 0, 5, 10 and 15 at first, then 4, 9, 14
                    // and 19.
                    bool braking = (f / 400 + i) % 5 == 0;
                    c.ThrottleInput = braking ? 0f : 0.7f;
                    c.BrakeInput = braking ? 0.6f : 0f;
                    float offLane = lanes[i] - c.Transform.Position.X;
                    // Steers in proportion to the offset and damps it by the sideways speed. An
                    // offset of 2 m at no sideways speed gives 0.1; 10 m would give 0.5 and is
                    // held at 0.3.
                    c.SteerInput = Math.Clamp(0.05f * offLane - 0.1f * c.Rigid!.Velocity.X, -0.3f, 0.3f);
                }
            });
            // Started after the inputs are set, so the driving code above is not timed.
            long start = Stopwatch.GetTimestamp();
            world.Step(0.02f);
            frameMs[f] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            stepMs[f] = physics.LastStepMilliseconds;
        }

        float avgSpeed = cars.Average(c => c.Speed);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"physics: {physics.NativeBodyCount} bodies ({cars.Count} cars, 1000 buildings, ground), {frames} steps of 0.02 s, cars averaging {avgSpeed:F0} km/h"));
        Report("physics step", stepMs);
        Report("whole frame", frameMs);
        double mean = stepMs.Average();
        Console.WriteLine(mean < 2.0 ? "target met: mean physics step under 2 ms on one core" : "target missed: mean physics step at or over 2 ms");
        return 0;
    }

    static void Report(string what, double[] ms)
    {
        var sorted = ms.OrderBy(x => x).ToArray();
        // With 1500 samples p95 is sorted[1425]; the clamp keeps the index inside the array for p
        // = 1.
        double P(double p) => sorted[Math.Clamp((int)(p * sorted.Length), 0, sorted.Length - 1)];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {what,-13} mean {ms.Average():F3} ms  median {P(0.5):F3}  p95 {P(0.95):F3}  p99 {P(0.99):F3}  max {sorted[^1]:F3}"));
    }
}
