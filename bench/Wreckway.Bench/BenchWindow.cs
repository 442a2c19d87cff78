using Raylib_cs;

namespace Wreckway.Bench;

/// <summary>What every drawing benchmark does before it measures: find a display, open its window.</summary>
internal static class BenchWindow
{
    /// <summary>False (with the way to get one on standard error) when there is no display.</summary>
    public static bool HasDisplay(string bench)
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return true;
        Console.Error.WriteLine($"{bench} needs a display: run it under xvfb-run -a -s \"-screen 0 1920x1080x24\".");
        return false;
    }

    /// <summary>Opens the benchmark's window; false (with the reason) when it did not open.</summary>
    public static bool Open(string bench, int width, int height, ConfigFlags flags = 0)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (flags != 0)
            Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, bench);
        if (Raylib.IsWindowReady())
            return true;
        Console.Error.WriteLine($"{bench}: the window did not open.");
        return false;
    }
}
