/*
 * Launches the built game as a child process and compares two medians: a headless run timed to
 * process exit, and a windowed run timed to the moment its first-frame line arrives on stdout. Run
 * finds the dll through --app or FindApp, requires a display, then alternates the two kinds of
 * Start so both see similar machine conditions. Each Start has its own data folder and report
 * file, removed in its finally block. Run returns 1 without a built game and 2 without a display,
 * while a start that goes wrong throws and ends the benchmark.
 */
using System.Diagnostics;
using System.Globalization;

#pragma warning disable RS0030 // benchmarks own the wall clock

namespace Wreckway.Bench;

/// <summary>
/// How fast the game starts: the built game (Release) started as a player starts it, in turns, on a
/// fresh data folder each time: a headless start that runs one frame and exits, and a window until its
/// first frame is on screen (the game reports that moment and quits). Figures: the medians of each
/// and their ratio. <c>start [ROUNDS] [--app PATH/wreckway.dll]</c>; needs a display.
/// </summary>
public static class StartBench
{
    public const string Name = "start";

    public static int Run(string[] args)
    {
        // The count is read from the first argument alone, so it has to come before --app; with
        // --app first the parse fails and 7 rounds are used.
        int rounds = args.Length > 0 && int.TryParse(args[0], CultureInfo.InvariantCulture, out int r) ? r : 7;
        int a = Array.IndexOf(args, "--app");
        string? app = a >= 0 && a + 1 < args.Length ? args[a + 1] : FindApp();
        if (app == null || !File.Exists(app))
        {
            Console.Error.WriteLine($"{Name}: build the game first (dotnet build src/Wreckway.App -c Release) or pass --app PATH/wreckway.dll");
            return 1;
        }
        if (!BenchWindow.HasDisplay(Name))
            return 2;
        var headless = new List<double>();
        var window = new List<double>();
        var reported = new List<double>();
        // One unmeasured start of each warms the disk cache, as a player's second start would be.
        for (int i = -1; i < rounds; i++)
        {
            double h = Start(app, headless: true, out _);
            double w = Start(app, headless: false, out double own);
            if (i < 0)
                continue;
            headless.Add(h);
            window.Add(w);
            reported.Add(own);
        }
        double mh = Median(headless), mw = Median(window);
        Console.WriteLine($"{Name} app: {app}");
        Console.WriteLine($"{Name} headless start to exit: {mh:0} ms (median of {rounds})");
        Console.WriteLine($"{Name} window first frame: {mw:0} ms (median of {rounds}; the game's own count {Median(reported):0} ms)");
        Console.WriteLine($"{Name} first frame vs headless start to exit: {mw / mh:0.00} x (goal at most 1.3)");
        return 0;
    }

    private static double Start(string app, bool headless, out double ownCount)
    {
        // NaN means the game gave no count of its own, which is the normal result of a headless
        // start.
        ownCount = double.NaN;
        var data = Path.Combine(Path.GetTempPath(), "wreckway-start-" + Guid.NewGuid().ToString("N"));
        var report = data + ".txt";
        try
        {
            var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            info.ArgumentList.Add(app);
            string[] rest = headless ? ["--headless", "--frames", "1"] : ["--timing-report", report];
            foreach (var arg in rest.Concat(["--data-dir", data]))
                info.ArgumentList.Add(arg);
            // Taken before the process is created, so loading the .NET runtime counts as part of
            // the start.
            long t0 = Stopwatch.GetTimestamp();
            using var p = Process.Start(info)!;
            double firstFrame = double.NaN;
            p.OutputDataReceived += (_, e) =>
            {
                if (e.Data != null && e.Data.StartsWith("first frame:", StringComparison.Ordinal) && double.IsNaN(firstFrame))
                    firstFrame = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            };
            // Stderr is redirected, so it has to be drained even though nobody reads it; a full
            // pipe would block the game.
            p.ErrorDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            if (!p.WaitForExit(60_000))
            {
                p.Kill(entireProcessTree: true);
                throw new TimeoutException($"the game did not exit within a minute ({string.Join(' ', info.ArgumentList)})");
            }
            double exit = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            // The overload with a timeout can return before the last output lines reach the
            // handler. This one waits for them, so firstFrame is final below, and the exit time
            // above excludes that wait.
            p.WaitForExit();
            if (p.ExitCode != 0)
                throw new InvalidOperationException($"the game exited with {p.ExitCode} ({string.Join(' ', info.ArgumentList)})");
            if (headless)
                return exit;
            // A report line such as "first frame: 412 ms" splits into "first", "frame:", "412" and
            // "ms", so the number is item 2.
            if (File.Exists(report) && File.ReadLines(report).FirstOrDefault() is { } line && line.StartsWith("first frame: ", StringComparison.Ordinal))
                ownCount = double.Parse(line.Split(' ')[2], CultureInfo.InvariantCulture);
            return double.IsNaN(firstFrame) ? throw new InvalidOperationException("the window never reported its first frame") : firstFrame;
        }
        finally
        {
            // Directory.Delete throws on a missing folder, hence the check; File.Delete accepts a
            // missing file.
            if (Directory.Exists(data))
                Directory.Delete(data, recursive: true);
            File.Delete(report);
        }
    }

    private static double Median(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        // An even count takes the upper of the two middle values: four values give index 2, the
        // third smallest.
        return sorted.Length == 0 ? double.NaN : sorted[sorted.Length / 2];
    }

    private static string? FindApp()
    {
        // Climbs from the benchmark's own output folder until a parent holds the solution file.
        // The path is returned without checking that the dll was built; Run does that.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Wreckway.sln")))
                return Path.Combine(dir.FullName, "src", "Wreckway.App", "bin", "Release", "net10.0", "wreckway.dll");
        }
        return null;
    }
}
