/*
 * Times whole frames of a full 20-car room on a headless host and compares them with the physics
 * engine's own step. Run starts the host, lets FullRoom.Fill populate the scene, runs uncounted
 * warm-up frames, then records time, physics cost, allocation and collections in arrays that share
 * the frame index. Physics is stepped alone only afterwards, because that moves the cars on
 * without the rest of the frame. TailSplit needs the arrays in frame order, so it runs before the
 * frame times are sorted. A missed target is only printed; the return code is 1 just when the host
 * does not become ready.
 */
using System.Diagnostics;
using System.Globalization;
using Platform;
using Platform.Hosting;
using Platform.Physics;
using Platform.Vehicle;

namespace Bench;

/// <summary>
/// Frame cost of the gameplay scene with 20 cars carrying every component of their templates, one phone on the
/// headless host (the game's own loop with no window).
/// `dotnet run -c Release --project bench -- gameframe [--seconds S] [--warmup S]`
/// The first seconds are run and reported apart: the runtime optimises the hot code while they run.
/// </summary>
static class GameFrameBench
{
    public static void Register() => Program.Add("gameframe", Run);

    static int Run(string[] args)
    {
        float seconds = 20f, warmup = 5f;
        // Stops one short of the end so that args[i + 1] exists; a flag in last place without a
        // value is ignored, and a repeated flag keeps its last value.
        for (int i = 0; i + 1 < args.Length; i++)
            if (args[i] == "--seconds") seconds = float.Parse(args[i + 1], CultureInfo.InvariantCulture);
            else if (args[i] == "--warmup") warmup = float.Parse(args[i + 1], CultureInfo.InvariantCulture);

        using var host = new HeadlessHost(FullRoom.Game, FullRoom.Options(0.02f));
        if (host.Start() != HostStart.Ready) return 1;
        var world = host.World;
        var cars = FullRoom.Fill(host, throttle: 0.5f);
        int components = world.Run(() => cars.Sum(c => c.GetComponentsInChildren<Component>(true).Length));

        // Simulated seconds, not wall time: the default 20 s gives 1000 frames.
        int frames = (int)(seconds / 0.02f);
        var ms = new double[frames];
        var stepMs = new double[frames];
        var engineMs = new double[frames];
        var physics = PhysicsWorld.Of(world);
        var gcs = new int[frames];
        var allocated = new long[frames];
        var sw = new Stopwatch();
        var (warmFrames, warmMs, warmEngineMs) = ((int)(warmup / 0.02f), 0.0, 0.0);
        for (int f = 0; f < warmFrames; f++)
        {
            sw.Restart();
            host.RunFrame();
            warmMs += sw.Elapsed.TotalMilliseconds;
            warmEngineMs += physics.LastEngineStepMilliseconds;
        }
        for (int f = 0; f < frames; f++)
        {
            // The counters are cumulative, so they are read before the frame and compared after
            // it.
            int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
            // Counts this thread's allocations only; work on other threads does not show up here.
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            host.RunFrame();
            ms[f] = sw.Elapsed.TotalMilliseconds;
            allocated[f] = GC.GetAllocatedBytesForCurrentThread() - bytes;
            // A collection of an older generation also raises the counts of the younger ones, so
            // the oldest is tested first. A gen1 collection raises counts 0 and 1 but not 2 and is
            // stored as 1; -1 means none.
            gcs[f] = GC.CollectionCount(2) > gen2 ? 2 : GC.CollectionCount(1) > gen1 ? 1 : GC.CollectionCount(0) > gen0 ? 0 : -1;
            stepMs[f] = physics.LastStepMilliseconds;
            engineMs[f] = physics.LastEngineStepMilliseconds;
        }
        double meanFrame = ms.Average(), meanEngine = engineMs.Average();

        // The engine's figure once more with nothing else between its steps (warm caches): the same cars and rays,
        // only the physics step run back to back.
        var aloneMs = new double[Math.Min(frames, 500)];
        // Calls the step directly instead of RunFrame, for at most 500 steps: the default 1000
        // frames give 500 samples.
        world.Run(() =>
        {
            for (int f = 0; f < aloneMs.Length; f++)
            {
                physics.PhysicsStep(0.02f);
                aloneMs[f] = physics.LastEngineStepMilliseconds;
            }
        });
        double meanAlone = aloneMs.Average();

        // Must come before the sort below, which would break the link between ms[i] and the other
        // arrays' entry i.
        string tail = TailSplit(ms, stepMs, gcs, allocated);
        Array.Sort(ms);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"gameplay scene, {cars.Count} cars with {components} components, {frames} frames of 0.02 s (one physics step each); offline every car runs its own-car code: the worst case of {cars.Count} own cars"));
        if (warmFrames > 0)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"warm-up, not counted: the first {warmFrames} frames, mean {warmMs / warmFrames:F3} ms (Jitter2 solver and wheel rays {warmEngineMs / warmFrames:F3} ms, ratio {warmMs / Math.Max(warmEngineMs, 1e-9):F2}) while the runtime optimises the hot code"));
        // The percentiles index the sorted times directly: with 1000 frames p50 is ms[500], p95
        // ms[950] and p99 ms[990].
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"frame cost: mean {ms.Average():F3} ms  p50 {ms[frames / 2]:F3} ms  p95 {ms[(int)(frames * 0.95)]:F3} ms  p99 {ms[(int)(frames * 0.99)]:F3} ms  max {ms[^1]:F3} ms"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"split: physics step {stepMs.Average():F3} ms (Jitter2 solver and wheel rays {meanEngine:F3} ms), rest of the frame {meanFrame - stepMs.Average():F3} ms"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Jitter2 solver and wheel rays stepped back to back without the rest of the frame: {meanAlone:F3} ms ({aloneMs.Length} steps)"));
        Console.WriteLine(tail);
        // A mean frame of 6 ms over a mean engine step of 2 ms gives 3.00, which is within the
        // limit.
        double ratio = meanFrame / meanEngine, ratioAlone = meanFrame / meanAlone;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"frame / Jitter2 alone: {ratio:F2} (limit 4) {(ratio <= 4 ? "target met" : "target missed")}; against Jitter2 stepped back to back {ratioAlone:F2}"));
        return 0;
    }

    /// <summary>What the slowest twentieth of the frames had in them: collections by generation, physics, allocation.</summary>
    static string TailSplit(double[] ms, double[] stepMs, int[] gcs, long[] allocated)
    {
        int n = ms.Length;
        // Sorts frame indices rather than times, so one index still reaches the time, physics,
        // collection and allocation of the same frame.
        var order = Enumerable.Range(0, n).OrderByDescending(i => ms[i]).ToArray();
        // 1000 frames give the 50 slowest; below 20 frames the division yields 0 and one frame is
        // taken.
        var slow = order.Take(Math.Max(1, n / 20)).ToArray();
        var rest = order.Skip(slow.Length).ToArray();
        // Counts frames, not collections: a frame with several is counted once, under its oldest
        // generation.
        int Count(int[] set, int gen) => set.Count(i => gcs[i] == gen);
        return string.Create(CultureInfo.InvariantCulture,
            $"slowest {slow.Length} frames: mean {slow.Average(i => ms[i]):F3} ms (physics {slow.Average(i => stepMs[i]):F3} ms), "
            + $"collections gen0 {Count(slow, 0)} gen1 {Count(slow, 1)} gen2 {Count(slow, 2)}; other frames: mean {rest.Average(i => ms[i]):F3} ms, "
            + $"collections gen0 {Count(rest, 0)} gen1 {Count(rest, 1)} gen2 {Count(rest, 2)}; allocated {allocated.Average() / 1024:F1} KiB a frame");
    }
}
