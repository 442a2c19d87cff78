// Benchmarks own the wall clock: the race is timed with the stopwatch.
#pragma warning disable RS0030
using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Wreckway.Content.Levels;
using Wreckway.Content.Scenes;
using Wreckway.Engine.Core;
using Wreckway.Engine.Physics;
using Wreckway.Engine.Services;
using Wreckway.Game.Frontend;
using Wreckway.Game.Race;
using Wreckway.Game.Vehicle;

namespace Wreckway.Bench;

/// <summary>
/// The busiest level raced by a full field, the player and eleven rivals, headless in the real gameplay
/// scene. Figures: simulated seconds per wall second; bytes per step in the cars' controllers, their
/// sensors and the physics step; whether the same seed races the same (the pose digest of two races);
/// and where a frame's time goes, from the physics engine's own stage timings, the step work called on
/// its own, and the pose interpolation, beside the whole frame.
/// <c>race12 [SECONDS] [--level N]</c> (N counts from 1; default: the level with the most going on).
/// </summary>
public static class Race12Bench
{
    public const string Name = "race12";
    private const float Step = 0.02f;
    private const int Seed = 11;

    /// <summary>
    /// Wall-clock seconds of unmeasured racing. An unset or unreadable RACE_WARMUP gives 6, and the
    /// invariant culture makes "2.5" parse alike on every machine.
    /// </summary>
    private static readonly double WarmUpSeconds =
        double.TryParse(Environment.GetEnvironmentVariable("RACE_WARMUP"), CultureInfo.InvariantCulture, out double w) ? w : 6.0;

    public static int Run(string[] args)
    {
        // Only the first argument can be the length: "30 --level 3" races 30 seconds, while
        // "--level 3" alone fails to parse here and keeps 60.
        float seconds = args.Length > 0 && float.TryParse(args[0], CultureInfo.InvariantCulture, out float s) ? s : 60f;
        int i = Array.IndexOf(args, "--level");
        var shipped = LevelLibrary.Shipped;
        // Levels count from 1 outside and from 0 inside, so "--level 3" gives index 2. A missing
        // or non-numeric value falls back to the busiest level, but a number out of range, such as
        // 0 giving -1, is refused by the check below.
        int level = i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out int n) ? n - 1 : LevelGrid.Busiest(shipped);
        if (level < 0 || level >= shipped.Count)
        {
            Console.Error.WriteLine($"{Name}: --level must be between 1 and {shipped.Count}");
            return 1;
        }
        // Works on a copy of the level array, so the full field of rivals goes into this
        // benchmark's own library and the shipped list keeps its entries.
        var levels = shipped.Levels.ToArray();
        levels[level] = LevelGrid.WithRivals(levels[level], LevelGrid.MaxRivals);
        var library = new LevelLibrary(levels);

