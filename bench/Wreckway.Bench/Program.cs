/*
 * Dispatches to one benchmark chosen by the first command-line argument. A static table pairs each
 * name with a line of help and an entry point; Main searches it in order, hands the remaining
 * arguments to the match, and returns that entry point's result as the process exit code. The same
 * table feeds the usage text and the unknown-name message, so adding a row is enough to make a
 * benchmark both runnable and listed.
 */
namespace Wreckway.Bench;

/// <summary>Runs one benchmark by name: <c>dotnet run -c Release --project bench/Wreckway.Bench -- NAME</c>.</summary>
public static class Program
{
    // One line per benchmark: name, what it measures, entry point returning the exit code.
    private static readonly (string Name, string About, Func<string[], int> Run)[] Benchmarks =
    [
        ("dent", "dent pass of one contact plus one animation frame vs a plain vertex copy, instant and eased; bytes per contact", DentBench.Run),
        ("physics-step", "12 jointed cars on a mesh road: step speed, p99, bytes per step", PhysicsStepBench.Run),
        ("frame-loop", "one frame with 1,000 behaviours, tweens and delayed calls: time and bytes per frame", FrameLoopBench.Run),
        ("vehicle-step", "forest race, player and three rivals: speed, driving components' bytes per step", VehicleStepBench.Run),
        ("race", "headless forest race, player and three rivals: x real time, bytes per step in controllers and sensors", RaceBench.Run),
        (Race12Bench.Name, "busiest level, player and eleven rivals: x real time, bytes per step, replay digest, where the time goes", Race12Bench.Run),
        ("rays", "the cars' ray and sphere casts in the forest race: world queries vs a broad-phase tree walk, ns per query", RayQueryBench.Run),
        (RenderOverheadBench.Name, "showcase plus 200 cars of meshes: our frame vs a plain DrawMesh loop, full frame ms, bytes per frame", RenderOverheadBench.Run),
        (RaceHitchBench.Name, "a race in a window after the load: collections by generation, longest pause, bytes and frame-time percentiles", RaceHitchBench.Run),
        (StartBench.Name, "the built game's start: a window's first frame against a headless start to exit, side by side (needs a display)", StartBench.Run),
        (RenderFrameBench.Name, "frame time of a scene in a window (default: the game racing at 1280x720)", RenderFrameBench.Run),
        (AudioBench.Name, "a headless race through the mixer: time and bytes per buffer against its length, loudness and true peak of the mix", AudioBench.Run),
        (ReplayBufferBench.Name, "the crash replay's ring buffer in the forest race: a recording frame against one without, us per step, bytes per step", ReplayBufferBench.Run),
        (UiFrameBenchmark.Name, "UI cost per frame: routing allocations, draw overhead against plain raylib", UiFrameBenchmark.Run),
    ];

    public static int Main(string[] args)
    {
        // Asking for help succeeds with 0, while giving no name prints the same usage but returns
        // 1, so a script that forgot the name sees a failure.
        if (args.Length == 0 || args[0] is "-h" or "--help")
        {
            Console.WriteLine("usage: Wreckway.Bench NAME [options]");
            foreach (var b in Benchmarks)
                Console.WriteLine($"  {b.Name,-16} {b.About}");
            return args.Length == 0 ? 1 : 0;
        }
        foreach (var b in Benchmarks)
        {
            // The match is exact and case-sensitive, and the first row wins if two share a name.
            // The name itself is cut off: "race12 30 --level 2" reaches the benchmark as "30
            // --level 2".
            if (b.Name == args[0])
                return b.Run(args[1..]);
        }
        // Goes to the error stream, which keeps captured figures on standard output free of it.
        Console.Error.WriteLine($"unknown benchmark '{args[0]}'; known: {string.Join(", ", Benchmarks.Select(b => b.Name))}");
        return 1;
    }
}
