// Benchmarks own the wall clock: the race is timed with the stopwatch.
#pragma warning disable RS0030
using System.Diagnostics;
using System.Reflection;
using Wreckway.Content.Scenes;
using Wreckway.Engine.Core;
using Wreckway.Engine.Services;
using Wreckway.Game.Frontend;
using Wreckway.Game.Race;
using Wreckway.Game.Vehicle;

namespace Wreckway.Bench;

/// <summary>
/// A headless race of the forest level in the real gameplay scene: the player's car and three rivals
/// drive from the tap on the menu. Reports simulated seconds per wall-clock second, and the bytes the
/// cars' controllers and sensors allocate per physics step (their step work run on its own) beside
/// those of a whole frame with one physics step.
/// </summary>
public static class RaceBench
{
    private const float Step = 0.02f;

    // Wall-clock seconds of unmeasured racing first (override: RACE_WARMUP).
    private static readonly double WarmUpSeconds =
        double.TryParse(Environment.GetEnvironmentVariable("RACE_WARMUP"), System.Globalization.CultureInfo.InvariantCulture, out double w) ? w : 6.0;

    /// <summary><c>race [SECONDS] [--level N|all]</c>: N counts from 1; "all" races every level in turn, one figure each.</summary>
    public static int Run(string[] args)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        float seconds = args.Length > 0 && float.TryParse(args[0], inv, out float s) ? s : 60f;
        int count = Content.Levels.LevelLibrary.Shipped.Count;
        var levels = new List<int> { 0 };
        int at = Array.IndexOf(args, "--level");
        if (at >= 0)
        {
            string? value = at + 1 < args.Length ? args[at + 1] : null;
            if (value == "all")
                levels = [.. Enumerable.Range(0, count)];
            else if (int.TryParse(value, inv, out int n) && n >= 1 && n <= count)
                levels = [n - 1];
            else
            {
                Console.Error.WriteLine($"race: --level takes a level number from 1 to {count}, or all");
                return 1;
            }
        }
        Log.ConsoleEnabled = false;
        try
        {
            // Unmeasured races first, for a few seconds of wall time, warm the JIT (the runtime
            // recompiles hot code with what it learnt a while after the first calls) and the
            // synthesised sounds; the race after them is measured.
            var warm = Stopwatch.StartNew();
            do
                Measure(30f, levels[0], out _);
            while (warm.Elapsed.TotalSeconds < WarmUpSeconds);
            if (levels.Count > 1)
            {
                // Every level in one run, so the figures compare with each other.
                foreach (int level in levels)
                {
                    var each = Measure(seconds, level, out string? fault);
                    if (fault != null)
                    {
                        Console.Error.WriteLine($"race level {level + 1}: {fault}");
                        return 1;
                    }
                    Console.WriteLine($"race speed level {level + 1} ({each.Cars} cars, {each.Bodies} bodies): {each.Speed:F1} x real time");
                }
                return 0;
            }
            var r = Measure(seconds, levels[0], out string? problem);
            if (problem != null)
            {
                Console.Error.WriteLine("race: " + problem);
                return 1;
            }
            Console.WriteLine($"race level: {levels[0] + 1}");
            Console.WriteLine($"race cars: {r.Cars} count");
            Console.WriteLine($"race rigid bodies: {r.Bodies} count");
            Console.WriteLine($"race simulated: {r.SimSeconds:F1} s");
            Console.WriteLine($"race speed: {r.Speed:F1} x real time");
            Console.WriteLine($"race controller+sensors allocated: {r.StepWorkBytes:F1} bytes/step");
            Console.WriteLine($"race frame with one step allocated: {r.FrameBytes:F1} bytes/frame");
            Console.WriteLine($"race controller+sensors time: {r.StepWorkShare:F1} % of a frame with one step");
            Console.WriteLine($"race player progress: {r.Progress:F0} m");
            return 0;
        }
        finally
        {
            Log.ConsoleEnabled = true;
        }
    }

    private readonly record struct Result(int Cars, int Bodies, double SimSeconds, double Speed, double StepWorkBytes, double FrameBytes, double StepWorkShare, float Progress);

    private static Result Measure(float seconds, int level, out string? problem)
    {
        problem = null;
        using var host = ForestRace.Start(out var manager, out var cars, level);
        var stepWork = new List<Action>();
        var stepHook = typeof(Component).GetMethod("OnPhysicsStep", BindingFlags.Instance | BindingFlags.NonPublic)!;
        foreach (var car in cars)
        {
            stepWork.Add(Hook(stepHook, car.aiControl!));
            stepWork.Add(Hook(stepHook, car.Object.GetComponent<Sensors>()!));
        }

        // Timed: the race itself, one physics step per frame as a 50 Hz display would run it.
        int frames = (int)(seconds / Step);
        var playerBody = manager.currentVehicle!.rigid ?? manager.currentVehicle.Object.GetComponent<Engine.Physics.RigidBody>()!;
        float stuck = 0f, reversing = 0f;
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++)
        {
            host.RunFrame(Step);
            // Back out when stuck, as a player (and autoplay) would, so the race keeps going.
            if (reversing > 0f)
            {
                reversing -= Step;
                if (reversing <= 0f)
                    manager.ReverseUnPress();
                continue;
            }
            stuck = playerBody.Velocity.Length() < 1f ? stuck + Step : 0f;
            if (stuck > 3f)
            {
                stuck = 0f;
                reversing = 1.5f;
                manager.ReversePress();
            }
        }
        double wall = Stopwatch.GetElapsedTime(start).TotalSeconds;

        // Allocations of a whole frame with its one physics step, in steady play.
        const int Samples = 200;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Samples; i++)
            host.RunFrame(Step);
        double frameBytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)Samples;

        // The controllers' and sensors' own step work, called directly inside a physics step's time.
        long stepBytes = 0;
        long workTicks = 0, frameTicks = 0;
        for (int i = 0; i < Samples; i++)
        {
            long b = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            foreach (var work in stepWork)
                work();
            long t1 = Stopwatch.GetTimestamp();
            stepBytes += GC.GetAllocatedBytesForCurrentThread() - b;
            host.RunFrame(Step);
            frameTicks += Stopwatch.GetTimestamp() - t1;
            workTicks += t1 - t0;
        }

        var player = manager.currentVehicle!;
        if (!MathX.IsFinite(player.Transform.Position))
            problem = "the player's car left the world (NaN)";
        return new Result(cars.Count, host.Physics.BodyCount, frames * Step, frames * Step / wall, stepBytes / (double)Samples, frameBytes, 100.0 * workTicks / frameTicks,
            player.waypointTracker!.ProgressDistance);
    }

    private static Action Hook(MethodInfo hook, Component target)
    {
        // Bound to the override, so the call costs what the engine's own call costs.
        var method = target.GetType().GetMethod(hook.Name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)!;
        return (Action)Delegate.CreateDelegate(typeof(Action), target, method);
    }
}
