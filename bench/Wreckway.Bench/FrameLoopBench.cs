using System.Diagnostics;
using System.Globalization;
using Wreckway.Engine.Core;
using Wreckway.Engine.Tweening;

// Benchmarks own the wall clock.
#pragma warning disable RS0030

namespace Wreckway.Bench;

/// <summary>
/// One frame of the loop with 1,000 active behaviours, 1,000 running tweens and 1,000 pending
/// delayed calls (repeating, so some fall due every frame): time and bytes allocated per frame in
/// steady state, next to an empty host's frame measured in the same run.
/// </summary>
public static class FrameLoopBench
{
    public const int Behaviours = 1000;
    public const int Tweens = 1000;
    public const int DelayedCalls = 1000;

    public static int Run(string[] args)
    {
        // The warm-up (a quarter of this, at least 600 frames) must reach the biggest burst of calls
        // falling due together, or the scheduler's lists still grow once while measuring.
        int frames = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 40_000;
        var (loaded, loadedBytes, fired) = Measure(frames, populate: true);
        var (empty, _, _) = Measure(frames, populate: false);
        Console.WriteLine($"frame-loop setup: {Behaviours} behaviours, {Tweens} tweens, {DelayedCalls} repeating delayed calls ({fired:0.0} due per frame), {frames} frames of 1/60 s");
        Console.WriteLine($"frame-loop time per frame: {loaded * 1e6:0.00} us");
        Console.WriteLine($"frame-loop empty frame: {empty * 1e6:0.000} us");
        Console.WriteLine($"frame-loop frames per 60 Hz budget: {1.0 / 60.0 / loaded:0.0} x");
        Console.WriteLine($"frame-loop bytes per frame: {loadedBytes:0.###} B");
        return 0;
    }

    private static (double SecondsPerFrame, double BytesPerFrame, double CallsPerFrame) Measure(int frames, bool populate)
    {
        using var host = new GameHost(seed: 1);
        var counters = new List<Spinner>();
        if (populate)
        {
            var root = new SceneObject("bench");
            for (int i = 0; i < Behaviours; i++)
            {
                var s = new SceneObject($"b{i}", root.Transform).AddComponent<Spinner>();
                counters.Add(s);
                // Periods spread from 0.2 s to 1.2 s, first calls staggered.
                if (i < DelayedCalls)
                    s.CallRepeating(nameof(Spinner.Tick), i % 97 * 0.01f, 0.2f + i % 100 * 0.01f);
            }
            for (int i = 0; i < Tweens; i++)
            {
                var target = counters[i % counters.Count];
                host.Tweens.To(() => target.Level, v => target.Level = v, 1f, 0.5f + i % 10 * 0.1f)
                    .SetLoops(-1, LoopKind.Yoyo).SetOwner(target);
            }
        }
        const float dt = 1f / 60f;
        // Warm up: JIT tiers settle, pools and queues reach their working sizes.
        host.RunFrames(Math.Max(frames / 4, 600), dt);
        long ticksBefore = counters.Sum(c => (long)c.Ticks);

        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        host.RunFrames(frames, dt);
        long end = Stopwatch.GetTimestamp();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        long ticks = counters.Sum(c => (long)c.Ticks) - ticksBefore;
        return ((end - start) / (double)Stopwatch.Frequency / frames, (double)bytes / frames, (double)ticks / frames);
    }

    private sealed class Spinner : Component
    {
        public float Level;
        public int Ticks;
        private float angle;

        public void Tick() => Ticks++;

        protected internal override void OnUpdate()
        {
            angle += 90f * Clock.DeltaTime + Level;
            if (angle > 360f)
                angle -= 360f;
        }
    }
}