        Log.ConsoleEnabled = false;
        try
        {
            var warm = Stopwatch.StartNew();
            // The time is checked only between races, so at least one 20-second race runs even
            // with a warm-up of 0, and the last one may overrun the limit.
            do
                Race(library, level, 20f, profile: false);
            while (warm.Elapsed.TotalSeconds < WarmUpSeconds);
            // Both races use the same seed, level and length, so their digests can be compared.
            // Only the first is profiled; the second supplies just a speed and a digest.
            var r = Race(library, level, seconds, profile: true);
            var again = Race(library, level, seconds, profile: false);
            if (r.Problem != null)
            {
                Console.Error.WriteLine($"{Name}: {r.Problem}");
                return 1;
            }
            Console.WriteLine($"{Name} level: {level + 1} count ({levels[level].Name})");
            Console.WriteLine($"{Name} cars: {r.Cars} count");
            Console.WriteLine($"{Name} rigid bodies: {r.Bodies} count");
            Console.WriteLine($"{Name} simulated: {r.SimSeconds:F1} s");
            Console.WriteLine($"{Name} speed: {r.Speed:F1} x real time (goal at least 100)");
            Console.WriteLine($"{Name} speed of the second race: {again.Speed:F1} x real time");
            Console.WriteLine($"{Name} replay digests equal: {(r.Digest == again.Digest ? 1 : 0)} bool ({r.Digest:x16}, {again.Digest:x16})");
            Console.WriteLine($"{Name} controllers allocated: {r.ControllerBytes:F1} bytes/step");
            Console.WriteLine($"{Name} sensors allocated: {r.SensorBytes:F1} bytes/step");
            Console.WriteLine($"{Name} physics step allocated: {r.PhysicsBytes:F1} bytes/step");
            Console.WriteLine($"{Name} frame with one step allocated: {r.FrameBytes:F1} bytes/frame");
            Console.WriteLine($"{Name} player progress: {r.Progress:F0} m");
            Console.WriteLine($"{Name} frame: {r.FrameUs:F1} us");
            // The shares overlap and do not add up to 100 %: the whole engine step contains the
            // engine stages listed before it, and all are set against the same frame time.
            foreach (var (part, us) in r.Profile)
                Console.WriteLine($"{Name} time {part}: {100.0 * us / r.FrameUs:F1} % ({us:F1} us)");
            // The constraint solve is the world's own work, which our code does not change: the frame and its
            // parts against it compare across runs and builds on a machine whose speed drifts from run to run.
            double solve = r.Profile.Find(p => p.Part == "physics engine Solve").Us;
            // Find returns a default tuple with a time of 0 when no part has that name, so this
            // guard also covers a missing stage and avoids dividing by zero.
            if (solve > 0)
            {
                Console.WriteLine($"{Name} frame against the solve: {r.FrameUs / solve:F2} x");
                foreach (var (part, us) in r.Profile)
                {
                    // Leaves out the solve itself, which would be 1.00, and parts below a
                    // twentieth of it. With a solve of 200 us, a part needs at least 10 us to be
                    // printed.
                    if (part != "physics engine Solve" && us / solve >= 0.05)
                        Console.WriteLine($"{Name} against the solve, {part}: {us / solve:F2} x");
                }
            }
            return 0;
        }
        finally
        {
            Log.ConsoleEnabled = true;
        }
    }

    /// <summary>
    /// The byte figures, FrameUs and Profile stay zero or empty after the timed race; Profiled
    /// fills them in on a copy. A non-null Problem makes the run fail.
    /// </summary>
    private sealed record Result(int Cars, int Bodies, double SimSeconds, double Speed, ulong Digest, double ControllerBytes, double SensorBytes,
        double PhysicsBytes, double FrameBytes, float Progress, double FrameUs, List<(string Part, double Us)> Profile, string? Problem);

    /// <summary>
    /// Builds a new host with the fixed seed on each call, so no race inherits the state of the one
    /// before. The digest comparison in Run depends on that.
    /// </summary>
    private static Result Race(LevelLibrary library, int level, float seconds, bool profile)
    {
        var prefs = new MemoryPreferences();
        // The level index is handed over only through this saved preference, so it is stored
        // before the host and the scene are built.
        prefs.SetInt(Game.Persistence.SaveKeys.ClearedLevel, level);
        using var host = new GameHost(prefs, seed: Seed);
        host.Scenes.Register(GameplayScene.Name, h => GameplayScene.Build(h, library));
        host.Scenes.LoadNow(GameplayScene.Name);
        host.RunFrame(Step);
        var manager = GameplayManager.instance!;
        MainMenu.instance!.MoveToGameplayScreen();
        MainMenu.instance.RacePress();
        // The player's car is added to those found under the level root, so it comes last in the
        // list and the count covers the whole field.
        var cars = new List<Vehicle>(manager.LevelRoot!.GetComponentsInChildren<Vehicle>()) { manager.currentVehicle! };

        // Timed: the race, one physics step per frame as a 50 Hz display would run it.
        int frames = (int)(seconds / Step);
        // Setup stays outside the timing. At 0.02 s per step, 60 seconds make 3,000 frames, and
        // finishing them in half a second of wall time would read as 120 x real time.
        var playerBody = manager.currentVehicle!.rigid!;
        var driver = new StuckDriver(manager, playerBody);
        long start = Stopwatch.GetTimestamp();
        for (int f = 0; f < frames; f++)
        {
            host.RunFrame(Step);
            driver.Frame();
        }
        double wall = Stopwatch.GetElapsedTime(start).TotalSeconds;
        // Must be taken before Profiled runs, because the extra hook calls there move the cars and
        // would make the two races' digests differ.
        ulong digest = host.Physics.PoseDigest();
        string? problem = MathX.IsFinite(manager.currentVehicle!.Transform.Position) ? null : "the player's car left the world (NaN)";
        var result = new Result(cars.Count, host.Physics.BodyCount, frames * Step, frames * Step / wall, digest, 0, 0, 0, 0,
            manager.currentVehicle.waypointTracker!.ProgressDistance, 0, [], problem);
        return profile ? Profiled(host, cars, driver, result) : result;
    }

    /// <summary>Bytes and time of the parts of a frame, after the timed race (the calls made here change the race).</summary>
    private static Result Profiled(GameHost host, List<Vehicle> cars, StuckDriver driver, Result raced)
    {
        // The hook is not public, so it is found by its name as a string; renaming it on Component
        // would break this lookup at run time and not at build time.
        var hook = typeof(Component).GetMethod("OnPhysicsStep", BindingFlags.Instance | BindingFlags.NonPublic)!;
        var controllers = new List<Action>();
        var sensors = new List<Action>();
        foreach (var car in cars)
        {
            foreach (var c in car.Object.GetComponentsInChildren<Component>())
            {
                // Looking the method up on the runtime type finds the most derived override. If
                // Component still declares it, the class has no step work of its own and is
                // skipped, as is a component disabled at this moment. The bound delegates avoid
                // the cost and allocations of reflective calls inside the samples.
                var m = c.GetType().GetMethod(hook.Name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)!;
                if (m.DeclaringType == typeof(Component) || !c.Enabled)
                    continue;
                (c is Sensors ? sensors : controllers).Add((Action)Delegate.CreateDelegate(typeof(Action), c, m));
            }
        }

        var jitter = host.Physics.JitterWorld;
        long stepStart = 0, stepTicks = 0, stepBytes = 0, stepStartBytes = 0;
        // Pre and Post bracket the world's own step, separating its time and bytes from the rest
        // of the frame. They share the captured start values, so each Post closes the latest Pre.
        void Pre(Jitter2.TimeStep _)
        {
            stepStartBytes = GC.GetAllocatedBytesForCurrentThread();
            stepStart = Stopwatch.GetTimestamp();
        }
        void Post(Jitter2.TimeStep _)
        {
            stepTicks += Stopwatch.GetTimestamp() - stepStart;
            stepBytes += GC.GetAllocatedBytesForCurrentThread() - stepStartBytes;
        }
        jitter.PreStep += Pre;
        jitter.PostStep += Post;
        // Stage names and the engine's timings are matched by position, which relies on the enum's
        // order being the order of the timing entries.
        var stages = Enum.GetNames<Jitter2.World.Timings>();
        var stageMs = new double[stages.Length];

        const int Samples = 500;
        long controllerTicks = 0, sensorTicks = 0, interpTicks = 0, frameTicks = 0;
        long controllerBytes = 0, sensorBytes = 0, frameBytes = 0;
        // Each sample runs the hooks on their own and then a whole frame, which runs its own step
        // as well. The clock and the byte counter are read at each boundary, so neighbouring
        // readings subtract to one part's cost.
        for (int i = 0; i < Samples; i++)
        {
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            foreach (var work in controllers)
                work();
            long t1 = Stopwatch.GetTimestamp();
            long b1 = GC.GetAllocatedBytesForCurrentThread();
            foreach (var work in sensors)
                work();
            long t2 = Stopwatch.GetTimestamp();
            long b2 = GC.GetAllocatedBytesForCurrentThread();
            host.RunFrame(Step);
            long t3 = Stopwatch.GetTimestamp();
            long b3 = GC.GetAllocatedBytesForCurrentThread();
            // An extra call made only to time it; t3 was read before it, so the frame's time does
            // not include it.
            host.Physics.Interpolate(host.Clock.InterpolationAlpha);
            long t4 = Stopwatch.GetTimestamp();
            // Runs after the last reading, so backing out a stuck car is not charged to any part.
            driver.Frame();
            controllerTicks += t1 - t0;
            sensorTicks += t2 - t1;
            frameTicks += t3 - t2;
            interpTicks += t4 - t3;
            controllerBytes += b1 - b0;
            sensorBytes += b2 - b1;
            frameBytes += b3 - b2;
            var timings = jitter.DebugTimings;
            for (int k = 0; k < stageMs.Length && k < timings.Length; k++)
                stageMs[k] += timings[k];
        }
        jitter.PreStep -= Pre;
        jitter.PostStep -= Post;

        // Turns summed ticks into mean microseconds per sample: at 10,000,000 ticks a second,
        // 5,000,000 ticks over 500 samples give 1,000 us.
        double Us(long ticks) => ticks * 1e6 / Stopwatch.Frequency / Samples;
        double frameUs = Us(frameTicks);
        var profile = new List<(string, double)>
        {
            ("controllers (step hooks but sensors)", Us(controllerTicks)),
            ("sensor casts", Us(sensorTicks)),
        };
        double engine = 0;
        for (int k = 0; k < stages.Length; k++)
        {
            if (stages[k] == "Last")
                continue;
            // The engine's timings are in milliseconds, hence the factor of 1,000 before averaging
            // over the samples.
            double us = stageMs[k] * 1000.0 / Samples;
            engine += us;
            profile.Add(($"physics engine {stages[k]}", us));
        }
        double worldStep = Us(stepTicks);
        profile.Add(("physics engine step whole", worldStep));
        profile.Add(("pose interpolation", Us(interpTicks)));
        // Found by subtraction: a 1,000 us frame with 600 in the engine, 100 in controllers, 150
        // in sensors and 20 in interpolation leaves 130. The last three come from separate calls,
        // so this is an estimate and noise can even push it below zero.
        profile.Add(("rest of the frame (our step bookkeeping, contact events, update and late hooks)",
            frameUs - worldStep - Us(controllerTicks) - Us(sensorTicks) - Us(interpTicks)));
        return raced with
        {
            ControllerBytes = controllerBytes / (double)Samples,
            SensorBytes = sensorBytes / (double)Samples,
            PhysicsBytes = stepBytes / (double)Samples,
            FrameBytes = frameBytes / (double)Samples,
            FrameUs = frameUs,
            Profile = profile,
        };
    }

    /// <summary>Backs the player's car out when it sits still for three seconds, as a player would.</summary>
    private sealed class StuckDriver(GameplayManager manager, RigidBody body)
    {
        /// <summary>
        /// Both are in simulated seconds. A positive reversing means the reverse button is held and
        /// counts down to its release.
        /// </summary>
        private float stuck, reversing;

        public void Frame()
        {
            // Stuck time does not build up while reversing. The button is released once, on the
            // frame where the countdown reaches zero, about 75 frames after a press of 1.5 s.
            if (reversing > 0f)
            {
                reversing -= Step;
                if (reversing <= 0f)
                    manager.ReverseUnPress();
                return;
            }
            // One frame at speed 1 or more resets the count, so only an unbroken standstill of
            // about 150 frames triggers the reverse.
            stuck = body.Velocity.Length() < 1f ? stuck + Step : 0f;
            if (stuck > 3f)
            {
                stuck = 0f;
                reversing = 1.5f;
                manager.ReversePress();
            }
        }
    }
}
