/*
 * Measures garbage collection and frame times while a race is drawn in a real window. Run opens
 * the window, loads the gameplay scene, taps to start and holds the space key, then runs a fixed
 * number of frames at a simulated 60 per second. Collection counts, pause time and allocated bytes
 * are running totals, so each is read before and after the loop and subtracted. Loading and the
 * starting tap come before the first readings and stay out of the figures.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Wreckway.Content;
using Wreckway.Engine.Core;
using Wreckway.Engine.Rendering;
using Wreckway.Engine.UI;

#pragma warning disable RS0030 // benchmarks own the wall clock

namespace Wreckway.Bench;

/// <summary>
/// A race in a window, drawn every frame, after the scene has loaded as the game loads it (meshes sent
/// to the GPU and the heap settled behind the loading screen, as the window does): garbage collections by generation, the
/// longest and the total pause, bytes per frame on the game thread and in the whole process, and the
/// frame times' percentiles. <c>race-hitch [SECONDS] [WIDTH] [HEIGHT] [--no-settle]</c>.
/// </summary>
public static class RaceHitchBench
{
    public const string Name = "race-hitch";

    public static int Run(string[] args)
    {
        // Options are filtered out first, so --no-settle may stand anywhere among the numbers,
        // which are read in the order seconds, width, height.
        var numbers = args.Where(a => !a.StartsWith("--", StringComparison.Ordinal)).ToArray();
        float seconds = numbers.Length > 0 ? float.Parse(numbers[0], CultureInfo.InvariantCulture) : 120f;
        int width = numbers.Length > 1 ? int.Parse(numbers[1], CultureInfo.InvariantCulture) : 640;
        int height = numbers.Length > 2 ? int.Parse(numbers[2], CultureInfo.InvariantCulture) : 360;
        bool settle = !args.Contains("--no-settle");
        // Returns 2 when there is no display or the window will not open, and 0 after a completed
        // run.
        if (!BenchWindow.HasDisplay(Name))
            return 2;
        Log.ConsoleEnabled = false;
        using var host = new GameHost(seed: 1);
        ContentRegistry.RegisterAll(host);
        if (!BenchWindow.Open(Name, width, height))
            return 2;
        try
        {
            Screen.SetSize(width, height);
            // Created after the window, since GPU resources need its graphics context. Being
            // scoped to the try block, it is disposed before the finally closes that window.
            using var renderer = new SceneRenderer(Lighting.Of(host).ShadowMapSize);
            // Has to be registered before LoadNow below, or this load would pass without the
            // upload and the settling.
            if (settle)
                HeapSettle.AfterEachLoad(host, () => renderer.UploadAll(host));
            host.Scenes.LoadNow("Gameplay");
            host.Renderer = renderer;
            // Tap to start and hold the race button, as a player does.
            var centre = new Vector2(width / 2f, height / 2f);
            // Press and release each get a frame of their own, so the game can see both states of
            // the tap. The space key then stays down for the whole measurement.
            host.Input.SetPointer(centre, true);
            host.RunFrame(1f / 60f);
            host.Input.SetPointer(centre, false);
            host.RunFrame(1f / 60f);
            host.Input.SetKey(Key.Space, true);

            // The default 120 seconds make 7,200 frames. The array for their times is allocated
            // before the counters are read, so it does not count as the race's garbage.
            int frames = (int)(seconds * 60f);
            var frameMs = new double[frames];
            int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
            var pause0 = GC.GetTotalPauseDuration();
            double longestPause = 0;
            int seen = GC.CollectionCount(0);
            long threadBytes = GC.GetAllocatedBytesForCurrentThread();
            long processBytes = GC.GetTotalAllocatedBytes(precise: true);
            for (int i = 0; i < frames; i++)
            {
                long f0 = Stopwatch.GetTimestamp();
                host.RunFrame(1f / 60f);
                frameMs[i] = Stopwatch.GetElapsedTime(f0).TotalMilliseconds;
                // A collection of a higher generation also raises the gen-0 count, so this one
                // comparison notices them all. It runs after the frame's time is taken and so adds
                // nothing to it.
                if (GC.CollectionCount(0) != seen)
                {
                    seen = GC.CollectionCount(0);
                    foreach (var p in GC.GetGCMemoryInfo(GCKind.Any).PauseDurations)
                        longestPause = Math.Max(longestPause, p.TotalMilliseconds);
                }
            }
            // The closing readings come before the sorting and printing, whose own allocations
            // would otherwise be counted.
            threadBytes = GC.GetAllocatedBytesForCurrentThread() - threadBytes;
            processBytes = GC.GetTotalAllocatedBytes(precise: true) - processBytes;
            double totalPause = (GC.GetTotalPauseDuration() - pause0).TotalMilliseconds;
            // Ascending order is what makes the last element the maximum printed below.
            Array.Sort(frameMs);
            double p50 = RenderFrameBench.Percentile(frameMs, 0.5);
            double p99 = RenderFrameBench.Percentile(frameMs, 0.99);

            Console.WriteLine($"{Name} setup: {width}x{height}, {seconds:0} s of racing ({frames} frames), heap {(settle ? "settled after the load" : "left as loaded")}");
            Console.WriteLine($"{Name} gen-0 collections: {GC.CollectionCount(0) - gen0} count");
            Console.WriteLine($"{Name} gen-1 collections: {GC.CollectionCount(1) - gen1} count");
            Console.WriteLine($"{Name} gen-2 collections: {GC.CollectionCount(2) - gen2} count (goal 0)");
            Console.WriteLine($"{Name} longest pause: {longestPause:0.00} ms (goal at most 2)");
            Console.WriteLine($"{Name} total pause: {totalPause:0.00} ms");
            Console.WriteLine($"{Name} game thread allocated: {threadBytes / (double)frames:0.##} bytes/frame (goal 0)");
            Console.WriteLine($"{Name} process allocated: {processBytes / (double)frames:0.##} bytes/frame");
            Console.WriteLine($"{Name} frame time p50: {p50:0.00} ms");
            Console.WriteLine($"{Name} frame time p95: {RenderFrameBench.Percentile(frameMs, 0.95):0.00} ms");
            Console.WriteLine($"{Name} frame time p99: {p99:0.00} ms");
            Console.WriteLine($"{Name} frame time max: {frameMs[^1]:0.00} ms");
            // Shows how far the slow frames stand out whatever the machine's speed: a p99 of 24 ms
            // over a median of 16 ms gives 1.50.
            Console.WriteLine($"{Name} frame time p99 vs median: {p99 / p50:0.00} x");
        }
        finally
        {
            Raylib.CloseWindow();
        }
        return 0;
    }
}
