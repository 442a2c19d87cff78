using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using Wreckway.Engine.Core;

#pragma warning disable RS0030 // the report measures wall-clock time, which is its whole point

namespace Wreckway.App;

/// <summary>
/// <c>--timing-report FILE</c>: writes how the run went in wall-clock time, one <c>NAME: VALUE UNIT</c>
/// line each. "first frame" is written (and also printed) when the first frame has been shown; with
/// <c>--timing-race SECONDS</c> the report then follows the game from the next scene load (the end of
/// the loading screen) for that many seconds, or until the next loading screen or quit: collections by generation, the longest collection
/// pause, bytes allocated per frame on the game thread and the frame times' percentiles, then the
/// bytes each hook, callback and frame stage allocated itself (largest first). The game
/// quits when the report is written.
/// </summary>
public sealed class TimingReport : IAppOptionSet
{
    private readonly Option<string?> file = new("--timing-report")
    {
        Description = "Write wall-clock timings to FILE (first frame; with --timing-race, a race's collections, pauses and frame times), then quit.",
        HelpName = "FILE",
    };

    private readonly Option<float?> race = new("--timing-race")
    {
        Description = "With --timing-report: follow this many seconds of play after the next scene load.",
        HelpName = "SECONDS",
    };

    private string? path;
    private float? raceSeconds;

    public void AddTo(RootCommand command)
    {
        file.Validators.Add(r =>
        {
            var p = r.GetValueOrDefault<string?>();
            if (p != null && (p.Trim().Length == 0 || p.IndexOf('\0') >= 0 || Directory.Exists(p)))
                r.AddError("--timing-report needs a file name.");
        });
        race.Validators.Add(r =>
        {
            if (AppCommandLine.Value<float?>(r) is { } s && (!float.IsFinite(s) || s <= 0f))
                r.AddError("--timing-race must be a number of seconds above 0.");
        });
        command.Options.Add(file);
        command.Options.Add(race);
    }

    public AppOptions Read(ParseResult result, AppOptions options)
    {
        path = result.GetValue(file);
        raceSeconds = result.GetValue(race);
        return options;
    }

    public void OnHostReady(GameHost host, AppOptions options)
    {
        if (path == null)
            return;
        new Recorder(host, path, raceSeconds).Start();
    }

    /// <summary>Follows the frames; everything it keeps per frame is made up front, so it adds no garbage of its own.</summary>
    private sealed class Recorder(GameHost host, string path, float? raceSeconds)
    {
        private readonly List<string> lines = [];
        private readonly double[] frameMs = new double[raceSeconds is { } s ? (int)Math.Ceiling(s * 240) + 1 : 0];
        private bool firstShown;
        private bool racing;
        private int frames;
        private long lastFrame;
        private long startedAt;
        private long bytesAtStart;
        private int gen0, gen1, gen2, seenCollections;
        private TimeSpan pauseAtStart;
        private double longestPause;

        public void Start()
        {
            host.FrameEnded += OnFrame;
            host.Scenes.Loaded += OnLoaded;
        }

        private void OnLoaded(string scene)
        {
            if (raceSeconds == null || racing || !firstShown)
                return;
            // The next frame is the first one after the load: the measured span starts there.
            racing = true;
            lastFrame = 0;
        }

        private void OnFrame()
        {
            long now = Stopwatch.GetTimestamp();
            if (!firstShown)
            {
                firstShown = true;
                using var self = Process.GetCurrentProcess();
                double ms = (DateTime.Now - self.StartTime).TotalMilliseconds;
                lines.Add(FormattableString.Invariant($"first frame: {ms:0} ms after the process started"));
                Console.WriteLine(lines[^1]);
                if (raceSeconds == null)
                    Finish();
                return;
            }
            if (!racing)
                return;
            if (lastFrame == 0)
            {
                lastFrame = startedAt = now;
                bytesAtStart = GC.GetAllocatedBytesForCurrentThread();
                host.Hooks.Ledger.Start();
                gen0 = GC.CollectionCount(0);
                gen1 = GC.CollectionCount(1);
                gen2 = GC.CollectionCount(2);
                seenCollections = gen0;
                pauseAtStart = GC.GetTotalPauseDuration();
                return;
            }
            if (frames < frameMs.Length)
                frameMs[frames++] = (now - lastFrame) * 1000.0 / Stopwatch.Frequency;
            lastFrame = now;
            if (GC.CollectionCount(0) != seenCollections)
            {
                seenCollections = GC.CollectionCount(0);
                foreach (var p in GC.GetGCMemoryInfo(GCKind.Any).PauseDurations)
                    longestPause = Math.Max(longestPause, p.TotalMilliseconds);
            }
            // The span ends early when the race does: a loading screen (the next level) or a quit.
            bool ended = host.QuitRequested || host.Scenes.IsLoadPending || Game.Frontend.LoadingManager.instance is { IsLoading: true } loading && !Component.IsGone(loading);
            if (ended || (now - startedAt) >= raceSeconds!.Value * Stopwatch.Frequency || frames == frameMs.Length)
                FinishRace(now);
        }

        private void FinishRace(long now)
        {
            long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesAtStart;
            host.Hooks.Ledger.Stop();
            var sorted = frameMs.AsSpan(0, frames).ToArray();
            Array.Sort(sorted);
            double P(double q) => sorted.Length == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Length) - 1, 0, sorted.Length - 1)];
            var c = CultureInfo.InvariantCulture;
            lines.Add(string.Create(c, $"race span: {(now - startedAt) / (double)Stopwatch.Frequency:0.0} s"));
            lines.Add(string.Create(c, $"race frames: {frames} count"));
            lines.Add(string.Create(c, $"race gen-0 collections: {GC.CollectionCount(0) - gen0} count"));
            lines.Add(string.Create(c, $"race gen-1 collections: {GC.CollectionCount(1) - gen1} count"));
            lines.Add(string.Create(c, $"race gen-2 collections: {GC.CollectionCount(2) - gen2} count"));
            lines.Add(string.Create(c, $"race longest pause: {longestPause:0.00} ms"));
            lines.Add(string.Create(c, $"race total pause: {(GC.GetTotalPauseDuration() - pauseAtStart).TotalMilliseconds:0.00} ms"));
            lines.Add(string.Create(c, $"race game thread allocated: {(frames > 0 ? bytes / (double)frames : 0):0.##} bytes/frame"));
            lines.Add(string.Create(c, $"race frame time p50: {P(0.5):0.00} ms"));
            lines.Add(string.Create(c, $"race frame time p95: {P(0.95):0.00} ms"));
            lines.Add(string.Create(c, $"race frame time p99: {P(0.99):0.00} ms"));
            lines.Add(string.Create(c, $"race frame time max: {(sorted.Length > 0 ? sorted[^1] : 0):0.00} ms"));
            // Where the bytes went: each hook, callback and frame stage with what it allocated itself.
            foreach (var (site, siteBytes, calls) in host.Hooks.Ledger.Charges())
                lines.Add(string.Create(c, $"race allocated by {site}: {siteBytes} bytes ({calls} calls)"));
            Finish();
        }

        private void Finish()
        {
            host.FrameEnded -= OnFrame;
            host.Scenes.Loaded -= OnLoaded;
            try
            {
                File.WriteAllLines(path, lines);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"--timing-report: could not write {path}: {e.Message}");
            }
            host.RequestQuit();
        }
    }
}
